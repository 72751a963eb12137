/*
 * Checks glyph rendering at two levels: GlyphRasterizer's pixel coverage for a plain rectangle,
 * and the GlyphAtlas a Font keeps for each pixel size. The atlas tests read glyph boxes and ink
 * straight from the shared alpha sheet and watch how it grows when the font is told to hold more
 * characters.
 */
using Flaglings.Engine.Fonts;

namespace Flaglings.Engine.Tests.Fonts;

public sealed class GlyphAtlasTests
{
    /// <summary>
    /// Reversing the points turns the winding of the outline, which must not change the coverage.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARectangleRasterisesToItsExactCoverage(bool reversed)
    {
        // 3 by 2 pixels shifted by half a pixel: whole pixels inside, halves along the edges, quarters at the corners.
        List<OutlinePoint> square = [new(0.5f, 0.5f, true), new(3.5f, 0.5f, true), new(3.5f, 2.5f, true), new(0.5f, 2.5f, true)];
        if (reversed) square.Reverse();

        var bitmap = GlyphRasterizer.Rasterize([square], scale: 1f);

        // The bitmap has one pixel of padding round the ink: columns -1..4, rows 4..-1 from the top.
        Assert.Equal((6, 5, -1, 4), (bitmap.Width, bitmap.Height, bitmap.Left, bitmap.Top));
        float[][] expected =
        [
            [0, 0, 0, 0, 0, 0],
            [0, .25f, .5f, .5f, .25f, 0],
            [0, .5f, 1, 1, .5f, 0],
            [0, .25f, .5f, .5f, .25f, 0],
            [0, 0, 0, 0, 0, 0],
        ];
        // Alpha is stored in whole steps of 1/255, so a half comes back as about 0.502 or 0.498;
        // two decimals absorb that.
        for (var row = 0; row < bitmap.Height; row++)
        for (var col = 0; col < bitmap.Width; col++)
            Assert.Equal(expected[row][col], bitmap.Alpha[row * bitmap.Width + col] / 255f, 2);
    }

    [Fact]
    public void GlyphsSitOnTheBaselineWithTheirInkWhereTheFontPutsIt()
    {
        var atlas = TestFonts.Regular.GetAtlas(30);
        Assert.True(atlas.TryGetGlyph('l', out var l));
        Assert.True(atlas.TryGetGlyph(' ', out var space));

        Assert.Equal((0, 0), (space.Width, space.Height));
        // 'l' rises to the ascender (22.8 px at 30 px) and stands on the baseline.
        var rows = InkRows(atlas, l);
        // Top less the row number is the height of that row's upper edge above the baseline. The
        // last row starts at 1, so it ends on the baseline.
        Assert.Equal(23, l.Top - rows.First);
        Assert.Equal(1, l.Top - rows.Last);
    }

    [Fact]
    public void TheAtlasGrowsWhenNewCodepointsAreAskedFor()
    {
        // Loads the font here instead of using TestFonts, because the test counts codepoints and
        // then adds to them.
        var font = Font.Load(Path.Combine(FontsFolder(), Engine.Fonts.Fonts.RegularFile));
        var atlas = font.GetAtlas(16.4f);
        Assert.Equal(16, atlas.PixelSize);
        Assert.Equal(Font.BasicCodepoints.Count, atlas.CodepointCount);
        var before = atlas.Version;
        Assert.False(atlas.TryGetGlyph('é', out _));

        font.RequireCodepoints("café ÉÀ");

        Assert.True(atlas.TryGetGlyph('É', out var capital));
        Assert.True(atlas.Version > before);
        // Of the characters asked for, only é, É and À are new; the rest are basic ones.
        Assert.Equal(Font.BasicCodepoints.Count + 3, atlas.CodepointCount);
        Assert.True(atlas.TryGetGlyph('E', out var plain));
        // The accent is a component of a composite glyph: it stands above the plain capital.
        Assert.True(capital.Top > plain.Top + 2);
        // Atlases are shared by rounded pixel size, so 16.4 and 16 give the same one.
        Assert.Same(atlas, font.GetAtlas(16));
        // An atlas first made after the request also holds the added characters.
        Assert.True(font.GetAtlas(48).Contains('À'));
        Assert.False(atlas.Include('A'));
    }

    /// <summary>
    /// Gives the first and last rows, counted from the top of the glyph's box, with a pixel more
    /// than half covered, or -1 for both when there is none.
    /// </summary>
    private static (int First, int Last) InkRows(GlyphAtlas atlas, AtlasGlyph glyph)
    {
        int first = -1, last = -1;
        for (var row = 0; row < glyph.Height; row++)
        {
            var inked = false;
            for (var col = 0; col < glyph.Width; col++) inked |= atlas.Alpha[(glyph.Y + row) * atlas.Width + glyph.X + col] > 127;
            if (!inked) continue;
            if (first < 0) first = row;
            last = row;
        }
        return (first, last);
    }

    private static string FontsFolder()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Flaglings.slnx"))) folder = folder.Parent;
        return Path.Combine(folder!.FullName, "content", Engine.Fonts.Fonts.FolderName);
    }
}
