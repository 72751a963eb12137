/*
 * Draws hand weapons, guns, projectiles and mounts as vector shapes and returns them as two sprite
 * sets. Three tables pair a sprite name with a drawing box and a drawing method; DrawWeapons and
 * DrawMounts walk them in parallel and pass each row through MakeExact, which renders, crops and
 * pads the image. Coordinates are pixels from the pivot at (0, 0), with x to the right and y
 * downward, so a raised muzzle has a negative y. Most drawing methods follow one order: a shared
 * ink outline, then flat fills from back to front, then highlights, then shading. That order
 * matters because later fills cover earlier ones.
 */
using Flaglings.ArtTool.Raster;
using static Flaglings.ArtTool.Wardrobe;

namespace Flaglings.ArtTool.Units;

/// <summary>
/// What soldiers carry and ride, at the ball's scale. Weapons are drawn as held, facing right, with the pivot at
/// the grip; their muzzles sit where the weapon definitions put the barrel. Mounts have their pivot at the centre
/// of the rider's ball, so a mount placed at the ball's position carries it.
/// </summary>
public static class Gear
{
    private static readonly Rgba Wood = Rgba.Hex("#8A5630");
    private static readonly Rgba WoodDark = Rgba.Hex("#5E3A1E");
    private static readonly Rgba Steel = Rgba.Hex("#9AA1AD");
    private static readonly Rgba SteelDark = Rgba.Hex("#5D636E");
    private static readonly Rgba Blade = Rgba.Hex("#D9DEE6");
    private static readonly Rgba Brass = Rgba.Hex("#C99A2E");
    private static readonly Rgba Iron = Rgba.Hex("#3A3C42");
    private static readonly Rgba Bronze = Rgba.Hex("#A9793A");
    private static readonly Rgba Cloth = Rgba.Hex("#B3202A");

    /// <summary>
    /// Each box is left, top, right, bottom around the pivot and has to hold the whole drawing with
    /// its outline. The musket's barrel ends at 165 and its bayonet reaches 165 + 44 = 209, so with
    /// 3 pixels of ink it stays inside the right side at 220. Lengthening a weapon means widening
    /// its box as well.
    /// </summary>
    private static readonly (string Name, Box Space, Action<Canvas> Draw)[] Weapons =
    [
        ("Musket", new(-80, -40, 220, 40), c => Longarm(c, 165, true, Wood, false)),
        ("Rifle", new(-80, -40, 200, 40), c => Longarm(c, 150, false, WoodDark, false)),
        ("Carbine", new(-70, -40, 160, 40), c => Longarm(c, 118, false, Wood, false)),
        ("Matchlock", new(-80, -40, 200, 40), c => Longarm(c, 160, false, Rgba.Hex("#9C5B2A"), true)),
        ("Sabre", new(-30, -160, 110, 30), c => BladeWeapon(c, (20, -60), (72, -128), 13, 3, Brass)),
        ("Sword", new(-30, -170, 100, 30), c => BladeWeapon(c, (34, -70), (58, -140), 16, 5, Steel)),
        ("Katana", new(-30, -170, 110, 40), c => BladeWeapon(c, (30, -70), (82, -130), 11, 2.5, Iron)),
        ("Lance", new(-90, -110, 260, 60), Lance),
        ("Spear", new(-50, -200, 90, 90), Spear),
        ("WarClub", new(-30, -130, 80, 40), WarClub),
        ("Bow", new(-40, -110, 60, 110), Bow),
        ("ThrowingAxe", new(-30, -110, 70, 40), c => Tomahawk(c, 0, 0, 1)),
        ("FieldGun", new(-140, -90, 190, 90), c => Gun(c, 150, -34, 24, 18, 70, Bronze)),
        ("Howitzer", new(-140, -130, 150, 90), c => Gun(c, 95, -72, 30, 25, 66, Bronze.Dark(0.1f))),
        ("SiegeGun", new(-160, -90, 250, 100), c => Gun(c, 205, -30, 28, 20, 80, Rgba.Hex("#4A545F"))),
        ("SwivelGun", new(-60, -100, 150, 80), SwivelGun),
        ("RocketFrame", new(-90, -150, 130, 80), RocketFrame),
    ];

