using Quorv.Countries;

namespace Quorv.Controllers;

public partial class CombatPlayerController
{
    /// <summary>Set once the player's units were told to flee.</summary>
    public bool HasSurrendered { get; private set; }

    /// <summary>The player's units flee.</summary>
    public virtual void Surrender() => HasSurrendered = true;

    /// <summary>Places every unit of the pool; gives the units placed.</summary>
    public virtual List<UnitDeploy> DeployUnitsAutomatically()
    {
        var placed = unitsInPool.ToList();
        unitsInPool.Clear();
        return placed;
    }
}
