using System.Numerics;
using Quorv.Entities;

namespace Quorv.Combats;

/// <summary>The state machine of one unit group on the battlefield. Its states come with the battle scene; until then a group holds its place.</summary>
public class GroupController
{
    public readonly UnitGroup unitGroup;

    /// <summary>The group's walk direction when the controller was made.</summary>
    public readonly Vector2 initialDirection;

    public GroupController(UnitGroup unitGroup)
    {
        this.unitGroup = unitGroup;
        initialDirection = unitGroup.WalkDirection;
    }

    /// <summary>Ticks the state machine when it exists; called every physics step.</summary>
    public void UpdateStateMachine()
    {
    }
}
