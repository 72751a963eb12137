/*
 * Paints 640 x 360 scenes from code, one static method per picture. Draw makes a canvas, hands it
 * to a delegate such as those in All and returns the resolved image; the scene methods only add
 * fills and keep no state between runs. Each scene works from back to front, so the order of its
 * statements is the depth of the picture. The landscapes start with Sky, which covers the whole
 * canvas, and use Hills as backdrop and in places to hide the foot of a building. CampaignSplash
 * draws a chart and needs none of those helpers.
 */
using Flaglings.ArtTool.Raster;

namespace Flaglings.IconTool;

/// <summary>
/// The headquarters backgrounds, one per style of headquarters, and the splash picture of custom campaigns:
/// flat landscapes in layers (sky, far hills, near ground) with one landmark each, 640 x 360 (y down).
/// </summary>
public static class Backgrounds
{
    public const int Width = 640, Height = 360;
    /// <summary>
    /// Same extent as the pixel size, so one drawing unit is one output pixel and the coordinates
    /// below can be read as pixels.
    /// </summary>
    private static readonly Box Space = new(0, 0, Width, Height);

    /// <summary>
    /// The entries are delegates, so nothing is painted until Draw runs one of them. A new scene is
    /// not listed until it has an entry here.
    /// </summary>
    public static readonly (string Name, Action<Canvas> Draw)[] All =
    [
        ("Western", Western),
        ("Asian", Asian),
        ("Desert", Desert),
        ("Snowy", Snowy),
        ("Natives", Natives),
        ("CampaignSplash", CampaignSplash),
    ];

    public static Image Draw(Action<Canvas> draw)
    {
        // The canvas is disposed on leaving the method, after Resolve has produced the image that
        // is returned.
        using var c = new Canvas(Width, Height, Space, supersample: 2);
        draw(c);
        return c.Resolve();
    }

    /// <summary>
    /// Has to be the first fill of a scene, since it covers everything. The gradient ends at y =
    /// 270 (360 * 0.75) rather than at the bottom edge, so the bottom colour is reached around the
    /// horizon.
    /// </summary>
    private static void Sky(Canvas c, string top, string bottom) =>
        c.Fill(Shape.Rect(0, 0, Width, Height), Paint.Linear(0, 0, 0, Height * 0.75, Rgba.Hex(top), Rgba.Hex(bottom)));

    /// <summary>A band of rolling hills whose top follows a sum of waves around <paramref name="baseY"/>.</summary>
    private static Shape Hills(double baseY, double amplitude, double wavelength, double phase)
    {
        // The outline starts in the bottom left corner and ends in the bottom right one, so the
        // closed polygon fills everything below the crest. The weights 0.7 and 0.3 add up to 1,
        // which keeps the crest within baseY ± amplitude: Hills(230, 26, 90, 0.4) stays between y
        // = 204 and 256 and starts at about 217. The wavelength divides x inside a sine, so a full
        // wave is 2π times as long, about 565 pixels for 90.
        var points = new List<(double X, double Y)> { (0, Height) };
        // Steps of 8 divide 640 evenly, so the last crest point falls exactly on the right edge. A
        // step that does not would leave a slanted cut there.
        for (var x = 0.0; x <= Width; x += 8)
            points.Add((x, baseY - amplitude * (Math.Sin(x / wavelength + phase) * 0.7 + Math.Sin(x / (wavelength * 0.43) + phase * 2.1) * 0.3)));
        points.Add((Width, Height));
        return Shape.Poly(points);
    }

    /// <summary>
    /// One union rather than three fills, because at 0.9 opacity the overlaps of separate shapes
    /// would show. The point (x, y) is the centre of the flat base; the puffs reach 30 * s above
    /// it.
    /// </summary>
    private static void Cloud(Canvas c, double x, double y, double s, Rgba color) =>
        c.Fill(Shape.Union(Shape.Ellipse(x, y, 34 * s, 14 * s), Shape.Circle(x - 14 * s, y - 8 * s, 14 * s), Shape.Circle(x + 10 * s, y - 12 * s, 18 * s)), color, opacity: 0.9f);

    private static void Sun(Canvas c, double x, double y, double r, string color)
    {
        // The halo goes first so that the solid disc covers its middle. It is more than twice as
        // wide: r = 30 gives a halo of 66.
        c.Fill(Shape.Circle(x, y, r * 2.2), Rgba.Hex(color), opacity: 0.18f);
        c.Fill(Shape.Circle(x, y, r), Rgba.Hex(color));
    }

