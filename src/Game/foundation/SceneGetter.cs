using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Data;
using Quorv.Scenes;

namespace Quorv.Frameworks;

/// <summary>The scene catalogue, from the asset "AllScenesData" loaded on first use, and the map scenes of each campaign.</summary>
public static class SceneGetter
{
    public const string ResourcePath = "AllScenesData";

    private static AllScenesData? allScenesData;

    /// <summary>The scene catalogue; loaded while none is held.</summary>
    public static AllScenesData? Scenes
    {
        get
        {
            if (allScenesData is not null) return allScenesData;
            allScenesData = ContentStore.Current.Load<AllScenesData>(ResourcePath);
            if (allScenesData is null) Log.Error($"[SceneGetter] The data asset \"{ResourcePath}\" is missing.");
            return allScenesData;
        }
    }

    /// <summary>The map scene of the campaign's map; none for a campaign the catalogue does not know.</summary>
    public static SceneReference? GetMapScene(int campaignId) => MapOf(campaignId) switch
    {
        null => null,
        CampaignData.Map.ItalyMap => Scenes?.italyMapScene,
        CampaignData.Map.AmericanMap => Scenes?.americanMapScene,
        _ => Scenes?.worldMap1Scene,
    };

    /// <summary>The minimap scene of the campaign's map; none for a campaign the catalogue does not know.</summary>
    public static SceneReference? GetMiniMapScene(int campaignId) => MapOf(campaignId) switch
    {
        null => null,
        CampaignData.Map.ItalyMap => Scenes?.italyMapMinimapScene,
        CampaignData.Map.AmericanMap => Scenes?.americanMapMinimapScene,
        _ => Scenes?.worldMap1MinimapScene,
    };

    /// <summary>Forgets the catalogue. The game keeps it for the whole run; tests start afresh.</summary>
    public static void ResetStatics() => allScenesData = null;

    private static CampaignData.Map? MapOf(int campaignId)
    {
        if (CampaignGetter.GetCampaign(campaignId) is { } campaign) return campaign.map;
        Log.Warning($"[SceneGetter] No campaign has the id {campaignId}, so it has no map scene.");
        return null;
    }
}
