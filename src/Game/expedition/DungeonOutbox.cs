/*
 * Sends queued Expedition operations to the server and turns each answer into a result the outbox
 * can act on. The outbox hands an operation to Dispatch, which checks the login, reads and tests
 * the stored payload, and makes the call through the executor for that endpoint. A successful
 * reply is applied to the local managers, partly through the shared snapshot steps, before it is
 * acknowledged. A refusal is classified by its error text as retry, drop or reconcile. After
 * sign-in, a separate step compares local progress with the server's and takes back an advance
 * that no queued operation accounts for.
 */
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Quorv.Dungeon;

/// <summary>
/// Stored as JSON in the outbox and read back by field name at each dispatch, so renaming a field
/// makes operations already queued read it as its default.
/// </summary>
[Serializable]
public sealed class DungeonCompleteNodePayload
{
    public int nodeId;
    /// <summary>
    /// Each attempt reads this from the stored payload, so a retry goes out under the same id as
    /// the first try.
    /// </summary>
    public string requestId = "";

    /// <summary>The current node expected after success (the node itself); stored, not sent.</summary>
    public int expectedCurrentNode;

    /// <summary>The progress before the optimistic advance.</summary>
    public int localCurrentNode;

    public int localHighestNode;
    public long enqueuedAtUtcTicks;
    public int starterUnitIdHint;
}

/// <summary>
/// The progress numbers only inform the server: a successful reply to a loss changes local energy
/// and leaves the ladder position alone.
/// </summary>
[Serializable]
public sealed class DungeonRecordLossPayload
{
    public int nodeId;
    public string requestId = "";
    public int localCurrentNode;
    public int localHighestNode;
    public long enqueuedAtUtcTicks;
}

[Serializable]
public sealed class DungeonClaimDoubleLootPayload
{
    /// <summary>
    /// The id of the earlier grant this claim refers to, as distinct from the claim's own
    /// requestId. An empty one, or an original node below 1, gets the operation dropped without a
    /// call.
    /// </summary>
    public string originalRequestId = "";
    public int originalNodeId;
    public string requestId = "";
    public long enqueuedAtUtcTicks;
}

[Serializable]
public sealed class DungeonClaimAdEnergyPayload
{
    /// <summary>36-character GUID, like every Expedition request id but the milestone claim's.</summary>
    public string requestId = "";

    public long enqueuedAtUtcTicks;

    /// <summary>A new claim with its request id in the one form the server keys it by.</summary>
    public static DungeonClaimAdEnergyPayload New() => new() { requestId = PlayFabDungeonService.NewRequestId(), enqueuedAtUtcTicks = Flaglings.Engine.EngineClock.UtcNow.Ticks };
}

/// <summary>What the outbox does with a refused Expedition request, by the server's exact error text.</summary>
public static class DungeonServerErrorClassifier
{
    /// <summary>
    /// Tested as a prefix, so a message with details after it still matches. Each classifier drops
    /// on it, because a retry would send the same stored payload again.
    /// </summary>
    private const string MissingArguments = "Missing arguments";

    /// <summary>
    /// Prefix tests come first for messages that carry a number, then exact matches for the fixed
    /// ones. Matching is case-sensitive, and a text not listed falls to retry, so a reworded server
    /// message keeps the operation queued instead of losing it. For example, "Node 250 out of
    /// range" is dropped, while "Invalid node: 12" asks for a reconcile.
    /// </summary>
    public static OutboxDispatchResult ClassifyCompleteNode(string? error)
    {
        if (string.IsNullOrEmpty(error)) return OutboxDispatchResult.TransientRetry;
        if (error.StartsWith(MissingArguments, StringComparison.Ordinal)) return OutboxDispatchResult.PermanentDrop;
        // The node number stands between the two parts, so both are tested; the start alone would
        // also catch other messages about a node.
        if (error.StartsWith("Node ", StringComparison.Ordinal) && error.Contains("out of range", StringComparison.Ordinal)) return OutboxDispatchResult.PermanentDrop;
        if (error.StartsWith("Invalid node:", StringComparison.Ordinal)) return OutboxDispatchResult.NeedsReconcile;
        return error switch
        {
            "lock_contended" or "grant_in_flight" or "grant_failed_retry" => OutboxDispatchResult.TransientRetry,
            "reward_recovery_required" or "Not enough energy" or "Too fast" => OutboxDispatchResult.NeedsReconcile,
            _ => OutboxDispatchResult.TransientRetry,
        };
    }

