/*
 * Checks text layout: font metrics, wrapping, alignment, measured size, kerning, tabs and rich
 * text, and in a second class Thai text taken from a fallback font. The tests build a layout from
 * a string and compare its lines and glyphs with values worked out from the font's own advances,
 * so few pixel numbers are fixed. Positions grow to the right and downwards, and a glyph's Line,
 * or a line's FirstGlyph and GlyphCount, tie the two lists together.
 */
using System.Numerics;
using Flaglings.Engine.Fonts;

namespace Flaglings.Engine.Tests.Fonts;

public sealed class TextLayoutTests
{
    private const float Size = 20f;
    private static readonly Color32 Ink = new(10, 20, 30, 255);
    private static Font Font => TestFonts.Regular;

    private static TextLayout Lay(string text, TextLayoutOptions? options = null) => TextLayout.Build(text, Font, Size, Ink, options);

    /// <summary>
    /// Lets a test give a wrap width as the text that should just fit, whatever the font's advances
    /// are.
    /// </summary>
    private static float Width(string text) => Lay(text).Size.X;

    /// <summary>
    /// Puts the lines back together from the glyphs and joins them with a bar. Spaces at the end of
    /// a line are trimmed, so the expected strings need not show where a break leaves them.
    /// </summary>
    private static string LinesOf(TextLayout layout) =>
        string.Join("|", Enumerable.Range(0, layout.Lines.Count).Select(l =>
            string.Concat(layout.Glyphs.Where(g => g.Line == l).Select(g => char.ConvertFromUtf32(g.Codepoint))).TrimEnd()));

    [Fact]
    public void MetricsComeFromTheFontFileWithTheSizeAsTheEm()
    {
        Assert.Equal(30f, Font.Ascent(30) + Font.Descent(30), 3);
        Assert.Equal(30f * 1556 / 2048, Font.Ascent(30), 3);
        Assert.Equal(1.2f * 30, Font.LineHeight(30), 1);
        // Advances scale exactly with the size and are not rounded to whole pixels.
        Assert.Equal(Font.Advance('a', 10) * 3, Font.Advance('a', 30), 3);
        Assert.True(Font.Kerning('A', 'V', 30) < 0, "DejaVu Sans kerns A and V.");
        Assert.True(Font.HasGlyph('é') && !Font.HasGlyph('日'));
    }

    /// <summary>
    /// A word that does not fit moves to the next line, and is split only when it is wider than a
    /// whole line: at the width of "wide", "spaces" becomes "spac" and "es". Japanese breaks
    /// between characters, and Korean prefers its spaces. A final line break opens an empty last
    /// line, and an empty text still has one line.
    /// </summary>
    [Theory]
    // text, the text whose width is the wrap width (none: no wrap), the lines expected
    [InlineData("one two three", null, "one two three")]
    [InlineData("one two three", "one two", "one two|three")]
    [InlineData("one two three", "one tw", "one|two|three")]
    [InlineData("wide   spaces here", "spaces", "wide|spaces|here")]
    [InlineData("wide   spaces here", "wide", "wide|spac|es|here")]
    [InlineData("abcdefgh", "abc", "abc|def|gh")]
    [InlineData("a\nb\n", null, "a|b|")]
    [InlineData("a\n\nb", "ab", "a||b")]
    [InlineData("日本語のテキスト", "日本語", "日本語|のテキ|スト")]
    [InlineData("한국어 텍스트 줄", "한국어 텍", "한국어|텍스트 줄")]
    [InlineData("한국어텍스트", "한국어", "한국어|텍스트")]
    [InlineData("", null, "")]
    public void WrapsAtSpacesThenAnywhereAndKeepsLineBreaks(string text, string? wrapAt, string lines)
    {
        var layout = Lay(text, new TextLayoutOptions { WrapWidth = wrapAt is null ? null : Width(wrapAt) });

        Assert.Equal(lines, LinesOf(layout));
        Assert.Equal(lines.Split('|').Length, layout.Lines.Count);
        // Line widths leave out the spaces at a break, or "wide" with its three spaces would
        // exceed the width of "wide". The small allowance is for float rounding.
        if (wrapAt is not null) Assert.All(layout.Lines, l => Assert.True(l.Width <= Width(wrapAt) + 0.01f));
    }

