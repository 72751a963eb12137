namespace Flaglings.Engine.UI.Canvas;

/// <summary>
/// Settings for an element and everything under it: alpha multiplies into the colours drawn, and a group that is
/// not interactable or does not block raycasts makes every selectable below non-interactable or every graphic
/// below invisible to pointers. Groups above combine (alpha multiplied, the flags and-ed) unless
/// <see cref="IgnoreParentGroups"/> starts afresh here.
/// </summary>
public sealed class CanvasGroup : Component
{
    [SerializedField] private float alpha = 1f;
    [SerializedField] private bool interactable = true;
    [SerializedField] private bool blocksRaycasts = true;
    [SerializedField] private bool ignoreParentGroups;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            Selectable.RefreshBelow(GameObject);
        }
    }

    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set => blocksRaycasts = value;
    }

    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set
        {
            ignoreParentGroups = value;
            Selectable.RefreshBelow(GameObject);
        }
    }

    protected override void OnEnable() => Selectable.RefreshBelow(GameObject);

    protected override void OnDisable() => Selectable.RefreshBelow(GameObject);
}

/// <summary>Clips the graphics of its object and everything under it to its rectangle on the screen (a scroll view's viewport).</summary>
public sealed class RectMask2D : Component
{
    protected override void Awake() => GameObject.GetOrAddComponent<RectTransform>();
}
