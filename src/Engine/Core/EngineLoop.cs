using Flaglings.Engine.Logging;

namespace Flaglings.Engine;

/// <summary>The phases of one frame, in the order <see cref="EngineLoop.RunFrame"/> runs them.</summary>
public enum FramePhase
{
    Idle,
    Input,
    FrameCallbacks,
    MainThreadQueue,
    Update,
    FixedUpdate,
    LateUpdate,
    EndOfFrame,
    Draw,
}

/// <summary>
/// One engine loop: its clock, its main-thread context, its waits and its world of scenes and objects.
/// A host owns one and calls <see cref="RunFrame"/> once per frame. Order within a frame:
/// <list type="number">
/// <item>the clock advances (frame count, scaled and unscaled delta);</item>
/// <item>input is polled (the host's <see cref="InputPoller"/>);</item>
/// <item>per-frame callbacks run in registration order;</item>
/// <item>the main-thread queue: posted work, then next-frame waits, due delays and conditions;</item>
/// <item>components that are pending start get Start (in the order they were enabled), then every started
/// component gets Update (in creation order);</item>
/// <item>fixed steps of 0.02 s of scaled time, as many as this frame's scaled time allows (at most 1/3 s
/// of catch-up), each calling FixedUpdate and then the fixed-step callbacks (physics, fixed-step tweens);</item>
/// <item>LateUpdate;</item>
/// <item>objects and components destroyed during the frame are torn down (OnDisable, OnDestroy);</item>
/// <item>the host draws (<see cref="Drawer"/>).</item>
/// </list>
/// Each loop belongs to an <see cref="Engine.EngineContext"/>; the loop of the current context is <see cref="Current"/>,
/// and game code reaches it through the static facades.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    // The loop created or run last, for code on a flow that no context reaches (a test fixture's window): only on its own thread.
    private static EngineLoop? _latest;
    private readonly CallbackList _frameCallbacks = new();
    private readonly CallbackList _fixedStepCallbacks = new();

    public EngineLoop(Func<double>? realTimeSource = null)
    {
        Clock = new FrameClock(realTimeSource);
        Context = new MainThreadContext();
        Scheduler = new FrameScheduler(this);
        World = new World(this);
        EngineContext = EngineContext.ForNewLoop(this);
        if (!EngineContext.IsRoot) EngineContext.OnThisFlow = EngineContext;
        _latest = this;
    }

    /// <summary>
    /// The loop of the current context; on a flow without one, the loop created or run last when the caller is on
    /// that loop's thread (a loop made by a test fixture), else none.
    /// </summary>
    public static EngineLoop? Current
    {
        get
        {
            if (EngineContext.OnThisFlow?.Loop is { IsDisposed: false } own) return own;
            if (_latest is not { IsDisposed: false } latest) return null;
            return EngineContext.OnePerProcess || latest.Context.IsMainThread ? latest : null;
        }
    }

    /// <summary>The services this loop's host owns: content, folders, preferences, clock, platform services, log sinks.</summary>
    public EngineContext EngineContext { get; }

    /// <summary>
    /// The current loop, for an engine call on the loop's thread (the thread that created it). Calls made there
    /// between frames (start-up code, tests) get the loop's context installed, so that their awaits resume in
    /// frames like everything else. A call from any other thread is refused: the loop, its objects and its waits
    /// belong to one thread, and work from elsewhere reaches it through <see cref="Context"/>.
    /// </summary>
    public static EngineLoop Require()
    {
        var loop = CurrentForCall() ?? throw new InvalidOperationException("No engine loop is running: create a host first.");
        loop.RequireLoopThread();
        if (loop.Phase == FramePhase.Idle && SynchronizationContext.Current != loop.Context)
            SynchronizationContext.SetSynchronizationContext(loop.Context);
        return loop;
    }

    // As Current, but a loop of this flow that was left on another thread is still named, so the check below explains it.
    private static EngineLoop? CurrentForCall() =>
        EngineContext.OnThisFlow?.Loop is { IsDisposed: false } own ? own : _latest is { IsDisposed: false } latest ? latest : null;

    /// <summary>Throws unless the caller is on the loop's thread.</summary>
    public void RequireLoopThread()
    {
        if (Context.IsMainThread) return;
        throw new InvalidOperationException(
            $"Engine calls must be made on the loop's thread (managed thread {Context.ThreadId}), not on thread " +
            $"{Environment.CurrentManagedThreadId}: post the work to the loop's context (SynchronizationContext) instead.");
    }

    public FrameClock Clock { get; }
    public MainThreadContext Context { get; }
    internal FrameScheduler Scheduler { get; }
    internal World World { get; }

    public FramePhase Phase { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>Called at the input phase of each frame.</summary>
    public Action? InputPoller { get; set; }

    /// <summary>Called at the draw phase of each frame.</summary>
    public Action? Drawer { get; set; }

    /// <summary>Runs <see cref="Async.RunOnThreadPool{T}"/> work on the calling thread; headless tests use it to stay exact.</summary>
    public bool RunsPoolWorkInline { get; set; }

    /// <summary>
    /// Set while the game runs work that spans many frames and that the player only waits for (a turn changing
    /// hands): hosts then run frames back to back, without their frame cap, and draw only some of them. What the
    /// game does must not depend on it; only how fast the frames come and how many are drawn.
    /// </summary>
    public bool FrameCapLifted { get; set; }

    /// <summary>The frames a second the game asks its host to keep to (0: as fast as it can); null keeps the host's own rate.</summary>
    public int? TargetFrameRate { get; set; }

    /// <summary>
    /// When set, every frame advances the clock by this many seconds whatever the host measured: recordings that
    /// must step at their own frame rate. Null lets the host's delta through.
    /// </summary>
    public double? FixedFrameDelta { get; set; }

    /// <summary>Set by <see cref="RequestQuit"/>; hosts end their loop when they see it.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Adds a callback run every frame in the per-frame callbacks phase; dispose the result to remove it.</summary>
    public IDisposable AddFrameCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _frameCallbacks.Add(callback);
        return new Removal(() => _frameCallbacks.Remove(callback));
    }

    /// <summary>Adds a callback run in every fixed step, after the components' FixedUpdate; dispose the result to remove it.</summary>
    public IDisposable AddFixedStepCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _fixedStepCallbacks.Add(callback);
        return new Removal(() => _fixedStepCallbacks.Remove(callback));
    }

    public void RunFrame(double unscaledDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        RequireLoopThread();
        if (Phase != FramePhase.Idle) throw new InvalidOperationException("A frame cannot be run from inside a frame.");

        var previousContext = SynchronizationContext.Current;
        var previousFlow = EngineContext.OnThisFlow;
        _latest = this;
        if (!EngineContext.IsRoot) EngineContext.OnThisFlow = EngineContext;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            Clock.BeginFrame(FixedFrameDelta ?? unscaledDeltaSeconds);

            Phase = FramePhase.Input;
            Guard(InputPoller, "input");

            Phase = FramePhase.FrameCallbacks;
            foreach (var callback in _frameCallbacks.Snapshot()) Guard(callback, "frame callback");

            Phase = FramePhase.MainThreadQueue;
            Context.Pump();
            Scheduler.Run();

            Phase = FramePhase.Update;
            World.RunStarts();
            World.RunUpdate();

            Phase = FramePhase.FixedUpdate;
            var steps = Clock.TakeFixedSteps();
            for (var i = 0; i < steps; i++)
            {
                Clock.AdvanceFixed();
                Clock.InFixedStep = true;
                try
                {
                    World.RunFixedUpdate();
                    foreach (var callback in _fixedStepCallbacks.Snapshot()) Guard(callback, "fixed-step callback");
                }
                finally { Clock.InFixedStep = false; }
            }

            Phase = FramePhase.LateUpdate;
            World.RunLateUpdate();

            Phase = FramePhase.EndOfFrame;
            World.ProcessDestroyQueue();

            Phase = FramePhase.Draw;
            Guard(Drawer, "draw");
        }
        finally
        {
            Phase = FramePhase.Idle;
            SynchronizationContext.SetSynchronizationContext(previousContext);
            EngineContext.OnThisFlow = previousFlow;
        }
    }

    /// <summary>Runs <paramref name="action"/> now with this loop's context installed; on the loop's thread only.</summary>
    public void Invoke(Action action)
    {
        RequireLoopThread();
        var previous = SynchronizationContext.Current;
        var previousFlow = EngineContext.OnThisFlow;
        SynchronizationContext.SetSynchronizationContext(Context);
        if (!EngineContext.IsRoot) EngineContext.OnThisFlow = EngineContext;
        _latest = this;
        try { action(); }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
            EngineContext.OnThisFlow = previousFlow;
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        World.DestroyEverything();
        IsDisposed = true;
        if (_latest == this) _latest = null;
        // The context stays current on the flow that made it: what that flow sets after (a test putting things back)
        // stays with it rather than reaching the root, which every later context reads.
    }

    private static void Guard(Action? action, string what)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { Log.Exception(e, $"[EngineLoop] A {what} failed"); }
    }

    /// <summary>Callbacks run in registration order; changes during a run take effect at the next run, without a copy per frame.</summary>
    private sealed class CallbackList
    {
        private readonly List<Action> _items = [];
        private Action[]? _snapshot;

        public void Add(Action callback)
        {
            _items.Add(callback);
            _snapshot = null;
        }

        public bool Remove(Action callback)
        {
            _snapshot = null;
            return _items.Remove(callback);
        }

        public Action[] Snapshot() => _snapshot ??= _items.ToArray();
    }

    private sealed class Removal(Action remove) : IDisposable
    {
        private Action? _remove = remove;

        public void Dispose()
        {
            _remove?.Invoke();
            _remove = null;
        }
    }
}
