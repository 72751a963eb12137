using System.Text.Json.Nodes;
using Flaglings.Backend.Functions;

namespace Flaglings.Backend.Tests;

/// <summary>Test-only functions that reach the server's own records, so they live apart from those the benchmarks share.</summary>
public static class TestUnitFunctions
{
    public const string SetUnits = "TestSetPersistentUnits";
    public const string ChestOpenScripted = "TestChestOpenScripted";
    public const string WalletLedger = "TestWalletLedger";

    /// <summary>The shared test functions and these.</summary>
    public static IReadOnlyDictionary<string, ICloudFunction> WithShared() =>
        new Dictionary<string, ICloudFunction>(TestFunctions.All)
        {
            [SetUnits] = new SetUnitsFunction(),
            // The shipped open with the draw given in the request: {chestId, rewards: [{rewardType, amount, itemId, itemAddress, rarity}]}.
            [ChestOpenScripted] = new ChestOpenFunction((context, _, _) => (
                (context.Arguments["rewards"]?.AsArray() ?? []).Select(r => new DrawnReward(r!["rewardType"]!.GetValue<string>(), r["amount"]?.GetValue<int>() ?? 1,
                    r["itemId"]?.GetValue<int>() ?? 0, r["rarity"]?.GetValue<int>() ?? 0, "", r["itemAddress"]?.GetValue<string>() ?? "")).ToList(), false, 0)),
            [WalletLedger] = new WalletLedgerFunction(),
        };

    /// <summary>The caller's ledger rows in order ({reason, coins, gems}), and whether their sums are the balances.</summary>
    private sealed class WalletLedgerFunction : ICloudFunction
    {
        public bool ReadsOnly => true;

        public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
        {
            var rows = await context.Tx.QueryAsync("SELECT reason, coins, gems FROM wallet_ledger WHERE account_id = @a ORDER BY seq",
                r => (JsonNode)new JsonObject { ["reason"] = r.GetString(0), ["coins"] = Store.Tx.Long(r, 1), ["gems"] = Store.Tx.Long(r, 2) },
                ct, ("@a", context.AccountId));
            var sums = await Functions.WalletLedger.LedgerSumAsync(context.Tx, context.AccountId, ct);
            var balances = await Functions.WalletLedger.ReadAsync(context.Tx, context.AccountId, ct);
            return new JsonObject { ["success"] = true, ["rows"] = new JsonArray([.. rows]), ["sumsMatch"] = sums == balances };
        }
    }

    /// <summary>{units: [{unitId, level, count}], firstCraft}: owned units at the given level, without paying for them.</summary>
    private sealed class SetUnitsFunction : ICloudFunction
    {
        public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
        {
            foreach (var unit in context.Arguments["units"]?.AsArray() ?? [])
            {
                var added = await PersistentUnitRecords.AddAsync(context, unit!["unitId"]!.GetValue<int>(), unit["count"]!.GetValue<int>(), ct);
                await PersistentUnitRecords.SetAsync(context, added with { Level = unit["level"]!.GetValue<int>() }, ct);
            }
            if (context.Arguments["firstCraft"]?.GetValue<bool>() == true)
                await PersistentUnitRecords.SetFirstCraftClaimedAsync(context, ct);
            return new JsonObject { ["success"] = true };
        }
    }
}
