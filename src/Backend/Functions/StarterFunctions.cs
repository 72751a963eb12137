using System.Globalization;
using System.Text.Json.Nodes;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>The starter choices an account made, as the bootstrap and the commits answer them.</summary>
internal static class StarterRecords
{
    public static async Task<int[]> CountriesAsync(Tx tx, string accountId, CancellationToken ct)
    {
        var text = await tx.ScalarAsync("SELECT country_ids FROM starter_countries WHERE account_id = @a", ct, ("@a", accountId)).ConfigureAwait(false) as string;
        return string.IsNullOrEmpty(text)
            ? []
            : text.Split(',').Select(id => int.Parse(id, CultureInfo.InvariantCulture)).ToArray();
    }

    public static async Task<int> UnitAsync(Tx tx, string accountId, string pool, CancellationToken ct) =>
        (int)Convert.ToInt64(await tx.ScalarAsync("SELECT unit_id FROM starter_units WHERE account_id = @a AND pool = @p", ct,
            ("@a", accountId), ("@p", pool)).ConfigureAwait(false) ?? 0L, CultureInfo.InvariantCulture);

    /// <summary>"starterCountryIds", "villagerStarterUnitId" and "musketeerStarterUnitId" of the bootstrap reply.</summary>
    public static async Task<JsonObject> WriteBootstrapAsync(CloudFunctionContext context, JsonObject reply, CancellationToken ct)
    {
        reply["starterCountryIds"] = Ids(await CountriesAsync(context.Tx, context.AccountId, ct).ConfigureAwait(false));
        reply["villagerStarterUnitId"] = await UnitAsync(context.Tx, context.AccountId, Content.StarterPools.VillagerPool, ct).ConfigureAwait(false);
        reply["musketeerStarterUnitId"] = await UnitAsync(context.Tx, context.AccountId, Content.StarterPools.MusketeerPool, ct).ConfigureAwait(false);
        return reply;
    }

    public static JsonArray Ids(IEnumerable<int> ids) => new(ids.Select(id => (JsonNode)id).ToArray());
}

/// <summary>
/// "StarterCountryCommit": the three starter countries a new player picks, taken once. Any later call, whatever
/// it sends, answers success with the countries already held and <c>alreadyCommitted</c>, so a replayed or a
/// second device's choice never changes the first and never counts as a failure.
/// </summary>
internal sealed class StarterCountryCommitFunction : ICloudFunction
{
    public const string Name = "StarterCountryCommit";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var held = await StarterRecords.CountriesAsync(context.Tx, context.AccountId, ct).ConfigureAwait(false);
        if (held.Length > 0)
            return Reply(true, null, held, alreadyCommitted: true);

        var sent = new List<int>();
        if (context.Arguments["starterCountryIds"] is JsonArray list)
            foreach (var item in list)
            {
                var id = ClientValue.Whole(item, long.MinValue, long.MaxValue);
                if (id is > 0 and <= int.MaxValue)
                    sent.Add((int)id);
            }
        var pools = context.Content.Starters;
        var chosen = pools.NormalizeCountries(sent);
        // Three ids of the pool, each once: a duplicate or an id outside the pool is refused, not quietly dropped.
        if (chosen.Length != pools.CountryCount || sent.Count != pools.CountryCount)
            return Reply(false, "invalid starter countries", [], alreadyCommitted: false);

        await context.Tx.ExecAsync("INSERT INTO starter_countries (account_id, country_ids, committed_ms) VALUES (@a, @c, @t)", ct,
            ("@a", context.AccountId), ("@c", string.Join(",", chosen.Select(id => id.ToString(CultureInfo.InvariantCulture)))),
            ("@t", context.Now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        return Reply(true, null, chosen, alreadyCommitted: false);
    }

    private static JsonObject Reply(bool success, string? error, IEnumerable<int> ids, bool alreadyCommitted) => new()
    {
        ["success"] = success,
        ["error"] = error,
        ["starterCountryIds"] = StarterRecords.Ids(ids),
        ["alreadyCommitted"] = alreadyCommitted,
    };
}

/// <summary>
/// "StarterUnitCommit": one unit of a starter pool (villagers or musketeers), once per pool. The unit joins the
/// persistent units when the account does not own it yet, and the reply carries the whole collection. A pool
/// already chosen answers success with the unit held, which wins over the one sent.
/// </summary>
internal sealed class StarterUnitCommitFunction : ICloudFunction
{
    public const string Name = "StarterUnitCommit";
    public const string Validation = "validation";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var unitId = (int)ClientValue.Whole(context.Arguments["unitId"], 0, int.MaxValue);
        if (unitId < 1)
            return await ReplyAsync(context, false, "invalid unit id", 0, false, ct).ConfigureAwait(false);
        if (context.Content.Starters.PoolOf(unitId) is not { } pool)
            return await ReplyAsync(context, false, "not a starter unit", 0, false, ct).ConfigureAwait(false);

        var held = await StarterRecords.UnitAsync(context.Tx, context.AccountId, pool, ct).ConfigureAwait(false);
        if (held > 0)
            return await ReplyAsync(context, true, null, held, true, ct).ConfigureAwait(false);

        await context.Tx.ExecAsync("INSERT INTO starter_units (account_id, pool, unit_id, committed_ms) VALUES (@a, @p, @u, @t)", ct,
            ("@a", context.AccountId), ("@p", pool), ("@u", (long)unitId), ("@t", context.Now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        var owned = (await PersistentUnitRecords.ReadAsync(context, ct).ConfigureAwait(false)).Any(u => u.UnitId == unitId);
        if (!owned)
            await PersistentUnitRecords.AddAsync(context, unitId, 1, ct).ConfigureAwait(false);
        return await ReplyAsync(context, true, null, unitId, false, ct).ConfigureAwait(false);
    }

    private static async Task<JsonObject> ReplyAsync(CloudFunctionContext context, bool success, string? error, int unitId, bool alreadyCommitted, CancellationToken ct) => new()
    {
        ["success"] = success,
        ["errorCode"] = success ? "" : Validation,
        ["error"] = error,
        ["starterUnitId"] = unitId,
        ["alreadyCommitted"] = alreadyCommitted,
        ["persistentUnitsJson"] = success ? (await PersistentUnitRecords.CollectionAsync(context, ct).ConfigureAwait(false)).ToJsonString() : "",
    };
}
