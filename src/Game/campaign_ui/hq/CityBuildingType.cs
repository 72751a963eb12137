namespace Quorv.World;

/// <summary>The buildings of a headquarters.</summary>
public enum CityBuildingType
{
    Warehouse = 0,
    Tradepost = 1,
    Barracks = 2,
    Academy = 3,
    ArtilleryDepot = 4,
}
