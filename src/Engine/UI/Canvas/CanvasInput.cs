using System.Numerics;

namespace Flaglings.Engine.UI.Canvas;

/// <summary>
/// Routes one pointer and the keyboard to canvas elements, as the frame's input reaches it through
/// <see cref="ProcessPointer"/>, <see cref="SendText"/> and <see cref="SendKey"/>.
/// <list type="bullet">
/// <item>Hover: the front-most element under the pointer (<see cref="Canvas.RaycastAll"/>) and each object above
/// it get enter once; those the pointer left get exit, up to the object shared by both.</item>
/// <item>Press: down goes to the first object from the element upwards with a down handler (or, failing that, a
/// click handler); release sends up to that object, then click when the release is over the same handler and no
/// drag began. The keyboard focus moves off an object when a press lands outside it.</item>
/// <item>Drag: the first object from the pressed element upwards with a drag handler is captured at the press;
/// begin-drag comes once the pointer has moved <see cref="DragThreshold"/> canvas units (screen pixels times the
/// pressed canvas's scale factor) from the press, and drag and end-drag go to that object wherever the pointer
/// is. A press that began a drag is no click; a pressed object other than the dragged one gets up as the drag
/// begins. A drop goes to the object under the pointer at the release.</item>
/// <item>The wheel goes to the first scroll handler from the element upwards.</item>
/// </list>
/// </summary>
public sealed class CanvasInput
{
    private readonly List<CanvasRaycastResult> _hits = [];
    private bool _wasPressed;
    private bool _hasPosition;
    private GameObject? _lastPress;
    private float _dragThresholdPixels;

    public CanvasInput()
    {
        Pointer = new PointerEventData { Input = this };
        Current = this;
    }

    /// <summary>The input that routes the game's pointer: the last one made, unless set.</summary>
    // Per engine context (each host its own).
    private static readonly ContextLocal<CanvasInput?> CurrentLocal = new();

    public static CanvasInput? Current
    {
        get => CurrentLocal.Value;
        set => CurrentLocal.Value = value;
    }

    /// <summary>The distance in canvas units the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    public float DoubleClickSeconds { get; set; } = 0.3f;

    /// <summary>Finds what is under a screen point, front to back; all canvases unless replaced (by the one event system over both UI layers).</summary>
    public Action<Vector2, List<CanvasRaycastResult>> Raycaster { get; set; } = Canvas.RaycastAll;

    public PointerEventData Pointer { get; }

    /// <summary>The keyboard focus.</summary>
    public GameObject? Selected { get; private set; }

    /// <summary>Whether a canvas element took the last pointer position.</summary>
    public bool IsPointerOverCanvas => Pointer.CurrentRaycast is not null;

    public void SetSelected(GameObject? selected)
    {
        if (Selected == selected) return;
        var previous = Selected;
        Selected = selected;
        if (previous.IsAlive()) CanvasEvents.Execute<IDeselectHandler>(previous, static h => h.OnDeselect());
        if (selected.IsAlive() && Selected == selected) CanvasEvents.Execute<ISelectHandler>(selected, static h => h.OnSelect());
    }

    /// <summary>Drops the focus when <paramref name="selected"/> has it.</summary>
    public void Deselect(GameObject selected)
    {
        if (Selected == selected) SetSelected(null);
    }

    /// <summary>One sample of the pointer: its position in screen pixels, whether the primary button is held, and the wheel's move.</summary>
    public void ProcessPointer(Vector2 position, bool pressed, Vector2 scrollDelta = default)
    {
        var data = Pointer;
        data.Reset();
        data.Button = PointerButton.Left;
        data.Delta = _hasPosition ? position - data.Position : Vector2.Zero;
        data.Position = position;
        data.ScrollDelta = scrollDelta;
        _hasPosition = true;

        _hits.Clear();
        Raycaster(position, _hits);
        data.CurrentRaycast = _hits.Count > 0 ? _hits[0] : null;
        var over = data.CurrentRaycast?.GameObject;

        var pressedNow = pressed && !_wasPressed;
        var releasedNow = !pressed && _wasPressed;
        _wasPressed = pressed;

        if (pressedNow) Press(data, over);
        if (releasedNow) Release(data, over);
        HandleEnterAndExit(data, over);
        if (!pressedNow && !releasedNow) ProcessDrag(data);

        if (scrollDelta != Vector2.Zero)
            CanvasEvents.ExecuteHierarchy<IScrollHandler>(over, h => h.OnScroll(data));
    }

    /// <summary>Typed text for the focused element.</summary>
    public void SendText(string text)
    {
        if (Selected.IsAlive()) CanvasEvents.Execute<ITextInputHandler>(Selected, h => h.OnTextInput(text));
    }

