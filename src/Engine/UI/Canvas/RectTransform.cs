using System.Numerics;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.UI.Canvas;

/// <summary>
/// The box of a canvas element, a component beside the object's <see cref="Engine.Transform"/>. Its rectangle is
/// worked out from the parent's: <c>size = parentSize * (anchorMax - anchorMin) + sizeDelta</c>, and the pivot
/// sits at <c>anchoredPosition</c> from the anchor reference point (the anchors' box, interpolated at the pivot).
/// <para><b>How it keeps the Transform in step.</b></para>
/// <list type="bullet">
/// <item>The rectangle's values are the truth for x and y: whenever the element is placed (any setter here, any
/// read of corners or screen points, the canvas's pass each frame) its Transform's local x and y are set to the
/// pivot's place in the parent's rectangle. Local z, rotation and scale stay the Transform's own.</item>
/// <item>A move of the Transform's local x or y by other code (a tween, <c>Transform.SetParent</c> keeping the
/// world position) is adopted into <see cref="AnchoredPosition"/> the next time the element is placed, so
/// moving a UI object through its Transform works.</item>
/// <item>At its first placing, the element's own values win over whatever the Transform held.</item>
/// <item>The root of a screen-space canvas is driven: its size is the screen over the canvas's scale factor, its
/// Transform sits at the pivot's place on the screen, unrotated, with a world scale of the scale factor, so
/// world coordinates under it are screen pixels (origin bottom-left, y up).</item>
/// <item>The root of a world-space canvas keeps its Transform; its size is <see cref="SizeDelta"/>.</item>
/// <item>An element whose parent has no rectangle takes a parent rectangle of no size at the parent's origin.</item>
/// </list>
/// Sibling order, which drives drawing (later siblings in front) and layout, is the Transform's.
/// </summary>
public sealed class RectTransform : Component, ILayoutInputs
{
    [SerializedField] private Vector2 anchorMin = new(0.5f, 0.5f);
    [SerializedField] private Vector2 anchorMax = new(0.5f, 0.5f);
    [SerializedField] private Vector2 pivot = new(0.5f, 0.5f);
    [SerializedField] private Vector2 anchoredPosition;
    [SerializedField] private Vector2 sizeDelta = new(100f, 100f);

    private Vector2 _written;
    private bool _placed;

