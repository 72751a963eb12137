using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;

namespace Quorv.Base;

/// <summary>
/// A sprite kept in plain fields, put on the object's sprite renderer when it wakes: a copy of a template object
/// keeps only fields, so the construction effect's copies draw through this.
/// </summary>
public sealed class CopyableSprite : Component
{
    public Sprite? sprite;
    public int sortingOrder;

    protected override void Awake()
    {
        var renderer = GetComponent<SpriteRenderer>() ?? GameObject.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = sortingOrder;
    }
}
