/*
 * Moves a vector along a path computed from its start value and the eased share of time: a
 * decaying swing, a random jitter or a series of hops. Initialise reads the start through the
 * getter, then lets the subclass prepare what depends on it; Render passes each ValueAt result to
 * the setter. Values are computed from that stored start, not from the current vector, so
 * Initialise must run before Render.
 */
using System.Numerics;

namespace Flaglings.Engine.Tweens;

/// <summary>A tween of a vector whose shape is a function of the start value and the eased share.</summary>
internal abstract class VectorMotionTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly float _duration;

    private protected VectorMotionTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Ease ease)
        : base(ease)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _duration = Tweener<float>.ValidDuration(duration);
    }

    public override float Duration => _duration;

    private protected Vector3 Start { get; private set; }

    private protected override void Initialise()
    {
        Start = _getter();
        Prepare();
    }

    private protected virtual void Prepare()
    {
    }

    private protected override void Render(int loop, float eased, bool silent) => _setter(ValueAt(eased));

    private protected abstract Vector3 ValueAt(float t);
}

internal sealed class PunchTween : VectorMotionTween
{
    private readonly Vector3 _punch;
    private readonly float _swings;
    private readonly float _elasticity;

    public PunchTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(getter, setter, duration, Ease.Linear)
    {
        _punch = punch;
        // Full sine waves over the whole tween, at least one: vibrato 10 over 0.5 s gives 5.
        _swings = MathF.Max(1f, Math.Max(0, vibrato) * Duration);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    private protected override Vector3 ValueAt(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (t >= 1f) return Start;
        var wave = MathF.Sin(2f * MathF.PI * _swings * t);
        // Elasticity shrinks only the swing against the punch direction; at 0 the value never
        // passes behind the start.
        if (wave < 0) wave *= _elasticity;
        return Start + _punch * (wave * (1f - t));
    }
}

internal sealed class ShakeTween : VectorMotionTween
{
    private readonly Vector3 _strength;
    private readonly int _moves;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private Vector3[] _offsets = [];

    public ShakeTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato, float randomness, bool fadeOut)
        : base(getter, setter, duration, Ease.Linear)
    {
        _strength = strength;
        // At least two moves, so that one random point lies between the two resting ends.
        _moves = Math.Max(2, (int)MathF.Round(Math.Max(0, vibrato) * Duration));
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
    }

    // Offsets at the move points, from the start at rest to the end at rest; drawn once, so loops repeat the shake.
    private protected override void Prepare()
    {
        _offsets = new Vector3[_moves + 1];
        var angle = GameRandom.Range(0f, 360f);
        for (var i = 1; i < _moves; i++)
        {
            // Each move turns back through the start, give or take the randomness; at 0 the x-y
            // directions stay on one line.
            if (i > 1) angle += 180f + GameRandom.Range(-_randomness, _randomness);
            var radians = angle * MathF.PI / 180f;
            var depth = GameRandom.Range(-1f, 1f);
            // With 5 moves, the fading sizes are 0.8, 0.6, 0.4 and 0.2.
            var size = _fadeOut ? 1f - (float)i / _moves : 1f;
            _offsets[i] = new Vector3(MathF.Cos(radians) * _strength.X, MathF.Sin(radians) * _strength.Y, depth * _strength.Z) * size;
        }
    }

    private protected override Vector3 ValueAt(float t)
    {
        if (t >= 1f) return Start;
        t = Math.Max(t, 0f);
        var scaled = t * _moves;
        // The cap keeps index + 1 inside the array if rounding lifts scaled to _moves. With 5
        // moves, t = 0.5 gives 2.5: halfway between offsets 2 and 3.
        var index = Math.Min((int)scaled, _moves - 1);
        return Start + Vector3.Lerp(_offsets[index], _offsets[index + 1], scaled - index);
    }
}

internal sealed class JumpTween : VectorMotionTween
{
    private readonly Vector3 _endSetting;
    private readonly float _power;
    private readonly int _jumps;
    private Vector3 _end;

    public JumpTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float jumpPower, int jumpCount, float duration)
        : base(getter, setter, duration, DefaultEase)
    {
        _endSetting = endValue;
        _power = jumpPower;
        _jumps = Math.Max(1, jumpCount);
    }

    /// <summary>
    /// A relative end needs Start, which is unknown in the constructor.
    /// </summary>
    private protected override void Prepare() => _end = RelativeFlag ? Start + _endSetting : _endSetting;

    private protected override Vector3 ValueAt(float t)
    {
        if (t >= 1f) return _end;
        var hop = t * _jumps;
        // Keeps the share within the current hop; Floor also keeps it non-negative when an ease
        // dips below 0.
        hop -= MathF.Floor(hop);
        var value = Start + (_end - Start) * t;
        // The parabola is 0 at both ends of a hop and 1 at its middle: with 2 jumps, t = 0.25 adds
        // the full power.
        value.Y += _power * 4f * hop * (1f - hop);
        return value;
    }
}
