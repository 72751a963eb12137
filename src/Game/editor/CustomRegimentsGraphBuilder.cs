using System.Numerics;
using Flaglings.Engine.Logging;
using Quorv.Frameworks;
using Quorv.Nodes;
using Quorv.Utils;

namespace Quorv.CustomUnitTree;

/// <summary>A unit tree built at run time from the player's custom tree; disposing it lets the tree go.</summary>
public sealed class CustomRegimentsGraphHandle : IDisposable
{
    internal CustomRegimentsGraphHandle(RegimentsGraph graph) => Graph = graph;

    public RegimentsGraph? Graph { get; private set; }

    public bool IsDisposed => Graph is null;

    public void Dispose()
    {
        Graph?.Clear();
        Graph = null;
    }
}

/// <summary>Turns the player's custom tree (slots with parents and units) into a unit tree the campaign can recruit from.</summary>
public static class CustomRegimentsGraphBuilder
{
    /// <summary>No regiment asset uses this id, so a save that names it never finds a shipped tree.</summary>
    public const int RuntimeGraphId = 99999;

    public const string RuntimeGraphName = "CustomUnitTree_Runtime";

    /// <summary>
    /// The built tree, or none (with a warning) when the tree is empty, its root slot is empty, its root unit is
    /// unknown, or a filled slot hangs below an empty one. Unit ownership is not checked: the unit collection that
    /// would answer it is not kept on this device yet.
    /// </summary>
    public static CustomRegimentsGraphHandle? Build(CustomUnitTreeData? tree, bool enforceOwnership = true)
    {
        _ = enforceOwnership;
        if (tree is null || tree.nodeCount <= 0 || tree.slotUnitIds is not { Length: > 0 } slots)
        {
            Log.Warning("[CustomRegimentsGraphBuilder] The custom unit tree is empty.");
            return null;
        }

        if (slots[0] == -1)
        {
            Log.Warning("[CustomRegimentsGraphBuilder] The root slot of the custom unit tree is empty.");
            return null;
        }

        var count = Math.Min(tree.nodeCount, slots.Length);
        var parents = tree.parentIndex ?? [];
        var graph = new RegimentsGraph { uniqueId = new IntId(RuntimeGraphId), Name = RuntimeGraphName };
        var nodes = new UnitNode?[count];
        for (var i = 0; i < count; i++)
        {
            if (slots[i] == -1) continue;
            var unit = UnitGetter.GetById(slots[i]);
            if (unit is null)
            {
                if (i == 0)
                {
                    Log.Warning($"[CustomRegimentsGraphBuilder] The root unit {slots[0]} of the custom unit tree is unknown.");
                    return null;
                }

                continue;
            }

            var parent = i == 0 ? -1 : (i < parents.Length ? parents[i] : 0);
            if (i > 0 && !HasFilledAncestors(i, parents, slots))
            {
                Log.Warning($"[CustomRegimentsGraphBuilder] Slot {i} of the custom unit tree hangs below an empty slot.");
                return null;
            }

            var node = graph.AddNode<UnitNode>("slot" + i);
            node.unitData = unit;
            node.Position = new Vector2(Depth(i, parents) * 200f, i * 80f);
            nodes[i] = node;
            if (parent >= 0 && parent < count && nodes[parent] is { } parentNode) parentNode.NextPort.Connect(node.BackPort);
        }

        return new CustomRegimentsGraphHandle(graph);
    }

    private static bool HasFilledAncestors(int slot, int[] parents, int[] slots)
    {
        var seen = 0;
        for (var p = ParentOf(slot, parents); p >= 0 && seen++ < slots.Length; p = ParentOf(p, parents))
            if (p >= slots.Length || slots[p] == -1) return false;
        return true;
    }

    private static int ParentOf(int slot, int[] parents) => slot == 0 ? -1 : (slot < parents.Length ? parents[slot] : 0);

    private static int Depth(int slot, int[] parents)
    {
        var depth = 0;
        for (var p = ParentOf(slot, parents); p >= 0 && depth < 64; p = ParentOf(p, parents)) depth++;
        return depth;
    }
}
