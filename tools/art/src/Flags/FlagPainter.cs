/*
 * Paints a flag from its list of JSON layers, in list order, so later layers land on top of
 * earlier ones. Render sets up the canvas and the outermost frame, PaintLayers finds a layer's
 * kind, and Paint reads that kind's keys through a LayerReader and fills the shapes. A canton
 * sends its own layers back through PaintLayers inside a smaller frame. The counts returned by
 * Canvas.Fill travel back up into the optional report, which gets an entry for each painted layer.
 * PredicateShape serves the patterns that are easier to test point by point than to outline.
 */
using System.Text.Json;
using Flaglings.ArtTool.Raster;

namespace Flaglings.ArtTool.Flags;

/// <summary>
/// Draws a flag description. Each layer paints inside a frame that is one unit tall and <c>W</c> units wide
/// (1.5 for a whole flag, the canton's own proportions inside a canton). Positions in the file are fractions of
/// the frame's width and height; radii, thicknesses and emblem sizes are fractions of its height.
/// </summary>
public sealed class FlagPainter(FlagBook book)
{
    /// <summary>
    /// The drawing space is 1.5 by 1 units; 256 / 1.5 is 170.67, cut to 170 rows, so the two axes
    /// differ in scale by less than half a percent.
    /// </summary>
    public const int Width = 256;
    public const int Height = 170;
    public const double Aspect = 1.5;

    /// <summary>
    /// Order decides: the first name here that the layer has as a key becomes its kind. A layer
    /// with both "h" and "v" is painted as "h", and Finish then refuses the unread "v". A name
    /// added here also needs a case in Paint.
    /// </summary>
    private static readonly string[] Kinds =
        ["field", "h", "v", "rect", "poly", "cross", "couped", "saltire", "union", "canton", "disc", "ring", "star", "stars", "crescent", "emblem", "border", "lozenges", "tiger"];

    /// <summary>
    /// ToCanvas carries points from the frame's own units to the canvas, so the shape code is the
    /// same at any nesting depth.
    /// </summary>
    private readonly record struct Frame(Affine ToCanvas, double W);

    /// <summary>A flag at full size on a supersampled canvas (the ball painter samples it there).</summary>
    public Canvas Render(FlagSpec spec, List<(string Where, int Hits)>? report = null)
    {
        // The canvas box uses the same units as a whole flag's frame, which is why the outermost
        // transform is the identity.
        var canvas = new Canvas(Width, Height, new Box(0, 0, Aspect, 1));
        PaintLayers(canvas, spec.Layers, new Frame(Affine.Identity, Aspect), spec.Country, report);
        return canvas;
    }

    private void PaintLayers(Canvas canvas, JsonElement[] layers, Frame frame, string where, List<(string, int)>? report)
    {
        for (var i = 0; i < layers.Length; i++)
        {
            // Layers are numbered from one in messages and in the report.
            var at = $"{where} layer {i + 1}";
            var r = new LayerReader(layers[i], at, book);
            var kind = Kinds.FirstOrDefault(r.Has) ?? throw new SpecException($"{at}: no layer kind (one of {string.Join(", ", Kinds)})");
            var hits = Paint(canvas, kind, r, frame, report);
            // Has to follow Paint, because the keys Paint reads are what marks them as known;
            // called earlier, it would refuse them all.
            r.Finish();
            // A canton's inner layers are already in the report by now, so they come before the
            // canton itself.
            report?.Add(($"{at} ({kind})", hits));
        }
    }

