/*
 * Checks the node graphs behind regiment trees and unit upgrades: how they are walked over their
 * ports, the order in which their nodes are listed, and how they load, save and fail. Some tests
 * load graphs from the test content, others build a tree in memory with Add and Link. Links run
 * from a node's "next" port to another's "back" port, and the typed walks skip neighbours of
 * another node class. Listing order comes from node positions and is independent of link order.
 */
using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Formats;
using Flaglings.Engine.Hosting;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Nodes;

namespace Flaglings.Game.Tests.Data;

public sealed class NodeGraphTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly DefinitionContent _content = new();

    public void Dispose()
    {
        _content.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The order of Add calls is the order of the tree's own list, which decides between nodes at
    /// equal positions. The node is returned so that a test can link or move it later.
    /// </summary>
    private static UnitNode Add(RegimentsGraph graph, float x, float y, string id)
    {
        var node = graph.AddNode<UnitNode>(id);
        node.Position = new Vector2(x, y);
        return node;
    }

    /// <summary>
    /// Needs a "next" port on the first node and a "back" port on the second. One call serves both
    /// directions, since GetPrevious reads the same link from the other end.
    /// </summary>
    private static void Link(GraphNode from, GraphNode to) =>
        from.GetOutputPort("next")!.Connect(to.GetInputPort("back")!);

    [Fact]
    public void ALoadedTreeWalksFromItsRootAndDrawsLeftToRightThenTopToBottom()
    {
        var tree = _content.Store.Load<RegimentsGraph>("Regiments/Line")!;
        var root = tree.GetRootNode<UnitNode>()!;

        Assert.Equal(100, tree.uniqueId.id);
        Assert.Equal(("Line", "Regiments/Line"), (tree.Name, tree.Path));
        Assert.Equal("Musketeer", root.unitData!.unitName);
        Assert.True(root.HasMultipleConnection);
        // GetNext follows the first of several links, here the grenadier, although the hussar is
        // drawn before it in the list below.
        Assert.Equal("Grenadier", root.GetNext()!.unitData!.unitName);
        Assert.Same(root, root.GetNext()!.GetPrevious());
        Assert.Equal(["musketeer", "hussar", "grenadier"], tree.GetNodes().Select(n => n.Id));
    }

    /// <summary>
    /// Walks the chain one level at a time. Level 1 gives 2 for ATK and 0 for HP, so asking for a
    /// trait without a value is allowed.
    /// </summary>
    [Fact]
    public void AnUpgradeChainCountsItsLevelsFromTheRoot()
    {
        var musketeer = _content.Store.Load<UnitData>("Units/Musketeer")!;
        var level1 = musketeer.upgradeGraph!.GetRootNode<UnitUpgradeNode>()!;
        var level2 = level1.GetNext()!;

        Assert.Equal((2f, 0f), (level1.upgrade.GetTraitValue(Trait.ATK), level1.upgrade.GetTraitValue(Trait.HP)));
        Assert.Equal(20, Assert.Single(level1.upgrade.costs).amount);
        Assert.Equal(10f, level2.upgrade.GetTraitValue(Trait.HP));
        Assert.Null(level2.GetNext());
        Assert.Equal(0, level2.ConnectionCount);
        // A leaf answers with null for an index that does not exist, so callers can probe without
        // checking the count first.
        Assert.Null(level2.GetConnection(0));
    }

    /// <summary>
    /// Sorted by x and then y, "left" at (-2, 9) leads and "top" at (5, -3) follows. "b" and "a"
    /// share (5, 1) and keep the order of adding, which an unstable sort or a tie broken by id
    /// would lose.
    /// </summary>
    [Fact]
    public void NodesSharingAPositionKeepTheirListOrder()
    {
        var tree = new RegimentsGraph();
        Add(tree, 5, 1, "b");
        Add(tree, 5, -3, "top");
        Add(tree, 5, 1, "a");
        Add(tree, -2, 9, "left");

        Assert.Equal(["left", "top", "b", "a"], tree.GetNodes().Select(n => n.Id));
    }

    [Fact]
    public void TheDrawingOrderFollowsEditsToTheTree()
    {
        var tree = new RegimentsGraph();
        Add(tree, 1, 0, "a");
        var b = Add(tree, 2, 0, "b");
        var listed = tree.GetNodes();
        listed.Clear(); // a copy: the tree's own order is untouched
        Assert.Equal(["a", "b"], tree.NodesInOrder.Select(n => n.Id));

        // Moving b from x 2 to 0 puts it before a at 1. Nothing is called on the tree, so the
        // order has to notice a changed position by itself.
        b.Position = new Vector2(0, 0);
        Assert.Equal(["b", "a"], tree.GetNodes().Select(n => n.Id));

        // Adding and removing have to refresh the order too: c at -1 goes to the front and b drops
        // out.
        Add(tree, -1, 0, "c");
        tree.RemoveNode(b);
        Assert.Equal(["c", "a"], tree.GetNodes().Select(n => n.Id));
    }

    /// <summary>
    /// Walks and root searches are typed by node class, so a mixed tree has one root for each
    /// class.
    /// </summary>
    [Fact]
    public void RootsNextAndConnectionsFollowTheNodesOwnClass()
    {
        var empty = new RegimentsGraph();
        Assert.Null(empty.GetRootNode<UnitNode>());

        var tree = new RegimentsGraph();
        var upgrade = tree.AddNode<UnitUpgradeNode>("upgrade");
        var unit = Add(tree, 0, 0, "unit");
        var first = Add(tree, 1, 0, "first");
        var second = Add(tree, 1, 1, "second");
        Link(upgrade, unit);
        Link(unit, first);
        Link(unit, second);

        // Linked back to a node of another class, the unit node is still a root, and the upgrade node leads to none.
        Assert.Null(unit.GetPrevious());
        Assert.Same(unit, tree.GetRootNode<UnitNode>());
        Assert.Same(upgrade, tree.GetRootNode<UnitUpgradeNode>());
        Assert.Null(upgrade.GetNext());

        // Links keep the order in which they were made: first is the next node and connection 0,
        // second is connection 1.
        Assert.Same(first, unit.GetNext());
        Assert.Equal(2, unit.ConnectionCount);
        Assert.True(unit.HasMultipleConnection);
        Assert.False(first.HasMultipleConnection);
        Assert.Equal([first, second], unit.GetConnections().Select(p => p.Node));
        Assert.Same(second, unit.GetConnection(1)!.Node);
        // The count itself is one past the last valid index; like -1 it gives null and does not
        // throw.
        Assert.Null(unit.GetConnection(unit.ConnectionCount));
        Assert.Null(unit.GetConnection(-1));
    }

    /// <summary>
    /// The stray file lies in the same folder but holds an upgrade graph. Asking for RegimentsGraph
    /// passes over it without an error, while the common base class finds both.
    /// </summary>
    [Fact]
    public void FolderLoadsTakeOnlyGraphsOfTheAskedClass()
    {
        _content.Write("Regiments/Stray.graph.json", """{ "type": "UnitUpgradeGraph", "nodes": [] }""");

        Assert.Equal(["Regiments/Line"], _content.Store.LoadAll<RegimentsGraph>("Regiments").Select(g => g.Path));
        Assert.Equal(2, _content.Store.LoadAll<BaseGraph>("Regiments").Length);
    }

    /// <summary>
    /// Writes a loaded tree to a second path and loads that, so the store has to parse the written
    /// text and cannot hand back the object it already holds.
    /// </summary>
    [Fact]
    public void AWrittenGraphReadsBackWithTheSameUnitsAndLinks()
    {
        var tree = _content.Store.Load<RegimentsGraph>("Regiments/Line")!;
        _content.Write("Regiments/Copy.graph.json", GraphAssets.Write(tree));

        var copy = _content.Store.Load<RegimentsGraph>("Regiments/Copy")!;

        Assert.NotSame(tree, copy);
        Assert.Equal(100, copy.uniqueId.id);
        Assert.Equal(tree.GetNodes().Select(n => (n.Id, n.Position, n.unitData)), copy.GetNodes().Select(n => (n.Id, n.Position, n.unitData)));
        // Nodes alone would not show lost links. The root's links have to return in their old
        // order, because GetNext depends on the first.
        Assert.Equal(["grenadier", "hussar"], copy.GetRootNode<UnitNode>()!.GetConnections().Select(p => p.Node.Id));
    }

    /// <summary>
    /// Covers a missing unit, a link to an absent node, an unknown node class and cut-off JSON. The
    /// message may go on after the expected text, so only its start is compared.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "RegimentsGraph", "nodes": [ { "id": "n1", "type": "UnitNode", "fields": { "unitData": "Units/Ghost" } } ] }""",
        "Asset 'Regiments/Bad': field 'unitData' of node 'n1': no UnitData asset 'Units/Ghost'")]
    [InlineData("""{ "type": "RegimentsGraph", "nodes": [ { "id": "n1", "type": "UnitNode", "ports": { "next": [ { "node": "n9", "port": "back" } ] } } ] }""",
        "Asset 'Regiments/Bad': dangling connection: n1.next leads to node 'n9'")]
    [InlineData("""{ "type": "RegimentsGraph", "nodes": [ { "id": "n1", "type": "CannonNode" } ] }""",
        "Asset 'Regiments/Bad': unknown node type 'CannonNode'")]
    [InlineData("""{ "type": "RegimentsGraph", "nodes": [ """, "Asset 'Regiments/Bad': not well-formed JSON")]
    public void AFaultyGraphFileNamesTheAssetAndWhatIsWrong(string json, string expected)
    {
        // Both extensions are dropped from the path: "Regiments/Bad.graph.json" is loaded, and
        // named in errors, as "Regiments/Bad".
        _content.Write("Regiments/Bad.graph.json", json);

        var error = Assert.Throws<ContentException>(() => _content.Store.Load<RegimentsGraph>("Regiments/Bad"));

        Assert.StartsWith(expected, error.Message);
    }
}
