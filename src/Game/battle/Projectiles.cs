using System.Numerics;
using Flaglings.Engine;
using Quorv.Entities;

namespace Quorv.Movement;

/// <summary>A launched arrow: flies straight along its group's walk direction for 3 s, then goes. It hits nothing.</summary>
public class ArrowMovement : Component
{
    public const float LifeSeconds = 3f;

    public UnitGroup? _unitGroup;
    public float speed;

    public void InjectUnitGroup(UnitGroup? group) => _unitGroup = group;

    protected override void Start()
    {
        speed = 50f;
        GameObject.Destroy(GameObject, LifeSeconds);
    }

    protected override void Update()
    {
        if (!_unitGroup.IsAlive()) return;
        var walk = _unitGroup.WalkDirection;
        var right = Transform.Right;
        // In the arrow's own frame: a mirrored arrow's x axis points back, and the product turns it forward again.
        var local = new Vector3(walk.X * right.X, walk.Y * right.Y, 0f) * speed * Time.DeltaTime;
        Transform.Position += Vector3.Transform(local, Transform.Rotation);
    }
}

/// <summary>A thrown axe: flies straight along its group's walk direction, spinning, for 3 s, then goes. It hits nothing.</summary>
public class AxeMovement : Component
{
    public UnitGroup? _unitGroup;
    public float speed = 30f;

    /// <summary>Degrees per second about the depth axis.</summary>
    public float rotationSpeed = 300f;

    public void InjectUnitGroup(UnitGroup? group) => _unitGroup = group;

    public void Configure(float speed, float rotationSpeed)
    {
        this.speed = speed;
        this.rotationSpeed = rotationSpeed;
    }

    protected override void Start() => GameObject.Destroy(GameObject, ArrowMovement.LifeSeconds);

    protected override void Update()
    {
        if (!_unitGroup.IsAlive()) return;
        var walk = _unitGroup.WalkDirection;
        var dt = Time.DeltaTime;
        Transform.Position += new Vector3(walk.X, walk.Y, 0f) * speed * dt;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotationSpeed * dt * MathF.PI / 180f);
        Transform.Rotation = Quaternion.Concatenate(Transform.Rotation, spin);
    }
}
