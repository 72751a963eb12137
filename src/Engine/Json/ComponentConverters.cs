/*
 * Reads and writes small value types as JSON objects with one property per component.
 * ComponentConverter does the JSON work, and each subclass supplies the component names, the
 * component's converter and a Get and Set by index. The index is the position in the names list,
 * so that order must agree with Get and Set. Reading changes the given value in place, one
 * component at a time, which is how components absent from the text survive.
 */
using System.Numerics;
using System.Text.Json;

namespace Flaglings.Engine.Json;

/// <summary>
/// Small structs written as an object of named components ({"x","y"}, {"r","g","b","a"}...). A missing or
/// wrong-kinded component keeps the value it had.
/// </summary>
internal abstract class ComponentConverter<T, TComponent> : DialectConverter<T> where T : struct
{
    /// <summary>
    /// The same names in two forms and the same order: already escaped for writing, and as UTF-8
    /// bytes for comparing with the reader without making a string.
    /// </summary>
    private readonly JsonEncodedText[] _names;
    private readonly byte[][] _utf8Names;
    private readonly DialectConverter<TComponent> _component;

    protected ComponentConverter(DialectConverter<TComponent> component, params string[] names)
    {
        _component = component;
        _names = names.Select(n => JsonEncodedText.Encode(n)).ToArray();
        _utf8Names = names.Select(n => System.Text.Encoding.UTF8.GetBytes(n)).ToArray();
    }

    /// <summary>
    /// Called with an index from 0 up to the number of names less one, so a subclass may let its
    /// last case cover the remaining index.
    /// </summary>
    protected abstract TComponent Get(in T value, int index);

    /// <summary>
    /// Takes the value by reference because T is a struct: a change to a copy would be lost.
    /// </summary>
    protected abstract void Set(ref T value, int index, TComponent component);

    public override void Write(Utf8JsonWriter writer, T value)
    {
        writer.WriteStartObject();
        for (var i = 0; i < _names.Length; i++)
        {
            writer.WritePropertyName(_names[i]);
            _component.Write(writer, Get(value, i));
        }

        writer.WriteEndObject();
    }

    /// <summary>
    /// Reading {"y":5} over a Vector3 of (1, 2, 3) gives (1, 5, 3). An empty object also succeeds
    /// and changes nothing; only a token other than an object start returns false.
    /// </summary>
    public override bool TryRead(ref Utf8JsonReader reader, ref T value)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return false;
        }

        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // The name is matched while the reader is still on it; the Read that follows moves to
            // the value for both the known and the unknown case.
            var index = IndexOf(ref reader);
            reader.Read();
            if (index < 0)
            {
                // An unknown property's value is passed over whole. Without this, an "x" inside a
                // nested object would be taken for this value's own x.
                reader.Skip();
                continue;
            }

            // The component's converter starts from the current value, and the result is stored
            // only if it succeeds. When a name is repeated, the last component that reads
            // successfully wins.
            var component = Get(value, index);
            if (_component.TryRead(ref reader, ref component)) Set(ref value, index, component);
        }

        return true;
    }

    private int IndexOf(ref Utf8JsonReader reader)
    {
        for (var i = 0; i < _utf8Names.Length; i++)
        {
            // ValueTextEquals also matches a name written with JSON escapes. The comparison is
            // case-sensitive, so "X" is not x.
            if (reader.ValueTextEquals(_utf8Names[i])) return i;
        }

        return -1;
    }
}

/// <summary>
/// Indices 0 to 3 are r, g, b and a, with the default arms standing for a. A fifth name would need
/// its own case, or it would read and write a.
/// </summary>
internal sealed class ColorConverter() : ComponentConverter<Color, float>(new SingleConverter(), "r", "g", "b", "a")
{
    protected override float Get(in Color value, int index) => index switch { 0 => value.r, 1 => value.g, 2 => value.b, _ => value.a };

    protected override void Set(ref Color value, int index, float component)
    {
        switch (index)
        {
            case 0: value.r = component; break;
            case 1: value.g = component; break;
            case 2: value.b = component; break;
            default: value.a = component; break;
        }
    }
}

/// <summary>
/// The same layout as ColorConverter, but with components read and written as whole bytes.
/// </summary>
internal sealed class Color32Converter() : ComponentConverter<Color32, byte>(new IntegerConverter<byte>(), "r", "g", "b", "a")
{
    protected override byte Get(in Color32 value, int index) => index switch { 0 => value.r, 1 => value.g, 2 => value.b, _ => value.a };

    protected override void Set(ref Color32 value, int index, byte component)
    {
        switch (index)
        {
            case 0: value.r = component; break;
            case 1: value.g = component; break;
            case 2: value.b = component; break;
            default: value.a = component; break;
        }
    }
}

/// <summary>
/// Goes through the int converter, so components are written as whole numbers and not as floats.
/// </summary>
internal sealed class Vector2IntConverter() : ComponentConverter<Vector2Int, int>(new IntegerConverter<int>(), "x", "y")
{
    protected override int Get(in Vector2Int value, int index) => index == 0 ? value.x : value.y;

    protected override void Set(ref Vector2Int value, int index, int component)
    {
        if (index == 0) value.x = component;
        else value.y = component;
    }
}

/// <summary>
/// The vector's own indexer numbers x as 0 and y as 1, matching the names, so no switch is needed.
/// Vector3, Vector4 and Quaternion below rely on the same agreement.
/// </summary>
internal sealed class Vector2Converter() : ComponentConverter<Vector2, float>(new SingleConverter(), "x", "y")
{
    protected override float Get(in Vector2 value, int index) => value[index];

    protected override void Set(ref Vector2 value, int index, float component) => value[index] = component;
}

internal sealed class Vector3Converter() : ComponentConverter<Vector3, float>(new SingleConverter(), "x", "y", "z")
{
    protected override float Get(in Vector3 value, int index) => value[index];

    protected override void Set(ref Vector3 value, int index, float component) => value[index] = component;
}

internal sealed class Vector4Converter() : ComponentConverter<Vector4, float>(new SingleConverter(), "x", "y", "z", "w")
{
    protected override float Get(in Vector4 value, int index) => value[index];

    protected override void Set(ref Vector4 value, int index, float component) => value[index] = component;
}

/// <summary>
/// The four components are stored as they are read, with no normalization, so a partial object can
/// leave a quaternion that is not of unit length.
/// </summary>
internal sealed class QuaternionConverter() : ComponentConverter<Quaternion, float>(new SingleConverter(), "x", "y", "z", "w")
{
    protected override float Get(in Quaternion value, int index) => value[index];

    protected override void Set(ref Quaternion value, int index, float component) => value[index] = component;
}
