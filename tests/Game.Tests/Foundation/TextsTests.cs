/*
 * Checks text lookup, formatting, singular forms and language switching against small JSON tables
 * in a temporary folder, so most expected strings do not depend on the shipped texts. The
 * TextsTests constructor writes the tables and installs them as the shared database; Texts,
 * LocalString and LocalStringReference then read from it, and Dispose uninstalls it. One test
 * scans the shipped localization files instead, comparing singular entries with their plurals.
 * LanguageIndexTests needs no tables: it checks how a device language name becomes a language
 * index, with English as the fallback.
 */
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Text;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Foundation;

/// <summary>
/// The shared database and the active locale are static state, so a test here must not run
/// alongside another that swaps them.
/// </summary>
public sealed class TextsTests : IDisposable
{
    /// <summary>
    /// The member names are part of the test data: Translate lowercases them, so Nightmare finds
    /// the key "nightmare" in the enums table.
    /// </summary>
    private enum Level
    {
        Peaceful,
        Nightmare,
    }

    /// <summary>
    /// Position in Locales.All. It has to stay the index whose tables live under "fr", or the tests
    /// that switch language would read the wrong folder.
    /// </summary>
    private const int French = 3;

    private readonly TempContent _content = new();
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The tables are written before the database is given the folder, so it does not matter
    /// whether it reads them at once or on first use.
    /// </summary>
    public TextsTests()
    {
        // "price" has a positional placeholder and "greet" a named one; "broken" has an unclosed
        // brace so that formatting it must fail.
        _content.WriteTable("en", "shop", """{ "buy": "Buy", "price": "Price: {0}", "greet": "Hello {a0}", "broken": "Bad {" }""");
        _content.WriteTable("en", "enums", """{ "nightmare": "Nightmare!", "peaceful": "Peaceful" }""");
        // "days" deliberately has no "days_one" partner, which gives the count test an entry
        // without a singular form.
        _content.WriteTable("en", "army", """{ "units": "{n} units", "units_one": "{n} unit", "turns": "{0} turns", "turns_one": "{0} turn", "days": "{0} days" }""");
        _content.WriteTable("fr", "shop", """{ "buy": "Acheter", "greet": "Bonjour {a0}" }""");
        // "peaceful" is left out here so that a French lookup of it has to fall back to the
        // English text.
        _content.WriteTable("fr", "enums", """{ "nightmare": "Cauchemar" }""");
        LocalizationDatabase.UseShared(new LocalizationDatabase(_content.Path));
    }

