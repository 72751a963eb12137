/*
 * Draws a regiment graph by copying a hidden template card per node and placing tiled bars between
 * the cards. Draw walks the main line from the root; at the first node with more than one
 * connection it draws the fork, hands each side to Branch and stops. MakeCard records where bars
 * may attach to a card, and StraightBar and Fork read those points, so cards must exist before
 * their bars. Draw doesn't remove earlier cards, so call Clear before drawing again.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI.Canvas;
using Quorv.Nodes;
using Color = Flaglings.Engine.Color;

namespace Quorv.UI.Units;

/// <summary>
/// Lays a regiment tree out as a row of unit cards joined by bars: the main line left to right, and at the first fork
/// an upper and a lower branch on rows of their own.
/// </summary>
public partial class UnitsUnlockVisualDrawer : Component
{
    // A fork's bars meet this far before the first branch column.
    public const float ForkLead = 140f;
    // A straight bar starts this far right of its left card.
    public const float BarStartGap = 20f;
    public const float SameHeightTolerance = 0.1f;
    public const float VerticalPixelsPerUnit = 4f;

    public Color connectionsColor = new(1f, 1f, 1f, 1f);
    public Sprite? connectionSpriteHorizontal;
    public Sprite? connectionSpriteVerticalTopToBottom;
    public Sprite? connectionSpriteVerticalBottomToTop;
    public Transform? parent;
    public GameObject? template;
    public float xOffset = 180f;
    public float yOffset = 160f;
    public float barThickness = 8f;

    /// <summary>
    /// The template's anchored position at the last Draw, used as the place of the root card.
    /// </summary>
    public Vector2 position;

    public sealed class VisualRect
    {
        public Vector2 position;
        public GameObject? rectObject;
        public UnitNode? unitNode;
        /// <summary>
        /// The middle of the card's left and right edges, in the same anchored coordinates as
        /// position. StraightBar moves the right one when a bar leaves the card.
        /// </summary>
        public Vector2 leftConnectionPosition;
        public Vector2 rightConnectionPosition;
    }

    protected override void Awake() => template?.SetActive(false);

    /// <summary>Draws the tree and gives one slot per node of the graph; nodes the layout does not reach stay empty.</summary>
    public VisualRect?[] Draw(RegimentsGraph? graph)
    {
        if (graph is null) return [];
        var nodes = graph.GetNodes();
        var rects = new VisualRect?[nodes.Count];
        if (template is null) return rects;
        position = template.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;
        var (x0, y0) = (position.X, position.Y);
        var next = 0;
        // Offsets from the root card: c grows by one column per card, r is the branch rows'
        // distance from the main line.
        float c = 0f, r = 0f;
        VisualRect? previous = null;

        // The slot check also ends the walk if the links ever lead back to an earlier node.
        for (var node = graph.GetRootNode<UnitNode>(); node is not null && next < rects.Length; node = node.GetNext())
        {
            var card = MakeCard(node, new Vector2(x0 + c, y0));
            rects[next++] = card;
            if (previous is not null) StraightBar(previous, card);
            previous = card;
            c += xOffset;

            // Up to one connection, the line simply goes on. Past the fork, Branch follows GetNext
            // alone, so a second fork is not split.
            if (node.ConnectionCount <= 1) continue;
            var first = node.GetConnection(0)?.Node as UnitNode;
            var second = node.GetConnection(1)?.Node as UnitNode;
            // The branch standing higher in the graph editor (the smaller y) goes up; the first one on a tie.
            var (upper, lower) = second is not null && first is not null && second.Position.Y < first.Position.Y ? (second, first) : (first, second);
            r += yOffset;
            // c already points at the first branch column. With the default offsets and a fork at
            // the root, that column is at x0 + 180, and the bars end at x0 + 40, 160 above and
            // below y0.
            Fork(card, new Vector2(x0 + c - ForkLead, y0 + r), y0);
            // Slots are filled in drawing order: main line, upper branch, lower branch. The upper
            // branch's last card is passed on as previous, but it lies two row offsets above the
            // lower row, so no bar joins them.
            previous = Branch(upper, new Vector2(x0 + c, y0 + r), rects, ref next, previous);
            Branch(lower, new Vector2(x0 + c, y0 - r), rects, ref next, previous);
            break;
        }

        return rects;
    }

    /// <summary>Destroys every drawn card and bar at once, keeping the template, so a redraw can follow in the same frame.</summary>
    public void Clear()
    {
        if (parent is null) return;
        // Copied to a list first, as destroying a child changes the collection being walked.
        foreach (var child in parent.Children.ToList())
            if (child.GameObject != template)
                GameObject.DestroyImmediate(child.GameObject);
    }

    /// <summary>
    /// Lays one branch out on a single row and returns its last card, or the given previous one if
    /// the branch is empty.
    /// </summary>
    private VisualRect? Branch(UnitNode? start, Vector2 at, VisualRect?[] rects, ref int next, VisualRect? previous)
    {
        for (var node = start; node is not null && next < rects.Length; node = node.GetNext())
        {
            var card = MakeCard(node, at);
            rects[next++] = card;
            // Fails for the first card of a branch, whose previous card is on another row; the
            // fork's bars already lead there.
            if (previous is not null && MathF.Abs(previous.position.Y - card.position.Y) <= SameHeightTolerance) StraightBar(previous, card);
            previous = card;
            at.X += xOffset;
        }

        return previous;
    }

    private VisualRect MakeCard(UnitNode node, Vector2 at)
    {
        // Draw has returned early without a template, so it is not null here.
        var copy = GameObject.Instantiate(template!, parent);
        copy.Name = "Card " + (node.unitData?.unitName ?? "");
        copy.Transform.LocalScale = Vector3.One;
        var rect = copy.GetComponent<RectTransform>();
        if (rect is not null) rect.AnchoredPosition = at;
        // Without a RectTransform the width counts as 0 and both connection points fall on the
        // card's centre.
        var halfWidth = (rect?.Rect.width ?? 0f) / 2f;
        // The copy is inactive like the hidden template until switched on.
        copy.SetActive(true);
        return new VisualRect
        {
            position = at,
            rectObject = copy,
            unitNode = node,
            leftConnectionPosition = new Vector2(at.X - halfWidth, at.Y),
            rightConnectionPosition = new Vector2(at.X + halfWidth, at.Y),
        };
    }

    private void StraightBar(VisualRect left, VisualRect right)
    {
        var image = Bar("Connection");
        if (connectionSpriteHorizontal is not null) Style(image, connectionSpriteHorizontal, 1f);
        // The shift is stored in the left card, so a second bar from it would start another gap
        // further on. For cards 112 wide at x 0 and 180, the bar runs from 76 to 124.
        left.rightConnectionPosition += new Vector2(BarStartGap, 0f);
        var start = left.rightConnectionPosition;
        Place(image.RectTransform, new Vector2(0f, 0.5f), start, new Vector2(right.leftConnectionPosition.X - start.X, barThickness));
    }

    private void Fork(VisualRect from, Vector2 target, float y0)
    {
        var baseBar = Bar("ConnectionHorizontalBase");
        var horizontalUp = Bar("ConnectionHorizontalUp");
        var verticalUp = Bar("ConnectionVerticalUp");
        var horizontalDown = Bar("ConnectionHorizontalDown");
        var verticalDown = Bar("ConnectionVerticalDown");
        // All three sprites or none: with one missing, every bar of the fork stays a plain
        // coloured strip.
        if (connectionSpriteHorizontal is not null && connectionSpriteVerticalTopToBottom is not null && connectionSpriteVerticalBottomToTop is not null)
        {
            Style(baseBar, connectionSpriteHorizontal, 1f);
            Style(horizontalUp, connectionSpriteHorizontal, 1f);
            Style(horizontalDown, connectionSpriteHorizontal, 1f);
            Style(verticalUp, connectionSpriteVerticalTopToBottom, VerticalPixelsPerUnit);
            Style(verticalDown, connectionSpriteVerticalBottomToTop, VerticalPixelsPerUnit);
        }

        var l = from.rightConnectionPosition;
        var h = MathF.Abs(l.Y - target.Y);
        // Half the way to the target: from x 100 to 160, w is 30, so the base bar ends and the
        // uprights stand at 130, and the outer bars cover 130 to 160.
        var w = (target.X - l.X) / 2f;
        var leftMiddle = new Vector2(0f, 0.5f);
        var bottomCentre = new Vector2(0.5f, 0f);
        Place(baseBar.RectTransform, leftMiddle, l, new Vector2(MathF.Abs(w), barThickness));
        Place(verticalUp.RectTransform, bottomCentre, new Vector2(l.X + w, l.Y), new Vector2(barThickness, h));
        // Both uprights grow upwards from their pivot, so the lower one starts h below the line
        // and ends on it.
        Place(verticalDown.RectTransform, bottomCentre, new Vector2(l.X + w, l.Y - h), new Vector2(barThickness, h));
        Place(horizontalUp.RectTransform, leftMiddle, new Vector2(l.X + w, y0 + h), new Vector2(w, barThickness));
        Place(horizontalDown.RectTransform, leftMiddle, new Vector2(l.X + w, y0 - h), new Vector2(w, barThickness));
    }

    private Image Bar(string name)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Transform.LocalScale = Vector3.One;
        // Takes the template's anchors, so that bar positions are measured from the same point as
        // the cards'.
        if (template?.GetComponent<RectTransform>() is { } model)
        {
            rect.AnchorMin = model.AnchorMin;
            rect.AnchorMax = model.AnchorMax;
        }

        // Behind the cards, and in the tree's colour even without a bar sprite.
        rect.Transform.SetAsFirstSibling();
        var image = rect.GameObject.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Color = connectionsColor;
        return image;
    }

    private void Style(Image image, Sprite sprite, float pixelsPerUnit)
    {
        image.Sprite = sprite;
        image.Type = ImageType.Tiled;
        image.PixelsPerUnitMultiplier = pixelsPerUnit;
        image.Color = connectionsColor;
    }

    /// <summary>
    /// The pivot is the point that lands on the given position: left-middle makes a bar extend to
    /// the right, bottom-centre upwards.
    /// </summary>
    private static void Place(RectTransform rect, Vector2 pivot, Vector2 at, Vector2 size)
    {
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = at;
    }
}
