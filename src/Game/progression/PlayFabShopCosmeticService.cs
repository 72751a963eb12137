using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Quorv.Challenges;

public sealed class PurchaseCosmeticRequest
{
    public int cosmeticId;
    public string requestId = "";
}

public sealed class PurchaseCosmeticResponse : WalletReply
{
    public int cosmeticId;
}

/// <summary>
/// Buys a hat or coat on the server, which prices it from its own catalogue and spends the currency. The bought
/// cosmetic is unlocked here with its reveal and the reply's balances go to the wallet; a failure changes nothing.
/// </summary>
public sealed class PlayFabShopCosmeticService : PlayFabCloudFunctionService
{
    public const string FunctionName = "CosmeticPurchase";
    public const string AlreadyOwned = "shop_purchase:already_owned";
    public const string GenericFailure = "shop_purchase:generic_failure";

    public override string ServiceTag => "Cosmetic";

    /// <param name="requestId">The purchase's id, kept by the caller so a resend is the same purchase.</param>
    public void PurchaseCosmetic(int cosmeticId, string requestId, Action<PurchaseCosmeticResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        if (ChallengeRewards.IsRewardUnlocked(cosmeticId))
        {
            onFailure?.Invoke(PlayFabErrorHandler.Error(1, AlreadyOwned));
            return;
        }

        var request = new PurchaseCosmeticRequest { cosmeticId = cosmeticId, requestId = requestId ?? "" };
        ExecuteCloudFunction<PurchaseCosmeticResponse>(FunctionName, request, reply =>
        {
            var granted = reply is { cosmeticId: >= 1 } ? reply.cosmeticId : cosmeticId;
            if (!PlayerWallet.AcceptReply(reply, onFailure, GenericFailure, _ =>
                {
                    if (ChallengeRewardGranter.GrantCosmeticReward(granted, showReveal: true) is null)
                        Log.Warning(string.Format("[PlayFab Cosmetic] Cosmetic {0} granted by server but not found locally.", granted));
                })) return;
            if (Config.enableDebugLogs) Log.Info(string.Format("[PlayFab Cosmetic] Purchased cosmetic {0}", granted));
            onSuccess?.Invoke(reply);
        }, onFailure);
    }
}
