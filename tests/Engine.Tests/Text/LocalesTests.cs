/*
 * Fixes the list of languages, the lookup by code and the state of the translation tables in the
 * repository. A locale's index is its place in the list, and index 0 is reserved and not offered.
 * The last test reads the real content folder, which it finds by walking up from the test binaries
 * to the solution file.
 */
using Flaglings.Engine.Logging;
using Flaglings.Engine.Text;

namespace Flaglings.Engine.Tests.Text;

public sealed class LocalesTests
{
    [Fact]
    public void ListKeepsTheLanguageIndexOrderWithIndexZeroReserved()
    {
        // Seventeen entries with indexes 0 to 16; leaving out the reserved one gives the sixteen
        // codes below, so moving an entry would change the meaning of its index.
        Assert.Equal(Enumerable.Range(0, 17), Locales.All.Select(l => l.Index));
        Assert.False(Locales.All[0].IsOffered);
        Assert.Equal(Locales.All.Skip(1), Locales.Offered);
        Assert.Equal(
            ["zh", "en", "fr", "de", "el", "id", "it", "ja", "ko", "pl", "pt", "ru", "es", "th", "tr", "vi"],
            Locales.Offered.Select(l => l.Code));
        Assert.Equal("en", Locales.English.Code);
    }

    [Theory]
    [InlineData("fr", 3)]
    [InlineData("EN", 2)]
    [InlineData("zh-Hant", 1)]
    [InlineData("pt_BR", 11)]
    [InlineData("vi", 16)]
    [InlineData("ar", null)]
    [InlineData("und", null)]
    [InlineData("", null)]
    public void LanguageCodeFindsItsOfferedLocale(string code, int? index)
    {
        // Case and anything after "-" or "_" are ignored, so "pt_BR" finds "pt" at 11. An unknown
        // code such as "ar" gives null here and English, index 2, from the second call.
        Assert.Equal(index, Locales.FindByCode(code)?.Index);
        Assert.Equal(index ?? Locales.EnglishIndex, Locales.FromCodeOrEnglish(code).Index);
    }

    [Fact]
    public void ShippedTablesAreReadableAndEachHasAnEnglishTable()
    {
        var content = Path.Combine(RepositoryRoot(), "content");
        var database = new LocalizationDatabase(content);
        // Stays attached through the reads below, so a damaged table, which is reported as a
        // warning, fails the last assertion.
        using var log = CapturingLogSink.Attach();

        var folders = Directory.GetDirectories(database.Folder).Select(Path.GetFileName).ToArray();
        Assert.Contains("en", folders);
        foreach (var code in folders)
        {
            var locale = Locales.FindByCode(code);
            // The lookup is lenient, so the code is compared as well: a folder named "EN" would
            // find English but not match its code.
            Assert.True(locale is not null && locale.Code == code, $"Folder {code} names no offered locale.");
            database.SetLocale(locale!);
            foreach (var table in database.TableNames(locale!))
                Assert.Contains(table, database.TableNames(Locales.English));
            Assert.NotEmpty(database.CodepointsOfActiveLocale());
        }
        Assert.Empty(log.Texts(LogLevel.Warning));
    }

    private static string RepositoryRoot()
    {
        // Climbs until the solution file is found. Above the root of the disk the parent is null,
        // which ends the loop and leads to the exception.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Flaglings.slnx"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("Repository root not found.");
    }
}
