/*
 * Checks what a country's controller does over one turn: taxes, gathered products, food, salaries,
 * happiness and rebellion. Rome builds a campaign and returns the controller; a test then sets
 * money, stock, settings or battles on the country and compares the controller's return value with
 * what the country holds afterwards. GetReport forecasts an amount, and the matching collect or
 * consume call applies it. Rome replaces the shared campaign field, so it has to run before a test
 * looks up a country or places anything on the map.
 */
using Flaglings.Engine;
using Flaglings.Engine.Animation;
using Flaglings.Game.Tests.Campaign;
using Flaglings.Game.Tests.Foundation;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Territories;
using Quorv.UI;

namespace Flaglings.Game.Tests.Countries;

/// <summary>The per-turn economy of one country: tax, salaries, food, products, happiness and rebellion.</summary>
public sealed class PerTurnTests : IDisposable
{
    private TestCampaign _campaign = new();

    public void Dispose()
    {
        _campaign.Dispose();
        // The random source is static, so a seed or script left in place would decide the draws of
        // the next test.
        GameRandom.Reset();
    }

    /// <summary>"Rome" with <paramref name="territories"/> territories (t0, t1, ...) and a computer controller.</summary>
    private CountryController Rome(int territories, GameData? tuning = null, int? totalTerritories = null, int difficulty = (int)Difficulty.Normal)
    {
        // Closes the campaign being replaced. A country fetched before this call belongs to the
        // closed campaign, not to the new one.
        _campaign.Dispose();
        _campaign = new TestCampaign("Rome Gaul Iberia");
        // Three territories give "t0 t1 t2". With none the text is empty, and RemoveEmptyEntries
        // makes the loop run zero times instead of once with a blank name.
        var labels = string.Join(' ', Enumerable.Range(0, territories).Select(i => "t" + i));
        foreach (var label in labels.Split(' ', StringSplitOptions.RemoveEmptyEntries)) _campaign.Territory(label);
        _campaign.Owns("Rome", labels).Rules(tuning, totalTerritories, difficulty).Computers("Rome");
        return _campaign["Rome"].Controller!;
    }

    /// <summary>
    /// The curve is flat, so the share of the map a country holds does not alter the tax.
    /// </summary>
    private static GameData TaxTuning(int moneyPerTerritory, float curve)
    {
        var tuning = TestCampaign.DefaultTuning();
        tuning.moneyPerTerritory = moneyPerTerritory;
        tuning.taxGainTerritoryCurve = KeyframeCurve.Constant(0, 1, curve);
        return tuning;
    }

    /// <summary>
    /// 45 x 0.5 = 22.5 becomes 22 and 47 x 0.5 = 23.5 becomes 24. The pair is needed: truncating
    /// would give 23 for the second, and rounding halves up would give 23 for the first. Zero
    /// territories or a zero setting makes the base 0.
    /// </summary>
    [Theory]
    // A curve value under 0.2 counts as 0.2: base 10 x 10 x 2 = 200, tax 40.
    [InlineData(10, 10, 2, 0.125f, 40)]
    // Halves go to the even neighbour.
    [InlineData(45, 1, 1, 0.5f, 22)]
    [InlineData(47, 1, 1, 0.5f, 24)]
    [InlineData(10, 0, 1, 0.5f, 0)]
    [InlineData(10, 3, 0, 0.5f, 0)]
    public void TaxIsTheCurveShareOfTheBaseRoundedHalfToEven(int moneyPerTerritory, int territories, int setting, float curve, float expected)
    {
        var controller = Rome(territories, TaxTuning(moneyPerTerritory, curve), totalTerritories: 100);
        controller.TaxIncomeSetting = setting;

        // The report comes first on purpose: if it paid anything out, the economy would end above
        // one tax after CollectTaxes.
        Assert.Equal(expected, controller.TaxSystem.GetReport());
        Assert.Equal(expected, controller.CollectTaxes());
        Assert.Equal(expected, _campaign["Rome"].Economy.Value);
        // The tax experience value goes to the score when any tax was raised.
        Assert.Equal(expected > 0 ? 2 : 0, _campaign["Rome"].Score);
    }

    [Fact]
    public void TaxOnAMapOfUnknownSizeIsStillANumber()
    {
        // The share of a map with 0 territories would be a division by zero. The tax is still 10 x
        // 4 x 0.5 = 20, with the tax setting untouched and counting as 1.
        var controller = Rome(4, TaxTuning(10, 0.5f), totalTerritories: 0);

        Assert.Equal(20f, controller.TaxSystem.CalculateTax());
    }

