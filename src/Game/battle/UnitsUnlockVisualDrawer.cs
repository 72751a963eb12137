/*
 * Draw walks the regiment graph from its root, clones the template under the parent for each node
 * it reaches, and hands neighbouring cards to Bar or, across the fork, to Elbow. Both build their
 * lines from Strip, which uses the template's anchors so that bars and cards share one origin.
 * Draw removes nothing from an earlier run, so call Clear before drawing again.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Nodes;

namespace Quorv.UI.Units;

/// <summary>
/// Lays a regiment tree out as unit cards: the main line left to right from the root, and at the first fork an
/// upper and a lower branch on rows of their own, joined by straight bars and, at the fork, by elbows. A stand-in
/// for the full drawer: its bars are plain coloured strips.
/// </summary>
public partial class UnitsUnlockVisualDrawer : Component
{
    public const string ConnectionName = "Connection";

    [Serializable]
    public sealed class VisualRect
    {
        public Vector2 position;
        public GameObject? rectObject;
        public UnitNode? unitNode;
        public Vector2 leftConnectionPosition;
        public Vector2 rightConnectionPosition;
    }

    public Color connectionsColor = new(1, 1, 1, 1);
    public Transform? parent;
    public GameObject? template;
    /// <summary>
    /// Distance between card positions, not the gap: cards 120 wide at 0 and 200 have edges at 60
    /// and 140, which leaves a bar 80 wide.
    /// </summary>
    public float xOffset = 200;
    public float yOffset = 150;
    public float barThickness = 8;

    protected override void Awake() => template?.SetActive(false);

    /// <summary>
    /// The array has one slot per UnitNode in the graph, filled in drawing order: main line, upper
    /// branch, lower branch. Unreached nodes leave nulls at the end; a missing graph, template or
    /// parent gives an empty array.
    /// </summary>
    public VisualRect?[] Draw(RegimentsGraph? graph)
    {
        if (graph is null || template is null || parent is null) return [];
        var nodes = graph.Nodes.OfType<UnitNode>().ToList();
        var rects = new VisualRect?[nodes.Count];
        var slot = 0;
        var origin = template.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;
        var column = 0f;
        VisualRect? previous = null;
        // Shared by the main line and both branches, so a loop in the graph ends the walk, and a
        // node where the branches rejoin is drawn once, on the upper row.
        var visited = new HashSet<UnitNode>(ReferenceEqualityComparer.Instance);

        for (var node = graph.GetRootNode<UnitNode>(); node is not null && visited.Add(node) && slot < rects.Length; )
        {
            var card = MakeCard(node, origin + new Vector2(column, 0));
            rects[slot++] = card;
            if (previous is not null) Bar(previous, card);
            previous = card;
            column += xOffset;

            if (!node.HasMultipleConnection)
            {
                node = node.GetNext();
                continue;
            }

            var first = node.GetConnection(0)?.Node as UnitNode;
            var second = node.GetConnection(1)?.Node as UnitNode;
            // A smaller graph Y means higher up: with first at 300 and second at 100, second takes
            // the +yOffset row. A tie keeps connection order; if one is null, first still goes up
            // and second down.
            var upper = first is not null && second is not null && second.Position.Y < first.Position.Y ? second : first;
            var lower = ReferenceEquals(upper, first) ? second : first;
            var fork = card;
            DrawBranch(upper, origin + new Vector2(column, yOffset), fork);
            DrawBranch(lower, origin + new Vector2(column, -yOffset), fork);
            break;
        }

        return rects;

        // Follows GetNext alone, so a later fork is not split into further rows.
        void DrawBranch(UnitNode? start, Vector2 at, VisualRect fork)
        {
            VisualRect? before = null;
            for (var n = start; n is not null && visited.Add(n) && slot < rects.Length; n = n.GetNext())
            {
                var card = MakeCard(n, at);
                rects[slot++] = card;
                if (before is not null) Bar(before, card);
                else Elbow(fork, card);
                before = card;
                at.X += xOffset;
            }
        }
    }

    /// <summary>Destroys every drawn card and bar; the template stays.</summary>
    public void Clear()
    {
        if (parent is null) return;
        // Loops over a copy because destroying children changes the list. Everything under the
        // parent except the template goes, so keep nothing else there.
        foreach (var child in parent.Children.ToList())
            if (child.GameObject != template) GameObject.DestroyImmediate(child.GameObject);
    }

    private VisualRect MakeCard(UnitNode node, Vector2 position)
    {
        var copy = GameObject.Instantiate(template!, parent);
        copy.Name = "Card " + (node.unitData?.unitName ?? "");
        var rect = copy.GetComponent<RectTransform>();
        var halfWidth = 0f;
        if (rect is not null)
        {
            rect.AnchoredPosition = position;
            halfWidth = rect.SizeDelta.X / 2;
        }

        copy.SetActive(true);
        return new VisualRect
        {
            position = position,
            rectObject = copy,
            unitNode = node,
            leftConnectionPosition = position - new Vector2(halfWidth, 0),
            rightConnectionPosition = position + new Vector2(halfWidth, 0),
        };
    }

    /// <summary>
    /// Takes its height from the left card alone, so both cards must share a row; overlapping cards
    /// give width 0, not a negative one.
    /// </summary>
    private void Bar(VisualRect left, VisualRect right) =>
        Strip(left.rightConnectionPosition, new Vector2(Math.Max(0, right.leftConnectionPosition.X - left.rightConnectionPosition.X), barThickness),
            new Vector2(0, 0.5f));

    /// <summary>From the fork's right edge halfway across, up or down to the branch's height, then on to the branch.</summary>
    private void Elbow(VisualRect fork, VisualRect branch)
    {
        var from = fork.rightConnectionPosition;
        var to = branch.leftConnectionPosition;
        var middle = (from.X + to.X) / 2;
        Strip(from, new Vector2(Math.Max(0, middle - from.X), barThickness), new Vector2(0, 0.5f));
        // Half a thickness is added at each end to fill the corners: from Y 0 to -150 with
        // thickness 8, the strip starts at -154 and is 158 high, ending at 4.
        Strip(new Vector2(middle, Math.Min(from.Y, to.Y) - barThickness / 2), new Vector2(barThickness, Math.Abs(to.Y - from.Y) + barThickness),
            new Vector2(0.5f, 0));
        Strip(new Vector2(middle, to.Y), new Vector2(Math.Max(0, to.X - middle), barThickness), new Vector2(0, 0.5f));
    }

    private void Strip(Vector2 position, Vector2 size, Vector2 pivot)
    {
        var bar = RectTransform.Create(ConnectionName, parent!);
        var templateRect = template!.GetComponent<RectTransform>();
        if (templateRect is not null)
        {
            bar.AnchorMin = templateRect.AnchorMin;
            bar.AnchorMax = templateRect.AnchorMax;
        }

        bar.Pivot = pivot;
        bar.AnchoredPosition = position;
        bar.SizeDelta = size;
        var image = bar.GameObject.AddComponent<Image>();
        image.Color = connectionsColor;
        image.RaycastTarget = false;
        // Earlier siblings are drawn first, so the bars lie behind the cards.
        bar.Transform.SetAsFirstSibling();
    }
}
