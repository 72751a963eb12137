namespace Flaglings.Engine;

/// <summary>
/// The times of one engine loop. Scaled time is unscaled time multiplied by <see cref="TimeScale"/>;
/// a scale of 0 stops scaled time (and so fixed steps and scaled delays) while unscaled time runs on.
/// Sums are kept in double so that long sessions do not drift.
/// </summary>
public sealed class FrameClock
{
    /// <summary>The fixed step of physics-like updates, in scaled seconds.</summary>
    public const double FixedStep = 0.02;

    /// <summary>At most this much scaled time is caught up by fixed steps in one frame.</summary>
    public const double MaxFixedCatchUp = 1.0 / 3.0;

    private float _timeScale = 1f;
    private double _fixedAccumulator;
    private readonly Func<double>? _realTimeSource;

    /// <param name="realTimeSource">Seconds of wall-clock time since start; when absent, real time follows unscaled frame time (headless tests).</param>
    public FrameClock(Func<double>? realTimeSource = null)
    {
        _realTimeSource = realTimeSource;
    }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.") : value;
    }

    public int FrameCount { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Elapsed { get; private set; }
    public double UnscaledElapsed { get; private set; }
    public double FixedElapsed { get; private set; }
    public bool InFixedStep { get; internal set; }

    public double RealTimeSinceStartup => _realTimeSource?.Invoke() ?? UnscaledElapsed;

    internal void BeginFrame(double unscaledDelta)
    {
        if (unscaledDelta < 0 || double.IsNaN(unscaledDelta)) unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = (float)unscaledDelta;
        UnscaledElapsed += unscaledDelta;
        var scaled = unscaledDelta * _timeScale;
        DeltaTime = (float)scaled;
        Elapsed += scaled;
        _fixedAccumulator += Math.Min(scaled, MaxFixedCatchUp);
    }

    /// <summary>How many fixed steps this frame owes; consumes them from the accumulator.</summary>
    internal int TakeFixedSteps()
    {
        // The tolerance keeps frames of a float 0.02 s (slightly less than 0.02) from losing a step to rounding.
        var steps = (int)Math.Floor(_fixedAccumulator / FixedStep + 1e-6);
        _fixedAccumulator = Math.Max(0, _fixedAccumulator - steps * FixedStep);
        return steps;
    }

    internal void AdvanceFixed() => FixedElapsed += FixedStep;
}
