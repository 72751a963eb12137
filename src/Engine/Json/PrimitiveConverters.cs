/*
 * Converts scalar types, from bool and numbers to text, dates and GUIDs, between .NET values and
 * single JSON tokens. The TryRead methods check the token kind before calling a typed getter,
 * since those getters throw on the wrong kind, and they store into the caller's value only on
 * success. After a failure the reader must still stand on the value's last token, so an object or
 * array is passed over with Skip, which does nothing on a scalar. Float and double share
 * NamedFloats for values a JSON number cannot express. The converters keep no instance state, so
 * threads can share them.
 */
using System.Buffers.Text;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Flaglings.Engine.Json;

internal sealed class BoolConverter : DialectConverter<bool>
{
    public override void Write(Utf8JsonWriter writer, bool value) => writer.WriteBooleanValue(value);

    public override bool TryRead(ref Utf8JsonReader reader, ref bool value)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.True: value = true; return true;
            case JsonTokenType.False: value = false; return true;
            // Numbers and strings are not coerced: 1 and "true" both leave the value as it was.
            default: reader.Skip(); return false;
        }
    }
}

/// <summary>Every integer kind. A number with a fraction, or out of the type's range, is of the wrong kind; 3.0 reads as 3.</summary>
internal sealed class IntegerConverter<T> : DialectConverter<T> where T : struct, IBinaryInteger<T>, IMinMaxValue<T>
{
    private static readonly bool IsUInt64 = typeof(T) == typeof(ulong);

    public override void Write(Utf8JsonWriter writer, T value)
    {
        // A ulong above long.MaxValue would turn negative if it went through long: ulong.MaxValue
        // would be written as -1. The other types keep their sign and value when widened to long.
        if (IsUInt64) writer.WriteNumberValue(ulong.CreateTruncating(value));
        else writer.WriteNumberValue(long.CreateTruncating(value));
    }

    public override bool TryRead(ref Utf8JsonReader reader, ref T value)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            reader.Skip();
            return false;
        }

        if (reader.TryGetInt64(out var signed))
        {
            // The limits saturate to fit a long, so for ulong they are 0 and long.MaxValue, and -1
            // is refused here. For byte, 300 exceeds 255 and is refused. No Skip is needed, as a
            // number is a single token.
            if (signed < long.CreateSaturating(T.MinValue) || signed > long.CreateSaturating(T.MaxValue)) return false;
            value = T.CreateTruncating(signed);
            return true;
        }

        // Reached by ulong values too large for a long, such as 9223372036854775808.
        if (IsUInt64 && reader.TryGetUInt64(out var unsigned))
        {
            value = T.CreateTruncating(unsigned);
            return true;
        }

        // Only the rare forms such as 3.0 or 1e2 get here.
        if (reader.TryGetDouble(out var d) && d == Math.Floor(d)
            && d >= double.CreateSaturating(T.MinValue) && d <= double.CreateSaturating(T.MaxValue))
        {
            // For a byte, 1e2 arrives as 100, equals its floor and lies within 0 to 255, so it is
            // stored as 100. 2.5 differs from its floor of 2 and falls through to false.
            value = T.CreateSaturating(d);
            return true;
        }

        return false;
    }
}

/// <summary>Shared by float and double: NaN and the infinities are the strings "NaN", "Infinity" and "-Infinity".</summary>
internal static class NamedFloats
{
    /// <summary>
    /// The current token must be a string, because ValueTextEquals throws on other values. The
    /// match is case-sensitive, so "nan" returns false.
    /// </summary>
    public static bool TryRead(ref Utf8JsonReader reader, out double value)
    {
        if (reader.ValueTextEquals("NaN"u8)) value = double.NaN;
        else if (reader.ValueTextEquals("Infinity"u8)) value = double.PositiveInfinity;
        else if (reader.ValueTextEquals("-Infinity"u8)) value = double.NegativeInfinity;
        else
        {
            value = 0;
            return false;
        }

        return true;
    }

    /// <summary>
    /// Callers pass only NaN or an infinity; a finite value would come out as one of the infinity
    /// names. NaN is tested first because it compares false with 0 and would otherwise be written
    /// as "-Infinity".
    /// </summary>
    public static void Write(Utf8JsonWriter writer, double value) =>
        writer.WriteStringValue(double.IsNaN(value) ? "NaN"u8 : value > 0 ? "Infinity"u8 : "-Infinity"u8);
}

internal sealed class SingleConverter : DialectConverter<float>
{
    // The writer prints the shortest text that reads back to the same float.
    public override void Write(Utf8JsonWriter writer, float value)
    {
        if (float.IsFinite(value)) writer.WriteNumberValue(value);
        else NamedFloats.Write(writer, value);
    }

    public override bool TryRead(ref Utf8JsonReader reader, ref float value)
    {
        // The getter sets its out argument to 0 when it fails, so it is given a local rather than
        // the caller's value.
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out var f))
        {
            value = f;
            return true;
        }

        if (reader.TokenType == JsonTokenType.String && NamedFloats.TryRead(ref reader, out var named))
        {
            // The cast loses nothing, since NamedFloats yields only NaN or an infinity.
            value = (float)named;
            return true;
        }

        reader.Skip();
        return false;
    }
}

