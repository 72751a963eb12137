/*
 * Measures a duration from a stored UTC start stamp, converting to and from a serializable pair of
 * values. Nothing ticks: the readings are worked out on demand from BaseManager's clock, so
 * elapsed time includes time the game was closed. An empty stamp means the timer is not running.
 */
namespace Quorv.Base;

[Serializable]
public sealed class PersistentTimerData
{
    public string startUtc = "";
    public float durationSeconds;
}

/// <summary>A UTC timer that survives a restart: its start stamp and its length, on the server's clock.</summary>
public struct PersistentTimer
{
    /// <summary>
    /// Null in a default struct, which skips the constructors; ToData and IsRunning therefore
    /// accept null as well as empty.
    /// </summary>
    private string _startUtc;
    private float _durationSeconds;

    public PersistentTimer()
    {
        _startUtc = "";
        _durationSeconds = 0;
    }

    public PersistentTimer(float durationSeconds)
    {
        _startUtc = "";
        _durationSeconds = durationSeconds;
    }

    public PersistentTimer(PersistentTimerData? data)
    {
        _startUtc = data?.startUtc ?? "";
        _durationSeconds = data?.durationSeconds ?? 0;
    }

    public static PersistentTimer FromData(PersistentTimerData? data) => new(data);

    public readonly PersistentTimerData ToData() => new() { startUtc = _startUtc ?? "", durationSeconds = _durationSeconds };

    /// <summary>
    /// Stays true after the time is up, until Clear empties the stamp.
    /// </summary>
    public readonly bool IsRunning => !string.IsNullOrEmpty(_startUtc);

    /// <summary>
    /// An unreadable stamp counts as 0 elapsed, so such a timer is running with its full duration
    /// left.
    /// </summary>
    public readonly double ElapsedSeconds =>
        IsRunning && BaseManager.TryParseUtc(_startUtc, out var start) ? (BaseManager.UtcNow - start).TotalSeconds : 0;

    public readonly bool IsComplete => IsRunning && ElapsedSeconds >= _durationSeconds;

    public readonly double RemainingSeconds => IsRunning ? Math.Max(0, _durationSeconds - ElapsedSeconds) : 0;

    /// <summary>
    /// With 45 of 60 seconds elapsed this is 0.75, and RemainingSeconds is 15.
    /// </summary>
    public readonly float Progress01 => !IsRunning || _durationSeconds <= 0 ? 0 : (float)Math.Min(1, ElapsedSeconds / _durationSeconds);

    /// <summary>
    /// Changes this struct in place, so call it on the stored variable; a copy would start alone.
    /// </summary>
    public void Start(float durationSeconds)
    {
        _durationSeconds = durationSeconds;
        _startUtc = BaseManager.FormatUtc(BaseManager.UtcNow);
    }

    public void Clear()
    {
        _durationSeconds = 0;
        _startUtc = "";
    }
}
