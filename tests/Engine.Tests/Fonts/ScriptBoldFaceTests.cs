/*
 * Checks which face draws bold Thai text, from the shipped font list and from small lists written
 * to a temporary folder. Each test reads the script faces, links them to a new FontFamily as
 * fallbacks, and then looks at the font chosen for each glyph or at the fallbacks themselves.
 * Linking has to come before the layout, since the layout finds the script faces through the
 * family.
 */
using Flaglings.Engine.Fonts;
using Flaglings.Engine.Text;
using GameFonts = Flaglings.Engine.Fonts.Fonts;

namespace Flaglings.Engine.Tests.Fonts;

/// <summary>Bold text of another script is drawn in that script's bold face where one is listed, else in its regular face.</summary>
public sealed class ScriptBoldFaceTests
{
    private static readonly Color32 Ink = new(255, 255, 255, 255);
    private static readonly string ContentFonts = Path.Combine(TestFonts.RepositoryRoot, "content", GameFonts.FolderName);

    // A word of the shipped Thai tables, so the shipped faces hold it.
    private const string ThaiWord = "จอมพล";

    /// <summary>
    /// Builds a family for the calling test instead of taking the one in TestFonts, because linking
    /// changes the fallbacks.
    /// </summary>
    private static FontFamily TextFont() =>
        new(Font.Load(Path.Combine(ContentFonts, GameFonts.RegularFile)), Font.Load(Path.Combine(ContentFonts, GameFonts.BoldFile)));

    [Fact]
    public void BoldThaiIsDrawnFromTheShippedThaiBoldFaceAndItsAtlas()
    {
        var faces = GameFonts.ReadScriptFaces(ContentFonts);
        var thai = faces.Single(f => f.Languages.Contains("th"));
        Assert.NotNull(thai.Bold);
        var family = TextFont();

        // Passes the word's codepoints along with the locale, so that the atlases hold them before
        // any layout asks.
        GameFonts.Apply(family, faces, Locales.FindByCode("th")!, ThaiWord.EnumerateRunes().Select(r => r.Value));
        var bold = TextLayout.Build("Ab " + ThaiWord, family.Face(bold: true), 20, Ink);
        var regular = TextLayout.Build("Ab " + ThaiWord, family.Face(bold: false), 20, Ink);

        // Codepoints above U+0E00 pick out the Thai word and leave out the Latin letters and the
        // space before it.
        Assert.All(bold.Glyphs.Where(g => g.Codepoint > 0x0E00), g => Assert.Same(thai.Bold, g.Font));
        Assert.All(regular.Glyphs.Where(g => g.Codepoint > 0x0E00), g => Assert.Same(thai.Font, g.Font));
        Assert.Same(family.Bold, bold.Glyphs.First(g => g.Codepoint == 'A').Font);
        // The bold atlas holds the language's letters from the start, and they are heavier than the regular ones.
        var (boldAtlas, regularAtlas) = (thai.Bold!.GetAtlas(20), thai.Font.GetAtlas(20));
        foreach (var rune in ThaiWord.EnumerateRunes())
        {
            Assert.True(boldAtlas.Contains(rune.Value), $"U+{rune.Value:X4} is not in the bold atlas");
            Assert.True(Coverage(boldAtlas, rune.Value) > 1.2 * Coverage(regularAtlas, rune.Value), $"U+{rune.Value:X4} is not drawn heavier in bold");
        }
    }

    /// <summary>
    /// The cases are no bold entry, a file that does not exist, a path that leads out of the
    /// folder, and a file that is no complete font. In each one the entry must survive with its
    /// regular face and a null Bold.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Missing-Bold.ttf")]
    [InlineData("../NotoSansThai-Sample.ttf")]
    [InlineData("Damaged.ttf")]
    public void WithoutAReadableBoldFaceBoldTextOfTheScriptIsDrawnRegular(string? boldFile)
    {
        var folder = Directory.CreateTempSubdirectory("fonts-").FullName;
        try
        {
            File.Copy(Path.Combine(TestFonts.RepositoryRoot, "tests", "Engine.Tests", "Fonts", "Fixtures", "NotoSansThai-Sample.ttf"), Path.Combine(folder, "Thai.ttf"));
            File.WriteAllBytes(Path.Combine(folder, "Damaged.ttf"), [0, 1, 0, 0, 9, 9]);
            // With null the property is left out of the JSON altogether, not written as an empty
            // name.
            var bold = boldFile is null ? "" : $", \"bold\": \"{boldFile}\"";
            File.WriteAllText(Path.Combine(folder, GameFonts.ListFile), $$"""{ "fallbacks": [ { "file": "Thai.ttf", "languages": ["th"]{{bold}} } ] }""");

            var thai = Assert.Single(GameFonts.ReadScriptFaces(folder));
            Assert.Null(thai.Bold);
            var family = TextFont();
            GameFonts.LinkFallbacks(family, [thai]);
            var layout = TextLayout.Build("ที่", family.Face(bold: true), 20, Ink);
            // The bold face was asked for, yet the glyphs must come from the script's regular
            // font.
            Assert.All(layout.Glyphs, g => Assert.Same(thai.Font, g.Font));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AFamilyWithoutABoldFaceKeepsItsRegularFallbacks()
    {
        var faces = GameFonts.ReadScriptFaces(ContentFonts);
        var family = new FontFamily(Font.Load(Path.Combine(ContentFonts, GameFonts.RegularFile)));

        GameFonts.LinkFallbacks(family, faces);

        // Compares in list order, and with the regular fonts even for scripts that have a bold
        // face.
        Assert.Equal(faces.Select(f => f.Font), family.Face(bold: true).Fallbacks);
    }

    /// <summary>
    /// Adds up the alpha inside the glyph's box in the atlas, a measure of how much ink it has.
    /// Compare only atlases of the same pixel size, since a larger glyph has more ink at the same
    /// weight.
    /// </summary>
    private static long Coverage(GlyphAtlas atlas, int codepoint)
    {
        Assert.True(atlas.TryGetGlyph(codepoint, out var glyph));
        var (alpha, width) = (atlas.Alpha, atlas.Width);
        long sum = 0;
        for (var y = glyph.Y; y < glyph.Y + glyph.Height; y++)
        for (var x = glyph.X; x < glyph.X + glyph.Width; x++)
            sum += alpha[y * width + x];
        return sum;
    }
}
