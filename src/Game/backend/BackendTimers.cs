using Flaglings.Engine;

namespace Quorv.PlayFab.Core;

/// <summary>
/// Waits of the backend client: retries, sign-in retries and outbox wake-ups. They run in unscaled time on the
/// main loop, so a paused game (time scale 0) still retries and its calls still end. Tests replace the
/// scheduler to step time by hand.
/// </summary>
public static class BackendTimers
{
    /// <summary>Calls the action after the delay on the main thread, unless the token is cancelled first.</summary>
    public delegate void Scheduler(TimeSpan delay, Action callback, CancellationToken cancellation);

    private static Scheduler? _scheduler;

    public static void Use(Scheduler? scheduler) => _scheduler = scheduler;

    public static void After(TimeSpan delay, Action callback, CancellationToken cancellation = default)
    {
        if (_scheduler is { } custom)
        {
            custom(delay, callback, cancellation);
            return;
        }

        // Without a loop (tools that run the backend code bare) nothing pumps the main thread: the wait never ends.
        if (EngineLoop.Current is null) return;

        Wait(delay, callback, cancellation).Forget("[PlayFab] A timed backend step failed");
    }

    private static async Task Wait(TimeSpan delay, Action callback, CancellationToken cancellation)
    {
        try
        {
            await Async.Delay(delay, unscaled: true, cancellation);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        callback();
    }

    public static void ResetStatics() => _scheduler = null;
}
