using Flaglings.Engine.Logging;

namespace Quorv.Progression;

/// <summary>The player's coins and gems, whose real balance the server owns.</summary>
public static partial class PlayerWallet
{
    /// <summary>Signed out and offline there is no record to read: the balances stay at zero.</summary>
    public static void Load()
    {
    }

    /// <summary>
    /// Asks for the coins of a map battle. The wallet service that queues the request and adds the estimate at
    /// once comes with the player's progression; without it nothing is requested.
    /// </summary>
    public static void RequestBattleReward(int difficulty, bool isWinner, int estimatedCoins, int territoriesCaptured, bool isCustomGame) =>
        Log.Warning($"[PlayerWallet] No wallet service; battle reward not requested (won: {isWinner}, coins: {estimatedCoins}, territories: {territoriesCaptured}).");

    /// <summary>Nothing is held before a record is read.</summary>
    public static void ResetStatics()
    {
    }
}
