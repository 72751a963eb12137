using System.Numerics;

namespace Flaglings.Engine.Formats;

/// <summary>
/// Declares an input port of a node class. Put it on a field of the node class; the port takes the field's name
/// unless <paramref name="name"/> gives another. The field holds no data and is not written with the node.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InputAttribute(string? name = null, bool multiple = false) : Attribute
{
    public string? Name { get; } = name;

    public bool Multiple { get; } = multiple;
}

/// <summary>Declares an output port of a node class, as <see cref="InputAttribute"/> does an input.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OutputAttribute(string? name = null, bool multiple = false) : Attribute
{
    public string? Name { get; } = name;

    public bool Multiple { get; } = multiple;
}

/// <summary>
/// One node of a <see cref="NodeGraph"/>. A node class derives from this one, keeps its data in public fields
/// (or non-public ones marked <see cref="SerializedFieldAttribute"/>), and declares its ports with
/// <see cref="InputAttribute"/> and <see cref="OutputAttribute"/> on fields:
/// <code>
/// public sealed class StepNode : GraphNode
/// {
///     [Input("back")] public int back = -1;
///     [Output("next", multiple: true)] public int next;
///     public int cost;
/// }
/// </code>
/// The ports exist from construction, in declaration order (base class first). Node classes need a public
/// parameterless constructor and a name in a <see cref="NodeGraphTypes"/> registry to be read from a file.
/// </summary>
public abstract class GraphNode
{
    private readonly NodePort[] _ports;

    protected GraphNode()
    {
        var declared = GraphTypeInfo.Of(GetType()).Ports;
        _ports = new NodePort[declared.Length];
        for (var i = 0; i < declared.Length; i++)
            _ports[i] = new NodePort(this, declared[i].Name, declared[i].Direction, declared[i].Multiple);
    }

    /// <summary>Unique within the graph; given by the graph when the node is added without one.</summary>
    public string Id { get; internal set; } = "";

    /// <summary>A label for editors and logs; may be empty.</summary>
    public string Name { get; set; } = "";

    /// <summary>The graph the node belongs to; null before it is added and after it is removed.</summary>
    public NodeGraph? Graph { get; internal set; }

    /// <summary>Where the node sits in a graph editor.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Every port, in declaration order.</summary>
    public IReadOnlyList<NodePort> Ports => _ports;

    public IEnumerable<NodePort> Inputs => _ports.Where(p => p.IsInput);

    public IEnumerable<NodePort> Outputs => _ports.Where(p => p.IsOutput);

    public NodePort? GetPort(string name)
    {
        foreach (var port in _ports)
            if (port.Name == name) return port;
        return null;
    }

    public NodePort? GetInputPort(string name) => GetPort(name) is { IsInput: true } port ? port : null;

    public NodePort? GetOutputPort(string name) => GetPort(name) is { IsOutput: true } port ? port : null;

    /// <summary>Drops every connection of every port.</summary>
    public void ClearConnections()
    {
        foreach (var port in _ports) port.ClearConnections();
    }

    /// <summary>
    /// Called once the node is part of a graph: by <see cref="NodeGraph.AddNode(GraphNode, string?)"/>, or by the
    /// reader after the whole graph, fields and connections included, is in place. The ports already exist.
    /// </summary>
    protected virtual void Init()
    {
    }

    /// <summary>The value the node offers through an output port, for graphs that compute; none by default.</summary>
    public virtual object? GetValue(NodePort port) => null;

    /// <summary>Called on both nodes after <paramref name="from"/> (an output) was joined to <paramref name="to"/> (an input). Not called while a file is read.</summary>
    protected virtual void OnCreateConnection(NodePort from, NodePort to)
    {
    }

    /// <summary>Called on each of the two nodes, with its own port, after a connection was removed.</summary>
    protected virtual void OnRemoveConnection(NodePort port)
    {
    }

    // The hooks stay protected for node classes; the graph, its ports and the reader call them through these.
    internal void RunInit() => Init();

    internal void RaiseCreateConnection(NodePort from, NodePort to) => OnCreateConnection(from, to);

    internal void RaiseRemoveConnection(NodePort port) => OnRemoveConnection(port);

    public override string ToString() => $"{GetType().Name} {Id}";
}
