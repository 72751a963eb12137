/*
 * Carries a UI event to the callbacks registered on elements. Send records the target's ancestors,
 * walks them root first, visits the target, then walks back up. InvokeAt hands each stop to that
 * element's CallbackList, which picks the entries that fit the phase and the event's type.
 * Callbacks end the walk early by setting the stop flags on the event itself.
 */
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.UI;

/// <summary>The callbacks of one element, in registration order.</summary>
internal sealed class CallbackList
{
    private readonly List<Entry> _entries = [];
    private Entry[]? _snapshot;

    public bool IsEmpty => _entries.Count == 0;

    public void Add<T>(Action<T> callback, bool trickle) where T : UIEvent
    {
        // Delegates are equal when they share method and target, so registering a callback twice
        // for one phase keeps a single entry.
        foreach (var entry in _entries)
            if (entry.Original.Equals(callback) && entry.Trickle == trickle) return;
        _entries.Add(new Entry(typeof(T), callback, e => callback((T)e), trickle));
        _snapshot = null;
    }

    public void Remove<T>(Action<T> callback, bool trickle) where T : UIEvent
    {
        var index = _entries.FindIndex(e => e.Type == typeof(T) && e.Original.Equals(callback) && e.Trickle == trickle);
        if (index < 0) return;
        _entries.RemoveAt(index);
        // A running Invoke keeps the old array, so a callback removed during a pass can still be
        // called in that pass.
        _snapshot = null;
    }

    public void Invoke(UIEvent evt, bool trickle)
    {
        // A callback may register or remove others; this dispatch goes on with the list it started with.
        var entries = _snapshot ??= _entries.ToArray();
        foreach (var entry in entries)
        {
            // An entry for a base type also gets derived events: a PointerEventBase callback hears
            // a ClickEvent.
            if (entry.Trickle != trickle || !entry.Type.IsInstanceOfType(evt)) continue;
            try { entry.Invoke(evt); }
            catch (Exception e) { Log.Exception(e, $"[UIEvents] A {evt.GetType().Name} callback failed on '{evt.CurrentTarget?.Name}'"); }
            if (evt.IsImmediatePropagationStopped) return;
        }
    }

    private readonly record struct Entry(Type Type, Delegate Original, Action<UIEvent> Invoke, bool Trickle);
}

internal static class EventDispatch
{
    /// <summary>Sends an event along the target's hierarchy path, as <see cref="UIEvent"/> describes.</summary>
    public static void Send(UIEvent evt, Element target)
    {
        evt.Target = target;
        // Filled before any callback runs, parent first and root last, so reparenting during
        // dispatch does not change the route.
        var path = new List<Element>();
        for (var e = target.Parent; e is not null; e = e.Parent) path.Add(e);

        if (evt.TricklesDown)
        {
            evt.Phase = PropagationPhase.TrickleDown;
            for (var i = path.Count - 1; i >= 0 && !evt.IsPropagationStopped; i--) InvokeAt(evt, path[i], trickle: true);
        }

        if (!evt.IsPropagationStopped)
        {
            evt.Phase = PropagationPhase.AtTarget;
            InvokeAt(evt, target, trickle: true);
            // Only an immediate stop skips this; after a plain StopPropagation the target's
            // ordinary callbacks still run, but nothing bubbles.
            if (!evt.IsImmediatePropagationStopped) InvokeAt(evt, target, trickle: false);
        }

        if (evt.Bubbles)
        {
            evt.Phase = PropagationPhase.BubbleUp;
            for (var i = 0; i < path.Count && !evt.IsPropagationStopped; i++) InvokeAt(evt, path[i], trickle: false);
        }

        evt.Phase = PropagationPhase.None;
        evt.CurrentTarget = null;
    }

    private static void InvokeAt(UIEvent evt, Element element, bool trickle)
    {
        if (element.Callbacks is not { IsEmpty: false } callbacks) return;
        evt.CurrentTarget = element;
        callbacks.Invoke(evt, trickle);
    }
}
