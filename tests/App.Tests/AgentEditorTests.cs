/*
 * Takes a custom campaign through its whole life: painted and described in the editor, saved,
 * listed, played for a turn and deleted. The id read from the list links the editor's half to the
 * game's half. Playing with a save slot is what sets up the last part, where deletion is refused
 * until the request also gives up the saved game.
 */
using System.Text.Json;

namespace Flaglings.App.Tests;

/// <summary>A custom campaign made through the bridge's editor command, played, and deleted with the saved game that plays it.</summary>
public sealed class AgentEditorTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "flaglings-agent-editor-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// List and delete replies both carry the campaigns, so the effect of a delete can be read from
    /// its own reply.
    /// </summary>
    private static JsonElement[] Campaigns(JsonElement reply) => [.. reply.GetProperty("campaigns").EnumerateArray()];

    [Fact]
    public void ACampaignPaintedSavedAndStartedIsDeletedOnlyWithItsSavedGameWhenAskedTo()
    {
        // Everything here runs with the offline option, and no step uses an account.
        using var game = AgentProcess.Start(_dataDir, "--offline");
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
        Assert.True(game.Result("editor", new { action = "create" }).GetProperty("initialized").GetBoolean());

        // The three paint ranges meet without overlapping: 440 to 443, 444 to 446 and 447 to 448.
        // An overlap would repaint part of a neighbour's land.
        game.Result("editor", new { action = "paint", country = "France", from = 440, count = 4 });
        game.Result("editor", new { action = "paint", country = "Prussia", from = 444, count = 3 });
        game.Result("editor", new { action = "paint", country = "Bavaria", from = 447, count = 2 });
        var puppeted = game.Result("editor", new { action = "puppet", overlord = "Prussia", puppet = "Bavaria" });
        Assert.Equal(1, puppeted.GetProperty("puppets").GetInt32());
        // Asked before the name is given, so the check must fail with this one message although
        // countries are already painted.
        var unfinished = game.Result("editor", new { action = "validate" });
        Assert.Equal((false, "Give the campaign a name."), (unfinished.GetProperty("success").GetBoolean(), unfinished.GetProperty("message").GetString()));
        game.Result("editor", new { action = "details", name = "Two Crowns", description = "A short war.", start_year = 1870 });
        // Through the details page and back: leaving it writes what it shows, so the details are kept.
        var page = game.Result("editor", new { action = "page", page = "puppets" });
        Assert.Equal(("puppets", true, false), (page.GetProperty("page").GetString(), page.GetProperty("pages_visible").GetBoolean(), page.GetProperty("map_visible").GetBoolean()));
        Assert.True(game.Result("editor", new { action = "page", page = "map" }).GetProperty("map_visible").GetBoolean());
        // Both countries were painted above, and 1872 falls after the start year of 1870.
        game.Result("editor", new { action = "event", title = "Peace", year = 1872, effect = "OfferPeace", country_a = "France", country_b = "Prussia" });
        var events = game.Result("editor", new { action = "page", page = "world_events" });
        Assert.True(events.GetProperty("success").GetBoolean(), events.ToString());
        var saved = game.Result("editor", new { action = "save" });
        Assert.True(saved.GetProperty("success").GetBoolean(), saved.ToString());
        // Saving leaves the editor for the main menu, which must be reached before the list is
        // read.
        game.Idle("mainmenu");

        var campaign = Assert.Single(Campaigns(game.Result("editor", new { action = "list" })));
        // Bavaria counts among the three countries although it is a puppet.
        Assert.Equal(("Two Crowns", 3, 1), (campaign.GetProperty("name").GetString(), campaign.GetProperty("countries").GetInt32(), campaign.GetProperty("world_events").GetInt32()));
        var id = campaign.GetProperty("campaign_id").GetInt32();

        // The save slot matters: without a saved game the first delete below would have nothing to
        // refuse for.
        game.Ok("game_agent_start_new_campaign", new { campaign_id = id, player_country_name = "France", save_to_slot = true });
        game.Idle("campaignmap");
        game.Ok("game_agent_try_end_turn");
        game.Idle("campaignmap");
        // Back to the main menu, so the campaign is no longer being played when its deletion is
        // asked for.
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());

        var refused = game.Result("editor", new { action = "delete", campaign_id = id });
        Assert.False(refused.GetProperty("success").GetBoolean());
        // The refused delete kept the campaign and names the one saved game that stands in its
        // way.
        Assert.Equal(1, Assert.Single(Campaigns(refused)).GetProperty("saved_games").GetInt32());
        // The same request with `with_saves` goes through, so the saved game was the sole
        // obstacle.
        var deleted = game.Result("editor", new { action = "delete", campaign_id = id, with_saves = true });
        Assert.True(deleted.GetProperty("success").GetBoolean());
        Assert.Empty(Campaigns(deleted));
        Assert.Equal(0, game.Quit());
    }
}
