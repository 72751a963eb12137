/*
 * Checks that services behind static entry points belong to the current EngineContext and not to
 * the whole process. One test runs two hosts in step on separate threads, one follows a
 * ContextLocal through changes in the root and two other contexts, and one makes hosts inside an
 * entered context. Enter makes a context current until its scope is disposed, so the nesting of
 * usings decides what a static read sees. A value set on the root shows through wherever a context
 * has none of its own.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;

namespace Flaglings.Engine.Tests.Core;

public sealed class EngineContextTests
{
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void TwoHostsSideBySideEachReachTheirOwnServicesThroughTheStaticEntryPoints()
    {
        // Both hosts are alive and working at once, each on a thread of its own, meeting at every step.
        using var meet = new Barrier(2);
        // Everything set here depends on n (year, frame count, reachability, object name), so a
        // value leaking from the other host would change the returned text.
        string Run(int n)
        {
            using var host = new HeadlessHost();
            using var log = CapturingLogSink.Attach();
            var folder = Path.Combine(Path.GetTempPath(), $"flaglings-context-{n}-{Guid.NewGuid():N}");
            Preferences.UseMemory();
            Preferences.SetInt("host", n);
            EngineClock.Utc = new FixedClock(new DateTimeOffset(2000 + n, 1, 1, 0, 0, 0, TimeSpan.Zero));
            PlatformPaths.UseContentFolder(folder);
            ((LocalNetworkReachability)PlatformServices.Reachability).SetReachable(n == 1);
            new GameObject($"Object of host {n}");
            // Both hosts have finished their setup before either reads. With a shared static, the
            // later writer's value would show up in both results.
            meet.SignalAndWait();

            host.StepFrames(n * 3);
            Log.Info($"host {n} ran");
            // Work started on the pool from here is this host's too.
            Task.Run(() => Log.Info($"host {n} on the pool")).Wait();
            // The wait inside adds one frame to the n * 3 already stepped, giving 4 for host 1 and
            // 7 for host 2.
            var seen = host.Run(async () =>
            {
                await Async.NextFrame();
                return $"{Preferences.GetInt("host")} {EngineClock.UtcNow.Year} {ContentStore.Current.Root == Path.GetFullPath(folder)} " +
                       $"{PlatformServices.Reachability.IsReachable} {Time.FrameCount} {GameObject.FindRoot("Object of host 1") is not null}" +
                       $"{GameObject.FindRoot("Object of host 2") is not null} {ReferenceEquals(EngineLoop.Current, host.Loop)}";
            });
            host.Await(seen);
            // Neither host is disposed until both have done their reads.
            meet.SignalAndWait();
            // The filter keeps the two lines written above and ignores whatever else the engine
            // logs.
            return seen.Result + " | " + string.Join(", ", log.Texts().Where(t => t.StartsWith("host ", StringComparison.Ordinal)));
        }

        // LongRunning asks for a dedicated thread, since Run blocks at the barrier and should not
        // hold up the pool.
        var first = Task.Factory.StartNew(() => Run(1), TaskCreationOptions.LongRunning);
        var second = Task.Factory.StartNew(() => Run(2), TaskCreationOptions.LongRunning);

        // The two object lookups are joined without a space: TrueFalse means that host 1 finds its
        // own object and not the other's.
        Assert.Equal("1 2001 True True 4 TrueFalse True | host 1 ran, host 1 on the pool", first.Result);
        Assert.Equal("2 2002 True False 7 FalseTrue True | host 2 ran, host 2 on the pool", second.Result);
    }

    [Fact]
    public void AValueKeptFromItsLastReadIsReadAgainOnceAnyContextChangesIt()
    {
        var local = new ContextLocal<int>();
        var a = new EngineContext();
        var b = new EngineContext();
        int In(EngineContext context)
        {
            using (context.Enter()) return local.Value;
        }

        void Change(EngineContext context, Action<ContextLocal<int>> change)
        {
            using (context.Enter()) change(local);
        }

        // Each step's change (made twice, to no other end) comes between two reads in the same context.
        var steps = new (string What, Action Change, int InA, int InB)[]
        {
            ("nothing set", () => { }, 0, 0),
            ("the root's value", () => Change(EngineContext.Root, l => l.Value = 5), 5, 5),
            ("a's own", () => Change(a, l => l.Value = 7), 7, 5),
            ("the root's again", () => Change(EngineContext.Root, l => l.Value = 6), 7, 6),
            ("a's forgotten", () => Change(a, l => l.Reset()), 6, 6),
            ("one kept for b alone", () => Change(b, l => l.KeepMade(9)), 6, 9),
        };
        // The steps build on one another. For example, a keeps its own 7 while the root goes from
        // 5 to 6, and falls back to 6 once its value is reset.
        foreach (var (what, change, inA, inB) in steps)
        foreach (var (context, expected, name) in new[] { (a, inA, "a"), (b, inB, "b") })
        {
            // This first read lets a value be remembered, so the read after the change fails if a
            // stale one is returned.
            In(context);
            change();
            Assert.True(expected == In(context), $"{what}, read in {name}");
        }

        // The root outlives this test, so the value set on it is removed again.
        Change(EngineContext.Root, l => l.Reset());
    }

    [Fact]
    public void AHostTakesTheContextItIsMadeInAndWhatItSetsStaysThere()
    {
        var app = new EngineContext();
        using (app.Enter())
        {
            // Set before the host is made: still reading 2030 afterwards shows that the host
            // adopts this context and keeps what it holds.
            EngineClock.Utc = new FixedClock(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
            using var host = new HeadlessHost();

            Assert.Same(app, host.EngineContext);
            Assert.Same(host.Loop, app.Loop);
            Assert.Equal(2030, EngineClock.UtcNow.Year);

            // A second host made here has a context of its own, which reads none of the first one's.
            using var other = new HeadlessHost();
            Assert.NotSame(app, other.EngineContext);
            // The second host's context is now the current one, so the same static read no longer
            // reaches the fixed clock.
            Assert.NotEqual(2030, EngineClock.UtcNow.Year);
        }

        // Both hosts are disposed at the end of the block, before the scope from Enter, so by now
        // the earlier context is current again.
        Assert.NotSame(app, EngineContext.Current);
        Assert.NotEqual(2030, EngineClock.UtcNow.Year);
    }
}
