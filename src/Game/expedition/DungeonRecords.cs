using System.Text.Json;

namespace Quorv.Dungeon;

/// <summary>The player's place on the ladder: the last node cleared and the highest ever cleared.</summary>
[Serializable]
public sealed class DungeonProgress
{
    public int currentNode;
    public int highestNode;
    public int version = 1;
}

/// <summary>Stored energy: a count at the time of its last change, the maximum and the time per regenerated point.</summary>
[Serializable]
public sealed class EnergyData
{
    public const int DefaultMax = 7;
    public const int DefaultRegenIntervalSeconds = 12600;

    public int current = DungeonEnergyTuning.Current.max;
    public int max = DungeonEnergyTuning.Current.max;
    public string lastRegenUtc = "";
    public int regenIntervalSeconds = DungeonEnergyTuning.Current.regenIntervalSeconds;
}

internal static class DungeonJson
{
    internal static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>The record read from the text, or the reader's error; a JSON null gives none.</summary>
    internal static T? Parse<T>(string text) where T : class => JsonSerializer.Deserialize<T>(text, Options);

    internal static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The record read from the text; a text that can't be read (or a JSON null) logs the warning and gives none.</summary>
    internal static T? TryParse<T>(string text, string warning) where T : class
    {
        try
        {
            return Parse<T>(text) ?? throw new FormatException("empty record");
        }
        catch (Exception e)
        {
            Flaglings.Engine.Logging.Log.Warning(warning + e.Message);
            return null;
        }
    }

    /// <summary>The profile's stored record under the key (an older unscoped copy adopted), or none when absent or unreadable.</summary>
    internal static T? LoadStored<T>(string key, string warning) where T : class
    {
        var text = Quorv.PlayFab.Core.ScopedPlayerPrefs.GetStringWithLegacyAdoption(key, key, "");
        return string.IsNullOrEmpty(text) ? null : TryParse<T>(text, warning);
    }

    /// <summary>Writes the record under the profile's key and saves at once.</summary>
    internal static void Store<T>(string key, T value)
    {
        Quorv.PlayFab.Core.ScopedPlayerPrefs.SetString(key, Write(value));
        Quorv.PlayFab.Core.ScopedPlayerPrefs.Save();
    }
}
