using System.Globalization;
using System.Text.Json;
using Quorv.DailyLogin.Client;
using Quorv.DailyQuests;
using Quorv.DailyLogin.Data;
using Quorv.Dungeon;
using Quorv.Progression;
using Quorv.PlayFab.Adapters;
using Quorv.Base;
using Quorv.Challenges;
using Quorv.Frameworks;
using Quorv.UI;

namespace Flaglings.Game.Tests.Backend;

/// <summary>
/// What a screen promises before a reward is paid against what the embedded server then pays: the login calendar's
/// card, the free crate's cards, the Expedition node panel's (and result panel's) amounts, a daily quest's row, the day's and the week's challenge
/// cards and the tax center's pile, each read as the screen reads it.
/// </summary>
public sealed class RewardPathEndToEndTests() : EmbeddedGameTest("flaglings-rewards-")
{
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    // The server's own balances, blueprints of every kind together.
    private (long Coins, long Gems, long Blueprints) Balances()
    {
        var wallet = JsonDocument.Parse(Expect("WalletGetBalance", new { clientVersion = Quorv.Utils.GameOptions.GameVersion })).RootElement;
        long Of(string name) => wallet.GetProperty(name).GetInt64();
        return (Of("coins"), Of("gems"), Of("blueprintMelee") + Of("blueprintArcher") + Of("blueprintRanged") + Of("blueprintCavalry"));
    }

    /// <summary>Calls a cloud function as its screen's service does; its reply must say success.</summary>
    private string Expect(string function, object parameter)
    {
        string? reply = null;
        Quorv.PlayFab.Core.BackendConnection.Client!.ExecuteFunction(new Flaglings.Backend.Client.ExecuteFunctionRequest { FunctionName = function, FunctionParameter = parameter },
            r => reply = JsonSerializer.Serialize(r.FunctionResult) + "|" + JsonSerializer.Serialize(r.Error), e => reply = "failed: " + e.ErrorMessage);
        RunUntil(() => reply != null);
        Assert.True(reply!.Contains("\"success\":true", StringComparison.Ordinal) || function == "WalletGetBalance", function + ": " + reply);
        return reply[..reply.LastIndexOf('|')];
    }

    private static int Amount(string shown) => int.Parse(shown.TrimStart('+', 'x'), NumberStyles.Integer, CultureInfo.InvariantCulture);

