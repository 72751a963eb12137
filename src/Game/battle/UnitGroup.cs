using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Physics2D;
using Quorv.Combats;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Utils;

namespace Quorv.Entities;

/// <summary>
/// The fighting group of one deployment: its living units, its combat numbers, its probes for friends and
/// enemies ahead, and the group events the battle screens listen to.
/// </summary>
public partial class UnitGroup : Component
{
    public const float WalkDetectValue = 2.5f;
    public const string EntityLayerName = "Entity";

    /// <summary>The layer "Entity" takes when nothing has named one yet.</summary>
    public const int DefaultEntityLayer = 8;

    private const float MinRayLength = 1e-4f;
    private static readonly Vector2 DefaultColliderBoxSize = new(3f, 3f);

    /// <summary>The size of a group's box for the battlefield's overlap tests.</summary>
    public static Vector2 ColliderBoxSize = DefaultColliderBoxSize;

    public static event Action<UnitGroup>? OnUnitGroupSpawned;
    public static event Action<UnitGroup>? OnUnitGroupDied;

    /// <summary>A group was wiped out by a hit; carries the group that died, not the attacker.</summary>
    public static event Action<UnitGroup>? OnUnitGroupKilledOther;

    /// <summary>Where the probes start; the group's own place when the template sets none.</summary>
    public Transform? rayDetector;

    public GroupReloadBar? reloadBar;

    /// <summary>The living units, in creation order.</summary>
    public List<Unit> unitsList = [];

    public CombatController? controller;
    public UnitDeploy? unitDeploy;

    public float Attack;
    public float Penetration;
    public float AttackSpeed;
    public float MoveSpeed;
    public float Range;

    /// <summary>The side: 1 for the player's, -1 for the other. Equal values are friends.</summary>
    public int Alignment;

    public Vector2 WalkDirection = new(1f, 0f);

    public GroupReloadBar? ReloadBar => reloadBar;
    public GroupController? GroupController { get; private set; }
    public UnitGroup? EnemyGroupDetected { get; private set; }

    private bool _gone;

    public static void ResetStatics()
    {
        ColliderBoxSize = DefaultColliderBoxSize;
        OnUnitGroupSpawned = null;
        OnUnitGroupDied = null;
        OnUnitGroupKilledOther = null;
    }

    /// <summary>The layer of the battle's entities, named on first use when nothing has named it.</summary>
    public static int EntityLayer()
    {
        var layer = LayerMask.NameToLayer(EntityLayerName);
        if (layer >= 0) return layer;
        LayerMask.SetLayerName(DefaultEntityLayer, EntityLayerName);
        return DefaultEntityLayer;
    }

    /// <summary>Called once, after the units are in <see cref="unitsList"/>.</summary>
    public void Setup(UnitDeploy deploy)
    {
        unitDeploy = deploy;
        var stats = deploy.unitStats;
        Attack = stats.attack;
        Penetration = stats.penetration;
        AttackSpeed = stats.attackSpeed;
        Range = stats.range;
        MoveSpeed = 3f;
        GroupController = new GroupController(this);

        foreach (var unit in unitsList.ToList())
        {
            unit.Setup(this, stats);
            if (unit.HealthSystem is { } health) health.OnDead += (_, _) => OnUnitDead(unit);
        }

        OnUnitGroupSpawned?.Invoke(this);
    }

    /// <summary>One hit of the attacker on one unit picked at random.</summary>
    public void TakeDamage(UnitGroup whoAttacks)
    {
        if (unitsList.Count == 0) return;
        var unit = UtilsClass.GetRandom(unitsList);
        if (!unit.IsAlive()) return;
        Hit(unit, whoAttacks);
    }

    /// <summary>The same hit on every unit (a cannon's); a wipe-out counts once.</summary>
    public void TakeDamageAll(UnitGroup whoAttacks)
    {
        foreach (var unit in unitsList.ToList())
        {
            if (unitsList.Count == 0) break;
            if (!unit.IsAlive() || !unitsList.Contains(unit)) continue;
            Hit(unit, whoAttacks);
        }
    }

    // A unit whose template lacks health is a data error: it is never damaged.
    private void Hit(Unit unit, UnitGroup whoAttacks)
    {
        if (unit.HealthSystem is not { } health || health.IsDead) return;
        health.TakeDamage(whoAttacks.Attack, whoAttacks.Penetration);
        if (unitsList.Count > 0) return;
        if (whoAttacks.controller is { } killer) killer.unitsKilledCount++;
        OnUnitGroupKilledOther?.Invoke(this);
    }