    /// <summary>
    /// These are drawn about their own centre of flight rather than a grip. The axe reuses the
    /// throwing axe's drawing at 0.7 scale, moved 10 pixels down so that the origin falls further
    /// up the handle.
    /// </summary>
    private static readonly (string Name, Box Space, Action<Canvas> Draw)[] Projectiles =
    [
        ("Ball", new(-8, -8, 8, 8), c => Shot(c, 5)),
        ("Cannonball", new(-16, -16, 16, 16), c => Shot(c, 12)),
        ("Shell", new(-18, -26, 18, 18), Shell),
        ("Arrow", new(-40, -10, 40, 10), Arrow),
        ("Axe", new(-40, -60, 40, 40), c => Tomahawk(c, 0, 10, 0.7)),
        ("Rocket", new(-60, -12, 40, 12), Rocket),
    ];

    /// <summary>
    /// The origin is the centre of the rider's ball, so the animals lie almost wholly below it. A
    /// 256 pixel ball reaches down to y = 128, while the horse's back peaks at 158 - 60 = 98, so
    /// ball and back overlap by 30 pixels and the rider looks seated.
    /// </summary>
    private static readonly (string Name, Box Space, Action<Canvas> Draw)[] MountArt =
    [
        ("Horse", new(-240, -20, 300, 300), Horse),
        ("Camel", new(-250, 40, 330, 350), Camel),
        ("Elephant", new(-300, 40, 360, 380), Elephant),
    ];

    public static SpriteSet DrawWeapons()
    {
        var set = new SpriteSet("Units/Weapons",
            "Weapons as held, facing right, pivot at the grip; projectiles flying right, pivot at their centre. Same scale as the ball bodies (100 pixels per unit).");
        // Weapons come first and projectiles after them, and the sprites keep this order in the
        // set however the parallel work finishes.
        var all = Weapons.Concat(Projectiles).ToArray();
        var sprites = new ArtSprite[all.Length];
        // Each pass writes only its own slot of the array, so no lock is needed. The drawing
        // methods run at the same time on several threads, so they must not change shared state.
        Parallel.For(0, all.Length, i => sprites[i] = MakeExact(all[i].Name, all[i].Space, all[i].Draw));
        set.Sprites.AddRange(sprites);
        return set;
    }

    /// <summary>
    /// Works as DrawWeapons does, over the mount table: slots filled in parallel, then added to the
    /// set in table order.
    /// </summary>
    public static SpriteSet DrawMounts()
    {
        var set = new SpriteSet("Units/Mounts",
            "Mounts facing right. Pivot: the centre of the rider's 256 px ball, so a mount placed at the ball's position carries it. Same scale as the ball bodies (100 pixels per unit).");
        var sprites = new ArtSprite[MountArt.Length];
        Parallel.For(0, MountArt.Length, i => sprites[i] = MakeExact(MountArt[i].Name, MountArt[i].Space, MountArt[i].Draw));
        set.Sprites.AddRange(sprites);
        return set;
    }

    // Sides whose every whole-pixel fraction has four decimals at most, as the atlas file writes pivots.
    private static readonly int[] ExactSides = [8, 10, 16, 20, 25, 40, 50, 80, 100, 125, 200, 250, 400, 500, 625, 1000];

    /// <summary>Draws and crops as the wardrobe does, then pads right and down so the pivot is exact in the atlas file.</summary>
    private static ArtSprite MakeExact(string name, Box space, Action<Canvas> draw)
    {
        var s = Make(name, space, draw);
        // The list of sides has to stay in ascending order, because First takes the first side
        // that fits and that must be the smallest. A crop 161 pixels wide becomes 200, where a
        // pivot at pixel 77 is exactly 0.385; over 161 it would be an endless fraction. An image
        // wider or taller than 1000 pixels makes First throw.
        var w = ExactSides.First(v => v >= s.Image.Width);
        var h = ExactSides.First(v => v >= s.Image.Height);
        // The crop starts at (0, 0) and is at least as large as the image, so existing pixels keep
        // their distance from the top left corner. Padding on the left or top would shift the art
        // against its pivot.
        return s with { Image = s.Image.Crop(0, 0, w, h) };
    }

    /// <summary>Parts filled in order, all outlined together first so the outline follows the whole silhouette.</summary>
    private static void Parts(Canvas c, double outline, params (Shape Shape, Paint Paint)[] parts)
    {
        // Inking the union first means that no ink line appears where two parts meet. The fills
        // must come after it, and a part listed later covers the ones before it.
        c.FillOutline(Shape.Union(parts.Select(p => p.Shape)), outline, Ink);
        foreach (var (shape, paint) in parts) c.Fill(shape, paint);
    }

