/*
 * Draws the collectable hats and coats into two sprite sets. DrawHats and DrawCoats pass their
 * item table and canvas box to Draw, which renders the entries in parallel through Make. A hat
 * method joins its pieces into a silhouette, outlines that once, fills the pieces from back to
 * front and shades the whole last. The coat methods follow the same layering but take their edge,
 * buttons and ball light from Coats, apart from Scarf, which builds and outlines its own shape.
 * The origin is the ball's centre and y grows downwards, so hats have negative y.
 */
using Flaglings.ArtTool.Raster;
using static Flaglings.ArtTool.Wardrobe;

namespace Flaglings.ArtTool;

/// <summary>
/// The cosmetics players collect: playful hats and coats beside the period ones, drawn in the same ball space and
/// light, so any of them sits on any Flagling.
/// </summary>
public static class Cosmetics
{
    /// <summary>
    /// Hats must fit this box. The sombrero's brim reaches x = ±158 and the wizard hat's tip y =
    /// -296, so a larger hat may need a larger box.
    /// </summary>
    private static readonly Box HatSpace = new(-170, -330, 170, 0);
    private static readonly Box CoatSpace = new(-128, -128, 128, 128);

    /// <summary>
    /// The name is handed to Make with the drawing method, and the order here is the order of the
    /// sprites in the set.
    /// </summary>
    public static readonly (string Name, Action<Canvas> Draw)[] HatItems =
    [
        ("PartyHat", PartyHat), ("Beret", Beret), ("Sombrero", Sombrero), ("VikingHelmet", VikingHelmet),
        ("ChefHat", ChefHat), ("WizardHat", WizardHat), ("WinterHat", WinterHat), ("Mortarboard", Mortarboard),
    ];

    public static readonly (string Name, Action<Canvas> Draw)[] CoatItems =
    [
        ("Tuxedo", Tuxedo), ("Admiral", Admiral), ("Scarf", Scarf), ("Poncho", Poncho),
    ];

    public static SpriteSet DrawHats() => Draw("CosmeticHats", HatSpace, HatItems,
        "Cosmetic hats, front pieces only. Pivot: the centre of the 256 px ball, as for the period hats. Same scale as the ball bodies (100 pixels per unit).");

    public static SpriteSet DrawCoats() => Draw("CosmeticCoats", CoatSpace, CoatItems,
        "Cosmetic coat fronts. Pivot: the centre of the 256 px ball, as for the period coats. Same scale as the ball bodies (100 pixels per unit).");

    private static SpriteSet Draw(string name, Box space, (string Name, Action<Canvas> Draw)[] items, string about)
    {
        var set = new SpriteSet(name, about);
        var sprites = new ArtSprite[items.Length];
        // Each iteration writes only its own slot, so the set keeps the table's order although
        // items finish in any order. Drawing methods can overlap in time and must not change
        // shared state.
        Parallel.For(0, items.Length, i => sprites[i] = Make(items[i].Name, space, items[i].Draw));
        set.Sprites.AddRange(sprites);
        return set;
    }

    // The band where a hat meets the ball: a gentle curve over the top of the body.
    private static IEnumerable<(double X, double Y)> Brim(double half, double y) => Curves.Cubic((-half, y), (-half * 0.5, y - 12), (half * 0.5, y - 12), (half, y));

    private static void PartyHat(Canvas c)
    {
        var cone = Path(Brim(60, -96), [(0, -236)]);
        var pompom = Shape.Circle(0, -242, 16);
        // Outlining the union inks only the outer contour; separate outlines would also draw a
        // line where the pompom meets the cone.
        var silhouette = Shape.Union(cone, pompom);
        Outline(c, silhouette);
        c.Fill(cone, Rgba.Hex("#2F9BD6"));
        for (var i = 0; i < 4; i++)
        {
            var y = -118 - i * 30;
            // The stripes run to x = ±70, wider than the cone, and are cut to it so that they end
            // on its slanted sides.
            c.Fill(Shape.Stroke(Curves.Cubic((-70, y + 10), (-20, y - 8), (20, y - 8), (70, y + 10)), 9).And(cone), i % 2 == 0 ? Rgba.Hex("#F6C431") : Rgba.Hex("#E8467C"));
        }
        // The dots are not clipped, so they must be placed inside the cone. At y = -192 it is
        // about 19 px wide on each side, and the dot there reaches 10.5 px from the middle.
        foreach (var (x, y) in new[] { (-22.0, -130.0), (18, -160), (-6, -192), (28, -118) })
            c.Fill(Shape.Circle(x, y, 4.5), Rgba.White);
        c.Fill(pompom, Rgba.Hex("#E8467C"));
        c.Fill(Shape.Circle(-5, -247, 6), Rgba.White.WithAlpha(0.55f));
        Shade(c, silhouette);
        Sheen(c, cone, -40, -200, 0, -110, 0.18f);
    }

