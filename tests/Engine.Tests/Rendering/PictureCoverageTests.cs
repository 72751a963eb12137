/*
 * Checks that TextureAlpha, asked about a range of texture coordinates, reports see-through texels
 * wherever filtering or wrapping may bring them in.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.Tests.Rendering;

public sealed class PictureCoverageTests
{
    // Sixteen texels in a row, all opaque but the ninth (the first of the second block of eight).
    public static TheoryData<string, FilterMode, TextureWrapMode, float, float, bool> Samples => new()
    {
        { "filtering reaches the see-through texel next door", FilterMode.Bilinear, TextureWrapMode.Clamp, 7.6f, 7.6f, true },
        { "a nearest sample stays in its texel", FilterMode.Point, TextureWrapMode.Clamp, 7.4f, 7.4f, false },
        { "far from it", FilterMode.Bilinear, TextureWrapMode.Clamp, 2f, 5f, false },
        { "clamped past the edge", FilterMode.Bilinear, TextureWrapMode.Clamp, -1.6f, 1.6f, false },
        { "repeated past the edge", FilterMode.Bilinear, TextureWrapMode.Repeat, -1.6f, 1.6f, true },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Samples_between_texture_coordinates_see_every_texel_they_may_read(string _, FilterMode filter, TextureWrapMode wrap, float fromTexel, float toTexel, bool seesThrough)
    {
        var texture = new Texture2D(16, 1) { FilterMode = filter, WrapMode = wrap };
        for (var x = 0; x < 16; x++) texture.SetPixel32(x, 0, new Color32(200, 100, 50, x == 8 ? (byte)0 : (byte)255));
        texture.Apply();

        // Dividing by 16 turns texels into texture coordinates. Texel 8 is centred at 8.5, so a
        // bilinear sample at 7.6 blends texels 7 and 8, while a point sample at 7.4 reads only 7.
        var (anyUnder, anyShown) = TextureAlpha.Of(texture).Query(fromTexel / 16, toTexel / 16, 0.5f, 0.5f);

        // The repeated range is expected to report true although it touches only opaque texels, 13
        // to 15 and 0 to 2: the answer may cover more than is read.
        Assert.Equal(seesThrough, anyUnder);
        Assert.True(anyShown);
    }
}
