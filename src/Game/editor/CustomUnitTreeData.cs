namespace Quorv.CustomUnitTree;

/// <summary>
/// The player's custom unit tree: up to seven slots, each with a parent slot and the unit placed in it. Only the
/// stored record lives here so far; the editing rules and the manager come with the army tree.
/// </summary>
[Serializable]
public sealed class CustomUnitTreeData
{
    public const int CurrentVersion = 2;

    /// <summary>Record layout: 2 now, 1 for the old fixed layout.</summary>
    public int version = CurrentVersion;

    public int nodeCount = 1;

    /// <summary>Parent slot of each slot; -1 for the root, slot 0.</summary>
    public int[] parentIndex = [-1];

    /// <summary>Unit id placed in each slot; -1 for an empty slot.</summary>
    public int[] slotUnitIds = [-1];
}
