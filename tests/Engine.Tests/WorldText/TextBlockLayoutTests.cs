/*
 * Checks when a text block's layout is reused and when it is built again. TextBlockLayout.Of must
 * return the same object after a change of colours alone and a new one after any other listed
 * change. In both cases the result is compared with a fresh Build using the same font family.
 */
using Flaglings.Engine.Rendering;
using Flaglings.Engine.WorldText;

namespace Flaglings.Engine.Tests.WorldText;

public sealed class TextBlockLayoutTests
{
    /// <summary>
    /// Two runs that differ in colour, size and weight, so a mix-up between them would show.
    /// </summary>
    private static TextBlock Block()
    {
        var block = new TextBlock();
        block.Runs.Add(new TextRun("25", new Color(1f, 0.5f, 0f, 1f), 1f));
        block.Runs.Add(new TextRun(" crit", new Color(1f, 0f, 0f, 1f), 0.6f, Bold: true));
        block.MarkChanged();
        return block;
    }

    [Fact]
    public void AChangeOfColoursAloneKeepsTheGlyphsAndDrawsTheColoursAFreshLayoutWould()
    {
        var block = Block();
        var first = TextBlockLayout.Of(block)!;

        // A label fading out: every frame its runs' alpha changes, nothing else.
        for (var alpha = 0.9f; alpha > 0f; alpha -= 0.3f)
        {
            for (var i = 0; i < block.Runs.Count; i++) block.Runs[i] = block.Runs[i] with { Color = block.Runs[i].Color with { a = alpha } };
            block.MarkChanged();

            var faded = TextBlockLayout.Of(block)!;
            var fresh = TextBlockLayout.Build(block, first.Family);
            Assert.Same(first, faded);
            Assert.Equal(block.Version, faded.Version);
            // The kept glyphs were laid out with the old colours, so the current ones are asked
            // for through ColorOf instead of being read from the glyph.
            Assert.Equal(fresh.Layout.Glyphs.Select(g => g.Color), faded.Layout.Glyphs.Select(g => faded.ColorOf(g)));
            Assert.Equal(fresh.Layout.Glyphs.Select(g => (g.Codepoint, g.X, g.Baseline)), faded.Layout.Glyphs.Select(g => (g.Codepoint, g.X, g.Baseline)));
        }
    }

    /// <summary>
    /// Each name needs its case in the switch below; one without a case would leave the block as it
    /// was.
    /// </summary>
    public static TheoryData<string> Changes => ["text", "run size", "bold", "underline", "block size", "anchor", "line spacing", "a run more"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyOtherChangeLaysTheBlockOutAgain(string change)
    {
        var block = Block();
        var first = TextBlockLayout.Of(block)!;
        var run = block.Runs[0];
        switch (change)
        {
            case "text": block.Runs[0] = run with { Text = "26" }; break;
            case "run size": block.Runs[0] = run with { Size = 2f }; break;
            case "bold": block.Runs[0] = run with { Bold = true }; break;
            // The colour changes here as well, so a colour change must not hide the underline that
            // came with it.
            case "underline": block.Runs[0] = run with { Underline = true, Color = run.Color with { a = 0.5f } }; break;
            case "block size": block.Size = 3f; break;
            case "anchor": block.Anchor = TextAnchor.UpperLeft; break;
            case "line spacing": block.LineSpacing = 2f; break;
            case "a run more": block.Runs.Add(new TextRun("!", run.Color, 1f)); break;
        }

        block.MarkChanged();
        var again = TextBlockLayout.Of(block)!;
        Assert.NotSame(first, again);
        var fresh = TextBlockLayout.Build(block, first.Family);
        Assert.Equal(fresh.Layout.Glyphs, again.Layout.Glyphs);
        Assert.Equal(fresh.Layout.Underlines, again.Layout.Underlines);
    }
}
