using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Rendering;
using Quorv.Entities;
using Quorv.Managers;

namespace Quorv.Cinematics;

/// <summary>
/// The battle camera that keeps the fight in view: while the fight runs its rig eases along the battlefield to
/// the group followed, and to the friendly front line once that group is gone.
/// </summary>
public partial class CombatFollowCamera : SingletonBehaviour<CombatFollowCamera>
{
    /// <summary>Seconds to cover about two thirds of the way to the target, on unscaled time.</summary>
    public const float Smoothing = 0.6f;

    public VirtualCamera? rig;

    public UnitGroup? Target { get; private set; }

    public static void ResetStatics() => ResetInstance();

    public void Follow(UnitGroup group) => Target = group;

    /// <summary>Follows the group, or the target when there is no group; with neither, the camera stops following.</summary>
    public void Follow(UnitGroup? group, Transform? target) => Target = group ?? target?.GameObject.GetComponent<UnitGroup>();

    protected override void LateUpdate()
    {
        if (!rig.IsAlive() || CombatManager.Instance is not { state: CombatManager.State.Begin } manager) return;
        if (!Target.IsAlive() || Target!.unitsList.Count == 0)
        {
            Target = manager.FindFrontLineUnit();
            if (Target is null) return;
        }

        var position = rig!.Transform.Position;
        var step = 1f - MathF.Exp(-Time.UnscaledDeltaTime / Smoothing);
        var x = position.X + (Target.Transform.Position.X - position.X) * step;
        rig.Transform.Position = new Vector3(x, position.Y, position.Z);
    }
}
