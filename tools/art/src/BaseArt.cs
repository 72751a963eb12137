/*
 * Paints the pictures of the home base in code and hands them out by name through Draw. Most are
 * lists of layers, functions that give a colour for a point or null where they leave it bare; a
 * later layer covers an earlier one, so the order of the Add calls is the order of painting.
 * Render turns such a list into an image, while the ground, clouds and dust are computed pixel by
 * pixel from Noise, Segment or a radial falloff. Coordinates are absolute pixels with y growing
 * downwards, so a smaller y is higher up.
 */
using Flaglings.ArtTool.Raster;
using static Flaglings.ArtTool.HqBuildings;

namespace Flaglings.ArtTool;

/// <summary>
/// The home base: a square of grass with dirt paths between the three plots, the staked empty plot, each
/// building in two tiers (a modest first one for levels 1 to 5, a grander one from level 6), the scaffold and
/// hammers of a construction, the dust, the tileable fog, the tutorial arrow and the label plate.
/// </summary>
public static class BaseArt
{
    /// <summary>
    /// Both tiers and the scaffold share this size, so they line up when swapped or overlaid. The
    /// coordinates below are written for it and do not scale when it changes.
    /// </summary>
    public const int BuildingWidth = 340, BuildingHeight = 300;

    private static readonly Rgba Grass = Rgba.Hex("#6fa04a");
    private static readonly Rgba GrassDark = Rgba.Hex("#5a8a3c");
    private static readonly Rgba Dirt = Rgba.Hex("#b08a5a");
    private static readonly Rgba DirtDark = Rgba.Hex("#8f6c42");
    private static readonly Rgba Gold = Rgba.Hex("#e0b040");
    /// <summary>
    /// In this class the name means a cloth colour, used for tents and rope, not the drawing
    /// surface that BallPainter calls Canvas.
    /// </summary>
    private static readonly Rgba Canvas = Rgba.Hex("#e8dcc0");
    private static readonly Rgba Banner = Rgba.Hex("#c23b2e");
    private static readonly Rgba Green = Rgba.Hex("#2f7a4a");

    /// <summary>
    /// A lazy iterator: each picture is painted when the caller reaches it, and enumerating twice
    /// paints everything twice. The suffixes 1 and 2 are the modest and the grand tier.
    /// </summary>
    public static IEnumerable<(string Name, Image Image)> Draw()
    {
        yield return ("Ground", Ground());
        yield return ("Plot", Render(Plot(), 340, 200, shaded: false));
        yield return ("GovernmentHouse1", Building(GovernmentHouse(false)));
        yield return ("GovernmentHouse2", Building(GovernmentHouse(true)));
        yield return ("MilitaryCamp1", Building(MilitaryCamp(false)));
        yield return ("MilitaryCamp2", Building(MilitaryCamp(true)));
        yield return ("TaxCenter1", Building(TaxCenter(false)));
        yield return ("TaxCenter2", Building(TaxCenter(true)));
        yield return ("Scaffold", Render(Scaffold(), BuildingWidth, BuildingHeight, shaded: false));
        yield return ("Hammer", Render(Hammer(), 64, 64, shaded: false));
        yield return ("Dust", Soft(64, Rgba.Hex("#d8c8a8"), 0.8f));
        yield return ("Fog", Fog());
        yield return ("Arrow", Render(Arrow(), 64, 96, shaded: false));
        yield return ("LabelPlate", Render(Plate(), 280, 100, shaded: false));
    }

    private static Image Building(IEnumerable<Layer> layers) => Render(layers, BuildingWidth, BuildingHeight);

    /// <summary>
    /// Measures how far a point lies outside the rectangle inset by r; along the straight sides one
    /// of the two distances is 0. With the plate's 2, 2, 278, 98 and r 20, point (4, 4) gives 18
    /// and 18, and 648 exceeds 400, so the corner is cut, while (4, 50) gives 18 and 0 and is
    /// filled.
    /// </summary>
    private static Layer RoundRect(double x0, double y0, double x1, double y1, double r, Rgba c) => (x, y) =>
    {
        if (x < x0 || x >= x1 || y < y0 || y >= y1) return null;
        var dx = Math.Max(Math.Max(x0 + r - x, x - (x1 - r)), 0);
        var dy = Math.Max(Math.Max(y0 + r - y, y - (y1 - r)), 0);
        return dx * dx + dy * dy <= r * r ? c : null;
    };

    private static Layer Ellipse(double cx, double cy, double rx, double ry, Rgba c) => (x, y) =>
        (x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry) <= 1 ? c : null;