    /// <summary>
    /// Draws every shoulder gun from one stock. Only the fore-end, barrel and fittings follow the
    /// muzzle's x, so the grip stays put while the length changes: 118 for the carbine, 165 for the
    /// musket.
    /// </summary>
    private static void Longarm(Canvas c, double muzzle, bool bayonet, Rgba wood, bool match)
    {
        var stock = Shape.Poly((-74, -4), (-40, -10), (-6, -9), (24, -6), (24, 7), (-6, 8), (-30, 11), (-74, 26));
        var fore = Shape.Rect(20, -6, muzzle - 24, 5);
        var barrel = Shape.Rect(-8, -11, muzzle, -3);
        var parts = new List<(Shape, Paint)> { (stock, wood), (fore, wood.Light(0.08f)), (barrel, Steel) };
        // The bayonet joins the list before Parts runs, so it shares the gun's outline. Its tip
        // lies at y = -7, the middle of a barrel that spans -11 to -3.
        if (bayonet)
        {
            parts.Add((Shape.Rect(muzzle - 8, -12.5, muzzle + 2, -1.5), SteelDark));
            parts.Add((Shape.Poly((muzzle, -10), (muzzle + 44, -7), (muzzle, -4)), Blade));
        }
        Parts(c, 3, parts.ToArray());
        c.Fill(Shape.Rect(-8, -11, muzzle, -8.5), Rgba.White.WithAlpha(0.35f));
        c.Fill(Shape.Rect(-4, -5, 12, 3), SteelDark);
        c.Fill(Shape.Stroke(Curves.Quad((-2, 6), (2, 15), (9, 6)), 2.6), SteelDark);
        // One band sits at a fixed 44 and the other 36 pixels short of the muzzle, which is 129 on
        // the musket and 82 on the carbine. A muzzle near 80 would put both in the same place.
        foreach (var x in new[] { 44.0, muzzle - 36 }) c.Fill(Shape.Rect(x, -11.5, x + 5, 5.5), match ? Brass : SteelDark);
        if (match) c.Fill(Shape.Stroke(Curves.Cubic((-4, -6), (-14, -24), (4, -30), (-2, -12)), 2), Cloth);
        Shade(c, Shape.Union(stock, fore, barrel), 0.2f);
    }

    /// <summary>
    /// The blade curves from (0, -10) to the tip, and the bend is the control point that pulls it
    /// sideways, so the curve leans towards that point without reaching it. The hilt stays at the
    /// origin whatever the blade's shape.
    /// </summary>
    private static void BladeWeapon(Canvas c, (double X, double Y) bend, (double X, double Y) tip, double width, double guard, Rgba hiltColor)
    {
        var blade = Shape.Taper(Curves.Quad((0, -10), bend, tip), width, 2.5);
        var grip = Shape.Line(-6, 20, 0, -2, 9);
        // The guard value lengthens, tilts and thickens the crosspiece together. With 3 it runs
        // from (-19, 3) to (19, -6) at width 7.2; with 5 it runs from (-21, 5) to (21, -6) at
        // width 8.
        var cross = Shape.Line(-16 - guard, 0 + guard, 16 + guard, -6, 6 + guard * 0.4);
        var pommel = Shape.Circle(-7, 23, 5.5);
        Parts(c, 3, (blade, Blade), (grip, WoodDark), (cross, hiltColor), (pommel, hiltColor));
        // The shine follows nearly the same curve as the blade, 3 pixels to the left at the bend.
        // Intersecting it with the blade keeps it from spilling over the ink.
        c.Fill(Shape.Taper(Curves.Quad((2, -12), (bend.X - 3, bend.Y), tip), width * 0.3, 1).And(blade), Rgba.White.WithAlpha(0.6f));
        Shade(c, blade, 0.25f);
    }

    private static void Lance(Canvas c)
    {
        var shaft = Shape.Line(-80, 36, 196, -64, 8);
        var head = Shape.Poly((190, -70), (246, -86), (198, -54));
        var pennon = Shape.Poly((160, -52), (118, -70), (96, -44), (120, -48), (104, -20), (140, -38));
        Parts(c, 3, (shaft, Wood), (head, Blade), (pennon, Cloth));
        // This white half shares its outer edge with the pennon and is painted over it, so it
        // needs no outline of its own. If the pennon's points move, these have to move with them.
        c.Fill(Shape.Poly((160, -52), (118, -70), (112, -62), (150, -48)), Rgba.White);
        Shade(c, shaft);
    }

