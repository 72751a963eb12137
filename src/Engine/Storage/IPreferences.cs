namespace Flaglings.Engine.Storage;

/// <summary>
/// The device-wide key-value settings. Each key holds one value of one kind (int, float or string); setting a key
/// replaces its value and kind, and reading it as another kind gives the default. Changes are kept in memory until
/// <see cref="Save"/>.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Makes the changes so far durable. Never throws: a store that cannot write logs the failure and keeps its values.</summary>
    void Save();
}
