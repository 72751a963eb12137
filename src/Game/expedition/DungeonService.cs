using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UIToolkit;

namespace Quorv.Dungeon;

/// <summary>
/// The Expedition's rules for one visit of its scene: the next node and whether it may be tried, the power numbers
/// compared before a battle, and the recording of a battle's outcome. Online the server's snapshot is applied; when
/// the server can't be reached the outcome is queued durably and applied on the device at once (the ladder moves and
/// one energy point is taken), so the player goes on and the server catches up after the next sign-in.
/// </summary>
public class DungeonService
{
    public const string CompleteWaitKey = "wait_dungeon_complete";

    private readonly IDungeonCatalogSource _catalog;

    public DungeonService(IDungeonCatalogSource catalog) => _catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));

    public DungeonNodeConfig? GetNextNode() => _catalog.GetNode(DungeonManager.CurrentNode + 1);

    public DungeonNodeConfig? GetNode(int nodeId) => _catalog.GetNode(nodeId);

    public int NodeCount() => _catalog.NodeCount();

    public bool CanAttemptNode(int nodeId) => nodeId == DungeonManager.CurrentNode + 1 && EnergyManager.Current > 0;

    // ---- power

    /// <summary>The unit's power at the level (at least 1) from the upgrade table, as the node panel compares it.</summary>
    public static float CalculateScaledUnitPower(UnitData? unitData, int level)
    {
        if (unitData is null) return 0f;
        var stats = PersistentUnitManager.CalculateDungeonEnemyStatsAtLevel(unitData, PersistentUnitUpgradeTable.Instance, Math.Max(1, level));
        return stats is null ? 0f : stats.CalculatePower() * 100f;
    }

    /// <summary>Each chosen id the player owns counts at its owned level, once per time it is listed.</summary>
    public float CalculatePlayerPower(IEnumerable<int>? selectedUnitIds)
    {
        var total = 0f;
        foreach (var id in selectedUnitIds ?? [])
        {
            if (PersistentUnitManager.GetUnit(id) is not { } owned || UnitGetter.GetById(id) is not { } data) continue;
            total += CalculateScaledUnitPower(data, owned.level);
        }

        return total;
    }

    public static float CalculateEntryPower(DungeonEnemyEntry? entry)
    {
        if (entry is null || entry.count <= 0 || UnitGetter.GetById(entry.unitId) is not { } data) return 0f;
        return CalculateScaledUnitPower(data, entry.level) * entry.count;
    }

    public float CalculateEnemyPower(DungeonNodeConfig? node) => node is null ? 0f : node.GetEnemyEntries().Sum(CalculateEntryPower);

    public float CalculateAllyPower(DungeonNodeConfig? node) => node is null ? 0f : node.GetAllyEntries().Sum(CalculateEntryPower);

    // ---- outcome

    private static bool IsOnline => PlayFabDungeonService.Current is not null && GamePlayFabManager.IsLoggedIn;

    /// <summary>
    /// The one entry for a battle's end. A win at the playable node is a completion; a win at a node that is no longer
    /// the playable one (the ladder moved meanwhile) is recorded like a loss, so the attempt's energy is charged
    /// rather than lost; a loss is a loss. The callback gets whether the win was recorded or queued and the coins paid.
    /// Works without a scene's service, which a battle may outlive.
    /// </summary>
    public static void RecordOutcome(int nodeId, string requestId, bool won, Action<bool, int>? onComplete)
    {
        if (won && nodeId == DungeonManager.CurrentNode + 1)
        {
            CompleteNodeStatic(nodeId, requestId, onComplete);
            return;
        }

        if (won) Log.Warning($"[DungeonService] Win at node {nodeId} is no longer the playable node {DungeonManager.CurrentNode + 1}; its attempt is recorded without an advance.");
        RecordLossStatic(nodeId, requestId, () => onComplete?.Invoke(false, 0));
    }

    public void CompleteNode(int nodeId, string requestId, Action<bool, int>? onComplete) => CompleteNodeStatic(nodeId, requestId, onComplete);

    public void RecordLoss(int nodeId, string requestId, Action? onComplete) => RecordLossStatic(nodeId, requestId, onComplete);

    private static void CompleteNodeStatic(int nodeId, string requestId, Action<bool, int>? onComplete)
    {
        if (!IsOnline)
        {
            onComplete?.Invoke(QueueWin(nodeId, requestId, "[DungeonService] CompleteNode offline fallback aborted: outbox unavailable."), 0);
            return;
        }

        ServerRequestIndicator.Begin(null, CompleteWaitKey, null, false);
        PlayFabDungeonService.Current!.CompleteNode(nodeId, requestId, Quorv.FTUE.StarterUnitGrantManager.GetPendingStarterHintUnitId(), DungeonManager.CurrentNode,
            DungeonManager.HighestNode, reply =>
            {
                if (reply.success)
                {
                    DungeonSnapshot.ApplyCompletion(nodeId, reply);
                    onComplete?.Invoke(true, reply.rewardCoins);
                    return;
                }

                var result = DungeonServerErrorClassifier.ClassifyCompleteNode(reply.error);
                if (result == OutboxDispatchResult.TransientRetry)
                {
                    Log.Warning("[DungeonService] CompleteNode transient (queued): " + reply.error);
                    onComplete?.Invoke(QueueWin(nodeId, requestId, "[DungeonService] CompleteNode transient fallback aborted: outbox unavailable."), 0);
                    return;
                }

                Log.Warning($"[DungeonService] CompleteNode failed ({result}): {reply.error}");
                onComplete?.Invoke(false, 0);
            }, error =>
            {
                Log.Warning("[DungeonService] CompleteNode error (queued): " + error.ErrorMessage);
                onComplete?.Invoke(QueueWin(nodeId, requestId, "[DungeonService] CompleteNode transport fallback aborted: outbox unavailable."), 0);
            });
    }

    private static bool QueueWin(int nodeId, string requestId, string abortWarning)
    {
        if (!TryQueueToOutbox(nodeId, requestId))
        {
            Log.Warning(abortWarning);
            return false;
        }

        DungeonManager.AdvanceNode(nodeId);
        EnergyManager.DeductEnergy();
        return true;
    }

    private static void RecordLossStatic(int nodeId, string requestId, Action? onComplete)
    {
        if (!IsOnline)
        {
            QueueLoss(nodeId, requestId, "[DungeonService] RecordLoss offline fallback aborted: outbox unavailable.");
            onComplete?.Invoke();
            return;
        }

        PlayFabDungeonService.Current!.RecordLoss(nodeId, requestId, DungeonManager.CurrentNode, DungeonManager.HighestNode, reply =>
        {
            if (reply.success) DungeonSnapshot.ApplyEnergy(reply);
            else
            {
                var result = DungeonServerErrorClassifier.ClassifyRecordLoss(reply.error);
                if (result == OutboxDispatchResult.TransientRetry)
                {
                    Log.Warning("[DungeonService] RecordLoss transient (queued): " + reply.error);
                    QueueLoss(nodeId, requestId, "[DungeonService] RecordLoss transient fallback aborted: outbox unavailable.");
                }
                else
                    Log.Warning($"[DungeonService] RecordLoss failed ({result}): {reply.error}");
            }

            onComplete?.Invoke();
        }, error =>
        {
            Log.Warning("[DungeonService] RecordLoss error (queued): " + error.ErrorMessage);
            QueueLoss(nodeId, requestId, "[DungeonService] RecordLoss transport fallback aborted: outbox unavailable.");
            onComplete?.Invoke();
        });
    }

    private static void QueueLoss(int nodeId, string requestId, string abortWarning)
    {
        if (TryQueueLossToOutbox(nodeId, requestId)) EnergyManager.DeductEnergy();
        else Log.Warning(abortWarning);
    }

    /// <summary>The durable completion, with the progress as it is before the optimistic advance.</summary>
    public static bool TryQueueToOutbox(int nodeId, string requestId) =>
        OutboxEnqueue.Try(PlayFabDungeonService.CompleteNodeFunction, new DungeonCompleteNodePayload
        {
            nodeId = nodeId,
            requestId = requestId ?? "",
            expectedCurrentNode = nodeId,
            localCurrentNode = DungeonManager.CurrentNode,
            localHighestNode = DungeonManager.HighestNode,
            enqueuedAtUtcTicks = EngineClock.UtcNow.Ticks,
            starterUnitIdHint = Quorv.FTUE.StarterUnitGrantManager.GetPendingStarterHintUnitId(),
        }, out _, "dungeon complete node");

    public static bool TryQueueLossToOutbox(int nodeId, string requestId) =>
        OutboxEnqueue.Try(PlayFabDungeonService.RecordLossFunction, new DungeonRecordLossPayload
        {
            nodeId = nodeId,
            requestId = requestId ?? "",
            localCurrentNode = DungeonManager.CurrentNode,
            localHighestNode = DungeonManager.HighestNode,
            enqueuedAtUtcTicks = EngineClock.UtcNow.Ticks,
        }, out _, "dungeon record loss");
}

/// <summary>The units a server snapshot must keep because their grant is still on its way to the server.</summary>
public static class DungeonPendingUnitPreserve
{
    public static int[] BuildPendingUnitPreserveList()
    {
        var ids = new List<int>();
        var starter = Quorv.FTUE.StarterUnitGrantManager.GetPendingStarterHintUnitId();
        if (starter > 0) ids.Add(starter);
        foreach (var id in MilestoneUnitClaimManager.GetPendingClaimUnitIds())
            if (id > 0 && !ids.Contains(id)) ids.Add(id);
        return ids.ToArray();
    }
}
