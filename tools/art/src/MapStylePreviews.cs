using System.Text.Json;
using Flaglings.ArtTool.Raster;

namespace Flaglings.ArtTool;

/// <summary>
/// A small picture of the map in each shipped map style (content/Maps/MapStyles.json): the same made-up coast and
/// countries, drawn with the style's water, borders, coastal shadow, palette strength and terrain grain, so the
/// styles can be told apart at a glance.
/// </summary>
public static class MapStylePreviews
{
    public const int Size = 128;
    private const int Ss = 3;

    // Country seeds and their colours: a pastel set, as the political map uses.
    private static readonly (double X, double Y, Rgba Color)[] Seeds =
    [
        (30, 40, Rgba.Hex("#d9776b")), (66, 30, Rgba.Hex("#6f9bd1")), (98, 48, Rgba.Hex("#e3c35a")), (44, 78, Rgba.Hex("#7fbf73")),
        (80, 80, Rgba.Hex("#b58bd0")), (58, 104, Rgba.Hex("#e39a57")), (100, 96, Rgba.Hex("#6cc2b5")),
    ];

    private sealed record Style(int Index, double Border, double Shadow, Rgba BorderColor, Rgba ShadowColor, Rgba Water, double Palette, double Texture, bool TextureOn);

    public static IEnumerable<(string Name, Image Image)> Draw(string stylesJson)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(stylesJson));
        foreach (var map in doc.RootElement.GetProperty("maps").EnumerateArray())
        {
            var v = map.GetProperty("values");
            var style = new Style(v.GetProperty("index").GetInt32(), v.GetProperty("borderThickness").GetDouble(), v.GetProperty("shadowThickness").GetDouble(),
                ColorOf(v.GetProperty("borderColor")), ColorOf(v.GetProperty("shadowColor")), ColorOf(v.GetProperty("waterColor")),
                v.GetProperty("paletteOpaqueness").GetDouble(), v.GetProperty("textureOpaqueness").GetDouble(), v.GetProperty("enableTexture").GetBoolean());
            yield return ("Style" + (style.Index + 1), Render(style));
        }
    }

    private static Rgba ColorOf(JsonElement e) =>
        new((float)e.GetProperty("r").GetDouble(), (float)e.GetProperty("g").GetDouble(), (float)e.GetProperty("b").GetDouble(), (float)e.GetProperty("a").GetDouble());

    /// <summary>How far inside the land a point lies (negative at sea): a lumpy island.</summary>
    private static double Land(double x, double y)
    {
        var dx = (x - 64) / 52; var dy = (y - 66) / 46;
        var r = Math.Sqrt(dx * dx + dy * dy);
        var a = Math.Atan2(dy, dx);
        var edge = 1 + 0.12 * Math.Sin(3 * a + 0.6) + 0.07 * Math.Sin(7 * a + 1.3) + 0.04 * Math.Sin(13 * a);
        return (edge - r) * 46;
    }

    /// <summary>The nearest and the second nearest seed: a point is on a border where the two are about as far.</summary>
    private static (int Nearest, double Gap) Country(double x, double y)
    {
        int best = 0; double d1 = double.MaxValue, d2 = double.MaxValue;
        for (var i = 0; i < Seeds.Length; i++)
        {
            var d = Math.Sqrt((x - Seeds[i].X) * (x - Seeds[i].X) + (y - Seeds[i].Y) * (y - Seeds[i].Y));
            if (d < d1) { d2 = d1; d1 = d; best = i; }
            else if (d < d2) d2 = d;
        }
        return (best, (d2 - d1) / 2);
    }

    private static Rgba Over(Rgba under, Rgba top) => under.Mix(top with { A = 1 }, top.A);

    private static Rgba At(Style s, double x, double y)
    {
        var land = Land(x, y);
        var sea = s.Water with { A = 1 };
        if (land < 0)
        {
            // The coastal shadow falls on the water, fading out over its width (scaled to the picture).
            var reach = s.Shadow * 1.6;
            if (reach > 0 && -land < reach) sea = Over(sea, s.ShadowColor with { A = (float)(s.ShadowColor.A * 2.5 * (1 + land / reach)) });
            return sea;
        }
        var (nearest, gap) = Country(x, y);
        var paper = Rgba.Hex("#efe8d8");
        var tint = Math.Clamp(s.Palette, 0, 1);
        var fill = paper.Mix(Seeds[nearest].Color, (float)tint);
        if (s.TextureOn)
        {
            var grain = 0.5 + 0.5 * Math.Sin(x * 1.7 + Math.Sin(y * 0.9) * 2) * Math.Sin(y * 1.3 + Math.Sin(x * 0.7) * 2);
            fill = fill.Mix(Rgba.Hex("#6b7a45"), (float)(Math.Clamp(s.Texture, 0, 1) * 0.35 * grain));
        }
        var width = Math.Max(0.6, s.Border * 0.9);
        if (gap < width || land < width) fill = Over(fill, s.BorderColor with { A = Math.Min(1, s.BorderColor.A * 1.1f) });
        return fill;
    }

    private static Image Render(Style s)
    {
        var img = new Image(Size, Size);
        for (var py = 0; py < Size; py++)
            for (var px = 0; px < Size; px++)
            {
                float r = 0, g = 0, b = 0;
                for (var sy = 0; sy < Ss; sy++)
                    for (var sx = 0; sx < Ss; sx++)
                    {
                        var c = At(s, px + (sx + 0.5) / Ss, py + (sy + 0.5) / Ss);
                        r += c.R; g += c.G; b += c.B;
                    }
                const float n = Ss * Ss;
                img.SetPremultiplied(px, py, r / n, g / n, b / n, 1);
            }
        return img;
    }
}
