/*
 * Joins two sources about the base's buildings: localized names built in code, and level and
 * income rows read from a JSON asset. LoadShipped fills both and parses at once; an instance made
 * by hand parses on its first table lookup. Parsing turns the list into a dictionary by building
 * type, and the level, income and top-level queries read it through GetJsonEntry. Missing data
 * shows as null, or as a top level of 1, not as an exception.
 */
using System.Text.Json;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Utils;

namespace Quorv.Base;

[Serializable]
public sealed class BuildingEntry
{
    public BuildingType buildingType;
    public LocalizedStringReference buildingName = new();
    public LocalizedStringReference buildingDescription = new();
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
    /// <summary>
    /// Nullable although initialized, because an explicit null in the JSON overwrites the empty
    /// list; the lookups below allow for that.
    /// </summary>
    public List<BuildingLevelData>? levels = [];
    public List<IdleIncomeConfig>? incomePerLevel = [];
}

[Serializable]
public sealed class BuildingsJsonConfig
{
    public List<BuildingJsonEntry>? buildings = [];
}

/// <summary>
/// The base's buildings: their names and descriptions, and each one's level table (cost, gem skip, build time)
/// and the tax center's income. The server prices and times everything from the same file; the game shows them.
/// </summary>
public sealed class BuildingsConfig
{
    /// <summary>The shipped table, under Backend/ where the server reads it too.</summary>
    public const string ResourcePath = "Backend/BuildingsConfig";
    public const string StringTable = "buildings";

    /// <summary>
    /// LoadShipped uses the enum's numeric value as the index, so BuildingType values must stay
    /// within 0 to 2 unless this size grows with them.
    /// </summary>
    public BuildingEntry?[] buildings = new BuildingEntry?[3];
    public TextAsset? jsonConfig;

    /// <summary>
    /// IncludeFields is needed because the data classes expose public fields, which
    /// System.Text.Json ignores by default; without it the tables would come out empty.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };

    private BuildingsJsonConfig? _parsed;
    private Dictionary<BuildingType, BuildingJsonEntry>? _lookup;

    public BuildingEntry?[] AllEntries => buildings;

    public TextAsset? JsonAsset => jsonConfig;

    /// <summary>The shipped configuration: the table from content and the names from the "buildings" string table.</summary>
    public static BuildingsConfig LoadShipped()
    {
        var config = new BuildingsConfig { jsonConfig = ContentStore.Current.Load<TextAsset>(ResourcePath) };
        foreach (var type in Enum.GetValues<BuildingType>())
        {
            var key = NameKey(type);
            config.buildings[(int)type] = new BuildingEntry
            {
                buildingType = type,
                buildingName = new LocalizedStringReference(StringTable, key + "_name"),
                buildingDescription = new LocalizedStringReference(StringTable, key + "_description"),
            };
        }
        config.Initialize();
        return config;
    }

    /// <summary>"government_house", "military_camp", "tax_center": the stem of a building's text keys.</summary>
    public static string NameKey(BuildingType type) => type switch
    {
        BuildingType.GovernmentHouse => "government_house",
        BuildingType.MilitaryCamp => "military_camp",
        _ => "tax_center",
    };

    public void Initialize() => ParseJson();

    /// <summary>
    /// A missing asset leaves the lookup unset, so a later GetJsonEntry tries, and warns, again.
    /// Malformed JSON ends in an empty lookup instead, which counts as parsed and is not retried
    /// until this is called again.
    /// </summary>
    public void ParseJson()
    {
        if (jsonConfig is null)
        {
            Log.Warning("[BuildingsConfig] No JSON config assigned.");
            return;
        }
        try
        {
            _parsed = JsonSerializer.Deserialize<BuildingsJsonConfig>(jsonConfig.Text, Json);
        }
        catch (JsonException e)
        {
            Log.Warning("[BuildingsConfig] Failed to parse JSON: " + e.Message);
            _parsed = null;
        }
        _lookup = [];
        // TryParse also takes numeric text such as "1", so the name is compared with the enum's
        // own spelling and only exact names pass. A later entry of the same type replaces an
        // earlier one.
        foreach (var entry in _parsed?.buildings ?? [])
            if (entry is not null && Enum.TryParse<BuildingType>(entry.type, ignoreCase: false, out var type) && Enum.IsDefined(type) && entry.type == type.ToString())
                _lookup[type] = entry;
    }

    public BuildingEntry? GetEntry(BuildingType type) => buildings.FirstOrDefault(b => b is not null && b.buildingType == type);

    public BuildingJsonEntry? GetJsonEntry(BuildingType type)
    {
        if (_lookup is null) ParseJson();
        return _lookup is not null && _lookup.TryGetValue(type, out var entry) ? entry : null;
    }

    public BuildingLevelData? GetLevelData(BuildingType type, int level) =>
        GetJsonEntry(type)?.levels is { } levels && level >= 1 && levels.Count >= level ? levels[level - 1] : null;

    /// <summary>
    /// Row 0 belongs to level 1. Level 0, which the income service passes when the government house
    /// allows no tax level, gives null and so no income.
    /// </summary>
    public IdleIncomeConfig? GetIncomeConfig(BuildingType type, int level) =>
        GetJsonEntry(type)?.incomePerLevel is { } rows && level >= 1 && rows.Count >= level ? rows[level - 1] : null;

    /// <summary>
    /// At least 1, even when the building has no entry or an empty level list, so callers get a
    /// usable upper bound.
    /// </summary>
    public int GetMaxLevel(BuildingType type) => GetJsonEntry(type) is { } entry ? Math.Max(1, entry.levels?.Count ?? 0) : 1;
}
