using System.Collections.Concurrent;
using Flaglings.Game.Tests.Foundation;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Backend;

/// <summary>
/// The game's main thread for the tests that talk to the embedded server: outcomes posted here and backend timers
/// run only when the test steps, timers when the test's clock reaches them.
/// </summary>
internal sealed class TestMainThread : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback, object?)> _posted = new();
    private readonly List<(DateTimeOffset Due, Action Callback, CancellationToken Cancellation)> _timers = [];
    private ManualClock? _clock;

    public override void Post(SendOrPostCallback d, object? state) => _posted.Enqueue((d, state));

    public bool RunPosted()
    {
        var ran = false;
        while (_posted.TryDequeue(out var item))
        {
            item.Item1(item.Item2);
            ran = true;
        }

        return ran;
    }

    /// <summary>Backend timers from now on wait here, due by <paramref name="clock"/>.</summary>
    public void DriveBackendTimers(ManualClock clock)
    {
        _clock = clock;
        BackendTimers.Use((delay, callback, cancellation) => _timers.Add((clock.Now + delay, callback, cancellation)));
    }

    public void ClearTimers() => _timers.Clear();

    /// <summary>Runs what is posted, or else one timer that is due; false when nothing was waiting to run.</summary>
    public bool Step()
    {
        if (RunPosted()) return true;
        var due = _clock is null ? -1 : _timers.FindIndex(t => t.Due <= _clock.Now);
        if (due < 0) return false;
        var (_, callback, cancellation) = _timers[due];
        _timers.RemoveAt(due);
        if (!cancellation.IsCancellationRequested) callback();
        return true;
    }
}
