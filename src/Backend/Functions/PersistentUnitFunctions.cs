using System.Text.Json.Nodes;
using Flaglings.Backend.Content;

namespace Flaglings.Backend.Functions;

/// <summary>One owned persistent unit as stored.</summary>
internal sealed record OwnedUnit(int UnitId, int Level, int Count);

/// <summary>
/// The account's persistent units and its first-craft flag. The server owns them: grants, crafts and upgrades
/// change them here and the client only ever applies what the replies and the bootstrap send.
/// </summary>
internal static class PersistentUnitRecords
{
    public static Task<List<OwnedUnit>> ReadAsync(CloudFunctionContext context, CancellationToken ct) => ReadAsync(context.Tx, context.AccountId, ct);

    public static Task<List<OwnedUnit>> ReadAsync(Store.Tx tx, string accountId, CancellationToken ct) =>
        tx.QueryAsync("SELECT unit_id, level, copies FROM persistent_units WHERE account_id = @a ORDER BY seq",
            r => new OwnedUnit((int)r.GetInt64(0), (int)r.GetInt64(1), (int)r.GetInt64(2)), ct, ("@a", accountId));

    public static async Task<bool> HasClaimedFirstCraftAsync(CloudFunctionContext context, CancellationToken ct) =>
        Convert.ToInt64(await context.Tx.ScalarAsync("SELECT first_craft_claimed FROM persistent_unit_flags WHERE account_id = @a", ct,
            ("@a", context.AccountId)).ConfigureAwait(false) ?? 0L) != 0;

    public static Task SetFirstCraftClaimedAsync(CloudFunctionContext context, CancellationToken ct) => SetFirstCraftClaimedAsync(context.Tx, context.AccountId, ct);

    public static Task SetFirstCraftClaimedAsync(Store.Tx tx, string accountId, CancellationToken ct) =>
        tx.ExecAsync("INSERT INTO persistent_unit_flags (account_id, first_craft_claimed) VALUES (@a, 1) " +
            "ON CONFLICT (account_id) DO UPDATE SET first_craft_claimed = 1", ct, ("@a", accountId));

    /// <summary>Adds copies: an owned unit keeps its level, a new one enters at level 1 after the others.</summary>
    public static async Task<OwnedUnit> AddAsync(CloudFunctionContext context, int unitId, int copies, CancellationToken ct)
    {
        var owned = (await ReadAsync(context, ct).ConfigureAwait(false)).FirstOrDefault(u => u.UnitId == unitId);
        if (owned is not null)
        {
            var grown = owned with { Count = (int)Math.Min(int.MaxValue, (long)owned.Count + copies) };
            await SetAsync(context, grown, ct).ConfigureAwait(false);
            return grown;
        }
        var seq = Convert.ToInt64(await context.Tx.ScalarAsync("SELECT COALESCE(MAX(seq), 0) FROM persistent_units WHERE account_id = @a", ct,
            ("@a", context.AccountId)).ConfigureAwait(false)) + 1;
        await context.Tx.ExecAsync("INSERT INTO persistent_units (account_id, unit_id, level, copies, seq) VALUES (@a, @u, 1, @c, @s)", ct,
            ("@a", context.AccountId), ("@u", (long)unitId), ("@c", (long)copies), ("@s", seq)).ConfigureAwait(false);
        return new OwnedUnit(unitId, 1, copies);
    }

    public static Task SetAsync(CloudFunctionContext context, OwnedUnit unit, CancellationToken ct) =>
        context.Tx.ExecAsync("UPDATE persistent_units SET level = @l, copies = @c WHERE account_id = @a AND unit_id = @u", ct,
            ("@a", context.AccountId), ("@u", (long)unit.UnitId), ("@l", (long)unit.Level), ("@c", (long)unit.Count));

