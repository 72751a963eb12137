using Flaglings.Engine;
using Quorv.PlayFab.Core;

namespace Quorv.Dungeon;

// Stand-ins for the Expedition classes other helpers build (the rules service and its server calls, the node
// panel, the milestone claims and picker, the free-refill payload); only the members the map and its HUD call.

/// <summary>The Expedition's rules object of one scene visit.</summary>
public class DungeonService
{
    public DungeonService(IDungeonCatalogSource catalog) => Catalog = catalog;

    public IDungeonCatalogSource Catalog { get; }
}

public static partial class DungeonCombatBridge
{
    /// <summary>The service of the current Expedition scene, kept across the battle scene.</summary>
    public static DungeonService? Service { get; private set; }

    public static void SetService(DungeonService? service) => Service = service;
}

/// <summary>The node panel: opened for the playable node by the map scene.</summary>
public sealed class DungeonNodePanelView : Component
{
    public DungeonNodeConfig? ShownConfig { get; private set; }

    public bool IsOpen { get; private set; }

    public void Show(DungeonNodeConfig config, DungeonService? service)
    {
        ShownConfig = config;
        IsOpen = true;
    }

    public void Hide() => IsOpen = false;
}

/// <summary>The milestone unit-choice picker.</summary>
public sealed class MilestoneUnitPickerPanelView : Component
{
    private Action<int>? _onCommitted;

    public bool IsShown { get; private set; }

    public int NodeId { get; private set; }

    public void Show(int nodeId, Action<int>? onCommitted)
    {
        NodeId = nodeId;
        _onCommitted = onCommitted;
        IsShown = true;
    }

    public void CompleteCommit(int unitId)
    {
        if (!IsShown) return;
        IsShown = false;
        _onCommitted?.Invoke(unitId);
    }
}

public static partial class DungeonMilestoneClaimsState
{
    public static event Action<int>? OnMilestoneChoiceRequested;

    public static bool IsClaimed(int nodeId) => false;

    public static bool IsDeferredThisSession(int nodeId) => false;

    public static void RequestChoice(int nodeId) => OnMilestoneChoiceRequested?.Invoke(nodeId);

    public static void ReplayPendingChoicesForProgress(int highestNode)
    {
    }
}

public static class MilestoneUnitClaimManager
{
    public static bool HasPendingClaim(int nodeId) => false;
}

public static partial class EnergyService
{
    /// <summary>The gem refill through the server; reports failure while that call is not wired.</summary>
    public static void RefillEnergy(Action<bool>? onComplete) => onComplete?.Invoke(false);
}

/// <summary>The queued claim of a free energy refill.</summary>
[Serializable]
public sealed class DungeonClaimAdEnergyPayload
{
    public string requestId = "";
    public long enqueuedAtUtcTicks;
}

public static class DungeonAdEnergyOutboxState
{
    public const string Endpoint = "DungeonClaimAdEnergy";

    /// <summary>A free-refill claim of the current profile (this one, when an id is given) still waits in the outbox.</summary>
    public static bool HasPendingClaim(IClientOutbox? outbox, string? opId = null)
    {
        if (outbox is null) return false;
        var scope = LocalProfileScope.GetCurrentScopeKey();
        return outbox.Snapshot.Any(op => op.endpoint == Endpoint && op.originatingScopeKey == scope
            && op.state != nameof(OutboxOpState.Acked) && op.state != nameof(OutboxOpState.Quarantined)
            && (string.IsNullOrEmpty(opId) || op.opId == opId));
    }
}
