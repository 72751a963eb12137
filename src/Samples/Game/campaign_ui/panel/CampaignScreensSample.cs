/*
 * Starts a campaign without a save slot, then puts the map into the mode one screen needs and
 * feeds it simulated clicks. Start registers the scenes and leads to Launch, directly or through
 * the start-up event; OnMap then starts a frame counter that Update drives. Open runs at frame 20
 * and Tap at frame 40, in that order, because the taps look for the panel and click handler that
 * belong to the chosen mode.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.States;
using Quorv.Territories;
using Quorv.UI.Groups;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// The development way to look at the campaign screens (scenes under Scenes/CampaignScreensSamples): starts the
/// world campaign without a save slot and, once it is on the map, opens one screen: "attack", "capture", "observe", "info",
/// "resources", "panel" (with <see cref="tab"/>) or "settings".
/// </summary>
public sealed class CampaignScreensSample : Component
{
    public const string CampaignPath = "Campaigns/World";

    public string screen = "panel";
    /// <summary>
    /// Index into the tab group, read only for the "panel" screen; a number at or past the tab
    /// count leaves the group as it opened.
    /// </summary>
    public int tab;

    /// <summary>
    /// Stays at -1, which keeps Update idle, until the campaign reports completion; it then counts
    /// up from 0.
    /// </summary>
    private int _framesOnMap = -1;

    protected override void Start()
    {
        GameObject.KeepAcrossLoads();
        Popups.EnsureLayer();
        CampaignScenes.Register();
        PlaceholderScenes.RegisterMissing();
        if (GameManager.initialized) Launch();
        else
        {
            Bootstrapper.OnGameInitialized += Launch;
            _ = Bootstrapper.Run();
        }
    }

    protected override void OnDestroy() => Bootstrapper.OnGameInitialized -= Launch;

    private void Launch()
    {
        Bootstrapper.OnGameInitialized -= Launch;
        if (SlotlessCampaign.Find(CampaignPath) is not { } campaign) return;
        // Attached before the start call so that an immediate completion is caught, and detached
        // again if the campaign refuses to start.
        CampaignInitializer.OnInitializeComplete += OnMap;
        if (!SlotlessCampaign.Start(SlotlessCampaign.DefaultChoices(campaign), "CampaignScreensSample")) CampaignInitializer.OnInitializeComplete -= OnMap;
    }

    private void OnMap(object? sender, EventArgs e)
    {
        CampaignInitializer.OnInitializeComplete -= OnMap;
        _framesOnMap = 0;
    }

    protected override void Update()
    {
        if (_framesOnMap < 0) return;
        _framesOnMap++;
        // Testing for equality lets each step run once while the counter goes on rising; the 20
        // frames between them give the opened screen time to appear.
        if (_framesOnMap == 20) Open();
        if (_framesOnMap == 40) Tap();
    }

    private void Open()
    {
        var modes = MapStateManager.Instance;
        switch (screen)
        {
            case "attack" or "capture": modes?.SetState(MapStateManager.State.AttackMode); break;
            case "observe" or "info": modes?.SetState(MapStateManager.State.ObserveMode); break;
            case "resources": modes?.SetState(MapStateManager.State.ResourcesMode); break;
            case "settings": CampaignPanelScenes.OpenSettings(); break;
            default: CampaignPanelScenes.OpenCampaignPanel(); break;
        }
    }

    /// <summary>The taps the screen needs, as the map's click manager would hand them on.</summary>
    private void Tap()
    {
        if (CampaignManager.PlayerCountry is not { } player) return;
        // Picks what each screen can react to: up to two ownerless territories across the player's
        // border, one territory of another country, or up to three of the player's own. Screens
        // outside these cases get an empty list, so the loop below does nothing for them.
        var targets = screen switch
        {
            "attack" or "capture" => player.GetBordersOutside().Where(t => !t.HasOwner).Take(2).ToList(),
            "observe" or "info" => (CampaignManager.Instance?.GetCountriesThatHaveTerritories() ?? []).Where(c => c != player).Take(1)
                .SelectMany(c => c.Territories.Take(1)).ToList(),
            "resources" => player.Territories.Take(3).ToList(),
            _ => [],
        };

        if (screen == "panel" && GameObject.FindFirstOfType<TabGroup>() is { } group && tab < group.tabs.Count) group.Select(group.tabs[tab]);
        var handler = TerritoryManager.Instance?.ClickHandler as TerritoryGameClickHandler;
        var panel = GameObject.FindFirstOfType<TerritoryPanel>();
        foreach (var territory in targets)
        {
            // Both receivers get each tap, the map's handler before the panel; either is skipped
            // if it was not found.
            handler?.OnClick(territory);
            panel?.ClickManager_OnClick(this, new ClickEventArgs(territory));
        }

        // These follow the taps because they act on the tapped selection; a panel of another class
        // makes the cast null and the call is skipped.
        if (screen == "info") (panel as TerritoryPanelObserveState)?.ShowMoreInfo();
        if (screen == "capture") (panel as TerritoryPanelAttackState)?.CaptureDirect();
        Log.Info($"[CampaignScreensSample] Opened '{screen}' with {targets.Count} taps.");
    }
}
