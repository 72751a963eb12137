/*
 * Draws regimental and tribal hats as vector shapes and returns them as one sprite set. Draw walks
 * the table of names and drawing methods in parallel, renders each in the same box and pads the
 * result to a fixed set of sides. The origin is the centre of the ball that wears the hat, and y
 * grows downward, so the hats lie at negative y. Each method builds its shapes, joins them into a
 * silhouette, inks that, fills from back to front and shades last. Detail is clipped to the shape
 * beneath it, so a pattern may run past the edge without showing.
 */
using Flaglings.ArtTool.Raster;
using static Flaglings.ArtTool.Wardrobe;

namespace Flaglings.ArtTool.Units;

/// <summary>
/// Headgear of particular regiments and peoples, beside the hats of the wardrobe, drawn the same way: sitting on
/// the top of a 256 px ball, pivot at the ball's centre.
/// </summary>
public static class Headgear
{
    /// <summary>
    /// One box serves every piece: 170 pixels to either side, 320 above the ball's centre and
    /// nothing below it. Art that hangs lower than the centre would be lost.
    /// </summary>
    private static readonly Box Space = new(-170, -320, 170, 0);
    private static readonly Rgba Steel = Rgba.Hex("#AEB4BF");
    private static readonly Rgba Crimson = Rgba.Hex("#B3202A");
    private static readonly Rgba Navy = Rgba.Hex("#1F3A78");
    private static readonly Rgba Lacquer = Rgba.Hex("#24232B");

    // Bands round the head stop at the ball's rim.
    private static readonly Shape Ball = Shape.Circle(0, 0, BallPainter.Radius);

    /// <summary>
    /// The table's order is the order of the sprites in the set. A new hat needs only a drawing
    /// method and a row here, provided it fits the shared box and the padded sizes chosen in Draw.
    /// </summary>
    public static readonly (string Name, Action<Canvas> Draw)[] All =
    [
        ("Busby", Busby), ("Czapka", Czapka), ("CrestedHelmet", CrestedHelmet), ("Kabuto", Kabuto),
        ("WarBonnet", WarBonnet), ("FeatherBand", FeatherBand), ("Headband", Headband), ("Papakha", Papakha),
        ("PlumedHat", PlumedHat), ("Pillbox", Pillbox), ("FeatherBonnet", FeatherBonnet),
    ];

    public static SpriteSet Draw()
    {
        var set = new SpriteSet("Units/Headgear",
            "Regimental and tribal headgear. Pivot: the centre of the 256 px ball the piece sits on, as for the hats. Same scale as the ball bodies (100 pixels per unit).");
        var sprites = new ArtSprite[All.Length];
        // Each pass fills its own slot, so the table's order survives the parallel run. The
        // drawing methods share the static colours and the ball shape and must only read them.
        Parallel.For(0, All.Length, i =>
        {
            var s = Make(All[i].Name, Space, All[i].Draw);
            // Pad so the pivot is exact in the atlas file's four decimals.
            sprites[i] = s with { Image = s.Image.Crop(0, 0, s.Image.Width <= 250 ? 250 : 400, s.Image.Height <= 200 ? 200 : 250) };
        });
        set.Sprites.AddRange(sprites);
        return set;
    }

    /// <summary>
    /// Gives the curve of a band round the head, from left to right. The control points are 12
    /// pixels higher than the ends, which lifts the middle by three quarters of that: Band(-92, 70)
    /// starts and ends at -92 and peaks at -101. Callers that close a shape with Path have to
    /// continue from the right end.
    /// </summary>
    private static IEnumerable<(double X, double Y)> Band(double y, double half) => Curves.Cubic((-half, y), (-half / 2, y - 12), (half / 2, y - 12), (half, y));

