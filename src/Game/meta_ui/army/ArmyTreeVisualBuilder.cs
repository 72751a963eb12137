/*
 * Turns the data of a custom unit tree into absolutely placed elements. Build computes a top-left
 * corner per node, draws the connections from those corners, adds the slots and extend buttons,
 * and sizes the container to hold them. All geometry derives from the constants below, and
 * SlotLayout converts a corner into the points where lines meet a slot. Slots and buttons carry
 * their node index in UserData, which the panel reads when it binds taps. Plain decoration ignores
 * picking, so a tap lands on the slot or button beneath it.
 */
using System.Numerics;
using Flaglings.Engine.UI;
using Quorv.CustomUnitTree;
using Quorv.Frameworks;
using Quorv.Utils;

namespace Quorv.UI.ArmyScreen;

/// <summary>
/// Draws the custom unit tree into a container of the army panel: slots laid out by tier from left to right on a
/// trunk, a top and a bottom branch once the tree has split, dashed lines from parents to children, and an extend
/// button beside every slot that may grow. Stateless; the panel binds the taps.
/// </summary>
public static class ArmyTreeVisualBuilder
{
    public const float SlotWidth = 210f, SlotHeight = 210f;
    /// <summary>
    /// Lines end this far inside the slot's edge; the slot is drawn later and covers the end, so no
    /// gap shows.
    /// </summary>
    public const float SlotPortInset = 22f;
    /// <summary>
    /// Distance from the branching slot's right port to the vertical line of the fork.
    /// </summary>
    public const float BranchBridgeOffset = 90f;
    /// <summary>
    /// A step of 56 with dashes of 40 leaves gaps of 16.
    /// </summary>
    public const float HorizontalDashWidth = 40f, HorizontalDashHeight = 4f, HorizontalDashStep = 56f;
    public const float VerticalDashWidth = 4f, VerticalDashHeight = 40f, VerticalDashStep = 56f;
    /// <summary>
    /// From one slot's left edge to the next tier's: 330 less the slot width of 210 leaves 120 free
    /// between them.
    /// </summary>
    public const float TierSpacing = 330f;
    public const float StartX = 60f;
    /// <summary>
    /// Top edge of the trunk's slots, not their middle, which lies at 250 + 105 = 355.
    /// </summary>
    public const float CenterY = 250f;
    /// <summary>
    /// Top edges as well, which puts the branches' middles at 165 and 485.
    /// </summary>
    public const float TopBranchY = 60f, BottomBranchY = 380f;
    public const float ExtendBtnSize = 96f;
    public const float ExtendBtnGap = 30f;

    /// <summary>Room left around the drawing, and the least height, so the scroll view can show all of it.</summary>
    public const float ContainerPadding = 60f;
    /// <summary>
    /// Equals the height with a bottom branch, 380 + 210 + 60 = 650, so the container does not grow
    /// when the tree splits.
    /// </summary>
    public const float MinContainerHeight = 650f;

    public const string SlotClass = "army-tree-slot";
    public const string SlotFilledClass = "army-tree-slot-filled";
    public const string SlotEmptyClass = "army-tree-slot-empty";
    public const string ExtendButtonClass = "extend-btn";
    public const string SegmentClass = "army-tree-connection-segment";
    public const string SegmentHorizontalClass = "army-tree-connection-segment--h";
    public const string SegmentUpClass = "army-tree-connection-segment--v-up";
    public const string SegmentDownClass = "army-tree-connection-segment--v-down";

    public readonly record struct SlotLayout(Vector2 Position)
    {
        /// <summary>
        /// A slot of the first tier at X 60 has its ports at 82 and 248.
        /// </summary>
        public float LeftPortX => Position.X + SlotPortInset;
        public float RightPortX => Position.X + SlotWidth - SlotPortInset;
        public float CenterY => Position.Y + SlotHeight / 2f;
    }

    /// <summary>
    /// SlotElements has one entry per node, by index. ExtendButtons skips nodes that cannot grow,
    /// so a button's node is found through its UserData and not its place in the array.
    /// </summary>
    public readonly record struct BuildResult(Element[] SlotElements, Element[] ExtendButtons, Element Container);

    /// <summary>
    /// Tiers outside 1 to 5 give an empty badge text.
    /// </summary>
    public static string TierToRoman(int tier) => tier switch
    {
        1 => "I",
        2 => "II",
        3 => "III",
        4 => "IV",
        5 => "V",
        _ => "",
    };

