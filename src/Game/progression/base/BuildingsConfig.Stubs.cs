// stand-in until the building service lands
using Flaglings.Engine.Content;
using Flaglings.Engine.Json;
using Quorv.Utils;

namespace Quorv.Base;

public sealed class BuildingEntry
{
    public BuildingType buildingType;
    public LocalizedStringReference buildingName = new();
    public LocalizedStringReference buildingDescription = new();
}

public sealed class BuildingLevelData
{
    public int coinCost;
    public int gemCostToSkip;
    public float buildTimeSeconds;
}

public sealed class IdleIncomeConfig
{
    public int coinsPerHour;
    public int maxCapacity;
}

public sealed class BuildingJsonEntry
{
    public string type = "";
    public List<BuildingLevelData> levels = [];
    public List<IdleIncomeConfig> incomePerLevel = [];
}

public sealed class BuildingsJsonConfig
{
    public List<BuildingJsonEntry> buildings = [];
}

public sealed class BuildingsConfig : DataAsset
{
    public BuildingEntry[] buildings = [new(), new(), new()];
    public TextAsset? jsonConfig;

    private Dictionary<BuildingType, BuildingJsonEntry>? _lookup;

    public void ParseJson()
    {
        if (jsonConfig is null) return;
        var parsed = JsonDialect.Deserialize<BuildingsJsonConfig>(jsonConfig.Text);
        _lookup = [];
        foreach (var entry in parsed.buildings)
            if (Enum.TryParse<BuildingType>(entry.type, false, out var type) && Enum.IsDefined(type)) _lookup[type] = entry;
    }

    public BuildingEntry? GetEntry(BuildingType type) => buildings?.FirstOrDefault(b => b is not null && b.buildingType == type);

    public BuildingJsonEntry? GetJsonEntry(BuildingType type)
    {
        if (_lookup is null) ParseJson();
        return _lookup is not null && _lookup.TryGetValue(type, out var entry) ? entry : null;
    }

    public BuildingLevelData? GetLevelData(BuildingType type, int level) =>
        GetJsonEntry(type) is { } e && level >= 1 && e.levels.Count >= level ? e.levels[level - 1] : null;

    public IdleIncomeConfig? GetIncomeConfig(BuildingType type, int level) =>
        GetJsonEntry(type) is { } e && level >= 1 && e.incomePerLevel.Count >= level ? e.incomePerLevel[level - 1] : null;

    public int GetMaxLevel(BuildingType type) => GetJsonEntry(type) is { } e ? Math.Max(1, e.levels.Count) : 1;
}
