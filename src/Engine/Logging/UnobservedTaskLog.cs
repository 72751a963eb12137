namespace Flaglings.Engine.Logging;

/// <summary>
/// Logs the failures of tasks that nothing awaited: the runtime reports them only when such a task is collected,
/// and otherwise drops them without a trace. Dispose to stop.
/// </summary>
public sealed class UnobservedTaskLog : IDisposable
{
    private UnobservedTaskLog() => TaskScheduler.UnobservedTaskException += OnUnobserved;

    public static UnobservedTaskLog Attach() => new();

    public void Dispose() => TaskScheduler.UnobservedTaskException -= OnUnobserved;

    private static void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        var failure = e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception;
        Log.Exception(failure, "[Tasks] A task failed and nothing awaited it");
        e.SetObserved();
    }
}
