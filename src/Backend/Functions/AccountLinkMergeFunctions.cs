using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Content;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>
/// The link token of a guest merge. The guest binds it to itself before signing in to the account that is to
/// receive its records; the execution then names the guest and the token, and the server believes the guest id
/// only because the token was bound to it. The token is kept by its digest, works once and only until it expires.
/// </summary>
internal static class AccountLinkTokens
{
    /// <summary>How long a prepared merge can wait for its execution (a failed one is retried at the next sign-in).</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(24);

    public const string InvalidToken = "link_token_invalid";
    public const string ExpiredToken = "link_token_expired";
    public const string NotAGuest = "not_a_guest";
    public const string SameAccount = "link_target_is_guest";

    public static JsonObject Reply(bool success, bool alreadyMerged, string? error) => new()
    {
        ["success"] = success,
        ["alreadyMerged"] = alreadyMerged,
        ["error"] = error,
    };

    /// <summary>Whether the guest's records were moved already (into any account, one since deleted too).</summary>
    public static async Task<bool> IsMergedAsync(Tx tx, string guestId, CancellationToken ct) =>
        await tx.ScalarAsync("SELECT 1 FROM account_link_tokens WHERE account_id = @a AND target_id IS NOT NULL", ct, ("@a", guestId)).ConfigureAwait(false) != null;

    /// <summary>A guest has no login it could recover: no e-mail and password, no outside provider.</summary>
    public static async Task<bool> IsGuestAsync(Tx tx, string accountId, CancellationToken ct)
    {
        var recoverable = await tx.ScalarAsync(
            "SELECT 1 FROM accounts WHERE id = @a AND (email IS NOT NULL OR password_hash IS NOT NULL) " +
            "UNION ALL SELECT 1 FROM identities WHERE account_id = @a AND kind NOT IN ('custom', 'android', 'ios')",
            ct, ("@a", accountId)).ConfigureAwait(false);
        return recoverable is null;
    }
}

/// <summary>
/// Called by the guest before it signs in elsewhere: binds the client's link token to the calling guest. A new
/// token replaces the guest's earlier unused ones; the same token sent again by the same guest answers success.
/// </summary>
internal sealed class PrepareAccountLinkMergeFunction : ICloudFunction
{
    public const string Name = "PrepareAccountLinkMerge";

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var tx = context.Tx;
        var token = ClientValue.Key(context.Arguments["linkToken"]);
        if (token is null)
            return AccountLinkTokens.Reply(false, false, AccountLinkTokens.InvalidToken);
        if (!await AccountLinkTokens.IsGuestAsync(tx, context.AccountId, ct).ConfigureAwait(false))
            return AccountLinkTokens.Reply(false, false, AccountLinkTokens.NotAGuest);

        var hash = Json.Sha256Hex(token);
        var merged = await AccountLinkTokens.IsMergedAsync(tx, context.AccountId, ct).ConfigureAwait(false);
        var holder = await tx.QuerySingleAsync("SELECT account_id, target_id FROM account_link_tokens WHERE token_hash = @h",
            r => new Tuple<string, string?>(r.GetString(0), Tx.Text(r, 1)), ct, ("@h", hash)).ConfigureAwait(false);
        if (holder is not null)
            return holder.Item1 == context.AccountId && holder.Item2 is null
                ? AccountLinkTokens.Reply(true, merged, null)
                : AccountLinkTokens.Reply(false, false, AccountLinkTokens.InvalidToken);

        var now = context.Now.ToUnixTimeMilliseconds();
        await tx.ExecAsync("DELETE FROM account_link_tokens WHERE account_id = @a AND target_id IS NULL", ct, ("@a", context.AccountId)).ConfigureAwait(false);
        await tx.ExecAsync(
            "INSERT INTO account_link_tokens (token_hash, account_id, prepared_ms, expires_ms, target_id, merged_ms) VALUES (@h, @a, @p, @e, NULL, NULL)",
            ct, ("@h", hash), ("@a", context.AccountId), ("@p", now), ("@e", now + (long)AccountLinkTokens.Lifetime.TotalMilliseconds)).ConfigureAwait(false);
        return AccountLinkTokens.Reply(true, merged, null);
    }
}

/// <summary>
/// Called by the receiving account after its sign-in: when the token was bound to the named guest, is unused and
/// unexpired, the guest's records move into the caller once (rules in <see cref="AccountLinkMerge"/>). The same
/// token sent again by the same account answers success with "alreadyMerged"; a guest merged before moves nothing more.
/// </summary>
internal sealed class ExecuteAccountLinkMergeFunction : ICloudFunction
{
    public const string Name = "ExecuteAccountLinkMerge";

