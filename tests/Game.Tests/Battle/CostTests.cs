/*
 * Pins down when a Cost can be afforded and what paying or refunding it moves. The table tests
 * compare one cost with fixed stocks, while the payment tests run Afford and Refund on a Wallet of
 * 50 money and 10 of each product and check the balance with AssertWallet. One test goes through a
 * real Country, and another covers how UnitUpgrade looks up a trait. The class holds no state, so
 * the tests don't depend on each other.
 */
using Quorv.Countries;
using Quorv.Entities;
using Quorv.Territories;

namespace Flaglings.Game.Tests.BattleScene;

/// <summary>
/// Mind the two meanings of Afford: the helper below just asks CanAfford and changes nothing, while
/// Cost.Afford takes the payment.
/// </summary>
public sealed class CostTests
{
    // Stocks each distinct, so a line that reads the wrong one shows: food 1, wood 2, leather 3, iron 4, coal 5, diamond 6.
    private static bool Afford(CostType type, int amount, float money = 0f, int level = 0) =>
        new Cost(type, amount).CanAfford(money, 1, 2, 3, 4, 5, 6, level);

    /// <summary>
    /// The rows come in pairs at the limit: an amount equal to the stock passes, and a little too
    /// much fails. As the stocks all differ, reading a neighbour's stock breaks one row of the
    /// pair.
    /// </summary>
    [Theory]
    [InlineData(CostType.Money, 100, 100f, 0, true)]
    [InlineData(CostType.Money, 100, 99.9f, 0, false)]
    [InlineData(CostType.Food, 1, 0f, 0, true)]
    [InlineData(CostType.Food, 2, 0f, 0, false)]
    [InlineData(CostType.Wood, 2, 0f, 0, true)]
    [InlineData(CostType.Wood, 3, 0f, 0, false)]
    [InlineData(CostType.Leather, 3, 0f, 0, true)]
    [InlineData(CostType.Leather, 4, 0f, 0, false)] // leather, not iron (Product numbers iron 2, leather 4)
    [InlineData(CostType.Iron, 4, 0f, 0, true)]
    [InlineData(CostType.Iron, 5, 0f, 0, false)]
    [InlineData(CostType.Coal, 5, 0f, 0, true)]
    [InlineData(CostType.Coal, 6, 0f, 0, false)]
    [InlineData(CostType.Diamond, 6, 0f, 0, true)]
    [InlineData(CostType.Diamond, 7, 0f, 0, false)]
    [InlineData(CostType.LevelReq, 5, 0f, 5, true)]
    [InlineData(CostType.LevelReq, 5, 0f, 4, false)]
    public void EachLineChecksItsOwnStock(CostType type, int amount, float money, int level, bool expected) =>
        Assert.Equal(expected, Afford(type, amount, money, level));

    [Theory]
    [InlineData(8)]
    [InlineData(-1)]
    [InlineData(42)]
    public void ALineOfUnknownTypeIsNeverAffordableAndMovesNothing(int type)
    {
        // The amount is 0 and the stocks are ample, so a plain comparison would pass. The refusal
        // must come from the unknown type.
        var cost = new Cost((CostType)type, 0);
        Assert.False(cost.CanAfford(1e9f, 99, 99, 99, 99, 99, 99, 99));

        var (economy, stock) = Wallet();
        cost.Afford(economy, stock);
        cost.Refund(economy, stock);
        AssertWallet(economy, stock, 50f, 10);
    }

