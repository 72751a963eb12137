using System.Numerics;
using Flaglings.Engine.Logging;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Nodes;
using Quorv.Progression;
using Quorv.Utils;

namespace Quorv.CustomUnitTree;

/// <summary>A unit tree built at run time from a custom tree; the holder owns it and disposing it takes it apart.</summary>
public sealed class CustomRegimentsGraphHandle : IDisposable
{
    private readonly List<UnitNode> _nodes;

    internal CustomRegimentsGraphHandle(RegimentsGraph graph, List<UnitNode> nodes)
    {
        Graph = graph;
        _nodes = nodes;
    }

    public RegimentsGraph? Graph { get; private set; }

    public IReadOnlyList<UnitNode> Nodes => _nodes;

    public bool IsDisposed => Graph is null;

    public void Dispose()
    {
        if (Graph is not { } graph) return;
        foreach (var node in _nodes)
        {
            node.ClearConnections();
            if (node.Graph == graph) graph.RemoveNode(node);
        }

        _nodes.Clear();
        graph.Clear();
        Graph = null;
    }
}

/// <summary>Turns a custom tree (slots with parents and units) into a unit tree the campaign can recruit from.</summary>
public static class CustomRegimentsGraphBuilder
{
    /// <summary>No regiment asset uses this id, so a save that names it never finds a shipped tree.</summary>
    public const int CustomTreeUniqueId = 99999;

    public const int RuntimeGraphId = CustomTreeUniqueId;

    public const string RuntimeGraphName = "CustomUnitTree_Runtime";

    public const float TierSpacingX = 200f;
    public const float BranchOffsetY = 100f;

    private const int MaxParentLinks = 6;

    public static CustomRegimentsGraphHandle? Build(CustomUnitTreeData? tree) => Build(tree, enforceOwnership: true);

    /// <summary>
    /// The built tree, or none with a warning saying why: no slots, arrays shorter than the slot count, an empty or
    /// unusable root, or a filled slot under an empty or unusable one. With <paramref name="enforceOwnership"/> only
    /// owned units count; a saved campaign's copy is built without it, as it was checked when the campaign began.
    /// </summary>
    public static CustomRegimentsGraphHandle? Build(CustomUnitTreeData? tree, bool enforceOwnership)
    {
        if (tree is null || tree.nodeCount < 1)
        {
            Log.Warning("[CustomUnitTree] Build rejected: tree data is null or has zero nodes.");
            return null;
        }

        var count = tree.nodeCount;
        var slots = tree.slotUnitIds;
        var parents = tree.parentIndex;
        if (slots is null || parents is null || slots.Length < count || parents.Length < count)
        {
            Log.Warning(string.Format("[CustomUnitTree] Build rejected: array length desync (nodeCount={0}, ", count)
                + string.Format("slotUnitIds.Length={0}, parentIndex.Length={1}).", slots?.Length ?? -1, parents?.Length ?? -1));
            return null;
        }

        if (slots[0] == -1)
        {
            Log.Warning("[CustomUnitTree] Build rejected: root slot (tier 1) has no unit assigned.");
            return null;
        }

        var resolved = new UnitData?[count];
        for (var i = 0; i < count; i++)
        {
            if (slots[i] == -1 || UnitGetter.GetById(slots[i]) is not { } unit || unit.unitType == UnitData.Type.Cannon) continue;
            if (enforceOwnership && !PersistentUnitManager.OwnsUnit(slots[i])) continue;
            resolved[i] = unit;
        }

        if (resolved[0] is null)
        {
            Log.Warning(string.Format("[CustomUnitTree] Build rejected: root unit id {0} could not be resolved ", slots[0])
                + "(unit missing, unowned, or is a cannon).");
            return null;
        }

        for (var i = 1; i < count; i++)
        {
            if (slots[i] == -1 || HasWholeChain(i, parents, resolved, count)) continue;
            Log.Warning(string.Format("[CustomUnitTree] Build rejected: slot {0} (unit id {1}) ", i, slots[i])
                + "is stranded — a parent slot is empty or unresolved. Fill all ancestor slots first.");
            return null;
        }

        var graph = new RegimentsGraph { uniqueId = new IntId(CustomTreeUniqueId), Name = RuntimeGraphName };
        var made = new List<UnitNode>();
        var nodes = new UnitNode?[count];
        for (var i = 0; i < count; i++)
        {
            // An unusable unit in a slot with nothing below it is simply left out.
            if (resolved[i] is not { } unit) continue;
            var node = graph.AddNode<UnitNode>("slot" + i);
            node.unitData = unit;
            node.Name = unit.unitName;
            node.Position = PositionOf(tree, i);
            nodes[i] = node;
            made.Add(node);
        }

        if (made.Count == 0)
        {
            graph.Clear();
            Log.Warning("[CustomUnitTree] Build rejected: no nodes resolved.");
            return null;
        }

        for (var i = 1; i < count; i++)
        {
            var parent = parents[i];
            if (nodes[i] is not { } child || parent < 0 || parent >= count || nodes[parent] is not { } from) continue;
            if (from.GetOutputPort(UnitNode.NextPortName) is { } next && child.GetInputPort(UnitNode.BackPortName) is { } back) next.Connect(back);
        }

        return new CustomRegimentsGraphHandle(graph, made);
    }

    /// <summary>x by tier, y by branch side: the top branch above the trunk, the bottom branch below it.</summary>
    public static Vector2 PositionOf(CustomUnitTreeData tree, int slot)
    {
        var x = (tree.GetTier(slot) - 1) * TierSpacingX;
        var y = tree.IsOnTopBranch(slot) ? -BranchOffsetY : tree.IsOnBottomBranch(slot) ? BranchOffsetY : 0f;
        return new Vector2(x, y);
    }

    private static bool HasWholeChain(int slot, int[] parents, UnitData?[] resolved, int count)
    {
        var current = slot;
        for (var links = 0; links < MaxParentLinks; links++)
        {
            var parent = parents[current];
            if (parent < 0 || parent >= count || resolved[parent] is null) return false;
            if (parent == 0) return true;
            current = parent;
        }

        return false;
    }
}

// Nothing in this desktop game calls it: the campaign editor does not suggest tree tiers.
/// <summary>Suggests the tree tiers a unit suits from the sum of its base attack, defence and health.</summary>
public static class TreeTierHelper
{
    public const float PowerBasic = 80f;
    public const float PowerLow = 130f;
    public const float PowerMid = 165f;
    public const float PowerHigh = 200f;
    public const float PowerElite = 240f;

    public static float ComputePower(UnitData? unit) => unit is null ? 0f : unit.baseAttack + unit.baseDefense + unit.baseHealth;

    public static TreeTier SuggestFromStats(UnitData? unit) =>
        unit is null || unit.unitType == UnitData.Type.Cannon ? TreeTier.None : SuggestFromPower(ComputePower(unit));

    public static TreeTier SuggestFromPower(float power) => power switch
    {
        < PowerBasic => TreeTier.Tier1 | TreeTier.Tier2,
        < PowerLow => TreeTier.Tier1 | TreeTier.Tier2 | TreeTier.Tier3,
        < PowerMid => TreeTier.Tier2 | TreeTier.Tier3 | TreeTier.Tier4,
        < PowerHigh => TreeTier.Tier3 | TreeTier.Tier4 | TreeTier.Tier5,
        < PowerElite => TreeTier.Tier4 | TreeTier.Tier5,
        _ => TreeTier.Tier5,
    };
}
