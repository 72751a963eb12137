using System.Runtime.CompilerServices;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>
/// The one path that changes balances: a changeset is applied whole with its ledger row in the caller's
/// transaction, or refused whole when any balance would fall below zero. The ledger's sums equal the balances.
/// </summary>
internal static class WalletLedger
{
    private const string Columns = "coins, gems, blueprint_melee, blueprint_archer, blueprint_ranged, blueprint_cavalry";

    public static async Task<WalletBalances> ReadAsync(Tx tx, string accountId, CancellationToken ct)
    {
        var row = await tx.QuerySingleAsync($"SELECT {Columns} FROM wallets WHERE account_id = @a", Read, ct, ("@a", accountId)).ConfigureAwait(false);
        return row?.Value ?? default;
    }

    /// <summary>The account's first ledger row: the starting balances of a new account.</summary>
    public static async Task OpenAsync(Tx tx, string accountId, WalletBalances start, long nowMs, CancellationToken ct)
    {
        await tx.ExecAsync($"INSERT INTO wallets (account_id, {Columns}) VALUES (@a, 0, 0, 0, 0, 0, 0)", ct, ("@a", accountId)).ConfigureAwait(false);
        var change = new WalletChange(start.Coins, start.Gems, start.BlueprintMelee, start.BlueprintArcher, start.BlueprintRanged, start.BlueprintCavalry);
        await ApplyAsync(tx, accountId, change, "start", nowMs, ct).ConfigureAwait(false);
    }

    /// <summary>Applies the changeset; the caller holds the account's lock.</summary>
    public static async Task<WalletChangeResult> ApplyAsync(Tx tx, string accountId, WalletChange change, string reason, long nowMs, CancellationToken ct)
    {
        var before = await tx.QuerySingleAsync($"SELECT {Columns} FROM wallets WHERE account_id = @a", Read, ct, ("@a", accountId)).ConfigureAwait(false);
        if (before is null)
            throw new InvalidOperationException("The account has no wallet.");
        var after = before.Value.Add(change);
        if (after.AnyNegative)
            return new WalletChangeResult(false, before.Value, RefusalText(before.Value, change));
        if (change.IsEmpty)
            return new WalletChangeResult(true, after, null);
        await tx.ExecAsync(
            "UPDATE wallets SET coins = @c, gems = @g, blueprint_melee = @bm, blueprint_archer = @ba, blueprint_ranged = @br, blueprint_cavalry = @bc WHERE account_id = @a",
            ct, ("@a", accountId), ("@c", after.Coins), ("@g", after.Gems), ("@bm", after.BlueprintMelee), ("@ba", after.BlueprintArcher),
            ("@br", after.BlueprintRanged), ("@bc", after.BlueprintCavalry)).ConfigureAwait(false);
        // The row's number follows the account's last one; the account's lock keeps two changes from taking the same.
        await tx.ExecAsync(
            $"INSERT INTO wallet_ledger (account_id, seq, at_ms, reason, {Columns}) " +
            "SELECT @a, coalesce(max(seq), 0) + 1, @t, @r, @c, @g, @bm, @ba, @br, @bc FROM wallet_ledger WHERE account_id = @a",
            ct, ("@a", accountId), ("@t", nowMs), ("@r", reason), ("@c", change.Coins), ("@g", change.Gems),
            ("@bm", change.BlueprintMelee), ("@ba", change.BlueprintArcher), ("@br", change.BlueprintRanged), ("@bc", change.BlueprintCavalry)).ConfigureAwait(false);
        return new WalletChangeResult(true, after, null);
    }

    /// <summary>The purchase vocabulary the client matches: coins and gems by name, anything else as funds.</summary>
    private static string RefusalText(WalletBalances before, WalletChange change)
    {
        if (before.Coins + change.Coins < 0)
            return "not enough coins";
        if (before.Gems + change.Gems < 0)
            return "not enough gems";
        return "insufficient funds";
    }

    /// <summary>The sums of the account's ledger, column by column.</summary>
    public static async Task<WalletBalances> LedgerSumAsync(Tx tx, string accountId, CancellationToken ct)
    {
        var row = await tx.QuerySingleAsync(
            "SELECT coalesce(sum(coins), 0), coalesce(sum(gems), 0), coalesce(sum(blueprint_melee), 0), coalesce(sum(blueprint_archer), 0), " +
            "coalesce(sum(blueprint_ranged), 0), coalesce(sum(blueprint_cavalry), 0) FROM wallet_ledger WHERE account_id = @a",
            Read, ct, ("@a", accountId)).ConfigureAwait(false);
        return row!.Value;
    }

    private static StrongBox<WalletBalances> Read(System.Data.Common.DbDataReader r) => new(new WalletBalances(
        Tx.Long(r, 0), Tx.Long(r, 1), Tx.Long(r, 2), Tx.Long(r, 3), Tx.Long(r, 4), Tx.Long(r, 5)));
}
