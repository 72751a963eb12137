/*
 * Tests actions scheduled on UI elements: when they first run, how they repeat, pause and end, and
 * that they depend on the element being in a panel. A headless host advances time in frames, and
 * the actions record a count or the panel's clock, which is compared afterwards. Since actions run
 * on frame ticks, expected times are those of the tick that reaches the due time.
 */
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;

namespace Flaglings.Engine.Tests.UI;

public sealed class SchedulerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly UIDocument _document;

    public SchedulerTests()
    {
        _document = new GameObject("ui").AddComponent<UIDocument>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The panel's clock in milliseconds. Read inside an action, it gives the moment of that run.
    /// </summary>
    private double Now => _document.Panel.TimeMs;

    [Fact]
    public void Execute_runs_once_at_the_next_tick_after_a_layout()
    {
        var element = new Element();
        element.Style.Height = 40;
        _document.Root.Add(element);
        var seen = new List<float>();

        element.Schedule.Execute(() => seen.Add(element.Layout.Height));
        Assert.Empty(seen);
        _host.StepFrames(3);

        // A height of 40 rather than 0 shows that layout ran before the action, and a single entry
        // after three frames shows that it did not repeat.
        Assert.Equal([40f], seen);
    }

    [Fact]
    public void Every_runs_on_the_interval_of_unscaled_time()
    {
        var element = new Element();
        _document.Root.Add(element);
        var runs = new List<double>();
        // Stops scaled game time, so runs can only come from a clock that ignores the scale.
        Time.TimeScale = 0;

        element.Schedule.Execute(() => runs.Add(Math.Round(Now))).Every(100);
        _host.Advance(1000);

        // The first run is at the first tick (one frame in), then every 100 ms of the panel's clock.
        Assert.Equal([17, 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000], runs);
    }

    [Fact]
    public void Pause_holds_the_item_and_resume_arms_it_again_from_then()
    {
        var element = new Element();
        _document.Root.Add(element);
        var runs = new List<double>();
        var item = element.Schedule.Execute(() => runs.Add(Math.Round(Now))).StartingIn(50).Every(100);

        _host.Advance(200);
        item.Pause();
        Assert.False(item.IsActive);
        _host.Advance(300);
        item.Resume();
        _host.Advance(200);
        item.Stop();
        _host.Advance(300);
        item.Resume();
        _host.Advance(100);

        // Runs at 50 and 150, then pauses at 200. Resuming at 500 applies the starting delay of 50
        // again, giving 550 and 650. After Stop at 700 the last Resume has no effect.
        Assert.Equal([50, 150, 550, 650], runs);
        Assert.True(item.IsStopped);
    }

    [Fact]
    public void Items_run_only_while_their_element_is_in_a_panel()
    {
        var element = new Element();
        var runs = 0;
        // Scheduled while the element has no panel: the item must wait, not be lost or run.
        element.Schedule.Execute(() => runs++).Every(100);

        _host.Advance(300);
        Assert.Equal(0, runs);

        _document.Root.Add(element);
        _host.Advance(250);
        // The first tick after adding, then two more at the interval, fit into 250 ms.
        Assert.Equal(3, runs);

        element.RemoveFromHierarchy();
        _host.Advance(300);
        Assert.Equal(3, runs);

        _document.Root.Add(element);
        _host.StepFrame();
        // Coming back to the panel makes the item run at the very next tick.
        Assert.Equal(4, runs);
        GameObject.Destroy(_document.GameObject);
        _host.Advance(300);
        Assert.Null(element.Panel);
        Assert.Equal(4, runs);
    }

    [Fact]
    public void Until_and_duration_end_an_item_and_a_failing_action_is_logged()
    {
        var element = new Element { Name = "ticker" };
        _document.Root.Add(element);
        var count = 0;
        // The condition is met right after the third run, so the count stays at 3 for the rest of
        // the second.
        element.Schedule.Execute(() => count++).Every(10).Until(() => count == 3);
        var timed = 0;
        // Runs at the first tick, near 100 and near 200; the next, at 300, would fall past the
        // 250.
        element.Schedule.Execute(() => timed++).Every(100).ForDuration(250);
        // The exception must not escape Advance or stop the two items above, and the log names the
        // element it came from.
        element.Schedule.Execute(() => throw new InvalidOperationException("boom"));

        _host.Advance(1000);

        Assert.Equal(3, count);
        Assert.Equal(3, timed);
        Assert.True(_log.Contains("[UIScheduler] A scheduled action failed on 'ticker'", LogLevel.Error));
    }
}
