/*
 * Covers the element tree and the controls built on it: child order and queries, scroll views,
 * recycled list rows, toggles, progress bars and the panel's scale. Tests that depend on sizes add
 * their elements to the shared panel and call UpdateLayout before reading them, and again after a
 * change. Expected numbers follow from the row and item sizes set in each test.
 */
using System.Numerics;
using Flaglings.Engine.UI;
using static Flaglings.Engine.Tests.UI.UiFixtures;

namespace Flaglings.Engine.Tests.UI;

public sealed class TreeAndControlTests : IDisposable
{
    private readonly UIPanel _panel = Panel();

    public void Dispose() => _panel.Dispose();

    private static string Names(IEnumerable<Element> elements) => string.Join(",", elements.Select(e => e.Name));

    [Fact]
    public void Children_are_added_inserted_moved_and_removed_and_queries_never_throw()
    {
        var list = new Element { Name = "list" };
        var a = new Element { Name = "a" };
        var b = new Label("b") { Name = "b" };
        var c = new Element { Name = "c" };
        list.Add(a);
        list.Add(b);
        list.Insert(0, c);
        Assert.Equal("c,a,b", Names(list.Children()));

        // Front is the end of the child list and back is its start.
        a.BringToFront();
        Assert.Equal("c,b,a", Names(list.Children()));
        a.SendToBack();
        // Inserting an element that is already a child moves it: a,c,b becomes a,b,c, with no
        // second b.
        list.Insert(1, b);
        Assert.Equal("a,b,c", Names(list.Children()));

        var other = new Element();
        // Adding to another parent takes the element out of the first, so the Remove below finds
        // no such child and returns false. Putting the list inside its own child would close a
        // loop, and throws.
        other.Add(b);
        Assert.Equal("a,c", Names(list.Children()));
        Assert.Equal(other, b.Parent);
        Assert.False(list.Remove(b));
        Assert.Throws<InvalidOperationException>(() => a.Add(list));

        list.Add(b);
        b.UserData = 42;
        b.AddClass("x");
        c.AddClass("x");
        // The children now stand as a,c,b. Queries go in tree order, so the first "x" is c
        // although b got the class earlier. A search with no hit gives null or an empty result.
        Assert.Equal(b, list.Q<Label>());
        Assert.Equal(c, list.Q(className: "x"));
        Assert.Equal("c,b", Names(list.Query(className: "x")));
        Assert.Null(list.Q<Button>());
        Assert.Null(list.Q("missing"));
        Assert.Empty(list.Query<Slider>());
        Assert.Equal(42, list.Q("b")!.UserData);
        // The search starts at the parent; b is an Element itself and is not returned.
        Assert.Equal(list, b.GetFirstAncestorOfType<Element>());
        Assert.True(list.Contains(b));

        list.Clear();
        Assert.Equal(0, list.ChildCount);
        Assert.Null(b.Parent);
    }

