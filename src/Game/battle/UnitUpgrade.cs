using Quorv.Countries;
using Quorv.Territories;

namespace Quorv.Entities;

/// <summary>What a price line is paid in. The products are not in <c>Product</c> order, so map them by name.</summary>
public enum CostType
{
    Money = 0,
    Food = 1,
    Wood = 2,
    Leather = 3,
    Iron = 4,
    Coal = 5,
    Diamond = 6,
    LevelReq = 7,
}

/// <summary>One price line of a unit, upgrade or building.</summary>
[Serializable]
public partial class Cost
{
    public CostType costType;

    /// <summary>Money, product units, or the country level required.</summary>
    public int amount;

    public Cost()
    {
    }

    public Cost(CostType costType, int amount)
    {
        this.costType = costType;
        this.amount = amount;
    }

    /// <exception cref="ArgumentOutOfRangeException">The line's cost type is none of the eight.</exception>
    public bool CanAfford(float money, int food, int wood, int leather, int iron, int coal, int diamond, int level) => costType switch
    {
        CostType.Money => money >= amount,
        CostType.Food => food >= amount,
        CostType.Wood => wood >= amount,
        CostType.Leather => leather >= amount,
        CostType.Iron => iron >= amount,
        CostType.Coal => coal >= amount,
        CostType.Diamond => diamond >= amount,
        CostType.LevelReq => level >= amount,
        _ => throw new ArgumentOutOfRangeException(nameof(costType), costType, "Not a cost type"),
    };

    /// <summary>Pays the line without checking: money from the economy, a product from the stock; a level requirement takes nothing.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The line's cost type is none of the eight.</exception>
    public void Afford(Economy economy, Stockpile stockpile)
    {
        switch (costType)
        {
            case CostType.Money: economy.Remove(amount); break;
            case CostType.Food: stockpile.Remove(Product.Food, amount); break;
            case CostType.Wood: stockpile.Remove(Product.Wood, amount); break;
            case CostType.Leather: stockpile.Remove(Product.Leather, amount); break;
            case CostType.Iron: stockpile.Remove(Product.Iron, amount); break;
            case CostType.Coal: stockpile.Remove(Product.Coal, amount); break;
            case CostType.Diamond: stockpile.Remove(Product.Diamond, amount); break;
            case CostType.LevelReq: break;
            default: throw new ArgumentOutOfRangeException(nameof(costType), costType, "Not a cost type");
        }
    }
}

/// <summary>A unit stat an upgrade adds to. There is no 5.</summary>
public enum Trait
{
    ATK = 0,
    DEF = 1,
    PEN = 2,
    HP = 3,
    AS = 4,
    RAN = 6,
    AMN = 7,
}

/// <summary>The bonus one upgrade level adds to one stat.</summary>
[Serializable]
public partial class UpgradeTrait
{
    public Trait trait;
    public float value;
}

/// <summary>One upgrade level of a unit type: its price and the stat bonuses it grants.</summary>
[Serializable]
public partial class UnitUpgrade
{
    public Cost[] costs = [];
    public UpgradeTrait[] traits = [];

    /// <summary>The value of the first entry of the trait; 0 when the level lists none.</summary>
    public float GetTraitValue(Trait trait)
    {
        foreach (var entry in traits)
            if (entry.trait == trait) return entry.value;
        return 0f;
    }
}
