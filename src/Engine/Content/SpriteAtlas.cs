using System.Numerics;

namespace Flaglings.Engine.Content;

/// <summary>
/// Named sprites cut from one texture, loaded from a "&lt;name&gt;.atlas.json" file. Its sprites are also assets of
/// their own: "UI/Icons/Star" loads the sprite "Star" of the atlas "UI/Icons".
/// </summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Dictionary<string, Sprite> _byName;
    private readonly List<Sprite> _sprites;

    internal SpriteAtlas(Texture2D texture, List<Sprite> sprites)
    {
        Texture = texture;
        _sprites = sprites;
        _byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var sprite in sprites) _byName.TryAdd(sprite.Name, sprite);
    }

    public Texture2D Texture { get; }

    /// <summary>The sprites in the order the file lists them.</summary>
    public IReadOnlyList<Sprite> Sprites => _sprites;

    public int SpriteCount => _sprites.Count;

    /// <summary>The sprite of that name; null when the atlas has none.</summary>
    public Sprite? GetSprite(string name) => _byName.GetValueOrDefault(name);
}

/// <summary>The file of an atlas, as the dialect reads it.</summary>
internal sealed class AtlasFile
{
    /// <summary>The texture's content path; empty for the picture beside the file with the same name ("Icons.png" for "Icons.atlas.json").</summary>
    public string texture = "";

    public float pixelsPerUnit = Sprite.DefaultPixelsPerUnit;
    public List<AtlasEntry> sprites = [];
}

internal sealed class AtlasEntry
{
    public string name = "";
    public float x;
    public float y;
    public float width;
    public float height;
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>0 takes the atlas's value.</summary>
    public float pixelsPerUnit;
}