    private static void Western(Canvas c)
    {
        Sky(c, "#6FB6EE", "#D8EEFA");
        Sun(c, 520, 70, 30, "#FFF2B0");
        Cloud(c, 140, 80, 1.2, Rgba.White);
        Cloud(c, 380, 56, 0.9, Rgba.White);
        c.Fill(Hills(230, 26, 90, 0.4), Rgba.Hex("#8CC46A"));
        // A keep with two towers and a flag on the far hill.
        var stone = Rgba.Hex("#B8B2A6");
        // The towers overlap the hall by 16 pixels on either side, and the union drops the seams,
        // so the ink runs around the whole building only.
        var keep = Shape.Union(Shape.Rect(250, 150, 390, 300), Shape.Rect(226, 120, 266, 300), Shape.Rect(374, 120, 414, 300));
        // Each merlon reaches 2 pixels into the wall below it (towers start at y = 120, the hall
        // at 150), so it joins the union without a gap. The first and last of the seven on the
        // hall lie inside the towers, which leaves five visible.
        var merlons = Shape.Union(Enumerable.Range(0, 4).Select(i => Shape.Rect(226 + i * 11, 110, 232 + i * 11, 122))
            .Concat(Enumerable.Range(0, 4).Select(i => Shape.Rect(374 + i * 11, 110, 380 + i * 11, 122)))
            .Concat(Enumerable.Range(0, 7).Select(i => Shape.Rect(256 + i * 20, 140, 266 + i * 20, 152))));
        // Ink first, then the body over it; the outlined shapes in these scenes follow this order.
        c.FillOutline(keep.Or(merlons), 3, Icons.InkColor);
        c.Fill(keep.Or(merlons), Paint.Linear(0, 110, 0, 300, stone.Light(0.15f), stone.Dark(0.15f)));
        c.Fill(Shape.Ellipse(320, 276, 18, 26).And(Shape.Rect(300, 250, 340, 300)), Rgba.Hex("#5A4032"));
        // The centres of the two towers, (226 + 266) / 2 and (374 + 414) / 2; they must move with
        // the keep.
        foreach (var x in new[] { 246.0, 394 })
            c.Fill(Shape.RoundRect(x - 5, 150, x + 5, 168, 5), Rgba.Hex("#4A4450"));
        c.Fill(Shape.Line(320, 150, 320, 96, 3), Icons.InkColor);
        c.Fill(Shape.Poly((321, 96), (358, 106), (321, 116)), Rgba.Hex("#D8403A"));
        // The crest stays between y = 286 and 298, above the keep's foot at 300, so the straight
        // lower edge never shows.
        c.Fill(Hills(292, 6, 120, 2.0), Rgba.Hex("#6AAE4E"));
        c.Fill(Hills(338, 10, 70, 4.1), Rgba.Hex("#58983F"));
    }

    private static void Asian(Canvas c)
    {
        Sky(c, "#F3B89A", "#FBE9D2");
        Sun(c, 470, 110, 42, "#F0604A");
        var far = Rgba.Hex("#B9A4B8");
        c.Fill(Shape.Poly((0, 250), (90, 120), (170, 230), (250, 140), (360, 250), (0, 250)), far);
        c.Fill(Shape.Poly((300, 250), (430, 150), (560, 230), (640, 170), (640, 250)), far.Dark(0.08f));
        c.Fill(Hills(262, 10, 80, 1.2), Rgba.Hex("#8E9B72"));
        // A three-roofed pagoda.
        var wood = Rgba.Hex("#B8403A");
        var roof = Rgba.Hex("#3C3440");
        // Storeys are stacked from the ground up, each 44 higher and 12 narrower per side in w
        // than the one before.
        for (var i = 0; i < 3; i++)
        {
            // Despite its name this is the lower edge of the storey, as y grows downwards: for i =
            // 2 it is 150, with the wall from 120 to 150 and the roof from 110 to 124.
            var top = 238 - i * 44;
            var w = 56 - i * 12;
            var floor = Shape.Rect(320 - w * 0.6, top - 30, 320 + w * 0.6, top);
            c.FillOutline(floor, 3, Icons.InkColor);
            c.Fill(floor, wood);
            // The tips stand 18 beyond w and hang 6 lower than the middle of the underside, which
            // gives the roof its spread corners.
            var eave = Shape.Poly((320 - w - 18, top - 26), (320 - w, top - 40), (320 + w, top - 40), (320 + w + 18, top - 26), (320 + w * 0.5, top - 32), (320 - w * 0.5, top - 32));
            c.FillOutline(eave, 3, Icons.InkColor);
            c.Fill(eave, roof);
        }
        c.Fill(Shape.Line(320, 108, 320, 82, 4), Icons.InkColor);
        c.Fill(Hills(310, 14, 100, 3.0), Rgba.Hex("#74865A"));
        // Cherry trees in the foreground.
        foreach (var (x, y) in new[] { (90.0, 300.0), (560.0, 310.0) })
        {
            c.Fill(Shape.Taper([(x, y + 40), (x + 4, y)], 10, 6), Rgba.Hex("#5A3E34"));
            c.Fill(Shape.Union(Shape.Circle(x - 20, y - 6, 22), Shape.Circle(x + 18, y - 10, 24), Shape.Circle(x, y - 26, 24)), Rgba.Hex("#F4A8C0"));
        }
        c.Fill(Hills(348, 6, 60, 5.0), Rgba.Hex("#627448"));
    }

