/*
 * Passes typed events from publishers to subscribers through one shared bus, so neither side needs
 * a reference to the other. Handlers are combined into one delegate per event type, and publishing
 * a type without handlers does nothing.
 */
namespace Quorv.PlayFab.Core;

public readonly record struct BootstrapSyncCompletedEvent;

public readonly record struct BootstrapSyncFailedEvent(string Reason);

public readonly record struct LoginRetriesExhaustedEvent;

// Stand-in bus of the backend client: typed events, subscribed and published on the main thread.
public static partial class PlayFabEventBus
{
    public static EventBus Bus { get; } = new();

    public sealed class EventBus
    {
        private readonly Dictionary<Type, Delegate?> _handlers = new();

        public void Subscribe<T>(Action<T> handler) => _handlers[typeof(T)] = Delegate.Combine(_handlers.GetValueOrDefault(typeof(T)), handler);

        /// <summary>
        /// Removing the last handler leaves the key with a null value, which Publish and
        /// HandlerCount both read as no handlers.
        /// </summary>
        public void Unsubscribe<T>(Action<T> handler) => _handlers[typeof(T)] = Delegate.Remove(_handlers.GetValueOrDefault(typeof(T)), handler);

        public void Publish<T>(T e) => (_handlers.GetValueOrDefault(typeof(T)) as Action<T>)?.Invoke(e);

        internal int HandlerCount => _handlers.Values.Sum(d => d?.GetInvocationList().Length ?? 0);

        internal void Clear() => _handlers.Clear();
    }
}