    /// <summary>512 pixels of grass over the whole playable square, with the paths that join the plots at a small plaza.</summary>
    private static Image Ground()
    {
        const int size = 512;
        // The plots' places in ground pixels (the scene stretches the picture over 24 units, 21.3 px a unit).
        (double X, double Y)[] plots = [(256, 186), (141, 296), (371, 296)];
        (double X, double Y) plaza = (256, 284);
        var img = new Image(size, size);
        for (var py = 0; py < size; py++)
            for (var px = 0; px < size; px++)
            {
                // The weights add up to 1, so n stays within 0 to 1: broad patches from the 24 px
                // cells, fine grain from the 8 px ones.
                var n = Noise(px, py, size, 24, 3) * 0.65 + Noise(px, py, size, 8, 5) * 0.35;
                var c = Grass.Mix(GrassDark, (float)(n * 0.8));
                var path = double.MaxValue;
                foreach (var p in plots) path = Math.Min(path, Segment(px, py, plaza.X, plaza.Y, p.X, p.Y));
                // Taking 18 off the distance to the plaza's centre lets one threshold serve both
                // shapes: below 7 is dirt, giving paths 14 px wide and a plaza of radius 25. A
                // pixel 24 px below the centre gets 6 and is dirt; 7 up to 9 is the darker edge.
                path = Math.Min(path, Math.Sqrt((px - plaza.X) * (px - plaza.X) + (py - plaza.Y) * (py - plaza.Y)) - 18);
                if (path < 7) c = Dirt.Mix(DirtDark, (float)(Noise(px, py, size, 8, 7) * 0.5));
                else if (path < 9) c = c.Mix(DirtDark, 0.5f);
                img.SetPremultiplied(px, py, c.R, c.G, c.B, 1);
            }
        return img;
    }

    // Tileable value noise: random values on a grid of cells that divide the tile, smoothly blended.
    internal static double Noise(double x, double y, int size, int cell, int seed)
    {
        // The cell must divide the size for the edges to meet: 256 / 64 gives 4 cells, and column
        // 4 at the right edge wraps to column 0. A cell larger than the size gives 0 cells, and
        // the modulo below throws.
        var cells = size / cell;
        double Lattice(int i, int j)
        {
            // The second modulo brings negative indices into range: with 4 cells, -1 becomes 3.
            i = ((i % cells) + cells) % cells; j = ((j % cells) + cells) % cells;
            // The products outgrow int from about index 30 and have to wrap, so this relies on
            // unchecked arithmetic, the C# default. Equal indices and seed give the same value on
            // each run.
            var h = (uint)(i * 73856093) ^ (uint)(j * 19349663) ^ (uint)(seed * 83492791);
            h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
            return (h & 0xffff) / 65535.0;
        }
        // Flat at 0 and 1, so neighbouring cells join without a crease; 0.25 becomes about 0.156
        // and 0.5 stays 0.5.
        double S(double t) => t * t * (3 - 2 * t);
        var gx = x / cell; var gy = y / cell;
        // Floor, not a plain cast, which would round negative coordinates towards zero and into
        // the wrong cell.
        int ix = (int)Math.Floor(gx), iy = (int)Math.Floor(gy);
        double fx = S(gx - ix), fy = S(gy - iy);
        var top = Lattice(ix, iy) * (1 - fx) + Lattice(ix + 1, iy) * fx;
        var bottom = Lattice(ix, iy + 1) * (1 - fx) + Lattice(ix + 1, iy + 1) * fx;
        return top * (1 - fy) + bottom * fy;
    }

