using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Quorv.Base.PlayFab;

[Serializable]
public sealed class BuildingActionRequest
{
    public int buildingType;
    public string actionId = "";
}

[Serializable]
public sealed class BuildingActionResponse : WalletReply
{
    public string? baseDataJson;
    public int grantedCoins;

    /// <summary>The server's clock at the reply; the base's timers run on it.</summary>
    public string? serverTimeUtc;
}

/// <summary>
/// The four base functions. The reply's base record and balances are applied here, before the caller hears of
/// the result, so callers never change the record themselves; a reply for a profile that is no longer the
/// current one is dropped.
/// </summary>
public class PlayFabBuildingService : PlayFabCloudFunctionService
{
    public const string StartConstructFunction = "BuildingStartConstruct";
    public const string StartUpgradeFunction = "BuildingStartUpgrade";
    public const string GemSkipFunction = "BuildingGemSkip";
    public const string CollectIncomeFunction = "BuildingCollectIncome";

    public override string ServiceTag => "Buildings";

    public void StartConstruct(BuildingType type, Action<BuildingActionResponse>? onSuccess, Action<PlayFabError>? onFailure) =>
        Invoke(StartConstructFunction, type, onSuccess, onFailure);

    public void StartUpgrade(BuildingType type, Action<BuildingActionResponse>? onSuccess, Action<PlayFabError>? onFailure) =>
        Invoke(StartUpgradeFunction, type, onSuccess, onFailure);

    public void GemSkip(BuildingType type, Action<BuildingActionResponse>? onSuccess, Action<PlayFabError>? onFailure) =>
        Invoke(GemSkipFunction, type, onSuccess, onFailure);

    public void CollectIncome(Action<BuildingActionResponse>? onSuccess, Action<PlayFabError>? onFailure) =>
        Invoke(CollectIncomeFunction, BuildingType.TaxCenter, onSuccess, onFailure);

    /// <summary>The retries of one call send its request again, with the same actionId, so the server pays once.</summary>
    protected virtual void Invoke(string functionName, BuildingType type, Action<BuildingActionResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        var scope = LocalProfileScope.GetCurrentScopeKey();
        var request = new BuildingActionRequest { buildingType = (int)type, actionId = Guid.NewGuid().ToString("D") };
        ExecuteCloudFunction<BuildingActionResponse>(functionName, request, reply =>
        {
            if (!string.Equals(scope, LocalProfileScope.GetCurrentScopeKey(), StringComparison.Ordinal))
            {
                Log.Warning("[PlayFab Buildings] " + functionName + " reply dropped: the profile changed.");
                return;
            }
            HandleReply(functionName, reply, onSuccess, onFailure, Config.enableDebugLogs);
        }, onFailure);
    }

    /// <summary>Applies a reply: on success the record, then the balances; on refusal the server's record, then the failure.</summary>
    public static void HandleReply(string functionName, BuildingActionResponse? reply, Action<BuildingActionResponse>? onSuccess, Action<PlayFabError>? onFailure, bool debugLogs = false)
    {
        if (reply is null)
        {
            onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.CloudScriptFunctionFailed, functionName + " failed"));
            return;
        }
        BaseManager.NoteServerTime(reply.serverTimeUtc);
        var older = BaseManager.IsOlderThanApplied(reply.serverTimeUtc);
        var fresh = !older && !string.IsNullOrEmpty(reply.baseDataJson);
        if (!reply.success && fresh) BaseManager.ApplyServerSnapshot(reply.baseDataJson!);
        if (!PlayerWallet.AcceptReply(reply, onFailure, functionName + " failed", r =>
            {
                if (fresh) BaseManager.LoadFromJson(r.baseDataJson!);
            }, PlayFabErrorCode.CloudScriptFunctionFailed)) return;
        PlayerWallet.MarkWalletBackupDirty();
        if (debugLogs) Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[PlayFab Buildings] {0} ok. grantedCoins={1}", functionName, reply.grantedCoins));
        onSuccess?.Invoke(reply);
    }
}