    public void Dispose()
    {
        // The database is detached before its folder is deleted, so nothing is left pointing at
        // files that are gone.
        LocalizationDatabase.UseShared(null);
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Table names are case sensitive, so "Shop" misses the table "shop". A blank or unknown table
    /// and an unknown key all give back the key itself, and without arguments "{0}" stays in the
    /// text.
    /// </summary>
    [Theory]
    [InlineData("buy", "shop", "Buy")]
    [InlineData("buy", "", "buy")]
    [InlineData("buy", "   ", "buy")]
    [InlineData("buy", "Shop", "buy")]
    [InlineData("buy", "missing", "buy")]
    [InlineData("nowhere", "shop", "nowhere")]
    [InlineData("price", "shop", "Price: {0}")]
    public void PlainLookupGivesTheEntryOrTheKey(string key, string table, string expected)
    {
        Assert.Equal(expected, Texts.Get(key, table));
    }

    /// <summary>
    /// Only a count of exactly 1 selects the "_one" entry; 0 and 21 both take the plural.
    /// </summary>
    [Theory]
    [InlineData("units", 1, "1 unit")]
    [InlineData("units", 2, "2 units")]
    [InlineData("units", 0, "0 units")]
    [InlineData("turns", 1, "1 turn")]
    [InlineData("turns", 21, "21 turns")]
    [InlineData("days", 1, "1 days")]   // no singular form: the text as it stands
    public void ACountOfOneTakesTheSingularFormWhereTheTableHasOne(string key, int count, string expected)
    {
        // The two overloads are covered together: "units" is filled by name from a dictionary, the
        // other keys by position from a list.
        var text = key == "units"
            ? Texts.Count(key, "army", count, new Dictionary<string, object> { ["n"] = count })
            : Texts.Count(key, "army", count, [count]);
        Assert.Equal(expected, text);
    }

    [Fact]
    public void EveryShippedSingularFormHasItsTextAndTheSamePlaceholders()
    {
        // Matches an opening brace up to the nearest closing one, so "{n} of {0}" yields "{n}" and
        // "{0}" separately.
        var placeholder = new System.Text.RegularExpressions.Regex(@"\{[^}]*\}");
        // Mismatches are collected rather than asserted one by one, so a single failing run names
        // all the bad entries.
        var problems = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Flaglings.Game.Tests.Content.ShippedContent.Folder, "Localization"), "*.json", SearchOption.AllDirectories))
        {
            var table = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement;
            foreach (var entry in table.EnumerateObject().Where(e => e.Name.EndsWith(Texts.SingularSuffix, StringComparison.Ordinal)))
            {
                // Cutting off the suffix gives the plural's key, for example "units_one" becomes
                // "units".
                var key = entry.Name[..^Texts.SingularSuffix.Length];
                if (!table.TryGetProperty(key, out var plural)) continue;   // a key of its own ("quest_annex_one")
                // Reduces a text to its distinct placeholders in sorted order, so repeats and word
                // order do not count: "{n} of {n}" becomes "{n}".
                string Holes(string text) => string.Join(" ", placeholder.Matches(text).Select(m => m.Value).Distinct().Order());
                var (one, many) = (entry.Value.GetString()!, plural.GetString()!);
                // A singular may leave the count out ("a territory"), but names nothing its plural does not.
                if (!Holes(one).Split(' ', StringSplitOptions.RemoveEmptyEntries).All(h => many.Contains(h)))
                    problems.Add($"{Path.GetFileName(file)}: {entry.Name}");
            }
        }

        Assert.Empty(problems);
    }

    /// <summary>
    /// A table that cannot be found gives the key, but once an entry is found a formatting failure
    /// gives "NULL". That happens when the dictionary lacks "a0" and when the entry's own braces
    /// are malformed.
    /// </summary>
    [Theory]
    [InlineData("greet", "shop", "a0", "Hello Ana")]
    [InlineData("greet", "Shop", "a0", "greet")]
    [InlineData("greet", "", "a0", "greet")]
    [InlineData("greet", "shop", "count", "NULL")]
    [InlineData("broken", "shop", "a0", "NULL")]
    public void DictionaryLookupFillsNamedPlaceholders(string key, string table, string name, string expected)
    {
        Assert.Equal(expected, Texts.Get(key, table, new Dictionary<string, object> { [name] = "Ana" }));
    }

    [Fact]
    public void ListLookupFormatsAndTurnsFailuresIntoNull()
    {
        Assert.Equal("Price: 5", Texts.Get("price", "shop", new List<object?> { 5 }));
        // A dictionary passed as the first list element supplies the named placeholders; the plain
        // 5 in the next assertion has no "a0", so the result is "NULL".
        Assert.Equal("Hello Ana", Texts.Get("greet", "shop", new List<object?> { new Dictionary<string, object> { ["a0"] = "Ana" } }));
        Assert.Equal("NULL", Texts.Get("greet", "shop", new List<object?> { 5 }));
        // With a list argument a null key is turned into "NULL", whereas the plain lookup throws
        // for it.
        Assert.Equal("NULL", Texts.Get(null!, "shop", new List<object?>()));
        Assert.Equal("price", Texts.Get("price", "Shop", new List<object?> { 5 }));
    }

    /// <summary>
    /// The overload without arguments does not turn errors into "NULL"; a caller passing a null key
    /// gets the exception.
    /// </summary>
    [Fact]
    public void PlainLookupLetsFailuresReachTheCaller()
    {
        Assert.Throws<ArgumentNullException>(() => Texts.Get(null!, "shop"));
    }

    [Fact]
    public void TranslateReadsEnumNamesInLowerCaseAndLeavesOtherValuesAlone()
    {
        Assert.Equal("Nightmare!", Texts.Translate(Level.Nightmare, "enums"));
        // The table has no entry "42", so the value's own text comes back.
        Assert.Equal("42", Texts.Translate(42, "enums"));
        Assert.Equal("Nightmare!", Texts.Translate("NIGHTMARE", "enums"));
        // Empty and null text give "NULL" and not an empty string, whichever table is named.
        Assert.Equal("NULL", Texts.Translate("", "enums"));
        Assert.Equal("NULL", Texts.Translate((string?)null, "anything"));

        Texts.SetLocale(French);
        Assert.Equal("Cauchemar", Texts.Translate(Level.Nightmare, "enums"));
        // The French table has no "peaceful", so the English entry is used instead of the bare
        // key.
        Assert.Equal("Peaceful", Texts.Translate(Level.Peaceful, "enums"));
    }

    [Fact]
    public void SetLocaleSelectsByLanguageIndex()
    {
        Texts.SetLocale(French);
        Assert.Equal(Locales.All[French], LocalizationDatabase.Shared.ActiveLocale);
        Assert.Equal("French (fr)", Texts.GetLocale(French));
    }

    /// <summary>
    /// The text is looked up when the LocalString is converted to a string, not when it is
    /// constructed. The first conversion therefore keeps "Buy", while the same instance gives
    /// "Acheter" after the switch.
    /// </summary>
    [Fact]
    public void LocalStringReadsTheActiveLanguageAtEachConversion()
    {
        var buy = new LocalString("buy", "shop");
        string before = buy;
        Texts.SetLocale(French);
        string after = buy;

        Assert.Equal("Buy", before);
        Assert.Equal("Acheter", after);
        Assert.Equal("Acheter", buy.ToString());
    }

    /// <summary>
    /// WithParams stores the parameters in the value it is called on as well as in the one it
    /// returns. They are kept across a language change, so CalculateValue can format the French
    /// text without being given them again.
    /// </summary>
    [Fact]
    public void WithParamsAlsoSetsTheStoredValue()
    {
        var greeting = new LocalString("greet", "shop");
        var copy = greeting.WithParams(new Dictionary<string, object> { ["a0"] = "Ana" });

        Assert.Equal("Hello Ana", greeting.Value);
        Assert.Equal("Hello Ana", copy.Value);
        Texts.SetLocale(French);
        Assert.Equal("Bonjour Ana", greeting.CalculateValue());
    }

    [Fact]
    public void ReferenceComponentFollowsTheLanguageUntilDestroyed()
    {
        var label = MakeLabel(new LocalizedStringReference("shop", "buy"), extendLast: " >");
        Assert.Equal("Buy >", label.Value);

        Texts.SetLocale(French);
        Assert.Equal("Acheter >", label.Value);

        // The component has to be gone before the next language change; the text staying at
        // "Acheter >" then shows that it no longer reacts.
        GameObject.DestroyImmediate(label.GameObject);
        Texts.SetLocale(Locales.EnglishIndex);
        Assert.Equal("Acheter >", label.Value);
    }

    [Fact]
    public void EmptyReferenceIsLoggedAndLeavesTheText()
    {
        using var log = CapturingLogSink.Attach();
        var label = MakeLabel(new LocalizedStringReference("shop", ""), extendLast: "", name: "Title");

        // "before" is the text MakeLabel sets, so finding it unchanged shows that an empty key
        // writes nothing, not even the suffix.
        Assert.Equal("before", label.Value);
        Assert.True(log.Contains("Title localization reference is empty!", LogLevel.Info));
    }

    /// <summary>
    /// Builds a label with a localizing component beside it. The object stays inactive until the
    /// reference and suffix are set, so that the component finds them in place when it is
    /// activated.
    /// </summary>
    private static Text MakeLabel(LocalizedStringReference reference, string extendLast, string name = "Label")
    {
        var obj = new GameObject(name);
        obj.SetActive(false);
        var text = obj.AddComponent<Text>();
        text.Value = "before";
        var localized = obj.AddComponent<LocalStringReference>();
        localized.localizedString = reference;
        localized.extendLast = extendLast;
        obj.SetActive(true);
        return text;
    }

}

