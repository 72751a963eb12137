/*
 * Composes overview pictures from finished art. Characters, Expressions and Wardrobe lay out a
 * grid, let Dress stack a ball, coat, eyes and hat in each cell at full size, and halve the whole
 * sheet at the end. FlagGrid and BallGrid instead shrink each picture first and place it on a
 * sheet of final size. Names are used as keys into the supplied pictures and sprite sets, so each
 * one must exist there.
 */
using Flaglings.ArtTool.Raster;

namespace Flaglings.ArtTool;

/// <summary>Review pictures (not shipped): the characters as players see them, and every flag and ball at a glance.</summary>
public sealed class Sheets(IReadOnlyDictionary<string, Image> balls, IReadOnlyDictionary<string, Image> flags, SpriteSet eyes, SpriteSet hats, SpriteSet coats, Image plainBody)
{
    private static readonly Rgba Paper = Rgba.Hex("#EDE6D6");
    /// <summary>
    /// Sizes before halving, so a finished cell is 150 by 210. BallY puts the ball's centre below
    /// the middle of the cell, with 282 above it for hats and 138 below.
    /// </summary>
    private const int CellWidth = 300, CellHeight = 420, BallY = 282;

    /// <summary>
    /// Null means that the hat or coat is left out; the eye is required.
    /// </summary>
    private static readonly (string Country, string? Hat, string? Coat, string Eye)[] Cast =
    [
        ("France", "Bicorne", "LineInfantry", "Standard"),
        ("Prussia", "Pickelhaube", "Greatcoat", "Angry"),
        ("GreatBritain", "Bearskin", null, "Happy"),
        ("UnitedStates", "TopHat", null, "Standard"),
        ("OttomanEmpire", "Fez", null, "Confused"),
        ("Persia", "Turban", null, "Happy"),
        ("Austria", "Shako", "Hussar", "VeryAngry"),
        ("Spain", "Tricorne", null, "Sad"),
        ("Pirates", "PirateHat", null, "VeryAngry"),
        ("QingChina", "StrawHat", null, "VerySad"),
        ("Italy", "Kepi", "LineInfantry", "Standard"),
        ("Sweden", "Crown", null, "Happy"),
    ];

    /// <summary>A dozen dressed balls at 128 px, as in a battle line.</summary>
    public Image Characters()
    {
        const int cols = 4;
        // Rounds up, so a part-filled last row gets its space: 12 entries need 3 rows, 13 need 4.
        var rows = (Cast.Length + cols - 1) / cols;
        var big = new Image(cols * CellWidth, rows * CellHeight);
        big.Clear(Paper);
        for (var i = 0; i < Cast.Length; i++)
        {
            var (country, hat, coat, eye) = Cast[i];
            // Entry 5 sits in column 1, row 1, so its centre is at x = 300 + 150 = 450 and y = 420
            // + 282 = 702.
            Dress(big, i % cols * CellWidth + CellWidth / 2, i / cols * CellHeight + BallY, balls[country], hat, coat, eye);
        }
        return big.Shrink(2);
    }

    /// <summary>One ball with each expression, in the order of the eye atlas.</summary>
    public Image Expressions()
    {
        var n = Eyes.Expressions.Length;
        var big = new Image(n * 280, 300);
        big.Clear(Paper);
        for (var i = 0; i < n; i++) Dress(big, i * 280 + 140, 150, balls["France"], null, null, Eyes.Expressions[i]);
        return big.Shrink(2);
    }

    /// <summary>Every hat and coat on a plain body.</summary>
    public Image Wardrobe()
    {
        // Each item carries either a hat or a coat and null for the other, hats first, so every
        // garment is shown alone.
        var items = hats.Sprites.Select(h => (Hat: (string?)h.Name, Coat: (string?)null))
            .Concat(coats.Sprites.Select(c => (Hat: (string?)null, Coat: (string?)c.Name))).ToList();
        const int cols = 5;
        var rows = (items.Count + cols - 1) / cols;
        var big = new Image(cols * CellWidth, rows * CellHeight);
        big.Clear(Paper);
        for (var i = 0; i < items.Count; i++)
            Dress(big, i % cols * CellWidth + CellWidth / 2, i / cols * CellHeight + BallY, plainBody, items[i].Hat, items[i].Coat, "Standard");
        return big.Shrink(2);
    }

    /// <summary>
    /// (cx, cy) is the ball's centre, and every other piece is placed from it. The order of calls
    /// is the layering: the coat covers the ball, the eyes go over the coat, and the hat covers
    /// them all.
    /// </summary>
    internal void Dress(Image target, int cx, int cy, Image ball, string? hat, string? coat, string eye)
    {
        target.Over(ball, cx - ball.Width / 2, cy - ball.Height / 2);
        if (coat is not null) Place(target, coats[coat].Image, coats[coat], cx, cy);
        var e = eyes[eye];
        Place(target, e.Image, e, cx + (int)Eyes.LeftEye.X, cy + (int)Eyes.LeftEye.Y);
        var flipped = e.Image.FlipX();
        // The right eye is the left one mirrored, so its pivot is measured from the other side: 15
        // in a 40 pixel wide picture becomes 25. Using PivotX unchanged would shift the eye
        // sideways.
        target.Over(flipped, cx + (int)Eyes.RightEye.X - (int)Math.Round(e.Image.Width - e.PivotX), cy + (int)Eyes.RightEye.Y - (int)Math.Round(e.PivotY));
        if (hat is not null) Place(target, hats[hat].Image, hats[hat], cx, cy);
    }

    /// <summary>
    /// Puts the sprite's pivot, not its corner, at (x, y), rounding to whole pixels because Over
    /// takes integers.
    /// </summary>
    private static void Place(Image target, Image img, ArtSprite s, int x, int y) =>
        target.Over(img, x - (int)Math.Round(s.PivotX), y - (int)Math.Round(s.PivotY));

    public Image FlagGrid(List<string> countries)
    {
        const int cols = 8, cw = 136, ch = 96;
        var rows = (countries.Count + cols - 1) / cols;
        var img = new Image(cols * cw, rows * ch);
        img.Clear(Paper);
        for (var i = 0; i < countries.Count; i++)
        {
            // A 256x170 flag becomes 128x85 and is centred in its cell, 4 pixels from the left and
            // 5 from the top.
            var small = flags[countries[i]].Shrink(2);
            img.Over(small, i % cols * cw + (cw - small.Width) / 2, i / cols * ch + (ch - small.Height) / 2);
        }
        return img;
    }

    public Image BallGrid(List<string> countries)
    {
        const int cols = 10, cell = 136;
        var rows = (countries.Count + cols - 1) / cols;
        var img = new Image(cols * cell, rows * cell);
        img.Clear(Paper);
        for (var i = 0; i < countries.Count; i++)
        {
            var small = balls[countries[i]].Shrink(2);
            // The fixed 4 pixels centre a ball that is 128 wide after halving in its 136 cell;
            // another ball size would sit off centre.
            img.Over(small, i % cols * cell + 4, i / cols * cell + 4);
        }
        return img;
    }
}
