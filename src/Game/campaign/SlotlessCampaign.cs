using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Scenes;

namespace Quorv.Managers;

/// <summary>
/// A new game of one campaign with the default choices, kept in memory without a save slot, so that the player's
/// slots are left alone: the development start (--campaign) and the screens' sample scenes start campaigns this way.
/// </summary>
public static class SlotlessCampaign
{
    /// <summary>The campaign's first country, Normal difficulty, Conquest mode, no optional packs.</summary>
    public static PreGameData DefaultChoices(CampaignData campaign) => new()
    {
        campaign = campaign,
        player = campaign.participants.FirstOrDefault(p => p?.countryData is not null)?.countryData,
        difficulty = Difficulty.Normal,
        gamemode = Gamemode.Conquest,
    };

    /// <summary>
    /// The campaign at a content path, the catalogue's own object when it lists it (so that choices and records name
    /// one definition), else loaded from the content store.
    /// </summary>
    public static CampaignData? Find(string campaignPath) =>
        CampaignGetter.GetAllCampaigns()?.Find(c => c.Path == campaignPath) ?? ContentStore.Current.Load<CampaignData>(campaignPath);

    /// <summary>
    /// Loads the campaign scene alone and builds the new game from <paramref name="choices"/> in it; false, with the
    /// reason logged under <paramref name="logTag"/>, when there is no country to play or no campaign scene.
    /// </summary>
    public static bool Start(PreGameData choices, string logTag)
    {
        if (choices.campaign is null || choices.player is null)
        {
            Log.Error($"[{logTag}] The campaign '{choices.campaign?.Path}' has no country to play.");
            return false;
        }

        if (SceneGetter.Scenes?.campaignScene is not { } scene)
        {
            Log.Error($"[{logTag}] The scene catalogue has no campaign scene.");
            return false;
        }

        PreGameData.Instance = choices;
        SceneLoader.Load(scene, () =>
        {
            var record = CampaignInitializer.CreateNewGame(choices);
            GameManager.Instance?.BindSaveData(record, SaveSystem.NoFreeSlot);
        });
        return true;
    }
}
