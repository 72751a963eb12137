/*
 * Builds small campaign widgets by hand on a headless host and checks what they show and what they
 * report. The helpers wire up each widget's parts; a test then calls or clicks it and compares
 * colours, texts or the list gathered from its event. No frames are stepped, so each result must
 * be there as soon as the call returns.
 */
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.UI.Canvas;
using Quorv.UI;

namespace Flaglings.Game.Tests.CampaignUI;

/// <summary>The small widgets of the campaign screens.</summary>
public sealed class WidgetTests : IDisposable
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Fills the component while its object is inactive, so that code it runs on activation finds
    /// its references already set. Activating first would let that code meet empty fields.
    /// </summary>
    private static T Built<T>(Action<T, GameObject> fill) where T : Component, new()
    {
        var obj = new GameObject(typeof(T).Name);
        obj.SetActive(false);
        var component = obj.AddComponent<T>();
        fill(component, obj);
        obj.SetActive(true);
        return component;
    }

    private static StatObjectUI Stat()
    {
        var stat = new GameObject("Stat").AddComponent<StatObjectUI>();
        stat.iconImage = new GameObject("Icon", stat.Transform).AddComponent<Image>();
        stat.statTextMesh = new GameObject("Text", stat.Transform).AddComponent<Text>();
        // Text and icon both start blue, so the tests can tell a colour that was kept or restored
        // from one that was set to white.
        stat.statTextMesh.Color = Blue;
        stat.iconImage.Color = Blue;
        return stat;
    }

    [Fact]
    public void AnUnaffordableFigureTurnsRedAndComesBackToItsColour()
    {
        var stat = Stat();
        stat.SetAffordable(false);
        Assert.Equal((Red, Red), (stat.statTextMesh!.Color, stat.iconImage!.Color));

        // The two parts recover differently: the text returns to the blue it had before, the icon
        // turns white whatever it was.
        stat.SetAffordable(true);
        Assert.Equal((Blue, Color.White), (stat.statTextMesh.Color, stat.iconImage.Color));
    }

    [Fact]
    public void AFigureNeverMarkedUnaffordableKeepsItsTextColourAndWhitensItsIcon()
    {
        var stat = Stat();
        // With no earlier red there is no change to undo, and the text must still keep its blue.
        stat.SetAffordable(true);
        Assert.Equal((Blue, Color.White), (stat.statTextMesh!.Color, stat.iconImage!.Color));
    }

    [Fact]
    public void TheSwitchShowsItsStateAndAnnouncesEverySet()
    {
        var on = new GameObject("On");
        var off = new GameObject("Off");
        var toggle = Built<ToggleVisual>((t, obj) =>
        {
            t.button = obj.AddComponent<Button>();
            t.toggleOn = on;
            t.toggleOff = off;
        });
        var raised = new List<bool>();
        toggle.OnValueChanged += raised.Add;

        toggle.button!.Click();
        Assert.Equal((true, true, false), (toggle.IsOn, on.ActiveSelf, off.ActiveSelf));

        // The switch is already on after the click, yet this set is announced as well: it is the
        // second true in the list. The next click turns it off and adds the false.
        toggle.Set(true);
        toggle.button.Click();
        Assert.Equal((false, false, true), (toggle.IsOn, on.ActiveSelf, off.ActiveSelf));
        Assert.Equal([true, true, false], raised);
    }

    private static AdjustableElement Adjustable(float max)
    {
        var element = new GameObject("Adjustable").AddComponent<AdjustableElement>();
        element.plus = new GameObject("Plus", element.Transform).AddComponent<Button>();
        element.minus = new GameObject("Minus", element.Transform).AddComponent<Button>();
        element.slider = new GameObject("Slider", element.Transform).AddComponent<Slider>();
        element.slider.MaxValue = max;
        element.slider.WholeNumbers = true;
        element.valueTextMesh = new GameObject("Value", element.Transform).AddComponent<Text>();
        return element;
    }

    [Fact]
    public void PlusAndMinusStepTheValueAndReportItAlsoAtABound()
    {
        var element = Adjustable(10);
        var reported = new List<int>();
        element.OnValueChange += reported.Add;
        // The value starts at 9 of 10. The first plus gives 10, the second stays at 10 but still
        // reports, and minus gives 9, which is 0.9 of the maximum. Setup itself adds no entry.
        element.Setup(9, 0);

        element.plus!.Click();
        element.plus.Click();
        element.minus!.Click();

        Assert.Equal([10, 10, 9], reported);
        Assert.Equal(0.9f, element.GetPercentage(), 3);
    }

    [Fact]
    public void MovingTheSliderByHandReportsNothing()
    {
        var element = Adjustable(10);
        var reported = new List<int>();
        // Subscribed before Setup, so the count of 0 covers both the setup and the move to 7.
        element.OnValueChange += reported.Add;
        element.Setup(2, 0);
        element.slider!.Value = 7;
        Assert.Equal((7, 0), (element.GetValue(), reported.Count));
    }

    /// <summary>
    /// The plus is added for values above zero only; a negative number brings its own minus, and
    /// zero is grey without a sign.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "<color=green>+2.5</color>")]
    [InlineData(-3f, "<color=red>-3</color>")]
    [InlineData(0f, "<color=grey>0</color>")]
    public void TheValueTextIsSignedAndColoured(float value, string shown)
    {
        var element = Adjustable(10);
        element.SetValueText(value);
        Assert.Equal(shown, element.valueTextMesh!.Value);
    }
}
