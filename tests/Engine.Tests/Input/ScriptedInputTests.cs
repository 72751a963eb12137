/*
 * Checks that scripted mouse, touch, wheel and keyboard actions reach the static input facade in
 * the right frames. Calls on ScriptedInput queue steps, StepFrame on the headless host advances
 * them, and the assertions then read the facade for the frame just run. Because down, up and delta
 * values belong to a single frame, they must be read before the next step.
 */
using System.Numerics;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Input;
using InputFacade = Flaglings.Engine.Input.Input;

namespace Flaglings.Engine.Tests.Input;

public sealed class ScriptedInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScriptedInput _input;

    /// <summary>
    /// Attaches before any frame runs. xUnit builds a new instance per test, so scripts don't carry
    /// over between tests.
    /// </summary>
    public ScriptedInputTests() => _input = ScriptedInput.Attach(_host);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reads the three states together, so a press, a hold and a release each give a distinct
    /// tuple.
    /// </summary>
    private (bool Down, bool Held, bool Up) LeftButton() =>
        (InputFacade.GetButtonDown(MouseButton.Left), InputFacade.GetButton(MouseButton.Left), InputFacade.GetButtonUp(MouseButton.Left));

    [Fact]
    public void PressHoldAndReleaseAreSeenInTheirOwnFrames()
    {
        // Steps with no Wait between them share a frame: the press lands in frame 1, the release
        // in frame 4 after Wait(3), and the right button in frame 5.
        _input.MoveTo(5, 6).Press().Wait(3).Release().Wait(1).Press(MouseButton.Right);

        var seen = new List<(bool, bool, bool)>();
        for (var i = 0; i < 5; i++)
        {
            _host.StepFrame();
            seen.Add(LeftButton());
        }

        Assert.Equal([(true, true, false), (false, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);
        Assert.True(InputFacade.GetButtonDown(MouseButton.Right));
        Assert.Equal(new Vector2(5, 6), InputFacade.PointerPosition);
    }

    [Fact]
    public void ConsecutiveClicksEachPressAndRelease()
    {
        // No Wait is written between the clicks, so Click itself must leave time for the release;
        // otherwise two presses could merge into one.
        _input.Click(10, 20).Click(30, 40);

        var presses = new List<Vector2>();
        var releases = 0;
        for (var i = 0; i < 5; i++)
        {
            _host.StepFrame();
            if (InputFacade.GetButtonDown(MouseButton.Left)) presses.Add(InputFacade.PointerPosition);
            if (InputFacade.GetButtonUp(MouseButton.Left)) releases++;
        }

        Assert.Equal([new Vector2(10, 20), new Vector2(30, 40)], presses);
        Assert.Equal(2, releases);
    }

    [Fact]
    public void DragReportsFrameDeltasTheTotalAndAnEmulatedTouch()
    {
        // The path of (60, -30) in 3 steps moves (20, -10) per frame: press in frame 1, moves in
        // frames 2 to 4, release in frame 5.
        _input.Drag(new Vector2(100, 100), new Vector2(160, 70), steps: 3);

        _host.StepFrame();
        Assert.Equal((1, TouchPhase.Began), (InputFacade.TouchCount, InputFacade.GetTouch(0).Phase));
        // The pointer's jump to the starting point is not reported as movement.
        Assert.Equal(Vector2.Zero, InputFacade.PointerDelta);

        _host.StepFrame();
        Assert.Equal(new Vector2(20, -10), InputFacade.PointerDelta);
        Assert.Equal(new Vector2(20, -10), InputFacade.DragDelta);
        Assert.Equal(TouchPhase.Moved, InputFacade.GetTouch(0).Phase);

        _host.StepFrames(2);
        // DragDelta is the total since the press, unlike PointerDelta, which covers one frame.
        Assert.Equal(new Vector2(60, -30), InputFacade.DragDelta);

        _host.StepFrame();
        // The touch is still counted in the frame where it ends, and the total stays readable;
        // both are gone one frame later.
        Assert.Equal((1, TouchPhase.Ended), (InputFacade.TouchCount, InputFacade.GetTouch(0).Phase));
        Assert.Equal(new Vector2(60, -30), InputFacade.DragDelta);

        _host.StepFrame();
        Assert.Equal(0, InputFacade.TouchCount);
        Assert.Equal(Vector2.Zero, InputFacade.DragDelta);
        Assert.Throws<ArgumentOutOfRangeException>(() => InputFacade.GetTouch(0));
    }

    [Fact]
    public void WheelAndTypedTextLastOneFrame()
    {
        // The first scroll and the text share frame 1, the second scroll comes in frame 2, and
        // frame 3 has no input.
        _input.Scroll(2).Type("hé").Wait(1).Scroll(-1);

        _host.StepFrame();
        // Two notches give 0.2 on the scroll axis, so one notch is 0.1.
        Assert.Equal((2f, 0.2f, 2 * InputState.PinchPixelsPerNotch), (InputFacade.WheelDelta, InputFacade.ScrollAxis, InputFacade.PinchDelta));
        Assert.Equal("hé", InputFacade.InputString);

        _host.StepFrame();
        Assert.Equal(-1f, InputFacade.WheelDelta);
        Assert.Equal("", InputFacade.InputString);

        _host.StepFrame();
        Assert.Equal(0f, InputFacade.WheelDelta);
    }

    [Fact]
    public void KeysGoDownAndUpAndModifiersCombine()
    {
        // TapKey spans two frames, and the next step waits for it: F12 goes down in frame 1 and up
        // in frame 2, Shift goes up in frame 3, and BackQuote goes down in frame 4.
        _input.KeyDown(Key.LeftShift).TapKey(Key.F12).KeyUp(Key.LeftShift).Wait(1).TapKey(Key.BackQuote);

        _host.StepFrame();
        Assert.True(InputFacade.GetKeyDown(Key.F12) && InputFacade.State.Shift && InputFacade.AnyKeyDown);
        _host.StepFrame();
        Assert.True(InputFacade.GetKeyUp(Key.F12));
        Assert.False(InputFacade.GetKey(Key.F12));
        _host.StepFrame();
        Assert.True(InputFacade.GetKeyUp(Key.LeftShift));
        // A frame that has a release but no press doesn't count as a key going down.
        Assert.False(InputFacade.AnyKeyDown);
        _host.StepFrame();
        Assert.True(InputFacade.GetKeyDown(Key.BackQuote));
    }

    [Fact]
    public void WithoutAnySourceNothingIsHeld()
    {
        // The constructor has attached a script to _host, so a second host without one is needed
        // here. The facade must then answer with empty values.
        using var other = new HeadlessHost();

        other.StepFrame();

        Assert.False(InputFacade.GetButton(MouseButton.Left));
        Assert.Equal(0, InputFacade.TouchCount);
        Assert.Equal("", InputFacade.InputString);
    }
}
