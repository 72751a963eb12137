/*
 * Checks the order of phases within a frame and the arithmetic of scaled, unscaled and fixed time.
 * For the order, Probe's lifecycle methods and the host's hooks append words to the static Trace,
 * which is compared after single frames of one fixed step each. For the time, FixedCounter counts
 * fixed steps, or the clock is read directly after frames of known length.
 */
using Flaglings.Engine.Hosting;

namespace Flaglings.Engine.Tests.Core;

public sealed class FrameOrderTests : IDisposable
{
    private static readonly List<string> Trace = [];
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit makes a new instance for each test, but the static list lives on, so it is emptied
    /// here.
    /// </summary>
    public FrameOrderTests() => Trace.Clear();

    public void Dispose() => _host.Dispose();

    private sealed class Probe : Component
    {
        public bool DestroySelfInUpdate;

        protected override void Awake() => Trace.Add("awake");
        protected override void OnEnable() => Trace.Add("enable");
        protected override void Start() => Trace.Add("start");

        protected override void Update()
        {
            Trace.Add("update");
            if (DestroySelfInUpdate) GameObject.Destroy(GameObject);
        }

        protected override void FixedUpdate() => Trace.Add("fixed");
        protected override void LateUpdate() => Trace.Add("late");
        protected override void OnDisable() => Trace.Add("disable");
        protected override void OnDestroy() => Trace.Add("destroy");
    }

    [Fact]
    public void A_frame_runs_its_phases_in_the_documented_order()
    {
        _host.Input = () => Trace.Add("input");
        _host.Draw = () => Trace.Add("draw");
        _host.Loop.AddFrameCallback(() => Trace.Add("callback"));

        // These four are registered in the reverse of the order expected below, so the trace
        // reflects the loop's phases and not the order of registration. ExecuteSynchronously
        // records each word at the moment its wait completes.
        Async.WaitUntil(() => true).ContinueWith(_ => Trace.Add("condition"), TaskContinuationOptions.ExecuteSynchronously);
        Async.Delay(0).ContinueWith(_ => Trace.Add("delay"), TaskContinuationOptions.ExecuteSynchronously);
        Async.NextFrame().ContinueWith(_ => Trace.Add("next frame"), TaskContinuationOptions.ExecuteSynchronously);
        SynchronizationContext.Current!.Post(_ => Trace.Add("posted"), null);

        var probe = new GameObject("probe").AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent, while Start is held back until the first
        // frame.
        Assert.Equal(["awake", "enable"], Trace);
        Trace.Clear();

        // A frame of exactly one fixed step.
        _host.StepFrame(0.02f);
        Assert.Equal(
            ["input", "callback", "posted", "next frame", "delay", "condition", "start", "update", "fixed", "late", "draw"],
            Trace);

        Trace.Clear();
        probe.DestroySelfInUpdate = true;
        _host.StepFrame(0.02f);
        // The waits were used up in the first frame and Start does not repeat, but the frame
        // callback stays. Destroying in Update runs disable and destroy in the same frame, before
        // drawing, and skips the fixed and late updates.
        Assert.Equal(["input", "callback", "update", "disable", "destroy", "draw"], Trace);
        Assert.False(probe.IsAlive());
    }

    [Theory]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.01f, 4, 2)]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(1f, 1, 16)] // a long frame catches up at most a third of a second
    public void Fixed_steps_follow_scaled_time(float frameSeconds, int frames, int expectedSteps)
    {
        var counter = new GameObject("counter").AddComponent<FixedCounter>();
        _host.StepFrames(frames, frameSeconds);
        // With a step of 0.02 s, four frames of 0.01 s give 0.04 / 0.02 = 2 steps. The one-second
        // frame is cut to a third of a second, and 0.333 / 0.02 = 16.7 leaves 16 whole steps.
        Assert.Equal(expectedSteps, counter.Steps);
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_time_and_fixed_steps_but_not_unscaled_time()
    {
        var counter = new GameObject("counter").AddComponent<FixedCounter>();
        Time.TimeScale = 0;
        _host.StepFrames(10, 0.1f);

        Assert.Equal(0, counter.Steps);
        Assert.Equal(0f, Time.Elapsed);
        // Ten frames of 0.1 s add up to 1 s with float rounding, hence the tolerance.
        Assert.Equal(1f, Time.UnscaledElapsed, 4);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(10, Time.FrameCount);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;

        protected override void FixedUpdate()
        {
            // Inside a fixed step DeltaTime reads as the step length, whatever the frame's own
            // delta is.
            Assert.Equal(Time.FixedDeltaTime, Time.DeltaTime);
            Steps++;
        }
    }

    [Fact]
    public void A_fixed_frame_delta_replaces_what_the_host_measured_until_it_is_cleared()
    {
        _host.Loop.Clock.TimeScale = 2f;
        _host.Loop.FixedFrameDelta = 0.1;
        _host.StepFrame(0.5f);
        // The 0.5 s passed in is ignored: the unscaled delta is the fixed 0.1, and the scale of 2
        // makes it 0.2.
        Assert.Equal((0.1f, 0.2f), (_host.Loop.Clock.UnscaledDeltaTime, _host.Loop.Clock.DeltaTime));
        // The fixed steps follow the scaled 0.2 s of that frame, not the host's 0.5 s.
        Assert.Equal(0.2, _host.Loop.Clock.FixedElapsed, 6);

        _host.Loop.FixedFrameDelta = null;
        _host.StepFrame(0.25f);
        // The measured delta counts again, and the scale of 2 does not touch the unscaled value.
        Assert.Equal(0.25f, _host.Loop.Clock.UnscaledDeltaTime);
    }
}
