using System.Diagnostics.CodeAnalysis;
using System.Text;
using Flaglings.Engine.Json;

namespace Zarn.Foundation.Patterns;

/// <summary>
/// Typed JSON conversion over the engine's record dialect, with one error kind and message per failure:
/// argument errors for missing input, invalid-operation errors for writing and cloning, argument errors for
/// reading. <see cref="TryDeserialize{T}"/> and <see cref="IsValidJson"/> never throw.
/// </summary>
public static class JSON
{
    /// <exception cref="ArgumentNullException"><paramref name="obj"/> is null.</exception>
    /// <exception cref="InvalidOperationException">The writer failed; the inner exception says why.</exception>
    public static string Serialize<T>(T obj, bool prettyPrint = false) => Encoding.UTF8.GetString(SerializeToBytes(obj, prettyPrint));

    /// <exception cref="ArgumentNullException"><paramref name="obj"/> is null.</exception>
    /// <exception cref="InvalidOperationException">The writer failed; the inner exception says why.</exception>
    public static byte[] SerializeToBytes<T>(T obj, bool prettyPrint = false)
    {
        if (obj is null) throw new ArgumentNullException(nameof(obj), "Cannot serialize null object");
        try
        {
            return JsonDialect.SerializeToUtf8Bytes(obj, prettyPrint);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException($"Failed to serialize object of type {typeof(T).Name}: {e.Message}", e);
        }
    }

    /// <summary>Reads a <typeparamref name="T"/>; the bare word null gives the default of <typeparamref name="T"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="json"/> is null or empty.</exception>
    /// <exception cref="ArgumentException">The reader failed; the inner exception says why.</exception>
    public static T? Deserialize<T>(string? json)
    {
        if (string.IsNullOrEmpty(json)) throw new ArgumentNullException(nameof(json), "JSON string cannot be null or empty");
        if (IsNullWord(json)) return default;
        try
        {
            return JsonDialect.Deserialize<T>(json);
        }
        catch (Exception e)
        {
            throw new ArgumentException($"Failed to deserialize JSON to type {typeof(T).Name}: {e.Message}", e);
        }
    }

    /// <exception cref="ArgumentNullException"><paramref name="bytes"/> is null or empty.</exception>
    /// <exception cref="ArgumentException">The reader failed; the inner exception says why.</exception>
    public static T DeserializeFromBytes<T>(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) throw new ArgumentNullException(nameof(bytes), "JSON bytes cannot be null or empty");
        try
        {
            return JsonDialect.Deserialize<T>(bytes);
        }
        catch (Exception e)
        {
            throw new ArgumentException($"Failed to deserialize JSON bytes to type {typeof(T).Name}: {e.Message}", e);
        }
    }

    /// <summary>Writes <paramref name="obj"/> as UTF-8 into <paramref name="output"/>: the bytes of <see cref="SerializeToBytes{T}"/>, without the copy.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="obj"/> is null.</exception>
    /// <exception cref="InvalidOperationException">The writer failed; the inner exception says why.</exception>
    public static void SerializeTo<T>(T obj, System.Buffers.IBufferWriter<byte> output)
    {
        if (obj is null) throw new ArgumentNullException(nameof(obj), "Cannot serialize null object");
        try
        {
            JsonDialect.Serialize(obj, output);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException($"Failed to serialize object of type {typeof(T).Name}: {e.Message}", e);
        }
    }

    /// <summary>As <see cref="Deserialize{T}"/> for text in UTF-8: empty or white space only is refused, the bare word null gives the default.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="utf8Json"/> is empty or white space only.</exception>
    /// <exception cref="ArgumentException">The reader failed; the inner exception says why.</exception>
    public static T? DeserializeUtf8<T>(ReadOnlySpan<byte> utf8Json)
    {
        var trimmed = utf8Json.Trim(" \t\r\n"u8);
        if (trimmed.IsEmpty) throw new ArgumentNullException(nameof(utf8Json), "JSON text cannot be empty");
        if (trimmed.SequenceEqual("null"u8)) return default;
        try
        {
            return JsonDialect.Deserialize<T>(utf8Json);
        }
        catch (Exception e)
        {
            throw new ArgumentException($"Failed to deserialize JSON to type {typeof(T).Name}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Like <see cref="Deserialize{T}"/>, but every failure (including null or empty text) gives false.
    /// The bare word null succeeds with the default of <typeparamref name="T"/>.
    /// </summary>
    public static bool TryDeserialize<T>(string? json, out T? result)
    {
        result = default;
        if (string.IsNullOrEmpty(json)) return false;
        if (IsNullWord(json)) return true;
        try
        {
            result = JsonDialect.Deserialize<T>(json);
            return true;
        }
        catch (Exception)
        {
            result = default;
            return false;
        }
    }

    /// <summary>
    /// Whether the text has the outer shape of a JSON value: a literal, a string, a number, an object or an
    /// array. Only the ends are looked at; <see cref="JsonDialect.IsWellFormed(string?)"/> parses.
    /// </summary>
    public static bool IsValidJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return false;
        var text = json.Trim();
        if (text.Length == 0) return false;
        if (text is "null" or "true" or "false") return true;
        var first = text[0];
        var last = text[^1];
        return (first == '"' && last == '"')
            || char.IsAsciiDigit(first) || first == '-'
            || (first == '{' && last == '}')
            || (first == '[' && last == ']');
    }

    /// <summary>A copy made by writing and reading back, so only what the dialect keeps is copied.</summary>
    /// <exception cref="InvalidOperationException">Writing or reading failed; the inner exception says why.</exception>
    [return: NotNullIfNotNull(nameof(obj))]
    public static T? DeepClone<T>(T? obj)
    {
        if (obj is null) return default;
        try
        {
            // A non-null value never writes as the bare word null, so the copy is never null either.
            return Deserialize<T>(Serialize(obj))!;
        }
        catch (Exception e)
        {
            throw new InvalidOperationException($"Failed to deep clone object of type {typeof(T).Name}: {e.Message}", e);
        }
    }

    private static bool IsNullWord(string json) => json.AsSpan().Trim().SequenceEqual("null");
}
