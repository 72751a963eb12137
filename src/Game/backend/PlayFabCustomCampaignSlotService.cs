/*
 * Sells and grants custom-campaign slots through two cloud functions whose replies carry the new
 * slot state. A free claim is only queued at first; the outbox later hands it to Dispatch, which
 * sends it and reports one outcome through onComplete. A purchase skips the outbox and answers its
 * caller directly. Both paths pass the server's counts to CustomCampaignSlotManager and then mark
 * the changed save keys dirty. The claim path needs the executor registered with an outbox, which
 * Initialize does when it finds one.
 */
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.CustomCampaigns;
using Quorv.PlayFab.Adapters;
using Quorv.Progression;

namespace Quorv.PlayFab.Core;

public sealed class ClaimFreeSlotRequest
{
    /// <summary>
    /// Made once at queueing and stored in the payload, so each dispatch of the same operation
    /// sends the same id.
    /// </summary>
    public string requestId = "";
    public long enqueuedAtUtcTicks;
}

public sealed class ClaimFreeSlotResponse
{
    public bool success;
    public int purchasedSlotCount;
    public bool hasUsedFreeAdSlot;
    public string? error;
}

public sealed class PurchaseSlotRequest
{
    public string purchaseId = "";
}

public sealed class PurchaseSlotResponse : WalletReply
{
    public int purchasedSlotCount;
    public bool hasUsedFreeAdSlot;
}

/// <summary>
/// The backend client of the custom-campaign slots: buys one more slot for gems directly, and claims the free
/// slot an advert earns through the outbox, so the claim survives going offline or quitting right after it.
/// </summary>
public class PlayFabCustomCampaignSlotService : PlayFabCloudFunctionService, IOrderedOutboxExecutor
{
    public const string ClaimEndpoint = "CustomCampaignClaimFreeAdSlot";
    public const string PurchaseFunction = "CustomCampaignPurchaseSlot";

    public override string ServiceTag => "CustomCampaignSlots";

    public string Endpoint => ClaimEndpoint;

    public string OrderGroup => OutboxOrderGroups.ServerMutation;

    public override void Initialize(PlayFabConfig config)
    {
        base.Initialize(config);
        if (PlayFabServiceManager.Find<IClientOutbox>() is { } outbox) RegisterWithOutbox(outbox);
    }

    public void RegisterWithOutbox(IClientOutbox? outbox) => outbox?.RegisterExecutor(this);

    /// <summary>True when the claim is stored and on its way; only then may the caller count the free slot as used.</summary>
    public bool TryQueueFreeAdSlotClaim()
    {
        var request = new ClaimFreeSlotRequest { requestId = Guid.NewGuid().ToString("D"), enqueuedAtUtcTicks = EngineClock.UtcNow.Ticks };
        return OutboxEnqueue.Try(ClaimEndpoint, request, out _, "custom campaign free slot");
    }

    public void Dispatch(OutboxOperation op, Action<OutboxDispatchResult, PlayFabError?> onComplete)
    {
        if (!GamePlayFabManager.IsLoggedIn)
        {
            onComplete(OutboxDispatchResult.BlockedOffline, PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "Not logged in — retrying on login"));
            return;
        }

        if (!op.TryReadPayload<ClaimFreeSlotRequest>(FieldJson, onComplete, out var request)) return;

        // Sending the same payload again could not supply a missing id, so the operation is
        // dropped instead of retried.
        if (request is null || string.IsNullOrEmpty(request.requestId))
        {
            onComplete(OutboxDispatchResult.PermanentDrop, null);
            return;
        }

        ExecuteCloudFunction<ClaimFreeSlotResponse>(ClaimEndpoint, request, reply =>
        {
            // A reply without a "success" member leaves the field false and counts as a refusal.
            // The breaker has already recorded a success by then, because the reply itself parsed.
            if (!reply.success)
            {
                onComplete(OutboxDispatchResult.TransientRetry, PlayFabErrorHandler.Refusal(PlayFabErrorCode.CloudScriptFunctionFailed, reply.error, "Free slot claim failed"));
                return;
            }

            // Acknowledging comes last: if applying the state throws, HandleReply catches it and
            // calls the failure callback, so the operation ends as TransientRetry, not Acked.
            CustomCampaignSlotManager.ApplySlotStateFromServer(reply.purchasedSlotCount, reply.hasUsedFreeAdSlot);
            GamePlayFabManager.CloudSaveDirtyDurable(CloudSaveKey.CustomCampaignSlotLimitData);
            onComplete(OutboxDispatchResult.Acked, null);
        }, error => onComplete(OutboxDispatchResult.TransientRetry, error));
    }

    /// <summary>One more slot for gems; the server charges its own price. Never retried: a failure goes to the caller.</summary>
    public virtual void PurchaseAdditionalSlot(Action<PurchaseSlotResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        // The id is created once per call, so when ExecuteWithRetry resends after a transient code
        // the purchaseId stays the same; calling this method again creates a new one.
        ExecuteCloudFunction<PurchaseSlotResponse>(PurchaseFunction, new PurchaseSlotRequest { purchaseId = Guid.NewGuid().ToString("D") }, reply =>
        {
            if (!PlayerWallet.AcceptReply(reply, onFailure, "Campaign slot purchase failed",
                    r => CustomCampaignSlotManager.ApplySlotStateFromServer(r.purchasedSlotCount, r.hasUsedFreeAdSlot), PlayFabErrorCode.CloudScriptFunctionFailed)) return;
            // One reply changes both the gems and the slot limit, so both keys are marked
            // together.
            GamePlayFabManager.CloudSaveDirtyDurable(CloudSaveKey.PlayerWalletData | CloudSaveKey.CustomCampaignSlotLimitData);
            if (Config.enableDebugLogs) Log.Info("[PlayFab CustomCampaignSlots] Purchase success. PurchasedSlots=" + reply.purchasedSlotCount);
            onSuccess?.Invoke(reply);
        }, onFailure);
    }
}
