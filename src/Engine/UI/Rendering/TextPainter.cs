using System.Numerics;
using System.Runtime.CompilerServices;
using Flaglings.Engine.Fonts;

namespace Flaglings.Engine.UI.Rendering;

/// <summary>
/// Turns text layouts into glyph quads from the glyph atlases. A layout is laid out at its final pixel size;
/// when it lands on the screen unrotated and unscaled, its origin and every pen position are snapped to whole
/// pixels, so each glyph covers its atlas picture texel for texel.
/// </summary>
internal sealed class TextPainter(UIMeshBuilder builder)
{
    private readonly ConditionalWeakTable<object, CachedLayout> _layouts = new();
    private readonly ConditionalWeakTable<Font, FontFamily> _families = new();

    /// <summary>The family of a font set on a text: the font itself for both faces.</summary>
    public FontFamily FamilyOf(Font font) => _families.GetValue(font, static f => new FontFamily(f));

    /// <summary>A layout kept with its owner (an element, a graphic) until anything that shapes it changes.</summary>
    /// <remarks>The builder is given the owner and the key, so that a caller's lambda captures nothing and costs nothing a frame.</remarks>
    public TextLayout Layout(object owner, in LayoutKey key, Func<object, LayoutKey, TextLayout> build)
    {
        if (_layouts.TryGetValue(owner, out var cached) && cached.Key.Equals(key) && cached.FontsVersion == Fonts.Fonts.Version) return cached.Layout;
        var layout = build(owner, key);
        _layouts.AddOrUpdate(owner, new CachedLayout(key, layout, Fonts.Fonts.Version));
        return layout;
    }

    /// <summary>
    /// Draws a layout whose own coordinates (pixels from its top-left, y down) reach the screen through
    /// <paramref name="layoutToScreen"/>; <paramref name="alpha"/> multiplies every glyph's colour.
    /// </summary>
    public void Draw(TextLayout layout, Matrix3x2 layoutToScreen, float alpha)
    {
        if (layout.Glyphs.Count == 0 && layout.Underlines.Count == 0 && layout.Sprites.Count == 0) return;
        foreach (var glyph in layout.Glyphs)
        {
            var atlas = glyph.Font.GetAtlas(glyph.Size);
            // An atlas that grows repacks its glyphs, moving those already placed this frame: the frame is built again.
            if (atlas.Include(glyph.Codepoint) && builder.UsedThisFrame(atlas)) builder.Stale = true;
        }

        var snap = IsPixelAligned(layoutToScreen);
        if (snap)
        {
            layoutToScreen.M31 = MathF.Round(layoutToScreen.M31);
            layoutToScreen.M32 = MathF.Round(layoutToScreen.M32);
        }

        foreach (var glyph in layout.Glyphs)
        {
            var atlas = glyph.Font.GetAtlas(glyph.Size);
            builder.UseAtlas(atlas);
            if (!atlas.TryGetGlyph(glyph.Codepoint, out var placed) || placed.Width == 0 || placed.Height == 0) continue;
            var texture = GlyphTextures.Of(atlas);
            var scale = glyph.Size / atlas.PixelSize;
            var penX = snap ? MathF.Round(glyph.X) : glyph.X;
            var baseline = snap ? MathF.Round(glyph.Baseline) : glyph.Baseline;
            var x0 = penX + placed.Left * scale;
            var y0 = baseline - placed.Top * scale;
            var x1 = x0 + placed.Width * scale;
            var y1 = y0 + placed.Height * scale;
            float w = texture.Width, h = texture.Height;
            var u0 = placed.X / w;
            var u1 = (placed.X + placed.Width) / w;
            var vTop = 1f - placed.Y / h;
            var vBottom = 1f - (placed.Y + placed.Height) / h;
            builder.Quad(
                Vector2.Transform(new Vector2(x0, y1), layoutToScreen), Vector2.Transform(new Vector2(x0, y0), layoutToScreen),
                Vector2.Transform(new Vector2(x1, y0), layoutToScreen), Vector2.Transform(new Vector2(x1, y1), layoutToScreen),
                new Vector2(u0, vBottom), new Vector2(u0, vTop), new Vector2(u1, vTop), new Vector2(u1, vBottom),
                Fade(glyph.Color, alpha), texture);
        }

        foreach (var sprite in layout.Sprites) Sprite(layout.SpriteSource, sprite, layoutToScreen, snap, alpha);

        foreach (var line in layout.Underlines)
        {
            var y = snap ? MathF.Round(line.Y) : line.Y;
            var x = snap ? MathF.Round(line.X) : line.X;
            var thickness = snap ? MathF.Max(1f, MathF.Round(line.Thickness)) : line.Thickness;
            builder.Quad(
                Vector2.Transform(new Vector2(x, y + thickness), layoutToScreen), Vector2.Transform(new Vector2(x, y), layoutToScreen),
                Vector2.Transform(new Vector2(x + line.Width, y), layoutToScreen), Vector2.Transform(new Vector2(x + line.Width, y + thickness), layoutToScreen),
                default, default, default, default, Fade(line.Color, alpha));
        }
    }