    /// <summary>A key press for the focused element.</summary>
    public void SendKey(UIKey key, EventModifiers modifiers = EventModifiers.None)
    {
        if (Selected.IsAlive()) CanvasEvents.Execute<ITextInputHandler>(Selected, h => h.OnKey(key, modifiers));
    }

    private void Press(PointerEventData data, GameObject? over)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PressRaycast = data.CurrentRaycast;

        var focusTaker = CanvasEvents.GetEventHandler<ISelectHandler>(over);
        if (focusTaker != Selected) SetSelected(null);

        HandleEnterAndExit(data, over);

        var pressedObject = CanvasEvents.ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(data))
                            ?? CanvasEvents.GetEventHandler<IPointerClickHandler>(over);

        var time = EngineLoop.Current is null ? 0f : Time.UnscaledElapsed;
        data.ClickCount = pressedObject == _lastPress && pressedObject is not null && time - data.ClickTime < DoubleClickSeconds ? data.ClickCount + 1 : 1;
        data.ClickTime = time;
        _lastPress = pressedObject;

        data.PointerPress = pressedObject;
        data.RawPointerPress = over;
        data.PointerDrag = CanvasEvents.GetEventHandler<IDragHandler>(over);
        _dragThresholdPixels = DragThreshold * (data.CurrentRaycast?.Canvas.RootCanvas.ScaleFactor ?? 1f);
        if (data.PointerDrag is not null)
            CanvasEvents.Execute<IInitializePotentialDragHandler>(data.PointerDrag, h => h.OnInitializePotentialDrag(data));
    }

    private void Release(PointerEventData data, GameObject? over)
    {
        CanvasEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));

        var clickHandler = CanvasEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
            CanvasEvents.Execute<IPointerClickHandler>(data.PointerPress, h => h.OnPointerClick(data));
        else if (data.PointerDrag is not null && data.Dragging)
            CanvasEvents.ExecuteHierarchy<IDropHandler>(over, h => h.OnDrop(data));

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;

        if (data.PointerDrag is not null && data.Dragging)
            CanvasEvents.Execute<IEndDragHandler>(data.PointerDrag, h => h.OnEndDrag(data));
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null || !_wasPressed) return;
        if (!data.PointerDrag.IsAlive())
        {
            data.PointerDrag = null;
            data.Dragging = false;
            return;
        }

        if (data.Delta == Vector2.Zero) return;
        if (!data.Dragging && (!data.UseDragThreshold || Vector2.DistanceSquared(data.Position, data.PressPosition) >= _dragThresholdPixels * _dragThresholdPixels))
        {
            CanvasEvents.Execute<IBeginDragHandler>(data.PointerDrag, h => h.OnBeginDrag(data));
            data.Dragging = true;
            data.EligibleForClick = false;
        }

        if (!data.Dragging) return;
        if (data.PointerPress != data.PointerDrag)
        {
            CanvasEvents.Execute<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }

        CanvasEvents.Execute<IDragHandler>(data.PointerDrag, h => h.OnDrag(data));
    }

    private static void HandleEnterAndExit(PointerEventData data, GameObject? entered)
    {
        if (!entered.IsAlive() || !data.PointerEnter.IsAlive())
        {
            foreach (var hovered in data.Hovered.ToArray())
                CanvasEvents.Execute<IPointerExitHandler>(hovered, h => h.OnPointerExit(data));
            data.Hovered.Clear();
            if (!entered.IsAlive())
            {
                data.PointerEnter = null;
                return;
            }
        }

        if (data.PointerEnter == entered && data.Hovered.Count > 0) return;

        var shared = SharedAncestor(data.PointerEnter, entered);
        if (data.PointerEnter.IsAlive())
        {
            for (var t = data.PointerEnter.Transform; t is not null && (shared is null || t != shared.Transform); t = t.Parent)
            {
                CanvasEvents.Execute<IPointerExitHandler>(t.GameObject, h => h.OnPointerExit(data));
                data.Hovered.Remove(t.GameObject);
            }
        }

        data.PointerEnter = entered;
        for (var t = entered.Transform; t is not null && (shared is null || t != shared.Transform); t = t.Parent)
        {
            CanvasEvents.Execute<IPointerEnterHandler>(t.GameObject, h => h.OnPointerEnter(data));
            data.Hovered.Add(t.GameObject);
        }
    }

    private static GameObject? SharedAncestor(GameObject? a, GameObject? b)
    {
        if (!a.IsAlive() || !b.IsAlive()) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }
}
