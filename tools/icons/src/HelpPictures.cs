/*
 * Paints one explanatory picture per option, each by a method that All pairs with a name and Draw
 * runs on a fresh canvas. Every picture first covers the whole canvas, with Map or a gradient, and
 * then adds its figures from back to front, so moving a statement changes what hides what. Ball
 * draws the round characters in four of the pictures, and Die serves the fifth. The methods share
 * only constants and fixed colours, so the pictures can be drawn in any order.
 */
using Flaglings.ArtTool.Raster;

namespace Flaglings.IconTool;

/// <summary>
/// The pictures of the difficulty screen's option help boxes, one per option, 640 x 360 (y down), in the icons'
/// style: ink outlines and flat fills.
/// </summary>
public static class HelpPictures
{
    public const int Width = 640, Height = 360;

    /// <summary>
    /// Sea and Land are initialised after this array, which is fine because its delegates read them
    /// only when a picture is drawn.
    /// </summary>
    public static readonly (string Name, Action<Canvas> Draw)[] All =
    [
        ("FogOfWar", FogOfWar),
        ("Superpowers", Superpowers),
        ("RandomizedAI", RandomizedAI),
        ("StartingDiplomacy", StartingDiplomacy),
        ("CustomUnitTree", CustomUnitTree),
    ];

    private static readonly Rgba Sea = Rgba.Hex("#4578B3");
    private static readonly Rgba Land = Rgba.Hex("#E8E2CF");

    private static void Ball(Canvas c, double x, double y, double r, string color)
    {
        // All measures follow from r except the ink width of 4, which stays the same, so small
        // balls look more heavily outlined.
        var body = Shape.Circle(x, y, r);
        c.FillOutline(body, 4, Icons.InkColor);
        var fill = Rgba.Hex(color);
        c.Fill(body, Paint.Linear(x - r, y - r, x + r, y + r, fill.Light(0.18f), fill.Dark(0.18f)));
        c.Fill(Shape.Ellipse(x - r * 0.35, y - r * 0.45, r * 0.35, r * 0.2), Rgba.White, opacity: 0.45f);
        // Two eyes, as every Flagling has.
        foreach (var dx in new[] { -0.3, 0.3 })
        {
            c.Fill(Shape.Ellipse(x + dx * r, y - r * 0.05, r * 0.16, r * 0.2), Rgba.White);
            // The pupil sits a little right of and below the centre of the white, giving a slight
            // sideways look. For r = 70 it has a radius of 5.6 and is shifted by 2.8 to the right,
            // well inside a white 11.2 wide to each side.
            c.Fill(Shape.Circle(x + dx * r + r * 0.04, y, r * 0.08), Icons.InkColor);
        }
    }

    // Three islands of land on the sea, shared by the map pictures.
    private static void Map(Canvas c)
    {
        // Opaque over the full canvas, so Map has to come before anything else in a picture.
        c.Fill(Shape.Rect(0, 0, Width, Height), Sea);
        // The border lines further down are not clipped to the land; their fixed ends lie just
        // inside these coasts and have to be adjusted when an island changes.
        var land = Shape.Union(
            Shape.Poly((40, 80), (200, 40), (300, 90), (280, 200), (150, 240), (60, 180)),
            Shape.Poly((340, 60), (520, 50), (600, 140), (560, 230), (400, 210)),
            Shape.Poly((180, 270), (360, 250), (470, 300), (420, 340), (210, 340)));
        c.FillOutline(land, 3, Icons.InkColor);
        c.Fill(land, Land);
        // Borders between the territories.
        foreach (var (x1, y1, x2, y2) in new[] { (170.0, 60.0, 190.0, 220.0), (460.0, 55.0, 470.0, 215.0), (320.0, 255.0, 330.0, 340.0) })
            c.Fill(Shape.Line(x1, y1, x2, y2, 2.5), Icons.InkColor, opacity: 0.7f);
    }

