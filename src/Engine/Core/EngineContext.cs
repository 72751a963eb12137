namespace Flaglings.Engine;

/// <summary>
/// The engine's services of one host: its loop (and with it the scenes, objects, input, audio and frame time), and
/// the content store, folders, preferences, wall clock, random source, platform services, string tables and log
/// sinks the static entry points (<c>ContentStore.Current</c>, <c>Preferences</c>, <c>EngineClock</c> ...) reach.
/// <para>
/// A host makes one: the app makes its context before it sets anything up, and the loop it then creates takes that
/// context; a loop created where no such context is current (a test host) makes its own. Either way the loop's
/// context is current on the flow of execution that created it, and running a frame or
/// <see cref="EngineLoop.Invoke"/> makes it current for the call. The current context follows the flow (awaits,
/// pool work started from it), so two hosts in one process, a test's and another test's beside it, each see their
/// own services. Code on a flow without one sees the <see cref="Root"/> context of the process.
/// </para>
/// <para>
/// A value a context never set is read from the root, where the app sets up the process (or a test did before it
/// made its host). A value made on first use (a store over the content folder, a random source) is made for the
/// context that asked, so it does not outlive that context.
/// </para>
/// </summary>
public sealed class EngineContext
{
    private static readonly AsyncLocal<EngineContext?> Flow = new();

    private readonly object _gate = new();
    private readonly Dictionary<object, (object? Value, bool Shared)> _values = new(ReferenceEqualityComparer.Instance);

    /// <summary>A context of its own, for the loop created while it is current (<see cref="Enter"/>).</summary>
    public EngineContext()
    {
    }

    /// <summary>The process's own context: what code sees on a flow that no host made current.</summary>
    public static EngineContext Root { get; } = new();

    /// <summary>The context of this flow of execution, else the root.</summary>
    public static EngineContext Current => Flow.Value ?? Root;

    /// <summary>
    /// When set, every host of the process shares the root context, as code whose own state is process-wide needs:
    /// the game keeps its managers in statics, so its tests take turns and share the engine's services as well.
    /// Set it before the first host is made.
    /// </summary>
    public static bool OnePerProcess { get; set; }

    /// <summary>The context made current on this flow, if any.</summary>
    internal static EngineContext? OnThisFlow
    {
        get => Flow.Value;
        set => Flow.Value = value;
    }

    /// <summary>The loop of this context, once one was created in it; never one for the root.</summary>
    public EngineLoop? Loop { get; private set; }

    public bool IsRoot => ReferenceEquals(this, Root);

    /// <summary>The context a new loop belongs to: the current one when it has no loop yet, else a new one.</summary>
    internal static EngineContext ForNewLoop(EngineLoop loop)
    {
        if (OnePerProcess) return Root;
        var current = Flow.Value;
        var context = current is null || current.Loop is not null ? new EngineContext() : current;
        context.Loop = loop;
        return context;
    }

    /// <summary>
    /// Makes a context of its own current on the caller's flow, unless one is (a host's), a loop is reached without one
    /// (a fixture's window) or the hosts share the root; the host made next on the flow takes it. For code that sets
    /// services up before or without a host: what it sets stays with it, whatever runs beside it. Returns the context
    /// current then.
    /// </summary>
    public static EngineContext EnsureOwn()
    {
        if (!OnePerProcess && Current.IsRoot && EngineLoop.Current is null) Flow.Value = new EngineContext();
        return Current;
    }

    /// <summary>Makes this context current on the calling flow until the result is disposed, which puts back what was current before.</summary>
    public IDisposable Enter()
    {
        var before = Flow.Value;
        Flow.Value = this;
        return new Exit(before);
    }

    internal bool TryGetOwn(object key, out object? value, bool sharedOnly = false)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var entry) && (!sharedOnly || entry.Shared))
            {
                value = entry.Value;
                return true;
            }
        }

        value = null;
        return false;
    }

    internal T GetOrMake<T>(object key, Func<T> make)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var entry)) return (T)entry.Value!;
            var made = make();
            _values[key] = (made, false);
            return made;
        }
    }

    internal void Set(object key, object? value, bool shared = true)
    {
        lock (_gate) _values[key] = (value, shared);
    }

    internal void Forget(object key)
    {
        lock (_gate) _values.Remove(key);
    }

    private sealed class Exit(EngineContext? before) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            // Whatever was made current inside the scope (a loop's own context) ends with it.
            Flow.Value = before;
        }
    }
}

/// <summary>
/// A static's value per <see cref="EngineContext"/>: what the current context set, else what the root set, else
/// (with a maker) one made for the current context on first use, else the type's default.
/// </summary>
public sealed class ContextLocal<T>
{
    private readonly Func<T>? _make;

    // The last value read and the context it was read in, good while no context changed this local since: the
    // screen's size and the UI's scale are read thousands of times a frame, each read a lock and a lookup.
    private Seen? _seen;
    private int _version;

    public ContextLocal(Func<T>? make = null) => _make = make;

    public T Value
    {
        get
        {
            var context = EngineContext.Current;
            var version = Volatile.Read(ref _version);
            if (_seen is { } seen && ReferenceEquals(seen.Context, context) && seen.Version == version) return seen.Value;
            var value = Read(context);
            _seen = new Seen(context, version, value);
            return value;
        }
        set
        {
            EngineContext.Current.Set(this, value);
            Changed();
        }
    }

    /// <summary>Keeps a value made on first use for the current context alone: other contexts never read it from the root.</summary>
    public void KeepMade(T value)
    {
        EngineContext.Current.Set(this, value, shared: false);
        Changed();
    }

    /// <summary>Forgets the current context's own value: the next read finds the root's, or makes a new one.</summary>
    public void Reset()
    {
        EngineContext.Current.Forget(this);
        Changed();
    }

    private T Read(EngineContext context)
    {
        if (context.TryGetOwn(this, out var own)) return (T)own!;
        if (!context.IsRoot && EngineContext.Root.TryGetOwn(this, out var shared, sharedOnly: true)) return (T)shared!;
        return _make is null ? default! : context.GetOrMake(this, _make);
    }

    // A change in any context ends what was seen in every one: a context reads the root's value where it has none.
    private void Changed() => Interlocked.Increment(ref _version);

    private sealed record Seen(EngineContext Context, int Version, T Value);
}
