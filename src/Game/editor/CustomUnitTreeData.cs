namespace Quorv.CustomUnitTree;

/// <summary>
/// The player's custom unit tree: up to seven slots in up to five tiers, each with a parent slot and the unit placed
/// in it. One chain grows from the root and may split once into two chains. Only the four fields are stored.
/// </summary>
[Serializable]
public sealed class CustomUnitTreeData
{
    public const int MaxSlots = 7;
    public const int MaxTiers = 5;
    public const int CurrentVersion = 2;
    public const int LegacyVersion = 1;

    /// <summary>The fixed shape of the old layout: a chain of five, and a chain of two under slot 2.</summary>
    public static readonly int[] LegacyV2ParentIndex = [-1, 0, 1, 2, 3, 2, 5];

    /// <summary>Record layout: 2 now, 1 for the old fixed layout.</summary>
    public int version = CurrentVersion;

    public int nodeCount = 1;

    /// <summary>Parent slot of each slot; -1 for the root, slot 0.</summary>
    public int[] parentIndex = [-1];

    /// <summary>Unit id placed in each slot; -1 for an empty slot.</summary>
    public int[] slotUnitIds = [-1];

    public CustomUnitTreeData()
    {
    }

    public CustomUnitTreeData(CustomUnitTreeData other)
    {
        ArgumentNullException.ThrowIfNull(other);
        version = other.version;
        nodeCount = other.nodeCount;
        parentIndex = other.parentIndex is null ? null! : [.. other.parentIndex];
        slotUnitIds = other.slotUnitIds is null ? null! : [.. other.slotUnitIds];
    }

    /// <summary>One empty root slot.</summary>
    public static CustomUnitTreeData CreateDefault() => new();

    public void Reset()
    {
        version = CurrentVersion;
        nodeCount = 1;
        parentIndex = [-1];
        slotUnitIds = [-1];
    }

    private bool InRange(int node) => node >= 0 && node < nodeCount;

    // ---- tiers ------------------------------------------------------------------------------------------------

    /// <summary>1 for the root, one more per parent link; 0 outside the tree; a chain too long or looping counts as 6.</summary>
    public int GetTier(int node)
    {
        if (!InRange(node)) return 0;
        if (node == 0) return 1;
        var tier = 1;
        var current = node;
        for (var links = 0; links < MaxTiers; links++)
        {
            var parent = ParentOf(current);
            tier++;
            if (parent <= 0) return tier;
            current = parent;
        }

        return MaxTiers + 1;
    }

    /// <summary>The slot's tier as a flag of <see cref="Quorv.Data.UnitData.TreeTier"/>; 0 outside tiers 1 to 5.</summary>
    public int GetTreeTier(int node)
    {
        var tier = GetTier(node);
        return tier is >= 1 and <= MaxTiers ? 1 << (tier - 1) : 0;
    }

    private int ParentOf(int node) => parentIndex is { } parents && node >= 0 && node < parents.Length ? parents[node] : -1;

    // ---- shape ------------------------------------------------------------------------------------------------

    public bool CanExtend(int node) => InRange(node) && GetChildCount(node) == 0 && nodeCount < MaxSlots && GetTier(node) < MaxTiers;

    public bool CanBranch(int node) => CanExtend(node) && !HasBranch() && nodeCount + 2 <= MaxSlots;

    /// <summary>Appends an empty slot under <paramref name="parent"/>; returns its index.</summary>
    public int AddChild(int parent)
    {
        var index = nodeCount;
        parentIndex = [.. Fit(parentIndex, index), parent];
        slotUnitIds = [.. Fit(slotUnitIds, index), -1];
        nodeCount = index + 1;
        return index;
    }

    private static int[] Fit(int[]? array, int length)
    {
        var fitted = new int[length];
        for (var i = 0; i < length; i++) fitted[i] = array is not null && i < array.Length ? array[i] : -1;
        return fitted;
    }

    // ---- structure queries ------------------------------------------------------------------------------------