    public string? ContentionText => "lock_contended";

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var tx = context.Tx;
        var guest = ClientValue.Key(context.Arguments["guestPlayFabId"], 64);
        var token = ClientValue.Key(context.Arguments["linkToken"]);
        if (guest is null || token is null)
            return AccountLinkTokens.Reply(false, false, AccountLinkTokens.InvalidToken);
        var hash = Json.Sha256Hex(token);
        var row = await tx.QuerySingleAsync("SELECT account_id, expires_ms, target_id FROM account_link_tokens WHERE token_hash = @h",
            r => new Tuple<string, long, string?>(r.GetString(0), Tx.Long(r, 1), Tx.Text(r, 2)), ct, ("@h", hash)).ConfigureAwait(false);
        // One answer for an unknown token and one bound to another guest, so the reply tells nothing of either.
        if (row is null || row.Item1 != guest)
            return AccountLinkTokens.Reply(false, false, AccountLinkTokens.InvalidToken);
        if (guest == context.AccountId)
            return AccountLinkTokens.Reply(false, false, AccountLinkTokens.SameAccount);
        if (row.Item3 is not null)
            return row.Item3 == context.AccountId
                ? AccountLinkTokens.Reply(true, true, null)
                : AccountLinkTokens.Reply(false, false, AccountLinkTokens.InvalidToken);
        var now = context.Now.ToUnixTimeMilliseconds();
        if (row.Item2 <= now)
            return AccountLinkTokens.Reply(false, false, AccountLinkTokens.ExpiredToken);

        var mergedBefore = await AccountLinkTokens.IsMergedAsync(tx, guest, ct).ConfigureAwait(false);
        if (!mergedBefore)
        {
            if (!await tx.LockAccountAsync(guest, ct).ConfigureAwait(false))
                return AccountLinkTokens.Reply(false, false, AccountLinkTokens.InvalidToken);
            await AccountLinkMerge.MoveAsync(tx, guest, context.AccountId, context.Content.StartingWallet, context.Content.Dungeon, now, ct).ConfigureAwait(false);
        }
        await tx.ExecAsync("UPDATE account_link_tokens SET target_id = @t, merged_ms = @m WHERE token_hash = @h", ct,
            ("@t", context.AccountId), ("@m", now), ("@h", hash)).ConfigureAwait(false);
        await tx.ExecAsync("DELETE FROM account_link_tokens WHERE account_id = @a AND target_id IS NULL", ct, ("@a", guest)).ConfigureAwait(false);
        var reply = AccountLinkTokens.Reply(true, mergedBefore, null);
        return (await context.GetWalletAsync(ct).ConfigureAwait(false)).WriteTo(reply);
    }
}

/// <summary>
/// How each record the server keeps moves from a guest into the account it merges into. Balances add through
/// the ledger (the guest's leave it in a row of its own), and so do relics; ownership sets union; a unit both own
/// keeps the higher level; the higher lifetime XP is kept with its level; per-day counters (battle rewards, relic
/// claims, the daily-login cycle) stay the target's; each base building keeps the further of the two, and so does the Expedition ladder.
/// </summary>
internal static class AccountLinkMerge
{
    public const string CosmeticsKey = CosmeticRecords.Key;

