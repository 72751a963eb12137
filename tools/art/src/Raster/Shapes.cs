/*
 * Describes figures as trees of objects that say whether a point is inside. The factories and
 * combining methods on Shape build the trees from the internal classes below; Hits rejects points
 * outside the bounding box and only then calls Contains, and combined shapes pass the question
 * down to their parts. Each constructor must therefore set a box that encloses the whole shape, as
 * one too small cuts parts off and one too large only costs time. Boxes are computed once, so
 * geometry must not change after construction.
 */
namespace Flaglings.ArtTool.Raster;

/// <summary>
/// A region of the plane answered point by point. Everything is drawn by asking shapes about sample points,
/// so booleans, transforms and outlines compose without any path clipping.
/// </summary>
public abstract class Shape
{
    /// <summary>Every point the shape holds lies inside; set once by each kind of shape.</summary>
    public Box Bounds { get; protected init; }

    /// <summary>
    /// The exact test, without the quick box check; callers normally go through Hits.
    /// </summary>
    public abstract bool Contains(double x, double y);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool Hits(double x, double y)
    {
        var b = Bounds;
        return x >= b.X0 && x <= b.X1 && y >= b.Y0 && y <= b.Y1 && Contains(x, y);
    }

    public Shape Transform(Affine t) => t == Affine.Identity ? this : new TransformedShape(this, t);

    public Shape Minus(Shape cut) => new Difference(this, cut);

    public Shape And(Shape other) => new Intersection(this, other);

    public Shape Or(Shape other) => new Union([this, other]);

    /// <summary>
    /// Mirrors about the line x = 0, not the shape's own middle: a shape from 10 to 20 ends up from
    /// -20 to -10.
    /// </summary>
    public Shape MirrorX() => Transform(Affine.Scale(-1, 1));

    /// <summary>
    /// Accepts the corners in any order, since the box tests need X0 &lt;= X1 and Y0 &lt;= Y1.
    /// </summary>
    public static Shape Rect(double x0, double y0, double x1, double y1) => new RectShape(new Box(Math.Min(x0, x1), Math.Min(y0, y1), Math.Max(x0, x1), Math.Max(y0, y1)));

    public static Shape Circle(double cx, double cy, double r) => new EllipseShape(cx, cy, r, r);

    public static Shape Ellipse(double cx, double cy, double rx, double ry) => new EllipseShape(cx, cy, rx, ry);

    /// <summary>
    /// The band straddles r: radius 10 with width 4 covers 8 to 12. A width of 2r or more leaves an
    /// inner circle of radius 0, which cuts nothing, so the result is a full disc.
    /// </summary>
    public static Shape Ring(double cx, double cy, double r, double width) => Circle(cx, cy, r + width / 2).Minus(Circle(cx, cy, Math.Max(0, r - width / 2)));

    public static Shape Poly(IEnumerable<(double X, double Y)> points) => new PolygonShape([points.ToArray()]);

    /// <summary>
    /// The given array is kept, not copied, so changing it later would leave Bounds out of step.
    /// </summary>
    public static Shape Poly(params (double X, double Y)[] points) => new PolygonShape([points]);

    public static Shape Line(double x0, double y0, double x1, double y1, double width) => new StrokeShape([(x0, y0), (x1, y1)], width, false);

    public static Shape Stroke(IEnumerable<(double X, double Y)> points, double width, bool closed = false) => new StrokeShape(points.ToArray(), width, closed);

    /// <summary>A stroke whose width changes linearly from start to end.</summary>
    public static Shape Taper(IEnumerable<(double X, double Y)> points, double startWidth, double endWidth) => new TaperShape(points.ToArray(), startWidth, endWidth);

    public static Shape Union(params Shape[] parts) => new Union(parts);

    public static Shape Union(IEnumerable<Shape> parts) => new Union(parts.ToArray());

    /// <summary>A regular star with <paramref name="points"/> tips, first tip pointing up.</summary>
    public static Shape Star(double cx, double cy, double r, int points = 5, double innerRatio = 0.382, double rotationDeg = 0)
    {
        var pts = new (double, double)[points * 2];
        for (var i = 0; i < points * 2; i++)
        {
            // Tips and notches alternate, so five tips step by 36 degrees. Starting at -90 points
            // up because y grows downwards.
            var a = (-90 + rotationDeg + i * 180.0 / points) * Math.PI / 180;
            var rr = i % 2 == 0 ? r : r * innerRatio;
            pts[i] = (cx + rr * Math.Cos(a), cy + rr * Math.Sin(a));
        }
        return Poly(pts);
    }