    [Fact]
    public void A_scroll_view_routes_children_to_its_content_and_grows_with_it_up_to_its_max()
    {
        var scroll = new ScrollView();
        scroll.Style.MaxHeight = 100;
        _panel.Root.Add(scroll);
        // ToList fixes the instances; a lazy query would create new elements at each enumeration,
        // and the comparisons below would fail.
        var rows = Enumerable.Range(0, 3).Select(i => new Element { Name = $"row{i}" }).ToList();
        foreach (var row in rows)
        {
            row.Style.Height = 40;
            scroll.Add(row);
        }

        Assert.Equal(3, scroll.ChildCount);
        // ChildCount, the indexer and Remove on the view work on the content's children, so
        // callers need not know of the container between.
        Assert.Equal(scroll.ContentContainer, rows[0].Parent);
        Assert.Equal(rows[1], scroll[1]);
        Assert.Equal(rows[2], _panel.Root.Q("row2"));

        scroll.Remove(rows[2]);
        _panel.UpdateLayout();
        // Two rows of 40 fit under the maximum of 100, so the view is 80 high and needs no
        // scroller. With the third row the content is 120, the view stops at 100 and 20 is left to
        // scroll.
        Assert.Equal(80, scroll.Layout.Height);
        Assert.True(scroll.VerticalScroller.HasClass("hidden"));

        scroll.Add(rows[2]);
        _panel.UpdateLayout();
        Assert.Equal(100, scroll.Layout.Height);
        Assert.Equal(new Vector2(0, 20), scroll.MaxScrollOffset);
        Assert.False(scroll.VerticalScroller.HasClass("hidden"));

        // Offsets are clamped on both axes: there is nothing to scroll across, and 500 down
        // becomes 20.
        scroll.ScrollOffset = new Vector2(50, 500);
        Assert.Equal(new Vector2(0, 20), scroll.ScrollOffset);
        scroll.ScrollOffset = Vector2.Zero;
        // The last row ends at 120, so an offset of 20 just brings it into the 100 high view.
        scroll.ScrollTo(rows[2]);
        Assert.Equal(new Vector2(0, 20), scroll.ScrollOffset);
        scroll.ScrollTo(rows[0]);
        Assert.Equal(Vector2.Zero, scroll.ScrollOffset);

        scroll.ScrollOffset = new Vector2(0, 20);
        // Picking takes the scroll into account: the third row starts at 80 in the content and
        // shows at 60, so it covers y = 70.
        Assert.Equal(rows[2], _panel.Pick(new Vector2(10, 70)));
        Assert.Equal(60, rows[2].WorldBound.Y);

        var across = new ScrollView(ScrollViewMode.Horizontal);
        across.Style.Set("width: 100; height: 50");
        for (var i = 0; i < 3; i++) across.Add(Make("width: 60"));
        _panel.Root.Add(across);
        _panel.UpdateLayout();
        Assert.Equal(new Vector2(180, 50), across.ContentSize);
        // A vertical wheel step moves a horizontal view sideways, by 18 for a delta of 1.
        _panel.SendWheel(across.WorldBound.Center, new Vector2(0, 1));
        Assert.Equal(new Vector2(18, 0), across.ScrollOffset);
    }

    [Fact]
    public void A_list_view_makes_a_few_rows_and_binds_them_as_it_scrolls()
    {
        var items = Enumerable.Range(0, 100).Select(i => $"item {i}").ToList();
        var made = 0;
        var list = new ListView
        {
            MakeItem = () =>
            {
                made++;
                return new Label();
            },
            BindItem = (row, i) => ((Label)row).Text = items[i],
        };
        list.Style.Height = 300;
        list.FixedItemHeight = 30;
        list.ItemsSource = items;
        _panel.Root.Add(list);
        _panel.UpdateLayout();

        // Recycled rows may stand in any order, so they are sorted by the number after "item ".
        // This works only while each active row has such a text, since any other would fail to
        // parse.
        string Shown() => string.Join(",", list.ActiveRows.Select(r => ((Label)r).Text).OrderBy(t => int.Parse(t[5..])).Take(2).Append($"{list.ActiveRows.Count()} rows"));
        // A height of 300 holds ten rows of 30, and one more covers a view that starts partway
        // through a row.
        Assert.Equal(11, made);
        Assert.Equal("item 0,item 1,11 rows", Shown());
        Assert.Equal(3000, list.ScrollView.ContentSize.Y);

        // 95 / 30 is a little over 3, so item 3 is the first row in view, placed at 3 × 30 = 90.
        list.ScrollView.ScrollOffset = new Vector2(0, 95);
        _panel.UpdateLayout();
        Assert.Equal("item 3,item 4,11 rows", Shown());
        var third = list.ActiveRows.Single(r => ((Label)r).Text == "item 3");
        Assert.Equal(90, third.Layout.Y);

        list.ScrollToItem(99);
        _panel.UpdateLayout();
        Assert.Contains(list.ActiveRows, r => ((Label)r).Text == "item 99");
        // The jump to the end binds the existing rows to other items and makes no new ones.
        Assert.Equal(11, made);

        items[99] = "changed";
        // The source changed in place, so the rows are bound again on request; no layout pass is
        // needed to see the new text.
        list.RefreshItems();
        Assert.Contains(list.ActiveRows, r => ((Label)r).Text == "changed");

        list.ItemsSource = items.Take(2).ToList();
        _panel.UpdateLayout();
        Assert.Equal(2, list.ActiveRows.Count());
        // Two rows of 30 fit in 300, so the old offset near the end falls back to zero.
        Assert.Equal(Vector2.Zero, list.ScrollView.ScrollOffset);
    }

