using System.Globalization;
using System.Text.Json.Nodes;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>
/// The relics an account holds and the day's claims, as the server keeps them. The day is the server's UTC day
/// and the cooldown runs on the server's clock; neither is ever taken from the client.
/// </summary>
public static class RelicRecords
{
    public const int DailyHqClaimCap = 3;
    public const int DailyBattlefieldClaimCap = 4;
    public static readonly TimeSpan HqCooldown = TimeSpan.FromMinutes(10);

    public const string Headquarters = "Headquarters";
    public const string Battlefield = "Battlefield";

    /// <summary>The source of a claim that came with a merged guest; the guest's own day and cooldown stay the guest's.</summary>
    public const string Merged = "Merged";

    /// <summary>The relic types in value order; the names are the text every record uses.</summary>
    public static readonly string[] Types = ["QuartermasterSeals", "FoundryPlates", "DrillWarrants", "TornStandards", "PowderMarks", "SpurMedallions"];

    public static string? ParseType(string? text) => text is null ? null : Types.FirstOrDefault(t => string.Equals(t, text, StringComparison.OrdinalIgnoreCase));

    public static string Day(DateTimeOffset now) => now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Amounts per type, every type listed.</summary>
    internal static async Task<Dictionary<string, long>> ReadInventoryAsync(Tx tx, string accountId, CancellationToken ct)
    {
        var amounts = Types.ToDictionary(t => t, _ => 0L, StringComparer.Ordinal);
        var rows = await tx.QueryAsync("SELECT relic_type, amount FROM relic_inventories WHERE account_id = @a",
            r => (Type: r.GetString(0), Amount: Tx.Long(r, 1)), ct, ("@a", accountId)).ConfigureAwait(false);
        foreach (var (type, amount) in rows)
            if (amounts.ContainsKey(type)) amounts[type] = amount;
        return amounts;
    }

    internal static async Task<bool> InventoryExistsAsync(Tx tx, string accountId, CancellationToken ct) =>
        await tx.ScalarAsync("SELECT 1 FROM relic_inventories WHERE account_id = @a LIMIT 1", ct, ("@a", accountId)).ConfigureAwait(false) != null;

    /// <summary>Adds (or, negative, takes) relics of one type; false and nothing written when the amount would fall below zero.</summary>
    internal static async Task<bool> ChangeAsync(Tx tx, string accountId, string type, long delta, CancellationToken ct)
    {
        var current = (await ReadInventoryAsync(tx, accountId, ct).ConfigureAwait(false))[type];
        if (current + delta < 0)
            return false;
        await SetAsync(tx, accountId, type, current + delta, ct).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Takes every cost or nothing: false, and nothing written, when one type is short. Costs of one type listed
    /// twice count together.
    /// </summary>
    internal static async Task<bool> TrySpendAsync(Tx tx, string accountId, IEnumerable<Content.RelicCost> costs, CancellationToken ct)
    {
        var needed = costs.Where(c => c.Amount > 0).GroupBy(c => c.Type, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Sum(c => c.Amount), StringComparer.Ordinal);
        if (needed.Count == 0)
            return true;
        var held = await ReadInventoryAsync(tx, accountId, ct).ConfigureAwait(false);
        if (needed.Any(n => !held.TryGetValue(n.Key, out var amount) || amount < n.Value))
            return false;
        foreach (var (type, amount) in needed)
            await SetAsync(tx, accountId, type, held[type] - amount, ct).ConfigureAwait(false);
        return true;
    }

    private static Task SetAsync(Tx tx, string accountId, string type, long amount, CancellationToken ct) =>
        tx.ExecAsync(
            "INSERT INTO relic_inventories (account_id, relic_type, amount) VALUES (@a, @t, @n) " +
            "ON CONFLICT (account_id, relic_type) DO UPDATE SET amount = excluded.amount",
            ct, ("@a", accountId), ("@t", type), ("@n", amount));

    /// <summary>The inventory record the client reads: version 1 and one stack per type, in type order.</summary>
    public static string InventoryJson(IReadOnlyDictionary<string, long> amounts) => new JsonObject
    {
        ["version"] = 1,
        ["relics"] = new JsonArray(Types.Select(t => (JsonNode)new JsonObject { ["type"] = t, ["amount"] = amounts[t] }).ToArray()),
    }.ToJsonString();

    /// <summary>
    /// The day's claim counts and the earliest next headquarters claim ("" when one may be made now). Claims that
    /// came with a merged guest are filed under <see cref="Merged"/>: they answer their replays and count toward neither.
    /// </summary>
    internal static async Task<(long Hq, long Battlefield, string NextHq)> ReadCountersAsync(Tx tx, string accountId, DateTimeOffset now, CancellationToken ct)
    {
        var counts = await tx.QueryAsync("SELECT source, COUNT(*) FROM relic_claims WHERE account_id = @a AND utc_date = @d GROUP BY source",
            r => (Source: r.GetString(0), Count: Tx.Long(r, 1)), ct, ("@a", accountId), ("@d", Day(now))).ConfigureAwait(false);
        var last = await tx.ScalarAsync("SELECT MAX(claimed_ms) FROM relic_claims WHERE account_id = @a AND source = @s", ct,
            ("@a", accountId), ("@s", Headquarters)).ConfigureAwait(false);
        var next = "";
        if (last is not null and not DBNull)
        {
            var eligible = DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(last, CultureInfo.InvariantCulture)) + HqCooldown;
            if (eligible > now) next = eligible.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
        }
        return (counts.Where(c => c.Source == Headquarters).Sum(c => c.Count), counts.Where(c => c.Source == Battlefield).Sum(c => c.Count), next);
    }

