/*
 * Turns unit definitions into finished pictures, starting at AddTo. It draws the weapons, headgear
 * and mounts, then ReadUnits resolves each definition to a UnitLook holding sprite names and a
 * grip offset. Dresser layers those pieces into a large figure, and Framed reduces that figure to
 * an icon and a card. The parallel loops share one Dresser, which only reads its sprite sets, so
 * the sets must be filled before it is used. Sprites, images and sheet cells follow the order of
 * the looks list.
 */
using System.Text.Json;
using Flaglings.ArtTool.Raster;

namespace Flaglings.ArtTool.Units;

/// <summary>
/// Unit art: the weapon and mount atlases, and each unit's square icon and card, drawn from the unit definitions
/// in content/Units (what they wear, carry and ride), so the pictures follow the data. Also the review sheet of
/// a dozen units in their countries' colours at 128 px, as players see them.
/// </summary>
public static class UnitArt
{
    public const int IconSize = 128, CardWidth = 128, CardHeight = 176;

    /// <summary>
    /// Country is a key into the balls passed to AddTo, and Unit is a definition's file name
    /// without extension. A pair that matches neither makes ReviewSheet throw, so renaming a unit
    /// file means changing this list too.
    /// </summary>
    private static readonly (string Country, string Unit)[] Cast =
    [
        ("France", "LineInfantry"), ("GreatBritain", "Grenadier"), ("Prussia", "Cuirassier"), ("Austria", "Hussar"),
        ("CongressPoland", "Lancer"), ("OttomanEmpire", "Janissary"), ("Egypt", "CamelRider"), ("Siam", "WarElephant"),
        ("TokugawaShogunate", "Samurai"), ("UnitedStates", "Zouave"), ("Ashanti", "Warrior"), ("RussianEmpire", "FieldCannon"),
    ];

    /// <summary>
    /// Keyed by the definition's rarity number. A rarity outside 0 to 4 makes the lookup in Framed
    /// throw, so a new rarity needs a colour here first.
    /// </summary>
    private static readonly Dictionary<int, Rgba> RarityColors = new()
    {
        [0] = Rgba.Hex("#6C8F4A"), [1] = Rgba.Hex("#3C6DB4"), [2] = Rgba.Hex("#8550B3"), [3] = Rgba.Hex("#D3961C"), [4] = Rgba.Hex("#C8323C"),
    };

    /// <summary>
    /// The grip is in ball pixels from the ball's centre, y down. A null Hat or Coat means that
    /// piece is left out. Prefab both names the mount sprite and selects the smallest shrink in
    /// Framed.
    /// </summary>
    private sealed record UnitLook(string Name, int Rarity, string Prefab, string? Hat, string? Coat, string Weapon, double GripX, double GripY);

    /// <summary>Adds the atlases and the review sheet to the outputs; returns the sets for the self-check.</summary>
    public static IReadOnlyList<SpriteSet> AddTo(Outputs outputs, string content, string sheets, IReadOnlyDictionary<string, Image> balls,
        SpriteSet eyes, SpriteSet hats, SpriteSet coats, Image plainBody)
    {
        var weapons = Gear.DrawWeapons();
        var headgear = Headgear.Draw();
        var mounts = Gear.DrawMounts();
        var looks = ReadUnits(content);
        var dresser = new Dresser(eyes, hats, headgear, coats, weapons, mounts);

        var icons = new SpriteSet("Units/Icons", "Square unit icons, 128 px, on a background of the unit's rarity.");
        var cards = new SpriteSet("Units/Cards", "Unit cards, 128x176 px, on a background of the unit's rarity.");
        var iconImages = new Image[looks.Count];
        var cardImages = new Image[looks.Count];
        // Iterations finish in any order, so each writes only its own slots; the sprites are added
        // afterwards, in index order, which keeps the atlas order stable.
        Parallel.For(0, looks.Count, i =>
        {
            var figure = dresser.Dress(looks[i], plainBody);
            iconImages[i] = Framed(figure, looks[i], IconSize, IconSize, 0.5);
            // The card figure is centred at 0.56 of the height, about 99 px down instead of 88,
            // leaving more space above it.
            cardImages[i] = Framed(figure, looks[i], CardWidth, CardHeight, 0.56);
        });
        for (var i = 0; i < looks.Count; i++)
        {
            icons.Sprites.Add(new(looks[i].Name, iconImages[i], IconSize / 2.0, IconSize / 2.0));
            cards.Sprites.Add(new(looks[i].Name, cardImages[i], CardWidth / 2.0, CardHeight / 2.0));
        }

        var art = Path.Combine(content, "Art", "Units");
        outputs.AddAtlas(Path.Combine(art, "Weapons"), weapons);
        outputs.AddAtlas(Path.Combine(art, "Headgear"), headgear);
        outputs.AddAtlas(Path.Combine(art, "Mounts"), mounts);
        outputs.AddAtlas(Path.Combine(art, "Icons"), icons);
        outputs.AddAtlas(Path.Combine(art, "Cards"), cards);
        outputs.Add(Path.Combine(sheets, "units.png"), ReviewSheet(dresser, looks, balls));
        outputs.Add(Path.Combine(sheets, "unit-icons.png"), IconSheet(iconImages, cardImages));
        return [weapons, headgear, mounts, icons, cards];
    }

