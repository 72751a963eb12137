/*
 * Covers looking up translated texts in JSON tables, kept as one folder per locale and one file
 * per table. An entry is sought in the active locale, then in English, and failing both the key
 * itself is returned. The constructor writes a few English and French tables to a temporary folder
 * before it builds the database, and tests then switch locale, rewrite files or capture the log.
 * Tables are cached once read, so a changed file shows only after the cache is cleared. The test
 * of the shared database changes static state and puts it back.
 */
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Tests.Platform;
using Flaglings.Engine.Text;

namespace Flaglings.Engine.Tests.Text;

public sealed class LocalizationDatabaseTests : IDisposable
{
    // No host here: what these tests set up stays in a context of their own, apart from the tests beside them.
    private readonly EngineContext _context = EngineContext.EnsureOwn();

    private readonly TempFolder _content = new();
    private readonly LocalizationDatabase _database;

    public LocalizationDatabaseTests()
    {
        // The tables differ on purpose: "only_en", "greeting" and the whole "help" table are
        // missing in French, and "francais" is missing in English, so the fallback can be seen to
        // work in one direction only.
        WriteTable("en", "shop", """{ "buy": "Buy", "sell": "Sell", "price": "Price: {0:F2}", "only_en": "Only English", "greeting": "Hello {name}" }""");
        WriteTable("en", "help", """{ "title": "Help" }""");
        WriteTable("fr", "shop", """{ "buy": "Acheter", "sell": "Vendre", "price": "Prix : {0:F2}" }""");
        WriteTable("fr", "francais", """{ "mot": "Ça" }""");
        _database = new LocalizationDatabase(_content.Path);
    }

    public void Dispose() => _content.Dispose();

    [Theory]
    [InlineData(Locales.EnglishIndex, "shop", "buy", "Buy")]
    [InlineData(3, "shop", "buy", "Acheter")]
    [InlineData(3, "shop", "only_en", "Only English")]
    [InlineData(3, "help", "title", "Help")]
    [InlineData(3, "francais", "mot", "Ça")]
    [InlineData(Locales.EnglishIndex, "francais", "mot", "mot")]
    [InlineData(3, "shop", "nowhere", "nowhere")]
    [InlineData(3, "Shop", "buy", "buy")]
    [InlineData(3, "missing", "buy", "buy")]
    [InlineData(4, "shop", "buy", "Buy")]
    public void EntryComesFromTheActiveLocaleThenEnglishThenTheKey(int locale, string table, string key, string expected)
    {
        // With index 3, French, "only_en" is not in the French shop and comes from the English
        // one. Index 4 has no folder at all, so "buy" gives the English "Buy". "Shop" differs in
        // case and matches no table, so the key "buy" comes back.
        _database.SetLocale(locale);
        Assert.Equal(expected, _database.GetEntry(table, key));
    }

    [Theory]
    [InlineData(Locales.EnglishIndex, "shop", true)]
    [InlineData(Locales.EnglishIndex, "Shop", false)]
    [InlineData(Locales.EnglishIndex, "SHOP", false)]
    [InlineData(Locales.EnglishIndex, "francais", false)]
    [InlineData(3, "francais", true)]
    [InlineData(3, "help", true)]
    [InlineData(3, "missing", false)]
    [InlineData(3, "", false)]
    [InlineData(3, "   ", false)]
    [InlineData(3, null, false)]
    public void TableNamesMatchExactlyInTheActiveLocaleOrEnglish(int locale, string? table, bool exists)
    {
        // Case has to match even where the file system ignores it, so a wrong name fails alike on
        // every system. Null and blank names are simply not found.
        _database.SetLocale(locale);
        Assert.Equal(exists, _database.HasTable(table));
    }

