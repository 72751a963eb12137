/*
 * Checks the tween engine: timelines, loops, callbacks, sequences, killing, pausing, time modes,
 * awaiting and error handling. A test starts tweens over local variables or a Holder component,
 * steps the headless host by chosen frame lengths, and compares the values and recorded callbacks
 * after each step. Tweens advance only while the host steps, so nothing moves between creation and
 * the first StepFrame unless the test completes a tween itself. The captured log lets tests assert
 * on reported errors, or on their absence.
 */
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Tweens;

namespace Flaglings.Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    private const float Tolerance = 1e-4f;
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// A tween target that can be destroyed. Counting writes reveals a setter call even when it
    /// stores the value already there.
    /// </summary>
    private sealed class Holder : Component
    {
        public float Value;
        public int Writes;

        public void Set(float v)
        {
            Value = v;
            Writes++;
        }
    }

    // A linear tween of 0 -> 10 over 1 s, sampled after each frame of 0.25 s.
    [Theory]
    [InlineData("plain", new[] { 2.5f, 5f, 7.5f, 10f, 10f })]
    [InlineData("delay", new[] { 0f, 0f, 2.5f, 5f, 7.5f, 10f })]
    [InlineData("restart", new[] { 2.5f, 5f, 7.5f, 0f, 2.5f, 5f, 7.5f, 10f, 10f })]
    [InlineData("yoyo", new[] { 2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f, 0f })]
    [InlineData("incremental", new[] { 2.5f, 5f, 7.5f, 10f, 12.5f, 15f, 17.5f, 20f, 20f })]
    [InlineData("reversed", new[] { 7.5f, 5f, 2.5f, 0f, 0f })]
    [InlineData("reversed-yoyo", new[] { 7.5f, 5f, 2.5f, 0f, 2.5f, 5f, 7.5f, 10f, 10f })]
    [InlineData("relative", new[] { 3.5f, 6f, 8.5f, 11f, 11f })]
    [InlineData("endless", new[] { 2.5f, 5f, 7.5f, 0f, 2.5f, 5f, 7.5f, 0f, 2.5f })]
    [InlineData("in-quad", new[] { 0.625f, 2.5f, 5.625f, 10f })]
    public void Plays_along_its_timeline(string setup, float[] expected)
    {
        // The relative case starts from 1 so that its end, 1 + 10 = 11, differs from the absolute
        // target of 10.
        var value = setup == "relative" ? 1f : 0f;
        var tween = Tween.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear);
        var steps = 0;
        var completes = 0;
        tween.OnStepComplete(() => steps++).OnComplete(() => completes++);
        // The setters configure the tween itself, so the result can be dropped. In the in-quad
        // case the later SetEase replaces the linear one.
        _ = setup switch
        {
            "delay" => tween.SetDelay(0.5f),
            "restart" => tween.SetLoops(2),
            "yoyo" => tween.SetLoops(2, LoopType.Yoyo),
            "incremental" => tween.SetLoops(2, LoopType.Incremental),
            "reversed" => tween.SetReversed(),
            "reversed-yoyo" => tween.SetReversed().SetLoops(2, LoopType.Yoyo),
            "relative" => tween.SetRelative(),
            "endless" => tween.SetLoops(-1),
            "in-quad" => tween.SetEase(Ease.InQuad),
            _ => tween,
        };

        var seen = new List<float>();
        // Only the number of expected samples matters here. Most cases have more samples than the
        // tween has frames, which shows that the value stays put after the end.
        foreach (var _ in expected)
        {
            _host.StepFrame(0.25f);
            seen.Add(value);
        }

        Assert.Equal(expected, seen, (a, b) => Math.Abs(a - b) < Tolerance);
        // Nine frames make 2.25 s, so the endless tween has finished two loops and is in its
        // third. It reports those steps but never completes.
        var loops = setup switch { "restart" or "yoyo" or "incremental" or "reversed-yoyo" => 2, "endless" => 2, _ => 1 };
        Assert.Equal(loops, steps);
        Assert.Equal(setup == "endless" ? 0 : 1, completes);
        Assert.Equal(setup == "endless", tween.IsActive);
    }

    [Fact]
    public void Callbacks_run_in_order_and_values_of_every_kind_tween()
    {
        var trace = new List<string>();
        var colour = Color.Black;
        var point = System.Numerics.Vector2.Zero;
        Tween.To(() => colour, c => colour = c, Color.White, 0.5f).SetEase(Ease.Linear);
        Tween.To(() => point, p => point = p, new System.Numerics.Vector2(4, -2), 0.5f).SetEase(Ease.Linear);
        var value = 0f;
        // The delay ends exactly with the first frame, hence start@1. Delay and two loops add up
        // to 1.25 s, so the tween ends in the fifth frame, with step, complete and kill in that
        // order after the last update.
        Tween.To(() => value, v => value = v, 1f, 0.5f).SetDelay(0.25f).SetLoops(2)
            .OnStart(() => trace.Add($"start@{Time.FrameCount}"))
            .OnUpdate(() => trace.Add("update"))
            .OnStepComplete(() => trace.Add("step"))
            .OnComplete(() => trace.Add("complete"))
            .OnKill(() => trace.Add("kill"));

        _host.StepFrame(0.25f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), colour);
        Assert.Equal(new System.Numerics.Vector2(2, -1), point);
        _host.StepFrames(4, 0.25f);

        Assert.Equal(["start@1", "update", "update", "step", "update", "update", "update", "step", "complete", "kill"], trace);
        Assert.Equal(Color.White, colour);
    }

    [Fact]
    public void A_tween_made_during_a_frame_first_moves_in_the_next_and_a_zero_length_one_completes_then()
    {
        var frames = new List<int>();
        var value = 0f;
        // A zero length does not make the tween write at once: the value is still 0 until the next
        // frame runs.
        Tween.To(() => value, v => value = v, 5f, 0f).OnComplete(() =>
        {
            frames.Add(Time.FrameCount);
            // Made inside a tween's callback, during the tween update of frame 1.
            Tween.To(() => value, v => value = v, 7f, 0f).OnComplete(() => frames.Add(Time.FrameCount));
        });

        Assert.Equal(0f, value);
        _host.StepFrame();
        Assert.Equal(5f, value);
        _host.StepFrame();
        Assert.Equal(7f, value);
        // The inner tween was made in frame 1 but completes in frame 2, so a callback that keeps
        // making tweens cannot trap a single frame in a loop.
        Assert.Equal([1, 2], frames);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Sequence_places_steps_by_append_join_insert_interval_and_callbacks()
    {
        float a = 0, b = 0, c = 0;
        var trace = new List<string>();
        var sequence = Tween.Sequence()
            .Append(Tween.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear))          // 0 .. 1
            .Join(Tween.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear))          // 0 .. 0.5
            .AppendInterval(0.5f)                                                       // end at 1.5
            .AppendCallback(() => trace.Add($"append@{Time.Elapsed}"))                  // 1.5
            .Append(Tween.To(() => a, v => a = v, 3f, 1f).SetEase(Ease.Linear))          // 1.5 .. 2.5, from 1
            .Insert(0.25f, Tween.To(() => c, v => c = v, 1f, 0.5f).SetEase(Ease.Linear)) // 0.25 .. 0.75
            .InsertCallback(0.6f, () => trace.Add($"insert@{Time.Elapsed}"));
        sequence.OnComplete(() => trace.Add("complete"));
        // The two appended moves and the interval make 1 + 0.5 + 1. The joined and inserted tweens
        // end earlier and add nothing.
        Assert.Equal(2.5f, sequence.Duration);

        var expected = new (float A, float B, float C)[]
        {
            (0.25f, 0.5f, 0f),   // 0.25
            (0.5f, 1f, 0.5f),    // 0.5
            (0.75f, 1f, 1f),     // 0.75
            (1f, 1f, 1f),        // 1.0
            (1f, 1f, 1f),        // 1.25
            (1f, 1f, 1f),        // 1.5: the second move starts from where the first ended
            (1.5f, 1f, 1f),      // 1.75
            (2f, 1f, 1f),        // 2.0
            (2.5f, 1f, 1f),      // 2.25
            (3f, 1f, 1f),        // 2.5
        };
        foreach (var (ea, eb, ec) in expected)
        {
            _host.StepFrame(0.25f);
            Assert.Equal(ea, a, Tolerance);
            Assert.Equal(eb, b, Tolerance);
            Assert.Equal(ec, c, Tolerance);
        }

        // A callback fires in the first frame that reaches its time, so the one placed at 0.6 s
        // sees an elapsed time of 0.75 s.
        Assert.Equal(["insert@0.75", "append@1.5", "complete"], trace);
        Assert.False(sequence.IsActive);
    }

    [Theory]
    // Restart shows the start at the loop boundary (t = 2), as a single tween does.
    [InlineData(LoopType.Restart, new[] { 1f, 0f, 1f, 2f, 2f }, "cb1 cb2 cb1 cb2")]
    [InlineData(LoopType.Yoyo, new[] { 1f, 2f, 1f, 0f, 0f }, "cb1 cb2 cb2 cb1")]
    public void Sequence_loops_restart_from_its_start_or_play_back(LoopType loops, float[] expected, string callbacks)
    {
        var value = 0f;
        var trace = new List<string>();
        // InsertCallback does not shift the append position: the second move still starts at 1 s.
        // Both callbacks lie between the whole-second samples, so they must fire by being passed,
        // not by being hit exactly.
        Tween.Sequence()
            .Append(Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.5f, () => trace.Add("cb1"))
            .Append(Tween.To(() => value, v => value = v, 2f, 1f).SetEase(Ease.Linear))
            .InsertCallback(1.5f, () => trace.Add("cb2"))
            .SetLoops(2, loops);

        var seen = new List<float>();
        foreach (var _ in expected)
        {
            _host.StepFrame(1f);
            seen.Add(value);
        }

        // On the way back a yoyo passes the callbacks in the opposite order, which gives cb2
        // before cb1 in its second loop.
        Assert.Equal(expected, seen, (x, y) => Math.Abs(x - y) < Tolerance);
        Assert.Equal(callbacks, string.Join(" ", trace));
    }

    [Fact]
    public void Reversed_sequence_plays_from_its_end_to_its_start()
    {
        var value = 0f;
        var trace = new List<string>();
        Tween.Sequence()
            .Append(Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => trace.Add("middle"))
            .Append(Tween.To(() => value, v => value = v, 3f, 1f).SetEase(Ease.Linear))
            .SetReversed();

        // Playing backwards, 0.5 s in is position 1.5 s of the sequence, halfway through the move
        // from 1 to 3, so the value is 2. The second move needs its start value of 1 although the
        // first has not been played yet.
        _host.StepFrame(0.5f);
        Assert.Equal(2f, value, Tolerance);
        Assert.Empty(trace);
        // This frame goes from position 1.5 back to 0.5 and so passes the callback at 1.
        _host.StepFrame(1f);
        Assert.Equal(0.5f, value, Tolerance);
        Assert.Equal(["middle"], trace);
        _host.StepFrame(1f);
        Assert.Equal(0f, value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_stops_where_it_is_or_completes_to_the_end(bool complete)
    {
        var holder = new GameObject("h").AddComponent<Holder>();
        var trace = new List<string>();
        var tween = Tween.To(() => holder.Value, holder.Set, 10f, 1f).SetEase(Ease.Linear).SetTarget(holder)
            .OnComplete(() => trace.Add("complete")).OnKill(() => trace.Add("kill"));
        // Has no target, so killing by target must leave it running.
        var other = Tween.To(() => 0f, _ => { }, 1f, 1f);
        // Taken before the kill, so that the same task shows how the tween ended: finished when
        // completed, cancelled otherwise.
        var task = tween.ToTask();
        _host.StepFrame(0.5f);
        Assert.True(Tween.IsTweening(holder));

        Assert.Equal(1, Tween.KillAll(holder, complete));
        // Further frames would move the value if the killed tween were still being updated.
        _host.StepFrames(2);

        Assert.Equal(complete ? 10f : 5f, holder.Value, Tolerance);
        Assert.Equal(complete ? ["complete", "kill"] : ["kill"], trace);
        Assert.Equal(complete, tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.False(Tween.IsTweening(holder));
        Assert.True(complete ? task.IsCompletedSuccessfully : task.IsCanceled);
        Assert.True(other.IsActive);

        // Without a target, KillAll takes whatever is left, here the one untargeted tween.
        Assert.Equal(1, Tween.KillAll());
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Completing_an_endless_yoyo_ends_its_current_loop_and_sequences_skip_their_callbacks()
    {
        var value = 0f;
        var endless = Tween.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // At 1.5 s the yoyo is in its second loop, running from 10 back to 0. Having no last loop,
        // it completes to the end of the current one, which is 0.
        _host.StepFrame(1.5f);
        endless.Complete();
        Assert.Equal(0f, value);
        Assert.True(endless.IsComplete);

        var calls = 0;
        var other = 0f;
        var sequence = Tween.Sequence().AppendCallback(() => calls++).Append(Tween.To(() => other, v => other = v, 4f, 1f)).AppendCallback(() => calls++);
        // No frame has run since the sequence was made, so completing must apply the tween's end
        // value by itself while leaving out both callbacks.
        sequence.Kill(complete: true);
        Assert.Equal(4f, other);
        Assert.Equal(0, calls);
        Assert.True(sequence.IsComplete);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_without_touching_it()
    {
        var obj = new GameObject("doomed");
        var holder = obj.AddComponent<Holder>();
        var killed = false;
        var tween = Tween.To(() => holder.Value, holder.Set, 10f, 1f).SetTarget(holder).OnKill(() => killed = true);
        var moved = obj.Transform.MoveTo(new System.Numerics.Vector3(5, 0, 0), 1f);
        var paused = obj.Transform.ScaleTo(2f, 1f);
        // A paused tween does not advance, yet it too must end when its target is destroyed.
        paused.Pause();
        var survivor = 0f;
        // One child targets the doomed component and the other has no target, so the sequence has
        // to drop the first and still play the second to its end.
        var sequence = Tween.Sequence()
            .Append(Tween.To(() => holder.Value, holder.Set, 20f, 1f).SetTarget(holder))
            .Join(Tween.To(() => survivor, v => survivor = v, 1f, 1f).SetEase(Ease.Linear));
        var task = tween.ToTask();
        _host.StepFrame(0.25f);

        GameObject.Destroy(obj);
        _host.StepFrame(0.25f);   // destruction takes effect at the end of this frame
        // Read only after the frame in which the object dies, since the tweens may still write
        // during it. From here on the count must not change.
        var writes = holder.Writes;
        _host.StepFrames(10, 0.25f);

        Assert.Equal(writes, holder.Writes);
        Assert.True(killed);
        Assert.False(tween.IsActive || moved.IsActive || paused.IsActive);
        Assert.True(task.IsCanceled);
        Assert.False(Tween.IsTweening(obj.Transform));
        Assert.Equal(1f, survivor);
        Assert.True(sequence.IsComplete);
        // Losing a target is normal, so it must not log a warning or an error.
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Time_scale_0_stops_scaled_and_fixed_step_tweens_but_not_unscaled_ones()
    {
        float scaled = 0, unscaled = 0, fixedStep = 0;
        Tween.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetTimeMode(TweenTimeMode.Unscaled);
        var inFixedStep = false;
        Tween.To(() => fixedStep, v => fixedStep = v, 1f, 1f).SetEase(Ease.Linear).SetTimeMode(TweenTimeMode.FixedStep)
            .OnUpdate(() => inFixedStep = Time.InFixedStep);

        Time.TimeScale = 0f;
        // Three frames of 0.1 s advance only the unscaled tween, to 0.3. With scaled time standing
        // still, no fixed step runs either.
        _host.StepFrames(3, 0.1f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.3f, unscaled, Tolerance);
        Assert.Equal(0f, fixedStep);

        Time.TimeScale = 0.5f;
        // At half speed a 0.1 s frame adds 0.05 s of scaled time, while the unscaled tween gains
        // the full 0.1 and reaches 0.4.
        _host.StepFrame(0.1f);
        Assert.Equal(0.05f, scaled, Tolerance);
        Assert.Equal(0.4f, unscaled, Tolerance);
        // 0.05 s of scaled time holds two whole fixed steps of 0.02 s.
        Assert.Equal(0.04f, fixedStep, Tolerance);
        Assert.True(inFixedStep);
    }

    [Fact]
    public void Pause_holds_a_tween_until_play()
    {
        var value = 0f;
        var tween = Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        _host.StepFrame(0.25f);
        tween.Pause();
        // These 0.75 s would carry the tween to its end if the pause did not hold.
        _host.StepFrames(3, 0.25f);
        Assert.Equal(0.25f, value, Tolerance);
        Assert.True(tween.IsActive && !tween.IsPlaying);
        tween.Play();
        // Play goes on from 0.25 and does not catch up on the paused time, so one more frame gives
        // 0.5.
        _host.StepFrame(0.25f);
        Assert.Equal(0.5f, value, Tolerance);
    }

    [Fact]
    public void Completion_can_be_awaited_and_resumes_on_the_main_thread()
    {
        var value = 0f;
        var done = Tween.To(() => value, v => value = v, 1f, 0.5f);
        // Lasts 5 s, so it is still running when it is killed below, and its awaiter must see a
        // cancellation.
        var dropped = Tween.To(() => value, v => { }, 1f, 5f);

        var awaited = _host.Run(async () =>
        {
            await done;
            // Evaluated when the await resumes, so it records the frame, the synchronization
            // context and the value at that moment.
            return (Time.FrameCount, SynchronizationContext.Current == _host.Loop.Context, value);
        });
        var cancelled = _host.Run(async () => await dropped.AwaitCompletion());

        // Half a second at 60 frames per second is 30 frames, so after 29 the awaiting code must
        // still be waiting.
        _host.StepFrames(29, 1f / 60f);
        Assert.False(awaited.IsCompleted);
        _host.Await(awaited);
        Assert.Equal((30, true, 1f), awaited.Result);

        dropped.Kill();
        // Gives the host's loop a frame in which to resume the awaiting code, which then observes
        // the kill.
        _host.StepFrame();
        Assert.True(cancelled.IsCanceled);
        // A task asked for after the end is already completed.
        Assert.True(done.ToTask().IsCompletedSuccessfully);
    }

    [Fact]
    public void A_failing_setter_kills_its_tween_and_a_failing_callback_does_not()
    {
        var value = 0f;
        var broken = Tween.To(() => value, _ => throw new InvalidOperationException("setter"), 1f, 1f);
        // Throws on each update, but a failing callback is only logged and the tween goes on.
        var noisy = Tween.To(() => value, v => value = v, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("callback"));

        _host.StepFrames(2);

        Assert.False(broken.IsActive);
        Assert.True(noisy.IsActive);
        // Only the noisy tween can have changed the value, as the broken one throws instead of
        // storing it.
        Assert.True(value > 0f);
        Assert.True(_log.Contains("failed and was killed", LogLevel.Error));
        Assert.True(_log.Contains("on-update callback", LogLevel.Error));
    }

    [Fact]
    public void Sequence_rejects_a_tween_that_already_plays()
    {
        var value = 0f;
        var playing = Tween.To(() => value, v => value = v, 1f, 1f);
        // A frame has to pass first, so that the tween is already playing when it is offered to a
        // sequence.
        _host.StepFrame();
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(playing));

        var sequence = Tween.Sequence();
        // A sequence cannot contain itself; this is reported as a bad argument, unlike the invalid
        // state of a playing tween.
        Assert.Throws<ArgumentException>(() => sequence.Append(sequence));
    }
}
