using System.Text;

namespace Flaglings.Engine.Storage;

/// <summary>
/// Replaces a file so that a crash or power loss leaves either the old content or the new, never a mix: the bytes go
/// to a temporary file beside it, are flushed to the disk, the temporary file is renamed over the old one, and the folder is flushed so the rename
/// lasts too. Every file of the game that is replaced whole goes through here.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static string TempPathFor(string path) => path + TempSuffix;

    public static void Write(string path, ReadOnlySpan<byte> bytes) => Write(path, bytes, TempPathFor(path));

    /// <summary>As <see cref="Write(string, ReadOnlySpan{byte})"/>, through a temporary file of the caller's name (in the same folder).</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string temp)
    {
        PrepareFolder(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            Rename(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Writes text as UTF-8 without a byte-order mark; text that can't be encoded fails before the old file is touched.</summary>
    public static void WriteText(string path, string text) => Write(path, Utf8.GetBytes(text));

    /// <summary>
    /// Replaces the file with what <paramref name="write"/> puts into the stream that <paramref name="open"/> (by
    /// default a new file) gives for the temporary path; a stream that is a file is flushed to the disk.
    /// </summary>
    public static void Write(string path, Action<Stream> write, Func<string, Stream>? open = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        PrepareFolder(path);
        var temp = TempPathFor(path);
        try
        {
            using (var stream = open is null ? new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None) : open(temp))
            {
                write(stream);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }

            Rename(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Puts a file that something else wrote completely (a database's backup, say) in place of <paramref name="path"/>:
    /// flushed to the disk, renamed, the folder flushed. The written file is gone afterwards, or left when it fails.
    /// </summary>
    public static void Commit(string written, string path)
    {
        using (var stream = new FileStream(written, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            stream.Flush(flushToDisk: true);
        Rename(written, path);
    }

    private static void PrepareFolder(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
    }

    private static void Rename(string temp, string path)
    {
        File.Move(temp, path, overwrite: true);
        FolderFlush.AfterRenameOf(path);
    }

    /// <summary>Removes a file if it is there; false only when it is there and could not be removed.</summary>
    public static bool TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
