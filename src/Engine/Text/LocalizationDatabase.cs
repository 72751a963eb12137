using System.Text;
using System.Text.Json;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;

namespace Flaglings.Engine.Text;

/// <summary>
/// The string tables of every locale and the active locale. A table is one file,
/// <c>Localization/&lt;locale code&gt;/&lt;table&gt;.json</c> under the content folder, holding a flat JSON
/// object of key to text. A locale's folder is listed when the locale is first used and each table is read
/// when first asked for; both stay cached until <see cref="ClearCache"/>.
/// </summary>
/// <remarks>
/// An entry is taken from the active locale's table, else from the English table, else the key itself is
/// shown. A table exists when the active locale or English has its file, so a translation that lacks a
/// whole table reads as one whose entries are all missing. Table names and keys match exactly, case
/// included, on every file system. Main thread only.
/// </remarks>
public sealed class LocalizationDatabase
{
    public const string FolderName = "Localization";
    public const string TableExtension = ".json";

    // Per engine context: the database, and the content folder it follows when it was made rather than given.
    private static readonly ContextLocal<(LocalizationDatabase Database, bool FollowsContentFolder, string? Folder)?> SharedLocal = new();

    private readonly LocaleTables?[] _locales = new LocaleTables?[Locales.All.Count];
    private readonly HashSet<(string Table, string Key)> _reportedMissing = [];

    /// <param name="contentFolder">The content folder; tables are read from its Localization folder.</param>
    public LocalizationDatabase(string contentFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(contentFolder);
        Folder = Path.Combine(contentFolder, FolderName);
    }

    /// <summary>
    /// The engine context's database, over <see cref="PlatformPaths.ContentFolder"/> unless replaced. Built for the folder
    /// of the moment: when the content folder is pointed elsewhere, the next use reads the new folder's tables.
    /// </summary>
    public static LocalizationDatabase Shared
    {
        get
        {
            var shared = SharedLocal.Value;
            if (shared is { } known && (!known.FollowsContentFolder || known.Folder == PlatformPaths.ContentFolder)) return known.Database;

            var folder = PlatformPaths.ContentFolder;
            var made = new LocalizationDatabase(folder);
            SharedLocal.KeepMade((made, true, folder));
            return made;
        }
    }

    /// <summary>Replaces the shared database (tests); null makes the next use build a fresh one.</summary>
    public static void UseShared(LocalizationDatabase? database)
    {
        if (database is null) SharedLocal.Value = null;
        else SharedLocal.Value = (database, false, null);
    }

    /// <summary>The folder holding one subfolder per locale code.</summary>
    public string Folder { get; }

    public Locale ActiveLocale { get; private set; } = Locales.English;

    /// <summary>Raised after the active locale has changed; selecting the active locale again raises nothing.</summary>
    public event Action<Locale>? LocaleChanged;

    /// <summary>
    /// Selects the locale at a language index. The reserved index and indices outside the list select
    /// English with a warning, so a damaged stored setting still shows a readable game.
    /// </summary>
    public void SetLocale(int index)
    {
        if (!Locales.TryGet(index, out var locale))
            Log.Warning($"[LocalizationDatabase] Language index {index} names no offered locale; using English.");
        Activate(locale);
    }

    public void SetLocale(Locale locale)
    {
        ArgumentNullException.ThrowIfNull(locale);
        if (locale.Index < 0 || locale.Index >= Locales.All.Count || Locales.All[locale.Index] != locale)
            throw new ArgumentException($"{locale} is not one of the fixed locales.", nameof(locale));
        SetLocale(locale.Index);
    }

    /// <summary>True when the active locale or English has a table of exactly this name.</summary>
    public bool HasTable(string? table)
    {
        if (string.IsNullOrWhiteSpace(table)) return false;
        return TablesOf(ActiveLocale).Has(table) || TablesOf(Locales.English).Has(table);
    }

    /// <summary>The names of a locale's own tables, sorted; English fallbacks not included.</summary>
    public IReadOnlyList<string> TableNames(Locale locale) => TablesOf(locale).Names;

    /// <summary>The entry from the active locale, else from English; false when neither has it.</summary>
    public bool TryGetEntry(string? table, string? key, out string text)
    {
        text = "";
        if (string.IsNullOrEmpty(table) || key is null) return false;
        if (TablesOf(ActiveLocale).TryGet(table, key, out text)) return true;
        return ActiveLocale != Locales.English && TablesOf(Locales.English).TryGet(table, key, out text);
    }

    /// <summary>
    /// The entry from the active locale, else from English, else the key. An entry missing from a table
    /// that exists is logged once per table and key.
    /// </summary>
    public string GetEntry(string table, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (TryGetEntry(table, key, out var text)) return text;
        ReportMissing(table, key);
        return key;
    }

