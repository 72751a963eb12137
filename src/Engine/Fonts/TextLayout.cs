using System.Numerics;
using System.Text;
using Flaglings.Engine.Content;

namespace Flaglings.Engine.Fonts;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>How a text is fitted into its box.</summary>
public sealed record TextLayoutOptions
{
    public static readonly TextLayoutOptions Default = new();

    /// <summary>Lines wrap at this width; null keeps every line whole.</summary>
    public float? WrapWidth { get; init; }

    /// <summary>The height vertical alignment works in; null for the text's own height.</summary>
    public float? BoxHeight { get; init; }

    public HorizontalAlignment Horizontal { get; init; }
    public VerticalAlignment Vertical { get; init; }

    /// <summary>Multiplies the distance from one baseline to the next.</summary>
    public float LineSpacing { get; init; } = 1f;

    /// <summary>Tab stops every this many spaces of the tab's own font and size.</summary>
    public int TabSpaces { get; init; } = 4;
}

/// <summary>One stretch of text in one look, or an inline sprite sized to its line.</summary>
public readonly record struct TextRun(string Text, Font Font, float Size, Color32 Color, bool Underline = false, string? Sprite = null)
{
    public static TextRun ForSprite(string name, Font font, float size, Color32 tint) => new("", font, size, tint, false, name);

    public bool IsSprite => Sprite is not null;
}

/// <summary>The inline sprites a text may name: their pixel sizes for layout (which keeps the aspect) and, for drawing, the sprites.</summary>
public interface IInlineSprites
{
    bool TryGetSize(string name, out Vector2 size);

    /// <summary>The sprite to draw; null draws a placeholder box.</summary>
    Sprite? GetSprite(string name) => null;

    /// <summary>Whether a name this lookup does not know keeps a placeholder box; when false it takes no room and draws nothing.</summary>
    bool MarksUnknown => true;
}

/// <summary>Inline sprites found by name, in an atlas or anywhere else.</summary>
public sealed class InlineSpriteSet(Func<string, Sprite?> find) : IInlineSprites
{
    public static InlineSpriteSet FromAtlas(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        return new InlineSpriteSet(atlas.GetSprite);
    }

    public bool TryGetSize(string name, out Vector2 size)
    {
        var sprite = find(name);
        size = sprite is null ? Vector2.Zero : new Vector2(sprite.Rect.width, sprite.Rect.height);
        return sprite is not null;
    }

    public Sprite? GetSprite(string name) => find(name);
}

/// <summary>A character placed at its pen position on its line's baseline.</summary>
public readonly record struct PositionedGlyph(int Codepoint, Font Font, float Size, float X, float Baseline, float Advance, Color32 Color, int Run, int Line);

/// <summary>An inline sprite's box; <see cref="Found"/> is false for a name the sprite lookup did not know.</summary>
public readonly record struct PositionedSprite(string Name, float X, float Y, float Width, float Height, Color32 Tint, int Run, int Line, bool Found);

/// <summary>A filled bar under underlined text.</summary>
public readonly record struct TextUnderline(float X, float Y, float Width, float Thickness, Color32 Color);

/// <summary>One laid-out line: its horizontal extent (trailing spaces left out) and its vertical box.</summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, float X, float Width, float Top, float Baseline, float Height);

/// <summary>
/// Text placed for drawing: glyph pen positions, inline sprite boxes and underlines, in pixels from the
/// top-left of the text's box, y down. Measuring and drawing both read this, so the size a layout reports
/// is the space its glyphs take. Needs no GPU.
/// </summary>
public sealed class TextLayout
{
    private const float Epsilon = 1e-3f;

    private TextLayout(List<PositionedGlyph> glyphs, List<PositionedSprite> sprites, List<TextUnderline> underlines, List<TextLine> lines, Vector2 size, Vector2 offset, IInlineSprites? spriteSource)
    {
        SpriteSource = spriteSource;
        Glyphs = glyphs;
        Sprites = sprites;
        Underlines = underlines;
        Lines = lines;
        Size = size;
        Offset = offset;
    }

    public IReadOnlyList<PositionedGlyph> Glyphs { get; }
    public IReadOnlyList<PositionedSprite> Sprites { get; }
    public IReadOnlyList<TextUnderline> Underlines { get; }
    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>The widest line and the height from the first line's top to the last line's bottom.</summary>
    public Vector2 Size { get; }

    /// <summary>Where alignment put the text's own top-left inside the box.</summary>
    public Vector2 Offset { get; }

    /// <summary>Where the inline sprites were looked up; drawers take the sprites from it.</summary>
    public IInlineSprites? SpriteSource { get; }

    public static TextLayout Build(string text, Font font, float size, Color32 color, TextLayoutOptions? options = null) =>
        Build([new TextRun(text ?? "", font, size, color)], options);

