using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Game.Tests.Campaign;
using Flaglings.Game.Tests.Content;
using Quorv.AI;
using Quorv.AI.Answers;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Territories;
using static Flaglings.Game.Tests.Countries.UnitTrees;

namespace Flaglings.Game.Tests.AI;

/// <summary>
/// The shipped profiles and game data in the situations that used to stop the world: a country busy with actions
/// that always score full still recruits, a poor and unhappy country on the strict profile raises its taxes again,
/// a war going badly for one side ends in peace, a rich country's army grows with its treasury (on the strict
/// profiles by more than two units a turn), a content country losing money raises its tax, an unhappy country at
/// war is spared the war tax, a far stronger country hears a peace offer, a country that cannot pay its army sends
/// units home, an unhappy country whose books just balance eases its tax, a rich unhappy one keeps the tax that pays
/// its army, a starving one cuts its rations, and the nightmare attacker keeps part of its army at home.
/// </summary>
public sealed class LivingWorldProfileTests : IDisposable
{
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private TestCampaign? _c;

    public LivingWorldProfileTests()
    {
        PlatformPaths.UseContentFolder(ShippedContent.Folder);
        ComponentTypes.RegisterAssemblies(typeof(EngineLoop).Assembly, typeof(Quorv.GameInfo).Assembly);
        ContentStore.ResetCurrent();
        AIGetter.ResetStatics();
    }

    public void Dispose()
    {
        _c?.Dispose();
        _log.Dispose();
        GameRandom.Reset();
        AIGetter.ResetStatics();
        ContentStore.ResetCurrent();
        PlatformPaths.UseContentFolder(null);
    }

    private static GameData ShippedGameData() => ContentStore.Current.Load<GameData>("GameData")!;

    /// <summary>Plays the country's turns with the shipped profile; the decisions of every turn, in order.</summary>
    private List<string> Play(Country country, string profile, int turns, int seed = 7)
    {
        var controller = new AIController(country, AIGetter.GetAI(profile))
        {
            TaxIncomeSetting = country.Controller?.TaxIncomeSetting ?? 3,
            FoodConsumeSetting = country.Controller?.FoodConsumeSetting ?? 1,
        };
        country.SetController(controller);
        GameRandom.Seed(seed);
        var decisions = new List<string>();
        for (var turn = 1; turn <= turns; turn++)
        {
            _c!.Turns!.SetTurn(turn);
            _c.Host.Await(_c.Host.Run(controller.OnPlay)).GetAwaiter().GetResult();
            decisions.AddRange(controller.Ai!.Brain.ActionDebug.OrderBy(d => d.Key).Select(d => d.Value));
        }

        return decisions;
    }

    [Theory]
    [InlineData(AIGetter.Standard)]
    [InlineData(AIGetter.Hard)]
    [InlineData(AIGetter.Easy)]
    public void ACountryBusyWithActionsThatAlwaysScoreFullStillRecruits(string profile)
    {
        // Ownerless land on the border and attack points to take it, a government check every turn and an open offer
        // of a friendly country: before, these filled every decision of the turn and recruiting never came.
        _c = new TestCampaign("Rome Venice");
        _c.Map("r1-r2 r1-w1 r1-w2 r2-w3 r2-w4 r2-v1 v1-v2").Owns("Rome", "r1 r2").Owns("Venice", "v1 v2").Rules(ShippedGameData()).DiplomacyScene();
        // The shipped first unit of a tree, which the easy profile's basic recruits name.
        var levy = ContentStore.Current.Load<UnitData>("Units/Levy")!;
        var rome = _c["Rome"];
        rome.AddRegiment(Chain(levy, Unit("Pikeman")));
        rome.Army.Unlock(levy);
        rome.AttackLimit = rome.AttackLimitMax = 3;
        rome.Economy.Value = 500;
        rome.Happiness.Value = 80;
        foreach (var product in Enum.GetValues<Product>()) rome.Stockpile.Add(product, 200);
        _c.Units("Rome", 2, levy);
        _c.Computers("Venice", withAi: false);
        _c.Trades!.AddOffer(new TradeOffer
        {
            OfferMaker = _c["Venice"],
            Needs = new TradeDataSerializable { isMoneyTrade = true, money = 50 },
            InReturn = new TradeDataSerializable { tradeProduct = (int)Product.Wood, amount = 20 },
            RemainingTurnToCancelForAI = 6,
        });

        // Turns end early at random, the easy profile's most often; three turns give each its chance.
        var decisions = Play(rome, profile, turns: 3);

        Assert.True(rome.Army.GetUnitsPending().Count + rome.Army.GetUnits().Count > 2, $"no recruit; the decisions: {string.Join(", ", decisions)}");
    }