    /// <summary>
    /// Too little energy drops a loss, where the same text sends a completion to reconcile. No
    /// refusal of a loss leads to a reconcile.
    /// </summary>
    public static OutboxDispatchResult ClassifyRecordLoss(string? error)
    {
        if (string.IsNullOrEmpty(error)) return OutboxDispatchResult.TransientRetry;
        if (error.StartsWith(MissingArguments, StringComparison.Ordinal) || error == "Not enough energy") return OutboxDispatchResult.PermanentDrop;
        return OutboxDispatchResult.TransientRetry;
    }

    /// <summary>
    /// The two reconcile cases, a node not completed and a unit already owned, are those where the
    /// server's record differs from what the claim assumed. The other listed refusals reject the
    /// claim itself and drop it.
    /// </summary>
    public static OutboxDispatchResult ClassifyClaimMilestoneUnit(string? error)
    {
        if (string.IsNullOrEmpty(error)) return OutboxDispatchResult.TransientRetry;
        if (error.StartsWith(MissingArguments, StringComparison.Ordinal)) return OutboxDispatchResult.PermanentDrop;
        return error switch
        {
            "Not a milestone-choice node" or "Invalid unit id" or "Unit not eligible for milestone claim" or "Unit not in milestone pool" => OutboxDispatchResult.PermanentDrop,
            "Node not completed" => OutboxDispatchResult.NeedsReconcile,
            "Pool not exhausted" => OutboxDispatchResult.PermanentDrop,
            "Unit already owned" => OutboxDispatchResult.NeedsReconcile,
            "Unit not in offered candidates" => OutboxDispatchResult.PermanentDrop,
            _ => OutboxDispatchResult.TransientRetry,
        };
    }

    /// <summary>
    /// The four listed refusals concern the original grant and end the claim; other texts,
    /// including unknown ones, are retried.
    /// </summary>
    public static OutboxDispatchResult ClassifyClaimDoubleLoot(string? error)
    {
        if (string.IsNullOrEmpty(error)) return OutboxDispatchResult.TransientRetry;
        if (error.StartsWith(MissingArguments, StringComparison.Ordinal)) return OutboxDispatchResult.PermanentDrop;
        return error is "Original grant not found" or "Original grant mismatch" or "Original grant had no coins" or "Original grant not granted"
            ? OutboxDispatchResult.PermanentDrop
            : OutboxDispatchResult.TransientRetry;
    }

    /// <summary>
    /// Full energy and the daily cap end the claim instead of leaving it queued until there is room
    /// for it.
    /// </summary>
    public static OutboxDispatchResult ClassifyClaimAdEnergy(string? error)
    {
        if (string.IsNullOrEmpty(error)) return OutboxDispatchResult.TransientRetry;
        if (error.StartsWith(MissingArguments, StringComparison.Ordinal)) return OutboxDispatchResult.PermanentDrop;
        return error is "energy_full" or "ad_energy_daily_cap" ? OutboxDispatchResult.PermanentDrop : OutboxDispatchResult.TransientRetry;
    }
}

