/*
 * Pins down how nodes, ports and the type registry behave in memory, without any file. The tests
 * add StepNode and NoteNode objects to one TreeGraph, join them through the Next and Back
 * shorthands, and look at connection order, the callbacks recorded in Events and the operations
 * that must throw. Generated ids such as n1 and n3 follow the order in which nodes are added, so
 * reordering the Step() calls changes the expected event text.
 */
using Flaglings.Engine.Formats;

namespace Flaglings.Engine.Tests.Formats;

public sealed class NodePortTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with an empty
    /// graph and ids begin at n1.
    /// </summary>
    private readonly TreeGraph _graph = new();

    private StepNode Step() => _graph.AddNode<StepNode>();

    private static NodePort Next(GraphNode node) => node.GetOutputPort("next")!;

    private static NodePort Back(GraphNode node) => node.GetInputPort("back")!;

    [Fact]
    public void PortsAreDeclaredByTheNodeClassAndFoundByNameAndDirection()
    {
        var step = Step();
        var note = _graph.AddNode<NoteNode>();

        Assert.Equal(["back", "next"], step.Ports.Select(p => p.Name));
        Assert.Equal((PortDirection.Input, false), (Back(step).Direction, Back(step).AllowsMultiple));
        Assert.Equal((PortDirection.Output, true), (Next(step).Direction, Next(step).AllowsMultiple));
        // Looking a port up by direction gives the same object as looking it up by name; asking
        // for the wrong direction gives null, as an unknown name does.
        Assert.Same(step.GetPort("next"), Next(step));
        Assert.Null(step.GetInputPort("next"));
        Assert.Null(step.GetOutputPort("back"));
        Assert.Null(step.GetPort("missing"));
        Assert.Equal("notes", Assert.Single(note.Inputs).Name);
        Assert.Empty(note.Outputs);
    }

    [Fact]
    public void ConnectionsKeepTheirOrderOnBothSidesAndSurviveRemovals()
    {
        var root = Step();
        var a = Step();
        var b = Step();
        var c = Step();

        // Connects from either side in turn. The last call repeats the pair made by the second, so
        // it adds nothing and the order stays b, a, c.
        Next(root).Connect(Back(b));
        Back(a).Connect(Next(root));
        Next(root).Connect(Back(c));
        Next(root).Connect(Back(a));

        Assert.Equal([b, a, c], Next(root).GetConnections().Select(p => p.Node));
        Assert.Equal(3, Next(root).ConnectionCount);
        Assert.Same(b, Next(root).Connection!.Node);
        Assert.Same(c, Next(root).GetConnection(2)!.Node);
        // An index outside the list gives null at both ends of the range instead of throwing.
        Assert.Null(Next(root).GetConnection(3));
        Assert.Null(Next(root).GetConnection(-1));

        Next(root).Disconnect(Back(a));
        Assert.Equal([b, c], Next(root).Connections.Select(p => p.Node));
        Assert.False(Back(a).IsConnected);

        // Removing a node also takes its connections off the neighbours and clears its Graph,
        // while the remaining nodes keep their order.
        _graph.RemoveNode(b);
        Assert.Equal([c], Next(root).Connections.Select(p => p.Node));
        Assert.Null(b.Graph);
        Assert.Equal([root, a, c], _graph.Nodes);
    }

    [Fact]
    public void ASinglePortReplacesItsConnectionAndBothNodesHearOfEachChange()
    {
        var first = Step();
        var second = Step();
        var child = Step();

        Back(child).Connect(Next(first));
        // back holds one connection, so this first drops the link to first and then makes the new
        // one.
        Next(second).Connect(Back(child));

        Assert.Same(second, Back(child).Connection!.Node);
        Assert.Equal(1, Back(child).ConnectionCount);
        Assert.False(Next(first).IsConnected);
        Assert.Equal(["+n1.next>n3.back", "-n1.next"], first.Events);
        // The child sees the removal before the new connection. The displaced node hears of the
        // loss alone, and second of the gain alone.
        Assert.Equal(["+n1.next>n3.back", "-n3.back", "+n2.next>n3.back"], child.Events);
        Assert.Equal(["+n2.next>n3.back"], second.Events);
    }

    [Fact]
    public void ConnectingAgainChangesNothing()
    {
        var a = Step();
        var b = Step();
        Next(a).Connect(Back(b));
        Back(b).Connect(Next(a));

        Assert.Equal(1, Next(a).ConnectionCount);
        // A single event shows that the repeated call, made from the other side, raised no
        // callback either.
        Assert.Single(a.Events);
    }

    [Fact]
    public void PortsFacingTheSameWayOrInDifferentGraphsCannotConnect()
    {
        var a = Step();
        var b = Step();
        // Belongs to a graph of its own, so the directions fit and the difference in graphs is
        // what makes Connect throw.
        var stranger = new TreeGraph().AddNode<StepNode>();

        Assert.Throws<InvalidOperationException>(() => Next(a).Connect(Next(b)));
        Assert.Throws<InvalidOperationException>(() => Back(a).Connect(Back(b)));
        Assert.Throws<InvalidOperationException>(() => Next(a).Connect(Back(stranger)));
        Assert.False(Next(a).IsConnected);
    }

    [Fact]
    public void AddedNodesGetFreeIdsAndDuplicatesAreRefused()
    {
        var a = Step();
        // Takes "n3" ahead of the generator. The next generated id must avoid it and becomes n4,
        // while n2 stays unused.
        _graph.AddNode<NoteNode>("n3");
        var c = Step();

        Assert.Equal(("n1", "n4"), (a.Id, c.Id));
        Assert.Throws<InvalidOperationException>(() => _graph.AddNode<StepNode>("n1"));
        // The node is still owned by _graph, and a node cannot be added to a second graph.
        Assert.Throws<InvalidOperationException>(() => new TreeGraph().AddNode(a));
        Assert.Equal(0, a.NextCountAtInit);
    }

    /// <summary>
    /// Directions differ but the name is shared, which GetPort, searching by name alone, could not
    /// tell apart.
    /// </summary>
    private sealed class TwoPortsOneName : GraphNode
    {
        [Input("x")] public int a = -1;
        [Output("x")] public int b = -1;
    }

    [Fact]
    public void TheRegistryRefusesClashingNamesAndBadPortDeclarations()
    {
        var types = new NodeGraphTypes().RegisterNode<StepNode>();

        Assert.Throws<InvalidOperationException>(() => types.RegisterNode<NoteNode>("StepNode"));
        // A class cannot have two names either, since NameOf must give one answer for writing.
        Assert.Throws<InvalidOperationException>(() => types.RegisterNode<StepNode>("Other"));
        var clash = Assert.Throws<InvalidOperationException>(() => types.RegisterNode<TwoPortsOneName>());
        Assert.Contains("two ports named 'x'", clash.Message);
        // Repeating a registration with the same class and name is accepted and leaves the name as
        // it was.
        Assert.Equal("StepNode", types.RegisterNode<StepNode>().NameOf(typeof(StepNode)));
    }
}
