/*
 * Steps selector components through lists of values on a headless host and checks index, value,
 * label and reported changes together. The constructor wires one string selector to a label and
 * two buttons and collects its OnValueChanged values in _changes, which the tests compare as a
 * full ordered history. The colour selector is built inside its own test.
 */
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.UI.Canvas;
using Quorv.UI;

namespace Flaglings.Game.Tests.UI;

/// <summary>The carousel selector steps through its values with wrap-around and reports each change.</summary>
public sealed class CarouselTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ObjectSelectionUIStrings _selector;
    private readonly Text _label;
    private readonly Button _next;
    private readonly Button _previous;
    private readonly List<string> _changes = [];

    public CarouselTests()
    {
        var root = new GameObject("Selector");
        _selector = root.AddComponent<ObjectSelectionUIStrings>();
        _label = new GameObject("Label", root.Transform).AddComponent<Text>();
        _next = new GameObject("Next", root.Transform).AddComponent<Button>();
        _previous = new GameObject("Previous", root.Transform).AddComponent<Button>();
        _selector.selectionTextMesh = _label;
        _selector.nextButton = _next;
        _selector.previousButton = _previous;
        _selector.OnValueChanged += _changes.Add;
        // The label and buttons are assigned before this first frame, so whatever the component
        // does in it already finds them.
        _host.StepFrame();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheButtonsWrapAroundAtBothEnds()
    {
        _selector.SetObject(["low", "mid", "high"], ["Low", "Mid", "High"]);
        Assert.Equal("Low", _label.Value);
        // Filling the selector shows the first value but does not count as a change.
        Assert.Empty(_changes);

        // Stepping back from index 0 of three values lands on 2, and the next step forward returns
        // to 0.
        _previous.Click();
        Assert.Equal((2, "high", "High"), (_selector.Index, _selector.GetSelection(), _label.Value));
        _next.Click();
        Assert.Equal((0, "low", "Low"), (_selector.Index, _selector.GetSelection(), _label.Value));
        Assert.Equal(["high", "low"], _changes);
    }

    [Fact]
    public void SelectGoesToTheFirstOccurrenceAndIgnoresUnknownValues()
    {
        _selector.SetObject(["a", "b", "a", "c"], ["A1", "B", "A2", "C"]);
        _selector.Select("zzz");
        Assert.Empty(_changes);
        Assert.Equal("a", _selector.GetSelection());

        _selector.Next();
        _selector.Next();
        // Two steps went 0, 1, 2, so the current value is already the second "a". Select still
        // moves to index 0 and reports, which gives the history b, a, a.
        _selector.Select("a");
        Assert.Equal((0, "A1"), (_selector.Index, _label.Value));
        Assert.Equal(["b", "a", "a"], _changes);
    }

    [Fact]
    public void ASingleValueStaysAndStillReportsEachStep()
    {
        var colours = new GameObject("Colours").AddComponent<ObjectSelectionUIColors>();
        var seen = new List<Color>();
        colours.OnValueChanged += seen.Add;
        colours.SetObject([new Color(1, 0, 0, 1)], ["Red"]);
        // With one value each step wraps onto itself, and selecting the current value reports too:
        // three calls, three entries. This selector has no label or buttons assigned.
        colours.Next();
        colours.Previous();
        colours.Select(new Color(1, 0, 0, 1));
        Assert.Equal([new Color(1, 0, 0, 1), new Color(1, 0, 0, 1), new Color(1, 0, 0, 1)], seen);
    }
}