    [Fact]
    public void ProductsAreGatheredPerTerritoryAndTheReportShowsTheSameAmounts()
    {
        var tuning = TestCampaign.DefaultTuning();
        tuning.resourceGainPerTerritory = 10;
        // Below the 0.2 floor: each territory yields 0.2 x 10 = 2.
        tuning.resourceGainTerritoryCurve = KeyframeCurve.Constant(0, 1, 0.1f);
        var controller = Rome(3, tuning);
        // t0 is given no product here and is the one that yields the 2 food below.
        _campaign.Products(Product.Wood, "t1").Products(Product.Diamond, "t2");
        var rome = _campaign["Rome"];

        var report = controller.ResourceCollectSystem.GetReport();
        // Still 0 after the report, so only CollectResources fills the stockpile.
        Assert.Equal(0, rome.Stockpile.GetProduct(Product.Food));
        var gathered = controller.CollectResources();

        Assert.Equal(report, gathered);
        Assert.Equal(2, gathered[Product.Food]);
        Assert.Equal(2, gathered[Product.Wood]);
        Assert.Equal(2, gathered[Product.Diamond]);
        Assert.Equal(0, gathered[Product.Iron]);
        // Enum.GetValues goes by ascending value, so a product added to or moved within the enum
        // changes this list.
        Assert.Equal([2, 2, 0, 0, 0, 2], Enum.GetValues<Product>().Select(rome.Stockpile.GetProduct));
    }

    [Fact]
    public void ProductsOnAMapOfUnknownSizeYieldNothing()
    {
        var controller = Rome(3, totalTerritories: 0);

        var gathered = controller.CollectResources();

        Assert.All(gathered.Values, amount => Assert.Equal(0, amount));
        Assert.All(controller.ResourceCollectSystem.GetReport().Values, amount => Assert.Equal(0, amount));
        Assert.All(Enum.GetValues<Product>(), p => Assert.Equal(0, _campaign["Rome"].Stockpile.GetProduct(p)));
    }

    [Theory]
    [InlineData(1f, 3, 1, 3)]
    [InlineData(1f, 3, 2, 6)]
    // Truncated toward zero: 0.5 x 3 = 1.5 eats 1.
    [InlineData(0.5f, 3, 1, 1)]
    [InlineData(1f, 3, 0, 0)]
    public void FoodEatenIsPerTerritoryTimesTheSettingTruncated(float perTerritory, int territories, int setting, int expected)
    {
        var tuning = TestCampaign.DefaultTuning();
        tuning.foodConsumptionPerTerritory = perTerritory;
        var controller = Rome(territories, tuning);
        controller.FoodConsumeSetting = setting;

        // Nothing is in stock, so the report is the amount asked for, not the amount that can be
        // eaten.
        Assert.Equal(expected, controller.FoodConsumptionSystem.GetReport());
    }

    [Fact]
    public void EatingMoreThanIsStoredEmptiesTheStockAndReportsWhatWasAsked()
    {
        var tuning = TestCampaign.DefaultTuning();
        tuning.foodConsumptionPerTerritory = 7;
        var controller = Rome(1, tuning);
        _campaign["Rome"].Stockpile.Add(Product.Food, 3);

        // One territory asks for 7 and only 3 are stored. The return value keeps the 7, while the
        // stock stops at 0 instead of falling to -4.
        Assert.Equal(7, controller.ConsumeFood());
        Assert.Equal(0, _campaign["Rome"].Stockpile.GetProduct(Product.Food));
    }

    [Fact]
    public void SalariesArePaidIntoDebtAndEachDeployedUnitScores()
    {
        var controller = Rome(1);
        var rome = _campaign["Rome"];
        rome.Army.AddUnit(new UnitDeploy(new UnitData { salary = 2.5f }, 1, rome.Data));
        rome.Army.AddUnit(new UnitDeploy(new UnitData { salary = 4f }, 1, rome.Data));
        rome.Economy.Value = 5;

        Assert.Equal(6.5f, controller.MilitaryExpensesSystem.GetReport());
        Assert.Equal(6.5f, controller.CollectMilitaryExpenses());
        // 5 - 6.5 = -1.5: unlike the food stock, money may go below zero.
        Assert.Equal(-1.5f, rome.Economy.Value);
        Assert.Equal(30, rome.Score);
    }

    /// <summary>
    /// 8 - 1 = 7 is cut to 3 and 0 - 9 = -9 is raised to -3, while 2 - 1 = 1 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(8, 1, 3)]
    [InlineData(0, 9, -3)]
    [InlineData(2, 1, 1)]
    public void BattleTermIsWinsMinusLossesWithinThree(int won, int lost, float expected)
    {
        var controller = Rome(1);
        _campaign["Rome"].BattleWonAmount = won;
        _campaign["Rome"].BattleLostAmount = lost;

        Assert.Equal(expected, controller.HappinessSystem.GetBattlesFactor());
    }

    [Fact]
    public void HappinessAddsTheTermsOfMoneyFoodAndTax()
    {
        var controller = Rome(2);
        var rome = _campaign["Rome"];
        // Money and food have to be present, or their terms would be -7 and -5 as in the bounds
        // test below.
        rome.Economy.Value = 50;
        rome.Stockpile.Add(Product.Food, 10);
        rome.Happiness.Value = 100;
        controller.TaxIncomeSetting = 3;
        controller.FoodConsumeSetting = 4;

        // Food factor of setting 4 is 4, tax factor of setting 3 is 2; money and battles add nothing.
        Assert.Equal(6f, controller.UpdateHappiness());
        Assert.Equal(106f, rome.Happiness.Value);

        // A food setting of 0 hands out nothing, which counts as having no food, however full the stock.
        controller.FoodConsumeSetting = 0;
        Assert.Equal(-5f, controller.HappinessSystem.GetFoodConsumptionFactor(0));
        // The tax term of 2 still applies, so the sum is -5 + 2 = -3.
        Assert.Equal(-3f, controller.HappinessSystem.GetReport());
    }

