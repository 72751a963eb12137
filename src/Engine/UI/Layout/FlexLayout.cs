/*
 * Computes flexbox positions and sizes for a tree of elements by one recursion that either
 * measures or places. Run starts the placing pass at the root. For each container, Layout sorts
 * the children, LayoutFlow sizes and positions the ones in flow, and PlaceAbsolute handles the
 * rest once the container's size is known. Placing asks for measurements of children along the
 * way, and MeasureCache on each element keeps those repeated questions cheap. Results are written
 * to the elements themselves (LayoutRect, ContentBox, the Performed values, LayoutDirty), and
 * moved or resized boxes are collected in the list passed down through the calls.
 */
using System.Numerics;

namespace Flaglings.Engine.UI;

/// <summary>How much room a measurement offers on one axis.</summary>
public enum MeasureMode
{
    /// <summary>As much as the content wants.</summary>
    Undefined,

    /// <summary>Exactly the size given.</summary>
    Exactly,

    /// <summary>At most the size given.</summary>
    AtMost,
}

/// <summary>The last few measurements of an element, for the constraints they were made under; cleared when it changes.</summary>
internal struct MeasureCache
{
    /// <summary>
    /// Used as a ring of four slots, allocated by the first Add. The first _count slots hold valid
    /// entries, and _next is the slot the next Add overwrites.
    /// </summary>
    private Entry[]? _entries;
    private int _count;
    private int _next;

    /// <summary>
    /// Resetting the two counters is enough: TryGet looks only below _count, so old entries are out
    /// of reach while the array stays for reuse.
    /// </summary>
    public void Clear()
    {
        _count = 0;
        _next = 0;
    }

    public readonly bool TryGet(in Key key, out Vector2 size)
    {
        // Undefined axes carry NaN in the key. Record equality compares floats with Equals, under
        // which NaN matches NaN, so such entries are still found.
        for (var i = 0; i < _count; i++)
            if (_entries![i].Key == key)
            {
                size = _entries[i].Size;
                return true;
            }
        size = default;
        return false;
    }

    public void Add(in Key key, Vector2 size)
    {
        _entries ??= new Entry[4];
        _entries[_next] = new Entry(key, size);
        // Wraps around, so the oldest entry goes first: after four additions _next is 0 again, and
        // a fifth replaces the first one while _count stays at 4.
        _next = (_next + 1) % _entries.Length;
        _count = Math.Min(_count + 1, _entries.Length);
    }

    /// <summary>
    /// Holds the inputs that Compute passes to Layout. Owner is the width that the element's
    /// percentage margins and paddings refer to, so the same constraints under another owner width
    /// are a separate entry.
    /// </summary>
    public readonly record struct Key(float Width, MeasureMode WidthMode, float Height, MeasureMode HeightMode, float Owner);

    private readonly record struct Entry(Key Key, Vector2 Size);
}

/// <summary>
/// The layout of the document layer: a subset of CSS flexbox. Sizes are border-box sizes (width and height
/// include padding and border). Documented defaults: flex-direction column, flex-grow 0, flex-shrink 1,
/// flex-basis auto, flex-wrap nowrap, justify-content flex-start, align-items stretch, align-content flex-start,
/// position relative, min sizes 0 (there is no automatic minimum from the content), max sizes none.
/// <list type="bullet">
/// <item>Percentages of width, left and right (and of margins and paddings) are of the parent's content width,
/// those of height, top and bottom of its content height; while that size is not yet definite they count as
/// auto. Absolute elements take percentages of the parent's padding box.</item>
/// <item>An item's base size is its flex-basis, else its width or height on the main axis, else its content's
/// size. Free space is shared by flex-grow; overflow is taken back by flex-shrink weighted by base size, with
/// min and max sizes respected (the freezing loop of CSS). A container whose main size is not fixed does not
/// grow its items.</item>
/// <item>Wrapping breaks lines where the next item would overflow; align-content places the lines; a single-line
/// container's line is as tall as the container.</item>
/// <item>Relative elements are shifted by left (else right) and top (else bottom) after placement. Absolute
/// elements leave the flow; with neither edge set they sit at the start of the content box; with both edges
/// and an auto size they stretch between them; an auto width is shrink-to-fit, an auto height the content's.</item>
/// <item>Leaves with a measure (text, images) size from it when they have no displayed children.</item>
/// <item>An element with display none takes no space, gets a zero box and is not laid out inside.</item>
/// </list>
/// Only dirty elements are laid out again: an element that is clean and gets the same size as last time keeps
/// its subtree as it was.
/// </summary>
internal static class FlexLayout
{
    /// <summary>
    /// Tolerance for float rounding, used when deciding whether a line overflows, whether a line
    /// already fits and whether clamping balanced out.
    /// </summary>
    private const float Epsilon = 0.001f;

