/*
 * Checks that a node graph survives being written as JSON and read back, and that damaged files
 * are refused with a message giving the file and the problem. The small graph, node and asset
 * classes declared first are the test subjects, and NodePortTests builds on them too. Types()
 * makes a registry of type names, Format() joins it with UnitAssets, and the tests call Write and
 * Read on the result. BranchingGraph supplies connections made in a deliberate order, while
 * BrokenFiles feeds a theory with bad text and the expected part of the message.
 */
using System.Numerics;
using Flaglings.Engine.Formats;

namespace Flaglings.Engine.Tests.Formats;

/// <summary>
/// Has no equality of its own, so two instances with the same key still differ and Assert.Same can
/// tell whether a read graph got the registered object.
/// </summary>
public sealed class UnitDef
{
    /// <summary>
    /// Stands for the asset in the file: UnitAssets.KeyOf returns it on writing and Resolve
    /// searches by it on reading, so keys must differ between the units given to one UnitAssets.
    /// </summary>
    public string Key = "";
}

public sealed class TreeGraph : NodeGraph
{
    public int uniqueId;
    public string title = "";
}

/// <summary>
/// Covers the kinds of field the format must handle: a number, a list, a colour struct and an asset
/// reference. The expected JSON below lists those four under "fields", while back and next appear
/// under "ports" if connected, and Events and NextCountAtInit are not written.
/// </summary>
public sealed class StepNode : GraphNode
{
    /// <summary>
    /// Without multiple: true the port holds a single connection, so a new one replaces the old,
    /// and a file that lists two is refused.
    /// </summary>
    [Input("back")] public int back = -1;
    [Output("next", multiple: true)] public int next;
    public int cost = 1;
    public List<string> tags = [];
    public Color32 tint;
    public UnitDef? unit;

    /// <summary>
    /// Records the connection callbacks in the order they arrive, so tests can check both that a
    /// callback ran and when.
    /// </summary>
    public readonly List<string> Events = [];

    // Seen when the reader calls Init, which must come after connections are in place.
    public int NextCountAtInit { get; private set; } = -1;

    /// <summary>
    /// Init also runs from AddNode, where no connection can exist yet and the count is 0. The
    /// initial -1 therefore means that Init has not run at all.
    /// </summary>
    protected override void Init() => NextCountAtInit = GetOutputPort("next")!.ConnectionCount;

    /// <summary>
    /// Writes both ends whichever side called Connect, for example "+n1.next&gt;n3.back", with the
    /// output first in the cases tested.
    /// </summary>
    protected override void OnCreateConnection(NodePort from, NodePort to) => Events.Add($"+{from.Node.Id}.{from.Name}>{to.Node.Id}.{to.Name}");

    /// <summary>
    /// The port passed in is this node's own end of the lost connection, so the two nodes record
    /// different text: "-n1.next" on one and "-n3.back" on the other.
    /// </summary>
    protected override void OnRemoveConnection(NodePort port) => Events.Add($"-{port.Node.Id}.{port.Name}");
}

public sealed class NoteNode : GraphNode
{
    /// <summary>
    /// No name is given to the attribute, so the port takes the field's name, "notes".
    /// </summary>
    [Input(multiple: true)] public int notes;
    public string text = "";
}

/// <summary>
/// Claims UnitDef fields as asset references, which makes the format store a key string in place of
/// the object's contents.
/// </summary>
internal sealed class UnitAssets(params UnitDef[] units) : IGraphAssetReferences
{
    public bool IsAssetType(Type type) => type == typeof(UnitDef);

    public string KeyOf(object asset) => ((UnitDef)asset).Key;

    /// <summary>
    /// An unknown key gives null, which the reader turns into the "no UnitDef asset" error expected
    /// in BrokenFiles.
    /// </summary>
    public object? Resolve(string key, Type type) => units.FirstOrDefault(u => u.Key == key);
}

public sealed class NodeGraphTests
{
    /// <summary>
    /// Static, so the object set on a graph before writing is the same one that Format() can
    /// resolve, as Assert.Same requires after reading.
    /// </summary>
    private static readonly UnitDef Musketeer = new() { Key = "Units/Musketeer" };
    private static readonly UnitDef Hussar = new() { Key = "Units/Hussar" };