    [Theory]
    [InlineData(AIGetter.Hard)]
    [InlineData(AIGetter.Nightmare)]
    public void APoorUnhappyCountryOnTheStrictProfileRaisesItsTaxFromZero(string profile)
    {
        // No tax income, an army to pay and people below the strict profile's limit of contentment: before, the
        // strict check only ever lowered the tax here, so the country sat at 0 while its money ran out.
        _c = new TestCampaign("Rome");
        _c.Map("r1-r2 r2-r3 r3-r4").Owns("Rome", "r1 r2 r3 r4").Rules(ShippedGameData()).DiplomacyScene();
        var levy = Unit("Levy");
        levy.salary = 3;
        var rome = _c["Rome"];
        rome.AddRegiment(Chain(levy));
        rome.Army.Unlock(levy);
        rome.Economy.Value = 40;
        rome.Happiness.Value = 20;
        rome.Stockpile.Add(Product.Food, 100);
        _c.Units("Rome", 4, levy);
        var before = new AIController(rome, null) { TaxIncomeSetting = 0 };
        rome.SetController(before);
        Assert.True(before.GetMoneyReport() < 0);

        // Turns end early at random; two give the tax its chance after the unpaid units have gone home.
        var decisions = Play(rome, profile, turns: 2);

        var controller = (AIController)rome.Controller!;
        Assert.True(controller.TaxIncomeSetting > 0, $"tax still 0; the decisions: {string.Join(", ", decisions)}");
        Assert.True(controller.GetMoneyReport() > 0);
    }

    [Fact]
    public void ALongWarThatOneSideLosesEndsInPeace()
    {
        // Gaul has lost battle after battle to a stronger Rome; it gives the war some turns before it offers peace,
        // rather than end it as soon as it began, and Rome, not twice as strong, takes it.
        _c = new TestCampaign("Rome Gaul");
        _c.Map("r1-r2 r2-g1 g1-g2").Owns("Rome", "r1 r2").Owns("Gaul", "g1 g2").War("Rome", "Gaul").Rules(ShippedGameData()).DiplomacyScene();
        _c["Rome"].SetController(new AIController(_c["Rome"], AIGetter.GetAI(AIGetter.Standard)));
        var levy = Unit("Levy");
        _c.Units("Rome", 6, levy);
        _c.Units("Gaul", 4, levy);
        var gaul = _c["Gaul"];
        gaul.BattleLostAmount = 8;
        gaul.BattleWonAmount = 1;
        gaul.Economy.Value = 30;
        gaul.Happiness.Value = 50;
        gaul.Stockpile.Add(Product.Food, 100);

        var decisions = Play(gaul, AIGetter.Standard, turns: 1);
        Assert.True(_c.Diplomacy.IsEnemy(_c["Rome"], gaul), string.Join(", ", decisions));

        decisions = Play(gaul, AIGetter.Standard, turns: 40);

        Assert.False(_c.Diplomacy.IsEnemy(_c["Rome"], gaul), string.Join(", ", decisions));
        Assert.True(_c.Diplomacy.HavePeaceTreaty(_c["Rome"], gaul));
    }

    /// <summary>Rome on four territories of a world-sized map (the tax curve near its top), at the given tax.</summary>
    private Country Rome(int tax, int units, float money, float happiness, string rivals = "")
    {
        _c = new TestCampaign(("Rome " + rivals).Trim());
        _c.Map("r1-r2 r2-r3 r3-r4 r4-g1").Owns("Rome", "r1 r2 r3 r4");
        if (rivals != "") _c.Owns(rivals, "g1");
        _c.Rules(ShippedGameData(), totalTerritories: 1166).DiplomacyScene();
        var levy = ContentStore.Current.Load<UnitData>("Units/Levy")!;
        var rome = _c["Rome"];
        rome.AddRegiment(Chain(levy));
        rome.Army.Unlock(levy);
        rome.Economy.Value = money;
        rome.Happiness.Value = happiness;
        foreach (var product in Enum.GetValues<Product>()) rome.Stockpile.Add(product, 200);
        _c.Units("Rome", units, levy);
        rome.SetController(new AIController(rome, null) { TaxIncomeSetting = tax });
        return rome;
    }

