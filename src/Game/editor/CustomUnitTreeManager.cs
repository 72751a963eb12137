namespace Quorv.CustomUnitTree;

/// <summary>The player's custom unit tree, which follows the unit collection.</summary>
public static partial class CustomUnitTreeManager
{
    /// <summary>Signed out and offline there is no tree to read and no collection to follow.</summary>
    public static void Load()
    {
    }

    /// <summary>Nothing is held before a tree is read.</summary>
    public static void ResetStatics()
    {
    }
}
