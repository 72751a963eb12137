using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Flaglings.Engine.Storage;

/// <summary>
/// Reads files that come from the player's data folder, where anything may stand at a file's name: a named pipe
/// (whose open would wait for a writer forever), a device or a link to one (/dev/zero never ends), a folder.
/// Only a regular file is read, and never more than a cap. Links are followed: a link to a regular file reads as
/// that file.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// The whole content of the file at <paramref name="path"/> when it is a regular file of at most
    /// <paramref name="maxBytes"/>; false with the reason otherwise. Never blocks on a pipe and never throws for
    /// what is at the path.
    /// </summary>
    public static bool TryReadAllBytes(string path, long maxBytes, out byte[] bytes, out string error)
    {
        ArgumentNullException.ThrowIfNull(path);
        bytes = [];
        try
        {
            if (Directory.Exists(path))
            {
                error = "it is a folder, not a file";
                return false;
            }

            using var stream = Open(path);
            // Pipes, sockets and terminals can't seek; devices that can are caught by the cap below, since they
            // give more than they claim.
            if (!stream.CanSeek)
            {
                error = "it is not a regular file";
                return false;
            }

            if (stream.Length > maxBytes)
            {
                error = $"the file holds {stream.Length} bytes, more than the {maxBytes} allowed";
                return false;
            }

            // The size it claims is read straight into the result; only a file that gives more goes the slow way.
            var claimed = (int)stream.Length;
            var whole = new byte[claimed];
            var filled = 0;
            while (filled < claimed)
            {
                var read = stream.Read(whole, filled, claimed - filled);
                if (read == 0) break;
                filled += read;
            }

            var chunk = new byte[filled < claimed ? 1 : 4096];
            var more = filled < claimed ? 0 : stream.Read(chunk, 0, chunk.Length);
            if (filled < claimed)
            {
                bytes = whole.AsSpan(0, filled).ToArray();
            }
            else if (more == 0)
            {
                bytes = whole;
            }
            else
            {
                var buffer = new MemoryStream(claimed + more);
                buffer.Write(whole, 0, filled);
                buffer.Write(chunk, 0, more);
                chunk = new byte[81920];
                while (true)
                {
                    if (buffer.Length > maxBytes)
                    {
                        error = $"it gives more than the {maxBytes} bytes allowed";
                        return false;
                    }

                    var room = (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length);
                    var read = stream.Read(chunk, 0, room);
                    if (read == 0) break;
                    buffer.Write(chunk, 0, read);
                }

                bytes = buffer.ToArray();
            }
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Whether something (a file, a folder, a pipe, a link, even a broken one) stands at the path.</summary>
    public static bool Exists(string path) => Path.Exists(path) || new FileInfo(path).LinkTarget is not null;

    private static FileStream Open(string path)
    {
        if (OperatingSystem.IsWindows())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

        // Opened without waiting, so that a named pipe with no writer answers at once instead of hanging the game.
        var flags = OReadOnly | (OperatingSystem.IsMacOS() ? MacNonBlock : LinuxNonBlock) | (OperatingSystem.IsMacOS() ? MacCloseOnExec : LinuxCloseOnExec);
        var descriptor = NativeOpen(path, flags);
        if (descriptor < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                2 => new FileNotFoundException($"Could not find file '{path}'.", path),
                13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
                _ => new IOException($"Could not open '{path}' (error {errno}).", errno),
            };
        }

        return new FileStream(new SafeFileHandle(descriptor, ownsHandle: true), FileAccess.Read);
    }

    private const int OReadOnly = 0;
    private const int LinuxNonBlock = 0x800, MacNonBlock = 0x4;
    private const int LinuxCloseOnExec = 0x80000, MacCloseOnExec = 0x1000000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int NativeOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
