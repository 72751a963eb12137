/*
 * Works out what an Expedition node pays, keeps milestone unit claims in static memory, and rates
 * and settles battle attempts. Reward kind and blueprint type follow from the node number alone. A
 * claim passes the milestone test, adds the unit to the player's collection and is then recorded
 * in the shared claim state, which lasts until it is reset. The rules object reads nodes from its
 * catalog but takes progress and energy from static managers, so two instances see the same ladder
 * and the same energy.
 */
using Flaglings.Backend.Client;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Progression;

namespace Quorv.Dungeon;

// Stand-ins for the Expedition's rewards, milestones and node outcome, built beside these screens; only the
// members the screens call, with their final signatures.

public static class DungeonRewardKind
{
    public const string CoinsBp = "coins_bp";
    public const string StarterDuplicates = "coins_bp_starter_duplicates";
    public const string UnitChoice = "coins_bp_unit_choice";
    public const string PremiumUnitChoice = "coins_bp_premium_unit_choice";
    public const string Chest = "coins_bp_chest";

    public static bool IsPremiumNode(int nodeId) => nodeId is 10 or 50 or 100 or 200;

    public static string ComputeForNode(int nodeId)
    {
        // Also catches 0 and negative ids, for which ComputeStarterDuplicateCount gives 0 copies.
        if (nodeId < 10) return StarterDuplicates;
        // Must precede the multiple-of-ten test: the premium nodes are multiples of ten too and
        // would otherwise come out as UnitChoice.
        if (IsPremiumNode(nodeId)) return PremiumUnitChoice;
        if (nodeId % 10 != 0 || nodeId > 200) return CoinsBp;
        return UnitChoice;
    }

    /// <summary>
    /// Nodes 3, 6 and 9 give 2 copies, the other nodes from 1 to 9 give 1, and anything outside
    /// that range gives 0.
    /// </summary>
    public static int ComputeStarterDuplicateCount(int nodeId) => nodeId is >= 1 and <= 9 ? (nodeId % 3 == 0 ? 2 : 1) : 0;
}

public static class DungeonRewardFormula
{
    public static string ResolveBlueprintTypeForPlayer(int nodeId)
    {
        if (nodeId <= 10) return "blueprint_ranged";
        // Subtracting 1 makes each block of ten start at 0: nodes 11-15 give melee, 16-18 cavalry,
        // 19 archer and 20 ranged, then 21 starts over with melee.
        return ((nodeId - 1) % 10) switch
        {
            < 5 => "blueprint_melee",
            < 8 => "blueprint_cavalry",
            8 => "blueprint_archer",
            _ => "blueprint_ranged",
        };
    }
}

public static partial class DungeonMilestoneClaimsState
{
    /// <summary>
    /// Node id to chosen unit id. The key holds no profile, so entries carry over a profile change
    /// until StubReset.
    /// </summary>
    private static readonly Dictionary<int, int> StubClaims = [];
    private static readonly HashSet<int> StubDeferred = [];

    /// <summary>
    /// Premium nodes pass as well, since 10, 50, 100 and 200 are multiples of ten within the range.
    /// </summary>
    public static bool IsUnitChoiceMilestone(int nodeId) => nodeId is >= 10 and <= 200 && nodeId % 10 == 0;

    public static bool IsClaimed(int nodeId) => StubClaims.ContainsKey(nodeId);

    /// <summary>
    /// A second claim of the same node replaces the recorded unit instead of throwing.
    /// </summary>
    public static void RecordClaim(int nodeId, int unitId) => StubClaims[nodeId] = unitId;

    public static bool IsSessionDeferred(int nodeId) => StubDeferred.Contains(nodeId);

    public static void MarkSessionDeferred(int nodeId) => StubDeferred.Add(nodeId);

    public static void StubReset()
    {
        StubClaims.Clear();
        StubDeferred.Clear();
    }
}

public static class MilestoneUnitClaimManager
{
    /// <summary>
    /// Takes the lowest unit ids left after the filter, so the offer shifts as units become owned.
    /// Nodes 30 and 60 offer two, node 40 three, and fewer come back when the pool runs short.
    /// </summary>
    public static List<UnitData> GetCandidates(int nodeId) =>
        (UnitGetter.GetAll() ?? []).Where(u => u is not null && u.unitType != UnitData.Type.Cannon && !PersistentUnitManager.OwnsUnit(u.unitId.id)
                && !Quorv.FTUE.StarterUnitGrantManager.IsStarterUnitId(u.unitId.id))
            .OrderBy(u => u.unitId.id).Take(nodeId % 30 == 0 ? 2 : 3).ToList();

    public static void ClaimMilestoneUnit(int nodeId, int unitId, Action<int>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!DungeonMilestoneClaimsState.IsUnitChoiceMilestone(nodeId))
        {
            onFailure?.Invoke(new PlayFabError { Error = 1000, ErrorMessage = "Not a milestone-choice node." });
            return;
        }

