/*
 * Loads the flag description file and gives the painter checked access to it. FlagBook.Load fills
 * the palette and turns the flag entries into FlagSpec records through ReadFlag, leaving their
 * layers as raw JSON. Those layers are checked only when painted, when a LayerReader wraps one,
 * hands out typed values and resolves colours through the book. Colours are therefore looked up
 * after loading, and the palette may stand after the flags in the file. Mistakes found by these
 * checks surface as SpecException with the place in the message.
 */
using System.Text.Json;
using Flaglings.ArtTool.Raster;

namespace Flaglings.ArtTool.Flags;

/// <summary>A mistake in flags.json, with where it is.</summary>
public sealed class SpecException(string message) : Exception(message);

/// <summary>How a flag sits on the ball body: the part of the flag's width that shows, and from where.</summary>
public readonly record struct BallFraming(double ScaleX, double ScaleY, double OffsetX, double OffsetY)
{
    /// <summary>The middle four fifths of the width, so the 3:2 design is only slightly squeezed into the circle.</summary>
    public static readonly BallFraming Centre = new(0.8, 1, 0.1, 0);

    /// <summary>The middle square, unsqueezed, for flags whose emblem should stay round.</summary>
    public static readonly BallFraming Square = new(2 / 3.0, 1, 1 / 6.0, 0);

    /// <summary>The hoist end, for flags whose canton or hoist band carries the design.</summary>
    public static readonly BallFraming Hoist = new(0.8, 1, 0, 0);
}

/// <summary>
/// Layers are unchecked JSON elements here; a bad layer is noticed when it is painted, not when the
/// book loads.
/// </summary>
public sealed record FlagSpec(string Country, JsonElement[] Layers, BallFraming Framing);

/// <summary>The whole description file: a palette of named colours and a flag per country, in file order.</summary>
public sealed class FlagBook
{
    /// <summary>
    /// Names are case-sensitive: "Red" and "red" are two colours.
    /// </summary>
    private readonly Dictionary<string, Rgba> _colors = new(StringComparer.Ordinal);

    public List<FlagSpec> Flags { get; } = [];

    /// <summary>
    /// Comments and trailing commas are allowed in the file. Malformed JSON raises the parser's own
    /// JsonException rather than a SpecException.
    /// </summary>
    public static FlagBook Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var book = new FlagBook();
        var root = doc.RootElement;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "colors":
                    foreach (var c in p.Value.EnumerateObject())
                    {
                        // A value that is not a string makes GetString throw
                        // InvalidOperationException, which is reported like a bad hex code. A name
                        // listed twice keeps its last value, unlike a flag, which may appear only
                        // once.
                        try { book._colors[c.Name] = Rgba.Hex(c.Value.GetString() ?? ""); }
                        catch (Exception e) when (e is FormatException or InvalidOperationException) { throw new SpecException($"colors.{c.Name}: {e.Message}"); }
                    }
                    break;
                case "flags":
                    // The clone outlives the document, which is disposed when Load returns;
                    // without it, reading a layer later would throw ObjectDisposedException.
                    foreach (var f in p.Value.EnumerateObject()) book.Flags.Add(ReadFlag(f.Name, f.Value.Clone()));
                    break;
                default:
                    // Keys such as "$schema" are skipped, leaving room for notes and editor hints.
                    if (!p.Name.StartsWith('$')) throw new SpecException($"unknown top-level key '{p.Name}'");
                    break;
            }
        }
        // JsonDocument keeps repeated property names instead of rejecting them, so duplicates have
        // to be looked for here.
        var dup = book.Flags.GroupBy(f => f.Country).FirstOrDefault(g => g.Count() > 1);
        if (dup is not null) throw new SpecException($"{dup.Key}: described twice");
        return book;
    }

    /// <summary>
    /// Accepts two forms: a bare list of layers, framed at the centre, or an object that can also
    /// choose the framing.
    /// </summary>
    private static FlagSpec ReadFlag(string country, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Array) return new(country, value.EnumerateArray().ToArray(), BallFraming.Centre);
        if (value.ValueKind != JsonValueKind.Object) throw new SpecException($"{country}: a flag is a list of layers or {{\"layers\": [...], \"ball\": ...}}");
        // Null tells a missing "layers" key from an empty list, which is accepted.
        JsonElement[]? layers = null;
        var framing = BallFraming.Centre;
        foreach (var p in value.EnumerateObject())
        {
            switch (p.Name)
            {
                case "layers": layers = p.Value.EnumerateArray().ToArray(); break;
                case "ball":
                    framing = p.Value.GetString() switch
                    {
                        "centre" => BallFraming.Centre,
                        "hoist" => BallFraming.Hoist,
                        "square" => BallFraming.Square,
                        var other => throw new SpecException($"{country}: ball framing '{other}' is not \"centre\", \"square\" or \"hoist\""),
                    };
                    break;
                default: throw new SpecException($"{country}: unknown key '{p.Name}'");
            }
        }
        return new(country, layers ?? throw new SpecException($"{country}: no layers"), framing);
    }

    /// <summary>
    /// The leading '#' alone decides between a hex code and a palette name, so a palette entry
    /// whose name starts with '#' could never be reached.
    /// </summary>
    public Rgba Color(JsonElement e, string where)
    {
        var s = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SpecException($"{where}: a colour is a name or \"#RRGGBB\"");
        if (s.StartsWith('#'))
        {
            try { return Rgba.Hex(s); }
            catch (FormatException ex) { throw new SpecException($"{where}: {ex.Message}"); }
        }
        return _colors.TryGetValue(s, out var c) ? c : throw new SpecException($"{where}: no colour named '{s}'");
    }

    /// <summary>
    /// For colours the painter asks for by itself, such as "unionBlue"; no key in the file refers
    /// to them, so the message has no place to give.
    /// </summary>
    public Rgba Named(string name) => _colors.TryGetValue(name, out var c) ? c : throw new SpecException($"no colour named '{name}'");
}

