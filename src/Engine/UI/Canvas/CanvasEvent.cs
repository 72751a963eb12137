using System.Globalization;
using System.Reflection;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.UI.Canvas;

public enum PersistentArgument
{
    /// <summary>The method takes no argument.</summary>
    None = 0,

    /// <summary>The method takes the event's own value (a toggle's state, a slider's value).</summary>
    Dynamic = 1,

    Bool = 2,
    Int = 3,
    Float = 4,
    String = 5,
}

/// <summary>
/// A designer's listener, filled from a scene or template file: a public method, by name, of an object or of a
/// component on it (by type name, short or full), with no argument, the event's value, or a fixed one. Copies of
/// the object keep it, pointing at the copies of their targets.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public GameObject? targetObject;

    /// <summary>The component's type name on <see cref="targetObject"/>; empty calls a method of the object itself.</summary>
    public string component = "";

    public string method = "";
    public PersistentArgument argument;
    public bool boolArgument;
    public int intArgument;
    public float floatArgument;
    public string stringArgument = "";

    [NonSerialized] private MethodInfo? _resolved;
    [NonSerialized] private object? _resolvedOn;
    [NonSerialized] private bool _reported;

    internal void Invoke(object? value, Type? valueType)
    {
        if (!targetObject.IsAlive()) return;
        var target = TargetInstance();
        if (target is null)
        {
            Report($"no component '{component}' on '{targetObject.Name}'");
            return;
        }

        if (!ReferenceEquals(_resolvedOn, target))
        {
            _resolved = Resolve(target.GetType(), valueType);
            _resolvedOn = target;
        }

        if (_resolved is null)
        {
            Report($"no public method '{method}' taking {ArgumentDescription(valueType)} on {target.GetType().Name}");
            return;
        }

        object?[] args = argument switch
        {
            PersistentArgument.None => [],
            PersistentArgument.Dynamic => [value],
            PersistentArgument.Bool => [boolArgument],
            PersistentArgument.Int => [intArgument],
            PersistentArgument.Float => [floatArgument],
            _ => [stringArgument],
        };
        try { _resolved.Invoke(target, args); }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"[CanvasEvent] Listener {target.GetType().Name}.{method} failed"); }
    }

    private object? TargetInstance()
    {
        if (string.IsNullOrEmpty(component)) return targetObject;
        foreach (var c in targetObject!.Components)
            if (!c.IsDestroyed && (c.GetType().Name == component || c.GetType().FullName == component)) return c;
        return null;
    }

    private MethodInfo? Resolve(Type type, Type? valueType)
    {
        var parameter = argument switch
        {
            PersistentArgument.None => null,
            PersistentArgument.Dynamic => valueType,
            PersistentArgument.Bool => typeof(bool),
            PersistentArgument.Int => typeof(int),
            PersistentArgument.Float => typeof(float),
            _ => typeof(string),
        };
        if (argument == PersistentArgument.Dynamic && parameter is null) return null;
        Type[] types = parameter is null ? [] : [parameter];
        return type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, types);
    }

    private string ArgumentDescription(Type? valueType) => argument switch
    {
        PersistentArgument.None => "no argument",
        PersistentArgument.Dynamic => valueType?.Name ?? "a value",
        _ => argument.ToString().ToLower(CultureInfo.InvariantCulture),
    };

    private void Report(string problem)
    {
        if (_reported) return;
        _reported = true;
        Log.Warning($"[CanvasEvent] A designer listener cannot be called: {problem}.");
    }
}

/// <summary>
/// An event of a canvas control with two kinds of listener: the designer's (<see cref="PersistentCalls"/>, from
/// scene and template files, kept by copies) and those added in code, which copies do not take. Invoking calls
/// the designer's in their order, then the code ones in the order added. A failing listener is logged and the
/// rest still run.
/// </summary>
[Serializable]
public class CanvasEvent
{
    [SerializedField] private List<PersistentCall> persistentCalls = [];
    [NonSerialized] private List<Action>? _listeners;

    public IReadOnlyList<PersistentCall> PersistentCalls => persistentCalls;