    /// <summary>Top-left corner of every slot, by node index.</summary>
    public static Vector2[] ComputePositions(CustomUnitTreeData tree)
    {
        var positions = new Vector2[Math.Max(0, tree.nodeCount)];
        for (var i = 0; i < positions.Length; i++)
        {
            // A tier below 1 is treated as 1, or the slot would land left of StartX.
            var tier = Math.Max(1, tree.GetTier(i));
            var y = tree.IsOnTopBranch(i) ? TopBranchY : tree.IsOnBottomBranch(i) ? BottomBranchY : CenterY;
            // Tier 3, for example, gives 2 * 330 + 60 = 720.
            positions[i] = new Vector2((tier - 1) * TierSpacing + StartX, y);
        }

        return positions;
    }

    /// <summary>Clears the container and draws the tree: lines first, then slots, then buttons, so each lies over the one before.</summary>
    public static BuildResult Build(Element container, CustomUnitTreeData tree)
    {
        container.Clear();
        var positions = ComputePositions(tree);
        DrawConnections(container, tree, positions);

        var slots = new Element[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            slots[i] = CreateSlot(i, tree, positions[i].X, positions[i].Y);
            container.Add(slots[i]);
        }

        var buttons = new List<Element>();
        // Furthest edges reached so far by slots and buttons, for the container's size.
        float right = 0f, bottom = 0f;
        for (var i = 0; i < positions.Length; i++)
        {
            right = Math.Max(right, positions[i].X + SlotWidth);
            bottom = Math.Max(bottom, positions[i].Y + SlotHeight);
            if (!tree.CanExtend(i) && !tree.CanBranch(i)) continue;
            var button = CreateExtendButton(i, positions[i].X, positions[i].Y);
            container.Add(button);
            buttons.Add(button);
            // The button reaches beyond its slot: for the first tier it ends at 60 + 210 + 30 + 96
            // = 396, against 270 for the slot alone.
            right = Math.Max(right, positions[i].X + SlotWidth + ExtendBtnGap + ExtendBtnSize);
        }

        // Absolutely placed children do not stretch their parent, so without these minimums the
        // scroll view would have nothing to scroll.
        container.Style.MinWidth = right + ContainerPadding;
        container.Style.MinHeight = Math.Max(bottom + ContainerPadding, MinContainerHeight);
        return new BuildResult(slots, [.. buttons], container);
    }

    private static void DrawConnections(Element container, CustomUnitTreeData tree, Vector2[] positions)
    {
        // Both children of a fork come up in the loop, but the first already draws the lines to
        // the two of them; the flag skips the second.
        var branchDrawn = false;
        // Starts at 1, so node 0 gets no line to a parent.
        for (var i = 1; i < positions.Length; i++)
        {
            if (!tree.TryGetParentIndex(i, out var p) || p < 0 || p >= positions.Length) continue;
            if (tree.IsBranchNode(p))
            {
                if (branchDrawn) continue;
                var children = tree.GetChildren(p);
                // Relies on a branch node having two children, the first drawn as the top one and
                // the second as the bottom one.
                AddBranchConnections(container, new SlotLayout(positions[p]), new SlotLayout(positions[children[0]]), new SlotLayout(positions[children[1]]));
                branchDrawn = true;
                continue;
            }

            var from = new SlotLayout(positions[p]);
            // A straight line at the parent's height, which suits a child in the same row. From
            // tier 1 to 2 it runs from 248 to 412 and gets dashes at 248, 304 and 360.
            AddHorizontalDashes(container, from.RightPortX, new SlotLayout(positions[i]).LeftPortX, from.CenterY);
        }
    }

    /// <summary>
    /// Draws the fork in five runs: out to the bridge, up and down along it, then across to each
    /// child. With the branch in tier 1 the bridge is at min(248 + 90, 412 - 40) = 338.
    /// </summary>
    private static void AddBranchConnections(Element container, SlotLayout branch, SlotLayout top, SlotLayout bottom)
    {
        var start = branch.RightPortX;
        var topPort = top.LeftPortX;
        // The bridge keeps a dash's length clear of the top slot's port.
        var bridge = Math.Min(start + BranchBridgeOffset, topPort - HorizontalDashWidth);
        AddHorizontalDashes(container, start, bridge, branch.CenterY);
        AddVerticalDashes(container, bridge, top.CenterY, branch.CenterY, SegmentUpClass);
        AddVerticalDashes(container, bridge, branch.CenterY, bottom.CenterY, SegmentDownClass);
        AddHorizontalDashes(container, bridge, topPort, top.CenterY);
        AddHorizontalDashes(container, bridge, bottom.LeftPortX, bottom.CenterY);
    }

