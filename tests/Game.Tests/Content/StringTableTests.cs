/*
 * Checks the string tables from two directions. One test scans the source under src/Game with
 * regular expressions for calls that pass a literal key, adds the keys built from enum values, and
 * looks each pair of table and key up in the English files. The others read the table files
 * themselves for shape and placeholders, or ask the game's text calls for finished texts. Those
 * calls go through the shared LocalizationDatabase, which the constructor sets and Dispose clears,
 * while the file checks parse the JSON directly.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Flaglings.Engine.Text;
using Quorv.Data;
using Quorv.Frameworks;

namespace Flaglings.Game.Tests.Content;

/// <summary>
/// The shipped string tables against the game's code: every entry the code asks for by a fixed key is there in
/// English, and every table file is one the localisation database reads whole.
/// </summary>
public sealed partial class StringTableTests : IDisposable
{
    /// <summary>
    /// These three fields are initialised in the order they are written, and each path builds on
    /// the one before, so they must not be reordered.
    /// </summary>
    private static readonly string Root = FindRepositoryRoot();
    private static readonly string ContentFolder = Path.Combine(Root, "content");
    private static readonly string LocalizationFolder = Path.Combine(ContentFolder, LocalizationDatabase.FolderName);

    private readonly record struct TextUse(string Table, string Key, string Where);

    public StringTableTests() => LocalizationDatabase.UseShared(new LocalizationDatabase(ContentFolder));

    public void Dispose() => LocalizationDatabase.UseShared(null);

    [Fact]
    public void EveryKeyTheCodeAsksForIsInTheEnglishTables()
    {
        // ToList runs both collectors once, here, so a table name that cannot be resolved fails
        // the test at this point.
        var uses = LiteralUsesInGameSource().Concat(KeysBuiltAtRunTime()).ToList();
        // A collector that stopped matching would pass with nothing to check.
        Assert.Contains(uses, u => u is { Table: SaveSystem.ErrorsTable, Key: "save_broken_title" });

        var english = new Dictionary<string, IReadOnlyDictionary<string, string>?>();
        var missing = new List<string>();
        foreach (var use in uses)
        {
            // A missing table is cached as null, so its file is looked for once while each key
            // that needs it is still reported.
            if (!english.TryGetValue(use.Table, out var entries))
                english[use.Table] = entries = ReadEnglishTable(use.Table);
            if (entries is null) missing.Add($"{use.Where}: table en/{use.Table}.json does not exist (key '{use.Key}')");
            else if (!entries.ContainsKey(use.Key)) missing.Add($"{use.Where}: en/{use.Table}.json has no '{use.Key}'");
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Theory]
    [InlineData(CosmeticSource.Shop)]
    [InlineData(CosmeticSource.SpecialEvents)]
    [InlineData(CosmeticSource.SpecialGrant)]
    public void AcquiredFromTextNamesTheSource(CosmeticSource source)
    {
        var hat = new CustomHatData { cosmeticSource = source };

        var sourceText = hat.GetSourceText();
        var acquired = hat.GetAcquiredFromText();

        // Getting the key itself back would mean that no text was found for it.
        Assert.NotEqual(hat.GetSourceLocKey(), sourceText);
        Assert.NotEqual(Texts.FailedText, acquired);
        Assert.Contains(sourceText, acquired);
        // A brace left in the result would mean that the source was not filled into the sentence.
        Assert.DoesNotContain("{", acquired);
    }

    [Fact]
    public void EveryDifficultyHasItsName()
    {
        foreach (var difficulty in Enum.GetValues<Difficulty>())
        {
            // The entry is checked directly as well as through Translate, so a fallback text from
            // Translate cannot hide a missing entry.
            Assert.True(LocalizationDatabase.Shared.TryGetEntry("enums", difficulty.ToString().ToLowerInvariant(), out _), difficulty.ToString());
            Assert.False(string.IsNullOrWhiteSpace(Texts.Translate(difficulty, "enums")));
        }
    }

    public static TheoryData<string> ShippedTables()
    {
        var data = new TheoryData<string>();
        // The pattern takes in files of any extension, so a stray file in a locale folder becomes
        // a test case and fails the name check.
        foreach (var path in Directory.EnumerateFiles(LocalizationFolder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(LocalizationFolder, path).Replace('\\', '/'));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedTables))]
    public void ShippedTableIsAFlatObjectOfTexts(string relativePath)
    {
        var parts = relativePath.Split('/');
        Assert.True(parts.Length == 2, $"{relativePath}: tables sit directly in their locale's folder");
        Assert.True(Locales.All.Any(l => l.Code == parts[0]), $"{relativePath}: '{parts[0]}' is no locale code");
        Assert.Matches(TableFileName(), parts[1]);

        using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(LocalizationFolder, relativePath)));
        Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
        // JsonDocument keeps repeated property names when enumerating, which is what lets the set
        // catch a key given twice.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in document.RootElement.EnumerateObject())
        {
            Assert.True(keys.Add(property.Name), $"{relativePath}: '{property.Name}' is given twice, so one text is lost");
            Assert.True(property.Value.ValueKind == JsonValueKind.String, $"{relativePath}: '{property.Name}' is not a text");
        }
    }

    [Fact]
    public void TranslationsKeepTheEnglishPlaceholders()
    {
        var mismatches = new List<string>();
        foreach (var folder in Directory.EnumerateDirectories(LocalizationFolder).Where(f => Path.GetFileName(f) != "en"))
        {
            foreach (var path in Directory.EnumerateFiles(folder, "*.json"))
            {
                var table = Path.GetFileNameWithoutExtension(path);
                var english = ReadEnglishTable(table);
                // Tables and keys without an English counterpart are passed over: only texts
                // present in both languages are compared.
                if (english is null) continue;
                foreach (var (key, text) in ReadTable(path))
                {
                    if (!english.TryGetValue(key, out var original)) continue;
                    if (!Placeholders(text).SetEquals(Placeholders(original)))
                        mismatches.Add($"{Path.GetFileName(folder)}/{table} '{key}': \"{text}\" against \"{original}\"");
                }
            }
        }
        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches));
    }

    /// <summary>Keys that never appear as one literal next to their table.</summary>
    private static IEnumerable<TextUse> KeysBuiltAtRunTime()
    {
        foreach (var difficulty in Enum.GetValues<Difficulty>())
            yield return new TextUse("enums", difficulty.ToString().ToLowerInvariant(), $"Difficulty.{difficulty}");
        foreach (var source in Enum.GetValues<CosmeticSource>())
        {
            var key = new CustomHatData { cosmeticSource = source }.GetSourceLocKey();
            // A source with an empty key has no text to look for.
            if (key.Length > 0) yield return new TextUse(CustomHatData.TextTable, key, $"CosmeticSource.{source}");
        }
    }

    private static IEnumerable<TextUse> LiteralUsesInGameSource()
    {
        // Build output under obj and bin is left out, so only the source tree itself is scanned.
        var files = Directory.EnumerateFiles(Path.Combine(Root, "src", "Game"), "*.cs", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Order(StringComparer.Ordinal)
            .Select(p => (Path: Path.GetRelativePath(Root, p).Replace('\\', '/'), Text: WithoutCommentLines(File.ReadAllText(p))))
            .ToList();
        // Constants are collected from all files before any call is resolved, because a call may
        // name a constant declared in another file.
        var constants = files
            .SelectMany(f => StringConstant().Matches(f.Text).Select(m => (File: f.Path, Name: m.Groups["name"].Value, Value: m.Groups["value"].Value)))
            .ToList();

        foreach (var file in files)
        {
            foreach (Match match in KeyThenTable().Matches(file.Text).Concat(TableThenKey().Matches(file.Text)))
            {
                var where = $"{file.Path}:{LineOf(file.Text, match.Index)}";
                var table = ResolveTable(match.Groups["table"].Value, file.Path, constants, where);
                var key = match.Groups["key"].Value;
                // The remaining calls keep table and key exactly as written in the source.
                switch (match.Groups["call"].Value)
                {
                    // The string form of Translate looks its key up in lower case; Get lower-cases the table.
                    case "Texts.Translate": key = key.ToLowerInvariant(); break;
                    case "Texts.Get": table = table.ToLowerInvariant(); break;
                }
                yield return new TextUse(table, key, where);
            }
        }
    }

    /// <summary>
    /// Turns the table argument of a call into a table name. A literal loses its quotes. An
    /// undotted name that has exactly one constant in the same file takes that value. Otherwise the
    /// last part is looked up among all constants: SaveSystem.ErrorsTable is searched as
    /// ErrorsTable. The qualifier is not compared, so same-named constants must agree on one value
    /// or the assert fails.
    /// </summary>
    private static string ResolveTable(string expression, string file, List<(string File, string Name, string Value)> constants, string where)
    {
        if (expression.StartsWith('"')) return expression[1..^1];
        var name = expression[(expression.LastIndexOf('.') + 1)..];
        var candidates = constants.Where(c => c.Name == name).ToList();
        var local = candidates.Where(c => c.File == file).ToList();
        if (!expression.Contains('.') && local.Count == 1) return local[0].Value;
        var values = candidates.Select(c => c.Value).Distinct().ToList();
        Assert.True(values.Count == 1,
            $"{where}: the table '{expression}' is {(values.Count == 0 ? "no string constant" : "ambiguous")}; name it by a literal or a constant, or list the key among the keys built at run time");
        return values[0];
    }

    private static IReadOnlyDictionary<string, string>? ReadEnglishTable(string table)
    {
        var path = Path.Combine(LocalizationFolder, "en", table + LocalizationDatabase.TableExtension);
        return File.Exists(path) ? ReadTable(path) : null;
    }

    /// <summary>
    /// Values that are not texts are dropped, while a text key given twice makes ToDictionary
    /// throw.
    /// </summary>
    private static Dictionary<string, string> ReadTable(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        return document.RootElement.EnumerateObject()
            .Where(p => p.Value.ValueKind == JsonValueKind.String)
            .ToDictionary(p => p.Name, p => p.Value.GetString()!, StringComparer.Ordinal);
    }

    /// <summary>
    /// Doubled braces are escapes and are removed first. "{0:N0} of {name}" gives the set 0 and
    /// name, so formats, order and repeats do not count in the comparison.
    /// </summary>
    private static HashSet<string> Placeholders(string text) =>
        Placeholder().Matches(text.Replace("{{", "").Replace("}}", "")).Select(m => m.Groups[1].Value.Trim()).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// Comment lines are blanked rather than removed, so the line numbers that LineOf reports still
    /// fit the file. A comment after code on the same line stays in the text.
    /// </summary>
    private static string WithoutCommentLines(string source) =>
        string.Join('\n', source.Split('\n').Select(line => line.TrimStart().StartsWith("//", StringComparison.Ordinal) ? "" : line));

    /// <summary>
    /// Counts the line breaks before the match, so a match on the first line gives 1.
    /// </summary>
    private static int LineOf(string text, int index) => text.AsSpan(0, index).Count('\n') + 1;

    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Flaglings.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Flaglings.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// These patterns accept plain literals only: one with a backslash escape is not matched, nor
    /// is an interpolated key. Such keys belong in KeysBuiltAtRunTime.
    /// </summary>
    private const string Literal = "\"[^\"\\\\\\r\\n]*\"";
    private const string TableExpression = $"(?<table>{Literal}|[A-Za-z_][\\w.]*)";
    private const string KeyLiteral = "\"(?<key>[^\"\\\\\\r\\n]+)\"";

    /// <summary>
    /// The call group must keep the exact text that the switch in LiteralUsesInGameSource compares,
    /// such as Texts.Get.
    /// </summary>
    [GeneratedRegex($@"(?<call>Texts\.Get|Texts\.Translate|new\s+LocalString)\(\s*{KeyLiteral}\s*,\s*{TableExpression}")]
    private static partial Regex KeyThenTable();

    [GeneratedRegex($@"(?<call>new\s+LocalizedStringReference|\.SetReference)\(\s*{TableExpression}\s*,\s*{KeyLiteral}")]
    private static partial Regex TableThenKey();

    /// <summary>
    /// Matches a declaration of one constant with a plain literal; a value joined from several
    /// parts is not collected, so a table named by it cannot be resolved.
    /// </summary>
    [GeneratedRegex(@"const\s+string\s+(?<name>\w+)\s*=\s*""(?<value>[^""\\]*)""\s*;")]
    private static partial Regex StringConstant();

    /// <summary>
    /// Group 1 stops at a colon or comma, which leaves format and alignment out of the
    /// placeholder's name.
    /// </summary>
    [GeneratedRegex(@"\{([^{}:,]+)[^{}]*\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Lower case is required: enums.json passes and Enums.json fails.
    /// </summary>
    [GeneratedRegex(@"^[a-z0-9_]+\.json$")]
    private static partial Regex TableFileName();
}