    [Theory]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Top, 0f, 0f)]
    [InlineData(HorizontalAlignment.Center, VerticalAlignment.Middle, 0.5f, 0.5f)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom, 1f, 1f)]
    public void AlignmentPlacesEachLineInTheBox(HorizontalAlignment horizontal, VerticalAlignment vertical, float fractionX, float fractionY)
    {
        const float boxWidth = 300, boxHeight = 200;
        var layout = Lay("a long first line\nshort", new TextLayoutOptions { WrapWidth = boxWidth, BoxHeight = boxHeight, Horizontal = horizontal, Vertical = vertical });

        Assert.Equal(2, layout.Lines.Count);
        foreach (var line in layout.Lines)
        {
            // The fraction is the share of the free room that goes before the line: none, half or
            // all of it.
            Assert.Equal((boxWidth - line.Width) * fractionX, line.X, 3);
            // Glyph positions already include the alignment, so a caller must not add the line's X
            // again.
            Assert.Equal(line.X, layout.Glyphs[line.FirstGlyph].X, 3);
        }
        Assert.Equal((boxHeight - layout.Size.Y) * fractionY, layout.Lines[0].Top, 3);
        Assert.Equal(layout.Lines[0].Top, layout.Offset.Y, 3);
    }

    [Theory]
    [InlineData("Flag yj")]
    [InlineData("AVAWAY Tea")]
    [InlineData("two\nlines, the second longer")]
    [InlineData("trailing spaces   ")]
    public void TheMeasuredSizeIsTheExtentOfTheGlyphs(string text)
    {
        var layout = Lay(text);

        // Finds the right edge from the glyphs that are not spaces, so trailing spaces must not
        // widen the measured size.
        var right = layout.Lines.Max(l => layout.Glyphs.Skip(l.FirstGlyph).Take(l.GlyphCount).Where(g => g.Codepoint != ' ').Max(g => g.X + g.Advance));
        Assert.Equal(right, layout.Size.X, 3);
        Assert.Equal(layout.Lines[^1].Top + layout.Lines[^1].Height, layout.Size.Y, 3);

        // The ink the atlas holds for each glyph stays inside the measured box, allowing the rasteriser's padding.
        var atlas = Font.GetAtlas(Size);
        foreach (var glyph in layout.Glyphs)
        {
            Assert.True(atlas.TryGetGlyph(glyph.Codepoint, out var placed));
            // Characters without ink, such as the space, have an empty box in the atlas and no
            // edges to check.
            if (placed.Width == 0) continue;
            // The atlas has the same pixel size as the layout, so its offsets can be added
            // directly. Left counts from the pen to the right, and Top from the baseline upwards,
            // hence the minus sign below.
            Assert.InRange(glyph.X + placed.Left, -2f, layout.Size.X);
            Assert.InRange(glyph.X + placed.Left + placed.Width, 0f, layout.Size.X + 2f);
            Assert.InRange(glyph.Baseline - placed.Top, -2f, layout.Size.Y);
            Assert.InRange(glyph.Baseline - placed.Top + placed.Height, 0f, layout.Size.Y + 2f);
        }
    }

    [Fact]
    public void KerningIsAppliedWithinALineOnly()
    {
        var together = Width("AV");
        Assert.Equal(Font.Advance('A', Size) + Font.Advance('V', Size) + Font.Kerning('A', 'V', Size), together, 3);

        // The pair's kerning moves the second glyph of the pair, not the one after it.
        var glyphs = Lay("AVA").Glyphs;
        Assert.Equal(Font.Advance('A', Size) + Font.Kerning('A', 'V', Size), glyphs[1].X, 3);
        Assert.Equal(Font.Advance('A', Size) + Font.Kerning('A', 'V', Size) + Font.Advance('V', Size) + Font.Kerning('V', 'A', Size), glyphs[2].X, 3);

        // There is room for the A and half a pixel more, so the V has to wrap. It then has its
        // full advance, as the pair is no longer on one line.
        var wrapped = Lay("AV", new TextLayoutOptions { WrapWidth = Font.Advance('A', Size) + 0.5f });
        Assert.Equal(2, wrapped.Lines.Count);
        Assert.Equal(Font.Advance('V', Size), wrapped.Lines[1].Width, 3);
    }

    [Fact]
    public void TabsStopAtMultiplesOfFourSpacesAndLineSpacingScalesTheBaselineStep()
    {
        var stop = 4 * Font.Advance(' ', Size);
        var tabs = Lay("a\tb\nabcdefghij\tc", new TextLayoutOptions { LineSpacing = 1.5f });

        Assert.Equal(stop, tabs.Glyphs.First(g => g.Codepoint == 'b').X, 3);
        var afterLong = Width("abcdefghij");
        // The next stop after the long word: a width of 2.3 stops, for example, would put the c at
        // stop 3.
        Assert.Equal(MathF.Ceiling(afterLong / stop) * stop, tabs.Glyphs.Last(g => g.Codepoint == 'c').X, 3);
        Assert.Equal(Font.LineHeight(Size) * 1.5f, tabs.Lines[1].Baseline - tabs.Lines[0].Baseline, 3);
    }

    /// <summary>
    /// The visible text is "Pay 10 now big", in which no letter or digit occurs twice, so each run
    /// can be picked out by its characters alone.
    /// </summary>
    [Fact]
    public void RichTextColoursBoldSizesUnderlinesAndSprites()
    {
        var sprites = new Sprites(("coin", new Vector2(64, 32)));
        var layout = RichTextLayout.Build("Pay <color=red>10</color> <sprite name=coin> <b>now</b> <size=200%><u>big</u></size> <sprite name=gem>", TestFonts.DejaVu, Size, Ink, sprites: sprites);

        var red = new Color32(255, 0, 0, 255);
        Assert.Equal([red, red], layout.Glyphs.Where(g => g.Codepoint is '1' or '0').Select(g => g.Color));
        Assert.All(layout.Glyphs.Where(g => g.Codepoint is 'P' or 'n'), g => Assert.Equal(Ink, g.Color));
        Assert.All(layout.Glyphs.Where(g => g.Codepoint is 'n' or 'w'), g => Assert.Same(TestFonts.DejaVu.Bold, g.Font));
        Assert.All(layout.Glyphs.Where(g => g.Codepoint is 'b' or 'i' or 'g'), g => Assert.Equal(2 * Size, g.Size));

        Assert.Equal(2, layout.Sprites.Count);
        var coin = layout.Sprites[0];
        Assert.True(coin.Found);
        Assert.Equal(Size, coin.Height, 3);
        // A sprite is as high as the text and keeps its proportions: 64 by 32 becomes 40 by 20.
        Assert.Equal(2 * Size, coin.Width, 3);
        var spaceAfterTen = layout.Glyphs.Last(g => g.Codepoint == '0');
        // The sprite takes its place in the line like a glyph, one space after the right edge of
        // the digit 0.
        Assert.Equal(spaceAfterTen.X + spaceAfterTen.Advance + Font.Advance(' ', Size), coin.X, 3);
        var now = layout.Glyphs.First(g => g.Codepoint == 'n');
        Assert.Equal(coin.X + coin.Width + Font.Advance(' ', Size), now.X, 3);
        // The sprite stays white, so the text's colour does not tint it.
        Assert.Equal(new Color32(255, 255, 255, 255), coin.Tint);
        // An unknown sprite still appears in the list and keeps a square place in the line.
        Assert.False(layout.Sprites[1].Found);
        Assert.Equal(layout.Sprites[1].Height, layout.Sprites[1].Width, 3);

        // The larger run raises the line: its baseline sits at the big text's ascent.
        Assert.Equal(Font.Ascent(2 * Size), layout.Lines[0].Baseline, 3);
        var underline = Assert.Single(layout.Underlines);
        // Only the underlined word has the doubled size, so the size picks out its glyphs.
        var big = layout.Glyphs.Where(g => g.Size == 2 * Size).ToList();
        Assert.Equal(big[0].X, underline.X, 3);
        Assert.Equal(big[^1].X + big[^1].Advance - big[0].X, underline.Width, 3);
        Assert.True(underline.Y > layout.Lines[0].Baseline);
    }

    private sealed class Sprites(params (string Name, Vector2 Size)[] known) : IInlineSprites
    {
        public bool TryGetSize(string name, out Vector2 size)
        {
            // Without a match FirstOrDefault gives a tuple whose size is zero, and that is what
            // marks the name as unknown.
            size = known.FirstOrDefault(k => k.Name == name).Size;
            return size != Vector2.Zero;
        }
    }
}

