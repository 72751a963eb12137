using Flaglings.ArtTool;
using Flaglings.ArtTool.Raster;

namespace Flaglings.IconTool;

/// <summary>
/// The chest shop's large pictures: the three chests at 256 pixels, drawn in the icons' design square so they match
/// the small ones, and the glow of rays that turns behind the featured chest and the promotion's unit.
/// </summary>
public static class ChestArt
{
    public const int Size = 256;
    private static readonly Box Space = new(-50, -50, 50, 50);

    public static readonly (string Name, Action<Canvas> Draw)[] All =
    [
        ("WoodenCrate", Crate),
        ("GoldenChest", c => Icons.Chest(c, Rgba.Hex("#9A5B2E"), Icons.Gold, Icons.Gold)),
        ("DiamondChest", c => Icons.Chest(c, Rgba.Hex("#3B4E7A"), Icons.Silver, Icons.Gem)),
        ("Glow", Glow),
    ];

    public static Image Draw(Action<Canvas> draw)
    {
        using var c = new Canvas(Size, Size, Space);
        draw(c);
        var img = c.Resolve();
        img.BleedEdges();
        return img;
    }

    // Planks with a batten frame and corner nails: plainer than the chests, as the coin crate should be.
    private static void Crate(Canvas c)
    {
        var body = Shape.RoundRect(-40, -30, 40, 36, 3);
        Icons.Part(c, body, Icons.WoodBrown);
        for (var y = -30.0 + 66.0 / 3; y < 35; y += 66.0 / 3)
            c.Fill(Shape.Rect(-38, y - 1.2, 38, y + 1.2), Icons.WoodBrown.Dark(0.35f));
        var frame = Shape.Rect(-40, -30, 40, -23).Or(Shape.Rect(-40, 29, 40, 36))
            .Or(Shape.Rect(-40, -30, -33, 36)).Or(Shape.Rect(33, -30, 40, 36));
        var brace = Shape.Poly((-33, 25), (-27, 29), (33, -19), (27, -23));
        c.FillOutline(brace, Icons.Ink * 0.5, Icons.InkColor);
        c.Fill(brace, Icons.WoodBrown.Light(0.12f));
        c.FillOutline(frame, Icons.Ink * 0.5, Icons.InkColor);
        c.Fill(frame, Icons.WoodBrown.Light(0.08f));
        foreach (var (x, y) in new[] { (-36.5, -26.5), (36.5, -26.5), (-36.5, 32.5), (36.5, 32.5) })
            c.Fill(Shape.Circle(x, y, 2), Icons.Silver.Dark(0.2f));
        Icons.Gloss(c, body, -20, -20, 16, 6, 0.25f);
    }

    // Sixteen soft rays around a warm centre, fading out before the edge so the square never shows.
    private static void Glow(Canvas c)
    {
        c.Fill(Shape.Circle(0, 0, 50), Paint.Radial(0, 0, 50, Rgba.Hex("#FFE9A8").WithAlpha(0.85f), Rgba.Hex("#F2BF33").WithAlpha(0f)));
        const int rays = 16;
        var fade = Paint.Radial(0, 0, 49, Rgba.Hex("#FFF4CF").WithAlpha(0.7f), Rgba.Hex("#F2BF33").WithAlpha(0f));
        for (var i = 0; i < rays; i++)
        {
            var a0 = (i - 0.22) * 2 * Math.PI / rays;
            var a1 = (i + 0.22) * 2 * Math.PI / rays;
            var ray = Shape.Poly((0, 0), (Math.Cos(a0) * 50, Math.Sin(a0) * 50), (Math.Cos(a1) * 50, Math.Sin(a1) * 50));
            c.Fill(ray, fade);
        }
    }
}
