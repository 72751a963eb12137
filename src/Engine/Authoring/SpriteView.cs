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

    public SpriteRenderer? Renderer { get; private set; }

    protected override void Awake()
    {
        Renderer = GameObject.GetOrAddComponent<SpriteRenderer>();
        Renderer.Sprite = sprite;
        Renderer.Color = color;
        Renderer.SortingOrder = sortingOrder;
        Renderer.FlipX = flipX;
        Renderer.FlipY = flipY;
    }
}
