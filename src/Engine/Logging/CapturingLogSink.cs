namespace Flaglings.Engine.Logging;

/// <summary>
/// Keeps lines in memory for tests, many of whose behaviours are defined by their messages.
/// Attach with <see cref="Attach"/> and dispose to detach.
/// </summary>
public sealed class CapturingLogSink : ILogSink, IDisposable
{
    private readonly List<LogLine> _lines = [];

    /// <summary>
    /// Starts capturing the lines of the current engine context. Attached where no context and no loop is current (a
    /// test before it makes its host, or one without a host), it makes a context current on the caller's flow first,
    /// which the caller's host then takes: the capture holds that test's lines alone, whatever other tests log beside
    /// it. Beside a loop reached without a context (a fixture's window) it captures every line, as the root's sinks do.
    /// </summary>
    public static CapturingLogSink Attach()
    {
        EngineContext.EnsureOwn();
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
