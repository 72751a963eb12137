/*
 * Parses the bytes of a big-endian TrueType font and answers glyph queries from them. The
 * constructor turns the table directory into offsets, reads the scalar metrics, and expands the
 * character map and kerning pairs into dictionaries. Advances, bounds and outlines are decoded
 * from the retained byte array on each call. Outline requests go through AddOutline, which finds
 * the glyph's bytes and hands them to AddSimple or AddComposite; the latter calls AddOutline again
 * for each component with a combined transform, and all of them append to one contour list.
 */
using System.Buffers.Binary;

namespace Flaglings.Engine.Fonts;

/// <summary>A point of a glyph outline in font units; off-curve points are quadratic control points.</summary>
internal readonly record struct OutlinePoint(float X, float Y, bool OnCurve);

/// <summary>
/// The parts of a TrueType (glyf) font that layout and rasterising need: vertical metrics, the character
/// map, advances, pair kerning from the kern table, and glyph outlines, simple and composite.
/// </summary>
internal sealed class TrueTypeFile
{
    /// <summary>
    /// Composites are expanded at depths 0 to 7; deeper ones add nothing, which also ends the
    /// recursion when a glyph includes itself. Simple glyphs are still drawn at depth 8.
    /// </summary>
    private const int MaxCompositeDepth = 8;

    /// <summary>
    /// Holds the caller's array, not a copy, so changing it afterwards changes later metrics and
    /// outlines.
    /// </summary>
    private readonly byte[] _data;
    private readonly int _glyf;
    private readonly int _loca;
    private readonly int _hmtx;
    private readonly bool _longLoca;
    private readonly int _hMetricCount;
    private readonly Dictionary<int, int> _cmap = [];
    private readonly Dictionary<uint, short> _kerning = [];

    public TrueTypeFile(byte[] data)
    {
        _data = data;
        if (data.Length < 12) throw new InvalidDataException("Too short for a font file.");
        var version = U32(0);
        if (version != 0x00010000 && version != 0x74727565) throw new InvalidDataException("Not a TrueType font (no glyf outlines).");

        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        var count = U16(4);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            // A directory record is 16 bytes, with the tag at 0 and the table's offset from the
            // start of the file at 8. If a tag repeats, the last record wins.
            tables[tag] = (int)U32(record + 8);
        }

        // Tables fetched through this helper are required; OS/2 and kern are looked up directly
        // because the font can be read without them.
        int Table(string tag) => tables.TryGetValue(tag, out var at) ? at : throw new InvalidDataException($"The font has no '{tag}' table.");

        var head = Table("head");
        UnitsPerEm = U16(head + 18);
        _longLoca = S16(head + 50) != 0;
        GlyphCount = U16(Table("maxp") + 4);

        var hhea = Table("hhea");
        _hMetricCount = U16(hhea + 34);
        // Typographic metrics put the em box on the line: a size is then the em, as in style sheets.
        if (tables.TryGetValue("OS/2", out var os2))
        {
            Ascender = S16(os2 + 68);
            // The file stores depths below the baseline as negative numbers, so -200 becomes 200.
            Descender = -S16(os2 + 70);
            LineGap = S16(os2 + 72);
        }
        else
        {
            Ascender = S16(hhea + 4);
            Descender = -S16(hhea + 6);
            LineGap = S16(hhea + 8);
        }