    /// <summary>
    /// Returns a new registry on each call, so a test can register more types without affecting
    /// another. NoteNode gets the name "Note" to show that the file carries the registered name,
    /// while error messages use the class name.
    /// </summary>
    private static NodeGraphTypes Types() => new NodeGraphTypes()
        .RegisterGraph<TreeGraph>()
        .RegisterNode<StepNode>()
        .RegisterNode<NoteNode>("Note");

    private static NodeGraphFormat Format() => new(Types(), new UnitAssets(Musketeer, Hussar));

    /// <summary>n1 branches to n2 and n3; both lead to the note n4, n3 first.</summary>
    private static TreeGraph BranchingGraph()
    {
        // The quotes and the accented letter make the round trip depend on correct JSON escaping
        // and encoding.
        var graph = new TreeGraph { uniqueId = 7, title = "Línea \"A\"" };
        var root = graph.AddNode<StepNode>();
        root.Name = "root";
        root.unit = Musketeer;
        root.tags = ["start", "ü"];
        root.tint = new Color32(10, 20, 30, 255);
        var left = graph.AddNode<StepNode>();
        left.Position = new Vector2(200, -40.5f);
        // left and right differ in unit, cost and position, so swapping the two nodes on reading
        // would be noticed.
        left.unit = Hussar;
        left.cost = 3;
        var right = graph.AddNode<StepNode>();
        right.Position = new Vector2(200, 60.25f);
        // Written as the empty list it reads back as, or the second write would differ.
        right.tags = null!;
        var note = graph.AddNode<NoteNode>();
        note.text = "both branches end here";
        note.Position = new Vector2(400, 0);

        root.GetOutputPort("next")!.Connect(left.GetInputPort("back")!);
        root.GetOutputPort("next")!.Connect(right.GetInputPort("back")!);
        // Connected from the input side and with right first, so the order held by notes (n3, n2)
        // runs against node order. A reader that rebuilt connections from the outputs alone would
        // get n2, n3.
        note.GetInputPort("notes")!.Connect(right.GetOutputPort("next")!);
        note.GetInputPort("notes")!.Connect(left.GetOutputPort("next")!);
        return graph;
    }

    [Fact]
    public void ABranchingGraphWithCrossTypeConnectionsRoundTrips()
    {
        var format = Format();
        var text = format.Write(BranchingGraph());

        var read = format.Read<TreeGraph>(text, "Graphs/Tree.graph");

        // Comparing the second text with the first covers fields that the checks below don't look
        // at individually.
        Assert.Equal(text, format.Write(read));
        Assert.Equal((7, "Línea \"A\""), (read.uniqueId, read.title));
        Assert.Equal(["n1", "n2", "n3", "n4"], read.Nodes.Select(n => n.Id));
        var root = Assert.IsType<StepNode>(read.Nodes[0]);
        var left = Assert.IsType<StepNode>(read.Nodes[1]);
        var right = Assert.IsType<StepNode>(read.Nodes[2]);
        var note = Assert.IsType<NoteNode>(read.Nodes[3]);
        Assert.Equal("root", root.Name);
        Assert.Same(Musketeer, root.unit);
        Assert.Same(Hussar, left.unit);
        Assert.Null(right.unit);
        Assert.Equal(["start", "ü"], root.tags);
        Assert.Equal(new Color32(10, 20, 30, 255), root.tint);
        Assert.Equal(new Vector2(200, -40.5f), left.Position);
        Assert.Equal("both branches end here", note.text);

        // Each port keeps its own order: next lists left then right, while notes lists right then
        // left.
        Assert.Equal([left.GetInputPort("back")!, right.GetInputPort("back")!], root.GetOutputPort("next")!.Connections);
        Assert.Equal([right.GetOutputPort("next")!, left.GetOutputPort("next")!], note.GetInputPort("notes")!.Connections);
        Assert.Same(root, left.GetInputPort("back")!.Connection!.Node);
        Assert.Same(note, left.GetOutputPort("next")!.Connection!.Node);

        // 2 shows that Init ran after both connections were restored; 0 would mean it ran before
        // them, and -1 that it never ran.
        Assert.Equal(2, root.NextCountAtInit);
        // Restoring connections from a file does not count as creating them, so OnCreateConnection
        // is not called on the root.
        Assert.Empty(root.Events);
        Assert.All(read.Nodes, n => Assert.Same(read, n.Graph));
    }

