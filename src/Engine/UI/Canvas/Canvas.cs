using System.Numerics;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI.Shared;

namespace Flaglings.Engine.UI.Canvas;

/// <summary>
/// The root of a tree of canvas elements: it sizes the tree (the screen over <see cref="ScaleFactor"/>, or its own
/// size in the world), orders it among the other canvases, and answers what lies under a screen point.
/// <para>
/// Order: screen overlays are in front of camera and world canvases; within each kind a higher
/// <see cref="SortingOrder"/> is in front, and between equals the canvas enabled later. Inside a canvas, elements
/// draw depth first in sibling order, so later siblings and children are in front.
/// </para>
/// A canvas under another canvas is part of its parent's tree; disabling it (or the root) hides its elements from
/// drawing and pointers alike, without deactivating anything.
/// </summary>
public sealed class Canvas : Component
{
    // Per thread: a loop and its canvases live on one thread, and loops on other threads (tests side by side) keep their own.
    [ThreadStatic] private static List<Canvas>? _enabledCanvases;
    private static List<Canvas> EnabledCanvases => _enabledCanvases ??= [];
    private static long _enableSequence;

    [SerializedField] private RenderMode renderMode;
    [SerializedField] private int sortingOrder;
    [SerializedField] private float planeDistance = 100f;
    [SerializedField] private float scaleFactor = 1f;

    private long _enabledAt;
    private ulong? _standing;
    private readonly List<CanvasDrawItem> _walkBuffer = [];

