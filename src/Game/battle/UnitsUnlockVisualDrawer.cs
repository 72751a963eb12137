using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Nodes;

namespace Quorv.UI.Units;

/// <summary>
/// Lays a regiment tree out as unit cards: the main line left to right from the root, and at the first fork an
/// upper and a lower branch on rows of their own. A stand-in: cards on the main line and on each branch are joined
/// by straight bars; the fork itself is not drawn.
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
    public float xOffset = 200;
    public float yOffset = 150;
    public float barThickness = 8;

    protected override void Awake() => template?.SetActive(false);

    public VisualRect?[] Draw(RegimentsGraph? graph)
    {
        if (graph is null || template is null || parent is null) return [];
        var nodes = graph.Nodes.OfType<UnitNode>().ToList();
        var rects = new VisualRect?[nodes.Count];
        var slot = 0;
        var origin = template.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;
        var column = 0f;
        VisualRect? previous = null;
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
            var upper = first is not null && second is not null && second.Position.Y < first.Position.Y ? second : first;
            var lower = ReferenceEquals(upper, first) ? second : first;
            DrawBranch(upper, origin + new Vector2(column, yOffset));
            DrawBranch(lower, origin + new Vector2(column, -yOffset));
            break;
        }

        return rects;

        void DrawBranch(UnitNode? start, Vector2 at)
        {
            VisualRect? before = null;
            for (var n = start; n is not null && visited.Add(n) && slot < rects.Length; n = n.GetNext())
            {
                var card = MakeCard(n, at);
                rects[slot++] = card;
                if (before is not null) Bar(before, card);
                before = card;
                at.X += xOffset;
            }
        }
    }

    /// <summary>Destroys every drawn card and bar; the template stays.</summary>
    public void Clear()
    {
        if (parent is null) return;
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

    private void Bar(VisualRect left, VisualRect right)
    {
        var bar = RectTransform.Create(ConnectionName, parent!);
        var templateRect = template!.GetComponent<RectTransform>();
        if (templateRect is not null)
        {
            bar.AnchorMin = templateRect.AnchorMin;
            bar.AnchorMax = templateRect.AnchorMax;
        }

        bar.Pivot = new Vector2(0, 0.5f);
        bar.AnchoredPosition = left.rightConnectionPosition;
        bar.SizeDelta = new Vector2(Math.Max(0, right.leftConnectionPosition.X - left.rightConnectionPosition.X), barThickness);
        var image = bar.GameObject.AddComponent<Image>();
        image.Color = connectionsColor;
        image.RaycastTarget = false;
        bar.Transform.SetAsFirstSibling();
    }
}
