namespace Flaglings.Engine.UI.Canvas;

/// <summary>
/// Sizes an element offers to layout, in canvas units: a negative value offers nothing. Among the enabled
/// offerers on one object the highest <see cref="LayoutPriority"/> wins, and among equals the largest value.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Overrides the sizes an element offers to layout groups and fitters, or takes it out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutInputs
{
    [SerializedField] private bool ignoreLayout;
    [SerializedField] private float minWidth = -1f;
    [SerializedField] private float minHeight = -1f;
    [SerializedField] private float preferredWidth = -1f;
    [SerializedField] private float preferredHeight = -1f;
    [SerializedField] private float flexibleWidth = -1f;
    [SerializedField] private float flexibleHeight = -1f;
    [SerializedField] private int layoutPriority = 1;

    public bool IgnoreLayout
    {
        get => ignoreLayout;
        set => ignoreLayout = value;
    }

    public float MinWidth
    {
        get => minWidth;
        set => minWidth = value;
    }

    public float MinHeight
    {
        get => minHeight;
        set => minHeight = value;
    }

    public float PreferredWidth
    {
        get => preferredWidth;
        set => preferredWidth = value;
    }

    public float PreferredHeight
    {
        get => preferredHeight;
        set => preferredHeight = value;
    }

    public float FlexibleWidth
    {
        get => flexibleWidth;
        set => flexibleWidth = value;
    }

    public float FlexibleHeight
    {
        get => flexibleHeight;
        set => flexibleHeight = value;
    }

    public int LayoutPriority
    {
        get => layoutPriority;
        set => layoutPriority = value;
    }

    void ILayoutInputs.AddLayoutInputs(ref LayoutInputs inputs)
    {
        inputs.Add(ignoreLayout);
        inputs.Add(minWidth);
        inputs.Add(minHeight);
        inputs.Add(preferredWidth);
        inputs.Add(preferredHeight);
        inputs.Add(flexibleWidth);
        inputs.Add(flexibleHeight);
        inputs.Add(layoutPriority);
    }
}

/// <summary>Reads what an element offers to layout, from all its offerers.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, Axis axis) =>
        Property(rect, axis == Axis.Horizontal ? static e => e.MinWidth : static e => e.MinHeight, 0f);

    public static float GetPreferredSize(RectTransform rect, Axis axis) =>
        MathF.Max(GetMinSize(rect, axis), Property(rect, axis == Axis.Horizontal ? static e => e.PreferredWidth : static e => e.PreferredHeight, 0f));

    public static float GetFlexibleSize(RectTransform rect, Axis axis) =>
        Property(rect, axis == Axis.Horizontal ? static e => e.FlexibleWidth : static e => e.FlexibleHeight, 0f);

    internal static bool IgnoresLayout(RectTransform rect)
    {
        foreach (var component in rect.GameObject.Components)
            if (component is LayoutElement { Enabled: true, IsDestroyed: false, IgnoreLayout: true }) return true;
        return false;
    }

    private static float Property(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        var value = fallback;
        var best = int.MinValue;
        foreach (var component in rect.GameObject.Components)
        {
            if (component is not ILayoutElement element || !component.Enabled || component.IsDestroyed) continue;
            if (element is LayoutElement { IgnoreLayout: true }) continue;
            var priority = element.LayoutPriority;
            if (priority < best) continue;
            var offered = read(element);
            if (offered < 0f) continue;
            if (priority > best)
            {
                value = offered;
                best = priority;
            }
            else if (offered > value) value = offered;
        }

        return value;
    }
}

public enum FitMode
{
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}

/// <summary>Sizes its own element to what the element offers (a layout group's content, a text's length) on each fitted axis.</summary>
public sealed class ContentSizeFitter : Component, ILayoutInputs
{
    [SerializedField] private FitMode horizontalFit;
    [SerializedField] private FitMode verticalFit;

    public FitMode HorizontalFit
    {
        get => horizontalFit;
        set => horizontalFit = value;
    }

    public FitMode VerticalFit
    {
        get => verticalFit;
        set => verticalFit = value;
    }

    void ILayoutInputs.AddLayoutInputs(ref LayoutInputs inputs)
    {
        inputs.Add((int)horizontalFit);
        inputs.Add((int)verticalFit);
    }

    internal void Fit(RectTransform rect, int axis)
    {
        var mode = axis == 0 ? horizontalFit : verticalFit;
        if (mode == FitMode.Unconstrained) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, (Axis)axis) : LayoutUtility.GetPreferredSize(rect, (Axis)axis);
        rect.SetDrivenSize(axis, size);
    }
}

/// <summary>
/// The layout of one canvas tree, horizontal first (so that wrapped text knows its width), then vertical. For
/// each axis: what every element offers is gathered children first, then sizes and places are handed down,
/// each fitter sizing its own element before its layout group places the children.
/// </summary>
internal static class LayoutPass
{
    public static void Run(RectTransform root)
    {
        root.PlaceSubtree();
        for (var axis = 0; axis < 2; axis++)
        {
            Gather(root, axis);
            Apply(root, axis);
        }

        root.PlaceSubtree();
    }

    private static void Gather(RectTransform rect, int axis)
    {
        foreach (var child in rect.Transform.Children)
            if (child.GameObject is { ActiveSelf: true, IsDestroyed: false } go && go.GetComponent<RectTransform>() is { } childRect)
                Gather(childRect, axis);
        foreach (var component in rect.GameObject.Components)
            if (component is LayoutGroup { Enabled: true, IsDestroyed: false } group)
                group.CalculateLayoutInput(rect, axis);
    }

    private static void Apply(RectTransform rect, int axis)
    {
        foreach (var component in rect.GameObject.Components)
            if (component is ContentSizeFitter { Enabled: true, IsDestroyed: false } fitter)
                fitter.Fit(rect, axis);
        foreach (var component in rect.GameObject.Components)
            if (component is LayoutGroup { Enabled: true, IsDestroyed: false } group)
                group.SetLayout(rect, axis);
        foreach (var child in rect.Transform.Children)
            if (child.GameObject is { ActiveSelf: true, IsDestroyed: false } go && go.GetComponent<RectTransform>() is { } childRect)
                Apply(childRect, axis);
    }
}
