namespace Flaglings.Engine.Storage;

/// <summary>
/// The preferences the game reads and writes, over a replaceable store: in memory until the app installs its
/// <see cref="FilePreferences"/> with <see cref="Use"/>.
/// </summary>
public static class Preferences
{
    // Per engine context; a context that was given none (and whose root was given none) starts with an empty one.
    private static readonly ContextLocal<IPreferences> Store = new(() => new MemoryPreferences());

    public static IPreferences Current => Store.Value;

    public static void Use(IPreferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        Store.Value = preferences;
    }

    /// <summary>Starts over with an empty in-memory store; for tests.</summary>
    public static MemoryPreferences UseMemory()
    {
        var memory = new MemoryPreferences();
        Use(memory);
        return memory;
    }

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Current.SetString(key, value);

    public static bool HasKey(string key) => Current.HasKey(key);

    public static void DeleteKey(string key) => Current.DeleteKey(key);

    public static void DeleteAll() => Current.DeleteAll();

    public static void Save() => Current.Save();
}
