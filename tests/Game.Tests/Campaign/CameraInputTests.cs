/*
 * Drives the map camera with scripted pointer and wheel input and checks where the rig ends up,
 * then checks which interface scene is loaded around a turn. Each test gets its own campaign and
 * map fixture, asks the fixture for a rig with its swipe and zoom parts, queues input, and steps
 * the host's frames to play it. The expected distances rest on a view 900 pixels high at
 * orthographic size 5, so 90 pixels make one world unit. Frame time is passed explicitly wherever
 * a pan is measured, because the pan scales with it.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Input;
using Flaglings.Engine.Logging;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Movement;
using Quorv.Scenes;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>Panning and zooming the map camera under scripted input, its limits, its locks, and the turn scene swap.</summary>
public sealed class CameraInputTests : IDisposable
{
    private readonly TestCampaign _c = new("Player Rome");
    private readonly MapFixture _map;

    /// <summary>
    /// Each swipe option gets a different factor, so the distance panned shows which one was
    /// applied. The two bordering territories give the map one owner each, and r1 later supplies
    /// the colour for the tap test.
    /// </summary>
    public CameraInputTests()
    {
        _map = new MapFixture(_c);
        var tuning = TestCampaign.DefaultTuning();
        (tuning.swipeSpeedVerySlow, tuning.swipeSpeedSlow, tuning.swipeSpeedNormal, tuning.swipeSpeedFast, tuning.swipeSpeedVeryFast) = (0.25f, 0.5f, 1, 2, 4);
        (tuning.zoomSpeedVerySlow, tuning.zoomSpeedSlow, tuning.zoomSpeedNormal, tuning.zoomSpeedFast, tuning.zoomSpeedVeryFast) = (0.1f, 0.2f, 0.3f, 0.4f, 0.5f);
        tuning.swipeThreshold = 0.5f;
        _c.Map("p1-r1").Owns("Player", "p1").Owns("Rome", "r1").Rules(tuning);
    }

    /// <summary>
    /// The map fixture was built on the campaign, so it goes first while the campaign still exists.
    /// </summary>
    public void Dispose()
    {
        _map.Dispose();
        _c.Dispose();
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.001, since positions reached over many frames
    /// carry float rounding.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>Drags across most of the screen, <paramref name="times"/> times, each held until the camera has settled.</summary>
    private void Sweep(Vector2 from, Vector2 to, int times)
    {
        for (var i = 0; i < times; i++)
        {
            _map.Input.MoveTo(from.X, from.Y).Press().Wait(1).MoveTo(to.X, to.Y).Wait(200).Release();
            // The scripted waits take 201 frames, and the two extra let the release play before
            // the next sweep presses again. At 0.05 s a frame, one sweep lasts about ten seconds.
            _c.Host.StepFrames(203, 0.05f);
        }
    }

    /// <summary>Presses at the screen centre and holds the pointer <paramref name="dx"/>, <paramref name="dy"/> pixels away for a while.</summary>
    private void HoldDrag(float dx, float dy, int frames = 120, float startX = 800, float startY = 450)
    {
        _map.Input.MoveTo(startX, startY).Press().Wait(1).MoveTo(startX + dx, startY + dy).Wait(frames).Release();
        _c.Host.StepFrames(frames + 3, 0.05f);
    }

    /// <summary>
    /// The rig takes x and y from the call but stays at depth -10; the 99 must not end up in its
    /// position.
    /// </summary>
    [Fact]
    public void FlyToCentresTheRigAtCameraDepth()
    {
        var (rig, swipe, _) = _map.MakeCameraInput();

        swipe.FlyTo(3, 4, 99);

        Assert.Equal(new Vector3(3, 4, -10), rig.Transform.Position);
    }

    [Fact]
    public void DragPansAgainstThePointerAndStopsAtTheConfineBox()
    {
        // A 100 × 60 box on the origin, size 5, 16:9: the centre stays within x ±(50 − 8.89) and y ±25.
        var (rig, swipe, _) = _map.MakeCameraInput(confineSize: new Vector2(100, 60));

        // The press lands exactly on the world origin, which must still count as a drag.
        HoldDrag(-200, 0, frames: 10);
        // The drag is 200 / 90, about 2.2 units, but ten short frames need not cover all of it, so
        // only the direction and a minimum distance are checked.
        Assert.True(rig.Transform.Position.X > 0.5f, $"the view went right: {rig.Transform.Position}");
        Assert.Equal(0, rig.Transform.Position.Y, 3);

        // The map follows the pointer: each sweep moves the view the length of the sweep, until the box stops it.
        Sweep(new Vector2(1500, 800), new Vector2(100, 100), times: 6);
        // One sweep is 1400 by 700 pixels, about 15.6 by 7.8 units. Six of them could cover 93 by
        // 47, more than the 41.1 by 25 the box allows, so the view must end in the corner.
        Near(new Vector3(50 - 5 * 16f / 9f, 25, -10), rig.Transform.Position);

        Sweep(new Vector2(100, 100), new Vector2(1500, 800), times: 12);
        // The way back spans the full range of 82.2 by 50 units. The height alone needs seven
        // sweeps at 7.8 units each, so twelve leave a margin.
        Near(new Vector3(-50 + 5 * 16f / 9f, -25, -10), rig.Transform.Position);
        Assert.Equal(new Vector2(-50 + 5 * 16f / 9f, -25), swipe.GetMin());
    }

    [Fact]
    public void AConfineBoxSmallerThanTheViewKeepsTheViewCentredOnIt()
    {
        // 10 wide is less than the 17.8 the view shows; 60 high leaves room to move vertically.
        var (rig, swipe, _) = _map.MakeCameraInput(confineSize: new Vector2(10, 60));

        Sweep(new Vector2(1500, 800), new Vector2(100, 100), times: 5);

        // Five sweeps could raise the view by 39 units, so y reaches its limit of 25 while x has
        // no room at all. The horizontal limits collapse to the box centre instead of crossing
        // over each other.
        Near(new Vector3(0, 25, -10), rig.Transform.Position);
        Assert.Equal((0f, 0f), (swipe.GetMin().X, swipe.GetMax().X));
    }

    [Fact]
    public void APressOverTheUiOrALockedCameraDoesNotPan()
    {
        var (rig, swipe, _) = _map.MakeCameraInput(confineSize: new Vector2(100, 60));
        var cover = _map.CoverScreenWithUI();

        HoldDrag(-300, 0, frames: 20);
        Assert.Equal(new Vector3(0, 0, -10), rig.Transform.Position);

        // With the cover hidden, only the lock is left to stop the second drag; otherwise the
        // cover would hide a lock that does nothing.
        cover.Style.Set("display: none");
        _c.Host.Run(() =>
        {
            CameraLocker.Lock();
            return Task.CompletedTask;
        });
        HoldDrag(-300, 0, frames: 20);
        Assert.Equal(new Vector3(0, 0, -10), rig.Transform.Position);
        Assert.True(swipe.Locked);
    }

    /// <summary>
    /// An option name that is not recognised, here "warp", gives the same factor as "normal".
    /// </summary>
    [Theory]
    [InlineData("veryslow", 0.25f)]
    [InlineData("slow", 0.5f)]
    [InlineData("normal", 1f)]
    [InlineData("fast", 2f)]
    [InlineData("veryfast", 4f)]
    [InlineData("warp", 1f)]
    public void TheSwipeSpeedOptionScalesThePan(string option, float speed)
    {
        var (rig, swipe, _) = _map.MakeCameraInput(confineSize: new Vector2(1000, 1000));
        GameOptions.sensitivity = option;

        // One frame of pan with the pointer 2 units (180 px) left of where the drag began.
        _map.Input.MoveTo(800, 450).Press().Wait(1).MoveTo(620, 450).Wait(1).Release();
        _c.Host.StepFrames(2, 0.05f);

        Assert.Equal(speed, swipe.GetSwipeSpeed());
        // The expected pan is distance × frame time × factor: 2 × 0.05 × 1 = 0.1 units at normal,
        // and 0.4 at veryfast. Only one frame of movement is played, so nothing accumulates.
        Assert.Equal(2 * 0.05f * speed, rig.Transform.Position.X, 3);
    }

    [Fact]
    public void ADragThatMovesTheCameraIsNoTapOnTheMap()
    {
        _map.MakeCameraInput(confineSize: new Vector2(1000, 1000));
        // Every point of the map carries r1's colour, so a missing tap cannot be blamed on the
        // pointer landing outside a territory.
        _map.MakeMap(40, 40, (_, _) => _c.T("r1").remapColor);
        var clicks = _c.Registry.GameObject.AddComponent<ClickManager>();
        var taps = 0;
        clicks.OnClick += (_, _) => taps++;

        HoldDrag(-200, 0, frames: 3);
        Assert.Equal(0, taps);

        _map.Input.Click(800, 450);
        _c.Host.StepFrames(3, 0.05f);
        // The count runs on from the drag, so exactly 1 shows both that the plain click registered
        // and that the drag added nothing late.
        Assert.Equal(1, taps);
    }

    /// <summary>
    /// One notch reads as 0.1 on the axis, and a positive scroll enlarges the view. In the third
    /// row 5 + 3 would be 8, which the limit cuts to 7.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.5f, 5f)]   // 0.05 on the axis is below the dead zone
    [InlineData(3f, 2f, 6f)]     // 0.2 × 15 = 3
    [InlineData(5f, 2f, 7f)]     // clamped to the largest size
    [InlineData(5f, -2f, 2f)]    // and to the smallest
    public void TheWheelZoomsWithinTheLimits(float size, float notches, float expected)
    {
        var (rig, _, _) = _map.MakeCameraInput(size);
        _c.Host.StepFrame();

        _map.Input.Scroll(notches);
        _c.Host.StepFrame();

        Assert.Equal(expected, rig.OrthographicSize, 3);
    }

    [Fact]
    public void LimitsFittedToTheMapKeepTheNewGameViewFromSnapping()
    {
        // A new game opens at size 40; with the default limits of 2..7 the first wheel notch snapped it to 7.
        var (rig, swipe, zoom) = _map.MakeCameraInput();
        swipe.SetOrthographicSize(40);
        zoom.FitZoomLimitsToMap(2048, 1024);
        _c.Host.StepFrame();

        _map.Input.Scroll(-1);
        _c.Host.StepFrame();

        // The lower limit stays at 2 and the upper becomes 512, half the map height of 1024, as
        // orthographic size measures half the view's height.
        Assert.Equal((2f, 512f), (zoom.minZoom, zoom.maxZoom));
        // One notch back is 0.1 × 15 = 1.5, so the size moves smoothly to 38.5. A lower limit of
        // zero is refused with an exception, not clamped.
        Assert.Equal(40 - 1.5f, rig.OrthographicSize, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => zoom.SetZoomLimits(0, 10));
    }

    /// <summary>
    /// Unlike the press test, the size is compared exactly, because a blocked wheel must leave it
    /// untouched.
    /// </summary>
    [Fact]
    public void TheWheelOverTheUiDoesNotZoom()
    {
        var (rig, _, _) = _map.MakeCameraInput();
        _map.CoverScreenWithUI();

        _map.Input.Scroll(2);
        _c.Host.StepFrame();

        Assert.Equal(5f, rig.OrthographicSize);
    }

    /// <summary>
    /// A travel of 15 pixels is too short to count, while 25 is enough. For (10, 30) the vertical
    /// part is longer, so the result is up and the sideways part is ignored.
    /// </summary>
    [Theory]
    [InlineData(15f, 0f, "")]
    [InlineData(10f, 30f, "up")]
    [InlineData(-5f, -25f, "down")]
    [InlineData(-40f, 10f, "left")]
    public void SwipesAreClassifiedByTheirLongerAxis(float dx, float dy, string expected)
    {
        using var log = CapturingLogSink.Attach();
        var detector = new GameObject("Swipes").AddComponent<SwipeDetector>();
        // Direction is judged when the pointer is released, so one drag yields at most one entry
        // in the list.
        detector.detectSwipeAfterRelease = true;
        var swipes = new List<string>();
        detector.OnSwipeUp += () => swipes.Add("up");
        detector.OnSwipeDown += () => swipes.Add("down");
        detector.OnSwipeLeft += () => swipes.Add("left");
        detector.OnSwipeRight += () => swipes.Add("right");

        _map.Input.Drag(new Vector2(400, 400), new Vector2(400 + dx, 400 + dy));
        _c.Host.StepFrames(4);

        Assert.Equal(expected, string.Join(" ", swipes));
        if (expected == "") Assert.Contains(log.Texts(), t => t.Contains("No Swipe Detected!"));
    }

    /// <summary>
    /// One frame is enough for the touch component to disable itself, and doing so must not leave
    /// the swipe camera locked.
    /// </summary>
    [Fact]
    public void TouchCameraInputSwitchesItselfOffOnTheDesktop()
    {
        var (_, swipe, _) = _map.MakeCameraInput();
        var mobile = new GameObject("Mobile").AddComponent<MobileCameraInput>();
        _c.Host.StepFrame();

        Assert.False(mobile.Enabled);
        Assert.False(swipe.Locked);
        Assert.Equal(1f, MobileCameraInput.GetZoomSensitivityExponent());
    }

    // ---- Turn scene switching --------------------------------------------------------------------------------------

    [Fact]
    public void TheTurnInterfaceReplacesTheMapInterfaceForTheComputersTurns()
    {
        _c.PlayerControl();
        _c.MapModes().SetState(Quorv.Managers.MapStateManager.State.ObserveMode);
        var minimap = _map.MakeMinimap();
        var (mapUI, turnUI) = (MapFixture.UiScenes[0], MapFixture.UiScenes[1]);
        // The switcher exists and has had a frame before the turns are initialised, so it is in
        // place when the first turn begins.
        new GameObject("Switcher").AddComponent<TurnSceneSwitcher>();
        _c.Host.StepFrame();

        _c.Host.Run(() =>
        {
            _c.Turns!.Initialize(0, false, 0);
            return Task.CompletedTask;
        });
        _c.Host.StepFrames(5);
        Assert.Contains(mapUI, MapFixture.LoadedPaths());
        Assert.Same(_c["Player"], minimap.SelectedCountry);

        // Waits for the whole turn, computer countries included, so the checks below see the state
        // after the map interface has come back.
        _c.Host.Await(_c.Host.Run(_c.Turns!.EndTurnTest)).GetAwaiter().GetResult();
        _c.Host.StepFrames(5);
        Assert.Contains(mapUI, MapFixture.LoadedPaths());
        Assert.DoesNotContain(turnUI, MapFixture.LoadedPaths());

        // A begin while the map interface is up adds no second copy and does not redraw the minimap.
        var fresh = _map.MakeMinimap();
        _c.Host.Run(() =>
        {
            _c.Turns!.BeginNewTurn();
            return Task.CompletedTask;
        });
        _c.Host.StepFrames(5);
        Assert.Equal(1, MapFixture.LoadedPaths().Count(p => p == mapUI));
        Assert.Null(fresh.SelectedCountry);
        Assert.DoesNotContain(turnUI, MapFixture.LoadedPaths());
    }

    /// <summary>
    /// Starts the end of a turn without waiting for the turn to complete, then looks five frames
    /// later, while the turn interface is still up. The test above covers the return to the map.
    /// </summary>
    [Fact]
    public void DuringTheTransitionOnlyTheTurnInterfaceShows()
    {
        var (mapUI, turnUI) = (MapFixture.UiScenes[0], MapFixture.UiScenes[1]);
        new GameObject("Switcher").AddComponent<TurnSceneSwitcher>();
        _c.Host.StepFrame();
        _c.Host.Run(() =>
        {
            _c.Turns!.Initialize(0, false, 0);
            return Task.CompletedTask;
        });
        _c.Host.StepFrames(5);

        _c.Host.Run(() =>
        {
            _c.Turns!.EndTurn();
            return Task.CompletedTask;
        });
        _c.Host.StepFrames(5);

        Assert.Contains(turnUI, MapFixture.LoadedPaths());
        Assert.DoesNotContain(mapUI, MapFixture.LoadedPaths());
    }
}
