using System.Numerics;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.UI.Canvas;

/// <summary>
/// A drawn canvas element: a colour over its rectangle, a target for pointer raycasts unless
/// <see cref="RaycastTarget"/> is off, and optionally a material with parameters (a power bar's fill value).
/// The colour drawn is <see cref="Color"/> times <see cref="RendererColor"/> (the tint of a selectable's state
/// or a toggle's check mark fade) times the alpha of the canvas groups above.
/// </summary>
public abstract class Graphic : Component, ILayoutElement
{
    [SerializedField] private Color color = Color.White;
    [SerializedField] private bool raycastTarget = true;

    private Color _rendererColor = Color.White;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>
    /// The material drawn with, or null for the default; parameters set on it (a bar's fill value) apply to every
    /// graphic that shares it. Set in code, like a renderer's material: copies of the object do not take it.
    /// </summary>
    public Material? Material { get; set; }

    /// <summary>A multiplier set by code that animates the look (selectable tints, toggle marks), kept apart from <see cref="Color"/>.</summary>
    public Color RendererColor
    {
        get => _rendererColor;
        set => _rendererColor = value;
    }

    public RectTransform RectTransform => GameObject.GetOrAddComponent<RectTransform>();

    /// <summary>The nearest canvas above the element.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>True at a local point (pivot-relative, inside the rectangle) that should take the pointer; a shape could refuse some.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    public virtual float MinWidth => 0f;
    public virtual float PreferredWidth => 0f;
    public virtual float FlexibleWidth => -1f;
    public virtual float MinHeight => 0f;
    public virtual float PreferredHeight => 0f;
    public virtual float FlexibleHeight => -1f;
    public virtual int LayoutPriority => 0;

    protected override void Awake() => GameObject.GetOrAddComponent<RectTransform>();
}