    /// <summary>The number of listeners added in code.</summary>
    public int ListenerCount => _listeners?.Count ?? 0;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (_listeners ??= []).Add(listener);
    }

    /// <summary>Removes the last added instance of the listener.</summary>
    public void RemoveListener(Action listener)
    {
        if (_listeners is null) return;
        var i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    /// <summary>Removes every listener added in code; the designer's stay.</summary>
    public void RemoveAllListeners() => _listeners?.Clear();

    /// <summary>Adds a designer listener, as a scene file would.</summary>
    public void AddPersistentCall(PersistentCall call) => persistentCalls.Add(call ?? throw new ArgumentNullException(nameof(call)));

    public void Invoke()
    {
        foreach (var call in persistentCalls.ToArray()) call.Invoke(null, null);
        if (_listeners is null || _listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(); }
            catch (Exception e) { Log.Exception(e, "[CanvasEvent] A listener failed"); }
        }
    }
}

/// <summary>A <see cref="CanvasEvent"/> that passes a value: a toggle's state, a slider's value, a field's text.</summary>
[Serializable]
public class CanvasEvent<T>
{
    [SerializedField] private List<PersistentCall> persistentCalls = [];
    [NonSerialized] private List<Action<T>>? _listeners;

    public IReadOnlyList<PersistentCall> PersistentCalls => persistentCalls;

    public int ListenerCount => _listeners?.Count ?? 0;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (_listeners ??= []).Add(listener);
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_listeners is null) return;
        var i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners?.Clear();

    public void AddPersistentCall(PersistentCall call) => persistentCalls.Add(call ?? throw new ArgumentNullException(nameof(call)));

    public void Invoke(T value)
    {
        foreach (var call in persistentCalls.ToArray()) call.Invoke(value, typeof(T));
        if (_listeners is null || _listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception e) { Log.Exception(e, "[CanvasEvent] A listener failed"); }
        }
    }
}

/// <summary>
/// Pointer callbacks on any canvas element, for code that wants them without writing a component: each
/// event is raised with the pointer's data when the element takes it. Only the kinds with a subscriber are
/// taken, so a trigger for clicks leaves drags and the wheel to a scroll view above it.
/// </summary>
public sealed class PointerEventTrigger : Component, ISelectiveEventHandler,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public event Action<PointerEventData>? PointerEnter;
    public event Action<PointerEventData>? PointerExit;
    public event Action<PointerEventData>? PointerDown;
    public event Action<PointerEventData>? PointerUp;
    public event Action<PointerEventData>? PointerClick;
    public event Action<PointerEventData>? BeginDrag;
    public event Action<PointerEventData>? Drag;
    public event Action<PointerEventData>? EndDrag;
    public event Action<PointerEventData>? Drop;
    public event Action<PointerEventData>? Scroll;

    public bool Handles(Type handlerType) =>
        handlerType == typeof(IPointerEnterHandler) ? PointerEnter is not null
        : handlerType == typeof(IPointerExitHandler) ? PointerExit is not null
        : handlerType == typeof(IPointerDownHandler) ? PointerDown is not null
        : handlerType == typeof(IPointerUpHandler) ? PointerUp is not null
        : handlerType == typeof(IPointerClickHandler) ? PointerClick is not null
        : handlerType == typeof(IBeginDragHandler) ? BeginDrag is not null
        : handlerType == typeof(IDragHandler) ? BeginDrag is not null || Drag is not null || EndDrag is not null
        : handlerType == typeof(IEndDragHandler) ? EndDrag is not null
        : handlerType == typeof(IDropHandler) ? Drop is not null
        : handlerType == typeof(IScrollHandler) && Scroll is not null;

    public void OnPointerEnter(PointerEventData eventData) => PointerEnter?.Invoke(eventData);
    public void OnPointerExit(PointerEventData eventData) => PointerExit?.Invoke(eventData);
    public void OnPointerDown(PointerEventData eventData) => PointerDown?.Invoke(eventData);
    public void OnPointerUp(PointerEventData eventData) => PointerUp?.Invoke(eventData);
    public void OnPointerClick(PointerEventData eventData) => PointerClick?.Invoke(eventData);
    public void OnBeginDrag(PointerEventData eventData) => BeginDrag?.Invoke(eventData);
    public void OnDrag(PointerEventData eventData) => Drag?.Invoke(eventData);
    public void OnEndDrag(PointerEventData eventData) => EndDrag?.Invoke(eventData);
    public void OnDrop(PointerEventData eventData) => Drop?.Invoke(eventData);
    public void OnScroll(PointerEventData eventData) => Scroll?.Invoke(eventData);
}
