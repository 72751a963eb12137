using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Physics2D;

/// <summary>
/// A set of layers (0 to 31) as bits, one per layer; converts to and from a plain int so that queries take either.
/// Layer names are one table per process, filled by the game at start-up; layer 0 is "Default".
/// </summary>
public readonly record struct LayerMask(int Value)
{
    public const int LayerCount = 32;

    private static readonly string?[] Names = CreateNames();

    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    public bool Contains(int layer) => (Value & BitOf(layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The bit of a layer; a layer outside 0 to 31 has none, so no mask matches it.</summary>
    public static int BitOf(int layer) => (uint)layer < LayerCount ? 1 << layer : 0;

    public static int GetMask(params int[] layers)
    {
        var mask = 0;
        foreach (var layer in layers)
        {
            if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layers), layer, "Layers run from 0 to 31.");
            mask |= 1 << layer;
        }

        return mask;
    }

    /// <summary>The mask of the named layers; a name without a layer is logged and left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer < 0) Log.Warning($"[LayerMask] No layer is named '{name}'");
            else mask |= 1 << layer;
        }

        return mask;
    }

    /// <summary>The layer with the name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        lock (Names)
        {
            for (var i = 0; i < LayerCount; i++)
                if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        }

        return -1;
    }

    /// <summary>The layer's name, or "" for an unnamed layer.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= LayerCount) return "";
        lock (Names) return Names[layer] ?? "";
    }

    /// <summary>Names a layer (null or empty clears the name). A name moves if another layer had it.</summary>
    public static void SetLayerName(int layer, string? name)
    {
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
        lock (Names)
        {
            if (!string.IsNullOrEmpty(name))
                for (var i = 0; i < LayerCount; i++)
                    if (string.Equals(Names[i], name, StringComparison.Ordinal)) Names[i] = null;
            Names[layer] = string.IsNullOrEmpty(name) ? null : name;
        }
    }

    private static string?[] CreateNames()
    {
        var names = new string?[LayerCount];
        names[0] = "Default";
        return names;
    }

    public override string ToString() => $"LayerMask(0x{Value:X8})";
}
