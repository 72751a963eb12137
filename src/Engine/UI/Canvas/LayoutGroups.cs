/*
 * Turns what child elements offer into rows, columns and grids, and offers the combined size
 * upwards. For each axis the layout pass calls CalculateLayoutInput on children before their
 * parents, then SetLayout on parents before their children, and the horizontal axis is finished
 * before the vertical one starts. The horizontal CalculateLayoutInput fills Children, and the
 * later calls of the pass reuse that list, so it must come first. It also stores the totals that a
 * parent group or a fitter reads through ILayoutElement, and that rows and columns read back when
 * they place. Placement ends in SetDriven on each child.
 */
using System.Numerics;

namespace Flaglings.Engine.UI.Canvas;

/// <summary>
/// Places and sizes the element's active children (those not marked to ignore layout), in sibling order, inside
/// <see cref="Padding"/>; what is left over is shared out by <see cref="ChildAlignment"/>. It runs in the
/// canvas's layout pass (each frame after late update, or <see cref="Canvas.UpdateLayout"/>). The children it
/// places get anchors at the parent's top-left; it also offers its content's size to layout above it.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutInputs
{
    [SerializedField] private RectOffset padding;
    [SerializedField] private TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Indexed by axis (0 horizontal, 1 vertical): X is the minimum and Y the preferred size, both
    /// with padding included. The size properties return the result of the last gather, so they are
    /// zero before the first one.
    /// </summary>
    private readonly Vector2[] _total = new Vector2[2];
    private readonly float[] _totalFlexible = new float[2];
    internal readonly List<RectTransform> Children = [];

    public RectOffset Padding
    {
        get => padding;
        set => padding = value;
    }

    public TextAnchor ChildAlignment
    {
        get => childAlignment;
        set => childAlignment = value;
    }

    public float MinWidth => _total[0].X;
    public float PreferredWidth => _total[0].Y;
    public float FlexibleWidth => _totalFlexible[0];
    public float MinHeight => _total[1].X;
    public float PreferredHeight => _total[1].Y;
    public float FlexibleHeight => _totalFlexible[1];
    /// <summary>
    /// Below the default priority of 1 on LayoutElement, so such an element on the same object
    /// overrides the group. Where that element holds a negative value, LayoutUtility skips it and
    /// the group's total still counts.
    /// </summary>
    public int LayoutPriority => 0;

    internal abstract void CalculateLayoutInput(RectTransform rect, int axis);

    void ILayoutInputs.AddLayoutInputs(ref LayoutInputs inputs)
    {
        // A row and a column report the same list of settings, so only the type tells their inputs
        // apart.
        inputs.Add(GetType());
        inputs.Add(padding.left);
        inputs.Add(padding.right);
        inputs.Add(padding.top);
        inputs.Add(padding.bottom);
        inputs.Add((int)childAlignment);
        AddLayoutInputs(ref inputs);
    }

    /// <summary>The values of the kind of group that place its children.</summary>
    private protected abstract void AddLayoutInputs(ref LayoutInputs inputs);

    internal abstract void SetLayout(RectTransform rect, int axis);

    protected void CollectChildren(RectTransform rect)
    {
        // Sibling order is kept, since it decides the place of each child. Inactive or destroyed
        // children, those without a RectTransform and those that ignore layout are left out, so
        // they take up neither room nor spacing.
        Children.Clear();
        foreach (var child in rect.Transform.Children)
        {
            if (child.GameObject is not { ActiveSelf: true, IsDestroyed: false } go) continue;
            if (go.GetComponent<RectTransform>() is not { } childRect || LayoutUtility.IgnoresLayout(childRect)) continue;
            Children.Add(childRect);
        }
    }

    protected void SetTotals(int axis, float min, float preferred, float flexible)
    {
        _total[axis] = new Vector2(min, preferred);
        _totalFlexible[axis] = flexible;
    }

    protected float TotalMin(int axis) => _total[axis].X;
    protected float TotalPreferred(int axis) => _total[axis].Y;
    protected float TotalFlexible(int axis) => _totalFlexible[axis];

    protected int PaddingOn(int axis) => axis == 0 ? padding.Horizontal : padding.Vertical;

    /// <summary>Where content of the given size starts along the axis (from the left, or from the top) after alignment.</summary>
    protected float StartOffset(RectTransform rect, int axis, float contentSize)
    {
        // Example: a width of 200, padding of 20 in all with 10 on the left, and content of 100
        // leave a surplus of 80, so centred content starts at 10 + 40 = 50. When the content is
        // too large the surplus is negative: centred content then spills over both ends, and
        // right-aligned content over the left.
        var required = contentSize + PaddingOn(axis);
        var surplus = CanvasMath.Get(rect.Size, axis) - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * AlignmentOn(axis);
    }

    /// <summary>0 for left or top, 0.5 for centre, 1 for right or bottom.</summary>
    protected float AlignmentOn(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    protected static void Place(RectTransform child, int axis, float position, float size) => child.SetDriven(axis, position, size);

    /// <summary>
    /// For a child whose size the group does not control: its own computed size is handed back as
    /// the driven size, so only the position is the group's choice.
    /// </summary>
    protected static void Place(RectTransform child, int axis, float position) =>
        child.SetDriven(axis, position, CanvasMath.Get(child.ComputeSize(), axis));
}

/// <summary>Children in a row (horizontal) or a column (vertical), <see cref="Spacing"/> apart.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private protected override void AddLayoutInputs(ref LayoutInputs inputs)
    {
        inputs.Add(spacing);
        inputs.Add(childControlWidth);
        inputs.Add(childControlHeight);
        inputs.Add(childForceExpandWidth);
        inputs.Add(childForceExpandHeight);
    }

    [SerializedField] private float spacing;
    [SerializedField] private bool childControlWidth = true;
    [SerializedField] private bool childControlHeight = true;
    [SerializedField] private bool childForceExpandWidth = true;
    [SerializedField] private bool childForceExpandHeight = true;

    private protected abstract bool IsVertical { get; }

    public float Spacing
    {
        get => spacing;
        set => spacing = value;
    }

    /// <summary>Whether the group sets its children's widths (from what they offer) or only places them.</summary>
    public bool ChildControlWidth
    {
        get => childControlWidth;
        set => childControlWidth = value;
    }

    public bool ChildControlHeight
    {
        get => childControlHeight;
        set => childControlHeight = value;
    }

    /// <summary>Whether every child counts as flexible along the width, so the children share out spare room.</summary>
    public bool ChildForceExpandWidth
    {
        get => childForceExpandWidth;
        set => childForceExpandWidth = value;
    }

    public bool ChildForceExpandHeight
    {
        get => childForceExpandHeight;
        set => childForceExpandHeight = value;
    }

    internal override void CalculateLayoutInput(RectTransform rect, int axis)
    {
        if (axis == 0) CollectChildren(rect);
        var padding = PaddingOn(axis);
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        // True when this axis crosses the line of children: the width of a column or the height of
        // a row. Across the line the largest child decides the total; along it the children add
        // up.
        var across = IsVertical ^ (axis == 1);
        foreach (var child in Children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            if (across)
            {
                // Padding is added to each child before comparing, because the running total
                // started at the padding and already contains it.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }

        // The loop adds a spacing after every child, including the last, so one is taken off.
        // Three children of 50 with spacing 10 and padding 20 give 20 + 180 - 10 = 190. Without
        // children nothing was added, and the total stays at the padding.
        if (!across && Children.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }

        // Preferred is never stored below the minimum, since SetLayout interpolates from one to
        // the other.
        SetTotals(axis, totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible);
    }

    internal override void SetLayout(RectTransform rect, int axis)
    {
        var size = CanvasMath.Get(rect.Size, axis);
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var alignment = AlignmentOn(axis);
        var across = IsVertical ^ (axis == 1);

        if (across)
        {
            var inner = size - PaddingOn(axis);
            foreach (var child in Children)
            {
                var (min, preferred, flexible) = ChildSizes(child, axis);
                // With a size of 100 and padding of 20 the inner room is 80: a child with minimum
                // 10 and preferred 50 gets 50 if it is not flexible, and 80 if it is.
                var required = Math.Clamp(inner, min, flexible > 0f ? size : preferred);
                var start = StartOffset(rect, axis, required);
                if (control) Place(child, axis, start, required);
                else Place(child, axis, start + (required - CanvasMath.Get(child.ComputeSize(), axis)) * alignment);
            }

            return;
        }

        var position = (float)(axis == 0 ? Padding.left : Padding.top);
        var perFlexible = 0f;
        // The preferred total already holds padding and spacing, so this is truly spare room.
        var surplus = size - TotalPreferred(axis);
        if (surplus > 0f)
        {
            // With no flexible child the whole line moves by the alignment instead of growing.
            // Padding is taken off here because StartOffset adds it again.
            if (TotalFlexible(axis) == 0f) position = StartOffset(rect, axis, TotalPreferred(axis) - PaddingOn(axis));
            else perFlexible = surplus / TotalFlexible(axis);
        }

        var lerp = 0f;
        // How far the sizes move from minimum to preferred: a size of 150 between totals of 100
        // and 200 gives 0.5, so each child gets the midpoint of its own two sizes. Equal totals
        // are skipped to avoid dividing by zero. Below the minimum total the factor stays 0, and
        // the children run past the end rather than shrink further.
        if (TotalMin(axis) != TotalPreferred(axis))
            lerp = Math.Clamp((size - TotalMin(axis)) / (TotalPreferred(axis) - TotalMin(axis)), 0f, 1f);

        foreach (var child in Children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            var childSize = float.Lerp(min, preferred, lerp) + flexible * perFlexible;
            if (control) Place(child, axis, position, childSize);
            else Place(child, axis, position + (childSize - CanvasMath.Get(child.ComputeSize(), axis)) * alignment);
            // Advances by the slot, not by the child's own size, so an uncontrolled child in a
            // wider slot does not pull the next one closer.
            position += childSize + spacing;
        }
    }

    /// <summary>
    /// Both passes read child sizes through here, so the totals and the later sharing out rest on
    /// the same rules.
    /// </summary>
    private (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis)
    {
        var control = axis == 0 ? childControlWidth : childControlHeight;
        var expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float min, preferred, flexible;
        if (!control)
        {
            // An uncontrolled child counts with its present size as both minimum and preferred;
            // what it offers to layout is not read.
            min = CanvasMath.Get(child.ComputeSize(), axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, (Axis)axis);
            preferred = LayoutUtility.GetPreferredSize(child, (Axis)axis);
            flexible = LayoutUtility.GetFlexibleSize(child, (Axis)axis);
        }

        // Raises flexibility to at least 1 but keeps larger offers, so a child offering 3 still
        // gets three times the share of the others. It also applies to uncontrolled children,
        // whose slot then grows while they do not.
        if (expand) flexible = MathF.Max(flexible, 1f);
        return (min, preferred, flexible);
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool IsVertical => true;
}

/// <summary>
/// The numbers carry meaning: GridLayoutGroup reads odd values as right and values from 2 up as
/// lower, so they must keep this pattern.
/// </summary>
public enum GridCorner
{
    UpperLeft = 0,
    UpperRight = 1,
    LowerLeft = 2,
    LowerRight = 3,
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

/// <summary>
/// Children in cells of one size, filled row by row (or column by column) from <see cref="StartCorner"/>; the
/// block of cells is aligned by <see cref="LayoutGroup.ChildAlignment"/>.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private protected override void AddLayoutInputs(ref LayoutInputs inputs)
    {
        inputs.Add((int)startCorner);
        inputs.Add((int)startAxis);
        inputs.Add(cellSize);
        inputs.Add(spacing);
        inputs.Add((int)constraint);
        inputs.Add(constraintCount);
    }

    [SerializedField] private GridCorner startCorner;
    [SerializedField] private Axis startAxis;
    [SerializedField] private Vector2 cellSize = new(100f, 100f);
    [SerializedField] private Vector2 spacing;
    [SerializedField] private GridConstraint constraint;
    [SerializedField] private int constraintCount = 2;

    public GridCorner StartCorner
    {
        get => startCorner;
        set => startCorner = value;
    }

    /// <summary>The direction cells fill first: along a row (horizontal) or down a column (vertical).</summary>
    public Axis StartAxis
    {
        get => startAxis;
        set => startAxis = value;
    }

    public Vector2 CellSize
    {
        get => cellSize;
        set => cellSize = value;
    }

    public Vector2 Spacing
    {
        get => spacing;
        set => spacing = value;
    }

    public GridConstraint Constraint
    {
        get => constraint;
        set => constraint = value;
    }

    /// <summary>The fixed number of columns or rows; at least 1.</summary>
    public int ConstraintCount
    {
        get => constraintCount;
        set => constraintCount = Math.Max(1, value);
    }

    internal override void CalculateLayoutInput(RectTransform rect, int axis)
    {
        var count = Children.Count;
        if (axis == 0)
        {
            CollectChildren(rect);
            count = Children.Count;
            int minColumns, preferredColumns;
            switch (constraint)
            {
                case GridConstraint.FixedColumnCount:
                    minColumns = preferredColumns = constraintCount;
                    break;
                case GridConstraint.FixedRowCount:
                    minColumns = preferredColumns = CeilDiv(count, constraintCount);
                    break;
                default:
                    minColumns = 1;
                    // Aims at a roughly square block: 7 children prefer 3 columns, as the root of
                    // 7 is about 2.65.
                    preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                    break;
            }

            // The negative flexible size offers nothing, so LayoutUtility falls back to 0 unless
            // another component offers one.
            SetTotals(0, Extent(0, minColumns), Extent(0, preferredColumns), -1f);
            return;
        }

        int minRows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                minRows = CeilDiv(count, constraintCount);
                break;
            case GridConstraint.FixedRowCount:
                minRows = constraintCount;
                break;
            default:
                // Needs the final width, which the horizontal pass has set by now: if 3 columns
                // fit, 7 children need 3 rows.
                minRows = CeilDiv(count, FitCount(rect, 0));
                break;
        }

        var height = Extent(1, minRows);
        SetTotals(1, height, height, -1f);
    }

    internal override void SetLayout(RectTransform rect, int axis)
    {
        if (axis == 0)
        {
            // Only the width matters at this point, because the children lay out their own content
            // on this axis next. The real column depends on the row and column counts, so the
            // vertical call places both axes.
            foreach (var child in Children) Place(child, 0, 0f, cellSize.X);
            return;
        }

        var count = Children.Count;
        int columns, rows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = constraintCount;
                rows = CeilDiv(count, columns);
                break;
            case GridConstraint.FixedRowCount:
                rows = constraintCount;
                columns = CeilDiv(count, rows);
                break;
            default:
                columns = FitCount(rect, 0);
                rows = FitCount(rect, 1);
                break;
        }

        int perLine, usedColumns, usedRows;
        if (startAxis == Axis.Horizontal)
        {
            // Kept at 1 or more because the cell index is divided by it below.
            perLine = Math.Max(1, columns);
            // Only cells in use count towards the aligned block: 6 children with room for 4
            // columns and 3 rows use 4 columns and 2 rows, so the empty third row does not shift
            // the block.
            usedColumns = Math.Clamp(columns, 1, Math.Max(1, count));
            usedRows = Math.Clamp(rows, 1, Math.Max(1, CeilDiv(count, perLine)));
        }
        else
        {
            perLine = Math.Max(1, rows);
            usedRows = Math.Clamp(rows, 1, Math.Max(1, count));
            usedColumns = Math.Clamp(columns, 1, Math.Max(1, CeilDiv(count, perLine)));
        }

        var startX = StartOffset(rect, 0, usedColumns * cellSize.X + (usedColumns - 1) * spacing.X);
        var startY = StartOffset(rect, 1, usedRows * cellSize.Y + (usedRows - 1) * spacing.Y);
        var fromRight = (int)startCorner % 2 == 1;
        var fromBottom = (int)startCorner / 2 == 1;
        for (var i = 0; i < count; i++)
        {
            int x, y;
            if (startAxis == Axis.Horizontal)
            {
                // With 4 cells per line, child 5 lands in column 1 of row 1, both counted from 0.
                x = i % perLine;
                y = i / perLine;
            }
            else
            {
                x = i / perLine;
                y = i % perLine;
            }

            // Mirrors the cell within the used block, so filling starts at the chosen corner: in 4
            // columns, column 1 becomes column 2.
            if (fromRight) x = usedColumns - 1 - x;
            if (fromBottom) y = usedRows - 1 - y;
            // Repeats the width from the horizontal call, so the children's own horizontal layout
            // still fits and only the position changes.
            Place(Children[i], 0, startX + (cellSize.X + spacing.X) * x, cellSize.X);
            Place(Children[i], 1, startY + (cellSize.Y + spacing.Y) * y, cellSize.Y);
        }
    }

    private float Extent(int axis, int cells)
    {
        var cell = CanvasMath.Get(cellSize, axis);
        var gap = CanvasMath.Get(spacing, axis);
        // Three cells of 100 with a gap of 10 and padding of 20 take 20 + 330 - 10 = 340. With no
        // cells there is no gap to take off, and only the padding is left.
        return cells <= 0 ? PaddingOn(axis) : PaddingOn(axis) + (cell + gap) * cells - gap;
    }

    /// <summary>How many cells fit along the axis inside the padding; at least one.</summary>
    private int FitCount(RectTransform rect, int axis)
    {
        var step = CanvasMath.Get(cellSize, axis) + CanvasMath.Get(spacing, axis);
        // The division below needs a positive step; without one the axis sets no limit on the
        // count.
        if (step <= 0f) return int.MaxValue;
        // The last cell needs no gap after it, so one spacing is added to the room: 320 wide with
        // cells of 100 and gaps of 10 gives 330 / 110 = 3. The small extra keeps rounding from
        // dropping a cell that fits exactly.
        var room = CanvasMath.Get(rect.Size, axis) - PaddingOn(axis) + CanvasMath.Get(spacing, axis) + 0.001f;
        return Math.Max(1, (int)MathF.Floor(room / step));
    }

    /// <summary>
    /// Rounds up, so a partly filled line counts as a whole one: 7 children at 3 per line give 9 /
    /// 3 = 3. A divisor of zero or less yields one line per child instead of a division by zero.
    /// </summary>
    private static int CeilDiv(int count, int per) => per <= 0 ? count : (count + per - 1) / per;
}
