/*
 * Sends a new player's starter choices and the purchase of a built-in country to named cloud
 * functions through PlayFabCloudFunctionService. The three services follow one path: they require
 * a sign-in, build a request object, and sort the reply into success or failure, since a reply
 * that arrives may still be a refusal. The two starter commits also check their input before
 * sending. The purchase leaves the judging of the reply to PlayerWallet.AcceptReply. The services
 * share no state with each other.
 */
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Quorv.Frameworks;
using Quorv.Onboarding;
using Quorv.Progression;

namespace Quorv.PlayFab.Core;

public sealed class StarterCountryCommitRequest
{
    /// <summary>
    /// Filled with the normalised ids, after their count has been checked.
    /// </summary>
    public int[] starterCountryIds = [];
}

public sealed class StarterCountryCommitResponse
{
    public bool success;
    public string? error;
    /// <summary>
    /// Overwritten with its normalised form before the reply reaches the caller, so the caller does
    /// not see the list as the server sent it.
    /// </summary>
    public int[]? starterCountryIds;
    /// <summary>
    /// Passed on in the reply without being examined here: the success field alone decides which
    /// callback runs, so a caller that cares about a repeated commit must look at this itself.
    /// </summary>
    public bool alreadyCommitted;
}

public sealed class StarterUnitCommitRequest
{
    public int unitId;
}

public sealed class StarterUnitCommitResponse
{
    public bool success;
    /// <summary>
    /// Compared with ErrorCodeValidation to tell a wrong choice from a passing failure; it plays no
    /// part when success is true.
    /// </summary>
    public string? errorCode;
    public string? error;
    public int starterUnitId;
    public bool alreadyCommitted;
    public string? persistentUnitsJson;
}

/// <summary>Sends the three starter countries a new player picked; the server takes the first choice only.</summary>
public class PlayFabStarterCountryService : PlayFabCloudFunctionService
{
    public const string FunctionName = "StarterCountryCommit";
    public const string InvalidSelectionMessage = "Starter country selection must contain exactly three valid starter countries.";

    public override string ServiceTag => "StarterCountry";

    public virtual void CommitStarterCountries(int[]? starterCountryIds, Action<StarterCountryCommitResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        // Counted after normalising, not before, so a selection that normalising brings to a
        // different length is refused here without a request. The nullable input is handed over as
        // it is.
        var ids = FTUEStateHelper.NormalizeStarterCountryIds(starterCountryIds);
        if (ids.Length != FTUEStateHelper.RequiredStarterCountryCount)
        {
            onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.InvalidParams, InvalidSelectionMessage));
            return;
        }

        ExecuteCloudFunction<StarterCountryCommitResponse>(FunctionName, new StarterCountryCommitRequest { starterCountryIds = ids }, reply =>
        {
            if (!reply.success)
            {
                // The server's own text is passed along with a fixed sentence, so the refusal
                // keeps the reason the server gave.
                onFailure?.Invoke(PlayFabErrorHandler.Refusal(1, reply.error, "Starter country commit failed."));
                return;
            }

            reply.starterCountryIds = FTUEStateHelper.NormalizeStarterCountryIds(reply.starterCountryIds);
            onSuccess?.Invoke(reply);
        }, onFailure);
    }
}

/// <summary>Sends a new player's starter unit; it passes the breaker, since the unit was already promised.</summary>
public class PlayFabStarterUnitService : PlayFabCloudFunctionService
{
    public const string FunctionName = "StarterUnitCommit";
    public const string ErrorCodeValidation = "validation";

    public override string ServiceTag => "StarterUnit";

    public override bool BypassCircuitBreakerForCriticalRewards => true;

    public virtual void CommitStarterUnit(int unitId, Action<StarterUnitCommitResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        // Zero is what an unset int holds, so a unit that was never chosen is stopped here
        // together with negative ids, before a request is made.
        if (unitId <= 0)
        {
            onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.InvalidParams, "Starter unit selection must specify a valid unit id."));
            return;
        }

        ExecuteCloudFunction<StarterUnitCommitResponse>(FunctionName, new StarterUnitCommitRequest { unitId = unitId }, reply =>
        {
            if (reply.success)
            {
                onSuccess?.Invoke(reply);
                return;
            }

            // An errorCode of exactly "validation" becomes InvalidParams. Anything else, a null or
            // "Validation" with a capital included, becomes ServiceUnavailable, so an unknown
            // refusal is not blamed on the chosen unit.
            var code = string.Equals(reply.errorCode, ErrorCodeValidation, StringComparison.Ordinal) ? PlayFabErrorCode.InvalidParams : PlayFabErrorCode.ServiceUnavailable;
            onFailure?.Invoke(PlayFabErrorHandler.Refusal(code, reply.error, "Starter unit commit rejected."));
        }, onFailure);
    }

    // The base reports a record it could not read as 1210 "Null function result"; a commit without a reply is
    // one the server may still take, so it is reported as a passing failure.
    public override void ExecuteCloudFunction<T>(string functionName, object? arguments, Action<T>? onSuccess, Action<PlayFabError>? onFailure) =>
        base.ExecuteCloudFunction(functionName, arguments, onSuccess, error => onFailure?.Invoke(
            error.Error == PlayFabErrorCode.CloudScriptFunctionFailed && error.ErrorMessage == "Null function result"
                ? PlayFabErrorHandler.Error(PlayFabErrorCode.ServiceUnavailable, "Starter unit commit returned no response.")
                : error));
}

/// <summary>
/// Buys a built-in country for gems. The server charges its own price and keeps the country in the cloud-saved
/// collection; the reply's balance goes to the wallet and a country still locked here is revealed.
/// </summary>
public class PlayFabBuiltInCountryService : PlayFabCloudFunctionService
{
    public const string FunctionName = "BuiltInCountryPurchase";

    public override string ServiceTag => "BuiltInCountry";

    public sealed class PurchaseRequest
    {
        public int countryId;
        /// <summary>
        /// Names one purchase attempt. It is filled by PurchaseCountry and is not shown to the
        /// caller.
        /// </summary>
        public string requestId = "";
    }

    /// <summary>
    /// Derives from WalletReply so that PlayerWallet.AcceptReply can take it.
    /// </summary>
    public sealed class PurchaseResponse : WalletReply
    {
        public int countryId;
    }

    public virtual void PurchaseCountry(int countryId, Action<PurchaseResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        // The id is made once per call and stays with this request object; calling PurchaseCountry
        // again for the same country makes a new id and so counts as another attempt.
        var request = new PurchaseRequest { countryId = countryId, requestId = Guid.NewGuid().ToString("D") };
        ExecuteCloudFunction<PurchaseResponse>(FunctionName, request, reply =>
        {
            // A false answer ends the matter here, with onFailure already in AcceptReply's hands,
            // so it is not called a second time. The reveal goes by the country id in the reply,
            // not the one asked for, and is skipped when that id matches no country or the country
            // is already unlocked.
            if (!PlayerWallet.AcceptReply(reply, onFailure, ShopPurchaseMessageResolver.CodeGenericFailure, r =>
                {
                    if (FlaglingGetter.GetBallSafe(r.countryId) is { } country && !FlaglingGetter.IsUnlocked(country))
                        FlaglingGetter.RevealBall(country, true, true, false, -1, true, null, null);
                })) return;
            if (Config.enableDebugLogs) Log.Info(string.Format("[PlayFab BuiltInCountry] Purchased country ID {0}", reply.countryId));
            onSuccess?.Invoke(reply);
        }, onFailure);
    }
}
