/*
 * Exercises the visual side of a battle on a headless host: pooled particle effects, sprite
 * sorting by height, damage numbers and the corpses of fallen units. Each test builds its objects
 * in code, triggers one behaviour, then steps frames or advances time through the fixture's host
 * and reads the resulting state. The helpers Pool and Corpse assemble the two objects that need
 * several parts in a set order. Two theories call static functions directly and need no frame at
 * all.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Particles;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Patterns;
using Xunit;

namespace Flaglings.Game.Tests.BattleScene;

public sealed class BattleEffectsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own host
    /// and battlefield.
    /// </summary>
    private readonly BattleFixture _field = new();

    public void Dispose()
    {
        // The pool keeps static state that the fixture's Dispose does not reset, so it has to be
        // cleared here or it would reach the next test.
        ParticlePoolSystem.ResetStatics();
        _field.Dispose();
    }

    /// <summary>
    /// Builds a pool for a single effect type. The pool object stays inactive until its particle
    /// list is assigned, so that activation finds the list filled; the tests read Pools straight
    /// after this returns, without stepping a frame.
    /// </summary>
    private static ParticlePoolSystem Pool(float effectSeconds = 1f)
    {
        var template = new GameObject("Puff");
        template.SetActive(false);
        var emitter = template.AddComponent<ParticleEmitter>();
        // A looping effect would not end by itself, and the test of finished effects relies on it
        // ending after effectSeconds.
        emitter.looping = false;
        emitter.playOnAwake = false;
        emitter.duration = effectSeconds;
        emitter.startLifetime = new ParticleRange(0.1f);
        var obj = new GameObject("Pool");
        obj.SetActive(false);
        var pool = obj.AddComponent<ParticlePoolSystem>();
        pool.particles = [new ParticlePoolSystem.Particle { type = ParticlePoolSystem.Type.RifleSmoke, template = template }];
        obj.SetActive(true);
        return pool;
    }

    [Fact]
    public void APoolStartsWithFiveCopiesAndPastOneHundredFiftyBusyRestartsTheLatest()
    {
        var pool = Pool(effectSeconds: 100f);
        var smoke = pool.Pools[ParticlePoolSystem.Type.RifleSmoke];
        Assert.Equal(5, smoke.SizeFreeObjects);

        // No time passes between these spawns, so nothing returns to the pool: the five starting
        // copies are used up and 145 more bring it to the limit of 150.
        for (var i = 0; i < 150; i++) pool.Spawn(ParticlePoolSystem.Type.RifleSmoke, new Vector3(i, 0f, 0f), Vector3.UnitX);
        var latest = smoke.BusyObjects[^1];
        pool.Spawn(ParticlePoolSystem.Type.RifleSmoke, new Vector3(-7f, 2f, 0f), Vector3.UnitX);

        // The 151st spawn must not add a copy. The busy effect last spawned at x = 149 is moved to
        // x = -7 instead.
        Assert.Equal(150, smoke.SizeBusyObjects + smoke.SizeFreeObjects);
        Assert.Equal(new Vector3(-7f, 2f, 0f), latest.Transform.Position);
        // A type the scene does not list plays nothing.
        pool.Spawn(ParticlePoolSystem.Type.BloodSplash, Vector3.Zero, Vector3.Zero);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(0f, -1f, -90f)]
    public void AnAxisDirectionTurnsTheEffectAndAnyOtherKeepsItsAngle(float x, float y, float angle)
    {
        var pool = Pool();
        pool.Spawn(ParticlePoolSystem.Type.RifleSmoke, Vector3.Zero, new Vector3(x, y, 0f));
        var effect = pool.Pools[ParticlePoolSystem.Type.RifleSmoke].BusyObjects[^1];
        var turned = effect.Transform.Rotation;
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 both count as equal. The 0.9999 limit allows a difference of about 1.6 degrees.
        Assert.True(Quaternion.Dot(turned, Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * MathF.PI / 180f)) is > 0.9999f or < -0.9999f);

        // Releasing the effect first lets the next spawn reuse it. Assert.Same confirms that,
        // since a fresh copy would only show its own starting angle. The direction along Z matches
        // none of the four axis cases above.
        pool.Release(ParticlePoolSystem.Type.RifleSmoke, effect);
        pool.Spawn(ParticlePoolSystem.Type.RifleSmoke, Vector3.Zero, new Vector3(0f, 0f, 1f));
        Assert.Same(effect, pool.Pools[ParticlePoolSystem.Type.RifleSmoke].BusyObjects[^1]);
        Assert.Equal(turned, effect.Transform.Rotation);
    }

    [Fact]
    public void AFinishedEffectGoesBackToItsPoolAtTheNextHalfSecondCheck()
    {
        // The effect emits for 0.7 s and its last particle lives 0.1 s more, so it is over by
        // about 0.8 s. The check at 0.5 s still finds it playing; the one at 1.0 s takes it back,
        // which the second advance, to 1.2 s, covers.
        var pool = Pool(effectSeconds: 0.7f);
        var smoke = pool.Pools[ParticlePoolSystem.Type.RifleSmoke];
        pool.Spawn(ParticlePoolSystem.Type.RifleSmoke, Vector3.Zero, Vector3.Zero);
        var effect = smoke.BusyObjects[0];

        _field.Host.Advance(600);
        Assert.Equal(1, smoke.SizeBusyObjects);
        _field.Host.Advance(600);
        Assert.Equal(0, smoke.SizeBusyObjects);
        Assert.False(effect.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The recorded order is added to a base that drops 500 for each unit of height. Without it the
    /// first row gives 49002 - 3 = 48999 and the second 49999, 1000 apart for two units; at height
    /// -1 the base is 50510 - 10 = 50500.
    /// </summary>
    [Theory]
    [InlineData(2f, 3, 0.25f, 49002)]
    [InlineData(0f, 0, 0.25f, 49999)]
    [InlineData(-1f, 10, 0f, 50510)]
    public void SortingOrderFallsWithHeight(float y, int recorded, float offset, int expected) =>
        Assert.Equal(expected, SortLayerHandler.SortingOrderFor(y, offset, recorded));

    [Fact]
    public void ASortWithoutUpdatesHappensOnceAndTheHelperGoes()
    {
        var parent = new GameObject("Soldier");
        parent.Transform.Position = new Vector3(0f, 2f, 0f);
        var child = new GameObject("Sorter", parent.Transform);
        var sprite = new GameObject("Body", child.Transform).AddComponent<SpriteRenderer>();
        // Set before the sorter is added, so that 3 is the order it records. With the parent at
        // height 2 the result is the 49002 of the first row above.
        sprite.SortingOrder = 3;
        var sorter = child.AddComponent<SortLayerHandler>();

        _field.Host.StepFrames(2);

        Assert.Equal(49002, sprite.SortingOrder);
        Assert.False(sorter.IsAlive());
    }

    /// <summary>
    /// Hits below 10, negative ones included, are white, and yellow begins at exactly 10. At 25 the
    /// green and blue are half of yellow's (0.9216 / 2 = 0.4608), and at 30 they reach zero,
    /// leaving pure red.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(9.9f, 1f, 1f, 1f)]
    [InlineData(10f, 1f, 0.92156863f, 0.015686275f)]
    [InlineData(25f, 1f, 0.46078432f, 0.007843138f)]
    [InlineData(30f, 1f, 0f, 0f)]
    [InlineData(-1f, 1f, 1f, 1f)]
    public void DamageNumbersAreColouredByTheHit(float damage, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1f), DamageNumbersVisual.ColourFor(damage));

    [Fact]
    public void AHitFloatsItsNumberOneUnitToTheRightOfTheUnit()
    {
        var visual = new GameObject("Numbers").AddComponent<DamageNumbersVisual>();
        // Gives the visual a frame to start before the hit, so that it is ready when the damage
        // comes.
        _field.Host.StepFrame();
        var group = _field.Group(_field.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate()), amount: 1), 4f);
        var unit = group.unitsList[0];

        // With no defense on the unit, 12 damage lies in the yellow range of the colour theory.
        unit.GetComponent<HealthSystem>()!.TakeDamage(12f, 0f);

        var number = Assert.Single(GameObject.FindAllOfType<TextRenderer>());
        Assert.Equal(unit.Transform.Position + unit.Transform.Right, number.Transform.Position);
        Assert.Equal(DamageNumbersVisual.Yellow, number.Color);
        GameObject.Destroy(visual.GameObject);
    }

    /// <summary>
    /// Builds a corpse facing the given direction. The sign of direction.X goes into the scale, so
    /// walking left gives -0.5 and a mirrored body. Body, graphics and hat parent are in place
    /// before Setup runs, and gravity is off so that the body does not fall while it turns.
    /// </summary>
    private DeadUnit Corpse(Vector3 direction, bool droppable = true)
    {
        var obj = new GameObject("Corpse");
        obj.Transform.LocalScale = new Vector3(direction.X * 0.5f, 0.5f, 0.5f);
        obj.AddComponent<Body2D>().GravityScale = 0f;
        new GameObject("Graphics", obj.Transform).AddComponent<UnitGraphics>();
        var corpse = obj.AddComponent<DeadUnit>();
        corpse.hatParentTransform = new GameObject("Hat", obj.Transform).Transform;
        corpse.Setup(null, new HatData { droppable = droppable }, null, direction);
        return corpse;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void ACorpseDropsItsHatOnceItHasTurnedHalfWay(float walk)
    {
        var corpse = Corpse(new Vector3(walk, 0f, 0f));
        var hat = corpse.hatParentTransform!;
        var dropAt = corpse.DropHatOffset + 180f;
        Assert.InRange(dropAt, 175f, 185f);

        var angles = new List<float>();
        // The frame limit turns a hat that never drops into a failed assertion instead of an
        // endless loop.
        while (!corpse.Dropped && angles.Count < 10_000)
        {
            _field.Host.StepFrame();
            angles.Add(corpse.Angle);
        }

        Assert.True(corpse.Dropped);
        // The last recorded angle belongs to the frame of the drop, so it must be at or past
        // dropAt while the one before is still short of it. With an offset of 2, for example, the
        // drop comes in the first frame at 182 degrees or more.
        if (walk > 0) Assert.True(angles[^1] >= dropAt && angles[^2] < dropAt);
        // Mirrored, it turns the other way: from 0 it wraps to just under 360 and comes down.
        else Assert.True(angles.First(a => a != 0f) > 350f && angles[^1] <= dropAt && angles[^2] > dropAt);
        Assert.Null(hat.Parent);
        Assert.NotNull(corpse.GetComponent<SlowlyFadeAwaySpriteRenderersHandler>());
    }

    [Fact]
    public void AHatThatCannotDropStaysAndTheCorpseGoesAfterFiveSeconds()
    {
        var corpse = Corpse(Vector3.UnitX, droppable: false);
        var hat = corpse.hatParentTransform!;
        // Asks for the drop directly, without waiting for the turn, so only the droppable flag can
        // keep the hat on.
        corpse.DropHat();

        Assert.Same(corpse.Transform, hat.Parent);
        // Advances 5.2 s, a little past the five seconds. The hat is still a child of the corpse,
        // so it is destroyed along with it.
        _field.Host.Advance(5200);
        Assert.False(corpse.IsAlive());
        Assert.False(hat.GameObject.IsAlive());
    }
}
