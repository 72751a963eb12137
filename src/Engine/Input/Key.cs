namespace Flaglings.Engine.Input;

/// <summary>The keys the game reads. Values are stable: scripted input and key bindings store them.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    Escape, Enter, Space, Tab, Backspace, Delete,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    BackQuote,
    Home, End, PageUp, PageDown,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>The mouse buttons held at one poll.</summary>
[Flags]
public enum MouseButtons
{
    None = 0,
    Left = 1 << MouseButton.Left,
    Right = 1 << MouseButton.Right,
    Middle = 1 << MouseButton.Middle,
}

public static class MouseButtonExtensions
{
    public static MouseButtons ToFlag(this MouseButton button) => (MouseButtons)(1 << (int)button);
}
