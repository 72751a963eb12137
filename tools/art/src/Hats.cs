/*
 * Builds a sprite set of hats from vector shapes. Draw runs the drawing methods listed in All in
 * parallel, through Make, and gathers the sprites in list order. A hat method lays out its parts
 * in pixels around the ball's centre, with negative y upwards, outlines their joined silhouette,
 * fills the parts from back to front, and then adds Shade and usually Sheen. Path, Outline, the
 * shading helpers and the common colours come from Wardrobe. Because the hats are drawn at the
 * same time, their methods must not write to shared state.
 */
using Flaglings.ArtTool.Flags;
using Flaglings.ArtTool.Raster;
using static Flaglings.ArtTool.Wardrobe;

namespace Flaglings.ArtTool;

/// <summary>Hats of the period, each drawn sitting on the top of a 256 px ball.</summary>
public static class Hats
{
    /// <summary>
    /// The drawing area in ball pixels: 320 wide and 300 tall, ending at the ball's centre, y = 0.
    /// The ball's top is at y = -128, and hat brims come down to about -80 so they overlap it. A
    /// new hat has to fit inside, outline included.
    /// </summary>
    private static readonly Box Space = new(-160, -300, 160, 0);

    /// <summary>
    /// The name becomes the sprite's name, and the order here is the order in the set.
    /// </summary>
    private static readonly (string Name, Action<Canvas> Draw)[] All =
    [
        ("Bicorne", Bicorne), ("Shako", Shako), ("Pickelhaube", Pickelhaube), ("Kepi", Kepi), ("TopHat", TopHat), ("Bearskin", Bearskin),
        ("Fez", Fez), ("Turban", Turban), ("StrawHat", StrawHat), ("Tricorne", Tricorne), ("Crown", Crown), ("PirateHat", PirateHat),
    ];

    public static SpriteSet Draw()
    {
        var set = new SpriteSet("Hats",
            "Front pieces of hats (none needs a back piece). Pivot: the centre of the 256 px ball the hat sits on, so a hat placed at the ball's " +
            "position (offset zero, scale one) sits on its top. Same scale as the ball bodies (100 pixels per unit).");
        // Each worker writes only its own slot, so no lock is needed and the order does not depend
        // on which hat finishes first. Adding to the list from inside the loop would break both.
        var sprites = new ArtSprite[All.Length];
        Parallel.For(0, All.Length, i => sprites[i] = Make(All[i].Name, Space, All[i].Draw));
        set.Sprites.AddRange(sprites);
        return set;
    }

    private static void Bicorne(Canvas c)
    {
        // The lower edge runs left to right and the upper edge right to left, so together they
        // form one closed loop. The other hats' outlines are built the same way round.
        var bottom = Curves.Cubic((-124, -82), (-70, -108), (70, -108), (124, -82));
        // Two mirrored curves meet at the peak; skipFirst drops the second copy of that shared
        // point.
        var top = Curves.Cubic((124, -82), (96, -150), (48, -196), (0, -198)).Concat(Curves.Cubic((0, -198), (-48, -196), (-96, -150), (-124, -82), skipFirst: true));
        var hat = Path(bottom, top);
        Outline(c, hat);
        c.Fill(hat, Felt);
        // Repeats the upper edge about ten pixels further in: its peak is at -188 where the hat's
        // is at -198.
        var braid = Curves.Cubic((112, -88), (88, -146), (46, -186), (0, -188)).Concat(Curves.Cubic((0, -188), (-46, -186), (-88, -146), (-112, -88), skipFirst: true));
        c.Fill(Shape.Stroke(braid, 4.5), Gold);
        // A short strap whose middle passes under the cockade, which is painted later and hides it
        // there.
        c.Fill(Shape.Stroke(Curves.Cubic((-36, -104), (-42, -130), (-50, -150), (-48, -166)), 5), Gold);
        Shade(c, hat);
        Sheen(c, hat, -60, -180, -10, -120, 0.18f);
        // Drawn after Shade and Sheen, so neither of them alters its colours.
        Cockade(c, -46, -128, 17);
    }