    private static void Spear(Canvas c)
    {
        var shaft = Shape.Line(-34, 72, 44, -150, 8);
        var head = Path(Curves.Quad((36, -146), (34, -176), (60, -196)), Curves.Quad((60, -196), (62, -166), (52, -140)));
        // The binding is last in the list so that it covers the joint, where the shaft runs up
        // into the base of the head.
        var binding = Shape.Line(33, -124, 41, -146, 11);
        Parts(c, 3, (shaft, Wood), (head, Blade), (binding, Rgba.Hex("#6E4B2A")));
        c.Fill(Shape.Line(36, -148, 58, -190, 2), Rgba.White.WithAlpha(0.6f));
        Shade(c, shaft);
    }

    private static void WarClub(Canvas c)
    {
        var handle = Shape.Taper(Curves.Quad((-6, 22), (8, -30), (28, -80)), 9, 13);
        var knob = Shape.Ellipse(34, -94, 24, 21);
        Parts(c, 3.5, (handle, WoodDark), (knob, Wood));
        c.Fill(Shape.Ellipse(27, -101, 9, 7), Rgba.White.WithAlpha(0.3f));
        foreach (var (x, y) in new[] { (22.0, -84.0), (44, -86), (36, -108) }) c.Fill(Shape.Circle(x, y, 3), Iron);
        Shade(c, Shape.Union(handle, knob));
    }

    /// <summary>
    /// The offset and scale let one drawing serve both the held axe and the thrown one. Only the
    /// shapes are scaled; the outline stays 3 pixels wide, so the smaller axe has relatively
    /// heavier ink.
    /// </summary>
    private static void Tomahawk(Canvas c, double ox, double oy, double s)
    {
        // The scale is applied first and the move second, so the offset is in final pixels. For
        // the thrown axe the handle's foot (-8, 24) becomes (-5.6, 16.8) and then (-5.6, 26.8).
        var t = Affine.Translate(ox, oy).After(Affine.Scale(s));
        var handle = Shape.Taper(Curves.Quad((-8, 24), (4, -30), (22, -84)), 8, 9).Transform(t);
        var head = Shape.Poly((14, -78), (46, -92), (56, -70), (50, -58), (20, -66)).Transform(t);
        Parts(c, 3, (handle, Wood), (head, Steel));
        c.Fill(Shape.Poly((46, -92), (56, -70), (52, -66), (44, -86)).Transform(t), Blade);
        foreach (var y in new[] { -20.0, -10 }) c.Fill(Shape.Line(-6, y + 8, 6, y, 3).Transform(t), Cloth);
    }

    private static void Bow(Canvas c)
    {
        // Two tapers meet at (29, 0) with the same width of 10, so the limb has no step there. The
        // grip then covers the joint.
        var limb = Shape.Union(Shape.Taper(Curves.Quad((0, -100), (29, -50), (29, 0)), 5, 10), Shape.Taper(Curves.Quad((29, 0), (29, 50), (0, 100)), 10, 5));
        var grip = Shape.Rect(22, -15, 37, 15);
        var stringLine = Shape.Line(0, -100, 0, 100, 1.8);
        // The string is filled before the limbs so that its ends at (0, -100) and (0, 100)
        // disappear under their tips. It gets no ink outline.
        c.Fill(stringLine, Rgba.Hex("#E8E2CC"));
        Parts(c, 3, (limb, Wood), (grip, Cloth));
        var arrow = Shape.Line(-30, 0, 54, 0, 3);
        c.Fill(arrow, WoodDark);
        c.Fill(Shape.Poly((54, -5), (66, 0), (54, 5)), SteelDark);
        Shade(c, limb);
    }

