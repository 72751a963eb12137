using System.Globalization;
using System.Text.Json.Nodes;
using Flaglings.Backend.Content;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>One building as the server keeps it; times are Unix milliseconds, 0 for none.</summary>
internal sealed record BaseBuilding(int Type, int State, int Level, int PendingLevel, long StartMs, long DurationMs, long LastIncomeMs)
{
    public const int NotBuilt = 0, InConstruction = 1, Built = 2;

    public static BaseBuilding Empty(int type) => new(type, NotBuilt, 0, 0, 0, 0, 0);

    public bool IsBuilt => State == Built;

    /// <summary>Progress of the two: the higher level, then the further state.</summary>
    public int Rank => Level * 3 + State;
}

/// <summary>An account's base: its three buildings in type order and whether the first government house was built.</summary>
internal sealed record BaseRecord(bool Exists, bool HasBuiltFirstHQ, BaseBuilding[] Buildings)
{
    public const int GovernmentHouse = 0, MilitaryCamp = 1, TaxCenter = 2;

    public BaseBuilding this[int type] => Buildings[type];

    /// <summary>The government house's level as the other buildings see it: kept during its own upgrade, 0 before its first build ends.</summary>
    public int GovernmentLevel
    {
        get
        {
            var hq = Buildings[GovernmentHouse];
            return hq.State == BaseBuilding.Built || (hq.State == BaseBuilding.InConstruction && hq.Level >= 1) ? Math.Max(0, hq.Level) : 0;
        }
    }
}

/// <summary>
/// The home base as the server keeps it. The server's clock decides every timer: a construction whose time is up
/// counts as finished on every read (and is written so with the next change), so a client clock moved forward
/// finishes nothing early here. A tax center starts producing from the moment its first build finishes.
/// </summary>
internal static class BaseRecords
{
    public static async Task<BaseRecord> ReadAsync(Tx tx, string accountId, DateTimeOffset now, CancellationToken ct)
    {
        var flag = await tx.QuerySingleAsync("SELECT has_built_first_hq FROM home_bases WHERE account_id = @a",
            r => new Tuple<long>(Tx.Long(r, 0)), ct, ("@a", accountId)).ConfigureAwait(false);
        var buildings = Enumerable.Range(0, BackendContent.BuildingTypeNames.Length).Select(BaseBuilding.Empty).ToArray();
        var rows = await tx.QueryAsync(
            "SELECT building_type, state, level, pending_level, construction_start_ms, construction_ms, last_income_ms FROM home_base_buildings WHERE account_id = @a",
            r => new BaseBuilding((int)Tx.Long(r, 0), (int)Tx.Long(r, 1), (int)Tx.Long(r, 2), (int)Tx.Long(r, 3), Tx.Long(r, 4), Tx.Long(r, 5), Tx.Long(r, 6)),
            ct, ("@a", accountId)).ConfigureAwait(false);
        foreach (var row in rows)
            if (row.Type >= 0 && row.Type < buildings.Length)
                buildings[row.Type] = Complete(row, now.ToUnixTimeMilliseconds());
        return new BaseRecord(flag is not null || rows.Count > 0, flag?.Item1 == 1, buildings);
    }

    /// <summary>A construction whose time is up is finished at the moment it ended.</summary>
    public static BaseBuilding Complete(BaseBuilding b, long nowMs)
    {
        if (b.State != BaseBuilding.InConstruction || b.StartMs <= 0 || b.StartMs + b.DurationMs > nowMs)
            return b;
        return Finish(b, b.StartMs + b.DurationMs);
    }

    public static BaseBuilding Finish(BaseBuilding b, long atMs) => b with
    {
        State = BaseBuilding.Built,
        Level = b.PendingLevel > 0 ? b.PendingLevel : Math.Max(1, b.Level),
        PendingLevel = 0,
        StartMs = 0,
        DurationMs = 0,
        // The tax center's first build starts its income.
        LastIncomeMs = b.Type == BaseRecord.TaxCenter && b.LastIncomeMs == 0 ? atMs : b.LastIncomeMs,
    };

