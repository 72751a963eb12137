using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.Progression;

namespace Quorv.CustomUnitTree;

// The editing rules: what may go where, and every change the army tree screen makes.
public static partial class CustomUnitTreeManager
{
    /// <summary>A copy of the player's tree; callers never hold the manager's own record.</summary>
    public static CustomUnitTreeData GetCurrentData() => new(_data);

    /// <summary>Replaces the player's tree with a copy of <paramref name="data"/> (none: the empty tree), stored at once.</summary>
    public static void SetCurrentData(CustomUnitTreeData? data)
    {
        _data = data is null ? CustomUnitTreeData.CreateDefault() : new CustomUnitTreeData(data);
        Changed();
    }

    public static int GetSlotUnitId(int slot) =>
        slot >= 0 && slot < _data.nodeCount && _data.slotUnitIds is { } slots && slot < slots.Length ? slots[slot] : -1;

    public static bool IsSlotOccupied(int slot) => GetSlotUnitId(slot) != -1;

    public static HashSet<int> GetAllAssignedUnitIds()
    {
        var ids = new HashSet<int>();
        for (var i = 0; i < _data.nodeCount; i++)
            if (GetSlotUnitId(i) is var id and not -1) ids.Add(id);
        return ids;
    }

    /// <summary>The tree can be played: it has a slot and its root holds a unit.</summary>
    public static bool IsTreeValid() => _data is { nodeCount: > 0, slotUnitIds: { Length: > 0 } slots } && slots[0] != -1;

    public static bool IsTreeComplete()
    {
        for (var i = 0; i < _data.nodeCount; i++)
            if (!IsSlotOccupied(i)) return false;
        return true;
    }

    public static bool CanExtendNode(int node) => _data.CanExtend(node);

    public static bool CanBranchNode(int node) => _data.CanBranch(node);

    /// <summary>An owned unit, not a cannon, whose tiers allow the slot and that no other slot holds.</summary>
    public static bool CanAssignToSlot(int slot, int unitId)
    {
        if (slot < 0 || slot >= _data.nodeCount) return false;
        if (UnitGetter.GetById(unitId) is not { } unit || unit.unitType == UnitData.Type.Cannon) return false;
        if (!PersistentUnitManager.OwnsUnit(unitId)) return false;
        if (!FitsTier(unit, slot)) return false;
        for (var i = 0; i < _data.nodeCount; i++)
            if (i != slot && GetSlotUnitId(i) == unitId) return false;
        return true;
    }

    private static bool FitsTier(UnitData unit, int slot)
    {
        var mask = _data.GetTreeTier(slot);
        return mask != 0 && ((int)unit.treeTier & mask) != 0;
    }

    /// <summary>The owned units a slot may show in its picker: those fitting its tier first, then the others, each in collection order.</summary>
    public static List<CustomUnitTreePickerUnit> GetPickerUnitsForSlot(int slot)
    {
        if (slot < 0 || slot >= _data.nodeCount) return [];
        var fitting = new List<CustomUnitTreePickerUnit>();
        var others = new List<CustomUnitTreePickerUnit>();
        foreach (var unit in Candidates(slot))
            (FitsTier(unit, slot) ? fitting : others).Add(new CustomUnitTreePickerUnit(unit, FitsTier(unit, slot)));
        return [.. fitting, .. others];
    }

    public static List<UnitData> GetEligibleUnitsForSlot(int slot) =>
        slot < 0 || slot >= _data.nodeCount ? [] : [.. Candidates(slot).Where(u => FitsTier(u, slot))];

    private static IEnumerable<UnitData> Candidates(int slot)
    {
        var own = GetSlotUnitId(slot);
        var elsewhere = GetAllAssignedUnitIds();
        foreach (var owned in PersistentUnitManager.GetAllUnits().ToList())
        {
            if (owned is null || UnitGetter.GetById(owned.unitId) is not { } unit || unit.unitType == UnitData.Type.Cannon) continue;
            if (owned.unitId != own && elsewhere.Contains(owned.unitId)) continue;
            yield return unit;
        }
    }

    // ---- changes ------------------------------------------------------------------------------------------------

    public static bool SetSlot(int slot, int unitId)
    {
        if (!CanAssignToSlot(slot, unitId)) return false;
        EnsureSlotArray();
        _data.slotUnitIds[slot] = unitId;
        Changed();
        return true;
    }

