/*
 * Draws coat fronts for the ball and gathers them in one sprite set. Draw hands each entry of All
 * to Make, and each drawing method gets its coat shape from Below, inks it with Edge, lays cloth
 * and then details over it, and ends with BallLight. That order matters because later fills cover
 * earlier ones. Below, Edge, Button and BallLight are internal because the cosmetic coats are
 * built from them too. Coordinates have the ball's centre at zero, with y growing downwards.
 */
using Flaglings.ArtTool.Raster;
using static Flaglings.ArtTool.Wardrobe;

namespace Flaglings.ArtTool;

/// <summary>Uniform fronts over the lower part of a 256 px ball, kept inside its outline so the ball's rim stays the edge.</summary>
public static class Coats
{
    private static readonly Box Space = new(-128, -128, 128, 128);
    /// <summary>
    /// The radius inside the ball's outline; cutting coats to it leaves the ball's inked rim
    /// uncovered.
    /// </summary>
    private const double Inner = BallPainter.Radius - BallPainter.OutlineWidth;

    private static readonly (string Name, Action<Canvas> Draw)[] All =
    [
        ("LineInfantry", LineInfantry), ("Hussar", Hussar), ("Greatcoat", Greatcoat),
    ];

    public static SpriteSet Draw()
    {
        var set = new SpriteSet("Coats",
            "Coat fronts. Pivot: the centre of the 256 px ball, so a coat placed at the ball's position (offset zero, scale one) covers its lower part. " +
            "Same scale as the ball bodies (100 pixels per unit).");
        var sprites = new ArtSprite[All.Length];
        // Items may be drawn at the same time on several threads, so a drawing method must not
        // write to shared state. Each index fills its own slot, which keeps the sprites in the
        // order of All whichever finishes first.
        Parallel.For(0, All.Length, i => sprites[i] = Make(All[i].Name, Space, All[i].Draw));
        set.Sprites.AddRange(sprites);
        return set;
    }

    /// <summary>The part of the body below a neckline that rises towards the sides.</summary>
    internal static Shape Below(double centreY, double sideRise, double vDepth = 0, double vHalfWidth = 0)
    {
        var inner = Shape.Circle(0, 0, Inner);
        var top = new List<(double X, double Y)>();
        for (var i = 0; i <= 48; i++)
        {
            // 49 points from -130 to 130, with i = 24 exactly at x = 0, so the tip of a V is never
            // cut off. The 260.0 keeps the division from rounding to whole numbers.
            var x = -130 + i * 260.0 / 48;
            // A parabola: the neckline is at centreY in the middle and sideRise higher at x =
            // ±120. Below(44, 30) gives 44 at the centre and 14 there.
            var y = centreY - sideRise * (x / 120) * (x / 120);
            // Adds a V-shaped opening that is vDepth deep at the centre and shrinks to nothing at
            // vHalfWidth. The default depth of zero leaves the plain curve.
            if (vDepth > 0 && Math.Abs(x) < vHalfWidth) y += vDepth * (1 - Math.Abs(x) / vHalfWidth);
            top.Add((x, y));
        }
        // These two corners close the polygon below the ball; the circle then trims the sides and
        // bottom.
        top.Add((130, 130));
        top.Add((-130, 130));
        return inner.And(Shape.Poly(top));
    }

    /// <summary>Ball light over a coat, matching the body under it.</summary>
    internal static void BallLight(Canvas c, Shape coat) =>
        c.Fill(coat, Paint.Of((x, y) =>
        {
            // An equal factor on all three channels changes brightness and keeps the hue. It has
            // to come after the details, or they would stay unshaded.
            var k = BallPainter.Light(x, y);
            return new Rgba(k, k, k);
        }), Blend.Multiply);

    /// <summary>The coat's own outline along its top edge; along the rim the ball's outline already shows.</summary>
    internal static void Edge(Canvas c, Shape coat) => c.FillOutline(coat, 4.5, Ink);

    internal static void Button(Canvas c, double x, double y, double r = 4.5)
    {
        c.FillOutline(Shape.Circle(x, y, r), 1.5, GoldDark.Dark(0.3f));
        c.Fill(Shape.Circle(x, y, r), Gold);
        // The highlight sits up and to the left. It reaches at most about 0.82 of r from the
        // centre, so it stays on the button at any size.
        c.Fill(Shape.Circle(x - r * 0.3, y - r * 0.3, r * 0.4), Rgba.White.WithAlpha(0.6f));
    }

