/*
 * Checks how style sheets are parsed, matched to elements and resolved into computed styles. Most
 * tests build the same small tree under a shared panel, attach a parsed sheet to an element and
 * read ResolvedStyle; the selector tests ask the parsed selector directly. Later steps in a test
 * change names, classes, inline values or pointer state and read the style again, so their order
 * matters. The log sink captures parser warnings, which some tests expect and the declaration test
 * forbids.
 */
using System.Numerics;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;
using static Flaglings.Engine.Tests.UI.UiFixtures;

namespace Flaglings.Engine.Tests.UI;

public sealed class StyleTests : IDisposable
{
    /// <summary>
    /// Initialisers run in textual order, so the sink is already attached when the panel is built;
    /// Dispose goes the other way and detaches it last.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly UIPanel _panel = Panel();

    public void Dispose()
    {
        _panel.Dispose();
        _log.Dispose();
    }

    /// <summary>.screen > Element#panel.box > Button#ok.primary.big > Label#caption</summary>
    private (Element Screen, Element Box, Button Ok, Label Caption) Tree()
    {
        var screen = new Element();
        screen.AddClass("screen");
        var box = new Element { Name = "panel" };
        box.AddClass("box");
        var ok = new Button("OK") { Name = "ok" };
        ok.AddClass("primary");
        ok.AddClass("big");
        var caption = new Label("caption") { Name = "caption" };
        ok.Add(caption);
        box.Add(ok);
        screen.Add(box);
        _panel.Root.Add(screen);
        return (screen, box, ok, caption);
    }

    /// <summary>
    /// The button sits in #panel, which sits in .screen. So ".screen Button" matches, ".screen &gt;
    /// Button" fails on the element between them, and ".box .screen Button" fails because .screen
    /// is outside .box. TextElement matches too, so a kind selector accepts more than the element's
    /// own type name. The pseudo-class cases fail because the fresh tree has no hovered or disabled
    /// element.
    /// </summary>
    [Theory]
    [InlineData("Button", true)]
    [InlineData("#ok", true)]
    [InlineData(".primary.big", true)]
    [InlineData("Button#ok.primary", true)]
    [InlineData("Button.missing", false)]
    [InlineData("Label#ok", false)]
    [InlineData("TextElement", true)]
    [InlineData("*", true)]
    [InlineData(".screen Button", true)]
    [InlineData(".screen > Button", false)]
    [InlineData("#panel > Button", true)]
    [InlineData(".screen > #panel > .primary", true)]
    [InlineData(".box .screen Button", false)]
    [InlineData("Button:hover", false)]
    [InlineData("Button:disabled", false)]
    public void Selectors_match_the_button_by_kind_id_classes_and_ancestry(string selector, bool matches)
    {
        var (_, _, ok, _) = Tree();
        var sheet = StyleSheet.Parse(selector + " { color: red }");

        // The selector is tested on its own; the sheet is never attached, so neither the cascade
        // nor layout plays a part.
        Assert.Equal(matches, sheet.Rules[0].Selectors[0].Matches(ok));
    }

