namespace Quorv.Progression;

/// <summary>The player's account experience and level.</summary>
public static partial class PlayerXPManager
{
    /// <summary>Signed out and offline there is no record to read: the experience stays at zero.</summary>
    public static void Load()
    {
    }

    /// <summary>Nothing is held before a record is read.</summary>
    public static void ResetStatics()
    {
    }
}