    /// <summary>
    /// Three discs painted largest first, so the smaller ones leave rings showing. A radius of 17
    /// gives steps at about 17, 11 and 6.
    /// </summary>
    private static void Cockade(Canvas c, double x, double y, double r)
    {
        c.FillOutline(Shape.Circle(x, y, r), 3, Ink);
        c.Fill(Shape.Circle(x, y, r), Rgba.Hex("#1B3F8E"));
        c.Fill(Shape.Circle(x, y, r * 0.66), Rgba.White);
        c.Fill(Shape.Circle(x, y, r * 0.34), Rgba.Hex("#C8102E"));
    }

    private static void Shako(Canvas c)
    {
        var bottom = Curves.Cubic((-62, -94), (-30, -106), (30, -106), (62, -94));
        // The sides flare from 62 at the bottom to 70 at the top; the two listed points are the
        // upper corners.
        var body = Path(bottom, [(70, -212), (-70, -212)]);
        var top = Shape.Ellipse(0, -212, 70, 12);
        var visor = Path(Curves.Cubic((-64, -96), (-30, -108), (30, -108), (64, -96)), Curves.Cubic((64, -96), (40, -76), (-40, -76), (-64, -96)));
        var pompom = Shape.Ellipse(0, -236, 13, 17);
        // Outlining the union draws one line around the whole hat, with none where parts overlap.
        // A part left out of it would get no outline.
        var silhouette = Shape.Union(body, top, visor, pompom);
        Outline(c, silhouette);
        c.Fill(body, Felt);
        c.Fill(top, FeltLight);
        // The lid is already painted, so the band is cut by its ellipse; otherwise the gold would
        // cover the lid's front rim.
        c.Fill(Path(Curves.Cubic((-70, -212), (-30, -200), (30, -200), (70, -212)), [(69, -198), (-69, -198)]).Minus(top), Gold);
        c.Fill(Shape.Stroke(Curves.Cubic((-63, -110), (-30, -120), (30, -120), (63, -110)), 5), Gold);
        var plate = Shape.Poly((0, -184), (26, -156), (0, -122), (-26, -156));
        c.FillOutline(plate, 2.5, GoldDark);
        c.Fill(plate, Gold);
        // The emblem is scaled first and then moved to the middle of the plate. The other way
        // round, the offset would be scaled as well, and -154 would become -2310. Dark gold is
        // passed for both colours so the eagle stands out from the plate.
        foreach (var (s, col) in Emblems.Draw("eagle", GoldDark, GoldDark))
            c.Fill(s.Transform(Affine.Translate(0, -154).After(Affine.Scale(15))), col);
        c.Fill(visor, Rgba.Hex("#16151A"));
        Sheen(c, visor, -40, -100, 10, -84, 0.35f);
        // The cord sags from -128 at its ends to about -113 in the middle, staying just above the
        // visor.
        c.Fill(Shape.Stroke(Curves.Cubic((-56, -128), (-30, -108), (30, -108), (56, -128)), 4), Rgba.White);
        c.Fill(pompom, Rgba.Hex("#C8102E"));
        c.Fill(Shape.Ellipse(0, -240, 8, 9), Rgba.White);
        Shade(c, silhouette);
        Sheen(c, body, -60, -200, -20, -120, 0.16f);
    }

