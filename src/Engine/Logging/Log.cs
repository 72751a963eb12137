using System.Diagnostics;

namespace Flaglings.Engine.Logging;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>One logged line. <see cref="Exception"/> is set for lines logged through <see cref="Log.Exception"/>.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, Exception? Exception, DateTime UtcTime)
{
    public override string ToString() => Exception is null ? $"[{Level}] {Text}" : $"[{Level}] {Text}\n{Exception}";
}

/// <summary>Receives every line, on the thread that logged it; lines from several threads may arrive at once, so a sink keeps itself consistent.</summary>
public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>
/// The log of the process. Sinks and the <see cref="LineLogged"/> event receive lines on the thread that logged them,
/// with no lock held: a handler that waits for another thread (the main thread, say) cannot stall a line logged
/// there. Sinks keep themselves consistent (the file sink queues lines for its own writer thread). A sink or handler
/// that throws is ignored, so logging never fails its caller.
/// <para>
/// A sink added under the root engine context (the app's console and file, before or without a host) receives every
/// line; one added under a host's context (a test's capture) receives the lines logged under that context alone, so
/// tests side by side each read their own.
/// </para>
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static volatile ILogSink[] _sinks = [];
    private static readonly ContextLocal<ILogSink[]> ContextSinks = new(() => []);

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLine>? LineLogged;

    public static void Info(string text) => Write(LogLevel.Info, text, null);
    public static void Warning(string text) => Write(LogLevel.Warning, text, null);
    public static void Error(string text) => Write(LogLevel.Error, text, null);

    /// <summary>Logs an exception at error level with its stack trace.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        var text = context is null ? $"{exception.GetType().Name}: {exception.Message}" : $"{context}: {exception.GetType().Name}: {exception.Message}";
        Write(LogLevel.Error, text, exception);
    }

    // Changes build a new array, so a line being written goes on with the list it started with.
    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            if (EngineContext.Current.IsRoot) _sinks = [.. _sinks, sink];
            else ContextSinks.KeepMade([.. ContextSinks.Value, sink]);
        }
    }

    /// <summary>Removes the sink wherever it was added.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
            if (!EngineContext.Current.IsRoot) ContextSinks.KeepMade(ContextSinks.Value.Where(s => !ReferenceEquals(s, sink)).ToArray());
        }
    }

    public static void Write(LogLevel level, string text, Exception? exception)
    {
        var line = new LogLine(level, text, exception, DateTime.UtcNow);
        Send(_sinks, line);
        if (!EngineContext.Current.IsRoot) Send(ContextSinks.Value, line);

        var handlers = LineLogged;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<LogLine>)handler)(line); }
            catch (Exception e) { Debug.WriteLine($"Log handler failed: {e.Message}"); }
        }
    }

    private static void Send(ILogSink[] sinks, in LogLine line)
    {
        foreach (var sink in sinks)
        {
            try { sink.Write(line); }
            catch (Exception e) { Debug.WriteLine($"Log sink failed: {e.Message}"); }
        }
    }
}
