/*
 * Implements two pointer-driven controls on top of Selectable: a slider that picks a value in a
 * range, and a scrollbar whose handle also has a size. In both, a drag is converted to the track's
 * local units, reduced to a fraction along the active axis and flipped for reversed directions,
 * then passed through the value setter to Set. Set stores the value, redraws through UpdateVisuals
 * and only then runs the listeners, so they see a finished control. A grab offset recorded at the
 * start of a gesture keeps a handle from jumping to the pointer.
 */
using System.Numerics;

namespace Flaglings.Engine.UI.Canvas;

public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>
/// A value in a range, picked by pressing and dragging along the control. Setting <see cref="Value"/> clamps it
/// (and rounds it with <see cref="WholeNumbers"/>) and raises <see cref="OnValueChanged"/> when it changed;
/// <see cref="SetValueWithoutNotify"/> does not. The fill rectangle stretches from the start to the value and
/// the handle sits at the value, both by their anchors in their parents; a filled fill image also gets the
/// value as its fill amount.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    [SerializedField] private RectTransform? fillRect;
    [SerializedField] private RectTransform? handleRect;
    [SerializedField] private SliderDirection direction;
    [SerializedField] private float minValue;
    [SerializedField] private float maxValue = 1f;
    [SerializedField] private bool wholeNumbers;
    [SerializedField] private float value;
    [SerializedField] private CanvasEvent<float> onValueChanged = new();

    /// <summary>
    /// From the handle's centre to the point where it was pressed; zero when the press missed the
    /// handle.
    /// </summary>
    private Vector2 _handleGrabOffset;

    public CanvasEvent<float> OnValueChanged => onValueChanged;

    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            // Fits the stored value to the new range and raises the event if that changes it. The
            // redraw below is still needed, because Set returns early on an unchanged value whose
            // fraction has moved: 0.5 in 0 to 1 sits at 0.5, but in 0 to 2 at 0.25.
            Set(this.value, notify: true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: true);
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        // Rounded on reading too, so a serialized fraction that has not been through Set still
        // reads as whole.
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 at <see cref="MinValue"/>.</summary>
    public float NormalizedValue
    {
        // An empty range would divide by zero, so it reads as 0. A range with its minimum above
        // its maximum works, since both differences change sign.
        get => maxValue == minValue ? 0f : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = float.Lerp(minValue, maxValue, Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Checked here as well as in the base method, whose early return would not stop the jump
        // below.
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        _handleGrabOffset = Vector2.Zero;
        // Pressing the handle only records where it was grabbed and leaves the value alone;
        // pressing elsewhere moves the value to the pointer at once.
        if (handleRect is not null && handleRect.ContainsScreenPoint(eventData.Position) &&
            handleRect.ScreenPointToLocalPoint(eventData.Position, out var onHandle))
            _handleGrabOffset = onHandle - handleRect.Rect.center;
        else
            DragTo(eventData.Position);
    }

    /// <summary>
    /// Lets the value follow small movements from the first one on.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        DragTo(eventData.Position);
    }

    private int AxisIndex => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>The rectangle the pointer is measured in: the handle's parent, else the fill's, else the slider's own.</summary>
    private RectTransform TrackRect => handleRect?.ParentRectTransform ?? fillRect?.ParentRectTransform ?? GameObject.GetOrAddComponent<RectTransform>();

    private void DragTo(Vector2 screenPoint)
    {
        var track = TrackRect;
        if (!track.ScreenPointToLocalPoint(screenPoint, out var local)) return;
        var axis = AxisIndex;
        var rect = track.Rect;
        var length = CanvasMath.Get(rect.size, axis);
        if (length <= 0f) return;
        // On a track from -100 to 100, a pointer at 50 gives 150 / 200 = 0.75, or 0.25 when
        // reversed. Points beyond the ends fall outside 0 to 1 and are clamped by NormalizedValue.
        var along = (CanvasMath.Get(local - _handleGrabOffset, axis) - CanvasMath.Get(rect.min, axis)) / length;
        NormalizedValue = Reversed ? 1f - along : along;
    }

    private void Set(float input, bool notify)
    {
        // The bounds are sorted first because Math.Clamp throws when its minimum exceeds its
        // maximum.
        var clamped = Math.Clamp(input, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers) clamped = MathF.Round(clamped);
        if (value == clamped) return;
        value = clamped;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(clamped);
    }

    private void UpdateVisuals()
    {
        var axis = AxisIndex;
        var n = NormalizedValue;
        if (fillRect.IsAlive())
        {
            // A filled image shows the value by its fill amount, so its anchors are left as they
            // are.
            if (fillRect.GameObject.GetComponent<Image>() is { Type: ImageType.Filled } filled)
            {
                filled.FillAmount = n;
            }
            else
            {
                var min = Vector2.Zero;
                var max = Vector2.One;
                // A reversed fill grows from the far end: at 0.3 it spans 0.7 to 1 instead of 0 to
                // 0.3. Across the axis it covers the whole parent.
                if (Reversed) min = CanvasMath.With(min, axis, 1f - n);
                else max = CanvasMath.With(max, axis, n);
                fillRect.AnchorMin = min;
                fillRect.AnchorMax = max;
            }
        }

        if (handleRect.IsAlive())
        {
            var at = Reversed ? 1f - n : n;
            // Both anchors meet at one point along the axis, and the handle keeps its own anchors
            // across it.
            handleRect.AnchorMin = CanvasMath.With(handleRect.AnchorMin, axis, at);
            handleRect.AnchorMax = CanvasMath.With(handleRect.AnchorMax, axis, at);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}

public enum ScrollbarDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>
/// A handle of <see cref="Size"/> (a fraction of the track) at <see cref="Value"/> (0..1) along its track, moved
/// by dragging; with <see cref="NumberOfSteps"/> above 1 the value snaps to that many even steps.
/// </summary>
public sealed class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    [SerializedField] private RectTransform? handleRect;
    [SerializedField] private ScrollbarDirection direction;
    [SerializedField] private float value;
    [SerializedField] private float size = 0.2f;
    [SerializedField] private int numberOfSteps;
    [SerializedField] private CanvasEvent<float> onValueChanged = new();

    private Vector2 _grabOffset;

    public CanvasEvent<float> OnValueChanged => onValueChanged;

    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public ScrollbarDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    public float Value
    {
        get
        {
            // The field keeps the unsnapped value and the steps are applied on reading. Five steps
            // allow 0, 0.25, 0.5, 0.75 and 1, so a stored 0.6 becomes 2.4, rounds to 2 and reads
            // as 0.5. The test for more than one step also avoids dividing by zero.
            var v = Math.Clamp(value, 0f, 1f);
            return numberOfSteps > 1 ? MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1) : v;
        }
        set => Set(value, notify: true);
    }

    public float Size
    {
        get => size;
        set
        {
            // Changes the handle's length without touching the value or raising the event.
            size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    public int NumberOfSteps
    {
        get => numberOfSteps;
        set
        {
            numberOfSteps = Math.Max(0, value);
            Set(this.value, notify: true);
        }
    }

    public void SetValueWithoutNotify(float input) => Set(input, notify: false);

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        _grabOffset = Vector2.Zero;
        // Uses the press position, as the pointer may already have left that spot when the drag
        // begins. If the press missed the handle, its centre follows the pointer.
        if (handleRect is not null && handleRect.ContainsScreenPoint(eventData.PressPosition) &&
            handleRect.ScreenPointToLocalPoint(eventData.PressPosition, out var onHandle))
            _grabOffset = onHandle - handleRect.Rect.center;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable() || handleRect?.ParentRectTransform is not { } track) return;
        if (!track.ScreenPointToLocalPoint(eventData.Position, out var local)) return;
        var axis = AxisIndex;
        var rect = track.Rect;
        // The handle's centre can travel only the part of the track the handle does not cover.
        // With a track from 0 to 200 and a size of 0.2, the room is 160 and half the handle is 20,
        // so a pointer at 100 gives 80 / 160 = 0.5. A handle that fills the track has no room and
        // the drag is ignored.
        var room = CanvasMath.Get(rect.size, axis) * (1f - size);
        if (room <= 0f) return;
        var handleHalf = CanvasMath.Get(rect.size, axis) * size / 2f;
        var along = (CanvasMath.Get(local - _grabOffset, axis) - CanvasMath.Get(rect.min, axis) - handleHalf) / room;
        Value = Reversed ? 1f - along : along;
    }

    private int AxisIndex => direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool Reversed => direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void Set(float input, bool notify)
    {
        // Compares the snapped values before and after, so dragging within one step raises
        // nothing.
        var previous = Value;
        value = Math.Clamp(input, 0f, 1f);
        var now = Value;
        UpdateVisuals();
        if (notify && previous != now) onValueChanged.Invoke(now);
    }

    private void UpdateVisuals()
    {
        if (!handleRect.IsAlive()) return;
        var axis = AxisIndex;
        // Value 0.25 with size 0.2 starts at 0.2 and ends at 0.4. Reversed, the same handle is
        // mirrored to 0.6 to 0.8, so it stays on the track at either end.
        var start = Value * (1f - size);
        if (Reversed) start = 1f - start - size;
        handleRect.AnchorMin = CanvasMath.With(Vector2.Zero, axis, start);
        handleRect.AnchorMax = CanvasMath.With(Vector2.One, axis, start + size);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the handle in line with the serialized value and size, which do not pass through
        // the setters.
        UpdateVisuals();
    }
}
