/*
 * Checks the word-list filter on a small list of its own and then on the list shipped with the
 * game. Text is compared word by word, ignoring case and common letter substitutions, and
 * censoring puts an asterisk for each character of a listed word. A missing file gives a filter
 * that passes everything and logs a warning.
 */
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;

namespace Flaglings.Engine.Tests.Platform;

public sealed class ProfanityFilterTests
{
    private static readonly WordListProfanityFilter Filter = new(["darn", "heck", "ass"]);

    /// <summary>
    /// Look-alikes are read as letters: 3 as e, 4 as a, @ as a and $ as s. A comma or an
    /// exclamation mark ends a word, but "classic", "heckle" and "darned" merely contain a listed
    /// one and pass.
    /// </summary>
    [Theory]
    [InlineData("what the heck", true)]
    [InlineData("HECK", true)]
    [InlineData("Darn!", true)]
    [InlineData("h3ck", true)]
    [InlineData("d4rn it", true)]
    [InlineData("a$$", true)]
    [InlineData("@ss", true)]
    [InlineData("you,ass.", true)]
    [InlineData("classic", false)]
    [InlineData("heckle", false)]
    [InlineData("darned", false)]
    [InlineData("", false)]
    [InlineData("Flagling 1812", false)]
    public void MatchesWholeWordsIgnoringCaseAndLeetspeak(string text, bool expected)
    {
        Assert.Equal(expected, Filter.ContainsProfanity(text));
    }

    /// <summary>
    /// The mask keeps the length and leaves punctuation alone: "a$$!" becomes three asterisks and
    /// the exclamation mark.
    /// </summary>
    [Theory]
    [InlineData("what the heck", "what the ****")]
    [InlineData("H3CK, darn, classic", "****, ****, classic")]
    [InlineData("a$$!", "***!")]
    [InlineData("clean text", "clean text")]
    [InlineData("", "")]
    public void CensorMasksEachListedWordWithItsLength(string text, string expected)
    {
        Assert.Equal(expected, Filter.Censor(text));
    }

    [Fact]
    public void ShippedListLoadsWithoutComments()
    {
        var path = Path.Combine(RepositoryRoot(), "content", WordListProfanityFilter.ShippedListPath);
        var filter = WordListProfanityFilter.FromFile(path);

        // Bounds instead of an exact count let the list change a little, while a nearly empty list
        // or many stray lines taken as words would still fail.
        Assert.InRange(filter.WordCount, 20, 80);
        Assert.True(filter.ContainsProfanity("Sh1t happens"));
        Assert.False(filter.ContainsProfanity("Words the name and chat filters reject"));
    }

    [Fact]
    public void MissingListFiltersNothingAndWarns()
    {
        using var log = CapturingLogSink.Attach();
        var filter = WordListProfanityFilter.FromFile("/nonexistent/profanity.txt");

        Assert.Equal(0, filter.WordCount);
        Assert.True(log.Contains("[ProfanityFilter]", LogLevel.Warning));
    }

    /// <summary>
    /// Climbs from the test's output folder to the first one holding Flaglings.slnx. Past the
    /// drive's root the parent is null, which ends the loop and throws.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Flaglings.slnx"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("Repository root not found.");
    }
}
