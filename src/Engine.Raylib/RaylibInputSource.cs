/*
 * Builds one InputSnapshot per Poll from Raylib's current state: pointer, held buttons, wheel,
 * held keys and typed text. Keys are looked up through a table built once for the type, while text
 * comes from Raylib's separate character queue. Poll empties that queue, so a second call before
 * Raylib next reads events finds no text.
 */
using System.Numerics;
using System.Text;
using Flaglings.Engine.Input;
using Raylib_cs;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Flaglings.Engine.RaylibHost;

/// <summary>Reads the window's mouse, keyboard and typed characters; Raylib polls the events in EndDrawing.</summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// A key without a pair here never reaches a snapshot.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private readonly StringBuilder _typed = new();

    public InputSnapshot Poll()
    {
        var snapshot = new InputSnapshot();
        var mouse = Raylib.GetMousePosition();
        // Raylib counts rows from the top; the engine's screen y grows upwards from the bottom-left.
        snapshot.Pointer = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);
        // This tests held state, so a button kept down is set in every snapshot, not just the
        // first.
        if (Raylib.IsMouseButtonDown(RlMouseButton.Left)) snapshot.Buttons |= MouseButtons.Left;
        if (Raylib.IsMouseButtonDown(RlMouseButton.Right)) snapshot.Buttons |= MouseButtons.Right;
        if (Raylib.IsMouseButtonDown(RlMouseButton.Middle)) snapshot.Buttons |= MouseButtons.Middle;
        snapshot.Wheel = Raylib.GetMouseWheelMove();

        foreach (var (key, raylibKey) in KeyMap)
            if (Raylib.IsKeyDown(raylibKey)) snapshot.Keys.Set(key, true);

        _typed.Clear();
        // GetCharPressed removes one code point per call and returns 0 once the queue is empty.
        // Control codes are dropped, and Rune.IsValid keeps out surrogates, on which
        // ConvertFromUtf32 would throw. 0x1F600 passes and appends two chars.
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c >= 0x20 && c != 0x7F && Rune.IsValid(c)) _typed.Append(char.ConvertFromUtf32(c));
        snapshot.Text = _typed.Length > 0 ? _typed.ToString() : null;
        return snapshot;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // Adding i relies on both enums numbering these keys consecutively: i = 2 must give C on
        // both sides.
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(
        [
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.BackQuote, KeyboardKey.Grave),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        ]);
        return [.. map];
    }
}
