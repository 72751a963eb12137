/*
 * Two trees of field-only records: a collection of flat country definitions, and a collection of
 * units that nest their stats and two costs. Nothing here checks or resolves an id, path or type
 * name; that falls to the reader. Initialisers make lists, arrays, strings and nested records
 * start empty, not null.
 */
namespace Quorv.Data.Json;

// Countries and units as plain JSON records, with ids and paths in place of asset references. Only the domain
// data service reads them.

[Serializable]
public class CountryDataCollection
{
    public List<CountryDefinition> countries = [];
}

[Serializable]
public class CountryDefinition
{
    public string countryName = "";
    public int uniqueId;
    public string countryLocalNameKey = "";
    public string countryColor = "";
    public int[] regimentsIds = [];
    public int[] cannonRegimentsIds = [];
    public int academyDataId;
    public int[] formableCountryIds = [];
    public string countryIconPath = "";
    public string countryBodyPath = "";
    public int defaultHatId;
    public string hqType = "";
    public string revealHintKey = "";
    public bool isModded;
    public bool useNewRendering;
    public string flagTexturePath = "";
    /// <summary>
    /// A new record starts at 0 here, whereas CountryData starts at 0.5.
    /// </summary>
    public float bulgeStrength;
    /// <summary>
    /// Takes the place of a Vector2, but starts with length 0, so indexing it throws until it is
    /// filled.
    /// </summary>
    public float[] flagOffset = [];
    public float[] flagScale = [];
}

[Serializable]
public class UnitDataCollection
{
    public List<UnitDefinition> units = [];
}

[Serializable]
public class UnitDefinition
{
    public int uniqueId;
    public string unitNameKey = "";
    public string unitIconPath = "";
    public string prefabPath = "";
    public UnitStats stats = new();
    /// <summary>
    /// Starts as 0 money and no resources, so a new unit's cost can be read without a null check.
    /// </summary>
    public CostDefinition recruitCost = new();
    public CostDefinition upgradeCost = new();
    public string[] tags = [];
    public int upgradeLevel;
    public string unitType = "";
}

[Serializable]
public class UnitStats
{
    public int health;
    public int attack;
    public int defense;
    public float speed;
    public float range;
}

[Serializable]
public class CostDefinition
{
    public float money;
    public ResourceCost[] resources = [];
}

[Serializable]
public class ResourceCost
{
    public string resourceType = "";
    public int amount;
}
