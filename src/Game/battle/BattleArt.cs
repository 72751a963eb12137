using Flaglings.Engine;
using Flaglings.Engine.Content;

namespace Quorv.Entities;

/// <summary>Small pictures the battle draws itself rather than loading: the soft shadow under a Flagling.</summary>
public static class BattleArt
{
    private static Sprite? _shadow;

    /// <summary>A dark ellipse fading out at its rim, one unit wide.</summary>
    public static Sprite Shadow => _shadow ??= MakeShadow();

    private static Sprite? _rangeRing;

    /// <summary>
    /// A flat ring on the ground, one unit wide and a third of that deep, brightest at its rim: the follow camera's
    /// range marker, scaled along x to the range it shows.
    /// </summary>
    public static Sprite RangeRing => _rangeRing ??= MakeRangeRing();

    public static void ResetStatics()
    {
        _shadow = null;
        _rangeRing = null;
    }

    // A white fill the marker tints, strongest at the rim and fading to the centre.
    private static Sprite MakeRangeRing() => Radial(128, 42, d => new Color(1f, 1f, 1f, d > 1f ? 0f : d > 0.86f ? 1f : 0.25f + 0.45f * d));

    private static Sprite MakeShadow() =>
        Radial(64, 20, d => new Color(0f, 0f, 0f, 0.45f * MathF.Min(1f, Math.Clamp(1f - d, 0f, 1f) * 2.5f)));

    /// <summary>
    /// A picture shaded by each texel's distance from its centre, 1 on the ellipse that touches its edges; one unit
    /// wide, pivot at the centre.
    /// </summary>
    public static Sprite Radial(int w, int h, Func<float, Color> shade)
    {
        var tex = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var dx = (x + 0.5f - w / 2f) / (w / 2f);
            var dy = (y + 0.5f - h / 2f) / (h / 2f);
            tex.SetPixel(x, y, shade(MathF.Sqrt(dx * dx + dy * dy)));
        }

        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w, h), new System.Numerics.Vector2(0.5f, 0.5f), pixelsPerUnit: w);
    }
}