    private static void Desert(Canvas c)
    {
        Sky(c, "#5AA8E0", "#F8E4B8");
        Sun(c, 110, 70, 34, "#FFF6C8");
        c.Fill(Hills(236, 22, 110, 0.2), Rgba.Hex("#E9C27E"));
        // A domed palace with two minarets.
        var wall = Rgba.Hex("#F1E3C4");
        // The clip at y = 176 keeps only the upper half of the ellipse, so the dome sits on the
        // roof line.
        var palace = Shape.Union(Shape.Rect(270, 176, 400, 304), Shape.Ellipse(335, 176, 44, 42).And(Shape.Rect(280, 120, 390, 176)),
            Shape.Rect(244, 120, 260, 304), Shape.Rect(410, 120, 426, 304));
        c.FillOutline(palace, 3, Icons.InkColor);
        c.Fill(palace, Paint.Linear(0, 120, 0, 304, wall.Light(0.1f), wall.Dark(0.12f)));
        foreach (var x in new[] { 252.0, 418 })
        {
            // The spike's base at y = 108 lies inside the half dome, whose top is at 106, so the
            // two merge into one outline.
            var cap = Shape.Ellipse(x, 118, 12, 12).And(Shape.Rect(x - 14, 100, x + 14, 118)).Or(Shape.Poly((x - 3, 108), (x, 92), (x + 3, 108)));
            c.FillOutline(cap, 3, Icons.InkColor);
            c.Fill(cap, Rgba.Hex("#3E9C8C"));
        }
        // Colours the dome only down to y = 160, leaving a band of wall above the roof at 176.
        c.Fill(Shape.Ellipse(335, 172, 40, 38).And(Shape.Rect(290, 120, 380, 160)), Rgba.Hex("#3E9C8C"), opacity: 0.85f);
        c.Fill(Shape.Ellipse(335, 284, 14, 20).And(Shape.Rect(310, 264, 360, 304)), Rgba.Hex("#6A4A32"));
        // The crest is at y = 302 at the lowest, so it covers the palace's foot at 304.
        c.Fill(Hills(296, 6, 130, 2.4), Rgba.Hex("#DDB06A"));
        // Palms.
        foreach (var (x, y) in new[] { (120.0, 290.0), (540.0, 300.0) })
        {
            c.Fill(Shape.Taper([(x, y + 40), (x + 8, y), (x + 4, y - 60)], 12, 7), Rgba.Hex("#8A6240"));
            foreach (var a in new[] { -160.0, -120, -60, -20, 20 })
            {
                // Degrees to radians; with y down, negative angles point up. Each frond starts at
                // the trunk's tip, and the added 14 makes its end droop: at -60 it rises about 16
                // at the middle point, then ends about 5 below its start.
                var r = a * Math.PI / 180;
                c.Fill(Shape.Taper([(x + 4, y - 60), (x + 4 + Math.Cos(r) * 30, y - 60 + Math.Sin(r) * 14 - 4), (x + 4 + Math.Cos(r) * 52, y - 60 + Math.Sin(r) * 10 + 14)], 9, 2), Rgba.Hex("#4E9A44"));
            }
        }
        c.Fill(Hills(340, 10, 90, 4.4), Rgba.Hex("#D29E58"));
    }

