using Flaglings.ArtTool.Raster;
using static Flaglings.ArtTool.HqBuildings;

namespace Flaglings.ArtTool;

/// <summary>
/// Props of the small preview scenes: the treaty table with its signed paper and quill, the chair a country sits on
/// to be told its terms and the cushion of the one kneeling for peace. Side views at 100 pixels a unit, the same
/// scale as the balls.
/// </summary>
public static class PreviewProps
{
    private static readonly Rgba Cloth = Rgba.Hex("#2f5d3a");
    private static readonly Rgba ClothDark = Rgba.Hex("#22452b");
    private static readonly Rgba Paper = Rgba.Hex("#f3ead2");
    private static readonly Rgba Ink = Rgba.Hex("#30241a");
    private static readonly Rgba Seal = Rgba.Hex("#b3262a");
    private static readonly Rgba Gold = Rgba.Hex("#d9a83a");
    private static readonly Rgba Velvet = Rgba.Hex("#7c2440");

    public static IEnumerable<(string Name, Image Image)> Draw()
    {
        yield return ("TreatyTable", Render(Table(), 300, 150));
        yield return ("Chair", Render(Chair(), 120, 200));
        yield return ("Cushion", Render(Cushion(), 160, 60));
    }

    private static IEnumerable<Layer> Table()
    {
        var l = new List<Layer>();
        // Legs behind the cloth, then the green baize top hanging down the front, then the paper and the quill.
        l.AddRange(Box(34, 60, 48, 146, WoodDark));
        l.AddRange(Box(252, 60, 266, 146, WoodDark));
        l.AddRange(Box(14, 40, 286, 56, Wood));
        l.AddRange(Box(20, 54, 280, 104, Cloth));
        l.Add(Rect(20, 96, 280, 104, ClothDark));
        for (var i = 0; i < 9; i++) l.Add(Disc(34 + i * 29, 104, 5, Gold));
        l.AddRange(Lined(g => Tri(110 - g, 40 + g, 124 - g, 22 - g, 196 + g, 26 - g, Paper)));
        l.AddRange(Lined(g => Tri(110 - g, 40 + g, 196 + g, 26 - g, 186 + g, 42 + g, Paper)));
        l.Add(Rect(132, 28, 176, 30, Ink));
        l.Add(Rect(128, 33, 172, 35, Ink));
        l.Add(Disc(178, 36, 6, Seal));
        l.AddRange(Lined(g => Tri(204 - g, 40 + g, 232 - g, 2 - g, 240 + g, 8 - g, Paper), 2));
        l.Add(Rect(203, 36, 207, 42, Ink));
        return l;
    }

    private static IEnumerable<Layer> Chair()
    {
        var l = new List<Layer>();
        l.AddRange(Box(84, 6, 100, 196, WoodDark));    // back post and rear leg
        l.AddRange(Box(88, 20, 98, 100, Velvet));      // padded back
        l.AddRange(Box(14, 106, 100, 122, Wood));      // seat
        l.AddRange(Box(18, 96, 96, 108, Velvet));      // cushion on the seat
        l.AddRange(Box(18, 122, 30, 196, WoodDark));   // front leg
        l.AddRange(Box(30, 160, 84, 168, Wood));       // rail
        l.Add(Disc(92, 8, 8, Gold));
        return l;
    }

    private static IEnumerable<Layer> Cushion()
    {
        var l = new List<Layer>();
        l.AddRange(Lined(g => (x, y) =>
        {
            var dx = (x - 80) / (74 + g);
            var dy = (y - 34) / (22 + g);
            return dx * dx + dy * dy <= 1 ? Velvet : null;
        }));
        l.Add(Rect(10, 32, 150, 36, Gold));
        l.Add(Disc(8, 34, 6, Gold));
        l.Add(Disc(152, 34, 6, Gold));
        return l;
    }

    private static Image Render(IEnumerable<Layer> layers, int width, int height) => HqBuildings.Render(layers, width, height);
}
