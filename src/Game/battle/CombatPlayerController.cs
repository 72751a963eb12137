using Flaglings.Engine;
using Quorv.Entities;

namespace Quorv.Controllers;

public partial class CombatController
{
    /// <summary>The side's soldiers in the fight.</summary>
    public List<Unit> units = [];

    /// <summary>The side's soldiers that count for the result: those still in the scene.</summary>
    public List<Unit> GetRemainingUnitsForResult() => units.Where(u => u.IsAlive()).ToList();
}

/// <summary>The battle controller of the player's side; the latest one made is the battle's.</summary>
public partial class CombatPlayerController : CombatController
{
    public CombatPlayerController() => Instance = this;

    public static CombatPlayerController? Instance { get; internal set; }
}