    private static void FogOfWar(Canvas c)
    {
        Map(c);
        c.Fill(Shape.Poly((60, 180), (150, 240), (170, 120)), Rgba.Hex("#4C8FD6"), opacity: 0.85f);
        Ball(c, 120, 140, 38, "#4C8FD6");
        // Past the player's borders the map lies under cloud.
        var fog = Shape.Union(Enumerable.Range(0, 9).Select(i => Shape.Circle(300 + (i % 3) * 120, 40 + (i / 3) * 130, 95)));
        // The circles form a 3 x 3 grid, column i % 3 and row i / 3: i = 5 is at (540, 170). A
        // radius of 95 exceeds the 88.5 from a circle to the middle of four neighbours, so no
        // holes remain. The clip cuts the fog off straight at x = 250.
        c.Fill(fog.And(Shape.Rect(250, 0, Width, Height)), Rgba.Hex("#C9CED6"), opacity: 0.92f);
        // Rounds off that straight edge with puffs. They reach left to x = 202 and so stay clear
        // of the player's ball, which ends at 158.
        c.Fill(Shape.Union(Shape.Circle(262, 90, 60), Shape.Circle(262, 230, 60), Shape.Circle(262, 330, 50)), Rgba.Hex("#C9CED6"), opacity: 0.92f);
        // Someone is out there: a shape the fog hides.
        c.Fill(Shape.Circle(470, 180, 44), Icons.InkColor, opacity: 0.22f);
    }

    private static void Superpowers(Canvas c)
    {
        c.Fill(Shape.Rect(0, 0, Width, Height), Paint.Linear(0, 0, 0, Height, Rgba.Hex("#3A4660"), Rgba.Hex("#222A3A")));
        Ball(c, 170, 230, 70, "#C8302C");
        Ball(c, 470, 230, 70, "#2F5FA8");
        // Drawn after its neighbours because it overlaps both by 12 pixels: it spans x = 228 to
        // 412, while they end at 240 and begin at 400. The crown's base at y = 112 rests just
        // below its top at 108.
        Ball(c, 320, 200, 92, "#E0B030");
        // A crown over the greatest of them.
        var crown = Shape.Poly((262, 112), (270, 58), (295, 88), (320, 40), (345, 88), (370, 58), (378, 112));
        c.FillOutline(crown, 4, Icons.InkColor);
        c.Fill(crown, Rgba.Hex("#F4D03A"));
        foreach (var x in new[] { 290.0, 320, 350 }) c.Fill(Shape.Circle(x, 100, 7), Rgba.Hex("#C8302C"));
    }

    private static void RandomizedAI(Canvas c)
    {
        c.Fill(Shape.Rect(0, 0, Width, Height), Paint.Linear(0, 0, 0, Height, Rgba.Hex("#3D7A4A"), Rgba.Hex("#2A5634")));
        Die(c, 200, 190, 150, -0.18, 5);
        Die(c, 430, 175, 150, 0.14, 3);
        c.Fill(Shape.Ellipse(320, 320, 230, 20), Icons.InkColor, opacity: 0.25f);
    }

    // A die of the given size, turned by an angle (radians), showing one of its faces.
    private static void Die(Canvas c, double cx, double cy, double size, double angle, int face)
    {
        (double, double) Turn(double x, double y) =>
            (cx + x * Math.Cos(angle) - y * Math.Sin(angle), cy + x * Math.Sin(angle) + y * Math.Cos(angle));
        var h = size / 2;
        // Turn rotates a point given relative to the die's centre. With y down a positive angle
        // turns clockwise: for size 150 and angle 0.14 the upper left corner moves from (355, 100)
        // to about (366, 90).
        var body = Shape.Poly(Turn(-h, -h), Turn(h, -h), Turn(h, h), Turn(-h, h));
        c.FillOutline(body, 5, Icons.InkColor);
        c.Fill(body, Rgba.Hex("#F4F0E6"));
        var q = size * 0.27;
        // Only 3 has its own pattern; any other face gets five pips.
        var pips = face switch
        {
            3 => new[] { (-q, -q), (0.0, 0.0), (q, q) },
            _ => new[] { (-q, -q), (q, -q), (0.0, 0.0), (-q, q), (q, q) },
        };
        foreach (var (x, y) in pips)
        {
            var (px, py) = Turn(x, y);
            c.Fill(Shape.Circle(px, py, size * 0.08), Icons.InkColor);
        }
    }