    [Fact]
    public void MissingEntryIsReportedOnceAndMissingTableNotAtAll()
    {
        using var log = CapturingLogSink.Attach();

        _database.GetEntry("shop", "nowhere");
        // Asked twice but reported once, so a label that looks up its text again and again does
        // not flood the log.
        _database.GetEntry("shop", "nowhere");
        // A table that does not exist gives no warning, which is why a single one is expected
        // below.
        _database.GetEntry("missing", "nowhere");

        var warning = Assert.Single(log.Texts(LogLevel.Warning));
        Assert.Contains("[LocalizationDatabase]", warning);
        Assert.Contains("'nowhere'", warning);
    }

    [Fact]
    public void SwitchingLocaleRaisesTheEventOnceAndChangesLookups()
    {
        var raised = new List<Locale>();
        _database.LocaleChanged += raised.Add;

        Assert.Equal(Locales.English, _database.ActiveLocale);
        _database.SetLocale(3);
        var french = _database.GetEntry("shop", "sell");
        // Index 3 and this entry are the same locale, so nothing changes and no event is raised;
        // only "fr" and then "en" are recorded.
        _database.SetLocale(Locales.All[3]);
        _database.SetLocale(Locales.English);

        Assert.Equal("Vendre", french);
        Assert.Equal("Sell", _database.GetEntry("shop", "sell"));
        Assert.Equal(["fr", "en"], raised.Select(l => l.Code));
    }

    [Theory]
    [InlineData(Locales.ReservedIndex)]
    [InlineData(-1)]
    [InlineData(17)]
    public void IndexOfNoOfferedLocaleSelectsEnglishWithAWarning(int index)
    {
        // Starts from French, because English is active by default and the fallback would
        // otherwise not be visible.
        _database.SetLocale(3);
        using var log = CapturingLogSink.Attach();

        _database.SetLocale(index);

        Assert.Equal(Locales.English, _database.ActiveLocale);
        Assert.True(log.Contains($"Language index {index}", LogLevel.Warning));
    }

    [Fact]
    public void LocaleOutsideTheFixedListIsRefused()
    {
        // Index 3 is valid, but the record is not the one in the list, so a matching index alone
        // is not enough.
        Assert.Throws<ArgumentException>(() => _database.SetLocale(new Locale(3, "xx", "Made up", "Made up")));
    }

    [Fact]
    public void FailingChangeHandlerIsLoggedAndOthersStillRun()
    {
        using var log = CapturingLogSink.Attach();
        var reached = false;
        // The failing handler is added first: a plain event call stops at the first exception, so
        // the second is reached only if the handlers are called one by one.
        _database.LocaleChanged += _ => throw new InvalidOperationException("broken label");
        _database.LocaleChanged += _ => reached = true;

        _database.SetLocale(3);

        Assert.True(reached);
        Assert.True(log.Contains("broken label", LogLevel.Error));
    }

    [Fact]
    public void GetStringFormatsOnlyWhenGivenArguments()
    {
        _database.SetLocale(3);

        // The number gets a decimal point although French is active, so its format does not follow
        // the chosen language.
        Assert.Equal("Prix : 2.50", _database.GetString("shop", "price", [2.5]));
        // With no arguments the text is returned as it stands, placeholders included.
        Assert.Equal("Prix : {0:F2}", _database.GetString("shop", "price", []));
        // No such entry exists, so the key comes back, and it is not used as a format even though
        // an argument was given.
        Assert.Equal("no_{0}", _database.GetString("shop", "no_{0}", [1]));
        // The English fallback has a named placeholder that a plain text cannot fill, and the
        // error reaches the caller instead of being logged.
        Assert.Throws<FormatException>(() => _database.GetString("shop", "greeting", ["not a dictionary"]));
    }

    [Fact]
    public void TablesAreReadOnceUntilTheCacheIsCleared()
    {
        Assert.Equal("Buy", _database.GetEntry("shop", "buy"));
        // Rewrites a table that has already been read, so the old "Buy" must still be returned
        // below.
        WriteTable("en", "shop", """{ "buy": "Purchase" }""");
        WriteTable("en", "late", """{ "x": "y" }""");

        Assert.Equal("Buy", _database.GetEntry("shop", "buy"));
        // The list of tables is cached as well, so a file added later stays unknown until the
        // cache is cleared.
        Assert.False(_database.HasTable("late"));

        _database.ClearCache();
        Assert.Equal("Purchase", _database.GetEntry("shop", "buy"));
        Assert.True(_database.HasTable("late"));
    }

