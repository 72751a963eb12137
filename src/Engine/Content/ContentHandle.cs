using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Content;

public enum ContentStatus
{
    None = 0,
    Succeeded = 1,
    Failed = 2,
}

/// <summary>
/// One operation of <see cref="Addressables"/>: a load, an instantiation, a scene load, a query. Operations
/// never complete inside the call that starts them; they complete on the main thread in a later frame.
/// <para>
/// <b>Completion.</b> <see cref="Completed"/> calls each of its subscribers exactly once, for success and failure
/// alike: at completion those subscribed before, and a subscriber that comes after completion in the next frame.
/// <see cref="Task"/> completes at the same moment (a failed operation faults it).
/// </para>
/// <b>Validity.</b> A handle is valid from its start until it is released through <see cref="Addressables.Release"/>;
/// releasing gives back what the operation holds (asset references, instances).
/// </summary>
public class ContentHandle
{
    private readonly TaskCompletionSource<object?> _completion = new();
    private List<Action<ContentHandle>>? _subscribers = [];
    private Func<float>? _progress;

    internal ContentHandle(string key) => Key = key;

    /// <summary>The address, label or other key the operation was started with.</summary>
    public string Key { get; }

    public bool IsValid { get; private set; } = true;
    public ContentStatus Status { get; private set; }
    public bool IsDone => Status != ContentStatus.None;
    public object? Result { get; private set; }

    /// <summary>Why the operation failed; null unless <see cref="Status"/> is <see cref="ContentStatus.Failed"/>.</summary>
    public Exception? OperationException { get; private set; }

    public float PercentComplete => IsDone ? 1f : Math.Clamp(_progress?.Invoke() ?? 0f, 0f, 0.99f);

    public Task<object?> Task => _completion.Task;

    public event Action<ContentHandle> Completed
    {
        add => Subscribe(value);
        remove
        {
            lock (_completion) _subscribers?.Remove(value);
        }
    }

    /// <summary>What releasing the handle gives back; set by the operation.</summary>
    internal Action? OnRelease { get; set; }

    internal void ReportProgress(Func<float> progress) => _progress = progress;

    internal void Invalidate() => IsValid = false;

    private protected void Subscribe(Action<ContentHandle> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_completion)
        {
            if (_subscribers is not null)
            {
                _subscribers.Add(callback);
                return;
            }
        }

        EngineLoop.Require().Context.Post(_ => Call(callback), null);
    }

    internal void Succeed(object? result)
    {
        Result = result;
        Status = ContentStatus.Succeeded;
        SetTaskResult(result);
        _completion.TrySetResult(result);
        Notify();
    }

    internal void Fail(Exception failure)
    {
        OperationException = failure;
        Status = ContentStatus.Failed;
        SetTaskFailure(failure);
        _completion.TrySetException(failure);
        // A failure nobody awaits is reported through the status and the log, not as an unobserved task.
        _ = _completion.Task.Exception;
        Notify();
    }

    private protected virtual void SetTaskResult(object? result)
    {
    }

    private protected virtual void SetTaskFailure(Exception failure)
    {
    }

    private void Notify()
    {
        List<Action<ContentHandle>> subscribers;
        lock (_completion)
        {
            subscribers = _subscribers ?? [];
            _subscribers = null;
        }

        foreach (var callback in subscribers) Call(callback);
    }

    private void Call(Action<ContentHandle> callback)
    {
        try { callback(this); }
        catch (Exception e) { Log.Exception(e, $"[Addressables] A completion callback of '{Key}' failed"); }
    }

    public override string ToString() => $"{GetType().Name}({Key}, {Status}{(IsValid ? "" : ", released")})";
}

/// <summary>A <see cref="ContentHandle"/> whose result is a <typeparamref name="T"/>.</summary>
public sealed class ContentHandle<T> : ContentHandle
{
    private readonly TaskCompletionSource<T> _typed = new();
    private readonly Dictionary<Action<ContentHandle<T>>, Action<ContentHandle>> _wrappers = [];

    internal ContentHandle(string key) : base(key)
    {
    }

    public new T Result => base.Result is T result ? result : default!;

    public new Task<T> Task => _typed.Task;

    public new event Action<ContentHandle<T>> Completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            Action<ContentHandle> wrapper = _ => value(this);
            lock (_wrappers) _wrappers[value] = wrapper;
            Subscribe(wrapper);
        }
        remove
        {
            Action<ContentHandle>? wrapper;
            lock (_wrappers) _wrappers.Remove(value, out wrapper);
            if (wrapper is not null) base.Completed -= wrapper;
        }
    }

    private protected override void SetTaskResult(object? result) => _typed.TrySetResult(result is T typed ? typed : default!);

    private protected override void SetTaskFailure(Exception failure)
    {
        _typed.TrySetException(failure);
        _ = _typed.Task.Exception;
    }
}
