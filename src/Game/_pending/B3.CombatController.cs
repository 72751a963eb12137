using Quorv.Countries;

namespace Quorv.Controllers;

// Least form of a side's role and its automatic placement, as deployment and the battle-action layer use them.
public partial class CombatController
{
    public enum Alignment
    {
        Ally = 0,
        Puppet = 1,
        Enemy = 2,
        Player = 3,
    }

    public Alignment alignment;

    /// <summary>Places the whole pool on the field; the deployments placed.</summary>
    public virtual List<UnitDeploy> DeployUnitsAutomatically() => [];
}