    /// <summary>
    /// Draws a wheeled gun with the wheel's axle at the origin and the centre of the muzzle at (mx,
    /// my). The breech and mouth values are half the barrel's thickness at each end, and wheel sets
    /// the size of the wheel. The muzzle must not be at the origin, because its distance is used as
    /// a divisor.
    /// </summary>
    private static void Gun(Canvas c, double mx, double my, double breech, double mouth, double wheel, Rgba bronze)
    {
        var len = Math.Sqrt(mx * mx + my * my);
        // This is the unit vector along the barrel; the next one is square to it. With y downward,
        // a negative offset lies on the barrel's upper side, which is where the highlight goes.
        var (ux, uy) = (mx / len, my / len);
        var (nx, ny) = (-uy, ux);
        (double, double) At(double along, double off) => (ux * along + nx * off - ux * 34, uy * along + ny * off - uy * 34);
        // The barrel starts 34 pixels behind the axle, and At subtracts those 34 again. For the
        // field gun the distance is about 153.8 and the total 187.8, so At(total, 0) lands exactly
        // on (150, -34).
        var total = len + 34;
        var barrel = Shape.Poly(At(0, -breech), At(total, -mouth), At(total, mouth), At(0, breech));
        var knob = Shape.Circle(At(-6, 0).Item1, At(-6, 0).Item2, breech * 0.55);
        var lip = Shape.Poly(At(total - 10, -mouth - 4), At(total, -mouth - 4), At(total, mouth + 4), At(total - 10, mouth + 4));
        var trail = Shape.Poly((-104, wheel - 2), (-92, wheel + 6), (12, 8), (0, -10));
        var axle = Shape.Circle(0, 0, 12);
        var rim = Shape.Ring(0, 0, wheel - 6, 12);
        // Each line is a full diameter and the angles step by 30 degrees from 0 to 150, so six
        // lines make twelve spokes.
        var spokes = Shape.Union(Enumerable.Range(0, 6).Select(i =>
        {
            var a = i * Math.PI / 6;
            return Shape.Line(-Math.Cos(a) * (wheel - 6), -Math.Sin(a) * (wheel - 6), Math.Cos(a) * (wheel - 6), Math.Sin(a) * (wheel - 6), 6);
        }));
        Parts(c, 3.5, (trail, Wood), (barrel, bronze), (knob, bronze), (lip, bronze.Dark(0.15f)));
        c.Fill(Shape.Poly(At(4, -breech + 3), At(total - 12, -mouth + 2), At(total - 12, -mouth + 6), At(4, -breech + 8)), Rgba.White.WithAlpha(0.3f));
        foreach (var along in new[] { total * 0.22, total * 0.55 })
            c.Fill(Shape.Poly(At(along, -breech - 2), At(along + 6, -breech - 2), At(along + 6, breech + 2), At(along, breech + 2)), bronze.Dark(0.25f));
        Shade(c, barrel, 0.3f);
        var wheelShape = Shape.Union(rim, spokes, axle);
        // The wheel gets its own outline after the barrel and trail are finished. That puts it in
        // front of them with a clear ink edge, which one shared outline would lose.
        c.FillOutline(wheelShape, 3.5, Ink);
        c.Fill(spokes, Wood);
        c.Fill(rim, WoodDark);
        c.Fill(Shape.Ring(0, 0, wheel - 1, 3), Iron);
        c.Fill(axle, Iron);
    }

    /// <summary>
    /// The stand is drawn and inked first, then the barrel with its tiller, so the gun lies across
    /// the yoke with its own edge.
    /// </summary>
    private static void SwivelGun(Canvas c)
    {
        var post = Shape.Poly((-8, -20), (8, -20), (14, 60), (-14, 60));
        var foot = Shape.Poly((-50, 72), (50, 72), (30, 56), (-30, 56));
        var yoke = Shape.Stroke(Curves.Quad((-12, -20), (0, -50), (12, -20)), 6);
        Parts(c, 3, (post, Wood), (foot, WoodDark), (yoke, Iron));
        // The barrel points along (120, -52), about 130.8 pixels long. At turns about (0, -30), 40
        // pixels from the breech, so the muzzle centre ends at (120, -82).
        var len = Math.Sqrt(120 * 120 + 52 * 52);
        var (ux, uy) = (120 / len, -52 / len);
        var (nx, ny) = (-uy, ux);
        (double, double) At(double a, double o) => (ux * (a - 40) + nx * o, uy * (a - 40) + ny * o - 30);
        var barrel = Shape.Poly(At(0, -11), At(len + 40, -8), At(len + 40, 8), At(0, 11));
        var tiller = Shape.Line(At(0, 0).Item1, At(0, 0).Item2, At(-40, 0).Item1, At(-40, 0).Item2, 6);
        Parts(c, 3, (tiller, WoodDark), (barrel, Brass));
        Shade(c, barrel, 0.3f);
    }

