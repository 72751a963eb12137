using System.Numerics;
using System.Runtime.CompilerServices;

namespace Flaglings.Engine.Input;

/// <summary>
/// The input of the current frame for game code. A host attaches its source to its loop; the source is
/// polled at the input phase of every frame. Without a loop or a source every query reads as nothing held.
/// </summary>
public static class Input
{
    private static readonly ConditionalWeakTable<EngineLoop, InputState> States = new();
    private static readonly InputState Nothing = new();

    /// <summary>Polls <paramref name="source"/> at the input phase of each of the loop's frames.</summary>
    public static InputState Attach(EngineLoop loop, IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(source);
        var state = StateOf(loop);
        loop.InputPoller = () => state.Apply(source.Poll());
        return state;
    }

    public static InputState StateOf(EngineLoop loop) => States.GetValue(loop, _ => new InputState());

    /// <summary>The state of the current loop.</summary>
    public static InputState State => EngineLoop.Current is { } loop ? StateOf(loop) : Nothing;

    public static Vector2 PointerPosition => State.PointerPosition;
    public static Vector2 PointerDelta => State.PointerDelta;
    public static Vector2 DragDelta => State.DragDelta;
    public static float WheelDelta => State.WheelDelta;
    public static float ScrollAxis => State.ScrollAxis;
    public static float PinchDelta => State.PinchDelta;
    public static bool GetButton(MouseButton button) => State.GetButton(button);
    public static bool GetButtonDown(MouseButton button) => State.GetButtonDown(button);
    public static bool GetButtonUp(MouseButton button) => State.GetButtonUp(button);
    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static bool AnyKeyDown => State.AnyKeyDown;
    public static string InputString => State.InputString;
    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);

    /// <summary>The desktop has a mouse; touches are emulated from it.</summary>
    public static bool MousePresent => true;

    public static bool TouchSupported => false;
}
