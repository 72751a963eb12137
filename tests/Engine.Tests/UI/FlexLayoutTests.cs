/*
 * Checks the flexbox layout of UI elements by comparing computed rectangles with hand-worked
 * numbers. Tests build elements from short style strings with Make, hang them under the root of a
 * fresh Panel, run UpdateLayout and read Layout back as "x,y,width,height" text through Describe.
 * That order matters, because an element's rectangle stays empty until a layout pass has run.
 * Beyond plain placement, the later tests cover content-sized nesting, which texts get measured
 * again after a change, geometry events, and how transforms shift an element's bounds without
 * touching its layout.
 */
using Flaglings.Engine.UI;
using static Flaglings.Engine.Tests.UI.UiFixtures;

namespace Flaglings.Engine.Tests.UI;

public sealed class FlexLayoutTests
{
    // Container style, children ("|" between them), expected child boxes relative to the container.
    // Text children are measured by the approximate measurer: 0.5 × font size a character, 1.2 × font size a line.
    [Theory]
    [InlineData("column, the default", "width: 100; height: 100", "height: 10 | height: 20", "0,0,100,10 | 0,10,100,20")]
    [InlineData("row", "width: 100; height: 100; flex-direction: row", "width: 10 | width: 20", "0,0,10,100 | 10,0,20,100")]
    [InlineData("row-reverse", "width: 100; height: 100; flex-direction: row-reverse", "width: 10 | width: 20", "90,0,10,100 | 70,0,20,100")]
    [InlineData("column-reverse", "width: 100; height: 100; flex-direction: column-reverse", "height: 10 | height: 20", "0,90,100,10 | 0,70,100,20")]
    [InlineData("justify flex-end", "width: 100; height: 100; justify-content: flex-end", "height: 10 | height: 20", "0,70,100,10 | 0,80,100,20")]
    [InlineData("justify center", "width: 100; height: 100; justify-content: center", "height: 10 | height: 20", "0,35,100,10 | 0,45,100,20")]
    [InlineData("justify space-between", "width: 100; height: 100; justify-content: space-between", "height: 10 | height: 20", "0,0,100,10 | 0,80,100,20")]
    [InlineData("justify space-around", "width: 100; height: 100; justify-content: space-around", "height: 10 | height: 20", "0,17.5,100,10 | 0,62.5,100,20")]
    [InlineData("justify space-evenly", "width: 100; height: 120; justify-content: space-evenly", "height: 10 | height: 20", "0,30,100,10 | 0,70,100,20")]
    [InlineData("align-items flex-start", "width: 100; height: 100; flex-direction: row; align-items: flex-start", "width: 10; height: 20", "0,0,10,20")]
    [InlineData("align-items center", "width: 100; height: 100; flex-direction: row; align-items: center", "width: 10; height: 20", "0,40,10,20")]
    [InlineData("align-items flex-end", "width: 100; height: 100; flex-direction: row; align-items: flex-end", "width: 10; height: 20", "0,80,10,20")]
    [InlineData("align-items stretch", "width: 100; height: 100; flex-direction: row", "width: 10 | width: 10; height: 30", "0,0,10,100 | 10,0,10,30")]
    [InlineData("align-self wins", "width: 100; height: 100; flex-direction: row; align-items: flex-start", "width: 10; height: 20 | width: 10; height: 20; align-self: flex-end", "0,0,10,20 | 10,80,10,20")]
    [InlineData("grow shares free space", "width: 100; height: 100; flex-direction: row", "width: 10; flex-grow: 1 | width: 10; flex-grow: 3", "0,0,30,100 | 30,0,70,100")]
    [InlineData("flex-basis before width", "width: 100; height: 100; flex-direction: row", "width: 10; flex-basis: 30; flex-shrink: 0", "0,0,30,100")]
    [InlineData("shrink weighted by base size", "width: 100; height: 100; flex-direction: row", "width: 60; flex-shrink: 3 | width: 60", "0,0,45,100 | 45,0,55,100")]
    [InlineData("no shrink overflows", "width: 100; height: 100; flex-direction: row", "width: 80; flex-shrink: 0 | width: 40; flex-shrink: 0", "0,0,80,100 | 80,0,40,100")]
    [InlineData("max-width freezes, the rest takes more", "width: 100; height: 100; flex-direction: row", "width: 0; flex-grow: 1; max-width: 30 | width: 0; flex-grow: 1", "0,0,30,100 | 30,0,70,100")]
    [InlineData("min-width holds while shrinking", "width: 100; height: 100; flex-direction: row", "width: 60; min-width: 55 | width: 60", "0,0,55,100 | 55,0,45,100")]
    [InlineData("min-height over a smaller height", "width: 100; height: 100", "height: 10; min-height: 25", "0,0,100,25")]
    [InlineData("wrap", "width: 100; height: 100; flex-direction: row; flex-wrap: wrap", "width: 40; height: 10 | width: 40; height: 10 | width: 40; height: 10", "0,0,40,10 | 40,0,40,10 | 0,10,40,10")]
    [InlineData("wrap-reverse", "width: 100; height: 100; flex-direction: row; flex-wrap: wrap-reverse", "width: 40; height: 10 | width: 40; height: 10 | width: 40; height: 10", "0,90,40,10 | 40,90,40,10 | 0,80,40,10")]
    [InlineData("align-content center", "width: 100; height: 100; flex-direction: row; flex-wrap: wrap; align-content: center", "width: 40; height: 10 | width: 40; height: 10 | width: 40; height: 10", "0,40,40,10 | 40,40,40,10 | 0,50,40,10")]
    [InlineData("align-content stretch grows lines", "width: 100; height: 100; flex-direction: row; flex-wrap: wrap; align-content: stretch", "width: 60 | width: 60", "0,0,60,50 | 0,50,60,50")]
    [InlineData("padding and border", "width: 100; height: 100; padding: 10; border-width: 2", "height: 20", "12,12,76,20")]
    [InlineData("margins", "width: 100; height: 100", "height: 20; margin: 5 | height: 10", "5,5,90,20 | 0,30,100,10")]
    [InlineData("percentages of the content box", "width: 100; height: 200; flex-direction: row; align-items: flex-start", "width: 50%; height: 25%", "0,0,50,50")]
    [InlineData("relative offset", "width: 100; height: 100", "height: 10; left: 5; top: 7", "5,7,100,10")]
    [InlineData("absolute by left and top", "width: 100; height: 100", "position: absolute; left: 10; top: 20; width: 30; height: 40 | height: 10", "10,20,30,40 | 0,0,100,10")]
    [InlineData("absolute by right and bottom", "width: 100; height: 100", "position: absolute; right: 10; bottom: 10; width: 20; height: 20", "70,70,20,20")]
    [InlineData("absolute stretched between edges", "width: 100; height: 100; padding: 5", "position: absolute; left: 10; right: 10; top: 0; bottom: 50%", "10,0,80,50")]
    [InlineData("display none takes no space", "width: 100; height: 100", "height: 10; display: none | height: 20", "0,0,0,0 | 0,0,100,20")]
    [InlineData("the hidden class is display none", "width: 100; height: 100", ".hidden height: 10; display: flex | height: 20", "0,0,0,0 | 0,0,100,20")]
    [InlineData("text leaf measured", "width: 100; height: 100; flex-direction: row; align-items: flex-start", "[Hello] font-size: 10", "0,0,25,12")]
    [InlineData("text wraps at the width it gets", "width: 50; height: 100; align-items: flex-start", "[aaaa bbbb cccc] font-size: 10", "0,0,45,24")]
    [InlineData("text that does not wrap", "width: 50; height: 100; align-items: flex-start", "[aaaa bbbb cccc] font-size: 10; white-space: no-wrap", "0,0,50,12")]
    [InlineData("text shrinks in a row and wraps", "width: 50; height: 100; flex-direction: row; align-items: flex-start", "[aaaa bbbb cccc] font-size: 10", "0,0,50,24")]
    public void Lays_out_children_as_flexbox_would(string name, string container, string children, string expected)
    {
        // Three rows worked out: shrinking two 60 wide items into 100 removes 20, weighted 3 × 60
        // to 1 × 60, so they lose 15 and 5 and end at 45 and 55. Space-around has 70 free, 35 an
        // item with half on each side, so the first starts at 17.5 and the second at 17.5 + 10 +
        // 35 = 62.5. With max-width 30 both items would grow to 50, the first is held at 30 and
        // the second takes the remaining 70.
        using var panel = Panel();
        var box = Make(container);
        // ToList is needed: the query is lazy, so without it the loop below and the later Select
        // would each make new elements, and the rectangles read would belong to elements that were
        // never laid out.
        var kids = children.Split('|').Select(Make).ToList();
        foreach (var kid in kids) box.Add(kid);
        panel.Root.Add(box);

        panel.UpdateLayout();

        // The boxes are compared as one string, so the expected column must keep the same " | "
        // separator and the number format of Describe.
        var actual = string.Join(" | ", kids.Select(k => Describe(k.Layout)));
        // Assert.True with a message is used so that a failure names the row, which comparing the
        // two strings alone would not.
        Assert.True(expected == actual, $"{name}: expected {expected}, got {actual}");
    }

