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

    public void Write(in LogLine line)
    {
        _writer.WriteLine($"{line.UtcTime:yyyy-MM-dd HH:mm:ss.fff} {line}");
    }

    public void Dispose() => _writer.Dispose();
}