    /// <summary>Empties the slot and every occupied slot below it; the slots themselves stay.</summary>
    public static void ClearSlot(int slot)
    {
        if (!IsSlotOccupied(slot)) return;
        _data.slotUnitIds[slot] = -1;
        ClearDescendantsOf(slot);
        Changed();
    }

    private static void ClearDescendantsOf(int slot)
    {
        bool cleared;
        do
        {
            cleared = false;
            var count = Math.Min(_data.nodeCount, Math.Min(_data.slotUnitIds.Length, _data.parentIndex.Length));
            for (var i = 0; i < count; i++)
            {
                if (i == slot || _data.slotUnitIds[i] == -1 || !_data.IsDescendantOf(i, slot)) continue;
                _data.slotUnitIds[i] = -1;
                cleared = true;
            }
        }
        while (cleared);
    }

    public static bool ExtendNode(int parent)
    {
        if (!_data.CanExtend(parent)) return false;
        _data.AddChild(parent);
        Changed();
        return true;
    }

    /// <summary>Two new slots under <paramref name="parent"/>: the lower index is the top branch, the higher the bottom.</summary>
    public static bool BranchNode(int parent)
    {
        if (!_data.CanBranch(parent)) return false;
        _data.AddChild(parent);
        _data.AddChild(parent);
        Changed();
        return true;
    }

    public static void ResetTree()
    {
        _data = CustomUnitTreeData.CreateDefault();
        Changed();
    }

    private static void EnsureSlotArray()
    {
        if (_data.slotUnitIds is { } slots && slots.Length >= _data.nodeCount) return;
        var fitted = Enumerable.Repeat(-1, _data.nodeCount).ToArray();
        for (var i = 0; i < Math.Min(fitted.Length, _data.slotUnitIds?.Length ?? 0); i++) fitted[i] = _data.slotUnitIds![i];
        _data.slotUnitIds = fitted;
    }

    // ---- cleaning -----------------------------------------------------------------------------------------------

    /// <summary>After the unit collection changed: empties slots whose unit can no longer stand there, then orphaned slots.</summary>
    public static void ValidateTree()
    {
        var slots = _data.slotUnitIds;
        var parents = _data.parentIndex;
        if (slots is null) return;
        var changed = false;
        for (var i = 0; i < Math.Min(_data.nodeCount, slots.Length); i++)
        {
            if (slots[i] == -1) continue;
            var unit = UnitGetter.GetById(slots[i]);
            if (unit is not null && unit.unitType != UnitData.Type.Cannon && PersistentUnitManager.OwnsUnit(slots[i]) && FitsTier(unit, i)) continue;
            slots[i] = -1;
            changed = true;
        }

        if (parents is not null)
        {
            var count = Math.Min(_data.nodeCount, Math.Min(slots.Length, parents.Length));
            bool emptied;
            do
            {
                emptied = false;
                for (var i = 1; i < count; i++)
                {
                    if (slots[i] == -1) continue;
                    var parent = parents[i];
                    if (parent >= 0 && parent < count && slots[parent] != -1) continue;
                    slots[i] = -1;
                    emptied = changed = true;
                }
            }
            while (emptied);
        }

        if (!changed) return;
        // Mid-apply of a cloud payload the adapter writes the records itself.
        if (!GameUserDataAdapter.IsApplyingCloudPayload) SaveToPrefs();
        MarkDirty();
        OnTreeChanged?.Invoke();
        OnTreeSanitized?.Invoke();
    }
}

/// <summary>The record's structure queries under slot names, for a given tree.</summary>
public static class CustomUnitTreeSlots
{
    public static int GetTierForSlot(CustomUnitTreeData tree, int slot) => tree.GetTreeTier(slot);

    public static int GetTierNumber(CustomUnitTreeData tree, int slot) => tree.GetTier(slot);

    public static List<int> GetChildSlots(CustomUnitTreeData tree, int slot) => tree.GetChildren(slot);

    public static int GetParentSlot(CustomUnitTreeData tree, int slot) =>
        slot >= 0 && slot < tree.nodeCount && tree.TryGetParentIndex(slot, out var parent) ? parent : -1;

    public static bool IsBranchSlot(CustomUnitTreeData tree, int slot) => tree.IsBranchNode(slot);

    public static bool IsTopBranch(CustomUnitTreeData tree, int slot) => tree.IsOnTopBranch(slot);

    public static bool IsBottomBranch(CustomUnitTreeData tree, int slot) => tree.IsOnBottomBranch(slot);

    public static bool IsLeaf(CustomUnitTreeData tree, int slot) => tree.IsLeaf(slot);
}
