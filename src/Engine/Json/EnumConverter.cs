/*
 * Reads and writes enums as plain numbers, and nullable structs as either JSON null or whatever
 * their inner converter produces. The enum converter chooses an arm by the enum's underlying
 * integer type, reinterprets the bits without boxing, and leaves number parsing and range checks
 * to IntegerConverter. The nullable converter handles null itself and hands other tokens to the
 * converter it wraps. Both leave the caller's value unchanged when they return false.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Flaglings.Engine.Json;

/// <summary>Enums as their integer values. A number the enum does not name is kept as that number.</summary>
internal sealed class EnumConverter<TEnum> : DialectConverter<TEnum> where TEnum : struct, Enum
{
    /// <summary>
    /// Worked out once per enum type. It must match TEnum's real width, because the Unsafe.As calls
    /// below check nothing.
    /// </summary>
    private static readonly TypeCode Code = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(TEnum)));

    public override void Write(Utf8JsonWriter writer, TEnum value)
    {
        // Signed and unsigned types of one width need separate arms: a byte enum's 200
        // reinterpreted as sbyte would be written as -56.
        switch (Code)
        {
            case TypeCode.SByte: writer.WriteNumberValue(Unsafe.As<TEnum, sbyte>(ref value)); break;
            case TypeCode.Byte: writer.WriteNumberValue(Unsafe.As<TEnum, byte>(ref value)); break;
            case TypeCode.Int16: writer.WriteNumberValue(Unsafe.As<TEnum, short>(ref value)); break;
            case TypeCode.UInt16: writer.WriteNumberValue(Unsafe.As<TEnum, ushort>(ref value)); break;
            case TypeCode.Int32: writer.WriteNumberValue(Unsafe.As<TEnum, int>(ref value)); break;
            case TypeCode.UInt32: writer.WriteNumberValue(Unsafe.As<TEnum, uint>(ref value)); break;
            case TypeCode.Int64: writer.WriteNumberValue(Unsafe.As<TEnum, long>(ref value)); break;
            default: writer.WriteNumberValue(Unsafe.As<TEnum, ulong>(ref value)); break;
        }
    }

    public override bool TryRead(ref Utf8JsonReader reader, ref TEnum value)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            reader.Skip();
            return false;
        }

        return Code switch
        {
            TypeCode.SByte => Read<sbyte>(ref reader, ref value),
            TypeCode.Byte => Read<byte>(ref reader, ref value),
            TypeCode.Int16 => Read<short>(ref reader, ref value),
            TypeCode.UInt16 => Read<ushort>(ref reader, ref value),
            TypeCode.Int32 => Read<int>(ref reader, ref value),
            TypeCode.UInt32 => Read<uint>(ref reader, ref value),
            TypeCode.Int64 => Read<long>(ref reader, ref value),
            _ => Read<ulong>(ref reader, ref value),
        };
    }

    /// <summary>
    /// Parses into a local first, so a number outside the underlying type's range, such as 300 for
    /// a byte enum, returns false before the enum is touched.
    /// </summary>
    private static bool Read<TUnderlying>(ref Utf8JsonReader reader, ref TEnum value)
        where TUnderlying : struct, System.Numerics.IBinaryInteger<TUnderlying>, System.Numerics.IMinMaxValue<TUnderlying>
    {
        var raw = default(TUnderlying);
        if (!Integers<TUnderlying>.Converter.TryRead(ref reader, ref raw)) return false;
        value = Unsafe.As<TUnderlying, TEnum>(ref raw);
        return true;
    }

    /// <summary>
    /// Holds one stateless converter per underlying type, so reading an enum allocates none per
    /// call.
    /// </summary>
    private static class Integers<TUnderlying> where TUnderlying : struct, System.Numerics.IBinaryInteger<TUnderlying>, System.Numerics.IMinMaxValue<TUnderlying>
    {
        public static readonly IntegerConverter<TUnderlying> Converter = new();
    }
}

internal sealed class NullableConverter<T> : DialectConverter<T?> where T : struct
{
    private readonly DialectConverter<T> _inner;

    public NullableConverter(DialectConverter<T> inner) => _inner = inner;

    public override void Write(Utf8JsonWriter writer, T? value)
    {
        if (value is { } v) _inner.Write(writer, v);
        else writer.WriteNullValue();
    }

    public override bool TryRead(ref Utf8JsonReader reader, ref T? value)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            value = null;
            return true;
        }

        // Starts from the existing value so that a struct filled field by field keeps the fields
        // the text lacks. This is a copy, stored back only on success.
        var inner = value ?? _inner.StartValue();
        if (!_inner.TryRead(ref reader, ref inner)) return false;
        value = inner;
        return true;
    }
}
