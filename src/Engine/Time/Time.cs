namespace Flaglings.Engine;

/// <summary>The time of the current engine loop, as game code reads it.</summary>
public static class Time
{
    private static FrameClock Clock => EngineLoop.Require().Clock;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public static float DeltaTime => Clock.InFixedStep ? (float)FrameClock.FixedStep : Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => (float)FrameClock.FixedStep;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    /// <summary>Scaled seconds since start; inside a fixed step, the time of that step.</summary>
    public static float Elapsed => (float)(Clock.InFixedStep ? Clock.FixedElapsed : Clock.Elapsed);

    public static float UnscaledElapsed => (float)Clock.UnscaledElapsed;
    public static float RealTimeSinceStartup => (float)Clock.RealTimeSinceStartup;
    public static int FrameCount => Clock.FrameCount;
    public static bool InFixedStep => Clock.InFixedStep;
}
