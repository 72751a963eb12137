using Flaglings.Engine;
using Quorv.Entities;

namespace Quorv.Cinematics;

/// <summary>The battle camera that keeps a group in view. Only the choice of target exists so far.</summary>
public partial class CombatFollowCamera : SingletonBehaviour<CombatFollowCamera>
{
    public UnitGroup? Target { get; private set; }

    public void Follow(UnitGroup group) => Target = group;
}
