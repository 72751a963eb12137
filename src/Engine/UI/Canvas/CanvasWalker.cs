namespace Flaglings.Engine.UI.Canvas;

/// <summary>
/// Walks a canvas's tree in drawing order (depth first, sibling order), placing each element and carrying down
/// what its ancestors impose: canvas-group alpha, interactivity and raycast blocking, and clipping rectangles.
/// </summary>
internal static class CanvasWalker
{
    private readonly record struct Inherited(float Alpha, bool Interactable, bool BlocksRaycasts, Rect? Clip);

    public static void Walk(Canvas canvas, List<CanvasDrawItem> items, bool forRaycast)
    {
        var root = canvas.RectTransform;
        if (!canvas.GameObject.ActiveInHierarchy) return;
        using var pass = RectTransform.Walking();
        var start = FromAbove(canvas.Transform.Parent, new Inherited(1f, true, true, null));
        Visit(root.Transform, start, items, forRaycast, isRoot: true);
    }

    /// <summary>Group state from the objects above a canvas root, which a nested walk does not see.</summary>
    private static Inherited FromAbove(Transform? above, Inherited state)
    {
        if (above is null) return state;
        var outer = FromAbove(above.Parent, state);
        return ApplyGroups(above.GameObject, outer);
    }

    private static void Visit(Transform t, Inherited state, List<CanvasDrawItem> items, bool forRaycast, bool isRoot)
    {
        var go = t.GameObject;
        if (go.IsDestroyed || !go.ActiveSelf) return;
        if (!isRoot && go.GetComponent<Canvas>() is { Enabled: false }) return;

        var rect = go.GetComponent<RectTransform>();
        rect?.PlaceSelf();
        state = ApplyGroups(go, state);
        if (rect is not null && go.GetComponent<RectMask2D>() is { Enabled: true })
        {
            var box = rect.ScreenRect;
            state = state with { Clip = state.Clip is { } outer ? CanvasMath.Intersect(outer, box) : box };
        }

        foreach (var component in go.Components)
        {
            if (component is not Graphic { Enabled: true, IsDestroyed: false } graphic) continue;
            var corners = forRaycast ? default : graphic.RectTransform.GetScreenCorners();
            var color = graphic.Color * graphic.RendererColor;
            color.a *= state.Alpha;
            items.Add(new CanvasDrawItem(graphic, corners, color, state.Clip, items.Count, state.BlocksRaycasts, state.Interactable));
        }

        foreach (var child in t.Children) Visit(child, state, items, forRaycast, isRoot: false);
    }

    private static Inherited ApplyGroups(GameObject go, Inherited state)
    {
        foreach (var component in go.Components)
        {
            if (component is not CanvasGroup { Enabled: true, IsDestroyed: false } group) continue;
            state = group.IgnoreParentGroups
                ? new Inherited(group.Alpha, group.Interactable, group.BlocksRaycasts, state.Clip)
                : new Inherited(state.Alpha * group.Alpha, state.Interactable && group.Interactable, state.BlocksRaycasts && group.BlocksRaycasts, state.Clip);
        }

        return state;
    }

    /// <summary>The group state an element gets from its own object and those above it.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) GroupStateOf(GameObject go)
    {
        var state = FromAbove(go.Transform, new Inherited(1f, true, true, null));
        return (state.Alpha, state.Interactable, state.BlocksRaycasts);
    }
}
