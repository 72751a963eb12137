/*
 * Turns one table of rows into small round sprites, each named by its address. Draw renders the
 * rows in parallel; every picture starts from Roundel, gets its emblem or dressed ball laid on
 * top, and leaves through Finish, which adds the gloss and shrinks it. Vector parts use a plane
 * with its origin at the roundel's centre and one unit per large pixel, while the ball is placed
 * in pixels from the top left corner. Sheet tiles the finished set for review, and
 * CheckAgainstCatalogue compares the table's addresses with the shop catalogue.
 */
using System.Text.Json;
using Flaglings.ArtTool.Flags;
using Flaglings.ArtTool.Raster;

namespace Flaglings.ArtTool;

/// <summary>
/// The profile icons players show beside their name: roundels holding a dressed Flagling or a historical emblem.
/// The ring tells how an icon is had: bronze for the free default, gold for coins, violet for gems. Each is drawn
/// 512 px across and shrunk to 128, so the balls, eyes and hats are laid in at their own scale.
/// </summary>
public static class ProfileIcons
{
    public const int Size = 128;
    /// <summary>
    /// Factor is an integer division, 512 / 128 = 4, so Size has to divide Big evenly for the
    /// shrunk icon to come out at Size.
    /// </summary>
    private const int Big = 512, Factor = Big / Size;
    /// <summary>
    /// Radii in large pixels. Rim at 250 leaves 6 px free to the picture's edge at 256; the
    /// coloured ring shows between Field + 8 = 214 and 240.
    /// </summary>
    private const double Field = 206, Ring = 240, Rim = 250;

    /// <summary>
    /// Affects only the ring colours, through RingColors.
    /// </summary>
    private enum Tier { Free, Coins, Gems }

    // Crossed: a second copy mirrored over the first, as crossed swords are.
    private sealed record Emblem(string Name, Rgba Field, double Scale, double Rotate = 0, double Y = 0, bool Crossed = false, params Rgba[] Colors);

    /// <summary>
    /// Country is a key into the balls given to Draw, and null picks the plain body instead. Hat
    /// and Eye go to Sheets.Dress as they are.
    /// </summary>
    private sealed record Flagling(string? Country, string? Hat, string Eye, Rgba Field);

