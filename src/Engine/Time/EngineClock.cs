namespace Flaglings.Engine;

/// <summary>
/// The one wall clock of the game, in UTC: what decides the meta game's days, weeks, cooldowns and timers.
/// Code reads it here instead of the system clock, so that tests can move it.
/// </summary>
public static class EngineClock
{
    private static TimeProvider _utc = TimeProvider.System;

    /// <summary>The clock itself; setting null puts the system clock back.</summary>
    public static TimeProvider Utc
    {
        get => _utc;
        set => _utc = value ?? TimeProvider.System;
    }

    public static DateTime UtcNow => _utc.GetUtcNow().UtcDateTime;

    public static void Reset() => _utc = TimeProvider.System;
}