    [Fact]
    public void TheFileIsIndentedJsonWithTypesFieldsAndPortsByName()
    {
        var graph = new TreeGraph { uniqueId = 3 };
        var first = graph.AddNode<StepNode>();
        first.unit = Musketeer;
        // An explicit id is written as given, next to the generated "n1".
        var note = graph.AddNode<NoteNode>("remark");
        note.Position = new Vector2(1.5f, -2);
        first.GetOutputPort("next")!.Connect(note.GetInputPort("notes")!);

        // Spells out the whole layout, since a round trip alone would pass even if the format
        // changed. The connection is listed under both of its ends, the unconnected back port is
        // left out, and the empty line before the closing quotes stands for the newline that ends
        // the text.
        const string expected = """
            {
              "type": "TreeGraph",
              "fields": {
                "uniqueId": 3,
                "title": ""
              },
              "nodes": [
                {
                  "id": "n1",
                  "type": "StepNode",
                  "position": {
                    "x": 0,
                    "y": 0
                  },
                  "fields": {
                    "cost": 1,
                    "tags": [],
                    "tint": {
                      "r": 0,
                      "g": 0,
                      "b": 0,
                      "a": 0
                    },
                    "unit": "Units/Musketeer"
                  },
                  "ports": {
                    "next": [
                      {
                        "node": "remark",
                        "port": "notes"
                      }
                    ]
                  }
                },
                {
                  "id": "remark",
                  "type": "Note",
                  "position": {
                    "x": 1.5,
                    "y": -2
                  },
                  "fields": {
                    "text": ""
                  },
                  "ports": {
                    "notes": [
                      {
                        "node": "n1",
                        "port": "next"
                      }
                    ]
                  }
                }
              ]
            }

            """;
        Assert.Equal(expected, Format().Write(graph));
    }

    [Fact]
    public void FieldsFollowTheDialectMissingKeysKeepDefaultsAndUnknownKeysAreIgnored()
    {
        // Leaves out title, cost, both positions and ports, and adds the unknown keys "retired"
        // and "extra". The null unit is a legal value and not a missing asset.
        const string text = """
            { "type": "TreeGraph", "fields": { "uniqueId": 9, "retired": true },
              "nodes": [ { "id": "a", "type": "StepNode", "fields": { "tags": ["x"], "unit": null, "extra": {} } } ] }
            """;

        var graph = Format().Read<TreeGraph>(text, "Graphs/Short.graph");

        // uniqueId comes from the file, while title keeps the value of its field initializer.
        Assert.Equal((9, ""), (graph.uniqueId, graph.title));
        var node = Assert.IsType<StepNode>(Assert.Single(graph.Nodes));
        Assert.Equal((1, Vector2.Zero, (UnitDef?)null), (node.cost, node.Position, node.unit));
        Assert.Equal(["x"], node.tags);
        Assert.Empty(node.GetPort("next")!.Connections);
    }

    private const string Path = "Graphs/Broken.graph";

    /// <summary>
    /// With two dollar signs a single brace is literal JSON and the double braces insert the nodes.
    /// </summary>
    private static string Graph(string nodes) => $$"""{ "type": "TreeGraph", "nodes": [ {{nodes}} ] }""";

    /// <summary>
    /// A valid second node with no ports listed, so a connection from n1 to it is recorded on one
    /// side.
    /// </summary>
    private const string Note = """{ "id": "n2", "type": "Note" }""";

