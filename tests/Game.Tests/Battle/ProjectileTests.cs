/*
 * Checks what bows, throwing axes and cannons do when an attack is released: the projectile or
 * smoke they create and the hit they trigger. Shooter builds a group of one unit and hangs the
 * weapon component under the unit's Gfx, then the tests call the weapon's animation-event method
 * themselves. Bows and axes need arrowTemplate set before that call, and a test that counts hits
 * must first pass its callback to PlayAttack. Flight is measured afterwards by stepping the
 * fixture's host.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Authoring;
using Flaglings.Engine.Content;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Movement;
using Quorv.Patterns;

namespace Flaglings.Game.Tests.BattleScene;

public sealed class ProjectileTests : IDisposable
{
    private readonly BattleFixture _field = new();

    public void Dispose()
    {
        // The cannon test creates a pool that the weapon finds without being handed it, so the
        // static state is dropped here to keep it out of the next test.
        ParticlePoolSystem.ResetStatics();
        _field.Dispose();
    }

    /// <summary>
    /// The template is inactive so that it does not act as a projectile itself; the weapon
    /// activates the copy it launches. The child's SpriteView is what the axe test later searches
    /// for the weapon's sprite.
    /// </summary>
    private static GameObject ProjectileTemplate(Vector3 scale)
    {
        var template = new GameObject("Projectile");
        template.SetActive(false);
        template.Transform.LocalScale = scale;
        new GameObject("Look", template.Transform).AddComponent<SpriteView>();
        return template;
    }

    private (UnitGroup Group, Unit Unit, T Weapon) Shooter<T>(WeaponData weapon, float x = 0f, int alignment = 1) where T : Component, new()
    {
        var group = _field.Group(_field.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate(), weapon: weapon), amount: 1), x, alignment);
        var unit = group.unitsList[0];
        // The weapon has to sit below the unit's Gfx, because the bow and axe tests give it no
        // other link to the unit or its group.
        var piece = new GameObject(typeof(T).Name, unit.Gfx!.Transform).AddComponent<T>();
        return (group, unit, piece);
    }

    [Fact]
    public void AnArrowLeavesOneAboveTheBowAndTheVolleyHitsAtOnce()
    {
        var (group, unit, bow) = Shooter<Bow>(new WeaponData { weaponType = WeaponData.WeaponType.Bow });
        bow.arrowTemplate = ProjectileTemplate(Vector3.One);
        var target = _field.Group(_field.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate()), amount: 1), 30f, alignment: -1);
        var hits = 0;
        // The release runs this callback, so the count and the damage both happen inside
        // SpawnArrow_AnimationEvent. No frame is stepped before the checks, which means the
        // arrow's flight plays no part in the hit.
        unit.Gfx!.PlayAttack(() => { hits++; target.TakeDamage(group); });

        bow.SpawnArrow_AnimationEvent();

        var arrow = Assert.Single(bow.Transform.Children).GameObject;
        Assert.True(arrow.ActiveSelf);
        Assert.Equal(bow.Transform.Position.Y + 1f, arrow.Transform.Position.Y, 4);
        Assert.Same(group, arrow.GetComponent<ArrowMovement>()!._unitGroup);
        Assert.Equal(1, hits);
        Assert.Equal(50f, target.unitsList[0].HealthSystem!.Health); // dealt at launch, 30 units away
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(-1, -1f)]
    public void AnArrowFliesStraightAlongItsGroupForThreeSeconds(int alignment, float sign)
    {
        var (_, _, bow) = Shooter<Bow>(new WeaponData { weaponType = WeaponData.WeaponType.Bow }, alignment: alignment);
        bow.arrowTemplate = ProjectileTemplate(Vector3.One);
        bow.SpawnArrow_AnimationEvent();
        var arrow = bow.Transform.GetChild(0);
        var start = arrow.Position;

        _field.Host.StepFrames(30, 1f / 60f); // 0.5 s, the first frame included

        Assert.Equal(50f, arrow.GameObject.GetComponent<ArrowMovement>()!.speed);
        // Half a second at speed 50 is 25 units, to the side the group faces.
        Assert.Equal(start.X + sign * 25f, arrow.Position.X, 2);
        Assert.Equal(start.Y, arrow.Position.Y, 4);

        // Another 2.6 s brings the flight to 3.1 s, just past the three-second life.
        _field.Host.Advance(2600);
        Assert.False(arrow.GameObject.IsAlive());
    }

    [Fact]
    public void AnArrowWhoseGroupIsGoneStaysWhereItIs()
    {
        var (group, _, bow) = Shooter<Bow>(new WeaponData { weaponType = WeaponData.WeaponType.Bow });
        bow.arrowTemplate = ProjectileTemplate(Vector3.One);
        bow.SpawnArrow_AnimationEvent();
        var arrow = bow.Transform.GetChild(0).GameObject.GetComponent<ArrowMovement>()!;
        // Cuts only the arrow's link to its group. The group itself lives on, as the last check
        // confirms, so the missing reference is what holds the arrow still.
        arrow.InjectUnitGroup(null);
        var start = arrow.Transform.Position;

        _field.Host.StepFrames(20);

        Assert.Equal(start, arrow.Transform.Position);
        Assert.True(group.IsAlive());
    }

    /// <summary>
    /// A speed of 0 means the default of 30. A spin of 0 means the default of 300 only when the
    /// speed is 0 too; with speed 12 it stays 0. A negative spin becomes 0 in both cases, and a
    /// positive one is used as given.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 30f, 300f)]
    [InlineData(0f, -50f, 30f, 0f)]
    [InlineData(0f, 90f, 30f, 90f)]
    [InlineData(12f, 90f, 12f, 90f)]
    [InlineData(12f, -50f, 12f, 0f)]
    [InlineData(12f, 0f, 12f, 0f)]
    public void AnAxeFliesAtTheWeaponsSpeedAndSpinOrTheDefaults(float speed, float rotation, float expectedSpeed, float expectedRotation)
    {
        var weapon = new WeaponData { weaponType = WeaponData.WeaponType.ThrowingAxe, projectileSpeed = speed, projectileRotationSpeed = rotation };
        var (_, _, thrower) = Shooter<ThrowingAxe>(weapon);
        thrower.arrowTemplate = ProjectileTemplate(Vector3.One);

        thrower.SpawnAxe_AnimationEvent();

        var axe = thrower.Transform.GetChild(0).GameObject.GetComponent<AxeMovement>()!;
        Assert.Equal((expectedSpeed, expectedRotation), (axe.speed, axe.rotationSpeed));
    }

    [Theory]
    [InlineData(1f, 0.7f)] // exactly one: the template's own scale stays
    [InlineData(2f, 2f)]
    public void AnAxeTakesTheWeaponsSpriteAndAnyScaleButOne(float weaponScale, float expected)
    {
        var sprite = Sprite.Create(new Texture2D(2, 2));
        var weapon = new WeaponData { weaponType = WeaponData.WeaponType.ThrowingAxe, projectileSprite = sprite, projectileScale = new Vector3(weaponScale) };
        var (_, unit, thrower) = Shooter<ThrowingAxe>(weapon);
        // A scale unlike 1 shows which value wins. A weapon scale of 1 leaves 0.7 in place, while
        // 2 replaces it: the result is 2, not 1.4.
        thrower.arrowTemplate = ProjectileTemplate(new Vector3(0.7f));
        var hits = 0;
        unit.Gfx!.PlayAttack(() => hits++);

        thrower.SpawnAxe_AnimationEvent();

        var axe = thrower.Transform.GetChild(0).GameObject;
        Assert.Equal(new Vector3(expected), axe.Transform.LocalScale);
        Assert.Same(sprite, axe.GetComponentInChildren<SpriteView>(includeInactive: true)!.Renderer!.Sprite);
        Assert.Equal(1, hits);
    }

    [Fact]
    public void AnAxeFliesInWorldSpaceAndSpinsAboutTheDepthAxis()
    {
        var weapon = new WeaponData { weaponType = WeaponData.WeaponType.ThrowingAxe, projectileSpeed = 20f, projectileRotationSpeed = 90f };
        var (_, _, thrower) = Shooter<ThrowingAxe>(weapon, alignment: -1);
        thrower.arrowTemplate = ProjectileTemplate(Vector3.One);
        thrower.SpawnAxe_AnimationEvent();
        var axe = thrower.Transform.GetChild(0);
        var start = axe.Position;
        var startZ = axe.EulerAngles.Z;

        // Half a second at speed 20 gives 10 units to the left, while the axe turns at 90 degrees
        // a second. The unchanged height shows that the spin does not bend the path, as it would
        // if the axe moved along its own axes.
        _field.Host.StepFrames(30, 1f / 60f);

        Assert.Equal(start.X - 10f, axe.Position.X, 2);
        Assert.Equal(start.Y, axe.Position.Y, 4);
        Assert.NotEqual(startZ, axe.EulerAngles.Z, 1);

        _field.Host.Advance(2600);
        Assert.False(axe.GameObject.IsAlive());
    }

    [Fact]
    public void TheInHandAxeShowsTheWeaponsSprite()
    {
        var sprite = Sprite.Create(new Texture2D(2, 2));
        var template = BattleFixture.SoldierTemplate();
        // Hung on the template before Unit.Create, so the created unit carries its own axe. The
        // sprite must be in place straight after creation, with no frame stepped.
        new GameObject("Axe", template.Transform.GetChild(0)).AddComponent<ThrowingAxe>().GameObject.AddComponent<SpriteView>();
        var data = BattleFixture.UnitType(template, weapon: new WeaponData { weaponType = WeaponData.WeaponType.ThrowingAxe, projectileSprite = sprite });

        var unit = Unit.Create(data, null, _field.Country, true, Vector3.Zero, Vector3.One, Vector3.UnitX)!;

        Assert.Same(sprite, unit.GetComponentInChildren<ThrowingAxe>()!.GetComponent<SpriteView>()!.Renderer!.Sprite);
    }

    /// <summary>
    /// Keeps the arguments of each Spawn call in place of showing particles, so the cannon test can
    /// check them.
    /// </summary>
    private sealed class RecordingPool : ParticlePoolSystem
    {
        public readonly List<(Type, Vector3, Vector3)> Spawned = [];

        public override void Spawn(Type type, Vector3 position, Vector3 direction) => Spawned.Add((type, position, direction));
    }

    [Fact]
    public void ACannonShotSmokesAtTheMuzzleTowardsTheEnemyAndHits()
    {
        // Must exist before the shot, since the cannon is never given the pool directly.
        var pool = new GameObject("Pool").AddComponent<RecordingPool>();
        var (_, unit, cannon) = Shooter<Cannon>(new WeaponData(), x: 5f, alignment: -1);
        cannon.unit = unit;
        cannon.cannonAttackPoint = new GameObject("Muzzle", cannon.Transform).Transform;
        // Set in world space and apart from the unit at x = 5, so smoke at the unit's own position
        // would fail. The position goes through the parents' transforms, hence the small tolerance
        // in the check below.
        cannon.cannonAttackPoint.Position = new Vector3(4f, -5f, 0f);
        var hits = 0;
        unit.Gfx!.PlayAttack(() => hits++);

        cannon.TriggerAttack_Cannon();

        var (type, position, direction) = Assert.Single(pool.Spawned);
        Assert.Equal(ParticlePoolSystem.Type.RifleSmoke, type);
        Assert.True(Vector3.Distance(new Vector3(4f, -5f, 0f), position) < 1e-4f, $"smoke at {position}");
        // The smoke points along the group's alignment of -1.
        Assert.Equal(new Vector3(-1f, 0f, 0f), direction);
        Assert.Equal(1, hits);
    }
}