    [Theory]
    [InlineData(AIGetter.Standard)]
    [InlineData(AIGetter.Hard)]
    [InlineData(AIGetter.Puppet)]
    public void ARichCountryKeepsGrowingAnArmyPastTheUsualSizeWhileItsTreasuryGainsWell(string profile)
    {
        // 32 units, past the size at which the ordinary recruits stop, cost 32 of an income of about 100: before,
        // such a country's upkeep fell ever further behind its income.
        var rome = Rome(tax: 5, units: 32, money: 2000, happiness: 80);
        Assert.InRange(rome.Controller!.GetMoneyReport(), 60, 100);

        var decisions = Play(rome, profile, turns: 3);

        Assert.True(rome.Army.GetUnitsPending().Count + rome.Army.GetUnits().Count > 32, $"no recruit ({rome.Army.GetUnits().Count} units, {rome.Army.GetUnitsPending().Count} in training, money {rome.Economy.Value}); the decisions: {string.Join(", ", decisions)}");
    }

    [Theory]
    [InlineData(AIGetter.Hard)]
    [InlineData(AIGetter.Nightmare)]
    public void ARichCountryOnTheStrictProfilesRecruitsMoreThanTwoUnitsATurnFromAModestSurplus(string profile)
    {
        // Past the army size of the ordinary recruits and gaining between 60 and 300 a turn: before, two surplus
        // recruits a turn fell behind the income of taxes that these profiles raise to 8 or more within a few turns.
        var rome = Rome(tax: 5, units: 32, money: 2000, happiness: 80);
        // Two more types it holds none of, so every recruit decision finds one to take.
        var (pikeman, archer) = (Unit("Pikeman"), Unit("Archer"));
        rome.AddRegiment(Chain(pikeman, archer));
        rome.Army.Unlock(pikeman);
        rome.Army.Unlock(archer);
        Assert.InRange(rome.Controller!.GetMoneyReport(), 60, 100);

        // Turns end early at random; four give the profile room to show more than two a turn.
        var decisions = Play(rome, profile, turns: 4);

        Assert.True(rome.Army.GetUnitsPending().Count + rome.Army.GetUnits().Count > 40, $"{rome.Army.GetUnits().Count} units and {rome.Army.GetUnitsPending().Count} in training; the decisions: {string.Join(", ", decisions)}");
    }

    [Theory]
    [InlineData(AIGetter.Standard)]
    [InlineData(AIGetter.Neutrality)]
    [InlineData(AIGetter.Puppet)]
    public void AContentCountryLosingMoneyRaisesItsTax(string profile)
    {
        // Income 20 against an upkeep of 30, with savings over 1000 and people content: before, nothing raised the
        // tax until the savings were gone.
        var rome = Rome(tax: 1, units: 30, money: 5000, happiness: 80);
        Assert.True(rome.Controller!.GetMoneyReport() < 0);

        var decisions = Play(rome, profile, turns: 1);

        Assert.True(((AIController)rome.Controller!).TaxIncomeSetting > 1, $"tax unchanged; the decisions: {string.Join(", ", decisions)}");
    }