/// <summary>Applying server snapshots of the Expedition, shared by the online calls and the queued ones.</summary>
public static class DungeonSnapshot
{
    /// <summary>
    /// The collection in a reply, or none when the reply carries none. A text that is not a collection is logged and
    /// passed over: the rest of the snapshot still applies and the operation still counts as delivered, since the
    /// server did apply it and the next sync brings the collection.
    /// </summary>
    public static PersistentUnitCollection? TryReadCollection(string? json, string logTag)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            // A JSON null also gives none, but without the warning, since nothing is thrown.
            return JsonSerializer.Deserialize<PersistentUnitCollection>(json, PlayFabCloudFunctionService.FieldJson);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Warning(logTag + " Server persistentUnitsJson unreadable, collection step skipped: " + e.Message);
            return null;
        }
    }

    /// <summary>A successful completion's snapshot for the node, in its fixed order; each manager raises its event as it goes.</summary>
    public static void ApplyCompletion(int nodeId, DungeonResponse reply)
    {
        DungeonManager.ApplyServerProgress(reply.currentNode, reply.highestNode);
        DungeonManager.ApplyRefillGemCost(reply.refillGemCost);
        EnergyManager.ApplyServerEnergy(reply.energyCurrent, reply.energyMax, reply.lastRegenUtc);
        PlayerWallet.TryApplyServerSnapshot(reply);
        // Blueprint counts are taken over only when the reply marks its wallet snapshot as valid;
        // without this test, counts from a reply not so marked would replace the local ones.
        if (reply.walletSnapshotValid) BlueprintWallet.UpdateFromServer(reply.blueprintMelee, reply.blueprintArcher, reply.blueprintRanged, reply.blueprintCavalry);
        Quorv.DailyQuests.DailyQuestManager.ApplyServerProgress(reply.dailyQuestProgress);
        if (TryReadCollection(reply.persistentUnitsJson, "[DungeonService]") is { } collection)
        {
            // The order matters: the list of units to preserve is built only after this call
            // returns, so it reflects whatever noting the server's collection has changed.
            MilestoneUnitClaimManager.NoteServerCollection(collection);
            PersistentUnitManager.ApplyServerCollectionPreserving(collection, DungeonPendingUnitPreserve.BuildPendingUnitPreserveList());
        }

        // Runs even when the reply had no readable collection, so the node's choice state does not
        // depend on the step above.
        DungeonMilestoneClaimsState.ApplyChoiceState(nodeId, reply.milestoneChoiceState, reply.milestoneUnitChoiceAvailable);
    }

    /// <summary>The energy of a loss, refill or ad-energy reply.</summary>
    public static void ApplyEnergy(DungeonResponse reply) => EnergyManager.ApplyServerEnergy(reply.energyCurrent, reply.energyMax, reply.lastRegenUtc);
}

/// <summary>The steps every Expedition executor shares; each executor adds its payload, its call and its success.</summary>
public abstract class DungeonExecutorBase<TPayload> : IOrderedOutboxExecutor where TPayload : class
{
    /// <summary>
    /// Shared by completions, losses and the three kinds of claim, so the outbox sees them as one
    /// order group; Endpoint tells them apart.
    /// </summary>
    public const string OrderGroupName = "dungeon";

    public abstract string Endpoint { get; }

    public string OrderGroup => OrderGroupName;

    /// <summary>
    /// Asked once the payload has been read and is not null. False drops the operation for good
    /// without a call, so test only for what no later retry could mend.
    /// </summary>
    protected abstract bool IsUsable(TPayload payload);

    /// <summary>
    /// Used when a refusal carries a null error. An empty error text is passed on as it is, though
    /// the classifiers treat both alike.
    /// </summary>
    protected abstract string DefaultRejection { get; }

    /// <summary>
    /// An implementation must see that one of the two callbacks is invoked, since the outbox learns
    /// the outcome only through them.
    /// </summary>
    protected abstract void Call(PlayFabDungeonService service, TPayload payload, Action<DungeonResponse> onReply, Action<PlayFabError> onFailure);

    protected abstract void ApplySuccess(TPayload payload, DungeonResponse reply);

    protected abstract OutboxDispatchResult Classify(string? error);