    /// <summary>
    /// The free default has to stay first, because CheckAgainstCatalogue leaves it out by position.
    /// Art is typed as object and told apart by a type switch in Draw, so a new kind of art needs
    /// an arm there or Draw throws.
    /// </summary>
    private static readonly (string Address, Tier Tier, object Art)[] Items =
    [
        ("icon_unknown", Tier.Free, new Flagling(null, null, "Confused", Rgba.Hex("#8A94A3"))),
        ("icon_summoner_shield", Tier.Coins, new Emblem("shield", Rgba.Hex("#22366B"), 150)),
        ("icon_summoner_crown", Tier.Coins, new Emblem("crown", Rgba.Hex("#7D1424"), 145, Y: 6)),
        ("icon_summoner_sword", Tier.Coins, new Emblem("sword", Rgba.Hex("#2D5A3C"), 165, Rotate: -45, Crossed: true, Colors: [Rgba.Hex("#DDE2E8")])),
        ("icon_summoner_laurel_wreath", Tier.Coins, new Emblem("wreath", Rgba.Hex("#4B2A6B"), 168, Colors: [Rgba.Hex("#E3B126")])),
        ("icon_summoner_french_ball", Tier.Coins, new Flagling("France", "Bicorne", "Standard", Rgba.Hex("#2B4C9B"))),
        ("icon_summoner_prussian_ball", Tier.Coins, new Flagling("Prussia", "Pickelhaube", "Angry", Rgba.Hex("#5E646E"))),
        ("icon_summoner_british_ball", Tier.Coins, new Flagling("GreatBritain", "Bearskin", "Happy", Rgba.Hex("#A3202E"))),
        ("icon_summoner_ottoman_ball", Tier.Coins, new Flagling("OttomanEmpire", "Fez", "Confused", Rgba.Hex("#1F6B4A"))),
        ("icon_summoner_castle", Tier.Coins, new Emblem("castle", Rgba.Hex("#A8192E"), 150, Colors: [Rgba.Hex("#E8B520")])),
        ("icon_summoner_fleur_de_lis", Tier.Coins, new Emblem("lily", Rgba.Hex("#1E3F8F"), 160)),
        ("icon_summoner_rising_sun", Tier.Coins, new Emblem("sun", Rgba.Hex("#C23B22"), 165, Colors: [Rgba.Hex("#F6C431"), Rgba.Hex("#F6C431")])),
        ("icon_summoner_royal_eagle", Tier.Coins, new Emblem("crownedEagle", Rgba.Hex("#D9A521"), 150)),
        ("icon_summoner_crossed_keys", Tier.Coins, new Emblem("keys", Rgba.Hex("#9E1B32"), 150)),
        ("icon_summoner_war_elephant", Tier.Coins, new Emblem("elephant", Rgba.Hex("#1B6F78"), 150, Colors: [Rgba.Hex("#EDE6D6"), Rgba.Hex("#C8102E")])),
        ("icon_summoner_lion_and_sun", Tier.Coins, new Emblem("lionSun", Rgba.Hex("#2E7D4F"), 150)),
        ("icon_summoner_persian_ball", Tier.Gems, new Flagling("Persia", "Turban", "Happy", Rgba.Hex("#17707A"))),
        ("icon_summoner_jolly_roger", Tier.Gems, new Emblem("skull", Rgba.Hex("#1E1B22"), 150)),
        ("icon_summoner_double_eagle", Tier.Gems, new Emblem("doubleEagle", Rgba.Hex("#7A1020"), 150, Colors: [Rgba.Hex("#E8B520"), Rgba.Hex("#1A1A1A")])),
        ("icon_summoner_peacock", Tier.Gems, new Emblem("peacock", Rgba.Hex("#EADFC4"), 150)),
        ("icon_summoner_dragon", Tier.Gems, new Emblem("dragon", Rgba.Hex("#E8B520"), 150)),
        ("icon_summoner_golden_aurochs", Tier.Gems, new Emblem("aurochs", Rgba.Hex("#5A2418"), 150)),
        ("icon_summoner_swedish_ball", Tier.Gems, new Flagling("Sweden", "Crown", "Happy", Rgba.Hex("#1F5FA8"))),
    ];

    public static IEnumerable<string> Addresses => Items.Select(i => i.Address);

    /// <summary>Every icon, its sprite named by its address; the sheet comes from <paramref name="sheets"/> for the dressed balls.</summary>
    public static SpriteSet Draw(Sheets sheets, IReadOnlyDictionary<string, Image> balls, Image plainBody)
    {
        var set = new SpriteSet("ProfileIcons",
            "Profile icons, 128x128 roundels, each sprite named by the icon's address (the content manifest makes the address load it). Pivot: the centre.");
        // Each worker writes only its own slot, so no lock is needed and the sprites keep the
        // table's order however the threads run.
        var sprites = new ArtSprite[Items.Length];
        Parallel.For(0, Items.Length, i =>
        {
            var (address, tier, art) = Items[i];
            // A country with no baked ball makes the lookup throw, which ends the drawing instead
            // of leaving a gap.
            var image = art switch
            {
                Emblem e => DrawEmblem(e, tier),
                Flagling f => DrawFlagling(f, tier, sheets, f.Country is null ? plainBody : balls[f.Country]),
                _ => throw new InvalidOperationException(address),
            };
            sprites[i] = new ArtSprite(address, image, Size / 2.0, Size / 2.0);
        });
        set.Sprites.AddRange(sprites);
        return set;
    }

