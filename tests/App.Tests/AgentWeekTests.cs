using System.Text.Json;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Flaglings.App.Tests;

/// <summary>
/// A week of the meta game through the bridge against the embedded backend: quests claimed, free crates opened, the
/// daily challenge won in its campaign and a country bought in the collection, the server's ledger matching the client.
/// </summary>
public sealed class AgentWeekTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string[] Reported = ["DeclareWar", "AnnexPuppet", "RemovePuppet", "RemoveAlly", "CreateCustomCampaign", "CreateTradeOffer", "CreateCoalition"];

    /// <summary>The daily challenge's rule: as many turns as the campaign may take.</summary>
    private const int ChallengeTurns = 10;

    /// <summary>The skirmish's territory goal (content/Objectives/Skirmish); its money goal fills from the turns' taxes.</summary>
    private const int SkirmishTerritories = 22;

    /// <summary>Frames the won turn's claim may take to reach the server and come back paid.</summary>
    private const int ClaimFrames = 6000;

    private const int CountryGemPrice = 200;

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "flaglings-agent-week-" + Guid.NewGuid().ToString("N"));

    private AgentBackendStore Store => new(_dataDir);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void OverSevenDaysQuestsChestsTheDailyChallengeAndACountryPurchaseKeepTheServersLedgerAndTheClientEqual()
    {
        string accountId;
        using (var first = AgentProcess.Start(_dataDir))
        {
            Assert.True(first.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
            accountId = first.Result("account", new { action = "status" }).GetProperty("play_fab_id").GetString()!;
            Assert.Equal(0, first.Quit());
        }

        // A week of quests, crates and one challenge earns far fewer gems than a country costs, and no game path sells
        // gems for coins: the store grants them as a ledger row, the one way balances change on the server.
        Store.GrantGems(accountId, CountryGemPrice);

        using var game = AgentProcess.Start(_dataDir);
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
        var status = Store.Settled(game, accountId);
        Assert.Equal(accountId, status.GetProperty("play_fab_id").GetString());
        var (coins, gems) = (status.GetProperty("coins").GetInt32(), status.GetProperty("gems").GetInt32());
        Assert.Equal(Store.Wallet(accountId), (coins, gems));

        var claims = 0;
        var opened = 0;
        var challengeWon = false;
        for (var day = 0; day < 7; day++)
        {
            if (day > 0)
            {
                game.Result("advance_clock", new { hours = 24 });
                // The game stays open past midnight: the daily it holds is yesterday's until a start fetches today's.
                Assert.False(Daily(game).GetProperty("current").GetBoolean());
            }

            claims += ClaimQuests(game, ref coins, ref gems);

            Assert.True(game.Result("chests", new { action = "grant_free" }).GetProperty("success").GetBoolean(), $"No free crate on day {day}.");
            var chest = game.Result("chests", new { action = "open", type = "WoodenCrate" });
            Assert.True(chest.GetProperty("success").GetBoolean(), chest.GetProperty("message").GetString());
            foreach (var reward in chest.GetProperty("rewards").EnumerateArray())
            {
                var amount = reward.GetProperty("amount").GetInt32();
                if (reward.GetProperty("reward_type").GetString() == "coins") coins += amount;
                // A hat or icon the player holds already comes as gems.
                else if (reward.GetProperty("reward_type").GetString() is "gems" or "duplicate_gems") gems += amount;
            }
            Assert.Equal((coins, gems), (chest.GetProperty("coins").GetInt32(), chest.GetProperty("gems").GetInt32()));
            opened++;

            // Tried only after a midnight the open game crossed, so the start itself must fetch the day's daily.
            if (!challengeWon && day > 0 && DailyIsTheSkirmish(game))
            {
                WinDailyChallenge(game, accountId);
                challengeWon = true;
                // Its rewards, 150 coins and 5 gems, are paid once; the battles won on the way earn their own.
                Assert.Equal("1 150 5", Store.Text("SELECT count(*) || ' ' || sum(coins) || ' ' || sum(gems) FROM wallet_ledger WHERE account_id = @a AND reason LIKE '%: daily challenge %'", accountId));
                var after = Store.Settled(game, accountId);
                Assert.True(after.GetProperty("coins").GetInt32() >= coins + 150, after.GetRawText());
                (coins, gems) = (after.GetProperty("coins").GetInt32(), after.GetProperty("gems").GetInt32());
            }

            Assert.Equal(Store.Wallet(accountId), (coins, gems));
        }

        Assert.True(claims > 0);
        Assert.Equal(7, opened);
        Assert.True(challengeWon, "The daily challenge was not the skirmish on any of the seven days.");

        var country = BuyACountry(game, accountId);
        gems -= CountryGemPrice;
        var final = Store.Settled(game, accountId);
        Assert.Equal((coins, gems), (final.GetProperty("coins").GetInt32(), final.GetProperty("gems").GetInt32()));
        Assert.Equal(Store.Wallet(accountId), (coins, gems));
        Assert.Equal(1L, Store.Scalar("SELECT count(*) FROM built_in_countries WHERE account_id = @a AND country_id = " + country, accountId));
        Assert.Equal(0, game.Quit());
    }

    /// <summary>Claims every quest the bridge can complete by reporting its actions, doubling the coin ones; the claims made.</summary>
    private static int ClaimQuests(AgentProcess game, ref int coins, ref int gems)
    {
        var list = game.Result("quests", new { sync = true });
        Assert.True(list.GetProperty("authoritative").GetBoolean());
        var claims = 0;
        foreach (var quest in list.GetProperty("quests").EnumerateArray().ToList())
        {
            var type = quest.GetProperty("type").GetString()!;
            if (!Reported.Contains(type) || quest.GetProperty("claimed").GetBoolean()) continue;
            var index = quest.GetProperty("index").GetInt32();
            for (var i = quest.GetProperty("current").GetInt32(); i < quest.GetProperty("target").GetInt32(); i++)
                game.Result("quest_report", new { type, source_id = "1", target_id = (100 + i).ToString() });
            var claimed = game.Result("quest_claim", new { index });
            Assert.True(claimed.GetProperty("success").GetBoolean(), claimed.GetRawText());
            claims++;
            var reward = quest.GetProperty("reward").GetString()!;
            var amount = int.Parse(reward.Split(' ')[0].TrimStart('+'));
            if (reward.EndsWith("Gems", StringComparison.Ordinal)) gems += amount;
            else
            {
                Assert.True(game.Result("quest_double", new { index }).GetProperty("success").GetBoolean());
                coins += 2 * amount;
            }
        }

        var after = game.Result("quests");
        Assert.Equal((coins, gems), (after.GetProperty("coins").GetInt32(), after.GetProperty("gems").GetInt32()));
        return claims;
    }

    private static JsonElement Daily(AgentProcess game) =>
        game.Result("challenges").GetProperty("challenges").EnumerateArray().Single(c => c.GetProperty("kind").GetString() == "daily");

    private bool DailyIsTheSkirmish(AgentProcess game)
    {
        var started = game.Result("game_agent_start_challenge", new { challenge = "daily" });
        Assert.Equal("ok", started.GetProperty("code").GetString());
        Assert.True(Daily(game).GetProperty("current").GetBoolean());
        var data = started.GetProperty("data");
        output.WriteLine($"Daily challenge: {data}");
        var skirmish = data.GetProperty("campaign_id").GetInt32() == 6;
        game.Idle("campaignmap");
        if (!skirmish) BackToMenu(game);
        return skirmish;
    }

    /// <summary>
    /// Attacks the weakest neighbour each turn, as the attack panel leaves a planned attack, joins the player's
    /// strongest units and settles it on the map, until the campaign's goals are met (its territories, and the
    /// treasury the turns' taxes fill) and the server paid the win.
    /// </summary>
    private void WinDailyChallenge(AgentProcess game, string accountId)
    {
        var status = game.Result("game_agent_status");
        Assert.Equal("Great Britain", status.GetProperty("player").GetProperty("name").GetString());
        for (var turn = 0; turn < ChallengeTurns; turn++)
        {
            var attack = game.Result("attack_neighbour", new { weakest = true, planned = true });
            if (attack.GetProperty("code").GetString() == "ok")
            {
                var battle = attack.GetProperty("data").GetProperty("battle_reference_id").GetInt32();
                var joined = game.Result("game_agent_enter_battle", new { battle_reference_id = battle, side = "attackers", unit_policy = "strongest", unit_count = 0, auto_deploy = false, start_combat = false });
                output.WriteLine($"Turn {turn}: {game.Result("game_agent_list_battles")}");
                if (joined.GetProperty("code").GetString() == "ok")
                {
                    game.Ok("auto_resolve_battle", new { battle_reference_id = battle });
                    AgentEndToEndTests.CloseResultPanel(game);
                }
            }

            game.Result("wait_until_idle", new { settle_frames = 5 });
            status = game.Result("game_agent_status");
            output.WriteLine($"Turn {turn}: {status.GetProperty("phase").GetString()} {status.GetProperty("player")}");
            // The objectives are judged as the turn ends; the treasury goal may still be short when the land is held.
            var held = status.GetProperty("player").GetProperty("territories").GetInt32() >= SkirmishTerritories;
            var ended = game.Result("game_agent_try_end_turn", new { force_defensive_battles = true });
            if (held)
            {
                // The win goes to the server, which judges it against the day's challenge; the game claims and is paid.
                for (var waited = 0; waited <= ClaimFrames; waited += 60)
                {
                    if (Daily(game).GetProperty("claimed").GetBoolean())
                    {
                        Assert.Equal(1, Store.Scalar("SELECT count(*) FROM challenge_completions WHERE account_id = @a AND kind = 'daily' AND claimed_ms IS NOT NULL", accountId));
                        return;
                    }

                    game.Result("step_frames", new { frames = 60 });
                }

                output.WriteLine($"Turn {turn}: the land is held, the win not paid (the treasury may still be short)");
            }

            Assert.True(ended.GetProperty("success").GetBoolean(), ended.GetRawText());
            game.Result("wait_until_idle", new { settle_frames = 5 });
            Assert.Equal("campaignmap", game.Result("game_agent_status").GetProperty("phase").GetString());
        }

        Assert.Fail($"The skirmish was not won in {ChallengeTurns} turns.\nLog:\n{game.LogTail}");
    }

    private static void BackToMenu(AgentProcess game)
    {
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
        game.Idle("mainmenu");
    }

    /// <summary>Opens the collection from the hub, picks a locked built-in country and buys it; its id.</summary>
    private long BuyACountry(AgentProcess game, string accountId)
    {
        if (game.Result("game_agent_status").GetProperty("phase").GetString() != "mainmenu") BackToMenu(game);
        // The login calendar opens by itself once a sign-in when a reward waits, and a press on its backdrop only
        // closes it: press the collection button again while the hub is still what shows.
        var buttons = new List<string>();
        for (var press = 0; press < 3 && !buttons.Any(b => b.StartsWith("collections-slot-", StringComparison.Ordinal)); press++)
        {
            output.WriteLine("btn-collections: " + game.Result("ui_click", new { name = "btn-collections" }).GetRawText());
            for (var wait = 0; wait < 20 && !buttons.Any(b => b.StartsWith("collections-slot-", StringComparison.Ordinal)); wait++)
            {
                game.Result("step_frames", new { frames = 10 });
                buttons = AgentClicks.Clickable(game).ToList();
            }
        }
        output.WriteLine(string.Join(", ", buttons));
        var slots = buttons.Where(b => b.StartsWith("collections-slot-", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(slots);
        foreach (var slot in slots)
        {
            game.Result("ui_click", new { name = slot });
            if (!AgentClicks.Clickable(game).Contains("btn-direct-unlock")) continue;
            AgentClicks.ClickAndConfirm(game, "btn-direct-unlock");
            Store.WaitForRow(game, "SELECT count(*) FROM built_in_countries WHERE account_id = @a", accountId, "The country purchase");

            // Bought: the country shows as held, with no offer left.
            game.Result("step_frames", new { frames = 10 });
            Assert.DoesNotContain("btn-direct-unlock", AgentClicks.Clickable(game));
            return long.Parse(slot["collections-slot-".Length..]);
        }

        Assert.Fail("No locked country offered its gem unlock.");
        return 0;
    }
}
