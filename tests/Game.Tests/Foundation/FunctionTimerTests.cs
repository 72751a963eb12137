/*
 * Checks delayed and per-frame callbacks by advancing a headless host and recording what fired.
 * Creating a timer or updater only registers it; its function runs while later frames are stepped,
 * so each test creates first, then advances, then asserts. Both classes keep their entries in
 * static state, which is cleared before and after every test so that no leftover callback fires in
 * the next one. Advance takes milliseconds, whereas the timers take seconds.
 */
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Foundation;

public sealed class FunctionTimerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _fired = [];

    public FunctionTimerTests()
    {
        FunctionTimer.ResetStatics();
        FunctionUpdater.ResetStatics();
    }

    public void Dispose()
    {
        FunctionTimer.ResetStatics();
        FunctionUpdater.ResetStatics();
        _host.Dispose();
    }

    [Fact]
    public void TimersFireInTheOrderOfTheirDelaysEachOnce()
    {
        // The longer delay is created first, so firing in order of creation would fail. After 1.5
        // seconds only "one" is due; after 4.5 both have fired.
        FunctionTimer.Create(() => _fired.Add("two"), 2f);
        FunctionTimer.Create(() => _fired.Add("one"), 1f);

        _host.Advance(1500);
        Assert.Equal(["one"], _fired);
        _host.Advance(3000);
        Assert.Equal(["one", "two"], _fired);
        Assert.Equal(0, FunctionTimer.TimerCount);
    }

    [Fact]
    public void ZeroSecondTimerFiresOnTheNextFrame()
    {
        FunctionTimer.Create(() => _fired.Add("now"), 0f);
        Assert.Empty(_fired);

        _host.StepFrame();
        Assert.Equal(["now"], _fired);
        _host.StepFrames(5);
        Assert.Equal(["now"], _fired);
    }

    [Fact]
    public void NamedTimerStartedWithStoppingReplacesItsNamesake()
    {
        FunctionTimer.Create(() => _fired.Add("first"), 1f, "save");
        // Shares only the beginning of its name with the others, which shows that names are
        // compared in full. The third timer stops "first" and leaves this one running.
        FunctionTimer.Create(() => _fired.Add("other"), 1f, "saves");
        FunctionTimer.Create(() => _fired.Add("second"), 1f, "save", stopAllWithSameName: true);

        _host.Advance(2000);

        Assert.Equal(["other", "second"], _fired);
    }

    [Fact]
    public void UnscaledTimerRunsWhileScaledTimeStands()
    {
        // With a scale of zero, scaled time does not advance in any frame, so only the timer that
        // counts unscaled time can finish.
        Time.TimeScale = 0f;
        FunctionTimer.Create(() => _fired.Add("unscaled"), 1f, "", useUnscaledDeltaTime: true);
        FunctionTimer.Create(() => _fired.Add("scaled"), 1f);

        _host.Advance(2000);

        Assert.Equal(["unscaled"], _fired);
    }

    [Fact]
    public void HolderIsMadeAnewAfterItsSceneUnloads()
    {
        var level = Scenes.Create("Level");
        Scenes.Active = level;
        FunctionTimer.Create(() => _fired.Add("forgotten"), 1f);
        var firstHolder = FunctionTimer.Holder;
        Assert.Equal(level, firstHolder!.Scene);

        // Unloading takes the holder and its waiting timer along. The next Create must notice the
        // dead holder and build another, with a count of 1 rather than 2.
        Scenes.Unload(level);
        FunctionTimer.Create(() => _fired.Add("new"), 1f);

        Assert.NotSame(firstHolder, FunctionTimer.Holder);
        Assert.True(FunctionTimer.Holder.IsAlive());
        Assert.Equal(FunctionTimer.HolderName, FunctionTimer.Holder!.Name);
        Assert.Equal(1, FunctionTimer.TimerCount);
        _host.Advance(2000);
        Assert.Equal(["new"], _fired);
    }

    [Fact]
    public void ThrowingActionStillRunsOnlyOnce()
    {
        var runs = 0;
        FunctionTimer.Create(() =>
        {
            // Counted before the throw. Three frames pass, so a timer that stayed registered after
            // its action failed would raise this to 3.
            runs++;
            throw new InvalidOperationException("boom");
        }, 0f);

        _host.StepFrames(3);

        Assert.Equal(1, runs);
    }

    [Fact]
    public void UpdaterRunsEveryFrameUntilItsFunctionReturnsTrue()
    {
        var calls = 0;
        // Returns true on the third call, which ends the updater; the seven frames left do not
        // call it.
        FunctionUpdater.Create(() => ++calls == 3);

        _host.StepFrames(10);

        Assert.Equal(3, calls);
        Assert.Equal(0, FunctionUpdater.UpdaterCount);
    }

    [Fact]
    public void PausedUpdaterSkipsFramesUntilResumed()
    {
        var calls = 0;
        var updater = FunctionUpdater.Create(() =>
        {
            calls++;
            return false;
        }, "poll");

        _host.StepFrames(2);
        updater.Pause();
        _host.StepFrames(3);
        updater.Resume();
        _host.StepFrame();

        // Two frames before the pause, none of the three during it, and one after resuming.
        Assert.Equal(3, calls);
    }

    [Fact]
    public void NextFrameActionRunsOnceAtTheNextUpdate()
    {
        UtilsClass.TriggerActionNextFrame(() => _fired.Add("later"));
        Assert.Empty(_fired);

        _host.StepFrames(4);

        Assert.Equal(["later"], _fired);
    }
}