    /// <summary>
    /// An inline sprite over its box, in its own colours times the tag's tint, faded with the text. A name the
    /// lookup did not know shows as an outlined box, unless the lookup asks for nothing.
    /// </summary>
    private void Sprite(IInlineSprites? source, in PositionedSprite placed, in Matrix3x2 layoutToScreen, bool snap, float alpha)
    {
        if (placed.Width <= 0 || placed.Height <= 0) return;
        var x0 = snap ? MathF.Round(placed.X) : placed.X;
        var y0 = snap ? MathF.Round(placed.Y) : placed.Y;
        var x1 = x0 + placed.Width;
        var y1 = y0 + placed.Height;
        var tint = Fade(placed.Tint, alpha);
        var sprite = placed.Found ? source?.GetSprite(placed.Name) : null;
        if (placed.Found && source is not null) builder.UseSprite(source, placed.Name, sprite);
        if (sprite is not null)
        {
            var uv = sprite.UvRect;
            builder.Quad(
                Vector2.Transform(new Vector2(x0, y1), layoutToScreen), Vector2.Transform(new Vector2(x0, y0), layoutToScreen),
                Vector2.Transform(new Vector2(x1, y0), layoutToScreen), Vector2.Transform(new Vector2(x1, y1), layoutToScreen),
                new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMin, uv.yMax), new Vector2(uv.xMax, uv.yMax), new Vector2(uv.xMax, uv.yMin),
                tint, sprite.Texture);
            return;
        }

        if (source is { MarksUnknown: false }) return;
        var m = layoutToScreen;
        var t = MathF.Max(1f, MathF.Round(placed.Height / 12f));
        Box(x0, y0, x1, y0 + t);
        Box(x0, y1 - t, x1, y1);
        Box(x0, y0 + t, x0 + t, y1 - t);
        Box(x1 - t, y0 + t, x1, y1 - t);

        void Box(float left, float top, float right, float bottom) =>
            builder.Quad(
                Vector2.Transform(new Vector2(left, bottom), m), Vector2.Transform(new Vector2(left, top), m),
                Vector2.Transform(new Vector2(right, top), m), Vector2.Transform(new Vector2(right, bottom), m),
                default, default, default, default, tint);
    }

    /// <summary>True when the mapping is a whole-pixel-preserving one: no rotation, no scaling, y flipped to the screen's.</summary>
    internal static bool IsPixelAligned(in Matrix3x2 m) =>
        MathF.Abs(m.M11 - 1f) < 1e-3f && MathF.Abs(m.M22 + 1f) < 1e-3f && MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f;

    internal static Color32 Fade(Color32 color, float alpha) =>
        alpha >= 1f ? color : new Color32(color.r, color.g, color.b, (byte)MathF.Round(color.a * Math.Clamp(alpha, 0f, 1f)));

    /// <summary>Everything a laid-out text depends on.</summary>
    internal readonly record struct LayoutKey(string Text, FontFamily Family, float Pixels, FontStyle Style, bool Rich, bool Underline, TextLayoutOptions Options, Color32 Color, IInlineSprites? Sprites = null);

    private sealed record CachedLayout(LayoutKey Key, TextLayout Layout, int FontsVersion);
}
