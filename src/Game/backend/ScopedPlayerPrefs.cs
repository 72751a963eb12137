using Flaglings.Engine.Storage;

namespace Quorv.PlayFab.Core;

/// <summary>
/// Preferences of the current profile: each base key is stored as the base key, ":" and the profile's scope key
/// (<see cref="LocalProfileScope"/>). Setters never save; callers call <see cref="Save"/>.
/// </summary>
public static class ScopedPlayerPrefs
{
    public static string Scoped(string baseKey) => LocalProfileScope.BuildScopedKey(baseKey);

    public static bool HasKey(string baseKey) => Preferences.HasKey(Scoped(baseKey));

    public static string GetString(string baseKey, string defaultValue = "") => Preferences.GetString(Scoped(baseKey), defaultValue);

    public static void SetString(string baseKey, string value) => Preferences.SetString(Scoped(baseKey), value);

    public static int GetInt(string baseKey, int defaultValue = 0) => Preferences.GetInt(Scoped(baseKey), defaultValue);

    public static void SetInt(string baseKey, int value) => Preferences.SetInt(Scoped(baseKey), value);

    public static void DeleteKey(string baseKey) => Preferences.DeleteKey(Scoped(baseKey));

    public static void Save() => Preferences.Save();

    public static void DeleteBoth(string baseKey, string? legacyKey)
    {
        DeleteKey(baseKey);
        if (!string.IsNullOrEmpty(legacyKey)) Preferences.DeleteKey(legacyKey);
    }

    /// <summary>
    /// The scoped text; failing that, the text older versions kept unscoped under <paramref name="legacyKey"/>, which
    /// moves into the current profile once that profile is known; failing that, the default.
    /// </summary>
    public static string GetStringWithLegacyAdoption(string baseKey, string? legacyKey, string defaultValue = "")
    {
        var scoped = Scoped(baseKey);
        var hasLegacy = !string.IsNullOrEmpty(legacyKey) && Preferences.HasKey(legacyKey);
        if (Preferences.HasKey(scoped))
        {
            if (hasLegacy && !ShouldPreserveLegacyKey(legacyKey!)) QuarantineLegacyIfPresent(legacyKey!);
            return Preferences.GetString(scoped, defaultValue);
        }

        if (!hasLegacy) return defaultValue;

        var legacy = Preferences.GetString(legacyKey!, defaultValue);
        // Adopting before sign-in settles could hand the old progress to the wrong profile.
        if (!LocalProfileScope.IsAuthenticatedProfileAvailable && LocalProfileScope.IsAuthResolutionPending) return legacy;
        if (ShouldPreserveLegacyKey(legacyKey!)) return legacy;

        Preferences.SetString(scoped, legacy);
        Preferences.DeleteKey(legacyKey!);
        Preferences.Save();
        return legacy;
    }

    /// <summary>Moves an unscoped legacy text aside to legacy key + "_Legacy_" + the UTC time in fourteen digits.</summary>
    public static void QuarantineLegacyIfPresent(string legacyKey)
    {
        if (!Preferences.HasKey(legacyKey)) return;
        Preferences.SetString(string.Format("{0}_Legacy_{1:yyyyMMddHHmmss}", legacyKey, DateTime.UtcNow), Preferences.GetString(legacyKey));
        Preferences.DeleteKey(legacyKey);
        Preferences.Save();
    }

    // The pending data migration still needs its old records where it found them.
    private static bool ShouldPreserveLegacyKey(string legacyKey) => MainToDevelopMigrationV1.ShouldPreserveLegacyKey(legacyKey);
}
