/*
 * Pins down how RichText turns tagged text into styled runs, and how it escapes and strips text.
 * The parsing tests do not inspect runs field by field: the Describe helpers flatten a run list
 * into one string, such as 'Hi'{#FF0000FF} ' there', and compare that with the expected text. Run
 * boundaries, merged neighbours and leftover styles thus show up in a single assertion. A change
 * to the notation in Describe has to be matched in the inline data.
 */
using Flaglings.Engine.Text;

namespace Flaglings.Engine.Tests.Text;

public sealed class RichTextTests
{
    /// <summary>
    /// Neighbours with equal style join into one run, so the grey and Gray tags give 'gG'. A
    /// closing tag undoes only its own kind: in the red, blue, size 10 case, &lt;/color&gt; takes
    /// the text from blue back to red while 10px stays. Unknown tags and unusable values remain as
    /// text, but stray closing tags vanish.
    /// </summary>
    [Theory]
    [InlineData("plain", "'plain'")]
    [InlineData("<color=red>Hi</color> there", "'Hi'{#FF0000FF} ' there'")]
    [InlineData("<color=#00FF0080>x</color>", "'x'{#00FF0080}")]
    [InlineData("<color=#123456>open to the end", "'open to the end'{#123456FF}")]
    [InlineData("<color=\"grey\">g</color><COLOR=Gray>G</color>", "'gG'{#808080FF}")]
    [InlineData("<color=yellow>y</color><color=orange>o</color><color=white>w</color><color=black>k</color>", "'y'{#FFFF00FF} 'o'{#FF8000FF} 'w'{#FFFFFFFF} 'k'{#000000FF}")]
    [InlineData("<size=24>big</size><size=150%>rel</size>same", "'big'{24px} 'rel'{150%} 'same'")]
    [InlineData("<b>bold <u>both</u></b> none", "'bold '{b} 'both'{b,u} ' none'")]
    [InlineData("<b><b>x</b>y</b>z", "'xy'{b} 'z'")]
    [InlineData("Pay 5<sprite name=\"coin\">", "'Pay 5' @coin")]
    [InlineData("<b><sprite name=coin></b><sprite name=gem />", "@coin{b} @gem")]
    [InlineData("<color=red>r<color=blue>b<size=10>s</color>r</size>r</color>n", "'r'{#FF0000FF} 'b'{#0000FFFF} 's'{#0000FFFF,10px} 'r'{#FF0000FF,10px} 'r'{#FF0000FF} 'n'")]
    [InlineData("<i>x</i>", "'<i>x</i>'")]
    [InlineData("<color=purple>x<size=-3>y<size=big>z", "'<color=purple>x<size=-3>y<size=big>z'")]
    [InlineData("<sprite><sprite name=><spritename=coin>", "'<sprite><sprite name=><spritename=coin>'")]
    [InlineData("a</color>b</b></size></u></noparse>c", "'abc'")]
    [InlineData("1 < 2 <b>yes</b>", "'1 < 2 ' 'yes'{b}")]
    [InlineData("a <b", "'a <b'")]
    [InlineData("a\n\t<b>b</b>", "'a\n\t' 'b'{b}")]
    [InlineData("a<b></b>b", "'ab'")]
    [InlineData("<noparse><b>x</b></noparse><b>y", "'<b>x</b>' 'y'{b}")]
    [InlineData("<noparse><b>unclosed", "'<b>unclosed'")]
    public void ParsesTagsIntoStyledRuns(string text, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(text)));
    }

    [Theory]
    [InlineData("<color=red>Bob</color>")]
    [InlineData("</noparse><b>x")]
    [InlineData("a<b")]
    [InlineData("<sprite name=coin><<>>")]
    [InlineData("plain name")]
    public void EscapedPlayerTextShowsLiterallyInTheSurroundingStyle(string playerName)
    {
        // The green tag around the name shows both that its markup stays literal and that the
        // outer style still ends before the exclamation mark.
        var runs = RichText.Parse($"<color=green>{RichText.Escape(playerName)}</color>!");

        Assert.Equal($"'{playerName}'{{#00FF00FF}} '!'", Describe(runs));
        Assert.Equal(playerName, RichText.StripTags(RichText.Escape(playerName)));
    }

    [Theory]
    [InlineData("Income: <color=green>+5</color> <sprite name=\"coin\">", "Income: +5 ")]
    [InlineData("<b>Keep</b> <unknown> tags", "Keep <unknown> tags")]
    [InlineData("", "")]
    public void StripTagsLeavesWhatAReaderSees(string text, string expected)
    {
        Assert.Equal(expected, RichText.StripTags(text));
    }

    [Fact]
    public void SpriteTagParsesBackToItsSprite()
    {
        // A sprite is a run of its own with empty Text, which is why StripTags leaves nothing in
        // its place.
        var run = Assert.Single(RichText.Parse(RichText.SpriteTag("logo")));
        Assert.True(run.IsSprite);
        Assert.Equal(("logo", ""), (run.Sprite, run.Text));
    }

    [Fact]
    public void PercentSizeResolvesAgainstTheElementSize()
    {
        // Half of the element size 20 is 10, while the absolute 30 ignores the element size.
        var sizes = RichText.Parse("<size=50%>a</size><size=30>b").Select(r => r.Style.Size!.Value.Resolve(20f));
        Assert.Equal([10f, 30f], sizes);
    }

    private static string Describe(IReadOnlyList<RichTextRun> runs) => string.Join(" ", runs.Select(Describe));

    private static string Describe(RichTextRun run)
    {
        var style = new List<string>();
        // Eight hex digits with alpha last, so opaque red reads FF0000FF.
        if (run.Style.Color is { } c) style.Add($"#{c.Packed:X8}");
        if (run.Style.Size is { } s) style.Add(s.IsPercent ? $"{s.Value}%" : $"{s.Value}px");
        if (run.Style.Bold) style.Add("b");
        if (run.Style.Underline) style.Add("u");
        var head = run.IsSprite ? "@" + run.Sprite : $"'{run.Text}'";
        return style.Count == 0 ? head : head + "{" + string.Join(",", style) + "}";
    }
}