    public List<int> GetChildren(int node)
    {
        var children = new List<int>();
        if (parentIndex is null) return children;
        for (var i = 0; i < Math.Min(nodeCount, parentIndex.Length); i++)
            if (i != node && parentIndex[i] == node) children.Add(i);
        return children;
    }

    public int GetChildCount(int node) => GetChildren(node).Count;

    public bool IsBranchNode(int node) => InRange(node) && GetChildCount(node) == 2;

    public bool IsLeaf(int node) => InRange(node) && GetChildCount(node) == 0;

    public bool HasBranch() => FindBranchPoint() >= 0;

    public int FindBranchPoint()
    {
        for (var i = 0; i < nodeCount; i++)
            if (GetChildCount(i) > 1) return i;
        return -1;
    }

    public bool IsOnTopBranch(int node) => IsOnBranchSide(node, 0);

    public bool IsOnBottomBranch(int node) => IsOnBranchSide(node, 1);

    private bool IsOnBranchSide(int node, int side)
    {
        var point = FindBranchPoint();
        if (point < 0) return false;
        var children = GetChildren(point);
        return children.Count > side && IsDescendantOf(node, children[side]);
    }

    /// <summary>The node is the ancestor or reaches it by parent links, within six links.</summary>
    public bool IsDescendantOf(int node, int ancestor)
    {
        if (!InRange(node) || !InRange(ancestor)) return false;
        var current = node;
        for (var links = 0; links <= MaxSlots - 1; links++)
        {
            if (current == ancestor) return true;
            if (links == MaxSlots - 1) break;
            current = ParentOf(current);
            if (!InRange(current)) return false;
        }

        return false;
    }

    public bool HasParent(int expectedParent, int node) => TryGetParentIndex(node, out var parent) && parent == expectedParent;

    public bool TryGetParentIndex(int node, out int parent)
    {
        if (parentIndex is null || node < 0 || node >= parentIndex.Length)
        {
            parent = -1;
            return false;
        }

        parent = parentIndex[node];
        return true;
    }

    // ---- validity and old records -----------------------------------------------------------------------------

    public bool IsValid()
    {
        if (version != CurrentVersion || nodeCount is < 1 or > MaxSlots) return false;
        if (parentIndex is null || slotUnitIds is null || parentIndex.Length != nodeCount || slotUnitIds.Length != nodeCount) return false;
        if (parentIndex[0] != -1) return false;
        for (var i = 1; i < nodeCount; i++)
        {
            var parent = parentIndex[i];
            if (parent < 0 || parent >= nodeCount || parent == i) return false;
            // The chain must reach the root within four links (five tiers).
            var current = i;
            var reached = false;
            for (var links = 0; links < MaxTiers - 1; links++)
            {
                current = parentIndex[current];
                if (current == 0)
                {
                    reached = true;
                    break;
                }

                if (current < 0 || current >= nodeCount) return false;
            }

            if (!reached) return false;
        }

        return true;
    }

    /// <summary>An old fixed-layout record becomes the current layout with the same slot ids; whether it did.</summary>
    public bool TryMigrateV1ToV2()
    {
        if (version != LegacyVersion) return false;
        var old = slotUnitIds ?? [];
        var slots = new int[MaxSlots];
        for (var i = 0; i < MaxSlots; i++) slots[i] = i < old.Length ? old[i] : -1;
        version = CurrentVersion;
        nodeCount = MaxSlots;
        parentIndex = [.. LegacyV2ParentIndex];
        slotUnitIds = slots;
        return true;
    }

    /// <summary>Cuts a record of more than seven slots to seven; whether it cut.</summary>
    public bool TryTrimToMaxSlots()
    {
        if (nodeCount <= MaxSlots) return false;
        nodeCount = MaxSlots;
        parentIndex = Fit(parentIndex, MaxSlots);
        slotUnitIds = Fit(slotUnitIds, MaxSlots);
        return true;
    }
}

/// <summary>A unit the picker offers for a slot, and whether its tiers allow that slot.</summary>
public sealed record CustomUnitTreePickerUnit(Quorv.Data.UnitData UnitData, bool IsTierMatch);
