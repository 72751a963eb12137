using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Fonts;

/// <summary>
/// A TrueType font. Metrics are read from the file and scaled so that a size is the em square in pixels:
/// <see cref="Ascent"/> plus <see cref="Descent"/> is the size for the fonts we ship. Glyph pictures come
/// from one <see cref="GlyphAtlas"/> per whole-pixel size, holding the codepoints asked for so far.
/// </summary>
public sealed class Font : Asset
{
    /// <summary>Printable ASCII, in every atlas from the start.</summary>
    public static readonly IReadOnlyList<int> BasicCodepoints = Enumerable.Range(0x20, 0x7F - 0x20).ToArray();

    public const int MinAtlasSize = 4;
    public const int MaxAtlasSize = 256;

    /// <summary>
    /// Atlases up to this size hold every wanted codepoint from the start; larger ones (titles, headings) take only
    /// printable ASCII and then what is drawn, so a language with thousands of characters does not fill big pictures.
    /// </summary>
    public const int PreloadMaxSize = 48;

    private readonly Dictionary<int, GlyphAtlas> _atlases = [];
    private readonly HashSet<int> _wanted = [.. BasicCodepoints];
    private readonly object _gate = new();
    private IReadOnlyList<Font> _fallbacks = [];

    private Font(TrueTypeFile file, string name)
    {
        File = file;
        Name = name;
    }

    internal TrueTypeFile File { get; }
    public int UnitsPerEm => File.UnitsPerEm;

    /// <summary>Reads a .ttf file; throws <see cref="InvalidDataException"/> for a file that is not a usable TrueType font.</summary>
    public static Font Load(string path, string? name = null) =>
        FromBytes(System.IO.File.ReadAllBytes(path), name ?? System.IO.Path.GetFileNameWithoutExtension(path));

    public static Font FromBytes(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            return new Font(new TrueTypeFile(data), name);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"The font '{name}' is damaged: a table points outside the file.", e);
        }
    }

    public float Ascent(float size) => File.Ascender * size / File.UnitsPerEm;
    public float Descent(float size) => File.Descender * size / File.UnitsPerEm;
    public float LineGap(float size) => File.LineGap * size / File.UnitsPerEm;

    /// <summary>Baseline to baseline at line spacing 1.</summary>
    public float LineHeight(float size) => Ascent(size) + Descent(size) + LineGap(size);

    public bool HasGlyph(int codepoint) => File.GlyphIndex(codepoint) != 0;

    /// <summary>
    /// The fonts that draw what this one lacks (another script), tried in order. Their own fallbacks are not
    /// followed.
    /// </summary>
    public IReadOnlyList<Font> Fallbacks
    {
        get => _fallbacks;
        set => _fallbacks = value ?? [];
    }

    /// <summary>The font that draws a codepoint: this one when it has the glyph, else the first fallback that has it, else this one (its missing-glyph box).</summary>
    public Font FaceFor(int codepoint)
    {
        if (HasGlyph(codepoint)) return this;
        foreach (var fallback in _fallbacks)
            if (fallback.HasGlyph(codepoint)) return fallback;
        return this;
    }

    /// <summary>The lowest and highest points of a codepoint's outline above the baseline, at a size; zero for a blank.</summary>
    public (float Bottom, float Top) InkHeight(int codepoint, float size)
    {
        var (low, high) = File.VerticalBounds(File.GlyphIndex(codepoint));
        return (low * size / File.UnitsPerEm, high * size / File.UnitsPerEm);
    }

    public float Advance(int codepoint, float size) => File.AdvanceWidth(File.GlyphIndex(codepoint)) * size / File.UnitsPerEm;

    /// <summary>The adjustment between two neighbouring characters; negative pulls them together.</summary>
    public float Kerning(int left, int right, float size) =>
        File.Kerning(File.GlyphIndex(left), File.GlyphIndex(right)) * size / File.UnitsPerEm;

    /// <summary>The whole-pixel size whose atlas draws text of <paramref name="size"/>.</summary>
    public static int AtlasSizeFor(float size) =>
        float.IsFinite(size) ? Math.Clamp((int)MathF.Round(size), MinAtlasSize, MaxAtlasSize) : MinAtlasSize;

    /// <summary>Adds codepoints (a locale's letters, say) to every atlas of this font up to <see cref="PreloadMaxSize"/>, now and later.</summary>
    public void RequireCodepoints(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var added = new List<int>();
        lock (_gate)
        {
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 0x20 && _wanted.Add(rune.Value)) added.Add(rune.Value);
            if (added.Count == 0) return;
            foreach (var atlas in _atlases.Values)
                if (atlas.PixelSize <= PreloadMaxSize) atlas.Include(added);
        }
        Log.Info($"[Font] '{Name}' now holds {_wanted.Count} codepoints.");
    }

    /// <summary>
    /// Holds exactly printable ASCII and <paramref name="codepoints"/> in every atlas of this font, now and later,
    /// dropping what an earlier language needed; the atlases are packed again when next drawn.
    /// </summary>
    public void UseCodepoints(IEnumerable<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        lock (_gate)
        {
            _wanted.Clear();
            _wanted.UnionWith(BasicCodepoints);
            foreach (var codepoint in codepoints)
                if (codepoint >= 0x20) _wanted.Add(codepoint);
            foreach (var atlas in _atlases.Values) atlas.Reset(Preloaded(atlas.PixelSize));
        }
    }

    /// <summary>The codepoints every atlas of this font holds from the start.</summary>
    public int WantedCount
    {
        get
        {
            lock (_gate) return _wanted.Count;
        }
    }

    public GlyphAtlas GetAtlas(float size)
    {
        var pixels = AtlasSizeFor(size);
        lock (_gate)
        {
            if (!_atlases.TryGetValue(pixels, out var atlas))
            {
                atlas = new GlyphAtlas(this, pixels);
                atlas.Include(Preloaded(pixels));
                _atlases[pixels] = atlas;
            }
            return atlas;
        }
    }

    private IEnumerable<int> Preloaded(int pixels) => pixels <= PreloadMaxSize ? _wanted : BasicCodepoints;

    internal GlyphBitmap Rasterize(int glyph, int pixelSize) =>
        GlyphRasterizer.Rasterize(File.Outline(glyph), (float)pixelSize / File.UnitsPerEm);

    internal int GlyphIndex(int codepoint) => File.GlyphIndex(codepoint);

    public override string ToString() => Name;
}
