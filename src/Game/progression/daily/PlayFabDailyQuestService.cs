/*
 * Calls the daily quest cloud functions and replays queued reports and claims from the outbox. The
 * outbox hands an operation to Dispatch in the shared base class, which checks sign-in, reads the
 * payload, finds the service and calls the subclass's Send. Send turns the payload into a request
 * and, on success, applies the reply to the quest progress and, for claims, the wallet. Dispatch
 * then reports one result through onComplete: acknowledged, or the class that the subclass's
 * Classify picks from the server's error text. Transport failures are retried without being
 * classified.
 */
using System.Text.Json;
using Flaglings.Backend.Client;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Quorv.DailyQuests;

/// <summary>The daily quest cloud functions. Refused while its breaker is open: nothing here is a promised reward.</summary>
public class PlayFabDailyQuestService : PlayFabCloudFunctionService
{
    public const string GetConfigFunction = "DailyQuestGetConfig";
    public const string ReportActionFunction = "DailyQuestReportAction";
    public const string ClaimFunction = "DailyQuestClaim";
    public const string ClaimDoubleRewardFunction = "DailyQuestClaimDoubleReward";

    public override string ServiceTag => "DailyQuest";

    public virtual void GetConfig(Action<DailyQuestGetConfigResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        // A failed login check ends the call here, so onSuccess never runs and nothing is sent.
        if (!RequireLogin(onFailure)) return;
        ExecuteCloudFunction(GetConfigFunction, new { }, onSuccess, onFailure);
    }

    /// <param name="onFailureAfterSessionChange">A transport failure after another player signed in; dropped when not given.</param>
    public virtual void ReportAction(DailyQuestActionReportRequest request, Action<DailyQuestActionReportResponse>? onSuccess, Action<PlayFabError>? onFailure,
        Action<PlayFabError>? onFailureAfterSessionChange = null)
    {
        if (!RequireLogin(onFailure)) return;
        ExecuteCloudFunction(ReportActionFunction, request, onSuccess, onFailure, onFailureAfterSessionChange);
    }

    public virtual void ClaimQuest(DailyQuestClaimRequest request, Action<DailyQuestClaimResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        ExecuteCloudFunction(ClaimFunction, request, onSuccess, onFailure);
    }

    public virtual void ClaimDoubleReward(DailyQuestClaimDoubleRewardRequest request, Action<DailyQuestClaimDoubleRewardResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        ExecuteCloudFunction(ClaimDoubleRewardFunction, request, onSuccess, onFailure);
    }
}

/// <summary>What the outbox does with a refused daily quest call, by the server's error text.</summary>
public static class DailyQuestOutboxClassifiers
{
    /// <summary>
    /// The same group as the daily login claim, so queued quest calls and login claims are ordered
    /// together.
    /// </summary>
    public const string OrderGroup = OutboxOrderGroups.ServerMutation;

    /// <summary>
    /// Matches two exact, case-sensitive texts; null matches neither and gives false.
    /// </summary>
    public static bool IsLockContention(string? error) => error is "lock_contended" or "Operation is already being processed";

    /// <summary>
    /// Picks the result from the text alone. Retry is for states that can pass, drop is for
    /// refusals that a resend would meet again, and a text not listed here goes to NeedsReconcile
    /// instead of being dropped or resent blindly.
    /// </summary>
    public static OutboxDispatchResult ClassifyReportAction(string? error)
    {
        if (string.IsNullOrEmpty(error) || IsLockContention(error)) return OutboxDispatchResult.TransientRetry;
        // Compares the start only, so "Missing arguments: actionId" is dropped too. The case must
        // match: "missing arguments" would fall through to NeedsReconcile.
        if (error.StartsWith("Missing arguments", StringComparison.Ordinal)) return OutboxDispatchResult.PermanentDrop;
        return error switch
        {
            "No daily quests configured" or "Duplicate declare war report" => OutboxDispatchResult.PermanentDrop,
            "Internal error" => OutboxDispatchResult.TransientRetry,
            _ => OutboxDispatchResult.NeedsReconcile,
        };
    }

    /// <summary>
    /// Differs from the report rules in its known texts. A claim whose date no longer matches is
    /// dropped, and a failed grant is tried again because the reward is still owed.
    /// </summary>
    public static OutboxDispatchResult ClassifyClaim(string? error)
    {
        if (string.IsNullOrEmpty(error) || IsLockContention(error)) return OutboxDispatchResult.TransientRetry;
        if (error.StartsWith("Missing arguments", StringComparison.Ordinal) || error.StartsWith("Date mismatch", StringComparison.Ordinal))
            return OutboxDispatchResult.PermanentDrop;
        // A prefix test, so "Reward grant failed: timeout" is retried. Without this line it would
        // reach the switch's default and become NeedsReconcile.
        if (error.StartsWith("Reward grant failed", StringComparison.Ordinal)) return OutboxDispatchResult.TransientRetry;
        return error switch
        {
            "Invalid quest index" or "No daily quests configured" => OutboxDispatchResult.PermanentDrop,
            "Quest not completed" or "Quest progress missing" => OutboxDispatchResult.NeedsReconcile,
            "Internal error" => OutboxDispatchResult.TransientRetry,
            _ => OutboxDispatchResult.NeedsReconcile,
        };
    }
}

