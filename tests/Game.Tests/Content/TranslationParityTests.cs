using System.Text.Json;
using System.Text.RegularExpressions;
using Flaglings.Engine.Text;

namespace Flaglings.Game.Tests.Content;

/// <summary>
/// Every translated table says what its English table says: the same keys, and in each text the same placeholders
/// and the same rich-text tags, so no text is missing in a language and none loses a figure, a colour or an icon.
/// Each language folder that exists is checked; with <see cref="EveryLanguageRequired"/> each of the sixteen must
/// exist and hold every English table.
/// </summary>
public sealed partial class TranslationParityTests
{
    /// <summary>The languages the game offers, by folder name.</summary>
    private static readonly string[] SixteenLanguages = ["zh", "en", "fr", "de", "el", "id", "it", "ja", "ko", "pl", "pt", "ru", "es", "th", "tr", "vi"];

    /// <summary>Off until the translations land: then a missing language or table fails too.</summary>
    private static readonly bool EveryLanguageRequired = true;

    private static readonly string Folder = Path.Combine(ShippedContent.Folder, LocalizationDatabase.FolderName);

    [Fact]
    public void TheSixteenAreTheOfferedLanguages() =>
        Assert.Equal(Locales.Offered.Select(l => l.Code).Order(StringComparer.Ordinal), SixteenLanguages.Order(StringComparer.Ordinal));

    public static TheoryData<string> Translations()
    {
        var data = new TheoryData<string>();
        IEnumerable<string> languages = EveryLanguageRequired ? SixteenLanguages : Directory.EnumerateDirectories(Folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal);
        foreach (var language in languages)
            if (language != "en") data.Add(language);
        return data;
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void TranslatedTablesMatchTheEnglishOnes(string language)
    {
        var folder = Path.Combine(Folder, language);
        var problems = new List<string>();
        if (!Directory.Exists(folder)) problems.Add($"{language}: no folder");
        foreach (var englishPath in Directory.EnumerateFiles(Path.Combine(Folder, "en"), "*.json").Order(StringComparer.Ordinal))
        {
            var table = Path.GetFileName(englishPath);
            var path = Path.Combine(folder, table);
            if (!File.Exists(path))
            {
                if (EveryLanguageRequired) problems.Add($"{language}/{table}: missing");
                continue;
            }

            var english = Read(englishPath);
            var translated = Read(path);
            foreach (var key in english.Keys.Where(k => !translated.ContainsKey(k)))
                problems.Add($"{language}/{table}: no '{key}'");
            foreach (var key in translated.Keys.Where(k => !english.ContainsKey(k)))
                problems.Add($"{language}/{table}: '{key}' is not an English key");
            foreach (var (key, text) in translated)
            {
                if (!english.TryGetValue(key, out var original)) continue;
                if (!Marks(Placeholder(), text).SequenceEqual(Marks(Placeholder(), original)))
                    problems.Add($"{language}/{table} '{key}': placeholders of \"{text}\" differ from \"{original}\"");
                if (!Marks(Tag(), text).SequenceEqual(Marks(Tag(), original)))
                    problems.Add($"{language}/{table} '{key}': tags of \"{text}\" differ from \"{original}\"");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("Income: <color=green>+{0}</color> <sprite name=\"coin\">", "Revenu : <color=green>+{0}</color> <sprite name=\"coin\">", true)]
    [InlineData("Day {0} of 7", "7 日中 {0} 日目", true)]
    [InlineData("Turn {a0}", "Tour {0}", false)]
    [InlineData("<b>{count}</b> won", "{count} gagnées", false)]
    [InlineData("<color=green>+{0}</color>", "<color=red>+{0}</color>", false)]
    [InlineData("{0} / {1}", "{0} / {0}", false)]
    public void MarksCompareAsTranslatorsMustKeepThem(string english, string translation, bool same) =>
        Assert.Equal(same, Marks(Placeholder(), english).SequenceEqual(Marks(Placeholder(), translation)) && Marks(Tag(), english).SequenceEqual(Marks(Tag(), translation)));

    /// <summary>The marks of a kind in a text, sorted: a translation may move them, not drop, add or change one.</summary>
    private static List<string> Marks(Regex kind, string text) =>
        [.. kind.Matches(text.Replace("{{", "").Replace("}}", "")).Select(m => Regex.Replace(m.Value, @"\s+", " ")).Order(StringComparer.Ordinal)];

    private static Dictionary<string, string> Read(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        return document.RootElement.EnumerateObject()
            .Where(p => p.Value.ValueKind == JsonValueKind.String)
            .ToDictionary(p => p.Name, p => p.Value.GetString()!, StringComparer.Ordinal);
    }

    [GeneratedRegex(@"\{[^{}]+\}")]
    private static partial Regex Placeholder();

    [GeneratedRegex(@"</?[A-Za-z]+(?:[= ][^<>]*)?>")]
    private static partial Regex Tag();
}