    private int Paint(Canvas canvas, string kind, LayerReader r, Frame f, List<(string, int)>? report)
    {
        // Only x is multiplied by W, since y is already measured in frame heights: [0.5, 0.5] on a
        // whole flag becomes (0.75, 0.5).
        var W = f.W;
        int Fill(Shape s, Paint p) => canvas.Fill(s.Transform(f.ToCanvas), p);
        (double X, double Y) Pt(double[] a) => (a[0] * W, a[1]);

        switch (kind)
        {
            case "field":
                return Fill(Shape.Rect(0, 0, W, 1), r.Color("field"));

            case "h":
            case "v":
            {
                var colors = r.Colors(kind);
                // Weights are relative and default to equal bands; if given, there must be one for
                // each colour.
                var weights = r.Nums("w", colors.Length, Enumerable.Repeat(1.0, colors.Length).ToArray());
                var total = weights.Sum();
                double pos = 0;
                var hits = 0;
                for (var k = 0; k < colors.Length; k++)
                {
                    // Dividing by the total means weights need not sum to one: [1, 2, 1] puts the
                    // middle band from 0.25 to 0.75.
                    var a = pos / total; var b = (pos + weights[k]) / total;
                    pos += weights[k];
                    hits += kind == "h" ? Fill(Shape.Rect(0, a, W, b), colors[k]) : Fill(Shape.Rect(a * W, 0, b * W, 1), colors[k]);
                }
                return hits;
            }

            case "rect":
            {
                // The four numbers are two opposite edges per axis (x0, y0, x1, y1), not a corner
                // and a size.
                var b = r.Nums("rect", 4);
                return Fill(Shape.Rect(b[0] * W, b[1], b[2] * W, b[3]), r.Color("c"));
            }

            case "poly":
            {
                var v = r.Get("poly");
                var pts = v.EnumerateArray().Select(p => p.EnumerateArray().Select(x => x.GetDouble()).ToArray()).ToArray();
                if (pts.Length < 3 || pts.Any(p => p.Length != 2)) throw new SpecException($"{r.Where}: 'poly' is a list of at least three [x, y]");
                return Fill(Shape.Poly(pts.Select(Pt)), r.Color("c"));
            }

            case "cross":
            {
                var (cx, cy) = Pt(r.Nums("cross", 2));
                // The file gives the full thickness; half goes on either side of the centre line.
                // It is not scaled by W, so both bars are equally thick.
                var t = r.Num("t") / 2;
                return Fill(Shape.Union(Shape.Rect(0, cy - t, W, cy + t), Shape.Rect(cx - t, 0, cx + t, 1)), r.Color("c"));
            }

            case "couped":
            {
                var (cx, cy) = Pt(r.Nums("couped", 2));
                // "size" is the full tip-to-tip length, the same for both bars because both are
                // measured in frame heights.
                var arm = r.Num("size") / 2;
                var t = r.Num("t") / 2;
                return Fill(Shape.Union(Shape.Rect(cx - arm, cy - t, cx + arm, cy + t), Shape.Rect(cx - t, cy - arm, cx + t, cy + arm)), r.Color("c"));
            }

            case "saltire":
            {
                var t = r.Num("t");
                // The value is ignored; the call only marks the key as read so that Finish accepts
                // it.
                r.Get("saltire");
                // Thick diagonals stick out past the corners, so they are clipped to the frame; in
                // a canton they would otherwise spill onto the flag around it.
                return Fill(Shape.Union(Shape.Line(0, 0, W, 1, t), Shape.Line(W, 0, 0, 1, t)).And(Shape.Rect(0, 0, W, 1)), r.Color("c"));
            }

            case "union":
                r.Get("union");
                return UnionFlag(canvas, f, book);

            case "canton":
            {
                var b = r.Nums("canton", 4);
                var x0 = b[0] * W; var y0 = b[1]; var w = (b[2] - b[0]) * W; var h = b[3] - b[1];
                // Scaling by h makes the canton one unit tall again, and the move to its corner
                // follows. On a whole flag, [0, 0, 0.4, 0.5] gives w = 0.6 and h = 0.5, so the
                // inner W is 1.2. One scale for both axes keeps discs round.
                var sub = new Frame(f.ToCanvas.After(Affine.Translate(x0, y0).After(Affine.Scale(h))), w / h);
                var layers = r.Get("layers");
                if (layers.ValueKind != JsonValueKind.Array) throw new SpecException($"{r.Where}: a canton's 'layers' is a list");
                // Collected even without a report, because the return value needs the inner
                // counts.
                var local = new List<(string, int)>();
                PaintLayers(canvas, layers.EnumerateArray().ToArray(), sub, $"{r.Where} canton", local);
                report?.AddRange(local);
                // The smallest count stands for the canton, so one inner layer that hits nothing
                // shows up as zero; an empty list gives zero too.
                return local.Count > 0 ? local.Min(l => l.Item2) : 0;
            }

            case "disc":
            {
                var (x, y) = Pt(r.Nums("disc", 2));
                return Fill(Shape.Circle(x, y, r.Num("r")), r.Color("c"));
            }

            case "ring":
            {
                var (x, y) = Pt(r.Nums("ring", 2));
                return Fill(Shape.Ring(x, y, r.Num("r"), r.Num("t")), r.Color("c"));
            }

            case "star":
            {
                var (x, y) = Pt(r.Nums("star", 2));
                return Fill(Shape.Star(x, y, r.Num("r"), (int)r.Num("n", 5), r.Num("inner", 0.382), r.Num("rot", 0)), r.Color("c"));
            }

            case "stars":
            {
                var grid = r.Nums("stars", 2);
                // Rows come first, then columns; fractions are dropped by the cast.
                int rows = (int)grid[0], cols = (int)grid[1];
                var box = r.Nums("box", 4, [0, 0, 1, 1]);
                var rad = r.Num("r");
                var stagger = r.Bool("stagger");
                var c = r.Color("c");
                var parts = new List<Shape>();
                for (var row = 0; row < rows; row++)
                {
                    // Staggered odd rows hold one star fewer and sit half a step further right,
                    // between their neighbours. With [9, 6], five rows of six and four of five
                    // make 50 stars; even rows start at 0.5/6 of the box and odd rows at 1/6.
                    var n = stagger && row % 2 == 1 ? cols - 1 : cols;
                    for (var col = 0; col < n; col++)
                    {
                        var fx = stagger ? (col + (row % 2 == 1 ? 1.0 : 0.5)) / cols : (col + 0.5) / cols;
                        var fy = (row + 0.5) / rows;
                        var x = (box[0] + (box[2] - box[0]) * fx) * W;
                        var y = box[1] + (box[3] - box[1]) * fy;
                        parts.Add(Shape.Star(x, y, rad));
                    }
                }
                return Fill(Shape.Union(parts), c);
            }

            case "crescent":
            {
                var (x, y) = Pt(r.Nums("crescent", 2));
                var rad = r.Num("r");
                var cut = r.Num("cut", 0.8);
                var shift = r.Num("shift", 0.3);
                var (s, co) = Math.SinCos(r.Num("rot", 0) * Math.PI / 180);
                // The bite is a circle of radius rad * cut, moved by rad * shift towards "rot". By
                // default it reaches 0.8 + 0.3 = 1.1 radii, past the rim, so the shape opens on
                // that side; a sum below one would leave a closed hole.
                var shape = Shape.Circle(x, y, rad).Minus(Shape.Circle(x + co * rad * shift, y + s * rad * shift, rad * cut));
                return Fill(shape, r.Color("c"));
            }

            case "border":
            {
                var t = r.Num("border");
                return Fill(Shape.Rect(0, 0, W, 1).Minus(Shape.Rect(t, t, W - t, 1 - t)), r.Color("c"));
            }

            case "lozenges":
            {
                var colors = r.Colors("lozenges");
                if (colors.Length != 2) throw new SpecException($"{r.Where}: 'lozenges' takes two colours");
                var n = r.Nums("n", 2);
                var cw = W / n[0]; var ch = 1 / n[1];
                var hits = Fill(Shape.Rect(0, 0, W, 1), colors[0]);
                // Two families of slanted lines cut the frame into diamonds cw wide and ch tall,
                // and the parity of u + v alternates between neighbours. At x/cw = 0.5, y/ch =
                // 0.25 both floors are 0, so the second colour is used; at 0.25 and 0.5 they are 0
                // and -1, so the first stays. The bit test also works for negative sums, where % 2
                // would give -1.
                var lozenge = new PredicateShape(new Box(0, 0, W, 1), (x, y) =>
                {
                    var u = Math.Floor(x / cw + y / ch);
                    var v = Math.Floor(x / cw - y / ch);
                    return ((long)(u + v) & 1) == 0;
                });
                return Math.Min(hits, Fill(lozenge, colors[1]));
            }

            case "tiger":
                return Fill(TigerStripes(W, (int)r.Num("n", 9)), r.Color("tiger"));

            case "emblem":
                return Emblems.Paint(canvas, r, f.ToCanvas, W);
        }
        // Reached only when a name in Kinds has no case above.
        throw new SpecException($"{r.Where}: unhandled kind {kind}");
    }

