using Flaglings.ArtTool.Flags;
using Flaglings.ArtTool.Raster;

namespace Flaglings.ArtTool;

/// <summary>
/// The round body. Everything is drawn in ball space: pixels of the 256 px sprite, origin at its centre, y down.
/// The body sprite of the flag shader (<see cref="Shade"/>) is multiplied by the flag there; the baked ball of a
/// country is that same product, plus the gloss, so both ways of drawing a unit look alike.
/// </summary>
public sealed class BallPainter
{
    public const int Size = 256;
    public const double Radius = 118;
    public const double OutlineWidth = 7;
    public const double BulgeStrength = 0.5;
    public static readonly Rgba OutlineColor = Rgba.Hex("#1C1820");
    private static readonly Box Space = new(-Size / 2.0, -Size / 2.0, Size / 2.0, Size / 2.0);

    private static Shape Body => Shape.Circle(0, 0, Radius);
    private static Shape Inside => Shape.Circle(0, 0, Radius - OutlineWidth);
    private static Shape Outline => Body.Minus(Inside);

    /// <summary>Light falling from the upper left: full white there, darker towards the lower right and at the rim.</summary>
    public static float Light(double x, double y)
    {
        var r = Radius - OutlineWidth;
        var d = Math.Sqrt(x * x + y * y) / r;
        var rim = SmoothStep(0.62, 1.0, d);
        var side = Math.Clamp((x * 0.55 + y * 0.75) / r, -1, 1);
        var light = 1.0 - 0.08 * rim - 0.14 * SmoothStep(-0.2, 1, side);
        return (float)Math.Clamp(light, 0.6, 1.0);
    }

    private const int Ss = 4;
    private const int OutlineSample = -1, OutsideSample = -2;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<BallFraming, (int[] Flag, float[] Light)> _tables = new();
    private readonly Lazy<Image> _gloss = new(() => DrawGlossImage());

    /// <summary>
    /// A country's ball: every sample of the body looks its flag up where the shader would, lit as the shade
    /// sprite is. Which flag sample and how much light each body sample takes is the same for every flag of a
    /// framing, so it is worked out once.
    /// </summary>
    public Image Bake(Canvas flag, BallFraming framing)
    {
        var (index, light) = _tables.GetOrAdd(framing, f => Table(flag, f));
        var img = new Image(Size, Size);
        const int sw = Size * Ss;
        const float n = Ss * Ss;
        for (var py = 0; py < Size; py++)
        for (var px = 0; px < Size; px++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (var sy = 0; sy < Ss; sy++)
            for (var sx = 0; sx < Ss; sx++)
            {
                var s = (py * Ss + sy) * sw + px * Ss + sx;
                var code = index[s];
                if (code == OutsideSample) continue;
                if (code == OutlineSample)
                {
                    r += OutlineColor.R; g += OutlineColor.G; b += OutlineColor.B; a += 1;
                    continue;
                }
                var f = flag.Sample(code);
                var k = light[s];
                r += f.R * k; g += f.G * k; b += f.B * k; a += f.A;
            }
            img.SetPremultiplied(px, py, r / n, g / n, b / n, a / n);
        }
        img.Over(_gloss.Value, 0, 0);
        img.BleedEdges();
        return img;
    }

    private static (int[] Flag, float[] Light) Table(Canvas flag, BallFraming framing)
    {
        const int sw = Size * Ss;
        var index = new int[sw * sw];
        var light = new float[sw * sw];
        var body = Body;
        var inside = Inside;
        for (var iy = 0; iy < sw; iy++)
        for (var ix = 0; ix < sw; ix++)
        {
            var x = Space.X0 + (ix + 0.5) / Ss;
            var y = Space.Y0 + (iy + 0.5) / Ss;
            var s = iy * sw + ix;
            if (inside.Hits(x, y))
            {
                var (u, v) = FlagUv(x, y, framing);
                index[s] = flag.SampleIndex(u, v);
                light[s] = Light(x, y);
            }
            else
            {
                index[s] = body.Hits(x, y) ? OutlineSample : OutsideSample;
            }
        }
        return (index, light);
    }

    /// <summary>Where the flag shader samples the flag for a point of the body: bulged towards the centre, then framed.</summary>
    public static (double U, double V) FlagUv(double x, double y, BallFraming framing)
    {
        var cu = x / Size;
        var cv = y / Size;
        var k = 1 - BulgeStrength * (0.25 - (cu * cu + cv * cv));
        var bu = 0.5 + cu * k;
        var bv = 0.5 + cv * k;
        // The shader's v grows upwards; in these top-down pictures the offset counts from the other edge.
        return (bu * framing.ScaleX + framing.OffsetX, bv * framing.ScaleY + (1 - framing.ScaleY - framing.OffsetY));
    }

    /// <summary>A white disc the size of the body, outline included.</summary>
    public Image Mask()
    {
        using var c = new Canvas(Size, Size, Space);
        c.Fill(Body, Rgba.White);
        var img = c.Resolve();
        img.BleedEdges();
        return img;
    }

    /// <summary>The flag shader's body: the light as grey, the outline dark; the flag is multiplied into it.</summary>
    public Image Shade()
    {
        using var c = new Canvas(Size, Size, Space);
        c.Fill(Inside, Paint.Of((x, y) =>
        {
            var k = Light(x, y);
            return new Rgba(k, k, k);
        }));
        c.Fill(Outline, OutlineColor);
        var img = c.Resolve();
        img.BleedEdges();
        return img;
    }

    /// <summary>A ball with a white flag: the shaded body as the shader draws it, with the gloss.</summary>
    public Image PlainBody()
    {
        var img = Shade();
        img.Over(_gloss.Value, 0, 0);
        return img;
    }

    /// <summary>The highlight alone, to lay over a shader-drawn body.</summary>
    public Image Gloss()
    {
        var img = DrawGlossImage();
        img.BleedEdges();
        return img;
    }

    private static Image DrawGlossImage()
    {
        using var c = new Canvas(Size, Size, Space);
        DrawGloss(c);
        return c.Resolve();
    }

    /// <summary>A soft dark ellipse to put under a ball standing on the ground.</summary>
    public Image GroundShadow()
    {
        using var c = new Canvas(Size, 64, new Box(-Size / 2.0, -32, Size / 2.0, 32));
        c.Fill(Shape.Ellipse(0, 0, 124, 30), Paint.Of((x, y) =>
        {
            var d = Math.Sqrt(x * x / (124.0 * 124) + y * y / (30.0 * 30));
            return new Rgba(0.05f, 0.04f, 0.06f, (float)(0.42 * (1 - SmoothStep(0.3, 1, d))));
        }));
        return c.Resolve();
    }

    private static void DrawGloss(Canvas c)
    {
        const double gx = -40, gy = -54, rx = 46, ry = 27;
        var toLocal = Affine.Rotate(-40).After(Affine.Translate(-gx, -gy));
        var blob = Shape.Ellipse(0, 0, rx, ry).Transform(toLocal.Inverse());
        c.Fill(blob, Paint.Of((x, y) =>
        {
            var (lx, ly) = toLocal.Apply(x, y);
            var d = Math.Sqrt(lx * lx / (rx * rx) + ly * ly / (ry * ry));
            return Rgba.White.WithAlpha((float)(0.34 * (1 - SmoothStep(0.0, 1, d))));
        }));
    }

    public static double SmoothStep(double a, double b, double x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
