/*
 * Turns a save record's JSON text into UTF-8 bytes and back, with the same JSON check both ways:
 * bad text given to Encode ends in ArgumentException, malformed bytes given to Decode in
 * SaveFileCorruptException.
 */
using System.Text;
using Flaglings.Engine.Json;

namespace Flaglings.Engine.Storage;

/// <summary>The checks both save-file stores make on a record's text, so they fail alike.</summary>
internal static class SaveRecordText
{
    /// <summary>
    /// Strict, so an unpaired surrogate such as U+D800 throws in Encode instead of silently
    /// becoming U+FFFD.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The mark is three bytes in UTF-8 (EF BB BF), hence the 3; the result is a view over the
    /// given array, not a copy.
    /// </summary>
    public static ReadOnlyMemory<byte> WithoutBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;

    /// <exception cref="ArgumentException"><paramref name="json"/> is not well-formed JSON.</exception>
    public static byte[] Encode(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        byte[] bytes;
        try
        {
            bytes = StrictUtf8.GetBytes(json);
        }
        catch (EncoderFallbackException e)
        {
            throw new ArgumentException($"Save record '{name}' holds a character that is not valid Unicode: {e.Message}", nameof(json), e);
        }

        if (JsonDialect.FindMalformation(bytes) is { } error)
            throw new ArgumentException($"Save record '{name}' must be well-formed JSON: {error.Message}", nameof(json));
        return bytes;
    }

    /// <exception cref="SaveFileCorruptException">The bytes are not a well-formed JSON text.</exception>
    public static string Decode(string name, byte[] bytes, string where)
    {
        // Cut first, so a leading mark reaches neither the JSON check nor the returned string.
        var text = WithoutBom(bytes).Span;
        if (JsonDialect.FindMalformation(text) is { } error)
            throw new SaveFileCorruptException(name, $"Save record '{name}' ({where}) is corrupt: {error.Message}", error);
        return StrictUtf8.GetString(text);
    }
}
