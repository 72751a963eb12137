namespace Flaglings.Engine.Rendering;

/// <summary>
/// The named sorting layers in drawing order, one table per process: "Default" (id 0) first, then those the
/// game adds. Renderers keep a layer's id, so reordering the table reorders what they draw.
/// </summary>
public static class SortingLayers
{
    public const string DefaultName = "Default";

    private static readonly List<(int Id, string Name)> Ordered = [(0, DefaultName)];
    private static int _nextId = 1;
    private static int[]? _orderById;

    /// <summary>The names in drawing order.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Ordered) return Ordered.Select(l => l.Name).ToArray();
        }
    }

    /// <summary>Adds a layer drawn after all present ones (or before the layer named <paramref name="before"/>) and returns its id; an existing name keeps its place and id.</summary>
    public static int Add(string name, string? before = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (Ordered)
        {
            var existing = IndexOfName(name);
            if (existing >= 0) return Ordered[existing].Id;
            var id = _nextId++;
            var at = before is null ? -1 : IndexOfName(before);
            if (at < 0) Ordered.Add((id, name));
            else Ordered.Insert(at, (id, name));
            _orderById = null;
            return id;
        }
    }

    /// <summary>The id of the named layer, or -1.</summary>
    public static int NameToId(string name)
    {
        lock (Ordered)
        {
            var index = IndexOfName(name);
            return index < 0 ? -1 : Ordered[index].Id;
        }
    }

    public static string IdToName(int id)
    {
        lock (Ordered)
        {
            foreach (var layer in Ordered)
                if (layer.Id == id) return layer.Name;
        }

        return "";
    }

    /// <summary>The layer's place in drawing order; an unknown id draws with "Default".</summary>
    public static int OrderOf(int id)
    {
        var orders = OrderById();
        return (uint)id < (uint)orders.Length && orders[id] >= 0 ? orders[id] : orders[0];
    }

    /// <summary>Drawing order by layer id (-1 for unused ids); rebuilt only when a layer is added.</summary>
    internal static int[] OrderById()
    {
        lock (Ordered)
        {
            if (_orderById is not null) return _orderById;
            var orders = new int[_nextId];
            Array.Fill(orders, -1);
            for (var i = 0; i < Ordered.Count; i++) orders[Ordered[i].Id] = i;
            return _orderById = orders;
        }
    }

    private static int IndexOfName(string name)
    {
        for (var i = 0; i < Ordered.Count; i++)
            if (string.Equals(Ordered[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }
}