    /// <summary>
    /// Pairs a broken text with a fragment of the message it must cause. Some texts break more than
    /// one rule, which fixes what is reported: a link listed twice by n1 and not at all by n2 gives
    /// "twice", not the one-sided error. In the a, b, c case both links are listed at both ends, so
    /// the limit of the single port c.back is all that is broken. Graph and node names are looked
    /// up separately, so 'StepNode' is unknown as a graph and 'TreeGraph' as a node.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { """{ "type": "TreeGraph", "nodes": [ """, "not well-formed JSON" },
        { """{ "type": "Ghost" }""", "unknown graph type 'Ghost'" },
        { """{ "type": "StepNode" }""", "unknown graph type 'StepNode'" },
        { Graph("""{ "id": "n1", "type": "Ghost" }"""), "unknown node type 'Ghost' (node 'n1')" },
        { Graph("""{ "id": "n1", "type": "TreeGraph" }"""), "unknown node type 'TreeGraph'" },
        { Graph("""{ "type": "StepNode" }"""), "node #0 has no \"id\"" },
        { Graph("""{ "id": "n1", "type": "StepNode" }, { "id": "n1", "type": "Note" }"""), "two nodes have the id 'n1'" },
        { Graph("""{ "id": "n1", "type": "StepNode", "ports": { "next": [ { "node": "n9", "port": "back" } ] } }"""), "dangling connection: n1.next leads to node 'n9', which is not in the graph" },
        { Graph("""{ "id": "n1", "type": "StepNode", "ports": { "next": [ { "node": "n2", "port": "back" } ] } }, """ + Note), "dangling connection: n1.next leads to port 'back', which node 'n2' (NoteNode) does not have" },
        { Graph("""{ "id": "n1", "type": "StepNode", "ports": { "next": [ { "node": "n2", "port": "notes" } ] } }, """ + Note), "listed under n1.next only; list it under n2.notes too" },
        { Graph("""{ "id": "n1", "type": "StepNode", "ports": { "nxt": [] } }"""), "node 'n1' (StepNode) has no port 'nxt'" },
        { Graph("""{ "id": "n1", "type": "StepNode", "ports": { "back": [ { "node": "n2", "port": "notes" } ] } }, """ + Note), "are both inputs" },
        { Graph("""{ "id": "n1", "type": "StepNode", "ports": { "next": [ { "node": "n2", "port": "notes" }, { "node": "n2", "port": "notes" } ] } }, """ + Note), "lists n2.notes twice" },
        {
            Graph("""
                { "id": "a", "type": "StepNode", "ports": { "next": [ { "node": "c", "port": "back" } ] } },
                { "id": "b", "type": "StepNode", "ports": { "next": [ { "node": "c", "port": "back" } ] } },
                { "id": "c", "type": "StepNode", "ports": { "back": [ { "node": "a", "port": "next" }, { "node": "b", "port": "next" } ] } }
                """),
            "c.back allows one connection but lists 2"
        },
        { Graph("""{ "id": "n1", "type": "StepNode", "fields": { "unit": "Units/Nobody" } }"""), "field 'unit' of node 'n1': no UnitDef asset 'Units/Nobody'" },
        { Graph("""{ "id": "n1", "type": "StepNode", "fields": { "unit": 4 } }"""), "field 'unit' of node 'n1' is a JSON number" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFilesFailWithTheFileAndTheProblem(string text, string problem)
    {
        var error = Assert.Throws<NodeGraphFormatException>(() => Format().Read(text, Path));

        // The path given to Read leads the message, so whoever sees the error knows which file to
        // open.
        Assert.StartsWith(Path + ": ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void ReadingAsAnotherGraphClassFails()
    {
        // Both classes are registered, so the text itself is readable and the failure comes from
        // the type argument of Read. The message names the classes, not the registered name
        // "Plain".
        var types = Types().RegisterGraph<NodeGraph>("Plain");
        var text = new NodeGraphFormat(types).Write(new NodeGraph());

        var error = Assert.Throws<NodeGraphFormatException>(() => new NodeGraphFormat(types).Read<TreeGraph>(text, Path));
        Assert.Contains("holds a NodeGraph, not a TreeGraph", error.Message);
    }
}