/// <summary>Characters of other scripts come from the text font's fallbacks: Thai here, with its marks stacked and its lines broken between syllables.</summary>
public sealed class ScriptFallbackLayoutTests
{
    private static readonly Color32 Ink = new(10, 20, 30, 255);

    // Noto Sans Thai cut by tools/fonts to the sample "ที่น้ำเป็นประวัติศาสตร์ไทย เมืองเก่าแก่".
    private static readonly Lazy<Font> Thai = new(() => Font.Load(Path.Combine(TestFonts.RepositoryRoot, "tests", "Engine.Tests", "Fonts", "Fixtures", "NotoSansThai-Sample.ttf")));

    /// <summary>
    /// Loads the text font here instead of using TestFonts.Regular, because setting Fallbacks
    /// changes the font.
    /// </summary>
    private static Font TextFontWithThai()
    {
        var font = Font.Load(Path.Combine(TestFonts.RepositoryRoot, "content", Engine.Fonts.Fonts.FolderName, Engine.Fonts.Fonts.RegularFile));
        font.Fallbacks = [Thai.Value];
        return font;
    }

    [Fact]
    public void ThaiComesFromTheFallbackWithTheToneMarkLiftedOverTheUpperVowel()
    {
        var layout = TextLayout.Build("A ที่", TextFontWithThai(), 40, Ink);

        // Needs a text in which no character occurs twice, since ToDictionary throws on a repeated
        // key.
        var glyphs = layout.Glyphs.ToDictionary(g => g.Codepoint);
        Assert.NotSame(Thai.Value, glyphs['A'].Font);
        Assert.All(layout.Glyphs.Where(g => g.Codepoint > 0x0E00), g => Assert.Same(Thai.Value, g.Font));
        // Sara ii (U+0E35) sits on the baseline; mai ek (U+0E48) is raised so its bottom clears the vowel's top.
        var (_, vowelTop) = Thai.Value.InkHeight(0x0E35, 40);
        var (toneBottom, _) = Thai.Value.InkHeight(0x0E48, 40);
        Assert.Equal(glyphs['A'].Baseline, glyphs[0x0E35].Baseline);
        // The difference of the baselines is how far the mark was raised. Adding the height of its
        // lower edge gives its place above the line's baseline, which must lie above the vowel's
        // top.
        Assert.True(glyphs['A'].Baseline - glyphs[0x0E48].Baseline + toneBottom > vowelTop, "the tone mark overlaps the upper vowel");
        // Marks take no room: the width is that of the consonants and the space.
        Assert.Equal(0f, glyphs[0x0E48].Advance);
    }

