using Flaglings.Engine;
using Quorv.Entities;

namespace Quorv.World.UnitParade;

/// <summary>
/// Marches a unit group to the right with its soldiers walking and removes it at the cleanup line. It runs on the
/// game's time by default; an owner that plays in real time (a cinematic shown while the game may be paused) sets
/// <see cref="useUnscaledTime"/> so its parade keeps pace with the rest of the show.
/// </summary>
public class UnitParadeGroupMover : Component
{
    public float moveSpeed;
    public float cleanupX;
    public UnitGroup? unitGroup;
    public bool useUnscaledTime;

    public void Setup(UnitGroup? group, float speed, float cleanup, bool unscaled = false)
    {
        unitGroup = group;
        moveSpeed = speed;
        cleanupX = cleanup;
        useUnscaledTime = unscaled;
        SetWalking(true);
    }

    protected override void Update()
    {
        var delta = useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var p = Transform.Position;
        Transform.Position = p with { X = p.X + moveSpeed * delta };
        SetWalking(true);
        if (Transform.Position.X >= cleanupX) GameObject.Destroy(GameObject);
    }

    protected override void OnDisable() => SetWalking(false);

    private void SetWalking(bool walking)
    {
        if (!unitGroup.IsAlive()) return;
        foreach (var unit in unitGroup.unitsList)
            if (unit.IsAlive() && unit.Gfx is { } gfx)
                gfx.Moving = walking;
    }
}
