using Flaglings.Backend.Client;

namespace Quorv.PlayFab.Core;

/// <summary>
/// What every cloud-function reply that may move the wallet carries: whether the call succeeded, the refusal's
/// code, and the balances after the call with whether they may be trusted. Each reply keeps its own record for
/// its further fields; <see cref="Quorv.Progression.PlayerWallet.AcceptReply"/> reads these.
/// </summary>
public abstract class WalletReply
{
    public bool success;
    public string? error;
    public int coins;
    public int gems;
    public bool walletSnapshotValid;

    /// <summary>The balances after the call; a reply whose coins and gems may name the amount paid resolves them itself.</summary>
    internal virtual int BalanceCoins => coins;

    internal virtual int BalanceGems => gems;

    /// <summary>Nothing for a success; for a refusal, the server's code, or <paramref name="fallback"/> when it gave none.</summary>
    public PlayFabError? Refusal(string fallback, int code = 1) =>
        success ? null : PlayFabErrorHandler.Refusal(code, error, fallback);
}