    [Fact]
    public void HappinessStaysWithinItsBounds()
    {
        var controller = Rome(2);
        var rome = _campaign["Rome"];
        rome.Happiness.Value = 3;

        // No money (-7) and no food (-5) with tax setting 1 (0).
        Assert.Equal(-12f, controller.UpdateHappiness());
        // 3 - 12 = -9 is held at 0, yet the call above returned the full -12, so the return value
        // is not the change made.
        Assert.Equal(0f, rome.Happiness.Value);
    }

    [Fact]
    public void WithoutTerritoriesOnlyMoneyBattlesAndTheTerribleStateCount()
    {
        var controller = Rome(0);
        var rome = _campaign["Rome"];
        _campaign.War("Rome", "Gaul").War("Rome", "Iberia");
        _campaign.Units("Gaul", 2);
        rome.BattleLostAmount = 1;

        // With no territory there is nobody to feed or tax, so the empty stock does not bring the
        // usual -5.
        Assert.Equal(0f, controller.HappinessSystem.GetFoodConsumptionFactor(1));
        Assert.Equal(0f, controller.HappinessSystem.GetTaxFactor(1));
        // No money -7, one loss -1, and the terrible state -9: no army, no ally, two enemies, one stronger, no food.
        Assert.Equal(-17f, controller.HappinessSystem.GetReport());

        _campaign.Ally("Rome", "Gaul");
        // The terrible state needs its conditions together. Having an ally breaks that, and the
        // whole -9 goes at once.
        Assert.Equal(0f, controller.HappinessSystem.GetTerribleStateFactor());
    }

    [Theory]
    // Nightmare adds 100 to the territory count: a rebellion whenever the people are desperate.
    [InlineData(Difficulty.Nightmare, 0f, true)]
    [InlineData(Difficulty.Nightmare, 5f, false)]
    // Peaceful starts at -200: never.
    [InlineData(Difficulty.Peaceful, 0f, false)]
    public void RebellionChanceFollowsTheDifficulty(Difficulty difficulty, float happiness, bool rebels)
    {
        var controller = Rome(3, difficulty: (int)difficulty);
        _campaign["Rome"].Happiness.Value = happiness;
        GameRandom.Seed(7);

        // Any stops at the first rebellion, so the rows expecting none are the ones that make the
        // full 20 calls.
        Assert.Equal(rebels, Enumerable.Range(0, 20).Any(_ => controller.ShouldRebel()));
    }

    [Fact]
    public void RebellionDrawsAgainstTheDifficultyPlusTheTerritoryCount()
    {
        // Normal is -30; with 40 territories the chance is 10 in 100.
        var controller = Rome(40);
        _campaign["Rome"].Happiness.Value = 0;

        // With a chance of 10, a draw of 9 rebels and a draw of 10 does not: the comparison is
        // strict, which makes 0 to 9 the ten winning draws.
        GameRandom.Use(new ScriptedRandom([9, 10]));
        Assert.True(controller.ShouldRebel());
        Assert.False(controller.ShouldRebel());
    }

    [Fact]
    public void ACountryWithOneTerritoryOutsideBattlesNeverRebelsAndDrawsNothing()
    {
        var controller = Rome(3, difficulty: (int)Difficulty.Nightmare);
        // Of three territories only t0 stays outside the battle. That ends the check before the
        // random source is asked, even on Nightmare.
        _campaign.Battle("t1 t2");
        var random = new ScriptedRandom();
        GameRandom.Use(random);

        Assert.False(controller.CheckRebellionAndTrigger());
        Assert.Empty(random.Ranges);
    }

    [Fact]
    public void TheThirdRebellionEndsTheCountryWithItsOwnPopup()
    {
        var controller = Rome(8, difficulty: (int)Difficulty.Nightmare);
        var rome = _campaign["Rome"];
        GameRandom.Seed(3);

        rome.Happiness.Value = 0;
        Assert.True(controller.CheckRebellionAndTrigger());
        Assert.Equal(1, controller.RebellionCount);
        Assert.Equal(100f, rome.Happiness.Value);
        Assert.NotEmpty(rome.Territories);

        // However many territories the first two cost, at least four of eight are left, so it can rebel again.
        rome.Happiness.Value = 0;
        Assert.True(controller.CheckRebellionAndTrigger());
        rome.Happiness.Value = 0;
        Assert.True(controller.CheckRebellionAndTrigger());

        Assert.Equal(3, controller.RebellionCount);
        Assert.Empty(rome.Territories);
        Assert.Contains(_campaign.PopupLayer!.Shown, p => p.Type == typeof(CountryGoneRebellionPopupBox));
        Assert.DoesNotContain(_campaign.PopupLayer!.Shown, p => p.Type == typeof(CountryGonePopupBox));
    }
}
