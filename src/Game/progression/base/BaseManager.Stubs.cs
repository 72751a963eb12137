// stand-in until the building service lands
namespace Quorv.Base;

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

public sealed class BaseData
{
    public List<BuildingInstance> buildings = [];
    public int version = 1;
    public bool hasBuiltFirstHQ;
}

public static class BaseManager
{
    private static BaseData _data = new();

    public static event Action? OnBaseDataChanged;

    public static BaseData GetBaseData() => _data;

    public static BuildingInstance? GetBuilding(BuildingType type) => _data.buildings?.FirstOrDefault(b => b.buildingType == type);

    public static void UpdateBuilding(BuildingInstance building)
    {
        _data.buildings ??= [];
        var index = _data.buildings.FindIndex(b => b.buildingType == building.buildingType);
        if (index >= 0) _data.buildings[index] = building;
        else _data.buildings.Add(building);
        MarkDirty();
    }

    public static void MarkDirty() => OnBaseDataChanged?.Invoke();

    public static void EnsureDefaultBuildings()
    {
        _data.buildings ??= [];
        foreach (var type in new[] { BuildingType.GovernmentHouse, BuildingType.MilitaryCamp, BuildingType.TaxCenter })
            if (GetBuilding(type) is null) _data.buildings.Add(new BuildingInstance { buildingType = type });
    }

    public static void ResetStatics()
    {
        _data = new BaseData();
        OnBaseDataChanged = null;
    }
}