    /// <summary>The union flag, counterchanged: each red diagonal runs beside its white band's centre line, turning the same way round the centre.</summary>
    private static int UnionFlag(Canvas canvas, Frame f, FlagBook book)
    {
        var W = f.W;
        var blue = book.Named("unionBlue");
        var red = book.Named("unionRed");
        var white = Rgba.White;
        // Turns a vertical offset from a diagonal into a perpendicular distance, so band widths
        // hold whatever the frame's proportions; at W = 1.5 it is about 1.2.
        var norm = Math.Sqrt(1 + 1 / (W * W));
        double D1(double x, double y) => (y - x / W) / norm;
        double D2(double x, double y) => (y - (1 - x / W)) / norm;
        // White spans 0.1 on both sides of a diagonal and red 1/15 on one side, leaving 1/30 of
        // white beyond the red.
        const double whiteHalf = 0.1, redWidth = 1 / 15.0;
        var frame = new Box(0, 0, W, 1);
        var saltireWhite = new PredicateShape(frame, (x, y) => Math.Abs(D1(x, y)) < whiteHalf || Math.Abs(D2(x, y)) < whiteHalf);
        var saltireRed = new PredicateShape(frame, (x, y) =>
        {
            // Red changes sides at the middle, which gives the pinwheel look.
            var left = x < W / 2;
            var d1 = D1(x, y);
            var d2 = D2(x, y);
            var onD1 = left ? d1 > 0 && d1 < redWidth : d1 < 0 && d1 > -redWidth;
            var onD2 = left ? d2 > 0 && d2 < redWidth : d2 < 0 && d2 > -redWidth;
            return onD1 || onD2;
        });
        int Fill(Shape s, Rgba c) => canvas.Fill(s.Transform(f.ToCanvas), c);
        // The order matters: both crosses must cover the diagonals where they meet. The red cross
        // runs from 0.4 to 0.6 inside white from 1/3 to 2/3, leaving white edges of 1/15. The
        // smallest of the five counts is returned.
        var hits = Fill(Shape.Rect(0, 0, W, 1), blue);
        hits = Math.Min(hits, Fill(saltireWhite, white));
        hits = Math.Min(hits, Fill(saltireRed, red));
        hits = Math.Min(hits, Fill(Shape.Union(Shape.Rect(0, 1 / 3.0, W, 2 / 3.0), Shape.Rect(W / 2 - 1 / 6.0, 0, W / 2 + 1 / 6.0, 1)), white));
        return Math.Min(hits, Fill(Shape.Union(Shape.Rect(0, 0.4, W, 0.6), Shape.Rect(W / 2 - 0.1, 0, W / 2 + 0.1, 1)), red));
    }

