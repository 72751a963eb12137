using Quorv.Countries;
using Quorv.Entities;

namespace Quorv.Controllers;

public partial class CombatController
{
    /// <summary>Deployments not on the field, in participant order.</summary>
    public List<UnitDeploy> unitsInPool = [];

    /// <summary>Deployments whose group was wiped out, in order of death.</summary>
    public List<UnitDeploy> unitsDead = [];

    /// <summary>The side's groups on the field, in order of placement.</summary>
    public List<UnitGroup> unitGroupsInCombatField = [];

    /// <summary>Enemy groups this side has wiped out.</summary>
    public int unitsKilledCount;

    public void AddUnitGroupToBattlefield(UnitGroup group)
    {
        unitGroupsInCombatField.Add(group);
        if (group.unitDeploy is { } deploy) unitsInPool.Remove(deploy);
    }

    /// <summary>A placed group taken back: its deployment returns to the end of the pool.</summary>
    public void RemoveUnitFromBattlefield(UnitGroup group)
    {
        unitGroupsInCombatField.Remove(group);
        if (group.unitDeploy is { } deploy) unitsInPool.Add(deploy);
    }

    /// <summary>The group's last unit died.</summary>
    public void AddUnitDead(UnitGroup group, UnitDeploy deploy)
    {
        unitGroupsInCombatField.Remove(group);
        unitsInPool.Remove(deploy);
        unitsDead.Add(deploy);
    }
}