    private static void LineInfantry(Canvas c)
    {
        var coat = Below(44, 30);
        Edge(c, coat);
        c.Fill(coat, Rgba.Hex("#1F3A78"));
        // The lapels start at y = 36, above the neckline there (about 40.7 at x = 40), so the cut
        // with the coat gives them its curved top.
        var lapels = Path([(-40, 36)], Curves.Cubic((-40, 36), (-42, 70), (-32, 100), (-20, 130)), [(20, 130)], Curves.Cubic((20, 130), (32, 100), (42, 70), (40, 36))).And(coat);
        c.FillOutline(lapels, 2.5, Ink);
        c.Fill(lapels, Rgba.Hex("#F2F0EA"));
        c.Fill(Shape.Line(0, 44, 0, 130, 2).And(coat), Rgba.Hex("#C9C4B8"));
        // The same curve moved down by 10 is taken away, leaving a collar 10 px high measured
        // vertically.
        var collar = coat.Minus(Below(54, 30));
        c.Fill(collar, Rgba.Hex("#C8102E"));
        c.Fill(Shape.Stroke(Curves.Cubic((-120, 22), (-60, 48), (60, 48), (120, 22)), 2).And(coat).Minus(lapels), Rgba.Hex("#8E0B21"));
        for (var i = 0; i < 4; i++)
        {
            // Each pair moves 2 px inwards per row, from x = ±29 at y = 64 to ±23 at y = 109,
            // following the narrowing lapels.
            Button(c, -29 + i * 2, 64 + i * 15);
            Button(c, 29 - i * 2, 64 + i * 15);
        }
        BallLight(c, coat);
    }

    private static void Hussar(Canvas c)
    {
        var coat = Below(38, 34);
        Edge(c, coat);
        c.Fill(coat, Rgba.Hex("#A3172A"));
        var collar = coat.Minus(Below(48, 34));
        c.Fill(collar, Rgba.Hex("#1F3A78"));
        c.Fill(Shape.Stroke(Curves.Cubic((-120, 14), (-60, 48), (60, 48), (120, 14)), 3).And(coat), Gold);
        for (var row = 0; row < 5; row++)
        {
            var y = 62 + row * 13;
            var half = 44 - row * 3;
            // A straight cord with a loop at each end. Each loop's curve starts and ends on the
            // cord's tip and bulges 6 px past it, three quarters of the 8 px control offset.
            var cord = Shape.Union(Shape.Line(-half, y, half, y, 3.5),
                Shape.Stroke(Curves.Cubic((-half, y), (-half - 8, y - 6), (-half - 8, y + 6), (-half, y)), 2.5),
                Shape.Stroke(Curves.Cubic((half, y), (half + 8, y - 6), (half + 8, y + 6), (half, y)), 2.5)).And(coat);
            c.FillOutline(cord, 1.2, GoldDark.Dark(0.2f));
            c.Fill(cord, Gold);
            foreach (var x in new[] { -half * 0.6, 0, half * 0.6 }) Button(c, x, y, 3.8);
        }
        c.Fill(Shape.Rect(-120, 124, 120, 130).And(coat), Gold);
        BallLight(c, coat);
    }

    private static void Greatcoat(Canvas c)
    {
        // The V brings the neckline down to 26 + 30 = 56 at the centre.
        var coat = Below(26, 34, vDepth: 30, vHalfWidth: 34);
        Edge(c, coat);
        var cloth = Rgba.Hex("#706A5C");
        c.Fill(coat, cloth);
        var flapL = Shape.Poly((-36, 20), (-2, 57), (-10, 68), (-70, 20)).And(coat);
        // Mirroring the already cut flap is enough, since the coat is symmetric about x = 0.
        var flapR = flapL.MirrorX();
        foreach (var flap in new[] { flapL, flapR })
        {
            c.FillOutline(flap, 2.5, Ink);
            c.Fill(flap, cloth.Light(0.1f));
        }
        var belt = Path(Curves.Cubic((-120, 92), (-60, 100), (60, 100), (120, 92)), [(120, 106)], Curves.Cubic((120, 106), (60, 114), (-60, 114), (-120, 106))).And(coat);
        c.FillOutline(belt, 2, Ink);
        c.Fill(belt, Rgba.Hex("#5A3A22"));
        // Removing the inner rectangle leaves a frame 4 px thick, with the belt showing through
        // the hole.
        var buckle = Shape.Rect(-9, 96, 9, 112).Minus(Shape.Rect(-5, 100, 5, 108));
        c.Fill(buckle, Gold);
        for (var i = 0; i < 3; i++)
        {
            var y = 62 + i * 14;
            if (y > 90) y += 26;
            Button(c, -20, y);
            Button(c, 20, y);
        }
        // The front seam is drawn after the belt, so the belt must be cut out of it or the line
        // would cross the leather.
        c.Fill(Shape.Line(0, 58, 0, 130, 2).And(coat).Minus(belt), cloth.Dark(0.3f));
        BallLight(c, coat);
    }
}
