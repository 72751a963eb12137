/*
 * Holds a library of heraldic emblems built from vector shapes and paints them on flags or hands
 * them out for other art. Each builder returns a list of parts in painting order, and each part
 * carries a role, the index of the colour it takes. Paint reads placement and colours from a
 * layer, transforms the parts and fills them, while Draw returns the untransformed shapes with
 * their colours. Parts later in a list cover earlier ones, so builders rely on list order for
 * rims, overlaps and details. Builders keep no state, and several reuse the shapes of others.
 */
using Flaglings.ArtTool.Raster;

namespace Flaglings.ArtTool.Flags;

/// <summary>
/// Simplified charges drawn in their own unit space: centred on the origin, about two units tall, y down,
/// facing the hoist (left). Each part takes one of up to four colours (c, c2, c3, c4), with defaults.
/// </summary>
public static class Emblems
{
    /// <summary>
    /// Role indexes the colours and must lie between 0 and 3, because Paint keeps arrays of four.
    /// </summary>
    public readonly record struct Part(Shape Shape, int Role);

    /// <summary>
    /// Build receives the layer's reader from Paint but null from Draw, so a builder with options
    /// needs a fallback for each of them.
    /// </summary>
    private sealed record Def(string[] Defaults, Func<LayerReader?, List<Part>> Build);

    /// <summary>
    /// Names are matched by exact case. Shapes are built anew on each call, not when the table is
    /// made. Only the sun and the trigram read options; without a reader they become 16 straight
    /// rays and three unbroken bars.
    /// </summary>
    private static readonly Dictionary<string, Def> Library = new(StringComparer.Ordinal)
    {
        ["eagle"] = new(["#1A1A1A", "#E8B520"], _ => Eagle(doubleHeaded: false, crowned: false)),
        ["crownedEagle"] = new(["#1A1A1A", "#E8B520"], _ => Eagle(doubleHeaded: false, crowned: true)),
        ["doubleEagle"] = new(["#1A1A1A", "#E8B520"], _ => Eagle(doubleHeaded: true, crowned: true)),
        ["crown"] = new(["#E8B520", "#C8102E", "#FFFFFF"], _ => Crown()),
        ["shield"] = new(["#C8102E", "#E8B520"], _ => PlainShield()),
        ["savoyShield"] = new(["#C8102E", "#FFFFFF", "#1E4FA0"], _ => CrossShield()),
        ["quinasShield"] = new(["#FFFFFF", "#1E3F8F", "#C8102E", "#E8B520"], _ => QuinasShield()),
        ["lilyShield"] = new(["#1E3F8F", "#E8B520", "#E8B520"], _ => LilyShield()),
        ["sphereShield"] = new(["#009B3A", "#E8B520", "#1E3F8F", "#FFFFFF"], _ => SphereShield()),
        ["lily"] = new(["#E8B520"], _ => Lily()),
        ["skull"] = new(["#F2F2F2"], _ => SkullAndBones()),
        ["keys"] = new(["#D9A521", "#C9CDD2", "#F2F2F2"], _ => Keys()),
        ["castle"] = new(["#FFFFFF"], _ => Castle()),
        ["elephant"] = new(["#FFFFFF", "#C8102E"], _ => Elephant()),
        ["dragon"] = new(["#1F4EA8", "#D4202A", "#FFFFFF"], _ => Dragon()),
        ["lionSun"] = new(["#C98A1E", "#F4B619", "#8C8C8C"], _ => LionAndSun()),
        ["sun"] = new(["#F6B40E", "#F6B40E"], r => Sun(r is null ? 16 : (int)r.Num("n", 16), r?.Bool("wavy") ?? false)),
        ["mon"] = new(["#1A1A1A"], _ => Mon()),
        ["taeguk"] = new(["#CD2E3A", "#0047A0"], _ => Taeguk()),
        ["trigram"] = new(["#1A1A1A"], r => Trigram(r?.Nums("bars", 3) ?? [1, 1, 1])),
        ["peacock"] = new(["#1C6E8C", "#2E8B57", "#E8B520"], _ => Peacock()),
        ["mosque"] = new(["#FFFFFF"], _ => Mosque()),
        ["aurochs"] = new(["#E8B520", "#E8B520"], _ => Aurochs()),
        ["pentagram"] = new(["#006233"], _ => Pentagram()),
        ["wreath"] = new(["#2E7D32"], _ => Wreath()),
        ["volcanoes"] = new(["#2E7D32", "#E8B520", "#5DADE2"], _ => Volcanoes()),
        ["spearShield"] = new(["#F2E6C9", "#6B3A1E", "#3A2A1A"], _ => SpearShield()),
        ["sword"] = new(["#FFFFFF"], _ => Sword()),
    };

    public static IEnumerable<string> Names => Library.Keys;

    /// <summary>Draws the "emblem" layer the reader holds; returns the fewest samples any of its colours covered.</summary>
    public static int Paint(Canvas canvas, LayerReader r, Affine toCanvas, double frameWidth)
    {
        var name = r.Str("emblem");
        // An unknown name stops with an error that says where the layer is and lists the valid
        // names.
        if (!Library.TryGetValue(name, out var def))
            throw new SpecException($"{r.Where}: no emblem '{name}' (known: {string.Join(", ", Library.Keys)})");
        var at = r.Nums("at", 2, [0.5, 0.5]);
        var size = r.Num("size");
        var rot = r.Num("rot", 0);
        var flip = r.Bool("flip");
        var colors = new Rgba[4];
        string[] keys = ["c", "c2", "c3", "c4"];
        // All four colour keys are read even if the emblem uses fewer. A key beyond the emblem's
        // defaults falls back to white.
        for (var i = 0; i < 4; i++)
            colors[i] = r.Color(keys[i], i < def.Defaults.Length ? Rgba.Hex(def.Defaults[i]) : Rgba.White);
        var outline = r.Has("o") ? r.Color("o") : (Rgba?)null;
        var outlineWidth = r.Num("ow", 0.05);

        // The step written last applies first: scale and flip, then rotate, then move, then map to
        // the canvas. Emblems are about two units tall, hence size / 2: a size of 0.6 scales by
        // 0.3 and covers about 0.6 of the frame's height. Only x is multiplied by the frame width,
        // as y is already a fraction of the height. Because the flip comes before the rotation, it
        // does not reverse the angle.
        var place = toCanvas
            .After(Affine.Translate(at[0] * frameWidth, at[1]))
            .After(Affine.Rotate(rot))
            .After(Affine.Scale(flip ? -size / 2 : size / 2, size / 2));
        var parts = def.Build(r);
        // One outline is drawn round the union of the parts and before them, so no lines appear
        // where parts meet. Its width is given in emblem units and scales with the emblem.
        if (outline is { } oc)
            canvas.FillOutline(Shape.Union(parts.Select(p => p.Shape)).Transform(place), outlineWidth * size / 2, oc);
        // Counts are added up per role, so a colour spread over several small parts is judged by
        // its total. They are taken as each part is filled, so a later part that covers an earlier
        // one does not lower the earlier count.
        var byRole = new int[4];
        var used = new bool[4];
        foreach (var part in parts)
        {
            byRole[part.Role] += canvas.Fill(part.Shape.Transform(place), colors[part.Role]);
            used[part.Role] = true;
        }
        // Roles that no part uses are left out; otherwise their zero would always be the minimum.
        return Enumerable.Range(0, 4).Where(i => used[i]).Min(i => byRole[i]);
    }

