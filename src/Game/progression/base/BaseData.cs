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

/// <summary>One building of the base; the field names are the keys of the stored and the server's form.</summary>
[Serializable]
public sealed class BuildingInstance
{
    public BuildingType buildingType;
    public BuildingState state = BuildingState.NotBuilt;
    public int level;
    public int pendingLevel;
    public string constructionStartUtc = "";
    public float constructionDurationSeconds;
    public string lastIncomeCollectUtc = "";
}

/// <summary>The unit being crafted in the base's one crafting slot; an empty start means no craft.</summary>
[Serializable]
public sealed class CraftingSlot
{
    public int unitId;
    public string craftStartUtc = "";
    public float craftDurationSeconds;
}

/// <summary>The home base record of one profile, as the server owns it.</summary>
[Serializable]
public sealed class BaseData
{
    public List<BuildingInstance>? buildings = [];
    public CraftingSlot? activeCraft;
    public int version = 1;
    public bool hasBuiltFirstHQ;
}