    private static void AddHorizontalDashes(Element container, float x1, float x2, float lineY)
    {
        foreach (var (start, length) in Dashes(x1, x2, HorizontalDashWidth, HorizontalDashStep))
            AddSegment(container, SegmentHorizontalClass, start, lineY - HorizontalDashHeight / 2f, length, HorizontalDashHeight);
    }

    private static void AddVerticalDashes(Element container, float lineX, float y1, float y2, string variant)
    {
        foreach (var (start, length) in Dashes(y1, y2, VerticalDashHeight, VerticalDashStep))
            AddSegment(container, variant, lineX - VerticalDashWidth / 2f, start, VerticalDashWidth, length);
    }

    /// <summary>Dashes from the lower end every step while they start short of the upper end, the last one cut at it.</summary>
    public static List<(float Start, float Length)> Dashes(float a, float b, float dash, float step)
    {
        // Ordering the ends first lets callers pass them either way round.
        var lo = Math.Min(a, b);
        var hi = Math.Max(a, b);
        var dashes = new List<(float, float)>();
        // Half a unit or less is too short to draw, and the loop's end uses the same tolerance to
        // avoid a sliver as last dash.
        if (hi - lo <= 0.5f) return dashes;
        // From 248 to 338 this gives (248, 40) and (304, 34), the second cut at the end. The step
        // must be above zero, or the loop would not finish.
        for (var start = lo; start < hi - 0.5f; start += step) dashes.Add((start, Math.Min(dash, hi - start)));
        return dashes;
    }

    private static void AddSegment(Element container, string variant, float left, float top, float width, float height)
    {
        var segment = new Element { PickingMode = PickingMode.Ignore };
        segment.AddClass(SegmentClass);
        segment.AddClass(variant);
        Place(segment, left, top);
        segment.Style.Width = width;
        segment.Style.Height = height;
        container.Add(segment);
    }

    private static void Place(Element element, float left, float top)
    {
        element.Style.Position = PositionType.Absolute;
        element.Style.Left = left;
        element.Style.Top = top;
    }

    private static Element CreateSlot(int index, CustomUnitTreeData tree, float x, float y)
    {
        // The slot itself keeps its default picking mode, unlike its children, so it is what
        // receives the tap.
        var slot = new Element { Name = "tree-slot-" + index, UserData = index };
        slot.AddClass(SlotClass);
        Place(slot, x, y);
        PopulateSlot(slot, index, tree);
        return slot;
    }

    private static void PopulateSlot(Element slot, int index, CustomUnitTreeData tree)
    {
        // A missing or too short id array counts as an empty slot, so the tree can have more nodes
        // than stored ids.
        var unitId = tree.slotUnitIds is { } ids && index < ids.Length ? ids[index] : -1;
        // An id without unit data is drawn as empty too, with the add icon and the assign text.
        var unit = unitId == -1 ? null : UnitGetter.GetById(unitId);
        slot.EnableClass(SlotFilledClass, unit is not null);
        slot.EnableClass(SlotEmptyClass, unit is null);

        var preview = Child(slot, "slot-preview");
        // A unit without a wide icon leaves the preview blank here; RefreshTree finds it by its
        // "slot-preview" class and may put a live picture in.
        if (unit is null) Child(preview, "slot-add-icon");
        else if (unit.iconRect is { } icon) preview.Style.BackgroundImage = StyleBackground.FromAsset(icon);

        var badge = Child(slot, "slot-tier-badge");
        badge.Add(Text(TierToRoman(tree.GetTier(index)), "slot-tier-badge-label"));
        var bar = Child(slot, "slot-name-bar");
        bar.Add(unit is null ? Text(Texts.Get("assign_unit", "ui"), "slot-empty-name") : Text(unit.DisplayName, "slot-unit-name"));
    }

    private static Element CreateExtendButton(int index, float x, float y)
    {
        var button = new Element { Name = "extend-btn-" + index, UserData = index };
        button.AddClass(ExtendButtonClass);
        // Centred on the slot's height: (210 - 96) / 2 = 57 below its top, so 307 on the trunk.
        Place(button, x + SlotWidth + ExtendBtnGap, y + (SlotHeight - ExtendBtnSize) / 2f);
        Child(button, "extend-btn-icon");
        return button;
    }

    private static Element Child(Element parent, string className)
    {
        var child = new Element { PickingMode = PickingMode.Ignore };
        child.AddClass(className);
        parent.Add(child);
        return child;
    }

    private static Label Text(string text, string className)
    {
        var label = new Label(text) { PickingMode = PickingMode.Ignore };
        label.AddClass(className);
        return label;
    }
}