    private static void Beret(Canvas c)
    {
        var cap = Shape.Union(Shape.Ellipse(-10, -120, 96, 32), Shape.Ellipse(-18, -134, 72, 26));
        // The foot at y = -156 is sunk about 4 px into the cap, whose top is near -160 there, so
        // no gap shows between them.
        var stalk = Shape.Taper([(-10, -156), (-6, -176)], 7, 4);
        var band = Path(Brim(66, -98), [(66, -110)], Curves.Cubic((66, -110), (30, -122), (-30, -122), (-66, -110)));
        var silhouette = Shape.Union(cap, stalk, band);
        Outline(c, silhouette);
        c.Fill(cap, Rgba.Hex("#1E2A55"));
        c.Fill(band, Rgba.Hex("#141C3C"));
        c.Fill(stalk, Rgba.Hex("#1E2A55"));
        Shade(c, silhouette);
        Sheen(c, cap, -90, -150, -20, -110, 0.2f);
    }

    private static void Sombrero(Canvas c)
    {
        var brim = Shape.Ellipse(0, -104, 158, 26);
        // Three curves, each starting where the last one ended: the base from left to right, then
        // up the right side to the top and down the left.
        var crown = Path(Curves.Cubic((-56, -110), (-30, -122), (30, -122), (56, -110)), Curves.Cubic((56, -110), (50, -170), (30, -206), (0, -208)),
            Curves.Cubic((0, -208), (-30, -206), (-50, -170), (-56, -110)));
        var silhouette = Shape.Union(brim, crown);
        Outline(c, silhouette);
        var straw = Rgba.Hex("#E2B45A");
        c.Fill(brim, straw);
        // The ring is a full circle of radius 138, but the brim is only 26 px high on either side
        // of its centre line. The cut leaves two short arcs near the brim's ends.
        c.Fill(Shape.Ring(0, -104, 138, 5).And(brim), Rgba.Hex("#C0392B"));
        c.Fill(crown, straw.Light(0.08f));
        // At the centre the band spans about y = -145.5 to -125, which leaves room for the
        // diamonds from -142 to -126.
        var band = Path(Curves.Cubic((-56, -116), (-30, -128), (30, -128), (56, -116)), [(53, -138)], Curves.Cubic((53, -138), (30, -148), (-30, -148), (-53, -138)));
        c.Fill(band, Rgba.Hex("#2E8B57"));
        // Five diamonds, 12 px wide and 20 px apart, from x = -40 to 40. The side corners rise 1
        // px per step from the middle: those at i = 2 are at y = -136.
        for (var i = -2; i <= 2; i++) c.Fill(Shape.Poly((i * 20 - 6, -134 - Math.Abs(i)), (i * 20, -142), (i * 20 + 6, -134 - Math.Abs(i)), (i * 20, -126)), Rgba.Hex("#C0392B"));
        Shade(c, silhouette);
        Sheen(c, crown, -40, -200, 0, -130, 0.18f);
    }

    private static void VikingHelmet(Canvas c)
    {
        var dome = Path(Brim(72, -94), Curves.Cubic((72, -94), (72, -170), (40, -196), (0, -196)), Curves.Cubic((0, -196), (-40, -196), (-72, -170), (-72, -94)));
        // Multiplying x by side, 1 or -1, mirrors the horn. It narrows from 26 at the root to 3 at
        // the tip.
        Shape Horn(double side) => Shape.Taper(Curves.Cubic((side * 64, -138), (side * 112, -140), (side * 132, -180), (side * 120, -232)), 26, 3);
        var horns = Shape.Union(Horn(1), Horn(-1));
        var silhouette = Shape.Union(dome, horns);
        Outline(c, silhouette);
        // The horns are filled before the dome, which then hides their roots; these start at x =
        // ±64, inside the dome's side.
        c.Fill(horns, Rgba.Hex("#F1E6CC"));
        foreach (var side in new[] { 1, -1 })
            c.Fill(Shape.Stroke(Curves.Cubic((side * 72, -132), (side * 86, -134), (side * 92, -146), (side * 90, -156)), 4), Rgba.Hex("#BFAF88"));
        c.Fill(dome, Rgba.Hex("#9AA3AD"));
        var rim = Path(Brim(72, -94), [(72, -112)], Curves.Cubic((72, -112), (36, -124), (-36, -124), (-72, -112))).And(dome);
        c.Fill(rim, Rgba.Hex("#8A5A2B"));
        c.Fill(Shape.Rect(-8, -194, 8, -112).And(dome), Rgba.Hex("#8A5A2B"));
        // The rivets skip the middle, where the upright strip meets the rim. The outer pair sits
        // 1.4 px higher than the inner one, at -110.6 against -109.2.
        foreach (var x in new[] { -52.0, -24, 24, 52 }) c.Fill(Shape.Circle(x, -108 - Math.Abs(x) * 0.05, 4), Gold);
        Shade(c, silhouette);
        Sheen(c, dome, -50, -190, -10, -120, 0.3f);
    }

