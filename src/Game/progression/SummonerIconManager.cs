namespace Quorv.Progression;

/// <summary>The player's profile icons and the one chosen.</summary>
public static partial class SummonerIconManager
{
    /// <summary>Signed out and offline there is no record to read: no icon is owned or chosen.</summary>
    public static void Load()
    {
    }

    /// <summary>Nothing is held before a record is read.</summary>
    public static void ResetStatics()
    {
    }
}
