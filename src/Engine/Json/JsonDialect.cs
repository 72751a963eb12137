using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Flaglings.Engine.Json;

/// <summary>
/// The JSON dialect the game's records are kept in, over <see cref="System.Text.Json"/>.
/// <para>
/// <b>Members.</b> A record (a class or struct) is a JSON object whose keys are its data fields' names: the public
/// instance fields that are neither const nor readonly, and the non-public ones marked
/// <see cref="SerializedFieldAttribute"/>. Fields marked <see cref="NonSerializedAttribute"/> and all properties are
/// left out. Base class fields come first, then each derived class's, each class's in declaration order. A field
/// is written with its declared type: no type names, no polymorphism. Record classes need a parameterless
/// constructor, public or not.
/// </para>
/// <para>
/// <b>Values.</b> Enums as their integer values (undefined values kept as numbers); <see cref="Color32"/> as
/// integer {"r","g","b","a"} and <see cref="Color"/> as the same keys with floats; <see cref="Vector2"/>,
/// <see cref="Vector3"/>, <see cref="Vector4"/> and <see cref="Quaternion"/> as lowercase {"x","y","z","w"};
/// <see cref="Vector2Int"/> as integer {"x","y"}. Floats and doubles in the shortest text that reads back to the
/// same value, NaN and the infinities as the strings "NaN", "Infinity" and "-Infinity". <see cref="DateTime"/> and
/// <see cref="DateTimeOffset"/> in ISO 8601 round-trip form, <see cref="Guid"/> and <see cref="TimeSpan"/> as
/// strings. <c>List&lt;T&gt;</c> and <c>T[]</c> as arrays; <c>Dictionary&lt;TKey, TValue&gt;</c> with string, int
/// or long keys as an object (integer keys as their decimal text). Other types, such as interfaces, abstract classes,
/// object and other collections, fail with a <see cref="JsonDialectException"/> naming the type.
/// </para>
/// <para>
/// <b>Reading never fails on shape.</b> A missing key keeps the field's default (what its initialiser or the
/// constructor gave), an unknown key is ignored, and a value of the wrong JSON kind (a string for an int, an object
/// for a list, a fraction for an int, a number out of range) leaves the field as it was while the other fields still
/// read. A whole text of another shape (<c>[1,2]</c>, <c>42</c>, <c>null</c> for a record) reads as a record of
/// defaults. Only a text that is not well-formed JSON is an error: <see cref="Deserialize{T}(string)"/> and
/// <see cref="Populate{T}"/> throw a <see cref="JsonDialectException"/> whose
/// <see cref="JsonDialectException.IsSyntaxError"/> is true, naming the type and the line and position;
/// <see cref="TryDeserialize{T}"/> returns false instead. <see cref="Populate{T}"/> checks the whole text first,
/// so a malformed one leaves the target untouched.
/// </para>
/// <para>
/// <b>Null.</b> Lists, arrays, dictionaries, strings and nested records are never null after reading: an absent key
/// or a JSON null gives an empty one (a nested record of defaults), and a null one writes as empty (<c>[]</c>,
/// <c>{}</c>, <c>""</c>, an object of defaults). A reference field declared nullable (<c>Foo?</c>, with nullable
/// annotations on) opts out: null is then one of its values, read from and written as JSON null. List and dictionary
/// elements are never null. Records that refer to themselves through non-nullable fields get at most
/// ten levels of made-up defaults; declare such references nullable.
/// </para>
/// <para>
/// <b>References.</b> Fields holding loaded assets (<see cref="IReferencedByPath"/>), scene objects, transforms or
/// components are written as the text that names them rather than as copies: an asset's content path, an object's
/// hierarchy path, "path#Type" for a component (see <see cref="ReferenceConverter{T}"/>). At the root of a text such
/// types read and write field by field. Content files are read strictly (a wrong value or an unknown key is an
/// error naming the field), with references resolved by the content store; see docs/content.md.
/// </para>
/// <para>
/// Per-type metadata (fields, compiled accessors, converters) is built once and shared across threads.
/// </para>
/// </summary>
public static class JsonDialect
{
    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 256 };

    private static readonly JsonWriterOptions CompactOptions = new()
    {
        // Text stays readable in other languages' names; the output is still valid JSON.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = 256,
    };

    private static readonly JsonWriterOptions PrettyOptions = CompactOptions with { Indented = true, NewLine = "\n" };

    public static string Serialize<T>(T value, bool pretty = false) => Encoding.UTF8.GetString(Write(value, pretty).WrittenSpan);

    /// <summary>Writes <paramref name="value"/> as an instance of <paramref name="type"/>.</summary>
    public static string Serialize(object? value, Type type, bool pretty = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        var converter = ConverterCache.GetRoot(type);
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, pretty ? PrettyOptions : CompactOptions))
        {
            if (value is null) writer.WriteNullValue();
            else converter.WriteBoxed(writer, value);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static byte[] SerializeToUtf8Bytes<T>(T value, bool pretty = false) => Write(value, pretty).WrittenSpan.ToArray();

    /// <summary>Writes <paramref name="value"/> as UTF-8 to <paramref name="output"/>: the same bytes <see cref="SerializeToUtf8Bytes{T}"/> gives.</summary>
    public static void Serialize<T>(T value, IBufferWriter<byte> output, bool pretty = false)
    {
        ArgumentNullException.ThrowIfNull(output);
        Write(value, pretty, output);
    }

    /// <summary>Reads a <typeparamref name="T"/>; see the class for what a wrong-shaped or malformed text gives.</summary>
    /// <exception cref="JsonDialectException">The text is not well-formed JSON, or the type is not supported.</exception>
    public static T Deserialize<T>(string json) => WithUtf8(json, static bytes => Deserialize<T>(bytes));

    /// <exception cref="JsonDialectException">The text is not well-formed JSON, or the type is not supported.</exception>
    public static T Deserialize<T>(ReadOnlySpan<byte> utf8Json)
    {
        var converter = ConverterCache.GetRoot<T>();
        if (FindInvalidUtf8(utf8Json) is { } invalid) throw Malformed(typeof(T), invalid);
        try
        {
            return ReadRoot(utf8Json, converter);
        }
        catch (JsonException e)
        {
            throw Malformed(typeof(T), e);
        }
    }

    /// <exception cref="JsonDialectException">The text is not well-formed JSON, or the type is not supported.</exception>
    public static object? Deserialize(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var converter = ConverterCache.GetRoot(type);
        return WithUtf8(json, bytes =>
        {
            try
            {
                var reader = new Utf8JsonReader(bytes, ReaderOptions);
                reader.Read();
                var value = converter.ReadBoxed(ref reader);
                reader.Read();
                return value;
            }
            catch (JsonException e)
            {
                throw Malformed(type, e);
            }
        });
    }

    /// <summary>Like <see cref="Deserialize{T}(string)"/>, but a malformed (or null) text gives false and the default of <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonDialectException">The type is not supported.</exception>
    public static bool TryDeserialize<T>(string? json, [MaybeNullWhen(false)] out T value)
    {
        var converter = ConverterCache.GetRoot<T>();
        if (json is null)
        {
            value = default;
            return false;
        }

        var (ok, result) = WithUtf8(json, bytes =>
        {
            try
            {
                return (true, ReadRoot(bytes, converter));
            }
            catch (JsonException)
            {
                return (false, default(T));
            }
        });
        value = result;
        return ok;
    }

    /// <summary>
    /// Reads the keys present in <paramref name="json"/> into <paramref name="target"/>, a record of the class
    /// <paramref name="target"/> is an instance of; every other field keeps its value. A text that is not an object changes nothing.
    /// </summary>
    /// <exception cref="JsonDialectException">The text is not well-formed JSON (the target is then untouched), or the type is not supported.</exception>
    public static void Populate<T>(string json, T target) where T : class
    {
        var (type, record) = RecordOf(target);

        WithUtf8(json, bytes =>
        {
            if (FindSyntaxError(bytes) is { } error) throw Malformed(type, error);
            PopulateRecord(bytes, record, target);
            return 0;
        });
    }

    /// <summary>
    /// <see cref="Populate{T}"/> for a text already checked to be well-formed when it was read (a content file), which
    /// is then read once instead of twice; a text that was not checked must go through <see cref="Populate{T}"/>.
    /// </summary>
    internal static void PopulateWellFormed<T>(ReadOnlySpan<byte> utf8Json, T target) where T : class
    {
        var (type, record) = RecordOf(target);
        try
        {
            PopulateRecord(utf8Json, record, target);
        }
        catch (JsonException e)
        {
            throw Malformed(type, e);
        }
    }

    /// <inheritdoc cref="PopulateWellFormed{T}(ReadOnlySpan{byte}, T)"/>
    internal static void PopulateWellFormed<T>(string json, T target) where T : class =>
        WithUtf8(json, bytes =>
        {
            PopulateWellFormed(bytes, target);
            return 0;
        });

    private static (Type Type, IRecordConverter Record) RecordOf(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        if (type.IsValueType || ConverterCache.GetRoot(type) is not IRecordConverter record)
            throw new ArgumentException($"Populate fills record classes; {TypeNames.Describe(type)} is not one", nameof(target));
        return (type, record);
    }

    private static void PopulateRecord(ReadOnlySpan<byte> utf8Json, IRecordConverter record, object target)
    {
        var reader = new Utf8JsonReader(utf8Json, ReaderOptions);
        reader.Read();
        record.Populate(ref reader, target);
    }

    /// <summary>True when <paramref name="json"/> is one well-formed JSON value.</summary>
    public static bool IsWellFormed(string? json) => json is not null && WithUtf8(json, static bytes => FindSyntaxError(bytes) is null);

    public static bool IsWellFormed(ReadOnlySpan<byte> utf8Json) => FindMalformation(utf8Json) is null;

    /// <summary>What makes <paramref name="utf8Json"/> other than one well-formed JSON value in UTF-8, with its position; null when nothing does.</summary>
    internal static JsonException? FindMalformation(ReadOnlySpan<byte> utf8Json) => FindInvalidUtf8(utf8Json) ?? FindSyntaxError(utf8Json);

    private static ArrayBufferWriter<byte> Write<T>(T value, bool pretty)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        Write(value, pretty, buffer);
        return buffer;
    }

    private static void Write<T>(T value, bool pretty, IBufferWriter<byte> output)
    {
        var converter = ConverterCache.GetRoot<T>();
        using var writer = new Utf8JsonWriter(output, pretty ? PrettyOptions : CompactOptions);
        if (value is null) writer.WriteNullValue();
        else converter.Write(writer, value);
        writer.Flush();
    }

    private static T ReadRoot<T>(ReadOnlySpan<byte> utf8Json, DialectConverter<T> converter)
    {
        var reader = new Utf8JsonReader(utf8Json, ReaderOptions);
        reader.Read();
        var value = converter.StartValue();
        if (!converter.TryRead(ref reader, ref value)) value = converter.CreateEmpty(0);

        // Throws on anything but white space after the value.
        reader.Read();
        return value;
    }

    private static JsonException? FindSyntaxError(ReadOnlySpan<byte> utf8Json)
    {
        var reader = new Utf8JsonReader(utf8Json, ReaderOptions);
        try
        {
            while (reader.Read())
            {
            }

            return null;
        }
        catch (JsonException e)
        {
            return e;
        }
    }

    /// <summary>Bytes that are not UTF-8, reported as the reader reports malformed text. Text made from a string is always valid.</summary>
    private static JsonException? FindInvalidUtf8(ReadOnlySpan<byte> utf8Json)
    {
        if (System.Text.Unicode.Utf8.IsValid(utf8Json)) return null;
        long line = 0, lineStart = 0;
        for (var i = 0; i < utf8Json.Length;)
        {
            if (System.Text.Rune.DecodeFromUtf8(utf8Json[i..], out _, out var used) != OperationStatus.Done)
                return new JsonException($"The text is not valid UTF-8 at line {line}, byte {i - lineStart}.", null, line, i - lineStart);
            if (utf8Json[i] == (byte)'\n')
            {
                line++;
                lineStart = i + 1;
            }

            i += used;
        }

        return null;
    }

    private delegate TResult Utf8Func<out TResult>(ReadOnlySpan<byte> utf8);

    private static TResult WithUtf8<TResult>(string json, Utf8Func<TResult> use)
    {
        ArgumentNullException.ThrowIfNull(json);
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(json));
        try
        {
            var length = Encoding.UTF8.GetBytes(json, buffer);
            return use(buffer.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static JsonDialectException Malformed(Type type, JsonException e) =>
        new($"Cannot read {TypeNames.Describe(type)}: the text is not well-formed JSON. {e.Message}", type, e.LineNumber ?? 0, e.BytePositionInLine ?? 0, e);
}
