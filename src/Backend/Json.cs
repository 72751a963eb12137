/*
 * Fixes the text forms of times, hashes and JSON so that equal input gives equal text. Canonical
 * starts the recursive Write, which appends to one shared StringBuilder; its output suits
 * Sha256Hex when payloads are compared.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Flaglings.Backend;

internal static class Json
{
    /// <summary>
    /// UTC with exactly three decimals, so 0 gives 1970-01-01T00:00:00.000Z; a value outside
    /// DateTimeOffset's range throws.
    /// </summary>
    public static string Time(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    public static string Time(DateTimeOffset time) => Time(time.ToUnixTimeMilliseconds());

    public static string Sha256Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The same text for the same content whatever the member order, so a replayed payload hashes alike.</summary>
    /// <param name="skipMember">A member of the outer object left out (one that does not change what is asked).</param>
    public static string Canonical(JsonNode? node, string? skipMember = null)
    {
        var builder = new StringBuilder();
        Write(node, builder, skipMember);
        return builder.ToString();
    }

    /// <summary>
    /// The nested calls omit skipMember, so a member of that name deeper down is kept.
    /// </summary>
    private static void Write(JsonNode? node, StringBuilder builder, string? skipMember = null)
    {
        switch (node)
        {
            case null:
                builder.Append("null");
                break;
            case JsonObject obj:
                builder.Append('{');
                var first = true;
                foreach (var (key, value) in obj.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    if (key == skipMember)
                        continue;
                    if (!first)
                        builder.Append(',');
                    // Cleared only once a member is written, so skipping the first leaves no stray
                    // comma: {"b":1,"a":2} without "a" gives {"b":1}.
                    first = false;
                    builder.Append(JsonSerializer.Serialize(key)).Append(':');
                    Write(value, builder);
                }
                builder.Append('}');
                break;
            // Elements keep their order, unlike members, so [1,2] and [2,1] give different text.
            case JsonArray array:
                builder.Append('[');
                for (var i = 0; i < array.Count; i++)
                {
                    if (i > 0)
                        builder.Append(',');
                    Write(array[i], builder);
                }
                builder.Append(']');
                break;
            default:
                builder.Append(node.ToJsonString());
                break;
        }
    }
}
