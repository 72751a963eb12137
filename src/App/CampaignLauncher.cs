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
    public static PreGameData DefaultChoices(CampaignData campaign) => SlotlessCampaign.DefaultChoices(campaign);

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
        var campaign = SlotlessCampaign.Find(campaignPath);
        if (campaign is null)
        {
            Log.Error($"[App] --campaign: there is no campaign at '{campaignPath}'.");
            return;
        }

        Quorv.FTUE.FirstTimeUserCombatFlow.ApplyDevelopmentSkip();
        var choices = DefaultChoices(campaign);
        if (choices.player is not null)
            Log.Info($"[App] Starting a new game of '{campaignPath}' as {choices.player.Name} ({choices.difficulty}, {choices.gamemode}).");
        CampaignInitializer.OnInitializeComplete += AnnounceReady;
        if (!SlotlessCampaign.Start(choices, "App")) CampaignInitializer.OnInitializeComplete -= AnnounceReady;
    }

    private static void AnnounceReady(object? sender, EventArgs e)
    {
        CampaignInitializer.OnInitializeComplete -= AnnounceReady;
        var player = PlayerController.Instance?.MyCountry;
        Log.Info($"[App] The campaign is on the map: turn {TurnManager.Instance?.Turn}, {CampaignManager.Instance?.GetCountries().Count} countries, playing {player?.Data.Name}.");
    }
}
