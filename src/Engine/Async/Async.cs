using Flaglings.Engine.Logging;

namespace Flaglings.Engine;

/// <summary>
/// Awaitables of the main thread. Each resumes in the main-thread queue phase of a later frame of the
/// current engine loop (see <see cref="FrameScheduler"/> for their order within a frame). Cancellation
/// ends the wait with a cancelled task, delivered on the loop thread.
/// </summary>
public static class Async
{
    private static EngineLoop Loop => EngineLoop.Require();

    /// <summary>Resumes in the next frame.</summary>
    public static Task NextFrame(CancellationToken cancellation = default) => Loop.Scheduler.NextFrame(cancellation);

    /// <summary>Resumes after <paramref name="count"/> frames (at least one).</summary>
    public static async Task Frames(int count, CancellationToken cancellation = default)
    {
        for (var i = 0; i < Math.Max(1, count); i++) await NextFrame(cancellation);
    }

    /// <summary>
    /// Resumes in the first frame whose scaled (or unscaled) time has reached the delay; never in the
    /// frame that started it. Scaled delays wait while the time scale is 0.
    /// </summary>
    public static Task Delay(int milliseconds, bool unscaled = false, CancellationToken cancellation = default) =>
        Loop.Scheduler.Delay(milliseconds / 1000.0, unscaled, cancellation);

    public static Task Delay(TimeSpan duration, bool unscaled = false, CancellationToken cancellation = default) =>
        Loop.Scheduler.Delay(duration.TotalSeconds, unscaled, cancellation);

    /// <summary>Polls the condition once per frame from the next frame on; a throwing condition fails the task.</summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Loop.Scheduler.WaitUntil(condition, cancellation);
    }

    public static Task WaitWhile(Func<bool> condition, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return WaitUntil(() => !condition(), cancellation);
    }

    /// <summary>
    /// Completes when every task has succeeded. Fails as soon as the first task fails (or is cancelled),
    /// without waiting for the others; later failures of the others are logged, never lost. The tasks are
    /// already running when passed, so every one of them has started before any failure is seen.
    /// </summary>
    public static Task WhenAll(params Task[] tasks) => WhenAll((IEnumerable<Task>)tasks);

    public static Task WhenAll(IEnumerable<Task> tasks)
    {
        var list = tasks.ToArray();
        if (list.Length == 0) return Task.CompletedTask;

        var group = new TaskCompletionSource();
        var remaining = list.Length;
        foreach (var task in list)
        {
            task.ContinueWith(t =>
            {
                if (t.IsFaulted)
                {
                    var failure = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
                    if (!group.TrySetException(failure)) Log.Exception(failure, "[Async] Another task of a failed group also failed");
                }
                else if (t.IsCanceled)
                {
                    group.TrySetCanceled();
                }
                else if (Interlocked.Decrement(ref remaining) == 0)
                {
                    group.TrySetResult();
                }
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        return group.Task;
    }

    public static async Task<T[]> WhenAll<T>(params Task<T>[] tasks)
    {
        await WhenAll((IEnumerable<Task>)tasks);
        return tasks.Select(t => t.Result).ToArray();
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a pool thread; the task completes on the loop thread in a later frame.
    /// When the loop runs pool work inline (<see cref="EngineLoop.RunsPoolWorkInline"/>, the headless default),
    /// the work runs at once on the calling thread and still completes in the next frame, so tests are exact.
    /// </summary>
    public static Task<T> RunOnThreadPool<T>(Func<T> work, CancellationToken cancellation = default)
    {
        var loop = Loop;
        var context = loop.Context;
        var completion = new TaskCompletionSource<T>();
        void Run()
        {
            try
            {
                cancellation.ThrowIfCancellationRequested();
                var result = work();
                context.Post(_ => completion.TrySetResult(result), null);
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
            {
                context.Post(_ => completion.TrySetCanceled(cancellation), null);
            }
            catch (Exception e)
            {
                context.Post(_ => completion.TrySetException(e), null);
            }
        }

        if (loop.RunsPoolWorkInline) Run();
        else Task.Run(Run, CancellationToken.None);
        return completion.Task;
    }

    public static Task RunOnThreadPool(Action work, CancellationToken cancellation = default) =>
        RunOnThreadPool(() =>
        {
            work();
            return true;
        }, cancellation);

    /// <summary>
    /// Lets a task run on without an awaiter. A failure is logged with its stack trace; a cancellation is
    /// the normal end of work whose owner went away and is not logged.
    /// </summary>
    public static void Forget(this Task task, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Observe(task, context);
            return;
        }

        task.ContinueWith(t => Observe(t, context), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Observe(Task task, string? context)
    {
        if (!task.IsFaulted) return;
        var failure = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
        Log.Exception(failure, context ?? "[Async] Fire-and-forget task failed");
    }
}
