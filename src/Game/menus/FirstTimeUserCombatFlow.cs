namespace Quorv.FTUE;

/// <summary>The first-time tutorial battle and its hand-back to the normal start-up.</summary>
public static partial class FirstTimeUserCombatFlow
{
    /// <summary>The flow comes with the tutorial battle; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