    [Fact]
    public void Auto_sized_containers_take_their_content_and_nest()
    {
        using var panel = Panel();
        // Without align-self: flex-start the card would be stretched across the root, and its
        // width would say nothing about its content.
        var card = Make("flex-direction: row; align-self: flex-start; padding: 4; border-width: 1");
        var icon = Make("width: 20; height: 30; margin-right: 6");
        var column = Make("");
        var title = Make("[Title] font-size: 10");
        var body = Make("[Longer body] font-size: 10");
        column.Add(title);
        column.Add(body);
        card.Add(icon);
        card.Add(column);
        panel.Root.Add(card);

        panel.UpdateLayout();

        // Column: width of "Longer body" (11 × 5), two lines of 12; card: 20 + 6 + 55 plus 2 × (4 + 1) across, max(30, 24) + 10 down.
        Assert.Equal("0,0,91,40", Describe(card.Layout));
        // Child boxes are relative to the card's outer corner, so the first one starts after
        // border 1 and padding 4.
        Assert.Equal("5,5,20,30", Describe(icon.Layout));
        // Starts at 5 + 20 + 6 = 31, past the icon and its right margin. Its texts need only 24,
        // but the row stretches it to the 30 of the icon.
        Assert.Equal("31,5,55,30", Describe(column.Layout));
        // Relative to the column, not to the card: one 12 high title lies above it, and the
        // default stretch gives it the column's full 55.
        Assert.Equal("0,12,55,12", Describe(body.Layout));
        // The outer 91 by 40 less 5 on every side.
        Assert.Equal("5,5,81,30", Describe(card.ContentRect));
    }