    /// <summary>The whole handling of a reply; the milestone claim hands every reply to its manager instead.</summary>
    protected virtual void HandleReply(TPayload payload, DungeonResponse? reply, Action<OutboxDispatchResult, PlayFabError?> onComplete)
    {
        // A missing reply counts as a refusal with no error text, which the classifiers turn into
        // a retry.
        if (reply?.success == true)
        {
            // Applied before the acknowledgement: if this throws, onComplete is not reached and
            // the operation is not reported as delivered.
            ApplySuccess(payload, reply);
            onComplete(OutboxDispatchResult.Acked, null);
            return;
        }

        var error = reply?.error;
        onComplete(Classify(error), PlayFabErrorHandler.Error(PlayFabErrorCode.CloudScriptFunctionFailed, error ?? DefaultRejection));
    }

    public void Dispatch(OutboxOperation op, Action<OutboxDispatchResult, PlayFabError?> onComplete)
    {
        // Checked before the payload is looked at, so being signed out blocks an operation but
        // does not drop it.
        if (!GamePlayFabManager.IsLoggedIn)
        {
            onComplete(OutboxDispatchResult.BlockedOffline, PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "Not logged in — retrying on login"));
            return;
        }

        // onComplete goes in with the read, which is why a false result returns here without
        // calling it.
        if (!op.TryReadPayload<TPayload>(PlayFabCloudFunctionService.FieldJson, onComplete, out var payload)) return;
        if (payload is null || !IsUsable(payload))
        {
            onComplete(OutboxDispatchResult.PermanentDrop, null);
            return;
        }

        // Comes after the payload test, so an unusable payload is dropped even while no service
        // exists; a usable one waits for a retry.
        if (PlayFabDungeonService.Current is not { } service)
        {
            onComplete(OutboxDispatchResult.TransientRetry, null);
            return;
        }

        // Only a reply is classified. A failed call is retried whatever its error, and since the
        // server may already have acted on it, the unchanged request id matters.
        Call(service, payload, reply => HandleReply(payload, reply, onComplete), error => onComplete(OutboxDispatchResult.TransientRetry, error));
    }
}

public sealed class DungeonCompleteNodeExecutor : DungeonExecutorBase<DungeonCompleteNodePayload>
{
    public override string Endpoint => PlayFabDungeonService.CompleteNodeFunction;

    protected override string DefaultRejection => "Server rejected node completion";

    /// <summary>
    /// The node number is not tested here: one out of range goes to the server, whose refusal is
    /// then classified as a permanent drop.
    /// </summary>
    protected override bool IsUsable(DungeonCompleteNodePayload payload) => true;

    protected override void Call(PlayFabDungeonService service, DungeonCompleteNodePayload p, Action<DungeonResponse> onReply, Action<PlayFabError> onFailure) =>
        service.CompleteNode(p.nodeId, p.requestId, p.starterUnitIdHint, p.localCurrentNode, p.localHighestNode, onReply, onFailure);

    protected override void ApplySuccess(DungeonCompleteNodePayload payload, DungeonResponse reply) => DungeonSnapshot.ApplyCompletion(payload.nodeId, reply);

    /// <summary>A queued completion that came too soon after another is only early: it goes again.</summary>
    protected override OutboxDispatchResult Classify(string? error) =>
        error == "Too fast" ? OutboxDispatchResult.TransientRetry : DungeonServerErrorClassifier.ClassifyCompleteNode(error);
}

public sealed class DungeonRecordLossExecutor : DungeonExecutorBase<DungeonRecordLossPayload>
{
    public override string Endpoint => PlayFabDungeonService.RecordLossFunction;

    protected override string DefaultRejection => "Server rejected loss record";

    protected override bool IsUsable(DungeonRecordLossPayload payload) => true;

    protected override void Call(PlayFabDungeonService service, DungeonRecordLossPayload p, Action<DungeonResponse> onReply, Action<PlayFabError> onFailure) =>
        service.RecordLoss(p.nodeId, p.requestId, p.localCurrentNode, p.localHighestNode, onReply, onFailure);

    /// <summary>
    /// Takes only the energy from the reply; progress and wallet stay as they are.
    /// </summary>
    protected override void ApplySuccess(DungeonRecordLossPayload payload, DungeonResponse reply) => DungeonSnapshot.ApplyEnergy(reply);

