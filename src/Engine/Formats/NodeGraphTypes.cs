namespace Flaglings.Engine.Formats;

/// <summary>
/// The graph and node classes a graph file may name, each under one name. Files only ever instantiate classes
/// registered here; a name the registry does not know is an error, never a type lookup. Safe to use from any thread.
/// </summary>
public sealed class NodeGraphTypes
{
    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Entry> _byType = [];
    private readonly Lock _gate = new();

    private sealed record Entry(string Name, Type Type, Func<object> Create, bool IsGraph);

    /// <summary>Registers a graph class under <paramref name="name"/>, by default its class name.</summary>
    public NodeGraphTypes RegisterGraph<T>(string? name = null) where T : NodeGraph, new() => Add(name, typeof(T), static () => new T(), isGraph: true);

    /// <summary>Registers a node class under <paramref name="name"/>, by default its class name.</summary>
    public NodeGraphTypes RegisterNode<T>(string? name = null) where T : GraphNode, new() => Add(name, typeof(T), static () => new T(), isGraph: false);

    public bool IsRegistered(Type type)
    {
        lock (_gate) return _byType.ContainsKey(type);
    }

    /// <summary>The name a registered class is written under.</summary>
    /// <exception cref="InvalidOperationException">The class is not registered.</exception>
    public string NameOf(Type type)
    {
        lock (_gate)
        {
            return _byType.TryGetValue(type, out var entry)
                ? entry.Name
                : throw new InvalidOperationException($"{type.Name} is not a registered graph or node type.");
        }
    }

    internal NodeGraph? CreateGraph(string name) => Find(name) is { IsGraph: true } e ? (NodeGraph)e.Create() : null;

    internal GraphNode? CreateNode(string name) => Find(name) is { IsGraph: false } e ? (GraphNode)e.Create() : null;

    private Entry? Find(string name)
    {
        lock (_gate) return _byName.GetValueOrDefault(name);
    }

    private NodeGraphTypes Add(string? name, Type type, Func<object> create, bool isGraph)
    {
        name ??= type.Name;
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A type name cannot be empty.", nameof(name));

        // Fails now, rather than on the first file, when the class declares its ports wrongly.
        GraphTypeInfo.Of(type);

        lock (_gate) return AddLocked(name, type, create, isGraph);
    }

    private NodeGraphTypes AddLocked(string name, Type type, Func<object> create, bool isGraph)
    {
        if (_byName.TryGetValue(name, out var byName))
        {
            if (byName.Type == type) return this;
            throw new InvalidOperationException($"The name '{name}' is already registered for {byName.Type.Name}.");
        }

        if (_byType.TryGetValue(type, out var byType))
            throw new InvalidOperationException($"{type.Name} is already registered as '{byType.Name}'.");

        var entry = new Entry(name, type, create, isGraph);
        _byName[name] = entry;
        _byType[type] = entry;
        return this;
    }
}
