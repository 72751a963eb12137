using Flaglings.ArtTool.Raster;

namespace Flaglings.ArtTool;

/// <summary>What hats and coats share: ball space, the ink, the lighting and the cropping to a sprite.</summary>
internal static class Wardrobe
{
    public const double OutlineWidth = 6;
    public static readonly Rgba Ink = BallPainter.OutlineColor;
    public static readonly Rgba Gold = Rgba.Hex("#E3B126");
    public static readonly Rgba GoldDark = Rgba.Hex("#A87B12");
    public static readonly Rgba Felt = Rgba.Hex("#2A2830");
    public static readonly Rgba FeltLight = Rgba.Hex("#45424D");

    /// <summary>
    /// Draws in ball space (ball pixels, origin at the ball's centre, y down), crops to what was drawn, and keeps
    /// the ball's centre as the pivot, so a hat or coat placed at the ball's position sits where it was drawn.
    /// </summary>
    public static ArtSprite Make(string name, Box space, Action<Canvas> draw)
    {
        Image img;
        using (var c = new Canvas((int)space.Width, (int)space.Height, space))
        {
            draw(c);
            img = c.Resolve();
        }
        var (x, y, w, h) = img.OpaqueBounds() ?? throw new InvalidOperationException($"{name} draws nothing");
        const int pad = 2;
        var cropped = img.Crop(x - pad, y - pad, w + 2 * pad, h + 2 * pad);
        cropped.BleedEdges();
        return new(name, cropped, -space.X0 - (x - pad), -space.Y0 - (y - pad));
    }

    /// <summary>The light of the ball falls on what it wears too: lighter at the upper left of the shape, darker at the lower right.</summary>
    public static void Shade(Canvas c, Shape shape, float depth = 0.22f)
    {
        var b = shape.Bounds;
        c.Fill(shape, Paint.Linear(b.X0 + b.Width * 0.2, b.Y0, b.X1, b.Y1, Rgba.White, new Rgba(1 - depth, 1 - depth, 1 - depth)), Blend.Multiply);
    }

    /// <summary>A soft sheen: white fading out across the shape.</summary>
    public static void Sheen(Canvas c, Shape shape, double x0, double y0, double x1, double y1, float alpha = 0.28f) =>
        c.Fill(shape, Paint.Linear(x0, y0, x1, y1, Rgba.White.WithAlpha(alpha), Rgba.White.WithAlpha(0)));

    public static void Outline(Canvas c, Shape silhouette, double width = OutlineWidth) => c.FillOutline(silhouette, width, Ink);

    /// <summary>The ball's surface near its top: y of the body's edge at x.</summary>
    public static double Top(double x) => -Math.Sqrt(Math.Max(0, BallPainter.Radius * BallPainter.Radius - x * x));

    /// <summary>A closed outline from a list of curve pieces, joined end to start.</summary>
    public static Shape Path(params IEnumerable<(double X, double Y)>[] pieces) => Shape.Poly(pieces.SelectMany(p => p));
}
