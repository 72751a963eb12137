using System.Numerics;
using System.Runtime.CompilerServices;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Tweens;

/// <summary>How a tween with several loops plays each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Every loop plays from the start to the end.</summary>
    Restart,

    /// <summary>Loops alternate: start to end, then end back to start.</summary>
    Yoyo,

    /// <summary>Each loop goes on from where the last ended by the same change (sequences play these as Restart).</summary>
    Incremental,
}

/// <summary>Which clock advances a tween.</summary>
public enum TweenTimeMode
{
    /// <summary>The frame's scaled time: stops while the time scale is 0.</summary>
    Scaled,

    /// <summary>The frame's unscaled time: runs on whatever the time scale.</summary>
    Unscaled,

    /// <summary>Fixed steps of 0.02 scaled seconds, in the fixed-step phase.</summary>
    FixedStep,
}

/// <summary>
/// A change over time: a value tween (<see cref="Tweener{T}"/>), a punch, shake or jump, or a <see cref="Sequence"/>
/// of them. Made by the static factories here and the transform helpers (<see cref="TransformTweens"/>), configured
/// with the fluent settings of <see cref="TweenSettings"/>, and played by the loop's <see cref="TweenManager"/>.
/// <para>
/// <b>Timeline.</b> A tween waits its delay once, then plays its loops. Start values are read when the delay is
/// over, in the tween's first update past it; the on-start callback runs then. Each update sets the value, then
/// runs on-update; each finished loop runs on-step-complete, and the end of the last loop completes the tween:
/// on-complete, then on-kill. A tween made during a frame first updates in the next frame, so a tween of
/// duration 0 completes in the frame after it was made.
/// </para>
/// <para>
/// <b>Ending.</b> A completed or killed tween is over for good; its object is not reused, so a kept handle never
/// controls another tween. <see cref="Kill"/> stops it where it is (on-kill only); <see cref="Complete"/> jumps to
/// where it would end and runs on-complete and on-kill. A tween whose target (<see cref="TweenSettings.SetTarget"/>)
/// is a destroyed object is killed without touching it. Tweens inside a sequence are controlled through the
/// sequence.
/// </para>
/// <para>
/// A getter, setter or callback that throws is logged with "[Tween]"; a failing getter or setter also kills the
/// tween, a failing callback does not.
/// </para>
/// </summary>
public abstract class Tween
{
    // Beyond this many loop ends in one update, those in between are skipped, values and step callbacks alike.
    private const int MaxLoopEndsPerUpdate = 64;

    internal float DelaySeconds;
    internal int LoopCount = 1;
    internal LoopType LoopKind;
    internal Ease EaseKind;
    internal TweenTimeMode Mode;
    internal bool RelativeFlag;
    internal bool ReversedFlag;
    internal object? TargetObject;
    internal Sequence? Parent;
    internal bool Activated;
    internal bool Paused;
    internal bool Ended;
    internal bool Completed;

    internal Action? StartCallback;
    internal Action? UpdateCallback;
    internal Action? StepCompleteCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;

    private bool _initialised;
    private bool _startFired;
    private bool _atEnd;
    private bool _reachedEndOnce;
    private double _position;
    private int _loop = -1;
    private TaskCompletionSource? _completion;

    private protected Tween(Ease ease)
    {
        EaseKind = ease;
    }

    /// <summary>The length of one loop in seconds.</summary>
    public abstract float Duration { get; }

    public float Delay => DelaySeconds;

    /// <summary>How many times the tween plays; -1 for without end.</summary>
    public int Loops => LoopCount;

    public LoopType LoopType => LoopKind;
    public Ease Ease => EaseKind;
    public TweenTimeMode TimeMode => Mode;
    public bool IsRelative => RelativeFlag;
    public bool IsReversed => ReversedFlag;
    public object? Target => TargetObject;

    /// <summary>The delay plus every loop; infinity for endless loops.</summary>
    public float FullDuration => (float)Span;

    /// <summary>Seconds played, the delay included.</summary>
    public float Elapsed => (float)_position;

    /// <summary>The loops played to their end so far.</summary>
    public int CompletedLoops => Completed || _atEnd ? EffectiveLoops : Math.Max(0, _loop);

    /// <summary>False once the tween has completed or was killed.</summary>
    public bool IsActive => !Ended;