    /// <summary>Wavy pointed stripes from alternate edges; fixed numbers, so the pattern is the same every run.</summary>
    private static Shape TigerStripes(double W, int n)
    {
        var parts = new List<Shape>();
        for (var i = 0; i < n; i++)
        {
            var xc = (i + 0.5) / n * W;
            var fromTop = i % 2 == 0;
            // Lengths vary from 0.62 to 0.84 of the height, and widths below from 0.20 to 0.48 of
            // a stripe's column.
            var length = 0.62 + 0.22 * (0.5 + 0.5 * Math.Sin(i * 2.3));
            var width = W / n * (0.34 + 0.14 * Math.Sin(i * 1.7 + 1));
            var phase = i * 1.3;
            var left = new List<(double, double)>();
            var right = new List<(double, double)>();
            const int steps = 40;
            for (var k = 0; k <= steps; k++)
            {
                var t = (double)k / steps;
                // Starts 0.02 outside the frame, so the blunt end lies beyond the edge.
                var y = fromTop ? t * length - 0.02 : 1.02 - t * length;
                var wave = 0.06 * Math.Sin(t * 7 + phase) + 0.03 * Math.Sin(t * 13 + phase * 2);
                // Full width up to t = 0.375, where (1 - t) * 1.6 drops below one, then narrowing
                // to a point at t = 1.
                var half = width / 2 * Math.Pow(Math.Sin(Math.Min(1, (1 - t) * 1.6) * Math.PI / 2), 0.8);
                left.Add((xc + wave - half, y));
                right.Add((xc + wave + half, y));
            }
            // The outline goes along the left side and returns along the right; without the
            // reversal it would cross itself.
            right.Reverse();
            parts.Add(Shape.Poly(left.Concat(right)));
        }
        return Shape.Union(parts);
    }
}

/// <summary>A region given by a test, for patterns no simpler shape describes.</summary>
public sealed class PredicateShape : Shape
{
    private readonly Func<double, double, bool> _test;

    /// <summary>
    /// Bounds must enclose just the wanted area, because Contains asks the test alone, and the
    /// saltire and lozenge tests also accept points outside the frame.
    /// </summary>
    public PredicateShape(Box bounds, Func<double, double, bool> test)
    {
        Bounds = bounds;
        _test = test;
    }

    public override bool Contains(double x, double y) => _test(x, y);
}
