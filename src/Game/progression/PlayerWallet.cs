namespace Quorv.Progression;

/// <summary>The player's coins and gems, whose real balance the server owns.</summary>
public static class PlayerWallet
{
    /// <summary>Signed out and offline there is no record to read: the balances stay at zero.</summary>
    public static void Load()
    {
    }

    /// <summary>Nothing is held before a record is read.</summary>
    public static void ResetStatics()
    {
    }
}