    private static void Snowy(Canvas c)
    {
        Sky(c, "#8FB6DA", "#EAF2FA");
        Cloud(c, 470, 70, 1.3, Rgba.Hex("#F8FBFF"));
        foreach (var (x, h, w) in new[] { (120.0, 170.0, 150.0), (330.0, 210.0, 170.0), (540.0, 160.0, 140.0) })
        {
            // Here w is half the width of the foot: the middle mountain spans x = 160 to 500 with
            // its peak at y = 50.
            var m = Shape.Poly((x - w, 260), (x, 260 - h), (x + w, 260));
            c.Fill(m, Rgba.Hex("#7E93AE"));
            // The snow polygon stands 10 above the peak and wider than the slopes, so the mountain
            // itself trims its sides and only the jagged lower edge comes from these points. For h
            // = 210 that edge zigzags between about y = 130 and 159.
            c.Fill(m.And(Shape.Poly((x - w, 260 - h * 0.55), (x, 260 - h - 10), (x + w, 260 - h * 0.55), (x + w * 0.3, 260 - h * 0.5), (x, 260 - h * 0.62), (x - w * 0.35, 260 - h * 0.48))), Rgba.Hex("#F4F8FC"));
        }
        c.Fill(Hills(270, 10, 90, 1.0), Rgba.Hex("#E4ECF4"));
        // A log lodge with a smoking chimney, then pines.
        var lodge = Shape.Rect(270, 220, 370, 272);
        c.FillOutline(lodge, 3, Icons.InkColor);
        c.Fill(lodge, Rgba.Hex("#8A5A3A"));
        for (var y = 228.0; y < 272; y += 10) c.Fill(Shape.Rect(270, y, 370, y + 2), Rgba.Hex("#6A4228"));
        var roof = Shape.Poly((258, 224), (320, 184), (382, 224));
        c.FillOutline(roof, 3, Icons.InkColor);
        c.Fill(roof, Rgba.Hex("#F4F8FC"));
        c.Fill(Shape.Rect(344, 186, 356, 206), Rgba.Hex("#6A5A5A"));
        foreach (var (x, y, r) in new[] { (352.0, 176.0, 7.0), (360.0, 160.0, 9.0), (372.0, 140.0, 11.0) })
            c.Fill(Shape.Circle(x, y, r), Rgba.Hex("#DDE4EC"), opacity: 0.8f);
        c.Fill(Shape.RoundRect(308, 240, 332, 256, 3), Rgba.Hex("#F6D46A"));
        foreach (var (x, s) in new[] { (80.0, 1.2), (150.0, 0.9), (470.0, 1.0), (560.0, 1.3) })
        {
            for (var i = 0; i < 3; i++)
            {
                // Tiers go from the bottom up, so each covers the snowy tip of the one below. At s
                // = 1 the tips are at 290, 264 and 238, and each tier is 34 high, which gives an
                // overlap of 8.
                var top = 330 - s * (40 + i * 26);
                var tier = Shape.Poly((x - s * (34 - i * 8), top + s * 34), (x, top), (x + s * (34 - i * 8), top + s * 34));
                c.Fill(tier, Rgba.Hex("#2E5A48"));
                c.Fill(tier.And(Shape.Rect(x - 60, top, x + 60, top + s * 10)), Rgba.White, opacity: 0.9f);
            }
        }
        c.Fill(Hills(336, 8, 70, 3.3), Rgba.Hex("#F6FAFE"));
    }

    private static void Natives(Canvas c)
    {
        Sky(c, "#F6A860", "#FCE6B0");
        Sun(c, 500, 130, 44, "#FFD27A");
        c.Fill(Hills(232, 30, 130, 1.6), Rgba.Hex("#B8A05A"));
        c.Fill(Hills(262, 16, 90, 0.3), Rgba.Hex("#A0A04E"));
        // Three tents around a fire.
        foreach (var (x, s, color) in new[] { (200.0, 1.0, "#E8D2A8"), (330.0, 1.25, "#F0DCB4"), (450.0, 0.9, "#E2C89A") })
        {
            // All tents stand on y = 290 and scale from there. The stripes below are cut from bars
            // reaching 60 to each side, which must stay wider than the tent: the largest, at 1.25,
            // needs 55.
            var tent = Shape.Poly((x - 44 * s, 290), (x, 290 - 92 * s), (x + 44 * s, 290));
            c.FillOutline(tent, 3, Icons.InkColor);
            c.Fill(tent, Rgba.Hex(color));
            c.Fill(tent.And(Shape.Rect(x - 60, 290 - 40 * s, x + 60, 290 - 32 * s)), Rgba.Hex("#B8483A"));
            c.Fill(tent.And(Shape.Rect(x - 60, 290 - 62 * s, x + 60, 290 - 58 * s)), Rgba.Hex("#3A6AA8"));
            c.Fill(Shape.Poly((x - 10 * s, 290), (x, 290 - 30 * s), (x + 10 * s, 290)), Rgba.Hex("#5A3A2A"));
            foreach (var d in new[] { -1, 1 })
                c.Fill(Shape.Line(x, 290 - 90 * s, x + d * 12 * s, 290 - 112 * s, 3), Rgba.Hex("#5A3A2A"));
        }
        c.Fill(Hills(318, 8, 80, 2.2), Rgba.Hex("#8C8E42"));
        c.Fill(Shape.Union(Shape.Line(382, 312, 402, 302, 4), Shape.Line(382, 302, 402, 312, 4)), Rgba.Hex("#5A3A2A"));
        c.Fill(Shape.Poly((384, 304), (392, 280), (400, 304)), Rgba.Hex("#F68A2A"));
        c.Fill(Shape.Poly((388, 304), (392, 290), (396, 304)), Rgba.Hex("#FFD24A"));
        c.Fill(Hills(350, 6, 60, 4.0), Rgba.Hex("#7A7C38"));
    }