    private static void Busby(Canvas c)
    {
        var fur = Shape.Union(new[] { Path(Band(-92, 70), [(66, -176)], Curves.Cubic((66, -176), (40, -196), (-40, -196), (-66, -176))) }
            .Concat(Enumerable.Range(0, 16).Select(i =>
            {
                // Sixteen tufts run over the top from 190 to 350 degrees. With y downward, 270
                // degrees points straight up, so the sine is negative all the way and the tufts
                // stay above the ellipse's centre at -150.
                var a = (190 + i * 160.0 / 15) * Math.PI / 180;
                return Shape.Circle(Math.Cos(a) * 64, -150 + Math.Sin(a) * 40, 8);
            })));
        var bag = Shape.Taper(Curves.Cubic((-10, -186), (-60, -200), (-86, -170), (-84, -120)), 28, 16);
        var plume = Shape.Taper(Curves.Cubic((38, -180), (40, -220), (46, -250), (54, -280)), 18, 6);
        var silhouette = Shape.Union(fur, bag, plume);
        Outline(c, silhouette);
        c.Fill(fur, Rgba.Hex("#2A2118"));
        for (var row = 0; row < 4; row++)
            for (var k = 0; k < 8; k++)
            {
                // Odd rows move 8 pixels, half the spacing of 16, so the hairs do not line up in
                // columns. Those that pass the edge are cut off by the fur.
                var x = -56 + k * 16 + (row % 2) * 8;
                var y = -112 - row * 18;
                c.Fill(Shape.Taper([(x, y), (x + 3, y - 10)], 3, 1).And(fur), Rgba.Hex("#4A3B2C"));
            }
        c.Fill(bag, Crimson);
        c.Fill(Shape.Stroke(Curves.Cubic((-14, -182), (-58, -194), (-80, -166), (-80, -124)), 3), Gold);
        c.Fill(plume, Rgba.White);
        // The red is painted over the white plume and stops at y = -240 while the plume goes on to
        // -280, so the tip stays white.
        c.Fill(Shape.Taper(Curves.Cubic((38, -180), (40, -206), (44, -224), (48, -240)), 10, 4), Crimson);
        c.Fill(Shape.Stroke(Band(-100, 68), 5), Gold);
        Shade(c, silhouette);
    }

    private static void Czapka(Canvas c)
    {
        var skull = Path(Band(-92, 60), [(40, -150), (-40, -150)]);
        // The waist begins at -152, a little below the skull's top at -150 on the page's scale of
        // overlap, and the top plate covers its upper end, so no gap shows between the three
        // pieces.
        var waist = Shape.Poly((-40, -152), (40, -152), (30, -190), (-30, -186));
        var top = Shape.Poly((-84, -204), (70, -214), (82, -188), (-72, -176));
        // The visor's upper edge is a band drawn left to right and the lower edge returns from
        // right to left, which makes a closed crescent. In the middle it runs from -105 to about
        // -82.5.
        var visor = Path(Band(-96, 62), Curves.Cubic((62, -96), (36, -78), (-36, -78), (-62, -96)));
        var plume = Shape.Ellipse(56, -236, 14, 30);
        var silhouette = Shape.Union(skull, waist, top, visor, plume);
        Outline(c, silhouette);
        c.Fill(skull, Lacquer);
        c.Fill(waist, Navy);
        c.Fill(top, Navy.Light(0.1f));
        c.Fill(Shape.Stroke([(-84, -204), (70, -214), (82, -188), (-72, -176)], 4, closed: true), Gold);
        c.Fill(Shape.Poly((-18, -140), (18, -140), (12, -108), (-12, -108)), Gold);
        c.Fill(visor, Rgba.Hex("#16151A"));
        c.Fill(Shape.Stroke(Curves.Cubic((-56, -118), (-20, -100), (20, -100), (56, -118)), 3), Gold);
        c.Fill(plume, Rgba.White);
        Shade(c, silhouette);
        Sheen(c, top, -70, -206, 0, -180, 0.2f);
    }

