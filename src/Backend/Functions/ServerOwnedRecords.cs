using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>
/// The cloud-saved records that carry what the server sold or granted. The player's copy is stored as the game
/// writes it, but what is answered holds the server's own tables over it: a copy written by hand adds no slot, icon,
/// country or cosmetic, and one that lost a purchase gets it back.
/// </summary>
internal static class ServerOwnedRecords
{
    /// <summary>The record as answered: the stored text with the server's entries laid over it.</summary>
    public static async Task<string?> OverlayAsync(Tx tx, CloudFunctionContext context, string key, string? stored, CancellationToken ct)
    {
        var account = context.AccountId;
        switch (key)
        {
            case CampaignSlotRecord.Key:
            {
                var row = await tx.QuerySingleAsync("SELECT purchased_slots, free_ad_slot_used FROM custom_campaign_slots WHERE account_id = @a",
                    r => new Tuple<long, bool>(Tx.Long(r, 0), Tx.Long(r, 1) != 0), ct, ("@a", account)).ConfigureAwait(false);
                if (row is null && stored is null)
                    return null;
                var record = ParseObject(stored) ?? [];
                record["purchasedSlotCount"] = row?.Item1 ?? 0;
                record["hasUsedFreeAdSlot"] = row?.Item2 ?? false;
                return record.ToJsonString();
            }
            case SummonerIconPurchaseFunction.OwnedIconsKey:
            {
                var owned = await SummonerIconPurchaseFunction.BoughtAsync(tx, account, ct).ConfigureAwait(false);
                if (owned.Count == 0 && stored is null)
                    return null;
                // Icons the shop sells count only when bought or won here; free ones stay as the player keeps them.
                var sold = context.Content.Shop.Icons;
                var addresses = (SummonerIconPurchaseFunction.ReadAddresses(stored) ?? [])
                    .Where(a => !sold.ContainsKey(a) || owned.Contains(a, StringComparer.Ordinal)).ToList();
                foreach (var address in owned)
                    if (!addresses.Contains(address, StringComparer.Ordinal))
                        addresses.Add(address);
                var record = ParseObject(stored) ?? [];
                record["addresses"] = new JsonArray(addresses.Select(a => (JsonNode)a).ToArray());
                return record.ToJsonString();
            }
            case CollectionRecord.Key:
            {
                var bought = await tx.QueryAsync("SELECT country_id FROM built_in_countries WHERE account_id = @a ORDER BY granted_ms, country_id",
                    r => (int)Tx.Long(r, 0), ct, ("@a", account)).ConfigureAwait(false);
                bought.AddRange(await StarterRecords.CountriesAsync(tx, account, ct).ConfigureAwait(false));
                if (bought.Count == 0)
                    return stored;
                var record = CollectionRecord.Parse(stored);
                if (record is null)
                    return stored;
                foreach (var id in bought)
                    CollectionRecord.MarkUnlocked(record, id);
                return record.ToJsonString();
            }
            case CosmeticRecords.Key:
            {
                // Every cosmetic comes from the server (the shop, chests, login days, challenges), so the unlocks
                // answered are the ones it gave; the record's selections and other fields stay the player's.
                var given = await CosmeticRecords.GivenAsync(tx, account, ct).ConfigureAwait(false);
                var record = CosmeticRecords.Parse(stored);
                if (record is null && given.Count == 0)
                    return stored;
                record ??= [];
                CosmeticRecords.SetUnlocked(record, given);
                return record.ToJsonString();
            }
            default:
                return stored;
        }
    }

    private static JsonObject? ParseObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
