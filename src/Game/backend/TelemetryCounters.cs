/*
 * Counts named events in memory and passes them on to an optional sink. Increment adds to the
 * shared dictionary under the lock and then tells the sink, while Observe goes to the sink alone,
 * so Peek knows only what Increment added. ResetAll empties the counts and leaves the sink
 * attached.
 */
namespace Quorv.PlayFab.Core;

public interface ITelemetrySink
{
    void Increment(string counter, long delta);

    void Observe(string counter, double value);
}

/// <summary>Named in-memory counts of backend-client events (outbox traffic, reconciliation, account-link drains).</summary>
public static class TelemetryCounters
{
    public const string OutboxEnqueue = "outbox.enqueue";
    public const string OutboxAck = "outbox.ack";
    public const string OutboxRetry = "outbox.retry";
    public const string OutboxPermanentDrop = "outbox.permanent_drop";
    public const string OutboxQuarantine = "outbox.quarantine";
    public const string OutboxBlockedOffline = "outbox.blocked_offline";
    public const string ReconcileDupe = "reconcile.dupe";
    public const string OfflineTransition = "offline.transition";
    public const string BootstrapSyncFailed = "bootstrap.sync.failed";
    public const string ShadowRollback = "shadow.rollback";
    public const string AccountLinkDrainBlocked = "account_link.drain_blocked";
    public const string AccountLinkExecuted = "account_link.executed";

    private static readonly Dictionary<string, long> InMemoryCounters = new(StringComparer.Ordinal);
    private static readonly object LockObject = new();
    private static ITelemetrySink? _sink;

    /// <summary>
    /// Null detaches the sink: counts still build up, and observed values are dropped.
    /// </summary>
    public static void SetSink(ITelemetrySink? sink) => _sink = sink;

    public static void Increment(string counter, long delta = 1)
    {
        // A name not seen before starts at 0, so adding 2 and then the default 1 leaves 3.
        lock (LockObject) InMemoryCounters[counter] = InMemoryCounters.GetValueOrDefault(counter) + delta;
        // Called after the lock is released, so a slow sink does not hold up other threads that
        // count or peek.
        _sink?.Increment(counter, delta);
    }

    public static void Observe(string counter, double value) => _sink?.Observe(counter, value);

    public static long Peek(string counter)
    {
        lock (LockObject) return InMemoryCounters.GetValueOrDefault(counter);
    }

    public static void ResetAll()
    {
        lock (LockObject) InMemoryCounters.Clear();
    }
}