    private static void CrestedHelmet(Canvas c)
    {
        // Only the part of the ellipse above y = -98 is kept, which turns it into a dome with a
        // flat base. The brow band and visor are painted over that cut.
        var dome = Shape.Ellipse(0, -112, 74, 70).And(Shape.Rect(-80, -200, 80, -98));
        var comb = Path(Curves.Cubic((-50, -160), (-30, -204), (30, -214), (60, -176)), [(52, -166)], Curves.Cubic((52, -166), (24, -196), (-24, -188), (-40, -150)));
        var mane = Shape.Taper(Curves.Cubic((-40, -176), (-96, -190), (-120, -140), (-112, -80)), 30, 12);
        var visor = Path(Band(-100, 72), Curves.Cubic((72, -100), (44, -82), (-44, -82), (-72, -100)));
        var silhouette = Shape.Union(dome, comb, mane, visor);
        Outline(c, silhouette);
        // The mane goes first so that the dome hides its root. Its lighter strands follow at once,
        // before the dome, for the same reason.
        c.Fill(mane, Rgba.Hex("#1C1A1F"));
        for (var k = 0; k < 5; k++)
            c.Fill(Shape.Taper(Curves.Cubic((-44, -172 + k * 2), (-90 - k * 2, -186 + k * 6), (-110, -136 + k * 6), (-106 + k * 2, -90)), 2.5, 1).And(mane), Rgba.Hex("#3A3640"));
        c.Fill(dome, Steel);
        c.Fill(comb, Gold);
        c.Fill(Shape.Stroke(Band(-104, 72), 7), Gold);
        c.Fill(visor, Rgba.Hex("#16151A"));
        c.Fill(Shape.Circle(0, -138, 12), Gold);
        Shade(c, silhouette, 0.28f);
        Sheen(c, dome, -50, -170, -10, -120, 0.4f);
    }

    private static void Kabuto(Canvas c)
    {
        var bowl = Shape.Ellipse(0, -110, 78, 58).And(Shape.Rect(-90, -200, 90, -100));
        var neckGuard = Path(Curves.Cubic((-78, -104), (-96, -96), (-116, -80), (-128, -60)), [(-104, -54)], Curves.Cubic((-104, -54), (-90, -76), (-70, -90), (-60, -96)));
        // The right guard is the left one mirrored about x = 0, the ball's centre line, so only
        // the left has to be edited. The horns are written out twice and have to be kept alike by
        // hand.
        var neckGuardR = neckGuard.MirrorX();
        var horns = Shape.Union(Shape.Taper(Curves.Cubic((-6, -150), (-24, -170), (-52, -210), (-50, -252)), 14, 5),
            Shape.Taper(Curves.Cubic((6, -150), (24, -170), (52, -210), (50, -252)), 14, 5));
        var crest = Shape.Circle(0, -150, 14);
        var silhouette = Shape.Union(bowl, neckGuard, neckGuardR, horns, crest);
        Outline(c, silhouette);
        c.Fill(Shape.Union(neckGuard, neckGuardR), Lacquer);
        // The sign s flips only the x values, so the three cords on the left repeat on the right.
        // Cutting them to both guards keeps each cord inside its plate.
        foreach (var s in new[] { -1.0, 1 })
            for (var k = 0; k < 3; k++)
                c.Fill(Shape.Stroke(Curves.Cubic((s * (66 + k * 8), -100 + k * 10), (s * (84 + k * 8), -94 + k * 10), (s * (100 + k * 6), -80 + k * 8), (s * (110 + k * 4), -62 + k * 6)), 2.5)
                    .And(Shape.Union(neckGuard, neckGuardR)), Crimson);
        c.Fill(bowl, Lacquer);
        // Each rib starts at 20 pixels a step and ends at 12, so the ribs draw together towards
        // the top: the outermost runs from x = 60 to x = 36.
        for (var k = -3; k <= 3; k++)
            c.Fill(Shape.Line(k * 20, -108, k * 12, -164, 2).And(bowl), Rgba.Hex("#45424D"));
        c.Fill(Shape.Stroke(Band(-104, 76), 6), Crimson);
        c.Fill(horns, Gold);
        c.Fill(crest, Gold);
        c.Fill(Shape.Circle(0, -150, 7), Crimson);
        Shade(c, silhouette);
        Sheen(c, bowl, -50, -160, -10, -120, 0.22f);
    }

