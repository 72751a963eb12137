using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Fonts;

namespace Quorv.UI;

/// <summary>
/// The icons texts show for their sprite tags (<c>&lt;sprite name="coin"&gt;</c>): the tag names map to the shared
/// icon atlas, any other name is tried as an atlas sprite of that name, and the income arrows are drawn here.
/// A name with no icon takes no room and draws nothing; each name is looked up once per content store.
/// </summary>
public sealed class TextIcons : IInlineSprites
{
    private const string AtlasPath = "Art/Icons/";

    private static readonly Dictionary<string, string> AtlasNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["coin"] = "Money",
        ["money"] = "Money",
        ["food"] = "Food",
        ["wood"] = "Wood",
        ["iron"] = "Iron",
        ["coal"] = "Coal",
        ["leather"] = "Leather",
        ["diamond"] = "Diamond",
        ["unit"] = "Unit",
        ["power"] = "Power",
    };

    private readonly Dictionary<string, Sprite?> _found = new(StringComparer.OrdinalIgnoreCase);
    private ContentStore? _store;
    private Sprite? _up;
    private Sprite? _down;

    public static TextIcons Shared { get; } = new();

    public bool MarksUnknown => false;

    public bool TryGetSize(string name, out Vector2 size)
    {
        var sprite = GetSprite(name);
        size = sprite is null ? Vector2.Zero : new Vector2(sprite.Rect.width, sprite.Rect.height);
        return sprite is not null;
    }

    public Sprite? GetSprite(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        if (name.Equals("up", StringComparison.OrdinalIgnoreCase)) return _up ??= Arrow(up: true);
        if (name.Equals("down", StringComparison.OrdinalIgnoreCase)) return _down ??= Arrow(up: false);

        var store = ContentStore.Current;
        if (!ReferenceEquals(store, _store))
        {
            _found.Clear();
            _store = store;
        }
        if (_found.TryGetValue(name, out var known)) return known;
        var sprite = Load(store, AtlasNames.TryGetValue(name, out var atlasName) ? atlasName : char.ToUpperInvariant(name[0]) + name[1..]);
        _found[name] = sprite;
        return sprite;
    }

    /// <summary>Forgets what was looked up, so that a new content store is read afresh.</summary>
    public static void ResetStatics()
    {
        Shared._found.Clear();
        Shared._store = null;
    }

    private static Sprite? Load(ContentStore store, string spriteName)
    {
        if (spriteName.IndexOfAny(['/', '\\', '.']) >= 0) return null;
        try
        {
            return store.Load<Sprite>(AtlasPath + spriteName);
        }
        catch (ContentException)
        {
            // Texts may name icons the art does not have; they simply show none.
            return null;
        }
    }

    /// <summary>A filled triangle: green pointing up for a rise, red pointing down for a fall.</summary>
    private static Sprite Arrow(bool up)
    {
        const int size = 32;
        var texture = new Texture2D(size, size) { Name = up ? "TextIconUp" : "TextIconDown" };
        var fill = up ? new Color32(86, 196, 84, 255) : new Color32(220, 72, 60, 255);
        var clear = new Color32(fill.r, fill.g, fill.b, 0);
        for (var y = 0; y < size; y++)
        {
            // Rows count from the bottom; the triangle is widest at its base.
            var fromTip = up ? size - 1 - y : y;
            var half = (fromTip + 0.5f) * 0.5f * 0.8f;
            for (var x = 0; x < size; x++)
            {
                var inside = y >= 3 && y < size - 3 && MathF.Abs(x + 0.5f - size / 2f) <= half;
                texture.SetPixel32(x, y, inside ? fill : clear);
            }
        }
        texture.Apply();
        return Sprite.Create(texture);
    }
}
