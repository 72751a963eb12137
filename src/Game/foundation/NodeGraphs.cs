using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Formats;
using Flaglings.Engine.Json;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;

namespace Quorv.Nodes;

/// <summary>
/// A designer graph kept as a content asset ("Regiments/France", from a ".graph.json" file). Definitions refer to
/// it by that path, and like every asset it is shared, never copied.
/// </summary>
public abstract class BaseGraph : NodeGraph, IReferencedByPath, ISharedAsset
{
    /// <summary>The file name without extension for loaded graphs.</summary>
    public string Name { get; set; } = "";

    /// <summary>The content path the graph was loaded from; empty for graphs made in code.</summary>
    public string Path { get; internal set; } = "";

    /// <summary>The first node, in node order, of class <typeparamref name="T"/> with no previous node of that class.</summary>
    public T? GetRootNode<T>() where T : BaseNode<T>
    {
        foreach (var node in Nodes)
            if (node is T typed && typed.GetPrevious() is null) return typed;
        return null;
    }

    public override string ToString() => Path.Length > 0 ? $"{GetType().Name} at {Path}" : GetType().Name;
}

/// <summary>A country's unit tree: one <see cref="UnitNode"/> per unit type.</summary>
public class RegimentsGraph : BaseGraph
{
    /// <summary>Identifies the tree in saves and in the regiment catalogue.</summary>
    public IntId uniqueId;

    // The drawing order, kept between calls: the AI asks for it many times a turn and trees rarely change. It is
    // checked against the graph on every read, so an edited tree (nodes added, removed or moved) is sorted again.
    private List<UnitNode> _ordered = [];
    private Vector2[] _orderedAt = [];
    private int _orderedFrom = -1;

    /// <summary>Every node, left to right and then top to bottom: the order the tree is drawn in. A new list.</summary>
    public List<UnitNode> GetNodes() => [.. NodesInOrder];

    /// <summary>The nodes of <see cref="GetNodes"/> without a copy; read only, and valid until the tree is edited.</summary>
    public ReadOnlyListView<UnitNode> NodesInOrder
    {
        get
        {
            if (!OrderIsCurrent()) Reorder();
            return new(_ordered);
        }
    }

    private bool OrderIsCurrent()
    {
        if (_orderedFrom != Nodes.Count) return false;
        var unitNodes = 0;
        foreach (var node in Nodes)
            if (node is UnitNode) unitNodes++;
        if (unitNodes != _ordered.Count) return false;
        for (var i = 0; i < _ordered.Count; i++)
            if (_ordered[i].Graph != this || _ordered[i].Position != _orderedAt[i]) return false;
        return true;
    }

    private void Reorder()
    {
        // A stable sort: nodes at the same place keep their order in the graph.
        var ordered = Nodes.OfType<UnitNode>().OrderBy(n => n.Position.X).ThenBy(n => n.Position.Y).ToList();
        _orderedAt = ordered.ConvertAll(n => n.Position).ToArray();
        _ordered = ordered;
        _orderedFrom = Nodes.Count;
    }
}

/// <summary>The upgrade levels of one unit type: the root is level 1, its next level 2, and so on.</summary>
public class UnitUpgradeGraph : BaseGraph;

/// <summary>
/// A node linked to the previous node through its input "back" and to the following ones through its output
/// "next". Only nodes of its own class <typeparamref name="T"/> count as previous or next.
/// </summary>
public abstract class BaseNode<T> : GraphNode where T : BaseNode<T>
{
    public const string BackPortName = "back";
    public const string NextPortName = "next";

    // The markers only declare the ports; they carry no value.
    [Input(BackPortName)] public int back = -1;
    [Output(NextPortName, multiple: true)] public int next;

    public NodePort NextPort => GetOutputPort(NextPortName)!;

    public NodePort BackPort => GetInputPort(BackPortName)!;

    /// <summary>The node at the far end of the first "next" connection, when it is a <typeparamref name="T"/>.</summary>
    public T? GetNext() => NextPort.Connection?.Node as T;

    /// <summary>The node at the far end of the "back" connection, when it is a <typeparamref name="T"/>.</summary>
    public T? GetPrevious() => BackPort.Connection?.Node as T;

    /// <summary>A new list of the ports "next" leads to, in connection order.</summary>
    public List<NodePort> GetConnections() => NextPort.GetConnections();

    public int ConnectionCount => NextPort.ConnectionCount;

    /// <summary>The node branches.</summary>
    public bool HasMultipleConnection => ConnectionCount > 1;

    /// <summary>The "next" connection at the index; none past the last.</summary>
    public NodePort? GetConnection(int index) => NextPort.GetConnection(index);
}

/// <summary>One unit type of a unit tree.</summary>
public class UnitNode : BaseNode<UnitNode>
{
    public UnitData? unitData;
}

/// <summary>One upgrade level of a unit type.</summary>
public class UnitUpgradeNode : BaseNode<UnitUpgradeNode>
{
    public UnitUpgrade upgrade = new();
}