/// <summary>Reads one layer's keys, refusing the ones nobody asked for, so a typo never passes silently.</summary>
public sealed class LayerReader
{
    private readonly JsonElement _e;
    /// <summary>
    /// Keys asked for so far, present or not; Finish compares the layer against this set.
    /// </summary>
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);
    private readonly FlagBook _book;

    public LayerReader(JsonElement e, string where, FlagBook book)
    {
        // Checked first because TryGetProperty throws on anything but an object, and the lookups
        // below rely on it.
        if (e.ValueKind != JsonValueKind.Object) throw new SpecException($"{where}: a layer is an object");
        _e = e;
        Where = where;
        _book = book;
    }

    public string Where { get; }

    /// <summary>
    /// Leaves the key unmarked on purpose: the painter probes many kinds this way, and a second
    /// kind in the same layer must still count as unread. With "disc" and "star" together, "disc"
    /// wins and Finish refuses "star".
    /// </summary>
    public bool Has(string key) => _e.TryGetProperty(key, out _);

    public JsonElement Get(string key)
    {
        _used.Add(key);
        return _e.TryGetProperty(key, out var v) ? v : throw new SpecException($"{Where}: missing '{key}'");
    }

    /// <summary>
    /// The fallback covers only an absent key; one that is present with another type, even null, is
    /// an error.
    /// </summary>
    public double Num(string key, double? fallback = null)
    {
        _used.Add(key);
        if (!_e.TryGetProperty(key, out var v)) return fallback ?? throw new SpecException($"{Where}: missing '{key}'");
        return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw new SpecException($"{Where}: '{key}' should be a number");
    }

    public bool Bool(string key, bool fallback = false)
    {
        _used.Add(key);
        if (!_e.TryGetProperty(key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new SpecException($"{Where}: '{key}' should be true or false"),
        };
    }

    public string Str(string key)
    {
        var v = Get(key);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new SpecException($"{Where}: '{key}' should be a string");
    }

    /// <summary>
    /// A positive count demands exactly that many numbers, while zero lifts the length check. The
    /// fallback is returned as it is, without being measured against count.
    /// </summary>
    public double[] Nums(string key, int count, double[]? fallback = null)
    {
        _used.Add(key);
        if (!_e.TryGetProperty(key, out var v))
            return fallback ?? throw new SpecException($"{Where}: missing '{key}'");
        // Wrong types are folded into the one check below: an entry that is not a number becomes
        // NaN, and a value that is not a list becomes an empty one.
        var a = v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number ? x.GetDouble() : double.NaN).ToArray() : [];
        if ((count > 0 && a.Length != count) || a.Any(double.IsNaN))
            throw new SpecException($"{Where}: '{key}' should be {(count > 0 ? $"{count} numbers" : "a list of numbers")}");
        return a;
    }

    public Rgba Color(string key, Rgba? fallback = null)
    {
        _used.Add(key);
        if (!_e.TryGetProperty(key, out var v)) return fallback ?? throw new SpecException($"{Where}: missing colour '{key}'");
        // The key is added to the place, so a message can read "... layer 2.c".
        return _book.Color(v, $"{Where}.{key}");
    }

    /// <summary>
    /// An empty list is refused, so band code can count on at least one colour. List positions in
    /// messages start at zero, although layers are numbered from one.
    /// </summary>
    public Rgba[] Colors(string key)
    {
        var v = Get(key);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0) throw new SpecException($"{Where}: '{key}' should be a list of colours");
        return v.EnumerateArray().Select((c, i) => _book.Color(c, $"{Where}.{key}[{i}]")).ToArray();
    }

    /// <summary>Throws for any key the layer's kind does not read.</summary>
    public void Finish()
    {
        // Stops at the first unread key. Call it once the layer has been read completely, or good
        // keys will be refused.
        foreach (var p in _e.EnumerateObject())
            if (!_used.Contains(p.Name)) throw new SpecException($"{Where}: unknown key '{p.Name}'");
    }
}
