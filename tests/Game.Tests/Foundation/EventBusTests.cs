/*
 * Checks the event bus through its public calls. Handlers append short strings such as "a1" to one
 * shared list, so a single comparison at the end of a test proves which handlers ran, in what
 * order and with which event. The test framework builds a new instance of the class for each test,
 * which gives every test its own bus, call list and log sink; the sink is disposed afterwards. The
 * last two tests bring in pool threads, and there counters and a wait with a time limit show
 * whether the bus locks correctly.
 */
using Flaglings.Engine.Logging;
using Quorv.Core;

namespace Flaglings.Game.Tests.Foundation;

public sealed class EventBusTests : IDisposable
{
    public sealed record Ping(int N);

    public sealed record Pong;

    public class BaseEvent;

    public sealed class DerivedEvent : BaseEvent;

    /// <summary>
    /// A named class rather than a lambda, because delegates are equal when they share both target
    /// and method. Writing a.OnPing twice therefore gives equal handlers, while two recorders with
    /// the same name still give different ones.
    /// </summary>
    private sealed class Recorder(string name, List<string> calls)
    {
        public void OnPing(Ping ping) => calls.Add($"{name}{ping.N}");
    }

    private readonly EventBus _bus = new();
    private readonly List<string> _calls = [];
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void PublishingATypeWithoutHandlersDoesNothing()
    {
        _bus.Subscribe<Pong>(_ => _calls.Add("pong"));

        _bus.Publish(new Ping(1));

        Assert.Empty(_calls);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void HandlersRunInSubscriptionOrderOncePerSubscription()
    {
        var a = new Recorder("a", _calls);
        var b = new Recorder("b", _calls);
        var otherA = new Recorder("a", _calls);
        _bus.Subscribe<Ping>(a.OnPing);
        _bus.Subscribe<Ping>(b.OnPing);
        _bus.Subscribe<Ping>(a.OnPing);
        _bus.Subscribe<Ping>(otherA.OnPing);

        _bus.Publish(new Ping(1));
        // Only the first of a's two subscriptions goes; the same method on another target is another handler.
        _bus.Unsubscribe<Ping>(a.OnPing);
        _bus.Publish(new Ping(2));
        _bus.Unsubscribe<Ping>(otherA.OnPing);
        // Nothing matches this second removal, so it must leave a's remaining handler alone,
        // although both write the same text. The Pong removal below likewise names a type that was
        // never subscribed.
        _bus.Unsubscribe<Ping>(otherA.OnPing);
        _bus.Unsubscribe<Pong>(_ => { });
        _bus.Publish(new Ping(3));

        // Ping 1 runs all four handlers. Removing a's first entry leaves b, a, otherA for Ping 2,
        // and removing otherA leaves b, a for Ping 3.
        Assert.Equal(["a1", "b1", "a1", "a1", "b2", "a2", "a2", "b3", "a3"], _calls);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheNextStillRuns()
    {
        _bus.Subscribe<Ping>(_ => throw new InvalidOperationException("boom"));
        _bus.Subscribe<Ping>(p => _calls.Add($"after{p.N}"));

        _bus.Publish(new Ping(1));

        Assert.Equal(["after1"], _calls);
        var line = Assert.Single(_log.Lines);
        // The text holds the short type name and the exception's message; the exception itself
        // travels separately on the line.
        Assert.Equal((LogLevel.Error, "Error handling event of type Ping: boom"), (line.Level, line.Text));
        Assert.IsType<InvalidOperationException>(line.Exception);
    }

    [Fact]
    public void ChangesDuringAPublishApplyFromTheNextPublish()
    {
        // Kept in variables because the handler below needs the same delegates in order to
        // unsubscribe one and subscribe the other.
        Action<Ping> late = p => _calls.Add($"late{p.N}");
        Action<Ping> added = p => _calls.Add($"added{p.N}");
        _bus.Subscribe<Ping>(p =>
        {
            _calls.Add($"first{p.N}");
            if (p.N != 1) return;
            _bus.Unsubscribe(late);
            _bus.Subscribe(added);
        });
        _bus.Subscribe(late);

        _bus.Publish(new Ping(1));
        _bus.Publish(new Ping(2));

        // Ping 1 still reaches late after its removal and does not reach added; Ping 2 sees the
        // changed list.
        Assert.Equal(["first1", "late1", "first2", "added2"], _calls);
    }

    [Fact]
    public void ClearDuringAPublishEmptiesTheTableButTheSnapshotRunsOn()
    {
        _bus.Subscribe<Ping>(_ => _bus.Clear());
        _bus.Subscribe<Ping>(p => _calls.Add($"rest{p.N}"));
        _bus.Subscribe<Pong>(_ => _calls.Add("pong"));

        _bus.Publish(new Ping(1));
        _bus.Publish(new Ping(2));
        _bus.Publish(new Pong());

        // The first handler has emptied the table before the second runs, yet Ping 1 still reaches
        // it. Ping 2 and Pong then find no handlers.
        Assert.Equal(["rest1"], _calls);
        Assert.Empty(_bus.SubscribedTypes());
    }

    [Fact]
    public void ATypeLeavesTheTableWithItsLastHandlerAndComesBackWithTheNext()
    {
        Action<Ping> handler = p => _calls.Add($"h{p.N}");
        _bus.Subscribe(handler);
        _bus.Subscribe<Pong>(_ => { });

        _bus.Unsubscribe(handler);
        Assert.Equal([typeof(Pong)], _bus.SubscribedTypes());

        _bus.Subscribe(handler);
        _bus.Publish(new Ping(1));
        Assert.Equal(["h1"], _calls);
        Assert.Contains(typeof(Ping), _bus.SubscribedTypes());
    }

    [Fact]
    public void TheTypeNamedByTheCallIsTheKeyNotTheValuesType()
    {
        _bus.Subscribe<BaseEvent>(_ => _calls.Add("base"));
        _bus.Subscribe<DerivedEvent>(_ => _calls.Add("derived"));

        // The value is a DerivedEvent, but the type argument selects the base handler. The next
        // call infers DerivedEvent and runs only the derived one, so a publish does not climb to
        // base types.
        _bus.Publish<BaseEvent>(new DerivedEvent());
        _bus.Publish(new DerivedEvent());

        Assert.Equal(["base", "derived"], _calls);
    }

    [Fact]
    public void HandlersRunOutsideTheLockSoOtherThreadsCanUseTheBus()
    {
        // Set from Wait, which returns false on a timeout, so a bus that held its lock would fail
        // the assertion instead of hanging the run.
        var subscribedFromPool = false;
        _bus.Subscribe<Ping>(p =>
        {
            if (p.N != 1) return;
            // Holding the lock here would block the pool thread until this handler returned.
            subscribedFromPool = Task.Run(() => _bus.Subscribe<Ping>(q => _calls.Add($"pool{q.N}"))).Wait(TimeSpan.FromSeconds(30));
            _bus.Publish(new Pong());
        });
        _bus.Subscribe<Pong>(_ => _calls.Add("pong"));

        _bus.Publish(new Ping(1));
        _bus.Publish(new Ping(2));

        Assert.True(subscribedFromPool);
        // The handler added from the pool misses Ping 1, whose publish was already under way, and
        // gets Ping 2. The "pong" comes from the publish nested in the first handler.
        Assert.Equal(["pong", "pool2"], _calls);
    }

    [Fact]
    public async Task PoolThreadsPublishWhileOthersSubscribeAndUnsubscribe()
    {
        const int Publishers = 4;
        const int PublishesEach = 1_000;
        const int Subscribers = 2;
        const int SubscriptionsEach = 300;
        var steady = 0;
        var kept = 0;
        var dropped = 0;
        _bus.Subscribe<Ping>(_ => Interlocked.Increment(ref steady));

        // Select is lazy, so no task starts here. The tasks start when the sequence is spread into
        // the WhenAll argument, and enumerating it again would start a second set.
        var publishers = Enumerable.Range(0, Publishers).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < PublishesEach; i++) _bus.Publish(new Ping(i));
        }));
        var subscribers = Enumerable.Range(0, Subscribers).Select(_ => Task.Run(() =>
        {
            for (var i = 0; i < SubscriptionsEach; i++)
            {
                // Each pass adds one such handler and removes one, so none may remain at the end,
                // while the kept handler stays: 2 * 300 = 600 of them.
                Action<Ping> temporary = _ => Interlocked.Increment(ref dropped);
                _bus.Subscribe(temporary);
                _bus.Subscribe<Ping>(_ => Interlocked.Increment(ref kept));
                _bus.Subscribe<Pong>(_ => { });
                _bus.Unsubscribe(temporary);
            }
        }));
        await Task.WhenAll([.. publishers, .. subscribers]);

        // No publish was lost or doubled, and no subscription was lost to a concurrent change of the table.
        Assert.Equal(Publishers * PublishesEach, steady);
        Assert.Empty(_log.Lines);
        var droppedBefore = dropped;
        // How often kept was raised during the race depends on timing, so it restarts at zero and
        // one quiet publish counts the handlers that remain.
        kept = 0;
        _bus.Publish(new Ping(0));
        Assert.Equal(Subscribers * SubscriptionsEach, kept);
        Assert.Equal(droppedBefore, dropped);
    }
}
