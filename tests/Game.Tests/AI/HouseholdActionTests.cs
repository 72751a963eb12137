/*
 * Runs single computer-country actions against a small two-country campaign and checks what each
 * leaves behind: trade offers, tax and ration settings, territory products, academy boxes,
 * relations, gifts and recruits. A test sets stocks and mood directly, plays one action for a
 * country through the campaign, then reads the state back. Random choices are seeded where only a
 * range can be asserted, and scripted where an exact branch is wanted. Those random settings
 * outlive a test, so they are reset on disposal.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Game.Tests.Campaign;
using Flaglings.Game.Tests.Countries;
using Quorv.Academies;
using Quorv.AI.Actions;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Territories;

namespace Flaglings.Game.Tests.AI;

/// <summary>
/// xUnit builds a new instance for every fact and every theory row, so no campaign state passes
/// from one case to the next.
/// </summary>
public sealed class HouseholdActionTests : IDisposable
{
    private readonly TestCampaign _c = new("Rome Gaul");
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public HouseholdActionTests()
    {
        // The lands form a chain in which only r3 touches Gaul's g1, which makes the two countries
        // land neighbours. The computer controllers carry the tax and ration settings the tests
        // write; they get no AI, so only the action a test plays makes decisions.
        _c.Map("r1-r2 r2-r3 r3-g1").Owns("Rome", "r1 r2 r3").Owns("Gaul", "g1").Rules().DiplomacyScene().Computers("Rome Gaul", withAi: false);
    }

    public void Dispose()
    {
        // GameRandom is static, so a seed or scripted source left in place would leak into later
        // tests.
        GameRandom.Reset();
        _log.Dispose();
        _c.Dispose();
    }

    private Country Rome => _c["Rome"];

    /// <summary>
    /// Sets absolute amounts: anything not named becomes 0, money included, so a second call wipes
    /// what the previous step earned or stored.
    /// </summary>
    private void Stock(int food = 0, float money = 0, int wood = 0, int iron = 0, int leather = 0, int coal = 0, int diamonds = 0)
    {
        Rome.Economy.Value = money;
        foreach (var (product, amount) in new[] { (Product.Food, food), (Product.Wood, wood), (Product.Iron, iron),
                     (Product.Leather, leather), (Product.Coal, coal), (Product.Diamond, diamonds) })
        {
            // Emptying the store first keeps the amounts from piling up when a test stocks
            // repeatedly, as the seed loops do.
            Rome.Stockpile.Remove(product, int.MaxValue);
            Rome.Stockpile.Add(product, amount);
        }
    }

    // Each row: the stocks, then what the offer asks of the accepter and gives in return ("-" for no offer).
    [Theory]
    [InlineData(50, 20000, 0, 0, 0, 0, 0, "Food 10-399", "money 0-5000")]
    [InlineData(200, 50, 1500, 0, 0, 0, 0, "money 500-5000", "Wood 10-1499")]
    [InlineData(200, 50, 999, 0, 0, 0, 0, "-", "-")]
    [InlineData(200, 5000, 100, 30, 100, 2000, 0, "Iron 10-399", "Coal 10-499")]
    [InlineData(200, 20000, 100, 100, 100, 100, 2, "-", "-")]
    public void ATradeOfferAsksForWhatIsShortAndGivesWhatIsSpare(int food, float money, int wood, int iron, int leather, int coal, int diamonds,
        string needs, string inReturn)
    {
        // Amounts offered are random, so the expected ranges must hold for every one of 25 seeds,
        // each starting from the same stocks and no open offers.
        for (var seed = 1; seed <= 25; seed++)
        {
            Stock(food, money, wood, iron, leather, coal, diamonds);
            _c.Trades!.TradeOffers.Clear();
            GameRandom.Seed(seed);

            _c.Play(new CreateTradeOfferAction(), Rome);

            // A row without an offer must skip AssertSide, which cannot parse a lone "-".
            if (needs == "-")
            {
                Assert.Empty(_c.Trades.TradeOffers);
                continue;
            }

            var offer = Assert.Single(_c.Trades.TradeOffers);
            Assert.Equal(Rome, offer.OfferMaker);
            Assert.Equal(TradeOffer.MaxTurnToCancelForAI, offer.RemainingTurnToCancelForAI);
            AssertSide(needs, offer.Needs);
            AssertSide(inReturn, offer.InReturn);
        }
    }

    /// <summary>
    /// Splits on both space and dash, so "Food 10-399" gives Food, 10 and 399, with both bounds
    /// inclusive. A negative bound would break this format.
    /// </summary>
    private static void AssertSide(string expected, TradeDataSerializable side)
    {
        var parts = expected.Split(' ', '-');
        var (min, max) = (float.Parse(parts[1]), float.Parse(parts[2]));
        if (parts[0] == "money")
        {
            Assert.True(side.isMoneyTrade);
            Assert.InRange(side.money, min, max);
        }
        else
        {
            Assert.False(side.isMoneyTrade);
            Assert.Equal(Enum.Parse<Product>(parts[0]), (Product)side.tradeProduct);
            Assert.InRange(side.amount, min, max);
        }
    }

    [Fact]
    public void AtWarASmallCountryRaisesItsTaxOnceToFive()
    {
        // The war must be declared before the action plays, since the raise from 2 to 5 is
        // expected of a country at war.
        _c.War("Rome", "Gaul");
        Stock(food: 500, money: 5000);
        Rome.Happiness.Value = 50;
        Rome.Controller!.TaxIncomeSetting = 2;

        _c.Play(new GovernmentCheck { workIterationCount = 3 }, Rome);

        Assert.Equal(5, Rome.Controller.TaxIncomeSetting);
    }

    /// <summary>
    /// The limit includes 45 itself: there one iteration lowers the tax from 5 to 4, while at 45.5
    /// it stays at 5.
    /// </summary>
    [Theory]
    [InlineData(45f, 4)]
    [InlineData(45.5f, 5)]
    public void TheStrictGovernmentOnlyEasesTheBurdenWhileHappinessIsAtMost45(float happiness, int tax)
    {
        Stock(food: 500, money: 20000);
        Rome.Happiness.Value = happiness;
        Rome.Controller!.TaxIncomeSetting = 5;

        _c.Play(new GovernmentCheckStrict { workIterationCount = 1 }, Rome);

        Assert.Equal(tax, Rome.Controller.TaxIncomeSetting);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(60, 3)]
    public void ASomewhatUnhappyStrictGovernmentCutsTheRationsOnceTheStockHasRunOut(int food, int ration)
    {
        // Between 45 and 50 with the people's mood falling: an empty store (it never goes below 0) means rations
        // that cannot be handed out, so they are cut and the stock can fill again; with food left they stay.
        Stock(food: food);
        Rome.Happiness.Value = 47;
        Rome.Controller!.TaxIncomeSetting = 0;
        Rome.Controller.FoodConsumeSetting = 3;
        // Guards the setup: the case only means something while happiness is falling, so a change
        // in the happiness rules fails here rather than at the ration.
        Assert.True(Rome.Controller.HappinessSystem.GetReport() < 0);

        _c.Play(new GovernmentCheckStrict { workIterationCount = 1 }, Rome);

        Assert.Equal(ration, Rome.Controller.FoodConsumeSetting);
    }

    [Fact]
    public void TerritoriesGrowFoodWhenStoresRunLowAndSkipFullStoresOtherwise()
    {
        var action = new HandleResourcePutting { minFoodValue = 100, maxWoodValue = 50, maxLeatherValue = 50 };
        // One below the minimum of 100, so all three territories must switch to food.
        Stock(food: 99);
        _c.Play(action, Rome);
        Assert.All(Rome.Territories, t => Assert.Equal(Product.Food, t.Products!.GetProduct()));

        // A roll of 10 lands on Wood; full of Wood it moves on to Leather, and full of that too, to Iron.
        Stock(food: 500, wood: 60);
        GameRandom.Use(new ScriptedRandom(10));
        _c.Play(action, Rome);
        Assert.All(Rome.Territories, t => Assert.Equal(Product.Leather, t.Products!.GetProduct()));

        // Wood and leather both stand at 60, over their limits of 50, which leaves Iron as the
        // next choice.
        Stock(food: 500, wood: 60, leather: 60);
        _c.Play(action, Rome);
        Assert.All(Rome.Territories, t => Assert.Equal(Product.Iron, t.Products!.GetProduct()));
    }

    [Fact]
    public void TheAcademyGetsOneBoxPerDecisionOfALevelReached()
    {
        // Each level pays a different sum, so the money total shows which levels were opened: 100,
        // then 100 + 20, and a level 3 box would add 3. Both boxes of a level pay the same, so it
        // doesn't matter which is picked.
        var boxes = new AcademyData();
        boxes.level1Boxes = [new GiveMoneyUpgradeBoxData { moneyValue = 100 }, new GiveMoneyUpgradeBoxData { moneyValue = 100 }];
        boxes.level2Boxes = [new GiveMoneyUpgradeBoxData { moneyValue = 20 }, new GiveMoneyUpgradeBoxData { moneyValue = 20 }];
        boxes.level3Boxes = [new GiveMoneyUpgradeBoxData { moneyValue = 3 }, new GiveMoneyUpgradeBoxData { moneyValue = 3 }];
        Rome.Data.SetAcademyData(boxes);
        Rome.LevelSystem.Setup(2, 0);
        Stock(diamonds: 3);
        var action = new HandleAcademyUpgrades();

        // The third play must change nothing: levels 1 and 2 have their box and level 3 is not
        // reached, although a diamond is still left.
        foreach (var money in new[] { 100f, 120f, 120f })
        {
            _c.Play(action, Rome);
            Assert.Equal(money, Rome.Economy.Value);
        }

        Assert.True(Rome.Academy.IsUnlocked(1) && Rome.Academy.IsUnlocked(2));
        Assert.False(Rome.Academy.IsUnlocked(3));
        // Two boxes took one diamond each from the three in stock.
        Assert.Equal(1, Rome.Stockpile.GetProduct(Product.Diamond));
    }

    [Fact]
    public void ImprovingRelationsWarmsThemWithALandNeighbour()
    {
        _c.Play(new ImproveRelationsAction(), Rome);
        Assert.Equal(1, _c.Relations.GetRelations(Rome, _c["Gaul"]));

        // Gaul acts this time, yet the same pair rises from 1 to 2, so both countries' efforts add
        // to one shared value.
        _c.Play(new ImproveRelationsAction(), _c["Gaul"]);
        Assert.Equal(2, _c.Relations.GetRelations(Rome, _c["Gaul"]));
    }

    [Fact]
    public void TheNightmareGiverPaysEveryTurnAndRecruitsOnItsTurns()
    {
        var militia = UnitTrees.Unit("Militia");
        var cannon = UnitTrees.Unit("Cannon", UnitData.Type.Cannon);
        var rome = Rome;
        rome.Data.SetRegiments(UnitTrees.Chain(militia));
        rome.Data.SetCannonRegiments(UnitTrees.Chain(cannon));
        var giver = new NightmareResourceGiverAction { giveCannon = true, giveInfantry = true };

        for (var seed = 1; seed <= 10; seed++)
        {
            // Clearing the stocks each round makes the ranges below measure a single turn's gift.
            Stock();
            GameRandom.Seed(seed);
            // 13 is a multiple of neither 4 nor 12, so the resources arrive but no unit may be
            // recruited, as checked after the loop.
            _c.Turns!.SetTurn(13);
            _c.Play(giver, rome);
            Assert.Equal(50f, rome.Economy.Value);
            Assert.InRange(rome.Stockpile.GetProduct(Product.Food), 0, 19);
            foreach (var p in new[] { Product.Wood, Product.Leather, Product.Iron, Product.Coal }) Assert.InRange(rome.Stockpile.GetProduct(p), 0, 9);
            Assert.Equal(0, rome.Stockpile.GetProduct(Product.Diamond));
        }

        Assert.Empty(rome.Army.GetUnitsPending());

        // Turn 12 is a multiple of both 4 and 12; with every chance passing, one of each is given for free.
        _c.Turns!.SetTurn(12);
        Stock();
        GameRandom.Use(new ExtremeRandom(high: false));
        _c.Play(giver, rome);
        Assert.Equal([militia, cannon], rome.Army.GetUnitsPending().Select(p => p.unitDeploy.unitData));
        // Still exactly the turn's 50, which shows that neither unit was charged for.
        Assert.Equal(50f, rome.Economy.Value);
        Assert.Contains(_log.Lines, l => l.Text.Contains("[NightmareResourceGiverAction] Gave Militia to Rome"));
    }
}