/// <summary>The shared steps of the three executors: sign-in, payload, service, reply.</summary>
public abstract class DailyQuestExecutorBase<TPayload> : IOrderedOutboxExecutor where TPayload : class
{
    public abstract string Endpoint { get; }

    public string OrderGroup => DailyQuestOutboxClassifiers.OrderGroup;

    /// <summary>
    /// Sent along with BlockedOffline; null means that the result alone tells the outbox why the
    /// operation waits.
    /// </summary>
    protected virtual PlayFabError? OfflineError => null;

    /// <summary>
    /// Stands in for an empty error text in the reported error only; Classify still gets the text
    /// as it came.
    /// </summary>
    protected abstract string DefaultRefusal { get; }

    /// <summary>
    /// Lets a subclass reject a payload that was read but can't make a valid call; a rejected one
    /// is dropped for good.
    /// </summary>
    protected virtual bool IsUsable(TPayload payload) => true;

    /// <summary>
    /// Must end in one call to onReply or onFailure, since Dispatch completes the operation only
    /// from those two. State from a successful reply has to be applied before onReply, because
    /// onReply(true) acknowledges the operation.
    /// </summary>
    protected abstract void Send(PlayFabDailyQuestService service, TPayload payload, Action<bool, string?> onReply, Action<PlayFabError> onFailure);

    protected abstract OutboxDispatchResult Classify(string? error);

    /// <summary>
    /// The checks run from cheapest to final: a signed-out player blocks the operation before its
    /// payload is even read, so a bad payload is dropped only once someone is signed in.
    /// </summary>
    public void Dispatch(OutboxOperation op, Action<OutboxDispatchResult, PlayFabError?> onComplete)
    {
        if (!GamePlayFabManager.IsLoggedIn)
        {
            onComplete(OutboxDispatchResult.BlockedOffline, OfflineError);
            return;
        }

        // The reader is handed onComplete to report an unreadable payload, so this path returns
        // without completing the operation again.
        if (!op.TryReadPayload<TPayload>(PlayFabCloudFunctionService.FieldJson, onComplete, out var payload)) return;

        if (payload is null || !IsUsable(payload))
        {
            onComplete(OutboxDispatchResult.PermanentDrop, null);
            return;
        }

        // An absent service says nothing about the operation itself, so it is kept for another
        // try.
        if (PlayFabServiceManager.Find<PlayFabDailyQuestService>() is not { } service)
        {
            onComplete(OutboxDispatchResult.TransientRetry, null);
            return;
        }

        Send(service, payload, (success, error) =>
        {
            if (success)
            {
                onComplete(OutboxDispatchResult.Acked, null);
                return;
            }

            // With a null error the classifiers here return TransientRetry, while the error passed
            // on carries DefaultRefusal.
            onComplete(Classify(error), PlayFabErrorHandler.Error(PlayFabErrorCode.CloudScriptFunctionFailed, string.IsNullOrEmpty(error) ? DefaultRefusal : error));
        }, error => onComplete(OutboxDispatchResult.TransientRetry, error));
    }
}

public sealed class DailyQuestReportActionExecutor : DailyQuestExecutorBase<DailyQuestReportActionPayload>
{
    public override string Endpoint => PlayFabDailyQuestService.ReportActionFunction;

    protected override string DefaultRefusal => "Server rejected action report";

    protected override OutboxDispatchResult Classify(string? error) => DailyQuestOutboxClassifiers.ClassifyReportAction(error);

    protected override void Send(PlayFabDailyQuestService service, DailyQuestReportActionPayload p, Action<bool, string?> onReply, Action<PlayFabError> onFailure) =>
        service.ReportAction(new DailyQuestActionReportRequest
        {
            actionId = p.actionId, actionType = p.actionType, occurredAtUtc = p.occurredAtUtc, amount = p.amount, sourceId = p.sourceId, targetId = p.targetId,
        }, reply =>
        {
            // Progress is applied before the acknowledgement. A null reply counts as a refusal
            // with no text: onReply(false, null) leads to TransientRetry.
            if (reply?.success == true) DailyQuestManager.ApplyServerProgress(reply.progress);
            onReply(reply?.success == true, reply?.error);
        }, onFailure);
}

