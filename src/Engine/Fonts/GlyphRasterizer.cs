using System.Numerics;

namespace Flaglings.Engine.Fonts;

/// <summary>A glyph's coverage bitmap, top row first, placed relative to the pen on the baseline.</summary>
public sealed class GlyphBitmap(int width, int height, int left, int top, byte[] alpha)
{
    public static readonly GlyphBitmap Empty = new(0, 0, 0, 0, []);

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Pixels from the pen to the bitmap's left column.</summary>
    public int Left { get; } = left;

    /// <summary>Pixels from the baseline up to the bitmap's top row.</summary>
    public int Top { get; } = top;

    /// <summary>Coverage 0..255, <see cref="Width"/> per row.</summary>
    public byte[] Alpha { get; } = alpha;
}

/// <summary>
/// Turns outlines into anti-aliased coverage: every edge adds its signed area to the cells it crosses,
/// and a running sum along each row gives how much of each pixel lies inside (non-zero winding for
/// outlines whose contours do not overlap in opposite directions, which holds for the fonts we ship).
/// </summary>
internal static class GlyphRasterizer
{
    private const int Padding = 1;

    public static GlyphBitmap Rasterize(List<List<OutlinePoint>> contours, float scale)
    {
        if (contours.Count == 0) return GlyphBitmap.Empty;

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var contour in contours)
        foreach (var p in contour)
        {
            minX = Math.Min(minX, p.X);
            maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y);
            maxY = Math.Max(maxY, p.Y);
        }

        var left = (int)MathF.Floor(minX * scale) - Padding;
        var top = (int)MathF.Ceiling(maxY * scale) + Padding;
        var width = (int)MathF.Ceiling(maxX * scale) + Padding - left;
        var height = top - ((int)MathF.Floor(minY * scale) - Padding);
        if (width <= 0 || height <= 0) return GlyphBitmap.Empty;

        var canvas = new Canvas(width, height);
        Vector2 ToPixels(OutlinePoint p) => new(p.X * scale - left, top - p.Y * scale);

        foreach (var contour in contours) Trace(contour, ToPixels, canvas);
        return new GlyphBitmap(width, height, left, top, canvas.Resolve());
    }

    /// <summary>Walks a TrueType contour: two off-curve points in a row imply an on-curve point midway.</summary>
    private static void Trace(List<OutlinePoint> contour, Func<OutlinePoint, Vector2> map, Canvas canvas)
    {
        var count = contour.Count;
        var firstOn = contour.FindIndex(p => p.OnCurve);
        Vector2 start;
        int begin;
        if (firstOn >= 0)
        {
            start = map(contour[firstOn]);
            begin = firstOn;
        }
        else
        {
            start = (map(contour[0]) + map(contour[1])) * 0.5f;
            begin = 0;
        }

        var current = start;
        Vector2? control = null;
        for (var k = 1; k <= count; k++)
        {
            var point = contour[(begin + k) % count];
            var p = map(point);
            if (point.OnCurve)
            {
                if (control is { } c) canvas.Quad(current, c, p);
                else canvas.Line(current, p);
                current = p;
                control = null;
            }
            else if (control is { } c)
            {
                var mid = (c + p) * 0.5f;
                canvas.Quad(current, c, mid);
                current = mid;
                control = p;
            }
            else
            {
                control = p;
            }
        }

        if (control is { } last) canvas.Quad(current, last, start);
        else if (current != start) canvas.Line(current, start);
    }

    private sealed class Canvas(int width, int height)
    {
        // One spare cell per row takes the area that spills past the last column.
        private readonly int _stride = width + 2;
        private readonly float[] _cells = new float[(width + 2) * height];

        public void Quad(Vector2 p0, Vector2 p1, Vector2 p2)
        {
            var deviation = (p0 - 2 * p1 + p2).Length();
            // The flattening error of n chords is about deviation / (8 n^2); keep it under a tenth of a pixel.
            var steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(deviation / 0.8f)), 1, 64);
            var previous = p0;
            for (var i = 1; i <= steps; i++)
            {
                var t = (float)i / steps;
                var u = 1 - t;
                var next = u * u * p0 + 2 * u * t * p1 + t * t * p2;
                Line(previous, next);
                previous = next;
            }
        }

        public void Line(Vector2 from, Vector2 to)
        {
            if (from.Y == to.Y) return;
            var direction = 1f;
            if (from.Y > to.Y)
            {
                (from, to) = (to, from);
                direction = -1f;
            }

            var dxdy = (to.X - from.X) / (to.Y - from.Y);
            var x = from.X;
            var firstRow = Math.Max(0, (int)MathF.Floor(from.Y));
            if (from.Y < 0) x -= from.Y * dxdy;
            var endRow = Math.Min(height, (int)MathF.Ceiling(to.Y));
            for (var row = firstRow; row < endRow; row++)
            {
                var rowStart = row * _stride;
                var dy = Math.Min(row + 1, to.Y) - Math.Max(row, from.Y);
                var xNext = x + dxdy * dy;
                var d = dy * direction;
                var (x0, x1) = x < xNext ? (x, xNext) : (xNext, x);
                x0 = Math.Clamp(x0, 0, width);
                x1 = Math.Clamp(x1, 0, width);
                var x0Floor = MathF.Floor(x0);
                var x0i = (int)x0Floor;
                var x1Ceil = MathF.Ceiling(x1);
                var x1i = (int)x1Ceil;
                if (x1i <= x0i + 1)
                {
                    // The edge stays within one column: its area splits by where its middle falls.
                    var middle = 0.5f * (x0 + x1) - x0Floor;
                    _cells[rowStart + x0i] += d - d * middle;
                    _cells[rowStart + x0i + 1] += d * middle;
                }
                else
                {
                    var s = 1f / (x1 - x0);
                    var x0f = x0 - x0Floor;
                    var a0 = 0.5f * s * (1 - x0f) * (1 - x0f);
                    var x1f = x1 - x1Ceil + 1;
                    var am = 0.5f * s * x1f * x1f;
                    _cells[rowStart + x0i] += d * a0;
                    if (x1i == x0i + 2)
                    {
                        _cells[rowStart + x0i + 1] += d * (1 - a0 - am);
                    }
                    else
                    {
                        var a1 = s * (1.5f - x0f);
                        _cells[rowStart + x0i + 1] += d * (a1 - a0);
                        for (var xi = x0i + 2; xi < x1i - 1; xi++) _cells[rowStart + xi] += d * s;
                        var a2 = a1 + (x1i - x0i - 3) * s;
                        _cells[rowStart + x1i - 1] += d * (1 - a2 - am);
                    }
                    _cells[rowStart + x1i] += d * am;
                }
                x = xNext;
            }
        }

        public byte[] Resolve()
        {
            var alpha = new byte[width * height];
            for (var row = 0; row < height; row++)
            {
                var sum = 0f;
                for (var col = 0; col < width; col++)
                {
                    sum += _cells[row * _stride + col];
                    alpha[row * width + col] = (byte)(Math.Min(1f, Math.Abs(sum)) * 255f + 0.5f);
                }
            }
            return alpha;
        }
    }
}
