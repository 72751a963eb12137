namespace Quorv.CustomCampaigns;

/// <summary>The player's custom-campaign slots.</summary>
public static class CustomCampaignSlotManager
{
    /// <summary>Signed out and offline there is no slot record to read: only the free slots are open.</summary>
    public static void Load()
    {
    }
}
