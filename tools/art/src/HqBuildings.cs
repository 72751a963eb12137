using Flaglings.ArtTool.Raster;

namespace Flaglings.ArtTool;

/// <summary>
/// The headquarters' five buildings, each with its own silhouette and sign of its trade: the barracks a long hall
/// with a flag and a row of windows, the academy columns under a pediment, the artillery depot a stone arsenal
/// with a cannon at its gate, the trade post a timber shop with an awning and crates, the warehouse a barn with
/// a hoist. Drawn per pixel from boxes, triangles and discs, supersampled 3x3.
/// </summary>
public static class HqBuildings
{
    public const int Width = 260, Height = 200;
    private const int Ss = 3;

    internal delegate Rgba? Layer(double x, double y);

    public static IEnumerable<(string Name, Image Image)> Draw()
    {
        yield return ("Barracks", Render(Barracks()));
        yield return ("Academy", Render(Academy()));
        yield return ("ArtilleryDepot", Render(Depot()));
        yield return ("Tradepost", Render(Tradepost()));
        yield return ("Warehouse", Render(Warehouse()));
    }

    internal static readonly Rgba Outline = Rgba.Hex("#2a1a10");
    internal static readonly Rgba Brick = Rgba.Hex("#a0563a");
    internal static readonly Rgba RoofRed = Rgba.Hex("#7a2a22");
    internal static readonly Rgba Stone = Rgba.Hex("#c8bfae");
    internal static readonly Rgba StoneDark = Rgba.Hex("#8f8676");
    internal static readonly Rgba Slate = Rgba.Hex("#4a5160");
    internal static readonly Rgba Wood = Rgba.Hex("#8a5a32");
    internal static readonly Rgba WoodDark = Rgba.Hex("#5a3a1e");
    internal static readonly Rgba Glass = Rgba.Hex("#f2d98a");
    internal static readonly Rgba Door = Rgba.Hex("#3b2414");
    internal static readonly Rgba Iron = Rgba.Hex("#2e2e34");

    // Shapes in image pixels, y down; each layer answers a colour where it covers the point.
    internal static Layer Rect(double x0, double y0, double x1, double y1, Rgba c) => (x, y) => x >= x0 && x < x1 && y >= y0 && y < y1 ? c : null;

    internal static Layer Tri(double ax, double ay, double bx, double by, double cx, double cy, Rgba c) => (x, y) =>
    {
        double S(double px, double py, double qx, double qy) => (x - qx) * (py - qy) - (px - qx) * (y - qy);
        var d1 = S(ax, ay, bx, by); var d2 = S(bx, by, cx, cy); var d3 = S(cx, cy, ax, ay);
        var neg = d1 < 0 || d2 < 0 || d3 < 0; var pos = d1 > 0 || d2 > 0 || d3 > 0;
        return neg && pos ? null : c;
    };

    internal static Layer Disc(double cx, double cy, double r, Rgba c) => (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r ? c : null;

    /// <summary>A shape with a dark outline of <paramref name="w"/> pixels: the grown shape in the outline colour under it.</summary>
    internal static IEnumerable<Layer> Lined(Func<double, Layer> shape, double w = 2.5)
    {
        yield return shape(w) is var grown ? (x, y) => grown(x, y) is null ? null : Outline : null;
        yield return shape(0);
    }

    internal static IEnumerable<Layer> Box(double x0, double y0, double x1, double y1, Rgba c) => Lined(g => Rect(x0 - g, y0 - g, x1 + g, y1 + g, c));

    internal static IEnumerable<Layer> Windows(double x0, double y, double w, double h, int count, double step)
    {
        for (var i = 0; i < count; i++)
            foreach (var l in Box(x0 + i * step, y, x0 + i * step + w, y + h, Glass)) yield return l;
    }

    private static Image Render(IEnumerable<Layer> layers) => Render(layers, Width, Height);

    /// <summary>The layers drawn into an image of the given size, lit from above and darker towards its foot.</summary>
    internal static Image Render(IEnumerable<Layer> layers, int Width, int Height, bool shaded = true)
    {
        var list = layers.ToList();
        var img = new Image(Width, Height);
        for (var py = 0; py < Height; py++)
            for (var px = 0; px < Width; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Ss; sy++)
                    for (var sx = 0; sx < Ss; sx++)
                    {
                        var x = px + (sx + 0.5) / Ss; var y = py + (sy + 0.5) / Ss;
                        Rgba? top = null;
                        foreach (var layer in list) top = layer(x, y) ?? top;
                        if (top is not { } c) continue;
                        // A soft light from the top-left, darker towards the ground.
                        var shade = shaded ? 1f - 0.22f * (float)(y / Height) : 1f;
                        r += c.R * shade * c.A; g += c.G * shade * c.A; b += c.B * shade * c.A; a += c.A;
                    }
                var n = Ss * Ss;
                img.SetPremultiplied(px, py, r / n, g / n, b / n, a / n);
            }
        return img;
    }

    private static IEnumerable<Layer> Barracks()
    {
        var l = new List<Layer>();
        l.AddRange(Box(18, 84, 242, 196, Brick));
        l.AddRange(Lined(g => Tri(6 - g, 86 + g * 0.4, 130, 40 - g, 254 + g, 86 + g * 0.4, RoofRed)));
        l.AddRange(Box(120, 8, 124, 52, Iron));                       // flagpole
        l.AddRange(Box(124, 10, 156, 30, Rgba.Hex("#c23b2e")));       // flag
        l.Add(Rect(124, 17, 156, 23, Rgba.Hex("#f2ead6")));
        l.AddRange(Windows(32, 104, 22, 26, 3, 32));
        l.AddRange(Windows(166, 104, 22, 26, 3, 32));
        l.AddRange(Box(110, 136, 150, 196, Door));
        l.AddRange(Box(14, 186, 246, 198, StoneDark));
        return l;
    }

