/*
 * Checks where rows, columns, grids and size fitters put their children, and when a canvas runs
 * its layout again. Group builds a row or column with three children of known preferred sizes, and
 * Placement turns the result into plain numbers measured from the container's corner, which the
 * case tables list. Layout does not follow a change at once: a test calls UpdateLayout or steps a
 * frame before it reads a rectangle. Screen y grows upwards, so distances from the top are taken
 * from yMax.
 */
using System.Numerics;

namespace Flaglings.Engine.Tests.UI.Canvas;

using Flaglings.Engine.UI.Canvas;

/// <summary>
/// Tests in one xUnit collection do not run at the same time, so these never overlap with others
/// that join this collection.
/// </summary>
[Collection(Fonts.ProcessFontsCollection.Name)]
public sealed class LayoutTests : CanvasFixture
{
    /// <summary>Each child's start and size along the group's axis, then its start from the top (or left) and size across, from the container's corner.</summary>
    private static float[] Placement(RectTransform container, bool vertical)
    {
        // The order of the four values swaps with the direction, so a row and a column with
        // matching settings share the same expected numbers. Children are read in sibling order,
        // and inactive ones are included.
        var box = container.ScreenRect;
        var values = new List<float>();
        foreach (var child in container.Transform.Children)
        {
            var r = child.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            var fromLeft = r.xMin - box.xMin;
            var fromTop = box.yMax - r.yMax;
            values.AddRange(vertical ? [fromTop, r.height, fromLeft, r.width] : [fromLeft, r.width, fromTop, r.height]);
        }

        // Two decimals let the tables write a third of the spare room as 113.33.
        return values.Select(v => MathF.Round(v, 2)).ToArray();
    }

    private static RectTransform Group<T>(Canvas canvas, bool vertical, Action<T> setup) where T : HorizontalOrVerticalLayoutGroup, new()
    {
        // Anchor and pivot both sit at the top left, so the container hangs from the canvas's top
        // left corner: 400 by 100 for a row, 100 by 400 for a column.
        var container = RectTransform.Create("Row", canvas.Transform).Set(new Vector2(0, 1), vertical ? new Vector2(100, 400) : new Vector2(400, 100));
        container.Pivot = new Vector2(0, 1);
        var group = container.GameObject.AddComponent<T>();
        group.Padding = new RectOffset(5, 5, 5, 5);
        group.Spacing = 10;
        // Runs after the padding and spacing are set, so a caller can override them, and before
        // any child exists.
        setup(group);
        float[] preferred = [50, 60, 70];
        for (var i = 0; i < 3; i++)
        {
            // The 40 by 40 size shows in the results when the group does not control its
            // children's size; otherwise the preferred 50, 60 or 70 along and 30 across count.
            var child = RectTransform.Create($"Child{i}", container.Transform, new Vector2(40, 40));
            var element = child.GameObject.AddComponent<LayoutElement>();
            if (vertical)
            {
                element.PreferredHeight = preferred[i];
                element.PreferredWidth = 30;
            }
            else
            {
                element.PreferredWidth = preferred[i];
                element.PreferredHeight = 30;
            }
        }

        canvas.UpdateLayout();
        return container;
    }

    /// <summary>
    /// These names must match the cases of the switch in the test. A name without a case changes
    /// nothing and fails the NotEqual check.
    /// </summary>
    public static TheoryData<string> LayoutChanges => ["preferred size", "child hidden", "sibling order", "text", "screen size"];

    [Theory]
    [MemberData(nameof(LayoutChanges))]
    public void A_still_canvas_skips_its_layout_pass_and_a_change_below_it_lays_it_out_again(string change)
    {
        var canvas = MakeCanvas();
        var column = Group<VerticalLayoutGroup>(canvas, vertical: true, g => g.ChildForceExpandHeight = false);
        var label = RectTransform.Create("Label", column.Transform).GameObject.AddComponent<Text>();
        label.FontSize = 10;
        label.Value = "Gold";
        // Placement is relative to the container, so a new screen height would not show in it. The
        // container's own top edge is added to catch that case.
        float[] Shown() => [.. Placement(column, vertical: true), column.ScreenRect.yMax];
        // Lets the first layout settle before the pass count is taken as the baseline for the
        // still frames.
        Host.StepFrames(3);
        var before = Shown();
        var passes = canvas.LayoutPasses;
        Host.StepFrames(100);
        Assert.Equal(passes, canvas.LayoutPasses);

        var first = column.Transform.GetChild(0);
        switch (change)
        {
            // The first child shrinks from 50 to 20, so the ones below it move up by 30.
            case "preferred size": first.GameObject.GetComponent<LayoutElement>()!.PreferredHeight = 20; break;
            case "child hidden": first.GameObject.SetActive(false); break;
            case "sibling order": first.SiblingIndex = 2; break;
            // The long text wraps in the narrow column, so the label's height changes.
            case "text": label.Value = "Gold, silver and copper, counted at the end of every turn"; break;
            case "screen size": Screen(800, 700); break;
        }

        Host.StepFrame();
        var shown = Shown();
        Assert.NotEqual(before, shown);
        // A forced layout must leave the numbers as they are, which proves that the single frame
        // had already reached the final placement.
        canvas.UpdateLayout();
        Assert.Equal(Shown(), shown);
        Host.StepFrames(100);
        // The range covers the frame after the change, the forced layout and 100 still frames, so
        // a canvas that laid out in every frame would be far above it.
        Assert.InRange(canvas.LayoutPasses - passes, 1, 2);
    }

