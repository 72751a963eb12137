using System.Numerics;
using Flaglings.Engine.Logging;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Nodes;

namespace Quorv.CustomUnitTree;

/// <summary>A unit tree built at run time from the player's custom tree; disposing it lets it go.</summary>
public sealed class CustomRegimentsGraphHandle : IDisposable
{
    public CustomRegimentsGraphHandle(RegimentsGraph graph) => Graph = graph;

    public RegimentsGraph? Graph { get; private set; }

    public bool IsDisposed => Graph is null;

    public void Dispose() => Graph = null;
}

/// <summary>Turns a custom unit tree (slots with parents and units) into a regiment graph.</summary>
public static class CustomRegimentsGraphBuilder
{
    /// <summary>No regiment asset uses this id, so a save naming it never finds an asset instead of the custom tree.</summary>
    public const int RuntimeUniqueId = 99999;

    public const string RuntimeName = "CustomUnitTree_Runtime";

    private const float SlotSpacing = 100f;

    /// <summary>
    /// The tree as a regiment graph, or none (with a warning) when it is empty, its root slot is empty or unknown, or
    /// a filled slot hangs below an empty one. Unit ownership has no collection to be checked against yet.
    /// </summary>
    public static CustomRegimentsGraphHandle? Build(CustomUnitTreeData? tree, bool enforceOwnership = true)
    {
        if (tree is null || tree.nodeCount <= 0 || tree.slotUnitIds is not { Length: > 0 } slots)
            return Refuse("the tree is empty");
        if (slots[0] == -1) return Refuse("its root slot is empty");

        var count = Math.Min(tree.nodeCount, slots.Length);
        var graph = new RegimentsGraph { uniqueId = RuntimeUniqueId, Name = RuntimeName };
        var nodes = new UnitNode?[count];
        for (var slot = 0; slot < count; slot++)
        {
            if (slots[slot] == -1) continue;
            var unit = UnitGetter.GetById(slots[slot]);
            if (unit is null)
            {
                if (slot == 0) return Refuse($"its root unit {slots[0]} is unknown");
                continue;
            }

            var parent = slot == 0 ? -1 : ParentOf(tree, slot);
            if (slot > 0 && (parent < 0 || parent >= count || nodes[parent] is null))
                return Refuse($"slot {slot} hangs below an empty slot");

            var node = graph.AddNode<UnitNode>();
            node.unitData = unit;
            node.Position = new Vector2(slot * SlotSpacing, 0f);
            if (parent >= 0) nodes[parent]!.NextPort.Connect(node.BackPort);
            nodes[slot] = node;
        }

        return new CustomRegimentsGraphHandle(graph);
    }

    private static int ParentOf(CustomUnitTreeData tree, int slot) =>
        tree.parentIndex is { } parents && slot < parents.Length ? parents[slot] : 0;

    private static CustomRegimentsGraphHandle? Refuse(string reason)
    {
        Log.Warning($"[CustomRegimentsGraphBuilder] No custom unit tree built: {reason}.");
        return null;
    }
}
