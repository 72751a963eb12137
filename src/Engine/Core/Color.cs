/*
 * Two forms of an RGBA colour: floats for arithmetic such as blending and tinting, and bytes for
 * stored pixels and exact comparison. Implicit conversions join them, which is how Texture2D's
 * float pixel methods pass through its byte ones. Bytes survive a trip through floats, while
 * floats lose range and precision on the way to bytes.
 */
namespace Flaglings.Engine;

/// <summary>A colour of four floats, each 0..1 in normal use (values outside are allowed, as for HDR tints).</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    /// <summary>
    /// Converts to the bytes 255, 235, 4, 255, so it does not equal a colour built from 1, 1, 0.
    /// </summary>
    public static Color Yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>
    /// Clamping t keeps the result between the two ends: t of 1.5 gives the same as 1. Alpha is
    /// blended like the other channels.
    /// </summary>
    public static Color Lerp(Color from, Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t, from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);
    }

    /// <summary>
    /// Scales alpha too, so halving a colour also halves its opacity.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})";
}

/// <summary>A colour of four bytes. Territory ids are colours of this kind, compared exactly.</summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>
    /// Texture2D casts raw RGBA bytes to this struct and back, so these must stay the only instance
    /// fields, in this order.
    /// </summary>
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>The colour packed as 0xRRGGBBAA.</summary>
    public readonly uint Packed => ((uint)r << 24) | ((uint)g << 16) | ((uint)b << 8) | a;

    /// <summary>
    /// Each cast keeps the low eight bits after the shift: 0xFF8000FF gives 255, 128, 0, 255.
    /// </summary>
    public static Color32 FromPacked(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    /// <summary>Each channel rounded to the nearest byte after clamping to 0..1.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Clamping first keeps the product within 0..255, so the cast cannot overflow. Ties round to
    /// the even number: 0.5 gives 127.5, hence 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public readonly bool Equals(Color32 other) => Packed == other.Packed;
    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);
    /// <summary>
    /// Each colour has its own packed value, so different colours never share a hash; it is
    /// negative when r is 128 or more.
    /// </summary>
    public override readonly int GetHashCode() => (int)Packed;
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
