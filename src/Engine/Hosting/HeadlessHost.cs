namespace Flaglings.Engine.Hosting;

/// <summary>
/// A host without a window whose clock moves only when the caller says so: tests step frames and never
/// sleep. Creating one makes an engine context of its own (unless one without a loop is current) current on the
/// calling flow, and installs its loop's synchronisation context on the calling thread.
/// A test framework may install a context of its own around each test method (xunit does); async work
/// started from a test body should then go through <see cref="Run(Func{Task})"/>, so that its awaits
/// resume in frames rather than on the framework's threads.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameSeconds = 1f / 60f;

    private readonly SynchronizationContext? _previousContext;

    /// <param name="poolWorkInline">Run pool work at once on the calling thread (see <see cref="EngineLoop.RunsPoolWorkInline"/>).</param>
    public HeadlessHost(bool poolWorkInline = true)
    {
        Loop = new EngineLoop { RunsPoolWorkInline = poolWorkInline };
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Loop.Context);
    }

    public EngineLoop Loop { get; }

    /// <summary>The services of this host: current on the flow that created it, and during its frames.</summary>
    public EngineContext EngineContext => Loop.EngineContext;

    /// <summary>Called at the input phase of every frame, for scripted input.</summary>
    public Action? Input
    {
        get => Loop.InputPoller;
        set => Loop.InputPoller = value;
    }

    /// <summary>Called at the draw phase of every frame.</summary>
    public Action? Draw
    {
        get => Loop.Drawer;
        set => Loop.Drawer = value;
    }

    /// <summary>Starts async work under the loop's context, as game code would start it from a frame.</summary>
    public Task Run(Func<Task> work)
    {
        Task? task = null;
        Loop.Invoke(() => task = work());
        return task!;
    }

    public Task<T> Run<T>(Func<Task<T>> work)
    {
        Task<T>? task = null;
        Loop.Invoke(() => task = work());
        return task!;
    }

    public void StepFrame(float seconds = DefaultFrameSeconds) => Loop.RunFrame(seconds);

    public void StepFrames(int count, float seconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < count; i++) Loop.RunFrame(seconds);
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="milliseconds"/> have passed; the last frame is shortened to land exactly.</summary>
    public void Advance(double milliseconds, float frameSeconds = DefaultFrameSeconds)
    {
        var left = milliseconds / 1000.0;
        while (left > 1e-9)
        {
            var step = Math.Min(frameSeconds, left);
            Loop.RunFrame(step);
            left -= step;
        }
    }

    /// <summary>Steps frames until the condition holds (checked after each frame); false when it never did within the bound.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, float seconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Loop.RunFrame(seconds);
        }

        return condition();
    }

    /// <summary>Steps frames until the task ends and returns it; throws when it did not end within the bound.</summary>
    public Task Await(Task task, int maxFrames = 10_000, float seconds = DefaultFrameSeconds)
    {
        if (!StepUntil(() => task.IsCompleted, maxFrames, seconds))
            throw new TimeoutException($"The task did not finish within {maxFrames} frames.");
        return task;
    }

    public void Dispose()
    {
        Loop.Dispose();
        if (SynchronizationContext.Current == Loop.Context) SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
