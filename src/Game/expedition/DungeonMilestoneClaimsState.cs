using System.Text.Json;

namespace Quorv.Dungeon;

/// <summary>
/// The milestones the server holds as claimed (node to unit; 0 when settled without a unit), the nodes put off for
/// this run, and the request for the player's choice at a milestone. In memory only: the bootstrap rebuilds it.
/// </summary>
public static class DungeonMilestoneClaimsState
{
    public const string ChoiceAvailable = "available";
    public const string ChoiceDowngraded = "downgraded";
    public const string ChoiceAlreadyClaimed = "already_claimed";

    /// <summary>Every tenth node up to 200.</summary>
    public static readonly IReadOnlyList<int> UnitChoiceMilestoneNodes = Enumerable.Range(1, 20).Select(i => i * 10).ToArray();

    private static readonly Dictionary<int, int> Claimed = new();
    private static readonly HashSet<int> Deferred = new();

    /// <summary>Raised with the node whose unit choice should be offered.</summary>
    public static event Action<int>? OnMilestoneChoiceRequested;

    /// <summary>The bootstrap's form of the claimed map, paired by index.</summary>
    [Serializable]
    public sealed class Payload
    {
        public int[]? nodeIds;
        public int[]? unitIds;
    }

    public static bool IsUnitChoiceMilestone(int nodeId) => nodeId is >= 10 and <= 200 && nodeId % 10 == 0;

    public static bool IsClaimed(int nodeId) => Claimed.ContainsKey(nodeId);

    public static int GetClaimedUnitId(int nodeId) => Claimed.GetValueOrDefault(nodeId);

    public static void RecordClaim(int nodeId, int unitId) => Claimed[nodeId] = unitId;

    public static bool IsSessionDeferred(int nodeId) => Deferred.Contains(nodeId);

    public static void MarkSessionDeferred(int nodeId) => Deferred.Add(nodeId);

    public static void MarkSessionSkipped(int nodeId) => MarkSessionDeferred(nodeId);

    public static void RequestChoice(int nodeId) => OnMilestoneChoiceRequested?.Invoke(nodeId);

    /// <summary>A completion reply's milestone state; an empty state falls back to the older flag.</summary>
    public static void ApplyChoiceState(int nodeId, string? choiceState, bool legacyChoiceAvailable)
    {
        var state = string.IsNullOrEmpty(choiceState) ? (legacyChoiceAvailable ? ChoiceAvailable : ChoiceDowngraded) : choiceState;
        switch (state)
        {
            case ChoiceAvailable:
                if (!MilestoneUnitClaimManager.HasPendingClaim(nodeId)) RequestChoice(nodeId);
                break;
            case ChoiceDowngraded or ChoiceAlreadyClaimed:
                if (IsUnitChoiceMilestone(nodeId)) RecordClaim(nodeId, 0);
                break;
        }
    }

    public static void ApplyChoiceAvailability(int nodeId, bool available) => ApplyChoiceState(nodeId, available ? ChoiceAvailable : ChoiceDowngraded, available);

    public static void ApplyChoiceAvailabilityLegacy(int nodeId, bool available)
    {
        if (available) RequestChoice(nodeId);
        else if (IsUnitChoiceMilestone(nodeId)) RecordClaim(nodeId, 0);
    }

    /// <summary>Asks again for every milestone reached that is neither claimed, put off nor waiting for the server.</summary>
    public static void ReplayPendingChoicesForProgress(int highestNode)
    {
        foreach (var node in UnitChoiceMilestoneNodes)
        {
            if (node > highestNode) break;
            if (!IsClaimed(node) && !IsSessionDeferred(node) && !MilestoneUnitClaimManager.HasPendingClaim(node)) RequestChoice(node);
        }
    }

    /// <summary>
    /// Rebuilds the map from the server's. A stored claim the server already holds is cleared; the unit granted for it
    /// stays. A text that is not JSON throws, for the bootstrap step to log.
    /// </summary>
    public static void ApplyFromBootstrap(string? json)
    {
        Claimed.Clear();
        Deferred.Clear();
        if (string.IsNullOrEmpty(json)) return;
        var payload = JsonSerializer.Deserialize<Payload>(json, DungeonJson.Options);
        if (payload?.nodeIds is null || payload.unitIds is null) return;
        var count = Math.Min(payload.nodeIds.Length, payload.unitIds.Length);
        for (var i = 0; i < count; i++)
        {
            Claimed[payload.nodeIds[i]] = payload.unitIds[i];
            if (MilestoneUnitClaimManager.HasPendingClaim(payload.nodeIds[i])) MilestoneUnitClaimManager.ClearPendingClaim(payload.nodeIds[i]);
        }
    }

    public static void ResetStatics()
    {
        Claimed.Clear();
        Deferred.Clear();
        OnMilestoneChoiceRequested = null;
    }
}
