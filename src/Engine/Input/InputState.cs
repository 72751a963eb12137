using System.Numerics;

namespace Flaglings.Engine.Input;

/// <summary>
/// The input of one frame as game code reads it, built from the latest poll and the one before it.
/// Touch is emulated by the mouse: the left button is one finger. A pinch is emulated by the wheel.
/// </summary>
public sealed class InputState
{
    /// <summary>Change of the distance between two emulated fingers for one wheel notch, in pixels.</summary>
    public const float PinchPixelsPerNotch = 40f;

    /// <summary>Scroll axis value of one wheel notch; camera zoom speeds are tuned to this scale.</summary>
    public const float ScrollAxisPerNotch = 0.1f;

    private InputSnapshot _now;
    private InputSnapshot _before;
    private Vector2 _dragStart;
    private bool _polled;

    public int PollCount { get; private set; }

    /// <summary>Takes a new poll; the current one becomes the previous one.</summary>
    public void Apply(InputSnapshot snapshot)
    {
        // The first poll has no history: nothing moved, but whatever is held counts as just pressed.
        _before = _polled ? _now : new InputSnapshot { Pointer = snapshot.Pointer };
        _now = snapshot;
        _polled = true;
        PollCount++;
        if (GetButtonDown(MouseButton.Left)) _dragStart = _now.Pointer;
    }

    /// <summary>Pointer position in pixels, origin at the bottom-left, y up.</summary>
    public Vector2 PointerPosition => _now.Pointer;

    public Vector2 PointerDelta => _now.Pointer - _before.Pointer;

    /// <summary>Movement since the left button went down, while it is held and in the frame it is released.</summary>
    public Vector2 DragDelta => IsHeld(_now, MouseButton.Left) || GetButtonUp(MouseButton.Left) ? _now.Pointer - _dragStart : Vector2.Zero;

    /// <summary>Where the left button last went down.</summary>
    public Vector2 DragStart => _dragStart;

    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    public float WheelDelta => _now.Wheel;

    public float ScrollAxis => _now.Wheel * ScrollAxisPerNotch;

    /// <summary>Emulated change of the distance between two fingers this frame; positive when they part (zoom in).</summary>
    public float PinchDelta => _now.Wheel * PinchPixelsPerNotch;

    public bool GetButton(MouseButton button) => IsHeld(_now, button);
    public bool GetButtonDown(MouseButton button) => IsHeld(_now, button) && !IsHeld(_before, button);
    public bool GetButtonUp(MouseButton button) => !IsHeld(_now, button) && IsHeld(_before, button);

    public bool GetKey(Key key) => _now.Keys.Contains(key);
    public bool GetKeyDown(Key key) => _now.Keys.Contains(key) && !_before.Keys.Contains(key);
    public bool GetKeyUp(Key key) => !_now.Keys.Contains(key) && _before.Keys.Contains(key);

    public bool AnyKeyDown
    {
        get
        {
            foreach (var key in Enum.GetValues<Key>())
                if (key != Key.None && GetKeyDown(key)) return true;
            return GetButtonDown(MouseButton.Left) || GetButtonDown(MouseButton.Right) || GetButtonDown(MouseButton.Middle);
        }
    }

    /// <summary>Characters typed this frame, in order.</summary>
    public string InputString => _now.Text ?? "";

    public bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);
    public bool Alt => GetKey(Key.LeftAlt) || GetKey(Key.RightAlt);

    /// <summary>One while the left button is held and in the frame it is released, else none.</summary>
    public int TouchCount => IsHeld(_now, MouseButton.Left) || GetButtonUp(MouseButton.Left) ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), $"There is no touch {index}; {TouchCount} are down.");
        var phase = GetButtonDown(MouseButton.Left) ? TouchPhase.Began
            : GetButtonUp(MouseButton.Left) ? TouchPhase.Ended
            : PointerDelta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        var delta = phase == TouchPhase.Began ? Vector2.Zero : PointerDelta;
        return new Touch(0, _now.Pointer, delta, phase);
    }

    private static bool IsHeld(in InputSnapshot snapshot, MouseButton button) => (snapshot.Buttons & button.ToFlag()) != 0;
}
