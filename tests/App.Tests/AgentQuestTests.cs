/*
 * Plays seven game days in one running game and keeps its own count of coins and gems, which every
 * wallet reply must match. Each day it moves the clock, syncs the quest list and walks through it:
 * quests of a type in Reported are reported up to their target, claimed and, when they pay coins,
 * doubled, while the rest must refuse a claim. The count is carried from quest to quest, so one
 * wrong payment fails the next comparison.
 */
using System.Text.Json;

namespace Flaglings.App.Tests;

/// <summary>A week of daily quests through the bridge against the embedded backend: a new list each day, claimed and doubled.</summary>
public sealed class AgentQuestTests : IDisposable
{
    /// <summary>
    /// Quest types the test completes through quest_report; a type left out here takes the branch
    /// that expects a refusal.
    /// </summary>
    private static readonly string[] Reported = ["DeclareWar", "AnnexPuppet", "RemovePuppet", "RemoveAlly", "CreateCustomCampaign", "CreateTradeOffer", "CreateCoalition"];

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "flaglings-agent-quests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void SevenDaysOfQuestsAreDrawnDoneClaimedAndDoubledWithTheWalletFollowingTheServer()
    {
        using var game = AgentProcess.Start(_dataDir);
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
        // The opening balance is read before any claim, since all later sums build on it.
        var start = game.Result("quests", new { sync = true });
        var coins = start.GetProperty("coins").GetInt32();
        var gems = start.GetProperty("gems").GetInt32();
        var dates = new HashSet<string>();
        var claims = 0;

        for (var day = 0; day < 7; day++)
        {
            if (day > 0) game.Result("advance_clock", new { hours = 24 });
            var list = game.Result("quests", new { sync = true });
            Assert.True(list.GetProperty("authoritative").GetBoolean());
            // Add returns false for a date already seen, so a day that brings no new list fails
            // here.
            Assert.True(dates.Add(list.GetProperty("date").GetString()!));
            foreach (var quest in list.GetProperty("quests").EnumerateArray().ToList())
            {
                var type = quest.GetProperty("type").GetString()!;
                var index = quest.GetProperty("index").GetInt32();
                if (!Reported.Contains(type))
                {
                    // Not done yet: the claim is refused and the player is told.
                    var early = game.Result("quest_claim", new { index });
                    Assert.False(early.GetProperty("success").GetBoolean());
                    Assert.Equal("Quest not claimable", early.GetProperty("refusal").GetString());
                    continue;
                }

                // Each report names another target: a quest with target 3 sends 100, 101 and 102.
                for (var i = 0; i < quest.GetProperty("target").GetInt32(); i++)
                    game.Result("quest_report", new { type, source_id = "1", target_id = (100 + i).ToString() });
                var claimed = game.Result("quest_claim", new { index });
                Assert.True(claimed.GetProperty("success").GetBoolean(), claimed.GetRawText());
                claims++;
                // The amount is the first word without its plus sign, so "+50 Coins" gives 50.
                var reward = int.Parse(quest.GetProperty("reward").GetString()!.Split(' ')[0].TrimStart('+'));
                if (quest.GetProperty("reward").GetString()!.EndsWith("Gems")) gems += reward;
                else
                {
                    coins += reward;
                    Assert.True(game.Result("quest_double", new { index }).GetProperty("success").GetBoolean());
                    // Doubling pays the reward a second time: a quest of 50 coins adds 100 in all.
                    coins += reward;
                }
                var after = game.Result("quests");
                Assert.Equal((coins, gems), (after.GetProperty("coins").GetInt32(), after.GetProperty("gems").GetInt32()));
                Assert.True(after.GetProperty("quests")[index].GetProperty("claimed").GetBoolean());
            }
        }

        // The draw decides which types appear, so this rules out a week that passed without one
        // claim.
        Assert.True(claims > 0);
        // Every balance shown came from a server reply; the account area shows the same.
        var status = game.Result("account", new { action = "status" });
        Assert.Equal((coins, gems), (status.GetProperty("coins").GetInt32(), status.GetProperty("gems").GetInt32()));
    }
}
