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

public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>
/// The one log of the process. Sinks and the <see cref="LineLogged"/> event receive every line; both are
/// called under a lock so lines from pool threads never interleave. A sink or handler that throws is
/// ignored, so logging never fails its caller.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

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

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public static void Write(LogLevel level, string text, Exception? exception)
    {
        var line = new LogLine(level, text, exception, DateTime.UtcNow);
        lock (Gate)
        {
            foreach (var sink in _sinks)
            {
                try { sink.Write(line); }
                catch (Exception e) { Debug.WriteLine($"Log sink failed: {e.Message}"); }
            }

            var handlers = LineLogged;
            if (handlers is null) return;
            foreach (var handler in handlers.GetInvocationList())
            {
                try { ((Action<LogLine>)handler)(line); }
                catch (Exception e) { Debug.WriteLine($"Log handler failed: {e.Message}"); }
            }
        }
    }
}
