using System.Numerics;
using System.Runtime.CompilerServices;
using Flaglings.Engine.Fonts;
using Flaglings.Engine.Rendering;
using Raylib_cs;
using Font = Raylib_cs.Font;
using Texture2D = Flaglings.Engine.Content.Texture2D;

namespace Flaglings.Engine.RaylibHost;

/// <summary>
/// Glyph atlases as textures the graphics device uploads like any other: white, with the atlas's coverage as
/// alpha, rows in the atlas's own order (top row first), so a glyph's atlas rectangle is its texture
/// rectangle with v growing downwards. A texture follows its atlas: rewritten when the atlas is rebuilt at
/// the same size, replaced when it grew.
/// </summary>
internal static class GlyphTextures
{
    private static readonly ConditionalWeakTable<GlyphAtlas, Entry> Textures = new();

    public static Texture2D Of(GlyphAtlas atlas)
    {
        var version = atlas.Version;
        if (Textures.TryGetValue(atlas, out var entry) && entry.Version == version) return entry.Texture;

        var alpha = atlas.Alpha;
        var texture = entry is not null && entry.Texture.Width == atlas.Width && entry.Texture.Height == atlas.Height
            ? entry.Texture
            : new Texture2D(atlas.Width, atlas.Height) { Name = $"Glyphs {atlas.Font.Name} {atlas.PixelSize}", FilterMode = Content.FilterMode.Bilinear };
        var pixels = new Color32[alpha.Length];
        for (var i = 0; i < alpha.Length; i++) pixels[i] = new Color32(255, 255, 255, alpha[i]);
        texture.SetPixels32(pixels);
        texture.Apply();
        Textures.AddOrUpdate(atlas, new Entry(texture, version));
        return texture;
    }

    private sealed record Entry(Texture2D Texture, int Version);
}

/// <summary>One glyph (or underline) of laid-out text: a rectangle in the block's plane (y up) and its atlas rectangle (v down, as Raylib's atlas is stored).</summary>
internal readonly record struct GlyphQuad(Vector2 Min, Vector2 Max, Vector2 UvMin, Vector2 UvMax, Color Color);

/// <summary>
/// The stand-in for world text when the game's fonts cannot be read: lays text blocks out with Raylib's built-in bitmap font, the way Raylib's own text drawing spaces it
/// (one font pixel between letters at the base size), so a label in the world reads like text on the screen.
/// </summary>
internal sealed unsafe class DefaultFont
{
    private readonly Dictionary<int, int> _glyphIndex = [];
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextBlock, CachedLayout> _cache = new();
    private readonly List<GlyphQuad> _quads = [];
    private readonly List<(int Start, int End, float Width, float Size)> _lines = [];
    private Font _font;
    private bool _loaded;
    private Vector2 _whiteUvMin;
    private Vector2 _whiteUvMax;

    public Font Get()
    {
        if (_loaded) return _font;
        _font = Raylib.GetFontDefault();
        for (var i = 0; i < _font.GlyphCount; i++) _glyphIndex[_font.Glyphs[i].Value] = i;
        // Raylib keeps a white patch in the default font's atlas for shapes; underlines use it, so text stays one texture.
        var white = Raylib.GetShapesTextureRectangle();
        float w = _font.Texture.Width, h = _font.Texture.Height;
        _whiteUvMin = new Vector2((white.X + 1) / w, (white.Y + 1) / h);
        _whiteUvMax = new Vector2((white.X + white.Width - 1) / w, (white.Y + white.Height - 1) / h);
        _loaded = true;
        return _font;
    }

    /// <summary>The quads of a block, in its plane: x right, y up, placed by the block's anchor about the origin; kept until the block changes.</summary>
    public GlyphQuad[] Layout(TextBlock block)
    {
        if (_cache.TryGetValue(block, out var cached) && cached.Version == block.Version) return cached.Quads;
        var quads = Build(block);
        _cache.AddOrUpdate(block, new CachedLayout(block.Version, quads));
        return quads;
    }

