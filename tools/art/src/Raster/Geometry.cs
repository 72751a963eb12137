/*
 * Supplies the plane geometry under the drawing code: boxes that bound and clip shapes, affine
 * maps that place them, and curves turned into points. Boxes and maps are immutable values, so
 * each operation returns a new one. An empty box is an inverted one, and the box operations are
 * built to carry that through without special cases, except where a map is applied to it.
 */
namespace Flaglings.ArtTool.Raster;

/// <summary>An axis-aligned box; y grows downwards everywhere in this tool, as in the pictures.</summary>
public readonly record struct Box(double X0, double Y0, double X1, double Y1)
{
    /// <summary>
    /// The neutral start for Union: the minimum of +infinity and x is x, and likewise for the
    /// maximum. Its Width and Height are -infinity, so test IsEmpty before using them.
    /// </summary>
    public static readonly Box Empty = new(double.PositiveInfinity, double.PositiveInfinity, double.NegativeInfinity, double.NegativeInfinity);

    /// <summary>
    /// Strict comparisons, so a box around a single point has zero size but is not empty.
    /// </summary>
    public bool IsEmpty => X1 < X0 || Y1 < Y0;
    public double Width => X1 - X0;
    public double Height => Y1 - Y0;

    /// <summary>
    /// All four edges count as inside; a point on the edge shared by two boxes is in both.
    /// </summary>
    public bool Contains(double x, double y) => x >= X0 && x <= X1 && y >= Y0 && y <= Y1;

    public Box Union(Box o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    /// <summary>
    /// Boxes that do not meet give an inverted result: 0..10 with 20..30 gives X0 = 20 and X1 = 10,
    /// which IsEmpty reports.
    /// </summary>
    public Box Intersect(Box o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    /// <summary>
    /// A negative d shrinks the box and can turn it empty; Empty itself stays as it is.
    /// </summary>
    public Box Inflate(double d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);

    /// <summary>
    /// No points at all give Empty.
    /// </summary>
    public static Box Around(IEnumerable<(double X, double Y)> points)
    {
        var b = Empty;
        foreach (var (x, y) in points) b = b.Union(new Box(x, y, x, y));
        return b;
    }
}

/// <summary>x' = A x + B y + C, y' = D x + E y + F.</summary>
public readonly record struct Affine(double A, double B, double C, double D, double E, double F)
{
    public static readonly Affine Identity = new(1, 0, 0, 0, 1, 0);

    public static Affine Translate(double x, double y) => new(1, 0, x, 0, 1, y);

    public static Affine Scale(double s) => new(s, 0, 0, 0, s, 0);

    public static Affine Scale(double sx, double sy) => new(sx, 0, 0, 0, sy, 0);

    /// <summary>Clockwise on screen for positive degrees, since y points down.</summary>
    public static Affine Rotate(double degrees)
    {
        var r = degrees * Math.PI / 180;
        var (s, c) = Math.SinCos(r);
        // At 90 degrees s is 1 and c is 0, so (1, 0) goes to (0, 1), which is downwards.
        return new(c, -s, 0, s, c, 0);
    }

    /// <summary>This transform applied after <paramref name="first"/>.</summary>
    public Affine After(Affine first) => new(
        A * first.A + B * first.D, A * first.B + B * first.E, A * first.C + B * first.F + C,
        D * first.A + E * first.D, D * first.B + E * first.E, D * first.C + E * first.F + F);

    /// <summary>
    /// After in reading order. Translate(10, 0).Then(Scale(2)) takes x = 3 to 26, while
    /// Translate(10, 0).After(Scale(2)) takes it to 16.
    /// </summary>
    public Affine Then(Affine next) => next.After(this);

    public (double X, double Y) Apply(double x, double y) => (A * x + B * y + C, D * x + E * y + F);

    public Affine Inverse()
    {
        // The factor by which areas grow, negative for a mirror, hence the absolute value in the
        // test. An even scale under one millionth already counts as flat.
        var det = A * E - B * D;
        if (Math.Abs(det) < 1e-12) throw new InvalidOperationException("A flat transform has no inverse.");
        var ia = E / det; var ib = -B / det; var id = -D / det; var ie = A / det;
        // The shift is undone in the inverted axes: for x' = 2x + 10, ia is 0.5 and the new shift
        // -5, so 16 returns to 3.
        return new(ia, ib, -(ia * C + ib * F), id, ie, -(id * C + ie * F));
    }

    public Box Apply(Box b)
    {
        // Infinite corners times a zero coefficient would give NaN, so an empty box is passed
        // through.
        if (b.IsEmpty) return b;
        // Under a rotation any corner can become the outermost, so all four are mapped. The result
        // encloses the turned box and may be larger: -1..1 turned by 45 degrees becomes about
        // -1.41..1.41.
        return Box.Around([Apply(b.X0, b.Y0), Apply(b.X1, b.Y0), Apply(b.X0, b.Y1), Apply(b.X1, b.Y1)]);
    }
}

/// <summary>Curves flattened into point lists for polygons and strokes.</summary>
public static class Curves
{
    /// <summary>
    /// Yields steps + 1 points with both ends included. skipFirst drops p0, so a curve joined to a
    /// previous one does not repeat the shared point. steps has to be at least 1, as 0 / 0 gives
    /// NaN.
    /// </summary>
    public static IEnumerable<(double X, double Y)> Cubic((double X, double Y) p0, (double X, double Y) p1, (double X, double Y) p2, (double X, double Y) p3, int steps = 24, bool skipFirst = false)
    {
        for (var i = skipFirst ? 1 : 0; i <= steps; i++)
        {
            var t = (double)i / steps;
            var u = 1 - t;
            yield return (
                u * u * u * p0.X + 3 * u * u * t * p1.X + 3 * u * t * t * p2.X + t * t * t * p3.X,
                u * u * u * p0.Y + 3 * u * u * t * p1.Y + 3 * u * t * t * p2.Y + t * t * t * p3.Y);
        }
    }

    public static IEnumerable<(double X, double Y)> Quad((double X, double Y) p0, (double X, double Y) p1, (double X, double Y) p2, int steps = 20, bool skipFirst = false)
    {
        for (var i = skipFirst ? 1 : 0; i <= steps; i++)
        {
            var t = (double)i / steps;
            var u = 1 - t;
            yield return (u * u * p0.X + 2 * u * t * p1.X + t * t * p2.X, u * u * p0.Y + 2 * u * t * p1.Y + t * t * p2.Y);
        }
    }

    /// <summary>Points of an elliptic arc; angles in degrees, 0 = +x, 90 = down.</summary>
    public static IEnumerable<(double X, double Y)> Arc(double cx, double cy, double rx, double ry, double fromDeg, double toDeg, int steps = 32)
    {
        // Both ends are included, so a full turn repeats its first point. With toDeg below fromDeg
        // the arc runs the other way round.
        for (var i = 0; i <= steps; i++)
        {
            var a = (fromDeg + (toDeg - fromDeg) * i / steps) * Math.PI / 180;
            yield return (cx + rx * Math.Cos(a), cy + ry * Math.Sin(a));
        }
    }

    /// <summary>
    /// Flips across x = 0 and keeps the order of the points, so a closed outline comes out wound
    /// the opposite way.
    /// </summary>
    public static (double X, double Y)[] Mirror(IEnumerable<(double X, double Y)> points) => points.Select(p => (-p.X, p.Y)).ToArray();
}
