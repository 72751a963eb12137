using System.Numerics;
using Flaglings.Engine.Tests.Fonts;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;

namespace Flaglings.Engine.Tests.UI.Shared;

/// <summary>Texts longer than their box, as another language's are, shrink down to the floor and then wrap, and stay inside.</summary>
public sealed class TextFitTests
{
    private static readonly FontTextMeasurer Measurer = new(1f, TestFonts.DejaVu);

    [Theory]
    // text, size, box, wraps; then the size expected ("same", "smaller", "floor") and whether it ends wrapped
    [InlineData("Settings", 24f, 200f, 40f, false, "same", false)]
    [InlineData("Achievements", 24f, 200f, 40f, true, "same", true)]
    [InlineData("Errungenschaften", 24f, 170f, 40f, false, "smaller", false)]
    // One word wider than the box: wrapping cannot help, only a smaller size can.
    [InlineData("Errungenschaften", 24f, 170f, 80f, true, "smaller", true)]
    [InlineData("Heimatstützpunkt und Einstellungen", 24f, 200f, 70f, false, "any", true)]
    [InlineData("Tägliche Aufgaben für jeden Tag der Woche und mehr", 20f, 240f, 50f, true, "smaller", true)]
    public void ALongTextEndsInsideItsBox(string text, float size, float width, float height, bool wrap, string expected, bool wrapped)
    {
        var box = new Vector2(width, height);

        var fitted = TextFit.Fit(Measurer, text, new TextMeasureSettings(size), box, wrap);

        var drawn = Measurer.Measure(text, new TextMeasureSettings(fitted.Size, WrapWidth: fitted.Wrap ? width : float.NaN));
        Assert.True(drawn.X <= width + TextFit.Slack && drawn.Y <= height + TextFit.Slack, $"{text} at {fitted} takes {drawn}, more than {box}");
        Assert.Equal(wrapped, fitted.Wrap);
        Assert.InRange(fitted.Size, size * TextFit.FloorRatio, size);
        switch (expected)
        {
            case "same": Assert.Equal(size, fitted.Size); break;
            case "smaller": Assert.True(fitted.Size < size); break;
        }
        // Words stay whole: none is wider than the box, so wrapping never splits one between two letters.
        if (fitted.Wrap)
            Assert.All(text.Split(' '), word => Assert.True(Measurer.Measure(word, new TextMeasureSettings(fitted.Size)).X <= width + TextFit.Slack, $"'{word}' is split"));
        // The largest size that fits on one line: one step up no longer does.
        else if (fitted.Size < size)
            Assert.True(Measurer.Measure(text, new TextMeasureSettings(fitted.Size + 1)).X > width + TextFit.Slack, $"{text} would fit at {fitted.Size + 1}");
    }

    [Fact]
    public void ATextThatFitsNowhereStopsAtTheFloorAndABoxNotLaidOutIsLeftAlone()
    {
        var floor = TextFit.Fit(Measurer, "Unabhängigkeitserklärungen", new TextMeasureSettings(30f), new Vector2(40, 20), wrap: false);
        var unlaid = TextFit.Fit(Measurer, "Unabhängigkeitserklärungen", new TextMeasureSettings(30f), Vector2.Zero, wrap: false);

        Assert.Equal(new TextFit.Fitted(30f * TextFit.FloorRatio, false), floor);
        Assert.Equal(new TextFit.Fitted(30f, false), unlaid);
    }
}
