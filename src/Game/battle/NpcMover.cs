using System.Numerics;
using Flaglings.Engine;

namespace Quorv.Entities;

/// <summary>Walks a parade group across a menu scene.</summary>
public class NpcMover : Component
{
    public Vector3 startPosition;
    private float _moveSpeed;

    public void Setup(Vector3 start, UnitGroup unitGroup)
    {
        startPosition = start;
        _moveSpeed = 2f;
        foreach (var unit in unitGroup.unitsList)
            if (unit.OrNull()?.Gfx is { } gfx)
                gfx.Moving = true;
    }

    /// <summary>Puts the parade back where it started; for an animation or a button.</summary>
    public void ResetPosition() => Transform.Position = startPosition;

    protected override void Update() => Transform.Position += new Vector3(_moveSpeed * Time.DeltaTime, 0f, 0f);
}

/// <summary>Removes a short-lived object a while after it starts.</summary>
public class EntityDestroyTimer : Component
{
    public float time = 2f;

    protected override void Start() => GameObject.Destroy(GameObject, time);
}