    /// <summary>The collection in the shape the client stores ("units", "version", "hasClaimedFirstCraft").</summary>
    public static async Task<JsonObject> CollectionAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var units = new JsonArray();
        foreach (var unit in await ReadAsync(context, ct).ConfigureAwait(false))
            units.Add(new JsonObject { ["unitId"] = unit.UnitId, ["level"] = unit.Level, ["count"] = unit.Count });
        return new JsonObject
        {
            ["units"] = units,
            ["version"] = 1,
            ["hasClaimedFirstCraft"] = await HasClaimedFirstCraftAsync(context, ct).ConfigureAwait(false),
        };
    }

    public static JsonObject Reply(WalletBalances balances, bool success, string? error)
    {
        var reply = balances.WriteTo(new JsonObject { ["success"] = success });
        reply["error"] = error ?? "";
        return reply;
    }

    public static JsonObject WithUnit(JsonObject reply, int unitId, OwnedUnit? unit)
    {
        reply["unitId"] = unitId;
        reply["newCount"] = unit?.Count ?? 0;
        reply["newLevel"] = unit?.Level ?? 0;
        return reply;
    }
}

/// <summary>The persistent-units part of the bootstrap reply ("persistentUnitsJson", "persistentUnitsExists").</summary>
public static class PersistentUnitBootstrap
{
    public static async Task<JsonObject> WriteToAsync(CloudFunctionContext context, JsonObject reply, CancellationToken ct)
    {
        var collection = await PersistentUnitRecords.CollectionAsync(context, ct).ConfigureAwait(false);
        reply["persistentUnitsExists"] = collection["units"]!.AsArray().Count > 0 || collection["hasClaimedFirstCraft"]!.GetValue<bool>();
        reply["persistentUnitsJson"] = collection.ToJsonString();
        return reply;
    }
}

/// <summary>"PersistentUnitGetCollection": the collection and the balances, read only.</summary>
internal sealed class PersistentUnitGetCollectionFunction : ICloudFunction
{
    public const string Name = "PersistentUnitGetCollection";

    public bool ReadsOnly => true;

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var reply = PersistentUnitRecords.Reply(await context.GetWalletAsync(ct).ConfigureAwait(false), true, null);
        reply["collectionJson"] = (await PersistentUnitRecords.CollectionAsync(context, ct).ConfigureAwait(false)).ToJsonString();
        return reply;
    }
}

/// <summary>
/// "PersistentUnitAdd": copies of a unit bought in the shop, at the shop's own price for that unit. The client's
/// source id makes a repeat answer the first reply, so one purchase never charges twice.
/// </summary>
internal sealed class PersistentUnitAddFunction : ICloudFunction
{
    public const string Name = "PersistentUnitAdd";
    public const string ShopSource = "shop";
    public const int MaxCopies = 100;

    public string? RequestKey(JsonObject arguments) => ClientValue.RequestKey(arguments["sourceId"]);

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var unitId = (int)ClientValue.Whole(context.Arguments["unitId"], 0, int.MaxValue);
        async Task<JsonObject> Refuse(string error) =>
            PersistentUnitRecords.WithUnit(PersistentUnitRecords.Reply(await context.GetWalletAsync(ct).ConfigureAwait(false), false, error), unitId, null);

        if (ClientValue.Key(context.Arguments["sourceType"], 32) != ShopSource)
            return await Refuse("invalid source").ConfigureAwait(false);
        if (context.RequestKey is null)
            return await Refuse("missing arguments").ConfigureAwait(false);
        if (!context.Content.Shop.Units.TryGetValue(unitId, out var row))
            return await Refuse("invalid unit").ConfigureAwait(false);
        // A client that says what the shop showed it is never charged another price: it is told the price changed.
        if (context.Arguments["price"] is not null
            && (ClientValue.Key(context.Arguments["currencyType"], 16)?.ToLowerInvariant() != row.Currency
                || ClientValue.Whole(context.Arguments["price"], long.MinValue, long.MaxValue, absent: -1) != row.Price))
            return await Refuse("price changed").ConfigureAwait(false);
        var copies = (int)ClientValue.Whole(context.Arguments["count"], 0, MaxCopies, absent: 1);
        if (copies < 1)
            return await Refuse("invalid count").ConfigureAwait(false);

