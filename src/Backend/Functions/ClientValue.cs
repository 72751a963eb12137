using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Flaglings.Backend.Functions;

/// <summary>
/// Reads what a client reported, never trusting its shape: a value of the wrong kind counts as absent, and a
/// number is brought into its range rather than refused (a refusal would only make the client send it again).
/// </summary>
internal static class ClientValue
{
    public static long Whole(JsonNode? node, long min, long max, long absent = 0)
    {
        long value = absent;
        if (node is JsonValue json)
        {
            switch (json.GetValueKind())
            {
                case JsonValueKind.Number when json.TryGetValue<long>(out var whole):
                    value = whole;
                    break;
                case JsonValueKind.Number when json.TryGetValue<double>(out var real) && !double.IsNaN(real):
                    value = real >= long.MaxValue ? long.MaxValue : real <= long.MinValue ? long.MinValue : (long)real;
                    break;
                case JsonValueKind.String when long.TryParse(json.GetValue<string>(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed):
                    value = parsed;
                    break;
            }
        }
        return Math.Clamp(value, min, max);
    }

    /// <summary>True only for a JSON true.</summary>
    public static bool Flag(JsonNode? node) => node is JsonValue json && json.GetValueKind() == JsonValueKind.True;

    /// <summary>
    /// A request key as sent, of any length, so the function host can refuse one that is too long instead of the
    /// call running without its key.
    /// </summary>
    public static string? RequestKey(JsonNode? node) => Key(node, int.MaxValue);

    /// <summary>A key the client made (an id of 1 to <paramref name="maxLength"/> printable characters), or null.</summary>
    public static string? Key(JsonNode? node, int maxLength = 128)
    {
        if (node is not JsonValue json || json.GetValueKind() != JsonValueKind.String)
            return null;
        var text = json.GetValue<string>().Trim();
        return text.Length > 0 && text.Length <= maxLength && text.All(c => c > ' ' && c < 0x7F) ? text : null;
    }
}
