/*
 * Checks what a country holds, namely stock, money, happiness and trade offers, and the power
 * figure worked out from it. The simple holdings are tested alone, since their limits differ from
 * one to the next. The power tests use a TestCampaign for the full sum, or call PowerCalculator
 * directly to isolate rounding.
 */
using Flaglings.Game.Tests.Campaign;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Territories;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Countries;

public sealed class HoldingsTests
{
    /// <summary>
    /// Removing 5 from 3 stops at 0, but adding -4 is not checked and leaves -4.
    /// </summary>
    [Fact]
    public void StockNeverGoesNegativeOnRemovalButAddingIsTakenAsGiven()
    {
        var stock = new Stockpile();
        Assert.All(Enum.GetValues<Product>(), p => Assert.Equal(0, stock.GetProduct(p)));

        stock.Add(Product.Iron, 3);
        stock.Remove(Product.Iron, 5);
        stock.Add(Product.Coal, -4);

        Assert.Equal(0, stock.GetProduct(Product.Iron));
        Assert.Equal(-4, stock.GetProduct(Product.Coal));
    }

    /// <summary>
    /// At exactly 50, money suffices and happiness does not. Removing 80 takes money into debt at
    /// -30, while happiness stops at 0.
    /// </summary>
    [Fact]
    public void EnoughMoneyIncludesTheWholeBalanceButEnoughHappinessMustBeExceeded()
    {
        var money = new Economy(50f);
        var happiness = new Happiness(50f);

        Assert.True(money.HasEnough(50f));
        Assert.False(happiness.HasEnough(50f));
        money.Remove(80f);
        Assert.Equal(-30f, money.Value);
        happiness.Remove(80f);
        Assert.Equal(0f, happiness.Value);
    }

    [Theory]
    [InlineData(29.9f, Happiness.State.Angry)]
    [InlineData(30f, Happiness.State.Neutral)]
    [InlineData(69.9f, Happiness.State.Neutral)]
    [InlineData(70f, Happiness.State.Happy)]
    public void HappinessStatesChangeAtThirtyAndSeventy(float value, Happiness.State state) =>
        Assert.Equal(state, new Happiness(value).MyState);

    [Fact]
    public void AnOfferStandsUntilWithdrawnAndAMissingOneReadsAsNothing()
    {
        var post = new Tradepost();
        post.Add(Product.Wood, new Tradepost.StuffInfo(2.5f, 10));
        // A second offer for the same product does not replace the first, so 2.5 and 10 must
        // remain.
        post.Add(Product.Wood, new Tradepost.StuffInfo(9f, 99));

        Assert.Equal((2.5f, 10), (post.Get(Product.Wood).price, post.Get(Product.Wood).amount));
        Assert.Equal((0f, 0), (post.Get(Product.Food).price, post.Get(Product.Food).amount));

        // Removal goes by product alone; the info passed need not match the offer.
        post.Remove(Product.Wood, default);
        Assert.False(post.Has(Product.Wood));
    }

    [Fact]
    public void PowerCountsHoldingsUpToTheirCapsAndEveryUnitInOrOutOfBattle()
    {
        using var c = new TestCampaign("Rome Gaul");
        c.Map("t1-t2 t2-t3 t3-t4 t4-t5 t5-t6 t6-g1").Owns("Rome", "t1 t2 t3 t4 t5 t6").Owns("Gaul", "g1");
        var rome = c["Rome"];
        rome.Setup(1, 0, 5000f, 100f, 0, 0, 0, 0, 0, 0, 0, 0);
        Assert.Equal(22f, rome.Power);

        // Neither the extra diamonds, the negative food nor the lost battles may move the total
        // from 22.
        rome.Stockpile.Add(Product.Diamond, 4000);
        rome.Stockpile.Add(Product.Food, -100);
        rome.BattleLostAmount = 5;
        Assert.Equal(22f, rome.Power);

        // One unit of power 0.1 in the army and one in a battle: 2 points each.
        var units = c.Units("Rome", 2, new UnitData { baseAttack = 30, baseUnitAmount = 1 });
        var battle = c.RealBattle("Rome", "Gaul", "g1");
        // The unit leaves the army before joining the battle, so it counts once: 22 + 2 + 2 = 26.
        rome.Army.RemoveUnit(units[1]);
        battle.Attackers[0].units.Add(units[1]);
        Assert.Equal(26f, rome.Power);
    }

    /// <summary>
    /// A unit power of 0.1 is worth 2 points, so 112.5 attack, a power of 0.375, gives 7.5.
    /// </summary>
    [Theory]
    [InlineData(112.5f, 0f, 8f)] // 7.5 rounds up to the even 8
    [InlineData(300f, 75f, 22f)] // 22.5 rounds down to the even 22
    public void PowerRoundsHalvesToEven(float attack, float defense, float power)
    {
        var unit = UnitDeploy.CreateWithStats(new UnitData(), new UnitStats { unitAmount = 1, attack = attack, defense = defense }, 1,
            TestCampaign.Definition("Rome"));

        Assert.Equal(power, PowerCalculator.CalculatePower(0, 0, 0, 0, 0, -1, 0, 0, 0, 0, 0, 0, [unit], null));
    }
}