    protected override OutboxDispatchResult Classify(string? error) => DungeonServerErrorClassifier.ClassifyRecordLoss(error);
}

public sealed class DungeonClaimMilestoneUnitExecutor : DungeonExecutorBase<MilestoneUnitClaimManager.DungeonClaimMilestoneUnitPayload>
{
    public override string Endpoint => PlayFabDungeonService.ClaimMilestoneUnitFunction;

    protected override string DefaultRejection => "Milestone claim rejected by server";

    /// <summary>
    /// Both conditions are needed, or the claim is dropped before it reaches the server or the
    /// claim manager.
    /// </summary>
    protected override bool IsUsable(MilestoneUnitClaimManager.DungeonClaimMilestoneUnitPayload payload) => payload.nodeId >= 1 && !string.IsNullOrEmpty(payload.requestId);

    protected override void Call(PlayFabDungeonService service, MilestoneUnitClaimManager.DungeonClaimMilestoneUnitPayload p, Action<DungeonResponse> onReply,
        Action<PlayFabError> onFailure) =>
        service.ClaimMilestoneUnit(p.nodeId, p.unitId, p.requestId, onReply, onFailure);

    /// <summary>
    /// Empty because the HandleReply override below does not call it; the manager applies a
    /// successful claim itself.
    /// </summary>
    protected override void ApplySuccess(MilestoneUnitClaimManager.DungeonClaimMilestoneUnitPayload payload, DungeonResponse reply)
    {
    }

    protected override OutboxDispatchResult Classify(string? error) => DungeonServerErrorClassifier.ClassifyClaimMilestoneUnit(error);

    protected override void HandleReply(MilestoneUnitClaimManager.DungeonClaimMilestoneUnitPayload payload, DungeonResponse? reply,
        Action<OutboxDispatchResult, PlayFabError?> onComplete)
    {
        // The manager receives refusals and missing replies too, and decides both the outbox
        // result and the error passed on.
        var result = MilestoneUnitClaimManager.ApplyServerClaimResponse(payload, reply, out var error);
        onComplete(result, error);
    }
}

public sealed class DungeonClaimDoubleLootExecutor : DungeonExecutorBase<DungeonClaimDoubleLootPayload>
{
    public override string Endpoint => PlayFabDungeonService.ClaimDoubleLootFunction;

    protected override string DefaultRejection => "Server rejected double-loot claim";

    protected override bool IsUsable(DungeonClaimDoubleLootPayload payload) => !string.IsNullOrEmpty(payload.originalRequestId) && payload.originalNodeId >= 1;

    protected override void Call(PlayFabDungeonService service, DungeonClaimDoubleLootPayload p, Action<DungeonResponse> onReply, Action<PlayFabError> onFailure) =>
        service.ClaimDoubleLoot(p.originalRequestId, p.originalNodeId, p.requestId, onReply, onFailure);

    /// <summary>
    /// Only the wallet is updated, as doubling the loot moves neither progress nor energy here.
    /// </summary>
    protected override void ApplySuccess(DungeonClaimDoubleLootPayload payload, DungeonResponse reply) =>
        PlayerWallet.ApplyServerSnapshotFromOpAck(reply);

    protected override OutboxDispatchResult Classify(string? error) => DungeonServerErrorClassifier.ClassifyClaimDoubleLoot(error);
}

public sealed class DungeonClaimAdEnergyExecutor : DungeonExecutorBase<DungeonClaimAdEnergyPayload>
{
    public override string Endpoint => PlayFabDungeonService.ClaimAdEnergyFunction;

    protected override string DefaultRejection => "Server rejected ad-energy claim";

    /// <summary>
    /// The request id is all this claim sends, so without one there is nothing to ask for.
    /// </summary>
    protected override bool IsUsable(DungeonClaimAdEnergyPayload payload) => !string.IsNullOrEmpty(payload.requestId);

    protected override void Call(PlayFabDungeonService service, DungeonClaimAdEnergyPayload p, Action<DungeonResponse> onReply, Action<PlayFabError> onFailure) =>
        service.ClaimAdEnergy(p.requestId, onReply, onFailure);

