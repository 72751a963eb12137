using System.Globalization;

namespace Flaglings.ArtTool.Raster;

/// <summary>A colour with straight (not premultiplied) alpha, channels 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Hex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"'{hex}' is not a colour: use #RRGGBB or #RRGGBBAA");
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    public Rgba Mix(Rgba o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A + (o.A - A) * t);

    /// <summary>Towards white by <paramref name="t"/>.</summary>
    public Rgba Light(float t) => Mix(White.WithAlpha(A), t);

    /// <summary>Towards black by <paramref name="t"/>.</summary>
    public Rgba Dark(float t) => Mix(Black.WithAlpha(A), t);
}

public enum Blend
{
    Normal,
    /// <summary>Darkens what is there by the paint's colour, keeping its alpha.</summary>
    Multiply,
}

public abstract class Paint
{
    public abstract Rgba At(double x, double y);

    public static implicit operator Paint(Rgba c) => new SolidPaint(c);

    public static Paint Of(Func<double, double, Rgba> f) => new FuncPaint(f);

    /// <summary>Colour along the segment from (x0,y0) to (x1,y1), clamped at both ends.</summary>
    public static Paint Linear(double x0, double y0, double x1, double y1, Rgba from, Rgba to) => new FuncPaint((x, y) =>
    {
        var vx = x1 - x0; var vy = y1 - y0;
        var t = Math.Clamp(((x - x0) * vx + (y - y0) * vy) / (vx * vx + vy * vy), 0, 1);
        return from.Mix(to, (float)t);
    });

    /// <summary>Colour by distance from the centre, smoothly from <paramref name="inner"/> to <paramref name="outer"/> at radius r.</summary>
    public static Paint Radial(double cx, double cy, double r, Rgba inner, Rgba outer) => new FuncPaint((x, y) =>
    {
        var t = Math.Clamp(Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r, 0, 1);
        return inner.Mix(outer, (float)(t * t * (3 - 2 * t)));
    });
}

internal sealed class SolidPaint(Rgba color) : Paint
{
    public Rgba Color { get; } = color;

    public override Rgba At(double x, double y) => Color;
}

internal sealed class FuncPaint(Func<double, double, Rgba> f) : Paint
{
    public override Rgba At(double x, double y) => f(x, y);
}

/// <summary>
/// A supersampled drawing surface: each output pixel holds Ss x Ss point samples (premultiplied float RGBA),
/// averaged when the picture is resolved. The design box is the region of the plane the canvas shows.
/// </summary>
public sealed class Canvas : IDisposable
{
    // Fresh large arrays are slow to fault in; canvases of one size hand their samples on to the next.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, System.Collections.Concurrent.ConcurrentBag<float[]>> Pool = new();

    private float[] _s;
    private readonly double _x0, _y0, _sx, _sy;

    public Canvas(int width, int height, Box design, int supersample = 4)
    {
        Width = width;
        Height = height;
        Ss = supersample;
        Design = design;
        SampleWidth = width * supersample;
        SampleHeight = height * supersample;
        var length = SampleWidth * SampleHeight * 4;
        if (Pool.GetOrAdd(length, _ => []).TryTake(out var reused))
        {
            Array.Clear(reused);
            _s = reused;
        }
        else
        {
            _s = new float[length];
        }
        _x0 = design.X0;
        _y0 = design.Y0;
        _sx = design.Width / SampleWidth;
        _sy = design.Height / SampleHeight;
    }

    public int Width { get; }
    public int Height { get; }
    public int Ss { get; }
    public Box Design { get; }
    public int SampleWidth { get; }
    public int SampleHeight { get; }

    /// <summary>Gives the samples back for the next canvas of this size; the canvas is unusable afterwards.</summary>
    public void Dispose()
    {
        if (_s.Length == 0) return;
        Pool[_s.Length].Add(_s);
        _s = [];
    }

    /// <summary>Paints the shape; returns how many samples it covered on the canvas.</summary>
    public int Fill(Shape shape, Paint paint, Blend blend = Blend.Normal, float opacity = 1f)
    {
        var b = shape.Bounds.Intersect(Design);
        if (b.IsEmpty) return 0;
        var ix0 = Math.Max(0, (int)Math.Floor((b.X0 - _x0) / _sx));
        var ix1 = Math.Min(SampleWidth - 1, (int)Math.Ceiling((b.X1 - _x0) / _sx));
        var iy0 = Math.Max(0, (int)Math.Floor((b.Y0 - _y0) / _sy));
        var iy1 = Math.Min(SampleHeight - 1, (int)Math.Ceiling((b.Y1 - _y0) / _sy));
        var solid = paint as SolidPaint;
        var hits = 0;
        for (var iy = iy0; iy <= iy1; iy++)
        {
            var y = _y0 + (iy + 0.5) * _sy;
            for (var ix = ix0; ix <= ix1; ix++)
            {
                var x = _x0 + (ix + 0.5) * _sx;
                if (!shape.Hits(x, y)) continue;
                hits++;
                var c = solid?.Color ?? paint.At(x, y);
                Put((iy * SampleWidth + ix) * 4, c, blend, opacity);
            }
        }
        return hits;
    }

