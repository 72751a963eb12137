using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Tweens;

/// <summary>
/// Tweens and callbacks placed on one timeline and played as one tween. <see cref="Append"/> places a tween at the
/// current end of the sequence, <see cref="Join"/> at the start of the tween placed last, <see cref="Insert"/> at a
/// given time; intervals lengthen the sequence; callbacks run when the play head passes their time, in either
/// direction (so a yoyo loop runs them again on the way back). A placed tween reads its start values when the play
/// head first reaches it, so a tween placed after another of the same value starts where that one ended.
/// <para>
/// Tweens are added in the frame they were made, before the sequence starts; from then on they belong to the
/// sequence: their own delay, loops (endless loops play once), ease and callbacks apply within it, while the
/// sequence's clock, pause and kill rule them. The sequence's own ease (linear unless set) bends its whole
/// timeline; Incremental loops play as Restart.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    // The play head before the first step and after the last, so that steps at time 0 or at the end fire on entry.
    private const double BeforeStart = double.NegativeInfinity;
    private const double AfterEnd = double.PositiveInfinity;

    private readonly List<Step> _steps = [];
    private double _duration;
    private double _lastStart;
    private double _head = BeforeStart;

    /// <summary>A new empty sequence, playing on the current loop.</summary>
    public Sequence()
        : base(Ease.Linear)
    {
        TweenManager.ForCurrentLoop().Add(this);
    }

    public override float Duration => (float)_duration;

    /// <summary>Places <paramref name="tween"/> at the current end of the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        var at = _duration;
        Place(at, tween);
        _lastStart = at;
        return this;
    }

    /// <summary>Places <paramref name="tween"/> to run together with the tween placed last.</summary>
    public Sequence Join(Tween tween)
    {
        Place(_lastStart, tween);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="atTime"/> seconds; the end of the sequence stays where it is unless the tween runs past it.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        var at = Math.Max(0, (double)atTime);
        Place(at, tween);
        _lastStart = at;
        return this;
    }

    /// <summary>Lengthens the sequence by <paramref name="seconds"/> of nothing.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureEditable();
        if (seconds > 0 && float.IsFinite(seconds)) _duration += seconds;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> at the current end of the sequence.</summary>
    public Sequence AppendCallback(Action callback) => AddCallback(_duration, callback);

    /// <summary>Runs <paramref name="callback"/> at <paramref name="atTime"/> seconds.</summary>
    public Sequence InsertCallback(float atTime, Action callback) => AddCallback(Math.Max(0, (double)atTime), callback);

    private Sequence AddCallback(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureEditable();
        AddStep(new Step(at, at, null, callback));
        _duration = Math.Max(_duration, at);
        return this;
    }

    private void Place(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable();
        for (Tween? t = this; t is not null; t = t.Parent)
            if (ReferenceEquals(t, tween)) throw new ArgumentException("A sequence cannot hold itself or a sequence that holds it.", nameof(tween));
        if (tween.Parent is not null) throw new InvalidOperationException($"{tween.Describe()} is already in a sequence.");
        if (tween.Activated || tween.HasStarted || tween.Ended)
            throw new InvalidOperationException($"{tween.Describe()} has already started or ended; add tweens to a sequence in the frame they are made.");
        if (tween.LoopCount < 0)
        {
            Log.Warning($"[Sequence] {tween.Describe()} has endless loops; inside a sequence it plays once.");
            tween.LoopCount = 1;
        }

        tween.Parent = this;
        var end = at + tween.Span;
        AddStep(new Step(at, end, tween, null));
        _duration = Math.Max(_duration, end);
    }

    // Steps stay ordered by start time, later additions after earlier ones at the same time.
    private void AddStep(Step step)
    {
        var index = _steps.Count;
        while (index > 0 && _steps[index - 1].Start > step.Start) index--;
        _steps.Insert(index, step);
    }

    private void EnsureEditable()
    {
        if (HasStarted || Ended || Activated)
            throw new InvalidOperationException("A sequence cannot be changed once it has started playing.");
    }

    private protected override void Initialise()
    {
        // Playing backwards from the end needs the start values of every step, read in order as a forward play would.
        if (!IsBackwardLeg(0)) return;
        MoveHead(_duration, silent: true);
        _head = AfterEnd;
    }

    private protected override void Render(int loop, float eased, bool silent) =>
        MoveHead(Math.Clamp(eased, 0f, 1f) * _duration, silent);

    private protected override void OnLoopBoundary(int loop, bool forward)
    {
        if (LoopKind == LoopType.Yoyo) return;
        // A restarting loop begins from its start state without replaying what lies between.
        var atEnd = IsBackwardLeg(loop) == forward;
        MoveHead(atEnd ? _duration : 0, silent: true);
        _head = atEnd ? AfterEnd : BeforeStart;
    }

    private protected override void SettleNested(bool completed)
    {
        foreach (var step in _steps) step.Tween?.EndAsNested(completed);
    }

    private void MoveHead(double head, bool silent)
    {
        var from = _head;
        _head = head;
        if (head >= from)
        {
            for (var i = 0; i < _steps.Count; i++)
            {
                var step = _steps[i];
                if (step.Start > head) break;
                if (step.Tween is null)
                {
                    if (silent || step.Start <= from) continue;
                    Invoke(step.Callback, "sequence");
                }
                else
                {
                    var position = head >= step.End ? step.Tween.Span : head - step.Start;
                    if (position == step.Tween.Position && step.Tween.HasStarted) continue;
                    step.Tween.Goto(position, silent);
                }

                if (Halted) return;
            }

            return;
        }

        for (var i = _steps.Count - 1; i >= 0; i--)
        {
            var step = _steps[i];
            if (step.Tween is null)
            {
                if (silent || step.Start < head || step.Start >= from) continue;
                Invoke(step.Callback, "sequence");
            }
            else
            {
                var position = head <= step.Start ? 0 : head >= step.End ? step.Tween.Span : head - step.Start;
                if (position == step.Tween.Position) continue;
                step.Tween.Goto(position, silent);
            }

            if (Halted) return;
        }
    }

    private readonly record struct Step(double Start, double End, Tween? Tween, Action? Callback);
}
