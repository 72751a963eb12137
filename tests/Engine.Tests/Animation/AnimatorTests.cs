/*
 * Drives animation clips, controllers and animators on a headless host and checks the state, pose
 * and events that result. Apart from the first test, which samples a clip directly, and the last,
 * which loads its controller and clips from JSON, the tests build a controller in code and give it
 * to an Animator on a new object. They then alternate between setting parameters and advancing the
 * host clock. Transitions are taken while frames run, so a parameter has to be followed by a step
 * before the state is read. Expected numbers follow from clip length, speed and the milliseconds
 * advanced.
 */
using System.Numerics;
using Flaglings.Engine.Animation;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Tests.Content;

namespace Flaglings.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every case gets its own
    /// host, and Dispose releases it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The clip is one second long, so time 0.5 gives the halfway values. Without looping, 1.5 is
    /// held at the end and -0.25 at the start. With looping, 1.25 wraps to 0.25, which gives x =
    /// 0.5, rotation 22.5, scale 1.5 and alpha 0.75.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 1f, 45f, 2f, 0.5f)]
    [InlineData(false, 1.5f, 2f, 90f, 3f, 0f)]
    [InlineData(false, -0.25f, 0f, 0f, 1f, 1f)]
    [InlineData(true, 1.25f, 0.5f, 22.5f, 1.5f, 0.75f)]
    public void AClipPosesTransformsAndSpriteAlphaAtItsTime(bool loop, float time, float x, float rotation, float scaleY, float alpha)
    {
        var root = new GameObject("Unit");
        var arm = new GameObject("Arm", root.Transform);
        var sprite = arm.AddComponent<SpriteRenderer>();
        // An empty path targets the sampled object itself, while "Arm" names a child below it.
        var clip = new AnimationClip { length = 1f, loop = loop }
            .AddCurve("", AnimatedProperty.PositionX, KeyframeCurve.Linear(0, 0, 1, 2))
            .AddCurve("", AnimatedProperty.ScaleY, KeyframeCurve.Linear(0, 1, 1, 3))
            .AddCurve("Arm", AnimatedProperty.RotationZ, KeyframeCurve.Linear(0, 0, 1, 90))
            .AddCurve("Arm", AnimatedProperty.ColorAlpha, KeyframeCurve.Linear(0, 1, 1, 0));
        // The start position differs from the curve's values, so the test can tell that X is
        // overwritten while Y and Z, which have no curve, keep 8 and 9.
        root.Transform.LocalPosition = new Vector3(7, 8, 9);

        clip.SampleAnimation(root, time);

        Assert.Equal(new Vector3(x, 8, 9), root.Transform.LocalPosition);
        Assert.Equal(scaleY, root.Transform.LocalScale.Y, 4);
        Assert.Equal(1f, root.Transform.LocalScale.X);
        Assert.Equal(rotation, arm.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(alpha, sprite.Color.a, 4);
    }

    [Fact]
    public void ATriggerFiresItsTransitionOnceAndTheStateReturnsAtItsExitTime()
    {
        var controller = new AnimatorController()
            .AddState("Idle", Clip(1f, loop: true))
            .AddState("Attack", Clip(0.5f, loop: false), speed: 2f)
            .AddTrigger("Attack");
        // Trigger and state share the name "Attack" but are looked up separately: If takes the
        // parameter, and the argument before it is the target state.
        controller.AddTransition(AnimatorTransition.AnyState, "Attack", AnimatorController.If("Attack"));
        controller.AddTransition("Attack", "Idle").hasExitTime = true;
        var animator = Animator(controller);

        _host.Advance(100);
        Assert.True(animator.GetCurrentStateInfo().IsName("Idle"));

        animator.SetTrigger("Attack");
        _host.StepFrame();
        var attack = animator.GetCurrentStateInfo();
        Assert.Equal("Attack", attack.Name);
        // A state's length is the clip's length divided by the state's speed: 0.5 / 2 = 0.25
        // seconds.
        Assert.Equal(0.25f, attack.Length, 4);
        Assert.Equal(0.25f, animator.GetStateLength("Attack"), 4);
        // Taking the transition consumes the trigger, so it reads false again and cannot fire a
        // second time.
        Assert.False(animator.GetBool("Attack"));

        // At speed 2 the half-second clip is over after a quarter of a second.
        _host.Advance(230);
        Assert.Equal("Attack", animator.GetCurrentStateInfo().Name);
        // This passes 270 ms, beyond the 250 ms the state lasts. The way back has no condition, so
        // the exit time alone ends the attack.
        _host.Advance(40);
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void ABoolHoldsItsStateUntilItChanges()
    {
        var controller = new AnimatorController()
            .AddState("Idle", Clip(1f, loop: true))
            .AddState("Walk", Clip(1f, loop: true))
            .AddBool("Moving");
        controller.AddTransition("Idle", "Walk", AnimatorController.If("Moving"));
        controller.AddTransition("Walk", "Idle", AnimatorController.If("Moving", false));
        var animator = Animator(controller);

        animator.SetBool("Moving", true);
        // Thirty frames rather than one show that a bool, unlike a trigger, is not used up by the
        // transition and that Walk does not fall back while it stays true.
        _host.StepFrames(30);
        Assert.Equal("Walk", animator.GetCurrentStateInfo().Name);
        Assert.True(animator.GetBool("Moving"));

        animator.SetBool("Moving", false);
        _host.StepFrame();
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
    }

    /// <summary>
    /// In a looping state an exit time below 1 comes round once per loop: with Go set at 800 ms the
    /// mark at 750 has passed, so the switch waits until 1750. A state that does not loop has no
    /// later mark, so it leaves at once. An exit time of 1.5 counts whole loops and means one and a
    /// half passes through the clip.
    /// </summary>
    [Theory]
    [InlineData(true, 0.75f, true, 0, 750)]
    [InlineData(true, 0.75f, true, 800, 1750)]
    [InlineData(false, 0.75f, true, 800, 800)]
    [InlineData(true, 1.5f, false, 0, 1500)]
    public void AnExitTimeWaitsForTheStatesNormalisedTime(bool loop, float exitTime, bool withCondition, int goAtMs, int switchAtMs)
    {
        var controller = new AnimatorController()
            .AddState("Idle", Clip(1f, loop))
            .AddState("Next", Clip(1f, loop: true))
            .AddBool("Go");
        // The unconditional variant ignores Go, although the test still sets it below.
        var transition = withCondition ? controller.AddTransition("Idle", "Next", AnimatorController.If("Go")) : controller.AddTransition("Idle", "Next");
        transition.hasExitTime = true;
        transition.exitTime = exitTime;
        var animator = Animator(controller);

        _host.Advance(goAtMs);
        animator.SetBool("Go", true);
        // Stops 10 ms short of the expected switch, then steps 20 ms across it: for 1750 that is
        // 1740 and 1760. When the switch is due at once the difference is negative, so Max turns
        // it into no advance, and the state must still be Idle because no time has run.
        _host.Advance(Math.Max(0, switchAtMs - goAtMs - 10));
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
        _host.Advance(20);
        Assert.Equal("Next", animator.GetCurrentStateInfo().Name);
    }

    [Theory]
    [InlineData(false, 0.6f)]
    [InlineData(true, 0.1f)]
    public void AnyStateTransitionsComeFirstAndRestartTheirOwnStateOnlyWhenAllowed(bool toSelf, float normalizedAfter)
    {
        var controller = new AnimatorController()
            .AddState("Idle", Clip(1f, loop: true))
            .AddState("Hit", Clip(1f, loop: true))
            .AddState("Dodge", Clip(1f, loop: true))
            .AddTrigger("Hit");
        // Both transitions wait for the same trigger. This one is added first and would lead to
        // Dodge, so reaching Hit proves that any-state transitions are tried before the state's
        // own.
        controller.AddTransition("Idle", "Dodge", AnimatorController.If("Hit"));
        controller.AddTransition(AnimatorTransition.AnyState, "Hit", AnimatorController.If("Hit")).canTransitionToSelf = toSelf;
        var animator = Animator(controller);

        animator.SetTrigger("Hit");
        _host.StepFrame();
        Assert.Equal("Hit", animator.GetCurrentStateInfo().Name);

        // Hit has played for about half its length when the trigger is set again. If it may
        // restart, 100 ms later it stands at 0.1; otherwise it plays on to 0.6.
        _host.Advance(500);
        animator.SetTrigger("Hit");
        _host.Advance(100);

        Assert.Equal("Hit", animator.GetCurrentStateInfo().Name);
        Assert.Equal(normalizedAfter, animator.GetCurrentStateInfo().NormalizedTime, 1);
        // A transition that cannot fire leaves its trigger set.
        Assert.Equal(!toSelf, animator.GetBool("Hit"));
    }

    [Fact]
    public void ACrossFadeBlendsTheTwoStatesOverItsDuration()
    {
        // The states hold X at 0 and at 10, so the position shows the blend weight directly.
        var controller = new AnimatorController()
            .AddState("Idle", new AnimationClip { length = 1f, loop = true }.AddCurve("", AnimatedProperty.PositionX, KeyframeCurve.Constant(0, 1, 0)))
            .AddState("Run", new AnimationClip { length = 1f, loop = true }.AddCurve("", AnimatedProperty.PositionX, KeyframeCurve.Constant(0, 1, 10)))
            .AddTrigger("Run");
        controller.AddTransition("Idle", "Run", AnimatorController.If("Run")).duration = 0.5f;
        var animator = Animator(controller);
        _host.StepFrame();

        animator.SetTrigger("Run");
        _host.StepFrame();
        _host.Advance(250);

        // While the blend runs, the state being left remains the current one and the target is
        // reported as the next.
        Assert.True(animator.IsInTransition());
        Assert.Equal(("Idle", "Run"), (animator.GetCurrentStateInfo().Name, animator.GetNextStateInfo().Name));
        // Half of the 0.5 second blend gives 0 * 0.5 + 10 * 0.5 = 5. Comparing at zero decimals
        // leaves room for an offset of a frame.
        Assert.Equal(5f, animator.Transform.LocalPosition.X, 0);

        _host.Advance(300);
        Assert.False(animator.IsInTransition());
        Assert.Equal("Run", animator.GetCurrentStateInfo().Name);
        Assert.Equal(10f, animator.Transform.LocalPosition.X);
    }

    /// <summary>
    /// In 2.6 seconds a looping one-second clip passes 0, 1 and 2 for "start" and 0.5, 1.5 and 2.5
    /// for "impact", three of each. The 2.6 second frame crosses all of them in one step and must
    /// not drop any.
    /// </summary>
    [Theory]
    [InlineData(true, 1f / 60f, 3, 3)]
    [InlineData(true, 2.6f, 3, 3)]
    [InlineData(false, 1f / 60f, 1, 1)]
    public void EventsReachTheListenersOnceAtTheirTimeEveryLoop(bool loop, float frameSeconds, int starts, int impacts)
    {
        var clip = Clip(1f, loop).AddEvent(0.5f, "impact", "sword").AddEvent(0f, "start");
        var animator = Animator(new AnimatorController().AddState("Attack", clip));
        // The recorder is attached after the controller is assigned yet must still receive "start"
        // at time 0, so that event has to be raised by the first frame and not by the assignment.
        var listener = animator.GameObject.AddComponent<EventRecorder>();
        var handled = new List<string>();
        animator.EventFired += e => handled.Add(e.Name);

        _host.Advance(2600, frameSeconds);

        Assert.Equal(starts, listener.Events.Count(e => e.Name == "start"));
        Assert.Equal(impacts, listener.Events.Count(e => e.Name == "impact"));
        // Components on the object and subscribers to EventFired must see the same events in the
        // same order.
        Assert.Equal(listener.Events.Select(e => e.Name), handled);
        var impact = listener.Events.First(e => e.Name == "impact");
        Assert.Equal(("sword", "Attack", 0.5f), (impact.Parameter, impact.StateName, impact.Time));
        // With one huge frame the event arrives at that frame's clock time, far from 0.5, so
        // arrival time is compared for short frames alone. The event's own Time is the clip time
        // in either case.
        if (frameSeconds < 0.1f) Assert.Equal(0.5f, listener.TimesSeen[listener.Events.IndexOf(impact)], 1);
    }

    /// <summary>
    /// Half a second on a one-second clip gives 0.5 at normal speed and 1 at speed 2, so the
    /// normalised time of a looping state is not wrapped. A time scale of 0 freezes the animator
    /// unless it uses unscaled time.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 1f, 0.5f)]
    [InlineData(false, 0f, 1f, 0f)]
    [InlineData(true, 0f, 1f, 0.5f)]
    [InlineData(false, 1f, 2f, 1f)]
    public void AnimatorsRunOnScaledTimeUnlessToldOtherwise(bool unscaled, float timeScale, float speed, float normalized)
    {
        var animator = Animator(new AnimatorController().AddState("Idle", Clip(1f, loop: true)));
        animator.useUnscaledTime = unscaled;
        animator.Speed = speed;
        Time.TimeScale = timeScale;

        _host.Advance(500);

        Assert.Equal(normalized, animator.GetCurrentStateInfo().NormalizedTime, 2);
    }

    [Fact]
    public void UnknownStatesAndParametersAreReportedAndChangeNothing()
    {
        var animator = Animator(new AnimatorController().AddState("Idle", Clip(1f, loop: true)).AddBool("Moving"));
        // Attached before the two calls, since their warnings are what it has to capture.
        using var log = CapturingLogSink.Attach();

        animator.Play("Fly");
        animator.SetTrigger("Jump");

        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
        Assert.True(log.Contains("has no state named 'Fly'", LogLevel.Warning));
        Assert.True(log.Contains("has no parameter named 'Jump'", LogLevel.Warning));
    }

    [Fact]
    public void ControllersAndClipsLoadAsDataAssetsAndAnAttackReachesItsImpact()
    {
        using var content = new ContentFolder();
        content.Write("Units/Anim/Idle.json", """{"$type": "AnimationClip", "length": 1, "loop": true}""")
            .Write("Units/Anim/Attack.json", """
                {"$type": "AnimationClip", "length": 0.4,
                 "curves": [{"path": "Body", "property": "position.x", "curve": {"keys": [
                   {"time": 0, "value": 0}, {"time": 0.2, "value": 0.5}, {"time": 0.4, "value": 0}]}}],
                 "events": [{"time": 0.2, "name": "impact"}]}
                """)
            .Write("Units/Anim/Musketeer.json", """
                {"$type": "AnimatorController", "defaultState": "Idle",
                 "parameters": [{"name": "_Attack", "type": "trigger"}, {"name": "_Moving", "type": "bool", "defaultBool": true}],
                 "states": [{"name": "Idle", "clip": "Units/Anim/Idle"}, {"name": "Attack", "clip": "Units/Anim/Attack"}],
                 "transitions": [
                   {"from": "*", "to": "Attack", "conditions": [{"parameter": "_Attack"}]},
                   {"from": "Attack", "to": "Idle", "hasExitTime": true, "exitTime": 1, "duration": 0.1}]}
                """);

        var controller = content.Store.Load<AnimatorController>("Units/Anim/Musketeer")!;
        // The controller's clip reference must resolve to the very instance the store returns for
        // that path, not to a second copy.
        Assert.Same(content.Store.Load<AnimationClip>("Units/Anim/Attack"), controller.FindState("Attack")!.clip);

        var unit = new GameObject("Unit");
        var body = new GameObject("Body", unit.Transform);
        var listener = unit.AddComponent<EventRecorder>();
        var animator = unit.AddComponent<Animator>();
        animator.Controller = controller;
        // No code has set this parameter, so the value comes from defaultBool in the JSON.
        Assert.True(animator.GetBool("_Moving"));

        animator.SetTrigger("_Attack");
        _host.Advance(100);
        Assert.Empty(listener.Events);
        // About 220 ms into the attack the event at 200 ms has fired once. With flat tangents the
        // Body curve has just passed its peak of 0.5 and gives about 0.486, above the 0.45 checked
        // below.
        _host.Advance(120);
        Assert.Equal("impact", Assert.Single(listener.Events).Name);
        Assert.True(body.Transform.LocalPosition.X > 0.45f);
        // Covers the rest of the 0.4 second clip and the 0.1 second blend back to Idle.
        _host.Advance(500);
        Assert.Equal("Idle", animator.GetCurrentStateInfo().Name);
    }

    /// <summary>
    /// Has no curves, for tests where just timing and state matter.
    /// </summary>
    private static AnimationClip Clip(float length, bool loop) => new() { length = length, loop = loop, Name = "Clip" };

    private static Animator Animator(AnimatorController controller)
    {
        var animator = new GameObject("Animated").AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// Both lists grow together, so the same index gives an event and the clock time at which it
    /// arrived.
    /// </summary>
    private sealed class EventRecorder : Component, IAnimationEventListener
    {
        public List<AnimationEvent> Events { get; } = [];
        public List<float> TimesSeen { get; } = [];

        public void OnAnimationEvent(AnimationEvent animationEvent)
        {
            Events.Add(animationEvent);
            TimesSeen.Add(Time.Elapsed);
        }
    }
}