public sealed class DailyQuestClaimExecutor : DailyQuestExecutorBase<DailyQuestClaimPayload>
{
    public override string Endpoint => PlayFabDailyQuestService.ClaimFunction;

    protected override string DefaultRefusal => "Server rejected quest claim";

    protected override OutboxDispatchResult Classify(string? error) => DailyQuestOutboxClassifiers.ClassifyClaim(error);

    /// <summary>
    /// The queued requestId and enqueue time are sent unchanged, so each replay carries the same
    /// identity as the first attempt.
    /// </summary>
    protected override void Send(PlayFabDailyQuestService service, DailyQuestClaimPayload p, Action<bool, string?> onReply, Action<PlayFabError> onFailure) =>
        service.ClaimQuest(new DailyQuestClaimRequest { questIndex = p.questIndex, date = p.date, enqueuedAtUtcTicks = p.enqueuedAtUtcTicks, requestId = p.requestId }, reply =>
        {
            if (reply?.success == true)
            {
                DailyQuestManager.ApplyServerProgress(reply.progress);
                // The claim reply also carries balances, so the wallet is updated from it before
                // the operation is acknowledged.
                PlayerWallet.ApplyServerSnapshotFromOpAck(reply);
            }
            onReply(reply?.success == true, reply?.error);
        }, onFailure);
}

public sealed class DailyQuestClaimDoubleRewardExecutor : DailyQuestExecutorBase<DailyQuestClaimDoubleRewardPayload>
{
    public override string Endpoint => PlayFabDailyQuestService.ClaimDoubleRewardFunction;

    protected override string DefaultRefusal => "Server rejected double-quest claim";

    /// <summary>
    /// Unlike the other two executors, this one gives the outbox a connection error to go with
    /// BlockedOffline.
    /// </summary>
    protected override PlayFabError? OfflineError => PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "Not logged in — retrying on login");

    /// <summary>
    /// Both fields have defaults that a partly filled payload would keep. An empty originalDate
    /// fails here, while index 0 passes because it is the first quest.
    /// </summary>
    protected override bool IsUsable(DailyQuestClaimDoubleRewardPayload p) => !string.IsNullOrEmpty(p.originalDate) && p.originalQuestIndex >= 0;

    protected override OutboxDispatchResult Classify(string? error) => ClassifyClaimDoubleReward(error);

    /// <summary>
    /// Unlisted texts are retried here, not reconciled as in the other two classifiers. "Quest not
    /// completed", for example, gives TransientRetry here but NeedsReconcile in ClassifyClaim. A
    /// new permanent refusal must therefore be listed below, or its operation will be classified
    /// for retry each time.
    /// </summary>
    public static OutboxDispatchResult ClassifyClaimDoubleReward(string? error)
    {
        if (string.IsNullOrEmpty(error) || DailyQuestOutboxClassifiers.IsLockContention(error)) return OutboxDispatchResult.TransientRetry;
        if (error.StartsWith("Missing arguments", StringComparison.Ordinal) || error.StartsWith("Date mismatch", StringComparison.Ordinal))
            return OutboxDispatchResult.PermanentDrop;
        return error switch
        {
            "Invalid quest index" or "Quest reward not eligible for double" or "Original quest not claimed" or "No daily quests configured" => OutboxDispatchResult.PermanentDrop,
            _ => OutboxDispatchResult.TransientRetry,
        };
    }

    protected override void Send(PlayFabDailyQuestService service, DailyQuestClaimDoubleRewardPayload p, Action<bool, string?> onReply, Action<PlayFabError> onFailure) =>
        service.ClaimDoubleReward(new DailyQuestClaimDoubleRewardRequest { originalDate = p.originalDate, originalQuestIndex = p.originalQuestIndex, requestId = p.requestId }, reply =>
        {
            if (reply?.success == true)
            {
                PlayerWallet.ApplyServerSnapshotFromOpAck(reply);
                // Progress is optional in this reply, and without it the quest state held now is
                // left alone.
                if (reply.progress is not null) DailyQuestManager.ApplyServerProgress(reply.progress);
            }
            onReply(reply?.success == true, reply?.error);
        }, onFailure);
}

/// <summary>The daily quests have nothing to set right after a sync: the bootstrap brings the true state.</summary>
public sealed class DailyQuestReconciler : IReconciler
{
    /// <summary>
    /// Names the feature as a whole, while the executors are known by their separate endpoints.
    /// </summary>
    public string FeatureKey => "DailyQuest";

    public void ReconcileAfterBootstrap(BootstrapSyncResponse response, IReadOnlyList<OutboxOperation> ops)
    {
    }

    public void ReconcileAfterAppResume(AppResumeSyncResponse response, IReadOnlyList<OutboxOperation> ops)
    {
    }
}
