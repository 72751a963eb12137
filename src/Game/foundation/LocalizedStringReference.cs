using Flaglings.Engine.Logging;
using Flaglings.Engine.Text;

namespace Quorv.Utils;

/// <summary>
/// A string-table entry chosen in a scene or asset, read as the localisation database has it: table and key
/// exactly as given, no formatting. Listeners of <see cref="StringChanged"/> get the text when they register
/// and again whenever the active language or the reference changes.
/// </summary>
[Serializable]
public sealed class LocalizedStringReference
{
    public string table = "";
    public string entry = "";

    private Action<string>? _listeners;
    private LocalizationDatabase? _database;
    private bool _storedText;

    public LocalizedStringReference()
    {
    }

    public LocalizedStringReference(string table, string entry)
    {
        this.table = table;
        this.entry = entry;
    }

    public bool IsEmpty => string.IsNullOrEmpty(table) || string.IsNullOrEmpty(entry);

    /// <summary>
    /// A reference whose entry is text a player typed, shown as it stands in every language: looked up as a key it
    /// could name another entry's text, and braces in it are no placeholders.
    /// </summary>
    public static LocalizedStringReference StoredText(string table, string text) => new(table, text) { _storedText = true };

    public bool IsStoredText => _storedText;

    public string GetLocalizedString() => _storedText ? entry : (_database ?? LocalizationDatabase.Shared).GetEntry(table, entry);

    public event Action<string>? StringChanged
    {
        add
        {
            if (value is null) return;
            if (_listeners is null)
            {
                _database = LocalizationDatabase.Shared;
                _database.LocaleChanged += OnLocaleChanged;
            }
            _listeners += value;
            Deliver(value, GetLocalizedString());
        }
        remove
        {
            _listeners -= value;
            if (_listeners is not null || _database is null) return;
            _database.LocaleChanged -= OnLocaleChanged;
            _database = null;
        }
    }

    public void SetReference(string newTable, string newEntry)
    {
        table = newTable;
        entry = newEntry;
        _storedText = false;
        Refresh();
    }

    private void OnLocaleChanged(Locale locale) => Refresh();

    private void Refresh()
    {
        if (_listeners is null) return;
        var text = GetLocalizedString();
        foreach (var listener in _listeners.GetInvocationList()) Deliver((Action<string>)listener, text);
    }

    private static void Deliver(Action<string> listener, string text)
    {
        try { listener(text); }
        catch (Exception e) { Log.Exception(e, "[LocalizedStringReference] A listener failed"); }
    }
}
