namespace Flaglings.Engine.Fonts;

/// <summary>Where one glyph sits in its atlas, and how it is placed against the pen (pixels at the atlas size).</summary>
public readonly record struct AtlasGlyph(int X, int Y, int Width, int Height, int Left, int Top);

/// <summary>
/// The glyphs of one font at one whole-pixel size, packed in rows into one coverage picture (top row
/// first). Asking for codepoints it lacks marks it for a rebuild, which happens on the next read of its
/// pixels or glyphs and bumps <see cref="Version"/> so that drawers upload it again. Glyph pictures are
/// kept across rebuilds; only the packing is redone.
/// </summary>
public sealed class GlyphAtlas
{
    private const int Spacing = 1;

    private readonly Dictionary<int, int> _glyphOfCodepoint = [];
    private readonly Dictionary<int, GlyphBitmap> _bitmaps = [];
    private readonly Dictionary<int, AtlasGlyph> _placed = [];
    private readonly object _gate = new();
    private byte[] _alpha = [];
    private bool _dirty;

    internal GlyphAtlas(Font font, int pixelSize)
    {
        Font = font;
        PixelSize = pixelSize;
    }

    public Font Font { get; }
    public int PixelSize { get; }

    public int Width
    {
        get
        {
            Build();
            return field;
        }
        private set;
    }

    public int Height
    {
        get
        {
            Build();
            return field;
        }
        private set;
    }

    /// <summary>Starts at 0 and grows with every rebuild.</summary>
    public int Version
    {
        get
        {
            Build();
            return field;
        }
        private set;
    }

    /// <summary>Coverage 0..255, <see cref="Width"/> per row, top row first.</summary>
    public byte[] Alpha
    {
        get
        {
            Build();
            return _alpha;
        }
    }

    public int CodepointCount
    {
        get
        {
            lock (_gate) return _glyphOfCodepoint.Count;
        }
    }

    public bool Contains(int codepoint)
    {
        lock (_gate) return _glyphOfCodepoint.ContainsKey(codepoint);
    }

    /// <summary>True when the set grew (the atlas will rebuild).</summary>
    public bool Include(int codepoint)
    {
        lock (_gate)
        {
            if (_glyphOfCodepoint.ContainsKey(codepoint)) return false;
            _glyphOfCodepoint[codepoint] = Font.GlyphIndex(codepoint);
            _dirty = true;
            return true;
        }
    }

    public bool Include(IEnumerable<int> codepoints)
    {
        var grew = false;
        foreach (var codepoint in codepoints) grew |= Include(codepoint);
        return grew;
    }

    public bool Include(string text)
    {
        var grew = false;
        foreach (var rune in text.EnumerateRunes()) grew |= Include(rune.Value);
        return grew;
    }

    /// <summary>
    /// Holds exactly <paramref name="codepoints"/> from now on: the pictures of glyphs no longer held are dropped
    /// and the atlas is packed again on its next read.
    /// </summary>
    public void Reset(IEnumerable<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        lock (_gate)
        {
            _glyphOfCodepoint.Clear();
            foreach (var codepoint in codepoints) _glyphOfCodepoint[codepoint] = Font.GlyphIndex(codepoint);
            var kept = _glyphOfCodepoint.Values.ToHashSet();
            foreach (var glyph in _bitmaps.Keys.Where(g => !kept.Contains(g)).ToList()) _bitmaps.Remove(glyph);
            _dirty = true;
        }
    }

    /// <summary>The glyph of an included codepoint; blanks (spaces) have zero size. A codepoint the font lacks shows its missing-glyph box.</summary>
    public bool TryGetGlyph(int codepoint, out AtlasGlyph glyph)
    {
        Build();
        lock (_gate)
        {
            if (_glyphOfCodepoint.TryGetValue(codepoint, out var index) && _placed.TryGetValue(index, out glyph)) return true;
        }
        glyph = default;
        return false;
    }

    private void Build()
    {
        lock (_gate)
        {
            if (!_dirty) return;
            foreach (var glyph in _glyphOfCodepoint.Values.Distinct())
                if (!_bitmaps.ContainsKey(glyph)) _bitmaps[glyph] = Font.Rasterize(glyph, PixelSize);
            Pack();
            _dirty = false;
            Version++;
        }
    }

    private void Pack()
    {
        var order = _bitmaps.OrderByDescending(b => b.Value.Height).ThenBy(b => b.Key).ToList();
        long area = 0;
        foreach (var (_, bitmap) in order) area += (long)(bitmap.Width + Spacing) * (bitmap.Height + Spacing);
        var widest = order.Count == 0 ? 0 : order.Max(b => b.Value.Width + Spacing);
        var width = 64;
        while (width < widest || (long)width * width < area * 5 / 4) width *= 2;

        _placed.Clear();
        int x = Spacing, y = Spacing, rowHeight = 0;
        foreach (var (glyph, bitmap) in order)
        {
            if (x + bitmap.Width + Spacing > width)
            {
                x = Spacing;
                y += rowHeight + Spacing;
                rowHeight = 0;
            }
            _placed[glyph] = new AtlasGlyph(x, y, bitmap.Width, bitmap.Height, bitmap.Left, bitmap.Top);
            x += bitmap.Width + Spacing;
            rowHeight = Math.Max(rowHeight, bitmap.Height);
        }

        var height = 16;
        while (height < y + rowHeight + Spacing) height *= 2;

        var alpha = new byte[width * height];
        foreach (var (glyph, at) in _placed)
        {
            var bitmap = _bitmaps[glyph];
            for (var row = 0; row < bitmap.Height; row++)
                bitmap.Alpha.AsSpan(row * bitmap.Width, bitmap.Width).CopyTo(alpha.AsSpan((at.Y + row) * width + at.X));
        }

        (Width, Height, _alpha) = (width, height, alpha);
    }
}