    private static void ChefHat(Canvas c)
    {
        var band = Path(Brim(56, -96), [(56, -138)], Curves.Cubic((56, -138), (28, -146), (-28, -146), (-56, -138)));
        // The rectangle fills the hollows under the three circles and reaches 2 px below the
        // band's upper corners, so the puff and the band join without a gap.
        var puff = Shape.Union(Shape.Circle(-44, -180, 40), Shape.Circle(0, -200, 46), Shape.Circle(44, -180, 40), Shape.Rect(-56, -180, 56, -136));
        var silhouette = Shape.Union(band, puff);
        Outline(c, silhouette);
        c.Fill(puff, Rgba.Hex("#FBFBF8"));
        // Each crease scales its x values from a signed start, so -20 and 20 give mirrored curves.
        foreach (var x in new[] { -20.0, 20 }) c.Fill(Shape.Stroke(Curves.Cubic((x, -146), (x * 1.2, -170), (x * 1.1, -196), (x * 0.8, -214)), 3), Rgba.Hex("#DCDCD6"));
        c.Fill(band, Rgba.Hex("#EDEDE8"));
        // Retraces the band's upper edge with the same points in reverse, so a change to the
        // band's top must be repeated here.
        c.Fill(Shape.Stroke(Curves.Cubic((-56, -138), (-28, -146), (28, -146), (56, -138)), 3), Rgba.Hex("#C9C9C2"));
        Shade(c, silhouette, 0.16f);
    }

    private static void WizardHat(Canvas c)
    {
        var brim = Shape.Ellipse(0, -104, 112, 20);
        // Both sides end at (96, -296), far right of the middle, which makes the cone lean. The
        // brim is filled first, so the cone's base lies over it.
        var cone = Path(Curves.Cubic((-54, -110), (-26, -120), (26, -120), (54, -110)), Curves.Cubic((54, -110), (40, -190), (60, -250), (96, -296)),
            Curves.Cubic((96, -296), (30, -260), (-20, -190), (-54, -110)));
        var silhouette = Shape.Union(brim, cone);
        Outline(c, silhouette);
        var cloth = Rgba.Hex("#3B2A86");
        c.Fill(brim, cloth.Dark(0.15f));
        c.Fill(cone, cloth);
        c.Fill(Path(Curves.Cubic((-54, -112), (-26, -124), (26, -124), (54, -112)), [(50, -134)], Curves.Cubic((50, -134), (24, -144), (-24, -144), (-50, -134))), Gold);
        // The stars are drawn without a clip, so a moved or enlarged one has to be checked against
        // the cone's slanting sides.
        foreach (var (x, y, r) in new[] { (-10.0, -170.0, 12.0), (22, -210, 9), (-30, -130, 7), (28, -156, 7) })
            c.Fill(Shape.Star(x, y, r), Rgba.Hex("#F6D55C"));
        c.Fill(Shape.Circle(40, -248, 5), Rgba.Hex("#F6D55C"));
        Shade(c, silhouette);
        Sheen(c, cone, -40, -220, 10, -130, 0.16f);
    }

