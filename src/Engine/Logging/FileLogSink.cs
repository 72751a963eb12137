namespace Flaglings.Engine.Logging;

/// <summary>
/// Writes every line to "Player.log" in a folder; the previous run's file is kept as "Player-prev.log", so each run
/// starts a fresh file without losing the one before.
/// <para>
/// A caller never waits on the disk: lines go into a bounded queue that a background writer empties. When the queue
/// is full, lines are dropped and the writer notes how many in one line. The file is flushed after a warning or an
/// error, after a quiet second, and at <see cref="Dispose"/>, which writes what is queued and never throws: a disk
/// that fails at quit loses the log's tail, not the app's shutdown.
/// </para>
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "Player.log";
    public const string PreviousFileName = "Player-prev.log";
    public const int DefaultCapacity = 10_000;

    private static readonly TimeSpan QuietFlush = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan DisposeWait = TimeSpan.FromSeconds(5);

    private readonly object _gate = new();
    private readonly Queue<(string Text, bool Urgent)> _queue = new();
    private readonly int _capacity;
    private readonly Thread _writerThread;
    private readonly ManualResetEventSlim? _writerGate;
    private TextWriter? _writer;
    private int _dropped;
    private long _queuedCount;
    private long _flushedCount;
    private bool _flushWanted;
    private bool _stopping;
    private bool _failed;

    public string FilePath { get; }

    public FileLogSink(string folder) : this(folder, DefaultCapacity, null, null) { }

    /// <summary>For tests: a queue of <paramref name="capacity"/> lines, a writer that waits for <paramref name="writerGate"/> before each batch, and the stream it writes to.</summary>
    internal FileLogSink(string folder, int capacity, ManualResetEventSlim? writerGate, Func<string, Stream>? openStream)
        : this(OpenFile(folder, openStream, out var path), path, capacity, writerGate)
    {
    }

    /// <summary>A sink over a stream of the caller's; for tests of a log that can't be written.</summary>
    internal FileLogSink(Stream stream, string filePath) : this(stream, filePath, DefaultCapacity, null)
    {
    }

    private FileLogSink(Stream stream, string filePath, int capacity, ManualResetEventSlim? writerGate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        FilePath = filePath;
        _writer = new StreamWriter(stream);
        _capacity = capacity;
        _writerGate = writerGate;
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "Log writer" };
        _writerThread.Start();
    }

    private static Stream OpenFile(string folder, Func<string, Stream>? openStream, out string path)
    {
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, FileName);
        if (File.Exists(path))
            File.Move(path, Path.Combine(folder, PreviousFileName), overwrite: true);
        return openStream?.Invoke(path) ?? new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    public void Write(in LogLine line)
    {
        var text = $"{line.UtcTime:yyyy-MM-dd HH:mm:ss.fff} {line}";
        lock (_gate)
        {
            if (_stopping) return;
            if (_queue.Count >= _capacity)
            {
                _dropped++;
                return;
            }

            _queue.Enqueue((text, line.Level >= LogLevel.Warning));
            _queuedCount++;
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) until every line queued so far is written and flushed; false on time-out.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            var target = _queuedCount;
            _flushWanted = true;
            Monitor.PulseAll(_gate);
            while (_flushedCount < target && !_failed && _writerThread.IsAlive)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return _flushedCount >= target;
            }

            return _flushedCount >= target;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }

        _writerGate?.Set();
        if (!_writerThread.Join(DisposeWait)) ReportFailure("the log writer did not finish; the file may lack its last lines", null);
    }

    private void WriterLoop()
    {
        var batch = new List<(string Text, bool Urgent)>();
        var unflushed = false;
        long written = 0;
        while (true)
        {
            _writerGate?.Wait();
            int dropped;
            bool flush, stopping;
            lock (_gate)
            {
                while (_queue.Count == 0 && _dropped == 0 && !_stopping && !_flushWanted)
                {
                    if (!Monitor.Wait(_gate, QuietFlush) && unflushed) break;
                }

                batch.AddRange(_queue);
                _queue.Clear();
                dropped = _dropped;
                _dropped = 0;
                flush = _flushWanted || unflushed && batch.Count == 0;
                _flushWanted = false;
                stopping = _stopping;
            }

            var urgent = false;
            foreach (var (text, isUrgent) in batch)
            {
                Put(text);
                urgent |= isUrgent;
            }

            if (dropped > 0) Put($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [Warning] {dropped} log lines were dropped: the log writer fell behind.");
            written += batch.Count;
            unflushed |= batch.Count > 0 || dropped > 0;
            if (unflushed && (urgent || flush || stopping || dropped > 0))
            {
                FlushWriter();
                unflushed = false;
            }

            lock (_gate)
            {
                if (!unflushed && !_failed) _flushedCount = written;
                Monitor.PulseAll(_gate);
            }

            batch.Clear();
            if (stopping)
            {
                Close();
                return;
            }
        }
    }

    private void Put(string text)
    {
        if (_failed || _writer is null) return;
        try { _writer.WriteLine(text); }
        catch (Exception e) { ReportFailure("writing the log failed", e); }
    }

    private void FlushWriter()
    {
        if (_failed || _writer is null) return;
        try { _writer.Flush(); }
        catch (Exception e) { ReportFailure("flushing the log failed", e); }
    }

    private void Close()
    {
        var writer = _writer;
        _writer = null;
        try { writer?.Dispose(); }
        catch (Exception e) when (!_failed) { ReportFailure("closing the log failed", e); }
        catch (Exception) { }
    }

    // The log cannot log its own failure; standard error is the one place left, and it never stops the app.
    private void ReportFailure(string what, Exception? e)
    {
        _failed = true;
        try { Console.Error.WriteLine($"[Log] '{FilePath}': {what}{(e is null ? "" : $" ({e.GetType().Name}: {e.Message})")}; later lines go to the console only."); }
        catch (Exception) { }
    }
}
