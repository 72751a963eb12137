namespace Quorv.UI;

/// <summary>The campaign rewards noted for the next visit of the main menu.</summary>
public static partial class PendingCampaignRewards
{
    /// <summary>Nothing is tracked before the wallets exist, so there is nothing to stop.</summary>
    public static void StopTracking()
    {
    }

    /// <summary>Nothing is tracked before the wallets exist.</summary>
    public static void ResetStatics()
    {
    }
}
