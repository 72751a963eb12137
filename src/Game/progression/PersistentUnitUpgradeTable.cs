namespace Quorv.Progression;

/// <summary>The costs and effects of each persistent-unit upgrade level.</summary>
public static class PersistentUnitUpgradeTable
{
    /// <summary>The table's data asset comes with the persistent units; until then there is no table to read.</summary>
    public static void Load()
    {
    }

    /// <summary>Nothing is held before the table is read.</summary>
    public static void ResetStatics()
    {
    }
}
