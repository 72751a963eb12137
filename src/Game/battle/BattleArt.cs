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

    private static Sprite MakeRangeRing()
    {
        const int w = 128, h = 42;
        var tex = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var dx = (x + 0.5f - w / 2f) / (w / 2f);
            var dy = (y + 0.5f - h / 2f) / (h / 2f);
            var d = MathF.Sqrt(dx * dx + dy * dy);
            // A white fill the marker tints, strongest at the rim and fading to the centre.
            var a = d > 1f ? 0f : d > 0.86f ? 1f : 0.25f + 0.45f * d;
            tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
        }

        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w, h), new System.Numerics.Vector2(0.5f, 0.5f), pixelsPerUnit: w);
    }

    private static Sprite MakeShadow()
    {
        const int w = 64, h = 20;
        var tex = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var dx = (x + 0.5f - w / 2f) / (w / 2f);
            var dy = (y + 0.5f - h / 2f) / (h / 2f);
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var a = Math.Clamp(1f - d, 0f, 1f);
            tex.SetPixel(x, y, new Color(0f, 0f, 0f, 0.45f * MathF.Min(1f, a * 2.5f)));
        }

        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w, h), new System.Numerics.Vector2(0.5f, 0.5f), pixelsPerUnit: w);
    }
}
