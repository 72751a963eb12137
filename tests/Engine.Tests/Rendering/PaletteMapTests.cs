/*
 * Checks how a colour map becomes a texture of region ids and a palette that recolours those
 * regions. Create numbers the distinct colours, IdColor packs a number into red and green, and the
 * palette texel at (red, green) holds the colour shown. SetColor changes that texel, and Apply
 * then raises the texture's version.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.Tests.Rendering;

public sealed class PaletteMapTests
{
    private static readonly Color32 Sea = new(20, 60, 200, 255);
    private static readonly Color32 Red = new(200, 30, 30, 255);
    private static readonly Color32 Green = new(30, 200, 30, 255);
    private static readonly Color32 GreenSeeThrough = new(30, 200, 30, 128);

    [Fact]
    public void IdsFollowFirstAppearanceFromTheBottomRowUp()
    {
        // Rows as a texture holds them: row 0 (the bottom of the picture) first.
        var map = Map(4,
            [Sea, Sea, Red, Red],
            [Green, Sea, Red, GreenSeeThrough],
            [Green, Green, Sea, GreenSeeThrough]);

        var built = PaletteMap.Create(map);

        Assert.Equal(4, built.RegionCount);
        // Sea, Red, Green and GreenSeeThrough get 0 to 3 in turn; the last two differ only in
        // alpha, which is enough for separate regions.
        int[] expected = [0, 0, 1, 1, 2, 0, 1, 3, 2, 2, 0, 3];
        for (var i = 0; i < expected.Length; i++)
        {
            var id = built.IdAt(i % 4, i / 4);
            Assert.Equal(PaletteMap.IdColor(expected[i]), id);
            Assert.Equal((0, 255), (id.b, id.a));
        }

        Assert.Equal(FilterMode.Point, built.IdTexture.FilterMode);
        Assert.Equal(FilterMode.Point, built.Palette.FilterMode);
        // An entry not yet set reads white, not the colour the region had in the map.
        Assert.Equal(new Color32(255, 255, 255, 255), built.GetColor(PaletteMap.IdColor(3)));
        Assert.Same(built.IdTexture, built.Material.GetTexture(PaletteMap.RemapTexId).Texture2D);
        Assert.Same(built.Palette, built.Material.GetTexture(PaletteMap.PaletteTexId).Texture2D);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(255, 255, 0)]
    [InlineData(256, 0, 1)]
    [InlineData(65_535, 255, 255)]
    [InlineData(65_536, 0, 0)]
    public void TheNthColourGetsRedNMod256AndGreenNDiv256(int n, byte red, byte green)
    {
        var colours = new Color32[n + 1];
        // Spreading i over three bytes makes every colour distinct, even past 65,536, where blue
        // becomes 1.
        for (var i = 0; i <= n; i++) colours[i] = new Color32((byte)i, (byte)(i >> 8), (byte)(i >> 16), 255);
        var ids = new Color32[colours.Length];

        var count = PaletteMap.BuildIds(colours, ids);

        // The count does not wrap with the ids: for n = 65,536 it is 65,537, while the id is (0,
        // 0) again.
        Assert.Equal(n + 1, count);
        Assert.Equal(new Color32(red, green, 0, 255), ids[n]);
    }

    [Fact]
    public void RecolouringWritesTheTexelOfRedAndGreenWhateverBlueAndAlphaSay()
    {
        var built = PaletteMap.Create(Map(2, [Sea, Red]));
        var version = built.Palette.Version;

        built.SetColor(new Color32(1, 0, 77, 3), Green);

        Assert.Equal(Green, built.GetColor(PaletteMap.IdColor(1)));
        Assert.Equal(Green, built.Palette.GetPixel32(1, 0));
        // SetColor alone leaves the version as it was, so several writes can share one Apply.
        Assert.Equal(version, built.Palette.Version);
        built.Apply();
        Assert.Equal(version + 1, built.Palette.Version);
    }

    private static Texture2D Map(int width, params Color32[][] rows)
    {
        var texture = new Texture2D(width, rows.Length);
        texture.SetPixels32(rows.SelectMany(r => r).ToArray());
        return texture;
    }
}
