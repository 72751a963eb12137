using Flaglings.ArtTool.Raster;

namespace Flaglings.IconTool;

/// <summary>
/// The chest dialogs' pictures, large enough to show crisp at their size: the three chests (256 px), the glow
/// behind a revealed card (256 px) and one card face per rarity (200 x 260), all drawn in the icons' style.
/// </summary>
public static class ChestArt
{
    public const int ChestSize = 256, CardWidth = 200, CardHeight = 260;
    private static readonly Box Square = new(-50, -50, 50, 50);
    private static readonly Box CardSpace = new(-50, -65, 50, 65);

    private static readonly Rgba Gold = Rgba.Hex("#F2C230");
    private static readonly Rgba Silver = Rgba.Hex("#AEB7C2");
    private static readonly Rgba Gem = Rgba.Hex("#5FD6F0");

    public static readonly (string Name, Action<Canvas> Draw)[] Chests =
    [
        ("WoodenCrate", WoodenCrateShape),
        ("GoldenChest", c => Icons.Chest(c, Rgba.Hex("#9A5B2E"), Gold, Gold)),
        ("DiamondChest", c => Icons.Chest(c, Rgba.Hex("#3B4E7A"), Silver, Gem)),
        ("RewardGlow", Glow),
        ("FeaturedGlow", FeaturedGlow),
    ];

    /// <summary>Card faces by rarity: the frame colour and the lighter ground inside it.</summary>
    public static readonly (string Name, Rgba Frame, Rgba Ground)[] Cards =
    [
        ("CardCommon", Rgba.Hex("#8E9AA6"), Rgba.Hex("#2B3138")),
        ("CardRare", Rgba.Hex("#4F8FD9"), Rgba.Hex("#1E2C40")),
        ("CardEpic", Rgba.Hex("#9A62D6"), Rgba.Hex("#2A1F3D")),
        ("CardLegendary", Rgba.Hex("#E0A040"), Rgba.Hex("#3A2A16")),
        ("CardMythic", Rgba.Hex("#D9544A"), Rgba.Hex("#3A1A1A")),
    ];

    public static Image DrawChest(Action<Canvas> draw)
    {
        using var c = new Canvas(ChestSize, ChestSize, Square);
        draw(c);
        var img = c.Resolve();
        img.BleedEdges();
        return img;
    }

    public static Image DrawCard(Rgba frame, Rgba ground)
    {
        using var c = new Canvas(CardWidth, CardHeight, CardSpace);
        Card(c, frame, ground);
        var img = c.Resolve();
        img.BleedEdges();
        return img;
    }

    internal static void WoodenCrateShape(Canvas c)
    {
        // Plank box with a lid band, corner braces and a rope-tied latch: plainer than the chests above it.
        var wood = Rgba.Hex("#B07A45");
        var box = Shape.RoundRect(-40, -22, 40, 36, 4);
        Icons.Part(c, box, wood);
        for (var i = 1; i < 4; i++)
        {
            var y = -22 + i * 14.5;
            c.Fill(Shape.Rect(-38, y - 1.2, 38, y + 1.2), wood.Dark(0.35f));
        }
        var lid = Shape.RoundRect(-43, -34, 43, -18, 4);
        Icons.Part(c, lid, wood.Light(0.06f));
        c.Fill(Shape.Rect(-41, -27, 41, -25), wood.Dark(0.3f));
        foreach (var x in new[] { -34.0, 34 })
            Icons.Part(c, Shape.Rect(x - 4, -20, x + 4, 34), wood.Dark(0.22f), Icons.Ink * 0.5);
        c.Fill(Shape.Line(-34, 30, 34, -16, 6), wood.Dark(0.18f));
        var latch = Shape.RoundRect(-8, -22, 8, -6, 3);
        Icons.Part(c, latch, Rgba.Hex("#8C949E"), Icons.Ink * 0.6);
        c.Fill(Shape.Circle(0, -13, 2.6), Icons.InkColor);
        Icons.Gloss(c, lid, -18, -30, 16, 3, 0.3f);
    }

    private static void Glow(Canvas c)
    {
        // Soft rays around a bright core; the dialogs tint it by rarity.
        for (var i = 0; i < 12; i++)
        {
            var a = i * Math.PI / 6;
            var (s0, c0) = Math.SinCos(a - 0.11);
            var (s1, c1) = Math.SinCos(a + 0.11);
            c.Fill(Shape.Poly((0, 0), (c0 * 50, s0 * 50), (c1 * 50, s1 * 50)), Paint.Radial(0, 0, 50, Rgba.White.WithAlpha(0.55f), Rgba.White.WithAlpha(0f)));
        }
        c.Fill(Shape.Circle(0, 0, 40), Paint.Radial(0, 0, 40, Rgba.White.WithAlpha(0.9f), Rgba.White.WithAlpha(0f)));
    }

    // Sixteen warm rays that turn behind the featured chest and the promotion's unit, fading before the edge.
    private static void FeaturedGlow(Canvas c)
    {
        c.Fill(Shape.Circle(0, 0, 50), Paint.Radial(0, 0, 50, Rgba.Hex("#FFE9A8").WithAlpha(0.85f), Rgba.Hex("#F2BF33").WithAlpha(0f)));
        const int rays = 16;
        var fade = Paint.Radial(0, 0, 49, Rgba.Hex("#FFF4CF").WithAlpha(0.7f), Rgba.Hex("#F2BF33").WithAlpha(0f));
        for (var i = 0; i < rays; i++)
        {
            var a0 = (i - 0.22) * 2 * Math.PI / rays;
            var a1 = (i + 0.22) * 2 * Math.PI / rays;
            c.Fill(Shape.Poly((0, 0), (Math.Cos(a0) * 50, Math.Sin(a0) * 50), (Math.Cos(a1) * 50, Math.Sin(a1) * 50)), fade);
        }
    }

    private static void Card(Canvas c, Rgba frame, Rgba ground)
    {
        var outer = Shape.RoundRect(-47, -62, 47, 62, 9);
        Icons.Part(c, outer, frame, Icons.Ink * 0.7);
        var inner = Shape.RoundRect(-40, -55, 40, 55, 6);
        c.Fill(inner, Paint.Linear(0, -55, 0, 55, ground.Light(0.12f), ground.Dark(0.2f)));
        // A faint diamond lattice on the ground, and a gloss on the frame's top edge.
        for (var k = -6; k <= 6; k++)
        {
            c.Fill(Shape.Line(k * 14 - 60, -60, k * 14 + 60, 60, 1.2).And(inner), frame.WithAlpha(0.12f));
            c.Fill(Shape.Line(k * 14 + 60, -60, k * 14 - 60, 60, 1.2).And(inner), frame.WithAlpha(0.12f));
        }
        c.Fill(Shape.Ring(0, -18, 30, 2.5).And(inner), frame.WithAlpha(0.35f));
        foreach (var (x, y) in new[] { (-40.0, -55.0), (40.0, -55.0), (-40.0, 55.0), (40.0, 55.0) })
            c.Fill(Shape.Poly((x, y - 6), (x + 6, y), (x, y + 6), (x - 6, y)), frame.Light(0.35f));
        Icons.Gloss(c, outer, -16, -58, 28, 4, 0.35f);
    }
}
