using System.Text.Json;

namespace Flaglings.App.Tests;

/// <summary>
/// A fresh install driven through the bridge against the embedded backend: the first battle with its tutorial, the
/// starter choice over it, the hub after it; then the same data folder started again goes straight to the hub.
/// </summary>
public sealed class AgentFirstTimeTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "flaglings-agent-first-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static JsonElement FirstTime(AgentProcess game, string action)
    {
        var result = game.Result("first_time", new { action });
        Assert.True(result.GetProperty("success").GetBoolean(), action + ": " + result.GetRawText() + "\n" + game.LogTail);
        return result;
    }

    private static string Step(JsonElement status) => status.GetProperty("tutorial_step").GetString()!;

    [Fact]
    public void AFreshInstallPlaysTheFirstBattleChoosesItsStartersAndReachesTheHubOnce()
    {
        int[] chosen;
        using (var game = AgentProcess.Start(_dataDir))
        {
            var battle = FirstTime(game, "wait");
            Assert.Equal("combatsetup", battle.GetProperty("phase").GetString());
            Assert.Equal("WaitingForStartingCountries", Step(battle));
            Assert.False(battle.GetProperty("card_visible").GetBoolean());

            // The picker over the battle: three crates, committed to the server, then the welcome card.
            var picked = FirstTime(game, "pick_starters");
            chosen = [.. picked.GetProperty("starter_country_ids").EnumerateArray().Select(e => e.GetInt32())];
            Assert.Equal(3, chosen.Length);
            Assert.False(picked.GetProperty("starter_commit_pending").GetBoolean());
            Assert.Equal("Welcome", Step(picked));

            Assert.Equal("DeployUnits", Step(FirstTime(game, "tutorial_next")));
            Assert.True(game.Result("game_agent_deploy_all_combat_units").GetProperty("success").GetBoolean());
            game.Result("step_frames", new { frames = 2 });
            Assert.Equal("FormationTips", Step(FirstTime(game, "status")));
            Assert.Equal("StartCombat", Step(FirstTime(game, "tutorial_next")));
            Assert.True(game.Result("game_agent_start_combat").GetProperty("success").GetBoolean());
            game.Result("step_frames", new { frames = 2 });
            Assert.Equal("LiveCombat", Step(FirstTime(game, "status")));

            FirstTime(game, "skip");
            var hub = FirstTime(game, "wait");
            Assert.Equal("mainmenu", hub.GetProperty("phase").GetString());
            Assert.Equal("Completed", hub.GetProperty("flow_state").GetString());
            Assert.False(hub.GetProperty("battle_running").GetBoolean());
            Assert.Equal(0, game.Quit());
        }

        // The next start is a returning player's: the hub at once, the same three countries, nothing owed.
        using (var game = AgentProcess.Start(_dataDir))
        {
            var again = FirstTime(game, "wait");
            Assert.Equal("mainmenu", again.GetProperty("phase").GetString());
            Assert.Equal(chosen, again.GetProperty("starter_country_ids").EnumerateArray().Select(e => e.GetInt32()));
            Assert.True(again.GetProperty("starting_countries_completed").GetBoolean());
            Assert.False(again.GetProperty("picker_open").GetBoolean());
            Assert.Equal(0, game.Quit());
        }
    }
}