    private static void Pickelhaube(Canvas c)
    {
        // Only the lower limit of the rectangle cuts anything: the ellipse reaches up to -180 and
        // out to 76, inside the other three sides, and ends flat at -100.
        var dome = Shape.Ellipse(0, -106, 76, 74).And(Shape.Rect(-80, -200, 80, -100));
        var visor = Path(Curves.Cubic((-72, -102), (-30, -112), (30, -112), (72, -102)), Curves.Cubic((72, -102), (44, -82), (-44, -82), (-72, -102)));
        var spike = Path([(-9, -178)], Curves.Quad((-9, -178), (-3, -226), (0, -238)), Curves.Quad((0, -238), (3, -226), (9, -178)));
        // Sits over the spike's foot at y = -178 and is painted after it, which hides the join
        // with the dome.
        var baseCross = Shape.Ellipse(0, -176, 22, 8);
        var silhouette = Shape.Union(dome, visor, spike, baseCross);
        Outline(c, silhouette);
        c.Fill(dome, Felt);
        c.Fill(Shape.Stroke(Curves.Cubic((-74, -104), (-30, -116), (30, -116), (74, -104)), 6), Gold);
        c.Fill(visor, Rgba.Hex("#16151A"));
        c.Fill(spike, Gold);
        c.Fill(baseCross, Gold);
        c.Fill(Shape.Ellipse(0, -176, 12, 4), GoldDark);
        var plate = Emblems.Draw("crownedEagle", Gold, Gold);
        // One transform serves both the outline and the fills, so they stay aligned.
        var place = Affine.Translate(0, -140).After(Affine.Scale(24));
        // The emblem's parts are joined before outlining, so the dark edge follows the whole eagle
        // instead of circling its pieces.
        c.FillOutline(Shape.Union(plate.Select(p => p.Shape)).Transform(place), 2, GoldDark);
        foreach (var (s, col) in plate) c.Fill(s.Transform(place), col);
        Shade(c, silhouette);
        Sheen(c, dome, -50, -170, -10, -120, 0.2f);
        Sheen(c, visor, -40, -100, 10, -86, 0.3f);
    }

    private static void Kepi(Canvas c)
    {
        var bottom = Curves.Cubic((-62, -94), (-30, -106), (30, -106), (62, -94));
        // The crown leans: its right corner is eight pixels higher than its left.
        var body = Path(bottom, [(56, -174), (-50, -166)]);
        // Turned while still centred on the origin, then moved to (3, -170), the midpoint of the
        // two upper corners. The four degrees roughly match the slope between them, 8 over 106.
        var top = Shape.Ellipse(0, 0, 54, 10).Transform(Affine.Translate(3, -170).After(Affine.Rotate(-4)));
        var visor = Path(Curves.Cubic((-58, -97), (-30, -108), (30, -108), (58, -97)), Curves.Cubic((58, -97), (34, -84), (-34, -84), (-58, -97)));
        var silhouette = Shape.Union(body, top, visor);
        Outline(c, silhouette);
        c.Fill(body, Rgba.Hex("#B3202A"));
        c.Fill(top, Rgba.Hex("#C8343E"));
        // Shares the body's lower edge, so the two must change together.
        var band = Path(bottom, Curves.Cubic((60, -132), (30, -142), (-30, -140), (-60, -130)));
        c.Fill(band, Rgba.Hex("#1F2A5C"));
        c.Fill(Shape.Stroke(Curves.Cubic((-60, -131), (-30, -141), (30, -143), (60, -133)), 3), Gold);
        c.Fill(Shape.Line(0, -142, 3, -168, 3), Gold);
        c.Fill(Shape.Line(-34, -138, -31, -164, 3), Gold);
        c.Fill(Shape.Line(34, -142, 36, -170, 3), Gold);
        c.Fill(Shape.Stroke(Curves.Cubic((-56, -110), (-30, -118), (30, -118), (56, -110)), 4), Gold);
        // Buttons at the two ends of the braid stroked just above; they use the same end points.
        c.Fill(Shape.Circle(-56, -110, 4.5), Gold);
        c.Fill(Shape.Circle(56, -110, 4.5), Gold);
        c.Fill(visor, Rgba.Hex("#16151A"));
        Shade(c, silhouette);
        Sheen(c, visor, -40, -100, 10, -84, 0.35f);
        Sheen(c, body, -50, -166, -20, -130, 0.14f);
    }