    private static void WarBonnet(Canvas c)
    {
        var feathers = new List<(Shape Vane, Shape Tip)>();
        for (var i = 0; i < 13; i++)
        {
            // Thirteen feathers step by 17 degrees from 168 to 372, which is 12 past a full turn,
            // so the fan dips a little below level on both sides. The seventh is at 270 degrees,
            // straight up, with its foot at (0, -110) and its tip at (0, -190).
            var a = (168 + i * 204.0 / 12) * Math.PI / 180;
            var (bx, by) = (Math.Cos(a) * 92, -40 + Math.Sin(a) * 70);
            var (tx, ty) = (Math.Cos(a) * 180, -40 + Math.Sin(a) * 150);
            var vane = Shape.Taper([(bx, by), ((bx + tx) / 2, (by + ty) / 2), (tx, ty)], 14, 20);
            // The dark tip starts three quarters of the way from foot to end and is cut to the
            // vane, so its greater width does not show.
            var tip = Shape.Taper([(bx * 0.25 + tx * 0.75, by * 0.25 + ty * 0.75), (tx, ty)], 18, 21).And(vane);
            feathers.Add((vane, tip));
        }
        var band = Shape.Stroke(Band(-76, 92), 16).And(Ball);
        var silhouette = Shape.Union(feathers.Select(f => f.Vane).Append(band));
        Outline(c, silhouette, 5);
        // Vane and tip are painted together, feather by feather, so each feather overlaps the one
        // to its left. Painting all the tips afterwards would break that layering.
        foreach (var (vane, tip) in feathers)
        {
            c.Fill(vane, Rgba.Hex("#F4F1EA"));
            c.Fill(tip, Lacquer);
        }
        c.Fill(band, Crimson);
        // The diamonds are 22 pixels apart, and even steps are gold: -2, 0 and 2. In C# the
        // remainder of a negative odd number is -1, so the test against 0 also works on the left
        // side.
        for (var k = -3; k <= 3; k++) c.Fill(Shape.Poly((k * 22 - 6, -82), (k * 22, -92), (k * 22 + 6, -82), (k * 22, -74)), k % 2 == 0 ? Gold : Rgba.Hex("#2F7FC1"));
        Shade(c, silhouette, 0.18f);
    }

    private static void FeatherBand(Canvas c)
    {
        var band = Shape.Stroke(Band(-78, 92), 15).And(Ball);
        var feather1 = Shape.Taper(Curves.Quad((-40, -92), (-62, -150), (-46, -206)), 14, 6);
        var feather2 = Shape.Taper(Curves.Quad((-24, -94), (-30, -146), (-6, -190)), 12, 5);
        var silhouette = Shape.Union(band, feather1, feather2);
        Outline(c, silhouette, 5);
        c.Fill(feather1, Rgba.Hex("#F4F1EA"));
        // The dark tip is the first feather's own curve again, cut to the part above y = -178. A
        // change to the feather has to be made in both places.
        c.Fill(Shape.Taper(Curves.Quad((-40, -92), (-62, -150), (-46, -206)), 14, 6).And(Shape.Rect(-80, -230, 0, -178)), Lacquer);
        c.Fill(feather2, Rgba.Hex("#D9832B"));
        c.Fill(band, Crimson);
        // The beads follow the arc of the band, lying at -84 in the middle and 4.5 pixels lower at
        // the outer ends.
        for (var k = -3; k <= 3; k++) c.Fill(Shape.Circle(k * 22, -84 + Math.Abs(k) * 1.5, 3.5), Gold);
        Shade(c, silhouette, 0.18f);
    }

    private static void Headband(Canvas c)
    {
        // Only the band is cut to the ball. The knot and the tails are left whole, since they hang
        // free beyond the rim.
        var band = Shape.Stroke(Band(-70, 96), 16).And(Ball);
        var tails = Shape.Union(Shape.Taper(Curves.Quad((-92, -72), (-122, -54), (-136, -24)), 14, 8), Shape.Taper(Curves.Quad((-94, -70), (-132, -70), (-152, -44)), 12, 7));
        var knot = Shape.Circle(-94, -70, 11);
        var silhouette = Shape.Union(band, tails, knot);
        Outline(c, silhouette, 5);
        c.Fill(Shape.Union(band, tails, knot), Rgba.Hex("#C8741E"));
        c.Fill(Shape.Stroke(Band(-74, 96), 3).And(band), Rgba.Hex("#F0C040"));
        Shade(c, silhouette, 0.2f);
    }

