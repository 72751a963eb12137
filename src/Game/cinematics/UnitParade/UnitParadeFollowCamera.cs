/*
 * Configure sets the pose and the base position, SetTarget jumps to a new target at once, and
 * LateUpdate then eases after it. Only x follows the target; y and z come from the base position.
 * Configure has to come before SetTarget, because the jump depends on followTarget and the offset.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Rendering;

namespace Quorv.World.UnitParade;

/// <summary>A recording camera of the parade: set up from a take, and, for a following take, keeping the newest group in frame.</summary>
public class UnitParadeFollowCamera : Component
{
    public string takeId = "";
    public bool followTarget;
    public float trackingOffsetX;
    public float followLerp = 6f;
    public Transform? target;

    private Camera? _camera;
    private Vector3 _basePosition;

    public string TakeId => takeId;
    public Vector3 BasePosition => _basePosition;

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        _basePosition = Transform.Position;
    }

    public void Apply(UnitParadeTakeDefinition take) =>
        Configure(take.id, take.followActiveUnit, take.position, take.rotation, take.fieldOfView, take.trackingOffsetX, take.followLerp);

    public void Configure(string id, bool follow, Vector3 position, Vector3 eulerRotation, float fieldOfView, float offsetX, float followSpeed)
    {
        takeId = id;
        followTarget = follow;
        trackingOffsetX = offsetX;
        // The floor keeps a zero or negative speed from freezing the camera or driving it away
        // from its target.
        followLerp = followSpeed < 0.01f ? 0.01f : followSpeed;
        Transform.Position = position;
        Transform.EulerAngles = eulerRotation;
        _basePosition = position;
        if ((_camera ??= GetComponent<Camera>()) is { } camera) camera.FieldOfView = fieldOfView;
    }

    public void SetTarget(Transform? newTarget)
    {
        target = newTarget;
        if (target.IsAlive() && followTarget) Transform.Position = _basePosition with { X = target.Position.X + trackingOffsetX };
    }

    protected override void LateUpdate()
    {
        if (!followTarget || !target.IsAlive()) return;
        var desired = _basePosition with { X = target.Position.X + trackingOffsetX };
        // At followLerp 6 and a frame of 0.05 s, k is 0.3 and 30% of the gap closes; the clamp
        // stops a long frame from overshooting.
        var k = Math.Clamp(followLerp * Time.DeltaTime, 0f, 1f);
        Transform.Position += (desired - Transform.Position) * k;
    }
}
