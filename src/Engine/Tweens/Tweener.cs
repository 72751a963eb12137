using System.Numerics;

namespace Flaglings.Engine.Tweens;

/// <summary>
/// A tween of one value through a getter and a setter, from the value the getter gives when the tween starts to an
/// end value (with <see cref="TweenSettings.SetRelative{T}"/>, to the start plus the end value). Made by
/// <see cref="Tween.To(Func{float}, Action{float}, float, float)"/> and its overloads.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _endSetting;
    private readonly float _duration;
    private readonly TweenMath<T> _math;
    private T _start;
    private T _end;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, TweenMath<T> math)
        : base(DefaultEase)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endSetting = endValue;
        _duration = ValidDuration(duration);
        _math = math;
    }

    public override float Duration => _duration;

    /// <summary>The value read when the tween started (default before).</summary>
    public T StartValue => _start;

    /// <summary>The value the tween heads for, known once it has started (before: the end value as given).</summary>
    public T EndValue => HasStarted ? _end : _endSetting;

    private protected override void Initialise()
    {
        _start = _getter();
        _end = RelativeFlag ? _math.Add(_start, _endSetting) : _endSetting;
    }

    private protected override void Render(int loop, float eased, bool silent)
    {
        // An incremental loop k runs from start + k * change to end + k * change: the same line, shifted along.
        var t = LoopKind == LoopType.Incremental ? loop + eased : eased;
        _setter(_math.Lerp(_start, _end, t));
    }

    internal static float ValidDuration(float duration) => duration > 0 && float.IsFinite(duration) ? duration : 0f;
}

/// <summary>The arithmetic a value tween needs of its type.</summary>
internal abstract class TweenMath<T>
{
    /// <summary>Unclamped: t outside [0, 1] extrapolates, as overshooting eases need. At t = 1, exactly <paramref name="to"/>.</summary>
    public abstract T Lerp(T from, T to, float t);

    public abstract T Add(T a, T b);
}

internal sealed class FloatMath : TweenMath<float>
{
    public static readonly FloatMath Instance = new();

    public override float Lerp(float from, float to, float t) => t == 1f ? to : from + (to - from) * t;
    public override float Add(float a, float b) => a + b;
}

internal sealed class Vector2Math : TweenMath<Vector2>
{
    public static readonly Vector2Math Instance = new();

    public override Vector2 Lerp(Vector2 from, Vector2 to, float t) => t == 1f ? to : from + (to - from) * t;
    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
}

internal sealed class Vector3Math : TweenMath<Vector3>
{
    public static readonly Vector3Math Instance = new();

    public override Vector3 Lerp(Vector3 from, Vector3 to, float t) => t == 1f ? to : from + (to - from) * t;
    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
}

internal sealed class ColorMath : TweenMath<Color>
{
    public static readonly ColorMath Instance = new();

    // Color.Lerp clamps t; an overshooting ease should overshoot the colour too.
    public override Color Lerp(Color from, Color to, float t) => t == 1f ? to :
        new(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t, from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);

    public override Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
}