    private static void TopHat(Canvas c)
    {
        // Three curves in a row, each starting where the last one ended: across the far edge,
        // round the right end to the front, and back round the left.
        var brim = Path(Curves.Cubic((-94, -116), (-60, -124), (60, -124), (94, -116)), Curves.Cubic((94, -116), (100, -100), (60, -92), (0, -92)), Curves.Cubic((0, -92), (-60, -92), (-100, -100), (-94, -116)));
        // The sides are waisted, 54 from the middle at the brim and 62 at the lid.
        var crown = Path(Curves.Cubic((-54, -118), (-50, -170), (-60, -220), (-62, -256)), [(62, -256)], Curves.Cubic((62, -256), (60, -220), (50, -170), (54, -118)));
        var top = Shape.Ellipse(0, -256, 62, 9);
        var silhouette = Shape.Union(brim, crown, top);
        Outline(c, silhouette);
        c.Fill(crown, Felt);
        c.Fill(top, FeltLight);
        c.Fill(Path(Curves.Cubic((-54, -120), (-20, -128), (20, -128), (54, -120)), [(55, -142)], Curves.Cubic((55, -142), (20, -150), (-20, -150), (-55, -142))), Rgba.Hex("#6B1F2A"));
        // Filled after the crown and ribbon because its far edge arches up to about -122 and has
        // to cover the crown's base at -118.
        c.Fill(brim, Felt);
        Shade(c, silhouette);
        Sheen(c, crown, -44, -240, -10, -240, 0.22f);
        Sheen(c, brim, -70, -116, -20, -100, 0.18f);
    }

    private static void Bearskin(Canvas c)
    {
        // Fur: a tall dome whose edge is a row of soft bumps rather than a clean curve.
        var dome = Shape.Union(Shape.Ellipse(0, -176, 76, 94), Path(Curves.Cubic((-72, -150), (-74, -120), (-70, -104), (-64, -94)), Curves.Cubic((-64, -94), (-30, -106), (30, -106), (64, -94)), Curves.Cubic((64, -94), (70, -104), (74, -120), (72, -150))));
        var bumps = new List<Shape> { dome };
        for (var i = 0; i < 22; i++)
        {
            // Angles run from 200 to 340 degrees, over the top of the dome since negative y is up.
            // Dividing by 21 puts the last of the 22 bumps exactly on 340. Their centres lie four
            // pixels inside the dome, so a radius of 9 makes them stick out by five.
            var a = (200 + i * 140.0 / 21) * Math.PI / 180;
            bumps.Add(Shape.Circle(Math.Cos(a) * 72, -176 + Math.Sin(a) * 90, 9));
        }
        var fur = Shape.Union(bumps);
        var plume = Shape.Taper(Curves.Cubic((-62, -120), (-78, -170), (-74, -230), (-58, -270)), 17, 8);
        var silhouette = Shape.Union(fur, plume);
        Outline(c, silhouette);
        c.Fill(fur, Rgba.Hex("#1F1D24"));
        // Fur highlights: short arcs that follow the dome, staggered row by row.
        var tufts = new List<Shape>();
        for (var row = 0; row < 6; row++)
        {
            // Rows shrink towards the dome's centre: ry goes 84, 71, 58 and so on down to 19, with
            // rx at 0.84 of it.
            var ry = 84 - row * 13;
            var rx = ry * 0.84;
            for (var k = 0; k < 7; k++)
            {
                // Arcs of 9 degrees start every 20 degrees; odd rows are turned by 10, so their
                // tufts fall between those of the rows beside them.
                var from = 205 + k * 20 + (row % 2) * 10;
                tufts.Add(Shape.Taper(Curves.Arc(0, -176, rx, ry, from, from + 9, 6), 3.5, 1.5));
            }
        }
        // Clipped to the fur, so no tuft can be painted beyond its edge.
        c.Fill(Shape.Union(tufts).And(fur), Rgba.Hex("#34313C"));
        c.Fill(Shape.Stroke(Curves.Cubic((-64, -104), (-30, -116), (30, -116), (64, -104)), 5), Gold);
        c.Fill(plume, Rgba.Hex("#C8102E"));
        c.Fill(Shape.Taper(Curves.Cubic((-60, -130), (-72, -170), (-70, -222), (-59, -258)), 5, 2), Rgba.Hex("#E8505F"));
        Shade(c, silhouette);
        Sheen(c, fur, -60, -250, -20, -170, 0.12f);
    }

