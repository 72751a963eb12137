using System.Security.Cryptography;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Accounts;

/// <summary>
/// Session tickets: 32 random bytes in base64url, one per sign-in, found by their SHA-256 so a copy of the store
/// holds no usable ticket. A sign-in by a device or custom id ends the earlier session of that id only (the same
/// account signed in elsewhere keeps its ticket). An e-mail sign-in carries nothing that tells one machine from
/// another, so it ends no other session. A ticket ends when it expires or its session logs out.
/// </summary>
internal sealed class SessionService(BackendStore store, BackendServerOptions options)
{
    public static string NewTicket() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The client key of sessions opened by an e-mail sign-in, which ends no other session.</summary>
    public const string EmailClientKey = "email";

    /// <summary>
    /// Opens a session inside the sign-in's transaction and returns its ticket and expiry. The account's expired
    /// sessions go, and the earlier one of the same client when the sign-in names its client (a device or custom id).
    /// </summary>
    public async Task<(string Ticket, DateTimeOffset Expires)> OpenAsync(Tx tx, string accountId, string clientKey, CancellationToken ct)
    {
        var now = options.Clock.GetUtcNow();
        var expires = now + options.SessionLifetime;
        if (clientKey == EmailClientKey)
            await tx.ExecAsync("DELETE FROM sessions WHERE account_id = @a AND expires_ms <= @now", ct,
                ("@a", accountId), ("@now", now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        else
            await tx.ExecAsync("DELETE FROM sessions WHERE account_id = @a AND (client_key = @k OR expires_ms <= @now)", ct,
                ("@a", accountId), ("@k", clientKey), ("@now", now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        var ticket = NewTicket();
        await tx.ExecAsync("INSERT INTO sessions (ticket_hash, account_id, client_key, created_ms, expires_ms) VALUES (@h, @a, @k, @c, @e)", ct,
            ("@h", Json.Sha256Hex(ticket)), ("@a", accountId), ("@k", clientKey),
            ("@c", now.ToUnixTimeMilliseconds()), ("@e", expires.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        return (ticket, expires);
    }

    /// <summary>The account of a live ticket, read beside the writers; an unknown, ended or expired one refuses the call.</summary>
    public Task<string> ResolveAsync(string ticket, CancellationToken ct)
    {
        CheckShape(ticket);
        return store.ReadAsync(tx => ResolveAsync(tx, ticket, lockAccount: false, ct), ct);
    }

    /// <summary>
    /// The account of a live ticket inside the call's own transaction, its account locked for the rest of it
    /// when asked (and the store locks rows), so the ticket is checked and the account held in one statement.
    /// </summary>
    public async Task<string> ResolveAsync(Tx tx, string ticket, bool lockAccount, CancellationToken ct)
    {
        CheckShape(ticket);
        var sql = lockAccount && tx.LocksRows
            ? "SELECT s.account_id, s.expires_ms FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.ticket_hash = @h FOR UPDATE OF a"
            : "SELECT s.account_id, s.expires_ms FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.ticket_hash = @h";
        var row = await tx.QuerySingleAsync(sql, r => new Tuple<string, long>(r.GetString(0), Tx.Long(r, 1)), ct, ("@h", Json.Sha256Hex(ticket))).ConfigureAwait(false);
        if (row is null)
            throw BackendError.SessionInvalid("The session ticket is not valid or has ended; sign in again.");
        if (row.Item2 <= options.Clock.GetUtcNow().ToUnixTimeMilliseconds())
            throw BackendError.SessionInvalid("The session ticket has expired; sign in again.");
        return row.Item1;
    }

    private static void CheckShape(string ticket)
    {
        if (ticket.Length > 128)
            throw BackendError.SessionInvalid("The session ticket is not valid; sign in again.");
    }

    public Task RevokeAsync(string ticket, CancellationToken ct) => store.RunAsync(tx =>
        tx.ExecAsync("DELETE FROM sessions WHERE ticket_hash = @h", ct, ("@h", Json.Sha256Hex(ticket))), ct);
}
