using System.Text.Json;

namespace Flaglings.App.Tests;

/// <summary>
/// A campaign won through the bridge by a fresh guest against the embedded server: the XP, level and coins the
/// server keeps are exactly what the win earned by the game's own rules, none of it refused or cut by the server's
/// bounds, and the game shows the same.
/// </summary>
public sealed class AgentCampaignWinTests : IDisposable
{
    /// <summary>
    /// The quickest honest win of the shipped campaigns: Skirmish 1840 asks for 22 territories and 1,600 gold, and in
    /// Conflict the Russian Empire starts with 116, so the win comes with its taxes, a few turns in, whatever the
    /// computer countries do.
    /// </summary>
    private const string Campaign = "Skirmish1840";

    private const string Country = "Russian Empire";

    private const int MaxTurns = 10;

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "flaglings-agent-win-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>The level, the XP into it and the coins of the levels reached, from level 1, by the game's curve.</summary>
    private static (int Level, int Experience, int Coins) Climb(int xp)
    {
        var (level, coins) = (1, 0);
        for (var need = NeedFor(level); xp >= need; need = NeedFor(level))
        {
            xp -= need;
            level++;
            coins += 30 + 6 * level;
        }

        return (level, xp, coins);
    }

    // ((level × 0.14) + 1) × 80, each step in single precision, rounded half to even.
    private static int NeedFor(int level)
    {
        var a = (float)(level * 0.14f);
        var b = (float)(a + 1.0f);
        return (int)Math.Round((double)(float)(b * 80.0f), MidpointRounding.ToEven);
    }

    private static bool Won(JsonElement account) =>
        account.GetProperty("told").EnumerateArray().Any(t => t.GetString()!.StartsWith("You won!", StringComparison.Ordinal));

    [Fact]
    public void ACampaignWonThroughTheBridgeKeepsItsXPLevelAndCoinsOnTheServer()
    {
        using var game = AgentProcess.Start(_dataDir);
        var store = new AgentBackendStore(_dataDir);
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
        AgentClicks.SettleHub(game);
        var guest = game.Result("account", new { action = "status" });
        Assert.Equal((true, "Anonymous"), (guest.GetProperty("signed_in").GetBoolean(), guest.GetProperty("login_type").GetString()));
        var id = guest.GetProperty("play_fab_id").GetString()!;
        var startCoins = store.Settled(game, id).GetProperty("coins").GetInt32();
        var profile = game.Result("profile");
        Assert.Equal((1, 0), (profile.GetProperty("level").GetInt32(), profile.GetProperty("total_score").GetInt32()));
        game.Result("profile", new { action = "hide" });

        var started = game.Ok("game_agent_start_new_campaign", new { campaign_name = Campaign, gamemode = "conflict", player_country_name = Country });
        Assert.Equal(Country, started.GetProperty("player_country_name").GetString());
        game.Idle("campaignmap");
        for (var turn = 1; !Won(game.Result("account", new { action = "status" })); turn++)
        {
            if (turn > MaxTurns) Assert.Fail($"The campaign was not won in {MaxTurns} turns.\nLog:\n{game.LogTail}");
            var ended = game.Result("game_agent_try_end_turn", new { force_defensive_battles = true });
            Assert.True(ended.GetProperty("success").GetBoolean(), $"Turn {turn} did not end: {ended}");
            game.Idle("campaignmap");
        }

        store.WaitForRow(game, "SELECT count(*) FROM xp_grants WHERE account_id = @a", id, "The campaign's XP grant");
        game.Ok("game_agent_open_screen", new { screen = "main_menu" });
        game.Idle("mainmenu");

        // What the win earned by the game's rules: the country's score, a win's ⌊score/50⌋ + 100 XP, and the coins of
        // every level that XP reaches.
        var score = game.Result("profile").GetProperty("total_score").GetInt32();
        Assert.True(score >= 5000, $"A won campaign scores its 5,000 at least, not {score}.");
        var xp = score / 50 + 100;
        var (level, experience, levelCoins) = Climb(xp);
        Assert.True(level > 1, $"{xp} XP reaches no level: the test would not show the level's coins.");

        // The server granted all of it, credited the whole score and cut nothing.
        Assert.Equal("1 1", store.Text("SELECT count(*) || ' ' || max(is_win) FROM xp_grants WHERE account_id = @a", id));
        Assert.Equal($"{xp} {levelCoins} {score}", store.Text("SELECT xp || ' ' || coins || ' ' || score FROM xp_grants WHERE account_id = @a", id));
        Assert.Equal($"{level} {experience} {xp}", store.Text("SELECT level || ' ' || experience || ' ' || total_xp FROM xp_records WHERE account_id = @a", id));
        Assert.Equal(score, store.Scalar("SELECT value FROM statistics WHERE name = 'GlobalScore' AND account_id = @a", id));

        // The wallet holds the level's coins and nothing else changed it; the game shows the server's figures.
        Assert.Equal(startCoins + levelCoins, store.Wallet(id).Coins);
        var shown = store.Settled(game, id);
        Assert.Equal((startCoins + levelCoins).ToString(System.Globalization.CultureInfo.InvariantCulture), shown.GetProperty("coins_shown").GetString());
        var after = game.Result("profile");
        Assert.Equal((level, score), (after.GetProperty("level").GetInt32(), after.GetProperty("total_score").GetInt32()));
        Assert.Equal(0, game.Quit());
    }
}
