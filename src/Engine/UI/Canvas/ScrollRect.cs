/*
 * Moves a content rectangle behind a view by drag, wheel, scrollbar or code, and keeps up to two
 * scrollbars in step with it. The drag and wheel handlers work out a position and hand it to
 * SetContentPosition, while SetNormalized writes the position itself for scrollbars and callers.
 * LateUpdate then springs or coasts the content when no drag is on, samples the velocity during
 * one, and raises the change event by comparing the position with the one it stored on its last
 * run. Bounds supplies the boxes, in view units, behind the edge offsets, normalized positions and
 * bar sizes.
 */
using System.Numerics;

namespace Flaglings.Engine.UI.Canvas;

public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted = 0,

    /// <summary>The content may be pulled past its edges and springs back over <see cref="ScrollRect.Elasticity"/> seconds.</summary>
    Elastic = 1,

    /// <summary>The content stops at its edges.</summary>
    Clamped = 2,
}

/// <summary>
/// A view of <see cref="Content"/> through <see cref="Viewport"/> (this element when none), moved by dragging and
/// by the wheel (<see cref="ScrollSensitivity"/> canvas units per wheel step; wheel up shows what is above), on
/// the enabled axes. <see cref="NormalizedPosition"/> is 0 at the left and bottom, 1 at the right and top.
/// Scrollbars show the visible part as their size and the position as their value, and move the view when dragged.
/// Movement after a release (inertia, springing back) runs in late update on unscaled time.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [SerializedField] private RectTransform? content;
    [SerializedField] private RectTransform? viewport;
    [SerializedField] private bool horizontal = true;
    [SerializedField] private bool vertical = true;
    [SerializedField] private MovementType movementType = MovementType.Elastic;
    [SerializedField] private float elasticity = 0.1f;
    [SerializedField] private bool inertia = true;
    [SerializedField] private float decelerationRate = 0.135f;
    [SerializedField] private float scrollSensitivity = 1f;
    [SerializedField] private Scrollbar? horizontalScrollbar;
    [SerializedField] private Scrollbar? verticalScrollbar;
    [SerializedField] private CanvasEvent<Vector2> onValueChanged = new();

    private bool _dragging;
    /// <summary>
    /// Set by a wheel step and cleared at the end of LateUpdate, so it softens the spring only in
    /// the frame of that step.
    /// </summary>
    private bool _scrolling;
    /// <summary>
    /// In the view's local units, which stay put while the content moves under the pointer.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// The position at the end of the last LateUpdate; both the drag speed and the change event are
    /// measured against it.
    /// </summary>
    private Vector2 _previousPosition;
    private Vector2 _previousContentSize;
    private Vector2 _velocity;
    /// <summary>
    /// The bars that currently hold our listeners. They can differ from the serialized ones until
    /// ListenToScrollbars runs, and they tell it which bar to unsubscribe from.
    /// </summary>
    private Scrollbar? _listenedHorizontal;
    private Scrollbar? _listenedVertical;
    /// <summary>
    /// Kept in fields so that RemoveListener gets the very delegate AddListener was given; a fresh
    /// lambda would not compare equal to it.
    /// </summary>
    private readonly Action<float> _onHorizontalBar;
    private readonly Action<float> _onVerticalBar;

    public ScrollRect()
    {
        _onHorizontalBar = v => SetNormalized(v, 0);
        _onVerticalBar = v => SetNormalized(v, 1);
    }

    public CanvasEvent<Vector2> OnValueChanged => onValueChanged;

    public RectTransform? Content
    {
        get => content;
        set => content = value;
    }

    public RectTransform? Viewport
    {
        get => viewport;
        set => viewport = value;
    }

    public bool Horizontal
    {
        get => horizontal;
        set => horizontal = value;
    }

    public bool Vertical
    {
        get => vertical;
        set => vertical = value;
    }

    public MovementType MovementType
    {
        get => movementType;
        set => movementType = value;
    }

    public float Elasticity
    {
        get => elasticity;
        set => elasticity = value;
    }

    public bool Inertia
    {
        get => inertia;
        set => inertia = value;
    }

    /// <summary>The fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate
    {
        get => decelerationRate;
        set => decelerationRate = value;
    }

    public float ScrollSensitivity
    {
        get => scrollSensitivity;
        set => scrollSensitivity = value;
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalScrollbar;
        set
        {
            horizontalScrollbar = value;
            ListenToScrollbars();
            UpdateScrollbars();
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => verticalScrollbar;
        set
        {
            verticalScrollbar = value;
            ListenToScrollbars();
            UpdateScrollbars();
        }
    }

    /// <summary>
    /// In units per second. A value set here makes the content coast if inertia is on; during a
    /// drag with inertia, LateUpdate keeps blending it towards the measured speed.
    /// </summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public RectTransform ViewRect => viewport ?? GameObject.GetOrAddComponent<RectTransform>();

    /// <summary>
    /// Reads 0 on both axes without content, as Bounds then returns the view for both boxes.
    /// Setting an axis also stops its velocity when the content really moves.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// A press halts coasting content at once, before it is known whether a drag will follow.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || content is null) return;
        // Without a point in the view there is nothing to measure from, so the drag does not start
        // and OnDrag ignores the moves that follow.
        if (!ViewRect.ScreenPointToLocalPoint(eventData.Position, out _pointerStart)) return;
        _contentStart = content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || content is null) return;
        if (!ViewRect.ScreenPointToLocalPoint(eventData.Position, out var local)) return;
        // Measured from the start of the drag rather than from the last event, so rounding and
        // edge corrections do not add up over a long drag.
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        // Puts the content exactly at its edge. Clamped movement stays there; elastic movement
        // then gives back a damped part of the overshoot.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var view = ViewRect.Rect.size;
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, view.Y);
        }

        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // The velocity is left as LateUpdate last sampled it, and that is what carries the content
        // on after the release.
        if (eventData.Button == PointerButton.Left) _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content is null) return;
        var delta = eventData.ScrollDelta;
        // Wheel up has to lower the content to show what is above it, so the vertical step is
        // negated.
        delta.Y = -delta.Y;
        // With one axis enabled, the stronger of the two wheel directions drives it, so a sideways
        // wheel still scrolls a vertical list. The other component is dropped.
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }

        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }

        var position = content.AnchoredPosition + delta * scrollSensitivity;
        // Only clamped content is stopped here; elastic content may pass its edge and is pulled
        // back by LateUpdate.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        _scrolling = true;
        SetContentPosition(position);
    }

    protected override void OnEnable()
    {
        ListenToScrollbars();
        UpdateScrollbars();
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
        _listenedHorizontal?.OnValueChanged.RemoveListener(_onHorizontalBar);
        _listenedVertical?.OnValueChanged.RemoveListener(_onVerticalBar);
        _listenedHorizontal = _listenedVertical = null;
    }

    protected override void LateUpdate()
    {
        if (content is null) return;
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A time step of zero is kept out because SmoothDamp and the speed sample below divide by
        // it.
        if (!_dragging && dt > 0f && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var speed = CanvasMath.Get(_velocity, axis);
                var p = CanvasMath.Get(position, axis);
                var off = CanvasMath.Get(offset, axis);
                if (movementType == MovementType.Elastic && off != 0f)
                {
                    // Tripling the time in a frame with a wheel step weakens the pull, so the
                    // spring does not swallow the step straight away.
                    var smoothTime = _scrolling ? elasticity * 3f : elasticity;
                    p = SmoothDamp(p, p + off, ref speed, smoothTime, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                }
                else if (inertia)
                {
                    // Raising the rate to the power of the time step makes the slowdown
                    // independent of frame rate: with 0.135, a speed of 1000 falls to 135 after
                    // one second, in however many frames.
                    speed *= MathF.Pow(decelerationRate, dt);
                    // The decay alone would never reach zero, so speeds under one unit per second
                    // are cut off and the content comes to rest.
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    p += speed * dt;
                }
                else speed = 0f;

                position = CanvasMath.With(position, axis, p);
                _velocity = CanvasMath.With(_velocity, axis, speed);
            }

            if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
            SetContentPosition(position);
        }

        // Blends towards the speed since the last frame instead of copying it, which evens out
        // jerky pointer input. At 60 frames per second the new sample weighs about 0.17. It must
        // run before _previousPosition is overwritten below.
        if (_dragging && inertia && dt > 0f)
            _velocity = Vector2.Lerp(_velocity, (content.AnchoredPosition - _previousPosition) / dt, MathF.Min(1f, dt * 10f));

        var now = content.AnchoredPosition;
        // Catches moves from every source, including code that sets the content's position
        // directly, and raises the event at most once per run.
        if (now != _previousPosition)
        {
            UpdateScrollbars();
            onValueChanged.Invoke(NormalizedPosition);
        }
        else if (content.Rect.size != _previousContentSize)
        {
            // Rows added or removed: the bars show the new share of the content.
            UpdateScrollbars();
        }

        _previousPosition = now;
        _previousContentSize = content.Rect.size;
        _scrolling = false;
    }

    /// <summary>
    /// Restores the current coordinate on a disabled axis, so callers may pass a full position. The
    /// bars follow at once; the change event waits for LateUpdate.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (content is null) return;
        var current = content.AnchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position == current) return;
        content.AnchoredPosition = position;
        UpdateScrollbars();
    }

    /// <summary>The content's box and the view's box, both in the view's units; content smaller than the view counts as filling it around its pivot.</summary>
    private (Rect Content, Rect View) Bounds()
    {
        var view = ViewRect.Rect;
        if (content is null) return (view, view);
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var toView = ViewRect.Transform.WorldToLocalMatrix;
        // Seeded with the opposite extremes so that the first corner replaces both. Taking the
        // extremes of all four corners gives an upright box even when the content is rotated
        // against the view.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        var size = max - min;
        var centre = (min + max) / 2f;
        var excess = view.size - size;
        var pivot = content.Pivot;
        // Widens the box to the view while its pivot side stays put. Content at 0 to 100 in a view
        // 300 wide has an excess of 200: pivot 0 shifts the centre from 50 to 150, giving 0 to
        // 300, and pivot 1 shifts it to -50, giving -200 to 100.
        if (excess.X > 0f)
        {
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = view.width;
        }

        if (excess.Y > 0f)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = view.height;
        }

        return (new Rect(centre - size / 2f, size), view);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to lie inside its bounds.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content is null) return Vector2.Zero;
        var (box, view) = Bounds();
        var offset = Vector2.Zero;
        if (horizontal)
        {
            // A negative minOffset is a gap before the content, a positive maxOffset a gap after
            // it. With a view from 0 to 100 and a box from -20 to 200 moved by 50, the left edge
            // lands at 30 and the offset is -30. Bounds makes the box at least as large as the
            // view, so both gaps cannot be open at once, and the small tolerance ignores rounding
            // noise.
            var minOffset = view.xMin - (box.xMin + delta.X);
            var maxOffset = view.xMax - (box.xMax + delta.X);
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }

        if (vertical)
        {
            var minOffset = view.yMin - (box.yMin + delta.Y);
            var maxOffset = view.yMax - (box.yMax + delta.Y);
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }

        return offset;
    }

    private float GetNormalized(int axis)
    {
        var (box, view) = Bounds();
        var contentSize = CanvasMath.Get(box.size, axis);
        var viewSize = CanvasMath.Get(view.size, axis);
        var contentMin = CanvasMath.Get(box.min, axis);
        var viewMin = CanvasMath.Get(view.min, axis);
        if (contentSize <= viewSize) return viewMin > contentMin ? 1f : 0f;
        // The share of the hidden length that lies before the view: a view from 0 to 100 over
        // content from -150 to 250 gives 150 / 300 = 0.5. It is not clamped, so content pulled
        // past an edge reads below 0 or above 1.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (content is null) return;
        var (box, view) = Bounds();
        var hidden = CanvasMath.Get(box.size, axis) - CanvasMath.Get(view.size, axis);
        // The inverse of GetNormalized: for 0.5 with 300 units hidden, the content's low edge
        // belongs 150 units before the view's. The content then moves by the distance between that
        // and its present edge.
        var wantedMin = CanvasMath.Get(view.min, axis) - value * hidden;
        var position = content.AnchoredPosition;
        var moved = CanvasMath.Get(position, axis) + wantedMin - CanvasMath.Get(box.min, axis);
        if (MathF.Abs(CanvasMath.Get(position, axis) - moved) <= 0.01f) return;
        content.AnchoredPosition = CanvasMath.With(position, axis, moved);
        // Leftover speed would carry the content away from the position just asked for.
        _velocity = CanvasMath.With(_velocity, axis, 0f);
        UpdateScrollbars();
    }

    private void UpdateScrollbars()
    {
        if (content is null) return;
        var (box, view) = Bounds();
        var offset = CalculateOffset(Vector2.Zero);
        if (horizontalScrollbar.IsAlive())
        {
            // The bar shrinks while the content is pulled past its edge: a view of 100 over
            // content of 400 gives 0.25, and 20 units of overshoot make it 0.2.
            horizontalScrollbar.Size = box.width > 0f ? Math.Clamp((view.width - MathF.Abs(offset.X)) / box.width, 0f, 1f) : 1f;
            // Set without notifying, as the bar's event would call SetNormalized and move the
            // content again.
            horizontalScrollbar.SetValueWithoutNotify(GetNormalized(0));
        }

        if (verticalScrollbar.IsAlive())
        {
            verticalScrollbar.Size = box.height > 0f ? Math.Clamp((view.height - MathF.Abs(offset.Y)) / box.height, 0f, 1f) : 1f;
            verticalScrollbar.SetValueWithoutNotify(GetNormalized(1));
        }
    }

    private void ListenToScrollbars()
    {
        // Does nothing when the bar is unchanged, so repeated calls never add a listener twice.
        if (_listenedHorizontal != horizontalScrollbar)
        {
            _listenedHorizontal?.OnValueChanged.RemoveListener(_onHorizontalBar);
            horizontalScrollbar?.OnValueChanged.AddListener(_onHorizontalBar);
            _listenedHorizontal = horizontalScrollbar;
        }

        if (_listenedVertical != verticalScrollbar)
        {
            _listenedVertical?.OnValueChanged.RemoveListener(_onVerticalBar);
            verticalScrollbar?.OnValueChanged.AddListener(_onVerticalBar);
            _listenedVertical = verticalScrollbar;
        }
    }

    /// <summary>
    /// Turns the overshoot into a smaller shown stretch that grows ever more slowly and stays below
    /// the view's size. With a view of 200, an overshoot of 100 shows as about 43 units.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards <paramref name="target"/> (the usual game-engine smoothing).</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps the division below valid when the elasticity is zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step reached or passed the target from either side; it then lands exactly
        // there with no speed left, so the spring does not swing past.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }

        return output;
    }
}
