using System.Text.Json;
using System.Text.Json.Nodes;

namespace Flaglings.App.Tests;

/// <summary>
/// A new player's way through the start menus by clicks only: a campaign started from the menu, a turn played and
/// saved, the app quit from its menu, started again, and the settings and the slot found as they were left.
/// </summary>
public sealed class MenuRestartTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "flaglings-menus-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static void Click(AgentProcess game, params string[] names)
    {
        foreach (var name in names)
        {
            game.Result("ui_click", new { name });
            game.Result("wait_until_idle", new { settle_frames = 10 });
        }
    }

    private JsonObject Prefs() => JsonNode.Parse(File.ReadAllText(Path.Combine(_dataDir, "prefs.json")))!.AsObject();

    [Fact]
    public void ACampaignStartedAndSavedFromTheMenusLoadsBackAfterARestartWithTheSettingsKept()
    {
        int turn;
        using (var game = AgentProcess.Start(_dataDir))
        {
            game.Result("game_agent_boot_main_menu");
            AgentClicks.SettleHub(game);
            Click(game, "btn-settings", "WindowSize/Previous", "Quality/Next", "ZoomSpeed/Previous", "SettingsUI/Panel/Save", "SettingsUI/Panel/Close");
            Assert.Equal(0, game.Quit());
        }

        // The one-time tutorial cards are not what this test is about: they count as seen.
        var prefs = Prefs();
        var ints = prefs["ints"]!.AsObject();
        foreach (var id in new[] { "DifficultySelection", "CampaignWelcome", "AttackMode", "DiplomacyMode", "ResourceMode", "Happiness" }) ints["ModalTut_" + id] = 1;
        // Nor is the chest promotion that the third launch may bring: it is over for every profile seen so far.
        foreach (var key in ints.Select(p => p.Key).Where(k => k.StartsWith("chest_promo:launch_count:", StringComparison.Ordinal)).ToList())
            ints["chest_promo:consumed:" + key["chest_promo:launch_count:".Length..]] = 1;
        File.WriteAllText(Path.Combine(_dataDir, "prefs.json"), prefs.ToJsonString());
        var strings = prefs["strings"]!.AsObject();
        var saved = (Quality: (string?)strings["quality"], Zoom: (string?)strings["zoomspeed"], Window: (string?)strings["windowSize"]);
        Assert.NotEqual(("medium", "normal", ""), saved);

        using (var game = AgentProcess.Start(_dataDir))
        {
            game.Result("game_agent_boot_main_menu");
            AgentClicks.SettleHub(game);
            Click(game, "btn-play", "GamemodeSelectionUI/CampaignPanel/Play");
            // A new player owns a starter country, which the strip puts first: Play is offered at once.
            Click(game, "CharacterSelectionUI/Play", "DifficultySelectionUI/Difficulties/Difficulty2", "DifficultySelectionUI/Options/Conquest", "DifficultySelectionUI/Play");
            var status = game.Idle("campaignmap");
            Assert.Equal(0, status.GetProperty("campaign").GetProperty("slot").GetInt32());
            Assert.True(File.Exists(Path.Combine(_dataDir, "Saves", "slot_0.save")));

            Click(game, "MapUI/EndTurnButton");
            status = game.Idle("campaignmap");
            turn = status.GetProperty("campaign").GetProperty("turn").GetInt32();
            Click(game, "MapUI/MenuButton", "CampaignSettingsUI/Frame/SaveButton", "CampaignSettingsUI/Frame/ExitButton");
            game.Idle("mainmenu");
            // The menu's Quit ends the app by itself, before the click is answered.
            Assert.Throws<TimeoutException>(() => game.Send("ui_click", new { name = "btn-quit" }));
            Assert.Equal(0, game.Quit());
        }

        using (var game = AgentProcess.Start(_dataDir))
        {
            game.Result("game_agent_boot_main_menu");
            AgentClicks.SettleHub(game);
            // Saving the settings untouched writes back what was read: the stored choices came through the restart.
            Click(game, "btn-settings", "SettingsUI/Panel/Save", "SettingsUI/Panel/Close");
            Click(game, "btn-load", "LoadGameUI/Panel/Slots/Content/Slot0", "LoadGameUI/Panel/Play");
            var status = game.Idle("campaignmap");
            var campaign = status.GetProperty("campaign");
            Assert.Equal((turn, 0), (campaign.GetProperty("turn").GetInt32(), campaign.GetProperty("slot").GetInt32()));
            Assert.Equal(0, game.Quit());
        }

        var after = Prefs()["strings"]!.AsObject();
        Assert.Equal(saved, ((string?)after["quality"], (string?)after["zoomspeed"], (string?)after["windowSize"]));
    }
}
