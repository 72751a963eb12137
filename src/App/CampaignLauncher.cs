using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.Utils;

namespace Flaglings.App;

/// <summary>
/// For development (--campaign): once the start-up sequence has run, starts a new game of one shipped campaign with
/// the default choices instead of opening the main menu. The record is kept in memory, not in a save slot, so the
/// player's slots are left alone.
/// </summary>
public sealed class CampaignLauncher : Component
{
    /// <summary>The content path of the campaign asset ("Campaigns/World").</summary>
    public string campaignPath = "";

    /// <summary>The content path of the shipped campaign with that asset name (any case), or none.</summary>
    public static string? FindCampaignPath(string name) =>
        ShippedCampaignPaths().FirstOrDefault(p => string.Equals(ContentPath.NameOf(p), name, StringComparison.OrdinalIgnoreCase));

    public static IReadOnlyList<string> ShippedCampaignPaths() => ContentStore.Current.ListAssets(CampaignGetter.ResourcePath, typeof(CampaignData));

    /// <summary>The choices --campaign makes; see <see cref="AppOptions.CampaignDefaults"/>.</summary>
    public static PreGameData DefaultChoices(CampaignData campaign) => new()
    {
        campaign = campaign,
        player = campaign.participants.FirstOrDefault(p => p?.countryData is not null)?.countryData,
        difficulty = Difficulty.Normal,
        gamemode = Gamemode.Conquest,
    };

    protected override void Start()
    {
        if (GameManager.initialized)
        {
            Launch();
            return;
        }

        Bootstrapper.OnGameInitialized += OnGameInitialized;
    }

    protected override void OnDestroy() => Bootstrapper.OnGameInitialized -= OnGameInitialized;

    private void OnGameInitialized()
    {
        Bootstrapper.OnGameInitialized -= OnGameInitialized;
        Launch();
    }

    private void Launch()
    {
        // The catalogue holds the same object as the content store, so choices and records name one definition.
        var campaign = CampaignGetter.GetAllCampaigns()?.Find(c => c.Path == campaignPath) ?? ContentStore.Current.Load<CampaignData>(campaignPath);
        var choices = campaign is null ? null : DefaultChoices(campaign);
        if (choices?.player is null)
        {
            Log.Error($"[App] --campaign: the campaign at '{campaignPath}' has no country to play.");
            return;
        }

        if (SceneGetter.Scenes?.campaignScene is not { } scene)
        {
            Log.Error("[App] --campaign: the scene catalogue has no campaign scene.");
            return;
        }

        PreGameData.Instance = choices;
        CampaignInitializer.OnInitializeComplete += AnnounceReady;
        Log.Info($"[App] Starting a new game of '{campaignPath}' as {choices.player.Name} ({choices.difficulty}, {choices.gamemode}).");
        SceneLoader.Load(scene, () =>
        {
            var record = CampaignInitializer.CreateNewGame(choices);
            GameManager.Instance?.BindSaveData(record, SaveSystem.NoFreeSlot);
        });
    }

    private static void AnnounceReady(object? sender, EventArgs e)
    {
        CampaignInitializer.OnInitializeComplete -= AnnounceReady;
        var player = PlayerController.Instance?.MyCountry;
        Log.Info($"[App] The campaign is on the map: turn {TurnManager.Instance?.Turn}, {CampaignManager.Instance?.GetCountries().Count} countries, playing {player?.Data.Name}.");
    }
}
