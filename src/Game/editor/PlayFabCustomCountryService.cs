using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Quorv.CustomCountries;

/// <summary>
/// Buys a custom country for gems. The server charges its catalogue price and keeps the owned list; the reply's
/// balance goes to the wallet and the country is granted and revealed here.
/// </summary>
public class PlayFabCustomCountryService : PlayFabCloudFunctionService
{
    public const string FunctionName = "CustomCountryPurchase";
    public const string AlreadyOwned = ShopPurchaseMessageResolver.CodeAlreadyOwned;

    public override string ServiceTag => "CustomCountry";

    public sealed class PurchaseRequest
    {
        public int countryId;

        /// <summary>One per purchase: a retried call is the same purchase to the server, never a second charge.</summary>
        public string requestId = "";
    }

    public sealed class PurchaseResponse : WalletReply
    {
        public int countryId;
    }

    public virtual void PurchaseCountry(int countryId, Action<PurchaseResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        if (CustomCountryManager.IsOwned(countryId))
        {
            onFailure?.Invoke(PlayFabErrorHandler.Error(1, AlreadyOwned));
            return;
        }

        var request = new PurchaseRequest { countryId = countryId, requestId = Guid.NewGuid().ToString("D") };
        ExecuteCloudFunction<PurchaseResponse>(FunctionName, request, reply =>
        {
            if (reply.Refusal(ShopPurchaseMessageResolver.CodeGenericFailure) is { } refusal)
            {
                onFailure?.Invoke(refusal);
                return;
            }

            // Granting what the reply names would hand out whatever a faulty reply says; the player asked for this one.
            // The server may have charged, so the player is sent to support; the next sync brings the true owned list.
            if (reply.countryId != countryId)
            {
                Log.Warning($"[PlayFab CustomCountry] Purchase of country ID {countryId} answered for ID {reply.countryId}; nothing granted");
                onFailure?.Invoke(PlayFabErrorHandler.Error(1, ShopPurchaseMessageResolver.CodeSupportNeeded));
                return;
            }

            PlayerWallet.AcceptReply(reply, onFailure, ShopPurchaseMessageResolver.CodeGenericFailure, _ => CustomCountryManager.GrantCountry(countryId));
            if (CustomCountryManager.GetCountryData(countryId) is { } country)
                FlaglingGetter.RevealBall(country, true, true, true, CustomCountryManager.GetCatalogRarity(countryId), true, null, null);
            if (Config.enableDebugLogs) Log.Info(string.Format("[PlayFab CustomCountry] Purchased country ID {0}", countryId));
            onSuccess?.Invoke(reply);
        }, onFailure);
    }
}