    private static void Fez(Canvas c)
    {
        var bottom = Curves.Cubic((-58, -94), (-30, -106), (30, -106), (58, -94));
        var body = Path(bottom, [(42, -178), (-42, -178)]);
        var top = Shape.Ellipse(0, -178, 42, 8);
        var cord = Shape.Taper(Curves.Cubic((0, -180), (22, -184), (44, -172), (50, -150)), 4, 3.5);
        // Five strands hang from one point and fan out. The outer two end at -106 and the middle
        // one at -112, so the middle is the shortest; for i = 0 the tip is (44, -106).
        var strands = Shape.Union(Enumerable.Range(0, 5).Select(i => Shape.Taper([(50, -150), (44 + i * 3.2, -112 + Math.Abs(i - 2) * 3)], 4, 3)));
        // Centred on the point where the cord ends and the strands begin, to cover the join.
        var knot = Shape.Circle(50, -150, 5);
        var silhouette = Shape.Union(body, top, cord, strands, knot);
        Outline(c, silhouette, 5);
        c.Fill(body, Rgba.Hex("#B3202A"));
        c.Fill(top, Rgba.Hex("#C93540"));
        c.Fill(Shape.Union(cord, strands, knot), Rgba.Hex("#1F1D24"));
        Shade(c, silhouette);
        Sheen(c, body, -44, -170, -14, -120, 0.16f);
    }

    private static void Turban(Canvas c)
    {
        // Two stacked ellipses make the bulk, and the path fills in between them and gives the
        // curved lower edge.
        var cloth = Shape.Union(Shape.Ellipse(0, -132, 98, 46), Shape.Ellipse(0, -166, 72, 46), Path(Curves.Cubic((-90, -120), (-50, -98), (50, -98), (90, -120)), [(90, -140), (-90, -140)]));
        // Made an array because the feather below picks points by index. It reads indexes 3 to 22,
        // so the curve must yield at least 23 points.
        var spine = Curves.Cubic((0, -150), (-8, -186), (4, -220), (22, -246)).ToArray();
        var feather = Shape.Union(Shape.Taper(spine, 6, 3), Shape.Union(Enumerable.Range(3, 20).Select(i =>
        {
            var (x, y) = spine[i];
            // Barbs widen and narrow along the spine: about 3.3 at i = 3, 11 at i = 13, and 4.5 at
            // i = 22. The flat ellipses overlap into one feather.
            var w = 9 * Math.Sin(Math.PI * (i - 2) / 22.0) + 2;
            return Shape.Ellipse(x, y, w, 4);
        })));
        var silhouette = Shape.Union(cloth, feather);
        Outline(c, silhouette);
        var white = Rgba.Hex("#F4F1EA");
        var fold = Rgba.Hex("#C9C4D2");
        c.Fill(cloth, white);
        // Larger k lowers a fold: its left end moves from -146 at k = -1 to about -111 at 0.95.
        // Ends that overshoot the cloth are clipped.
        foreach (var k in new[] { -1.0, -0.35, 0.3, 0.95 })
            c.Fill(Shape.Stroke(Curves.Cubic((-96, -128 + k * 18), (-40, -150 + k * 26), (30, -176 + k * 30), (76, -186 + k * 26)), 3.5).And(cloth), fold);
        c.Fill(Shape.Stroke(Curves.Cubic((-92, -118), (-40, -100), (40, -100), (92, -118)), 3.5).And(cloth), fold);
        c.Fill(feather, white);
        // The same spine again, thinner, as a quill line over the white feather.
        c.Fill(Shape.Taper(spine, 2.2, 1), fold);
        // Painted after the feather so the jewel covers its foot at (0, -150).
        c.FillOutline(Shape.Ellipse(0, -140, 15, 18), 3, Ink);
        c.Fill(Shape.Ellipse(0, -140, 15, 18), Gold);
        c.Fill(Shape.Ellipse(0, -140, 9, 11), Rgba.Hex("#1E8E5A"));
        c.Fill(Shape.Circle(-3, -144, 3), Rgba.White.WithAlpha(0.7f));
        Shade(c, silhouette);
    }

