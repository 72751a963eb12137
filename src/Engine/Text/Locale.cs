namespace Flaglings.Engine.Text;

/// <summary>
/// One language the game can be shown in. <see cref="Index"/> is the stored language index and never
/// changes for a language; <see cref="Code"/> names the folder its string tables live in.
/// </summary>
public sealed record Locale(int Index, string Code, string EnglishName, string NativeName)
{
    /// <summary>False only for the reserved entry at index 0, which no menu lists and no lookup selects.</summary>
    public bool IsOffered => Index != Locales.ReservedIndex;

    public override string ToString() => $"{EnglishName} ({Code})";
}

/// <summary>
/// The fixed list of locales, in the order of the stored language index. Index 0 is reserved: it holds an
/// entry so that positions equal indices, but it is not offered, has no tables, and selecting it selects
/// English. Saved settings keep indices, so entries are only ever appended.
/// </summary>
public static class Locales
{
    public const int ReservedIndex = 0;
    public const int EnglishIndex = 2;

    private static readonly Locale[] Entries =
    [
        new(0, "und", "Reserved", "Reserved"),
        new(1, "zh", "Chinese", "中文"),
        new(2, "en", "English", "English"),
        new(3, "fr", "French", "Français"),
        new(4, "de", "German", "Deutsch"),
        new(5, "el", "Greek", "Ελληνικά"),
        new(6, "id", "Indonesian", "Bahasa Indonesia"),
        new(7, "it", "Italian", "Italiano"),
        new(8, "ja", "Japanese", "日本語"),
        new(9, "ko", "Korean", "한국어"),
        new(10, "pl", "Polish", "Polski"),
        new(11, "pt", "Portuguese", "Português"),
        new(12, "ru", "Russian", "Русский"),
        new(13, "es", "Spanish", "Español"),
        new(14, "th", "Thai", "ไทย"),
        new(15, "tr", "Turkish", "Türkçe"),
        new(16, "vi", "Vietnamese", "Tiếng Việt"),
    ];

    private static readonly Locale[] OfferedEntries = Entries.Where(l => l.IsOffered).ToArray();

    /// <summary>Every entry, reserved one included; <c>All[i].Index == i</c>.</summary>
    public static IReadOnlyList<Locale> All => Entries;

    /// <summary>The languages a player can pick, in index order.</summary>
    public static IReadOnlyList<Locale> Offered => OfferedEntries;

    public static Locale English => Entries[EnglishIndex];

    /// <summary>The offered locale at an index; false for the reserved index and for indices outside the list.</summary>
    public static bool TryGet(int index, out Locale locale)
    {
        if (index > ReservedIndex && index < Entries.Length)
        {
            locale = Entries[index];
            return true;
        }
        locale = English;
        return false;
    }

    /// <summary>
    /// The offered locale of a language code, ignoring case and any script or region part ("zh-Hant",
    /// "pt_BR"), or null for a language not in the list.
    /// </summary>
    public static Locale? FindByCode(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        var language = code.AsSpan().Trim();
        var cut = language.IndexOfAny('-', '_');
        if (cut >= 0) language = language[..cut];
        foreach (var locale in OfferedEntries)
            if (language.Equals(locale.Code, StringComparison.OrdinalIgnoreCase)) return locale;
        return null;
    }

    /// <summary>The locale of a device language code, English for any language not in the list.</summary>
    public static Locale FromCodeOrEnglish(string? code) => FindByCode(code) ?? English;
}