    [Fact]
    public void Toggle_and_progress_bar_keep_their_values()
    {
        var toggle = new Toggle("Music");
        var progress = new ProgressBar { LowValue = 0, HighValue = 200, Value = 50, Title = "25 %" };
        _panel.Root.Add(toggle);
        _panel.Root.Add(progress);
        var changes = new List<bool>();
        toggle.RegisterValueChangedCallback(e => changes.Add(e.NewValue));

        _panel.Click(toggle);
        _panel.Click(toggle);
        // Sets the checked state without adding to the recorded changes, which hold just the two
        // clicks.
        toggle.SetValueWithoutNotify(true);

        Assert.Equal([true, false], changes);
        Assert.True((toggle.PseudoStates & PseudoStates.Checked) != 0);
        // (50 - 0) / (200 - 0) = 0.25, and after layout the filled part is a quarter of the bar's
        // width.
        Assert.Equal(0.25f, progress.NormalizedValue);
        _panel.UpdateLayout();
        Assert.Equal(progress.Layout.Width / 4, progress.Progress.Layout.Width);
    }

    /// <summary>
    /// 1920 × 1080 gives scale 1. At 3840 × 1080 the width asks for 2 and the height for 1: match 0
    /// takes the width, 1 the height, and 0.5 their geometric mean, the square root of 2. The
    /// global option multiplies the result, and constant pixel size ignores the screen.
    /// </summary>
    [Theory]
    [InlineData(PanelScaleMode.ScaleWithScreenSize, 1920, 1080, 0.5f, 1f, 1f)]
    [InlineData(PanelScaleMode.ScaleWithScreenSize, 3840, 2160, 0.5f, 1f, 2f)]
    [InlineData(PanelScaleMode.ScaleWithScreenSize, 3840, 1080, 0.5f, 1f, 1.4142135f)]
    [InlineData(PanelScaleMode.ScaleWithScreenSize, 3840, 1080, 0f, 1f, 2f)]
    [InlineData(PanelScaleMode.ScaleWithScreenSize, 3840, 1080, 1f, 1f, 1f)]
    [InlineData(PanelScaleMode.ScaleWithScreenSize, 1920, 1080, 0.5f, 1.25f, 1.25f)]
    [InlineData(PanelScaleMode.ConstantPixelSize, 3840, 2160, 0.5f, 1f, 1f)]
    public void The_panel_scale_follows_the_screen_and_the_players_option(PanelScaleMode mode, float width, float height, float match, float global, float expected)
    {
        // The player's scale is kept per engine context and this test has no host: in a context of its own, the
        // scale set here never reaches the panels of tests running beside it on the process's root context.
        using var own = new EngineContext().Enter();
        PanelSettings.GlobalScale = global;
        // The panel is disposed at the end of the try block, before the statics are reset, and
        // both happen inside the test's own context.
        try
        {
            using var panel = new UIPanel(new PanelSettings { ScaleMode = mode, Match = match }) { ScreenSize = new Vector2(width, height) };

            Assert.Equal(expected, panel.Scale, 4);
            Assert.Equal(width / expected, panel.Size.X, 3);
            // Screen points are bottom-left with y up; panel points top-left with y down.
            var back = panel.ScreenToPanel(panel.PanelToScreen(new Vector2(10, 20)));
            Assert.Equal(10, back.X, 3);
            Assert.Equal(20, back.Y, 3);
            Assert.Equal(0, panel.ScreenToPanel(new Vector2(0, height)).Y, 3);
        }
        finally { PanelSettings.ResetStatics(); }
    }
}