    private void OnUnitDead(Unit unit)
    {
        if (!unitsList.Remove(unit) || unitsList.Count > 0 || _gone) return;
        _gone = true;
        if (unitDeploy is not null) controller?.AddUnitDead(this, unitDeploy);
        OnUnitGroupDied?.Invoke(this);
        GameObject.Destroy(GameObject);
    }

    /// <summary>Takes the group off the field without a death (the player took it back).</summary>
    public void DestroySelf()
    {
        if (_gone) return;
        _gone = true;
        controller?.RemoveUnitFromBattlefield(this);
        OnUnitGroupDied?.Invoke(this);
        GameObject.Destroy(GameObject);
    }

    /// <summary>Faces left for (-1, 0, 0) and right for (1, 0, 0), walking that way; any other direction changes nothing.</summary>
    public void SetFlipDirection(Vector3 direction)
    {
        if (Vector3.DistanceSquared(direction, new Vector3(-1f, 0f, 0f)) < Unit.DirectionEpsilon)
        {
            Unit.Face(Transform, 180f);
            WalkDirection = new Vector2(-1f, 0f);
        }
        else if (Vector3.DistanceSquared(direction, new Vector3(1f, 0f, 0f)) < Unit.DirectionEpsilon)
        {
            Unit.Face(Transform, 0f);
            WalkDirection = new Vector2(1f, 0f);
        }
    }

    protected override void FixedUpdate() => GroupController?.UpdateStateMachine();

    private Vector3 DetectorPosition => (rayDetector.IsAlive() ? rayDetector : Transform).Position;
    private Vector3 Facing => Transform.Right;

    public Vector3 WalkRangeVector => DetectorPosition + Facing * WalkDetectValue;
    public Vector3 AttackRangeVector => DetectorPosition + Facing * Range;

    /// <summary>The nearest other group ahead within walk reach is a friend.</summary>
    public bool DidDetectFriendInWalkRange()
    {
        var nearest = NearestOtherGroup(WalkRangeVector, 3);
        return nearest is not null && nearest.Alignment == Alignment;
    }

    /// <summary>The nearest other group ahead within walk reach is an enemy.</summary>
    public bool DidDetectEnemyInWalkRange()
    {
        var nearest = NearestOtherGroup(WalkRangeVector, 2);
        return nearest is not null && nearest.Alignment != Alignment;
    }

    /// <summary>An enemy group within range, looking past friends; it becomes <see cref="EnemyGroupDetected"/>.</summary>
    public bool DidDetectEnemyInAttackRange()
    {
        var hits = ProbeHits.AsSpan(0, 10);
        var count = RaycastEntitiesNonAlloc(DetectorPosition, AttackRangeVector, hits);
        for (var i = 0; i < count; i++)
        {
            if (GroupOf(hits[i]) is not { } group || group.Alignment == Alignment) continue;
            EnemyGroupDetected = group;
            return true;
        }

        return false;
    }

    /// <summary>The hits of a ray from the start to the end point on the entity layer, triggers included, nearest first.</summary>
    public int RaycastEntitiesNonAlloc(Vector3 start, Vector3 end, RaycastHit2D[] results) => RaycastEntitiesNonAlloc(start, end, results.AsSpan());

    // The probes of every group share one buffer: they run one at a time on the loop's thread, and a fight probes
    // several times a group each fixed step.
    private static readonly RaycastHit2D[] ProbeHits = new RaycastHit2D[10];

    public int RaycastEntitiesNonAlloc(Vector3 start, Vector3 end, Span<RaycastHit2D> results)
    {
        var from = new Vector2(start.X, start.Y);
        var delta = new Vector2(end.X, end.Y) - from;
        var length = delta.Length();
        if (length < MinRayLength) return 0;
        return Physics2D.RaycastAll(from, delta / length, results, length, LayerMask.BitOf(EntityLayer()), hitTriggers: true);
    }

    private UnitGroup? NearestOtherGroup(Vector3 end, int room)
    {
        var hits = ProbeHits.AsSpan(0, room);
        var count = RaycastEntitiesNonAlloc(DetectorPosition, end, hits);
        for (var i = 0; i < count; i++)
            if (GroupOf(hits[i]) is { } group)
                return group;
        return null;
    }

    private UnitGroup? GroupOf(RaycastHit2D hit)
    {
        if (hit.Collider is not { } collider || collider.GameObject == GameObject) return null;
        var group = collider.GetComponent<UnitGroup>();
        return group.IsAlive() && group != this ? group : null;
    }
}