    /// <summary>
    /// An id weighs 10000, a class or pseudo-class 100 and a kind 1, summed over all the parts of
    /// the selector. "Element#id.c Label" is 1 + 10000 + 100 + 1 = 10102; combinators and "*" add
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("#a", 10000)]
    [InlineData(".a.b:hover", 300)]
    [InlineData("Button .x > Label", 102)]
    [InlineData("Element#id.c Label", 10102)]
    [InlineData("*", 0)]
    public void Specificity_counts_ids_then_classes_and_pseudo_classes_then_kinds(string selector, int specificity)
    {
        Assert.Equal(specificity, StyleSheet.Parse(selector + " { color: red }").Rules[0].Selectors[0].Specificity);
    }

    [Fact]
    public void Id_beats_class_beats_kind_and_the_later_rule_wins_a_tie()
    {
        var (screen, _, ok, _) = Tree();
        // The id rule stands first and still gives the colour, so weight goes before order. For
        // the font size .primary and .big tie at 100 and the later .big wins with 40, while the
        // Button rule's 30 loses although it comes after .primary. Opacity is set by the Button
        // rule alone, so it survives: the cascade works per property, not per rule.
        screen.AddStyleSheet(StyleSheet.Parse("""
            #ok { color: #ff0000; }
            .primary { color: #00ff00; font-size: 20px; }
            Button { color: #0000ff; font-size: 30px; opacity: 0.5; }
            .big { font-size: 40px; }
            """));

        Assert.Equal(Color.Red, ok.ResolvedStyle.Color);
        Assert.Equal(40, ok.ResolvedStyle.FontSize);
        Assert.Equal(0.5f, ok.ResolvedStyle.Opacity);

        // Taking away the id and then the class uncovers the next weaker colour each time, green
        // from .primary and then blue from Button.
        ok.Name = "";
        Assert.Equal(Color.Green, ok.ResolvedStyle.Color);
        ok.RemoveClass("primary");
        Assert.Equal(Color.Blue, ok.ResolvedStyle.Color);

        // A sheet deeper in the tree comes later in the cascade.
        ok.AddStyleSheet(StyleSheet.Parse(".big { font-size: 50px }"));
        Assert.Equal(50, ok.ResolvedStyle.FontSize);

        // An inline value beats the rules of both sheets.
        ok.Style.FontSize = 12;
        Assert.Equal(12, ok.ResolvedStyle.FontSize);
    }

    [Fact]
    public void Descendant_and_child_combinators_and_inheritance()
    {
        var (screen, box, _, caption) = Tree();
        screen.AddStyleSheet(StyleSheet.Parse("""
            .screen Label { font-size: 20px; }
            .screen > Label { color: #ff0000; }
            #panel { color: #00ff00; font-style: bold; }
            """));

        // The caption's parent is the button, so ".screen > Label" does not match and its red is
        // not used. The green and the bold come from #panel, inherited through the button, which
        // sets neither.
        Assert.Equal(20, caption.ResolvedStyle.FontSize);
        Assert.Equal(Color.Green, caption.ResolvedStyle.Color);
        Assert.Equal(FontStyle.Bold, caption.ResolvedStyle.FontStyle);

        // The sheet hangs on the screen, so a subtree taken out of it loses those rules and falls
        // back to the initial font size.
        box.RemoveFromHierarchy();
        Assert.Equal(ComputedStyle.Initial.FontSize, caption.ResolvedStyle.FontSize);
    }

    [Fact]
    public void Pseudo_classes_follow_hover_press_disable_check_and_focus()
    {
        var (screen, box, ok, caption) = Tree();
        var toggle = new Toggle("sound");
        var field = new TextField();
        screen.Add(toggle);
        screen.Add(field);
        screen.AddStyleSheet(StyleSheet.Parse("""
            Button:hover { opacity: 0.8; }
            Button:hover:active { opacity: 0.6; }
            Button:active > Label { font-size: 30px; }
            .box :disabled { opacity: 0.3; }
            Toggle:checked > .toggle__checkmark { background-color: #00ff00; }
            TextField:focus { border-color: #ff0000; }
            """));
        // Layout has to run first, since the pointer positions below come from the button's world
        // bounds.
        _panel.UpdateLayout();
        var centre = ok.WorldBound.Center;

        _panel.SendPointerMove(centre);
        Assert.Equal(0.8f, ok.ResolvedStyle.Opacity);
        // Both button rules match now; ":hover:active" weighs 201 against 101 and gives 0.6. The
        // press also restyles the label through its parent's state, and the release undoes that.
        _panel.SendPointerDown(centre);
        Assert.Equal(0.6f, ok.ResolvedStyle.Opacity);
        Assert.Equal(30, caption.ResolvedStyle.FontSize);
        _panel.SendPointerUp(centre);
        Assert.Equal(ComputedStyle.Initial.FontSize, caption.ResolvedStyle.FontSize);
        _panel.SendPointerMove(new Vector2(999, 999));
        Assert.Equal(1f, ok.ResolvedStyle.Opacity);

        // Only the box is disabled, yet the caption two levels down carries the Disabled state and
        // matches ".box :disabled".
        box.SetEnabled(false);
        Assert.Equal(0.3f, caption.ResolvedStyle.Opacity);
        Assert.True((caption.PseudoStates & PseudoStates.Disabled) != 0);
        box.SetEnabled(true);
        Assert.Equal(1f, caption.ResolvedStyle.Opacity);

        _panel.Click(toggle);
        Assert.Equal(Color.Green, toggle.Checkmark.ResolvedStyle.BackgroundColor);

        _panel.Click(field);
        Assert.Equal(Color.Red, field.ResolvedStyle.BorderTopColor);
        // A click away from the field takes its focus, and the border colour returns to clear.
        _panel.Click(new Vector2(999, 999));
        Assert.Equal(Color.Clear, field.ResolvedStyle.BorderTopColor);
    }

    [Fact]
    public void The_hidden_class_hides_whatever_a_sheet_says()
    {
        var (screen, _, ok, _) = Tree();
        screen.AddStyleSheet(StyleSheet.Parse("#ok { display: flex; }"));

        // The hidden class must win over an id rule and, below, over an inline display value. Only
        // taking the class off shows the button again.
        ok.AddClass("hidden");
        Assert.Equal(DisplayStyle.None, ok.ResolvedStyle.Display);
        ok.Style.Display = DisplayStyle.Flex;
        Assert.False(ok.IsDisplayed);
        ok.ToggleClass("hidden");
        Assert.True(ok.IsDisplayed);
    }

    /// <summary>
    /// Bare numbers read as pixels. Four box values go top, right, bottom, left, and two give
    /// vertical then horizontal, so "5 10" becomes 5 10 5 10; two radii go to opposite corners. A
    /// single flex number sets grow, with shrink 1 and basis 0px. Hex alpha 80 is 128 / 255 =
    /// 0.502, and half a turn is 180 degrees.
    /// </summary>
    [Theory]
    [InlineData("width: 50%", nameof(ComputedStyle.Width), "50%")]
    [InlineData("max-height: none", nameof(ComputedStyle.MaxHeight), "none")]
    [InlineData("left: auto", nameof(ComputedStyle.Left), "auto")]
    [InlineData("margin: 1px 2 3px 4px", "Margins", "1 2 3 4")]
    [InlineData("padding: 5 10", "Paddings", "5 10 5 10")]
    [InlineData("flex: 2", "Flex", "2 1 0px")]
    [InlineData("flex: none", "Flex", "0 0 auto")]
    [InlineData("flex: 1 0 40%", "Flex", "1 0 40%")]
    [InlineData("color: #f00", nameof(ComputedStyle.Color), "RGBA(1.000, 0.000, 0.000, 1.000)")]
    [InlineData("color: #00ff0080", nameof(ComputedStyle.Color), "RGBA(0.000, 1.000, 0.000, 0.502)")]
    [InlineData("color: rgba(255, 0, 0, 0.5)", nameof(ComputedStyle.Color), "RGBA(1.000, 0.000, 0.000, 0.500)")]
    [InlineData("background-color: transparent", nameof(ComputedStyle.BackgroundColor), "RGBA(0.000, 0.000, 0.000, 0.000)")]
    [InlineData("border: 2px #ffffff", "Border", "2 RGBA(1.000, 1.000, 1.000, 1.000)")]
    [InlineData("border-radius: 4 8", "Radii", "4 8 4 8")]
    [InlineData("rotate: 0.5turn", nameof(ComputedStyle.Rotate), "180")]
    [InlineData("scale: 2", nameof(ComputedStyle.Scale), "<2, 2>")]
    [InlineData("translate: 10px 50%", "Translate", "10px 50%")]
    [InlineData("background-image: url(\"UI/Icons/coin\")", "BackgroundPath", "UI/Icons/coin")]
    [InlineData("background-image: 'UI/Icons/gem'", "BackgroundPath", "UI/Icons/gem")]
    [InlineData("justify-content: space-between", nameof(ComputedStyle.JustifyContent), "SpaceBetween")]
    [InlineData("text-align: bottom-right", nameof(ComputedStyle.TextAlign), "BottomRight")]
    [InlineData("white-space: no-wrap", nameof(ComputedStyle.WhiteSpace), "NoWrap")]
    public void Declarations_read_into_their_properties(string declaration, string property, string expected)
    {
        var element = new Element();
        _panel.Root.Add(element);
        element.AddStyleSheet(StyleSheet.Parse($"* {{ {declaration}; }}"));
        var s = element.ResolvedStyle;

        // Shorthands spread over several properties, so they get made-up names and are joined by
        // hand; any other name must be a real ComputedStyle property, read by reflection.
        var actual = property switch
        {
            "Margins" => $"{s.MarginTop.Value} {s.MarginRight.Value} {s.MarginBottom.Value} {s.MarginLeft.Value}",
            "Paddings" => $"{s.PaddingTop.Value} {s.PaddingRight.Value} {s.PaddingBottom.Value} {s.PaddingLeft.Value}",
            "Flex" => $"{s.FlexGrow} {s.FlexShrink} {s.FlexBasis}",
            "Border" => $"{s.BorderBottomWidth} {s.BorderLeftColor}",
            "Radii" => $"{s.BorderTopLeftRadius} {s.BorderTopRightRadius} {s.BorderBottomRightRadius} {s.BorderBottomLeftRadius}",
            "Translate" => $"{s.TranslateX} {s.TranslateY}",
            "BackgroundPath" => s.BackgroundImage.Path,
            _ => typeof(ComputedStyle).GetProperty(property)!.GetValue(s)!.ToString(),
        };
        Assert.Equal(expected, actual);
        // A declaration that was read but also complained about still fails the test.
        Assert.Empty(_log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Bad_rules_and_declarations_are_skipped_with_their_line()
    {
        var sheet = StyleSheet.Parse("""
            .ok { color: #ff0000; colr: blue; }
            .bad > { color: red; }
            .also-ok {
                width: wide;
                height: 10px;
            }
            """, "theme.style");

        Assert.Equal([".ok", ".also-ok"], sheet.Rules.Select(r => r.Selectors[0].Text));
        Assert.Equal([StyleProperty.Color], sheet.Rules[0].Properties);
        Assert.Equal([StyleProperty.Height], sheet.Rules[1].Properties);
        Assert.True(_log.Contains("[StyleSheet] theme.style:1: unknown property 'colr'", LogLevel.Warning));
        Assert.True(_log.Contains("[StyleSheet] theme.style:2: bad selector '.bad >'", LogLevel.Warning));
        Assert.True(_log.Contains("[StyleSheet] theme.style:4: bad value 'wide' for 'width'", LogLevel.Warning));
    }

    [Fact]
    public void A_match_is_kept_until_classes_state_or_ancestors_change()
    {
        var (_, box, ok, caption) = Tree();
        _panel.UpdateLayout();
        var matched = caption.MatchCount;

        // Neither a repeated layout nor an inherited colour may match the selectors again; the red
        // reaches the caption while its count stands still.
        _panel.UpdateLayout();
        ok.Style.Color = Color.Red;
        Assert.Equal(Color.Red, caption.ResolvedStyle.Color);
        Assert.Equal(matched, caption.MatchCount);

        box.AddClass("wide");
        // The read makes sure that any matching still due has run before the count is checked. A
        // class on an ancestor can change which selectors match, so one new match is expected.
        _ = caption.ResolvedStyle;
        Assert.Equal(matched + 1, caption.MatchCount);
    }
}