    private static void RocketFrame(Canvas c)
    {
        var legA = Shape.Line(-70, 70, 20, -60, 8);
        var legB = Shape.Line(30, 70, 0, -20, 8);
        var rail = Shape.Line(-50, 40, 85 - 10, -105 + 12, 10);
        Parts(c, 3, (legA, Wood), (legB, WoodDark), (rail, Wood));
        // At measures from the rail's foot at (-50, 40) towards (85, -105), a length of about
        // 198.1. The rail's own end is typed separately, so a change of angle has to be made in
        // both places.
        var len = Math.Sqrt(135 * 135 + 145 * 145);
        var (ux, uy) = (135 / len, -145 / len);
        var (nx, ny) = (-uy, ux);
        (double, double) At(double a, double o) => (-50 + ux * a + nx * o, 40 + uy * a + ny * o);
        // Offsets from -14 to 0 lay the rocket on the upper side of the rail's centre line. The
        // stick and the cone's tip use -7, the middle of the tube.
        var tube = Shape.Poly(At(len - 64, -14), At(len - 6, -14), At(len - 6, 0), At(len - 64, 0));
        var cone = Shape.Poly(At(len - 6, -14), At(len + 8, -7), At(len - 6, 0));
        var stick = Shape.Line(At(0, -7).Item1, At(0, -7).Item2, At(len - 64, -7).Item1, At(len - 64, -7).Item2, 3);
        Parts(c, 3, (stick, WoodDark), (tube, Iron), (cone, Cloth));
    }

    private static void Shot(Canvas c, double r)
    {
        var ball = Shape.Circle(0, 0, r);
        // The outline is a fifth of the radius but at least 1.5 pixels. The small ball would get
        // 1.0 and is raised to 1.5, while the cannonball gets 2.4.
        Parts(c, Math.Max(1.5, r * 0.2), (ball, Iron));
        c.Fill(Shape.Circle(-r * 0.35, -r * 0.35, r * 0.35), Rgba.White.WithAlpha(0.45f));
    }

    private static void Shell(Canvas c)
    {
        var ball = Shape.Circle(0, 0, 13);
        var fuse = Shape.Rect(-3, -20, 3, -10);
        // The fuse comes before the ball, so the ball hides its lower end. The spark is added
        // afterwards without ink, to look like light.
        Parts(c, 2.5, (fuse, Brass), (ball, Iron));
        c.Fill(Shape.Circle(0, -22, 4), Rgba.Hex("#FFB833"));
        c.Fill(Shape.Circle(-4, -4, 4.5), Rgba.White.WithAlpha(0.4f));
    }

    private static void Arrow(Canvas c)
    {
        var shaft = Shape.Line(-34, 0, 26, 0, 3);
        var head = Shape.Poly((24, -6), (38, 0), (24, 6));
        // The two vanes are the same shape with y negated, so a change to one has to be repeated
        // in the other.
        var fletch = Shape.Union(Shape.Poly((-36, 0), (-24, 0), (-30, -7), (-40, -7)), Shape.Poly((-36, 0), (-24, 0), (-30, 7), (-40, 7)));
        Parts(c, 1.8, (shaft, Wood), (head, SteelDark), (fletch, Rgba.White));
    }

    private static void Rocket(Canvas c)
    {
        var stick = Shape.Line(-58, 4, 0, 4, 3);
        var tube = Shape.Rect(-26, -7, 22, 7);
        var cone = Shape.Poly((22, -7), (36, 0), (22, 7));
        Parts(c, 2, (stick, WoodDark), (tube, Iron), (cone, Cloth));
        // The flame ends where the tube begins, at x = -26. It is painted after the outline and
        // partly transparent, so the stick shows through and no ink surrounds the glow.
        c.Fill(Shape.Ellipse(-36, -1, 10, 5), Rgba.Hex("#FFB833").WithAlpha(0.85f));
    }

    private static void Saddle(Canvas c, Shape back, double x0, double x1, double y0, double y1, Rgba cloth)
    {
        // The cloth is cut to the animal's back, but its top 16 pixels are kept whatever lies
        // behind them. On the horse the back falls from 98 in the middle to about 106 at x = -76,
        // and without that strip the upper corners would be cut away along the curve.
        var blanket = Shape.RoundRect(x0, y0, x1, y1, 10).And(back.Or(Shape.Rect(x0, y0, x1, y0 + 16)));
        c.FillOutline(blanket, 3, Ink);
        c.Fill(blanket, cloth);
        c.Fill(Shape.Rect(x0, y1 - 8, x1, y1 - 3).And(blanket), Gold);
    }