    /// <summary>
    /// Lays out the tree in a box of exactly this size at the origin. Each entry added to the list
    /// pairs an element with its rectangle from before the change; the new one is in LayoutRect. A
    /// parent's entry comes before those of its descendants, because a box is set before its inside
    /// is laid out.
    /// </summary>
    public static void Run(Element root, float width, float height, List<(Element Element, UIRect Old)> changed)
    {
        SetRect(root, new UIRect(0, 0, width, height), changed);
        Compute(root, width, MeasureMode.Exactly, height, MeasureMode.Exactly, width, perform: true, changed);
    }

    /// <summary>The size an element would take under these constraints, without placing anything.</summary>
    public static Vector2 Measure(Element node, float width, MeasureMode widthMode, float height, MeasureMode heightMode, float ownerWidth) =>
        Compute(node, width, widthMode, height, heightMode, ownerWidth, perform: false, changed: []);

    /// <summary>
    /// Guards Layout with two separate shortcuts. Placing is skipped for a clean element whose
    /// inputs match its last placing; measuring goes through the element's cache. A measurement
    /// writes no rectangles and leaves LayoutDirty alone, so a dirty element is still placed later.
    /// The cache lookup does not check LayoutDirty, so it relies on the cache being cleared when
    /// the element changes.
    /// </summary>
    private static Vector2 Compute(Element node, float availW, MeasureMode wm, float availH, MeasureMode hm, float ownerW, bool perform, List<(Element, UIRect)> changed)
    {
        if (perform)
        {
            // Placing calls pass Exactly on both axes, so the offered size can be returned without
            // doing the work. The owner width has to match too, since percentage paddings could
            // differ even at an equal size.
            if (!node.LayoutDirty && Same(node.PerformedWidth, availW) && Same(node.PerformedHeight, availH) && Same(node.PerformedOwner, ownerW))
                return new Vector2(availW, availH);
        }
        else
        {
            // The size is replaced by NaN on an undefined axis, so whatever number the caller
            // passed there cannot split equal constraints into different entries.
            var key = new MeasureCache.Key(wm == MeasureMode.Undefined ? float.NaN : availW, wm, hm == MeasureMode.Undefined ? float.NaN : availH, hm, ownerW);
            if (node.Cache.TryGet(key, out var cached)) return cached;
            var measured = Layout(node, availW, wm, availH, hm, ownerW, perform: false, changed);
            node.Cache.Add(key, measured);
            return measured;
        }

        var size = Layout(node, availW, wm, availH, hm, ownerW, perform: true, changed);
        // Remembered for the shortcut above and written only after Layout has placed the whole
        // subtree.
        node.PerformedWidth = availW;
        node.PerformedHeight = availH;
        node.PerformedOwner = ownerW;
        node.LayoutDirty = false;
        return size;
    }

    /// <summary>
    /// A plain == is false for two NaNs, so they are matched explicitly.
    /// </summary>
    private static bool Same(float a, float b) => a == b || float.IsNaN(a) && float.IsNaN(b);

    /// <summary>
    /// Lays out one element and returns its border-box size. Children in flow decide that size, or
    /// the element's own measure does when there are none; absolute children never contribute to
    /// it.
    /// </summary>
    private static Vector2 Layout(Element node, float availW, MeasureMode wm, float availH, MeasureMode hm, float ownerW, bool perform, List<(Element, UIRect)> changed)
    {
        var s = node.ResolvedStyle;
        var edges = Edges.Of(s, ownerW);
        // The room left for content, NaN when unlimited. It stops at zero: 100 offered with 30 of
        // padding and border leaves 70, while 20 offered leaves 0, not -10.
        var innerW = wm == MeasureMode.Undefined ? float.NaN : Math.Max(0, availW - edges.Horizontal);
        var innerH = hm == MeasureMode.Undefined ? float.NaN : Math.Max(0, availH - edges.Vertical);

        var flow = new List<Element>();
        var absolute = new List<Element>();
        foreach (var child in node.HierarchyChildren)
        {
            var cs = child.ResolvedStyle;
            // Tested before the position type, so a hidden absolute element is left out too.
            // Zeroing its box while placing reports it as changed if it was visible before; its
            // own children keep their old rectangles.
            if (cs.Display == DisplayStyle.None)
            {
                if (perform) SetRect(child, UIRect.Zero, changed);
                continue;
            }
            (cs.Position == PositionType.Absolute ? absolute : flow).Add(child);
        }

        Vector2 size;
        // Hidden and absolute children do not count here, so an element with a measure that has
        // only such children is still sized from its content.
        if (flow.Count == 0 && node.HasMeasure)
        {
            // With both axes fixed the answer is already known, so the possibly costly content
            // measurement is skipped.
            var content = wm == MeasureMode.Exactly && hm == MeasureMode.Exactly ? new Vector2(innerW, innerH) : node.MeasureContent(innerW, wm, innerH, hm);
            size = new Vector2(Outer(availW, wm, content.X + edges.Horizontal), Outer(availH, hm, content.Y + edges.Vertical));
            if (perform) node.ContentBox = new UIRect(edges.Left, edges.Top, Math.Max(0, size.X - edges.Horizontal), Math.Max(0, size.Y - edges.Vertical));
        }
        else
        {
            size = LayoutFlow(node, s, edges, flow, availW, wm, availH, hm, innerW, innerH, perform, changed);
        }

        // Comes last because right and bottom edges and percentages need the parent's final size.
        if (perform)
            foreach (var child in absolute) PlaceAbsolute(child, size, edges, changed);
        return size;
    }