        _hmtx = Table("hmtx");
        _loca = Table("loca");
        _glyf = Table("glyf");
        ReadCmap(Table("cmap"));
        if (tables.TryGetValue("kern", out var kern)) ReadKern(kern);
    }

    public int UnitsPerEm { get; }
    public int GlyphCount { get; }

    /// <summary>Above the baseline, font units.</summary>
    public int Ascender { get; }

    /// <summary>Below the baseline, font units, positive.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    public IEnumerable<int> Codepoints => _cmap.Keys;

    /// <summary>The glyph of a codepoint; 0 (the missing-glyph box) when the font has none.</summary>
    public int GlyphIndex(int codepoint) => _cmap.TryGetValue(codepoint, out var glyph) ? glyph : 0;

    public int AdvanceWidth(int glyph)
    {
        // Glyphs beyond the last full metric share its advance: with 3 metrics, glyph 10 uses
        // index 2. Each full record is 4 bytes, and the advance comes first.
        var index = Math.Min(glyph, _hMetricCount - 1);
        return U16(_hmtx + 4 * index);
    }

    /// <summary>
    /// The left glyph fills the high 16 bits of the key and the right glyph the low 16, so pair (3,
    /// 5) is 0x00030005. ReadKern must build its keys the same way.
    /// </summary>
    public int Kerning(int left, int right) =>
        _kerning.Count > 0 && _kerning.TryGetValue((uint)left << 16 | (uint)right, out var value) ? value : 0;

    /// <summary>The glyph's lowest and highest outline points from its header, font units; (0, 0) for a blank glyph.</summary>
    public (int YMin, int YMax) VerticalBounds(int glyph)
    {
        var (start, end) = GlyphRange(glyph);
        // A glyph header takes 10 bytes, so a shorter range has no bounds to read. Out-of-range
        // glyph ids also end here, as their range is (0, 0).
        if (end - start < 10) return (0, 0);
        return (S16(_glyf + start + 4), S16(_glyf + start + 8));
    }

    /// <summary>The glyph's contours; empty for blank glyphs such as the space.</summary>
    public List<List<OutlinePoint>> Outline(int glyph)
    {
        var contours = new List<List<OutlinePoint>>();
        AddOutline(glyph, Matrix.Identity, contours, 0);
        return contours;
    }

    private readonly record struct Matrix(float A, float B, float C, float D, float Dx, float Dy)
    {
        public static Matrix Identity => new(1, 0, 0, 1, 0, 0);

        public OutlinePoint Apply(float x, float y, bool on) => new(A * x + C * y + Dx, B * x + D * y + Dy, on);

        /// <summary>
        /// Combines two transforms so that this one acts first and the outer one second. Scale 0.5
        /// with Dx 10, then scale 2 with Dx 5, gives scale 1 with Dx 25: x = 100 goes to 60 and
        /// then 125, the same as 100 + 25.
        /// </summary>
        public Matrix Then(Matrix outer) => new(
            outer.A * A + outer.C * B, outer.B * A + outer.D * B,
            outer.A * C + outer.C * D, outer.B * C + outer.D * D,
            outer.A * Dx + outer.C * Dy + outer.Dx, outer.B * Dx + outer.D * Dy + outer.Dy);
    }

    private (int Start, int End) GlyphRange(int glyph)
    {
        if (glyph < 0 || glyph >= GlyphCount) return (0, 0);
        // A glyph ends where the next one starts, so the last glyph relies on one extra loca
        // entry. The short form stores halved offsets: 50 means byte 100.
        return _longLoca
            ? ((int)U32(_loca + 4 * glyph), (int)U32(_loca + 4 * glyph + 4))
            : (U16(_loca + 2 * glyph) * 2, U16(_loca + 2 * glyph + 2) * 2);
    }

    private void AddOutline(int glyph, Matrix transform, List<List<OutlinePoint>> contours, int depth)
    {
        var (start, end) = GlyphRange(glyph);
        if (end <= start) return;
        var at = _glyf + start;
        var contourCount = S16(at);
        // A negative contour count marks a composite, whose component records start after the
        // 10-byte header.
        if (contourCount >= 0) AddSimple(at, contourCount, transform, contours);
        else if (depth < MaxCompositeDepth) AddComposite(at + 10, transform, contours, depth);
    }

    private void AddSimple(int at, int contourCount, Matrix transform, List<List<OutlinePoint>> contours)
    {
        var ends = new int[contourCount];
        for (var i = 0; i < contourCount; i++) ends[i] = U16(at + 10 + 2 * i);
        // Each entry is the index of a contour's last point, so ends of 3 and 7 mean 8 points.
        var pointCount = contourCount == 0 ? 0 : ends[^1] + 1;
        var p = at + 10 + 2 * contourCount;
        // Skips the hinting instructions: a length word, then that many bytes.
        p += 2 + U16(p);

        var flags = new byte[pointCount];
        // Flags are run-length coded: bit 8 says the next byte counts extra copies, so a count of
        // 3 fills four entries. The bound on i keeps a long run inside the array.
        for (var i = 0; i < pointCount;)
        {
            var flag = _data[p++];
            flags[i++] = flag;
            if ((flag & 8) == 0) continue;
            for (int repeat = _data[p++]; repeat > 0 && i < pointCount; repeat--) flags[i++] = flag;
        }

        var xs = new int[pointCount];
        var ys = new int[pointCount];
        // All x values precede all y values, so the y pass must start where this one stops.
        p = ReadCoordinates(p, flags, xs, shortBit: 2, sameBit: 16);
        ReadCoordinates(p, flags, ys, shortBit: 4, sameBit: 32);

        var first = 0;
        foreach (var last in ends)
        {
            var contour = new List<OutlinePoint>(last - first + 1);
            for (var i = first; i <= last; i++) contour.Add(transform.Apply(xs[i], ys[i], (flags[i] & 1) != 0));
            // A lone point encloses no area and is dropped; first still advances, so later
            // contours keep their own points.
            if (contour.Count > 1) contours.Add(contour);
            first = last + 1;
        }
    }

    /// <summary>
    /// Coordinates are stored as differences from the previous point. With shortBit set, one byte
    /// follows and sameBit gives its sign (set is plus). Without it, sameBit means the value is
    /// unchanged, and otherwise a signed word follows. Returns the position after the last value
    /// read.
    /// </summary>
    private int ReadCoordinates(int p, byte[] flags, int[] values, int shortBit, int sameBit)
    {
        var value = 0;
        for (var i = 0; i < flags.Length; i++)
        {
            var flag = flags[i];
            if ((flag & shortBit) != 0)
            {
                var delta = _data[p++];
                value += (flag & sameBit) != 0 ? delta : -delta;
            }
            else if ((flag & sameBit) == 0)
            {
                value += S16(p);
                p += 2;
            }
            values[i] = value;
        }
        return p;
    }

    private void AddComposite(int p, Matrix transform, List<List<OutlinePoint>> contours, int depth)
    {
        const int argsAreWords = 1, argsAreXy = 2, hasScale = 8, moreComponents = 32, hasXyScale = 64, hasTwoByTwo = 128;
        int flags;
        do
        {
            // Arguments and scale vary in size, so p must pass exactly what the flags announce for
            // the next component to be read correctly.
            flags = U16(p);
            var glyph = U16(p + 2);
            p += 4;
            float dx, dy;
            if ((flags & argsAreWords) != 0)
            {
                (dx, dy) = (S16(p), S16(p + 2));
                p += 4;
            }
            else
            {
                (dx, dy) = ((sbyte)_data[p], (sbyte)_data[p + 1]);
                p += 2;
            }
            // Components placed by matching points are rare; they are put at the origin.
            if ((flags & argsAreXy) == 0) (dx, dy) = (0, 0);

            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & hasScale) != 0)
            {
                a = d = F2Dot14(p);
                p += 2;
            }
            else if ((flags & hasXyScale) != 0)
            {
                (a, d) = (F2Dot14(p), F2Dot14(p + 2));
                p += 4;
            }
            else if ((flags & hasTwoByTwo) != 0)
            {
                (a, b, c, d) = (F2Dot14(p), F2Dot14(p + 2), F2Dot14(p + 4), F2Dot14(p + 6));
                p += 8;
            }

            // The component's offset is added after its own scale, then the parent's transform
            // applies to the result.
            AddOutline(glyph, new Matrix(a, b, c, d, dx, dy).Then(transform), contours, depth + 1);
        }
        while ((flags & moreComponents) != 0);
    }

    private void ReadCmap(int cmap)
    {
        var count = U16(cmap + 2);
        int best = -1, bestRank = -1;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + 8 * i;
            var platform = U16(record);
            var encoding = U16(record + 2);
            var offset = cmap + (int)U32(record + 4);
            var format = U16(offset);
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, _, 4) => 2,
                _ => -1,
            };
            // Unsupported subtables rank -1 and can never be chosen; on a tie the earlier record
            // stays.
            if (rank > bestRank) (best, bestRank) = (offset, rank);
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode character map.");

        if (U16(best) == 12) ReadCmap12(best);
        else ReadCmap4(best);
    }

    private void ReadCmap4(int at)
    {
        var segments = U16(at + 6) / 2;
        var endCodes = at + 14;
        // The extra 2 bytes skip a padding word after the end codes. With 2 segments the four
        // arrays start at 14, 20, 24 and 28.
        var startCodes = endCodes + 2 * segments + 2;
        var deltas = startCodes + 2 * segments;
        var rangeOffsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int start = U16(startCodes + 2 * s), end = U16(endCodes + 2 * s);
            var delta = S16(deltas + 2 * s);
            var rangeOffset = U16(rangeOffsets + 2 * s);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: code 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset is counted in bytes from its own slot, not from the start
                    // of the subtable.
                    var glyphAt = rangeOffsets + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = U16(glyphAt);
                    // Zero means no glyph here, so the delta must not turn it into a real one.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _cmap[c] = glyph;
            }
        }
    }

    private void ReadCmap12(int at)
    {
        var groups = (int)U32(at + 12);
        for (var g = 0; g < groups; g++)
        {
            var record = at + 16 + 12 * g;
            var start = (int)U32(record);
            var end = (int)U32(record + 4);
            var glyph = (int)U32(record + 8);
            // Glyphs run in step with codes: a group from 0x1F600 to 0x1F602 starting at glyph 500
            // gives 500, 501 and 502.
            for (var c = start; c <= end; c++) _cmap[c] = glyph + (c - start);
        }
    }

    private void ReadKern(int kern)
    {
        var tables = U16(kern + 2);
        var p = kern + 4;
        for (var t = 0; t < tables; t++)
        {
            var length = U16(p + 2);
            var coverage = U16(p + 4);
            // Format 0, horizontal, not cross-stream or minimum values.
            if (coverage >> 8 == 0 && (coverage & 0x7) == 1)
            {
                var pairs = U16(p + 6);
                for (var i = 0; i < pairs; i++)
                {
                    // Pairs start after 14 header bytes and take 6 each: left glyph, right glyph,
                    // signed value. A pair repeated in a later subtable replaces the earlier
                    // value.
                    var pair = p + 14 + 6 * i;
                    _kerning[(uint)U16(pair) << 16 | U16(pair + 2)] = S16(pair + 4);
                }
            }
            // Advances by the stated length, so skipped subtables are passed over too.
            p += length;
        }
    }

    /// <summary>
    /// The readers throw ArgumentOutOfRangeException when a value would run past the end of the
    /// data.
    /// </summary>
    private ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at));
    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at));
    /// <summary>
    /// Signed fixed point with 14 fraction bits, from -2 to just under 2: 0x6000 is 24576 / 16384 =
    /// 1.5.
    /// </summary>
    private float F2Dot14(int at) => S16(at) / 16384f;
}
