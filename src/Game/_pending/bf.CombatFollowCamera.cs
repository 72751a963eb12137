using Flaglings.Engine;
using Quorv.Entities;

namespace Quorv.Cinematics;

public partial class CombatFollowCamera
{
    /// <summary>Follows the group, or the target when there is no group; with neither, the camera stops following.</summary>
    public void Follow(UnitGroup? group, Transform? target) => Target = group ?? target?.GameObject.GetComponent<UnitGroup>();
}
