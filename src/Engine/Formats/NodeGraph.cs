namespace Flaglings.Engine.Formats;

/// <summary>
/// A graph of <see cref="GraphNode"/>s kept in creation order. Graph classes derive from this one and keep their
/// own data in public fields, which the file format writes beside the nodes. Every connection joins two nodes
/// of the same graph.
/// </summary>
public class NodeGraph
{
    private readonly List<GraphNode> _nodes = [];

    /// <summary>The nodes in the order they were added (or read).</summary>
    public ReadOnlyListView<GraphNode> Nodes => new(_nodes);

    public GraphNode? FindNode(string id)
    {
        foreach (var node in _nodes)
            if (node.Id == id) return node;
        return null;
    }

    /// <summary>Creates a node of <typeparamref name="T"/> and adds it; see <see cref="AddNode(GraphNode, string?)"/>.</summary>
    public T AddNode<T>(string? id = null) where T : GraphNode, new()
    {
        var node = new T();
        AddNode(node, id);
        return node;
    }

    /// <summary>
    /// Adds a node that belongs to no graph and has no connections, under <paramref name="id"/> or, without one, the
    /// first free id of the form "n1", "n2"...; then calls its <see cref="GraphNode.Init"/>.
    /// </summary>
    public virtual GraphNode AddNode(GraphNode node, string? id = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Graph is not null) throw new InvalidOperationException($"Node {node} already belongs to a graph.");
        if (node.Ports.Any(p => p.IsConnected)) throw new InvalidOperationException($"Node {node} has connections; only unconnected nodes can join a graph.");

        id ??= node.Id.Length > 0 ? node.Id : FreeId();
        if (id.Length == 0) throw new ArgumentException("A node id cannot be empty.", nameof(id));
        if (FindNode(id) is not null) throw new InvalidOperationException($"The graph already has a node '{id}'.");

        node.Id = id;
        node.Graph = this;
        _nodes.Add(node);
        node.RunInit();
        return node;
    }

    /// <summary>Disconnects the node from every other and takes it out of the graph.</summary>
    public virtual void RemoveNode(GraphNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Graph != this) return;
        node.ClearConnections();
        _nodes.Remove(node);
        node.Graph = null;
    }

    /// <summary>Removes every node.</summary>
    public virtual void Clear()
    {
        for (var i = _nodes.Count - 1; i >= 0; i--) RemoveNode(_nodes[i]);
    }

    /// <summary>Puts a node read from a file in place: no id search, no <see cref="GraphNode.Init"/> yet.</summary>
    internal void AddLoadedNode(GraphNode node, string id)
    {
        node.Id = id;
        node.Graph = this;
        _nodes.Add(node);
    }

    private string FreeId()
    {
        var taken = new HashSet<string>(_nodes.Select(n => n.Id), StringComparer.Ordinal);
        for (var i = _nodes.Count + 1; ; i++)
        {
            var id = "n" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!taken.Contains(id)) return id;
        }
    }
}
