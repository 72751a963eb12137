/*
 * Checks the tweens that extend Transform: moving, scaling, rotating, punching, shaking and
 * jumping. Each test creates objects, starts tweens on them, steps the headless host by hand and
 * reads the transform between frames, so results depend on the step lengths and not on real time.
 * Linear easing is set wherever a value midway is compared exactly. The host and the random
 * generator are shared by the tweens of a test and are cleaned up in Dispose.
 */
using System.Numerics;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Tweens;

namespace Flaglings.Engine.Tests.Tweens;

public sealed class TransformTweensTests : IDisposable
{
    private const float Tolerance = 1e-4f;
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The shake test seeds the shared generator, so it is reset here to keep later tests from
        // inheriting that sequence.
        GameRandom.Reset();
        _host.Dispose();
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, was {actual}");

    [Fact]
    public void Moves_scales_and_rotates_in_world_or_local_space()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new GameObject("child", parent.Transform).Transform;
        var other = new GameObject("other").Transform;

        // The target is in world space. The child starts at its parent's (10, 0, 0), so halfway it
        // is at (11, 1.5, 0), and at the end its local position is (2, 3, 0).
        child.MoveTo(new Vector3(12, 3, 0), 1f).SetEase(Ease.Linear);
        child.ScaleTo(2f, 1f);
        other.MoveLocalXTo(5f, 1f).SetEase(Ease.Linear);
        other.RotateZTo(90f, 1f).SetRelative().SetEase(Ease.Linear);

        _host.StepFrame(0.5f);
        Near(new Vector3(11, 1.5f, 0), child.Position);
        Assert.Equal(2.5f, other.LocalPosition.X, Tolerance);
        Assert.Equal(45f, other.EulerAngles.Z, 1e-3f);

        _host.StepFrame(0.5f);
        Near(new Vector3(2, 3, 0), child.LocalPosition);
        Near(new Vector3(2f), child.LocalScale);
        Assert.Equal(90f, other.EulerAngles.Z, 1e-3f);
        Assert.False(child.IsTweening());
    }

    [Fact]
    public void Incremental_rotation_turns_on_loop_after_loop()
    {
        var spinner = new GameObject("spinner").Transform;
        // Each incremental loop begins where the last one ended. After 1.5 loops the angle is 270;
        // after 2.5 it is 450, which reads back as 90.
        spinner.RotateLocalZTo(180f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);

        _host.StepFrame(1.5f);
        Assert.Equal(270f, spinner.LocalEulerAngles.Z, 1e-2f);
        _host.StepFrame(1f);
        Assert.Equal(90f, spinner.LocalEulerAngles.Z, 1e-2f);
        Assert.True(spinner.IsTweening());

        Assert.Equal(1, spinner.KillTweens());
        Assert.False(spinner.IsTweening());
    }

    [Fact]
    public void Punch_swings_around_the_start_within_its_elasticity_and_rests_on_it()
    {
        var t = new GameObject("punched").Transform;
        t.PunchScale(new Vector3(0.5f), 1f, vibrato: 2, elasticity: 0.5f);

        var xs = new List<float>();
        // Runs on past the one-second punch, so that the last assertion sees the scale at rest.
        for (var i = 0; i < 70; i++)
        {
            _host.StepFrame();
            xs.Add(t.LocalScale.X);
        }

        Assert.InRange(xs.Max(), 1.2f, 1.5f);
        // Elasticity 0.5 halves the swing to the far side: the scale may rise by 0.5 to 1.5 but
        // fall by only 0.25 to 0.75.
        Assert.InRange(xs.Min(), 0.75f, 0.95f);
        // Two swings a second for one second: two peaks past the start on each side.
        var sides = xs.Select(x => Math.Sign(x - 1f)).Where(s => s != 0).ToArray();
        // Samples exactly at rest were dropped above, so this counts real crossings. Four
        // alternating peaks have three crossings between them.
        Assert.Equal(3, sides.Zip(sides.Skip(1)).Count(p => p.First != p.Second));
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void Shake_stays_within_its_strength_ends_at_rest_and_repeats_under_a_seed()
    {
        List<Vector3> Shake(int seed)
        {
            // The seed has to be set before the shake draws any random numbers, or two calls with
            // the same seed could differ.
            GameRandom.Seed(seed);
            var t = new GameObject("shaken").Transform;
            t.LocalPosition = new Vector3(1, 1, 0);
            t.ShakePosition(1f, strength: 2f, vibrato: 10);
            var samples = new List<Vector3>();
            for (var i = 0; i < 65; i++)
            {
                _host.StepFrame();
                samples.Add(t.LocalPosition);
            }

            return samples;
        }

        var first = Shake(7);
        Assert.All(first, p =>
        {
            // The start of 1 plus or minus the strength of 2 gives the range -1 to 3.
            Assert.InRange(p.X, -1f - Tolerance, 3f + Tolerance);
            Assert.InRange(p.Y, -1f - Tolerance, 3f + Tolerance);
            Assert.Equal(0f, p.Z);
        });
        // Guards against a shake that meets the limits above merely by not moving.
        Assert.True(first.Max(p => Vector3.Distance(p, new Vector3(1, 1, 0))) > 0.5f);
        Assert.Equal(new Vector3(1, 1, 0), first[^1]);
        Assert.Equal(first, Shake(7));
        Assert.NotEqual(first, Shake(8));
    }

    /// <summary>
    /// The hop is a parabola: with one jump of power 2, a quarter of the way gives 4 * 2 * 0.25 *
    /// 0.75 = 1.5. Two jumps take half a second each, so 0.25 s is the top of the first, and 0.5 s
    /// is the landing between them.
    /// </summary>
    [Theory]
    [InlineData(1, 0.25f, 1f, 1.5f)]
    [InlineData(1, 0.5f, 2f, 2f)]
    [InlineData(2, 0.25f, 1f, 2f)]
    [InlineData(2, 0.5f, 2f, 0f)]
    [InlineData(2, 1f, 4f, 0f)]
    public void Jump_hops_above_the_straight_path_and_lands_on_the_end(int jumps, float at, float x, float y)
    {
        var t = new GameObject("jumper").Transform;
        t.JumpLocalTo(new Vector3(4, 0, 0), jumpPower: 2f, jumpCount: jumps, duration: 1f).SetEase(Ease.Linear);

        _host.StepFrame(at);

        Near(new Vector3(x, y, 0), t.LocalPosition);
    }
}
