/*
 * Drives a ClientOutboxService by hand: the clock, the wakeups, the network state and the answers
 * to dispatches are held by the test. Open builds an outbox over a store and registers executors
 * that park each dispatch in a shared list; a test takes an entry from that list and calls its
 * callback with a chosen result. Moving the clock fires no wakeup until RunDueTimers is called.
 * The outbox is judged by its Snapshot and, by opening another instance over the same store, by
 * what was saved.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Foundation;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Backend;

/// <summary>
/// The outbox as a state machine: seeded random interleavings of enqueue, answers of every kind, time, restarts,
/// scope changes and network loss, checked after every step; and a kill between the write and the rename.
/// </summary>
public sealed class OutboxTests : IDisposable
{
    private readonly ManualClock _clock = new();
    /// <summary>
    /// Wakeups requested through Schedule, in order of request and not of due time.
    /// </summary>
    private readonly List<(DateTimeOffset Due, Action Callback, CancellationToken Cancellation)> _timers = [];
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public OutboxTests()
    {
        EngineClock.Utc = _clock;
        TelemetryCounters.ResetAll();
    }

    /// <summary>
    /// The clock, the critical error reports and the event bus are static and outlive the test
    /// instance. An outbox may still be listening on the bus when a test ends, so the bus is reset
    /// as well.
    /// </summary>
    public void Dispose()
    {
        EngineClock.Reset();
        CriticalError.ResetStatics();
        PlayFabEventBus.ResetStatics();
        _log.Dispose();
    }

    private void Schedule(TimeSpan delay, Action callback, CancellationToken cancellation) => _timers.Add((_clock.Now + delay, callback, cancellation));

    private void RunDueTimers()
    {
        // The search starts over after each callback, because a callback may schedule a wakeup
        // that is already due. An entry is removed before it runs, so it cannot be found twice; a
        // cancelled one is removed without being called. FindIndex gives -1 when nothing is due,
        // which ends the loop.
        while (_timers.FindIndex(t => t.Due <= _clock.Now) is var i and >= 0)
        {
            var (_, callback, cancellation) = _timers[i];
            _timers.RemoveAt(i);
            if (!cancellation.IsCancellationRequested) callback();
        }
    }

    private sealed class Probe : IReachabilityProbe
    {
        public bool Online = true;
        public bool IsOnline => Online;
        /// <summary>
        /// Subscribers are discarded, so a change of Online is never announced; the outbox can
        /// learn of it only by asking.
        /// </summary>
        public event Action<ReachabilityChangedEvent>? Changed { add { } remove { } }
        public bool Poll() => Online;
    }

    /// <summary>Keeps every dispatch open until the test answers it, and checks that no operation is out twice.</summary>
    private sealed class HeldExecutor(string endpoint, string? group, List<(OutboxOperation Op, Action<OutboxDispatchResult, PlayFabError?> Done)> open)
        : IOrderedOutboxExecutor
    {
        public string Endpoint => endpoint;
        public string OrderGroup => group ?? "";

        public void Dispatch(OutboxOperation op, Action<OutboxDispatchResult, PlayFabError?> onComplete)
        {
            // The same object may not be open twice. The same id on another object is allowed,
            // since a restarted outbox may send an operation again while the old instance's
            // dispatch is still unanswered.
            Assert.DoesNotContain(open, o => o.Op.opId == op.opId && ReferenceEquals(o.Op, op));
            open.Add((op, onComplete));
        }
    }

    /// <summary>
    /// Used by index: the first two are registered in one order group, the third without a group.
    /// </summary>
    private static readonly string[] Endpoints = ["WalletGrantBattleRewardBatch", "XPGrantCampaignReward", "ChestGrantCrate"];

    /// <summary>
    /// Calling this again with the same store acts as a restart, because the save key is the same
    /// each time. The scope is a delegate, so a test can switch accounts under a running outbox.
    /// </summary>
    private ClientOutboxService Open(ISaveFileStore store, Probe probe, Func<string> scope, List<(OutboxOperation, Action<OutboxDispatchResult, PlayFabError?>)> open)
    {
        var outbox = new ClientOutboxService(store, "outbox", probe, scopeProvider: scope, scheduleWakeup: Schedule);
        outbox.Initialize(new PlayFabConfig());
        outbox.RegisterExecutor(new HeldExecutor(Endpoints[0], OutboxOrderGroups.ServerMutation, open));
        outbox.RegisterExecutor(new HeldExecutor(Endpoints[1], OutboxOrderGroups.ServerMutation, open));
        outbox.RegisterExecutor(new HeldExecutor(Endpoints[2], null, open));
        return outbox;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void NothingIsLostOrAckedTwiceAndOrderGroupsHoldUnderRandomInterleavings(int seed)
    {
        var random = new Random(seed);
        var store = new MemorySaveFileStore();
        var probe = new Probe();
        var scope = "auth:A";
        var open = new List<(OutboxOperation Op, Action<OutboxDispatchResult, PlayFabError?> Done)>();
        var outbox = Open(store, probe, () => scope, open);
        var enqueued = new List<(string Id, string Endpoint, string Scope)>();
        var acked = new List<string>();
        var dropped = new HashSet<string>();

        // For each scope, at most one operation of the ordered endpoints may be in flight, and
        // those queued ahead of it must be quarantined. Quarantined, InFlight, Pending passes;
        // Pending, InFlight fails, because the second overtook the first. The outbox variable is
        // captured, so after a restart this checks the new instance.
        void CheckGroups()
        {
            foreach (var s in new[] { "auth:A", "auth:B" })
            {
                var group = outbox.Snapshot.Where(o => o.originatingScopeKey == s && o.endpoint != Endpoints[2] && o.state == "InFlight").ToList();
                Assert.True(group.Count <= 1, $"seed {seed}: two of one order group in flight");
                if (group.Count == 1)
                {
                    var before = outbox.Snapshot.TakeWhile(o => o != group[0]).Where(o => o.originatingScopeKey == s && o.endpoint != Endpoints[2]);
                    Assert.All(before, o => Assert.Equal("Quarantined", o.state));
                }
            }
        }

        // Out of 100 rolls, 25 enqueue, 35 answer an open dispatch, 10 move time, 5 restart, 5
        // switch scope, 5 toggle the network and 15 dispatch. With nothing open, the 35 answer
        // rolls fall through to the time branch.
        for (var step = 0; step < 400; step++)
        {
            var roll = random.Next(100);
            if (roll < 25)
            {
                var endpoint = Endpoints[random.Next(Endpoints.Length)];
                var id = outbox.Enqueue(endpoint, new { n = step }, dispatchImmediately: random.Next(2) == 0);
                enqueued.Add((id, endpoint, scope));
            }
            else if (roll < 60 && open.Count > 0)
            {
                var i = random.Next(open.Count);
                var (op, done) = open[i];
                open.RemoveAt(i);
                // Read before the answer, so that an acknowledgement is recorded only if this very
                // call took the operation out of the queue. An answer that removes nothing leaves
                // the records alone.
                var inQueue = outbox.Snapshot.Contains(op);
                switch (random.Next(6))
                {
                    case 0 or 1:
                        done(OutboxDispatchResult.Acked, null);
                        if (inQueue && !outbox.Snapshot.Contains(op)) acked.Add(op.opId);
                        break;
                    case 2: done(OutboxDispatchResult.TransientRetry, TransportFailures.Connection("/x", "lost")); break;
                    case 3: done(OutboxDispatchResult.TransientRetry, PlayFabErrorHandler.Error(1210, "no success")); break;
                    case 4: done(OutboxDispatchResult.BlockedOffline, PlayFabErrorHandler.Error(2, "Not logged in — will retry on login")); break;
                    default:
                        // Only a roll of 5 lands here. One time in four it is a permanent drop;
                        // otherwise the callback is thrown away, and the operation is left for the
                        // dispatch timeout to free.
                        if (random.Next(4) == 0)
                        {
                            done(OutboxDispatchResult.PermanentDrop, null);
                            if (inQueue && !outbox.Snapshot.Contains(op)) dropped.Add(op.opId);
                        }

                        break;
                }
            }
            else if (roll < 70)
            {
                _clock.Advance(TimeSpan.FromSeconds(random.Next(1, 30)));
                RunDueTimers();
            }
            else if (roll < 75)
            {
                // A restart: the old instance's late answers must count for nothing.
                outbox.Shutdown();
                outbox = Open(store, probe, () => scope, open);
                Assert.DoesNotContain(outbox.Snapshot, o => o.state == "InFlight");
            }
            else if (roll < 80)
            {
                scope = scope == "auth:A" ? "auth:B" : "auth:A";
                // The scope changes before the event goes out, so a listener that asks for the
                // scope already sees the new one.
                PlayFabEventBus.Bus.Publish(new PostLogoutEvent());
            }
            else if (roll < 85) probe.Online = !probe.Online;
            else outbox.TryDispatchAll();

            CheckGroups();
            // A second instance over the same store shows what a restart at this step would find.
            // It has no executors and ignores wakeups, so it only reads. Ids and order must match
            // the live queue after each step, not just at shutdown.
            var stored = new ClientOutboxService(store, "outbox", scopeProvider: () => scope, scheduleWakeup: (_, _, _) => { });
            stored.Initialize(new PlayFabConfig());
            Assert.Equal(outbox.Snapshot.Select(o => o.opId), stored.Snapshot.Select(o => o.opId));
            stored.Shutdown();
        }

        // Back online for good: every scope's work goes out and is answered.
        probe.Online = true;
        // Scopes alternate because work is sent only for the current one. 61 seconds is past the
        // 60 second limit on the retry delay, so waiting operations are due each round.
        // Quarantined operations are not waited for, and 200 rounds bound the loop if something is
        // stuck.
        for (var round = 0; round < 200 && outbox.Snapshot.Any(o => o.state != "Quarantined"); round++)
        {
            scope = round % 2 == 0 ? "auth:A" : "auth:B";
            _clock.Advance(TimeSpan.FromSeconds(61));
            RunDueTimers();
            outbox.TryDispatchAll();
            // Iterates over a copy, because answering one operation may dispatch the next of its
            // group and add to the list.
            foreach (var (op, done) in open.ToArray())
            {
                open.Remove((op, done));
                var inQueue = outbox.Snapshot.Contains(op);
                done(OutboxDispatchResult.Acked, null);
                if (inQueue && !outbox.Snapshot.Contains(op)) acked.Add(op.opId);
            }
        }

        // Guards against a run that passes because almost nothing was sent.
        Assert.True(acked.Count > enqueued.Count / 2, $"seed {seed}: only {acked.Count} of {enqueued.Count} acknowledged");
        Assert.Equal(acked.Count, acked.Distinct().Count());
        var quarantined = outbox.Snapshot.Select(o => o.opId).ToHashSet();
        // Each enqueued id must have ended in one place. An id in none of them was lost and gives
        // false; one both acknowledged and dropped gives true ^ true, which is false too.
        Assert.All(enqueued, e => Assert.True(acked.Contains(e.Id) ^ dropped.Contains(e.Id) ^ quarantined.Contains(e.Id), $"seed {seed}: {e.Endpoint} {e.Id} lost"));
        // Acknowledgements of one scope's order group follow their enqueue order.
        foreach (var s in new[] { "auth:A", "auth:B" })
        {
            // Dropped and quarantined ids are left out of the comparison. With a, b, c enqueued
            // and b dropped, acknowledgements a, c pass and c, a fail.
            var order = enqueued.Where(e => e.Scope == s && e.Endpoint != Endpoints[2]).Select(e => e.Id).ToList();
            var ackOrder = acked.Where(order.Contains).ToList();
            Assert.Equal(order.Where(ackOrder.Contains), ackOrder);
        }
    }

    [Fact]
    public void TransportFailuresDeferWithoutCountingAndTheFifthCountedFailureQuarantinesWithAReport()
    {
        var store = new MemorySaveFileStore();
        var open = new List<(OutboxOperation Op, Action<OutboxDispatchResult, PlayFabError?> Done)>();
        var outbox = Open(store, new Probe(), () => "auth:A", open);
        outbox.Enqueue(Endpoints[0], null, dispatchImmediately: true);
        // Seven answers, more than the five counted failures that quarantine an operation, so
        // counting them by mistake would show.
        foreach (var code in new[] { 2, 1110, 1316, 1380, 1123, 2, 2 })
        {
            var (_, done) = Assert.Single(open);
            // Cleared before answering, so the next Assert.Single sees only the dispatch that the
            // wakeup brings.
            open.Clear();
            done(OutboxDispatchResult.TransientRetry, PlayFabErrorHandler.Error(code, "x"));
            var op = Assert.Single(outbox.Snapshot);
            Assert.Equal((0, "Pending"), (op.retries, op.state));
            Assert.InRange(TimeSpan.FromTicks(op.nextAttemptUtcTicks - _clock.Now.UtcTicks), TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(60));
            // The longest delay allowed above, so the wakeup is due whatever delay was picked.
            _clock.Advance(TimeSpan.FromSeconds(60));
            RunDueTimers();
        }

        // The clock stands still here: TryDispatchAll has to send the operation again at once, or
        // the next round finds nothing open.
        for (var n = 1; n <= 5; n++)
        {
            var (_, done) = Assert.Single(open);
            open.Clear();
            done(OutboxDispatchResult.TransientRetry, PlayFabErrorHandler.Error(1210, "no success"));
            outbox.TryDispatchAll();
        }

        Assert.Equal("Quarantined", Assert.Single(outbox.Snapshot).state);
        Assert.Contains(CriticalError.QueuedReports, r => r.message == "Outbox operation quarantined");
        Assert.Contains(_log.Lines, l => l.Text.StartsWith("[ClientOutboxService] Quarantined WalletGrantBattleRewardBatch", StringComparison.Ordinal));

        // A completed bootstrap sync releases the quarantined operation and sends it without a
        // call to TryDispatchAll.
        PlayFabEventBus.Bus.Publish(new BootstrapSyncCompletedEvent());
        Assert.Equal("InFlight", Assert.Single(outbox.Snapshot).state);
    }

    [Fact]
    public void ADispatchWithoutAnswerOrAThrowingExecutorFreesItsGroupWithACountedRetry()
    {
        var open = new List<(OutboxOperation Op, Action<OutboxDispatchResult, PlayFabError?> Done)>();
        var outbox = Open(new MemorySaveFileStore(), new Probe(), () => "auth:A", open);
        outbox.Enqueue(Endpoints[0], null, dispatchImmediately: true);
        // Exactly the timeout is enough, since RunDueTimers includes wakeups due at the current
        // instant.
        _clock.Advance(ClientOutboxService.DispatchTimeout);
        RunDueTimers();
        var op = Assert.Single(outbox.Snapshot);
        Assert.Equal((1, "Pending"), (op.retries, op.state));

        // Takes the place of the held executor for this endpoint. The exception must not escape
        // TryDispatchAll; it counts as the second failure on the same operation object.
        outbox.RegisterExecutor(new ThrowingExecutor(Endpoints[0]));
        outbox.TryDispatchAll();
        Assert.Equal((2, "Pending"), (op.retries, op.state));
        // The late answer of the first dispatch counts for nothing.
        open[0].Done(OutboxDispatchResult.Acked, null);
        Assert.Single(outbox.Snapshot);
    }

    private sealed class ThrowingExecutor(string endpoint) : IOutboxExecutor
    {
        public string Endpoint => endpoint;
        public void Dispatch(OutboxOperation op, Action<OutboxDispatchResult, PlayFabError?> onComplete) => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void AKillBetweenTheWriteAndTheRenameKeepsTheLastQueueAndAnUnreadableFileIsSetAside()
    {
        var folder = Directory.CreateTempSubdirectory("outbox-");
        try
        {
            var store = new FileSaveFileStore(folder.FullName);
            var open = new List<(OutboxOperation Op, Action<OutboxDispatchResult, PlayFabError?> Done)>();
            var outbox = Open(store, new Probe { Online = false }, () => "auth:A", open);
            var first = outbox.Enqueue(Endpoints[0], new { n = 1 }, dispatchImmediately: true);
            outbox.Shutdown();

            // Killed after the new content went to the temporary file and before the rename: half a write.
            var path = store.PathOf("outbox");
            File.WriteAllText(path + ".tmp", "{\"outbox.v1\":{\"ops\":[{\"opId\":\"");
            outbox = Open(store, new Probe(), () => "auth:A", open);
            // The queue comes from the last complete file, and the half-written temporary one is
            // ignored.
            Assert.Equal([first], outbox.Snapshot.Select(o => o.opId));
            outbox.Enqueue(Endpoints[2], null, dispatchImmediately: false);
            outbox.Shutdown();
            // Two operations prove that the leftover temporary file did not stop the later save.
            Assert.Equal(2, Open(store, new Probe(), () => "auth:A", open).Snapshot.Count);

            File.WriteAllText(path, "{ not json");
            var reopened = Open(store, new Probe(), () => "auth:A", open);
            Assert.Empty(reopened.Snapshot);
            Assert.Single(Directory.GetFiles(folder.FullName, "outbox.json.unreadable-*"));
            reopened.Enqueue(Endpoints[2], null, dispatchImmediately: false);
            // Saving a new queue must leave the set-aside file as it was, so its contents can
            // still be recovered.
            Assert.Equal("{ not json", File.ReadAllText(Directory.GetFiles(folder.FullName, "outbox.json.unreadable-*")[0]));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
