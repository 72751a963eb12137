using System.Text.Json;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;

namespace Quorv.PlayFab.Core;

/// <summary>
/// Removes the device preferences of one profile scope: every key that ends with the scope (":auth:ID"), or has it
/// followed by a suffix of its own. The store keeps no list of its keys, so they are read from the file it writes.
/// </summary>
public static class ScopedRecordCleanup
{
    private static readonly string[] Sections = ["ints", "floats", "strings"];

    /// <summary>The number of keys removed; 0 where the store keeps no file (nothing outlives the run there).</summary>
    public static int DeletePreferencesOf(string scopeKey)
    {
        if (string.IsNullOrEmpty(scopeKey) || Preferences.Current is not FilePreferences store) return 0;
        // Written first, so the file holds every key the store has now.
        store.Save();
        List<string> doomed;
        try
        {
            doomed = [.. StoredKeys(store.FilePath).Where(key => BelongsTo(key, scopeKey))];
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning("[ScopedRecordCleanup] Could not read the stored keys: " + e.Message);
            return 0;
        }

        foreach (var key in doomed) Preferences.DeleteKey(key);
        if (doomed.Count > 0) Preferences.Save();
        return doomed.Count;
    }

    /// <summary>Whether the key is a record of the scope: the scope after a ':' and then nothing, or a character an id never holds.</summary>
    public static bool BelongsTo(string key, string scopeKey)
    {
        var marker = ":" + scopeKey;
        for (var at = key.IndexOf(marker, StringComparison.Ordinal); at >= 0; at = key.IndexOf(marker, at + 1, StringComparison.Ordinal))
        {
            var end = at + marker.Length;
            if (end == key.Length || !char.IsLetterOrDigit(key[end]) && key[end] != '-') return true;
        }
        return false;
    }

    private static IEnumerable<string> StoredKeys(string path)
    {
        if (!File.Exists(path)) return [];
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        var keys = new List<string>();
        foreach (var section in Sections)
            if (document.RootElement.TryGetProperty(section, out var values) && values.ValueKind == JsonValueKind.Object)
                keys.AddRange(values.EnumerateObject().Select(p => p.Name));
        return keys;
    }
}