        // A unit id of 0 or below, or a unit already owned, adds nothing, yet the node is still
        // recorded as claimed.
        if (unitId > 0 && !PersistentUnitManager.OwnsUnit(unitId)) PersistentUnitManager.ApplyUnitAdd(unitId, 1);
        DungeonMilestoneClaimsState.MarkSessionDeferred(nodeId);
        DungeonMilestoneClaimsState.RecordClaim(nodeId, unitId);
        // Runs last, so the callback already finds the unit granted and the node claimed.
        onSuccess?.Invoke(unitId);
    }

    public static bool IsValidationReject(PlayFabError? error) => error is { ErrorMessage: "Unit already owned" or "Unit not in offered candidates" };
}

/// <summary>The Expedition's rules object of one scene visit.</summary>
public class DungeonService(IDungeonCatalogSource catalog)
{
    public DungeonNodeConfig? GetNextNode() => catalog.GetNode(DungeonManager.CurrentNode + 1);

    public DungeonNodeConfig? GetNode(int nodeId) => catalog.GetNode(nodeId);

    public int NodeCount() => catalog.NodeCount();

    /// <summary>
    /// With CurrentNode at 12 only node 13 passes. Energy is recomputed at each call, so a point
    /// regenerated meanwhile counts.
    /// </summary>
    public bool CanAttemptNode(int nodeId) => nodeId == DungeonManager.CurrentNode + 1 && EnergyManager.Current > 0;

    public static float CalculateScaledUnitPower(UnitData? unitData, int level)
    {
        if (unitData is null) return 0f;
        // Levels below 1 are rated as level 1.
        var stats = PersistentUnitManager.CalculateDungeonEnemyStatsAtLevel(unitData, PersistentUnitUpgradeTable.Instance, Math.Max(1, level));
        return stats is null ? 0f : stats.CalculatePower() * 100f;
    }

    public static float CalculateEntryPower(DungeonEnemyEntry? entry)
    {
        // An empty entry or an unknown unit id adds 0 to the sum instead of failing it.
        if (entry is null || entry.count <= 0 || UnitGetter.GetById(entry.unitId) is not { } data) return 0f;
        return CalculateScaledUnitPower(data, entry.level) * entry.count;
    }

    /// <summary>
    /// Uses the owned unit's level and ignores how many copies are held; ids that are not owned or
    /// have no unit data add 0.
    /// </summary>
    public float CalculatePlayerPower(IEnumerable<int>? selectedUnitIds) =>
        (selectedUnitIds ?? []).Sum(id => PersistentUnitManager.GetUnit(id) is { } owned && UnitGetter.GetById(id) is { } data ? CalculateScaledUnitPower(data, owned.level) : 0f);

    /// <summary>
    /// A null config skips the whole chain and yields 0.
    /// </summary>
    public float CalculateEnemyPower(DungeonNodeConfig? nodeConfig) => nodeConfig?.GetEnemyEntries().Sum(CalculateEntryPower) ?? 0f;

    public float CalculateAllyPower(DungeonNodeConfig? nodeConfig) => nodeConfig?.GetAllyEntries().Sum(CalculateEntryPower) ?? 0f;

    /// <summary>Stand-in: the win is taken as queued offline (ladder advanced, one energy point taken).</summary>
    public virtual void CompleteNode(int nodeId, string requestId, Action<bool, int>? onComplete)
    {
        DungeonManager.AdvanceNode(nodeId);
        // DeductEnergy raises OnEnergyChanged, so its listeners run after AdvanceNode has been
        // called. It stops at 0 and restarts the regeneration clock.
        EnergyManager.DeductEnergy();
        onComplete?.Invoke(true, 0);
    }

    /// <summary>Stand-in: the durable loss record of an attempt, as the node outcome queues it.</summary>
    public static bool TryQueueLossToOutbox(int nodeId, string requestId) =>
        Quorv.PlayFab.Core.OutboxEnqueue.Try("DungeonRecordLoss", new DungeonRecordLossPayload
        {
            nodeId = nodeId,
            requestId = requestId,
            localCurrentNode = DungeonManager.CurrentNode,
            localHighestNode = DungeonManager.HighestNode,
            enqueuedAtUtcTicks = Flaglings.Engine.EngineClock.UtcNow.Ticks,
        }, out _, "dungeon record loss");

    public virtual void RecordLoss(int nodeId, string requestId, Action? onComplete)
    {
        // Takes the energy point only. Queueing the loss is left to TryQueueLossToOutbox, which in
        // turn takes no energy.
        EnergyManager.DeductEnergy();
        onComplete?.Invoke();
    }
}

[Serializable]
public sealed class DungeonClaimDoubleLootPayload
{
    public string originalRequestId = "";
    public int originalNodeId;
    public string requestId = "";
    public long enqueuedAtUtcTicks;
}

[Serializable]
public sealed class DungeonRecordLossPayload
{
    public int nodeId;
    public string requestId = "";
    /// <summary>
    /// Progress as it stood when the loss was queued, not when it is sent.
    /// </summary>
    public int localCurrentNode;
    public int localHighestNode;
    public long enqueuedAtUtcTicks;
}
