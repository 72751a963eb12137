using Flaglings.Engine.Logging;

namespace Flaglings.Engine.SceneLoading;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (objects kept across loads stay), then builds the new one and makes it active.</summary>
    Single = 0,

    /// <summary>Builds the scene beside the loaded ones; the active scene stays as it is.</summary>
    Additive = 1,
}

/// <summary>
/// A scene load or unload in progress. It completes on the main thread in a later frame, never inside the call
/// that started it. <see cref="Completed"/> calls each subscriber exactly once: at completion those subscribed
/// before, and one that subscribes after completion in the next frame.
/// </summary>
public abstract class SceneOperation
{
    private readonly TaskCompletionSource<Scene> _completion = new();
    private List<Action<SceneOperation>>? _subscribers = [];

    private protected SceneOperation(string path) => Path = path;

    public string Path { get; }

    /// <summary>0 to 1; a load waiting for <see cref="SceneLoadOperation.AllowActivation"/> stays at 0.9.</summary>
    public float Progress { get; internal set; }

    public bool IsDone => _completion.Task.IsCompleted;

    /// <summary>The scene loaded or unloaded; null until done and when the operation failed.</summary>
    public Scene? Scene { get; private set; }

    public Exception? Exception { get; private set; }

    public Task<Scene> Task => _completion.Task;

    public event Action<SceneOperation> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_completion)
            {
                if (_subscribers is not null)
                {
                    _subscribers.Add(value);
                    return;
                }
            }

            EngineLoop.Require().Context.Post(_ => Call(value), null);
        }
        remove
        {
            lock (_completion) _subscribers?.Remove(value);
        }
    }

    internal void Succeed(Scene scene)
    {
        Scene = scene;
        Progress = 1f;
        _completion.TrySetResult(scene);
        Notify();
    }

    internal void Fail(Exception failure)
    {
        Exception = failure;
        _completion.TrySetException(failure);
        // The failure is logged and kept in Exception; an operation nobody awaits is not an unobserved task.
        _ = _completion.Task.Exception;
        Notify();
    }

    private void Notify()
    {
        List<Action<SceneOperation>> subscribers;
        lock (_completion)
        {
            subscribers = _subscribers ?? [];
            _subscribers = null;
        }

        foreach (var callback in subscribers) Call(callback);
    }

    private void Call(Action<SceneOperation> callback)
    {
        try { callback(this); }
        catch (Exception e) { Log.Exception(e, $"[SceneCatalog] A completion callback of '{Path}' failed"); }
    }
}

public sealed class SceneLoadOperation : SceneOperation
{
    internal SceneLoadOperation(string path, LoadSceneMode mode) : base(path) => Mode = mode;

    public LoadSceneMode Mode { get; }

    /// <summary>While false, the load stops at 0.9 without building the scene; setting it true lets it finish.</summary>
    public bool AllowActivation { get; set; } = true;
}

public sealed class SceneUnloadOperation : SceneOperation
{
    internal SceneUnloadOperation(string path) : base(path)
    {
    }
}
