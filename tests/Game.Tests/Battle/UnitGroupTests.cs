/*
 * Tests the life of a unit and its group: creation from data and a deployment, facing, damage,
 * death, withdrawal and the probes that look for other groups. The battle fixture builds
 * templates, deployments and groups, and the tests call the group directly, stepping a frame where
 * destroyed objects must be gone before they are checked. The constructor subscribes to the static
 * spawn, death and kill events and writes them to one list, so tests can check their order as well
 * as their number. Tests that care only about a fight clear that list once their groups have
 * spawned.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Utils;

namespace Flaglings.Game.Tests.BattleScene;

public sealed class UnitGroupTests : IDisposable
{
    private readonly BattleFixture _field = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly List<string> _events = [];

    public UnitGroupTests()
    {
        UnitGroup.OnUnitGroupSpawned += g => _events.Add("spawned " + g.Name);
        UnitGroup.OnUnitGroupDied += g => _events.Add("died " + g.Name);
        UnitGroup.OnUnitGroupKilledOther += g => _events.Add("killed " + g.Name);
    }

    public void Dispose()
    {
        _log.Dispose();
        _field.Dispose();
    }

    /// <summary>
    /// Pairs a defect, which the test's switch turns into data, with the error it must log. Missing
    /// data and a missing template share one message. A missing country is not a defect of the
    /// data, so it falls to the switch's default branch and is applied to the country argument
    /// instead.
    /// </summary>
    public static TheoryData<string, string> UnfitUnits => new()
    {
        { "no data", "the unit data or its template is null" },
        { "no template", "the unit data or its template is null" },
        { "no country", "Cannot create unit 'Fusilier' - countryData is null" },
        { "no unit", "Unit component not found on the template of unit 'Fusilier'" },
        { "no graphics", "UnitGraphics component not found for unit 'Fusilier'" },
    };

    [Theory]
    [MemberData(nameof(UnfitUnits))]
    public void AnUnfitUnitIsNotCreatedAndTheReasonIsLogged(string unfit, string message)
    {
        var data = unfit switch
        {
            "no data" => null,
            "no template" => BattleFixture.UnitType(null),
            "no unit" => BattleFixture.UnitType(BattleFixture.SoldierTemplate(withUnit: false)),
            "no graphics" => BattleFixture.UnitType(BattleFixture.SoldierTemplate(withGraphics: false)),
            _ => BattleFixture.UnitType(BattleFixture.SoldierTemplate()),
        };
        var country = unfit == "no country" ? null : _field.Country;
        // Counted after the data is built, so the template's own Unit is in both counts and only a
        // leftover copy can make them differ.
        var before = GameObject.FindAllOfType<Unit>(includeInactive: true).Count;

        var unit = Unit.Create(data, null, country, true, Vector3.Zero, new Vector3(0.5f), Vector3.UnitX);
        // Lets a copy that was made and then rejected disappear before the second count.
        _field.Host.StepFrame();

        Assert.Null(unit);
        Assert.True(_log.Contains(message, LogLevel.Error), string.Join("\n", _log.Texts()));
        Assert.Equal(before, GameObject.FindAllOfType<Unit>(includeInactive: true).Count);
    }

    /// <summary>
    /// The unit's right vector shows its facing: x is -1 when it is turned left and 1 when the
    /// template's facing is kept. A diagonal of (0.7071, 0.7071) turns nothing, although it points
    /// partly along the line.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, -1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, 0f, 1f)] // no direction: the template's facing stays
    [InlineData(0.7071f, 0.7071f, 1f)] // a diagonal is no facing either
    public void ANewUnitFacesOnlyAlongTheBattleLine(float dx, float dy, float expectedRightX)
    {
        var weapon = new WeaponData { weaponType = WeaponData.WeaponType.Musket };
        var data = BattleFixture.UnitType(BattleFixture.SoldierTemplate(), UnitData.Type.Mounted, weapon);

        var unit = Unit.Create(data, null, _field.Country, true, new Vector3(3f, 2f, 0f), new Vector3(0.5f), new Vector3(dx, dy, 0f))!;

        Assert.Equal(expectedRightX, unit.Transform.Right.X, 3);
        Assert.Equal(new Vector3(3f, 2f, 0f), unit.Transform.Position);
        Assert.Equal(new Vector3(0.5f), unit.Transform.LocalScale);
        Assert.Same(weapon, unit.Weapon);
        Assert.True(unit.Gfx!.HaveMount);
        Assert.False(unit.Gfx.IsCannon);
    }

    [Fact]
    public void AGroupTakesItsNumbersFromItsDeploymentAndItsUnitsTheirHealth()
    {
        var deploy = _field.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate()), attack: 12f, defense: 7f, health: 80f, penetration: 3f, range: 9f, amount: 6);

        var group = _field.Group(deploy, 0f);

        // Attack, penetration and range are the values passed above. The attack speed of 50 and
        // the last 3, the move speed, are not passed here and come from the fixture's defaults.
        Assert.Equal((12f, 3f, 50f, 9f, 3f), (group.Attack, group.Penetration, group.AttackSpeed, group.Range, group.MoveSpeed));
        Assert.Equal(6, group.unitsList.Count); // six soldiers, six bodies on the field
        // Health starts at its maximum, and each soldier refers back to the group it joined.
        Assert.All(group.unitsList, u => Assert.Equal((80f, 80f, 7f, group), (u.HealthSystem!.HealthMax, u.HealthSystem.Health, u.HealthSystem.Defense, u.MyGroup)));
        Assert.NotNull(group.GroupController);
        Assert.Equal(["spawned " + group.Name], _events);
    }

    /// <summary>
    /// TakeDamage strikes one soldier per call: an attack of 1000 kills the first of two, and the
    /// excess does not spill over to the second. Kills and losses are counted by group, so two dead
    /// soldiers give the attacker one kill and the defender one dead deployment.
    /// </summary>
    [Fact]
    public void TheLastUnitKilledByAHitEndsTheGroupAndCountsOneKillForTheAttacker()
    {
        var attackers = new CombatController();
        var defenders = new CombatController();
        var enemy = _field.Group(_field.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate()), attack: 1000f), 10f, alignment: -1, controller: attackers);
        var deploy = _field.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate()), amount: 2);
        var group = _field.Group(deploy, 0f, controller: defenders);
        // Drops the two spawn events, leaving only those caused by the hits.
        _events.Clear();

        group.TakeDamage(enemy);
        Assert.Single(group.unitsList);
        Assert.Empty(_events);

        group.TakeDamage(enemy);
        Assert.Empty(group.unitsList);
        // The death is announced before the kill, and listeners may see only that order.
        Assert.Equal(["died " + group.Name, "killed " + group.Name], _events);
        Assert.Equal(1, attackers.unitsKilledCount);
        Assert.Equal([deploy], defenders.unitsDead);
        Assert.Empty(defenders.unitGroupsInCombatField);

        group.TakeDamage(enemy); // a hit on an empty group does nothing
        _field.Host.StepFrame();
        Assert.False(group.IsAlive());
        Assert.Equal(1, attackers.unitsKilledCount);
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void ACannonHitThatKillsEveryUnitCountsOneKill()
    {
        var gunners = new CombatController();
        var cannon = _field.Group(_field.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate(), UnitData.Type.Cannon), attack: 1000f), 10f, alignment: -1, controller: gunners);
        var group = _field.Group(_field.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate())), 0f);
        _events.Clear();

        // Here one call strikes every soldier, yet the attacker is still credited with one kill
        // and each event fires once.
        group.TakeDamageAll(cannon);

        Assert.Empty(group.unitsList);
        Assert.Equal(1, gunners.unitsKilledCount);
        Assert.Equal(["died " + group.Name, "killed " + group.Name], _events);
    }

    [Fact]
    public void ACannonHitThatLeavesSurvivorsDamagesEveryUnitAndCountsNothing()
    {
        var gunners = new CombatController();
        // The attacker is of the ordinary unit type: it is the call to TakeDamageAll, not the
        // attacker's type, that spreads the damage. Each soldier goes from 100 to 90, and with
        // nobody dead no kill is counted.
        var cannon = _field.Group(_field.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate()), attack: 10f), 10f, alignment: -1, controller: gunners);
        var group = _field.Group(_field.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate())), 0f);

        group.TakeDamageAll(cannon);

        Assert.All(group.unitsList, u => Assert.Equal(90f, u.HealthSystem!.Health));
        Assert.Equal(0, gunners.unitsKilledCount);
    }

    [Fact]
    public void TakingAGroupBackEndsItWithoutADeath()
    {
        var side = new CombatController();
        var deploy = _field.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate()));
        var group = _field.Group(deploy, 0f, controller: side);
        _events.Clear();

        // Withdrawal raises the died event too, so that event alone does not mean a loss in
        // combat. What differs is that no kill event follows and that the deployment returns to
        // the pool instead of the dead list.
        group.DestroySelf();
        _field.Host.StepFrame();

        Assert.Equal(["died " + group.Name], _events);
        Assert.Equal([deploy], side.unitsInPool);
        Assert.Empty(side.unitGroupsInCombatField);
        Assert.Empty(side.unitsDead);
        Assert.False(group.IsAlive());
    }

    /// <summary>
    /// Without a health component a soldier has a null HealthSystem. Both kinds of damage must pass
    /// over it without removing it or logging an error, even at an attack of 1000.
    /// </summary>
    [Fact]
    public void AUnitWhoseTemplateHasNoHealthJoinsButIsNeverDamaged()
    {
        var enemy = _field.Group(_field.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate()), attack: 1000f), 10f, alignment: -1);
        var group = _field.Group(_field.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate(withHealth: false)), amount: 2), 0f);

        group.TakeDamage(enemy);
        group.TakeDamageAll(enemy);

        Assert.Equal(2, group.unitsList.Count);
        Assert.All(group.unitsList, u => Assert.Same(group, u.MyGroup));
        Assert.All(group.unitsList, u => Assert.Null(u.HealthSystem));
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Error);
    }

    /// <summary>
    /// The corpse option is not set here, so the test depends on it being off at the start. The
    /// mounted type covers the rider's case as well.
    /// </summary>
    [Fact]
    public void WithCorpsesOffDyingUnitsLeaveNoBody()
    {
        var enemy = _field.Group(_field.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate()), attack: 1000f), 10f, alignment: -1);
        var group = _field.Group(_field.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate(), UnitData.Type.Mounted)), 0f);
        // Copied because the group's own list empties as its soldiers die, and a check over an
        // empty list would pass without testing anything.
        var units = group.unitsList.ToList();

        group.TakeDamageAll(enemy);
        _field.Host.StepFrame();

        Assert.All(units, u => Assert.False(u.IsAlive()));
        Assert.Empty(GameObject.FindAllOfType<DeadUnit>(includeInactive: true));
    }

    /// <summary>
    /// The friend stands at 3.5 and the enemy at 6. The walk probe answers only for the nearest
    /// group, so it reports the friend and no enemy, while the attack probe with its range of 12
    /// passes the friend and stores the enemy in EnemyGroupDetected.
    /// </summary>
    [Fact]
    public void WalkProbesAnswerForTheNearestGroupAheadAndTheAttackProbeLooksPastFriends()
    {
        var type = BattleFixture.UnitType(BattleFixture.SoldierTemplate());
        var me = _field.Group(_field.Deploy(type, range: 12f), 0f);
        var friend = _field.Group(_field.Deploy(type), 3.5f);
        var enemy = _field.Group(_field.Deploy(type), 6f, alignment: -1);

        Assert.True(me.DidDetectFriendInWalkRange());
        Assert.False(me.DidDetectEnemyInWalkRange());
        Assert.True(me.DidDetectEnemyInAttackRange());
        Assert.Same(enemy, me.EnemyGroupDetected);

        // The enemy ahead of the friend now: the walk probe stops at it.
        enemy.Transform.Position = new Vector3(3f, BattleFixture.GroundY, 0f);
        friend.Transform.Position = new Vector3(4.5f, BattleFixture.GroundY, 0f);
        // The positions were set directly on the transforms; the physics world has to take them
        // over before a probe can see the groups in their new places.
        Flaglings.Engine.Physics2D.Physics2D.SyncTransforms();
        Assert.False(me.DidDetectFriendInWalkRange());
        Assert.True(me.DidDetectEnemyInWalkRange());

        // Facing left, nothing is ahead; the last enemy found is kept.
        me.SetFlipDirection(-Vector3.UnitX);
        Assert.Equal(new Vector2(-1f, 0f), me.WalkDirection);
        Assert.False(me.DidDetectFriendInWalkRange());
        Assert.False(me.DidDetectEnemyInAttackRange());
        Assert.Same(enemy, me.EnemyGroupDetected);
    }

    [Fact]
    public void AGroupWithNoReachFindsNothing()
    {
        var type = BattleFixture.UnitType(BattleFixture.SoldierTemplate());
        var me = _field.Group(_field.Deploy(type, range: 0f), 0f);
        // Placed only 0.5 ahead, so the failed search is due to the range of zero and not to an
        // empty field.
        _field.Group(_field.Deploy(type), 0.5f, alignment: -1);

        Assert.False(me.DidDetectEnemyInAttackRange());
        Assert.Null(me.EnemyGroupDetected);
        // A ray of length 0.00005 counts as having no direction, so the cast reports no hits.
        Assert.Equal(0, me.RaycastEntitiesNonAlloc(Vector3.Zero, new Vector3(0.00005f, 0f, 0f), new Flaglings.Engine.Physics2D.RaycastHit2D[4]));
    }
}