    private static void WinterHat(Canvas c)
    {
        // The cap flops over to a tip at (112, -214). The pompom, centred 2 px away with a radius
        // of 20, covers that point.
        var cap = Path(Brim(64, -112), Curves.Cubic((64, -112), (60, -190), (40, -228), (112, -214)), Curves.Cubic((112, -214), (20, -250), (-60, -200), (-64, -112)));
        // The fur is 6 px wider than the cap on each side and starts 20 px lower. Being filled
        // later, it hides the cap's lower edge.
        var fur = Path(Brim(70, -92), [(70, -118)], Curves.Cubic((70, -118), (35, -134), (-35, -134), (-70, -118)));
        var pompom = Shape.Circle(114, -212, 20);
        var silhouette = Shape.Union(cap, fur, pompom);
        Outline(c, silhouette);
        c.Fill(cap, Rgba.Hex("#C8232C"));
        var white = Rgba.Hex("#F7F5F0");
        c.Fill(fur, white);
        c.Fill(pompom, white);
        // The first four flecks lie on the fur and the last two on the pompom. They are unclipped,
        // so they have to move along with those shapes.
        foreach (var (x, y) in new[] { (-50.0, -106.0), (-20, -112), (14, -112), (46, -108), (104, -218), (120, -206) })
            c.Fill(Shape.Circle(x, y, 5), Rgba.Hex("#E2DED4"));
        Shade(c, silhouette);
        Sheen(c, cap, -50, -200, 0, -130, 0.18f);
    }

    private static void Mortarboard(Canvas c)
    {
        var cap = Path(Brim(58, -96), [(58, -138)], Curves.Cubic((58, -138), (28, -148), (-28, -148), (-58, -138)));
        // The board's front corner is at y = -120 while the cap's sides reach up to -138, so
        // filling the board after the cap hides the cap's top.
        var board = Shape.Poly((-112, -150), (0, -182), (112, -150), (0, -120));
        // The cord and the hanging part share the point (92, -124). It lies below the board's
        // edge, which is at about -145 there, so the tassel hangs free and needs its place in the
        // silhouette.
        var tassel = Shape.Union(Shape.Stroke([(0, -152), (78, -146), (92, -124)], 4), Shape.Taper([(92, -124), (94, -88)], 10, 6));
        var silhouette = Shape.Union(cap, board, tassel);
        Outline(c, silhouette);
        var black = Rgba.Hex("#1C1B22");
        c.Fill(cap, black);
        c.Fill(board, black.Light(0.12f));
        c.Fill(Shape.Circle(0, -152, 6), Gold);
        c.Fill(tassel, Gold);
        Shade(c, silhouette);
        Sheen(c, board, -80, -170, 20, -130, 0.22f);
    }

    private static void Tuxedo(Canvas c)
    {
        var coat = Coats.Below(40, 30);
        Coats.Edge(c, coat);
        c.Fill(coat, Rgba.Hex("#17161C"));
        // The shirt's flat top at y = 34 is above the neckline, 40 at the centre, so the coat's
        // curve shapes its upper edge.
        var shirt = Shape.Poly((-34, 34), (34, 34), (12, 130), (-12, 130)).And(coat);
        c.Fill(shirt, Rgba.Hex("#F5F4EF"));
        var lapelL = Shape.Poly((-34, 34), (-8, 104), (-30, 70), (-56, 40)).And(coat);
        c.FillOutline(lapelL, 2, Ink);
        c.Fill(lapelL, Rgba.Hex("#2A2932"));
        // Mirrors the finished left lapel; the coat is symmetric, so the copy needs no second cut.
        var lapelR = lapelL.MirrorX();
        c.FillOutline(lapelR, 2, Ink);
        c.Fill(lapelR, Rgba.Hex("#2A2932"));
        // Two triangles meet at (0, 52) and the circle covers the joint as a knot. The upper
        // corners at y = 40 stay just below the neckline, about 39 at x = ±22, so the bow needs no
        // clip.
        var bow = Shape.Union(Shape.Poly((0, 52), (-22, 40), (-22, 64)), Shape.Poly((0, 52), (22, 40), (22, 64)), Shape.Circle(0, 52, 5));
        c.FillOutline(bow, 2, Ink);
        c.Fill(bow, Rgba.Hex("#B0182A"));
        foreach (var y in new[] { 80.0, 98, 116 }) c.Fill(Shape.Circle(0, y, 3.2), Rgba.Hex("#17161C"));
        Coats.BallLight(c, coat);
    }