internal sealed class DoubleConverter : DialectConverter<double>
{
    public override void Write(Utf8JsonWriter writer, double value)
    {
        if (double.IsFinite(value)) writer.WriteNumberValue(value);
        else NamedFloats.Write(writer, value);
    }

    public override bool TryRead(ref Utf8JsonReader reader, ref double value)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var d))
        {
            value = d;
            return true;
        }

        // An ordinary numeric string such as "1.5" is not parsed; only the three names are
        // accepted.
        if (reader.TokenType == JsonTokenType.String && NamedFloats.TryRead(ref reader, out var named))
        {
            value = named;
            return true;
        }

        reader.Skip();
        return false;
    }
}

internal sealed class DecimalConverter : DialectConverter<decimal>
{
    public override void Write(Utf8JsonWriter writer, decimal value) => writer.WriteNumberValue(value);

    public override bool TryRead(ref Utf8JsonReader reader, ref decimal value)
    {
        // A number beyond decimal's range, such as 1e40, fails in the getter and leaves the value
        // alone.
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetDecimal(out var d))
        {
            value = d;
            return true;
        }

        reader.Skip();
        return false;
    }
}

internal sealed class StringConverter : DialectConverter<string>
{
    public override void Write(Utf8JsonWriter writer, string value) => writer.WriteStringValue(value ?? "");

    public override bool TryRead(ref Utf8JsonReader reader, ref string value)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            // GetString returns null only for a JSON null token, which the check above has ruled
            // out.
            value = reader.GetString()!;
            return true;
        }

        reader.Skip();
        return false;
    }

    /// <summary>
    /// The inherited version would return StartValue, which is null for a string. ReadBoxed uses
    /// this result when TryRead fails, so a JSON null at that point becomes "".
    /// </summary>
    public override string CreateEmpty(int depth) => "";
}

internal sealed class CharConverter : DialectConverter<char>
{
    public override void Write(Utf8JsonWriter writer, char value) => writer.WriteStringValue([value]);

    public override bool TryRead(ref Utf8JsonReader reader, ref char value)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            var text = reader.GetString()!;
            // Length counts UTF-16 units, so "" and a character outside the basic plane, which
            // takes two units, are both refused.
            if (text.Length == 1)
            {
                value = text[0];
                return true;
            }

            return false;
        }

        reader.Skip();
        return false;
    }
}

/// <summary>ISO 8601 in its round-trip form; the kind (UTC, local, unspecified) survives.</summary>
internal sealed class DateTimeConverter : DialectConverter<DateTime>
{
    public override void Write(Utf8JsonWriter writer, DateTime value) => writer.WriteStringValue(value);

    public override bool TryRead(ref Utf8JsonReader reader, ref DateTime value)
    {
        // A string that is not an ISO 8601 date makes the getter return false rather than throw,
        // and the old date stays.
        if (reader.TokenType == JsonTokenType.String && reader.TryGetDateTime(out var d))
        {
            value = d;
            return true;
        }

        reader.Skip();
        return false;
    }
}

/// <summary>
/// Writes the offset along with the clock time, so both are restored on reading.
/// </summary>
internal sealed class DateTimeOffsetConverter : DialectConverter<DateTimeOffset>
{
    public override void Write(Utf8JsonWriter writer, DateTimeOffset value) => writer.WriteStringValue(value);

    public override bool TryRead(ref Utf8JsonReader reader, ref DateTimeOffset value)
    {
        if (reader.TokenType == JsonTokenType.String && reader.TryGetDateTimeOffset(out var d))
        {
            value = d;
            return true;
        }

        reader.Skip();
        return false;
    }
}

/// <summary>The invariant constant form, e.g. "1.02:03:04.5000000".</summary>
internal sealed class TimeSpanConverter : DialectConverter<TimeSpan>
{
    public override void Write(Utf8JsonWriter writer, TimeSpan value)
    {
        // The longest constant form, that of TimeSpan.MinValue, takes 26 bytes, so 32 are enough
        // and the result of TryFormat can be ignored.
        Span<byte> buffer = stackalloc byte[32];
        Utf8Formatter.TryFormat(value, buffer, out var written, 'c');
        writer.WriteStringValue(buffer[..written]);
    }

    public override bool TryRead(ref Utf8JsonReader reader, ref TimeSpan value)
    {
        // The token check must come first, because GetString throws on a number or an object.
        if (reader.TokenType == JsonTokenType.String
            && TimeSpan.TryParseExact(reader.GetString(), "c", CultureInfo.InvariantCulture, out var t))
        {
            value = t;
            return true;
        }

        reader.Skip();
        return false;
    }
}

internal sealed class GuidConverter : DialectConverter<Guid>
{
    public override void Write(Utf8JsonWriter writer, Guid value) => writer.WriteStringValue(value);

    public override bool TryRead(ref Utf8JsonReader reader, ref Guid value)
    {
        // The getter accepts only the hyphenated form that Write produces; 32 digits without
        // hyphens, or a GUID in braces, leave the value unchanged.
        if (reader.TokenType == JsonTokenType.String && reader.TryGetGuid(out var g))
        {
            value = g;
            return true;
        }

        reader.Skip();
        return false;
    }
}