        var price = row.Price * copies;
        var paid = await context.ChangeWalletAsync(row.UsesCoins ? new WalletChange(Coins: -price) : new WalletChange(Gems: -price),
            $"shop unit {unitId} x{copies}", ct).ConfigureAwait(false);
        if (!paid.Applied)
            return PersistentUnitRecords.WithUnit(PersistentUnitRecords.Reply(paid.Balances, false, paid.Refusal ?? "insufficient funds"), unitId, null);
        var unit = await PersistentUnitRecords.AddAsync(context, unitId, copies, ct).ConfigureAwait(false);
        return PersistentUnitRecords.WithUnit(PersistentUnitRecords.Reply(paid.Balances, true, null), unitId, unit);
    }
}

/// <summary>
/// "PersistentUnitUpgrade": one level up, priced from the server's upgrade table in blueprints of the unit's
/// own type (its recipe's, or the shop's), coins and spare copies. The level must be the stored one, so a
/// request sent twice upgrades once, and the military camp caps the level.
/// </summary>
public sealed class PersistentUnitUpgradeFunction(Func<CloudFunctionContext, CancellationToken, Task<int>>? campLevel = null) : ICloudFunction
{
    public const string Name = "PersistentUnitUpgrade";
    public const string CampTooLow = "military camp level too low";

    // The camp's level is the base record's, by the server's clock; a test host may fix it.
    private readonly Func<CloudFunctionContext, CancellationToken, Task<int>> _campLevel = campLevel ?? BaseRecords.MilitaryCampLevelAsync;

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var unitId = (int)ClientValue.Whole(context.Arguments["unitId"], 0, int.MaxValue);
        var units = await PersistentUnitRecords.ReadAsync(context, ct).ConfigureAwait(false);
        var owned = units.FirstOrDefault(u => u.UnitId == unitId);
        async Task<JsonObject> Refuse(string error) => Finish(
            PersistentUnitRecords.Reply(await context.GetWalletAsync(ct).ConfigureAwait(false), false, error), unitId, owned);

        if (owned is null)
            return await Refuse("unit not owned").ConfigureAwait(false);
        if (ClientValue.Whole(context.Arguments["currentLevel"], int.MinValue, int.MaxValue, absent: -1) != owned.Level)
            return await Refuse("level mismatch").ConfigureAwait(false);
        var target = owned.Level + 1;
        var cost = context.Content.UnitUpgrades.CostOf(target);
        if (cost is null)
            return await Refuse("max level reached").ConfigureAwait(false);
        if (Math.Clamp(await _campLevel(context, ct).ConfigureAwait(false), 0, context.Content.UnitUpgrades.MaxLevel) < target)
            return await Refuse(CampTooLow).ConfigureAwait(false);
        var code = BlueprintCodeOf(context.Content, unitId);
        if (code is null)
            return await Refuse("invalid unit").ConfigureAwait(false);
        if (owned.Count - 1 < cost.Duplicates)
            return await Refuse("not enough duplicates").ConfigureAwait(false);

        var spend = BlueprintCodes.Spend(code, cost.Blueprints) with { Coins = -cost.Coins };
        var paid = await context.ChangeWalletAsync(spend, $"unit {unitId} to level {target}", ct).ConfigureAwait(false);
        if (!paid.Applied)
        {
            var shortOfBlueprints = paid.Balances.Add(BlueprintCodes.Spend(code, cost.Blueprints)).AnyNegative;
            return Finish(PersistentUnitRecords.Reply(paid.Balances, false, shortOfBlueprints ? "not enough blueprints" : paid.Refusal ?? "insufficient funds"),
                unitId, owned);
        }
        var upgraded = owned with { Level = target, Count = owned.Count - cost.Duplicates };
        await PersistentUnitRecords.SetAsync(context, upgraded, ct).ConfigureAwait(false);
        // An upgrade of a persistent unit is a unit upgrade too: both quests count it.
        await DailyQuestRecords.AdvanceAsync(context, "UpgradeUnit", 1, ct).ConfigureAwait(false);
        var reply = Finish(PersistentUnitRecords.Reply(paid.Balances, true, null), unitId, upgraded);
        reply["dailyQuestProgress"] = await DailyQuestRecords.AdvanceAsync(context, "UpgradePersistentUnit", 1, ct).ConfigureAwait(false);
        return reply;
    }

    /// <summary>The blueprints that pay for a unit's upgrades: its recipe's, else its shop row's; the client's code is not taken.</summary>
    internal static string? BlueprintCodeOf(BackendContent content, int unitId) =>
        content.CampRecipes.TryGetValue(unitId, out var recipe) ? recipe.BlueprintCode
        : content.Shop.Units.TryGetValue(unitId, out var row) ? row.BlueprintCode : null;

    private static JsonObject Finish(JsonObject reply, int unitId, OwnedUnit? unit) => PersistentUnitRecords.WithUnit(reply, unitId, unit);
}