    [Theory]
    [InlineData("""{ "buy": "Buy" """, "could not be read")]
    [InlineData("""["buy", "Buy"]""", "is not a JSON object")]
    [InlineData("""{ "buy": 5, "nested": { "a": "b" }, "ok": "fine" }""", "has 2 entries that are not texts")]
    public void DamagedTableReadsAsEmptyWithAWarning(string json, string warning)
    {
        WriteTable("en", "broken", json);
        using var log = CapturingLogSink.Attach();

        // The table counts as present because its file exists, even when nothing in it can be
        // used.
        Assert.True(_database.HasTable("broken"));
        // In the third case "buy" is the number 5, which is not turned into a text, so the key is
        // returned there too. The number and the nested object are the 2 entries its warning
        // counts.
        Assert.Equal("buy", _database.GetEntry("broken", "buy"));
        Assert.True(log.Contains($"en/broken {warning}", LogLevel.Warning));
    }

    [Fact]
    public void CodepointsCoverTheActiveLocaleAndItsEnglishFallback()
    {
        // The JSON escapes turn into a real newline and tab, which are left out of the result. The
        // emoji takes two chars in a C# string but must come out as the single codepoint 0x1F642.
        WriteTable("fr", "extra", "{ \"lines\": \"é\\n\\tà 🙂\" }");
        WriteTable("ja", "shop", """{ "buy": "買う" }""");
        _database.SetLocale(3);

        var codepoints = _database.CodepointsOfActiveLocale();

        // The result is in ascending order and without duplicates, though the same letters occur
        // in many texts.
        Assert.Equal(codepoints.Order(), codepoints);
        Assert.Equal(codepoints.Distinct().Count(), codepoints.Count);
        Assert.Contains('é', codepoints);
        Assert.Contains('Ç', codepoints);
        Assert.Contains(0x1F642, codepoints);
        // A capital O occurs only in the English "Only English", so finding it shows that the
        // fallback texts are included.
        Assert.Contains('O', codepoints);
        Assert.DoesNotContain('\n', codepoints);
        Assert.DoesNotContain('\t', codepoints);
        // The Japanese table exists but is neither active nor the fallback, so its characters must
        // stay out.
        Assert.DoesNotContain('買', codepoints);
    }

    [Fact]
    public void TheSharedDatabaseFollowsTheContentFolderUntilReplaced()
    {
        using var other = new TempFolder();
        try
        {
            PlatformPaths.UseContentFolder(_content.Path);
            // Null drops any replacement, so that the shared database is once more made from the
            // current content folder.
            LocalizationDatabase.UseShared(null);
            Assert.Equal("Buy", LocalizationDatabase.Shared.GetEntry("shop", "buy"));

            PlatformPaths.UseContentFolder(other.Path);
            // The new folder has no tables, so getting the key back shows that the shared database
            // moved along with the content folder.
            Assert.Equal("buy", LocalizationDatabase.Shared.GetEntry("shop", "buy"));

            LocalizationDatabase.UseShared(_database);
            // A database that was set explicitly stays in place when the content folder changes,
            // even to one that does not exist.
            PlatformPaths.UseContentFolder(other.Path + "-elsewhere");
            Assert.Same(_database, LocalizationDatabase.Shared);
        }
        finally
        {
            // Both settings are static and would otherwise leave later code with a folder that is
            // about to be deleted.
            PlatformPaths.UseContentFolder(null);
            LocalizationDatabase.UseShared(null);
        }
    }

    private void WriteTable(string locale, string table, string json)
    {
        // Builds the layout the database expects, content folder, tables folder, locale, then
        // table file. An existing file is overwritten, which the cache test relies on.
        var folder = Path.Combine(_content.Path, LocalizationDatabase.FolderName, locale);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, table + LocalizationDatabase.TableExtension), json);
    }
}
