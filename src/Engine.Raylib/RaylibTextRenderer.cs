using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Fonts;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Flaglings.Engine.RaylibHost;

/// <summary>
/// Draws <see cref="TextLayout"/>s in the window: each glyph is a quad from its font's atlas for the
/// nearest whole-pixel size, its pen position snapped to a pixel so that text at its atlas size is sharp.
/// Atlases are uploaded on first use and again whenever they were rebuilt. Inline sprites are drawn by
/// <see cref="SpriteDrawer"/> when set, else from the layout's sprite source, else as a box of their size.
/// </summary>
public sealed class RaylibTextRenderer : ITextDrawer, IDisposable
{
    private readonly Dictionary<GlyphAtlas, (RlTexture Texture, int Version)> _textures = [];
    private readonly Dictionary<Content.Texture2D, (RlTexture Texture, int Version)> _spriteTextures = [];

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
        foreach (var (texture, _) in _textures.Values) Raylib.UnloadTexture(texture);
        foreach (var (texture, _) in _spriteTextures.Values) Raylib.UnloadTexture(texture);
        _textures.Clear();
        _spriteTextures.Clear();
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

    private unsafe RlTexture TextureOf(Content.Texture2D picture)
    {
        var known = _spriteTextures.TryGetValue(picture, out var entry);
        if (known && entry.Version == picture.Version) return entry.Texture;
        if (known) Raylib.UnloadTexture(entry.Texture);

        RlTexture texture;
        fixed (Color32* data = picture.Pixels)
        {
            var image = new Image { Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, picture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        _spriteTextures[picture] = (texture, picture.Version);
        return texture;
    }

    private unsafe RlTexture TextureOf(GlyphAtlas atlas)
    {
        var version = atlas.Version;
        var known = _textures.TryGetValue(atlas, out var entry);
        if (known && entry.Version == version) return entry.Texture;

        var alpha = atlas.Alpha;
        var pixels = new Color32[alpha.Length];
        for (var i = 0; i < alpha.Length; i++) pixels[i] = new Color32(255, 255, 255, alpha[i]);

        RlTexture texture;
        fixed (Color32* data = pixels)
        {
            if (known && entry.Texture.Width == atlas.Width && entry.Texture.Height == atlas.Height)
            {
                Raylib.UpdateTexture(entry.Texture, data);
                texture = entry.Texture;
            }
            else
            {
                if (known) Raylib.UnloadTexture(entry.Texture);
                var image = new Image { Data = data, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib.LoadTextureFromImage(image);
                // Text drawn at a size between atlas sizes is scaled; bilinear keeps it smooth.
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            }
        }

        _textures[atlas] = (texture, version);
        return texture;
    }

    private static RlColor ToRaylib(Color32 c) => new(c.r, c.g, c.b, c.a);
}
