using System.Runtime.InteropServices;

namespace Flaglings.Engine.Storage;

/// <summary>
/// A rename is an entry in its folder, kept in the folder's own blocks: on Linux, until the folder is flushed too,
/// a power cut can bring back the old name after the new file's bytes were safely on the disk. Other systems keep
/// their renames durable themselves (or offer no call for it), so there this does nothing.
/// </summary>
public static class FolderFlush
{
    /// <summary>Flushes the folder holding <paramref name="path"/>; true when it was flushed, false where there is nothing to do or it failed.</summary>
    public static bool AfterRenameOf(string path)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(folder)) return false;
        try
        {
            var fd = open(folder, ReadOnly);
            if (fd < 0) return false;
            try { return fsync(fd) == 0; }
            finally { close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private const int ReadOnly = 0;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