    /// <summary>
    /// The state members shared by the relic replies. The day the counts belong to travels with them, so a client
    /// whose clock is already past midnight does not take yesterday's counts for today's.
    /// </summary>
    internal static async Task<JsonObject> WriteStateAsync(Tx tx, string accountId, DateTimeOffset now, JsonObject reply, CancellationToken ct)
    {
        reply["inventoryJson"] = InventoryJson(await ReadInventoryAsync(tx, accountId, ct).ConfigureAwait(false));
        var (hq, battlefield, next) = await ReadCountersAsync(tx, accountId, now, ct).ConfigureAwait(false);
        reply["hqClaimsToday"] = hq;
        reply["battlefieldClaimsToday"] = battlefield;
        reply["nextHqEligibleUtc"] = next;
        reply["serverUtcDate"] = Day(now);
        return reply;
    }

    /// <summary>The relic members of the bootstrap and resume replies.</summary>
    public static async Task<JsonObject> WriteBootstrapAsync(CloudFunctionContext context, JsonObject reply, CancellationToken ct)
    {
        var tx = context.Tx;
        reply["relicInventoryExists"] = await InventoryExistsAsync(tx, context.AccountId, ct).ConfigureAwait(false);
        reply["relicInventoryJson"] = InventoryJson(await ReadInventoryAsync(tx, context.AccountId, ct).ConfigureAwait(false));
        var (hq, battlefield, next) = await ReadCountersAsync(tx, context.AccountId, context.Now, ct).ConfigureAwait(false);
        reply["relicHqClaimsToday"] = hq;
        reply["relicBattlefieldClaimsToday"] = battlefield;
        reply["relicNextHqEligibleUtc"] = next;
        reply["relicServerUtcDate"] = Day(context.Now);
        return reply;
    }
}

/// <summary>The account's relics and today's claims; reads only.</summary>
internal sealed class RelicGetStateFunction : ICloudFunction
{
    public const string Name = "RelicGetState";

    public bool ReadsOnly => true;

    public Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct) =>
        RelicRecords.WriteStateAsync(context.Tx, context.AccountId, context.Now, new JsonObject { ["success"] = true }, ct);
}

