/*
 * Reads and writes lists, arrays and dictionaries by handing each element to the converter of its
 * element type. ListConverter and ArrayConverter read through Elements.ReadAll, which collects
 * elements in a pooled buffer and calls Elements.Read for each. DictionaryConverter calls
 * Elements.Read for its values and leaves the property names to an IKeyCodec. Each TryRead starts
 * on the value's first token and ends on its last, which lets converters nest. A value of the
 * wrong kind is skipped and reported as false, with the caller's collection untouched.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Flaglings.Engine.Json;

/// <summary>
/// Shared element handling of lists, arrays and dictionaries: an element of the wrong kind, or a null, reads as
/// the element type's empty value, so indices stay where the text put them and no element is ever null.
/// </summary>
internal static class Elements
{
    /// <summary>
    /// Reads one element with the reader on its first token. Outside strict reading, [[1],7,[2]] as
    /// a List&lt;List&lt;int&gt;&gt; gives three entries: ListConverter refuses the 7, so the
    /// middle one becomes an empty list and [2] stays at index 2.
    /// </summary>
    public static T Read<T>(DialectConverter<T> converter, ref Utf8JsonReader reader)
    {
        var item = converter.StartValue();
        // A null takes this lenient path even in strict reading. When TryRead fails, item is
        // dropped and CreateEmpty supplies the result.
        if (!ReadScope.IsStrict || reader.TokenType == JsonTokenType.Null)
            return converter.TryRead(ref reader, ref item) ? item : converter.CreateEmpty(0);

        // The description is taken before TryRead, because a refused value is skipped and the
        // reader then no longer stands at its start.
        var shown = ReadScope.Describe(ref reader);
        if (!converter.TryRead(ref reader, ref item))
            throw new DialectFieldException(null, shown, $"an element that is not a value of type {TypeNames.Describe(typeof(T))}");
        return item;
    }

    /// <summary>
    /// Reads the array's elements into a pooled buffer, so that a long array costs one allocation of its exact size
    /// (made by <paramref name="build"/> from the elements read) rather than every size a growing list passes through.
    /// </summary>
    public static TResult ReadAll<T, TResult>(DialectConverter<T> converter, ref Utf8JsonReader reader, Func<ReadOnlySpan<T>, TResult> build)
    {
        var pool = ArrayPool<T>.Shared;
        // Rent may return more than 16 slots, so the growth check below goes by buffer.Length and
        // count alone marks how many are filled.
        var buffer = pool.Rent(16);
        var count = 0;
        try
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // An element that is itself a list or array comes back into ReadAll here and rents
                // its own buffer, so the nested reads don't disturb this one.
                var item = Read(converter, ref reader);
                if (count == buffer.Length)
                {
                    // Doubling keeps the copying proportional to the element count. With a buffer
                    // of 16, the 17th element moves the first 16 into one of at least 32.
                    var grown = pool.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, count).CopyTo(grown);
                    // Clearing matters only when T holds references: the pool would otherwise keep
                    // the elements that were read alive.
                    pool.Return(buffer, RuntimeHelpers.IsReferenceOrContainsReferences<T>());
                    buffer = grown;
                }

                buffer[count++] = item;
            }

            // The span points into the pooled buffer, which goes back as soon as build returns, so
            // build must copy the elements and not keep the span's memory.
            return build(buffer.AsSpan(0, count));
        }
        finally
        {
            // Runs also when an element throws in strict reading. Growth has already returned the
            // smaller buffers, so this returns just the current one and none goes back twice.
            pool.Return(buffer, RuntimeHelpers.IsReferenceOrContainsReferences<T>());
        }
    }

    public static List<T> ToList<T>(ReadOnlySpan<T> items)
    {
        var list = new List<T>(items.Length);
        // SetCount makes the list's storage addressable as a span without adding items singly. The
        // slots have no meaningful content until the copy on the next line, so nothing may read
        // the list in between.
        CollectionsMarshal.SetCount(list, items.Length);
        items.CopyTo(CollectionsMarshal.AsSpan(list));
        return list;
    }
}

/// <summary>
/// Reading builds a new list rather than filling the one passed in, so other holders of the old
/// list see no change.
/// </summary>
internal sealed class ListConverter<T> : DialectConverter<List<T>>
{
    private readonly DialectConverter<T> _element;

    public ListConverter(DialectConverter<T> element) => _element = element;

    public override void Write(Utf8JsonWriter writer, List<T> value)
    {
        writer.WriteStartArray();
        // A null list is written as [], which reads back as an empty list and not as null.
        if (value is not null)
        {
            foreach (var item in value) _element.Write(writer, item);
        }

        writer.WriteEndArray();
    }

    public override bool TryRead(ref Utf8JsonReader reader, ref List<T> value)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            // Skip moves past a whole object and does nothing on a single value, so the caller
            // continues after the refused value either way.
            reader.Skip();
            return false;
        }

        // The assignment comes after all elements are read, so an exception from a strict element
        // leaves the old list in place.
        value = Elements.ReadAll(_element, ref reader, Elements.ToList);
        return true;
    }

    public override List<T> CreateEmpty(int depth) => [];
}

/// <summary>
/// The array counterpart of ListConverter, with the same rules for null, wrong kinds and
/// replacement; only the final copy out of the buffer differs.
/// </summary>
internal sealed class ArrayConverter<T> : DialectConverter<T[]>
{
    private readonly DialectConverter<T> _element;

    public ArrayConverter(DialectConverter<T> element) => _element = element;

    public override void Write(Utf8JsonWriter writer, T[] value)
    {
        writer.WriteStartArray();
        if (value is not null)
        {
            foreach (var item in value) _element.Write(writer, item);
        }

        writer.WriteEndArray();
    }

    public override bool TryRead(ref Utf8JsonReader reader, ref T[] value)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            reader.Skip();
            return false;
        }

        value = Elements.ReadAll(_element, ref reader, static items => items.ToArray());
        return true;
    }

    public override T[] CreateEmpty(int depth) => [];
}

/// <summary>How a dictionary key becomes a JSON property name and back.</summary>
internal interface IKeyCodec<TKey>
{
    /// <summary>
    /// Static, so DictionaryConverter calls it on its TCodec type argument and needs no codec
    /// instance.
    /// </summary>
    static abstract void WriteName(Utf8JsonWriter writer, TKey key);

    /// <summary>Reads the property name at the reader; false when it is no key of this kind.</summary>
    static abstract bool TryReadName(ref Utf8JsonReader reader, out TKey key);
}

internal readonly struct StringKeys : IKeyCodec<string>
{
    public static void WriteName(Utf8JsonWriter writer, string key) => writer.WritePropertyName(key);

    public static bool TryReadName(ref Utf8JsonReader reader, out string key)
    {
        key = reader.GetString()!;
        return true;
    }
}

/// <summary>Integer keys as their decimal text, since JSON names are strings.</summary>
internal readonly struct Int32Keys : IKeyCodec<int>
{
    public static void WriteName(Utf8JsonWriter writer, int key)
    {
        // Eleven bytes hold the longest int, -2147483648, so TryFormat cannot run out of room.
        Span<byte> buffer = stackalloc byte[11];
        Utf8Formatter.TryFormat(key, buffer, out var written);
        writer.WritePropertyName(buffer[..written]);
    }

    public static bool TryReadName(ref Utf8JsonReader reader, out int key)
    {
        // ValueSpan holds the raw bytes, which can be parsed directly when nothing is escaped. The
        // length check refuses a name such as 12abc, where the parser stops after two bytes.
        if (!reader.ValueIsEscaped) return Utf8Parser.TryParse(reader.ValueSpan, out key, out var used) && used == reader.ValueSpan.Length;
        // An escaped name has to be unescaped by GetString first. The invariant culture keeps the
        // accepted sign independent of the machine's settings.
        return int.TryParse(reader.GetString(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out key);
    }
}

internal readonly struct Int64Keys : IKeyCodec<long>
{
    public static void WriteName(Utf8JsonWriter writer, long key)
    {
        // Twenty bytes hold the longest long, -9223372036854775808.
        Span<byte> buffer = stackalloc byte[20];
        Utf8Formatter.TryFormat(key, buffer, out var written);
        writer.WritePropertyName(buffer[..written]);
    }

    public static bool TryReadName(ref Utf8JsonReader reader, out long key)
    {
        if (!reader.ValueIsEscaped) return Utf8Parser.TryParse(reader.ValueSpan, out key, out var used) && used == reader.ValueSpan.Length;
        return long.TryParse(reader.GetString(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out key);
    }
}

/// <summary>A dictionary as a JSON object. An entry whose name is no key of the key type is skipped; a repeated key keeps the last value.</summary>
internal sealed class DictionaryConverter<TKey, TValue, TCodec> : DialectConverter<Dictionary<TKey, TValue>>
    where TKey : notnull
    where TCodec : IKeyCodec<TKey>
{
    private readonly DialectConverter<TValue> _value;

    public DictionaryConverter(DialectConverter<TValue> value) => _value = value;

    public override void Write(Utf8JsonWriter writer, Dictionary<TKey, TValue> value)
    {
        writer.WriteStartObject();
        if (value is not null)
        {
            foreach (var (key, item) in value)
            {
                TCodec.WriteName(writer, key);
                _value.Write(writer, item);
            }
        }

        writer.WriteEndObject();
    }

    public override bool TryRead(ref Utf8JsonReader reader, ref Dictionary<TKey, TValue> value)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return false;
        }

        // Filled apart from value and assigned at the end, so entries from the old dictionary
        // don't survive and an exception midway leaves it unchanged.
        var result = new Dictionary<TKey, TValue>();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            // The name must be decoded before the next Read, which moves the reader on to the
            // value.
            var isKey = TCodec.TryReadName(ref reader, out var key);
            reader.Read();
            // The indexer, unlike Add, accepts a repeated key. With int keys the names 7 and 07
            // are the same key, and the later value wins.
            if (isKey) result[key] = Elements.Read(_value, ref reader);
            else reader.Skip();
        }

        value = result;
        return true;
    }

    public override Dictionary<TKey, TValue> CreateEmpty(int depth) => [];
}
