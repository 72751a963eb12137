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
}