    private static void CampaignSplash(Canvas c)
    {
        // An old chart: parchment, a few landmasses, a dotted route and a compass rose.
        c.Fill(Shape.Rect(0, 0, Width, Height), Paint.Radial(320, 180, 380, Rgba.Hex("#F4E6C4"), Rgba.Hex("#C9AE7C")));
        // Subtracting the rounded inner rectangle leaves a frame 14 pixels wide.
        c.Fill(Shape.Rect(0, 0, Width, Height).Minus(Shape.RoundRect(14, 14, Width - 14, Height - 14, 10)), Rgba.Hex("#8A6A40"), opacity: 0.7f);
        var land = Rgba.Hex("#A8B878");
        // Walks 18 points around the centre, 20 degrees apart. The radius stays between 0.46 and
        // 1.1 times r, so it is positive and the outline cannot cross itself. The seed only shifts
        // the waves, so a given seed draws the same coast on every run.
        Shape Blob(double cx, double cy, double r, int seed) => Shape.Poly(Enumerable.Range(0, 18).Select(k =>
        {
            var a = k * Math.PI * 2 / 18;
            var rr = r * (0.78 + 0.22 * Math.Sin(k * 1.7 + seed) + 0.1 * Math.Cos(k * 3.1 + seed * 2));
            return (cx + Math.Cos(a) * rr * 1.3, cy + Math.Sin(a) * rr);
        }));
        foreach (var (x, y, r, s) in new[] { (150.0, 130.0, 70.0, 1), (420.0, 110.0, 60.0, 2), (470.0, 260.0, 48.0, 3), (200.0, 270.0, 40.0, 4) })
        {
            var b = Blob(x, y, r, s);
            c.FillOutline(b, 3, Rgba.Hex("#6A5A3A"));
            c.Fill(b, land);
            // The coast can come nearer to the centre than r * 0.5, so the ring is clipped to the
            // land.
            c.Fill(Shape.Ring(x, y, r * 0.5, 2).And(b), Rgba.Hex("#8A9A5A"), opacity: 0.7f);
        }
        foreach (var t in Enumerable.Range(0, 14))
        {
            // Dividing by 13 for 14 dots puts the first at u = 0 and the last at u = 1; the
            // decimal avoids integer division. The route runs from (180, 150) to (440, 250), and
            // the sine lifts it by up to 40 midway.
            var u = t / 13.0;
            var x = 180 + (440 - 180) * u;
            var y = 150 - Math.Sin(u * Math.PI) * 40 + u * 100;
            c.Fill(Shape.Circle(x, y, 3), Rgba.Hex("#A83A2A"));
        }
        // Centred on (442, 252), where the route ends; move both together.
        c.Fill(Shape.Union(Shape.Line(432, 242, 452, 262, 5), Shape.Line(452, 242, 432, 262, 5)), Rgba.Hex("#A83A2A"));
        var rose = Shape.Union(Shape.Poly((560, 40), (570, 80), (560, 120), (550, 80)), Shape.Poly((520, 80), (560, 70), (600, 80), (560, 90)));
        c.FillOutline(rose, 2.5, Rgba.Hex("#5A4A2A"));
        c.Fill(rose, Rgba.Hex("#E8D4A0"));
        // Repaints the upper half of the vertical diamond, so it has to follow the rose's fill.
        c.Fill(Shape.Poly((560, 40), (570, 80), (550, 80)), Rgba.Hex("#A83A2A"));
        c.Fill(Shape.Ring(560, 80, 26, 2), Rgba.Hex("#5A4A2A"));
    }
}
