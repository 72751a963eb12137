using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Data;

namespace Quorv.Frameworks;

/// <summary>
/// Every campaign the player can start: the built-in definitions of the folder "Campaigns", then the custom ones
/// added. Custom campaign files are not read yet; they come with the campaign editor's records.
/// </summary>
public static class CampaignGetter
{
    public const string ResourcePath = "Campaigns";

    private static List<CampaignData>? allCampaigns;

    /// <summary>Loads the built-in campaigns, lets a frame pass and logs the count.</summary>
    public static async Task Init()
    {
        allCampaigns = LoadBuiltIn();
        await Async.NextFrame();
        Log.Info(string.Format("Total campaigns loaded: {0} ({1} custom)", allCampaigns.Count, 0));
    }

    public static void InitWaitForResult() => allCampaigns = LoadBuiltIn();

    /// <summary>The first campaign with that id; loads the catalogue first when it is absent.</summary>
    public static CampaignData? GetCampaign(int campaignId)
    {
        if (allCampaigns is null) InitWaitForResult();
        return allCampaigns!.Find(c => c.campaignId.id == campaignId);
    }

    public static List<CampaignData>? GetAllCampaigns() => allCampaigns;

    public static void AddCustomCampaign(CampaignData? campaign)
    {
        if (campaign is null) return;
        allCampaigns ??= [];
        if (!allCampaigns.Contains(campaign)) allCampaigns.Add(campaign);
    }

    public static void ResetStatics() => allCampaigns = null;

    private static List<CampaignData> LoadBuiltIn() => [.. ContentStore.Current.LoadAll<CampaignData>(ResourcePath)];
}
