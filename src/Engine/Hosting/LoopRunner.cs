using System.Diagnostics;

namespace Flaglings.Engine.Hosting;

/// <summary>
/// Drives a loop on the calling thread for the app's headless mode: with a real clock at a target rate,
/// or unthrottled with a fixed delta per frame (automation and benchmarks). With the real clock the rate is
/// not kept while the loop's frame cap is lifted (<see cref="EngineLoop.FrameCapLifted"/>).
/// </summary>
public sealed class LoopRunner
{
    private readonly EngineLoop _loop;

    public LoopRunner(EngineLoop loop)
    {
        _loop = loop;
    }

    /// <summary>Frames per second with the real clock.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>When set, frames run back to back, each with this delta.</summary>
    public float? FixedDelta { get; init; }

    /// <summary>Stop after this many frames; unbounded when null.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Runs until the loop asks to quit, the frame bound is reached or <paramref name="stop"/> is cancelled; returns the frames run.</summary>
    public int Run(CancellationToken stop = default)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frameSeconds = 1.0 / Math.Max(1, TargetFps);
        var frames = 0;
        while (!_loop.QuitRequested && !stop.IsCancellationRequested && (MaxFrames is null || frames < MaxFrames))
        {
            double delta;
            if (FixedDelta is { } fixedDelta)
            {
                delta = fixedDelta;
            }
            else
            {
                var wait = last + frameSeconds - clock.Elapsed.TotalSeconds;
                if (wait > 0 && !_loop.FrameCapLifted) Thread.Sleep(TimeSpan.FromSeconds(wait));
                var now = clock.Elapsed.TotalSeconds;
                delta = now - last;
                last = now;
            }

            _loop.RunFrame(delta);
            frames++;
        }

        return frames;
    }
}
