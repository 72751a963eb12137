/*
 * Creates units from a list of countries and moves them over the ground frame by frame.
 * SpawnPatrol fills the unit list, and Update passes the frame time to Step, which switches each
 * unit between idling and walking. Each walk ends in a fresh idle time, and each idle time ends in
 * a new random target.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Physics2D;
using Quorv.Data;
using Quorv.Entities;

namespace Quorv.Base;

public enum PatrolState
{
    Moving = 0,
    Idle = 1,
}

/// <summary>A few of the player's Flaglings wander over the base ground: they walk to random points inside the bounds and idle in between.</summary>
public sealed class BasePatrolSpawner : Component
{
    public sealed class PatrolUnit
    {
        public Unit? unit;
        public Vector3 target;
        public PatrolState state;
        public float idleTimer;
    }

    public const float ArriveDistance = 0.05f;

    public Collider2D? patrolBounds;
    public float unitScale = 0.3f;
    public float moveSpeed = 0.6f;
    public float minIdleTime = 1.5f;
    public float maxIdleTime = 4f;

    private readonly List<PatrolUnit> _units = [];

    public IReadOnlyList<PatrolUnit> Units => _units;

    /// <summary>
    /// Needs patrolBounds set beforehand, else nothing spawns. Units are added to those already
    /// present, so a second call enlarges the patrol.
    /// </summary>
    public void SpawnPatrol(IEnumerable<CountryData?>? countries)
    {
        if (patrolBounds is null || countries is null) return;
        foreach (var country in countries)
        {
            if (country is null) continue;
            var point = GetRandomPointInBounds();
            var unit = Unit.Create(country, point, Transform);
            unit.Transform.LocalScale = new Vector3(unitScale);
            unit.Gfx?.SetEye(UnitGraphics.Eye.Happy);
            // A tap makes it bounce and squeak.
            unit.GameObject.AddComponent<Quorv.Cinematics.FlaglingOnClick>();
            // Starting idle with a random wait from 0 to maxIdleTime keeps the units from setting
            // off together. The target is a placeholder, replaced when the wait ends.
            _units.Add(new PatrolUnit { unit = unit, target = point, state = PatrolState.Idle, idleTimer = GameRandom.Range(0f, maxIdleTime) });
        }
    }

    /// <summary>
    /// Draws from the collider's bounding box, not its outline. Z comes from the spawner, so spawn
    /// points and targets share one plane.
    /// </summary>
    public Vector3 GetRandomPointInBounds()
    {
        if (patrolBounds is null) return Transform.Position;
        var bounds = patrolBounds.Bounds;
        return new Vector3(
            GameRandom.Range(bounds.Center.X - bounds.Extents.X, bounds.Center.X + bounds.Extents.X),
            GameRandom.Range(bounds.Center.Y - bounds.Extents.Y, bounds.Center.Y + bounds.Extents.Y),
            Transform.Position.Z);
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>Moves every patrol by one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        foreach (var patrol in _units)
        {
            if (!patrol.unit.IsAlive()) continue;
            var unit = patrol.unit!;
            if (patrol.state == PatrolState.Moving)
            {
                var position = unit.Transform.Position;
                var toTarget = patrol.target - position;
                var step = dt * moveSpeed;
                // Snapping to the target within one step prevents overshoot, and also keeps a
                // zero-length vector from being normalized into NaN. At speed 0.6 and a 0.02
                // second frame, a step is 0.012.
                unit.Transform.Position = toTarget.Length() <= step ? patrol.target : position + Vector3.Normalize(toTarget) * step;
                // A unit may stop up to ArriveDistance short; until then it stays in Moving.
                if (Vector3.Distance(unit.Transform.Position, patrol.target) > ArriveDistance) continue;
                if (unit.Gfx is { } gfx) gfx.Moving = false;
                patrol.state = PatrolState.Idle;
                patrol.idleTimer = GameRandom.Range(minIdleTime, maxIdleTime);
            }
            else
            {
                patrol.idleTimer -= dt;
                if (patrol.idleTimer > 0) continue;
                patrol.target = GetRandomPointInBounds();
                unit.SetFlipDirectionPosition(patrol.target);
                if (unit.Gfx is { } gfx) gfx.Moving = true;
                patrol.state = PatrolState.Moving;
            }
        }
    }
}
