namespace Flaglings.App;

/// <summary>
/// The wall clock under the automation bridge: the system's, moved forward by what scripts ask for, so a script
/// can play several days of the meta game in minutes. The embedded server reads the same clock.
/// </summary>
public sealed class AgentClock : TimeProvider
{
    public TimeSpan Offset { get; private set; }

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Offset;

    /// <summary>Moves the clock forward; it never goes back, as days and cooldowns only count forward.</summary>
    public void Advance(TimeSpan by)
    {
        if (by > TimeSpan.Zero) Offset += by;
    }
}