    private static void StrawHat(Canvas c)
    {
        var brim = Shape.Ellipse(0, -108, 134, 28);
        // The plain rectangle fills in the lower corners, so only the upper ones stay rounded.
        var crown = Shape.Union(Shape.RoundRect(-62, -176, 62, -110, 22), Shape.Rect(-62, -150, 62, -110));
        var silhouette = Shape.Union(brim, crown);
        Outline(c, silhouette);
        var straw = Rgba.Hex("#E6C36A");
        var weave = Rgba.Hex("#C39B45");
        c.Fill(brim, straw);
        // A unit ring is stretched into an ellipse. Dividing its thickness by k cancels the
        // scaling by k, so all three lines are about 2.9 pixels thick at the sides. The crown is
        // cut out of them.
        foreach (var k in new[] { 0.62, 0.8, 0.94 })
            c.Fill(Shape.Ring(0, 0, 1, 0.022 / k).Transform(Affine.Translate(0, -108).After(Affine.Scale(134 * k, 28 * k))).Minus(crown), weave);
        // Crown and brim are nearly the same colour, so a darker edge is needed to separate them.
        c.FillOutline(crown, 3, weave.Dark(0.2f));
        c.Fill(crown, straw.Light(0.06f));
        // Five lines, from -168 down to -136, with their ends bent four pixels lower. The last
        // lies mostly under the ribbon painted next.
        for (var y = -168; y < -130; y += 8)
            c.Fill(Shape.Stroke(Curves.Cubic((-60, y + 4), (-20, y), (20, y), (60, y + 4)), 2).And(crown), weave);
        c.Fill(Path(Curves.Cubic((-62, -114), (-20, -122), (20, -122), (62, -114)), [(62, -134)], Curves.Cubic((62, -134), (20, -142), (-20, -142), (-62, -134))), Rgba.Hex("#B22234"));
        Shade(c, silhouette, 0.18f);
    }

    private static void Tricorne(Canvas c)
    {
        var crown = Shape.Ellipse(0, -142, 66, 52);
        var brimBottom = Curves.Cubic((-120, -108), (-70, -94), (-24, -88), (0, -84)).Concat(Curves.Cubic((0, -84), (24, -88), (70, -94), (120, -108), skipFirst: true));
        // Returns from the right end over the right peak at (96, -172), the dip at (0, -118) and
        // the left peak. Each skipFirst drops a joint the previous curve already supplied.
        var brimTop = Curves.Cubic((120, -108), (116, -150), (104, -170), (96, -172)).Concat(Curves.Cubic((96, -172), (60, -134), (24, -120), (0, -118), skipFirst: true))
            .Concat(Curves.Cubic((0, -118), (-24, -120), (-60, -134), (-96, -172), skipFirst: true)).Concat(Curves.Cubic((-96, -172), (-104, -170), (-116, -150), (-120, -108), skipFirst: true));
        var brim = Shape.Poly(brimBottom.Concat(brimTop));
        var silhouette = Shape.Union(crown, brim);
        Outline(c, silhouette);
        c.Fill(crown, FeltLight.Dark(0.2f));
        // The brim has its own outline because its upper edge crosses the crown, inside the
        // silhouette, where the outer outline does not run.
        c.FillOutline(brim, 3.5, Ink);
        c.Fill(brim, Felt);
        // Follows the brim's upper edge roughly 8 to 11 pixels inside: the dip is at -110 and the
        // peaks at -161. Changes to brimTop need the same change here.
        var lace = Curves.Cubic((110, -116), (108, -148), (100, -160), (94, -161)).Concat(Curves.Cubic((94, -161), (60, -126), (24, -112), (0, -110), skipFirst: true))
            .Concat(Curves.Cubic((0, -110), (-24, -112), (-60, -126), (-94, -161), skipFirst: true)).Concat(Curves.Cubic((-94, -161), (-100, -160), (-108, -148), (-110, -116), skipFirst: true));
        c.Fill(Shape.Stroke(lace, 5), Gold);
        Shade(c, silhouette);
        Sheen(c, crown, -40, -190, 0, -150, 0.14f);
        // Comes last so it sits on top of the gold lace.
        Cockade(c, -62, -128, 13);
    }