/// <summary>
/// Grants one relic from a collected node within the day's caps and the headquarters cooldown. An operation id
/// already granted answers success with "alreadyClaimed" and the state as it stands, so a client replaying its
/// queue after a lost reply moves on instead of stopping there.
/// </summary>
internal sealed class RelicClaimSpawnFunction : ICloudFunction
{
    public const string Name = "RelicClaimSpawn";
    public const int GrantAmount = 1;

    public const string MissingOperationId = "missing operation id";
    public const string InvalidRelicType = "invalid relic type";
    public const string InvalidSource = "invalid source";
    public const string DailyCapReached = "daily cap reached";
    public const string HqCooldownActive = "headquarters cooldown";

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var tx = context.Tx;
        var operationId = ClientValue.Key(context.Arguments["operationId"]);
        if (operationId is null)
            return await RefuseAsync(context, MissingOperationId, ct).ConfigureAwait(false);

        var granted = await tx.QuerySingleAsync("SELECT relic_type FROM relic_claims WHERE account_id = @a AND operation_id = @o",
            r => r.GetString(0), ct, ("@a", context.AccountId), ("@o", operationId)).ConfigureAwait(false);
        if (granted is not null)
            return await ReplyAsync(context, true, granted, 0, alreadyClaimed: true, null, ct).ConfigureAwait(false);

        var source = ClientValue.Key(context.Arguments["source"], 32) switch
        {
            RelicRecords.Headquarters => RelicRecords.Headquarters,
            RelicRecords.Battlefield => RelicRecords.Battlefield,
            _ => null,
        };
        if (source is null)
            return await RefuseAsync(context, InvalidSource, ct).ConfigureAwait(false);
        var type = RelicRecords.ParseType(ClientValue.Key(context.Arguments["relicType"], 64));
        // A relic spawns only where the catalogue puts its type.
        if (type is null || (context.Content.RelicSources.TryGetValue(type, out var home) && home != source))
            return await RefuseAsync(context, InvalidRelicType, ct).ConfigureAwait(false);

        var (hq, battlefield, next) = await RelicRecords.ReadCountersAsync(tx, context.AccountId, context.Now, ct).ConfigureAwait(false);
        if (source == RelicRecords.Headquarters ? hq >= RelicRecords.DailyHqClaimCap : battlefield >= RelicRecords.DailyBattlefieldClaimCap)
            return await RefuseAsync(context, DailyCapReached, ct).ConfigureAwait(false);
        if (source == RelicRecords.Headquarters && next.Length > 0)
            return await RefuseAsync(context, HqCooldownActive, ct).ConfigureAwait(false);

        await RelicRecords.ChangeAsync(tx, context.AccountId, type, GrantAmount, ct).ConfigureAwait(false);
        await tx.ExecAsync(
            "INSERT INTO relic_claims (account_id, operation_id, source, relic_type, amount, utc_date, claimed_ms) VALUES (@a, @o, @s, @t, @n, @d, @m)", ct,
            ("@a", context.AccountId), ("@o", operationId), ("@s", source), ("@t", type), ("@n", GrantAmount),
            ("@d", RelicRecords.Day(context.Now)), ("@m", context.Now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        return await ReplyAsync(context, true, type, GrantAmount, alreadyClaimed: false, null, ct).ConfigureAwait(false);
    }

    private static Task<JsonObject> RefuseAsync(CloudFunctionContext context, string error, CancellationToken ct) =>
        ReplyAsync(context, false, "", 0, alreadyClaimed: false, error, ct);

    private static Task<JsonObject> ReplyAsync(CloudFunctionContext context, bool success, string type, int amount, bool alreadyClaimed, string? error, CancellationToken ct)
    {
        var reply = new JsonObject
        {
            ["success"] = success,
            ["relicType"] = type,
            ["grantedAmount"] = amount,
            ["alreadyClaimed"] = alreadyClaimed,
            ["error"] = error ?? "",
        };
        return RelicRecords.WriteStateAsync(context.Tx, context.AccountId, context.Now, reply, ct);
    }
}
