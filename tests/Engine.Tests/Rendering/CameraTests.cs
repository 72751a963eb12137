/*
 * Tests the mapping between world and screen points, the confining of a view to a box, and how a
 * CameraBrain drives a real camera from virtual ones. xUnit builds the class anew for each test,
 * so every test has its own scene, disposed afterwards. The brain tests make virtual cameras
 * through Rig, step a frame and only then read the camera, because the brain's choice and movement
 * are checked as the result of a frame. Most vector checks go through tolerant comparers; exact
 * ones are used where no rounding is expected.
 */
using System.Numerics;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly DrawingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void MapsTheViewOntoTheViewportFromTheBottomLeft()
    {
        // 160x90 target, size 5: 9 pixels per world unit, the view centred on (2, 1).
        var camera = _scene.Camera(x: 2, y: 1);

        Assert.Equal(new Vector3(80, 45, 10), camera.WorldToScreenPoint(new Vector3(2, 1, 0)), Near);
        // Half the view is 5 high and 5 * 16 / 9 = 8.89 wide, so this point is its top right
        // corner. The z of 10 is the depth from the camera at z -10 to the plane z 0.
        Assert.Equal(new Vector3(160, 90, 10), camera.WorldToScreenPoint(new Vector3(2 + 5 * 16 / 9f, 6, 0)), Near);
        // The way back from pixel (0, 0): 80 / 9 = 8.89 units left of x 2, and 5 below y 1.
        Assert.Equal(new Vector3(2 - 80 / 9f, -4, 0), camera.ScreenToWorldPoint(new Vector3(0, 0, 10)), Near);

        // The right half of the target: same height, half the width, so half the aspect.
        camera.Rect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new RectInt(80, 0, 80, 90), camera.PixelRect);
        Assert.Equal(new Vector3(120, 45, 10), camera.WorldToScreenPoint(new Vector3(2, 1, 0)), Near);
    }

    [Theory]
    [InlineData(true, 0f, 0f, 0f, 1f)]
    [InlineData(true, 30f, 0f, 0f, 1f)]
    [InlineData(true, 0f, 0.25f, 0.5f, 0.5f)]
    [InlineData(false, 0f, 0f, 0f, 1f)]
    [InlineData(false, 20f, 0.1f, 0f, 0.9f)]
    public void ScreenAndWorldPointsRoundTrip(bool orthographic, float rollDegrees, float rectX, float rectY, float rectSize)
    {
        var camera = _scene.Camera(x: -3, y: 7, size: 4);
        camera.Orthographic = orthographic;
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rollDegrees * MathF.PI / 180f);
        camera.Rect = new Rect(rectX, rectY, rectSize, rectSize);

        // Each z is a depth, varied because it changes the scale under perspective. With the
        // smaller rects the pixel (0, 0) lies outside the viewport and must still map back to
        // itself.
        foreach (var screen in new[] { new Vector3(0, 0, 10), new Vector3(17, 63, 4), new Vector3(150, 80, 25) })
        {
            var world = camera.ScreenToWorldPoint(screen);
            Assert.Equal(screen, camera.WorldToScreenPoint(world), Near);
        }

        var ray = camera.ScreenPointToRay(new Vector2(40, 30));
        var onRay = ray.GetPoint(12);
        var back = camera.WorldToScreenPoint(onRay);
        // Only x and y are compared: the ray fixes the pixel, while 12 is a distance along the ray
        // and not a screen depth.
        Assert.Equal(new Vector2(40, 30), new Vector2(back.X, back.Y), Near2);
    }

    [Theory]
    // The box of 100 x 60 about the origin, size 5 at 16:9: the centre stays within x ±(50 - 8.89) and y ±25.
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(60f, 40f, 50f - 80f / 9f, 25f)]
    [InlineData(-60f, -40f, -50f + 80f / 9f, -25f)]
    [InlineData(10f, -20f, 10f, -20f)]
    public void ConfineKeepsTheViewInsideTheBox(float x, float y, float expectedX, float expectedY)
    {
        var box = new Bounds2D(Vector2.Zero, new Vector2(50, 30));

        var confined = VirtualCamera.Confine(new Vector2(x, y), 5, 16f / 9f, box);

        Assert.Equal(new Vector2(expectedX, expectedY), confined, Near2);
    }

    [Fact]
    public void ConfineCentresAViewLargerThanTheBox()
    {
        var box = new Bounds2D(new Vector2(3, 4), new Vector2(2, 50));

        // The view is 10 wide and the box only 4, so x goes to the box centre, 3. In y the centre
        // may range over 4 ± 45, so 10 stays as it is.
        Assert.Equal(new Vector2(3, 10), VirtualCamera.Confine(new Vector2(20, 10), 5, 1, box));
    }

    [Fact]
    public void BrainShowsTheLiveVirtualCameraConfinedForItsAspect()
    {
        var camera = _scene.Camera();
        var brain = camera.GameObject.AddComponent<CameraBrain>();
        var map = Rig("map", priority: 10, new Vector3(60, 0, -10), size: 5);
        map.ConfineBox = new Bounds2D(Vector2.Zero, new Vector2(50, 30));
        var battle = Rig("battle", priority: 10, new Vector3(1, 2, -10), size: 3);
        var hidden = Rig("hidden", priority: 5, new Vector3(100, 100, -10), size: 9);

        _scene.Frame();
        // Equal priority: the one enabled last is live.
        Assert.Same(battle, brain.LiveCamera);
        Assert.Equal(new Vector3(1, 2, -10), camera.Transform.Position);
        Assert.Equal(3, camera.OrthographicSize);

        battle.Enabled = false;
        map.OverrideZoom(4);
        // The second override replaces the first, but RestoreZoom below must return to 5, the size
        // before either, and not to 4.
        map.OverrideZoom(2);
        _scene.Frame();
        Assert.Same(map, brain.LiveCamera);
        // At size 2 half the view is 3.56 wide, so the rig's x of 60 is held at 46.44. The limit
        // follows the overridden size, not the rig's own 5.
        Assert.Equal(50 - 2 * 16f / 9f, camera.Transform.Position.X, 4);
        Assert.Equal(2, camera.OrthographicSize);

        map.RestoreZoom();
        Assert.Equal(5, map.OrthographicSize);
        Assert.False(map.IsZoomOverridden);
        Assert.NotSame(hidden, brain.LiveCamera);
    }

    [Fact]
    public void DampingEasesButAForcedPositionCuts()
    {
        var camera = _scene.Camera();
        var brain = camera.GameObject.AddComponent<CameraBrain>();
        brain.Damping = 0.5f;
        var rig = Rig("rig", 10, new Vector3(0, 0, -10), 5);
        // This frame puts the camera on the rig, which gives the next one a known place to ease
        // from.
        _scene.Frame();

        rig.Transform.Position = new Vector3(10, 0, -10);
        _scene.Frame();
        var eased = camera.Transform.Position.X;
        Assert.InRange(eased, 0.1f, 9.9f);

        rig.ForceCameraPosition(new Vector3(-20, 5, -10));
        _scene.Frame();
        // Compared exactly: with the damping still at 0.5, any easing left would fall short of the
        // forced position.
        Assert.Equal(new Vector3(-20, 5, -10), camera.Transform.Position);
    }

    [Fact]
    public void FollowTakesTheTargetsXAndYAndKeepsItsOwnDepth()
    {
        var target = new GameObject("unit").Transform;
        target.Position = new Vector3(4, -2, 7);
        var rig = Rig("rig", 10, new Vector3(0, 0, -10), 5);
        rig.Follow = target;

        Assert.Equal(new Vector3(4, -2, -10), rig.DesiredPosition);
    }

    /// <summary>
    /// The component is enabled as it is added, so the order of calls to Rig decides which of two
    /// equal priorities is live.
    /// </summary>
    private static VirtualCamera Rig(string name, int priority, Vector3 position, float size)
    {
        var rig = new GameObject(name).AddComponent<VirtualCamera>();
        rig.Priority = priority;
        rig.Transform.Position = position;
        rig.OrthographicSize = size;
        return rig;
    }

    private static readonly Vector3Comparer Near = new(1e-2f);
    private static readonly Vector2Comparer Near2 = new(1e-2f);

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// The tolerance grows with the length of a and never falls below its base: for (80, 45,
        /// 10), length 92.3, it is 0.92 pixels.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance * MathF.Max(1, a.Length());
        /// <summary>
        /// Vectors that count as equal must share a hash, and no hash computed from the components
        /// would ensure that within a tolerance.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance * MathF.Max(1, a.Length());
        public int GetHashCode(Vector2 v) => 0;
    }
}