    public static async Task WriteAsync(Tx tx, string accountId, BaseRecord record, long nowMs, CancellationToken ct)
    {
        await tx.ExecAsync(
            "INSERT INTO home_bases (account_id, has_built_first_hq, updated_ms) VALUES (@a, @h, @m) " +
            "ON CONFLICT (account_id) DO UPDATE SET has_built_first_hq = excluded.has_built_first_hq, updated_ms = excluded.updated_ms",
            ct, ("@a", accountId), ("@h", record.HasBuiltFirstHQ ? 1L : 0L), ("@m", nowMs)).ConfigureAwait(false);
        foreach (var b in record.Buildings)
            await tx.ExecAsync(
                "INSERT INTO home_base_buildings (account_id, building_type, state, level, pending_level, construction_start_ms, construction_ms, last_income_ms) " +
                "VALUES (@a, @t, @s, @l, @p, @b, @d, @i) ON CONFLICT (account_id, building_type) DO UPDATE SET state = excluded.state, level = excluded.level, " +
                "pending_level = excluded.pending_level, construction_start_ms = excluded.construction_start_ms, construction_ms = excluded.construction_ms, " +
                "last_income_ms = excluded.last_income_ms",
                ct, ("@a", accountId), ("@t", (long)b.Type), ("@s", (long)b.State), ("@l", (long)b.Level), ("@p", (long)b.PendingLevel),
                ("@b", b.StartMs), ("@d", b.DurationMs), ("@i", b.LastIncomeMs)).ConfigureAwait(false);
    }

    private static string Stamp(long ms) => ms <= 0 ? "" : DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>The record in the game's form: buildings with integer enums and "o" stamps, no craft (the crafting slot is the device's).</summary>
    public static string ToJson(BaseRecord record)
    {
        var buildings = new JsonArray();
        foreach (var b in record.Buildings)
            buildings.Add(new JsonObject
            {
                ["buildingType"] = b.Type,
                ["state"] = b.State,
                ["level"] = b.Level,
                ["pendingLevel"] = b.PendingLevel,
                ["constructionStartUtc"] = Stamp(b.StartMs),
                ["constructionDurationSeconds"] = b.DurationMs / 1000.0,
                ["lastIncomeCollectUtc"] = Stamp(b.LastIncomeMs),
            });
        return new JsonObject { ["buildings"] = buildings, ["activeCraft"] = null, ["version"] = 1, ["hasBuiltFirstHQ"] = record.HasBuiltFirstHQ }.ToJsonString();
    }

    /// <summary>The military camp's level while it is built (after any finished construction), else 0: the cap of unit upgrades.</summary>
    public static async Task<int> MilitaryCampLevelAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var camp = (await ReadAsync(context.Tx, context.AccountId, context.Now, ct).ConfigureAwait(false))[BaseRecord.MilitaryCamp];
        return camp.IsBuilt ? camp.Level : 0;
    }

    /// <summary>Coins piled up at the tax center by now: whole coins of the hours since the last collection at the effective level, capped.</summary>
    public static long Accumulated(BaseRecord record, BackendContent content, long nowMs)
    {
        var tax = record[BaseRecord.TaxCenter];
        if (!tax.IsBuilt || tax.LastIncomeMs <= 0 || nowMs <= tax.LastIncomeMs)
            return 0;
        if (content.Buildings[BaseRecord.TaxCenter].IncomeAt(Math.Min(tax.Level, record.GovernmentLevel)) is not { CoinsPerHour: > 0 } row)
            return 0;
        var coins = (long)Math.Floor((nowMs - tax.LastIncomeMs) / 3_600_000.0 * row.CoinsPerHour);
        return Math.Clamp(coins, 0, row.MaxCapacity);
    }

    /// <summary>The base members of the bootstrap reply; an account that never built keeps the game's own copy.</summary>
    public static async Task<JsonObject> WriteBootstrapAsync(CloudFunctionContext context, JsonObject reply, CancellationToken ct)
    {
        var record = await ReadAsync(context.Tx, context.AccountId, context.Now, ct).ConfigureAwait(false);
        reply["baseDataExists"] = record.Exists;
        reply["baseDataJson"] = record.Exists ? ToJson(record) : "";
        reply["serverTimeUtc"] = context.Now.UtcDateTime.ToString("o", CultureInfo.InvariantCulture);
        return reply;
    }

    /// <summary>
    /// Each building keeps the further of the guest's and the target's (the guest's coins were spent on its own),
    /// and a first government house built by either is built.
    /// </summary>
    public static async Task MergeAsync(Tx tx, string guest, string target, long nowMs, CancellationToken ct)
    {
        var now = DateTimeOffset.FromUnixTimeMilliseconds(nowMs);
        var from = await ReadAsync(tx, guest, now, ct).ConfigureAwait(false);
        if (!from.Exists)
            return;
        var into = await ReadAsync(tx, target, now, ct).ConfigureAwait(false);
        var buildings = into.Buildings.Select((b, i) => from[i].Rank > b.Rank ? from[i] : b).ToArray();
        await WriteAsync(tx, target, new BaseRecord(true, into.HasBuiltFirstHQ || from.HasBuiltFirstHQ, buildings), nowMs, ct).ConfigureAwait(false);
    }
}