    [Fact]
    public void ThaiWrapsBetweenSyllablesNeverBeforeAMarkOrAfterALeadingVowel()
    {
        var font = TextFontWithThai();
        var whole = TextLayout.Build("ที่น้ำเป็นประวัติศาสตร์ไทย", font, 20, Ink).Size.X;
        // The widths stay below that of the whole text, so each one forces at least one break.
        for (var width = 40f; width < whole; width += 2f) WrapsAt(font, width);
    }

    [Fact]
    public void ThaiWrapsAtTheMarkedWordBreaksWhereAWordFits()
    {
        var font = TextFontWithThai();
        string[] words = ["ที่น้ำ", "เป็น", "ประวัติศาสตร์ไทย"];
        // The zero-width space marks where a word ends without showing anything; the check below
        // makes sure it adds no width.
        var text = string.Join("\u200B", words);
        var widest = words.Max(w => TextLayout.Build(w, font, 20, Ink).Size.X);
        var whole = TextLayout.Build(text, font, 20, Ink).Size.X;
        Assert.Equal(TextLayout.Build(string.Concat(words), font, 20, Ink).Size.X, whole, 3);
        // Collects the runs of neighbouring words that a line may hold. Three words give six:
        // three single ones, two pairs and the whole text.
        var runsOfWords = Enumerable.Range(0, words.Length).SelectMany(a => Enumerable.Range(1, words.Length - a).Select(n => string.Concat(words.Skip(a).Take(n)))).ToHashSet();

        // Starts at the widest word, so no word ever has to be split to fit.
        for (var width = widest; width < whole; width += 2f)
        {
            var layout = TextLayout.Build(text, font, 20, Ink, new TextLayoutOptions { WrapWidth = width });
            var lines = layout.ToString().Replace("\u200B", "").Split('\n');
            Assert.True(lines.Length > 1, $"the text wraps at {width}");
            Assert.True(layout.Size.X <= width + 0.01f, $"{layout.Size.X} is wider than {width}");
            // Each line holds whole words: the syllable breaks inside them are not taken while a word break fits.
            Assert.All(lines, line => Assert.True(runsOfWords.Contains(line), $"at {width} the line '{line}' splits a word"));
        }
    }

    private static void WrapsAt(Font font, float width)
    {
        const string text = "ที่น้ำเป็นประวัติศาสตร์ไทย";
        var layout = TextLayout.Build(text, font, 20, Ink, new TextLayoutOptions { WrapWidth = width });

        Assert.True(layout.Lines.Count > 1, $"the text wraps at {width}");
        Assert.True(layout.Size.X <= width + 0.01f, $"{layout.Size.X} is wider than {width}");
        // Without the line breaks the text must come back unchanged, so wrapping neither drops nor
        // repeats a character.
        Assert.Equal(text, layout.ToString().Replace("\n", ""));
        // The first line is skipped because it has no glyph before it; for the others, the glyph
        // before FirstGlyph ends the previous line.
        foreach (var line in layout.Lines.Skip(1))
        {
            var first = layout.Glyphs[line.FirstGlyph].Codepoint;
            var last = layout.Glyphs[line.FirstGlyph - 1].Codepoint;
            // A line may begin with a consonant (U+0E01 to U+0E2E) or a leading vowel (U+0E40 to
            // U+0E44). Anything else here would be a mark or vowel parted from its consonant.
            Assert.True(first is >= 0x0E01 and <= 0x0E2E or >= 0x0E40 and <= 0x0E44, $"at {width} a line starts with U+{first:X4}");
            // A leading vowel is written before the consonant it belongs to, so a break right
            // after it would part the two.
            Assert.False(last is >= 0x0E40 and <= 0x0E44, $"at {width} a line ends with the leading vowel U+{last:X4}");
        }
    }
}
