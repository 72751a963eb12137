namespace Flaglings.Engine.Logging;

/// <summary>Writes lines to standard error, so standard output stays free for the automation bridge.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(in LogLine line)
    {
        if (line.Level < MinimumLevel) return;
        Console.Error.WriteLine(line.ToString());
    }
}