    /// <summary>The tall lambskin hat of the steppe riders, its red cloth crown crossed with braid.</summary>
    private static void Papakha(Canvas c)
    {
        var body = Path(Band(-90, 76), [(82, -186)], Curves.Cubic((82, -186), (50, -198), (-50, -198), (-82, -186)));
        // Curls along the sides and the rim break the outline the way a fleece does.
        var curls = Enumerable.Range(0, 7).SelectMany(k => new[]
        {
            Shape.Circle(-76 - k * 0.9, -96 - k * 14.5, 9), Shape.Circle(76 + k * 0.9, -96 - k * 14.5, 9),
        }).Concat(Enumerable.Range(0, 9).Select(k => Shape.Circle(-72 + k * 18, -88 + Math.Abs(k - 4) * 1.2, 8)));
        // Joining the curls to the body before inking gives the outline its bumps. The colour then
        // fills them as one fleece, without lines between the curls.
        var fleece = Shape.Union(curls.Append(body));
        var crown = Shape.Ellipse(0, -190, 74, 14);
        var silhouette = Shape.Union(fleece, crown);
        Outline(c, silhouette);
        c.Fill(fleece, Rgba.Hex("#2B2A2E"));
        for (var row = 0; row < 6; row++)
            for (var k = 0; k < 8; k++)
            {
                // Alternate rows shift by 8, about half the spacing of 17, and the rings are cut
                // to the fleece, so the pattern can be wider than the hat at its edges.
                var x = -60 + k * 17 + (row % 2) * 8;
                var y = -104 - row * 15;
                c.Fill(Shape.Ring(x, y, 4.5, 2.2).And(fleece), Rgba.Hex("#4C4A52"));
            }
        c.Fill(crown, Crimson);
        c.Fill(Shape.Line(-64, -190, 64, -190, 4).And(crown), Gold);
        c.Fill(Shape.Line(0, -203, 0, -177, 4).And(crown), Gold);
        Shade(c, silhouette);
        Sheen(c, crown, -50, -200, 0, -184, 0.25f);
    }

    /// <summary>The light infantry's round hat, worn tilted, with its spray of dark cockerel feathers falling to one side.</summary>
    private static void PlumedHat(Canvas c)
    {
        // The turn is about the origin, the ball's centre, so the hat slides round the ball as it
        // tilts and does not lift off. Each shape that belongs to the hat has to take the same
        // transform; the feathers are written in final coordinates and do not.
        var tilt = Affine.Rotate(-8);
        var crown = Path(Band(-100, 52), Curves.Cubic((52, -100), (54, -140), (40, -158), (0, -160)), Curves.Cubic((0, -160), (-40, -158), (-54, -140), (-52, -100))).Transform(tilt);
        var brim = Shape.Ellipse(0, -100, 96, 18).Transform(tilt);
        // The feathers hang from the right of the crown down past the brim.
        var feathers = Shape.Union(Enumerable.Range(0, 9).Select(k =>
            Shape.Taper(Curves.Cubic((30, -146), (80 + k * 4, -170 + k * 4), (118 + k * 3, -120 + k * 6), (112 + k * 2, -60 + k * 5)), 16 - k * 0.8, 3)));
        var silhouette = Shape.Union(crown, brim, feathers);
        Outline(c, silhouette);
        c.Fill(brim, Rgba.Hex("#1E1C22"));
        c.Fill(crown, Rgba.Hex("#26242B"));
        c.Fill(Shape.Stroke(Band(-108, 52), 6).Transform(tilt), Rgba.Hex("#3A3842"));
        // The feathers come after brim and crown because they fall over both. The cockade is
        // painted later still, to cover the place where they start.
        c.Fill(feathers, Rgba.Hex("#1B3A2C"));
        for (var k = 0; k < 9; k += 2)
            c.Fill(Shape.Taper(Curves.Cubic((34, -146), (82 + k * 4, -166 + k * 4), (114 + k * 3, -120 + k * 6), (108 + k * 2, -66 + k * 5)), 3, 1).And(feathers), Rgba.Hex("#3F6E52"));
        c.Fill(Shape.Circle(0, -124, 12).Transform(tilt), Gold);
        c.Fill(Shape.Circle(0, -124, 6).Transform(tilt), Crimson);
        Shade(c, silhouette);
        Sheen(c, crown, -40, -150, -10, -110, 0.18f);
    }

