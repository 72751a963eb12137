namespace Flaglings.Engine;

/// <summary>
/// The one wall clock of the game, in UTC: what decides the meta game's days, weeks, cooldowns and timers.
/// Code reads it here instead of the system clock, so that tests can move it.
/// </summary>
public static class EngineClock
{
    // Per engine context, so that a test's clock moves only its own host's time.
    private static readonly ContextLocal<TimeProvider?> Clock = new();

    /// <summary>The clock itself; setting null puts the system clock back.</summary>
    public static TimeProvider Utc
    {
        get => Clock.Value ?? TimeProvider.System;
        set => Clock.Value = value ?? TimeProvider.System;
    }

    public static DateTime UtcNow => Utc.GetUtcNow().UtcDateTime;

    public static void Reset() => Clock.Reset();
}
