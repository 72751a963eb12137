using System.Text;
using System.Text.Json;
using Flaglings.Engine.Fonts;
using Flaglings.Engine.Text;
using GameFonts = Flaglings.Engine.Fonts.Fonts;

namespace Flaglings.Game.Tests.Content;

/// <summary>
/// Every character of every shipped table is drawn by a shipped font: the text font, or (for what it lacks) a script
/// face that content/Fonts/fonts.json lists for that table's language, so Chinese ideographs are never drawn in
/// Japanese forms and no language shows a missing-glyph box. tools/fonts cuts the script faces; run it after
/// changing a table in a language those faces serve. The one exception is a language's own name (the settings list
/// names every language in its own script), which that language's face draws.
/// </summary>
public sealed class FontCoverageTests
{
    private static readonly string FontFolder = Path.Combine(ShippedContent.Folder, GameFonts.FolderName);

    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var folder in Directory.EnumerateDirectories(Path.Combine(ShippedContent.Folder, LocalizationDatabase.FolderName)).Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(folder));
        return data;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryCharacterOfTheTablesHasAGlyph(string language)
    {
        var regular = Font.Load(Path.Combine(FontFolder, GameFonts.RegularFile));
        var bold = Font.Load(Path.Combine(FontFolder, GameFonts.BoldFile));
        var all = GameFonts.ReadScriptFaces(FontFolder);
        var listed = all.Where(f => f.Languages.Contains(language)).ToList();
        var faces = listed.Select(f => f.Font).ToList();
        var nameFaces = all.SelectMany(f => f.Languages.Select(code => (Name: Locales.FindByCode(code)?.NativeName ?? "", f.Font))).ToList();

        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(Path.Combine(ShippedContent.Folder, LocalizationDatabase.FolderName, language), "*.json"))
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var entry in document.RootElement.EnumerateObject())
            foreach (var rune in (entry.Value.GetString() ?? "").EnumerateRunes())
            {
                if (Rune.IsControl(rune) || rune.Value == ' ') continue;
                var drawn = (regular.HasGlyph(rune.Value) && bold.HasGlyph(rune.Value)) || faces.Any(f => f.HasGlyph(rune.Value))
                    || nameFaces.Any(n => entry.Value.GetString() == n.Name && n.Font.HasGlyph(rune.Value));
                if (!drawn) missing.Add($"U+{rune.Value:X4} '{rune}' in {Path.GetFileName(path)} '{entry.Name}'");
                // A script's bold face draws all its regular face does, or bold text would show missing-glyph boxes.
                var unbolded = listed.FirstOrDefault(f => f.Bold is { } b && f.Font.HasGlyph(rune.Value) && !b.HasGlyph(rune.Value));
                if (unbolded is not null) missing.Add($"U+{rune.Value:X4} '{rune}' in {Path.GetFileName(path)} '{entry.Name}' (bold of {unbolded.Font})");
            }
        }
        Assert.True(missing.Count == 0, $"{language}: no font draws\n" + string.Join("\n", missing.Take(40)));
    }

    [Fact]
    public void TheListedFacesAreReadAndServeTheirScripts()
    {
        var faces = GameFonts.ReadScriptFaces(FontFolder);

        Assert.Equal(["zh", "ja", "ko", "th"], faces.SelectMany(f => f.Languages));
        // Thai bold text is drawn in its own bold face; the other scripts draw bold text regular.
        Assert.Equal(["th"], faces.Where(f => f.Bold is not null).SelectMany(f => f.Languages));
        // Each face (and its bold) draws its script whatever its tables hold today: the letters of its language's own name.
        foreach (var face in faces)
        {
            var name = Locales.FindByCode(face.Languages[0])!.NativeName;
            Assert.All(name.EnumerateRunes(), r => Assert.True(face.Font.HasGlyph(r.Value), $"{face.Font} cannot draw '{r}' of {name}"));
            Assert.All(name.EnumerateRunes(), r => Assert.True(face.Face(bold: true).HasGlyph(r.Value), $"{face.Bold} cannot draw '{r}' of {name}"));
        }
    }
}
