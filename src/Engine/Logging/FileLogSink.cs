namespace Flaglings.Engine.Logging;

/// <summary>
/// Writes every line to "Player.log" in a folder; the previous run's file is kept as "Player-prev.log",
/// so each run starts a fresh file without losing the one before.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "Player.log";
    public const string PreviousFileName = "Player-prev.log";

    private readonly StreamWriter _writer;

    public string FilePath { get; }

    public FileLogSink(string folder)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, FileName);
        if (File.Exists(FilePath))
            File.Move(FilePath, Path.Combine(folder, PreviousFileName), overwrite: true);
        _writer = new StreamWriter(new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    /// <summary>A sink over a stream of the caller's; for tests of a log that can't be written.</summary>
    internal FileLogSink(Stream stream, string filePath)
    {
        FilePath = filePath;
        _writer = new StreamWriter(stream) { AutoFlush = true };
    }

    public void Write(in LogLine line)
    {
        _writer.WriteLine($"{line.UtcTime:yyyy-MM-dd HH:mm:ss.fff} {line}");
    }

    /// <summary>
    /// Closes the file. The last lines may not get out (a full disk, a folder gone): that is reported on standard
    /// error and never thrown, so quitting stays clean.
    /// </summary>
    public void Dispose()
    {
        try
        {
            _writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            try { Console.Error.WriteLine($"[Log] The log file '{FilePath}' could not be closed: {e.Message}"); }
            catch (IOException) { }
        }
    }
}
