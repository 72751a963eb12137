namespace Quorv.Progression;

/// <summary>The player's collection of persistent units, kept across campaigns.</summary>
public static partial class PersistentUnitManager
{
    /// <summary>Signed out and offline there is no record to read: the collection stays empty.</summary>
    public static void Load()
    {
    }
}