    public static async Task MoveAsync(Tx tx, string guest, string target, WalletBalances startingGrant, DungeonContent dungeon, long nowMs, CancellationToken ct)
    {
        await MoveWalletAsync(tx, guest, target, startingGrant, nowMs, ct).ConfigureAwait(false);
        await KeepHigherXPAsync(tx, guest, target, ct).ConfigureAwait(false);
        await UnionIconsAsync(tx, guest, target, nowMs, ct).ConfigureAwait(false);
        await UnionCosmeticsAsync(tx, guest, target, nowMs, ct).ConfigureAwait(false);
        await StarterMerge.MoveAsync(tx, guest, target, nowMs, ct).ConfigureAwait(false);
        await CustomCountryRecords.MoveAsync(tx, guest, target, ct).ConfigureAwait(false);
        await MovePersistentUnitsAsync(tx, guest, target, ct).ConfigureAwait(false);
        await MoveRelicsAsync(tx, guest, target, ct).ConfigureAwait(false);
        await MoveChestsAsync(tx, guest, target, ct).ConfigureAwait(false);
        await DailyQuestRecords.MergeAsync(tx, guest, target, nowMs, ct).ConfigureAwait(false);
        await DailyLoginRecords.MergeAsync(tx, guest, target, DateTimeOffset.FromUnixTimeMilliseconds(nowMs), ct).ConfigureAwait(false);
        await MoveChallengesAsync(tx, guest, target, ct).ConfigureAwait(false);
        await BaseRecords.MergeAsync(tx, guest, target, nowMs, ct).ConfigureAwait(false);
        await DungeonRecords.MergeAsync(tx, guest, target, dungeon, nowMs, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The guest's challenge completions join the target's; of a period both hold, a claim by either stands, so
    /// a reward the guest was paid (and brought along in its balances) is not paid again. Bought cosmetics unite.
    /// </summary>
    private static async Task MoveChallengesAsync(Tx tx, string guest, string target, CancellationToken ct)
    {
        await tx.ExecAsync(
            "INSERT INTO challenge_completions (account_id, kind, period, campaign_id, completed_ms, claimed_ms) " +
            "SELECT @t, kind, period, campaign_id, completed_ms, claimed_ms FROM challenge_completions WHERE account_id = @g " +
            "ON CONFLICT (account_id, kind, period) DO UPDATE SET claimed_ms = COALESCE(challenge_completions.claimed_ms, excluded.claimed_ms)",
            ct, ("@t", target), ("@g", guest)).ConfigureAwait(false);
        await tx.ExecAsync(
            "INSERT INTO cosmetic_purchases (account_id, cosmetic_id, currency, price, granted_ms) " +
            "SELECT @t, cosmetic_id, currency, price, granted_ms FROM cosmetic_purchases WHERE account_id = @g ON CONFLICT (account_id, cosmetic_id) DO NOTHING",
            ct, ("@t", target), ("@g", guest)).ConfigureAwait(false);
    }

    /// <summary>
    /// The guest's chests move after the target's, and each pity counter keeps the higher of the two. The guest's
    /// free-crate grants and opened chests come along, so a copy its device sends again to the target is answered
    /// as already granted (or with the first open's reply) instead of paying twice.
    /// </summary>
    private static async Task MoveChestsAsync(Tx tx, string guest, string target, CancellationToken ct)
    {
        var seq = Convert.ToInt64(await tx.ScalarAsync("SELECT COALESCE(MAX(seq), 0) FROM chest_items WHERE account_id = @a", ct,
            ("@a", target)).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        await tx.ExecAsync(
            "INSERT INTO chest_items (account_id, chest_id, chest_type, source, granted_s, seq) " +
            "SELECT @t, chest_id, chest_type, source, granted_s, seq + @q FROM chest_items WHERE account_id = @g " +
            "ON CONFLICT (account_id, chest_id) DO NOTHING",
            ct, ("@t", target), ("@q", seq), ("@g", guest)).ConfigureAwait(false);
        var theirs = await ChestRecords.ReadPityAsync(tx, guest, ct).ConfigureAwait(false);
        var mine = await ChestRecords.ReadPityAsync(tx, target, ct).ConfigureAwait(false);
        if (theirs != default)
            await ChestRecords.WritePityAsync(tx, target, new ChestPity(Math.Max(mine.Wooden, theirs.Wooden), Math.Max(mine.Golden, theirs.Golden),
                Math.Max(mine.Diamond, theirs.Diamond)), ct).ConfigureAwait(false);
        await tx.ExecAsync(
            "INSERT INTO chest_crate_grants (account_id, source_id, source, chest_id, granted_ms) " +
            "SELECT @t, source_id, source, chest_id, granted_ms FROM chest_crate_grants WHERE account_id = @g " +
            "ON CONFLICT (account_id, source_id) DO NOTHING",
            ct, ("@t", target), ("@g", guest)).ConfigureAwait(false);
        await tx.ExecAsync(
            "INSERT INTO chest_openings (account_id, chest_id, reply, opened_ms) " +
            "SELECT @t, chest_id, reply, opened_ms FROM chest_openings WHERE account_id = @g " +
            "ON CONFLICT (account_id, chest_id) DO NOTHING",
            ct, ("@t", target), ("@g", guest)).ConfigureAwait(false);
        foreach (var table in new[] { "chest_items", "chest_pity" })
            await tx.ExecAsync($"DELETE FROM {table} WHERE account_id = @a", ct, ("@a", guest)).ConfigureAwait(false);
    }

    /// <summary>
    /// A unit only the guest owns moves, after the target's in the guest's order; of a unit both own the copies
    /// add and the higher level is kept. The free starter craft, used by either, stays used.
    /// </summary>
    private static async Task MovePersistentUnitsAsync(Tx tx, string guest, string target, CancellationToken ct)
    {
        var theirs = await PersistentUnitRecords.ReadAsync(tx, guest, ct).ConfigureAwait(false);
        if (theirs.Count > 0)
        {
            var mine = (await PersistentUnitRecords.ReadAsync(tx, target, ct).ConfigureAwait(false)).ToDictionary(u => u.UnitId);
            var seq = Convert.ToInt64(await tx.ScalarAsync("SELECT COALESCE(MAX(seq), 0) FROM persistent_units WHERE account_id = @a", ct,
                ("@a", target)).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
            foreach (var unit in theirs)
            {
                if (mine.TryGetValue(unit.UnitId, out var owned))
                {
                    await tx.ExecAsync("UPDATE persistent_units SET level = @l, copies = @c WHERE account_id = @a AND unit_id = @u", ct,
                        ("@a", target), ("@u", (long)unit.UnitId), ("@l", (long)Math.Max(owned.Level, unit.Level)),
                        ("@c", Math.Min(int.MaxValue, (long)owned.Count + unit.Count))).ConfigureAwait(false);
                    continue;
                }
                await tx.ExecAsync("INSERT INTO persistent_units (account_id, unit_id, level, copies, seq) VALUES (@a, @u, @l, @c, @s)", ct,
                    ("@a", target), ("@u", (long)unit.UnitId), ("@l", (long)unit.Level), ("@c", (long)unit.Count), ("@s", ++seq)).ConfigureAwait(false);
            }
            await tx.ExecAsync("DELETE FROM persistent_units WHERE account_id = @a", ct, ("@a", guest)).ConfigureAwait(false);
        }

        if (await tx.ScalarAsync("SELECT 1 FROM persistent_unit_flags WHERE account_id = @a AND first_craft_claimed <> 0", ct, ("@a", guest)).ConfigureAwait(false) != null)
            await PersistentUnitRecords.SetFirstCraftClaimedAsync(tx, target, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The guest's relics add to the target's and leave the guest. Its claims are copied under the merged source:
    /// a claim the guest's device sends again to the target is answered as claimed, and none of them counts toward
    /// the target's day or cooldown.
    /// </summary>
    private static async Task MoveRelicsAsync(Tx tx, string guest, string target, CancellationToken ct)
    {
        var theirs = await RelicRecords.ReadInventoryAsync(tx, guest, ct).ConfigureAwait(false);
        foreach (var (type, amount) in theirs)
        {
            if (amount <= 0)
                continue;
            await RelicRecords.ChangeAsync(tx, target, type, amount, ct).ConfigureAwait(false);
            await RelicRecords.ChangeAsync(tx, guest, type, -amount, ct).ConfigureAwait(false);
        }
        await tx.ExecAsync(
            "INSERT INTO relic_claims (account_id, operation_id, source, relic_type, amount, utc_date, claimed_ms) " +
            "SELECT @t, operation_id, @s, relic_type, amount, utc_date, claimed_ms FROM relic_claims WHERE account_id = @g " +
            "ON CONFLICT (account_id, operation_id) DO NOTHING",
            ct, ("@t", target), ("@s", RelicRecords.Merged), ("@g", guest)).ConfigureAwait(false);
    }

    /// <summary>
    /// What a guest's balances hold beyond the grant every new account opens with. Only that moves: every fresh
    /// device starts as a guest, so moving the grant too would pay it again on each device the player signs in on.
    /// </summary>
    public static WalletChange Earned(WalletBalances balances, WalletBalances startingGrant) => new(
        Math.Max(0, balances.Coins - startingGrant.Coins), Math.Max(0, balances.Gems - startingGrant.Gems),
        Math.Max(0, balances.BlueprintMelee - startingGrant.BlueprintMelee), Math.Max(0, balances.BlueprintArcher - startingGrant.BlueprintArcher),
        Math.Max(0, balances.BlueprintRanged - startingGrant.BlueprintRanged), Math.Max(0, balances.BlueprintCavalry - startingGrant.BlueprintCavalry));

    private static async Task MoveWalletAsync(Tx tx, string guest, string target, WalletBalances startingGrant, long nowMs, CancellationToken ct)
    {
        var balances = await WalletLedger.ReadAsync(tx, guest, ct).ConfigureAwait(false);
        var moved = Earned(balances, startingGrant);
        if (moved.IsEmpty)
            return;
        var taken = new WalletChange(-moved.Coins, -moved.Gems, -moved.BlueprintMelee, -moved.BlueprintArcher, -moved.BlueprintRanged, -moved.BlueprintCavalry);
        await WalletLedger.ApplyAsync(tx, guest, taken, $"{ExecuteAccountLinkMergeFunction.Name}: merged into {target}", nowMs, ct).ConfigureAwait(false);
        var added = await WalletLedger.ApplyAsync(tx, target, moved, $"{ExecuteAccountLinkMergeFunction.Name}: merged from {guest}", nowMs, ct).ConfigureAwait(false);
        if (!added.Applied)
            throw new InvalidOperationException("A merge could not add the guest's balances.");
    }

    private static async Task KeepHigherXPAsync(Tx tx, string guest, string target, CancellationToken ct)
    {
        var mine = await XPRecord.ReadAsync(tx, target, ct).ConfigureAwait(false);
        var theirs = await XPRecord.ReadAsync(tx, guest, ct).ConfigureAwait(false);
        if (theirs.TotalXP <= mine.TotalXP)
            return;
        await (mine with { Level = theirs.Level, Experience = theirs.Experience, TotalXP = theirs.TotalXP }).WriteAsync(tx, target, ct).ConfigureAwait(false);
    }

    private static async Task UnionIconsAsync(Tx tx, string guest, string target, long nowMs, CancellationToken ct)
    {
        await tx.ExecAsync(
            "INSERT INTO summoner_icons (account_id, address, currency, price, granted_ms) " +
            "SELECT @t, address, currency, price, granted_ms FROM summoner_icons WHERE account_id = @g ON CONFLICT (account_id, address) DO NOTHING",
            ct, ("@t", target), ("@g", guest)).ConfigureAwait(false);
        var listed = await tx.ScalarAsync("SELECT value FROM user_data WHERE account_id = @a AND data_key = @k", ct,
            ("@a", guest), ("@k", SummonerIconPurchaseFunction.OwnedIconsKey)).ConfigureAwait(false) as string;
        var icons = SummonerIconPurchaseFunction.ReadAddresses(listed) ?? [];
        icons.AddRange(await SummonerIconPurchaseFunction.BoughtAsync(tx, guest, ct).ConfigureAwait(false));
        if (icons.Count > 0)
            await SummonerIconPurchaseFunction.AddToOwnedListAsync(tx, target, icons, nowMs, ct).ConfigureAwait(false);
    }

    /// <summary>The unlocked cosmetics join the target's; the target's selections stay as they are.</summary>
    private static async Task UnionCosmeticsAsync(Tx tx, string guest, string target, long nowMs, CancellationToken ct)
    {
        var guestRow = await ReadUserDataAsync(tx, guest, CosmeticsKey, ct).ConfigureAwait(false);
        var unlocked = CosmeticRecords.UnlockedIds(CosmeticRecords.Parse(guestRow?.Item1));
        if (unlocked.Count == 0)
            return;
        var targetRow = await ReadUserDataAsync(tx, target, CosmeticsKey, ct).ConfigureAwait(false);
        // A record that cannot be read is rebuilt rather than left to lose the guest's unlocks.
        var record = CosmeticRecords.Parse(targetRow?.Item1) ?? [];
        CosmeticRecords.AddUnlocked(record, unlocked);
        await tx.ExecAsync(
            "INSERT INTO user_data (account_id, data_key, value, is_public, updated_ms) VALUES (@a, @k, @v, @p, @t) " +
            "ON CONFLICT (account_id, data_key) DO UPDATE SET value = excluded.value, updated_ms = excluded.updated_ms",
            ct, ("@a", target), ("@k", CosmeticsKey), ("@v", record.ToJsonString()), ("@p", targetRow?.Item2 ?? guestRow!.Item2), ("@t", nowMs)).ConfigureAwait(false);
    }

    private static Task<Tuple<string, long>?> ReadUserDataAsync(Tx tx, string account, string key, CancellationToken ct) =>
        tx.QuerySingleAsync("SELECT value, is_public FROM user_data WHERE account_id = @a AND data_key = @k",
            r => new Tuple<string, long>(r.GetString(0), Tx.Long(r, 1)), ct, ("@a", account), ("@k", key));
}