    /// <summary>A rectangle with rounded corners.</summary>
    public static Shape RoundRect(double x0, double y0, double x1, double y1, double radius)
    {
        // Limits the radius to half the shorter side: a 40 by 10 rectangle asked for 8 gets 5.
        // Unlike Rect, this needs x0 <= x1 and y0 <= y1, or r turns negative.
        var r = Math.Min(radius, Math.Min((x1 - x0) / 2, (y1 - y0) / 2));
        // Two overlapping bars form a cross, and the four circles fill its corners.
        return Union(Rect(x0 + r, y0, x1 - r, y1), Rect(x0, y0 + r, x1, y1 - r),
            Circle(x0 + r, y0 + r, r), Circle(x1 - r, y0 + r, r), Circle(x0 + r, y1 - r, r), Circle(x1 - r, y1 - r, r));
    }
}

internal sealed class RectShape : Shape
{
    public RectShape(Box box) => Bounds = box;

    public override bool Contains(double x, double y) => Bounds.Contains(x, y);
}

internal sealed class EllipseShape : Shape
{
    private readonly double _cx, _cy, _irx, _iry;

    public EllipseShape(double cx, double cy, double rx, double ry)
    {
        // Storing inverses lets Contains multiply instead of divide. A radius of 0 gives infinity,
        // and the centre then yields NaN, which fails the comparison, so such an ellipse holds no
        // point.
        _cx = cx; _cy = cy; _irx = 1 / rx; _iry = 1 / ry;
        Bounds = new(cx - rx, cy - ry, cx + rx, cy + ry);
    }

    public override bool Contains(double x, double y)
    {
        var dx = (x - _cx) * _irx;
        var dy = (y - _cy) * _iry;
        return dx * dx + dy * dy <= 1;
    }
}

internal sealed class PolygonShape : Shape
{
    private readonly (double X, double Y)[][] _rings;

    public PolygonShape((double X, double Y)[][] rings)
    {
        // Fewer than three points enclose no area, so such rings are dropped before the box is
        // measured.
        _rings = rings.Where(r => r.Length >= 3).ToArray();
        Bounds = Box.Around(_rings.SelectMany(r => r));
    }

    /// <summary>
    /// Counts the edges crossed to the right of the point; an odd count means inside. Where an
    /// outline crosses itself, areas wound twice are therefore holes, like the middle of a
    /// five-pointed star drawn in one line.
    /// </summary>
    public override bool Contains(double x, double y)
    {
        var inside = false;
        foreach (var ring in _rings)
        {
            for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
            {
                var (xi, yi) = ring[i];
                var (xj, yj) = ring[j];
                // Comparing both ends with the same strict test counts a shared corner once and
                // skips level edges, so yj - yi is not zero in the division.
                if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
            }
        }
        return inside;
    }
}

internal sealed class StrokeShape : Shape
{
    private readonly (double X, double Y)[] _points;
    private readonly double _half2;
    private readonly bool _closed;

    public StrokeShape((double X, double Y)[] points, double width, bool closed)
    {
        _points = points;
        // Holds the squared half width, 9 for a width of 6, so Contains can compare squared
        // distances without a square root.
        _half2 = width * width / 4;
        _closed = closed;
        Bounds = Box.Around(points).Inflate(width / 2);
    }

    public override bool Contains(double x, double y)
    {
        var n = _points.Length;
        // A lone point has no segment in an open stroke, so it is drawn as a round dot.
        if (n == 1) return Dist2(x, y, _points[0], _points[0]) <= _half2;
        var segments = _closed ? n : n - 1;
        // The modulo joins the last point to the first when closed; an open stroke stops one
        // segment earlier.
        for (var i = 0; i < segments; i++)
            if (Dist2(x, y, _points[i], _points[(i + 1) % n]) <= _half2) return true;
        return false;
    }

    internal static double Dist2(double x, double y, (double X, double Y) a, (double X, double Y) b) => Dist2(x, y, a, b, out _);

