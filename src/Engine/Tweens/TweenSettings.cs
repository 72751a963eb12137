namespace Flaglings.Engine.Tweens;

/// <summary>
/// The fluent settings of tweens, each returning the tween. Delay, loops, relative, reversed and time mode are set
/// before the tween starts playing (in the frame it is made), and delay and loops before it is added to a
/// sequence; later changes are ignored with a warning. Ease, target and callbacks can be set at any time. Each
/// callback setting replaces the callback set before.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.EaseKind = ease;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before the first loop (once, not before every loop).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (tween.WarnIfStarted(nameof(SetDelay)) || tween.WarnIfNested(nameof(SetDelay))) return tween;
        tween.DelaySeconds = seconds > 0 && float.IsFinite(seconds) ? seconds : 0f;
        return tween;
    }

    /// <summary>Plays the tween <paramref name="count"/> times in all (-1: without end; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        if (tween.WarnIfStarted(nameof(SetLoops)) || tween.WarnIfNested(nameof(SetLoops))) return tween;
        tween.LoopCount = count < 0 ? -1 : Math.Max(1, count);
        tween.LoopKind = type;
        return tween;
    }

    /// <summary>Treats the end value as a change: the tween ends at its start value plus it.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        if (tween.WarnIfStarted(nameof(SetRelative))) return tween;
        tween.RelativeFlag = relative;
        return tween;
    }

    /// <summary>Plays backwards: from the end value to the value the tween started at, completing on the latter.</summary>
    public static T SetReversed<T>(this T tween, bool reversed = true) where T : Tween
    {
        if (tween.WarnIfStarted(nameof(SetReversed))) return tween;
        tween.ReversedFlag = reversed;
        return tween;
    }

    /// <summary>The clock that advances a top-level tween (tweens in a sequence follow the sequence).</summary>
    public static T SetTimeMode<T>(this T tween, TweenTimeMode mode) where T : Tween
    {
        if (tween.WarnIfStarted(nameof(SetTimeMode))) return tween;
        tween.Mode = mode;
        return tween;
    }

    /// <summary>
    /// The object the tween animates: <see cref="Tween.KillAll(object, bool)"/> and <see cref="Tween.IsTweening"/> find tweens by
    /// it, and when it is a destroyed game object, component or transform (or an <see cref="ITweenTarget"/> that is
    /// gone), the tween is killed without touching it. The transform helpers set it to the transform.
    /// </summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.TargetObject = target;
        return tween;
    }

    /// <summary>Runs when the delay is over and the start values have been read.</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StartCallback = callback;
        return tween;
    }

    /// <summary>Runs after each update that set a value.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.UpdateCallback = callback;
        return tween;
    }

    /// <summary>Runs at the end of each loop, the last included.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StepCompleteCallback = callback;
        return tween;
    }

    /// <summary>Runs when the tween completes, by playing to its end or by <see cref="Tween.Complete"/>.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.CompleteCallback = callback;
        return tween;
    }

    /// <summary>Runs when a top-level tween ends for any reason: completed, killed, or its target destroyed.</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.KillCallback = callback;
        return tween;
    }
}