    public bool IsComplete => Completed;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => !Ended && !Paused;

    /// <summary>Whether the delay is over and the start values were read.</summary>
    public bool HasStarted => _initialised;

    internal bool IsNested => Parent is not null;

    internal double Position => _position;

    internal int EffectiveLoops => LoopCount < 0 && Duration <= 0 ? 1 : LoopCount == 0 ? 1 : LoopCount;

    internal double Span => EffectiveLoops < 0 ? double.PositiveInfinity : DelaySeconds + (double)Duration * EffectiveLoops;

    internal bool TargetAlive => TargetObject switch
    {
        null => true,
        GameObject obj => !obj.IsDestroyed,
        Component component => !component.IsDestroyed,
        Transform transform => !transform.GameObject.IsDestroyed,
        ITweenTarget custom => custom.IsTweenTargetAlive,
        _ => true,
    };

    // True once this tween or a sequence holding it has ended: work in progress stops there.
    private protected bool Halted
    {
        get
        {
            for (var t = this; t is not null; t = t.Parent)
                if (t.Ended) return true;
            return false;
        }
    }

    // ---- The tweens of the current loop -------------------------------------------------------------------------

    /// <summary>The ease of value tweens, transform helpers and jumps made without <see cref="TweenSettings.SetEase{T}"/>.</summary>
    // Per engine context (each host its own), made on first use.
    private static readonly ContextLocal<Ease> DefaultEaseLocal = new(() => Ease.OutQuad);

    public static Ease DefaultEase
    {
        get => DefaultEaseLocal.Value;
        set => DefaultEaseLocal.Value = value;
    }

    /// <summary>Top-level tweens of the current loop that have neither completed nor been killed.</summary>
    public static int ActiveCount => TweenManager.Existing?.ActiveCount ?? 0;

    /// <summary>Kills every tween of the current loop; with <paramref name="complete"/>, completes each first. Returns how many.</summary>
    public static int KillAll(bool complete = false) => TweenManager.Existing?.KillAll(complete) ?? 0;

    /// <summary>Kills the tweens whose target is <paramref name="target"/> (that very object, not its parts); returns how many.</summary>
    public static int KillAll(object target, bool complete = false) => TweenManager.Existing?.Kill(target, complete) ?? 0;

    /// <summary>Whether a tween of <paramref name="target"/> is active (playing, paused or waiting to start).</summary>
    public static bool IsTweening(object target) => TweenManager.Existing?.IsTweening(target) ?? false;