    public RenderMode RenderMode
    {
        get => renderMode;
        set
        {
            renderMode = value;
            RectTransform.PlaceSubtree();
        }
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>How far in front of <see cref="WorldCamera"/> a screen-camera canvas is drawn.</summary>
    public float PlaneDistance
    {
        get => planeDistance;
        set => planeDistance = value;
    }

    /// <summary>
    /// The camera of a screen-camera canvas's pass, or the one a world canvas is seen through: the main camera
    /// when none is set. A world canvas with no camera at all takes world units as screen pixels.
    /// </summary>
    public Camera? WorldCamera { get; set; }

    internal Camera? EffectiveCamera => WorldCamera.OrNull() ?? Camera.Main;

    /// <summary>
    /// Screen pixels per canvas unit: the scaler's answer when an enabled one is on this object, else the value set
    /// here; a screen canvas's is then scaled by <see cref="UIScale"/>, as documents are.
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            if (renderMode == RenderMode.WorldSpace) return scaleFactor;
            if (GameObject.GetComponent<CanvasScaler>() is { Enabled: true } scaler)
                return UIScale.Apply(scaler.ComputeScaleFactor(ScreenSize), followsScreenSize: scaler.UiScaleMode == ScaleMode.ScaleWithScreenSize);
            return UIScale.Apply(scaleFactor, followsScreenSize: false);
        }
        set
        {
            scaleFactor = value > 0f ? value : 1f;
            if (IsRootCanvas) RectTransform.PlaceSubtree();
        }
    }

    /// <summary>The screen the canvas covers, in pixels: the host's window.</summary>
    public Vector2 ScreenSize => new(DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight);

    public RectTransform RectTransform => GameObject.GetOrAddComponent<RectTransform>();

    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } above) root = above;
            return root;
        }
    }

    [ThreadStatic] private static List<Canvas>? _drawOrder;
    private static List<Canvas> DrawOrder => _drawOrder ??= [];
    private static readonly Comparison<Canvas> DrawOrderComparison = CompareDrawOrder;

    /// <summary>
    /// The enabled root canvases of the current loop, back to front. The list is refilled by the next read (engine
    /// calls are on the loop's thread), so a frame's walks cost no new list; copy it to keep it.
    /// </summary>
    public static ReadOnlyListView<Canvas> AllInDrawOrder
    {
        get
        {
            var list = DrawOrder;
            list.Clear();
            var world = EngineLoop.Current?.World;
            foreach (var canvas in EnabledCanvases)
                if (canvas.IsAlive() && canvas.IsActiveAndEnabled && canvas.Owner!.World == world && canvas.IsRootCanvas)
                    list.Add(canvas);
            list.Sort(DrawOrderComparison);
            return new(list);
        }
    }

    /// <summary>
    /// Every element under the screen point across all canvases, front to back: the canvases in front first
    /// (see the class notes), then within each its own <see cref="Raycast"/> order.
    /// </summary>
    public static void RaycastAll(Vector2 screenPoint, List<CanvasRaycastResult> results)
    {
        var canvases = AllInDrawOrder;
        for (var i = canvases.Count - 1; i >= 0; i--) canvases[i].Raycast(screenPoint, results);
    }

    /// <summary>
    /// Adds the graphics under the screen point, front to back. A graphic counts when it is active, enabled and a
    /// raycast target, inside every clipping rectangle above it, and no canvas group above it stops raycasts.
    /// </summary>
    public void Raycast(Vector2 screenPoint, List<CanvasRaycastResult> results)
    {
        if (!IsActiveAndEnabled) return;
        var first = results.Count;
        using var pass = RectTransform.Walking();
        _walkBuffer.Clear();
        CanvasWalker.Walk(this, _walkBuffer, forRaycast: true);
        foreach (var item in _walkBuffer)
        {
            var graphic = item.Graphic;
            if (!graphic.RaycastTarget || !item.BlocksRaycasts) continue;
            if (item.Clip is { } clip && !CanvasMath.ContainsInclusive(clip, screenPoint)) continue;
            if (!graphic.RectTransform.ScreenPointToWorldPoint(screenPoint, out var world)) continue;
            var local3 = graphic.Transform.InverseTransformPoint(world);
            var local = new Vector2(local3.X, local3.Y);
            if (!CanvasMath.ContainsInclusive(graphic.RectTransform.Rect, local) || !graphic.IsRaycastLocationValid(local)) continue;
            results.Add(new CanvasRaycastResult(graphic.GameObject, graphic, this, screenPoint, world, item.Depth, sortingOrder));
        }

        results.Reverse(first, results.Count - first);
    }

    /// <summary>Every graphic to draw, back to front, with its screen corners, final colour and clipping.</summary>
    public void CollectDrawItems(List<CanvasDrawItem> items)
    {
        if (!IsActiveAndEnabled) return;
        CanvasWalker.Walk(this, items, forRaycast: false);
    }

    /// <summary>Runs the layout groups and size fitters of the tree now, as the canvas does after a frame's late update when anything it reads changed.</summary>
    public void UpdateLayout() => LayoutPass.Run(RectTransform);

    /// <summary>How many times the frame's late update laid the tree out.</summary>
    public long LayoutPasses { get; private set; }

    protected override void Awake() => GameObject.GetOrAddComponent<RectTransform>();

    protected override void OnEnable()
    {
        _enabledAt = Interlocked.Increment(ref _enableSequence);
        EnabledCanvases.Add(this);
    }

    protected override void OnDisable() => EnabledCanvases.Remove(this);

    /// <summary>
    /// Lays the tree out unless nothing layout reads changed since a pass that changed nothing: a still screen
    /// costs a walk that reads its values, not a pass. After a pass that moved or sized anything the next frame
    /// runs one more, as every frame did, until the tree stands.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!IsRootCanvas) return;
        var before = LayoutInputs.Of(this);
        if (_standing == before) return;
        UpdateLayout();
        LayoutPasses++;
        var after = LayoutInputs.Of(this);
        _standing = after == before ? after : null;
    }

    private static int CompareDrawOrder(Canvas a, Canvas b)
    {
        var kind = Kind(a).CompareTo(Kind(b));
        if (kind != 0) return kind;
        var order = a.sortingOrder.CompareTo(b.sortingOrder);
        return order != 0 ? order : a._enabledAt.CompareTo(b._enabledAt);
    }

    private static int Kind(Canvas c) => c.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
}

/// <summary>One graphic under a screen point.</summary>
/// <param name="Depth">The graphic's place in its canvas's drawing order; higher is in front.</param>
public readonly record struct CanvasRaycastResult(
    GameObject GameObject,
    Graphic Graphic,
    Canvas Canvas,
    Vector2 ScreenPosition,
    Vector3 WorldPosition,
    int Depth,
    int SortingOrder);

/// <summary>
/// One graphic as the renderer draws it: corners in screen pixels, its colour with tints and group alpha applied,
/// and the screen rectangle it is clipped to, if any. The renderer reads the rest from <see cref="Graphic"/>
/// (an <see cref="Image"/>'s sprite, type and fill, a <see cref="RawImage"/>'s texture, a <see cref="Text"/>'s runs).
/// </summary>
public readonly record struct CanvasDrawItem(Graphic Graphic, ScreenQuad Corners, Color Color, Rect? Clip, int Depth, bool BlocksRaycasts, bool Interactable);
