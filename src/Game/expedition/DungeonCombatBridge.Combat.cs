using Flaglings.Engine.Logging;

namespace Quorv.Dungeon;

public static partial class DungeonCombatBridge
{
    /// <summary>The battle scene hands the end of an Expedition battle back; the Expedition's own road comes with it.</summary>
    public static void OnCombatEnded(bool playerWon)
    {
        Log.Info($"[DungeonCombatBridge] The Expedition battle ended; won: {playerWon}.");
        ActiveContext = null;
    }
}
