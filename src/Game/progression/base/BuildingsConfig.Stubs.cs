/*
 * Keeps the buildings' display entries beside a level table parsed from a JSON asset, and answers
 * questions about cost, build time and top level from that table. Parsing fills a dictionary keyed
 * by building type, through Initialize or on the first table lookup. Level queries go through
 * GetJsonEntry, while the display entries are a separate array that needs no parsing.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Json;

namespace Quorv.Base;

// stand-in until the building service lands

[Serializable]
public sealed class BuildingEntry
{
    public BuildingType buildingType;
    public LocalString buildingName;
    public LocalString buildingDescription;
}

[Serializable]
public sealed class BuildingLevelData
{
    public int coinCost;
    public int gemCostToSkip;
    public float buildTimeSeconds;
}

[Serializable]
public sealed class IdleIncomeConfig
{
    public int coinsPerHour;
    public int maxCapacity;
}

[Serializable]
public sealed class BuildingJsonEntry
{
    public string type = "";
    public List<BuildingLevelData> levels = [];
    public List<IdleIncomeConfig> incomePerLevel = [];
}

[Serializable]
public sealed class BuildingsJsonConfig
{
    public List<BuildingJsonEntry> buildings = [];
}

[DataAsset]
public sealed class BuildingsConfig : DataAsset
{
    public BuildingEntry[] buildings = [new(), new(), new()];
    public TextAsset? jsonConfig;

    private Dictionary<BuildingType, BuildingJsonEntry>? _lookup;

    public BuildingEntry[] AllEntries => buildings;

    public void Initialize() => ParseJson();

    /// <summary>
    /// Builds a new dictionary on every run; with no asset it stays as it was, so while it is null
    /// the next GetJsonEntry tries again. Names match case-sensitively, unknown ones are skipped,
    /// and a repeated type keeps its last entry.
    /// </summary>
    public void ParseJson()
    {
        if (jsonConfig is null) return;
        var parsed = JsonDialect.Deserialize<BuildingsJsonConfig>(jsonConfig.Text);
        _lookup = [];
        foreach (var entry in parsed?.buildings ?? [])
            if (Enum.TryParse<BuildingType>(entry.type, false, out var type) && Enum.IsDefined(type)) _lookup[type] = entry;
    }

    public BuildingEntry? GetEntry(BuildingType type) => buildings?.FirstOrDefault(e => e is not null && e.buildingType == type);

    public BuildingJsonEntry? GetJsonEntry(BuildingType type)
    {
        if (_lookup is null) ParseJson();
        return _lookup is not null && _lookup.TryGetValue(type, out var entry) ? entry : null;
    }

    /// <summary>
    /// Levels count from 1: with three rows, level 1 reads index 0, level 3 reads index 2, and
    /// levels 0 and 4 give null.
    /// </summary>
    public BuildingLevelData? GetLevelData(BuildingType type, int level) =>
        GetJsonEntry(type) is { } entry && level >= 1 && entry.levels.Count >= level ? entry.levels[level - 1] : null;

    public int GetMaxLevel(BuildingType type) => GetJsonEntry(type) is { } entry ? Math.Max(1, entry.levels.Count) : 1;
}
