using System.Numerics;
using Flaglings.Engine.UI.Canvas;
using CanvasComponent = Flaglings.Engine.UI.Canvas.Canvas;

namespace Flaglings.Engine.UI.Shared;

/// <summary>
/// One drawn and pointed-at layer of the UI: a root canvas or a document. Both kinds share one order, back to
/// front: canvases drawn through a camera (world and screen-camera canvases) behind everything on the screen
/// surface; then by sorting order; then by creation, the later-made layer in front.
/// </summary>
public readonly struct UILayer : IEquatable<UILayer>
{
    private UILayer(Component component)
    {
        Component = component;
    }

    public UILayer(CanvasComponent canvas) : this((Component)canvas)
    {
    }

    public UILayer(UIDocument document) : this((Component)document)
    {
    }

    /// <summary>The canvas or document.</summary>
    public Component Component { get; }

    public CanvasComponent? Canvas => Component as CanvasComponent;
    public UIDocument? Document => Component as UIDocument;
    public bool IsDocument => Component is UIDocument;
    public string Name => Component.Name;

    public float SortingOrder => Component switch
    {
        CanvasComponent canvas => canvas.SortingOrder,
        UIDocument document => document.SortingOrder,
        _ => 0,
    };

    /// <summary>0 for canvases seen through a camera, 1 for layers on the screen surface.</summary>
    public int Tier => Component is CanvasComponent { RenderMode: not RenderMode.ScreenSpaceOverlay } ? 0 : 1;

    internal long Sequence => Component.Sequence;

    internal bool IsAlive => Component is { IsDestroyed: false, IsActiveAndEnabled: true };

    /// <summary>
    /// What the layer shows under a screen point (pixels, bottom-left origin): the element a document picks, or
    /// the front-most graphic of a canvas (added to <paramref name="canvasHits"/>, front to back).
    /// </summary>
    internal bool HitTest(Vector2 screenPoint, List<CanvasRaycastResult> canvasHits, out Element? element)
    {
        element = null;
        if (Component is UIDocument document)
        {
            var panel = document.Panel;
            panel.ScreenSize = UIDocument.ScreenSize;
            element = panel.Pick(panel.ScreenToPanel(screenPoint));
            return element is not null;
        }

        var count = canvasHits.Count;
        ((CanvasComponent)Component).Raycast(screenPoint, canvasHits);
        return canvasHits.Count > count;
    }

    public bool Equals(UILayer other) => ReferenceEquals(Component, other.Component);
    public override bool Equals(object? obj) => obj is UILayer other && Equals(other);
    public override int GetHashCode() => Component is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Component);
    public static bool operator ==(UILayer a, UILayer b) => a.Equals(b);
    public static bool operator !=(UILayer a, UILayer b) => !a.Equals(b);
    public override string ToString() => $"{(IsDocument ? "document" : "canvas")} '{Name}' (order {SortingOrder})";

    /// <summary>The enabled root canvases and documents of the current loop, back to front.</summary>
    public static List<UILayer> InDrawOrder()
    {
        var layers = new List<UILayer>();
        Collect(layers);
        return layers;
    }

    /// <summary>Fills <paramref name="layers"/> with the current loop's layers, back to front.</summary>
    public static void Collect(List<UILayer> layers)
    {
        layers.Clear();
        if (EngineLoop.Current is null) return;
        foreach (var canvas in CanvasComponent.AllInDrawOrder) layers.Add(new UILayer(canvas));
        foreach (var document in EngineLoop.Current.World.EnabledDocuments)
            if (document.IsActiveAndEnabled) layers.Add(new UILayer(document));
        layers.Sort(Compare);
    }

    private static int Compare(UILayer a, UILayer b)
    {
        var c = a.Tier.CompareTo(b.Tier);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}
