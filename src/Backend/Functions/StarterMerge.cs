using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>
/// What a guest merged into an account brings of the starter choices and the purchases of this family: a
/// starter choice moves only where the account made none, bought countries join the account's (and its
/// cloud-saved collection), bought campaign slots add and the free advert slot counts as used when either used it.
/// </summary>
internal static class StarterMerge
{
    public static async Task MoveAsync(Tx tx, string guest, string target, long nowMs, CancellationToken ct)
    {
        await tx.ExecAsync(
            "INSERT INTO starter_countries (account_id, country_ids, committed_ms) SELECT @t, country_ids, committed_ms FROM starter_countries WHERE account_id = @g " +
            "ON CONFLICT (account_id) DO NOTHING", ct, ("@t", target), ("@g", guest)).ConfigureAwait(false);
        await tx.ExecAsync(
            "INSERT INTO starter_units (account_id, pool, unit_id, committed_ms) SELECT @t, pool, unit_id, committed_ms FROM starter_units WHERE account_id = @g " +
            "ON CONFLICT (account_id, pool) DO NOTHING", ct, ("@t", target), ("@g", guest)).ConfigureAwait(false);

        var bought = await tx.QueryAsync("SELECT country_id FROM built_in_countries WHERE account_id = @g ORDER BY granted_ms, country_id",
            r => (int)r.GetInt64(0), ct, ("@g", guest)).ConfigureAwait(false);
        await tx.ExecAsync(
            "INSERT INTO built_in_countries (account_id, country_id, gems, granted_ms) SELECT @t, country_id, gems, granted_ms FROM built_in_countries WHERE account_id = @g " +
            "ON CONFLICT (account_id, country_id) DO NOTHING", ct, ("@t", target), ("@g", guest)).ConfigureAwait(false);
        foreach (var countryId in bought)
            await CollectionRecord.UnlockAsync(tx, target, countryId, nowMs, ct).ConfigureAwait(false);

        var slots = await tx.QuerySingleAsync("SELECT purchased_slots, free_ad_slot_used FROM custom_campaign_slots WHERE account_id = @g",
            r => new Tuple<long, long>(r.GetInt64(0), r.GetInt64(1)), ct, ("@g", guest)).ConfigureAwait(false);
        if (slots is null)
            return;
        var mine = await tx.QuerySingleAsync("SELECT purchased_slots, free_ad_slot_used FROM custom_campaign_slots WHERE account_id = @t",
            r => new Tuple<long, long>(r.GetInt64(0), r.GetInt64(1)), ct, ("@t", target)).ConfigureAwait(false) ?? new Tuple<long, long>(0, 0);
        await CampaignSlotRecord.WriteAsync(tx, target, (int)Math.Min(int.MaxValue, slots.Item1 + mine.Item1), slots.Item2 != 0 || mine.Item2 != 0, nowMs, ct)
            .ConfigureAwait(false);
    }
}