/// <summary>
/// The four base functions. Each is keyed by its actionId, so a retry answers the first reply; a second tap sends a
/// new id and meets the building in its new state ("already_built", "not_in_construction"), so nothing is paid twice.
/// Every reply carries the whole base after the call and the balances.
/// </summary>
internal sealed class BuildingFunction(string name) : ICloudFunction
{
    public const string StartConstructName = "BuildingStartConstruct";
    public const string StartUpgradeName = "BuildingStartUpgrade";
    public const string GemSkipName = "BuildingGemSkip";
    public const string CollectIncomeName = "BuildingCollectIncome";

    public const string NotBuilt = "not_built";
    public const string AlreadyBuilt = "already_built";
    public const string NotInConstruction = "not_in_construction";
    public const string TaxCenterNotBuilt = "tax_center_not_built";
    public const string HQRequired = "hq_required";
    public const string MaxLevelReached = "max_level_reached";
    public const string GovernmentLevelTooLow = "government_level_too_low";
    public const string InvalidBuilding = "invalid_building";

    public static IEnumerable<BuildingFunction> All => [new(StartConstructName), new(StartUpgradeName), new(GemSkipName), new(CollectIncomeName)];

    public string Name => name;

    public string? RequestKey(JsonObject arguments) => ClientValue.RequestKey(arguments["actionId"]);

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var nowMs = context.Now.ToUnixTimeMilliseconds();
        var record = await BaseRecords.ReadAsync(context.Tx, context.AccountId, context.Now, ct).ConfigureAwait(false);
        var type = name == CollectIncomeName ? BaseRecord.TaxCenter
            : (int)ClientValue.Whole(context.Arguments["buildingType"], -1, 99, absent: -1);
        if (type < 0 || type >= record.Buildings.Length)
            return await ReplyAsync(context, record, InvalidBuilding, 0, ct).ConfigureAwait(false);

