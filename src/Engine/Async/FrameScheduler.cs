namespace Flaglings.Engine;

/// <summary>
/// Waits that resume on the main thread: next frame, delays and conditions. A wait registered in frame N
/// resumes at the earliest in frame N + 1. Within the main-thread queue phase the order is: posted work,
/// then next-frame waits in registration order, then due delays by due time (ties in registration order),
/// then conditions in registration order. Completing a wait runs its continuation at once, on this thread.
/// </summary>
internal sealed class FrameScheduler
{
    private abstract class Wait
    {
        public readonly TaskCompletionSource Completion = new();
        public long Sequence;
        public int RegisteredFrame;
        public CancellationTokenRegistration Registration;

        public bool IsDone => Completion.Task.IsCompleted;

        public void Finish(Exception? failure = null)
        {
            Registration.Dispose();
            if (failure is null) Completion.TrySetResult();
            else Completion.TrySetException(failure);
        }
    }

    private sealed class FrameWait : Wait;

    private sealed class DelayWait : Wait
    {
        public double Due;
        public bool Unscaled;
    }

    private sealed class ConditionWait : Wait
    {
        public required Func<bool> Condition;
    }

    private readonly EngineLoop _loop;
    private readonly List<FrameWait> _frames = [];
    private readonly List<DelayWait> _delays = [];
    private readonly List<ConditionWait> _conditions = [];
    private readonly List<Wait> _ready = [];
    private long _sequence;

    public FrameScheduler(EngineLoop loop)
    {
        _loop = loop;
    }

    public int PendingCount => _frames.Count + _delays.Count + _conditions.Count;

    public Task NextFrame(CancellationToken cancellation) => Register(new FrameWait(), _frames, cancellation);

    public Task Delay(double seconds, bool unscaled, CancellationToken cancellation)
    {
        var clock = _loop.Clock;
        var wait = new DelayWait { Unscaled = unscaled, Due = (unscaled ? clock.UnscaledElapsed : clock.Elapsed) + Math.Max(0, seconds) };
        return Register(wait, _delays, cancellation);
    }

    public Task WaitUntil(Func<bool> condition, CancellationToken cancellation) =>
        Register(new ConditionWait { Condition = condition }, _conditions, cancellation);

    private Task Register<T>(T wait, List<T> list, CancellationToken cancellation) where T : Wait
    {
        if (cancellation.IsCancellationRequested) return Task.FromCanceled(cancellation);
        wait.Sequence = ++_sequence;
        wait.RegisteredFrame = _loop.Clock.FrameCount;
        list.Add(wait);
        if (cancellation.CanBeCanceled)
        {
            // Cancellation may come from any thread; the task is cancelled on the loop thread.
            var context = _loop.Context;
            wait.Registration = cancellation.Register(() => context.Post(_ => wait.Completion.TrySetCanceled(cancellation), null));
        }

        return wait.Completion.Task;
    }

    public void Run()
    {
        var frame = _loop.Clock.FrameCount;

        Collect(_frames, w => w.RegisteredFrame < frame);
        Complete();

        var clock = _loop.Clock;
        Collect(_delays, w => w.RegisteredFrame < frame && (w.Unscaled ? clock.UnscaledElapsed : clock.Elapsed) >= w.Due);
        _ready.Sort((x, y) =>
        {
            var byDue = ((DelayWait)x).Due.CompareTo(((DelayWait)y).Due);
            return byDue != 0 ? byDue : x.Sequence.CompareTo(y.Sequence);
        });
        Complete();

        // Conditions are polled one by one so that one condition sees the effects of the continuation before it.
        var count = _conditions.Count;
        for (var i = 0; i < count && i < _conditions.Count; i++)
        {
            var wait = _conditions[i];
            if (wait.IsDone || wait.RegisteredFrame >= frame) continue;
            bool met;
            try { met = wait.Condition(); }
            catch (Exception e)
            {
                wait.Finish(e);
                continue;
            }

            if (met) wait.Finish();
        }

        _conditions.RemoveAll(w => w.IsDone);
    }

    private void Collect<T>(List<T> list, Func<T, bool> due) where T : Wait
    {
        _ready.Clear();
        list.RemoveAll(w =>
        {
            if (w.IsDone) return true;
            if (!due(w)) return false;
            _ready.Add(w);
            return true;
        });
    }

    private void Complete()
    {
        // Continuations may register new waits; they land in the lists, not in this batch.
        var batch = _ready.ToArray();
        _ready.Clear();
        foreach (var wait in batch) wait.Finish();
    }
}