    protected override void ApplySuccess(DungeonClaimAdEnergyPayload payload, DungeonResponse reply)
    {
        DungeonSnapshot.ApplyEnergy(reply);
        PlayerWallet.ApplyServerSnapshotFromOpAck(reply);
    }

    protected override OutboxDispatchResult Classify(string? error) => DungeonServerErrorClassifier.ClassifyClaimAdEnergy(error);
}

/// <summary>Whether an ad-energy grant of this profile is still on its way, which keeps the HUD's button busy.</summary>
public static class DungeonAdEnergyOutboxState
{
    /// <summary>
    /// With no operation id given, any unfinished ad-energy claim of the current profile counts.
    /// </summary>
    public static bool HasPendingClaim(IClientOutbox? outbox) => HasPendingClaim(outbox, null);

    /// <summary>
    /// Looks for an operation that is an ad-energy claim, began under the current profile and is
    /// neither acknowledged nor quarantined. Given an id, it must be that very operation: with only
    /// "a" waiting, asking for "b" gives false. No outbox means nothing is pending.
    /// </summary>
    public static bool HasPendingClaim(IClientOutbox? outbox, string? opId)
    {
        if (outbox is null) return false;
        var scope = LocalProfileScope.GetCurrentScopeKey();
        return outbox.Snapshot.Any(op => op.endpoint == PlayFabDungeonService.ClaimAdEnergyFunction
                                         && op.originatingScopeKey == scope
                                         && op.state is not (nameof(OutboxOpState.Acked) or nameof(OutboxOpState.Quarantined))
                                         && (string.IsNullOrEmpty(opId) || op.opId == opId));
    }
}

/// <summary>After sign-in: a local advance the server does not hold, with no queued completion behind it, is rolled back.</summary>
public sealed class DungeonReconciler : IReconciler
{
    public const string ShadowRollbackCounter = "shadow.rollback";

    public string FeatureKey => PlayFabDungeonService.CompleteNodeFunction;

    /// <summary>
    /// Rolls back only when the server is behind and no live operation targets the local node. With
    /// local 12 and server 11, a queued operation for node 12 keeps the advance, while one for node
    /// 11 alone does not, and progress returns to 11.
    /// </summary>
    public void ReconcileAfterBootstrap(BootstrapSyncResponse response, IReadOnlyList<OutboxOperation> ops)
    {
        // Without a progress record on the server there is nothing to compare with, so local
        // progress stays.
        if (response is null || !response.dungeonProgressExists) return;
        var server = response.dungeonCurrentNode;
        var local = DungeonManager.CurrentNode;
        if (server >= local) return;
        // Only the newest local node is looked for, so with several completions queued the last
        // one is enough. A null list counts as having none, and the rollback goes ahead.
        if (ops?.Any(op => Targets(op, local)) == true) return;
        TelemetryCounters.Increment(ShadowRollbackCounter, 1);
        DungeonManager.ApplyServerProgress(response.dungeonCurrentNode, response.dungeonHighestNode);
        Log.Warning($"[DungeonReconciler] Local shadow was ahead of server without a queued op. Rolled back to server node {server}.");
    }

    /// <summary>
    /// A finished or quarantined operation, or one whose payload is empty or unreadable, does not
    /// count as backing the advance and so cannot hold off the rollback.
    /// </summary>
    private static bool Targets(OutboxOperation op, int node)
    {
        if (string.IsNullOrEmpty(op.payloadJson) || op.state is nameof(OutboxOpState.Quarantined) or nameof(OutboxOpState.Acked)) return false;
        try
        {
            return JsonSerializer.Deserialize<DungeonCompleteNodePayload>(op.payloadJson, PlayFabCloudFunctionService.FieldJson)?.nodeId == node;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Resuming the app leaves progress untouched; the comparison is made only after bootstrap.
    /// </summary>
    public void ReconcileAfterAppResume(AppResumeSyncResponse response, IReadOnlyList<OutboxOperation> ops)
    {
    }
}
