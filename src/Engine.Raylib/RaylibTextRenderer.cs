using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Fonts;
using Flaglings.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Flaglings.Engine.RaylibHost;

/// <summary>
/// Draws <see cref="TextLayout"/>s in the window: each glyph is a quad from its font's atlas for the
/// nearest whole-pixel size, its pen position snapped to a pixel so that text at its atlas size is sharp.
/// Inline sprites are drawn by <see cref="SpriteDrawer"/> when set, else from the layout's sprite source, else
/// as a box of their size. Glyph atlases and sprite pictures are uploaded through <see cref="Device"/>, so
/// the window keeps one GPU copy of each, shared with the world's drawing.
/// </summary>
public sealed class RaylibTextRenderer : ITextDrawer, IDisposable
{
    private RaylibGraphicsDevice? _device;
    private RaylibGraphicsDevice? _ownDevice;

    /// <summary>
    /// The device whose texture uploads this renderer uses: the one set, else that of the current loop's
    /// pipeline, else one of its own (freed with this renderer).
    /// </summary>
    public RaylibGraphicsDevice Device
    {
        get => _device ?? RenderPipeline.Current?.Device as RaylibGraphicsDevice ?? (_ownDevice ??= new RaylibGraphicsDevice());
        set => _device = value;
    }

    /// <summary>Draws one inline sprite in its box (screen pixels, y down); null draws a placeholder box.</summary>
    public Action<PositionedSprite, Vector2>? SpriteDrawer { get; set; }

    public void DrawLayout(TextLayout layout, Vector2 topLeft)
    {
        ArgumentNullException.ThrowIfNull(layout);
        foreach (var glyph in layout.Glyphs) glyph.Font.GetAtlas(glyph.Size).Include(glyph.Codepoint);

        foreach (var glyph in layout.Glyphs)
        {
            var atlas = glyph.Font.GetAtlas(glyph.Size);
            if (!atlas.TryGetGlyph(glyph.Codepoint, out var placed) || placed.Width == 0) continue;
            var texture = TextureOf(atlas);
            var scale = glyph.Size / atlas.PixelSize;
            var penX = MathF.Round(topLeft.X + glyph.X);
            var baseline = MathF.Round(topLeft.Y + glyph.Baseline);
            var source = new Rectangle(placed.X, placed.Y, placed.Width, placed.Height);
            var target = new Rectangle(penX + placed.Left * scale, baseline - placed.Top * scale, placed.Width * scale, placed.Height * scale);
            Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, ToRaylib(glyph.Color));
        }

        foreach (var line in layout.Underlines)
        {
            var y = MathF.Round(topLeft.Y + line.Y);
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(topLeft.X + line.X), y, MathF.Round(line.Width), MathF.Max(1, MathF.Round(line.Thickness))), ToRaylib(line.Color));
        }

        foreach (var sprite in layout.Sprites)
        {
            if (SpriteDrawer is { } draw)
            {
                draw(sprite, topLeft);
                continue;
            }
            var box = new Rectangle(MathF.Round(topLeft.X + sprite.X), MathF.Round(topLeft.Y + sprite.Y), MathF.Round(sprite.Width), MathF.Round(sprite.Height));
            var tint = ToRaylib(sprite.Tint);
            if (layout.SpriteSource?.GetSprite(sprite.Name) is { } found)
            {
                DrawSprite(found, box, tint);
                continue;
            }
            Raylib.DrawRectangleRec(box, tint with { A = (byte)(tint.A / 3) });
            Raylib.DrawRectangleLinesEx(box, 1f, tint);
        }
    }

    public void Dispose()
    {
        _ownDevice?.Dispose();
        _ownDevice = null;
    }

    private void DrawSprite(Sprite sprite, Rectangle box, RlColor tint)
    {
        var texture = TextureOf(sprite.Texture);
        // The texture went up with its bottom row first, so rows count from the bottom as sprite rectangles do;
        // a negative source height makes Raylib read the rectangle from its last row up, the right way up.
        var rect = sprite.Rect;
        var source = new Rectangle(rect.x, rect.y, rect.width, -rect.height);
        Raylib.DrawTexturePro(texture, source, box, Vector2.Zero, 0f, tint);
    }

    private RlTexture TextureOf(Content.Texture2D picture) => Device.TextureOf(picture);

    private RlTexture TextureOf(GlyphAtlas atlas) => Device.TextureOf(GlyphTextures.Of(atlas));

    private static RlColor ToRaylib(Color32 c) => new(c.r, c.g, c.b, c.a);
}
