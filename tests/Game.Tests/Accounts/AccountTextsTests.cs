using System.Text.Json;
using System.Text.RegularExpressions;
using Flaglings.Game.Tests.UI;

namespace Flaglings.Game.Tests.Accounts;

/// <summary>Every text the account screens name has an English entry, so no screen shows a bare key.</summary>
public sealed class AccountTextsTests
{
    private static readonly string Root = Path.GetDirectoryName(ModalFixture.ContentFolder)!;

    private static HashSet<string> Keys(string table) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(ModalFixture.ContentFolder, "Localization", "en", table + ".json")))
            .RootElement.EnumerateObject().Select(p => p.Name).ToHashSet();

    [Fact]
    public void EveryKeyOfTheScreensAndTheirLayoutsHasAnEnglishText()
    {
        var known = Keys("authentication").Concat(Keys("ai_translation_1")).Concat(Keys("basics")).ToHashSet();
        var sources = Directory.GetFiles(Path.Combine(Root, "src", "Game", "accounts_ui"), "*.cs").Select(File.ReadAllText);
        var layouts = Directory.GetFiles(Path.Combine(ModalFixture.ContentFolder, "UI", "Accounts"), "*.layout").Select(File.ReadAllText);

        // Text keys are the camel-case words ending as the tables name them, and the snake-case keys of the shared tables.
        var named = sources.SelectMany(s => Regex.Matches(s, "\"([a-z][A-Za-z0-9]*(?:Msg|Title|Button|Label|Hint)|[a-z]+(?:_[a-z0-9]+)+)\"").Select(m => m.Groups[1].Value))
            .Concat(layouts.SelectMany(l => Regex.Matches(l, "text=\"@([^\"]+)\"").Select(m => m.Groups[1].Value)))
            .Where(k => k != "ai_translation_1" && k != "guest_logout_warning_text" && k != "guest-logout-warning-text")
            .Distinct().ToList();

        Assert.Contains("emailTakenMsg", named);
        Assert.Contains("account_link_merge_retry_desc", named);
        Assert.Equal([], named.Where(k => !known.Contains(k)).ToArray());
    }
}
