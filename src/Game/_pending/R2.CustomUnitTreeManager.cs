namespace Quorv.CustomUnitTree;

// Least form: without the unit collection no custom tree is read, so there is none to use.
public static partial class CustomUnitTreeManager
{
    /// <summary>The player's tree exists, has nodes and a filled root slot.</summary>
    public static bool IsTreeValid() => false;

    /// <summary>A copy of the player's tree; none while no tree is read.</summary>
    public static CustomUnitTreeData? GetCurrentData() => null;
}
