using Flaglings.Engine;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;

namespace Quorv.Managers;

// Least form of the battle scene's set-up and state, as the battle-action layer and the minimap use them.
public partial class CombatManager
{
    public enum State
    {
        None = 0,
        Initialized = 1,
        Begin = 2,
        End = 3,
    }

    public State state;

    public List<CombatController>? enemyParticipants;

    /// <summary>Readies the fight for deployment.</summary>
    public Task Initialize(BattleReference battleReference, CountryData player, List<CombatParticipant> attackers,
        List<CombatParticipant> defenders, List<Color32> territories)
    {
        state = State.Initialized;
        return Task.CompletedTask;
    }

    /// <summary>Starts the fight.</summary>
    public void StartCombat()
    {
        state = State.Begin;
        BeginCombat();
    }
}
