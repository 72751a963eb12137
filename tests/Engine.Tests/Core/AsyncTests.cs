/*
 * Checks how async work behaves on the engine loop while the test drives the frames by hand. Work
 * starts through `_host.Run` or a direct Async call, moves on as the host steps, and is then
 * judged by its trace, its task state or the captured log. Loop waits resume on the thread that
 * steps the host, so plain locals can record them; tests that involve the thread pool compare
 * thread ids instead. Failures that no caller awaits are looked for in `_log`.
 */
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Tests.Core;

public sealed class AsyncTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Attached once the host exists, and disposed before it.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Continuations_resume_in_later_frames_in_a_defined_order()
    {
        var trace = new List<string>();

        async Task Yielder(string name, int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                await Async.NextFrame();
                trace.Add($"{name}{Time.FrameCount}");
            }
        }

        async Task Sleeper()
        {
            await Async.Delay(50);
            trace.Add($"delay{Time.FrameCount}");
        }

        _host.Run(() => Yielder("a", 3)).Forget();
        _host.Run(Sleeper).Forget();
        _host.Run(() => Yielder("b", 2)).Forget();
        // Run executes each body up to its first await, and every body here awaits before it
        // records, so nothing appears until a frame runs.
        Assert.Empty(trace);

        // The fourth frame adds nothing: by then a has resumed three times, b twice and the delay
        // once.
        _host.StepFrames(4, 0.02f);

        // Next-frame waits resume in registration order each frame; the 50 ms delay is due at 0.06 s, frame 3.
        Assert.Equal(["a1", "b1", "a2", "b2", "a3", "delay3"], trace);
    }

    [Fact]
    public void Nested_awaits_complete_in_the_frame_their_innermost_wait_resumes()
    {
        async Task<int> Inner()
        {
            await Async.NextFrame();
            return Time.FrameCount;
        }

        async Task<(int, int)> Outer()
        {
            var inner = await Inner();
            return (inner, Time.FrameCount);
        }

        var task = _host.Run(Outer);
        // One step must finish both levels. If Inner's completion were posted for a later pump,
        // Outer would still be pending after this frame.
        _host.StepFrame();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal((1, 1), task.Result);
    }

    [Fact]
    public void Work_posted_during_a_pump_waits_for_the_next_frame()
    {
        var yields = 0;

        async Task Spin()
        {
            while (true)
            {
                // Each Yield posts its continuation back to the loop. A pump that also drained
                // work posted while it runs would never leave this endless loop, so the count of
                // one per frame shows that it stops.
                await Task.Yield();
                yields++;
            }
        }

        _host.Run(Spin).Forget();
        _host.StepFrames(3);
        Assert.Equal(3, yields);
    }

    [Fact]
    public void A_scaled_delay_waits_under_time_scale_zero_while_an_unscaled_one_runs()
    {
        var scaled = Async.Delay(100);
        var unscaled = Async.Delay(100, unscaled: true);
        // Set after both waits are registered, so the scale is applied as time passes and not
        // fixed when the delay is created.
        Time.TimeScale = 0;

        _host.Advance(500);
        Assert.False(scaled.IsCompleted);
        Assert.True(unscaled.IsCompletedSuccessfully);

        Time.TimeScale = 1;
        // No scaled time passed during the first 500 ms, so the scaled delay still needs its full
        // 100 ms here.
        _host.Advance(100);
        Assert.True(scaled.IsCompletedSuccessfully);
    }

    [Fact]
    public void Cancelling_a_wait_cancels_its_task_on_the_loop_thread()
    {
        using var cts = new CancellationTokenSource();
        // Ten seconds is far beyond the single frame stepped below, so the wait can end there only
        // by cancellation.
        var wait = Async.Delay(10_000, cancellation: cts.Token);
        var mainThread = Environment.CurrentManagedThreadId;
        var resumedOn = 0;
        // ExecuteSynchronously runs the continuation on the thread that completes the wait, which
        // makes the recorded id that of the cancelling thread.
        var observer = wait.ContinueWith(_ => resumedOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);

        // Cancel is called on a pool thread and waited for, so the request is already made when
        // the next line finds the task still pending. The following frame carries it out.
        Task.Run(cts.Cancel).Wait();
        Assert.False(wait.IsCompleted);

        _host.StepFrame();
        Assert.True(wait.IsCanceled);
        Assert.Equal(mainThread, resumedOn);
        Assert.True(observer.IsCompleted);
    }

    [Fact]
    public void Wait_until_polls_from_the_next_frame_and_stops_when_the_condition_holds()
    {
        var polls = 0;
        var open = false;
        var wait = Async.WaitUntil(() =>
        {
            polls++;
            return open;
        });
        Assert.Equal(0, polls);

        _host.StepFrames(3);
        Assert.Equal(3, polls);
        open = true;
        // The first of these three frames makes the fourth poll and sees true; the other two do
        // not poll again.
        _host.StepFrames(3);
        Assert.Equal(4, polls);
        Assert.True(wait.IsCompletedSuccessfully);
    }

    [Fact]
    public void When_all_fails_with_the_first_failure_without_waiting_for_the_rest()
    {
        var started = new List<string>();

        async Task Step(string name, int frames, bool fail)
        {
            started.Add(name);
            await Async.Frames(frames);
            if (fail) throw new InvalidOperationException(name);
        }

        var group = _host.Run(() => Async.WhenAll(Step("slow", 10, false), Step("fails early", 2, true), Step("fails late", 5, true)));
        // The arguments are evaluated in order and each Step runs to its first await, so all three
        // have started before WhenAll is entered.
        Assert.Equal(["slow", "fails early", "fails late"], started);

        // Two frames reach the early failure, while slow still has eight to go and fails late
        // three.
        _host.StepFrames(2);
        Assert.True(group.IsFaulted);
        Assert.Equal("fails early", group.Exception!.InnerException!.Message);

        // The later failure of another member is logged, not lost.
        _host.StepFrames(5);
        // This member throws in frame 5, after the group has already faulted, so the group's task
        // can no longer carry its exception.
        Assert.True(_log.Contains("fails late", LogLevel.Error));
    }

    [Fact]
    public void When_all_of_results_keeps_their_order()
    {
        async Task<int> After(int frames)
        {
            await Async.Frames(frames);
            return frames;
        }

        var all = _host.Run(() => Async.WhenAll(After(3), After(1), After(2)));
        _host.Await(all);
        // The members finish after 1, 2 and 3 frames, yet the results follow argument position: 3,
        // 1, 2.
        Assert.Equal([3, 1, 2], all.Result);
    }

    [Fact]
    public void A_failing_fire_and_forget_task_reaches_the_log_with_its_stack_trace()
    {
        async Task Fails()
        {
            // Waiting first makes the exception arise inside a frame, after Forget has taken the
            // task.
            await Async.NextFrame();
            throw new InvalidOperationException("boom");
        }

        _host.Run(Fails).Forget();
        _host.StepFrame();

        // Assert.Single also proves that the failure is logged once and that no other error came
        // with it.
        var line = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("boom", line.Text);
        Assert.NotNull(line.Exception!.StackTrace);
    }

    [Fact]
    public void An_async_void_failure_is_logged_and_the_loop_goes_on()
    {
        // An async void method has no task to hold its exception, which is posted to the
        // synchronization context that was current when the method started. Invoke starts it on
        // the loop so that this context is the loop's.
        async void Fails()
        {
            await Async.NextFrame();
            throw new InvalidOperationException("void boom");
        }

        _host.Loop.Invoke(Fails);
        _host.StepFrames(3);
        Assert.True(_log.Contains("void boom", LogLevel.Error));
    }

    [Fact]
    public void Pool_work_resumes_on_the_loop_thread()
    {
        // Inline pool work would run on the loop's own thread and make the two ids equal, so real
        // pool threads are switched on.
        _host.Loop.RunsPoolWorkInline = false;
        var mainThread = Environment.CurrentManagedThreadId;
        int poolThread = 0, resumedOn = 0;

        async Task Run()
        {
            await Async.RunOnThreadPool(() => poolThread = Environment.CurrentManagedThreadId);
            resumedOn = Environment.CurrentManagedThreadId;
        }

        var task = _host.Run(Run);
        // Empty frames pass far faster than a pool thread starts, so the limit is huge and serves
        // just to end a hang.
        Assert.True(_host.StepUntil(() => task.IsCompleted, maxFrames: 50_000_000));

        Assert.True(task.IsCompletedSuccessfully);
        Assert.NotEqual(mainThread, poolThread);
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void Engine_calls_from_a_pool_thread_are_refused_and_the_loop_keeps_its_thread()
    {
        // A plain list is enough: the pool thread finishes writing before it sets `done`, and the
        // test reads after waiting for it.
        var thrown = new List<Exception>();
        using var done = new ManualResetEventSlim();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            foreach (var call in new Action[] { () => EngineLoop.Require(), () => Async.NextFrame(), () => _host.Loop.Invoke(() => { }), () => _host.StepFrame() })
            {
                // Each call is caught on its own so that one refusal does not skip the calls after
                // it; the count of 4 below relies on this.
                try { call(); }
                catch (Exception e) { thrown.Add(e); }
            }

            done.Set();
        });
        done.Wait();

        Assert.Equal(4, thrown.Count);
        Assert.All(thrown, e => Assert.Contains("loop's thread", Assert.IsType<InvalidOperationException>(e).Message));

        // The refused calls took nothing from the loop's own thread: its waits still resume in frames here.
        var resumedOn = 0;
        async Task Wait()
        {
            await Async.NextFrame();
            resumedOn = Environment.CurrentManagedThreadId;
        }

        _host.Run(Wait).Forget();
        _host.StepFrames(2);
        Assert.Equal(Environment.CurrentManagedThreadId, resumedOn);
    }
}
