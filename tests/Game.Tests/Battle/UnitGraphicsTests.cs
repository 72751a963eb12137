/*
 * Tests how a soldier's graphics react to equipment, country, attacks and damage, mostly on a lone
 * graphics object under a bare root, without a group or a full unit template. Lone builds that
 * pair, and the tests then read renderers, transforms and callbacks directly. Particle effects are
 * observed through a recording pool that takes the place of the real one. Because the pool is
 * reached through static state, Dispose resets it, so a test that wants no pool does not meet one
 * left behind by another.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Particles;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Patterns;
using Quorv.Utils;
using Xunit;

namespace Flaglings.Game.Tests.BattleScene;

public sealed class UnitGraphicsTests : IDisposable
{
    private readonly BattleFixture _field = new();

    public void Dispose()
    {
        ParticlePoolSystem.ResetStatics();
        _field.Dispose();
    }

    /// <summary>
    /// Notes each requested effect instead of showing it. The graphics are never given this pool;
    /// adding the component is enough for them to find it.
    /// </summary>
    private sealed class RecordingPool : ParticlePoolSystem
    {
        public readonly List<(Type Type, Vector3 At, Vector3 Direction)> Spawned = [];

        public override void Spawn(Type type, Vector3 position, Vector3 direction) => Spawned.Add((type, position, direction));
    }

    /// <summary>
    /// The yaw goes on the root and not on the graphics object, because a unit without a group
    /// takes its look direction from its root.
    /// </summary>
    private static UnitGraphics Lone(float rootYaw = 0f)
    {
        var root = new GameObject("Flagling");
        root.Transform.LocalEulerAngles = new Vector3(0f, rootYaw, 0f);
        return new GameObject("Graphics", root.Transform).AddComponent<UnitGraphics>();
    }

    /// <summary>
    /// Every call makes a new sprite, so a reference comparison can tell which one a renderer
    /// received.
    /// </summary>
    private static Sprite Pixel() => Sprite.Create(new Texture2D(2, 2));

    [Fact]
    public void TheSoldiersCullingBoxHoldsEveryPartWithRoomForItsSwingsAndFollowsANewWeapon()
    {
        var gfx = Lone();
        // Moved away from the origin so that a box left in local coordinates would not hold the
        // parts.
        gfx.Transform.Parent!.Position = new Vector3(40f, 3f, 0f);
        gfx.SetBody(Sprite.Create(new Texture2D(100, 100)));
        var box = gfx.GetComponent<Flaglings.Engine.Rendering.CullingBox>()!;

        // Doubles each part's offset from the box's centre as well as its size and asks that the
        // result still fit. A part centred 0.5 to the right with a half width of 0.25 becomes one
        // centred at 1 with a half width of 0.5, reaching 1.5, so the box must extend at least
        // that far.
        void AssertHolds()
        {
            var held = box.Bounds;
            foreach (var part in gfx.GetComponentsInChildren<Flaglings.Engine.Rendering.SpriteRenderer>(includeInactive: true))
            {
                // A renderer without a sprite draws nothing and needs no room.
                if (part.Sprite is null) continue;
                // Each part, even at twice its reach from the soldier, stays inside.
                var b = part.Bounds;
                var far = new Flaglings.Engine.Physics2D.Bounds2D(held.Center + (b.Center - held.Center) * 2f, b.Extents * 2f);
                Assert.True(far.Min.X >= held.Min.X && far.Max.X <= held.Max.X && far.Min.Y >= held.Min.Y && far.Max.Y <= held.Max.Y, $"{part.GameObject.Name} {b} in {held}");
            }
        }

        AssertHolds();
        var reach = box.halfSize.X;
        // Wide, stretched to twice its length and shifted by 1.5, so it reaches well past the body
        // and the box has to grow.
        gfx.EquipWeapon(new WeaponData { sprite = Sprite.Create(new Texture2D(400, 40)), position = new Vector3(1.5f, 0f, 0f), scale = new Vector3(2f, 1f, 1f) });
        Assert.True(box.halfSize.X > reach);
        AssertHolds();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BloodFollowsTheOptionWhileMuzzleEffectsAlwaysShow(bool blood)
    {
        GameOptions.bloodEnabled = blood;
        var pool = new GameObject("Pool").AddComponent<RecordingPool>();
        var gfx = Lone();
        // The root stands at the origin unrotated, so this local position is also the world
        // position expected for the splash.
        gfx.damagedTransform!.LocalPosition = new Vector3(0f, 0.3f, 0f);
        gfx.weaponBarrelTransform!.Position = new Vector3(1.5f, 0.2f, 0f);

        gfx.SpawnTakeDamageParticle();
        gfx.SpawnTakeDamageCriticalParticle();
        gfx.TriggerAttack_Rifle();

        // Filled in the order of the three calls above, since the comparison goes index by index.
        // With blood off only the two rifle effects remain.
        var expected = new List<(ParticlePoolSystem.Type, Vector3, Vector3)>();
        if (blood)
        {
            expected.Add((ParticlePoolSystem.Type.BloodSplash, new Vector3(0f, 0.3f, 0f), Vector3.Zero));
            // The critical splash is expected at the origin, not at the damaged point, and along
            // +X, the way an unturned soldier faces.
            expected.Add((ParticlePoolSystem.Type.BloodSplashCritical, Vector3.Zero, Vector3.UnitX));
        }

        expected.Add((ParticlePoolSystem.Type.RifleFire, new Vector3(1.5f, 0.2f, 0f), Vector3.Zero));
        expected.Add((ParticlePoolSystem.Type.RifleSmoke, new Vector3(1.5f, 0.2f, 0f), Vector3.UnitX));
        // Checked first, so that extra effects fail the test and missing ones do not end in an
        // index error.
        Assert.Equal(expected.Count, pool.Spawned.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Item1, pool.Spawned[i].Type);
            // Positions and directions pass through transforms, so they are compared within a
            // small distance rather than exactly.
            Assert.True(Vector3.Distance(expected[i].Item2, pool.Spawned[i].At) < 1e-4f);
            Assert.True(Vector3.Distance(expected[i].Item3, pool.Spawned[i].Direction) < 1e-4f);
        }
    }

    /// <summary>
    /// Blood is switched on so that the critical splash is really asked for with no pool to take
    /// it. Neither call may throw, and the attack must still land its hit once.
    /// </summary>
    [Fact]
    public void WithoutAPoolHitsAndShotsStillLand()
    {
        GameOptions.bloodEnabled = true;
        var gfx = Lone();
        var hits = 0;
        gfx.PlayAttack(() => hits++);

        gfx.SpawnTakeDamageCriticalParticle();
        gfx.TriggerAttack_Rifle();

        Assert.Equal(1, hits);
    }

    /// <summary>
    /// Turning the root by 180 degrees about the vertical axis maps +X to -X. The vectors are
    /// compared exactly, so the result must be a clean (-1, 0, 0), without the small z remainder
    /// that a rotation computed in floats tends to leave.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(180f, -1f)]
    public void AUnitWithoutAGroupLooksTheWayItsRootFaces(float yaw, float x) =>
        Assert.Equal(new Vector3(x, 0f, 0f), Lone(yaw).GetLookDirection());

    [Fact]
    public void AGroupedUnitLooksAlongItsGroupsWalk()
    {
        // Alignment -1 makes the group walk to the left, and its soldier must look the same way.
        var group = _field.Group(_field.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate()), amount: 1), 10f, alignment: -1);

        Assert.Equal(-Vector3.UnitX, group.unitsList[0].Gfx!.GetLookDirection());
    }

    [Fact]
    public void OnlyTheLatestAttacksHitLandsAndEachImpactBlinks()
    {
        // The animator is on the object before the graphics wake, as in a template.
        var obj = new GameObject("Graphics", new GameObject("Flagling").Transform);
        var animator = obj.AddComponent<Flaglings.Engine.Animation.Animator>();
        // Declares only the two triggers that the test reads back.
        animator.Controller = new Flaglings.Engine.Animation.AnimatorController
        {
            parameters = [Trigger(UnitGraphics.AttackHash), Trigger(UnitGraphics.BlinkQuickHash)],
        };
        var gfx = obj.AddComponent<UnitGraphics>();
        var hits = new List<string>();

        gfx.PlayAttack(() => hits.Add("first"));
        // Starting a second attack replaces the pending callback, so the single impact that
        // follows calls "second" and "first" is dropped.
        gfx.PlayAttack(() => hits.Add("second"));
        gfx.TriggerAttack_Sword();

        Assert.Equal(["second"], hits);
        // No frame has been stepped, so the animator has not consumed either trigger and both
        // still read as set.
        Assert.True(gfx.BodyAnimator!.GetBool(UnitGraphics.BlinkQuickHash));
        Assert.True(gfx.BodyAnimator.GetBool(UnitGraphics.AttackHash));
        Assert.Same(animator, gfx.BodyAnimator);
    }

    private static Flaglings.Engine.Animation.AnimatorParameter Trigger(string name) =>
        new() { name = name, type = Flaglings.Engine.Animation.AnimatorParameter.TriggerType };

    [Fact]
    public void ASpriteCountryTurnsAShaderBodyBackIntoASpriteBody()
    {
        var gfx = Lone();
        var flagCountry = Campaign.TestCampaign.Definition("Flag");
        // This flag sends the country through the shader body; the other definition leaves it
        // alone and supplies a body sprite.
        flagCountry.useNewRendering = true;
        flagCountry.flagTexture = new Texture2D(4, 2);
        flagCountry.bulgeStrength = 0.8f;
        flagCountry.flagScale = new Vector2(2f, 1f);
        var spriteCountry = Campaign.TestCampaign.Definition("Sprite");
        var body = Pixel();
        spriteCountry.SetBody(body);

        gfx.SetBodyFromCountry(flagCountry);
        Assert.True(gfx.UsesShaderRendering);
        Assert.False(gfx.bodyRenderer!.GameObject.ActiveSelf);
        Assert.True(gfx.shaderBodyRenderer!.GameObject.ActiveSelf);
        var block = new Flaglings.Engine.Rendering.MaterialPropertyBlock();
        // The country's values are held in the renderer's property block, so they are read back
        // from there.
        gfx.shaderBodyRenderer.GetPropertyBlock(block);
        Assert.Same(flagCountry.flagTexture, block.GetTexture(UnitGraphics.FlagTexId).Texture2D);
        Assert.Equal(0.8f, block.GetFloat(UnitGraphics.BulgeStrengthId));
        // The two-component scale arrives as a four-component vector whose last two entries are
        // zero.
        Assert.Equal(new Vector4(2f, 1f, 0f, 0f), block.GetVector(UnitGraphics.FlagScaleId));

        // Applied to the same graphics, so it has to undo the first country: show the sprite
        // renderer again, hide the shader one and forget the shader data.
        gfx.SetBodyFromCountry(spriteCountry);
        Assert.False(gfx.UsesShaderRendering);
        Assert.Null(gfx.ShaderCountryData);
        Assert.True(gfx.bodyRenderer.GameObject.ActiveSelf);
        Assert.False(gfx.shaderBodyRenderer.GameObject.ActiveSelf);
        Assert.Same(body, gfx.GetBodySprite());
    }

    [Fact]
    public void EquipmentTakesItsPlaceFromTheDataAndTakingItOffResetsIt()
    {
        var gfx = Lone();
        var hat = new HatData { front = Pixel(), back = Pixel(), frontPosition = new Vector3(0f, 0.6f, 0f), frontScale = new Vector3(1.2f), backRotation = new Vector3(0f, 0f, 15f) };
        var weapon = new WeaponData { sprite = Pixel(), position = new Vector3(0.4f, -0.1f, 0f), barrelPosition = new Vector3(0.9f, 0f, 0f) };

        gfx.EquipHat(hat);
        gfx.EquipWeapon(weapon);
        // Equipping null is ignored and does not remove anything: the weapon is still held below,
        // and only DeEquipWeapon takes it off.
        gfx.EquipWeapon(null);
        Assert.Same(hat.front, gfx.hatFrontRenderer!.Sprite);
        Assert.Equal(new Vector3(0f, 0.6f, 0f), gfx.GetFrontHatTransform()!.LocalPosition);
        Assert.Equal(new Vector3(1.2f), gfx.GetFrontHatTransform()!.LocalScale);
        // The angle is read back from a rotation, so it is compared to three decimals.
        Assert.Equal(15f, gfx.GetBackHatTransform()!.LocalEulerAngles.Z, 3);
        Assert.Same(weapon, gfx.GetWeapon());
        Assert.Equal(new Vector3(0.9f, 0f, 0f), gfx.GetWeaponBarrelTransform()!.LocalPosition);

        // Taking equipment off also puts its transform back to neutral; otherwise the hat's scale
        // of 1.2 or the weapon's offset would remain on the empty slot.
        gfx.DeEquipHat();
        gfx.DeEquipWeapon();
        Assert.Null(gfx.GetHat());
        Assert.Null(gfx.hatFrontRenderer.Sprite);
        Assert.Equal(Vector3.One, gfx.GetFrontHatTransform()!.LocalScale);
        Assert.Equal(Vector3.Zero, gfx.GetWeaponTransform()!.LocalPosition);
        Assert.Null(gfx.weaponRenderer!.Sprite);
    }

    [Fact]
    public void EyeDataMirrorsEachEyeAsAskedAndNoDataChangesNothing()
    {
        var gfx = Lone();
        // Only the left eye asks for mirroring, so the two flags must end up different although
        // both eyes share one data object.
        var eye = new EyeData { eyeSprite = Pixel(), flipXLeft = true, leftEyePosition = new Vector3(-0.2f, 0.1f, 0f), leftEyeScale = Vector3.One, rightEyeScale = Vector3.One };

        gfx.SetEye(eye);
        // A null must leave everything that the call before it has set, which the checks below
        // confirm.
        gfx.SetEye((EyeData?)null);

        Assert.True(gfx.GetLeftEyeRenderer()!.FlipX);
        Assert.False(gfx.GetRightEyeRenderer()!.FlipX);
        Assert.Same(eye.eyeSprite, gfx.GetRightEyeRenderer()!.Sprite);
        Assert.Equal(new Vector3(-0.2f, 0.1f, 0f), gfx.GetLeftEyeTransform()!.LocalPosition);
    }
}
