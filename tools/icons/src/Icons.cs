/*
 * Builds the "Icons" sprite set by painting vector shapes in code. Draw walks a table of names and
 * painters, gives each painter a new canvas, resolves it to an image and stores it under its name.
 * A painter joins, clips or cuts basic shapes, hands them to Part for ink and a shaded fill, then
 * adds flat details and a Gloss. Paint order is the only depth: later calls cover earlier ones, so
 * moving a line changes the picture. Painters run in parallel, so they may write to nothing but
 * the canvas they receive. Two larger ball bodies follow the table, on canvases with their own
 * scale.
 */
using Flaglings.ArtTool;
using Flaglings.ArtTool.Raster;

namespace Flaglings.IconTool;

/// <summary>
/// The small icons, each drawn in a design square from -50 to 50 (y down) and resolved to 64 pixels. Parts are
/// painted back to front, each with its ink outline first, so overlapping parts stay readable at small sizes.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Edge of the finished icon in pixels. The design square is 100 units wide, so one unit comes
    /// to 0.64 pixel, and details thinner than about 1.6 units end up under one pixel.
    /// </summary>
    public const int Size = 64;
    /// <summary>
    /// Outline width in design units, not pixels: 5.5 units come to about 3.5 pixels. Small parts
    /// pass a fraction of it, such as Ink * 0.6, so that the outline doesn't swallow them.
    /// </summary>
    public const double Ink = 5.5;

    public static readonly Rgba InkColor = Rgba.Hex("#2A2024");
    /// <summary>
    /// The design square that every painter in the table draws in. Changing it rescales all of
    /// those icons at once, because their coordinates are literals chosen for this range.
    /// </summary>
    private static readonly Box Space = new(-50, -50, 50, 50);

    internal static readonly Rgba Gold = Rgba.Hex("#F2C230");
    internal static readonly Rgba Silver = Rgba.Hex("#AEB7C2");
    internal static readonly Rgba WoodBrown = Rgba.Hex("#A8683A");
    private static readonly Rgba LeatherBrown = Rgba.Hex("#B9794A");
    private static readonly Rgba Wheat = Rgba.Hex("#E9B94F");
    private static readonly Rgba Red = Rgba.Hex("#E0483C");
    private static readonly Rgba Green = Rgba.Hex("#55B848");
    private static readonly Rgba Yellow = Rgba.Hex("#F6CB3C");
    private static readonly Rgba Blue = Rgba.Hex("#3F7FD8");
    internal static readonly Rgba Gem = Rgba.Hex("#5FD6F0");

    /// <summary>
    /// One row per icon: the sprite's name, then its painter. The set keeps this order. Painters
    /// that need more than a canvas are wrapped in lambdas that fix the colours, mood or mark, so
    /// three faces, two chests, two bars and three badges share their code. The table holds only
    /// delegates, so a painter may use static fields declared further down, such as PlanBlue; they
    /// are set by the time Draw runs.
    /// </summary>
    public static readonly (string Name, Action<Canvas> Draw)[] All =
    [
        ("Money", Money),
        ("Food", Food),
        ("Wood", Wood),
        ("Iron", Iron),
        ("Coal", Coal),
        ("Leather", Leather),
        ("Diamond", Diamond),
        ("Unit", Unit),
        ("LevelRequirement", LevelRequirement),
        ("Attack", Attack),
        ("Diplomacy", Diplomacy),
        ("AngryFace", c => Face(c, Red, FaceMood.Angry)),
        ("NeutralFace", c => Face(c, Yellow, FaceMood.Neutral)),
        ("HappyFace", c => Face(c, Green, FaceMood.Happy)),
        ("MoneyBag", MoneyBag),
        ("Wasteland", Wasteland),
        ("UnknownUnit", UnknownUnit),
        ("DefaultProfile", DefaultProfile),
        ("PurchaseSuccessful", PurchaseSuccessful),
        ("GoldenChest", c => Chest(c, Rgba.Hex("#9A5B2E"), Gold, Gold)),
        ("DiamondChest", c => Chest(c, Rgba.Hex("#3B4E7A"), Silver, Gem)),
        ("HealthBarBack", c => Bar(c, Rgba.Hex("#3A2F33"))),
        ("HealthBarFill", c => Bar(c, Rgba.White)),
        ("WhiteFlag", WhiteFlag),
        ("Hand", Hand),
        ("SpeechBubble", SpeechBubble),
        ("Power", Power),
        ("Territory", Territory),
        ("Battle", Battle),
        ("Ally", Ally),
        ("Enemy", Enemy),
        ("Puppet", Puppet),
        ("Home", Home),
        ("Close", Close),
        ("Back", Back),
        ("Settings", Settings),
        ("Coin", Coin),
        ("Gem", GemIcon),
        ("Collection", Collection),
        ("Trophy", Trophy),
        ("Scroll", Scroll),
        ("Door", Door),
        ("Blueprint", Blueprint),
        ("WoodenCrate", WoodenCrateIcon),
        ("Lock", Lock),
        ("Satchel", Satchel),
        ("BadgeGold", c => PodiumBadge(c, Gold, Red)),
        ("BadgeSilver", c => PodiumBadge(c, Silver, Blue)),
        ("BadgeBronze", c => PodiumBadge(c, Rgba.Hex("#C7803F"), Green)),
        ("Calendar", Calendar),
        ("Gift", Gift),
        ("Hat", Hat),
        ("Coat", Coat),
        ("Country", Country),
        ("Star", Sparkle),
        ("Recover", Recover),
        ("BlueprintMelee", c => Blueprint(c, MeleeMark)),
        ("BlueprintArcher", c => Blueprint(c, ArcherMark)),
        ("BlueprintRanged", c => Blueprint(c, RangedMark)),
        ("BlueprintCavalry", c => Blueprint(c, CavalryMark)),
        ("Army", Army),
        ("Plus", Plus),
        ("Energy", Energy),
    ];

    /// <summary>
    /// Renders the whole table and then the two bodies. Nothing is cached, so each call draws
    /// everything again.
    /// </summary>
    public static SpriteSet Draw()
    {
        var set = new SpriteSet("Icons",
            "Shared icons, 64 px (pivot at the centre); UnknownUnitBody is 256 px like a ball body. Drawn by tools/icons.");
        // Each parallel step writes to its own index, so no lock is needed and the sprites come
        // out in table order whichever step ends first. The set itself is filled after the loop,
        // from one thread.
        var sprites = new ArtSprite[All.Length];
        Parallel.For(0, All.Length, i =>
        {
            // The canvas belongs to this step alone and is disposed at its end, so the image has
            // to be resolved before that.
            using var c = new Canvas(Size, Size, Space);
            All[i].Draw(c);
            var img = c.Resolve();
            img.BleedEdges();
            // The pivot is in pixels, not design units: 64 / 2 = 32 on both axes, which is design
            // point (0, 0).
            sprites[i] = new ArtSprite(All[i].Name, img, Size / 2.0, Size / 2.0);
        });
        set.Sprites.AddRange(sprites);
        // These two are 256 pixels wide, so their pivot is 128, and they can't go through the
        // table, whose canvases are all Size pixels. Both have the same picture but are separate
        // images under separate names.
        set.Sprites.Add(new ArtSprite("UnknownUnitBody", UnknownUnitBody(), 128, 128));
        set.Sprites.Add(new ArtSprite("PlainBody", PlainBody(), 128, 128));
        return set;
    }

    /// <summary>Outline, then a fill lit from the top.</summary>
    public static void Part(Canvas c, Shape s, Rgba fill, double ink = Ink)
    {
        c.FillOutline(s, ink, InkColor);
        var b = s.Bounds;
        c.Fill(s, Paint.Linear(0, b.Y0, 0, b.Y1, fill.Light(0.18f), fill.Dark(0.16f)));
    }

    /// <summary>A soft highlight in the upper left of a part.</summary>
    public static void Gloss(Canvas c, Shape within, double cx, double cy, double rx, double ry, float strength = 0.45f) =>
        c.Fill(Shape.Ellipse(cx, cy, rx, ry).And(within), Rgba.White, opacity: strength);

    private static void Money(Canvas c)
    {
        // A short stack with one coin standing in front of it.
        for (var i = 0; i < 3; i++)
        {
            // Gives y = 26, 17 and 8, the bottom coin first, so each coin covers the back of the
            // one under it.
            var y = 26 - i * 9;
            // A squat cylinder: the lower rim, a band 4 units high and the upper rim, joined so
            // that ink runs round the whole coin and not round the three pieces.
            var coin = Shape.Ellipse(-12, y, 24, 9).Or(Shape.Rect(-36, y - 4, 12, y)).Or(Shape.Ellipse(-12, y - 4, 24, 9));
            Part(c, coin, Gold.Dark(0.1f));
            c.Fill(Shape.Ellipse(-12, y - 4, 20.5, 6.5), Gold.Light(0.1f));
        }
        // Spans x from -13 to 41 and comes after the stack, hiding the stack's right side so that
        // this coin reads as standing in front.
        var face = Shape.Circle(14, 4, 27);
        Part(c, face, Gold);
        c.Fill(Shape.Ring(14, 4, 20, 3), Gold.Dark(0.3f));
        c.Fill(Shape.Star(14, 4, 12, 5, 0.45), Gold.Dark(0.28f));
        Gloss(c, face, 4, -9, 11, 7);
    }

    private static void Food(Canvas c)
    {
        // A round loaf with three cuts and an ear of wheat behind it.
        var stalk = Shape.Line(18, 40, 30, -38, 4.5);
        c.FillOutline(stalk, Ink * 0.8, InkColor);
        c.Fill(stalk, Wheat.Dark(0.2f));
        for (var i = 0; i < 4; i++)
        {
            var y = -30 + i * 11;
            // Keeps the grains on the slanting stalk, which shifts 12 units in x over its 78 units
            // of height. At y = -30, x = 30 - 8 * 12 / 78, about 28.8; at y = 3 it is about 23.7.
            // If the stalk's end points change, this line must change too.
            var x = 30 - (y + 38) * 12 / 78.0;
            foreach (var side in new[] { -1, 1 })
            {
                // The grain is made at the origin, turned there and only then moved. Turning it
                // after the move would swing it round the canvas centre instead of tilting it in
                // place.
                var grain = Shape.Ellipse(0, 0, 4.5, 8).Transform(Affine.Rotate(side * 28).Then(Affine.Translate(x + side * 5.5, y)));
                Part(c, grain, Wheat, Ink * 0.7);
            }
        }
        // The ellipse is cut flat at y = 30 and joined to a rounded slab of the same width, x from
        // -44 to 28, which gives the loaf a flat base with soft corners.
        var loaf = Shape.Ellipse(-8, 10, 36, 25).And(Shape.Rect(-50, -30, 40, 30)).Or(Shape.RoundRect(-44, 18, 28, 32, 6));
        Part(c, loaf, Rgba.Hex("#D08A3C"));
        foreach (var dx in new[] { -24.0, -8, 8 })
            c.Fill(Shape.Taper([(dx - 5, 14), (dx + 5, -2)], 3, 4.5), Rgba.Hex("#F2C27A"));
        Gloss(c, loaf, -20, -2, 14, 7, 0.35f);
    }

    private static void Wood(Canvas c)
    {
        // Three logs stacked two and one, their cut ends facing the viewer.
        var bark = WoodBrown;
        // The two lower logs come first so that the upper one lies over them. The lower centres
        // are 40 apart and each log is 38 wide, so the gap of 2 is filled by their ink.
        foreach (var (x, y) in new[] { (-20.0, 18.0), (20.0, 18.0), (0.0, -16.0) })
        {
            var end = Shape.Circle(x, y, 19);
            Part(c, end, bark);
            c.Fill(Shape.Circle(x, y, 14), Rgba.Hex("#E8C48A"));
            c.Fill(Shape.Ring(x, y, 9, 2.2), Rgba.Hex("#B98A52"));
            c.Fill(Shape.Ring(x, y, 4, 2.2), Rgba.Hex("#B98A52"));
            Gloss(c, Shape.Circle(x, y, 14), x - 5, y - 6, 6, 4, 0.3f);
        }
    }

    private static void Iron(Canvas c)
    {
        // Two ingots, one lying on the other.
        static Shape Ingot(double cx, double cy) => Shape.Poly((cx - 36, cy + 12), (cx + 36, cy + 12), (cx + 26, cy - 12), (cx - 26, cy - 12));
        // The ingots are placed by their centres: this one spans y from 12 to 36, the upper one
        // from -14 to 10. The 2 units between them are covered by ink.
        var lower = Ingot(0, 24);
        Part(c, lower, Silver.Dark(0.1f));
        var upper = Ingot(4, -2);
        Part(c, upper, Silver);
        // A light strip inside the upper ingot's top edge; the dark strip after it marks the lower
        // ingot's bottom edge. Both have fixed coordinates, so they don't follow if an ingot is
        // moved.
        c.Fill(Shape.Poly((-18, -10), (26, -10), (22, -6), (-14, -6)), Rgba.White, opacity: 0.55f);
        c.Fill(Shape.Poly((-26, 34), (32, 34), (34, 36), (-28, 36)), Silver.Dark(0.4f), opacity: 0.6f);
    }

    private static void Coal(Canvas c)
    {
        var coal = Rgba.Hex("#3C3A40");
        (double X, double Y, double R)[] lumps = [(-18, 22, 18), (18, 24, 17), (0, 0, 20), (-22, -4, 12), (22, 0, 13)];
        // Sorted by height so that lower lumps are painted later and sit in front. The two lumps
        // at Y = 0 keep their order in the array, because OrderBy is stable.
        foreach (var (x, y, r) in lumps.OrderBy(l => l.Y))
        {
            var lump = Shape.Poly(Enumerable.Range(0, 7).Select(k =>
            {
                // The lump's x also serves as its turning angle, so neighbours don't look alike
                // yet each run gives the same picture. At x = 18 the turn is 0.9 radian; at x = 0
                // there is none.
                var a = k * Math.PI * 2 / 7 + x * 0.05;
                // Every second corner is pulled in to make the lump jagged: with r = 20 the
                // corners lie at 20 and 16.4. Seven is odd, so corners 6 and 0 are neighbours that
                // both stay at full radius, which breaks the regularity.
                var rr = r * (k % 2 == 0 ? 1.0 : 0.82);
                return (x + Math.Cos(a) * rr, y + Math.Sin(a) * rr);
            }));
            Part(c, lump, coal);
            c.Fill(Shape.Poly((x - r * 0.5, y - r * 0.45), (x, y - r * 0.7), (x + r * 0.1, y - r * 0.2)), Rgba.Hex("#8A8894"), opacity: 0.8f);
        }
    }

    private static void Leather(Canvas c)
    {
        // A stretched hide: a body with four legs and a neck, stitched along the edge.
        var legs = Shape.Union(new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) }.Select(q =>
            Shape.Ellipse(0, 0, 15, 7).Transform(Affine.Rotate(q.Item1 * q.Item2 * 40).Then(Affine.Translate(q.Item1 * 26, q.Item2 * 28)))));
        var body = Shape.Ellipse(0, 0, 27, 34).Or(legs).Or(Shape.Ellipse(0, -36, 7, 6)).Or(Shape.Ellipse(0, 37, 5, 7));
        Part(c, body, LeatherBrown);
        // A ring with 16 small discs cut out, one every 22.5 degrees, leaving 16 dashes. The discs
        // must be wider than the ring, 4.4 against 2.6, or the dashes would stay joined.
        var stitches = Shape.Ring(0, 0, 20, 2.6).Minus(Shape.Union(Enumerable.Range(0, 16).Select(k =>
        {
            var a = k * Math.PI / 8;
            return Shape.Circle(Math.Cos(a) * 20, Math.Sin(a) * 20, 2.2);
        })));
        c.Fill(stitches, Rgba.Hex("#F4D9B0"));
        Gloss(c, body, -10, -12, 12, 8, 0.3f);
    }

    private static void Diamond(Canvas c)
    {
        var gem = Shape.Poly((-38, -12), (-20, -32), (20, -32), (38, -12), (0, 38));
        Part(c, gem, Gem);
        // Painted before the lower facets, which cover it on both sides, so the dark band shows
        // only in the middle pane between x = -8 and 8.
        c.Fill(Shape.Poly((-38, -12), (38, -12), (34, -8), (-34, -8)), Rgba.Hex("#2A8FB8"), opacity: 0.8f);
        // The facets are laid over the gradient of the whole stone, light on the left and dark on
        // the right. The top middle and lower middle panes get no polygon of their own and keep
        // the base colour. Neighbouring facets share corner points such as (-8, -12); move a
        // corner in all of them or gaps open.
        c.Fill(Shape.Poly((-20, -32), (-8, -12), (-38, -12)), Rgba.Hex("#B8F2FF"));
        c.Fill(Shape.Poly((-8, -12), (0, 38), (-38, -12)), Rgba.Hex("#8CE4F6"));
        c.Fill(Shape.Poly((8, -12), (20, -32), (38, -12)), Rgba.Hex("#3FB6DA"));
        c.Fill(Shape.Poly((8, -12), (38, -12), (0, 38)), Rgba.Hex("#2E9CC4"));
        c.Fill(Shape.Star(-18, -20, 7, 4, 0.3), Rgba.White);
    }

    private static void Unit(Canvas c)
    {
        // A soldier's shako with its plume and badge: the sign of a regiment.
        var plume = Shape.Ellipse(0, -40, 7, 10);
        Part(c, plume, Red);
        var body = Shape.Poly((-26, -28), (26, -28), (22, 24), (-22, 24));
        Part(c, body, Rgba.Hex("#2F3F6E"));
        // Drawn as a plain rectangle and cut to the body, because the body narrows downwards: at y
        // = 12 its half width is about 23, not 26.
        c.Fill(Shape.Rect(-26, 12, 26, 20).And(body), Gold.Dark(0.1f));
        c.Fill(Shape.Rect(-26, -28, 26, -22).And(body), Gold.Dark(0.1f));
        // The lower half of an ellipse, cut at y = 24 where the body ends, so that the peak has a
        // straight upper edge against the hat.
        var peak = Shape.Ellipse(0, 24, 31, 13).And(Shape.Rect(-40, 24, 40, 40));
        Part(c, peak, Rgba.Hex("#24242C"));
        c.Fill(Shape.Ellipse(-8, 28, 12, 3).And(peak), Rgba.White, opacity: 0.3f);
        var badge = Shape.Star(0, -6, 12, 6, 0.55);
        Part(c, badge, Gold, Ink * 0.6);
        Gloss(c, body, -12, -18, 6, 12, 0.3f);
    }

    private static void LevelRequirement(Canvas c)
    {
        var badge = Shape.Circle(0, 0, 40);
        Part(c, badge, Blue);
        c.Fill(Shape.Ring(0, 0, 33, 3), Rgba.Hex("#9CC4FF"));
        // Set 2 units below the badge's centre because a five-pointed star with one point up
        // reaches less far down than up. With radius 24 it goes 24 up but about 19.4 down, so the
        // shift brings it to roughly -22 and 21.
        var star = Shape.Star(0, 2, 24, 5, 0.45);
        Part(c, star, Gold, Ink * 0.7);
        Gloss(c, badge, -14, -18, 16, 9, 0.3f);
    }

    private static void Attack(Canvas c)
    {
        // Two crossed sabres.
        foreach (var side in new[] { -1, 1 })
        {
            // Both sabres use the same coordinates; -1 mirrors x for the first. The plain one is
            // painted second and lies on top where they cross. Within a sabre, the order of blade,
            // guard, grip and pommel hides each joint under the next piece.
            var t = Affine.Scale(side, 1);
            var blade = Shape.Poly((-34, -38), (-28, -40), (24, 18), (18, 24)).Transform(t);
            Part(c, blade, Rgba.Hex("#D9E0E8"));
            var guard = Shape.Line(10, 30, 30, 10, 7).Transform(t);
            Part(c, guard, Gold);
            var grip = Shape.Line(22, 22, 36, 36, 8).Transform(t);
            Part(c, grip, WoodBrown.Dark(0.2f));
            var pommel = Shape.Circle(38, 38, 5).Transform(t);
            Part(c, pommel, Gold, Ink * 0.7);
        }
    }

    private static void Diplomacy(Canvas c)
    {
        // A rolled treaty with a wax seal.
        var sheet = Shape.Rect(-26, -30, 26, 30);
        Part(c, sheet, Rgba.Hex("#F3E2B8"));
        // The rolls are 16 high with a corner radius of 8, which makes their ends half circles.
        // They meet the sheet at y = -30 and 30.
        foreach (var y in new[] { -38.0, 38 })
        {
            var roll = Shape.RoundRect(-34, y - 8, 34, y + 8, 8);
            Part(c, roll, Rgba.Hex("#E2C88C"));
        }
        // Writing lines start at y = -20, -10, 0 and 10. The last stops at x = 2 instead of 18,
        // since the seal covers the space from about x = 0 onwards.
        for (var i = 0; i < 4; i++)
            c.Fill(Shape.Rect(-18, -20 + i * 10, i == 3 ? 2 : 18, -17 + i * 10), Rgba.Hex("#9C8358"));
        var seal = Shape.Star(14, 20, 14, 9, 0.8);
        Part(c, seal, Rgba.Hex("#C2302A"), Ink * 0.7);
        c.Fill(Shape.Circle(14, 20, 6), Rgba.Hex("#E2564A"));
    }

    private enum FaceMood { Angry, Neutral, Happy }

    /// <summary>
    /// The three moods share the head and eyes and differ in mouth, brows and eye height. A new
    /// mood without a case below would get a face with no mouth.
    /// </summary>
    private static void Face(Canvas c, Rgba color, FaceMood mood)
    {
        var head = Shape.Circle(0, 0, 40);
        Part(c, head, color);
        Gloss(c, head, -14, -20, 16, 9, 0.35f);
        var eyeY = mood == FaceMood.Angry ? -6.0 : -8.0;
        foreach (var x in new[] { -14.0, 14 })
            c.Fill(Shape.Ellipse(x, eyeY, 5.5, 7.5), InkColor);
        switch (mood)
        {
            case FaceMood.Angry:
                // The brows run from a high outer end to a low inner end, and that slope towards
                // the nose makes the anger. They use ink alone, with no outline.
                c.Fill(Shape.Taper([(-26, -24), (-6, -14)], 5, 6), InkColor);
                c.Fill(Shape.Taper([(26, -24), (6, -14)], 5, 6), InkColor);
                // With y pointing down, angles from 200 to 340 degrees run over the top of the
                // ellipse. The middle of the mouth is at y = 20 and its ends at about 26.6, so it
                // bends into a frown.
                c.Fill(Shape.Stroke(Curves.Arc(0, 30, 16, 10, 200, 340, 24), 5.5), InkColor);
                break;
            case FaceMood.Neutral:
                c.Fill(Shape.Line(-14, 18, 14, 18, 5.5), InkColor);
                break;
            case FaceMood.Happy:
                // The lower half of an ellipse, from y = 10 to 27. The tongue is cut to this shape
                // so that it can't stick out below the lip.
                var mouth = Shape.Ellipse(0, 10, 20, 17).And(Shape.Rect(-30, 10, 30, 40));
                c.Fill(mouth, InkColor);
                c.Fill(Shape.Ellipse(0, 22, 10, 5).And(mouth), Rgba.Hex("#E36A6A"));
                break;
        }
    }

    private static void MoneyBag(Canvas c)
    {
        var bag = Shape.Ellipse(0, 14, 34, 30).Or(Shape.Poly((-12, -22), (12, -22), (20, -4), (-20, -4)));
        Part(c, bag, Rgba.Hex("#C9A26A"));
        // The ears and the bag's neck meet at y = -22. The tie spans -24 to -17 and is painted
        // after both, so it covers the seam and its ink.
        var ears = Shape.Poly((-16, -36), (-4, -26), (4, -26), (16, -36), (10, -22), (-10, -22));
        Part(c, ears, Rgba.Hex("#C9A26A"), Ink * 0.8);
        var tie = Shape.RoundRect(-15, -24, 15, -17, 3);
        Part(c, tie, Red, Ink * 0.7);
        var coin = Shape.Circle(0, 16, 13);
        Part(c, coin, Gold, Ink * 0.7);
        c.Fill(Shape.Star(0, 16, 7, 5, 0.45), Gold.Dark(0.3f));
        Gloss(c, bag, -16, 0, 9, 12, 0.3f);
    }

    private static void Wasteland(Canvas c)
    {
        // Cracked bare ground under a dead tree.
        var ground = Shape.Ellipse(0, 26, 44, 18);
        Part(c, ground, Rgba.Hex("#B59A6E"));
        c.Fill(Shape.Stroke([(-30, 22), (-16, 28), (-6, 22), (4, 32)], 2.5), Rgba.Hex("#6E5A3C"));
        c.Fill(Shape.Stroke([(12, 20), (22, 26), (34, 22)], 2.5), Rgba.Hex("#6E5A3C"));
        // The trunk and branches are joined before painting so that ink runs round the tree as a
        // whole; painted one by one, each branch would have an ink line across its root. The trunk
        // starts at y = 22, inside the ground, and so must come after it.
        var tree = Shape.Union(
            Shape.Taper([(0, 22), (2, -10), (-2, -34)], 10, 4),
            Shape.Taper([(1, -6), (-18, -22), (-24, -36)], 6, 2.5),
            Shape.Taper([(2, -12), (18, -26)], 5, 2.5),
            Shape.Taper([(-10, -16), (-4, -28)], 3.5, 2));
        Part(c, tree, Rgba.Hex("#6A5040"), Ink * 0.8);
    }

    private static void UnknownUnit(Canvas c)
    {
        var ball = Shape.Circle(0, 2, 40);
        Part(c, ball, Rgba.Hex("#8E949E"));
        Gloss(c, ball, -14, -18, 16, 9, 0.3f);
        QuestionMark(c, 0, 0, 1.0, Rgba.White);
    }

    /// <summary>A question mark about 50 units tall centred on (x, y).</summary>
    private static void QuestionMark(Canvas c, double x, double y, double scale, Rgba color)
    {
        // The arc starts at the left end, 180 degrees, goes over the top and stops at 405, which
        // is 45 degrees past the right end, near (9, -1.5). The two added points lead it back to
        // the middle and down into the stem. It is built at the origin, scaled there and then
        // moved, so the scale doesn't shift the centre.
        var hook = Shape.Stroke(Curves.Arc(0, -10, 13, 12, 180, 405, 28).Concat([(0, 8.0), (0, 12)]), 8.5)
            .Transform(Affine.Scale(scale).Then(Affine.Translate(x, y)));
        var dot = Shape.Circle(0, 24, 5.5).Transform(Affine.Scale(scale).Then(Affine.Translate(x, y)));
        // The ink is scaled with the mark to keep its proportions. Hook and dot are outlined
        // together and then filled, so neither outline can cover the other's fill.
        c.FillOutline(hook.Or(dot), Ink * 0.7 * scale, InkColor);
        c.Fill(hook.Or(dot), color);
    }

    private static void DefaultProfile(Canvas c)
    {
        var frame = Shape.RoundRect(-44, -44, 44, 44, 12);
        Part(c, frame, Rgba.Hex("#D7DEE8"));
        var ball = Shape.Circle(0, 6, 30);
        Part(c, ball, Blue);
        // The stripes overlap on purpose: white covers everything from y = 6 down, then red covers
        // it again from y = 16. Swapping the two lines would lose the red.
        c.Fill(Shape.Rect(-32, 6, 32, 40).And(ball), Rgba.White);
        c.Fill(Shape.Rect(-32, 16, 32, 40).And(ball), Red);
        foreach (var x in new[] { -10.0, 10 })
        {
            c.Fill(Shape.Ellipse(x, -2, 6, 7.5), Rgba.White);
            // Both pupils are shifted 1.5 to the right, not mirrored, so that the eyes look in the
            // same direction.
            c.Fill(Shape.Circle(x + 1.5, -1, 3.5), InkColor);
        }
        Gloss(c, ball, -10, -12, 10, 6, 0.3f);
    }

    private static void PurchaseSuccessful(Canvas c)
    {
        var disc = Shape.Circle(0, 0, 40);
        Part(c, disc, Green);
        var tick = Shape.Stroke([(-20, 0), (-6, 15), (21, -14)], 11);
        // Doesn't use Part, because the tick wants a dark green edge in place of the common ink
        // and a flat white fill without shading.
        c.FillOutline(tick, Ink * 0.6, Green.Dark(0.45f));
        c.Fill(tick, Rgba.White);
        Gloss(c, disc, -14, -20, 16, 8, 0.3f);
    }

    /// <summary>
    /// Paints a closed chest from three colours: wood for the box, metal for the fittings and a
    /// jewel in the clasp. Body and lid meet at y = -4, and the metal strip from -6 to -1 is
    /// painted after both to hide that joint.
    /// </summary>
    internal static void Chest(Canvas c, Rgba wood, Rgba metal, Rgba jewel)
    {
        var body = Shape.Rect(-38, -4, 38, 34);
        Part(c, body, wood);
        var lid = Shape.Ellipse(0, -4, 38, 26).And(Shape.Rect(-40, -32, 40, -4));
        Part(c, lid, wood.Light(0.08f));
        // The straps are cut to body and lid together, so they run over the joint without a break
        // and their tops follow the curve of the lid. At x = -26 the lid is only about 19 units
        // high, so the strap ends near y = -23 there, not at -29.
        foreach (var x in new[] { -26.0, 26 })
            c.Fill(Shape.Rect(x - 4, -29, x + 4, 34).And(body.Or(lid)), metal);
        c.Fill(Shape.Rect(-38, -6, 38, -1), metal.Dark(0.2f));
        var clasp = Shape.RoundRect(-9, -10, 9, 10, 3);
        Part(c, clasp, metal, Ink * 0.6);
        var stone = Shape.Poly((0, -6), (6, 0), (0, 6), (-6, 0));
        c.Fill(stone, jewel);
        Gloss(c, lid, -14, -20, 14, 5, 0.3f);
    }

    /// <summary>
    /// Fills the bar directly, with no ink or shading, because both would be distorted by
    /// stretching. White is used for the fill since a tint that multiplies leaves its own colour on
    /// white.
    /// </summary>
    private static void Bar(Canvas c, Rgba color)
    {
        // A plain rounded bar; the game stretches it and tints the fill.
        c.Fill(Shape.RoundRect(-48, -16, 48, 16, 12), color);
    }

    private static void WhiteFlag(Canvas c)
    {
        var pole = Shape.Line(-30, -42, -30, 44, 6);
        Part(c, pole, WoodBrown, Ink * 0.7);
        // The outline goes along the top from left to right and back along the bottom, so it
        // doesn't cross itself. The way back counts with 12 - k so that its wave is still measured
        // from the pole. The extra 0.6 puts the two edges slightly out of step, which makes the
        // cloth seem to ripple.
        var cloth = Shape.Poly(new (double X, double Y)[] { (-27, -38) }
            .Concat(Enumerable.Range(0, 13).Select(k => (-27 + k * 5.5, -38 + Math.Sin(k * 0.7) * 5)))
            .Concat(Enumerable.Range(0, 13).Select(k => (39 - k * 5.5, 6 + Math.Sin((12 - k) * 0.7 + 0.6) * 5))));
        Part(c, cloth, Rgba.Hex("#F6F6F2"));
        c.Fill(Shape.Stroke(Enumerable.Range(0, 9).Select(k => (-14 + k * 5.0, -16 + Math.Sin(k * 0.7 + 1) * 4.0)), 2.5), Rgba.Hex("#CFCFC8"));
    }

    private static void Home(Canvas c)
    {
        // A cottage: the way back to the map.
        var roof = Shape.Poly((-44, -4), (0, -42), (44, -4));
        var walls = Shape.Rect(-32, -8, 32, 40);
        var chimney = Shape.Rect(18, -38, 28, -16);
        // The chimney goes first and its foot is hidden by the roof's slope. The walls start at y
        // = -8, above the eaves at -4, so the roof painted after them covers their top edge too.
        Part(c, chimney, Rgba.Hex("#8A5A3C"), Ink * 0.8);
        Part(c, walls, Rgba.Hex("#F2E6CF"));
        Part(c, roof, Red);
        var door = Shape.RoundRect(-9, 12, 9, 40, 4);
        Part(c, door, WoodBrown, Ink * 0.7);
        Gloss(c, roof, -20, -18, 12, 5, 0.3f);
    }

    private static void Close(Canvas c)
    {
        // A bold cross in parchment: the corner button that shuts a panel.
        var cross = Shape.Line(-26, -26, 26, 26, 15).Or(Shape.Line(26, -26, -26, 26, 15));
        Part(c, cross, Rgba.Hex("#FCF2C2"));
    }

    private static void Lock(Canvas c)
    {
        // A padlock: what the player does not hold yet.
        var shackle = Shape.Ring(0, -12, 20, 9).Minus(Shape.Rect(-40, -12, 40, 40));
        var legs = Shape.Rect(-24.5, -13, -15.5, 2).Or(Shape.Rect(15.5, -13, 24.5, 2));
        Part(c, shackle.Or(legs), Silver);
        // Starts at y = -2 while the legs end at 2, so the body covers the shackle's ends. It
        // therefore has to be painted after the shackle.
        var body = Shape.RoundRect(-32, -2, 32, 42, 8);
        Part(c, body, Gold);
        var keyhole = Shape.Circle(0, 14, 6).Or(Shape.Poly((-4, 16), (4, 16), (6, 32), (-6, 32)));
        c.Fill(keyhole, InkColor);
        Gloss(c, body, -14, 4, 14, 5, 0.3f);
    }

    private static void Satchel(Canvas c)
    {
        // A leather satchel with a buckled flap: the inventory of what the player holds.
        var strap = Shape.Ring(0, -14, 24, 7).Minus(Shape.Rect(-40, -14, 40, 40));
        Part(c, strap, LeatherBrown.Dark(0.2f), Ink * 0.7);
        var bag = Shape.RoundRect(-38, -16, 38, 40, 10);
        Part(c, bag, LeatherBrown);
        // The added rectangle fills in the rounded upper corners, leaving only the lower ones
        // round, so the flap reads as folded over from the top edge.
        var flap = Shape.RoundRect(-38, -16, 38, 14, 10).Or(Shape.Rect(-38, -16, 38, 0));
        Part(c, flap, LeatherBrown.Light(0.1f), Ink * 0.7);
        var buckle = Shape.RoundRect(-8, 4, 8, 22, 3);
        Part(c, buckle, Gold, Ink * 0.7);
        c.Fill(Shape.Rect(-3, 8, 3, 18), LeatherBrown.Dark(0.3f));
        Gloss(c, flap, -16, -8, 14, 4, 0.3f);
    }

    private static void Army(Canvas c)
    {
        // A regimental colour on its staff, crossed with a sabre: the player's own army.
        var sabre = Shape.Line(-30, 36, 30, -30, 5);
        Part(c, sabre, Silver, Ink * 0.7);
        var guard = Shape.Line(-28, 20, -14, 34, 4);
        Part(c, guard, Gold, Ink * 0.6);
        var staff = Shape.Rect(-26, -40, -20, 42);
        Part(c, staff, WoodBrown, Ink * 0.7);
        // The corner at (26, -16) lies further in than its neighbours and makes the swallow tail.
        // The gold stripe is cut to this shape so that it ends at the notch.
        var colour = Shape.Poly((-20, -38), (34, -34), (26, -16), (36, 2), (-20, -2));
        Part(c, colour, Red);
        c.Fill(Shape.Poly((-20, -24), (30, -21), (30, -13), (-20, -14)).And(colour), Gold.Dark(0.05f));
        var finial = Shape.Circle(-23, -42, 6);
        Part(c, finial, Gold, Ink * 0.6);
        Gloss(c, colour, 0, -30, 14, 5, 0.3f);
    }

    private static void Energy(Canvas c)
    {
        // A yellow lightning bolt: the Expedition's energy.
        var bolt = Shape.Poly((8, -44), (-24, 4), (-4, 4), (-12, 44), (26, -10), (6, -10), (18, -44));
        Part(c, bolt, Yellow);
        Gloss(c, bolt, -4, -18, 12, 16, 0.4f);
    }

    private static void Plus(Canvas c)
    {
        // A round green button with a cross: room to grow.
        var disc = Shape.Circle(0, 0, 38);
        Part(c, disc, Green);
        var cross = Shape.Rect(-7, -24, 7, 24).Or(Shape.Rect(-24, -7, 24, 7));
        // Outlines directly with a thin 3 unit line and fills flat, so that the cross stays pure
        // white without Part's shading.
        c.FillOutline(cross, 3, InkColor);
        c.Fill(cross, Rgba.White);
        Gloss(c, disc, -12, -16, 16, 8, 0.35f);
    }

    private static void Back(Canvas c)
    {
        // An arrow pointing left: the way back to the screen before.
        var arrow = Shape.Poly((-40, 0), (-6, -32), (-6, -14), (38, -14), (38, 14), (-6, 14), (-6, 32));
        Part(c, arrow, Rgba.Hex("#FCF2C2"));
    }

    private static void Settings(Canvas c)
    {
        // A cog with eight teeth and a hole.
        var teeth = Shape.Union(Enumerable.Range(0, 8).Select(k => Shape.Rect(-8, -42, 8, -24).Transform(Affine.Rotate(k * 45))));
        var cog = Shape.Circle(0, 0, 30).Or(teeth);
        Part(c, cog, Silver);
        // The hole is painted in ink, not cut out, so the icon is opaque there and a background
        // won't show through.
        c.Fill(Shape.Circle(0, 0, 11), InkColor);
        Gloss(c, cog, -12, -14, 12, 7, 0.3f);
    }

    private static void Hand(Canvas c)
    {
        // An open cartoon glove, palm towards the viewer.
        var palm = Shape.RoundRect(-22, -6, 22, 34, 14);
        // The distance from the middle index 1.5 sets the length: the two inner fingers reach y =
        // -37.5 and the two outer ones -32.5. Each is 11 wide at a spacing of 10, so neighbours
        // overlap and only their rounded tips stand apart.
        var fingers = Shape.Union(new[] { -15.0, -5, 5, 15 }.Select((x, i) => Shape.RoundRect(x - 5.5, -40 + Math.Abs(i - 1.5) * 5, x + 5.5, 4, 5.5)));
        var thumb = Shape.RoundRect(-8, -6, 8, 26, 8).Transform(Affine.Rotate(-55).Then(Affine.Translate(-26, 10)));
        // Everything is joined before painting so that ink follows the glove's outer edge. The
        // cuff comes later and covers the lower edge of the palm.
        var glove = palm.Or(fingers).Or(thumb);
        Part(c, glove, Rgba.White);
        var cuff = Shape.RoundRect(-25, 30, 25, 44, 5);
        Part(c, cuff, Rgba.Hex("#E4E4EC"), Ink * 0.8);
        foreach (var x in new[] { -8.0, 2, 12 }) c.Fill(Shape.Line(x, 16, x, 26, 2.2), Rgba.Hex("#C8C8D0"));
    }

    private static void SpeechBubble(Canvas c)
    {
        // The tail begins at y = 18, above the bubble's lower edge at 22, so the union has no gap
        // and no ink line between them.
        var bubble = Shape.RoundRect(-42, -34, 42, 22, 18).Or(Shape.Poly((-18, 18), (-26, 42), (2, 20)));
        Part(c, bubble, Rgba.White);
        foreach (var x in new[] { -18.0, 0, 18 }) c.Fill(Shape.Circle(x, -6, 5), Rgba.Hex("#8A8F9A"));
    }

    private static void Power(Canvas c)
    {
        // A heater shield, quartered by a gold cross: a country's might.
        var shield = Shape.Poly((-34, -38), (34, -38), (34, 0), (0, 42), (-34, 0));
        Part(c, shield, Rgba.Hex("#3F5FB0"));
        // Both bars are drawn over the full extent of the shield and cut to it, so the upright one
        // ends in the point at the bottom.
        c.Fill(Shape.Rect(-6, -38, 6, 42).And(shield), Gold);
        c.Fill(Shape.Rect(-34, -14, 34, -2).And(shield), Gold);
        Gloss(c, shield, -18, -24, 10, 8, 0.35f);
    }

    private static void Territory(Canvas c)
    {
        // A green hill with a flag planted on its top.
        var hill = Shape.Ellipse(0, 42, 46, 40).And(Shape.Rect(-50, 0, 50, 42));
        Part(c, hill, Green);
        var pole = Shape.Line(-2, 6, -2, -42, 5);
        Part(c, pole, WoodBrown, Ink * 0.7);
        var cloth = Shape.Poly((1, -40), (34, -30), (1, -18));
        Part(c, cloth, Red, Ink * 0.8);
        Gloss(c, hill, -18, 12, 14, 6, 0.3f);
    }

    private static void Battle(Canvas c)
    {
        // A burst of cannon fire.
        var burst = Shape.Star(0, 0, 44, 9, 0.55, 10);
        Part(c, burst, Rgba.Hex("#F08A2C"));
        // Nine points stand 40 degrees apart, and this star is turned by 30 where the outer one is
        // turned by 10. The difference of 20 is half a step, so the inner points fall between the
        // outer ones.
        c.Fill(Shape.Star(0, 0, 26, 9, 0.6, 30), Yellow);
        c.Fill(Shape.Circle(0, 0, 10), Rgba.Hex("#FFF3C0"));
    }

    private static void Ally(Canvas c)
    {
        // Two balls side by side under one gold band.
        var left = Shape.Circle(-16, 4, 26);
        var right = Shape.Circle(16, 4, 26);
        Part(c, left, Blue);
        Part(c, right, Green);
        // Painted after both balls because it has to cross the edge where the right ball covers
        // the left one.
        var band = Shape.RoundRect(-30, -6, 30, 6, 6);
        Part(c, band, Gold, Ink * 0.7);
        Gloss(c, left, -24, -8, 8, 6, 0.35f);
        Gloss(c, right, 8, -8, 8, 6, 0.35f);
    }

    private static void Enemy(Canvas c)
    {
        // A skull: the foe.
        var head = Shape.Circle(0, -6, 34).Or(Shape.RoundRect(-18, 14, 18, 40, 6));
        Part(c, head, Rgba.Hex("#ECE6D6"));
        foreach (var x in new[] { -13.0, 13 }) c.Fill(Shape.Ellipse(x, -6, 9, 10), InkColor);
        c.Fill(Shape.Poly((0, 8), (-5, 18), (5, 18)), InkColor);
        foreach (var x in new[] { -9.0, 0, 9 }) c.Fill(Shape.Line(x, 28, x, 40, 2.5), Rgba.Hex("#9C9484"));
    }

    private static void Puppet(Canvas c)
    {
        // A small ball hanging from a puppeteer's cross on three strings.
        var bar = Shape.RoundRect(-36, -44, 36, -34, 4);
        Part(c, bar, WoodBrown, Ink * 0.7);
        // The strings start at the bar's lower edge and draw together from 30 to 16 units off the
        // middle. The ball is painted after them and its edge hides their ends: at x = 16 that
        // edge lies at about y = 4.9, and the strings end at 4.
        foreach (var (x0, x1) in new[] { (-30.0, -16.0), (0.0, 0.0), (30.0, 16.0) }) c.Fill(Shape.Line(x0, -34, x1, 4, 2), InkColor);
        var ball = Shape.Circle(0, 20, 22);
        Part(c, ball, Rgba.Hex("#B05FC0"));
        Gloss(c, ball, -8, 10, 7, 5, 0.4f);
    }

    /// <summary>
    /// The body of a unit shown before it belongs to any country (previews on cards and in the shop): the same white
    /// ball the unit icons wear, so a card's live unit looks like its icon.
    /// </summary>
    private static Image UnknownUnitBody() => PlainBody();

    /// <summary>A plain white ball body without a flag: a preview unit that belongs to no country wears it.</summary>
    private static Image PlainBody()
    {
        // Here 256 units map to 256 pixels, so lengths are in pixels. The outline of 6 is thus 6
        // pixels wide, and Ink and Space, made for the small icons, don't apply.
        var space = new Box(-128, -128, 128, 128);
        using var c = new Canvas(256, 256, space);
        var ball = Shape.Circle(0, 0, 112);
        c.FillOutline(ball, 6, InkColor);
        // The light is centred up and to the left, about 57 units from the middle. The far edge of
        // the ball is 57 + 112 = 169 units from it, so a radius of 170 lets the shade reach almost
        // its darkest just at that edge.
        c.Fill(ball, Paint.Radial(-36, -44, 170, Rgba.Hex("#FFFFFF"), Rgba.Hex("#C9CED6")));
        c.Fill(Shape.Ellipse(-40, -54, 40, 22).And(ball), Rgba.White, opacity: 0.5f);
        var img = c.Resolve();
        img.BleedEdges();
        return img;
    }

    private static void Coin(Canvas c)
    {
        // One gold coin face on, with a raised rim and a star: the wallet's coins.
        var face = Shape.Circle(0, 0, 40);
        Part(c, face, Gold);
        c.Fill(Shape.Ring(0, 0, 31, 4), Gold.Dark(0.3f));
        c.Fill(Shape.Star(0, 2, 19, 5, 0.45), Gold.Dark(0.25f));
        Gloss(c, face, -14, -18, 16, 10);
    }

    /// <summary>
    /// Can't be called Gem, since the colour field already has that name. This icon is green and
    /// doesn't use that colour, which belongs to the diamond and the diamond chest.
    /// </summary>
    private static void GemIcon(Canvas c)
    {
        // A cut emerald seen from above: the premium currency, apart from the diamond product.
        var gem = Shape.Poly((-22, -38), (22, -38), (40, -12), (0, 40), (-40, -12));
        Part(c, gem, Rgba.Hex("#3FCF7A"));
        // Five facets are laid over the base; the lower left one has no polygon and keeps the base
        // gradient. As in Diamond, shared corners must be moved together.
        c.Fill(Shape.Poly((-22, -38), (-10, -12), (-40, -12)), Rgba.Hex("#A8F5C6"));
        c.Fill(Shape.Poly((-10, -12), (10, -12), (0, 40)), Rgba.Hex("#2FB466"));
        c.Fill(Shape.Poly((10, -12), (22, -38), (40, -12)), Rgba.Hex("#62DE95"));
        c.Fill(Shape.Poly((10, -12), (40, -12), (0, 40)), Rgba.Hex("#23995A"));
        c.Fill(Shape.Poly((-22, -38), (22, -38), (10, -12), (-10, -12)), Rgba.Hex("#7CE8AA"));
        c.Fill(Shape.Star(-20, -24, 7, 4, 0.3), Rgba.White);
    }

    private static void Collection(Canvas c)
    {
        // Three Flaglings side by side, the middle one in front: the collected countries.
        foreach (var (x, y, r, fill) in new[] { (-24.0, 4.0, 22.0, Blue), (24.0, 4.0, 22.0, Green), (0.0, 12.0, 27.0, Red) })
        {
            var ball = Shape.Circle(x, y, r);
            Part(c, ball, fill);
            foreach (var side in new[] { -1, 1 })
            {
                // Eyes, pupils and gloss are all fractions of r, so the same code suits both ball
                // sizes. With r = 27 an eye sits 8.6 from the middle and its pupil has a radius of
                // 2.7.
                c.Fill(Shape.Ellipse(x + side * r * 0.32, y - r * 0.12, r * 0.2, r * 0.26), Rgba.White);
                c.Fill(Shape.Circle(x + side * r * 0.32 + r * 0.05, y - r * 0.08, r * 0.1), InkColor);
            }
            Gloss(c, ball, x - r * 0.45, y - r * 0.55, r * 0.35, r * 0.2, 0.35f);
        }
    }

    private static void Trophy(Canvas c)
    {
        // A cup with two handles on a stepped foot: the rankings.
        var handles = Shape.Ring(-28, -16, 13, 6).Or(Shape.Ring(28, -16, 13, 6));
        Part(c, handles, Gold.Dark(0.1f), Ink * 0.8);
        var cup = Shape.Poly((-30, -38), (30, -38), (24, -2), (8, 10), (-8, 10), (-24, -2));
        Part(c, cup, Gold);
        var stem = Shape.Rect(-6, 8, 6, 24);
        Part(c, stem, Gold.Dark(0.15f), Ink * 0.8);
        var foot = Shape.RoundRect(-24, 24, 24, 40, 4);
        Part(c, foot, WoodBrown);
        c.Fill(Shape.Star(0, -18, 10, 5, 0.45), Gold.Dark(0.28f));
        Gloss(c, cup, -14, -28, 9, 7, 0.4f);
    }

    private static void Scroll(Canvas c)
    {
        // A parchment with a rolled top and bottom and lines of writing: the list of achievements.
        var sheet = Shape.Rect(-28, -30, 28, 30);
        Part(c, sheet, Rgba.Hex("#F2E2B8"));
        // The exact comparison works because y comes straight from the literal 14 and isn't
        // computed. That last line ends at x = 4 to leave room for the seal.
        foreach (var y in new[] { -16.0, -6, 4, 14 }) c.Fill(Shape.Line(-18, y, y == 14 ? 4 : 18, y, 3), Rgba.Hex("#A08050"));
        foreach (var y in new[] { -32.0, 32 })
        {
            var roll = Shape.RoundRect(-38, y - 8, 38, y + 8, 8);
            Part(c, roll, Rgba.Hex("#E0C68C"), Ink * 0.8);
        }
        // Comes last because it overlaps the lower roll, which would otherwise cover half of it.
        c.Fill(Shape.Circle(20, 22, 7), Red);
    }

    private static void Door(Canvas c)
    {
        // A wooden door in its frame with the knob on the right: the way out of the game.
        var frame = Shape.RoundRect(-30, -42, 30, 42, 6);
        Part(c, frame, Rgba.Hex("#5A4030"));
        // Shares its bottom edge at y = 42 with the frame, so 8 units of frame show at the top and
        // sides but none below the door.
        var door = Shape.RoundRect(-22, -34, 22, 42, 4);
        Part(c, door, WoodBrown, Ink * 0.8);
        foreach (var y in new[] { -20.0, 10 }) c.Fill(Shape.RoundRect(-14, y - 10, 14, y + 10, 3), WoodBrown.Dark(0.2f));
        var knob = Shape.Circle(13, 4, 5);
        Part(c, knob, Gold, Ink * 0.6);
    }

    /// <summary>
    /// Used for the sheet and for the inside of the mark; the two have to match for the mark to
    /// look drawn on the sheet.
    /// </summary>
    private static readonly Rgba PlanBlue = Rgba.Hex("#2F6FC8");

    /// <summary>
    /// The plain sheet. In the table the bare name Blueprint means this overload, as it is the one
    /// that fits a painter taking just a canvas.
    /// </summary>
    private static void Blueprint(Canvas c) => Blueprint(c, ShieldMark);

    /// <summary>
    /// The mark comes as a function that builds the shape at the moment of drawing. It has to fit
    /// the part of the sheet to the right of the roll, x from -28 to 38, so the marks are built
    /// about x = 4.
    /// </summary>
    private static void Blueprint(Canvas c, Func<Shape> mark)
    {
        // A blue plan sheet, curled at the left, with a white grid and a sketched mark: unit upgrade plans.
        var sheet = Shape.RoundRect(-34, -36, 38, 36, 4);
        Part(c, sheet, PlanBlue);
        foreach (var x in new[] { -14.0, 4, 22 }) c.Fill(Shape.Line(x, -30, x, 30, 1.4).And(sheet), Rgba.White, opacity: 0.35f);
        foreach (var y in new[] { -18.0, 0, 18 }) c.Fill(Shape.Line(-28, y, 34, y, 1.4).And(sheet), Rgba.White, opacity: 0.35f);
        var drawn = mark();
        // White outline first, then the sheet's blue inside it: this looks like a line drawing and
        // also hides the grid lines within the mark. Part would have put dark ink round it.
        c.FillOutline(drawn, 3.2, Rgba.White);
        c.Fill(drawn, PlanBlue);
        var roll = Shape.RoundRect(-44, -40, -28, 40, 8);
        Part(c, roll, Rgba.Hex("#5A93E0"), Ink * 0.8);
        Gloss(c, roll, -38, -24, 4, 10, 0.4f);
    }

    private static Shape ShieldMark() => Shape.Poly((4, -20), (22, -13), (19, 8), (4, 20), (-11, 8), (-14, -13));

    // The marks of the four kinds of plan: a sword, a bow, a musket and a horseshoe.
    private static Shape MeleeMark() =>
        Shape.Poly((4, -26), (9, -20), (9, 10), (-1, 10), (-1, -20)).Or(Shape.Rect(-10, 10, 18, 15)).Or(Shape.Rect(1, 15, 7, 26));

    /// <summary>
    /// The bow is the part of a ring to the right of x = -6. The string is then drawn along that
    /// cut, so the two must keep the same x.
    /// </summary>
    private static Shape ArcherMark() =>
        Shape.Ring(-8, 0, 26, 6).Minus(Shape.Rect(-40, -40, -6, 40)).Or(Shape.Line(-6, -24, -6, 24, 2));

    private static Shape RangedMark() =>
        Shape.Line(-14, 20, 24, -20, 5).Or(Shape.Poly((-22, 14), (-10, 26), (-4, 20), (-14, 10)));

    /// <summary>
    /// A ring opened by cutting away all below y = 8, with two straight arms carrying it on to 18.
    /// The ring is 12.5 to 21.5 from its centre, so its ends are nearly as wide as the 8 unit arms
    /// that continue them.
    /// </summary>
    private static Shape CavalryMark() => Shape.Ring(4, -2, 17, 9).Minus(Shape.Rect(-20, 8, 28, 30)).Or(Shape.Rect(-17, 2, -9, 18)).Or(Shape.Rect(17, 2, 25, 18));

    private static void Calendar(Canvas c)
    {
        // A wall calendar with two rings, a red header and a grid of days, one marked with a gold star.
        var page = Shape.RoundRect(-38, -30, 38, 40, 6);
        Part(c, page, Rgba.Hex("#F2E2B8"));
        // The rectangle squares the header's lower corners, so only the upper ones are round,
        // matching the page behind it.
        var header = Shape.RoundRect(-38, -30, 38, -10, 6).Or(Shape.Rect(-38, -18, 38, -10));
        Part(c, header, Red, Ink * 0.8);
        foreach (var x in new[] { -20.0, 20 })
        {
            var ring = Shape.RoundRect(x - 4, -40, x + 4, -20, 4);
            Part(c, ring, Silver, Ink * 0.7);
        }
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 4; col++)
            {
                var x = -27 + col * 18;
                var y = -2 + row * 13;
                // Leaves out the day at column 2, row 1, whose centre is (-27 + 36, -2 + 13) = (9,
                // 11). The gold star below is placed at that very point, so a change to the grid
                // must move the star as well.
                if (row == 1 && col == 2) continue;
                c.Fill(Shape.RoundRect(x - 5, y - 4, x + 5, y + 4, 2), Rgba.Hex("#A08050"));
            }
        var star = Shape.Star(9, 11, 10, 5, 0.45);
        Part(c, star, Gold, Ink * 0.6);
        Gloss(c, header, -20, -24, 14, 4, 0.3f);
    }

    private static void Gift(Canvas c)
    {
        // A wrapped present with a ribbon and a bow: a reward of some other kind.
        var box = Shape.RoundRect(-34, -8, 34, 40, 4);
        Part(c, box, Rgba.Hex("#B147C8"));
        var lid = Shape.RoundRect(-38, -20, 38, -4, 4);
        Part(c, lid, Rgba.Hex("#C45ADB"), Ink * 0.8);
        // Cut to box and lid together and painted after both, so the ribbon runs on across the
        // lid's edge and its ink.
        c.Fill(Shape.Rect(-6, -20, 6, 40).And(box.Or(lid)), Gold);
        foreach (var side in new[] { -1, 1 })
        {
            var loop = Shape.Ellipse(0, 0, 14, 9).Transform(Affine.Rotate(side * 20).Then(Affine.Translate(side * 14, -28)));
            Part(c, loop, Gold, Ink * 0.7);
        }
        // The knot is painted after the loops to hide their inner ends.
        Part(c, Shape.Circle(0, -24, 7), Gold.Dark(0.1f), Ink * 0.7);
        Gloss(c, box, -18, 4, 12, 6, 0.3f);
    }

    private static void Hat(Canvas c)
    {
        // A plumed cocked hat: a piece to wear.
        var plume = Shape.Taper([(-4, -8), (10, -30), (30, -40)], 14, 3);
        Part(c, plume, Rgba.Hex("#E9E4D8"), Ink * 0.7);
        var crown = Shape.Poly((-30, 10), (-22, -16), (0, -24), (22, -16), (30, 10));
        Part(c, crown, Rgba.Hex("#2F3A68"));
        var brim = Shape.Ellipse(0, 14, 44, 12);
        Part(c, brim, Rgba.Hex("#26305A"));
        // Painted after the brim, because the brim's upper edge reaches y = 2 and would cover the
        // band. Cutting it to the crown keeps it off the brim's sides.
        c.Fill(Shape.Rect(-26, 2, 26, 8).And(crown), Gold);
        Part(c, Shape.Circle(-14, 0, 6), Red, Ink * 0.6);
        Gloss(c, crown, -10, -12, 10, 5, 0.3f);
    }

    private static void Coat(Canvas c)
    {
        // A cutaway uniform coat with gold buttons and cuffs: a piece to wear, beside the hat.
        var body = Shape.Poly((-18, -36), (18, -36), (30, -20), (26, 40), (4, 40), (0, 10), (-4, 40), (-26, 40), (-30, -20));
        Part(c, body, Rgba.Hex("#B5302B"));
        // Multiplying x by the side mirrors sleeve, cuff and lapel from one set of numbers. The
        // cuff reuses the sleeve's two lowest points so that their edges coincide.
        foreach (var side in new[] { -1, 1 })
        {
            var sleeve = Shape.Poly((side * 28, -22), (side * 42, 14), (side * 34, 18), (side * 24, -4));
            Part(c, sleeve, Rgba.Hex("#A02A26"), Ink * 0.8);
            c.Fill(Shape.Poly((side * 42, 14), (side * 34, 18), (side * 32, 10), (side * 40, 6)), Gold);
            var lapel = Shape.Poly((side * 2, -36), (side * 16, -36), (side * 8, 6), (side * 2, 8));
            Part(c, lapel, Rgba.White, Ink * 0.6);
        }
        var collar = Shape.RoundRect(-14, -42, 14, -32, 4);
        Part(c, collar, Rgba.Hex("#26305A"), Ink * 0.7);
        // Buttons come after the lapels, which they partly overlap. The collar before them
        // likewise hides the upper ends of the lapels at y = -36.
        foreach (var y in new[] { -18.0, -6, 6 })
            foreach (var side in new[] { -1, 1 })
                Part(c, Shape.Circle(side * 12, y, 3.2), Gold, Ink * 0.5);
        Gloss(c, body, -14, -18, 8, 12, 0.3f);
    }

    private static void Country(Canvas c)
    {
        // A ball in three stripes of colour with its eyes: a country that joins the collection.
        var ball = Shape.Circle(0, 4, 38);
        Part(c, ball, Rgba.Hex("#2F62C0"));
        // White covers everything from y = -4 down and red covers it again from 18, leaving three
        // bands over a ball that spans -34 to 42. The order of these two lines matters.
        c.Fill(Shape.Rect(-40, -4, 40, 46).And(ball), Rgba.White);
        c.Fill(Shape.Rect(-40, 18, 40, 46).And(ball), Red);
        foreach (var x in new[] { -12.0, 12 })
        {
            c.Fill(Shape.Ellipse(x, -6, 7, 9), Rgba.White);
            c.Fill(Shape.Circle(x + 2, -5, 4), InkColor);
        }
        Gloss(c, ball, -14, -18, 12, 7, 0.35f);
    }

    private static void Sparkle(Canvas c)
    {
        // A four-pointed gold sparkle with a smaller one beside it: decoration around a festive panel.
        var big = Shape.Star(-4, 4, 40, 4, 0.3, 0);
        Part(c, big, Gold);
        var small = Shape.Star(30, -30, 14, 4, 0.3, 0);
        Part(c, small, Gold.Light(0.2f), Ink * 0.6);
        Gloss(c, big, -12, -8, 8, 8, 0.5f);
    }

    private static void Recover(Canvas c)
    {
        // A circular arrow round a play mark: winning back a day that was missed.
        var arc = Shape.Ring(0, 0, 30, 11).Minus(Shape.Poly((0, 0), (44, -6), (44, -44), (20, -44)));
        Part(c, arc, Green);
        var head = Shape.Poly((14, -44), (40, -28), (16, -12));
        Part(c, head, Green, Ink * 0.8);
        var play = Shape.Poly((-9, -13), (14, 0), (-9, 13));
        Part(c, play, Rgba.White, Ink * 0.7);
    }

    private static void WoodenCrateIcon(Canvas c) => ChestArt.WoodenCrateShape(c);

    private static void PodiumBadge(Canvas c, Rgba metal, Rgba ribbon)
    {
        // A medal on two ribbon tails, a star struck in its face: the first three places of a leaderboard.
        foreach (var side in new[] { -1, 1 })
        {
            // Mirrored by the side, with a notch at (22, 34) between two tips. The tails go first
            // because the medal, which reaches down to y = 22, has to cover their upper ends. The
            // right tail is darker so the pair doesn't look flat.
            var tail = Shape.Poly((side * 6, -8), (side * 30, -8), (side * 36, 44), (side * 22, 34), (side * 12, 44));
            Part(c, tail, side < 0 ? ribbon : ribbon.Dark(0.15f), Ink * 0.8);
        }
        var medal = Shape.Circle(0, -12, 34);
        Part(c, medal, metal);
        // Ring and star use darker shades of the metal passed in, so the relief fits gold, silver
        // and bronze without colours of its own.
        c.Fill(Shape.Ring(0, -12, 25, 3), metal.Dark(0.22f));
        c.Fill(Shape.Star(0, -12, 17, 5, 0.45), metal.Dark(0.3f));
        Gloss(c, medal, -12, -28, 13, 8, 0.45f);
    }
}
