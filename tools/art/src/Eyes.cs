/*
 * Draws one sprite per eye expression and gathers them in a SpriteSet, with metadata that places
 * both eyes. Draw runs DrawOne for the names in parallel; each run owns its canvas and only reads
 * the shared fields. DrawOne picks a case by name, and the angry and sad cases cut the eye ellipse
 * with the half-plane from Lid, paint it through Open and lay a Brow on top. Later fills cover
 * earlier ones, so the order of calls in a case matters.
 */
using Flaglings.ArtTool.Raster;

namespace Flaglings.ArtTool;

/// <summary>
/// The seven eye expressions. Each sprite is one eye, the one on the viewer's left, with the nose side to its
/// right; the game mirrors it for the other eye. Drawn in ball pixels around the eye's centre, which is the pivot.
/// </summary>
public static class Eyes
{
    /// <summary>
    /// The names are also the case labels in DrawOne, so a name added here needs a case there.
    /// Their order is the order of the sprites.
    /// </summary>
    public static readonly string[] Expressions = ["Standard", "Angry", "VeryAngry", "Sad", "VerySad", "Happy", "Confused"];

    /// <summary>Where the eyes of a ball that faces the viewer sit, in ball pixels from its centre (y down).</summary>
    public static readonly (double X, double Y) LeftEye = (-33, -14), RightEye = (33, -14);

    private const double Rx = 18.5, Ry = 22.5;
    private const double OutlineWidth = 3.5;
    /// <summary>
    /// The canvas is 76 by 104 ball pixels with more room above the eye, for the brows, than below
    /// it. Negating its corner puts the pivot at (38, 62).
    /// </summary>
    private static readonly Box Space = new(-38, -62, 38, 42);
    private static readonly Rgba Ink = BallPainter.OutlineColor;
    private static readonly Rgba Sclera = Rgba.Hex("#FFFFFF");
    private static readonly Rgba Tear = Rgba.Hex("#7CCBFF");

    public static SpriteSet Draw()
    {
        var set = new SpriteSet("Eyes",
            "One eye per expression, the viewer's left eye (nose side to the right); mirror it for the right eye. Pivot: the eye's centre. " +
            "Same scale as the 256 px ball bodies (100 pixels per unit).");
        set.Metadata["layout"] = Layout();
        var sprites = new ArtSprite[Expressions.Length];
        // Each run writes only its own slot, so the sprites keep the order of Expressions
        // whichever ends first. An exception in DrawOne surfaces here as an AggregateException.
        Parallel.For(0, Expressions.Length, i => sprites[i] = new(Expressions[i], DrawOne(Expressions[i]), -Space.X0, -Space.Y0));
        set.Sprites.AddRange(sprites);
        return set;
    }

    /// <summary>The suggested placement, in world units of the ball (y up), for the eye records.</summary>
    private static string Layout()
    {
        // The invariant culture keeps the decimal point a dot, which JSON needs. At 100 pixels per
        // unit, -33 becomes -0.33.
        static string U(double px) => (px / Outputs.PixelsPerUnit).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        return $"{{\"leftEyePosition\": {{\"x\": {U(LeftEye.X)}, \"y\": {U(-LeftEye.Y)}, \"z\": 0}}, \"flipXLeft\": false, " +
               $"\"rightEyePosition\": {{\"x\": {U(RightEye.X)}, \"y\": {U(-RightEye.Y)}, \"z\": 0}}, \"flipXRight\": true}}";
    }

    private static Image DrawOne(string expression)
    {
        using var c = new Canvas((int)Space.Width, (int)Space.Height, Space);
        var eye = Shape.Ellipse(0, 0, Rx, Ry);
        switch (expression)
        {
            case "Standard":
                Open(c, eye, pupil: (3.5, 2.5), pupilR: 9.5);
                break;
            case "Angry":
            {
                var lid = Lid(-21, -22, 21, -5);
                Open(c, eye.And(lid), pupil: (4.5, 5.5), pupilR: 8.5);
                Brow(c, -23, -26, 23, -7, 8.5);
                break;
            }
            case "VeryAngry":
            {
                var lid = Lid(-21, -27, 21, 0);
                Open(c, eye.And(lid), pupil: (5.5, 7.5), pupilR: 6.5);
                Brow(c, -24, -32, 23, -2.5, 10.5);
                break;
            }
            case "Sad":
            {
                var lid = Lid(-21, -8, 21, -21);
                Open(c, eye.And(lid), pupil: (2, 6.5), pupilR: 9.5);
                Brow(c, -16, -26, 18, -39, 6);
                break;
            }
            case "VerySad":
            {
                var lid = Lid(-21, -3, 21, -22);
                var tear = Shape.Union(Shape.Circle(-10, 31, 6), Shape.Poly((-15.7, 29.4), (-10, 17), (-4.3, 29.4)));
                // The tear goes down before the eye, so the eye's lower rim covers its pointed
                // top.
                c.FillOutline(tear, 2, Tear.Dark(0.45f));
                c.Fill(tear, Tear);
                c.Fill(Shape.Circle(-11.8, 29.4, 2), Rgba.White.WithAlpha(0.8f));
                Open(c, eye.And(lid), pupil: (1, 6.5), pupilR: 10, wet: true);
                Brow(c, -16, -20, 18, -40, 6);
                break;
            }
            case "Happy":
            {
                var arc = Curves.Arc(0, 7, 16.5, 18.5, 192, 348, 40);
                c.Fill(Shape.Stroke(arc, 7.5), Ink);
                break;
            }
            case "Confused":
            {
                Open(c, eye, pupil: (-4, -6), pupilR: 7);
                c.Fill(Shape.Taper(Curves.Arc(0, -27, 18, 14, 195, 335, 32), 4, 7), Ink);
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(expression), expression, "no such expression");
        }
        var img = c.Resolve();
        img.BleedEdges();
        return img;
    }

    /// <summary>The half-plane below the line through (x0, y0) and (x1, y1), where the eye stays open.</summary>
    private static Shape Lid(double x0, double y0, double x1, double y1)
    {
        // The line runs on 40 pixels past both points so that its ends fall outside the eye. The
        // angry lid has slope 17 / 42, about 0.405, which puts its left corner near (-61, -38.2).
        // x0 and x1 must differ.
        var slope = (y1 - y0) / (x1 - x0);
        return Shape.Poly((x0 - 40, y0 - 40 * slope), (x1 + 40, y1 + 40 * slope), (x1 + 40, 80), (x0 - 40, 80));
    }

    private static void Open(Canvas c, Shape white, (double X, double Y) pupil, double pupilR, bool wet = false)
    {
        // The outline follows the shape already cut by the lid, so the lid's edge is inked too.
        // Pupil and highlights are clipped to that shape.
        c.FillOutline(white, OutlineWidth, Ink);
        c.Fill(white, Sclera);
        c.Fill(Shape.Circle(pupil.X, pupil.Y, pupilR).And(white), Ink);
        var g = pupilR * 0.34;
        c.Fill(Shape.Circle(pupil.X - pupilR * 0.32, pupil.Y - pupilR * 0.36, g).And(white), Rgba.White);
        if (wet) c.Fill(Shape.Circle(pupil.X + pupilR * 0.38, pupil.Y + pupilR * 0.34, g * 0.55).And(white), Rgba.White);
    }

    /// <summary>
    /// The stroke widens from 80% of the width at the first point to the full width at the nose
    /// end.
    /// </summary>
    private static void Brow(Canvas c, double x0, double y0, double x1, double y1, double width) =>
        c.Fill(Shape.Taper([(x0, y0), (x1, y1)], width * 0.8, width), Ink);
}
