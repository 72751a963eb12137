using System.Numerics;

namespace Quorv.Dungeon;

/// <summary>Where the ladder's nodes stand: rising upwards from node 1, swinging gently left and right.</summary>
public static class DungeonLayoutUtility
{
    public static Vector3 GetNodePosition(int nodeId, float verticalSpacing, float horizontalAmplitude, float horizontalFrequency) =>
        new(horizontalAmplitude * MathF.Sin(nodeId * horizontalFrequency), nodeId * verticalSpacing, 0f);

    /// <summary>The node nearest a world height, 1 ... max(1, node count); 1 when the spacing is not positive.</summary>
    public static int ApproximateNodeIdFromWorldY(float worldY, float verticalSpacing, int nodeCount)
    {
        if (verticalSpacing <= 0f) return 1;
        var id = Math.Round(worldY / (double)verticalSpacing, MidpointRounding.ToEven);
        return (int)Math.Clamp(id, 1, Math.Max(1, nodeCount));
    }
}

/// <summary>A node's place on the ladder relative to the player's progress.</summary>
public enum DungeonNodeState
{
    Cleared,
    Playable,
    Locked,
}

public static class DungeonNodeStates
{
    /// <summary>With current node c: cleared up to c, playable at c + 1, locked beyond.</summary>
    public static DungeonNodeState Of(int nodeId, int currentNode) =>
        nodeId <= currentNode ? DungeonNodeState.Cleared : nodeId == currentNode + 1 ? DungeonNodeState.Playable : DungeonNodeState.Locked;

    /// <summary>The node the screens show as playable: c + 1 within 1 ... node count (1 for an empty ladder).</summary>
    public static int PlayableNodeId(int currentNode, int nodeCount) => Math.Clamp(currentNode + 1, 1, Math.Max(1, nodeCount));
}