    // A walk of a canvas's tree (the paint's, a raycast's) reads each element's size and placement many times, and
    // each read walks up to the root; nothing the walk does changes them, so within one each is worked out once.
    // A change of any element's values starts a new pass, so nothing worked out before it is read after.
    [ThreadStatic] private static int t_pass;
    private static int s_passes;
    private int _sizePass;
    private Vector2 _size;
    private int _placedPass;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            BeginShapeChange();
            anchorMin = value;
            PlaceSubtree();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            BeginShapeChange();
            anchorMax = value;
            PlaceSubtree();
        }
    }

    /// <summary>The point the element sits and rotates about, normalised in its rectangle (0,0 bottom-left). Changing it moves the rectangle.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            BeginShapeChange();
            pivot = value;
            PlaceSubtree();
        }
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Place();
            return anchoredPosition;
        }
        set
        {
            Place();
            Changed();
            anchoredPosition = value;
            PlaceSelf();
        }
    }

    /// <summary>The size beyond the anchors' box: the size itself for point anchors.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            BeginShapeChange();
            sizeDelta = value;
            PlaceSubtree();
        }
    }

    /// <summary>The bottom-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            BeginShapeChange();
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
            PlaceSubtree();
        }
    }

    /// <summary>The top-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            BeginShapeChange();
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
            PlaceSubtree();
        }
    }

    /// <summary>The rectangle in the element's own units, relative to its pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size => ComputeSize();

    public RectTransform? ParentRectTransform => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The nearest canvas on this object or above it.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>A new object with a rectangle, under <paramref name="parent"/>.</summary>
    public static RectTransform Create(string name, Transform? parent = null, Vector2? size = null)
    {
        var rect = new GameObject(name, parent).AddComponent<RectTransform>();
        if (size is { } s) rect.SizeDelta = s;
        return rect;
    }

    /// <summary>Point anchors at <paramref name="anchor"/>, the given size, and the pivot <paramref name="position"/> from the anchor.</summary>
    public RectTransform Set(Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        BeginShapeChange();
        anchorMin = anchorMax = anchor;
        sizeDelta = size;
        anchoredPosition = position;
        PlaceSubtree();
        return this;
    }

    /// <summary>Anchors at the parent's corners with the edges <paramref name="inset"/> inside it.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        BeginShapeChange();
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-2f * inset);
        anchoredPosition = Vector2.Zero;
        PlaceSubtree();
        return this;
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var a = (int)axis;
        var parentSize = ParentSize();
        BeginShapeChange();
        sizeDelta = CanvasMath.With(sizeDelta, a, size - CanvasMath.Get(parentSize, a) * (CanvasMath.Get(anchorMax, a) - CanvasMath.Get(anchorMin, a)));
        PlaceSubtree();
    }

    /// <summary>Anchors the element to one edge of its parent, <paramref name="inset"/> inside it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        BeginShapeChange();
        ApplyInsetAndSize(edge, inset, size);
        PlaceSubtree();
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Place();
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The corners on the screen, in pixels; those of a world canvas seen through its camera.</summary>
    public ScreenQuad GetScreenCorners()
    {
        Span<Vector3> world = stackalloc Vector3[4];
        GetWorldCorners(world);
        var camera = ProjectionCamera();
        return new ScreenQuad(ToScreen(world[0], camera), ToScreen(world[1], camera), ToScreen(world[2], camera), ToScreen(world[3], camera));
    }

    /// <summary>The axis-aligned box around the element on the screen, in pixels.</summary>
    public Rect ScreenRect => GetScreenCorners().Bounds;

    /// <summary>
    /// The point of the element's plane under a screen point, in the element's own units relative to its pivot
    /// (as <see cref="Rect"/> is). False when the plane is seen edge-on or lies behind the camera.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPoint(screenPoint, out var world)) return false;
        var local = Transform.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>The world point of the element's plane under a screen point.</summary>
    public bool ScreenPointToWorldPoint(Vector2 screenPoint, out Vector3 worldPoint)
    {
        Place();
        worldPoint = default;
        Vector3 origin, direction;
        if (ProjectionCamera() is { } camera)
        {
            origin = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
            direction = camera.ScreenToWorldPoint(new Vector3(screenPoint, 1f)) - origin;
        }
        else
        {
            origin = new Vector3(screenPoint, -1f);
            direction = Vector3.UnitZ;
        }

        var normal = Transform.Forward;
        var along = Vector3.Dot(direction, normal);
        if (MathF.Abs(along) < 1e-9f) return false;
        var t = Vector3.Dot(Transform.Position - origin, normal) / along;
        if (ProjectionCamera() is not null && t < 0f) return false;
        worldPoint = origin + direction * t;
        return true;
    }

    /// <summary>Whether the screen point falls on the element's rectangle (edges included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocalPoint(screenPoint, out var local) && CanvasMath.ContainsInclusive(Rect, local);

    /// <summary>
    /// Moves the element under <paramref name="parent"/>. Keeping the world placement also keeps its look: the
    /// same corners in the world, whatever the new parent's size, by adjusting position and size.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (!worldPositionStays)
        {
            Place();
            Transform.SetParent(parent, worldPositionStays: false);
            Changed();
            PlaceSubtree();
            return;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        GetWorldCorners(corners);
        Transform.SetParent(parent, worldPositionStays: true);
        Changed();
        var toLocal = Transform.Parent?.WorldToLocalMatrix ?? Matrix4x4.Identity;
        var bottomLeft = Vector3.Transform(corners[0], toLocal);
        var topRight = Vector3.Transform(corners[2], toLocal);
        var scale = Transform.LocalScale;
        var size = new Vector2(Divide(topRight.X - bottomLeft.X, scale.X), Divide(topRight.Y - bottomLeft.Y, scale.Y));
        var parentSize = ParentSize();
        sizeDelta = size - parentSize * (anchorMax - anchorMin);
        var pivotInParent = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        anchoredPosition = pivotInParent - AnchorReference();
        _written = pivotInParent;
        _placed = true;
        PlaceSubtree();
    }

    // ---- placement ----

    internal bool IsScreenRoot => GameObject.GetComponent<Canvas>() is { IsRootCanvas: true, RenderMode: not RenderMode.WorldSpace };

    internal bool IsWorldRoot => GameObject.GetComponent<Canvas>() is { IsRootCanvas: true, RenderMode: RenderMode.WorldSpace };

    internal Vector2 ComputeSize()
    {
        var pass = t_pass;
        if (pass != 0 && _sizePass == pass) return _size;
        Vector2 size;
        if (GameObject.GetComponent<Canvas>() is { IsRootCanvas: true } canvas)
            size = canvas.RenderMode == RenderMode.WorldSpace ? sizeDelta : canvas.ScreenSize / canvas.ScaleFactor;
        else size = ParentSize() * (anchorMax - anchorMin) + sizeDelta;
        if (pass != 0 && pass == t_pass) (_size, _sizePass) = (size, pass);
        return size;
    }

    /// <summary>A walk of a tree during which no element's values change: sizes and placements are worked out once each.</summary>
    internal static WalkPass Walking() => new(t_pass);

    internal readonly struct WalkPass : IDisposable
    {
        private readonly int _outer;

        public WalkPass(int outer)
        {
            _outer = outer;
            t_pass = Interlocked.Increment(ref s_passes);
        }

        // An outer walk goes on with a pass of its own: the inner one may have changed what it worked out.
        public void Dispose() => t_pass = _outer == 0 ? 0 : Interlocked.Increment(ref s_passes);
    }

    private static void Changed()
    {
        if (t_pass != 0) t_pass = Interlocked.Increment(ref s_passes);
    }

    private Vector2 ParentSize() => IsWorldRoot || IsScreenRoot ? Vector2.Zero : ParentRectTransform?.ComputeSize() ?? Vector2.Zero;

    private Vector2 AnchorReference()
    {
        var parent = ParentRectTransform;
        if (parent is null) return Vector2.Zero;
        var parentRect = parent.Rect;
        return parentRect.min + parentRect.size * (anchorMin + (anchorMax - anchorMin) * pivot);
    }

    /// <summary>Places the ancestors, then this element.</summary>
    internal void Place()
    {
        var pass = t_pass;
        if (pass != 0 && _placedPass == pass) return;
        ParentRectTransform?.Place();
        PlaceSelf();
        if (pass != 0 && pass == t_pass) _placedPass = pass;
    }

    /// <summary>Places this element, assuming its parent is placed.</summary>
    internal void PlaceSelf()
    {
        if (IsScreenRoot)
        {
            PlaceScreenRoot();
            return;
        }

        if (IsWorldRoot)
        {
            _placed = false;
            return;
        }

        var t = Transform;
        var local = t.LocalPosition;
        var reference = AnchorReference();
        if (_placed && (local.X != _written.X || local.Y != _written.Y))
            anchoredPosition = new Vector2(local.X, local.Y) - reference;
        var target = reference + anchoredPosition;
        if (local.X != target.X || local.Y != target.Y) t.LocalPosition = new Vector3(target, local.Z);
        _written = target;
        _placed = true;
    }

    internal void PlaceSubtree()
    {
        Changed();
        PlaceSelf();
        foreach (var child in Transform.Children)
            child.GameObject.GetComponent<RectTransform>()?.PlaceSubtree();
    }

    private void PlaceScreenRoot()
    {
        var canvas = GameObject.GetComponent<Canvas>()!;
        var screen = canvas.ScreenSize;
        var scale = canvas.ScaleFactor;
        var t = Transform;
        var position = new Vector3(screen * pivot, 0f);
        if (t.Position != position) t.Position = position;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(Divide(scale, parentScale.X), Divide(scale, parentScale.Y), Divide(scale, parentScale.Z));
        if (t.LocalScale != local) t.LocalScale = local;
        _placed = false;
    }

    /// <summary>
    /// Starts a change of values that move the children too: pending moves below are adopted first; the change
    /// then ends with <see cref="PlaceSubtree"/>, placing all again. Two calls around the change rather than a
    /// delegate, which would cost a closure on every setter call.
    /// </summary>
    private void BeginShapeChange()
    {
        Place();
        foreach (var child in Transform.ChildList)
            child.GameObject.GetComponent<RectTransform>()?.PlaceSubtree();
    }

    /// <summary>Sets values without placing anything: for the layout pass, which places the whole tree once after.</summary>
    internal void SetDriven(int axis, float inset, float size)
    {
        Changed();
        var edge = axis == 0 ? RectEdge.Left : RectEdge.Top;
        ApplyInsetAndSize(edge, inset, size);
    }

    internal void SetDrivenSize(int axis, float size)
    {
        Changed();
        var parentSize = ParentSize();
        sizeDelta = CanvasMath.With(sizeDelta, axis, size - CanvasMath.Get(parentSize, axis) * (CanvasMath.Get(anchorMax, axis) - CanvasMath.Get(anchorMin, axis)));
    }

    internal void SetDrivenAnchors(Vector2 min, Vector2 max)
    {
        Changed();
        anchorMin = min;
        anchorMax = max;
    }

    internal void SetDrivenAnchoredPosition(Vector2 position)
    {
        Changed();
        anchoredPosition = position;
    }

    internal Vector2 RawAnchoredPosition => anchoredPosition;

    private void ApplyInsetAndSize(RectEdge edge, float inset, float size)
    {
        var axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        var fromEnd = edge is RectEdge.Top or RectEdge.Right;
        var anchor = fromEnd ? 1f : 0f;
        anchorMin = CanvasMath.With(anchorMin, axis, anchor);
        anchorMax = CanvasMath.With(anchorMax, axis, anchor);
        sizeDelta = CanvasMath.With(sizeDelta, axis, size);
        var p = CanvasMath.Get(pivot, axis);
        anchoredPosition = CanvasMath.With(anchoredPosition, axis, fromEnd ? -inset - size * (1f - p) : inset + size * p);
    }

    internal Camera? ProjectionCamera()
    {
        var root = Canvas?.RootCanvas;
        return root is { RenderMode: RenderMode.WorldSpace } ? root.EffectiveCamera : null;
    }

    internal static Vector2 ToScreen(Vector3 world, Camera? camera)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    void ILayoutInputs.AddLayoutInputs(ref LayoutInputs inputs)
    {
        inputs.Add(anchorMin);
        inputs.Add(anchorMax);
        inputs.Add(pivot);
        inputs.Add(anchoredPosition);
        inputs.Add(sizeDelta);
    }

    private static float Divide(float x, float y) => y == 0 ? x : x / y;
}