    /// <summary>The small round cap of the hill riflemen, rifle green with a chequered band, worn on the side of the head.</summary>
    private static void Pillbox(Canvas c)
    {
        // The cap is turned about the ball's centre first and then moved 26 pixels to the right.
        // In the other order the move itself would be turned.
        var shift = Affine.Translate(26, 0).After(Affine.Rotate(10));
        var body = Path(Band(-104, 46), [(44, -150)], Curves.Cubic((44, -150), (20, -158), (-20, -158), (-44, -150))).Transform(shift);
        var top = Shape.Ellipse(0, -150, 44, 9).Transform(shift);
        var silhouette = Shape.Union(body, top);
        Outline(c, silhouette);
        c.Fill(body, Rgba.Hex("#1E3B2A"));
        c.Fill(top, Rgba.Hex("#2A5038"));
        // Two rows of squares round the band, red and black.
        var band = Path(Band(-104, 46), Band(-128, 45).Reverse()).Transform(shift);
        // The black fill supplies the dark squares, so the loop paints only the red ones. Eight
        // columns of 11.5 span the band's 92 pixels, and red falls on even columns in the first
        // row and odd ones in the second.
        c.Fill(band, Rgba.Hex("#16151A"));
        for (var row = 0; row < 2; row++)
            for (var k = 0; k < 8; k++)
                if ((k + row) % 2 == 0)
                    c.Fill(Shape.Rect(-46 + k * 11.5, -128 + row * 12, -34.5 + k * 11.5, -116 + row * 12).Transform(shift).And(band), Crimson);
        // The button is not part of the silhouette, so it has no ink outline of its own.
        c.Fill(Shape.Circle(0, -162, 7).Transform(shift), Rgba.Hex("#16151A"));
        Shade(c, silhouette);
        Sheen(c, top, -30, -156, 10, -146, 0.2f);
    }

    /// <summary>The Highland regiments' tall bonnet of black ostrich feathers over a red and white chequered band.</summary>
    private static void FeatherBonnet(Canvas c)
    {
        var body = Path(Band(-92, 70), [(76, -150)], Curves.Cubic((76, -150), (70, -236), (-70, -236), (-76, -150)));
        // Plumes break the outline in soft drooping lobes.
        var lobes = Enumerable.Range(0, 11).Select(k =>
        {
            // Eleven lobes step by 16 degrees from 190 to 350. The sixth is at 270 degrees,
            // centred on (0, -220), and its half height of 20 brings the bonnet's top to -240
            // before the ink.
            var a = (190 + k * 160.0 / 10) * Math.PI / 180;
            return Shape.Ellipse(Math.Cos(a) * 70, -168 + Math.Sin(a) * 52, 16, 20);
        });
        var tails = new[]
        {
            Shape.Taper(Curves.Cubic((-60, -170), (-96, -160), (-104, -120), (-96, -80)), 22, 8),
            Shape.Taper(Curves.Cubic((60, -170), (96, -160), (104, -120), (96, -80)), 22, 8),
        };
        // Lobes, side tails and body become one shape, so the ink follows the plumes and the
        // curled strokes painted later can be cut to all of them at once.
        var feathers = Shape.Union(lobes.Concat(tails).Append(body));
        var hackle = Shape.Ellipse(62, -150, 11, 24);
        var silhouette = Shape.Union(feathers, hackle);
        Outline(c, silhouette);
        c.Fill(feathers, Rgba.Hex("#1A191E"));
        for (var row = 0; row < 5; row++)
            for (var k = 0; k < 7; k++)
            {
                var x = -54 + k * 18 + (row % 2) * 9;
                var y = -126 - row * 20;
                c.Fill(Shape.Taper(Curves.Cubic((x, y), (x + 6, y + 6), (x + 8, y + 14), (x + 4, y + 20)), 3, 1).And(feathers), Rgba.Hex("#3B3942"));
            }
        // The upper edge is reversed so that the path goes along the bottom and back along the
        // top. Without this the two edges would join crosswise and the band would cross itself.
        var band = Path(Band(-92, 70), Band(-114, 70).Reverse());
        c.Fill(band, Rgba.White);
        for (var row = 0; row < 2; row++)
            for (var k = 0; k < 12; k++)
                if ((k + row) % 2 == 0)
                    c.Fill(Shape.Rect(-72 + k * 12, -116 + row * 11, -60 + k * 12, -105 + row * 11).And(band), Crimson);
        c.Fill(hackle, Rgba.White);
        // Red covers the lower half of the hackle, from -150 to -126, and leaves the upper half
        // white.
        c.Fill(Shape.Ellipse(62, -138, 8, 12), Crimson);
        Shade(c, silhouette);
    }
}
