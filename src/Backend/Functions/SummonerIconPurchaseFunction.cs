using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Content;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>
/// Buys a profile icon with coins or gems. The price and currency are the shop catalogue's: the client's are
/// only checked against them, so a player is never charged other than what the shop showed, and never what the
/// client says. The spend, the ownership record and the player's icon list in user data change together or not
/// at all. A repeat of a request id answers the first reply.
/// </summary>
internal sealed class SummonerIconPurchaseFunction : ICloudFunction
{
    public const string Name = "SummonerIconPurchase";
    public const string OwnedIconsKey = "summonerIconsOwned";

    public string? RequestKey(JsonObject arguments) => ClientValue.RequestKey(arguments["requestId"]);

    // Not one of the purchase refusals, so the shop shows it as a passing failure; nothing was spent.
    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var address = ClientValue.Key(context.Arguments["iconAddress"]);
        if (address is null)
            return await RefuseAsync(context, "missing icon address", ct).ConfigureAwait(false);
        if (!context.Content.Shop.Icons.TryGetValue(address, out var icon))
            return await RefuseAsync(context, "invalid icon", ct).ConfigureAwait(false);
        if (await OwnsAsync(context.Tx, context.AccountId, address, ct).ConfigureAwait(false))
            return await RefuseAsync(context, "icon already owned", ct).ConfigureAwait(false);

        var currency = ClientValue.Key(context.Arguments["currencyType"], 16)?.ToLowerInvariant();
        var price = ClientValue.Whole(context.Arguments["price"], long.MinValue, long.MaxValue, absent: -1);
        if (currency != icon.Currency || price != icon.Price)
            return await RefuseAsync(context, "price changed", ct).ConfigureAwait(false);

        var spend = icon.UsesCoins ? new WalletChange(Coins: -icon.Price) : new WalletChange(Gems: -icon.Price);
        var paid = await context.ChangeWalletAsync(spend, "profile icon " + address, ct).ConfigureAwait(false);
        if (!paid.Applied)
            return Reply(paid.Balances, false, paid.Refusal ?? "insufficient funds", null);

        await GrantAsync(context.Tx, context.AccountId, address, icon.Currency, icon.Price, context.Now.ToUnixTimeMilliseconds(), ct).ConfigureAwait(false);
        return Reply(paid.Balances, true, null, address);
    }

    private static async Task<JsonObject> RefuseAsync(CloudFunctionContext context, string error, CancellationToken ct) =>
        Reply(await context.GetWalletAsync(ct).ConfigureAwait(false), false, error, null);

    private static JsonObject Reply(WalletBalances balances, bool success, string? error, string? address)
    {
        var reply = balances.WriteTo(new JsonObject { ["success"] = success });
        reply["iconAddress"] = address ?? "";
        if (error != null)
            reply["error"] = error;
        return reply;
    }

    /// <summary>Whether the account holds the icon by the server's own record.</summary>
    internal static async Task<bool> OwnsAsync(Tx tx, string accountId, string address, CancellationToken ct) =>
        await tx.ScalarAsync("SELECT 1 FROM summoner_icons WHERE account_id = @a AND address = @i", ct, ("@a", accountId), ("@i", address)).ConfigureAwait(false) != null;

    /// <summary>The icon's ownership row, with what it cost, and its place in the cloud-saved list.</summary>
    internal static async Task GrantAsync(Tx tx, string accountId, string address, string currency, long price, long nowMs, CancellationToken ct)
    {
        await tx.ExecAsync(
            "INSERT INTO summoner_icons (account_id, address, currency, price, granted_ms) VALUES (@a, @i, @c, @p, @t)", ct,
            ("@a", accountId), ("@i", address), ("@c", currency), ("@p", price), ("@t", nowMs)).ConfigureAwait(false);
        await AddToOwnedListAsync(tx, accountId, [address], nowMs, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The player's cloud-saved icon list gains the icons, so the next restore shows them. The list keeps what it
    /// held (icons granted elsewhere); one that cannot be read is rebuilt from the icons the account owns here.
    /// </summary>
    internal static async Task AddToOwnedListAsync(Tx tx, string accountId, IEnumerable<string> added, long nowMs, CancellationToken ct)
    {
        var stored = await tx.ScalarAsync("SELECT value FROM user_data WHERE account_id = @a AND data_key = @k", ct,
            ("@a", accountId), ("@k", OwnedIconsKey)).ConfigureAwait(false) as string;
        var addresses = ReadAddresses(stored) ?? await BoughtAsync(tx, accountId, ct).ConfigureAwait(false);
        foreach (var address in added)
            if (!addresses.Contains(address, StringComparer.Ordinal))
                addresses.Add(address);
        var value = new JsonObject { ["addresses"] = new JsonArray(addresses.Select(a => (JsonNode)a).ToArray()) }.ToJsonString();
        await tx.ExecAsync(
            "INSERT INTO user_data (account_id, data_key, value, is_public, updated_ms) VALUES (@a, @k, @v, 0, @t) " +
            "ON CONFLICT (account_id, data_key) DO UPDATE SET value = excluded.value, updated_ms = excluded.updated_ms",
            ct, ("@a", accountId), ("@k", OwnedIconsKey), ("@v", value), ("@t", nowMs)).ConfigureAwait(false);
    }

    /// <summary>The icons the account's own purchase records hold, oldest first.</summary>
    internal static Task<List<string>> BoughtAsync(Tx tx, string accountId, CancellationToken ct) =>
        tx.QueryAsync("SELECT address FROM summoner_icons WHERE account_id = @a ORDER BY granted_ms, address",
            r => r.GetString(0), ct, ("@a", accountId));

    /// <summary>The addresses of an icon list, or null when the text is no such list.</summary>
    internal static List<string>? ReadAddresses(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return [];
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            if (!document.RootElement.TryGetProperty("addresses", out var list) || list.ValueKind == JsonValueKind.Null)
                return [];
            if (list.ValueKind != JsonValueKind.Array)
                return null;
            return list.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString()))
                .Select(e => e.GetString()!).Distinct(StringComparer.Ordinal).ToList();
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