    [Fact]
    public void Only_what_changed_is_measured_again_and_geometry_events_report_moves()
    {
        using var panel = Panel();
        var measurer = new CountingMeasurer();
        // Set before the labels exist, so their first measurement already goes through the
        // counter.
        panel.TextMeasurer = measurer;
        var column = Make("width: 300");
        var labels = Enumerable.Range(0, 5).Select(i => new Label($"label {i}")).ToList();
        // Flex-start keeps each label at its own text width. Stretched labels would take the
        // column's 300, and the 49 expected below would not appear.
        var list = Make("align-items: flex-start");
        foreach (var label in labels) list.Add(label);
        column.Add(list);
        var sideways = Make("height: 50");
        panel.Root.Add(column);
        panel.Root.Add(sideways);
        panel.UpdateLayout();
        // The first pass has to measure the texts, so its calls are dropped and only those of
        // later passes count.
        measurer.Calls.Clear();

        var moves = new List<string>();
        // Registered after the first layout, so the initial change from an empty rectangle is not
        // recorded among the moves.
        labels[4].RegisterCallback<GeometryChangedEvent>(e => moves.Add($"{Describe(e.OldRect)} -> {Describe(e.NewRect)}"));
        labels[3].RegisterCallback<GeometryChangedEvent>(_ => moves.Add("label 3 moved"));

        labels[2].Text = "label two is longer";
        // Doubling the font size raises this label from 16.8 to 33.6, and the labels below it must
        // shift by 16.8 without being measured again.
        labels[2].Style.FontSize = 28;
        panel.UpdateLayout();

        // Compares which texts were measured, not how often, so several measurements of the
        // changed label would still pass.
        Assert.Equal(["label two is longer"], measurer.Calls.Keys);
        // The order is checked as well: label 3 reports before label 4. Label 4 moves from 4 ×
        // 16.8 = 67.2 to 67.2 + 16.8 = 84 and keeps its size, so a change of position alone must
        // raise the event.
        Assert.Equal(["label 3 moved", "0,67.2,49,16.8 -> 0,84,49,16.8"], moves);

        measurer.Calls.Clear();
        // Only a sibling below the column changes. The space given to the labels stays the same,
        // so their measured sizes must be reused and the counter must stay empty.
        sideways.Style.Height = 80;
        panel.UpdateLayout();
        Assert.Empty(measurer.Calls);
    }

    [Fact]
    public void A_height_of_zero_before_the_first_layout_then_the_real_one()
    {
        using var panel = Panel();
        var element = Make("height: 40");
        panel.Root.Add(element);

        // Read on purpose before UpdateLayout: adding an element to the root does not lay it out,
        // so the styled 40 is not visible yet.
        Assert.Equal(0, element.Layout.Height);
        panel.UpdateLayout();
        Assert.Equal(40, element.Layout.Height);
        // No width is set, so the element is stretched across the root, which is 1000 wide here.
        Assert.Equal(1000, element.Layout.Width);
    }

    [Fact]
    public void Transforms_move_the_world_bound_about_the_centre()
    {
        using var panel = Panel();
        var element = Make("position: absolute; left: 100; top: 100; width: 40; height: 20; scale: 2; translate: 10 -5");
        panel.Root.Add(element);
        panel.UpdateLayout();

        // The box spans 100..140 by 100..120 with its centre at 120,110. Scale 2 about that centre
        // gives 80..160 by 90..130, and the translation then moves it by 10 and -5 to 90,85.
        Assert.Equal("90,85,80,40", Describe(element.WorldBound));
        // The point 92,87 lies outside the untransformed box, so it is found only if picking takes
        // the transform into account.
        Assert.Equal(element, panel.Pick(new System.Numerics.Vector2(92, 87)));

        element.Style.Scale = null;
        element.Style.Rotate = 90;
        // No UpdateLayout runs after the style changes, so the bound must follow the transform by
        // itself. A quarter turn about 120,110 swaps the sides to 20 by 40, giving 110,90, and the
        // translation still in force makes it 120,85.
        Assert.Equal("120,85,20,40", Describe(element.WorldBound));
    }
}