    // ---- Factories ----------------------------------------------------------------------------------------------

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new Tweener<float>(getter, setter, endValue, duration, FloatMath.Instance));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Register(new Tweener<Vector2>(getter, setter, endValue, duration, Vector2Math.Instance));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Register(new Tweener<Vector3>(getter, setter, endValue, duration, Vector3Math.Instance));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Register(new Tweener<Color>(getter, setter, endValue, duration, ColorMath.Instance));

    /// <summary>A new empty sequence, playing on the current loop.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds.</summary>
    public static Sequence DelayedCall(float delay, Action callback) => new Sequence().AppendInterval(delay).AppendCallback(callback);

    /// <summary>
    /// Knocks the value toward <c>start + punch</c> and lets it swing back and forth around the start, dying away to
    /// rest exactly on the start. <paramref name="vibrato"/> is swings per second (at least one in all);
    /// <paramref name="elasticity"/>, 0 to 1, is how far the swings pass the start on the far side.
    /// </summary>
    public static Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Register(new PunchTween(getter, setter, punch, duration, vibrato, elasticity));

    /// <summary>
    /// Jitters the value around its start by up to <paramref name="strength"/> on each axis and ends on the start.
    /// <paramref name="vibrato"/> is moves per second; each move turns from the last by 180 degrees give or take up to
    /// <paramref name="randomness"/> degrees; with <paramref name="fadeOut"/> the moves shrink toward the end. The
    /// moves are drawn from <see cref="GameRandom"/> when the shake starts.
    /// </summary>
    public static Tween Shake(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Register(new ShakeTween(getter, setter, strength, duration, vibrato, randomness, fadeOut));

    /// <summary>Moves the value to <paramref name="endValue"/> in <paramref name="jumpCount"/> hops that rise <paramref name="jumpPower"/> above the straight path (on y).</summary>
    public static Tween Jump(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float jumpPower, int jumpCount, float duration) =>
        Register(new JumpTween(getter, setter, endValue, jumpPower, jumpCount, duration));

    private protected static T Register<T>(T tween) where T : Tween
    {
        TweenManager.ForCurrentLoop().Add(tween);
        return tween;
    }

    // ---- Control ------------------------------------------------------------------------------------------------

    public void Play()
    {
        if (WarnIfNested(nameof(Play))) return;
        Paused = false;
    }

    public void Pause()
    {
        if (WarnIfNested(nameof(Pause))) return;
        Paused = true;
    }

    public void TogglePause()
    {
        if (WarnIfNested(nameof(TogglePause))) return;
        Paused = !Paused;
    }

    /// <summary>Ends the tween; with <paramref name="complete"/>, as <see cref="Complete"/> does, otherwise where it is.</summary>
    public void Kill(bool complete = false)
    {
        if (WarnIfNested(nameof(Kill)) || Ended) return;
        if (complete) Complete();
        else Finish(completed: false);
    }

    /// <summary>
    /// Jumps to where the tween would end (for endless loops: the end of the current loop) and completes it. The
    /// callbacks of a sequence's steps passed on the way are skipped; on-complete and on-kill run.
    /// </summary>
    public void Complete()
    {
        if (WarnIfNested(nameof(Complete)) || Ended) return;
        if (!TargetAlive)
        {
            Finish(completed: false);
            return;
        }

        try
        {
            if (LoopCount < 0) LoopCount = Math.Max(0, _loop) + 1;
            Goto(Span, silent: true);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"[Tween] Completing {Describe()} failed");
            Finish(completed: false);
            return;
        }

        Finish(completed: true);
    }

    /// <summary>
    /// A task that completes on the main thread when the tween completes, and is cancelled when it is killed without
    /// completing. <see cref="AwaitCompletion"/> is the same task; a tween can also be awaited directly.
    /// </summary>
    public Task ToTask()
    {
        if (Completed || _reachedEndOnce) return Task.CompletedTask;
        if (Ended) return Task.FromCanceled(new CancellationToken(canceled: true));
        _completion ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return _completion.Task;
    }

    public Task AwaitCompletion() => ToTask();

    public TaskAwaiter GetAwaiter() => ToTask().GetAwaiter();

    // ---- Playing ------------------------------------------------------------------------------------------------

    /// <summary>Moves a top-level tween on by <paramref name="seconds"/> of its clock.</summary>
    internal void Advance(double seconds)
    {
        if (Ended || Paused) return;
        if (seconds <= 0 && _initialised) return;
        var next = _position + Math.Max(0, seconds);
        if (!_initialised && next < DelaySeconds)
        {
            _position = next;
            return;
        }

        Goto(next, silent: false);
    }

    /// <summary>
    /// Shows the tween at <paramref name="position"/> of its timeline (delay included), forward or back. Silent moves
    /// (rewinds, jumps to the end) run no callbacks.
    /// </summary>
    internal void Goto(double position, bool silent)
    {
        if (Ended || !TargetAlive) return;
        var span = Span;
        position = Math.Clamp(position, 0, span);
        _position = position;

        if (position < DelaySeconds)
        {
            if (!_initialised) return;
            // Moved back into the delay, as a sequence playing backwards does: show the start.
            MoveToLoop(0, silent);
            if (Halted) return;
            Render(0, LegValue(0, 0), silent);
            _atEnd = false;
            return;
        }

        if (!_initialised)
        {
            _initialised = true;
            _loop = 0;
            Initialise();
        }

        if (!silent && !_startFired)
        {
            _startFired = true;
            Invoke(StartCallback, "on-start");
            if (Halted) return;
        }

        Locate(position - DelaySeconds, out var loop, out var inLoop);
        MoveToLoop(loop, silent);
        if (Halted) return;
        Render(loop, LegValue(loop, inLoop), silent);
        if (Halted) return;
        if (!silent)
        {
            Invoke(UpdateCallback, "on-update");
            if (Halted) return;
        }

        if (position < span)
        {
            _atEnd = false;
            return;
        }

        if (silent || _atEnd) return;
        _atEnd = true;
        Invoke(StepCompleteCallback, "on-step-complete");
        if (Halted) return;
        ReachedEnd();
    }

    private void MoveToLoop(int target, bool silent)
    {
        if (target - _loop > MaxLoopEndsPerUpdate) _loop = target - 1;
        while (_loop < target)
        {
            Render(_loop, LegValue(_loop, Duration), silent);
            if (!silent) Invoke(StepCompleteCallback, "on-step-complete");
            _loop++;
            OnLoopBoundary(_loop, forward: true);
            if (Halted) return;
        }

        if (_loop - target > MaxLoopEndsPerUpdate) _loop = target + 1;
        while (_loop > target)
        {
            Render(_loop, LegValue(_loop, 0), silent);
            _loop--;
            OnLoopBoundary(_loop, forward: false);
            if (Halted) return;
        }
    }

    private void Locate(double t, out int loop, out double inLoop)
    {
        double duration = Duration;
        var loops = EffectiveLoops;
        if (duration <= 0)
        {
            loop = loops < 0 ? 0 : loops - 1;
            inLoop = 0;
            return;
        }

        loop = (int)Math.Min(Math.Floor(t / duration), int.MaxValue - 1);
        if (loops > 0 && loop >= loops)
        {
            loop = loops - 1;
            inLoop = duration;
            return;
        }

        inLoop = t - loop * duration;
    }

    /// <summary>The eased share of the change shown at <paramref name="inLoop"/> seconds into the loop.</summary>
    private float LegValue(int loop, double inLoop)
    {
        double duration = Duration;
        var p = duration > 0 ? Math.Clamp(inLoop / duration, 0, 1) : 1;
        if (IsBackwardLeg(loop)) p = 1 - p;
        return Eases.Evaluate(EaseKind, (float)p);
    }

    /// <summary>Whether the loop plays from the end back to the start.</summary>
    private protected bool IsBackwardLeg(int loop) => (LoopKind == LoopType.Yoyo && (loop & 1) == 1) != ReversedFlag;

    private void ReachedEnd()
    {
        if (Parent is null)
        {
            Finish(completed: true);
            return;
        }

        _reachedEndOnce = true;
        Invoke(CompleteCallback, "on-complete");
        _completion?.TrySetResult();
    }

    /// <summary>Ends a top-level tween: callbacks, then its task and those of the tweens it holds.</summary>
    internal void Finish(bool completed)
    {
        if (Ended) return;
        Ended = true;
        Completed = completed;
        if (completed) Invoke(CompleteCallback, "on-complete");
        Invoke(KillCallback, "on-kill");
        SettleNested(completed);
        Settle(completed);
    }

    /// <summary>Ends a tween held by a sequence that has ended.</summary>
    internal void EndAsNested(bool completed)
    {
        if (Ended) return;
        Ended = true;
        Completed = completed || _reachedEndOnce;
        SettleNested(completed);
        Settle(Completed);
    }

    private void Settle(bool completed)
    {
        if (_completion is null) return;
        if (completed) _completion.TrySetResult();
        else _completion.TrySetCanceled();
    }

    // ---- For the kinds of tween ---------------------------------------------------------------------------------

    /// <summary>Reads the start values; called once, when the delay is over.</summary>
    private protected abstract void Initialise();

    /// <summary>Shows the tween at an eased share of loop <paramref name="loop"/> (0 = start, 1 = end; may overshoot).</summary>
    private protected abstract void Render(int loop, float eased, bool silent);

    /// <summary>Called on entering <paramref name="loop"/>, at its start when going forward, at its end when going back.</summary>
    private protected virtual void OnLoopBoundary(int loop, bool forward)
    {
    }

    private protected virtual void SettleNested(bool completed)
    {
    }

    internal bool WarnIfNested(string what)
    {
        if (Parent is null) return false;
        Log.Warning($"[Tween] {what} ignored on {Describe()}: a tween inside a sequence is controlled by its sequence.");
        return true;
    }

    internal bool WarnIfStarted(string what)
    {
        if (!_initialised && !Ended && !Activated) return false;
        Log.Warning($"[Tween] {what} ignored on {Describe()}: set it before the tween starts playing.");
        return true;
    }

    private protected void Invoke(Action? callback, string what)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, $"[Tween] The {what} callback of {Describe()} failed"); }
    }

    internal string Describe() => TargetObject is null ? GetType().Name : $"{GetType().Name} on '{TargetObject}'";

    public override string ToString() => Describe();
}