    /// <summary>
    /// Distance from a point to the stretch between a and b. Clamping t makes points beyond an end
    /// measure to that end, so strokes get round caps: (40, 92) against the rope from (52, 92) to
    /// (288, 92) gives 12. The ends must differ, since equal ones yield NaN, which fails each width
    /// test.
    /// </summary>
    internal static double Segment(double x, double y, double ax, double ay, double bx, double by)
    {
        double dx = bx - ax, dy = by - ay;
        var t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0, 1);
        double qx = ax + t * dx - x, qy = ay + t * dy - y;
        return Math.Sqrt(qx * qx + qy * qy);
    }

    /// <summary>The tileable cloud texture of the fog frame: white puffs over a pale grey, fully opaque (the mesh fades it).</summary>
    private static Image Fog() => Clouds(Rgba.Hex("#f4f6f8"), Rgba.Hex("#c9d0d8"));

    /// <summary>A tileable, fully opaque cloud texture in two tones (the fog meshes fade it).</summary>
    internal static Image Clouds(Rgba light, Rgba shadow)
    {
        const int size = 256;
        var img = new Image(size, size);
        for (var py = 0; py < size; py++)
            for (var px = 0; px < size; px++)
            {
                // The cells of 64, 32 and 16 all divide 256, which is what keeps the texture
                // tileable; keep that when changing them.
                var n = 0.55 * Noise(px, py, size, 64, 11) + 0.3 * Noise(px, py, size, 32, 5) + 0.15 * Noise(px, py, size, 16, 2);
                // Stretches the contrast: n up to 0.3 is pure shadow, from about 0.86 pure light,
                // and 0.5 gives a mix of 0.36.
                var c = shadow.Mix(light, (float)Math.Clamp((n - 0.3) * 1.8, 0, 1));
                img.SetPremultiplied(px, py, c.R, c.G, c.B, 1);
            }
        return img;
    }

    /// <summary>
    /// A round puff that is strongest in the middle and reaches zero at the inscribed circle, so
    /// the corners stay empty. Squaring softens the edge: halfway out, with alpha 0.8, the result
    /// is 0.25 * 0.8 = 0.2. Colours are multiplied by that alpha because the image stores them
    /// premultiplied.
    /// </summary>
    internal static Image Soft(int size, Rgba c, float alpha)
    {
        var img = new Image(size, size);
        for (var py = 0; py < size; py++)
            for (var px = 0; px < size; px++)
            {
                var d = Math.Sqrt(Math.Pow(px + 0.5 - size / 2.0, 2) + Math.Pow(py + 0.5 - size / 2.0, 2)) / (size / 2.0);
                var a = (float)Math.Clamp(1 - d, 0, 1);
                a = a * a * alpha;
                img.SetPremultiplied(px, py, c.R * a, c.G * a, c.B * a, a);
            }
        return img;
    }

    private static IEnumerable<Layer> Plot()
    {
        var l = new List<Layer>();
        l.AddRange(Lined(g => Ellipse(170, 110, 150 + g, 72 + g, Dirt)));
        l.Add(Ellipse(170, 118, 120, 50, DirtDark.Mix(Dirt, 0.5f)));
        // Stakes at the corners and the rope between them.
        (double X, double Y)[] stakes = [(52, 92), (288, 92), (70, 150), (270, 150)];
        // The rope runs 1.6 px to either side of four segments that meet at the stakes. It comes
        // before the stakes, so they cover its ends.
        l.Add((x, y) => Segment(x, y, 52, 92, 288, 92) < 1.6 || Segment(x, y, 70, 150, 270, 150) < 1.6 ||
                        Segment(x, y, 52, 92, 70, 150) < 1.6 || Segment(x, y, 288, 92, 270, 150) < 1.6 ? Canvas : null);
        foreach (var (sx, sy) in stakes) l.AddRange(Box(sx - 4, sy - 24, sx + 4, sy + 4, Wood));
        l.AddRange(Box(150, 60, 190, 84, Wood));                       // the sign post
        l.AddRange(Box(166, 84, 174, 112, WoodDark));
        l.Add(Rect(158, 70, 182, 73, Outline));
        return l;
    }

    /// <summary>
    /// The two tiers share no parts: the modest one returns early, and the grand one is built from
    /// scratch after it. Walls come first, then roof, openings and flag, since each covers what
    /// lies behind it.
    /// </summary>
    private static IEnumerable<Layer> GovernmentHouse(bool grand)
    {
        var l = new List<Layer>();
        if (!grand)
        {
            l.AddRange(Box(60, 150, 280, 292, Brick));
            l.AddRange(Lined(g => Tri(44 - g, 152 + g * 0.4, 170, 84 - g, 296 + g, 152 + g * 0.4, RoofRed)));
            l.AddRange(Windows(80, 180, 30, 36, 2, 48));
            l.AddRange(Windows(210, 180, 30, 36, 2, 48).Select(w => w));
            l.AddRange(Box(150, 220, 190, 292, Door));
            l.AddRange(Box(166, 40, 170, 92, Iron));
            l.AddRange(Box(170, 42, 206, 64, Banner));
            l.Add(Rect(170, 50, 206, 56, Rgba.Hex("#f2ead6")));
            l.AddRange(Box(54, 286, 286, 298, StoneDark));
            return l;
        }

        l.AddRange(Box(30, 140, 310, 292, Stone));
        l.AddRange(Box(40, 128, 300, 142, StoneDark));
        for (var i = 0; i < 6; i++) l.AddRange(Box(52 + i * 46, 146, 68 + i * 46, 270, Rgba.Hex("#e6dfcf")));
        l.AddRange(Lined(g => Tri(30 - g, 130 + g * 0.3, 170, 70 - g, 310 + g, 130 + g * 0.3, Stone)));
        l.AddRange(Lined(g => Disc(170, 58, 34 + g, RoofRed)));      // the dome
        // Covers the lower half of the disc, which spans y 24 to 92, so that only a half dome
        // shows above y 58.
        l.AddRange(Box(136, 58, 204, 90, Stone));
        l.Add(Disc(170, 106, 11, Gold));
        l.AddRange(Box(168, 8, 172, 30, Iron));
        l.AddRange(Box(172, 10, 204, 26, Banner));
        l.AddRange(Box(148, 212, 192, 270, Door));
        l.AddRange(Box(22, 268, 318, 296, StoneDark));                // steps
        l.AddRange(Box(40, 280, 300, 296, Stone));
        return l;
    }

    private static IEnumerable<Layer> MilitaryCamp(bool grand)
    {
        var l = new List<Layer>();
        // A palisade along the back.
        var posts = grand ? 14 : 10;
        // Dividing as a double spreads the posts evenly over 300 px: 10 posts are 30 px apart, 14
        // about 21.4. Each is 4 px narrower than its step, which leaves the gap.
        var step = 300.0 / posts;
        for (var i = 0; i < posts; i++)
        {
            var x0 = 20 + i * step;
            l.AddRange(Box(x0, grand ? 110 : 140, x0 + step - 4, 250, Wood));
            l.AddRange(Lined(g => Tri(x0 - g, (grand ? 110 : 140) + g * 0.3, x0 + (step - 4) / 2, (grand ? 92 : 124) - g, x0 + step - 4 + g, (grand ? 110 : 140) + g * 0.3, Wood)));
        }

        // Tents: one or two.
        IEnumerable<Layer> Tent(double cx, double w, double top) => Lined(g => Tri(cx - w / 2 - g, 292 + g * 0.3, cx, top - g, cx + w / 2 + g, 292 + g * 0.3, Canvas));
        l.AddRange(Tent(110, 150, 170));
        // The dark opening has to follow its tent, which would otherwise cover it.
        l.Add(Tri(100, 292, 110, 210, 120, 292, WoodDark));
        if (grand)
        {
            l.AddRange(Tent(240, 130, 186));
            l.Add(Tri(231, 292, 240, 226, 249, 292, WoodDark));
            l.AddRange(Box(290, 40, 296, 250, Iron));                   // a tall standard
            l.AddRange(Box(296, 44, 334, 72, Banner));
            l.Add(Disc(315, 58, 8, Gold));
        }
        else
        {
            l.AddRange(Box(236, 200, 300, 292, Rgba.Hex("#b07a40")));  // crates of gear
            l.AddRange(Box(250, 170, 290, 200, Rgba.Hex("#c08a50")));
            l.AddRange(Box(200, 60, 206, 250, Iron));
            l.AddRange(Box(206, 64, 240, 88, Banner));
        }

        // Crossed swords on a shield by the gate.
        l.AddRange(Lined(g => Disc(60, 250, 26 + g, Rgba.Hex("#3a6fb0"))));
        // With y pointing down, this band runs from upper left to lower right and the next one
        // crosses it. The limit of 20 px across puts the tips about 28 px from the centre, just
        // past the shield's radius of 26.
        l.Add((x, y) => Math.Abs((x - 60) - (y - 250)) < 3 && Math.Abs(x - 60) < 20 ? Rgba.Hex("#dcdcdc") : null);
        l.Add((x, y) => Math.Abs((x - 60) + (y - 250)) < 3 && Math.Abs(x - 60) < 20 ? Rgba.Hex("#dcdcdc") : null);
        return l;
    }

    private static IEnumerable<Layer> TaxCenter(bool grand)
    {
        var l = new List<Layer>();
        // The wall's upper edge, from which roof, coin, awning and the tops of the doors are
        // measured. A smaller value is a taller house: 182 px of wall for the grand tier, 142 for
        // the modest one.
        var top = grand ? 110 : 150;
        l.AddRange(Box(50, top, 290, 292, grand ? Stone : Wood));
        if (!grand)
            for (var i = 0; i < 8; i++) l.Add(Rect(50, top + 12 + i * 16, 290, top + 13.5 + i * 16, WoodDark));
        l.AddRange(Lined(g => Tri(36 - g, top + 2 + g * 0.4, 170, top - 64 - g, 304 + g, top + 2 + g * 0.4, grand ? Slate : Rgba.Hex("#6b4a2a"))));
        // The counting-house sign: a big coin.
        l.AddRange(Lined(g => Disc(170, top - 18, 20 + g, Gold)));
        l.Add(Disc(170, top - 18, 12, Rgba.Hex("#f2cc60")));
        // An awning over the counter.
        for (var i = 0; i < 8; i++) l.Add(Tri(66 + i * 26, top + 42, 92 + i * 26, top + 42, 79 + i * 26, top + 62, i % 2 == 0 ? Green : Rgba.Hex("#efe4c4")));
        // Painted after the eight stripes to hide their upper edge at top + 42. Eight stripes of
        // 26 px fill exactly the rail's 66 to 274, so change these numbers together.
        l.AddRange(Box(66, top + 30, 274, top + 44, Green));
        l.AddRange(Box(80, top + 76, 180, top + 106, Door));
        l.AddRange(Box(206, top + 70, 252, 292, Door));
        // Coin sacks by the door, more of them on the grand one.
        var sacks = grand ? 4 : 2;
        // Odd sacks shift 4 px right and 6 px up for an uneven heap: the centres fall at x 30, 56,
        // 74 and 100.
        for (var i = 0; i < sacks; i++) l.AddRange(Lined(g => Disc(30 + i * 22 + (i % 2) * 4, 278 - (i % 2) * 6, 14 + g, Rgba.Hex("#c9a46a"))));
        if (grand)
        {
            l.AddRange(Box(86, top + 130, 180, top + 150, StoneDark));
            for (var i = 0; i < 3; i++) l.AddRange(Box(90 + i * 30, top - 40, 106 + i * 30, top - 10, Glass).Skip(0));
        }
        return l;
    }

    private static IEnumerable<Layer> Scaffold()
    {
        var l = new List<Layer>();
        l.AddRange(Box(70, 200, 270, 292, Brick));                     // the walls so far
        for (var i = 0; i < 4; i++) l.AddRange(Box(60 + i * 70, 90, 68 + i * 70, 292, Wood));   // poles
        for (var i = 0; i < 3; i++) l.AddRange(Box(54, 120 + i * 56, 286, 130 + i * 56, Rgba.Hex("#c08a50")));   // planks
        // The braces start and end on pole centres (64, 134, 204, 274) and run from the underside
        // of the first plank to that of the second, so they must move with both loops above.
        l.Add((x, y) => Segment(x, y, 64, 130, 134, 186) < 2 || Segment(x, y, 204, 130, 274, 186) < 2 ? WoodDark : null);
        l.AddRange(Box(120, 276, 220, 296, Rgba.Hex("#b07a40")));       // a stack of bricks
        return l;
    }

    /// <summary>
    /// Each stroke is drawn twice, wide in the outline colour and then narrower in its own, leaving
    /// a rim of 1.5 px on the handle and 2 px on the head. The head comes last and covers the
    /// handle's end.
    /// </summary>
    private static IEnumerable<Layer> Hammer()
    {
        var l = new List<Layer>();
        l.Add((x, y) => Segment(x, y, 20, 56, 40, 20) < 4.5 ? Outline : null);
        l.Add((x, y) => Segment(x, y, 20, 56, 40, 20) < 3 ? Wood : null);
        l.Add((x, y) => Segment(x, y, 26, 10, 56, 26) < 9 ? Outline : null);
        l.Add((x, y) => Segment(x, y, 26, 10, 56, 26) < 7 ? Rgba.Hex("#8a8f99") : null);
        return l;
    }

    private static IEnumerable<Layer> Arrow()
    {
        var l = new List<Layer>();
        // The lower edge does not grow with g, because the head, painted next, starts at y 54 and
        // covers the join. The tip at y 92 makes the arrow point down.
        l.AddRange(Lined(g => Rect(20 - g, 6 - g, 44 + g, 56, Gold), 4));
        l.AddRange(Lined(g => Tri(4 - g, 54 - g * 0.5, 60 + g, 54 - g * 0.5, 32, 92 + g, Gold), 4));
        l.Add(Rect(26, 10, 32, 52, Rgba.Hex("#f6d878")));
        return l;
    }

    private static IEnumerable<Layer> Plate()
    {
        var l = new List<Layer>();
        l.Add(RoundRect(2, 2, 278, 98, 20, Rgba.Hex("#8a6a32")));
        // Inset by 4 px with a radius also 4 px smaller, which keeps the rim equally wide round
        // the corners.
        l.Add(RoundRect(6, 6, 274, 94, 16, Rgba.Hex("#1e1710").WithAlpha(0.88f)));
        return l;
    }
}
