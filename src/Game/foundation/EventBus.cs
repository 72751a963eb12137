using Flaglings.Engine.Logging;

namespace Quorv.Core;

/// <summary>Typed publish and subscribe; the event type named by the call is the key, never a value's run-time type.</summary>
public interface IEventBus
{
    void Subscribe<T>(Action<T> handler);
    void Unsubscribe<T>(Action<T> handler);
    void Publish<T>(T eventData);
    void Clear();
}

/// <summary>
/// An <see cref="IEventBus"/> that any thread may use. Handlers of a type run in subscription order, on the
/// publishing thread and outside the lock, so a handler may subscribe, unsubscribe or publish without deadlock;
/// such changes apply from the next publish on. A handler's exception is logged and the next handler still runs.
/// </summary>
public class EventBus : IEventBus
{
    // Each list is an array replaced on every change, never changed in place: a publish takes the current array
    // as its snapshot under the lock without copying it.
    private readonly Dictionary<Type, Delegate[]> _handlers = [];
    private readonly object _lock = new();

    /// <summary>Appends the handler, also when it is already subscribed: it is then called once per subscription.</summary>
    public void Subscribe<T>(Action<T> handler)
    {
        lock (_lock)
        {
            _handlers[typeof(T)] = _handlers.TryGetValue(typeof(T), out var list) ? [.. list, handler] : [handler];
        }
    }

    /// <summary>Removes the first subscription equal to the handler (same method, same target); others stay.</summary>
    public void Unsubscribe<T>(Action<T> handler)
    {
        lock (_lock)
        {
            if (!_handlers.TryGetValue(typeof(T), out var list)) return;
            var index = Array.FindIndex(list, h => Equals(h, handler));
            if (index < 0) return;
            if (list.Length == 1)
            {
                _handlers.Remove(typeof(T));
                return;
            }

            _handlers[typeof(T)] = [.. list.AsSpan(0, index), .. list.AsSpan(index + 1)];
        }
    }

    public void Publish<T>(T eventData)
    {
        Delegate[]? snapshot;
        lock (_lock)
        {
            if (!_handlers.TryGetValue(typeof(T), out snapshot)) return;
        }

        foreach (var handler in snapshot)
        {
            try
            {
                ((Action<T>)handler)(eventData);
            }
            catch (Exception e)
            {
                Log.Write(LogLevel.Error, $"Error handling event of type {typeof(T).Name}: {e.Message}", e);
            }
        }
    }

    /// <summary>The number of subscriptions of every type, for checks that nothing is left attached.</summary>
    internal int HandlerCount
    {
        get
        {
            lock (_lock) return _handlers.Values.Sum(list => list.Length);
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _handlers.Clear();
        }
    }

    /// <summary>The event types that have at least one handler.</summary>
    internal Type[] SubscribedTypes()
    {
        lock (_lock)
        {
            return [.. _handlers.Keys];
        }
    }
}
