using System.Buffers;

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
        public SynchronizationContext? Context;
        public CancellationToken Cancellation;

        public bool IsDone => Completion.Task.IsCompleted;

        /// <summary>Whether the wait is due in the frame numbered <paramref name="frame"/>.</summary>
        public virtual bool IsDue(int frame, FrameClock clock) => RegisteredFrame < frame;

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

        public override bool IsDue(int frame, FrameClock clock) =>
            RegisteredFrame < frame && (Unscaled ? clock.UnscaledElapsed : clock.Elapsed) >= Due;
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

    // Static, so that sorting the due delays makes no delegate a frame.
    private static readonly Comparison<Wait> ByDueThenSequence = (x, y) =>
    {
        var byDue = ((DelayWait)x).Due.CompareTo(((DelayWait)y).Due);
        return byDue != 0 ? byDue : x.Sequence.CompareTo(y.Sequence);
    };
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
            // The wait carries what the callbacks need, so that registering makes no closure.
            wait.Context = _loop.Context;
            wait.Cancellation = cancellation;
            wait.Registration = cancellation.Register(PostCancel, wait);
        }

        return wait.Completion.Task;
    }

    private static readonly SendOrPostCallback Cancel = static state =>
    {
        var wait = (Wait)state!;
        wait.Completion.TrySetCanceled(wait.Cancellation);
    };

    private static readonly Action<object?> PostCancel = static state =>
    {
        var wait = (Wait)state!;
        wait.Context!.Post(Cancel, wait);
    };

    public void Run()
    {
        var frame = _loop.Clock.FrameCount;

        var clock = _loop.Clock;
        Collect(_frames, frame, clock);
        Complete();

        Collect(_delays, frame, clock);
        _ready.Sort(ByDueThenSequence);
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

        _conditions.RemoveAll(static w => w.IsDone);
    }

    // Moves the due waits to the ready batch and drops the finished ones, keeping the rest in order; a loop in
    // place of RemoveAll with a capturing predicate, which would make two objects a frame.
    private void Collect<T>(List<T> list, int frame, FrameClock clock) where T : Wait
    {
        _ready.Clear();
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var wait = list[i];
            if (wait.IsDone) continue;
            if (wait.IsDue(frame, clock)) _ready.Add(wait);
            else list[kept++] = wait;
        }

        list.RemoveRange(kept, list.Count - kept);
    }

    private void Complete()
    {
        // Continuations may register new waits; they land in the lists, not in this batch. The batch is a pooled
        // copy, as most frames resume a wait.
        var count = _ready.Count;
        if (count == 0) return;
        var batch = ArrayPool<Wait>.Shared.Rent(count);
        _ready.CopyTo(batch);
        _ready.Clear();
        try
        {
            for (var i = 0; i < count; i++) batch[i].Finish();
        }
        finally
        {
            Array.Clear(batch, 0, count);
            ArrayPool<Wait>.Shared.Return(batch);
        }
    }
}
