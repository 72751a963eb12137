using System.Text.Json;

namespace Flaglings.Engine.Json;

/// <summary>Reads and writes one type in the dialect. One instance per type, shared by every thread.</summary>
internal abstract class DialectConverter
{
    /// <summary>How many levels of records the dialect makes up to stand in for missing ones, so self-referencing records stay finite.</summary>
    public const int MaxEmptyDepth = 10;

    public abstract Type Type { get; }

    public abstract void WriteBoxed(Utf8JsonWriter writer, object? value);

    /// <summary>Reads the value at the current token; a token of the wrong kind gives the empty value.</summary>
    public abstract object? ReadBoxed(ref Utf8JsonReader reader);

    /// <summary>The slot of a record's field of this converter's type (made here, where both types are known, rather than by reflection).</summary>
    public abstract FieldSlot<TRecord> MakeSlot<TRecord>(System.Reflection.FieldInfo field, bool allowsNull);
}

internal abstract class DialectConverter<T> : DialectConverter
{
    public override Type Type => typeof(T);

    /// <summary>Writes <paramref name="value"/>. A null reference writes the type's empty form (an empty array, an object of defaults...), never JSON null.</summary>
    public abstract void Write(Utf8JsonWriter writer, T value);

    /// <summary>
    /// Reads the value at the reader's current token into <paramref name="value"/>, filling the existing value where the
    /// type allows it (records keep the fields whose keys are absent). When the token is of the wrong kind the value is
    /// skipped, <paramref name="value"/> is left as it was and the result is false.
    /// </summary>
    public abstract bool TryRead(ref Utf8JsonReader reader, ref T value);

    /// <summary>The value reading starts from when there is no existing one: null for classes (reading constructs them), the constructed value for structs.</summary>
    public virtual T StartValue() => default!;

    /// <summary>The value a slot that may not be null takes when it is: an empty instance for reference types.</summary>
    public virtual T CreateEmpty(int depth) => StartValue();

    /// <summary>Makes the null members of a value that was not read non-null where they must be (records only).</summary>
    public virtual void Complete(ref T value, int depth)
    {
    }

    public override void WriteBoxed(Utf8JsonWriter writer, object? value) => Write(writer, value is null ? default! : (T)value);

    public override FieldSlot<TRecord> MakeSlot<TRecord>(System.Reflection.FieldInfo field, bool allowsNull) => new FieldSlot<TRecord, T>(field, allowsNull, this);

    public override object? ReadBoxed(ref Utf8JsonReader reader)
    {
        var value = StartValue();
        if (!TryRead(ref reader, ref value)) value = CreateEmpty(0);
        return value;
    }
}
