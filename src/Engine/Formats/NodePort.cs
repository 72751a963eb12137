namespace Flaglings.Engine.Formats;

public enum PortDirection
{
    Input = 0,
    Output = 1,
}

/// <summary>
/// A named input or output of a node. A connection always joins an output to an input and is kept by both
/// ports, each in the order its connections were made. A port that does not allow several connections keeps at
/// most one: connecting it again replaces the old connection.
/// </summary>
public sealed class NodePort
{
    private readonly List<NodePort> _connections = [];

    internal NodePort(GraphNode node, string name, PortDirection direction, bool allowsMultiple)
    {
        Node = node;
        Name = name;
        Direction = direction;
        AllowsMultiple = allowsMultiple;
    }

    public GraphNode Node { get; }

    public string Name { get; }

    public PortDirection Direction { get; }

    public bool AllowsMultiple { get; }

    public bool IsInput => Direction == PortDirection.Input;

    public bool IsOutput => Direction == PortDirection.Output;

    /// <summary>The ports at the other ends, in connection order. A live view: copy it before changing connections while walking it.</summary>
    public IReadOnlyList<NodePort> Connections => _connections;

    /// <summary>The first connected port, or null.</summary>
    public NodePort? Connection => _connections.Count > 0 ? _connections[0] : null;

    public int ConnectionCount => _connections.Count;

    public bool IsConnected => _connections.Count > 0;

    /// <summary>A new list of the connected ports, in connection order.</summary>
    public List<NodePort> GetConnections() => [.. _connections];

    /// <summary>The connected port at <paramref name="index"/>, or null when there is none.</summary>
    public NodePort? GetConnection(int index) => index >= 0 && index < _connections.Count ? _connections[index] : null;

    public bool IsConnectedTo(NodePort other) => _connections.Contains(other);

    /// <summary>
    /// Joins this port to <paramref name="other"/>, which must face the other way and belong to a node of the same
    /// graph. Connecting ports that are already joined changes nothing.
    /// </summary>
    public void Connect(NodePort other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.Direction == Direction)
            throw new InvalidOperationException($"Cannot connect {Describe()} to {other.Describe()}: both are {Direction.ToString().ToLowerInvariant()}s.");
        if (Node.Graph is null || Node.Graph != other.Node.Graph)
            throw new InvalidOperationException($"Cannot connect {Describe()} to {other.Describe()}: the nodes must belong to the same graph.");
        if (IsConnectedTo(other)) return;

        if (!AllowsMultiple) ClearConnections();
        if (!other.AllowsMultiple) other.ClearConnections();
        _connections.Add(other);
        other._connections.Add(this);

        var (from, to) = IsOutput ? (this, other) : (other, this);
        from.Node.RaiseCreateConnection(from, to);
        if (to.Node != from.Node) to.Node.RaiseCreateConnection(from, to);
    }

    /// <summary>Removes the connection to <paramref name="other"/>; does nothing when there is none.</summary>
    public void Disconnect(NodePort other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (!_connections.Remove(other)) return;
        other._connections.Remove(this);
        Node.RaiseRemoveConnection(this);
        other.Node.RaiseRemoveConnection(other);
    }

    public void ClearConnections()
    {
        for (var i = _connections.Count - 1; i >= 0; i--) Disconnect(_connections[i]);
    }

    /// <summary>Adds a connection as read from a file: one side only, no callbacks; the reader checks the other side.</summary>
    internal void AddLoadedConnection(NodePort other) => _connections.Add(other);

    internal string Describe() => $"{(Node.Id.Length > 0 ? Node.Id : Node.GetType().Name)}.{Name}";

    public override string ToString() => $"{Describe()} ({Direction}, {_connections.Count} connection(s))";
}
