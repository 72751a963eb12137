using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Nodes;
using Quorv.Progression;
using Quorv.Utils;

namespace Quorv.Data;

/// <summary>The tiers of the custom unit tree a unit may occupy: tier n is bit n - 1.</summary>
[Flags]
public enum TreeTier
{
    None = 0,
    Tier1 = 1,
    Tier2 = 2,
    Tier3 = 4,
    Tier4 = 8,
    Tier5 = 16,
    All = 31,
}

public enum UnitStatCategory
{
    None = 0,
    Musketeer = 1,
    Grenadier = 2,
    Hussar = 3,
    Cuirassier = 4,
    Dragoon = 5,
    Militia = 6,
    Villager = 7,
    Other = 8,
    Pikeman = 9,
}

/// <summary>The definition of one unit type.</summary>
[DataAsset("UnitData")]
public class UnitData : DataAsset
{
    public const float MoveSpeed = 3.0f;

    public enum RangeType
    {
        Melee = 0,
        Ranged = 1,
    }

    public enum Type
    {
        Infantry = 0,
        Mounted = 1,
        Cannon = 2,
    }

    /// <summary>The lookup key of the unit catalogue and the label of the unit's tree node.</summary>
    public string unitName = "";
    public LocalizedStringReference unitNameLocal = new();

    /// <summary>The name as the player reads it: the localised name, or <see cref="unitName"/> where it has none.</summary>
    public string DisplayName
    {
        get
        {
            var local = unitNameLocal.IsEmpty ? "" : unitNameLocal.GetLocalizedString();
            return string.IsNullOrEmpty(local) || local == Texts.FailedText ? unitName : local;
        }
    }
    public IntId unitId;
    public RangeType rangeType;
    public Type unitType;

    /// <summary>The soldier spawned in battles and previews.</summary>
    public GameObject? prefab;

    public UnitUpgradeGraph? upgradeGraph;
    public HatData? hatData;
    public CoatData? coatData;
    public WeaponData? weaponData;

    /// <summary>Turns a recruit spends in training.</summary>
    public int turnsToRecruit = 1;

    public int baseUnitAmount;
    public float baseAttack;
    public float basePenetration;
    public float baseDefense;
    public float baseHealth;
    public float baseAttackSpeed;
    public float baseRange;
    public CostData? unlockCost;
    public Cost[] recruitCost = [];

    /// <summary>Money paid each turn for each unit of this type in an army.</summary>
    public float salary;

    public Sprite? iconSquare;
    public Sprite? iconRect;
    public bool isShopAcquirable;
    public bool isCraftable;
    public Rarity rarity;
    public TreeTier treeTier;
    public UnitStatCategory statCategory;
    public bool isChestWoodenCrate;
    public bool isChestGoldenChest;
    public bool isChestDiamondChest;

    /// <summary>The stats of one unit before upgrades.</summary>
    public UnitStats GetBaseStats() => new()
    {
        unitAmount = baseUnitAmount,
        attack = baseAttack,
        defense = baseDefense,
        healthMax = baseHealth,
        penetration = basePenetration,
        attackSpeed = baseAttackSpeed,
        range = baseRange,
    };
}
