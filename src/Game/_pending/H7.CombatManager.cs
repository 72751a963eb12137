using Quorv.Controllers;

namespace Quorv.Managers;

// Least form of the start of a battle-scene fight and its friendly side.
public partial class CombatManager
{
    public event EventHandler? OnCombatBegin;

    public List<CombatController>? friendlyParticipants;

    /// <summary>Announces that the fight begins.</summary>
    public void BeginCombat() => OnCombatBegin?.Invoke(this, EventArgs.Empty);
}
