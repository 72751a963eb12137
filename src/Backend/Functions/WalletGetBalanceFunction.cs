/*
 * Answers with the caller's balances by letting WalletBalances.WriteTo add them to a reply that
 * starts with fixed members; the call grants nothing, so coinsGranted is 0 and the cap flag false.
 */
using System.Text.Json.Nodes;

namespace Flaglings.Backend.Functions;

/// <summary>The wallet's balances as they stand; reads only.</summary>
internal sealed class WalletGetBalanceFunction : ICloudFunction
{
    public const string Name = "WalletGetBalance";

    public bool ReadsOnly => true;

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var balances = await context.GetWalletAsync(ct).ConfigureAwait(false);
        return balances.WriteTo(new JsonObject
        {
            ["success"] = true,
            ["coinsGranted"] = 0,
            ["dailyBattleCoinCapHit"] = false,
        });
    }
}