    /// <summary>
    /// Turns a content size into the size to report for the mode. For 100 offered under AtMost,
    /// content of 80 gives 80 and content of 120 gives 100; under Exactly both give 100.
    /// </summary>
    private static float Outer(float avail, MeasureMode mode, float content) => mode switch
    {
        MeasureMode.Exactly => avail,
        MeasureMode.AtMost => Math.Min(content, avail),
        _ => content,
    };

    /// <summary>
    /// Works in main and cross axes and turns them back into x and y only when placing. The steps
    /// depend on each other: base sizes decide the line breaks, lines decide the flexed main sizes,
    /// main sizes decide the measured cross sizes, and those decide the height or width of each
    /// line.
    /// </summary>
    private static Vector2 LayoutFlow(Element node, ComputedStyle s, Edges edges, List<Element> children, float availW, MeasureMode wm, float availH, MeasureMode hm,
        float innerW, float innerH, bool perform, List<(Element, UIRect)> changed)
    {
        var direction = s.FlexDirection;
        var isRow = direction is FlexDirection.Row or FlexDirection.RowReverse;
        var mainReverse = direction is FlexDirection.RowReverse or FlexDirection.ColumnReverse;
        var wrap = s.FlexWrap;
        var mainAvail = isRow ? innerW : innerH;
        var mainMode = isRow ? wm : hm;
        var crossAvail = isRow ? innerH : innerW;
        var crossMode = isRow ? hm : wm;
        // Percentages have a basis only when the container's size is fixed. Otherwise the basis is
        // NaN, and a length that resolves to NaN is treated as auto throughout this class.
        var percentW = wm == MeasureMode.Exactly ? innerW : float.NaN;
        var percentH = hm == MeasureMode.Exactly ? innerH : float.NaN;

        var items = new List<Item>(children.Count);
        foreach (var child in children)
            items.Add(MakeItem(child, s, isRow, mainReverse, wrap == FlexWrap.WrapReverse, percentW, percentH, crossAvail, crossMode, changed));

        // Without a limit on the main axis there is nothing to overflow, so everything stays on
        // one line even if wrapping is on.
        var lines = BreakLines(items, wrap != FlexWrap.NoWrap && mainMode != MeasureMode.Undefined, mainAvail);
        foreach (var line in lines) ResolveFlexibleLengths(line, mainAvail, mainMode);

        // Cross sizes: fixed, else measured at the final main size; stretching waits for the line's size.
        foreach (var item in items)
        {
            var fixedCross = (isRow ? item.Style.Height : item.Style.Width).Resolve(isRow ? percentH : percentW);
            if (!float.IsNaN(fixedCross))
            {
                item.Cross = Clamp(fixedCross, item.MinCross, item.MaxCross, item.EdgesCross);
                item.Stretch = false;
                continue;
            }
            // Margins lie outside the item's border box, so they come off the room offered to it.
            var crossConstraint = crossMode == MeasureMode.Undefined ? float.NaN : Math.Max(0, crossAvail - item.MarginCross);
            var crossM = crossMode == MeasureMode.Undefined ? MeasureMode.Undefined : MeasureMode.AtMost;
            // In a single-line container of fixed cross size the stretched size is already known,
            // so the item is measured at it. In other cases the line's size is still open, and the
            // item is offered at most the available room.
            if (item.Stretch && crossMode == MeasureMode.Exactly && wrap == FlexWrap.NoWrap) crossM = MeasureMode.Exactly;
            var measured = isRow
                ? Compute(item.Element, item.Main, MeasureMode.Exactly, crossConstraint, crossM, percentW, false, changed)
                : Compute(item.Element, crossConstraint, crossM, item.Main, MeasureMode.Exactly, percentW, false, changed);
            item.Cross = Clamp(isRow ? measured.Y : measured.X, item.MinCross, item.MaxCross, item.EdgesCross);
        }

        var lineCross = new float[lines.Count];
        // A line is as thick as its largest item, margins included.
        for (var l = 0; l < lines.Count; l++)
            foreach (var item in lines[l])
                lineCross[l] = Math.Max(lineCross[l], item.Cross + item.MarginCross);
        // The container dictates the thickness here even when the items are larger, so they
        // overflow instead of enlarging the line.
        if (wrap == FlexWrap.NoWrap && lines.Count == 1 && crossMode == MeasureMode.Exactly) lineCross[0] = crossAvail;

        var contentMain = 0f;
        foreach (var line in lines) contentMain = Math.Max(contentMain, line.Sum(i => i.Main + i.MarginMain));
        var contentCross = lineCross.Sum();

        var width = Outer(availW, wm, (isRow ? contentMain : contentCross) + edges.Horizontal);
        var height = Outer(availH, hm, (isRow ? contentCross : contentMain) + edges.Vertical);
        // Padding and border are never cut, even for a fixed size: 10 offered with 24 of edges
        // yields 24.
        width = Math.Max(width, edges.Horizontal);
        height = Math.Max(height, edges.Vertical);
        // Measuring ends here; the code below writes to elements and must run only when placing.
        if (!perform) return new Vector2(width, height);

        var innerMain = (isRow ? width - edges.Horizontal : height - edges.Vertical);
        var innerCross = (isRow ? height - edges.Vertical : width - edges.Horizontal);
        if (wrap == FlexWrap.NoWrap && lines.Count == 1) lineCross[0] = innerCross;
        // Must run before the loop below reads lineCross, because stretching the lines changes
        // that array in place. The free space is negative when the lines overflow.
        var (crossStart, lineGap) = AlignLines(s.AlignContent, innerCross - lineCross.Sum(), lineCross, wrap != FlexWrap.NoWrap);

        var innerWidth = width - edges.Horizontal;
        var innerHeight = height - edges.Vertical;
        node.ContentBox = new UIRect(edges.Left, edges.Top, innerWidth, innerHeight);
        var crossPos = crossStart;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            // Stretched items now get the line's final thickness less their margins, within their
            // limits: a line of 50 with margins of 4 and 6 gives 40.
            foreach (var item in line)
                if (item.Stretch) item.Cross = Clamp(lineCross[l] - item.MarginCross, item.MinCross, item.MaxCross, item.EdgesCross);

            var used = line.Sum(i => i.Main + i.MarginMain);
            // Margins are part of the used space, so only what is truly left over, possibly a
            // negative amount, is shared out.
            var (leading, between) = Distribute(s.JustifyContent, innerMain - used, line.Count);
            var mainPos = leading;
            foreach (var item in line)
            {
                var main = mainPos + item.MarginMainStart;
                mainPos += item.Main + item.MarginMain + between;
                var cross = item.Align switch
                {
                    Align.FlexEnd => crossPos + lineCross[l] - item.Cross - item.MarginCrossEnd,
                    Align.Center => crossPos + (lineCross[l] - item.Cross - item.MarginCross) / 2f + item.MarginCrossStart,
                    _ => crossPos + item.MarginCrossStart,
                };
                // Positions are worked out from the main start as if the direction were forward
                // and then mirrored. With an inner size of 100, an item of 30 at 10 moves to 60.
                // MakeItem has already swapped the margins, so each still ends up on its own
                // physical side.
                if (mainReverse) main = innerMain - main - item.Main;
                // The same mirroring on the cross axis also reverses the order of the lines.
                if (wrap == FlexWrap.WrapReverse) cross = innerCross - cross - item.Cross;

                var (x, y) = isRow ? (main, cross) : (cross, main);
                var (w, h) = isRow ? (item.Main, item.Cross) : (item.Cross, item.Main);
                // Applied only to the final rectangle; mainPos and crossPos do not include it, so
                // siblings stay where they would be without the shift.
                var offset = RelativeOffset(item.Style, innerWidth, innerHeight);
                SetRect(item.Element, new UIRect(edges.Left + x + offset.X, edges.Top + y + offset.Y, w, h), changed);
                // The item's size is final now, so its inside is placed at exactly that size. For
                // an unchanged clean item Compute returns at once.
                Compute(item.Element, w, MeasureMode.Exactly, h, MeasureMode.Exactly, innerWidth, true, changed);
            }
            crossPos += lineCross[l] + lineGap;
        }
        return new Vector2(width, height);
    }

    /// <summary>
    /// Gathers what the flex steps need to know about one child and finds its base size, measuring
    /// the content when no style gives a size. Margins on all four sides, like paddings, take
    /// percentages of the width.
    /// </summary>
    private static Item MakeItem(Element child, ComputedStyle parent, bool isRow, bool mainReverse, bool crossReverse, float percentW, float percentH,
        float crossAvail, MeasureMode crossMode, List<(Element, UIRect)> changed)
    {
        var cs = child.ResolvedStyle;
        var ml = Px(cs.MarginLeft, percentW);
        var mr = Px(cs.MarginRight, percentW);
        var mt = Px(cs.MarginTop, percentW);
        var mb = Px(cs.MarginBottom, percentW);
        var childEdges = Edges.Of(cs, percentW);
        // Start and end follow the direction of flow, so reversed axes swap them. In a reversed
        // row the right margin is the start margin.
        var item = new Item(child, cs)
        {
            MarginMainStart = isRow ? (mainReverse ? mr : ml) : (mainReverse ? mb : mt),
            MarginMainEnd = isRow ? (mainReverse ? ml : mr) : (mainReverse ? mt : mb),
            MarginCrossStart = isRow ? (crossReverse ? mb : mt) : (crossReverse ? mr : ml),
            MarginCrossEnd = isRow ? (crossReverse ? mt : mb) : (crossReverse ? ml : mr),
            EdgesMain = isRow ? childEdges.Horizontal : childEdges.Vertical,
            EdgesCross = isRow ? childEdges.Vertical : childEdges.Horizontal,
            MinMain = Min(isRow ? cs.MinWidth : cs.MinHeight, isRow ? percentW : percentH),
            MaxMain = Max(isRow ? cs.MaxWidth : cs.MaxHeight, isRow ? percentW : percentH),
            MinCross = Min(isRow ? cs.MinHeight : cs.MinWidth, isRow ? percentH : percentW),
            MaxCross = Max(isRow ? cs.MaxHeight : cs.MaxWidth, isRow ? percentH : percentW),
            Grow = Math.Max(0, cs.FlexGrow),
            Shrink = Math.Max(0, cs.FlexShrink),
        };
        item.Align = cs.AlignSelf == Align.Auto ? parent.AlignItems : cs.AlignSelf;
        // These two values distribute lines rather than single items, so on an item they act as
        // flex-start.
        if (item.Align is Align.SpaceBetween or Align.SpaceAround) item.Align = Align.FlexStart;
        var crossSize = isRow ? cs.Height : cs.Width;
        item.Stretch = item.Align == Align.Stretch && crossSize.IsAuto;

        // An explicit flex-basis wins over width or height. A percentage without a definite basis
        // resolves to NaN and ends up in the measurement below, like auto.
        var basis = cs.FlexBasis.IsAuto ? (isRow ? cs.Width : cs.Height) : cs.FlexBasis;
        var baseSize = basis.Resolve(isRow ? percentW : percentH);
        if (float.IsNaN(baseSize))
        {
            // The cross constraint is settled before measuring since the content's main size can
            // depend on it, as the height of wrapped text depends on its width.
            var fixedCross = crossSize.Resolve(isRow ? percentH : percentW);
            float crossConstraint;
            MeasureMode crossM;
            if (!float.IsNaN(fixedCross))
            {
                crossConstraint = Clamp(fixedCross, item.MinCross, item.MaxCross, item.EdgesCross);
                crossM = MeasureMode.Exactly;
            }
            else if (crossMode == MeasureMode.Undefined)
            {
                crossConstraint = float.NaN;
                crossM = MeasureMode.Undefined;
            }
            else
            {
                crossConstraint = Math.Max(0, crossAvail - item.MarginCross);
                crossM = item.Stretch && crossMode == MeasureMode.Exactly ? MeasureMode.Exactly : MeasureMode.AtMost;
            }
            var measured = isRow
                ? Compute(child, float.NaN, MeasureMode.Undefined, crossConstraint, crossM, percentW, false, changed)
                : Compute(child, crossConstraint, crossM, float.NaN, MeasureMode.Undefined, percentW, false, changed);
            baseSize = isRow ? measured.X : measured.Y;
        }
        // Base stays free of min and max because flexing starts from it; Hypothetical has them
        // applied and serves for line breaking and for choosing between growing and shrinking. A
        // base of 120 with a max of 100 gives a hypothetical size of 100.
        item.Base = Math.Max(baseSize, item.EdgesMain);
        item.Hypothetical = Clamp(item.Base, item.MinMain, item.MaxMain, item.EdgesMain);
        return item;
    }

    private static List<List<Item>> BreakLines(List<Item> items, bool wrap, float mainAvail)
    {
        var lines = new List<List<Item>>();
        var current = new List<Item>();
        var used = 0f;
        foreach (var item in items)
        {
            var outer = item.Hypothetical + item.MarginMain;
            // An item that is too large on its own still gets a line, since a break needs
            // something already on the current one. With 100 available, outer sizes of 40, 40 and
            // 30 break before the third, because 110 exceeds 100.
            if (wrap && current.Count > 0 && used + outer > mainAvail + Epsilon)
            {
                lines.Add(current);
                current = [];
                used = 0;
            }
            current.Add(item);
            used += outer;
        }
        // An empty container still gets one empty line, so the single-line steps in LayoutFlow
        // have a line to size.
        if (current.Count > 0 || lines.Count == 0) lines.Add(current);
        return lines;
    }

    /// <summary>The CSS algorithm: share free space by the flex factors, freezing items that hit a min or max, until none is left unfrozen.</summary>
    private static void ResolveFlexibleLengths(List<Item> line, float avail, MeasureMode mode)
    {
        var sumHypothetical = line.Sum(i => i.Hypothetical + i.MarginMain);
        var grow = sumHypothetical < avail;
        // No flexing without a limit, when the line already fits, or when a container that may be
        // smaller has room to spare; it then shrinks to its content. An overflowing AtMost
        // container still goes on to shrink its items.
        if (mode == MeasureMode.Undefined || mode == MeasureMode.AtMost && grow || Math.Abs(sumHypothetical - avail) < Epsilon)
        {
            foreach (var item in line) item.Main = item.Hypothetical;
            return;
        }

        foreach (var item in line)
        {
            var factor = grow ? item.Grow : item.Shrink;
            // Items that cannot flex are fixed from the start: those with a zero factor, those
            // whose max already cut them while growing, and those whose min already raised them
            // while shrinking.
            item.Frozen = factor == 0 || grow && item.Base > item.Hypothetical || !grow && item.Base < item.Hypothetical;
            item.Main = item.Frozen ? item.Hypothetical : item.Base;
        }
        var initialFree = avail - line.Sum(i => i.Main + i.MarginMain);

        while (line.Any(i => !i.Frozen))
        {
            // Each round starts over from the base sizes of the unfrozen items, so space refused
            // by a frozen item is offered to the others again.
            var remaining = avail - line.Sum(i => (i.Frozen ? i.Main : i.Base) + i.MarginMain);
            var unfrozen = line.Where(i => !i.Frozen).ToList();
            var sumFactors = unfrozen.Sum(i => grow ? i.Grow : i.Shrink);
            // Factors that add up to less than 1 hand out only that fraction of the space: 100
            // free and a single grow of 0.5 adds 50. The sum cannot be zero, as zero factors were
            // frozen above.
            if (sumFactors < 1 && Math.Abs(initialFree * sumFactors) < Math.Abs(remaining)) remaining = initialFree * sumFactors;

            if (grow)
            {
                foreach (var item in unfrozen) item.Main = item.Base + remaining * item.Grow / sumFactors;
            }
            else
            {
                // Weighting by base size makes large items give up more: an overflow of 40 on
                // bases 100 and 300 with equal shrink takes 10 and 30. If all the bases are zero
                // there is nothing to take, and the check avoids dividing by zero.
                var sumScaled = unfrozen.Sum(i => i.Shrink * i.Base);
                foreach (var item in unfrozen) item.Main = item.Base + (sumScaled > 0 ? remaining * item.Shrink * item.Base / sumScaled : 0);
            }

            var totalViolation = 0f;
            foreach (var item in unfrozen)
            {
                var clamped = Clamp(item.Main, item.MinMain, item.MaxMain, item.EdgesMain);
                item.Violation = clamped - item.Main;
                totalViolation += item.Violation;
                item.Main = clamped;
            }
            // Only items that broke the dominant kind of limit are frozen, or all of them once the
            // corrections cancel out. With 300 to share, two items with base 0 and grow 1 get 150
            // each; a max of 100 on the first makes the total -50 and freezes it there, and the
            // next round gives the second 200.
            foreach (var item in unfrozen)
                item.Frozen = Math.Abs(totalViolation) < Epsilon || totalViolation > 0 && item.Violation > 0 || totalViolation < 0 && item.Violation < 0;
        }
    }

    /// <summary>
    /// Returns the offset of the first item and the extra gap between neighbours. For 60 free and
    /// three items, space-between gives 0 and 30, space-around 10 and 20, space-evenly 15 and 15.
    /// On overflow the spacing kinds fall back to the start, while center and flex-end accept the
    /// negative value and overflow at the start side as well.
    /// </summary>
    private static (float Leading, float Between) Distribute(Justify justify, float free, int count)
    {
        if (count == 0) return (0, 0);
        return justify switch
        {
            Justify.FlexEnd => (free, 0),
            Justify.Center => (free / 2f, 0),
            Justify.SpaceBetween when free > 0 && count > 1 => (0, free / (count - 1)),
            Justify.SpaceAround when free > 0 => (free / count / 2f, free / count),
            Justify.SpaceEvenly when free > 0 => (free / (count + 1), free / (count + 1)),
            _ => (0, 0),
        };
    }

    /// <summary>
    /// The counterpart of Distribute for whole lines. Stretch returns no offsets but enlarges the
    /// entries of lineCross: 30 free over three lines adds 10 to each. A wrapping container is
    /// treated as multi-line even when it holds one line.
    /// </summary>
    private static (float Start, float Gap) AlignLines(Align align, float free, float[] lineCross, bool multiLine)
    {
        if (!multiLine || lineCross.Length == 0) return (0, 0);
        var count = lineCross.Length;
        switch (align)
        {
            case Align.FlexEnd: return (free, 0);
            case Align.Center: return (free / 2f, 0);
            case Align.Stretch when free > 0:
                for (var i = 0; i < count; i++) lineCross[i] += free / count;
                return (0, 0);
            case Align.SpaceBetween when free > 0 && count > 1: return (0, free / (count - 1));
            case Align.SpaceAround when free > 0: return (free / count / 2f, free / count);
            default: return (0, 0);
        }
    }

    /// <summary>
    /// Sizes and places a child against the parent's padding box, in order of precedence: its own
    /// width or height, then the distance between two opposite edges, then a measurement.
    /// </summary>
    private static void PlaceAbsolute(Element child, Vector2 parentSize, Edges parentEdges, List<(Element, UIRect)> changed)
    {
        var cs = child.ResolvedStyle;
        var boxW = Math.Max(0, parentSize.X - parentEdges.BorderLeft - parentEdges.BorderRight);
        var boxH = Math.Max(0, parentSize.Y - parentEdges.BorderTop - parentEdges.BorderBottom);
        var left = cs.Left.Resolve(boxW);
        var right = cs.Right.Resolve(boxW);
        var top = cs.Top.Resolve(boxH);
        var bottom = cs.Bottom.Resolve(boxH);
        var ml = Px(cs.MarginLeft, boxW);
        var mr = Px(cs.MarginRight, boxW);
        var mt = Px(cs.MarginTop, boxW);
        var mb = Px(cs.MarginBottom, boxW);
        var edges = Edges.Of(cs, boxW);
        var (minW, maxW) = (Min(cs.MinWidth, boxW), Max(cs.MaxWidth, boxW));
        var (minH, maxH) = (Min(cs.MinHeight, boxH), Max(cs.MaxHeight, boxH));

        var width = cs.Width.Resolve(boxW);
        // An explicit width wins over stretching. In a box of 200, left 10 and right 20 without
        // margins give 170.
        if (float.IsNaN(width) && !float.IsNaN(left) && !float.IsNaN(right)) width = boxW - left - right - ml - mr;
        var height = cs.Height.Resolve(boxH);
        if (float.IsNaN(height) && !float.IsNaN(top) && !float.IsNaN(bottom)) height = boxH - top - bottom - mt - mb;
        if (!float.IsNaN(width)) width = Clamp(width, minW, maxW, edges.Horizontal);
        if (!float.IsNaN(height)) height = Clamp(height, minH, maxH, edges.Vertical);

        if (float.IsNaN(width) || float.IsNaN(height))
        {
            // An auto width may use up to the room left by edges and margins, or unlimited room
            // when the child has UnboundedWidth set. An auto height is never limited here, and an
            // axis already settled is passed as exact.
            var wMode = !float.IsNaN(width) ? MeasureMode.Exactly : child.UnboundedWidth ? MeasureMode.Undefined : MeasureMode.AtMost;
            var wAvail = !float.IsNaN(width) ? width : child.UnboundedWidth ? float.NaN : Math.Max(0, boxW - Zero(left) - Zero(right) - ml - mr);
            var hMode = !float.IsNaN(height) ? MeasureMode.Exactly : MeasureMode.Undefined;
            var measured = Compute(child, wAvail, wMode, float.IsNaN(height) ? float.NaN : height, hMode, boxW, false, changed);
            if (float.IsNaN(width)) width = Clamp(measured.X, minW, maxW, edges.Horizontal);
            if (float.IsNaN(height)) height = Clamp(measured.Y, minH, maxH, edges.Vertical);
        }

        // Left wins over right. Edges are measured from inside the border, but with neither set
        // the child starts inside the padding as well. In a parent 200 wide with a right border of
        // 2, a child of width 50 with right 10 lands at 138.
        var x = !float.IsNaN(left) ? parentEdges.BorderLeft + left + ml
            : !float.IsNaN(right) ? parentSize.X - parentEdges.BorderRight - right - mr - width
            : parentEdges.Left + ml;
        var y = !float.IsNaN(top) ? parentEdges.BorderTop + top + mt
            : !float.IsNaN(bottom) ? parentSize.Y - parentEdges.BorderBottom - bottom - mb - height
            : parentEdges.Top + mt;
        SetRect(child, new UIRect(x, y, width, height), changed);
        Compute(child, width, MeasureMode.Exactly, height, MeasureMode.Exactly, boxW, true, changed);
    }

    /// <summary>
    /// Left and top win over right and bottom, which push the opposite way: right 10 without a left
    /// gives -10. With no edge set the shift is zero.
    /// </summary>
    private static Vector2 RelativeOffset(ComputedStyle s, float width, float height)
    {
        var left = s.Left.Resolve(width);
        var top = s.Top.Resolve(height);
        var x = !float.IsNaN(left) ? left : -Zero(s.Right.Resolve(width));
        var y = !float.IsNaN(top) ? top : -Zero(s.Bottom.Resolve(height));
        return new Vector2(x, y);
    }

    /// <summary>
    /// All rectangle writes in this class go through here, so the list misses no change. The old
    /// value has to be recorded before it is overwritten; an equal rectangle adds nothing.
    /// </summary>
    private static void SetRect(Element element, UIRect rect, List<(Element, UIRect)> changed)
    {
        if (element.LayoutRect == rect) return;
        changed.Add((element, element.LayoutRect));
        element.LayoutRect = rect;
    }

    /// <summary>
    /// The order sets the precedence: min beats max, and the floor of padding and border beats
    /// both. A value of 50 with min 80 and max 60 becomes 80.
    /// </summary>
    private static float Clamp(float value, float min, float max, float floor) => Math.Max(Math.Max(Math.Min(value, max), min), floor);
    private static float Px(Length length, float basis) => Zero(length.Resolve(basis));
    private static float Zero(float value) => float.IsNaN(value) ? 0 : value;
    private static float Min(Length length, float basis) => Zero(length.Resolve(basis));

    /// <summary>
    /// An unset maximum becomes infinity rather than zero, so that Clamp does not limit the value.
    /// </summary>
    private static float Max(Length length, float basis)
    {
        var v = length.Resolve(basis);
        return float.IsNaN(v) ? float.PositiveInfinity : v;
    }

    /// <summary>
    /// Working values of one child during a single LayoutFlow call. It is a class so that the later
    /// steps change the same instance that the item and line lists share.
    /// </summary>
    private sealed class Item(Element element, ComputedStyle style)
    {
        public readonly Element Element = element;
        public readonly ComputedStyle Style = style;
        public float MarginMainStart, MarginMainEnd, MarginCrossStart, MarginCrossEnd;
        public float EdgesMain, EdgesCross;
        public float MinMain, MaxMain, MinCross, MaxCross;
        public float Grow, Shrink;
        /// <summary>
        /// Filled in this order: MakeItem sets Base and Hypothetical, ResolveFlexibleLengths sets
        /// Main, and LayoutFlow then sets Cross, which stretching may replace once the lines are
        /// known.
        /// </summary>
        public float Base, Hypothetical, Main, Cross, Violation;
        public bool Frozen, Stretch;
        public Align Align;

        public float MarginMain => MarginMainStart + MarginMainEnd;
        public float MarginCross => MarginCrossStart + MarginCrossEnd;
    }

    private readonly record struct Edges(float PaddingLeft, float PaddingTop, float PaddingRight, float PaddingBottom, float BorderLeft, float BorderTop, float BorderRight, float BorderBottom)
    {
        public float Left => PaddingLeft + BorderLeft;
        public float Top => PaddingTop + BorderTop;
        public float Horizontal => PaddingLeft + PaddingRight + BorderLeft + BorderRight;
        public float Vertical => PaddingTop + PaddingBottom + BorderTop + BorderBottom;

        /// <summary>
        /// Top and bottom paddings use the owner's width too, not its height. A padding that
        /// resolves to NaN counts as zero, and border widths are taken as they are.
        /// </summary>
        public static Edges Of(ComputedStyle s, float ownerWidth) => new(
            Px(s.PaddingLeft, ownerWidth), Px(s.PaddingTop, ownerWidth), Px(s.PaddingRight, ownerWidth), Px(s.PaddingBottom, ownerWidth),
            s.BorderLeftWidth, s.BorderTopWidth, s.BorderRightWidth, s.BorderBottomWidth);
    }
}