    private static IEnumerable<Layer> Academy()
    {
        var l = new List<Layer>();
        l.AddRange(Box(20, 176, 240, 198, StoneDark));                // steps
        l.AddRange(Box(28, 72, 232, 84, Stone));                     // entablature
        l.AddRange(Lined(g => Tri(20 - g, 74 + g * 0.3, 130, 22 - g, 240 + g, 74 + g * 0.3, Stone)));
        l.Add(Disc(130, 55, 10, Rgba.Hex("#d9a83a")));                // the emblem in the pediment
        for (var i = 0; i < 5; i++) l.AddRange(Box(40 + i * 42, 86, 56 + i * 42, 176, Rgba.Hex("#e6dfcf")));
        l.AddRange(Box(28, 84, 232, 90, StoneDark));
        l.AddRange(Box(113, 120, 147, 176, Door));
        return l;
    }

    private static IEnumerable<Layer> Depot()
    {
        var l = new List<Layer>();
        l.AddRange(Box(22, 70, 238, 196, StoneDark));
        for (var i = 0; i < 6; i++) l.AddRange(Box(22 + i * 38, 56, 44 + i * 38, 72, StoneDark));   // battlements
        l.AddRange(Lined(g => (x, y) => (x - 130) * (x - 130) + (y - 196) * (y - 196) <= (58 + g) * (58 + g) && y < 196 && y > 134 - g ? Door : null));
        l.AddRange(Box(40, 96, 62, 120, Iron));
        l.AddRange(Box(198, 96, 220, 120, Iron));
        // A cannon at the gate: barrel, carriage and wheel.
        l.AddRange(Lined(g => (x, y) => Math.Abs((y - 172) - (x - 40) * -0.28) <= 7 + g && x > 36 - g && x < 104 + g ? Iron : null));
        l.AddRange(Box(52, 174, 92, 186, Wood));
        l.AddRange(Lined(g => Disc(66, 184, 12 + g, WoodDark)));
        l.Add(Disc(66, 184, 4, Iron));
        l.AddRange(Lined(g => Disc(214, 190, 7 + g, Iron)));         // shot piled by the wall
        l.AddRange(Lined(g => Disc(228, 190, 7 + g, Iron)));
        l.AddRange(Lined(g => Disc(221, 178, 7 + g, Iron)));
        return l;
    }

    private static IEnumerable<Layer> Tradepost()
    {
        var l = new List<Layer>();
        l.AddRange(Box(30, 70, 230, 196, Wood));
        for (var i = 0; i < 8; i++) l.Add(Rect(30, 80 + i * 15, 230, 81.5 + i * 15, WoodDark));   // planks
        l.AddRange(Lined(g => Tri(20 - g, 72 + g * 0.4, 130, 26 - g, 240 + g, 72 + g * 0.4, Rgba.Hex("#6b4a2a"))));
        // A striped awning over the counter.
        for (var i = 0; i < 8; i++) l.Add(Tri(40 + i * 22.5, 104, 62.5 + i * 22.5, 104, 51 + i * 22.5, 122, i % 2 == 0 ? Rgba.Hex("#2f7a4a") : Rgba.Hex("#efe4c4")));
        l.AddRange(Box(40, 92, 220, 106, Rgba.Hex("#2f7a4a")));
        l.AddRange(Box(52, 130, 150, 150, Rgba.Hex("#3b2414")));      // counter opening
        l.AddRange(Box(166, 130, 204, 196, Door));
        l.AddRange(Box(6, 164, 40, 196, Rgba.Hex("#b07a40")));        // crates
        l.AddRange(Box(14, 138, 38, 164, Rgba.Hex("#c08a50")));
        l.Add(Disc(130, 48, 9, Rgba.Hex("#e0b040")));                  // the coin sign
        return l;
    }

    private static IEnumerable<Layer> Warehouse()
    {
        var l = new List<Layer>();
        l.AddRange(Box(24, 78, 236, 196, Rgba.Hex("#7d6a52")));
        l.AddRange(Lined(g => Tri(12 - g, 80 + g * 0.4, 130, 30 - g, 248 + g, 80 + g * 0.4, Slate)));
        l.AddRange(Box(82, 118, 178, 196, WoodDark));                 // wide barn doors
        l.Add(Tri(84, 120, 176, 194, 84, 194, Wood));
        l.Add(Tri(84, 120, 176, 120, 176, 194, Wood));
        l.Add(Rect(129, 118, 131, 196, Outline));
        l.AddRange(Box(116, 58, 144, 80, WoodDark));                  // loft hatch
        l.AddRange(Box(128, 38, 132, 58, Iron));                      // the hoist and its rope
        l.Add(Rect(129.4, 58, 130.6, 96, Outline));
        l.AddRange(Box(122, 96, 138, 108, Rgba.Hex("#b07a40")));
        l.AddRange(Box(34, 170, 66, 196, Rgba.Hex("#b07a40")));       // sacks and barrels by the wall
        l.AddRange(Lined(g => Disc(210, 182, 13 + g, Rgba.Hex("#8a5a32"))));
        return l;
    }
}
