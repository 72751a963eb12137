using Flaglings.Backend.Store;

namespace Flaglings.Backend.Accounts;

/// <summary>The session ticket a call carries, and the account it stands for once the ticket is checked.</summary>
internal sealed class Caller(SessionService sessions, string ticket)
{
    public string Ticket { get; } = ticket;

    /// <summary>Null until the ticket has been checked.</summary>
    public string? AccountId { get; private set; }

    /// <summary>Checks the ticket on its own, beside the writers.</summary>
    public async Task<string> ResolveAsync(CancellationToken ct) =>
        AccountId = await sessions.ResolveAsync(Ticket, ct).ConfigureAwait(false);

    /// <summary>Checks the ticket inside the call's transaction, holding the account when asked.</summary>
    public async Task<string> ResolveAsync(Tx tx, bool lockAccount, CancellationToken ct) =>
        AccountId = await sessions.ResolveAsync(tx, Ticket, lockAccount, ct).ConfigureAwait(false);
}