    private void Put(int i, Rgba c, Blend blend, float opacity)
    {
        var a = c.A * opacity;
        if (a <= 0) return;
        switch (blend)
        {
            case Blend.Normal:
            {
                var k = 1 - a;
                _s[i] = c.R * a + _s[i] * k;
                _s[i + 1] = c.G * a + _s[i + 1] * k;
                _s[i + 2] = c.B * a + _s[i + 2] * k;
                _s[i + 3] = a + _s[i + 3] * k;
                break;
            }
            case Blend.Multiply:
                _s[i] *= 1 - a + a * c.R;
                _s[i + 1] *= 1 - a + a * c.G;
                _s[i + 2] *= 1 - a + a * c.B;
                break;
        }
    }

    /// <summary>The index of the sample nearest to (u, v), both 0..1 across the canvas (v downwards).</summary>
    public int SampleIndex(double u, double v)
    {
        var ix = Math.Clamp((int)(u * SampleWidth), 0, SampleWidth - 1);
        var iy = Math.Clamp((int)(v * SampleHeight), 0, SampleHeight - 1);
        return iy * SampleWidth + ix;
    }

    /// <summary>A sample by index, premultiplied.</summary>
    public Rgba Sample(int index)
    {
        var i = index * 4;
        return new(_s[i], _s[i + 1], _s[i + 2], _s[i + 3]);
    }

    /// <summary>
    /// Paints the band around the shape, <paramref name="width"/> design units wide, under whatever the shape
    /// will cover: the outline of a sprite part. Distances are exact, from a distance transform of the samples.
    /// </summary>
    public int FillOutline(Shape shape, double width, Paint paint)
    {
        var b = shape.Bounds.Inflate(width).Intersect(Design);
        if (b.IsEmpty) return 0;
        var ix0 = Math.Max(0, (int)Math.Floor((b.X0 - _x0) / _sx));
        var ix1 = Math.Min(SampleWidth - 1, (int)Math.Ceiling((b.X1 - _x0) / _sx));
        var iy0 = Math.Max(0, (int)Math.Floor((b.Y0 - _y0) / _sy));
        var iy1 = Math.Min(SampleHeight - 1, (int)Math.Ceiling((b.Y1 - _y0) / _sy));
        int w = ix1 - ix0 + 1, h = iy1 - iy0 + 1;
        var d = new double[w * h];
        for (var y = 0; y < h; y++)
        {
            var dy = _y0 + (iy0 + y + 0.5) * _sy;
            for (var x = 0; x < w; x++)
                d[y * w + x] = shape.Hits(_x0 + (ix0 + x + 0.5) * _sx, dy) ? 0 : DistanceTransform.Far;
        }
        DistanceTransform.Squared(d, w, h);
        var unit = (_sx + _sy) / 2;
        var limit = width / unit * (width / unit);
        var solid = paint as SolidPaint;
        var hits = 0;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            if (d[y * w + x] > limit) continue;
            hits++;
            var px = _x0 + (ix0 + x + 0.5) * _sx;
            var py = _y0 + (iy0 + y + 0.5) * _sy;
            Put(((iy0 + y) * SampleWidth + ix0 + x) * 4, solid?.Color ?? paint.At(px, py), Blend.Normal, 1f);
        }
        return hits;
    }

    /// <summary>Averages the samples of each pixel into an 8-bit picture.</summary>
    public Image Resolve()
    {
        var img = new Image(Width, Height);
        var n = Ss * Ss;
        for (var py = 0; py < Height; py++)
        for (var px = 0; px < Width; px++)
        {
            float r = 0, g = 0, bl = 0, a = 0;
            for (var sy = 0; sy < Ss; sy++)
            {
                var row = ((py * Ss + sy) * SampleWidth + px * Ss) * 4;
                for (var sx = 0; sx < Ss; sx++)
                {
                    var i = row + sx * 4;
                    r += _s[i]; g += _s[i + 1]; bl += _s[i + 2]; a += _s[i + 3];
                }
            }
            img.SetPremultiplied(px, py, r / n, g / n, bl / n, a / n);
        }
        return img;
    }
}

/// <summary>Exact squared Euclidean distances to the nearest zero, in samples (Felzenszwalb and Huttenlocher).</summary>
internal static class DistanceTransform
{
    /// <summary>Far enough to lose to any real distance, small enough to keep the arithmetic exact.</summary>
    public const double Far = 1e12;

    public static void Squared(double[] grid, int w, int h)
    {
        var n = Math.Max(w, h);
        var f = new double[n];
        var d = new double[n];
        var v = new int[n];
        var z = new double[n + 1];
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++) f[y] = grid[y * w + x];
            OneD(f, h, d, v, z);
            for (var y = 0; y < h; y++) grid[y * w + x] = d[y];
        }
        for (var y = 0; y < h; y++)
        {
            Array.Copy(grid, y * w, f, 0, w);
            OneD(f, w, d, v, z);
            Array.Copy(d, 0, grid, y * w, w);
        }
    }

    private static void OneD(double[] f, int n, double[] d, int[] v, double[] z)
    {
        var k = 0;
        v[0] = 0;
        z[0] = double.NegativeInfinity;
        z[1] = double.PositiveInfinity;
        for (var q = 1; q < n; q++)
        {
            var s = Meet(f, q, v[k]);
            while (s <= z[k])
            {
                k--;
                s = Meet(f, q, v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = double.PositiveInfinity;
        }
        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            var p = v[k];
            d[q] = (double)(q - p) * (q - p) + f[p];
        }
    }

    private static double Meet(double[] f, int q, int p) => (f[q] + (double)q * q - (f[p] + (double)p * p)) / (2.0 * q - 2.0 * p);
}
