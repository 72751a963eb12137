using Flaglings.Backend.Store;
using System.Text.Json.Nodes;

namespace Flaglings.Backend.Functions;

/// <summary>
/// The account's custom-campaign slots as the server keeps them. Every change also writes the player's
/// cloud-saved slot record ("customCampaignSlotLimitData"), so the bootstrap answers the server's count.
/// </summary>
internal static class CampaignSlotRecord
{
    public const string Key = "customCampaignSlotLimitData";

    public static async Task<(int Purchased, bool FreeAdSlotUsed)> ReadAsync(CloudFunctionContext context, CancellationToken ct) =>
        await context.Tx.QuerySingleAsync("SELECT purchased_slots, free_ad_slot_used FROM custom_campaign_slots WHERE account_id = @a",
            r => new Tuple<int, bool>((int)r.GetInt64(0), r.GetInt64(1) != 0), ct, ("@a", context.AccountId)).ConfigureAwait(false) is { } row
            ? (row.Item1, row.Item2)
            : (0, false);

    public static Task WriteAsync(CloudFunctionContext context, int purchased, bool freeAdSlotUsed, CancellationToken ct) =>
        WriteAsync(context.Tx, context.AccountId, purchased, freeAdSlotUsed, context.Now.ToUnixTimeMilliseconds(), ct);

    public static async Task WriteAsync(Tx tx, string accountId, int purchased, bool freeAdSlotUsed, long nowMs, CancellationToken ct)
    {
        await tx.ExecAsync(
            "INSERT INTO custom_campaign_slots (account_id, purchased_slots, free_ad_slot_used, updated_ms) VALUES (@a, @p, @f, @t) " +
            "ON CONFLICT (account_id) DO UPDATE SET purchased_slots = excluded.purchased_slots, free_ad_slot_used = excluded.free_ad_slot_used, updated_ms = excluded.updated_ms",
            ct, ("@a", accountId), ("@p", (long)purchased), ("@f", freeAdSlotUsed ? 1L : 0L), ("@t", nowMs)).ConfigureAwait(false);
        var record = new JsonObject { ["purchasedSlotCount"] = purchased, ["hasUsedFreeAdSlot"] = freeAdSlotUsed }.ToJsonString();
        await CollectionRecord.WriteUserDataAsync(tx, accountId, Key, record, nowMs, ct).ConfigureAwait(false);
    }

    public static JsonObject Reply(JsonObject reply, int purchased, bool freeAdSlotUsed, string? error)
    {
        reply["purchasedSlotCount"] = purchased;
        reply["hasUsedFreeAdSlot"] = freeAdSlotUsed;
        reply["error"] = error;
        return reply;
    }
}

/// <summary>
/// "CustomCampaignPurchaseSlot": more custom-campaign slots for gems, at the catalogue's price and increment.
/// The purchase id makes a repeat answer the first reply, so one purchase never charges twice.
/// </summary>
internal sealed class CustomCampaignPurchaseSlotFunction : ICloudFunction
{
    public const string Name = "CustomCampaignPurchaseSlot";

    public string? RequestKey(JsonObject arguments) => ClientValue.RequestKey(arguments["purchaseId"]);

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var (purchased, freeUsed) = await CampaignSlotRecord.ReadAsync(context, ct).ConfigureAwait(false);
        if (context.RequestKey is null)
            return Reply(await context.GetWalletAsync(ct).ConfigureAwait(false), false, purchased, freeUsed, "missing arguments");

        var offer = context.Content.CampaignSlots;
        var paid = await context.ChangeWalletAsync(new WalletChange(Gems: -offer.GemPrice), "custom campaign slot", ct).ConfigureAwait(false);
        if (!paid.Applied)
            return Reply(paid.Balances, false, purchased, freeUsed, paid.Refusal ?? "insufficient funds");
        purchased = (int)Math.Min(int.MaxValue, (long)purchased + offer.SlotIncrement);
        await CampaignSlotRecord.WriteAsync(context, purchased, freeUsed, ct).ConfigureAwait(false);
        return Reply(paid.Balances, true, purchased, freeUsed, null);
    }

    private static JsonObject Reply(WalletBalances balances, bool success, int purchased, bool freeUsed, string? error) =>
        CampaignSlotRecord.Reply(balances.WriteTo(new JsonObject { ["success"] = success }), purchased, freeUsed, error);
}

/// <summary>
/// "CustomCampaignClaimFreeAdSlot": the one free slot an advert earns. The claim arrives through the client's
/// outbox and may come more than once; once the slot is used every claim answers success with the state, so a
/// replay is never retried until it is dropped.
/// </summary>
internal sealed class CustomCampaignClaimFreeAdSlotFunction : ICloudFunction
{
    public const string Name = "CustomCampaignClaimFreeAdSlot";

    public string? RequestKey(JsonObject arguments) => ClientValue.RequestKey(arguments["requestId"]);

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var (purchased, freeUsed) = await CampaignSlotRecord.ReadAsync(context, ct).ConfigureAwait(false);
        if (!freeUsed)
            await CampaignSlotRecord.WriteAsync(context, purchased, true, ct).ConfigureAwait(false);
        return CampaignSlotRecord.Reply(new JsonObject { ["success"] = true }, purchased, true, null);
    }
}
