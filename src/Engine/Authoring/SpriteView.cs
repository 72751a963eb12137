using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.Authoring;

/// <summary>
/// Sets up the object's <see cref="SpriteRenderer"/> (adding one when it has none) from data fields, for scene
/// and template files: the renderer's own settings are properties, which files cannot reach. It applies them
/// when it wakes; later changes go through the renderer.
/// </summary>
public sealed class SpriteView : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    public int sortingOrder;
    public bool flipX;
    public bool flipY;

    /// <summary>Drawn through a cached picture of the view (<see cref="Rendering.Renderer.CacheInView"/>), for a costly backdrop.</summary>
    public bool cacheInView;

    /// <summary>Pixels of that picture kept beyond the view's sides, so a panning view copies it shifted (<see cref="Rendering.Renderer.ViewCacheMargin"/>).</summary>
    public Vector2Int viewCacheMargin;

    public SpriteRenderer? Renderer { get; private set; }

    protected override void Awake()
    {
        Renderer = GameObject.GetOrAddComponent<SpriteRenderer>();
        Renderer.Sprite = sprite;
        Renderer.Color = color;
        Renderer.SortingOrder = sortingOrder;
        Renderer.FlipX = flipX;
        Renderer.FlipY = flipY;
        Renderer.CacheInView = cacheInView;
        Renderer.ViewCacheMargin = viewCacheMargin;
    }
}
