using Flaglings.Engine.Logging;

namespace Flaglings.Engine;

/// <summary>
/// The synchronisation context of the loop thread. Work posted from any thread runs in the main-thread
/// queue phase of a frame, in the order it was posted. A pump runs only what was queued before it began:
/// work posted while the queue is being pumped runs in the next frame, so a loop of yields can never
/// stall a frame. A posted callback that throws is logged and the pump goes on.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly object _gate = new();
    private List<(SendOrPostCallback Callback, object? State)> _queue = [];
    private List<(SendOrPostCallback Callback, object? State)> _running = [];

    /// <summary>The loop's thread: the one that created the context.</summary>
    public int ThreadId { get; } = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == ThreadId;

    public int PendingCount
    {
        get { lock (_gate) return _queue.Count; }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_gate) _queue.Add((d, state));
    }

    /// <summary>Runs at once on the loop thread; from another thread, posts and waits for the next pump.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure is not null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    internal void Pump()
    {
        lock (_gate)
        {
            (_queue, _running) = (_running, _queue);
        }

        foreach (var (callback, state) in _running)
        {
            try { callback(state); }
            catch (Exception e) { Log.Exception(e, "[MainThread] Posted work failed"); }
        }

        _running.Clear();
    }
}
