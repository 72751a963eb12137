using Flaglings.ArtTool.Raster;

namespace Flaglings.ArtTool;

/// <summary>
/// The nine-slice pieces of the interface's frames: a rounded body (white, so the panel's colour tints it), the brass
/// ring drawn over its edge, the soft drop shadow drawn around it, and a button face with a bevel. Each is computed
/// per pixel from the distance to a rounded rectangle, so edges stay smooth at any slice size.
/// </summary>
public static class UiFrames
{
    /// <summary>Side of every piece in pixels, and the slice border of each (the same on all four sides).</summary>
    public const int Size = 64;
    public const int BodyBorder = 14;
    public const int RingBorder = 14;
    public const int ShadowBorder = 30;
    public const int ButtonBorder = 14;

    private const double Radius = 10;
    private const double ShadowSpread = 16;

    private static readonly Rgba Brass = Rgba.Hex("#c9a24a");
    private static readonly Rgba BrassDark = Rgba.Hex("#6b4f1d");

    public static IEnumerable<(string Name, Image Image)> Draw()
    {
        yield return ("PanelBody", Body());
        yield return ("PanelRing", Ring());
        yield return ("PanelShadow", Shadow());
        yield return ("ButtonFace", ButtonFace());
    }

    /// <summary>Signed distance from (x, y) to a rounded rectangle inset by <paramref name="inset"/> from the piece's edge (negative inside).</summary>
    private static double Distance(double x, double y, double inset, double radius, int size = Size)
    {
        var half = size / 2.0 - inset;
        var qx = Math.Abs(x - size / 2.0) - (half - radius);
        var qy = Math.Abs(y - size / 2.0) - (half - radius);
        var outside = Math.Sqrt(Math.Max(qx, 0) * Math.Max(qx, 0) + Math.Max(qy, 0) * Math.Max(qy, 0));
        return outside + Math.Min(Math.Max(qx, qy), 0) - radius;
    }

    private static float Coverage(double d) => (float)Math.Clamp(0.5 - d, 0, 1);

    private static Image Paint(int size, Func<double, double, Rgba> at)
    {
        var img = new Image(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var c = at(x + 0.5, y + 0.5);
                img.SetPremultiplied(x, y, c.R * c.A, c.G * c.A, c.B * c.A, c.A);
            }
        return img;
    }

    private static Image Body() => Paint(Size, (x, y) => Rgba.White.WithAlpha(Coverage(Distance(x, y, 0, Radius))));

    /// <summary>A dark outer line, a brass band and a thin light inner line, leaving the middle clear.</summary>
    private static Image Ring() => Paint(Size, (x, y) =>
    {
        var d = Distance(x, y, 0, Radius);
        var outer = Coverage(d);
        if (outer <= 0) return Rgba.Transparent;
        var c = d > -1.5 ? BrassDark : d > -4.5 ? Brass.Mix(Brass.Light(0.25f), (float)((-d - 1.5) / 3)) : d > -5.5 ? BrassDark.WithAlpha(0.7f) : Rgba.Transparent;
        return c.WithAlpha(c.A * outer * Math.Clamp((float)(6 - (-d)), 0, 1));
    });

    /// <summary>Soft dark falloff outside a rounded rectangle inset by the spread; clear inside it, so it may lie over the body.</summary>
    private static Image Shadow() => Paint(Size, (x, y) =>
    {
        var d = Distance(x, y, ShadowSpread, Radius);
        if (d <= 0) return Rgba.Transparent;
        var t = Math.Clamp(1 - d / ShadowSpread, 0, 1);
        return Rgba.Black.WithAlpha((float)(0.5 * t * t));
    });

    /// <summary>A white face (the control's colour tints it) lighter at the top, with a darker rim and a light bevel line.</summary>
    private static Image ButtonFace() => Paint(Size, (x, y) =>
    {
        var d = Distance(x, y, 0, 8);
        var cov = Coverage(d);
        if (cov <= 0) return Rgba.Transparent;
        var shade = 1f - 0.18f * (float)(y / Size);
        var c = d > -2 ? new Rgba(0.55f, 0.5f, 0.42f) : d > -3.5 && y < Size / 2.0 ? new Rgba(1.0f, 0.97f, 0.88f) : new Rgba(shade, shade, shade);
        return c.WithAlpha(cov);
    });
}
