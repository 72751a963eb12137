using System.Text.Json.Nodes;
using Flaglings.Backend.Accounts;
using Flaglings.Backend.Content;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>
/// What a cloud function works with: the caller's account (from the session, never from the arguments), the
/// arguments, the server's clock reading for this call, and the wallet and account primitives, all inside the
/// call's one transaction.
/// </summary>
public sealed class CloudFunctionContext
{
    private readonly Tx _tx;

    internal CloudFunctionContext(Tx tx, BackendContent content, string accountId, string functionName, JsonObject arguments, DateTimeOffset now, string? requestKey)
    {
        _tx = tx;
        Content = content;
        AccountId = accountId;
        FunctionName = functionName;
        Arguments = arguments;
        Now = now;
        RequestKey = requestKey;
    }

    public string AccountId { get; }

    public string FunctionName { get; }

    public JsonObject Arguments { get; }

    /// <summary>The time of this call, read once from the server's clock.</summary>
    public DateTimeOffset Now { get; }

    public string? RequestKey { get; }

    /// <summary>The server's own data files: what a function computes comes from them, never from the caller.</summary>
    internal BackendContent Content { get; }

    /// <summary>The call's transaction, for the records a function keeps of its own.</summary>
    internal Tx Tx => _tx;

    public Task<WalletBalances> GetWalletAsync(CancellationToken ct = default) => WalletLedger.ReadAsync(_tx, AccountId, ct);

    /// <summary>
    /// Applies a changeset with its ledger row, or refuses it whole (nothing written) when a balance would fall
    /// below zero; the refusal's text is the purchase vocabulary the client matches.
    /// </summary>
    public Task<WalletChangeResult> ChangeWalletAsync(WalletChange change, string reason, CancellationToken ct = default) =>
        WalletLedger.ApplyAsync(_tx, AccountId, change, RequestKey is null ? $"{FunctionName}: {reason}" : $"{FunctionName} {RequestKey}: {reason}",
            Now.ToUnixTimeMilliseconds(), ct);

    /// <summary>Deletes the caller's account and everything kept for it; its sessions end with it.</summary>
    public Task DeleteCallerAccountAsync(CancellationToken ct = default) => AccountService.DeleteAccountAsync(_tx, AccountId, ct);
}
