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

    /// <summary>
    /// Whether the stocks cover the line. A line whose type is none of the eight (a damaged or newer record)
    /// can never be afforded, so a purchase with it is refused instead of failing.
    /// </summary>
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
        _ => false,
    };

    /// <summary>The same test with the country's money, stocks and level.</summary>
    public bool CanAfford(Country country)
    {
        ArgumentNullException.ThrowIfNull(country);
        var stock = country.Stockpile;
        return CanAfford(country.Economy.Value,
            stock.GetProduct(Product.Food), stock.GetProduct(Product.Wood), stock.GetProduct(Product.Leather),
            stock.GetProduct(Product.Iron), stock.GetProduct(Product.Coal), stock.GetProduct(Product.Diamond),
            country.LevelSystem.Level);
    }

    /// <summary>Pays the line without checking: money from the economy, a product from the stock; a level requirement, or an unknown type, takes nothing.</summary>
    public void Afford(Economy economy, Stockpile stockpile)
    {
        if (costType == CostType.Money) economy.Remove(amount);
        else if (ProductOf(costType) is { } product) stockpile.Remove(product, amount);
    }

    /// <summary>Gives the line back; a level requirement, or an unknown type, gives nothing.</summary>
    public void Refund(Economy economy, Stockpile stockpile)
    {
        if (costType == CostType.Money) economy.Add(amount);
        else if (ProductOf(costType) is { } product) stockpile.Add(product, amount);
    }

    // By name: the two enumerations number the products differently.
    private static Product? ProductOf(CostType type) => type switch
    {
        CostType.Food => Product.Food,
        CostType.Wood => Product.Wood,
        CostType.Leather => Product.Leather,
        CostType.Iron => Product.Iron,
        CostType.Coal => Product.Coal,
        CostType.Diamond => Product.Diamond,
        _ => null,
    };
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
