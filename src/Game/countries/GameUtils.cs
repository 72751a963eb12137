using Flaglings.Engine.Platform;
using Flaglings.Engine.Text;

namespace Quorv.Utils;

/// <summary>Game-rule helpers and the texts, colours and scenes that stand for game values.</summary>
public static partial class GameUtils
{
    private static readonly Dictionary<string, int> LanguageIndexByName = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Chinese"] = 1,
        ["French"] = 3,
        ["German"] = 4,
        ["Greek"] = 5,
        ["Indonesian"] = 6,
        ["Italian"] = 7,
        ["Japanese"] = 8,
        ["Korean"] = 9,
        ["Polish"] = 10,
        ["Portuguese"] = 11,
        ["Russian"] = 12,
        ["Spanish"] = 13,
        ["Thai"] = 14,
        ["Turkish"] = 15,
        ["Vietnamese"] = 16,
    };

    /// <summary>The language option for the device's interface language.</summary>
    public static int GetLanguageIndexOrEnglish() => GetLanguageIndexOrEnglish(DeviceInfo.LanguageName);

    /// <summary>
    /// The language option for a language's English name, as the device reports it. Only the plain name counts:
    /// a script variant ("Chinese (Simplified)"), "Unknown" and every language not offered give English.
    /// </summary>
    public static int GetLanguageIndexOrEnglish(string? language) =>
        language is not null && LanguageIndexByName.TryGetValue(language.Trim(), out var index) ? index : Locales.EnglishIndex;
}