    private static List<UnitLook> ReadUnits(string content)
    {
        // Keeps what follows the last slash: "A/B/Shako" gives "Shako", and a value without a
        // slash is kept whole because -1 + 1 is 0. A missing, non-string or empty value gives
        // null.
        static string? Last(JsonElement e, string key) =>
            e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s[(s.LastIndexOf('/') + 1)..] : null;

        var looks = new List<UnitLook>();
        // Directory order depends on the file system, so an ordinal sort fixes the order of the
        // looks and everything built from them.
        foreach (var path in Directory.EnumerateFiles(Path.Combine(content, "Units"), "*.json").Order(StringComparer.Ordinal))
        {
            using var unit = JsonDocument.Parse(File.ReadAllBytes(path));
            var u = unit.RootElement;
            var weaponName = Last(u, "weaponData") ?? throw new InvalidDataException($"{path}: no weapon");
            using var weapon = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(content, "Weapons", weaponName + ".json")));
            var grip = weapon.RootElement.GetProperty("position");
            // The grip goes from world units to pixels, and y changes sign because picture rows
            // run downwards.
            looks.Add(new(Path.GetFileNameWithoutExtension(path), u.GetProperty("rarity").GetInt32(), Last(u, "prefab")!,
                Last(u, "hatData"), Last(u, "coatData"), Last(weapon.RootElement, "sprite")!,
                grip.GetProperty("x").GetDouble() * Outputs.PixelsPerUnit, -grip.GetProperty("y").GetDouble() * Outputs.PixelsPerUnit));
        }
        return looks;
    }

    /// <summary>Lays a unit's pieces over a ball the way the soldier template stacks them: mount, body, coat, eyes, hat, weapon.</summary>
    private sealed class Dresser(SpriteSet eyes, SpriteSet hats, SpriteSet headgear, SpriteSet coats, SpriteSet weapons, SpriteSet mounts)
    {
        // Where the ball's centre sits on the figure picture; big enough for an elephant and a bearskin.
        private const int Width = 1100, Height = 1000, Cx = 430, Cy = 380;

        public Image Dress(UnitLook look, Image ball)
        {
            var img = new Image(Width, Height);
            // A prefab without a sprite in the mounts set is drawn on foot.
            if (mounts.Sprites.Any(s => s.Name == look.Prefab)) Place(img, mounts[look.Prefab], 0, 0);
            img.Over(ball, Cx - ball.Width / 2, Cy - ball.Height / 2);
            if (look.Coat is not null) Place(img, coats[look.Coat], 0, 0);
            var eye = eyes["Standard"];
            Place(img, eye, Eyes.LeftEye.X, Eyes.LeftEye.Y);
            // Flipping moves the pivot to Width - PivotX from the left: in an eye 40 wide with its
            // pivot at 15, the mirrored pivot is at 25. Place would use the unflipped pivot and
            // shift this eye.
            img.Over(eye.Image.FlipX(), Cx + (int)Eyes.RightEye.X - (int)Math.Round(eye.Image.Width - eye.PivotX), Cy + (int)Eyes.RightEye.Y - (int)Math.Round(eye.PivotY));
            // The hats set is searched first, so a name present in both sets uses its sprite from
            // there.
            if (look.Hat is not null) Place(img, hats.Sprites.Any(h => h.Name == look.Hat) ? hats[look.Hat] : headgear[look.Hat], 0, 0);
            Place(img, weapons[look.Weapon], look.GripX, look.GripY);
            return img;
        }

        /// <summary>
        /// Puts the sprite's pivot at (x, y) from the ball's centre. With x 100 and PivotX 30, the
        /// left edge lands at 430 + 70 = 500.
        /// </summary>
        private static void Place(Image target, ArtSprite s, double x, double y) =>
            target.Over(s.Image, Cx + (int)Math.Round(x - s.PivotX), Cy + (int)Math.Round(y - s.PivotY));
    }

    /// <summary>The figure shrunk to fit a rarity-coloured frame, standing on a soft ground shadow.</summary>
    private static Image Framed(Image figure, UnitLook look, int width, int height, double centreY)
    {
        var (x, y, w, h) = figure.OpaqueBounds() ?? throw new InvalidOperationException($"{look.Name} draws nothing");
        // This is 115.2 px for an icon and 122.88 px for a card.
        var room = Math.Min(width * 0.96, height * 0.9);
        // One shrink per kind of soldier keeps the balls of one kind the same size from icon to icon.
        var kind = look.Prefab switch { "Horse" => 6, "Camel" => 7, "Elephant" => 8, "Artillery" => 5, _ => 4 };
        // The kind's shrink is a minimum, raised when the figure would not fit. On an icon, a
        // longest side of 460 fits at 4, but 600 / 115.2 is 5.2 and needs 6.
        var k = Math.Max(kind, (int)Math.Ceiling(Math.Max(w, h) / room));
        var big = Background(width * k, height * k, RarityColors[look.Rarity], k);
        // Over places the whole figure picture, so its empty margin x is subtracted to centre only
        // the opaque part.
        var ox = (width * k - w) / 2 - x;
        var oy = (int)(height * k * centreY) - h / 2 - y;
        var groundY = oy + y + h;
        using (var c = new Canvas(width * k, height * k, new Box(0, 0, width * k, height * k), 1))
        {
            // Drawn before the figure, which then covers it. Lengths multiplied by k come out of
            // the shrink at the same size for every unit.
            c.Fill(Shape.Ellipse(width * k / 2.0, groundY - 6 * k, w * 0.42, 7 * k), Rgba.Black.WithAlpha(0.28f));
            big.Over(c.Resolve(), 0, 0);
        }
        big.Over(figure, ox, oy);
        var small = big.Shrink(k);
        using (var c = new Canvas(width, height, new Box(0, 0, width, height), 4))
        {
            // Drawn after the shrink, so the border stays 3 px wide whatever k was. The inner
            // radius, 14 - 3 = 11, keeps that width around the corners.
            c.Fill(Shape.RoundRect(0, 0, width, height, 14).Minus(Shape.RoundRect(3, 3, width - 3, height - 3, 11)), BallPainter.OutlineColor);
            small.Over(c.Resolve(), 0, 0);
        }
        // Whatever stands out of the frame is cut at its edge.
        using (var c = new Canvas(width, height, new Box(0, 0, width, height), 4))
        {
            c.Fill(Shape.RoundRect(0, 0, width, height, 14), Rgba.White);
            var mask = c.Resolve();
            // Index 3 is the first alpha byte, and the mask has the same size, so indices match.
            // Alpha 200 under mask 128 becomes 100; outside the rounded frame it becomes 0.
            for (var i = 3; i < small.Data.Length; i += 4) small.Data[i] = (byte)(small.Data[i] * mask.Data[i] / 255);
        }
        return small;
    }

    private static Image Background(int width, int height, Rgba tone, int k)
    {
        using var c = new Canvas(width, height, new Box(0, 0, width, height), 1);
        c.Fill(Shape.Rect(0, 0, width, height), Paint.Linear(0, 0, 0, height, tone.Light(0.35f), tone.Dark(0.25f)));
        c.Fill(Shape.Rect(0, 0, width, height), Paint.Radial(width / 2.0, height * 0.42, Math.Max(width, height) * 0.62, Rgba.White.WithAlpha(0.28f), Rgba.White.WithAlpha(0)));
        c.Fill(Shape.Rect(0, height * 0.74, width, height), tone.Dark(0.3f).WithAlpha(0.35f));
        // The light line along the horizon is 2 * k thick so that it ends up 2 px after Framed
        // shrinks the picture.
        c.Fill(Shape.Rect(0, height * 0.74, width, height * 0.74 + 2 * k), Rgba.White.WithAlpha(0.18f));
        return c.Resolve();
    }

    /// <summary>A dozen units in their countries' colours, ball bodies at 128 px, as in a battle line.</summary>
    private static Image ReviewSheet(Dresser dresser, List<UnitLook> looks, IReadOnlyDictionary<string, Image> balls)
    {
        // Cells are measured before the final halving, so each ends up 360 by 380 px.
        const int cols = 4, cell = 720, cellHeight = 760;
        var paper = Rgba.Hex("#EDE6D6");
        var rows = (Cast.Length + cols - 1) / cols;
        var sheet = new Image(cols * cell, rows * cellHeight);
        sheet.Clear(paper);
        var figures = new Image[Cast.Length];
        Parallel.For(0, Cast.Length, i => figures[i] = dresser.Dress(looks.First(l => l.Name == Cast[i].Unit), balls[Cast[i].Country]));
        for (var i = 0; i < Cast.Length; i++)
        {
            var (x, y, w, h) = figures[i].OpaqueBounds()!.Value;
            var left = i % cols * cell + (cell - w) / 2 - x;
            // Aligns the lowest opaque pixels of a row 40 px above the cell's bottom. For i = 5,
            // in row 1, that is 760 + 760 - 40 = 1480, whatever the figure's height.
            var top = i / cols * cellHeight + cellHeight - 40 - h - y;
            sheet.Over(figures[i], left, top);
        }
        return sheet.Shrink(2);
    }

    /// <summary>Every icon and card at its own size, to check them side by side.</summary>
    private static Image IconSheet(Image[] icons, Image[] cards)
    {
        const int cols = 10, gap = 8;
        var rows = (icons.Length + cols - 1) / cols;
        // 128 + 176 + 24 = 328: one gap separates icon from card, and two lie below the card.
        var rowHeight = IconSize + CardHeight + 3 * gap;
        var sheet = new Image(cols * (CardWidth + gap) + gap, rows * rowHeight + gap);
        sheet.Clear(Rgba.Hex("#EDE6D6"));
        for (var i = 0; i < icons.Length; i++)
        {
            var x = gap + i % cols * (CardWidth + gap);
            var y = gap + i / cols * rowHeight;
            sheet.Over(icons[i], x, y);
            sheet.Over(cards[i], x, y + IconSize + gap);
        }
        return sheet;
    }
}
