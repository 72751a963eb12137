using System.Text.Json.Nodes;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>
/// "CustomCountryPurchase": a custom country of the catalogue bought for gems at the catalogue's price, while it is
/// on sale, once. The owned list it adds to is what the bootstrap sync answers. A repeat of the request id
/// answers the first reply, so a retried call never charges twice.
/// </summary>
internal sealed class CustomCountryPurchaseFunction : ICloudFunction
{
    public const string Name = "CustomCountryPurchase";
    public const string ShopSource = "shop";

    public string? RequestKey(JsonObject arguments) => ClientValue.RequestKey(arguments["requestId"]);

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var countryId = (int)ClientValue.Whole(context.Arguments["countryId"], 0, int.MaxValue);
        async Task<JsonObject> Refuse(string error) => Reply(await context.GetWalletAsync(ct).ConfigureAwait(false), false, error, countryId);

        if (context.RequestKey is null || countryId < 1)
            return await Refuse("missing arguments").ConfigureAwait(false);
        if (!context.Content.CustomCountries.Offers.TryGetValue(countryId, out var offer))
            return await Refuse("invalid country").ConfigureAwait(false);
        if (offer.From is { } from && from > context.Now)
            return await Refuse("country not yet available").ConfigureAwait(false);
        if (offer.Until is { } until && until < context.Now)
            return await Refuse("country no longer available").ConfigureAwait(false);
        if ((await CustomCountryRecords.OwnedAsync(context.Tx, context.AccountId, ct).ConfigureAwait(false)).Contains(countryId))
            return await Refuse("country already owned").ConfigureAwait(false);

        var paid = await context.ChangeWalletAsync(new WalletChange(Gems: -offer.GemPrice), "custom country " + countryId, ct).ConfigureAwait(false);
        if (!paid.Applied)
            return Reply(paid.Balances, false, paid.Refusal ?? "insufficient funds", countryId);
        await CustomCountryRecords.GrantAsync(context.Tx, context.AccountId, countryId, offer.GemPrice, ShopSource, context.Now, ct).ConfigureAwait(false);
        return Reply(paid.Balances, true, null, countryId);
    }

    private static JsonObject Reply(WalletBalances balances, bool success, string? error, int countryId)
    {
        var reply = balances.WriteTo(new JsonObject { ["success"] = success });
        reply["countryId"] = countryId;
        reply["error"] = error;
        return reply;
    }
}

/// <summary>The custom countries an account owns, whether bought or dropped by a chest.</summary>
internal static class CustomCountryRecords
{
    /// <summary>In the order they were granted.</summary>
    public static async Task<List<int>> OwnedAsync(Tx tx, string accountId, CancellationToken ct) =>
        await tx.QueryAsync("SELECT country_id FROM custom_countries WHERE account_id = @a ORDER BY granted_ms, country_id",
            r => (int)Tx.Long(r, 0), ct, ("@a", accountId)).ConfigureAwait(false);

    /// <summary>Owns the country; a country already owned keeps its first record.</summary>
    public static Task GrantAsync(Tx tx, string accountId, int countryId, long gems, string source, DateTimeOffset now, CancellationToken ct) =>
        tx.ExecAsync("INSERT INTO custom_countries (account_id, country_id, gems, source, granted_ms) VALUES (@a, @c, @g, @s, @t) " +
            "ON CONFLICT (account_id, country_id) DO NOTHING", ct,
            ("@a", accountId), ("@c", (long)countryId), ("@g", gems), ("@s", source), ("@t", now.ToUnixTimeMilliseconds()));

    /// <summary>The bootstrap's part: the server's owned list (always sent: the server decides) and the catalogue on sale.</summary>
    public static async Task WriteBootstrapAsync(CloudFunctionContext context, JsonObject reply, CancellationToken ct)
    {
        reply["customCountryOwnedExists"] = true;
        reply["customCountryOwnedIds"] = StarterRecords.Ids(await OwnedAsync(context.Tx, context.AccountId, ct).ConfigureAwait(false));
        reply["customCountryCatalogJson"] = context.Content.CustomCountries.Json;
    }

    /// <summary>The guest's countries join the target's; one both own keeps the target's record.</summary>
    public static Task MoveAsync(Tx tx, string guestId, string targetId, CancellationToken ct) =>
        tx.ExecAsync("INSERT INTO custom_countries (account_id, country_id, gems, source, granted_ms) " +
            "SELECT @t, country_id, gems, source, granted_ms FROM custom_countries WHERE account_id = @g " +
            "ON CONFLICT (account_id, country_id) DO NOTHING", ct, ("@t", targetId), ("@g", guestId));
}
