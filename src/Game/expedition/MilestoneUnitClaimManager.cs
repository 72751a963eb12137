using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Quorv.Dungeon;

/// <summary>
/// The unit choice at a milestone: which units are offered (a draw the server repeats, seeded by the node), the claim
/// with its optimistic grant, the claims stored until the server settles them, and their settling.
/// </summary>
public static class MilestoneUnitClaimManager
{
    public const string PendingClaimsKey = "Dungeon_MilestoneUnitPendingClaims";

    /// <summary>Never offered: two special units and the six starters.</summary>
    public static readonly IReadOnlySet<int> PoolExclusions = new HashSet<int> { 9001, 73181992, 13296126, 41127829, 55661518, 54965214, 88768645, 72418903 };

    /// <summary>Refusals that mean the claim itself is wrong, so a failed skip leaves the milestone open.</summary>
    public static readonly IReadOnlySet<string> ValidationRejects = new HashSet<string>(StringComparer.Ordinal)
    {
        "Not a milestone-choice node", "Not a milestone-choice node.", "Invalid unit id", "Unit not eligible for milestone claim",
        "Unit not eligible for milestone claim.", "Unit not in milestone pool", "Node not completed", "Pool not exhausted", "Unit already owned",
        "Unit not in offered candidates",
    };

    /// <summary>A claim stored until the server settles it; also the queued payload of the claim.</summary>
    [Serializable]
    public sealed class DungeonClaimMilestoneUnitPayload
    {
        public int nodeId;

        /// <summary>0: the player skipped the choice.</summary>
        public int unitId;

        /// <summary>32 lower-case hex digits.</summary>
        public string requestId = "";

        public bool preOwned;
        public long enqueuedAtUtcTicks;

        /// <summary>This claim added the unit on the device; a refusal takes back that copy and no other.</summary>
        public bool optimisticGrant;
    }

    [Serializable]
    public sealed class PendingClaimsPayload
    {
        public List<DungeonClaimMilestoneUnitPayload> claims = [];
    }

    public static int MilestoneCandidateCount(int nodeId) => nodeId % 30 == 0 ? 2 : 3;

    public static int MilestoneRarityBand(int nodeId) => nodeId < 100 ? 1 : nodeId < 200 ? 2 : 3;

    public static bool IsPoolExcluded(int unitId) => PoolExclusions.Contains(unitId);

    public static bool IsValidationReject(PlayFabError? error) => error is { ErrorMessage.Length: > 0 } && ValidationRejects.Contains(error.ErrorMessage);

    // ---- candidates

    public static List<UnitData> GetCandidates(int nodeId)
    {
        if (DungeonRewardKind.IsPremiumNode(nodeId) && PremiumCandidates(nodeId) is { Count: > 0 } premium) return premium;
        return BandCandidates(nodeId);
    }

    private static List<UnitData> PremiumCandidates(int nodeId)
    {
        var result = new List<UnitData>();
        foreach (var id in DungeonRewardKind.PremiumNodeUnitIds[nodeId])
        {
            if (IsPoolExcluded(id) || PersistentUnitManager.OwnsUnit(id)) continue;
            if (UnitGetter.GetById(id) is { } unit) result.Add(unit);
        }

        return result;
    }

    private static List<UnitData> BandCandidates(int nodeId)
    {
        var count = MilestoneCandidateCount(nodeId);
        var band = MilestoneRarityBand(nodeId);
        var eligible = (UnitGetter.units ?? [])
            .Where(u => u is not null && u.unitType != UnitData.Type.Cannon && (int)u.rarity <= band && !IsPoolExcluded(u.unitId.id) && !PersistentUnitManager.OwnsUnit(u.unitId.id))
            .OrderBy(u => u.unitId.id)
            .ToList();
        // The server draws with this seeded generator too, so both offer the same units at a milestone.
        var random = new Random(unchecked(nodeId * 31 + 7));
        for (var m = eligible.Count; m >= 2; m--)
        {
            var k = random.Next(m);
            (eligible[k], eligible[m - 1]) = (eligible[m - 1], eligible[k]);
        }

        var take = Math.Min(count, eligible.Count);
        if (nodeId == 200 && take > 0 && !eligible.Take(take).Any(u => (int)u.rarity == 3))
        {
            var later = eligible.FindIndex(take, u => (int)u.rarity == 3);
            if (later >= 0) (eligible[take - 1], eligible[later]) = (eligible[later], eligible[take - 1]);
        }

        return eligible.Take(take).ToList();
    }

    // ---- claiming

