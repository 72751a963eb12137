using Flaglings.Engine.Fonts;
using Flaglings.Engine.Text;

namespace Quorv.Frameworks;

/// <summary>
/// Lookup of localised text in the shared string database. The game names its tables in lower case and lookups
/// lower-case the name, but <see cref="HasTable"/> tests the name as passed, so a table name with capitals reads
/// as a missing table and shows the key. Nothing is cached: each call reads the active language.
/// </summary>
public static class Texts
{
    public const string FailedText = "NULL";

    private static readonly object?[] NoArguments = [];

    private static LocalizationDatabase Database => LocalizationDatabase.Shared;

    public static bool HasTable(string? table) => !string.IsNullOrWhiteSpace(table) && Database.HasTable(table);

    /// <summary>The entry's text, or the key when the table does not exist. Failures reach the caller.</summary>
    public static string Get(string key, string table)
    {
        if (!HasTable(table)) return key;
        return Database.GetString(table.ToLowerInvariant(), key, NoArguments);
    }

    /// <summary>The entry with named placeholders ("{a0}", "{count}") filled from the dictionary; "NULL" when that fails.</summary>
    public static string Get(string key, string table, IReadOnlyDictionary<string, object> passedData)
    {
        if (!HasTable(table)) return key;
        try
        {
            return Database.GetString(table.ToLowerInvariant(), key, [passedData]);
        }
        catch (Exception)
        {
            return FailedText;
        }
    }

    /// <summary>The entry formatted with the list as its arguments; "NULL" when that fails.</summary>
    public static string Get(string key, string table, IReadOnlyList<object?> passedData)
    {
        if (!HasTable(table)) return key;
        try
        {
            return Database.GetString(table.ToLowerInvariant(), key, passedData);
        }
        catch (Exception)
        {
            return FailedText;
        }
    }

    /// <summary>The suffix of a text's singular form: "{key}_one" is shown in place of "{key}" for a count of 1.</summary>
    public const string SingularSuffix = "_one";

    /// <summary>
    /// The key to show for a count: the singular form ("units_lost_one" for "units_lost") when the count is 1 and the
    /// table has one, else the key itself.
    /// </summary>
    public static string CountKey(string key, string table, long count) =>
        count == 1 && HasTable(table) && Database.TryGetEntry(table.ToLowerInvariant(), key + SingularSuffix, out _) ? key + SingularSuffix : key;

    /// <summary>The entry for a count, in its singular form for 1 (<see cref="CountKey"/>), with named placeholders filled.</summary>
    public static string Count(string key, string table, long count, IReadOnlyDictionary<string, object> passedData) =>
        Get(CountKey(key, table, count), table, passedData);

    /// <summary>The entry for a count, in its singular form for 1 (<see cref="CountKey"/>), formatted with the list.</summary>
    public static string Count(string key, string table, long count, IReadOnlyList<object?> passedData) =>
        Get(CountKey(key, table, count), table, passedData);

    /// <summary>An enum value as the entry named by its lower-cased name; any other value as its own text.</summary>
    public static string Translate<T>(T enumerationValue, string table) where T : struct
    {
        if (!typeof(T).IsEnum) return enumerationValue.ToString() ?? "";
        var name = enumerationValue.ToString()!.ToLowerInvariant();
        return Database.GetString(table ?? "", name, NoArguments);
    }

    public static string Translate(string? s, string table)
    {
        if (string.IsNullOrEmpty(s)) return FailedText;
        return Database.GetString(table ?? "", s.ToLowerInvariant(), NoArguments);
    }

    /// <summary>Selects the language and makes the fonts' atlases hold its characters, with its script's face first.</summary>
    public static void SetLocale(int localeIndex)
    {
        Database.SetLocale(localeIndex);
        Fonts.Follow(Database);
    }

    public static void SetLocale(Locale locale)
    {
        Database.SetLocale(locale);
        Fonts.Follow(Database);
    }

    public static string GetLocale(int localeIndex) => Locales.All[localeIndex].ToString();
}
