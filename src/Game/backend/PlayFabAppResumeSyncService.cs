using Flaglings.Backend.Client;
using Quorv.Progression;

namespace Quorv.PlayFab.Core;

/// <summary>After a long pause: the server's wallet and relics without a whole bootstrap.</summary>
public class PlayFabAppResumeSyncService : PlayFabCloudFunctionService
{
    public const string FunctionName = "AppResumeSync";

    public override string ServiceTag => "AppResumeSync";

    public virtual void Sync(Action<AppResumeSyncResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        ExecuteCloudFunction(FunctionName, null, onSuccess, onFailure);
    }

    /// <summary>
    /// Applies a current-session reply. Each part is applied on its own, so a failing owner keeps neither the
    /// others nor the completion event from running.
    /// </summary>
    public static void DistributeResponse(AppResumeSyncResponse response)
    {
        Guarded("wallet", () => PlayerWallet.TryApplyServerSnapshot(response, true));
        Guarded("relic", () => Quorv.Progression.RelicInventoryManager.ApplyResume(response));
        PlayFabEventBus.Bus.Publish(new AppResumeSyncCompletedEvent(response));
    }

    private static void Guarded(string part, Action apply)
    {
        try
        {
            apply();
        }
        catch (Exception e)
        {
            Flaglings.Engine.Logging.Log.Error($"[AppResumeSync] {part} distribution failed: {e.Message}");
        }
    }
}