    [Theory]
    [InlineData(AIGetter.Standard)]
    [InlineData(AIGetter.Hard)]
    public void AnUnhappyCountryAtWarIsSparedTheWarTax(string profile)
    {
        // At war and unhappy: before, the war tax put the small country's tax up to 4 every turn, and its people
        // sank to 0.
        var rome = Rome(tax: 1, units: 2, money: 5000, happiness: 30, rivals: "Gaul");
        _c!.War("Rome", "Gaul");

        var decisions = Play(rome, profile, turns: 2);

        Assert.True(((AIController)rome.Controller!).TaxIncomeSetting <= 1, $"taxed for the war; the decisions: {string.Join(", ", decisions)}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFarStrongerCountryHearsAPeaceOfferEvenFromTheEnemyOfItsAlly(bool alliedEnemy)
    {
        // Five times Gaul's power, and perhaps allied to another of Gaul's enemies: before, both declined, so wars of
        // a great power against a small one went on as long as the small one lived.
        _c = new TestCampaign("Rome Gaul Dacia");
        _c.Map("r1-r2 r2-g1 g1-d1").Owns("Rome", "r1 r2").Owns("Gaul", "g1").Owns("Dacia", "d1").War("Rome", "Gaul").Rules(ShippedGameData());
        _c["Rome"].Army.AddUnits(_c.Troops("Rome", 30));
        _c["Gaul"].Army.AddUnits(_c.Troops("Gaul", 5));
        foreach (var name in new[] { "Rome", "Gaul", "Dacia" }) _c[name].Happiness.Value = 50;
        if (alliedEnemy) _c.Ally("Rome", "Dacia").War("Gaul", "Dacia");
        Assert.True(_c["Rome"].Power / _c["Gaul"].Power is > 3.5f and < 9.5f, $"power {_c["Rome"].Power} against {_c["Gaul"].Power}");

        Assert.True(new PeaceTreatyAnswer().Evaluate(ShippedGameData(), _c["Rome"], _c["Gaul"]));
    }

    /// <summary>
    /// Rome on the given number of territories of a world-sized map, all making food, beside a Gaul at peace (so no
    /// ownerless land draws its army away), with shipped levies at home.
    /// </summary>
    private Country SmallRome(int lands, int tax, int ration, int units, float money, float happiness, int food)
    {
        var labels = string.Join(" ", Enumerable.Range(1, lands).Select(i => "r" + i));
        var borders = string.Join(" ", Enumerable.Range(1, lands - 1).Select(i => $"r{i}-r{i + 1}").Append($"r{lands}-g1"));
        _c = new TestCampaign("Rome Gaul");
        _c.Map(borders).Owns("Rome", labels).Owns("Gaul", "g1").Products(Product.Food, labels).Rules(ShippedGameData(), totalTerritories: 1166).DiplomacyScene();
        var levy = ContentStore.Current.Load<UnitData>("Units/Levy")!;
        var rome = _c["Rome"];
        rome.AddRegiment(Chain(levy));
        rome.Army.Unlock(levy);
        rome.Economy.Value = money;
        rome.Happiness.Value = happiness;
        rome.Stockpile.Add(Product.Food, food);
        _c.Units("Rome", units, levy);
        rome.SetController(new AIController(rome, null) { TaxIncomeSetting = tax, FoodConsumeSetting = ration });
        return rome;
    }

    private static string State(Country c, List<string> decisions) =>
        $"{c.Army.UnitCount} units, tax {c.Controller!.TaxIncomeSetting}, ration {c.Controller.FoodConsumeSetting}, balance {c.Controller.GetMoneyReport()}, " +
        $"happiness {c.Happiness.Value} ({c.Controller.HappinessSystem.GetReport():+0;-0}); the decisions: {string.Join(", ", decisions)}";

    [Theory]
    [InlineData(AIGetter.Standard)]
    [InlineData(AIGetter.Hard)]
    [InlineData(AIGetter.Easy)]
    [InlineData(AIGetter.Puppet)]
    public void ACountryThatLostItsLandButKeptItsArmySendsHomeTheUnitsItCannotPay(string profile)
    {
        // One territory left, thirty units drawing 30 against a tax of 25, and people too unhappy for a higher tax:
        // before, nothing shed a unit, so the balance stayed negative for the rest of the game.
        var rome = SmallRome(lands: 1, tax: 5, ration: 4, units: 30, money: 300, happiness: 30, food: 200);
        Assert.True(rome.Controller!.GetMoneyReport() < 0);

        var decisions = Play(rome, profile, turns: 2);

        Assert.True(rome.Army.UnitCount is >= 2 and < 30, State(rome, decisions));
        Assert.True(rome.Controller!.GetMoneyReport() >= 0, State(rome, decisions));
    }

    [Theory]
    [InlineData(AIGetter.Standard)]
    [InlineData(AIGetter.Hard)]
    public void AnUnhappyCountryWhoseBooksJustBalanceEasesItsTax(string profile)
    {
        // Income and upkeep both 20, people below 10 and falling (two battles more lost than won), and only food for
        // the ration it has: before, the relief eased the tax only from a positive balance, so it never moved.
        var rome = SmallRome(lands: 1, tax: 4, ration: 4, units: 0, money: 300, happiness: 5, food: 5);
        _c!.Units("Rome", (int)rome.Controller!.TaxSystem.CalculateTax(), ContentStore.Current.Load<UnitData>("Units/Levy"));
        rome.BattleLostAmount = 2;
        Assert.Equal(0f, rome.Controller.GetMoneyReport());
        Assert.True(rome.Controller.HappinessSystem.GetReport() < 0);

        // A step a turn, and turns end early at random.
        var decisions = Play(rome, profile, turns: 5);

        Assert.True(rome.Controller!.TaxIncomeSetting < 4, State(rome, decisions));
        Assert.True(rome.Controller.HappinessSystem.GetReport() > 0, State(rome, decisions));
    }

    [Theory]
    [InlineData(AIGetter.Standard)]
    [InlineData(AIGetter.Hard)]
    public void AStarvingUnhappyCountryCutsTheRationItsHarvestCannotFeed(string profile)
    {
        // Three territories harvest 12 food against a ration of 7 a territory (21), the store is empty and the people
        // are at 5: before, an unhappy government only ever raised the ration, so the people stayed without food.
        var rome = SmallRome(lands: 3, tax: 1, ration: 7, units: 2, money: 500, happiness: 5, food: 0);
        Assert.Equal(Quorv.Countries.RulesData.GameData.noFoodHappinessFactor, rome.Controller!.HappinessSystem.GetFoodConsumptionFactor(7));

        var decisions = Play(rome, profile, turns: 2);

        var controller = rome.Controller!;
        Assert.True(controller.FoodConsumeSetting < 7, State(rome, decisions));
        Assert.True(controller.ResourceCollectSystem.GetReport()[Product.Food] >= controller.FoodConsumptionSystem.GetReport(), State(rome, decisions));
        Assert.True(controller.HappinessSystem.GetReport() > 0, State(rome, decisions));
    }

    [Theory]
    [InlineData(AIGetter.Standard)]
    [InlineData(AIGetter.Hard)]
    public void ARichUnhappyCountryEasesItsTaxNoLowerThanTheArmyNeeds(string profile)
    {
        // Savings over 10000 and unhappy people: before, the relief lowered the tax whatever the balance, down to 0,
        // and the army went unpaid for as long as the people took to recover.
        var rome = SmallRome(lands: 3, tax: 4, ration: 4, units: 10, money: 20000, happiness: 20, food: 200);

        var decisions = Play(rome, profile, turns: 3);

        Assert.Equal(1, rome.Controller!.TaxIncomeSetting);
        Assert.True(rome.Controller.GetMoneyReport() >= 0, State(rome, decisions));
    }

    [Fact]
    public void ANightmareAttackerFacingAWholeBorderOfEnemyLandKeepsPartOfItsArmyAtHome()
    {
        // Every battle takes more than half of the army still at home, and a turn's attack points could open many:
        // before, the attack went on until almost no one was left, and units away in battles draw no wages, so an army
        // at war cost these countries next to nothing of their income.
        _c = new TestCampaign("Rome Gaul");
        _c.Map("r1-r2 r2-r3 r1-g1 r1-g2 r2-g3 r2-g4 r3-g5 r3-g6 g1-g2 g2-g3 g3-g4 g4-g5 g5-g6")
            .Owns("Rome", "r1 r2 r3").Owns("Gaul", "g1 g2 g3 g4 g5 g6").War("Rome", "Gaul")
            .Rules(ShippedGameData(), totalTerritories: 1166, difficulty: (int)Difficulty.Nightmare).DiplomacyScene();
        var levy = ContentStore.Current.Load<UnitData>("Units/Levy")!;
        var rome = _c["Rome"];
        rome.AddRegiment(Chain(levy));
        rome.Army.Unlock(levy);
        rome.AttackLimit = rome.AttackLimitMax = 12;
        rome.UnitJoinLimitMax = 40;
        rome.Happiness.Value = 80;
        foreach (var product in Enum.GetValues<Product>()) rome.Stockpile.Add(product, 200);
        _c.Units("Rome", 40, levy);
        _c.Units("Gaul", 6, levy);
        _c.Computers("Gaul", withAi: false);

        var decisions = Play(rome, AIGetter.Nightmare, turns: 1, seed: 7);

        Assert.True(rome.Army.UnitCount >= 3, $"{rome.Army.UnitCount} units at home, {rome.Battles.Count} battles; the decisions: {string.Join(", ", decisions)}");
    }
}
