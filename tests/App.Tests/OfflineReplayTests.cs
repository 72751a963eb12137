using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Flaglings.App.Tests;

/// <summary>
/// A player with an account plays while the server is down, then the server comes up in the same session: the
/// game notices it, signs in, and every action made offline reaches the account once; what can't be done
/// offline is refused with a reason and works once the server answers.
/// </summary>
public sealed class OfflineReplayTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("flaglings-replay-");

    private string Folder => Path.Combine(_root.FullName, "player");

    private string ServerDb => Path.Combine(_root.FullName, "server.db");

    public void Dispose()
    {
        try { _root.Delete(recursive: true); }
        catch (IOException) { }
    }

    private static JsonElement Account(AgentProcess game) => game.Result("account");

    private static int Coins(JsonElement reply) => reply.GetProperty("coins").GetInt32();

    private static JsonElement Until(AgentProcess game, Func<JsonElement, bool> done, string what) =>
        game.StepUntil(() => Account(game), done, $"{what} never happened");

    private static JsonElement Quest(AgentProcess game, string type) =>
        game.Result("quests").GetProperty("quests").EnumerateArray().Single(q => q.GetProperty("type").GetString() == type);

    [Fact]
    public void Actions_made_while_the_server_is_down_replay_once_into_the_signed_in_account_when_it_comes_up()
    {
        var url = BackendServerProcess.FreeUrl();
        var backend = new[] { "--backend-url", url };
        using (BackendServerProcess.Start(ServerDb, url))
        using (var first = AgentProcess.Start(Folder, backend))
        {
            Assert.True(first.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
            // The registration comes once the automatic sign-in has answered, as a player's does: sent before, on a
            // loaded machine, the next start found no records of the device's last account and showed a new profile.
            Until(first, a => a.GetProperty("signed_in").GetBoolean(), "the automatic guest sign-in");
            Assert.True(first.Result("account", new { action = "register", email = "away@example.org", password = "Away-and-back-1", username = "Away" }).GetProperty("success").GetBoolean());
            // The account's collection is on the device (the bridge's start gives the signed-in player their
            // starters), and so are the day's quests and calendar, as after any online session.
            Assert.True(first.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
            Assert.True(first.Result("quests", new { sync = true }).GetProperty("authoritative").GetBoolean());
            first.Result("daily_login", new { sync = true });
            // The device keeps the balance the server answered; the session ends once that answer has come.
            Until(first, a => a.GetProperty("signed_in").GetBoolean() && !a.GetProperty("wallet_syncing").GetBoolean()
                && a.GetProperty("wallet_source").GetString() == "server", "the first session's balance from the server");
            Assert.Equal(0, first.Quit());
        }

        using var game = AgentProcess.Start(Folder, backend);
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
        // The free crate is claimed at once, while the sign-in still tries and nobody's profile is known yet.
        Assert.Equal("...", Account(game).GetProperty("coins_shown").GetString());
        game.Result("chests", new { action = "grant_free" });
        // Offline the hub shows the device's balance of this account and says why the meta game waits.
        var offline = Until(game, a => a.GetProperty("coins_shown").GetString() != "...", "the device's balance on the hub");
        Assert.False(offline.GetProperty("signed_in").GetBoolean());
        Assert.Contains("can't be reached", offline.GetProperty("meta_status").GetString(), StringComparison.Ordinal);
        var coins = Coins(offline);
        Assert.True(coins > 0, $"{offline}\nLog:\n{game.LogTail}");
        Assert.Equal(coins.ToString("N0", CultureInfo.CurrentCulture), offline.GetProperty("coins_shown").GetString());

        // Queued as well: a quest's action (once the device's copy of the day's quests is read), a battle's reward.
        game.StepUntil(() => game.Result("quests"), q => q.GetProperty("quests").GetArrayLength() > 0, "The day's quests on the device were never read");
        game.Result("quest_report", new { type = "DeclareWar", source_id = "1", target_id = "2" });
        Assert.Contains("DailyQuestReportAction", File.ReadAllText(Path.Combine(Folder, "outbox.json")), StringComparison.Ordinal);
        game.Ok("game_agent_start_new_campaign", new { campaign_name = "World", difficulty = "normal", gamemode = "conflict" });   // a neighbour to attack at once
        game.Idle("campaignmap");
        game.Ok("auto_resolve_battle", new { battle_reference_id = game.Ok("attack_neighbour").GetProperty("battle_reference_id").GetInt32() });
        AgentEndToEndTests.CloseResultPanel(game);
        var earned = Coins(Account(game)) - coins;
        Assert.True(earned > 0, "The battle earned nothing.");
        // Refused, with nothing taken: what only the server can do.
        Assert.False(game.Result("daily_login", new { action = "claim" }).GetProperty("success").GetBoolean());
        Assert.False(game.Result("chests", new { action = "open" }).GetProperty("success").GetBoolean());
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());

        using (BackendServerProcess.Start(ServerDb, url))
        {
            var online = Until(game, a => a.GetProperty("signed_in").GetBoolean() && !a.GetProperty("wallet_syncing").GetBoolean()
                && a.GetProperty("wallet_source").GetString() == "server", "the sign-in once the server came up");
            // The view follows the server's answer, which holds the replayed battle reward (what the server
            // says the battle was worth, not the device's estimate).
            Assert.True(Coins(online) > coins, online.ToString());
            Assert.Equal(Coins(online).ToString("N0", CultureInfo.CurrentCulture), online.GetProperty("coins_shown").GetString());
            Assert.Equal("", online.GetProperty("meta_status").GetString());
            Assert.Single(game.Result("chests").GetProperty("chests").EnumerateArray());
            // The quest's action goes out beside the wallet's work: its count arrives with its own answer.
            game.StepUntil(() => Quest(game, "DeclareWar"), q => q.GetProperty("completed").GetBoolean(), "The offline quest action never counted");

            // What was refused offline works now, once.
            var claimed = game.Result("daily_login", new { action = "claim" });
            Assert.True(claimed.GetProperty("success").GetBoolean(), claimed.ToString());
            Assert.False(game.Result("daily_login", new { action = "claim" }).GetProperty("success").GetBoolean());
            Assert.True(game.Result("chests", new { action = "open" }).GetProperty("success").GetBoolean());
            Assert.True(game.Result("quest_claim", new { index = Quest(game, "DeclareWar").GetProperty("index").GetInt32() }).GetProperty("success").GetBoolean());
            var after = Until(game, a => !a.GetProperty("wallet_syncing").GetBoolean(), "the claims' answers");
            Assert.Equal(0, game.Quit());

            // A restart finds nothing left to send and nothing paid twice.
            using var again = AgentProcess.Start(Folder, backend);
            Assert.True(again.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
            var settled = Until(again, a => a.GetProperty("signed_in").GetBoolean() && a.GetProperty("wallet_source").GetString() == "server"
                && !a.GetProperty("wallet_syncing").GetBoolean(), "the sign-in");
            Assert.Equal(Coins(after), Coins(settled));
            Assert.Empty(again.Result("chests").GetProperty("chests").EnumerateArray());
            Assert.DoesNotContain("\"state\":\"Pending\"", File.ReadAllText(Path.Combine(Folder, "outbox.json")), StringComparison.Ordinal);
            Assert.Equal(0, again.Quit());
        }
    }
}