    private static void Crown(Canvas c)
    {
        var velvet = Shape.Ellipse(0, -142, 58, 48);
        var bandBottom = Curves.Cubic((-66, -98), (-30, -110), (30, -110), (66, -98));
        var band = Path(bandBottom, Curves.Cubic((68, -128), (30, -140), (-30, -140), (-68, -128)));
        var points = new List<Shape>();
        foreach (var (x, h) in new[] { (-60.0, 44.0), (-30.0, 52.0), (0.0, 58.0), (30.0, 52.0), (60.0, 44.0) })
        {
            // The feet follow the bow of the band, from -132 in the middle to about -124.7 at x =
            // 60. They lie below the band's upper edge, so the band painted later hides them.
            var by = -124 - 8 * (1 - Math.Abs(x) / 66);
            points.Add(Shape.Poly((x - 14, by), (x, by - h), (x + 14, by)));
            points.Add(Shape.Circle(x, by - h - 4, 6));
        }
        var arches = Shape.Union(Shape.Stroke(Curves.Cubic((-50, -130), (-48, -186), (-18, -200), (0, -200)), 8), Shape.Stroke(Curves.Cubic((50, -130), (48, -186), (18, -200), (0, -200)), 8));
        // The ball covers the point where the arches meet, (0, -200), and the upright of the cross
        // starts inside it.
        var orb = Shape.Union(Shape.Circle(0, -208, 10), Shape.Rect(-3, -236, 3, -214), Shape.Rect(-10, -230, 10, -224));
        // Cutting the velvet at -120 makes it end behind the band instead of showing below it. The
        // fill further down repeats this clip and must match it.
        var silhouette = Shape.Union(velvet.And(Shape.Rect(-70, -200, 70, -120)), band, Shape.Union(points), arches, orb);
        Outline(c, silhouette, 5);
        c.Fill(velvet.And(Shape.Rect(-70, -200, 70, -120)), Rgba.Hex("#9E1B32"));
        c.Fill(arches, Gold);
        c.Fill(Shape.Union(points), Gold);
        c.Fill(orb, Gold);
        // The last of the gold fills, so the feet of the spikes and arches disappear behind it.
        c.Fill(band, Gold);
        c.Fill(Shape.Stroke(bandBottom.Select(p => (p.X, p.Y - 4)), 2.5), GoldDark);
        foreach (var (x, col) in new[] { (-40.0, "#C8102E"), (0.0, "#1E5AA8"), (40.0, "#1E8E5A") })
        {
            // Gems follow the band's bow as well: y is -122 in the middle and about -119.6 at x =
            // 40. The highlight uses the same term, so it stays four pixels above the gem's
            // centre.
            var gem = Shape.Ellipse(x, -118 - 4 * (1 - Math.Abs(x) / 66), 8, 9);
            c.FillOutline(gem, 2, GoldDark);
            c.Fill(gem, Rgba.Hex(col));
            c.Fill(Shape.Circle(x - 2.5, -122 - 4 * (1 - Math.Abs(x) / 66), 2.5), Rgba.White.WithAlpha(0.7f));
        }
        Shade(c, silhouette, 0.26f);
        Sheen(c, band, -60, -130, 0, -110, 0.3f);
    }

    private static void PirateHat(Canvas c)
    {
        var bottom = Curves.Cubic((-134, -92), (-70, -112), (70, -112), (134, -92));
        var top = Curves.Cubic((134, -92), (120, -150), (70, -214), (0, -214)).Concat(Curves.Cubic((0, -214), (-70, -214), (-120, -150), (-134, -92), skipFirst: true));
        var hat = Path(bottom, top);
        Outline(c, hat);
        c.Fill(hat, Rgba.Hex("#1C1A20"));
        // A smaller copy of the upper edge, 11 pixels lower at the peak and 12 further in at the
        // ends.
        var trim = Curves.Cubic((122, -98), (110, -148), (66, -202), (0, -203)).Concat(Curves.Cubic((0, -203), (-66, -202), (-110, -148), (-122, -98), skipFirst: true));
        c.Fill(Shape.Stroke(trim, 5), Gold);
        // The skull is scaled by 30 about its own origin and then placed at (0, -150). It goes on
        // before Shade and Sheen, so both act on it together with the hat.
        foreach (var (s, col) in Emblems.Draw("skull", Rgba.Hex("#F2F2F2")))
            c.Fill(s.Transform(Affine.Translate(0, -150).After(Affine.Scale(30))), col);
        Shade(c, hat);
        Sheen(c, hat, -80, -190, -30, -130, 0.14f);
    }
}