    [Fact]
    public void EveryPathPaysWhatItsScreenShowed()
    {
        Start(OpenServer([]).Result, ChestBootstrap.Initialize);
        var cases = new List<(string Path, long ShownCoins, long ShownGems, long ShownBlueprints, Action Pay)>();

        // The calendar's card for today, then the claim its button makes.
        RunUntil(() => DailyLoginManager.IsLoaded, frames: true);
        var today = DailyLoginManager.GetRewardForDay(DailyLoginManager.GetCurrentDayIndex())!;
        var card = Amount(DailyLoginPresentation.GetRewardCardText(today));
        var type = DailyLoginPresentation.NormalizeType(today.type);
        cases.Add(("calendar", type == "coins" ? card : 0, type == "gems" ? card : 0, type == "blueprint" ? card : 0, () =>
        {
            bool? claimed = null;
            DailyLoginManager.ClaimToday(_ => claimed = true, _ => claimed = false);
            RunUntil(() => claimed != null, frames: true);
            Assert.True(claimed);
        }));

        // The first Expedition node as its panel reads the shipped segment: the coins and blueprints items' amounts.
        var segment = JsonSerializer.Deserialize<DungeonCatalog>(File.ReadAllText(Path.Combine(Content.ShippedContent.Folder, "Dungeon", "Segments", "Segment_01.json")), Fields)!;
        var node = segment.GetNode(1)!;
        cases.Add(("expedition node 1", node.rewards!.coins.max, 0, node.rewards.blueprintAmount.max,
            () => _ = Expect("DungeonCompleteNode", new { nodeId = 1, requestId = "reward-path-node-1", localCurrentNode = 0, localHighestNode = 0, starterUnitIdHint = 0, clientVersion = Quorv.Utils.GameOptions.GameVersion })));

        // The second node, then the day's quest those two nodes complete, as its row shows it ("+200 Coins").
        var second = segment.GetNode(2)!;
        cases.Add(("expedition node 2", second.rewards!.coins.max, 0, second.rewards.blueprintAmount.max, () =>
        {
            Clock.Now += TimeSpan.FromMinutes(1);
            _ = Expect("DungeonCompleteNode", new { nodeId = 2, requestId = "reward-path-node-2", localCurrentNode = 1, localHighestNode = 1, starterUnitIdHint = 0,
                clientVersion = Quorv.Utils.GameOptions.GameVersion });
        }));
        // A quest of the day as its row shows it ("+150 Coins"), done by the actions the campaign reports, then claimed.
        RunUntil(() => DailyQuestManager.IsLoaded, frames: true);
        string[] reported = ["DeclareWar", "AnnexPuppet", "RemovePuppet", "RemoveAlly", "CreateCustomCampaign", "CreateTradeOffer", "CreateCoalition"];
        var questIndex = DailyQuestManager.Config!.quests.FindIndex(q => reported.Contains(q.questType));
        Assert.True(questIndex >= 0, "the day has no quest the game reports");
        var quest = DailyQuestManager.Config.quests[questIndex];
        var shown = Amount(DailyQuestManager.GetRewardText(quest.reward).Split(' ')[0]);
        cases.Add(("daily quest", quest.reward.type == "Coins" ? shown : 0, quest.reward.type == "Gems" ? shown : 0, 0, () =>
        {
            for (var i = 0; i < quest.targetValue; i++)
                _ = Expect("DailyQuestReportAction", new { actionId = "reward-path-" + i, actionType = quest.questType, sourceId = "a", targetId = "t" + i,
                    clientVersion = Quorv.Utils.GameOptions.GameVersion });
            _ = Expect("DailyQuestClaim", new { questIndex, date = DailyQuestManager.Config.date, clientVersion = Quorv.Utils.GameOptions.GameVersion });
        }));

        // Today's and this week's challenge as their panels' reward cards read them, won as their rules ask, then claimed as the game claims them.
        // The sign-in fetches them after its bootstrap, so they may still be on their way.
        RunUntil(() => GamePlayFabManager.DailyChallenge is { CampaignId: > 0 } && GamePlayFabManager.WeeklyChallenge is { CampaignId: > 0 }, frames: true);
        foreach (var (kind, challenge) in new[] { ("daily", GamePlayFabManager.DailyChallenge), ("weekly", GamePlayFabManager.WeeklyChallenge) })
        {
            Assert.True(challenge is { CampaignId: > 0 }, "no " + kind + " challenge in force");
            int Card(ChallengeRewardType kindOf) => ChallengeRewardIcons.GetEffectiveRewards(challenge)
                .Where(r => r.TryGetRewardType(out var t) && t == kindOf).Sum(r => Amount(ChallengeRewardIcons.Resolve(r).Label));
            int Rule(string type) => challenge!.Rules?.FirstOrDefault(r => r.Type == type)?.Value ?? 0;
            cases.Add((kind + " challenge", Card(ChallengeRewardType.Coins), Card(ChallengeRewardType.Gems), 0, () =>
            {
                _ = Expect("ChallengeSubmitCampaignResult", new { submissionId = "reward-path-" + kind, campaignId = challenge!.CampaignId, playerCountryId = Rule("PlayAs"),
                    difficultyIndex = Rule("Difficulty"), turnsTaken = 1, victory = true, failedRuleIds = Array.Empty<int>(), clientVersion = Quorv.Utils.GameOptions.GameVersion });
                bool? claimed = null;
                if (kind == "daily")
                    GamePlayFabManager.ClaimDaily(r => claimed = r.ShouldApplyRewards, _ => claimed = false);
                else
                    GamePlayFabManager.ClaimWeekly(r => claimed = r.ShouldApplyRewards, _ => claimed = false);
                RunUntil(() => claimed != null, frames: true);
                Assert.True(claimed, kind + " challenge claim");
            }));
        }

        foreach (var (path, coins, gems, blueprints, pay) in cases)
            Check(path, coins, gems, blueprints, pay);

        // The tax center built through the base's service, forty minutes of income, then the build panel's pile
        // ("10 / 120") against the collect the panel's button makes.
        var config = BuildingsConfig.LoadShipped();
        var buildings = new BuildingService(config);
        void Build(BuildingType building, int seconds)
        {
            bool? built = null;
            buildings.StartBuild(building, (ok, _) => built = ok);
            RunUntil(() => built != null, frames: true);
            Assert.True(built, building + " build");
            Clock.Now += TimeSpan.FromSeconds(seconds);
            buildings.CheckAndCompleteTimers();
        }
        Build(BuildingType.GovernmentHouse, 31);
        Build(BuildingType.TaxCenter, 61);
        Clock.Now += TimeSpan.FromMinutes(40);
        var income = new IdleIncomeService(config);
        var pile = Texts.Get("tax_center_amount_format", "basics", [income.CalculateAccumulated(), income.GetCapacity()]);
        var shownTax = Amount(pile.Split('/')[0].Trim());
        Assert.True(shownTax > 0, "the tax center shows no coins: " + pile);
        Check("base tax", shownTax, 0, 0, () =>
        {
            int? collected = null;
            income.Collect(c => collected = c);
            RunUntil(() => collected != null);
            Assert.Equal(shownTax, collected);
        });

        // The free crate, opened: its reveal deals the cards of the reply; their coins, gems and blueprints are what the wallet gains.
        bool? granted = null;
        ChestManager.GrantCrate(ChestGrantExecutor.DailyAdSource, ChestGrantExecutor.DailyAdSourceId(Flaglings.Engine.EngineClock.UtcNow), ok => granted = ok);
        RunUntil(() => granted != null, frames: true);
        Assert.True(granted);
        ChestOpenResult? opened = null;
        var before = Balances();
        ChestManager.OpenChest(ChestManager.GetChests()[0].chestId, r => opened = r);
        RunUntil(() => opened != null, frames: true);
        Assert.True(opened!.success, opened.error);
        long Cards(Func<string, bool> kind) => opened.rewards.Where(r => kind(r.rewardType)).Sum(r => (long)r.amount);
        var after = Balances();
        Assert.Equal((Cards(t => t == "coins"), Cards(t => t is "gems" or "duplicate_gems"), Cards(t => t.StartsWith("blueprint_", StringComparison.Ordinal))),
            (after.Coins - before.Coins, after.Gems - before.Gems, after.Blueprints - before.Blueprints));
    }

    private void Check(string path, long coins, long gems, long blueprints, Action pay)
    {
        var before = Balances();
        pay();
        var after = Balances();
        Assert.True((coins, gems, blueprints) == (after.Coins - before.Coins, after.Gems - before.Gems, after.Blueprints - before.Blueprints),
            $"{path}: shown {(coins, gems, blueprints)}, paid {(after.Coins - before.Coins, after.Gems - before.Gems, after.Blueprints - before.Blueprints)}");
    }
}
