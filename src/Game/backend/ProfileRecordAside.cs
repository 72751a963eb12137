using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;

namespace Quorv.PlayFab.Core;

/// <summary>
/// Keeps an unreadable per-profile record beside its key, dated, before the record starts empty: left in place,
/// the next save would write over whatever it still holds.
/// </summary>
public static class ProfileRecordAside
{
    /// <summary>Moves the text to the scoped key + "_Unreadable_yyyyMMddHHmmss" (UTC) and warns; the key itself is deleted.</summary>
    public static string Keep(string baseKey, string text, string logPrefix, string what)
    {
        var scopedKey = ScopedPlayerPrefs.Scoped(baseKey);
        var asideKey = string.Format("{0}_Unreadable_{1:yyyyMMddHHmmss}", scopedKey, DateTime.UtcNow);
        Preferences.SetString(asideKey, text);
        Preferences.DeleteKey(scopedKey);
        Preferences.Save();
        Log.Warning($"{logPrefix} The stored {what} cannot be read; it was kept under \"{asideKey}\" and the {what} starts empty.");
        return asideKey;
    }
}