    /// <summary>
    /// The bend moves the knee's control point one way and the foot 0.3 of it the other way. A leg
    /// at -96 with bend -8 has its control point at -104 and its foot at -93.6, and narrows from 26
    /// to 18.7.
    /// </summary>
    private static Shape Leg(double x, double top, double bottom, double width, double bend = 0) =>
        Shape.Taper(Curves.Quad((x, top), (x + bend, (top + bottom) / 2), (x - bend * 0.3, bottom)), width, width * 0.72);

    private static void Hooves(Canvas c, IEnumerable<(double X, double Y)> feet, double w)
    {
        foreach (var (x, y) in feet) c.Fill(Shape.Rect(x - w / 2, y - 12, x + w / 2, y + 2), Iron);
    }

    private static void Horse(Canvas c)
    {
        var coat = Rgba.Hex("#8C5A33");
        var mane = Rgba.Hex("#3A2416");
        var body = Shape.Ellipse(0, 158, 150, 60);
        var neck = Shape.Poly((86, 150), (110, 108), (176, 40), (214, 58), (170, 150));
        var head = Shape.Ellipse(0, 0, 52, 28).Transform(Affine.Translate(222, 70).After(Affine.Rotate(38)));
        var ear = Shape.Poly((184, 30), (190, 4), (202, 34));
        var legsBack = Shape.Union(Leg(-96, 180, 272, 26, -8), Leg(-70, 185, 272, 24, 6));
        var legsFront = Shape.Union(Leg(92, 180, 272, 24, 8), Leg(118, 176, 272, 24, -4));
        var tail = Shape.Taper(Curves.Cubic((-142, 128), (-196, 126), (-200, 200), (-178, 240)), 26, 8);
        var silhouette = Shape.Union(body, neck, head, ear, legsBack, legsFront, tail);
        // The whole animal is inked at once, then filled from back to front. The hind legs get a
        // darker coat and go before the body, so the body covers their tops.
        c.FillOutline(silhouette, OutlineWidth, Ink);
        c.Fill(tail, mane);
        c.Fill(legsBack, coat.Dark(0.15f));
        c.Fill(Shape.Union(body, neck, head, ear, legsFront), coat);
        c.Fill(Shape.Taper(Curves.Cubic((100, 112), (130, 70), (160, 40), (190, 30)), 20, 14), mane);
        c.Fill(Shape.Ellipse(252, 88, 16, 12).And(head), coat.Light(0.25f));
        c.Fill(Shape.Circle(210, 58, 5), Ink);
        c.Fill(Shape.Circle(208, 56, 1.8), Rgba.White);
        // These feet are the rounded ends of the four legs above, for instance 118 + 1.2 = 119.
        // Moving or bending a leg means correcting its hoof here.
        Hooves(c, [(-94, 272), (-72, 272), (90, 272), (119, 272)], 18);
        c.Fill(Shape.Stroke(Curves.Quad((196, 84), (150, 100), (110, 118)), 3), WoodDark);
        Saddle(c, body, -76, 70, 96, 150, Cloth);
        Shade(c, silhouette, 0.2f);
        Sheen(c, body, -80, 100, 0, 200, 0.18f);
    }