/// <summary>
/// "PersistentUnitCraft": a unit from its military camp recipe, at the recipe's price from the server's own
/// catalogue. The account's first craft of a starter recipe is free, once. A repeat of the operation id answers
/// the first reply.
/// </summary>
internal sealed class PersistentUnitCraftFunction : ICloudFunction
{
    public const string Name = "PersistentUnitCraft";

    public string? RequestKey(JsonObject arguments) => ClientValue.RequestKey(arguments["operationId"]);

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var unitId = (int)ClientValue.Whole(context.Arguments["unitId"], 0, int.MaxValue);
        var claimed = await PersistentUnitRecords.HasClaimedFirstCraftAsync(context, ct).ConfigureAwait(false);
        async Task<JsonObject> Refuse(string error) =>
            await Finish(context, PersistentUnitRecords.Reply(await context.GetWalletAsync(ct).ConfigureAwait(false), false, error), unitId, null, claimed, ct).ConfigureAwait(false);

        if (context.RequestKey is null)
            return await Refuse("missing arguments").ConfigureAwait(false);
        if (!context.Content.CampRecipes.TryGetValue(unitId, out var recipe))
            return await Refuse("invalid unit").ConfigureAwait(false);
        if ((await PersistentUnitRecords.ReadAsync(context, ct).ConfigureAwait(false)).Any(u => u.UnitId == unitId))
            return await Refuse("unit already owned").ConfigureAwait(false);

        WalletBalances balances;
        if (!claimed && recipe.IsFreeStarter)
        {
            balances = await context.GetWalletAsync(ct).ConfigureAwait(false);
            await PersistentUnitRecords.SetFirstCraftClaimedAsync(context, ct).ConfigureAwait(false);
            claimed = true;
        }
        else
        {
            var spend = BlueprintCodes.Spend(recipe.BlueprintCode, recipe.Blueprints) with { Coins = -recipe.Coins };
            var before = await context.GetWalletAsync(ct).ConfigureAwait(false);
            if (before.Add(spend).AnyNegative)
                return await Refuse(before.Coins < recipe.Coins ? "not enough coins" : "not enough blueprints").ConfigureAwait(false);
            // Relics before the wallet's change: a short relic leaves the wallet untouched, and the wallet cannot
            // fail after the check above, so the craft pays all of its price or none of it.
            if (!await RelicRecords.TrySpendAsync(context.Tx, context.AccountId, recipe.Relics, ct).ConfigureAwait(false))
                return await Refuse("not enough relics").ConfigureAwait(false);
            var paid = await context.ChangeWalletAsync(spend, $"craft unit {unitId}", ct).ConfigureAwait(false);
            if (!paid.Applied)
                throw new InvalidOperationException("The craft's wallet change was refused after its check.");
            balances = paid.Balances;
        }
        var unit = await PersistentUnitRecords.AddAsync(context, unitId, 1, ct).ConfigureAwait(false);
        return await Finish(context, PersistentUnitRecords.Reply(balances, true, null), unitId, unit, claimed, ct).ConfigureAwait(false);
    }

    private static async Task<JsonObject> Finish(CloudFunctionContext context, JsonObject reply, int unitId, OwnedUnit? unit, bool claimed, CancellationToken ct)
    {
        PersistentUnitRecords.WithUnit(reply, unitId, unit);
        reply["relicInventoryJson"] = RelicRecords.InventoryJson(await RelicRecords.ReadInventoryAsync(context.Tx, context.AccountId, ct).ConfigureAwait(false));
        reply["hasClaimedFirstCraft"] = claimed;
        return reply;
    }
}
