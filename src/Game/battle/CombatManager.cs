using Flaglings.Engine;
using Flaglings.Engine.Logging;

namespace Quorv.Managers;

/// <summary>The side-view battle scene's manager. Only the end of a fight exists so far; the battle subsystem builds the rest.</summary>
public partial class CombatManager : SingletonBehaviour<CombatManager>
{
    public static void ResetStatics() => ResetInstance();

    /// <summary>Ends the running fight; <paramref name="combatWon"/> is true when the player's side won.</summary>
    public void EndCombat(bool combatWon) => Log.Info($"[CombatManager] The fight ended; won: {combatWon}.");
}