        var building = record[type];
        var table = context.Content.Buildings[type];
        BaseBuilding changed;
        var change = default(WalletChange);
        var firstHQ = record.HasBuiltFirstHQ;
        long granted = 0;
        switch (name)
        {
            case StartConstructName:
            {
                if (building.State != BaseBuilding.NotBuilt)
                    return await ReplyAsync(context, record, AlreadyBuilt, 0, ct).ConfigureAwait(false);
                if (type != BaseRecord.GovernmentHouse && !record[BaseRecord.GovernmentHouse].IsBuilt)
                    return await ReplyAsync(context, record, HQRequired, 0, ct).ConfigureAwait(false);
                var level = table.Level(1)!;
                var free = type == BaseRecord.GovernmentHouse && !record.HasBuiltFirstHQ;
                change = new WalletChange(Coins: free ? 0 : -level.CoinCost);
                firstHQ |= type == BaseRecord.GovernmentHouse;
                changed = Start(building, 1, level, nowMs);
                break;
            }
            case StartUpgradeName:
            {
                if (!building.IsBuilt)
                    return await ReplyAsync(context, record, NotBuilt, 0, ct).ConfigureAwait(false);
                var target = building.Level + 1;
                if (table.Level(target) is not { } level)
                    return await ReplyAsync(context, record, MaxLevelReached, 0, ct).ConfigureAwait(false);
                if (type != BaseRecord.GovernmentHouse && record.GovernmentLevel < target)
                    return await ReplyAsync(context, record, GovernmentLevelTooLow, 0, ct).ConfigureAwait(false);
                change = new WalletChange(Coins: -level.CoinCost);
                changed = Start(building, target, level, nowMs);
                break;
            }
            case GemSkipName:
            {
                if (building.State != BaseBuilding.InConstruction)
                    return await ReplyAsync(context, record, NotInConstruction, 0, ct).ConfigureAwait(false);
                var pending = building.PendingLevel >= 1 ? building.PendingLevel : 1;
                change = new WalletChange(Gems: -(table.Level(pending)?.GemCostToSkip ?? 0));
                changed = BaseRecords.Finish(building, nowMs);
                break;
            }
            default:
            {
                if (!building.IsBuilt)
                    return await ReplyAsync(context, record, TaxCenterNotBuilt, 0, ct).ConfigureAwait(false);
                granted = BaseRecords.Accumulated(record, context.Content, nowMs);
                change = new WalletChange(Coins: granted);
                // A stamp ahead of the server's clock is brought back to now, so the next hours count.
                changed = building with { LastIncomeMs = nowMs };
                break;
            }
        }

        if (!change.IsEmpty)
        {
            var paid = await context.ChangeWalletAsync(change, $"{BackendContent.BuildingTypeNames[type]} {name}", ct).ConfigureAwait(false);
            if (!paid.Applied)
                return await ReplyAsync(context, record, paid.Refusal ?? "insufficient funds", 0, ct).ConfigureAwait(false);
        }
        var buildings = (BaseBuilding[])record.Buildings.Clone();
        buildings[type] = changed;
        record = new BaseRecord(true, firstHQ, buildings);
        await BaseRecords.WriteAsync(context.Tx, context.AccountId, record, nowMs, ct).ConfigureAwait(false);
        return await ReplyAsync(context, record, null, granted, ct).ConfigureAwait(false);
    }

    /// <summary>A construction of a level that takes no time is finished at once.</summary>
    private static BaseBuilding Start(BaseBuilding b, int target, BuildingLevel level, long nowMs)
    {
        var started = b with { State = BaseBuilding.InConstruction, PendingLevel = target, StartMs = nowMs, DurationMs = (long)Math.Round(level.BuildTimeSeconds * 1000) };
        return BaseRecords.Complete(started, nowMs);
    }

    private static async Task<JsonObject> ReplyAsync(CloudFunctionContext context, BaseRecord record, string? error, long granted, CancellationToken ct)
    {
        var wallet = await context.GetWalletAsync(ct).ConfigureAwait(false);
        var reply = wallet.WriteTo(new JsonObject { ["success"] = error is null, ["error"] = error ?? "" });
        reply["baseDataJson"] = record.Exists ? BaseRecords.ToJson(record) : "";
        reply["grantedCoins"] = granted;
        reply["serverTimeUtc"] = context.Now.UtcDateTime.ToString("o", CultureInfo.InvariantCulture);
        return reply;
    }
}