    /// <summary>
    /// CostType and Product number their goods differently, so each pair is spelled out here; a
    /// cast from one to the other would pay with the wrong product.
    /// </summary>
    [Theory]
    [InlineData(CostType.Food, Product.Food)]
    [InlineData(CostType.Wood, Product.Wood)]
    [InlineData(CostType.Leather, Product.Leather)]
    [InlineData(CostType.Iron, Product.Iron)]
    [InlineData(CostType.Coal, Product.Coal)]
    [InlineData(CostType.Diamond, Product.Diamond)]
    public void PayingAndRefundingAProductMovesThatProductOnly(CostType type, Product product)
    {
        var (economy, stock) = Wallet();
        var cost = new Cost(type, 4);

        cost.Afford(economy, stock);
        // Paying 4 out of 10 leaves 6. The balance is read between payment and refund, because
        // after both it is back at 10.
        Assert.Equal(6, stock.GetProduct(product));
        foreach (var other in Enum.GetValues<Product>().Where(p => p != product)) Assert.Equal(10, stock.GetProduct(other));
        Assert.Equal(50f, economy.Value);

        cost.Refund(economy, stock);
        AssertWallet(economy, stock, 50f, 10);
    }

    [Fact]
    public void MoneyIsPaidAndRefundedAndALevelRequirementTakesNothing()
    {
        var (economy, stock) = Wallet();
        new Cost(CostType.Money, 30).Afford(economy, stock);
        AssertWallet(economy, stock, 20f, 10);
        new Cost(CostType.Money, 30).Refund(economy, stock);
        AssertWallet(economy, stock, 50f, 10);

        // A level is a condition, not a price: neither paying nor refunding it may touch money or
        // stocks.
        var level = new Cost(CostType.LevelReq, 3);
        level.Afford(economy, stock);
        level.Refund(economy, stock);
        AssertWallet(economy, stock, 50f, 10);
    }

    [Fact]
    public void ACountryIsCheckedWithItsMoneyStocksAndLevel()
    {
        var country = new Country(Campaign.TestCampaign.Definition("Savoy", 7), 0);
        country.Economy.Value = 40f;
        // Leather is 3 and iron 9, so a mix-up of the two would let the cost of 4 leather pass
        // below.
        country.Stockpile.Add(Product.Leather, 3);
        country.Stockpile.Add(Product.Iron, 9);

        Assert.True(new Cost(CostType.Money, 40).CanAfford(country));
        Assert.False(new Cost(CostType.Money, 41).CanAfford(country));
        Assert.True(new Cost(CostType.Leather, 3).CanAfford(country));
        Assert.False(new Cost(CostType.Leather, 4).CanAfford(country));
        // The limit is taken from the country's own level, so the test holds whatever level a new
        // country starts with.
        Assert.True(new Cost(CostType.LevelReq, country.LevelSystem.Level).CanAfford(country));
        Assert.False(new Cost(CostType.LevelReq, country.LevelSystem.Level + 1).CanAfford(country));
    }

    [Fact]
    public void AnUpgradeLevelGivesTheFirstEntryOfATraitAndZeroForOneItLacks()
    {
        // ATK is listed twice, with 5 and 99: the first entry must win, neither the last nor the
        // sum of 104.
        var level = new UnitUpgrade
        {
            traits =
            [
                new UpgradeTrait { trait = Trait.ATK, value = 5f },
                new UpgradeTrait { trait = Trait.HP, value = 20f },
                new UpgradeTrait { trait = Trait.ATK, value = 99f },
            ],
        };

        Assert.Equal(5f, level.GetTraitValue(Trait.ATK));
        Assert.Equal(20f, level.GetTraitValue(Trait.HP));
        Assert.Equal(0f, level.GetTraitValue(Trait.AMN));
        // An upgrade whose traits were never set must give 0 as well, and not throw.
        Assert.Equal(0f, new UnitUpgrade().GetTraitValue(Trait.DEF));
    }

    /// <summary>
    /// Goes through the whole Product enum, so a product added later is stocked here and checked by
    /// AssertWallet without a change.
    /// </summary>
    private static (Economy, Stockpile) Wallet()
    {
        var stock = new Stockpile();
        foreach (var product in Enum.GetValues<Product>()) stock.Add(product, 10);
        return (new Economy(50f), stock);
    }

    private static void AssertWallet(Economy economy, Stockpile stock, float money, int each)
    {
        Assert.Equal(money, economy.Value);
        foreach (var product in Enum.GetValues<Product>()) Assert.Equal(each, stock.GetProduct(product));
    }
}
