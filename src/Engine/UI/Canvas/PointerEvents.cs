using System.Numerics;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.UI.Canvas;

public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>
/// The state of the pointer as handlers see it, in screen pixels (origin bottom-left, y up). One object per
/// pointer lives as long as the input that routes it; handlers must not keep it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The input that routes this pointer; it keeps the keyboard focus.</summary>
    public CanvasInput? Input { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>The move since the last event.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }
    public PointerButton Button { get; internal set; }

    /// <summary>Clicks in a row on the same element, each within <see cref="CanvasInput.DoubleClickSeconds"/> of the last.</summary>
    public int ClickCount { get; internal set; }

    public float ClickTime { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The element under the pointer now, front-most.</summary>
    public CanvasRaycastResult? CurrentRaycast { get; internal set; }

    public CanvasRaycastResult? PressRaycast { get; internal set; }

    /// <summary>The object the pointer is over (the one that took the last enter).</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press and will take the release and the click.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The front-most object that was under the pointer at the press, handler or not.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object that takes drag events from the press to the release, wherever the pointer goes.</summary>
    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Whether a drag waits until the pointer moves past the threshold; a handler of the potential drag may turn it off.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public bool EligibleForClick { get; internal set; }

    /// <summary>The objects the pointer is inside, from the one it entered up to the outermost.</summary>
    public List<GameObject> Hovered { get; } = [];

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

public interface IEventHandler;

/// <summary>A handler of many kinds that takes only some at a time, so the others pass to the objects above it.</summary>
public interface ISelectiveEventHandler : IEventHandler
{
    bool Handles(Type handlerType);
}

public interface IPointerEnterHandler : IEventHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Told at the press when a drag may follow; may turn off <see cref="PointerEventData.UseDragThreshold"/>.</summary>
public interface IInitializePotentialDragHandler : IEventHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>Told when a drag ends over the object.</summary>
public interface IDropHandler : IEventHandler
{
    void OnDrop(PointerEventData eventData);
}

public interface IScrollHandler : IEventHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>Told when the object becomes the keyboard focus.</summary>
public interface ISelectHandler : IEventHandler
{
    void OnSelect();
}

public interface IDeselectHandler : IEventHandler
{
    void OnDeselect();
}

/// <summary>Takes typed text and key presses (the document layer's keys, so one key mapping serves both layers) while it is the keyboard focus.</summary>
public interface ITextInputHandler : IEventHandler
{
    void OnTextInput(string text);

    void OnKey(UIKey key, EventModifiers modifiers);
}

/// <summary>Runs pointer handlers on objects: each active, enabled component of the handler type, errors logged.</summary>
public static class CanvasEvents
{
    /// <summary>Calls the handlers on <paramref name="target"/> itself; true when there was at least one.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventHandler
    {
        if (!target.IsAlive() || !target.ActiveInHierarchy) return false;
        var any = false;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !Takes(components[i], typeof(T))) continue;
            any = true;
            try { call(handler); }
            catch (Exception e) { Log.Exception(e, $"[CanvasEvents] A {typeof(T).Name} on '{target.Name}' failed"); }
        }

        return any;
    }

    /// <summary>Calls the handlers of the first object from <paramref name="start"/> upwards that has one; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, Action<T> call) where T : class, IEventHandler
    {
        var handler = GetEventHandler<T>(start);
        if (handler is not null) Execute(handler, call);
        return handler;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an active, enabled handler of the type.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class, IEventHandler
    {
        for (var t = start.IsAlive() ? start.Transform : null; t is not null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    public static bool HasHandler<T>(GameObject go) where T : class, IEventHandler
    {
        if (!go.ActiveInHierarchy) return false;
        foreach (var component in go.Components)
            if (component is T && Takes(component, typeof(T))) return true;
        return false;
    }

    private static bool Takes(Component component, Type handlerType) =>
        component.IsActiveAndEnabled && (component is not ISelectiveEventHandler selective || selective.Handles(handlerType));
}
