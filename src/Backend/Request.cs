/*
 * Gives typed, checked access to the members of one JSON object. Parse makes sure the element is
 * an object, and the getters rely on that, since TryGetProperty throws on other kinds. The getters
 * go through TryGet, which treats JSON null like a missing member, and they report a bad value as
 * a BackendError naming the member. The struct holds only a view, so the JsonDocument behind the
 * element must not be disposed while it is read.
 */
using System.Text.Json;

namespace Flaglings.Backend;

/// <summary>
/// Reads one request object field by field: unknown members are ignored, a member of the wrong type or out of
/// range refuses the call with the member's name, and a missing optional member takes its default.
/// </summary>
internal readonly struct Request(JsonElement root)
{
    public JsonElement Root { get; } = root;

    public static Request Parse(JsonElement element, string where)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw BackendError.InvalidRequest($"{where} must be a JSON object.");
        return new Request(element);
    }

    public bool Has(string name) => Root.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null;

    private bool TryGet(string name, out JsonElement value) =>
        Root.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;

    public string? OptionalString(string name, int maxLength)
    {
        if (!TryGet(name, out var value))
            return null;
        if (value.ValueKind != JsonValueKind.String)
            throw BackendError.InvalidParams($"{name} must be a string.");
        var text = value.GetString()!;
        if (text.Length > maxLength)
            throw BackendError.InvalidParams($"{name} is longer than {maxLength} characters.");
        return text;
    }

    /// <summary>
    /// Whitespace alone counts as missing, but accepted text is returned untrimmed.
    /// </summary>
    public string RequiredString(string name, int maxLength)
    {
        var text = OptionalString(name, maxLength);
        if (string.IsNullOrWhiteSpace(text))
            throw BackendError.InvalidParams($"{name} is required.");
        return text;
    }

    /// <summary>
    /// Nothing is converted: the string "true" or the number 1 is refused.
    /// </summary>
    public bool Bool(string name, bool fallback = false)
    {
        if (!TryGet(name, out var value))
            return fallback;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw BackendError.InvalidParams($"{name} must be true or false."),
        };
    }

    /// <summary>
    /// The fallback is returned without a range check, so the caller must pass one it can use. A
    /// value such as 1.5, or one beyond 64 bits, fails TryGetInt64 and is refused.
    /// </summary>
    public long Long(string name, long fallback, long min, long max)
    {
        if (!TryGet(name, out var value))
            return fallback;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var number))
            throw BackendError.InvalidParams($"{name} must be a whole number.");
        if (number < min || number > max)
            throw BackendError.InvalidParams($"{name} must be between {min} and {max}.");
        return number;
    }

    public long RequiredLong(string name, long min, long max)
    {
        if (!TryGet(name, out _))
            throw BackendError.InvalidParams($"{name} is required.");
        // The fallback 0 is never returned, as the member is known to be present here.
        return Long(name, 0, min, max);
    }

    /// <summary>
    /// Null means absent, while an empty list comes back as an element of length 0, so callers can
    /// tell the two apart. The kind of each item is left to the caller.
    /// </summary>
    public JsonElement? Array(string name, int maxItems)
    {
        if (!TryGet(name, out var value))
            return null;
        if (value.ValueKind != JsonValueKind.Array)
            throw BackendError.InvalidParams($"{name} must be a list.");
        if (value.GetArrayLength() > maxItems)
            throw BackendError.InvalidParams($"{name} holds more than {maxItems} entries.");
        return value;
    }

    /// <summary>
    /// Absent and empty both give an empty list; order and duplicates are kept. The list is new on
    /// each call, so the caller may change it.
    /// </summary>
    public List<string> StringList(string name, int maxItems, int maxLength)
    {
        var list = new List<string>();
        if (Array(name, maxItems) is not { } array)
            return list;
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
                throw BackendError.InvalidParams($"{name} must hold strings.");
            var text = item.GetString()!;
            if (text.Length == 0 || text.Length > maxLength)
                throw BackendError.InvalidParams($"{name} holds an empty entry or one longer than {maxLength} characters.");
            list.Add(text);
        }
        return list;
    }

    /// <summary>
    /// The nested object is read under the same rules; errors from it name the inner member without
    /// the outer one.
    /// </summary>
    public Request? Object(string name)
    {
        if (!TryGet(name, out var value))
            return null;
        if (value.ValueKind != JsonValueKind.Object)
            throw BackendError.InvalidParams($"{name} must be an object.");
        return new Request(value);
    }
}