public sealed class LanguageIndexTests
{
    /// <summary>
    /// Names match regardless of case ("german" gives 4) but must match whole: "Chinese" is 1,
    /// while "Chinese (Simplified)" falls back to English, index 2. Unlisted, empty and null names
    /// fall back the same way.
    /// </summary>
    [Theory]
    [InlineData("Chinese", 1)]
    [InlineData("French", 3)]
    [InlineData("german", 4)]
    [InlineData("Greek", 5)]
    [InlineData("Indonesian", 6)]
    [InlineData("Italian", 7)]
    [InlineData("Japanese", 8)]
    [InlineData("Korean", 9)]
    [InlineData("Polish", 10)]
    [InlineData("Portuguese", 11)]
    [InlineData("Russian", 12)]
    [InlineData("Spanish", 13)]
    [InlineData("Thai", 14)]
    [InlineData("Turkish", 15)]
    [InlineData("Vietnamese", 16)]
    [InlineData("English", 2)]
    [InlineData("Chinese (Simplified)", 2)]
    [InlineData("Chinese (Traditional)", 2)]
    [InlineData("Unknown", 2)]
    [InlineData("Dutch", 2)]
    [InlineData("", 2)]
    [InlineData(null, 2)]
    public void DeviceLanguageMapsToItsOptionOrEnglish(string? language, int index)
    {
        Assert.Equal(index, GameUtils.GetLanguageIndexOrEnglish(language));
    }

    [Fact]
    public void WithoutArgumentTheDeviceLanguageIsUsed()
    {
        Flaglings.Engine.Platform.DeviceInfo.Use(new Flaglings.Engine.Platform.FixedDeviceInfo { LanguageName = "Korean" });
        // The device info is static, so it is reset even when the assertion fails; otherwise later
        // tests would see a Korean device.
        try { Assert.Equal(9, GameUtils.GetLanguageIndexOrEnglish()); }
        finally { Flaglings.Engine.Platform.DeviceInfo.Reset(); }
    }
}