    /// <summary>
    /// The entry with its placeholders filled by <see cref="TextFormatter"/>. Without arguments the entry is
    /// returned as written, so texts shown plainly may hold braces. A missing entry gives the key, unformatted.
    /// </summary>
    /// <exception cref="FormatException">A placeholder of the entry cannot be filled from <paramref name="args"/>.</exception>
    public string GetString(string table, string key, IReadOnlyList<object?> args, IFormatProvider? provider = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(args);
        if (!TryGetEntry(table, key, out var text))
        {
            ReportMissing(table, key);
            return key;
        }
        return args.Count == 0 ? text : TextFormatter.Format(text, args, provider);
    }

    /// <summary>
    /// Every codepoint in the texts the active locale can show, sorted: its own tables and the English
    /// tables its missing entries fall back to. Control characters (line breaks, tabs) are left out.
    /// Reads every table of both locales.
    /// </summary>
    public IReadOnlyList<int> CodepointsOfActiveLocale()
    {
        var codepoints = new HashSet<int>();
        Gather(TablesOf(ActiveLocale), codepoints);
        if (ActiveLocale != Locales.English) Gather(TablesOf(Locales.English), codepoints);
        var sorted = codepoints.ToArray();
        Array.Sort(sorted);
        return sorted;
    }

    /// <summary>Forgets every listed folder and read table, so edited files are read again.</summary>
    public void ClearCache()
    {
        Array.Clear(_locales);
        _reportedMissing.Clear();
    }

    private void Activate(Locale locale)
    {
        if (locale == ActiveLocale) return;
        ActiveLocale = locale;
        Log.Info($"[LocalizationDatabase] Active locale is now {locale}.");
        if (LocaleChanged is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<Locale>)handler)(locale); }
            catch (Exception e) { Log.Exception(e, "[LocalizationDatabase] A locale change handler failed"); }
        }
    }

    private void ReportMissing(string table, string key)
    {
        if (!HasTable(table) || !_reportedMissing.Add((table, key))) return;
        Log.Warning($"[LocalizationDatabase] Table '{table}' has no entry '{key}' in {ActiveLocale.Code} or en; showing the key.");
    }

    private static void Gather(LocaleTables tables, HashSet<int> codepoints)
    {
        foreach (var name in tables.Names)
        {
            foreach (var text in tables.Load(name).Values)
            {
                foreach (var rune in text.EnumerateRunes())
                    if (!Rune.IsControl(rune)) codepoints.Add(rune.Value);
            }
        }
    }

    private LocaleTables TablesOf(Locale locale) =>
        _locales[locale.Index] ??= new LocaleTables(locale, Path.Combine(Folder, locale.Code));

    /// <summary>One locale's table files, listed once, each read on first use.</summary>
    private sealed class LocaleTables
    {
        private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        private static readonly IReadOnlyDictionary<string, string> Empty = new Dictionary<string, string>();

        private readonly Locale _locale;
        private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
        private readonly Dictionary<string, IReadOnlyDictionary<string, string>> _loaded = new(StringComparer.Ordinal);

        public LocaleTables(Locale locale, string folder)
        {
            _locale = locale;
            if (locale.IsOffered && Directory.Exists(folder))
            {
                foreach (var path in Directory.EnumerateFiles(folder, "*" + TableExtension, SearchOption.TopDirectoryOnly))
                {
                    if (Path.GetExtension(path).Equals(TableExtension, StringComparison.Ordinal))
                        _files[Path.GetFileNameWithoutExtension(path)] = path;
                }
            }
            Names = _files.Keys.Order(StringComparer.Ordinal).ToArray();
        }

        public IReadOnlyList<string> Names { get; }

        public bool Has(string table) => _files.ContainsKey(table);

        public bool TryGet(string table, string key, out string text)
        {
            text = "";
            if (!_files.ContainsKey(table)) return false;
            if (!Load(table).TryGetValue(key, out var found)) return false;
            text = found;
            return true;
        }

        public IReadOnlyDictionary<string, string> Load(string table)
        {
            if (_loaded.TryGetValue(table, out var entries)) return entries;
            entries = _files.TryGetValue(table, out var path) ? Read(path, table) : Empty;
            _loaded[table] = entries;
            return entries;
        }

        /// <summary>A file that cannot be read, or is not an object, reads as an empty table.</summary>
        private IReadOnlyDictionary<string, string> Read(string path, string table)
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(path), ReadOptions);
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    Log.Warning($"[LocalizationDatabase] Table {_locale.Code}/{table} is not a JSON object; it reads as empty.");
                    return Empty;
                }

                var entries = new Dictionary<string, string>(StringComparer.Ordinal);
                var skipped = 0;
                foreach (var property in document.RootElement.EnumerateObject())
                {
                    if (property.Value.ValueKind == JsonValueKind.String) entries[property.Name] = property.Value.GetString()!;
                    else skipped++;
                }
                if (skipped > 0)
                    Log.Warning($"[LocalizationDatabase] Table {_locale.Code}/{table} has {skipped} entries that are not texts; they are left out.");
                return entries;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[LocalizationDatabase] Table {_locale.Code}/{table} could not be read ({e.Message}); it reads as empty.");
                return Empty;
            }
        }
    }
}
