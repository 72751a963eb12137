namespace Flaglings.Engine.Logging;

/// <summary>
/// Keeps lines in memory for tests, many of whose behaviours are defined by their messages.
/// Attach with <see cref="Attach"/> and dispose to detach.
/// </summary>
public sealed class CapturingLogSink : ILogSink, IDisposable
{
    private readonly List<LogLine> _lines = [];

    public static CapturingLogSink Attach()
    {
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        return sink;
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Texts(LogLevel? level = null) =>
        Lines.Where(l => level is null || l.Level == level).Select(l => l.Text);

    public bool Contains(string fragment, LogLevel? level = null) =>
        Texts(level).Any(t => t.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }

    public void Write(in LogLine line)
    {
        lock (_lines) _lines.Add(line);
    }

    public void Dispose() => Log.RemoveSink(this);
}
