using System.Runtime.CompilerServices;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Tweens;

/// <summary>
/// Plays the tweens of one engine loop; made on first use. Scaled and unscaled tweens advance in the per-frame
/// callbacks phase by the frame's scaled or unscaled delta; fixed-step tweens advance by 0.02 s in each fixed step,
/// after the components' FixedUpdate. A tween made at any point of a frame joins at the start of the next frame's
/// per-frame callbacks, and so first moves in that frame (fixed-step tweens: in that frame's fixed steps). Within a
/// phase, tweens advance in the order they were made.
/// <para>
/// Tween objects are not pooled, because callers keep handles to kill them later; a frame allocates nothing.
/// Tweens are made, played and controlled on the main thread only.
/// </para>
/// </summary>
public sealed class TweenManager
{
    private static readonly ConditionalWeakTable<EngineLoop, TweenManager> Managers = new();
    private static readonly Predicate<Tween> IsOver = static t => t.Ended;

    private readonly EngineLoop _loop;
    private readonly List<Tween> _pending = [];
    private readonly List<Tween> _frame = [];
    private readonly List<Tween> _fixed = [];

    private TweenManager(EngineLoop loop)
    {
        _loop = loop;
        loop.AddFrameCallback(TickFrame);
        loop.AddFixedStepCallback(TickFixedStep);
    }

    /// <summary>The manager of <paramref name="loop"/>, made on first use.</summary>
    public static TweenManager For(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return Managers.GetValue(loop, static l => new TweenManager(l));
    }

    internal static TweenManager ForCurrentLoop() => For(EngineLoop.Require());

    /// <summary>The manager of the current loop if it has one; no manager is made.</summary>
    internal static TweenManager? Existing => EngineLoop.Current is { } loop && Managers.TryGetValue(loop, out var manager) ? manager : null;

    /// <summary>Top-level tweens that have neither completed nor been killed, waiting ones included.</summary>
    public int ActiveCount => CountActive(_pending) + CountActive(_frame) + CountActive(_fixed);

    internal void Add(Tween tween) => _pending.Add(tween);

    /// <summary>Kills every top-level tween; with <paramref name="complete"/>, completes each first. Returns how many.</summary>
    public int KillAll(bool complete = false) => KillWhere(null, matchTarget: false, complete);

    /// <summary>Kills the top-level tweens whose target is <paramref name="target"/> (the same object, not its parts).</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillWhere(target, matchTarget: true, complete);
    }

    /// <summary>Whether a top-level tween of <paramref name="target"/> is active (playing, paused or waiting to start).</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return HasActive(_pending, target) || HasActive(_frame, target) || HasActive(_fixed, target);
    }

    private void TickFrame()
    {
        foreach (var tween in _pending)
        {
            if (tween.Ended || tween.IsNested) continue;
            tween.Activated = true;
            (tween.Mode == TweenTimeMode.FixedStep ? _fixed : _frame).Add(tween);
        }

        _pending.Clear();
        var clock = _loop.Clock;
        var count = _frame.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _frame[i];
            Step(tween, tween.Mode == TweenTimeMode.Unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime);
        }

        _frame.RemoveAll(IsOver);
        // Fixed-step tweens are checked here too, so that one whose target died goes even while no fixed step runs.
        _fixed.RemoveAll(IsOver);
    }

    private void TickFixedStep()
    {
        var count = _fixed.Count;
        for (var i = 0; i < count; i++) Step(_fixed[i], FrameClock.FixedStep);
    }

    private static void Step(Tween tween, double seconds)
    {
        if (tween.Ended) return;
        if (!tween.TargetAlive)
        {
            tween.Finish(completed: false);
            return;
        }

        try { tween.Advance(seconds); }
        catch (Exception e)
        {
            Log.Exception(e, $"[Tween] {tween.Describe()} failed and was killed");
            tween.Finish(completed: false);
        }
    }

    private int KillWhere(object? target, bool matchTarget, bool complete)
    {
        var killed = Kill(_pending, target, matchTarget, complete);
        killed += Kill(_frame, target, matchTarget, complete);
        killed += Kill(_fixed, target, matchTarget, complete);
        return killed;
    }

    private static int Kill(List<Tween> list, object? target, bool matchTarget, bool complete)
    {
        var killed = 0;
        // Completing runs callbacks, which may add tweens; those are not part of this kill.
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var tween = list[i];
            if (tween.Ended || tween.IsNested) continue;
            if (matchTarget && !ReferenceEquals(tween.TargetObject, target)) continue;
            tween.Kill(complete);
            killed++;
        }

        return killed;
    }

    private static int CountActive(List<Tween> list)
    {
        var count = 0;
        foreach (var tween in list)
            if (!tween.Ended && !tween.IsNested) count++;
        return count;
    }

    private static bool HasActive(List<Tween> list, object target)
    {
        foreach (var tween in list)
            if (!tween.Ended && !tween.IsNested && ReferenceEquals(tween.TargetObject, target) && tween.TargetAlive) return true;
        return false;
    }
}