    /// <summary>
    /// Gives the squared distance to the segment, with t the nearest position along it from 0 at a
    /// to 1 at b. Clamping t makes round ends: from (0, 0) to (10, 0), the point (13, 4) gets t = 1
    /// and 9 + 16 = 25. A segment of no length uses t = 0.
    /// </summary>
    internal static double Dist2(double x, double y, (double X, double Y) a, (double X, double Y) b, out double t)
    {
        var vx = b.X - a.X; var vy = b.Y - a.Y;
        var len2 = vx * vx + vy * vy;
        t = len2 > 0 ? Math.Clamp(((x - a.X) * vx + (y - a.Y) * vy) / len2, 0, 1) : 0;
        var dx = x - (a.X + t * vx); var dy = y - (a.Y + t * vy);
        return dx * dx + dy * dy;
    }
}

internal sealed class TaperShape : Shape
{
    private readonly (double X, double Y)[] _points;
    private readonly double[] _widths;

    public TaperShape((double X, double Y)[] points, double startWidth, double endWidth)
    {
        _points = points;
        // Running length along the path, so width follows distance, not point number: stops at 0,
        // 30 and 40 with widths 8 to 4 give 5 at the middle point. At least one point is needed
        // for lengths[^1].
        var lengths = new double[points.Length];
        for (var i = 1; i < points.Length; i++)
            lengths[i] = lengths[i - 1] + Math.Sqrt(Math.Pow(points[i].X - points[i - 1].X, 2) + Math.Pow(points[i].Y - points[i - 1].Y, 2));
        // Avoids dividing by zero when all the points coincide.
        var total = Math.Max(lengths[^1], 1e-9);
        _widths = lengths.Select(l => startWidth + (endWidth - startWidth) * l / total).ToArray();
        Bounds = Box.Around(points).Inflate(Math.Max(startWidth, endWidth) / 2);
    }

    public override bool Contains(double x, double y)
    {
        for (var i = 0; i + 1 < _points.Length; i++)
        {
            var d2 = StrokeShape.Dist2(x, y, _points[i], _points[i + 1], out var t);
            // Half the width at the nearest position t, blended between the widths at the
            // segment's two ends.
            var w = (_widths[i] + (_widths[i + 1] - _widths[i]) * t) / 2;
            if (d2 <= w * w) return true;
        }
        return false;
    }
}

internal sealed class Union : Shape
{
    private readonly Shape[] _parts;

    public Union(Shape[] parts)
    {
        _parts = parts;
        Bounds = parts.Aggregate(Box.Empty, (b, p) => b.Union(p.Bounds));
    }

    public override bool Contains(double x, double y)
    {
        foreach (var p in _parts)
            if (p.Hits(x, y)) return true;
        return false;
    }
}

internal sealed class Difference : Shape
{
    private readonly Shape _keep, _cut;

    public Difference(Shape keep, Shape cut)
    {
        _keep = keep; _cut = cut;
        // Cutting can only remove points, so the box of the kept shape still encloses the result.
        Bounds = keep.Bounds;
    }

    /// <summary>
    /// Hits on this shape has already checked the box of _keep, which is the same box; _cut has its
    /// own and needs Hits.
    /// </summary>
    public override bool Contains(double x, double y) => _keep.Contains(x, y) && !_cut.Hits(x, y);
}

internal sealed class Intersection : Shape
{
    private readonly Shape _a, _b;

    public Intersection(Shape a, Shape b)
    {
        _a = a; _b = b;
        Bounds = a.Bounds.Intersect(b.Bounds);
    }

    public override bool Contains(double x, double y) => _a.Hits(x, y) && _b.Hits(x, y);
}

internal sealed class TransformedShape : Shape
{
    private readonly Shape _inner;
    private readonly double _a, _b, _c, _d, _e, _f;

    /// <summary>
    /// Stores the inverse, because Contains moves the point back into the inner shape's space
    /// instead of moving the shape. With a shift of 10 to the right, asking about x = 15 asks the
    /// inner shape about 5. The box goes the other way, through the forward transform.
    /// </summary>
    public TransformedShape(Shape inner, Affine transform)
    {
        _inner = inner;
        (_a, _b, _c, _d, _e, _f) = transform.Inverse();
        Bounds = transform.Apply(inner.Bounds);
    }

    public override bool Contains(double x, double y) => _inner.Hits(_a * x + _b * y + _c, _d * x + _e * y + _f);
}
