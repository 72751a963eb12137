using System.Globalization;
using System.Text.Json;
using Quorv.DailyLogin.Client;
using Quorv.DailyLogin.Data;
using Quorv.Dungeon;
using Quorv.Progression;
using Quorv.UI;

namespace Flaglings.Game.Tests.Backend;

/// <summary>
/// What a screen promises before a reward is paid against what the embedded server then pays: the login calendar's
/// card and the Expedition node panel's (and result panel's) amounts, each read as the screen reads it.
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
        Start(OpenServer([]).Result, () => { });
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

        foreach (var (path, coins, gems, blueprints, pay) in cases)
        {
            var before = Balances();
            pay();
            var after = Balances();
            Assert.True((coins, gems, blueprints) == (after.Coins - before.Coins, after.Gems - before.Gems, after.Blueprints - before.Blueprints),
                $"{path}: shown {(coins, gems, blueprints)}, paid {(after.Coins - before.Coins, after.Gems - before.Gems, after.Blueprints - before.Blueprints)}");
        }
    }
}
