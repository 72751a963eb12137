using System.Numerics;
using Flaglings.Engine.Hosting;

namespace Flaglings.Engine.Input;

/// <summary>
/// Input for the headless host, written as a script of frames. Each call acts at the script's current
/// frame (at first, the next frame polled); <see cref="Wait"/> and gestures that span frames move that
/// frame on, and every poll consumes one frame from the front. So <c>Click(10, 20)</c> presses in the next
/// frame and releases in the one after, and a second <c>Click</c> follows the first.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<List<Action>> _frames = [];
    private InputSnapshot _held;
    private int _cursor;

    /// <summary>Makes a script the input of the host's loop.</summary>
    public static ScriptedInput Attach(HeadlessHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var input = new ScriptedInput();
        Input.Attach(host.Loop, input);
        return input;
    }

    /// <summary>Frames still scripted ahead of the next poll.</summary>
    public int PendingFrames => _frames.Count;

    public InputSnapshot Poll()
    {
        if (_frames.Count > 0)
        {
            foreach (var action in _frames[0]) action();
            _frames.RemoveAt(0);
        }
        if (_cursor > 0) _cursor--;

        var snapshot = _held;
        _held.Wheel = 0;
        _held.Text = null;
        return snapshot;
    }

    public ScriptedInput Wait(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        _cursor += frames;
        return this;
    }

    public ScriptedInput MoveTo(float x, float y) => At(0, () => _held.Pointer = new Vector2(x, y));

    public ScriptedInput Press(MouseButton button = MouseButton.Left) => At(0, () => _held.Buttons |= button.ToFlag());

    public ScriptedInput Release(MouseButton button = MouseButton.Left) => At(0, () => _held.Buttons &= ~button.ToFlag());

    /// <summary>Moves there and presses in one frame, releases in the next.</summary>
    public ScriptedInput Click(float x, float y, MouseButton button = MouseButton.Left)
    {
        MoveTo(x, y).Press(button);
        At(1, () => _held.Buttons &= ~button.ToFlag());
        return Wait(2);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> equal frames to <paramref name="to"/>, then releases in the next frame.</summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int steps = 1, MouseButton button = MouseButton.Left)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 1);
        MoveTo(from.X, from.Y).Press(button);
        for (var i = 1; i <= steps; i++)
        {
            var at = Vector2.Lerp(from, to, (float)i / steps);
            At(i, () => _held.Pointer = at);
        }
        At(steps + 1, () => _held.Buttons &= ~button.ToFlag());
        return Wait(steps + 2);
    }

    /// <summary>Wheel notches in the current frame; positive away from the user.</summary>
    public ScriptedInput Scroll(float notches) => At(0, () => _held.Wheel += notches);

    public ScriptedInput KeyDown(Key key) => At(0, () => _held.Keys.Set(key, true));

    public ScriptedInput KeyUp(Key key) => At(0, () => _held.Keys.Set(key, false));

    /// <summary>Key down in one frame, up in the next.</summary>
    public ScriptedInput TapKey(Key key)
    {
        KeyDown(key);
        At(1, () => _held.Keys.Set(key, false));
        return Wait(2);
    }

    /// <summary>Characters arriving in the current frame's text queue.</summary>
    public ScriptedInput Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return At(0, () => _held.Text += text);
    }

    private ScriptedInput At(int offset, Action action)
    {
        var frame = _cursor + offset;
        while (_frames.Count <= frame) _frames.Add([]);
        _frames[frame].Add(action);
        return this;
    }
}
