namespace Quorv.CustomUnitTree;

// Stand-in for the player's current tree: a valid tree and a copy of it.
public static partial class CustomUnitTreeManager
{
    private static CustomUnitTreeData? _current;

    /// <summary>The player's tree exists, has nodes, and its root slot holds a unit.</summary>
    public static bool IsTreeValid() => IsUsable(_current);

    /// <summary>A copy of the player's tree; a default empty tree when there is none.</summary>
    public static CustomUnitTreeData GetCurrentData() => Copy(_current ?? new CustomUnitTreeData());

    /// <summary>Replaces the player's tree, as the army tree screen does when it is edited.</summary>
    public static void SetCurrentData(CustomUnitTreeData? data) => _current = data is null ? null : Copy(data);

    internal static bool IsUsable(CustomUnitTreeData? data) =>
        data is { nodeCount: > 0, slotUnitIds: { Length: > 0 } slots } && slots[0] != -1;

    internal static CustomUnitTreeData Copy(CustomUnitTreeData data) => new()
    {
        version = data.version,
        nodeCount = data.nodeCount,
        parentIndex = [.. data.parentIndex ?? []],
        slotUnitIds = [.. data.slotUnitIds ?? []],
    };

    internal static void ResetCurrent() => _current = null;
}
