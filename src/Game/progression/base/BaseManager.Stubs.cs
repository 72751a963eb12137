/*
 * Keeps the home base record in memory and announces changes to it. Static start-up and
 * ResetStatics both go through Defaults, which creates a record with its three buildings. Later
 * changes either replace the whole record through LoadFromJson or edit it in place, and each then
 * raises OnBaseDataChanged.
 */
using Flaglings.Engine.Json;

namespace Quorv.Base;

// stand-in until the building service lands

public enum BuildingType
{
    GovernmentHouse = 0,
    MilitaryCamp = 1,
    TaxCenter = 2,
}

public enum BuildingState
{
    NotBuilt = 0,
    InConstruction = 1,
    Built = 2,
}

[Serializable]
public sealed class BuildingInstance
{
    public BuildingType buildingType;
    public BuildingState state;
    public int level;
    public int pendingLevel;
    public string constructionStartUtc = "";
    public float constructionDurationSeconds;
    public string lastIncomeCollectUtc = "";
}

[Serializable]
public sealed class CraftingSlot
{
    public int unitId;
    public string craftStartUtc = "";
    public float craftDurationSeconds;
}

[Serializable]
public sealed class BaseData
{
    public List<BuildingInstance> buildings = [];
    public CraftingSlot? activeCraft;
    public int version = 1;
    public bool hasBuiltFirstHQ;
}

public static class BaseManager
{
    // The start-up fills the three buildings; the stand-in starts with them.
    private static BaseData _data = Defaults();

    /// <summary>
    /// Assigns _data before returning it because EnsureDefaultBuildings works on that field, which
    /// is still null during static start-up.
    /// </summary>
    private static BaseData Defaults()
    {
        _data = new BaseData();
        EnsureDefaultBuildings();
        return _data;
    }

    public static event Action? OnBaseDataChanged;

    /// <summary>
    /// Hands out the live record, not a copy; after editing it directly, call MarkDirty so that
    /// listeners hear of it.
    /// </summary>
    public static BaseData GetBaseData() => _data;

    /// <summary>
    /// Adds just the missing types, so repeated calls make no duplicates, and raises no event.
    /// </summary>
    public static void EnsureDefaultBuildings()
    {
        _data.buildings ??= [];
        foreach (var type in new[] { BuildingType.GovernmentHouse, BuildingType.MilitaryCamp, BuildingType.TaxCenter })
            if (GetBuilding(type) is null) _data.buildings.Add(new BuildingInstance { buildingType = type });
    }

    public static BuildingInstance? GetBuilding(BuildingType type) => _data.buildings?.FirstOrDefault(b => b.buildingType == type);

    /// <summary>
    /// Empty text or a null result leaves the current record alone. A parsed record is taken whole,
    /// without adding default buildings, so GetBuilding can return null for a type it lacks.
    /// </summary>
    public static void LoadFromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        var parsed = JsonDialect.Deserialize<BaseData>(json);
        if (parsed is null) return;
        _data = parsed;
        OnBaseDataChanged?.Invoke();
    }

    /// <summary>
    /// Stores the given instance itself in place of the first entry of its type, or appends it.
    /// </summary>
    public static void UpdateBuilding(BuildingInstance building)
    {
        _data.buildings ??= [];
        var index = _data.buildings.FindIndex(b => b.buildingType == building.buildingType);
        if (index < 0) _data.buildings.Add(building);
        else _data.buildings[index] = building;
        MarkDirty();
    }

    public static void MarkDirty() => OnBaseDataChanged?.Invoke();

    public static void ClearActiveCraft()
    {
        _data.activeCraft = null;
        MarkDirty();
    }

    internal static void ResetStatics()
    {
        _data = Defaults();
        OnBaseDataChanged = null;
    }
}