    /// <summary>An emblem's parts with its default colours, for the character art (hat badges and the like).</summary>
    public static List<(Shape Shape, Rgba Color)> Draw(string name, params Rgba[] colors)
    {
        // Here an unknown name throws KeyNotFoundException. Colours passed in apply by role and
        // the rest come from the defaults: with one colour given, a part of role 1 still takes the
        // second default. A role past the end of the defaults takes the last one.
        var def = Library[name];
        return def.Build(null).Select(p => (p.Shape, p.Role < colors.Length ? colors[p.Role] : Rgba.Hex(def.Defaults[Math.Min(p.Role, def.Defaults.Length - 1)]))).ToList();
    }

    /// <summary>
    /// The weight is not clamped: 0 gives a, 1 gives b, and values outside that range run past the
    /// ends.
    /// </summary>
    private static (double, double) Lerp((double X, double Y) a, (double X, double Y) b, double t) => (a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>
    /// Joins a shape with its reflection across x = 0, so symmetrical emblems need only one side
    /// drawn.
    /// </summary>
    private static Shape Both(Shape s) => Shape.Union(s, s.MirrorX());

    // ---- eagles -------------------------------------------------------------------------------------------

    private static List<Part> Eagle(bool doubleHeaded, bool crowned)
    {
        var body = new List<Shape> { Shape.Ellipse(0, 0.02, 0.2, 0.4) };
        var wing = new List<Shape> { Shape.Taper([(0.08, -0.18), (0.45, -0.62), (0.8, -0.86)], 0.24, 0.12) };
        // Six feathers fan out from the wing's arm. Roots and tips slide along two lines at the
        // same rate, so the first runs from (0.14, -0.22) to (0.3, 0.2) and the last from (0.76,
        // -0.82) to (1.0, -0.34).
        for (var i = 0; i <= 5; i++)
        {
            var t = i / 5.0;
            var root = Lerp((0.14, -0.22), (0.76, -0.82), t);
            var tip = Lerp((0.3, 0.2), (1.0, -0.34), t);
            wing.Add(Shape.Taper([root, Lerp(root, tip, 0.55), tip], 0.2, 0.07));
        }
        body.Add(Both(Shape.Union(wing)));
        body.Add(Shape.Poly((-0.08, 0.3), (0.08, 0.3), (0.3, 0.88), (0.12, 0.78), (0, 0.96), (-0.12, 0.78), (-0.3, 0.88)));

        var gold = new List<Shape>();
        // One leg with three toes that all start at the ankle (0.3, 0.5), mirrored below for the
        // other leg.
        var leg = Shape.Union(Shape.Taper([(0.12, 0.28), (0.3, 0.5)], 0.11, 0.08),
            Shape.Taper([(0.3, 0.5), (0.44, 0.52)], 0.05, 0.03), Shape.Taper([(0.3, 0.5), (0.4, 0.64)], 0.05, 0.03), Shape.Taper([(0.3, 0.5), (0.28, 0.66)], 0.05, 0.03));
        gold.Add(Both(leg));

        if (doubleHeaded)
        {
            // One neck, head and beak are drawn on the right and mirrored. The crown sits at x =
            // 0, between and above the heads, so the pair shares it.
            var neck = Shape.Taper([(0.06, -0.22), (0.16, -0.5), (0.24, -0.62)], 0.2, 0.14);
            var head = Shape.Circle(0.27, -0.66, 0.13);
            body.Add(Both(Shape.Union(neck, head)));
            gold.Add(Both(Shape.Poly((0.36, -0.72), (0.54, -0.64), (0.37, -0.58))));
            if (crowned) gold.Add(SmallCrown(0, -0.86, 0.14));
        }
        else
        {
            // The single head is not mirrored: it leans to the left, towards the hoist, and the
            // crown shifts with it to x = -0.1.
            body.Add(Shape.Taper([(0, -0.24), (-0.08, -0.5), (-0.12, -0.6)], 0.22, 0.16));
            body.Add(Shape.Circle(-0.14, -0.66, 0.14));
            gold.Add(Shape.Poly((-0.24, -0.73), (-0.44, -0.64), (-0.25, -0.57)));
            if (crowned) gold.Add(SmallCrown(-0.1, -0.88, 0.13));
        }

        // Everything is merged into one part per role. The second part comes later so that beak,
        // legs and crown lie on top of the body.
        return [new(Shape.Union(body), 0), new(Shape.Union(gold), 1)];
    }

    /// <summary>A little three-pointed crown centred at (x, y) with half-width w.</summary>
    private static Shape SmallCrown(double x, double y, double w) => Shape.Union(
        Shape.Poly((x - w, y + w * 0.6), (x - w * 1.1, y - w * 0.5), (x - w * 0.5, y), (x, y - w * 0.8), (x + w * 0.5, y), (x + w * 1.1, y - w * 0.5), (x + w, y + w * 0.6)),
        Shape.Circle(x, y - w * 0.85, w * 0.2));

    // ---- crowns and shields -------------------------------------------------------------------------------

    private static List<Part> Crown()
    {
        var points = Shape.Poly((-0.74, 0.42), (-0.86, -0.3), (-0.52, 0.02), (-0.42, -0.5), (-0.18, 0.0), (0, -0.7), (0.18, 0.0), (0.42, -0.5), (0.52, 0.02), (0.86, -0.3), (0.74, 0.42));
        var pearls = Shape.Union(Shape.Circle(-0.86, -0.34, 0.1), Shape.Circle(-0.42, -0.54, 0.1), Shape.Circle(0.42, -0.54, 0.1), Shape.Circle(0.86, -0.34, 0.1));
        var cross = Shape.Union(Shape.Rect(-0.05, -0.98, 0.05, -0.64), Shape.Rect(-0.14, -0.88, 0.14, -0.79));
        var band = Shape.RoundRect(-0.8, 0.34, 0.8, 0.72, 0.06);
        var jewels = Shape.Union(Shape.Ellipse(-0.45, 0.53, 0.1, 0.11), Shape.Ellipse(0, 0.53, 0.12, 0.13), Shape.Ellipse(0.45, 0.53, 0.1, 0.11));
        return [new(Shape.Union(points, band, cross), 0), new(jewels, 1), new(pearls, 2)];
    }

    /// <summary>A heater shield: flat top, straight sides, curving to a point at the bottom.</summary>
    private static Shape ShieldShape(double scale = 1)
    {
        // Only the right edge is a curve, running down to the tip at (0, 0.96). Its mirror image
        // is reversed so that the outline goes on from the tip up the left side instead of jumping
        // back to the top.
        var right = Curves.Cubic((0.7, 0.0), (0.7, 0.55), (0.35, 0.82), (0, 0.96));
        var pts = new List<(double X, double Y)> { (-0.7, -0.9), (0.7, -0.9) };
        pts.AddRange(right);
        pts.AddRange(Curves.Mirror(right).Reverse());
        var s = Shape.Poly(pts);
        // Scaling is done about (0, -0.02), near the middle of the shield, so a smaller copy
        // leaves a rim on all sides. At 0.84 the top moves from -0.9 to about -0.76 and the tip
        // from 0.96 to about 0.80.
        return scale == 1 ? s : s.Transform(Affine.Translate(0, -0.02).After(Affine.Scale(scale)).After(Affine.Translate(0, 0.02)));
    }

    /// <summary>
    /// The full shield goes down first and the smaller one covers its middle, which leaves the rim
    /// in the second colour.
    /// </summary>
    private static List<Part> PlainShield() => [new(ShieldShape(), 1), new(ShieldShape(0.84), 0)];

    private static List<Part> CrossShield()
    {
        var inner = ShieldShape(0.84);
        // The arms are longer than the field and are clipped to it, so they end exactly at the
        // rim.
        var cross = Shape.Union(Shape.Rect(-0.8, -0.32, 0.8, -0.04), Shape.Rect(-0.14, -1, 0.14, 1)).And(inner);
        return [new(ShieldShape(), 2), new(inner, 0), new(cross, 1)];
    }

    private static List<Part> QuinasShield()
    {
        var inner = ShieldShape(0.78);
        var quinas = new List<Shape>();
        // Five small copies of the shield form a cross: one above, three in the middle row and one
        // below. Each is 0.13 of the full size.
        foreach (var (x, y) in new[] { (0.0, -0.52), (-0.3, -0.14), (0.0, -0.14), (0.3, -0.14), (0.0, 0.24) })
            quinas.Add(ShieldShape().Transform(Affine.Translate(x, y).After(Affine.Scale(0.13))));
        var castles = Shape.Union(new[] { (-0.62, -0.78), (0.62, -0.78), (-0.62, -0.25), (0.62, -0.25), (-0.55, 0.3), (0.55, 0.3), (0.0, 0.8) }
            .Select(p => Shape.Rect(p.Item1 - 0.05, p.Item2 - 0.05, p.Item1 + 0.05, p.Item2 + 0.05)));
        // The castles are painted on the rim before the inner field, so the field covers whatever
        // part of them reaches over its edge.
        return [new(ShieldShape(), 2), new(castles, 3), new(inner, 0), new(Shape.Union(quinas), 1)];
    }

    private static List<Part> LilyShield()
    {
        var inner = ShieldShape(0.84);
        // The lily's own roles are dropped here and the merged flower takes role 1 of this shield.
        // At a scale of 0.22 its height of 1.7 shrinks to about 0.37.
        var lily = Shape.Union(Lily().Select(p => p.Shape));
        var lilies = Shape.Union(lily.Transform(Affine.Translate(-0.3, -0.45).After(Affine.Scale(0.22))),
            lily.Transform(Affine.Translate(0.3, -0.45).After(Affine.Scale(0.22))),
            lily.Transform(Affine.Translate(0, 0.2).After(Affine.Scale(0.22))));
        return [new(ShieldShape(), 2), new(inner, 0), new(lilies, 1)];
    }

    private static List<Part> SphereShield()
    {
        var inner = ShieldShape(0.8);
        var sphere = Shape.Union(Shape.Ring(0, -0.12, 0.42, 0.09), Shape.Rect(-0.42, -0.16, 0.42, -0.08),
            Shape.Line(-0.36, -0.42, 0.36, 0.18, 0.08), Shape.Rect(-0.04, -0.54, 0.04, 0.3));
        var stars = Shape.Union(Enumerable.Range(0, 9).Select(i =>
        {
            // The angles run from 200 to 340 degrees and the sine is negated, which puts the arc
            // in the lower half: i = 0 gives about (-0.54, 0.18) and i = 4, at 270 degrees, gives
            // (0, 0.72).
            var a = (200 + i * 17.5) * Math.PI / 180;
            return Shape.Star(0.82 * Math.Cos(a) * 0.7, -0.1 + 0.82 * Math.Sin(a) * -1.0, 0.06);
        }));
        return [new(ShieldShape(), 2), new(inner, 0), new(sphere, 1), new(stars.And(ShieldShape()).Minus(inner), 3)];
    }

    // ---- charges -------------------------------------------------------------------------------------------

    private static List<Part> Lily()
    {
        // The curve is the right edge of the middle petal, from the top down. The reversed mirror
        // image carries the outline back up the left edge.
        var centreRight = Curves.Cubic((0, -1.0), (0.28, -0.62), (0.24, -0.14), (0.09, 0.14));
        var centre = Shape.Poly(centreRight.Concat(Curves.Mirror(centreRight).Reverse()));
        var outer = Curves.Cubic((0.1, 0.06), (0.3, -0.62), (1.02, -0.52), (0.72, 0.18));
        var inner = Curves.Cubic((0.72, 0.18), (0.7, -0.1), (0.42, -0.18), (0.12, 0.22));
        // The outer edge runs out to (0.72, 0.18) and the inner edge comes back from there, so the
        // first point of the second curve is skipped as a duplicate.
        var side = Shape.Poly(outer.Concat(inner.Skip(1)));
        var band = Shape.RoundRect(-0.46, 0.12, 0.46, 0.32, 0.05);
        var foot = Shape.Poly((-0.12, 0.32), (0.12, 0.32), (0, 0.7));
        // Moving the lobe's centre to the origin, rotating and moving it back turns it in place; a
        // bare rotation would swing it round the emblem's centre.
        var lobe = Shape.Ellipse(0.28, 0.48, 0.2, 0.12).Transform(Affine.Translate(0.28, 0.48).After(Affine.Rotate(30)).After(Affine.Translate(-0.28, -0.48)));
        return [new(Shape.Union(centre, Both(side), band, foot, Both(lobe)), 0)];
    }

    private static List<Part> SkullAndBones()
    {
        Shape Bone(double angle)
        {
            var t = Affine.Rotate(angle);
            var shaft = Shape.Line(-0.78, 0, 0.78, 0, 0.14);
            var knobs = Shape.Union(Shape.Circle(-0.82, -0.09, 0.1), Shape.Circle(-0.82, 0.09, 0.1), Shape.Circle(0.82, -0.09, 0.1), Shape.Circle(0.82, 0.09, 0.1));
            // The bone is rotated about its own middle first and then lowered, so both bones cross
            // at (0, 0.42) whatever their angle.
            return Shape.Union(shaft, knobs).Transform(Affine.Translate(0, 0.42).After(t));
        }
        var skull = Shape.Union(Shape.Circle(0, -0.38, 0.48), Shape.RoundRect(-0.27, -0.2, 0.27, 0.26, 0.08));
        // Eyes, nose and teeth are cut out of the skull, not painted, so one colour is enough and
        // what lies beneath shows through.
        var holes = Shape.Union(Shape.Ellipse(-0.19, -0.34, 0.14, 0.15), Shape.Ellipse(0.19, -0.34, 0.14, 0.15),
            Shape.Poly((0, -0.18), (-0.08, -0.04), (0.08, -0.04)),
            Shape.Rect(-0.12, 0.1, -0.08, 0.26), Shape.Rect(-0.02, 0.1, 0.02, 0.26), Shape.Rect(0.08, 0.1, 0.12, 0.26));
        return [new(Shape.Union(Bone(32), Bone(-32)), 0), new(skull.Minus(holes), 0)];
    }

    private static List<Part> Keys()
    {
        // A key is drawn lying along the x axis, with the bow at the left and the bit near the
        // right end. The notch is subtracted from the bit.
        Shape Key()
        {
            var bow = Shape.Union(Shape.Ring(-0.66, 0, 0.2, 0.09), Shape.Circle(-0.92, 0, 0.06), Shape.Circle(-0.66, -0.26, 0.06), Shape.Circle(-0.66, 0.26, 0.06));
            var shaft = Shape.Rect(-0.47, -0.045, 0.82, 0.045);
            var bit = Shape.Rect(0.5, -0.3, 0.78, -0.04).Minus(Shape.Rect(0.6, -0.3, 0.67, -0.14));
            return Shape.Union(bow, shaft, bit);
        }
        var gold = Key().Transform(Affine.Translate(0, 0.15).After(Affine.Rotate(-45)));
        // The mirror step comes after the rotation and before the move, so this key is the exact
        // reflection of the gold one and they cross on the centre line.
        var silver = Key().Transform(Affine.Translate(0, 0.15).After(Affine.Scale(-1, 1)).After(Affine.Rotate(-45)));
        var tiara = Shape.Union(Shape.Ellipse(0, -0.56, 0.26, 0.32).And(Shape.Rect(-1, -1, 1, -0.3)), Shape.Rect(-0.27, -0.34, 0.27, -0.26),
            Shape.Circle(0, -0.9, 0.06), Shape.Rect(-0.02, -1.0, 0.02, -0.86));
        // The bands are clipped to an ellipse 0.04 larger than the tiara's on each axis, so they
        // stand out slightly past its sides. They share role 0 with the gold key.
        var bands = Shape.Union(Shape.Rect(-0.28, -0.42, 0.28, -0.36), Shape.Rect(-0.25, -0.6, 0.25, -0.54), Shape.Rect(-0.18, -0.76, 0.18, -0.71)).And(Shape.Ellipse(0, -0.56, 0.3, 0.36).Or(Shape.Rect(-0.28, -0.42, 0.28, -0.3)));
        return [new(silver, 1), new(gold, 0), new(tiara, 2), new(bands, 0)];
    }

    private static List<Part> Castle()
    {
        Shape Merlons(double x0, double x1, double y, int n, double h)
        {
            // n merlons and the n - 1 gaps between them have equal width, so the span divides by
            // 2n - 1. The wall, 1.72 wide with seven merlons, gets 1.72 / 13, about 0.13, for
            // each. The extra 0.01 at the foot sinks them into the wall so that no seam shows.
            var w = (x1 - x0) / (2 * n - 1);
            return Shape.Union(Enumerable.Range(0, n).Select(i => Shape.Rect(x0 + 2 * i * w, y - h, x0 + (2 * i + 1) * w, y + 0.01)));
        }
        var wall = Shape.Union(Shape.Rect(-0.86, -0.06, 0.86, 0.78), Merlons(-0.86, 0.86, -0.06, 7, 0.12));
        var centre = Shape.Union(Shape.Rect(-0.24, -0.7, 0.24, 0.1), Merlons(-0.24, 0.24, -0.7, 3, 0.12));
        var sideL = Shape.Union(Shape.Rect(-0.78, -0.5, -0.46, 0.1), Merlons(-0.78, -0.46, -0.5, 2, 0.1), Shape.Poly((-0.7, -0.6), (-0.54, -0.6), (-0.62, -0.86)));
        var sideR = sideL.MirrorX();
        var gate = Shape.Union(Shape.Rect(-0.2, 0.42, 0.2, 0.78), Shape.Circle(0, 0.42, 0.2));
        var windows = Shape.Union(Shape.Rect(-0.07, -0.48, 0.07, -0.3), Shape.Rect(-0.67, -0.3, -0.57, -0.14), Shape.Rect(0.57, -0.3, 0.67, -0.14),
            Shape.Rect(-0.6, 0.2, -0.44, 0.4), Shape.Rect(0.44, 0.2, 0.6, 0.4));
        // The openings are cut after the union. Cut from the wall alone, they would be filled
        // again wherever a tower overlaps it.
        return [new(Shape.Union(wall, centre, sideL, sideR).Minus(Shape.Union(gate, windows)), 0)];
    }

    private static List<Part> Elephant()
    {
        var body = Shape.Union(
            Shape.Ellipse(0.12, -0.02, 0.6, 0.38),
            Shape.Circle(-0.46, -0.2, 0.3),
            Shape.Taper([(-0.66, -0.12), (-0.84, 0.18), (-0.82, 0.5), (-0.7, 0.62)], 0.2, 0.09),
            Shape.RoundRect(-0.36, 0.1, -0.14, 0.72, 0.05), Shape.RoundRect(-0.06, 0.1, 0.16, 0.72, 0.05),
            Shape.RoundRect(0.32, 0.1, 0.52, 0.72, 0.05), Shape.RoundRect(0.54, 0.05, 0.72, 0.7, 0.05),
            Shape.Taper([(0.7, -0.08), (0.84, 0.2), (0.86, 0.38)], 0.07, 0.05));
        // The ear line, the eye and the strip across the feet form a second part, painted over the
        // body so that they show against it.
        var detail = Shape.Union(
            Shape.Stroke(Curves.Arc(-0.3, -0.14, 0.2, 0.27, -80, 160), 0.04),
            Shape.Circle(-0.58, -0.28, 0.045),
            Shape.Rect(-0.36, 0.68, 0.72, 0.72));
        return [new(body, 0), new(detail, 1)];
    }

    private static List<Part> Dragon()
    {
        // The body coils from the head (upper left, facing the pearl) down, up and down again to the tail.
        var spine = Curves.Cubic((-0.34, -0.4), (-0.2, 0.55), (0.22, 0.55), (0.34, 0.02)).Concat(
            Curves.Cubic((0.34, 0.02), (0.44, -0.5), (0.86, -0.46), (0.92, 0.56), skipFirst: true)).ToArray();
        // The width falls from 0.32 at the head to 0.07 at the tail. The fins below repeat both
        // numbers to find the body's edge, so change them together.
        var body = Shape.Taper(spine, 0.32, 0.07);
        var fins = new List<Shape>();
        // Every third point gets a fin. Starting at 2 keeps fins off the start of the neck, and
        // stopping three points early keeps them off the tip and guarantees that spine[i + 1]
        // exists.
        for (var i = 2; i < spine.Length - 3; i += 3)
        {
            var (x, y) = spine[i];
            var (nx, ny) = spine[i + 1];
            var dx = nx - x; var dy = ny - y;
            // The tiny addend prevents a division by zero if two neighbouring points coincide.
            var len = Math.Sqrt(dx * dx + dy * dy) + 1e-9;
            dx /= len; dy /= len;
            var t = i / (double)spine.Length;
            // Half the body's width here, taken as linear along the point index: at t = 0.5 it is
            // 0.195 / 2, or about 0.098.
            var half = (0.32 + (0.07 - 0.32) * t) / 2;
            // Left of the direction of travel is the back.
            var bx = x + dy * half; var by = y - dx * half;
            // Fins shrink with the body, from 0.1 high near the head to about 0.03 near the tail.
            var h = 0.07 * (1 - t) + 0.03;
            // The triangle's base lies along the back, from 0.04 behind the point to 0.06 ahead of
            // it. The tip stands h away from the body and leans 0.03 forward.
            fins.Add(Shape.Poly((bx - dx * 0.04, by - dy * 0.04), (bx + dy * h + dx * 0.03, by - dx * h + dy * 0.03), (bx + dx * 0.06, by + dy * 0.06)));
        }
        var head = Shape.Union(
            Shape.Ellipse(-0.42, -0.5, 0.22, 0.17),
            Shape.Poly((-0.5, -0.62), (-0.86, -0.6), (-0.9, -0.5), (-0.56, -0.46)),
            Shape.Poly((-0.52, -0.42), (-0.82, -0.34), (-0.78, -0.27), (-0.44, -0.34)),
            Shape.Taper([(-0.34, -0.62), (-0.18, -0.8), (0.0, -0.86)], 0.08, 0.03),
            Shape.Taper([(-0.42, -0.64), (-0.34, -0.84), (-0.2, -0.96)], 0.07, 0.025),
            Shape.Taper([(-0.26, -0.46), (-0.06, -0.52), (0.1, -0.44)], 0.09, 0.03),
            Shape.Taper([(-0.26, -0.38), (-0.06, -0.36), (0.08, -0.26)], 0.08, 0.03));
        var whiskers = Shape.Union(
            Shape.Taper(Curves.Cubic((-0.86, -0.58), (-1.02, -0.7), (-0.94, -0.86), (-0.8, -0.8)), 0.035, 0.015),
            Shape.Taper(Curves.Cubic((-0.8, -0.3), (-0.94, -0.18), (-0.86, -0.02), (-0.74, -0.06)), 0.035, 0.015));
        // Draws a limb from the body to the foot and three claws, each 0.1 long, turned -0.7, 0
        // and 0.7 radians from the limb's direction. The two points must differ, as their distance
        // is a divisor.
        Shape Leg((double X, double Y) from, (double X, double Y) to)
        {
            var dx = to.X - from.X; var dy = to.Y - from.Y;
            var len = Math.Sqrt(dx * dx + dy * dy);
            dx /= len; dy /= len;
            var claws = new List<Shape> { Shape.Taper([from, to], 0.11, 0.07) };
            foreach (var turn in new[] { -0.7, 0.0, 0.7 })
            {
                var (s, c) = Math.SinCos(turn);
                var cx = dx * c - dy * s; var cy = dx * s + dy * c;
                claws.Add(Shape.Taper([to, (to.X + cx * 0.1, to.Y + cy * 0.1)], 0.045, 0.015));
            }
            return Shape.Union(claws);
        }
        var legs = Shape.Union(Leg((-0.26, -0.06), (-0.5, 0.1)), Leg((-0.06, 0.36), (-0.16, 0.62)), Leg((0.42, -0.2), (0.62, -0.48)), Leg((0.7, 0.18), (0.52, 0.4)));
        // Both tufts start at (0.92, 0.54), just inside the end of the spine, so the fork joins
        // the tail without a gap.
        var tail = Shape.Union(Shape.Taper([(0.92, 0.54), (0.78, 0.74), (0.66, 0.8)], 0.06, 0.02), Shape.Taper([(0.92, 0.54), (0.98, 0.78), (0.9, 0.9)], 0.06, 0.02));
        var eye = Shape.Circle(-0.46, -0.55, 0.05);
        var pearl = Shape.Union(Shape.Circle(-0.72, -0.84, 0.12),
            Shape.Taper([(-0.62, -0.8), (-0.5, -0.8), (-0.42, -0.88)], 0.04, 0.01),
            Shape.Taper([(-0.82, -0.8), (-0.94, -0.74), (-0.98, -0.64)], 0.04, 0.01));
        var tongue = Shape.Taper([(-0.7, -0.45), (-0.86, -0.44), (-0.94, -0.38)], 0.04, 0.02);
        // The eye has to follow the body, since it lies within the head and would be covered by
        // it.
        return [new(Shape.Union(body, Shape.Union(fins), head, whiskers, legs, tail), 0), new(eye, 2), new(Shape.Union(pearl, tongue), 1)];
    }

    private static List<Part> LionAndSun()
    {
        // Both parts of the 14-ray sun are merged, so disc and rays share one colour here. It is
        // painted before the lion, whose back hides its lower edge.
        var sun = Sun(14, false).Select(p => p.Shape).Aggregate((a, b) => a.Or(b)).Transform(Affine.Translate(0.12, -0.34).After(Affine.Scale(0.42)));
        var lion = Shape.Union(
            Shape.Ellipse(0.1, 0.18, 0.46, 0.2),
            Shape.Circle(-0.38, -0.06, 0.26),
            Shape.Poly((-0.56, -0.02), (-0.74, 0.02), (-0.7, 0.12), (-0.52, 0.12)),
            Shape.Taper([(-0.22, 0.26), (-0.28, 0.56), (-0.24, 0.72)], 0.12, 0.09),
            Shape.Taper([(-0.04, 0.3), (0.0, 0.72)], 0.11, 0.09),
            Shape.Taper([(0.32, 0.3), (0.34, 0.72)], 0.12, 0.09),
            Shape.Taper([(0.48, 0.24), (0.56, 0.72)], 0.11, 0.09),
            Shape.Taper([(0.5, 0.1), (0.78, -0.04), (0.84, -0.36)], 0.06, 0.04),
            Shape.Ellipse(0.84, -0.42, 0.07, 0.1),
            Shape.Taper([(-0.4, 0.18), (-0.62, 0.08), (-0.72, -0.04)], 0.1, 0.08));
        // The sword starts at (-0.74, -0.06), beside the end of the raised foreleg, so that the
        // paw seems to hold it.
        var sword = Shape.Union(Shape.Taper([(-0.74, -0.06), (-0.9, -0.88)], 0.07, 0.03), Shape.Line(-0.84, -0.1, -0.62, -0.16, 0.05));
        return [new(sun, 1), new(lion, 0), new(sword, 2)];
    }

    private static List<Part> Sun(int rays, bool wavy)
    {
        var disc = Shape.Circle(0, 0, 0.44);
        var rayShapes = new List<Shape>();
        for (var i = 0; i < rays; i++)
        {
            // Rays are spread evenly over the circle. With y pointing down, -90 degrees puts the
            // first one straight up.
            var a = (-90 + i * 360.0 / rays) * Math.PI / 180;
            var (s, c) = Math.SinCos(a);
            // Wavy suns alternate straight and wavy rays, beginning with a straight one. With an
            // odd count the last and the first ray are both straight and stand side by side.
            var straight = !wavy || i % 2 == 0;
            var len = straight ? 1.0 : 0.9;
            if (straight)
            {
                var w = 0.14;
                // The base sits at radius 0.36, inside the disc's 0.44, so the disc hides it. The
                // terms in w move the two base corners sideways, at right angles to the ray.
                rayShapes.Add(Shape.Poly((c * 0.36 - s * w, s * 0.36 + c * w), (c * len, s * len), (c * 0.36 + s * w, s * 0.36 - c * w)));
            }
            else
            {
                var pts = Enumerable.Range(0, 17).Select(k =>
                {
                    var t = k / 16.0;
                    var r = 0.38 + (len - 0.38) * t;
                    // The sideways swing makes three half waves along the ray and is zero at both
                    // ends, so root and tip stay on the ray's axis.
                    var off = 0.06 * Math.Sin(t * Math.PI * 3);
                    return (c * r - s * off, s * r + c * off);
                });
                rayShapes.Add(Shape.Taper(pts, 0.13, 0.03));
            }
        }
        // The disc is painted after the rays to cover their roots.
        return [new(Shape.Union(rayShapes), 1), new(disc, 0)];
    }

    private static List<Part> Mon()
    {
        var ring = Shape.Ring(0, 0, 0.9, 0.12);
        // A heart-shaped leaf, notch towards the centre and tip outwards, with its veins left open.
        var heart = Shape.Union(Shape.Circle(-0.13, 0, 0.16), Shape.Circle(0.13, 0, 0.16),
            Shape.Poly(Curves.Cubic((-0.28, 0.05), (-0.26, 0.26), (-0.08, 0.36), (0, 0.46)).Concat(Curves.Cubic((0, 0.46), (0.08, 0.36), (0.26, 0.26), (0.28, 0.05)))));
        var veins = Shape.Union(Shape.Line(0, -0.02, 0, 0.38, 0.03), Shape.Line(0, 0.1, -0.15, 0.0, 0.025), Shape.Line(0, 0.1, 0.15, 0.0, 0.025),
            Shape.Line(0, 0.22, -0.14, 0.15, 0.025), Shape.Line(0, 0.22, 0.14, 0.15, 0.025));
        // The stalk is added after the veins are cut, so they cannot split it. The leaf then moves
        // down by 0.34, which brings the tip to 0.80 and the stalk's inner end to 0.06, inside the
        // hub's radius of 0.07.
        var leaf = Shape.Union(heart.Minus(veins), Shape.Line(0, -0.28, 0, -0.08, 0.05)).Transform(Affine.Translate(0, 0.34));
        // The leaf is built pointing down, so the first turn of 180 degrees points it up and the
        // others follow at steps of 120.
        var leaves = Shape.Union(Enumerable.Range(0, 3).Select(i => leaf.Transform(Affine.Rotate(180 + i * 120))));
        return [new(Shape.Union(ring, leaves, Shape.Circle(0, 0, 0.07)), 0)];
    }

    private static List<Part> Taeguk()
    {
        // Takes the upper half of the disc, adds the small circle on the left and removes the one
        // on the right, which gives the S-shaped border.
        var red = Shape.Union(Shape.Circle(0, 0, 1).And(Shape.Rect(-1, -1, 1, 0)), Shape.Circle(-0.5, 0, 0.5)).Minus(Shape.Circle(0.5, 0, 0.5));
        // Derived by subtraction, so the two halves fit without overlap. Both must then be turned
        // by the same angle.
        var blue = Shape.Circle(0, 0, 1).Minus(red);
        return [new(red.Transform(Affine.Rotate(33.7)), 0), new(blue.Transform(Affine.Rotate(33.7)), 1)];
    }

    private static List<Part> Trigram(double[] bars)
    {
        var parts = new List<Shape>();
        for (var i = 0; i < 3; i++)
        {
            // The first value is the bottom bar, as y starts at 0.6 and decreases. Bars are 0.4
            // high with gaps of 0.2 between them.
            var y = 0.6 - i * 0.6;
            var bar = Shape.Rect(-1, y - 0.2, 1, y + 0.2);
            // Values of 0.5 and more give a solid bar and lower ones a bar with a gap of 0.2 in
            // its middle: [1, 0, 1] breaks only the middle bar.
            parts.Add(bars[i] >= 0.5 ? bar : bar.Minus(Shape.Rect(-0.1, -1, 0.1, 1)));
        }
        return [new(Shape.Union(parts), 0)];
    }

    private static List<Part> Peacock()
    {
        // The fan is a circle cut off below y = 0.36, with a hollow in the middle that the bird's
        // body partly fills.
        var fan = Shape.Circle(0.18, 0.3, 0.92).And(Shape.Rect(-1, -1, 1.2, 0.36)).Minus(Shape.Circle(0.18, 0.36, 0.26));
        var eyes = new List<Shape>();
        var centres = new List<Shape>();
        foreach (var (radius, count) in new[] { (0.78, 9), (0.54, 6) })
            for (var i = 0; i < count; i++)
            {
                // Spots are spread over the upper half circle, half a step in from each end. The
                // outer row of 9 runs from 190 to 350 degrees in steps of 20, the inner row of 6
                // from 195 to 345 in steps of 30.
                var a = (180 + (i + 0.5) * 180.0 / count) * Math.PI / 180;
                var x = 0.18 + radius * Math.Cos(a); var y = 0.3 + radius * Math.Sin(a);
                eyes.Add(Shape.Ellipse(x, y, 0.085, 0.1));
                centres.Add(Shape.Circle(x, y, 0.045));
            }
        var bird = Shape.Union(
            Shape.Ellipse(0.0, 0.44, 0.24, 0.3),
            Shape.Taper([(-0.06, 0.24), (-0.2, -0.1), (-0.3, -0.3)], 0.16, 0.1),
            Shape.Circle(-0.32, -0.36, 0.1),
            Shape.Line(-0.3, -0.44, -0.22, -0.62, 0.025), Shape.Line(-0.34, -0.44, -0.34, -0.64, 0.025), Shape.Line(-0.38, -0.42, -0.46, -0.6, 0.025),
            Shape.Circle(-0.22, -0.64, 0.035), Shape.Circle(-0.34, -0.66, 0.035), Shape.Circle(-0.47, -0.62, 0.035));
        var gold = Shape.Union(Shape.Poly((-0.4, -0.4), (-0.54, -0.34), (-0.4, -0.31)), Shape.Line(-0.06, 0.7, -0.1, 0.95, 0.04), Shape.Line(0.08, 0.7, 0.1, 0.95, 0.04));
        // Each layer relies on the one before it: spots on the fan, centres on the spots, then the
        // bird over them all. The centres share the bird's colour.
        return [new(fan, 1), new(Shape.Union(eyes), 2), new(Shape.Union(centres), 0), new(bird, 0), new(gold, 2)];
    }

    private static List<Part> Mosque()
    {
        var ring = Shape.Ring(0, 0, 0.9, 0.1);
        var hall = Shape.Union(Shape.Circle(0, -0.06, 0.3), Shape.Rect(-0.44, 0.06, 0.44, 0.56), Shape.Rect(-0.03, -0.5, 0.03, -0.32));
        var door = Shape.Union(Shape.Rect(-0.12, 0.28, 0.12, 0.56), Shape.Circle(0, 0.28, 0.12));
        var minaret = Shape.Union(Shape.Rect(0.56, -0.36, 0.66, 0.56), Shape.Poly((0.54, -0.36), (0.68, -0.36), (0.61, -0.58)));
        var mounts = Shape.Rect(-0.7, 0.56, 0.7, 0.64);
        // With a single colour, the door can only show as a hole, so it is cut from the hall
        // before the pieces are merged.
        return [new(Shape.Union(ring, hall.Minus(door), Both(minaret), mounts), 0)];
    }

    private static List<Part> Aurochs()
    {
        var face = Shape.Union(Shape.Ellipse(0, 0.12, 0.34, 0.46), Shape.Ellipse(0, 0.5, 0.24, 0.18));
        var horn = Shape.Taper(Curves.Cubic((0.22, -0.2), (0.62, -0.26), (0.74, -0.52), (0.56, -0.86)), 0.18, 0.04);
        // The ear is turned 20 degrees about its own centre, by moving that centre to the origin
        // and back.
        var ear = Shape.Ellipse(0.44, -0.04, 0.16, 0.08).Transform(Affine.Translate(0.44, -0.04).After(Affine.Rotate(20)).After(Affine.Translate(-0.44, 0.04)));
        var star = Shape.Star(0, -0.62, 0.18);
        var cuts = Shape.Union(Shape.Circle(-0.14, 0.04, 0.06), Shape.Circle(0.14, 0.04, 0.06), Shape.Circle(-0.09, 0.52, 0.045), Shape.Circle(0.09, 0.52, 0.045));
        // Eyes and nostrils are holes, cut after horns and ears have joined the face. The star
        // keeps its own role so that it can take another colour.
        return [new(Shape.Union(face, Both(horn), Both(ear)).Minus(cuts), 0), new(star, 1)];
    }

    private static List<Part> Pentagram()
    {
        var pts = Enumerable.Range(0, 5).Select(i =>
        {
            // A step of 144 degrees visits every second corner of a pentagon, so joining the
            // points in order draws the crossing lines of the star. The shift of 0.08 centres it:
            // the points reach from -0.87 to about 0.85.
            var a = (-90 + i * 144) * Math.PI / 180;
            return (Math.Cos(a) * 0.95, Math.Sin(a) * 0.95 + 0.08);
        });
        return [new(Shape.Stroke(pts, 0.12, closed: true), 0)];
    }

    private static List<Part> Wreath()
    {
        var leaves = new List<Shape>();
        for (var side = -1; side <= 1; side += 2)
        for (var i = 0; i < 7; i++)
        {
            // Each branch climbs from 25 to 133 degrees away from the bottom, one on each side,
            // which leaves a gap of 94 degrees at the top.
            var a = (90 + side * (25 + i * 18)) * Math.PI / 180;
            var (s, c) = Math.SinCos(a);
            var x = c * 0.8; var y = s * 0.8 - 0.2;
            // A quarter turn from the radius lays the leaf along the circle, and the further 35
            // degrees below tilt it off that line. Multiplying by side keeps the branches mirror
            // images.
            var angle = a * 180 / Math.PI + 90 * side;
            leaves.Add(Shape.Ellipse(0, 0, 0.16, 0.07).Transform(Affine.Translate(x, y).After(Affine.Rotate(angle + 35 * side))));
        }
        return [new(Shape.Union(leaves), 0), new(Shape.Stroke(Curves.Arc(0, -0.2, 0.78, 0.78, 25, 155, 32), 0.04), 0)];
    }

    private static List<Part> Volcanoes()
    {
        var triangle = Shape.Poly((0, -0.9), (0.9, 0.66), (-0.9, 0.66));
        var inner = Shape.Poly((0, -0.66), (0.7, 0.54), (-0.7, 0.54));
        var hills = Shape.Union(Shape.Poly((-0.7, 0.54), (-0.42, 0.1), (-0.16, 0.54)), Shape.Poly((-0.3, 0.54), (0, -0.06), (0.3, 0.54)), Shape.Poly((0.16, 0.54), (0.42, 0.1), (0.7, 0.54))).And(inner);
        // Frame, sky and hills are made by subtraction and do not overlap, so their painting order
        // does not matter and none lowers what is seen of another.
        var sky = inner.Minus(hills);
        return [new(triangle.Minus(inner), 1), new(sky, 2), new(hills, 0)];
    }

    /// <summary>An oval hide shield with its stave and two hide patches, two spears crossed behind it.</summary>
    private static List<Part> SpearShield()
    {
        Shape Spear(double angle)
        {
            var shaft = Shape.Line(0, 1.0, 0, -0.55, 0.07);
            // The first curve goes down one edge from the tip and the second returns up the other,
            // without repeating the point where they join.
            var blade = Shape.Poly(Curves.Quad((0, -1.02), (0.17, -0.74), (0, -0.48)).Concat(Curves.Quad((0, -0.48), (-0.17, -0.74), (0, -1.02), skipFirst: true)));
            return Shape.Union(shaft, blade).Transform(Affine.Rotate(angle));
        }
        var spears = Shape.Union(Spear(-40), Spear(40));
        var hide = Shape.Ellipse(0, 0, 0.42, 0.8);
        var patches = Shape.Union(Shape.Ellipse(-0.2, -0.34, 0.16, 0.24), Shape.Ellipse(0.22, 0.3, 0.14, 0.26), Shape.Ellipse(-0.16, 0.46, 0.1, 0.12)).And(hide);
        var stave = Shape.Union(Shape.Rect(-0.04, -0.96, 0.04, 0.92), Shape.Circle(0, -0.96, 0.06));
        // Spears and stave share a role but stay separate parts, as the spears must lie behind the
        // hide and the stave in front of it.
        return [new(spears, 2), new(hide, 0), new(patches, 1), new(stave, 2)];
    }

    /// <summary>A curved sabre lying flat, tip towards the hoist and hilt towards the fly.</summary>
    private static List<Part> Sword()
    {
        // The blade narrows from 0.14 at the hilt to 0.02 at the tip. It starts at x = 0.5, within
        // the guard, so that the two join without a gap.
        var blade = Shape.Taper(Curves.Quad((0.5, 0.02), (-0.2, 0.06), (-0.96, -0.14)), 0.14, 0.02);
        var guard = Shape.RoundRect(0.48, -0.16, 0.56, 0.2, 0.03);
        var grip = Shape.Taper([(0.56, 0.02), (0.86, 0.05)], 0.09, 0.08);
        var pommel = Shape.Circle(0.9, 0.06, 0.06);
        return [new(Shape.Union(blade, guard, grip, pommel), 0)];
    }
}
