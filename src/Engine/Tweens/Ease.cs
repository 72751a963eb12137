namespace Flaglings.Engine.Tweens;

/// <summary>The easing curves of tweens: how the share of a tween's time maps to the share of its change.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InBack,
    OutBack,
    InSine,
    OutSine,
    InOutSine,
    OutBounce,
}

/// <summary>The easing functions, as pure functions of the elapsed share of a tween.</summary>
public static class Eases
{
    /// <summary>How far the back eases pull past their ends.</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>
    /// The eased share for <paramref name="t"/> in [0, 1] (values outside are clamped). Every ease gives exactly 0
    /// at 0 and 1 at 1; in between the back eases leave [0, 1] (InBack dips below 0, OutBack rises above 1).
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Exact ends keep a finished tween on its end value rather than a rounding step away from it.
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;

        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
            {
                var u = 1f - t;
                return 1f - u * u * u;
            }
            case Ease.InBack:
                return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack:
            {
                var u = t - 1f;
                return 1f + u * u * ((BackOvershoot + 1f) * u + BackOvershoot);
            }
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return (1f - MathF.Cos(t * MathF.PI)) / 2f;
            case Ease.OutBounce:
                return OutBounce(t);
            default:
                return t;
        }
    }

    // Four falling arcs, each a parabola touching 1: 7.5625 = 2.75^2 makes the first arc start at 0.
    private static float OutBounce(float t)
    {
        const float k = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return k * t * t + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return k * t * t + 0.9375f;
        }

        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }
}
