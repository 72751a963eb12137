using System.Numerics;

namespace Flaglings.Engine.Input;

/// <summary>A set of keys as bits; a value type so that a poll allocates nothing.</summary>
public struct KeySet : IEquatable<KeySet>
{
    private ulong _low;
    private ulong _high;

    public readonly bool Contains(Key key)
    {
        var bit = (int)key;
        if (key == Key.None || bit >= 128) return false;
        return bit < 64 ? (_low & (1UL << bit)) != 0 : (_high & (1UL << (bit - 64))) != 0;
    }

    public void Set(Key key, bool held)
    {
        var bit = (int)key;
        if (key == Key.None || bit >= 128) return;
        ref var word = ref bit < 64 ? ref _low : ref _high;
        var mask = 1UL << (bit & 63);
        word = held ? word | mask : word & ~mask;
    }

    public readonly bool IsEmpty => _low == 0 && _high == 0;

    public readonly bool Equals(KeySet other) => _low == other._low && _high == other._high;
    public override readonly bool Equals(object? obj) => obj is KeySet other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(_low, _high);
}

/// <summary>
/// What an input source reports at one poll: states held now, plus this frame's wheel movement and typed
/// text. Pressed and released are worked out by comparing with the previous poll.
/// </summary>
public struct InputSnapshot
{
    /// <summary>Pointer position in pixels, origin at the bottom-left of the screen, y up.</summary>
    public Vector2 Pointer;

    public MouseButtons Buttons;

    /// <summary>Wheel movement since the previous poll, in notches; positive away from the user.</summary>
    public float Wheel;

    public KeySet Keys;

    /// <summary>Characters typed since the previous poll, in order; null for none.</summary>
    public string? Text;
}

/// <summary>Something that reports the state of the input devices once per frame.</summary>
public interface IInputSource
{
    InputSnapshot Poll();
}
