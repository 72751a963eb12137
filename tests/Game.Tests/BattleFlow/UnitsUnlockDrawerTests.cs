/*
 * Checks how a graph of unit nodes is laid out as cards joined by bars. Each test adds nodes,
 * links them, calls Draw and compares the card positions it returns and the bars found under the
 * drawer's parent. Every expected position follows from the template card at x = -400, with 150
 * between columns and 130 between the main line and a branch.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.UI.Canvas;
using Quorv.Nodes;
using Quorv.UI;
using Quorv.UI.Units;

namespace Flaglings.Game.Tests.BattleFlow;

public sealed class UnitsUnlockDrawerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly UnitsUnlockVisualDrawer _drawer;
    private readonly RegimentsGraph _graph = new();

    public UnitsUnlockDrawerTests()
    {
        var root = UIKit.Root("Tree", 10);
        _drawer = root.GameObject.AddComponent<UnitsUnlockVisualDrawer>();
        _drawer.parent = root.Transform;
        var template = UIKit.Box("Card", root.Transform, UIKit.Center, new Vector2(100, 120), new Vector2(-400, 0));
        _drawer.template = template.GameObject;
        (_drawer.xOffset, _drawer.yOffset) = (150f, 130f);
        // The root is activated last, when the parent, the template and the offsets are already
        // assigned.
        root.GameObject.SetActive(true);
    }

    public void Dispose() => _host.Dispose();

    private UnitNode Node(string name, float editorY = 0f)
    {
        var node = _graph.AddNode<UnitNode>();
        node.Name = name;
        node.Position = new Vector2(0f, editorY);
        return node;
    }

    /// <summary>
    /// Links run from the next port of one node to the back port of the following one. The order of
    /// calls matters, as it is the order of a node's connections.
    /// </summary>
    private static void Link(UnitNode from, UnitNode to) =>
        from.GetOutputPort(BaseNode<UnitNode>.NextPortName)!.Connect(to.GetInputPort(BaseNode<UnitNode>.BackPortName)!);

    /// <summary>
    /// Matches by prefix, so the straight bars and the pieces of a fork are both included.
    /// </summary>
    private List<string> Bars() => _drawer.parent!.Children.Where(c => c.Name.StartsWith("Connection", StringComparison.Ordinal))
        .Select(c => c.Name).ToList();

    [Fact]
    public void AThirdNodeForkGivesThreeMainCardsThenTheUpperAndLowerBranchesAndNothingAfter()
    {
        var (a, b, c) = (Node("a"), Node("b"), Node("c"));
        // Made first, so it is the first connection, but it stands lower in the editor.
        var low1 = Node("low1", editorY: 50f);
        var up1 = Node("up1", editorY: -50f);
        var up2 = Node("up2");
        var low2 = Node("low2");
        var beyond = Node("beyond");
        Link(a, b);
        Link(b, c);
        Link(c, low1);
        Link(c, up1);
        Link(up1, up2);
        Link(low1, low2);
        Link(up2, beyond);
        var lowFork = Node("lowFork");
        Link(low2, lowFork);
        var after = Node("after");
        Link(lowFork, after);
        // This second link leaves a node that already lies on a branch. Only its first connection
        // is followed, so "after" gets a card and "afterToo" gets none.
        Link(lowFork, Node("afterToo"));

        var rects = _drawer.Draw(_graph);

        var drawn = rects.Where(r => r is not null).Select(r => (r!.unitNode!.Name, r.position)).ToList();
        // The fork at c starts both branches in the next column, x = -100 + 150 = 50. up1 has the
        // smaller editor y and is drawn above at +130, before the lower branch at -130, although
        // low1 was linked first.
        Assert.Equal(new[]
        {
            ("a", new Vector2(-400, 0)), ("b", new Vector2(-250, 0)), ("c", new Vector2(-100, 0)),
            ("up1", new Vector2(50, 130)), ("up2", new Vector2(200, 130)), ("beyond", new Vector2(350, 130)),
            ("low1", new Vector2(50, -130)), ("low2", new Vector2(200, -130)), ("lowFork", new Vector2(350, -130)), ("after", new Vector2(500, -130)),
        }, drawn);
        Assert.Equal(rects.Length, _graph.GetNodes().Count);
        // Draw returns one entry per node, eleven here, and the one without a card, "afterToo", is
        // null. Callers have to expect nulls in the array.
        Assert.Single(rects, r => r is null);
        // Two bars on the main line, two on each branch, and the five pieces of the one fork.
        Assert.Equal(2 + 2 + 3 + 5, Bars().Count);
        // Straight bars are named exactly "Connection" and come to seven: two on the main line,
        // two on the upper branch and three on the lower. The five others belong to the fork.
        Assert.Equal(5, Bars().Count(n => n != "Connection"));
    }

    [Fact]
    public void AStraightBarStartsPastItsLeftCardAndReachesTheNextAndClearKeepsOnlyTheTemplate()
    {
        var (a, b) = (Node("a"), Node("b"));
        Link(a, b);

        var rects = _drawer.Draw(_graph);
        _host.StepFrame();

        var bar = _drawer.parent!.Children.Single(c => c.Name == "Connection").GameObject.GetComponent<RectTransform>()!;
        // The bar starts at the card's centre plus half its width plus a gap of 20, which is -330.
        // It is 30 wide and so ends at -300, the left edge of the next card centred at -250.
        Assert.Equal(new Vector2(-400 + 50 + 20, 0), bar.AnchoredPosition);
        Assert.Equal(new Vector2(150 - 100 - 20, _drawer.barThickness), bar.SizeDelta);
        Assert.Equal(new Vector2(-330, 0), rects[0]!.rightConnectionPosition);

        _drawer.Clear();
        _host.StepFrame();
        Assert.Equal([_drawer.template!.Transform], _drawer.parent.Children);
    }
}
