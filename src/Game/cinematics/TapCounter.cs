namespace Quorv.World;

/// <summary>
/// Counts taps towards a double tap within a window of unscaled seconds. Every window, the first included, lasts
/// its full length from its first tap, so the first double tap of a battle needs two taps like any other.
/// </summary>
public sealed class TapCounter
{
    public TapCounter(int tapsNeeded = 2, float windowSeconds = 0.3f)
    {
        TapsNeeded = Math.Max(1, tapsNeeded);
        WindowSeconds = windowSeconds;
        TimeLeft = windowSeconds;
    }

    public int TapsNeeded { get; }
    public float WindowSeconds { get; }
    public int Count { get; private set; }

    /// <summary>Seconds left of the open window; the full window while none is open.</summary>
    public float TimeLeft { get; private set; }

    /// <summary>Runs the open window down; when it has run out the count starts again.</summary>
    public void Tick(float unscaledSeconds)
    {
        if (Count <= 0) return;
        TimeLeft -= unscaledSeconds;
        if (TimeLeft > 0f) return;
        Reset();
    }

    /// <summary>Counts a tap; true when it completes the double tap (the count then starts again).</summary>
    public bool Tap()
    {
        Count++;
        return Count >= TapsNeeded;
    }

    public void Reset()
    {
        Count = 0;
        TimeLeft = WindowSeconds;
    }
}
