/*
 * Checks how a Body2D moves under gravity, ground contact, bounce, friction, forces, spin and
 * kinematic motion, and what a copied object keeps. A test places a body, sets its properties,
 * steps the headless host by a fixed 0.02 s and compares the result with hand-worked physics.
 * World ground height is a static setting shared through Physics2D, so tests that depend on it set
 * it before stepping. The last test steps nothing and inspects a copy's components directly.
 */
using System.Numerics;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Physics2D;

namespace Flaglings.Engine.Tests.Physics2D;

using Physics2D = Flaglings.Engine.Physics2D.Physics2D;

public sealed class BodyTests : IDisposable
{
    /// <summary>
    /// Fifty of these make one second, so after 50 steps an expected distance or angle equals the
    /// speed itself.
    /// </summary>
    private const float Step = 0.02f;
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The depth of 0.5 is deliberately not zero: tests that compare the whole position would then
    /// notice if 2D movement overwrote Z.
    /// </summary>
    private static Body2D Body(Vector2 position)
    {
        var obj = new GameObject("body");
        obj.Transform.Position = new Vector3(position, 0.5f);
        return obj.AddComponent<Body2D>();
    }

    [Theory]
    [InlineData(0f, null, 0f)]
    [InlineData(0f, -5f, -5f)]
    public void A_falling_body_lands_on_its_ground_and_stops(float worldGround, float? ownGround, float restY)
    {
        Physics2D.GroundY = worldGround;
        var body = Body(new Vector2(3, 10));
        // Null leaves the world's ground in force, while a value replaces it: with the world at 0
        // and the body's own ground at -5, the body falls past 0 and rests at -5.
        body.GroundY = ownGround;

        _host.StepFrames(10, Step);

        // Each step adds g·dt to the speed before moving: after n steps y = y0 - g·dt²·n(n+1)/2.
        var y = body.Transform.Position.Y;
        Assert.Equal(10f - 9.81f * Step * Step * 55, y, 4);
        Assert.Equal(-9.81f * Step * 10, body.Velocity.Y, 4);
        Assert.False(body.IsGrounded);

        // The fall crosses 0 at step 71 and -5 at step 87, so 160 steps in total leave plenty of
        // time to settle for both rows.
        _host.StepFrames(150, Step);

        // The comparison is exact because landing must put the body on the ground height itself,
        // not wherever the last step carried it.
        Assert.Equal(new Vector3(3, restY, 0.5f), body.Transform.Position);
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.True(body.IsGrounded);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 2.2f, 2.8f)]
    public void A_landing_gives_back_the_bounce_share_of_its_speed(float bounce, float minPeak, float maxPeak)
    {
        Physics2D.GroundY = 0;
        var body = Body(new Vector2(0, 10));
        body.Bounce = bounce;
        // The peak may be measured only after the first contact, or the starting height of 10
        // would win. Contact comes at step 71, well inside the limit of 200.
        Assert.True(_host.StepUntil(() => body.Transform.Position.Y <= 0, 200, Step));

        var peak = 0f;
        // With bounce 0.5 the body leaves at about 7 units/s and peaks some 36 steps later, so 100
        // steps cover the first rebound. With bounce 0 the peak must stay exactly 0.
        for (var i = 0; i < 100; i++)
        {
            _host.StepFrame(Step);
            peak = MathF.Max(peak, body.Transform.Position.Y);
        }

        // A drop from 10 landing at about 14 units/s: half of it back rises to about a quarter of the height.
        Assert.InRange(peak, minPeak, maxPeak);
        // Rebounds halve in speed each time and die out in about three seconds; ten more seconds
        // must end in real rest at exactly 0, not in endless tiny hops.
        _host.StepFrames(500, Step);
        Assert.True(body.IsGrounded);
        Assert.Equal(0f, body.Transform.Position.Y);
    }

    [Fact]
    public void Ground_friction_slows_a_sliding_body_to_a_stop()
    {
        Physics2D.GroundY = 0;
        var body = Body(Vector2.Zero);
        body.Velocity = new Vector2(2, 0);
        body.GroundFriction = 1;

        // Friction takes 1 × 0.02 = 0.02 units/s per step, so 50 steps bring the speed from 2 to
        // 1.
        _host.StepFrames(50, Step);
        Assert.Equal(1f, body.Velocity.X, 3);

        // From 2 units/s at 1 unit/s², it stops after 2 s and 2 units, a step's travel either way.
        _host.StepFrames(100, Step);
        // Stepping runs a full second past the stopping point, so friction that overshot zero and
        // pushed the body backwards would show here.
        Assert.Equal(0f, body.Velocity.X);
        Assert.Equal(2f, body.Transform.Position.X, 1);
    }

    [Fact]
    public void Impulses_change_velocity_at_once_and_forces_over_one_step()
    {
        var body = Body(Vector2.Zero);
        // Without gravity the impulse and the force are the sole causes of a speed change.
        body.GravityScale = 0;
        body.Mass = 2;

        // An impulse is divided by mass and needs no step: 4 / 2 = 2.
        body.AddImpulse(new Vector2(4, 0));
        Assert.Equal(new Vector2(2, 0), body.Velocity);

        // A force acts for the length of a step: 10 / 2 × 0.02 = 0.1, giving 2.1. The second step
        // must add nothing, as the force is used up by the first.
        body.AddForce(new Vector2(10, 0));
        _host.StepFrame(Step);
        Assert.Equal(2.1f, body.Velocity.X, 5);
        _host.StepFrame(Step);
        Assert.Equal(2.1f, body.Velocity.X, 5);

        _host.StepFrames(48, Step);
        Assert.Equal(2.1f, body.Transform.Position.X, 3); // 50 steps, every one at the new speed
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0);
    }

    [Fact]
    public void Angular_velocity_turns_the_object_about_its_position()
    {
        var body = Body(new Vector2(1, 2));
        body.GravityScale = 0;
        body.AngularVelocity = 90;

        _host.StepFrames(50, Step);

        Assert.Equal(90f, body.Transform.EulerAngles.Z, 2);
        Assert.Equal(new Vector3(1, 2, 0.5f), body.Transform.Position);
        // A quarter turn anticlockwise takes the local point (1, 0) to (0, 1), hence (1, 3) in the
        // world. This fixes the direction of positive rotation as well as its size.
        var tip = body.Transform.TransformPoint(Vector3.UnitX);
        Assert.True(Vector3.Distance(new Vector3(1, 3, 0.5f), tip) < 1e-4f, $"tip at {tip}");
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_alone()
    {
        Physics2D.GroundY = 0;
        var body = Body(new Vector2(0, 0.5f));
        body.IsKinematic = true;
        body.Velocity = new Vector2(1, -1);
        // Neither push may have any effect on a kinematic body, and both are large enough to be
        // unmistakable if they did.
        body.AddImpulse(new Vector2(100, 0));
        body.AddForce(new Vector2(100, 0));

        _host.StepFrames(50, Step);

        Assert.Equal(1f, body.Transform.Position.X, 4);
        // Falling from 0.5 at 1 unit/s for a second ends below the ground at 0, so the ground does
        // not stop a kinematic body, and gravity adds nothing.
        Assert.Equal(-0.5f, body.Transform.Position.Y, 4);
        Assert.Equal(new Vector2(1, -1), body.Velocity);
    }

    [Fact]
    public void Copies_of_a_template_keep_body_and_collider_settings()
    {
        var template = new GameObject("corpse");
        var body = template.AddComponent<Body2D>();
        body.Bounce = 0.25f;
        body.GroundY = -3;
        body.GravityScale = 2;
        body.AngularVelocity = 45;
        var box = template.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2, 3);
        box.Offset = new Vector2(0, 1);
        box.IsTrigger = true;
        template.AddComponent<CircleCollider2D>().Radius = 0.75f;

        var copy = GameObject.Instantiate(template);

        var copiedBody = copy.GetComponent<Body2D>()!;
        Assert.Equal((0.25f, -3f, 2f, 45f), (copiedBody.Bounce, copiedBody.GroundY!.Value, copiedBody.GravityScale, copiedBody.AngularVelocity));
        var copiedBox = copy.GetComponent<BoxCollider2D>()!;
        Assert.Equal((new Vector2(2, 3), new Vector2(0, 1), true), (copiedBox.Size, copiedBox.Offset, copiedBox.IsTrigger));
        Assert.Equal(0.75f, copy.GetComponent<CircleCollider2D>()!.Radius);
        // Both objects stand at the origin. Each box covers y from 1 - 1.5 = -0.5 to 2.5 and so
        // contains 2.4, while the circles reach only 0.75. The count of 2 shows that the copy's
        // box is registered for queries, not merely given the right values.
        Assert.Equal(2, Physics2D.OverlapPointAll(new Vector2(0, 2.4f), new List<Collider2D>()));
    }
}
