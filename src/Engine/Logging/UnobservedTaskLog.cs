namespace Flaglings.Engine.Logging;

/// <summary>
/// Logs the failures of tasks that nothing awaited: the runtime reports them only when such a task is collected,
/// and otherwise drops them without a trace. Dispose to stop.
/// </summary>
public sealed class UnobservedTaskLog : IDisposable
{
    // The runtime reports from its finalizer thread, which no engine context reaches: the lines go to the one attached in.
    private readonly EngineContext _context = EngineContext.Current;

    private UnobservedTaskLog() => TaskScheduler.UnobservedTaskException += OnUnobserved;

    public static UnobservedTaskLog Attach() => new();

    public void Dispose() => TaskScheduler.UnobservedTaskException -= OnUnobserved;

    private void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        var failure = e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception;
        using (_context.Enter()) Log.Exception(failure, "[Tasks] A task failed and nothing awaited it");
        e.SetObserved();
    }
}