    /// <summary>Every catalogue icon needs a drawing, and every drawing but the free default a catalogue row.</summary>
    public static void CheckAgainstCatalogue(string catalogueFile, System.Collections.Concurrent.ConcurrentBag<string> problems)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(catalogueFile));
        // An entry whose address is null becomes the empty string, which matches no drawing and so
        // is reported by the loop below.
        var listed = document.RootElement.GetProperty("summoner_icons").EnumerateArray().Select(e => e.GetProperty("address").GetString() ?? "").ToHashSet(StringComparer.Ordinal);
        foreach (var address in listed.Where(a => !Addresses.Contains(a, StringComparer.Ordinal)))
            problems.Add($"{catalogueFile}: {address} has no drawing in ProfileIcons.cs");
        // Skip(1) exempts the first row, the free default. Should the catalogue list it after all,
        // the loop above accepts it, since Addresses includes it.
        foreach (var address in Addresses.Skip(1).Where(a => !listed.Contains(a)))
            problems.Add($"ProfileIcons.cs: {address} is drawn but not sold in {catalogueFile}");
    }

    /// <summary>Every icon on light and dark ground, at the size it ships.</summary>
    public static Image Sheet(SpriteSet set)
    {
        // Each cell is 144 px: the 128 px icon with 8 px of ground on every side.
        const int cols = 8, cell = Size + 16;
        // Division rounded up: 23 icons give (23 + 7) / 8 = 3 rows. The picture is twice that
        // high, for the light half above and the dark half below.
        var rows = (set.Count + cols - 1) / cols;
        var img = new Image(cols * cell, rows * cell * 2);
        for (var y = 0; y < img.Height; y++)
        for (var x = 0; x < img.Width; x++)
        {
            var c = y < rows * cell ? Rgba.Hex("#EDE6D6") : Rgba.Hex("#2A2830");
            img.SetPremultiplied(x, y, c.R, c.G, c.B, 1);
        }
        // Icon 10 stands in column 2, row 1, so x is 2 * 144 + 8 = 296 and y is 152 on the light
        // half; with 3 rows it is 584 on the dark half.
        for (var i = 0; i < set.Count; i++)
        for (var half = 0; half < 2; half++)
            img.Over(set.Sprites[i].Image, i % cols * cell + 8, (i / cols + half * rows) * cell + 8);
        return img;
    }

    private static Image DrawEmblem(Emblem e, Tier tier)
    {
        var img = Roundel(e.Field, tier);
        using var c = Canvas();
        // Read from right to left: scale, rotate, then shift. Y is therefore in large pixels
        // whatever the scale or angle; the crown's 6 moves it 1.5 px down in the shipped icon.
        var place = Affine.Translate(0, e.Y).After(Affine.Rotate(e.Rotate)).After(Affine.Scale(e.Scale));
        // The mirror comes after the placing, so it flips the turned emblem across the vertical
        // centre line and -45 degrees becomes +45. The mirrored copy is first in the list and so
        // lies underneath.
        var copies = e.Crossed ? new[] { Affine.Scale(-1, 1).After(place), place } : [place];
        foreach (var copy in copies)
        {
            var parts = Emblems.Draw(e.Name, e.Colors).Select(p => (Shape: p.Shape.Transform(copy), p.Color)).ToList();
            // One outline for the union of the parts keeps ink off the seams between them.
            // FillOutline also inks the inside, so it has to come before the colours. Finishing
            // one copy before the next lets the upper copy's outline cut across the lower one.
            var silhouette = Shape.Union(parts.Select(p => p.Shape));
            c.FillOutline(silhouette, 9, Wardrobe.Ink);
            foreach (var (shape, color) in parts) c.Fill(shape, color);
            Wardrobe.Shade(c, silhouette, 0.18f);
        }
        img.Over(c.Resolve(), 0, 0);
        return Finish(img, tier);
    }

    // The ball sits low in the roundel so that its hat has room; what passes the field's edge is cut at it.
    private static Image DrawFlagling(Flagling f, Tier tier, Sheets sheets, Image ball)
    {
        var img = Roundel(f.Field, tier);
        // The figure gets a transparent layer of its own, so that the cut below takes away ball
        // and hat but leaves the roundel whole.
        var figure = new Image(Big, Big);
        // The ball's centre in pixels, (256, 318). The 62 px drop is repeated in BallShadow, and
        // the two have to change together.
        const int cx = Big / 2, cy = Big / 2 + 62;
        figure.Over(BallShadow(), 0, 0);
        sheets.Dress(figure, cx, cy, ball, f.Hat, null, f.Eye);
        var inside = Field - 2;
        for (var y = 0; y < Big; y++)
        for (var x = 0; x < Big; x++)
        {
            // Measured from the pixel's centre, hence the half, so the cut is symmetric about the
            // middle of an even-sized picture.
            double dx = x + 0.5 - Big / 2.0, dy = y + 0.5 - Big / 2.0;
            if (dx * dx + dy * dy > inside * inside) figure.Data[(y * Big + x) * 4 + 3] = 0;
        }
        img.Over(figure, 0, 0);
        return Finish(img, tier);
    }

    /// <summary>
    /// Centred at y = 174, 112 below the ball's centre. It goes onto the figure before the ball,
    /// which covers its upper part.
    /// </summary>
    private static Image BallShadow()
    {
        using var c = Canvas();
        c.Fill(Shape.Ellipse(0, 62 + 112, 104, 22), Rgba.Black.WithAlpha(0.28f));
        return c.Resolve();
    }

    /// <summary>
    /// One sample per pixel is enough here because Finish makes each shipped pixel from a 4 x 4
    /// block. The caller disposes the canvas, which returns its samples to the pool.
    /// </summary>
    private static Canvas Canvas() => new(Big, Big, new Box(-Big / 2.0, -Big / 2.0, Big / 2.0, Big / 2.0), supersample: 1);

    /// <summary>The dark rim, the ring of the tier and the field, lit from the top left.</summary>
    private static Image Roundel(Rgba field, Tier tier)
    {
        var (light, dark) = RingColors(tier);
        using var c = Canvas();
        c.Fill(Shape.Circle(0, 0, Rim), Wardrobe.Ink);
        c.Fill(Shape.Circle(0, 0, Ring), Paint.Linear(-170, -170, 170, 170, light, dark));
        c.Fill(Shape.Circle(0, 0, Field + 8), Wardrobe.Ink.WithAlpha(0.85f));
        // The light centre is about 106 from the middle, so the field's far edge lies some 312
        // away, within the gradient's 330: the lower right comes close to the darkest tone.
        c.Fill(Shape.Circle(0, 0, Field), Paint.Radial(-70, -80, Field * 1.6, field.Light(0.22f), field.Dark(0.3f)));
        return c.Resolve();
    }

    /// <summary>
    /// Gems takes the default arm, and so would a tier added without an arm of its own.
    /// </summary>
    private static (Rgba Light, Rgba Dark) RingColors(Tier tier) => tier switch
    {
        Tier.Free => (Rgba.Hex("#D9A47A"), Rgba.Hex("#7A4A2A")),
        Tier.Coins => (Rgba.Hex("#F6D66B"), Rgba.Hex("#A87B12")),
        _ => (Rgba.Hex("#C9A6F2"), Rgba.Hex("#5B2E99")),
    };

    // A glassy sheen over the upper field and a bright notch on the ring, then down to the shipped size.
    private static Image Finish(Image img, Tier tier)
    {
        using (var c = Canvas())
        {
            // Clipped to the field so the sheen stays off the ring. It fades from 26% white at y =
            // -190 to nothing at y = -40, and lies over the art as well.
            c.Fill(Shape.Ellipse(-40, -110, 150, 80).And(Shape.Circle(0, 0, Field)), Paint.Linear(0, -190, 0, -40, Rgba.White.WithAlpha(0.26f), Rgba.White.WithAlpha(0)));
            // The radius is 227, midway between the ring's edges at 214 and 240. The circle at the
            // upper left keeps only a short arc of it.
            c.Fill(Shape.Ring(0, 0, (Ring + Field + 8) / 2, 8).And(Shape.Circle(-150, -150, 90)), RingColors(tier).Light.Light(0.5f).WithAlpha(0.8f));
            img.Over(c.Resolve(), 0, 0);
        }
        return img.Shrink(Factor);
    }
}