    private GlyphQuad[] Build(TextBlock block)
    {
        var font = Get();
        _quads.Clear();
        _lines.Clear();
        float baseSize = Math.Max(1, font.BaseSize);
        float texW = font.Texture.Width, texH = font.Texture.Height;

        // First pass: line breaks, widths and heights.
        float lineWidth = 0, lineSize = 0;
        var start = 0;
        var index = 0;
        foreach (var run in block.Runs)
        foreach (var c in run.Text)
        {
            if (c == '\n')
            {
                _lines.Add((start, index, lineWidth, lineSize > 0 ? lineSize : block.Size));
                lineWidth = lineSize = 0;
                start = ++index;
                continue;
            }

            lineWidth += Advance(c, run.Size / baseSize);
            lineSize = MathF.Max(lineSize, run.Size);
            index++;
        }

        _lines.Add((start, index, lineWidth, lineSize > 0 ? lineSize : block.Size));

        var blockWidth = 0f;
        var blockHeight = 0f;
        for (var i = 0; i < _lines.Count; i++)
        {
            blockWidth = MathF.Max(blockWidth, _lines[i].Width);
            blockHeight += i < _lines.Count - 1 ? _lines[i].Size * block.LineSpacing : _lines[i].Size;
        }

        var (ax, ay) = TextRenderer.AnchorFractions(block.Anchor);
        var left = -ax * blockWidth;
        var top = (1 - ay) * blockHeight;

        // Second pass: quads, each line aligned in the block as the anchor's column says, runs sitting on one baseline.
        var line = 0;
        var x = left + (blockWidth - _lines[0].Width) * ax;
        var lineTop = top;
        index = 0;
        foreach (var run in block.Runs)
        {
            var scale = run.Size / baseSize;
            foreach (var c in run.Text)
            {
                if (c == '\n')
                {
                    lineTop -= _lines[line].Size * block.LineSpacing;
                    line++;
                    x = left + (blockWidth - _lines[line].Width) * ax;
                    index++;
                    continue;
                }

                var glyphTop = lineTop - (_lines[line].Size - run.Size);
                var advance = Advance(c, scale);
                if (c != ' ' && c != '\t' && _glyphIndex.TryGetValue(c, out var g))
                {
                    var rec = font.Recs[g];
                    var info = font.Glyphs[g];
                    var pad = font.GlyphPadding;
                    var min = new Vector2(x + (info.OffsetX - pad) * scale, glyphTop - (info.OffsetY - pad + rec.Height + 2 * pad) * scale);
                    var max = new Vector2(min.X + (rec.Width + 2 * pad) * scale, glyphTop - (info.OffsetY - pad) * scale);
                    var uvMin = new Vector2((rec.X - pad) / texW, (rec.Y - pad) / texH);
                    var uvMax = new Vector2((rec.X + rec.Width + pad) / texW, (rec.Y + rec.Height + pad) / texH);
                    _quads.Add(new GlyphQuad(min, max, uvMin, uvMax, run.Color));
                    if (run.Bold) _quads.Add(new GlyphQuad(min + new Vector2(scale, 0), max + new Vector2(scale, 0), uvMin, uvMax, run.Color));
                }

                if (run.Underline)
                {
                    var y = glyphTop - run.Size;
                    _quads.Add(new GlyphQuad(new Vector2(x, y - scale), new Vector2(x + advance, y), _whiteUvMin, _whiteUvMax, run.Color));
                }

                x += advance;
                index++;
            }
        }

        return _quads.ToArray();
    }

    private sealed record CachedLayout(int Version, GlyphQuad[] Quads);

    private float Advance(char c, float scale)
    {
        var spacing = scale;
        if (!_glyphIndex.TryGetValue(c, out var g)) g = _glyphIndex.GetValueOrDefault('?');
        var info = _font.Glyphs[g];
        var width = info.AdvanceX == 0 ? _font.Recs[g].Width : info.AdvanceX;
        return width * scale + spacing;
    }
}
