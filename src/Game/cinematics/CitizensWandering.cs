using System.Numerics;
using Flaglings.Engine;
using Quorv.Entities;

namespace Quorv.World;

/// <summary>
/// A Flagling of a scene that walks its authored points in order and back to where it stood, pausing at each, round
/// and round for as long as the scene lives; the cinematics read its graphics.
/// </summary>
public class CitizensWandering : Component
{
    public const float ArriveDistance = 0.1f;

    public Transform[] paths = [];
    public float speed = 1.5f;
    public float waitTime = 1f;

    private Unit? _unit;
    private Vector3 _startPosition;
    private int _leg;
    private float _waitLeft;
    private bool _walking;

    public UnitGraphics? Graphics => (_unit.IsAlive() ? _unit : _unit = GetComponentInChildren<Unit>(includeInactive: true))?.Gfx;

    /// <summary>Where it heads now: the points in order, then its start; none while it waits.</summary>
    public Vector3? Target => _walking ? TargetOf(_leg) : null;

    protected override void Awake()
    {
        _unit = GetComponentInChildren<Unit>(includeInactive: true);
        _startPosition = Transform.Position;
    }

    protected override void Start() => BeginLeg(0);

    protected override void Update()
    {
        if (!_walking)
        {
            _waitLeft -= Time.DeltaTime;
            if (_waitLeft <= 0f) BeginLeg((_leg + 1) % (paths.Length + 1));
            return;
        }

        var target = TargetOf(_leg);
        Transform.Position = MoveTowards(Transform.Position, target, speed * Time.DeltaTime);
        if (Vector3.Distance(Transform.Position, target) >= ArriveDistance) return;
        _walking = false;
        _waitLeft = waitTime;
        if (_unit?.Gfx is { } gfx) gfx.Moving = false;
    }

    private Vector3 TargetOf(int leg) => leg < paths.Length && paths[leg].IsAlive() ? paths[leg].Position : _startPosition;

    private void BeginLeg(int leg)
    {
        _leg = leg;
        _walking = true;
        var target = TargetOf(leg);
        if (!_unit.IsAlive()) return;
        _unit!.SetFlipDirectionPosition(target);
        if (_unit.Gfx is { } gfx) gfx.Moving = true;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var delta = to - from;
        var distance = delta.Length();
        return distance <= step || distance == 0f ? to : from + delta / distance * step;
    }
}