    public static void ClaimMilestoneUnit(int nodeId, int unitId, Action<int>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!DungeonMilestoneClaimsState.IsUnitChoiceMilestone(nodeId))
        {
            onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.InvalidParams, "Not a milestone-choice node."));
            return;
        }

        if (unitId < 0 || IsPoolExcluded(unitId))
        {
            onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.InvalidParams, "Unit not eligible for milestone claim."));
            return;
        }

        var preOwned = unitId > 0 && PersistentUnitManager.OwnsUnit(unitId);
        var granted = unitId > 0 && !preOwned;
        if (granted) PersistentUnitManager.ApplyUnitAdd(unitId, 1);
        try
        {
            Upsert(nodeId, unitId, preOwned, granted);
            DungeonMilestoneClaimsState.MarkSessionDeferred(nodeId);
            EnsurePendingClaimsQueued();
        }
        catch (Exception e)
        {
            if (granted && PersistentUnitManager.OwnsUnit(unitId)) PersistentUnitManager.ApplyUnitRemove(unitId, 1);
            try
            {
                ClearPendingClaim(nodeId);
            }
            catch (Exception clearFailure)
            {
                Log.Warning("[MilestoneUnitClaimManager] Could not clear the failed claim: " + clearFailure.Message);
            }

            onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.ServiceUnavailable, "Milestone claim could not be saved locally: " + e.Message));
            return;
        }

        onSuccess?.Invoke(unitId);
    }

    /// <summary>A re-claim of a node keeps its request id, so the server sees one request.</summary>
    private static void Upsert(int nodeId, int unitId, bool preOwned, bool granted)
    {
        var stored = Read();
        if (stored.claims.FirstOrDefault(c => c.nodeId == nodeId) is { } claim)
        {
            // A grant made for an earlier choice of the node is still this claim's to take back.
            claim.optimisticGrant = granted || (claim.optimisticGrant && claim.unitId == unitId);
            claim.unitId = unitId;
            claim.preOwned = preOwned;
            if (string.IsNullOrEmpty(claim.requestId)) claim.requestId = NewRequestId();
            if (claim.enqueuedAtUtcTicks == 0) claim.enqueuedAtUtcTicks = EngineClock.UtcNow.Ticks;
        }
        else
        {
            stored.claims.Add(new DungeonClaimMilestoneUnitPayload
            {
                nodeId = nodeId, unitId = unitId, requestId = NewRequestId(), preOwned = preOwned, enqueuedAtUtcTicks = EngineClock.UtcNow.Ticks, optimisticGrant = granted,
            });
        }

        Write(stored);
    }

    public static string NewRequestId() => Guid.NewGuid().ToString("N");

    // ---- the stored claims

    private static string StorageKey => LocalProfileScope.BuildScopedKey(PendingClaimsKey);

    private static PendingClaimsPayload Read()
    {
        var text = Preferences.GetString(StorageKey, "");
        if (string.IsNullOrEmpty(text)) return new PendingClaimsPayload();
        try
        {
            var payload = JsonSerializer.Deserialize<PendingClaimsPayload>(text, DungeonJson.Options) ?? new PendingClaimsPayload();
            payload.claims ??= [];
            payload.claims.RemoveAll(c => c is null);
            return payload;
        }
        catch (JsonException)
        {
            return new PendingClaimsPayload();
        }
    }

    private static void Write(PendingClaimsPayload payload)
    {
        if (payload.claims.Count == 0) Preferences.DeleteKey(StorageKey);
        else Preferences.SetString(StorageKey, JsonSerializer.Serialize(payload, DungeonJson.Options));
        Preferences.Save();
    }

    public static IReadOnlyList<DungeonClaimMilestoneUnitPayload> GetPendingClaims() => Read().claims;

    public static bool HasPendingClaim(int nodeId) => Read().claims.Any(c => c.nodeId == nodeId);

    public static bool TryGetPendingClaim(int nodeId, out DungeonClaimMilestoneUnitPayload? claim)
    {
        claim = Read().claims.FirstOrDefault(c => c.nodeId == nodeId);
        return claim is not null;
    }

    public static int[] GetPendingClaimUnitIds()
    {
        var ids = new List<int>();
        foreach (var claim in Read().claims)
            if (claim.unitId > 0) ids.Add(claim.unitId);
        return ids.ToArray();
    }

    /// <summary>The units a snapshot settling <paramref name="settlingNodeId"/> must not take away.</summary>
    public static int[] GetPendingUnitIdsToPreserve(int settlingNodeId)
    {
        var ids = new List<int>();
        var starter = Quorv.FTUE.StarterUnitGrantManager.GetPendingStarterHintUnitId();
        if (starter > 0) ids.Add(starter);
        foreach (var claim in Read().claims)
            if (claim.nodeId != settlingNodeId && claim.unitId > 0 && !ids.Contains(claim.unitId)) ids.Add(claim.unitId);
        return ids.ToArray();
    }

    /// <summary>Removes every stored claim of the node.</summary>
    public static void ClearPendingClaim(int nodeId)
    {
        var stored = Read();
        if (stored.claims.RemoveAll(c => c.nodeId == nodeId) > 0) Write(stored);
    }

    /// <summary>
    /// A collection from the server that already holds a claim's unit makes that copy the server's: the claim then
    /// has no device-only grant left to take back.
    /// </summary>
    public static void NoteServerCollection(PersistentUnitCollection? collection)
    {
        if (collection?.units is null) return;
        var held = collection.units.Where(u => u is not null && u.count > 0).Select(u => u.unitId).ToHashSet();
        var stored = Read();
        var changed = false;
        foreach (var claim in stored.claims)
        {
            if (!claim.optimisticGrant || !held.Contains(claim.unitId)) continue;
            claim.optimisticGrant = false;
            changed = true;
        }

        if (changed) Write(stored);
    }

    /// <summary>
    /// Drops a claim the server refused. With revert, the copy this claim granted on the device is taken back, and
    /// only that one: a unit owned before, or one the server has since confirmed by another way, stays.
    /// </summary>
    public static void DropPendingClaim(DungeonClaimMilestoneUnitPayload? claim, bool revertOptimisticUnit)
    {
        if (claim is null) return;
        var stored = Read().claims.FirstOrDefault(c => c.nodeId == claim.nodeId && c.requestId == claim.requestId) ?? claim;
        if (revertOptimisticUnit && stored.unitId > 0 && !stored.preOwned && stored.optimisticGrant && PersistentUnitManager.OwnsUnit(stored.unitId))
            PersistentUnitManager.ApplyUnitRemove(stored.unitId, 1);
        ClearPendingClaim(claim.nodeId);
    }

    public static void ReplayPendingClaimsIfAny() => EnsurePendingClaimsQueued();

    /// <summary>Queues every stored claim that no live outbox operation carries yet.</summary>
    public static void EnsurePendingClaimsQueued()
    {
        if (PlayFabServiceManager.Find<IClientOutbox>() is not { } outbox) return;
        var live = outbox.Snapshot
            .Where(op => op.endpoint == PlayFabDungeonService.ClaimMilestoneUnitFunction && op.state is not (nameof(OutboxOpState.Acked) or nameof(OutboxOpState.Quarantined)))
            .Select(op => TryParse(op.payloadJson))
            .Where(p => p is not null)
            .Select(p => (p!.nodeId, p.requestId))
            .ToHashSet();
        foreach (var claim in Read().claims)
        {
            if (string.IsNullOrEmpty(claim.requestId) || live.Contains((claim.nodeId, claim.requestId))) continue;
            outbox.Enqueue(PlayFabDungeonService.ClaimMilestoneUnitFunction, claim, dispatchImmediately: true);
            live.Add((claim.nodeId, claim.requestId));
        }
    }

    private static DungeonClaimMilestoneUnitPayload? TryParse(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return JsonSerializer.Deserialize<DungeonClaimMilestoneUnitPayload>(json, DungeonJson.Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Settles a claim from the server's reply and answers what the outbox does with the operation.</summary>
    public static OutboxDispatchResult ApplyServerClaimResponse(DungeonClaimMilestoneUnitPayload? claim, DungeonResponse? reply, out PlayFabError? error)
    {
        error = null;
        if (claim is null) return OutboxDispatchResult.PermanentDrop;
        if (reply is null)
        {
            error = PlayFabErrorHandler.Error(PlayFabErrorCode.ServiceUnavailable, "Milestone claim returned no response");
            return OutboxDispatchResult.TransientRetry;
        }

        if (reply.success)
        {
            var node = reply.claimedMilestoneNodeId != 0 ? reply.claimedMilestoneNodeId : claim.nodeId;
            var unit = reply.claimedMilestoneUnitId != 0 ? reply.claimedMilestoneUnitId : claim.unitId;
            if (DungeonSnapshot.TryReadCollection(reply.persistentUnitsJson, "[MilestoneUnitClaimManager]") is { } collection)
            {
                NoteServerCollection(collection);
                PersistentUnitManager.ApplyServerCollectionPreserving(collection, GetPendingUnitIdsToPreserve(node));
            }

            if (reply.walletSnapshotValid) PlayerWallet.TryApplyServerSnapshot(reply);
            DungeonMilestoneClaimsState.RecordClaim(node, unit);
            ClearPendingClaim(node);
            return OutboxDispatchResult.Acked;
        }

        error = PlayFabErrorHandler.Refusal(PlayFabErrorCode.CloudScriptFunctionFailed, reply.error, "Milestone claim rejected by server");
        var result = DungeonServerErrorClassifier.ClassifyClaimMilestoneUnit(reply.error);
        if (result is OutboxDispatchResult.PermanentDrop or OutboxDispatchResult.NeedsReconcile)
        {
            DropPendingClaim(claim, revertOptimisticUnit: true);
            return result;
        }

        return OutboxDispatchResult.TransientRetry;
    }

    /// <summary>Nothing to reset: the claims live in the preferences and the tables are constant.</summary>
    public static void ResetStatics()
    {
    }
}