    private static void StartingDiplomacy(Canvas c)
    {
        Map(c);
        // Friends joined by a green band, a rival faced across a red one.
        c.Fill(Shape.Line(130, 170, 320, 120, 14), Rgba.Hex("#3FA34D"));
        c.Fill(Shape.Line(320, 120, 510, 190, 14), Rgba.Hex("#D8403A"));
        // The bands run from centre to centre, so the balls must come after them to hide the ends.
        Ball(c, 130, 170, 52, "#3FA34D");
        Ball(c, 320, 120, 52, "#4C8FD6");
        Ball(c, 510, 190, 52, "#D8403A");
        // A small puppet on a string under the player.
        c.Fill(Shape.Line(320, 172, 320, 250, 3), Icons.InkColor);
        // Its top at y = 250 meets the string, which starts at the lower edge of the player's
        // ball, 120 + 52.
        Ball(c, 320, 280, 30, "#9A6AC8");
    }

    private static void CustomUnitTree(Canvas c)
    {
        c.Fill(Shape.Rect(0, 0, Width, Height), Paint.Linear(0, 0, 0, Height, Rgba.Hex("#4A3A2A"), Rgba.Hex("#2E241A")));
        // The player's own tree: a trunk of two slots that splits into a top and a bottom chain.
        var slots = new (double X, double Y, string Color)[]
        {
            (90, 180, "#C8302C"), (235, 180, "#2F5FA8"), (390, 90, "#3FA34D"), (390, 270, "#E0B030"), (540, 90, "#9A6AC8"),
        };
        foreach (var (x1, y1, x2, y2) in new[] { (90.0, 180.0, 235.0, 180.0), (235.0, 180.0, 310.0, 180.0), (310.0, 90.0, 310.0, 270.0),
                     (310.0, 90.0, 540.0, 90.0), (310.0, 270.0, 390.0, 270.0) })
        {
            // Links are horizontal or vertical, so the larger difference is the length. A diagonal
            // one would be drawn as a horizontal line at y1.
            var length = Math.Max(Math.Abs(x2 - x1), Math.Abs(y2 - y1));
            // Dashes of 18 with gaps of 10. The last is cut at the end of the link: for a length
            // of 145 it runs from 140 to 145.
            for (var d = 0.0; d < length; d += 28)
            {
                var e = Math.Min(length, d + 18);
                // Taking the smaller coordinate as the start makes the result independent of the
                // direction in which a link is given.
                var (ax, ay, bx, by) = x1 == x2 ? (x1, Math.Min(y1, y2) + d, x1, Math.Min(y1, y2) + e) : (Math.Min(x1, x2) + d, y1, Math.Min(x1, x2) + e, y1);
                c.Fill(Shape.Line(ax, ay, bx, by, 3), Rgba.Hex("#E8D9B0"), opacity: 0.8f);
            }
        }

        foreach (var (x, y, color) in slots)
        {
            // The opaque frames follow the links and hide the parts that run beneath them, such as
            // the top chain passing behind the slot at x = 390.
            var frame = Shape.RoundRect(x - 52, y - 52, x + 52, y + 52, 14);
            c.FillOutline(frame, 4, Icons.InkColor);
            c.Fill(frame, Rgba.Hex("#3A2E22"));
            Ball(c, x, y + 4, 34, color);
        }
    }

    public static Image Draw(Action<Canvas> draw)
    {
        // The box matches the pixel size, so the pictures' coordinates are output pixels.
        using var c = new Canvas(Width, Height, new Box(0, 0, Width, Height), supersample: 2);
        draw(c);
        return c.Resolve();
    }
}
