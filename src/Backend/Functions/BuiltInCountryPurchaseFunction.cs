using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>
/// "BuiltInCountryPurchase": a built-in country bought for gems at the catalogue's price. The game unlocks the
/// country without saving its collection to the cloud, so the server keeps the purchase in the player's
/// cloud-saved collection ("flaglingsData") itself, in the same transaction as the spend; every other country
/// of that record stays as it was. A repeat of the request id answers the first reply.
/// </summary>
internal sealed class BuiltInCountryPurchaseFunction : ICloudFunction
{
    public const string Name = "BuiltInCountryPurchase";

    public string? RequestKey(JsonObject arguments) => ClientValue.RequestKey(arguments["requestId"]);

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var countryId = (int)ClientValue.Whole(context.Arguments["countryId"], 0, int.MaxValue);
        async Task<JsonObject> Refuse(string error) => Reply(await context.GetWalletAsync(ct).ConfigureAwait(false), false, error, countryId);

        if (context.RequestKey is null || countryId < 1)
            return await Refuse("missing arguments").ConfigureAwait(false);
        var offer = context.Content.BuiltInCountries;
        if (!offer.CountryIds.Contains(countryId))
            return await Refuse("invalid country").ConfigureAwait(false);
        if (await OwnsAsync(context.Tx, context.AccountId, countryId, ct).ConfigureAwait(false))
            return await Refuse("country already owned").ConfigureAwait(false);

        var paid = await context.ChangeWalletAsync(new WalletChange(Gems: -offer.GemPrice), "built-in country " + countryId, ct).ConfigureAwait(false);
        if (!paid.Applied)
            return Reply(paid.Balances, false, paid.Refusal ?? "insufficient funds", countryId);

        await GrantAsync(context.Tx, context.AccountId, countryId, offer.GemPrice, context.Now.ToUnixTimeMilliseconds(), ct).ConfigureAwait(false);
        return Reply(paid.Balances, true, null, countryId);
    }

    // Given by the server: bought here, won in a chest or on a login day, or chosen as a starter. A country the game
    // unlocked in play is known only from the cloud-saved collection, which the player writes, so that record
    // decides nothing: a copy marking a country unlocked neither makes its drop a duplicate paid in gems nor
    // refuses its purchase (the game offers only the countries its collection lacks).
    internal static async Task<bool> OwnsAsync(Tx tx, string accountId, int countryId, CancellationToken ct) =>
        await tx.ScalarAsync("SELECT 1 FROM built_in_countries WHERE account_id = @a AND country_id = @c", ct,
            ("@a", accountId), ("@c", (long)countryId)).ConfigureAwait(false) != null
        || (await StarterRecords.CountriesAsync(tx, accountId, ct).ConfigureAwait(false)).Contains(countryId);

    /// <summary>The country's ownership row, with the gems it cost, and its unlock in the cloud-saved collection.</summary>
    internal static async Task GrantAsync(Tx tx, string accountId, int countryId, long gems, long nowMs, CancellationToken ct)
    {
        await tx.ExecAsync("INSERT INTO built_in_countries (account_id, country_id, gems, granted_ms) VALUES (@a, @c, @g, @t)", ct,
            ("@a", accountId), ("@c", (long)countryId), ("@g", gems), ("@t", nowMs)).ConfigureAwait(false);
        await CollectionRecord.UnlockAsync(tx, accountId, countryId, nowMs, ct).ConfigureAwait(false);
    }

    private static JsonObject Reply(WalletBalances balances, bool success, string? error, int countryId)
    {
        var reply = balances.WriteTo(new JsonObject { ["success"] = success });
        reply["countryId"] = countryId;
        reply["error"] = error;
        return reply;
    }
}

/// <summary>
/// The player's cloud-saved collection record ("flaglingsData"), as the game writes it: {version,
/// catalogTotalCountries, serializedList: [{countryId, unlocked, playCount, ...}]}.
/// </summary>
internal static class CollectionRecord
{
    public const string Key = "flaglingsData";

    // Older records merge into the game's collection instead of replacing it; the game answers one by saving its
    // whole collection again.
    private const int MergingVersion = 1;

    public static async Task<string?> ReadAsync(Tx tx, string accountId, CancellationToken ct) =>
        await tx.ScalarAsync("SELECT value FROM user_data WHERE account_id = @a AND data_key = @k", ct, ("@a", accountId), ("@k", Key)).ConfigureAwait(false) as string;

    /// <summary>The record, or null when the text is none.</summary>
    public static JsonObject? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            return JsonNode.Parse(text) is JsonObject record && record["serializedList"] is JsonArray ? record : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static JsonObject? Entry(JsonObject? record, int countryId) =>
        record?["serializedList"] is JsonArray list
            ? list.OfType<JsonObject>().FirstOrDefault(e => ClientValue.Whole(e["countryId"], long.MinValue, long.MaxValue) == countryId)
            : null;

    /// <summary>
    /// Marks the country unlocked in the stored record, keeping its version, its other fields and every other
    /// entry; an entry of its own is added when the record has none. Without a readable record a merging one
    /// holding just this country is written, so the game's collection gains the country and loses nothing.
    /// </summary>
    public static async Task UnlockAsync(Tx tx, string accountId, int countryId, long nowMs, CancellationToken ct)
    {
        var record = Parse(await ReadAsync(tx, accountId, ct).ConfigureAwait(false))
            ?? new JsonObject { ["version"] = MergingVersion, ["catalogTotalCountries"] = 0, ["serializedList"] = new JsonArray() };
        MarkUnlocked(record, countryId);
        await WriteUserDataAsync(tx, accountId, Key, record.ToJsonString(), nowMs, ct).ConfigureAwait(false);
    }

    /// <summary>The country's entry marked unlocked, or added unlocked when the record has none.</summary>
    public static void MarkUnlocked(JsonObject record, int countryId)
    {
        if (Entry(record, countryId) is { } entry)
            entry["unlocked"] = true;
        else
            record["serializedList"]!.AsArray().Add(new JsonObject
            {
                ["countryId"] = countryId,
                ["unlocked"] = true,
                ["playCount"] = 0,
                ["gameWon"] = 0,
                ["gameLost"] = 0,
                ["battleWon"] = 0,
                ["battleLost"] = 0,
                ["score"] = 0,
            });
    }

    /// <summary>A private user-data record the server writes for the player; one the player made public stays public.</summary>
    public static Task WriteUserDataAsync(Tx tx, string accountId, string key, string value, long nowMs, CancellationToken ct) =>
        tx.ExecAsync(
            "INSERT INTO user_data (account_id, data_key, value, is_public, updated_ms) VALUES (@a, @k, @v, 0, @t) " +
            "ON CONFLICT (account_id, data_key) DO UPDATE SET value = excluded.value, updated_ms = excluded.updated_ms",
            ct, ("@a", accountId), ("@k", key), ("@v", value), ("@t", nowMs));
}