    public static TextLayout Build(IReadOnlyList<TextRun> runs, TextLayoutOptions? options = null, IInlineSprites? sprites = null)
    {
        ArgumentNullException.ThrowIfNull(runs);
        options ??= TextLayoutOptions.Default;
        var items = Itemize(runs, sprites);
        var ranges = BreakLines(items, runs, options);
        return Place(items, ranges, runs, options, sprites);
    }

    private enum Kind
    {
        Glyph,
        Space,
        Tab,
        Newline,
        Sprite,
    }

    private struct Item
    {
        public Kind Kind;
        public int Codepoint;
        public int Run;
        public float Width;
        // The pair kerning with the character before, included in Width: it moves this glyph, not the next.
        public float Kern;
        public float SpriteHeight;
        public bool Found;
        public bool BreaksAround;
        // A line may start here though nothing breaks after the character before (Thai syllables); taken only
        // when no word break fits on the line.
        public bool BreaksBefore;
        // The font that draws the character: the run's, or a fallback of it for another script.
        public Font Face;
        // How far the glyph sits above the baseline, for marks stacked on another mark.
        public float Rise;
    }

    private readonly record struct LineRange(int Start, int End, int MetricsRun);

    private static List<Item> Itemize(IReadOnlyList<TextRun> runs, IInlineSprites? sprites)
    {
        var items = new List<Item>();
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            if (run.IsSprite)
            {
                var height = run.Font.Ascent(run.Size) + run.Font.Descent(run.Size);
                var pixels = Vector2.Zero;
                var found = sprites is not null && sprites.TryGetSize(run.Sprite!, out pixels) && pixels.Y > 0;
                var aspect = found ? pixels.X / pixels.Y : sprites is { MarksUnknown: false } ? 0f : 1f;
                items.Add(new Item { Kind = Kind.Sprite, Run = r, Width = height * aspect, SpriteHeight = height, Found = found, BreaksAround = true });
                continue;
            }

            var previous = -1;
            foreach (var rune in run.Text.EnumerateRunes())
            {
                var c = rune.Value;
                if (c == '\r') continue;
                var item = new Item { Codepoint = c, Run = r };
                switch (c)
                {
                    case '\n':
                        item.Kind = Kind.Newline;
                        previous = -1;
                        items.Add(item);
                        continue;
                    case '\t':
                        item.Kind = Kind.Tab;
                        previous = -1;
                        items.Add(item);
                        continue;
                }

                item.Kind = c is ' ' or 0x3000 or ZeroWidthSpace ? Kind.Space : Kind.Glyph;
                item.Face = item.Kind == Kind.Space ? run.Font : run.Font.FaceFor(c);
                item.Width = Advance(item, run.Size);
                if (previous >= 0 && items[^1].Face == item.Face)
                {
                    item.Kern = item.Face.Kerning(previous, c, run.Size);
                    item.Width += item.Kern;
                }
                item.BreaksAround = IsIdeographic(c);
                item.BreaksBefore = previous >= 0 && StartsThaiSyllable(previous, c);
                previous = c;
                items.Add(item);
                StackThaiMarks(items, run.Size);
            }
        }
        return items;
    }

    /// <summary>
    /// Thai writes a tone mark over an upper vowel (and over the ring of sara am, which follows it), where fonts
    /// without shaping put both marks at one height: the tone mark is lifted clear of the mark below it.
    /// </summary>
    private static void StackThaiMarks(List<Item> items, float size)
    {
        if (items.Count < 2) return;
        var last = items.Count - 1;
        var (below, tone) = IsThaiTone(items[last].Codepoint) && IsThaiUpperVowel(items[last - 1].Codepoint) ? (last - 1, last)
            : items[last].Codepoint == 0x0E33 && IsThaiTone(items[last - 1].Codepoint) ? (last, last - 1)
            : (-1, -1);
        if (below < 0 || items[below].Face != items[tone].Face) return;
        var face = items[tone].Face;
        var (_, belowTop) = face.InkHeight(items[below].Codepoint, size);
        var (toneBottom, _) = face.InkHeight(items[tone].Codepoint, size);
        var rise = belowTop - toneBottom + size * 0.04f;
        if (rise <= 0) return;
        var item = items[tone];
        item.Rise = rise;
        items[tone] = item;
    }

    /// <summary>
    /// A break between words where the writing puts no space: Thai tables mark their word boundaries with it.
    /// </summary>
    public const int ZeroWidthSpace = 0x200B;

    private static float Advance(in Item item, float size) => item.Codepoint == ZeroWidthSpace ? 0f : item.Face.Advance(item.Codepoint, size);

    /// <summary>
    /// Thai is written without spaces between words and the layout has no dictionary of them: the tables mark word
    /// boundaries with zero-width spaces, and only where none fits may a line break before a consonant or a leading
    /// vowel, never inside a cluster of a consonant and its marks, nor after a leading vowel. A line never overflows
    /// for want of a space.
    /// </summary>
    private static bool StartsThaiSyllable(int before, int c) =>
        c is >= 0x0E01 and <= 0x0E2E or >= 0x0E40 and <= 0x0E44 && before is >= 0x0E01 and <= 0x0E5B && before is not (>= 0x0E40 and <= 0x0E44);

    private static bool IsThaiTone(int c) => c is >= 0x0E48 and <= 0x0E4C;

    private static bool IsThaiUpperVowel(int c) => c is 0x0E31 or >= 0x0E34 and <= 0x0E37 or 0x0E47;

    /// <summary>Scripts written without spaces (Chinese and Japanese between any two characters, Thai between syllables) break inside what reads as a word.</summary>
    public static bool BreaksAnywhere(int c) => IsIdeographic(c) || c is >= 0x0E01 and <= 0x0E5B;

    // Hangul is not among them: Korean puts spaces between words and breaks there, as Latin scripts do.
    private static bool IsIdeographic(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    private static float TabWidth(in Item item, float x, IReadOnlyList<TextRun> runs, TextLayoutOptions options)
    {
        var run = runs[item.Run];
        var stop = Math.Max(1, options.TabSpaces) * run.Font.Advance(' ', run.Size);
        if (stop <= 0) return 0;
        return (MathF.Floor(x / stop + Epsilon) + 1) * stop - x;
    }

    private static List<LineRange> BreakLines(List<Item> items, IReadOnlyList<TextRun> runs, TextLayoutOptions options)
    {
        var lines = new List<LineRange>();
        var wrap = options.WrapWidth is { } w && w > 0 ? w : float.PositiveInfinity;
        var i = 0;
        var lastRun = runs.Count == 0 ? -1 : 0;
        while (i < items.Count)
        {
            var start = i;
            var x = 0f;
            var breakAt = -1;
            var syllableAt = -1;
            var end = items.Count;
            var next = items.Count;
            while (i < items.Count)
            {
                var item = items[i];
                lastRun = item.Run;
                if (item.Kind == Kind.Newline)
                {
                    end = i;
                    next = i + 1;
                    break;
                }

                // Kerning binds only characters that share a line; the first on a line stands alone.
                var width = item.Kind == Kind.Tab ? TabWidth(item, x, runs, options)
                    : i == start && item.Kind is Kind.Glyph or Kind.Space ? Advance(item, runs[item.Run].Size)
                    : item.Width;
                if (item.BreaksAround && i > start) breakAt = i;
                if (item.BreaksBefore && i > start) syllableAt = i;
                if (item.Kind is not (Kind.Space or Kind.Tab) && x + width > wrap + Epsilon && i > start)
                {
                    end = next = breakAt > start ? breakAt : syllableAt > start ? syllableAt : i;
                    break;
                }

                x += width;
                if (item.Kind is Kind.Space or Kind.Tab || item.BreaksAround) breakAt = i + 1;
                i++;
            }

            lines.Add(new LineRange(start, end, end > start ? items[start].Run : lastRun));
            i = next;
            // A text ending in a line break has an empty last line.
            if (i == items.Count && next == end + 1) lines.Add(new LineRange(i, i, lastRun));
        }

        if (lines.Count == 0 && runs.Count > 0) lines.Add(new LineRange(0, 0, 0));
        return lines;
    }

    private static TextLayout Place(List<Item> items, List<LineRange> ranges, IReadOnlyList<TextRun> runs, TextLayoutOptions options, IInlineSprites? spriteSource)
    {
        var glyphs = new List<PositionedGlyph>(items.Count);
        var sprites = new List<PositionedSprite>();
        var underlines = new List<TextUnderline>();
        var lines = new List<TextLine>(ranges.Count);

        // Horizontal positions and the vertical metrics of each line.
        var xs = new float[items.Count];
        var widths = new float[items.Count];
        var lineWidths = new float[ranges.Count];
        var metrics = new (float Ascent, float Descent, float Gap)[ranges.Count];
        for (var l = 0; l < ranges.Count; l++)
        {
            var range = ranges[l];
            var x = 0f;
            var inkEnd = 0f;
            float ascent = 0, descent = 0, gap = 0;
            void Measure(int run)
            {
                var r = runs[run];
                ascent = Math.Max(ascent, r.Font.Ascent(r.Size));
                descent = Math.Max(descent, r.Font.Descent(r.Size));
                gap = Math.Max(gap, r.Font.LineGap(r.Size));
            }

            for (var i = range.Start; i < range.End; i++)
            {
                var item = items[i];
                var run = runs[item.Run];
                var width = item.Kind == Kind.Tab ? TabWidth(item, x, runs, options)
                    : i == range.Start && item.Kind is Kind.Glyph or Kind.Space ? Advance(item, run.Size)
                    : item.Width;
                var kern = i == range.Start || item.Kind == Kind.Tab ? 0f : item.Kern;
                xs[i] = x + kern;
                widths[i] = width - kern;
                x += width;
                if (item.Kind is not (Kind.Space or Kind.Tab)) inkEnd = x;
                Measure(item.Run);
            }
            if (range.End == range.Start && range.MetricsRun >= 0) Measure(range.MetricsRun);
            lineWidths[l] = inkEnd;
            metrics[l] = (ascent, descent, gap);
        }

        var contentWidth = lineWidths.Length == 0 ? 0 : lineWidths.Max();
        var boxWidth = options.WrapWidth is { } wrap && wrap > 0 ? wrap : contentWidth;

        var baselines = new float[ranges.Count];
        var spacing = options.LineSpacing;
        for (var l = 0; l < ranges.Count; l++)
        {
            baselines[l] = l == 0
                ? metrics[0].Ascent
                : baselines[l - 1] + (metrics[l - 1].Descent + metrics[l - 1].Gap + metrics[l].Ascent) * spacing;
        }
        var contentHeight = ranges.Count == 0 ? 0 : baselines[^1] + metrics[^1].Descent;
        var boxHeight = options.BoxHeight ?? contentHeight;
        var offsetY = options.Vertical switch
        {
            VerticalAlignment.Middle => (boxHeight - contentHeight) / 2,
            VerticalAlignment.Bottom => boxHeight - contentHeight,
            _ => 0f,
        };

        var minOffsetX = float.PositiveInfinity;
        for (var l = 0; l < ranges.Count; l++)
        {
            var range = ranges[l];
            var lineX = options.Horizontal switch
            {
                HorizontalAlignment.Center => (boxWidth - lineWidths[l]) / 2,
                HorizontalAlignment.Right => boxWidth - lineWidths[l],
                _ => 0f,
            };
            minOffsetX = Math.Min(minOffsetX, lineX);
            var baseline = offsetY + baselines[l];
            var (ascent, descent, _) = metrics[l];
            var firstGlyph = glyphs.Count;
            for (var i = range.Start; i < range.End; i++)
            {
                var item = items[i];
                var run = runs[item.Run];
                var x = lineX + xs[i];
                switch (item.Kind)
                {
                    case Kind.Sprite:
                        sprites.Add(new PositionedSprite(run.Sprite!, x, baseline - run.Font.Ascent(run.Size), widths[i], item.SpriteHeight, run.Color, item.Run, l, item.Found));
                        break;
                    case Kind.Glyph or Kind.Space:
                        glyphs.Add(new PositionedGlyph(item.Codepoint, item.Face, run.Size, x, baseline - item.Rise, widths[i], run.Color, item.Run, l));
                        break;
                }
            }

            AddUnderlines(items, range, xs, widths, lineX, lineWidths[l], baseline, runs, underlines);
            lines.Add(new TextLine(firstGlyph, glyphs.Count - firstGlyph, lineX, lineWidths[l], baseline - ascent, baseline, ascent + descent));
        }

        var offset = new Vector2(float.IsFinite(minOffsetX) ? minOffsetX : 0, offsetY);
        return new TextLayout(glyphs, sprites, underlines, lines, new Vector2(contentWidth, contentHeight), offset, spriteSource);
    }

    private static void AddUnderlines(List<Item> items, LineRange range, float[] xs, float[] widths, float lineX, float lineWidth, float baseline, IReadOnlyList<TextRun> runs, List<TextUnderline> underlines)
    {
        var i = range.Start;
        while (i < range.End)
        {
            var run = runs[items[i].Run];
            if (!run.Underline || items[i].Kind == Kind.Sprite)
            {
                i++;
                continue;
            }

            var first = i;
            while (i < range.End && items[i].Run == items[first].Run) i++;
            var from = xs[first];
            var to = Math.Min(xs[i - 1] + widths[i - 1], lineWidth);
            if (to <= from) continue;
            var thickness = Math.Max(1f, run.Size / 16f);
            underlines.Add(new TextUnderline(lineX + from, baseline + run.Size * 0.08f, to - from, thickness, run.Color));
        }
    }

    /// <summary>The characters of the layout in order, with a line feed between lines; for tests and logs.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        var line = 0;
        foreach (var glyph in Glyphs)
        {
            for (; line < glyph.Line; line++) text.Append('\n');
            text.Append(char.ConvertFromUtf32(glyph.Codepoint));
        }
        return text.ToString();
    }
}