    private static void Camel(Canvas c)
    {
        var coat = Rgba.Hex("#C9A064");
        var body = Shape.Ellipse(0, 190, 150, 58);
        var hump = Shape.Ellipse(-10, 150, 92, 56);
        var neck = Shape.Taper(Curves.Cubic((110, 190), (190, 230), (228, 150), (250, 80)), 46, 30);
        var head = Shape.Ellipse(0, 0, 44, 22).Transform(Affine.Translate(272, 80).After(Affine.Rotate(14)));
        var ear = Shape.Poly((246, 62), (244, 46), (258, 60));
        var legsBack = Shape.Union(Leg(-100, 220, 328, 22, -6), Leg(-74, 222, 328, 20, 8));
        var legsFront = Shape.Union(Leg(92, 218, 328, 20, 8), Leg(116, 214, 328, 20, -4));
        var tail = Shape.Taper(Curves.Quad((-146, 176), (-170, 200), (-164, 250)), 12, 6);
        var silhouette = Shape.Union(body, hump, neck, head, ear, legsBack, legsFront, tail);
        c.FillOutline(silhouette, OutlineWidth, Ink);
        c.Fill(tail, coat.Dark(0.3f));
        c.Fill(legsBack, coat.Dark(0.15f));
        c.Fill(Shape.Union(body, hump, neck, head, ear, legsFront), coat);
        c.Fill(Shape.Circle(262, 70, 4.5), Ink);
        c.Fill(Shape.Stroke(Curves.Quad((296, 90), (288, 96), (280, 92)), 2.5), Ink);
        foreach (var x in new[] { -106.0, -72, 94, 114 }) c.Fill(Shape.Ellipse(x, 323, 16, 7), coat.Dark(0.4f));
        // The saddle is fitted to the hump and not the body, because the hump is what rises under
        // the rider.
        Saddle(c, hump, -82, 62, 96, 168, Rgba.Hex("#1F4E9A"));
        c.Fill(Shape.Stroke(Curves.Quad((280, 96), (200, 140), (130, 150)), 3), Cloth);
        Shade(c, silhouette, 0.2f);
        Sheen(c, hump, -80, 100, 0, 200, 0.18f);
    }

    private static void Elephant(Canvas c)
    {
        var hide = Rgba.Hex("#8F8E98");
        var body = Shape.Ellipse(-10, 220, 210, 112);
        var head = Shape.Circle(178, 196, 84);
        var trunk = Shape.Taper(Curves.Cubic((236, 226), (276, 270), (262, 330), (300, 348)), 46, 20);
        var legs = Shape.Union(Leg(-150, 280, 352, 54), Leg(-86, 290, 352, 52), Leg(84, 290, 352, 52), Leg(146, 270, 352, 54));
        var tail = Shape.Taper(Curves.Quad((-214, 210), (-236, 240), (-230, 290)), 10, 5);
        var silhouette = Shape.Union(body, head, trunk, legs, tail);
        c.FillOutline(silhouette, OutlineWidth, Ink);
        c.Fill(tail, hide.Dark(0.3f));
        c.Fill(Shape.Union(body, head, trunk, legs), hide);
        var ear = Shape.Ellipse(140, 206, 50, 66);
        // The ear lies wholly inside the silhouette, so the shared outline gives it no edge. It is
        // inked separately after the hide is filled, as the tusk and the cloth are too.
        c.FillOutline(ear, 4, Ink);
        c.Fill(ear, hide.Dark(0.12f));
        c.Fill(Shape.Ellipse(136, 206, 32, 46), Rgba.Hex("#C79A9A").WithAlpha(0.55f));
        var tusk = Shape.Taper(Curves.Quad((226, 254), (252, 286), (292, 278)), 14, 4);
        c.FillOutline(tusk, 3, Ink);
        c.Fill(tusk, Rgba.Hex("#F4EEDD"));
        c.Fill(Shape.Circle(206, 176, 6), Ink);
        c.Fill(Shape.Circle(204, 174, 2), Rgba.White);
        foreach (var x in new[] { -150.0, -86, 84, 146 }) c.Fill(Shape.Ellipse(x, 350, 24, 6), Rgba.Hex("#E6E2DA"));
        foreach (var y in new[] { 300.0, 312, 324 }) c.Fill(Shape.Line(258, y, 282, y + 2, 2), hide.Dark(0.3f));
        // The howdah cloth hangs over the back, under the rider.
        var cloth = Path(Curves.Cubic((-120, 118), (-60, 96), (60, 96), (110, 120)), [(124, 230)], Curves.Quad((124, 230), (0, 250), (-130, 228)));
        c.FillOutline(cloth, 3, Ink);
        c.Fill(cloth, Cloth);
        c.Fill(Shape.Stroke(Curves.Quad((124, 226), (0, 246), (-130, 224)), 8), Gold);
        // The tassels rise slightly towards the sides, as the hem does: y is 238.5 at 30 pixels
        // from the middle and 235.5 at 90.
        foreach (var x in new[] { -90.0, -30, 30, 90 }) c.Fill(Shape.Circle(x, 240 - Math.Abs(x) * 0.05, 7), Gold);
        c.Fill(Shape.Stroke(Curves.Cubic((-120, 118), (-60, 96), (60, 96), (110, 120)), 6), Gold);
        Shade(c, silhouette, 0.22f);
        Sheen(c, body, -150, 120, -40, 260, 0.16f);
    }
}