    private static void Admiral(Canvas c)
    {
        var coat = Coats.Below(40, 34);
        Coats.Edge(c, coat);
        c.Fill(coat, Rgba.Hex("#14264F"));
        // The coat minus the same curve 10 px lower leaves a gold collar band of that height.
        c.Fill(coat.Minus(Coats.Below(50, 34)), Gold);
        foreach (var side in new[] { -1, 1 })
        {
            // An oval pad with six fringe threads, from x = 64 to 104 in steps of 8, mirrored by
            // side. The threads start at y = 40, inside the pad's lower part, and the cut with the
            // coat keeps everything within the neckline and rim.
            var epaulette = Shape.Union(Shape.Ellipse(side * 84, 34, 26, 12), Shape.Union(Enumerable.Range(0, 6).Select(i => Shape.Line(side * (64 + i * 8), 40, side * (64 + i * 8), 58, 3)))).And(coat);
            c.FillOutline(epaulette, 1.5, GoldDark);
            c.Fill(epaulette, Gold);
        }
        c.Fill(Shape.Line(0, 50, 0, 130, 2).And(coat), Rgba.Hex("#0C1836"));
        for (var i = 0; i < 4; i++)
        {
            Coats.Button(c, -22, 66 + i * 16);
            Coats.Button(c, 22, 66 + i * 16);
        }
        foreach (var y in new[] { 112.0, 120 }) c.Fill(Shape.Line(-120, y, -70, y, 3).And(coat), Gold);
        Coats.BallLight(c, coat);
    }

    private static void Scarf(Canvas c)
    {
        // The scarf has an upper edge of its own and does not use Coats.Below, so it must be cut
        // to the ball's inner circle here to leave the rim visible.
        var wrap = Path(Curves.Cubic((-116, 36), (-60, 66), (60, 66), (116, 36)), [(112, 58)], Curves.Cubic((112, 58), (60, 90), (-60, 90), (-112, 58))).And(Shape.Circle(0, 0, BallPainter.Radius - BallPainter.OutlineWidth));
        var tail = Shape.Poly((30, 70), (58, 74), (62, 128), (34, 128)).And(Shape.Circle(0, 0, BallPainter.Radius - BallPainter.OutlineWidth));
        // The tail's top lies inside the wrap, so the union has a single contour and no ink line
        // between the two.
        var scarf = Shape.Union(wrap, tail);
        c.FillOutline(scarf, 4.5, Ink);
        var red = Rgba.Hex("#C8232C");
        c.Fill(scarf, red);
        for (var i = 0; i < 7; i++)
        {
            // Stripes 12 px wide every 32 px, from x = -100 to 92, leave 20 px of red between
            // them. The rectangles are taller than the wrap, whose curve trims them.
            var x = -100 + i * 32;
            c.Fill(Shape.Rect(x, 20, x + 12, 100).And(wrap), Rgba.Hex("#F3EFE4"));
        }
        // Stripes 6 px high with gaps of 8, at y = 86, 100 and 114, cut to the tail so that the
        // wrap above keeps its own pattern.
        for (var i = 0; i < 3; i++) c.Fill(Shape.Rect(20, 86 + i * 14, 80, 92 + i * 14).And(tail), Rgba.Hex("#F3EFE4"));
        // The fringe is cut by the ball's circle and not by the tail, so its threads may pass the
        // tail's lower edge at 128 only as far as the rim allows.
        for (var i = 0; i < 5; i++) c.Fill(Shape.Line(36 + i * 6, 122, 36 + i * 6, 132, 2.5).And(Shape.Circle(0, 0, BallPainter.Radius - BallPainter.OutlineWidth)), red.Dark(0.2f));
        Coats.BallLight(c, scarf);
    }

    private static void Poncho(Canvas c)
    {
        // The V lowers the neckline from 30 to 48 at the centre and ends at x = ±26.
        var coat = Coats.Below(30, 20, vDepth: 18, vHalfWidth: 26);
        Coats.Edge(c, coat);
        c.Fill(coat, Rgba.Hex("#D9822B"));
        var colors = new[] { Rgba.Hex("#2E8B57"), Rgba.Hex("#F2D16B"), Rgba.Hex("#B0182A"), Rgba.Hex("#2F6DB3") };
        for (var i = 0; i < 4; i++)
        {
            var y = 64 + i * 16;
            c.Fill(Shape.Rect(-130, y, 130, y + 6).And(coat), colors[i]);
            // Twelve diamonds, 20 px wide, touch corner to corner from x = -120 to 120. They fill
            // y + 6 to y + 14, leaving 2 px before the next stripe. The colour is two places
            // further on, so it differs from the row's stripe: row 3 has stripe colour 3 and
            // diamonds in colour 1.
            for (var x = -120; x < 120; x += 20) c.Fill(Shape.Poly((x, y + 10), (x + 10, y + 6), (x + 20, y + 10), (x + 10, y + 14)).And(coat), colors[(i + 2) % 4]);
        }
        Coats.BallLight(c, coat);
    }
}
