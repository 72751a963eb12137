namespace Quorv.Controllers;

/// <summary>What the starter of a fight asks of the battle scene.</summary>
public sealed class CombatSessionOptions
{
    public bool suppressInterstitialAds;
}

public static partial class CombatSessionContext
{
    /// <summary>The context of the running fight; none when nothing special was asked.</summary>
    public static CombatSessionOptions? Current { get; set; }
}