    /// <summary>
    /// A row has 390 units inside its padding. Preferred sizes and spacing take 200, so 190 are
    /// spare: expansion adds 63.33 to each child (50 becomes 113.33), centring shifts the start by
    /// 95 to 100, and right alignment moves it to 195. Uncontrolled children take 140 and leave
    /// 250, so each slot is 123.33 wide and the second child starts at 138.33.
    /// </summary>
    public static TheoryData<bool, TextAnchor, bool, bool, bool, float[]> RowCases => new()
    {
        // vertical, alignment, control size, force expand along, force expand across => (start, size along, start, size across) per child
        { false, TextAnchor.UpperLeft, true, false, false, [5, 50, 5, 30, 65, 60, 5, 30, 135, 70, 5, 30] },
        { false, TextAnchor.UpperLeft, true, true, false, [5, 113.33f, 5, 30, 128.33f, 123.33f, 5, 30, 261.67f, 133.33f, 5, 30] },
        { false, TextAnchor.MiddleCenter, true, false, false, [100, 50, 35, 30, 160, 60, 35, 30, 230, 70, 35, 30] },
        { false, TextAnchor.LowerRight, true, false, true, [195, 50, 5, 90, 255, 60, 5, 90, 325, 70, 5, 90] },
        { false, TextAnchor.UpperLeft, false, true, false, [5, 40, 5, 40, 138.33f, 40, 5, 40, 271.67f, 40, 5, 40] },
        { false, TextAnchor.MiddleCenter, false, false, false, [130, 40, 30, 40, 180, 40, 30, 40, 230, 40, 30, 40] },
        { true, TextAnchor.UpperLeft, true, false, false, [5, 50, 5, 30, 65, 60, 5, 30, 135, 70, 5, 30] },
        { true, TextAnchor.LowerCenter, true, false, true, [195, 50, 5, 90, 255, 60, 5, 90, 325, 70, 5, 90] },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void Rows_and_columns_place_children_by_spacing_padding_alignment_and_expansion(
        bool vertical, TextAnchor alignment, bool control, bool expandAlong, bool expandAcross, float[] expected)
    {
        var canvas = MakeCanvas();
        void Setup(HorizontalOrVerticalLayoutGroup g)
        {
            g.ChildAlignment = alignment;
            // One flag sets both directions, so the tables have no case that controls width but
            // not height.
            g.ChildControlWidth = g.ChildControlHeight = control;
            // Along and across are turned into width and height here, as a column runs along its
            // height.
            g.ChildForceExpandWidth = vertical ? expandAcross : expandAlong;
            g.ChildForceExpandHeight = vertical ? expandAlong : expandAcross;
        }

        var container = vertical ? Group<VerticalLayoutGroup>(canvas, true, Setup) : Group<HorizontalLayoutGroup>(canvas, false, Setup);

        Assert.Equal(expected, Placement(container, vertical));
    }

    [Fact]
    public void Inactive_and_ignored_children_take_no_place_and_sibling_order_decides_the_rest()
    {
        var canvas = MakeCanvas();
        var row = Group<HorizontalLayoutGroup>(canvas, false, g => g.ChildForceExpandWidth = g.ChildForceExpandHeight = false);
        // A copy of the list, because moving the third child to the front changes the order in
        // Children while the test still needs the old one.
        var children = row.Transform.Children.ToArray();
        children[0].GameObject.SetActive(false);
        children[1].GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        children[2].SetAsFirstSibling();
        var late = RectTransform.Create("Late", row.Transform);
        late.GameObject.AddComponent<LayoutElement>().PreferredWidth = 20;

        Host.StepFrame();

        // The third child now comes first: x 5 from the padding, its preferred width of 70, and a
        // top edge at 595, 5 below the canvas top at 600.
        RectAssert.Equal(5, 565, 70, 30, children[2].GameObject.GetComponent<RectTransform>()!.ScreenRect);
        // Follows at 5 + 70 + 10 = 85, as the hidden and the ignored child leave neither a gap nor
        // spacing. Without a preferred height it is 0 tall.
        RectAssert.Equal(85, 595 - 0, 20, 0, late.ScreenRect);
    }

    /// <summary>
    /// Cells step by 110 across and 60 down. Two columns make three rows, and two rows make three
    /// columns. Flexible also ends up with two columns, since three need 320 of the 300 units.
    /// Centring moves the whole 210 by 170 block by (45, 65), and the half-empty last row stays
    /// aligned to its first column.
    /// </summary>
    public static TheoryData<GridConstraint, GridCorner, Axis, TextAnchor, float[]> GridCases => new()
    {
        // constraint, start corner, start axis, alignment => (x from left, y from top) per child of five
        { GridConstraint.FixedColumnCount, GridCorner.UpperLeft, Axis.Horizontal, TextAnchor.UpperLeft, [0, 0, 110, 0, 0, 60, 110, 60, 0, 120] },
        { GridConstraint.FixedColumnCount, GridCorner.UpperLeft, Axis.Vertical, TextAnchor.UpperLeft, [0, 0, 0, 60, 0, 120, 110, 0, 110, 60] },
        { GridConstraint.FixedColumnCount, GridCorner.LowerRight, Axis.Horizontal, TextAnchor.UpperLeft, [110, 120, 0, 120, 110, 60, 0, 60, 110, 0] },
        { GridConstraint.FixedRowCount, GridCorner.UpperLeft, Axis.Horizontal, TextAnchor.UpperLeft, [0, 0, 110, 0, 220, 0, 0, 60, 110, 60] },
        { GridConstraint.Flexible, GridCorner.UpperLeft, Axis.Horizontal, TextAnchor.UpperLeft, [0, 0, 110, 0, 0, 60, 110, 60, 0, 120] },
        { GridConstraint.FixedColumnCount, GridCorner.UpperLeft, Axis.Horizontal, TextAnchor.MiddleCenter, [45, 65, 155, 65, 45, 125, 155, 125, 45, 185] },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void A_grid_fills_cells_from_its_start_corner_along_its_start_axis(GridConstraint constraint, GridCorner corner, Axis startAxis, TextAnchor alignment, float[] expected)
    {
        var canvas = MakeCanvas();
        var container = Box("Grid", canvas, 0, 0, 300, 300);
        var grid = container.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = constraint;
        grid.ConstraintCount = 2;
        grid.StartCorner = corner;
        grid.StartAxis = startAxis;
        grid.ChildAlignment = alignment;
        // The cells get no size of their own; the last check shows that the grid gives them 100 by
        // 50.
        for (var i = 0; i < 5; i++) RectTransform.Create($"Cell{i}", container.Transform);

        canvas.UpdateLayout();

        // The container's lower left corner is at the origin and it is 300 tall, so 300 - yMax is
        // the distance from its top.
        var placed = container.Transform.Children
            .Select(c => c.GameObject.GetComponent<RectTransform>()!.ScreenRect)
            .SelectMany(r => new[] { r.xMin, 300 - r.yMax })
            .ToArray();
        Assert.Equal(expected, placed);
        Assert.All(container.Transform.Children, c => Assert.Equal(new Vector2(100, 50), c.GameObject.GetComponent<RectTransform>()!.Size));
    }

    [Fact]
    public void A_size_fitter_sizes_a_group_to_its_content_and_a_text_to_its_words()
    {
        var canvas = MakeCanvas();
        var list = RectTransform.Create("List", canvas.Transform).Set(new Vector2(0.5f, 1), new Vector2(200, 0));
        // With the pivot on the top edge the list grows downwards, and its top stays at 600
        // whatever its height.
        list.Pivot = new Vector2(0.5f, 1);
        var column = list.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(0, 0, 10, 10);
        column.Spacing = 5;
        column.ChildForceExpandHeight = false;
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++)
            RectTransform.Create($"Row{i}", list.Transform).GameObject.AddComponent<LayoutElement>().PreferredHeight = 30;

        var label = RectTransform.Create("Label", canvas.Transform).GameObject.AddComponent<Text>();
        label.FontSize = 20;
        label.Value = "Hello <b>there</b>";
        var labelFitter = label.GameObject.AddComponent<ContentSizeFitter>();
        labelFitter.HorizontalFit = FitMode.PreferredSize;
        labelFitter.VerticalFit = FitMode.PreferredSize;

        // Width stays fixed at 100, which is ten characters of 10 units. No two of the nine-letter
        // words fit on one line, so the text takes three lines of 24, or 72.
        var note = RectTransform.Create("Note", canvas.Transform, new Vector2(100, 0)).GameObject.AddComponent<Text>();
        note.FontSize = 20;
        note.Value = "aaaaaaaaa bbbbbbbbb ccccccccc";
        note.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        Host.StepFrame();

        // Height is 10 + 10 of padding, three rows of 30 and two gaps of 5, which makes 120.
        RectAssert.Equal(300, 480, 200, 120, list.ScreenRect);
        // Tags take no room: eleven characters of half the size each, lines 1.2 times the size tall.
        Assert.Equal(new Vector2(110, 24), label.RectTransform.Size);
        Assert.Equal(new Vector2(100, 72), note.RectTransform.Size);

        RectTransform.Create("Row3", list.Transform).GameObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        canvas.UpdateLayout();
        // One more row adds its 30 and a gap of 5 to the 120.
        Assert.Equal(155, list.Size.Y);
    }
}
