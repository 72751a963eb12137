/*
 * Tests how a country buys academy upgrades: ten levels of two boxes, left and right, each paid
 * for with one diamond from the stockpile. Owner builds a fresh country and Academy for a test,
 * and Slots shows the choice at one level as a pair, left then right, where 0 is open, 1 bought
 * and -1 blocked. The amounts in Boxes depend on the level, so the money or Food that arrives
 * proves which box ran. Other tests go around the academy: they look boxes up in AcademyData, run
 * them through OnExecute, or ask their conditions through CanExecute and Evaluate.
 */
using Flaglings.Engine.Logging;
using Flaglings.Game.Tests.Campaign;
using Quorv.Academies;
using Quorv.Academies.Predicates;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Territories;
using static Flaglings.Game.Tests.Countries.UnitTrees;

namespace Flaglings.Game.Tests.Countries;

public sealed class AcademyTests
{
    private static readonly Academy.UpgradeAlign Left = Academy.UpgradeAlign.Left;
    private static readonly Academy.UpgradeAlign Right = Academy.UpgradeAlign.Right;

    /// <summary>Every level offers money on the left and Food on the right, the amounts telling the level apart.</summary>
    private static AcademyData Boxes()
    {
        var data = new AcademyData();
        // Index 0 is the left box and index 1 the right. Level(3) offers 300 money on the left and
        // 3 Food on the right.
        AcademyUpgradeBoxData[] Level(int level) =>
            [new GiveMoneyUpgradeBoxData { moneyValue = 100 * level }, new GiveResourceUpgradeBoxData { product = Product.Food, amount = level }];
        data.level1Boxes = Level(1);
        data.level2Boxes = Level(2);
        data.level3Boxes = Level(3);
        data.level4Boxes = Level(4);
        data.level5Boxes = Level(5);
        data.level6Boxes = Level(6);
        data.level7Boxes = Level(7);
        data.level8Boxes = Level(8);
        data.level9Boxes = Level(9);
        data.level10Boxes = Level(10);
        return data;
    }

    /// <summary>
    /// Puts the academy data into the definition before the country is built from it, and sets
    /// level and diamonds before the Academy is created. By default the country is at level 1 with
    /// no diamonds, so a test that wants to buy must ask for some.
    /// </summary>
    private static (Country Country, Academy Academy) Owner(int level = 1, int diamonds = 0, AcademyData? boxes = null)
    {
        var data = TestCampaign.Definition("Rome");
        data.SetAcademyData(boxes ?? Boxes());
        var country = new Country(data);
        country.LevelSystem.Setup(level, 0);
        country.Stockpile.Add(Product.Diamond, diamonds);
        return (country, new Academy(country));
    }

    /// <summary>
    /// Hands out the academy's own array, not a copy: writing to it changes the academy, which the
    /// restoring test uses. Levels outside 1 to 10 have no key and throw.
    /// </summary>
    private static int[] Slots(Academy academy, int level) => academy.academyUpgradeSelectedDictionary[level];

    [Fact]
    public void ANewAcademyHasEveryBoxOpenAndAsksForADiamond()
    {
        var (country, academy) = Owner();

        Assert.Equal(Enumerable.Range(1, 10), academy.academyUpgradeSelectedDictionary.Keys);
        Assert.All(academy.academyUpgradeSelectedDictionary.Values, slots => Assert.Equal([0, 0], slots));
        // True with no diamond in stock: this asks whether any box is still open, not whether the
        // country can pay.
        Assert.True(academy.CanPurchaseAnyUpgrade());
        Assert.False(academy.IsUnlocked(1));
        Assert.False(academy.CanPurchaseUpgrade(1, Left));

        country.Stockpile.Add(Product.Diamond, 1);
        Assert.True(academy.CanPurchaseUpgrade(1, Left));
        Assert.True(academy.CanPurchaseUpgrade(1, Right));
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(5, 3, true)]
    [InlineData(10, 10, true)]
    [InlineData(2, 3, false)] // a level not reached yet
    [InlineData(1, 10, false)]
    public void ABoxCanOnlyBeBoughtOnceItsLevelIsReached(int ownerLevel, int boxLevel, bool buys)
    {
        var (country, academy) = Owner(ownerLevel, diamonds: 1);

        Assert.Equal(buys, academy.CanPurchaseUpgrade(boxLevel, Right));
        // Owner level 5 buying box level 3 spends the one diamond, brings 3 Food and leaves [-1,
        // 1]. Owner level 2 asking for level 3 gets null, keeps the diamond and leaves [0, 0].
        var box = academy.PurchaseUpgrade(boxLevel, Right);

        Assert.Equal(buys, box is not null);
        Assert.Equal(buys ? 0 : 1, country.Stockpile.GetProduct(Product.Diamond));
        Assert.Equal(buys ? boxLevel : 0, country.Stockpile.GetProduct(Product.Food));
        Assert.Equal(buys ? [-1, 1] : [0, 0], Slots(academy, boxLevel));
    }

    [Fact]
    public void BuyingABoxPaysOneDiamondRunsItAndBlocksItsSiblingUntilTheLevelIsReachedAgain()
    {
        // Two diamonds: one for the right box now, one for the left box after the level has been
        // reached again.
        var (country, academy) = Owner(level: 3, diamonds: 2);

        var bought = academy.PurchaseUpgrade(3, Right);

        Assert.IsType<GiveResourceUpgradeBoxData>(bought);
        Assert.Equal(1, country.Stockpile.GetProduct(Product.Diamond));
        Assert.Equal(3, country.Stockpile.GetProduct(Product.Food));
        Assert.Equal([-1, 1], Slots(academy, 3));
        Assert.True(academy.IsUnlocked(3));
        Assert.True(academy.IsUnlocked(3, Right));
        Assert.False(academy.IsUnlocked(3, Left));
        Assert.False(academy.CanPurchaseUpgrade(3, Left));
        Assert.Null(academy.PurchaseUpgrade(3, Left)); // blocked: nothing taken
        Assert.Null(academy.PurchaseUpgrade(3, Right)); // bought already: the effect does not run twice
        // The two refused purchases changed nothing: a second run of the right box would make 6
        // Food, and the left box would have added 300 money.
        Assert.Equal((1, 3, 0f), (country.Stockpile.GetProduct(Product.Diamond), country.Stockpile.GetProduct(Product.Food), country.Economy.Value));

        // The handler reads the country's current level and reopens that level only, so the test
        // sets the level first and then calls the handler itself.
        country.LevelSystem.Setup(4, 0);
        academy.LevelSystem_OnLevelUp();
        Assert.Equal([-1, 1], Slots(academy, 3)); // another level opens nothing here

        country.LevelSystem.Setup(3, 0);
        academy.LevelSystem_OnLevelUp();
        // Only the blocked slot reopens, from -1 to 0; the bought one keeps its 1 and still cannot
        // be bought twice.
        Assert.Equal([0, 1], Slots(academy, 3));
        Assert.IsType<GiveMoneyUpgradeBoxData>(academy.PurchaseUpgradeByIndex(3, 0));
        // Buying the left box now blocks the right one, replacing the mark of the earlier
        // purchase.
        Assert.Equal([1, -1], Slots(academy, 3));
        Assert.Equal(300f, country.Economy.Value);
        Assert.Equal(0, country.Stockpile.GetProduct(Product.Diamond));
    }

    [Fact]
    public void WithoutADiamondNothingIsBought()
    {
        // Level 10 rules out the level as a cause, so the missing diamond alone explains the
        // refusal.
        var (country, academy) = Owner(level: 10);

        Assert.Null(academy.PurchaseUpgrade(1, Left));
        Assert.Equal([0, 0], Slots(academy, 1));
        Assert.Equal(0f, country.Economy.Value);
    }

    [Fact]
    public void LevelsAndSlotsOutsideTheAcademyAreRefused()
    {
        // The highest level and plenty of diamonds leave the bad level or index as the only reason
        // to refuse.
        var (country, academy) = Owner(level: 10, diamonds: 5);

        Assert.Null(academy.PurchaseUpgrade(0, Left));
        Assert.Null(academy.PurchaseUpgrade(11, Right));
        Assert.Null(academy.PurchaseUpgradeByIndex(2, 2));
        Assert.Null(academy.PurchaseUpgradeByIndex(2, -1));
        Assert.False(academy.CanPurchaseUpgrade(11, Left));
        Assert.False(academy.IsUnlocked(0));
        Assert.False(academy.IsLockedButAdjacentIsUnlocked(11, Left));
        // Nothing has been bought at level 10 yet, so this holds without any purchase there.
        Assert.True(academy.IsLockedButAdjacentIsUnlocked(10, Left));
        // Refusals cost nothing: all five diamonds are still there.
        Assert.Equal(5, country.Stockpile.GetProduct(Product.Diamond));

        // Any alignment value but Right is the left box.
        Assert.IsType<GiveMoneyUpgradeBoxData>(academy.PurchaseUpgrade(2, (Academy.UpgradeAlign)5));
        Assert.Equal([1, -1], Slots(academy, 2));
    }

    [Fact]
    public void ALevelWithoutItsBoxSellsNothing()
    {
        var boxes = Boxes();
        // Level 4 keeps only its left box. Asking for the right one must fail before payment, so
        // the diamond stays and both slots remain open.
        boxes.level4Boxes = [new GiveMoneyUpgradeBoxData { moneyValue = 1 }];
        var (country, academy) = Owner(level: 10, diamonds: 1, boxes);

        Assert.Null(academy.PurchaseUpgrade(4, Right));
        Assert.Equal(1, country.Stockpile.GetProduct(Product.Diamond));
        Assert.Equal([0, 0], Slots(academy, 4));
    }

    [Fact]
    public void TheAcademyRunsOutOfBoxesWhenEveryLevelIsChosen()
    {
        // Ten diamonds pay for exactly one box at each level.
        var (_, academy) = Owner(level: 10, diamonds: 10);
        for (var level = 1; level <= 9; level++) academy.PurchaseUpgrade(level, Left);
        Assert.True(academy.CanPurchaseAnyUpgrade());

        // Either side settles a level: nine are chosen on the left and the last on the right,
        // after which no slot is 0.
        academy.PurchaseUpgrade(10, Right);
        Assert.False(academy.CanPurchaseAnyUpgrade());
    }

    [Fact]
    public void RestoringSlotsRunsNoBoxAgain()
    {
        var boxes = Boxes();
        boxes.level1Boxes = [new AddAttackPointLimitUpgradeBoxData(), new GiveMoneyUpgradeBoxData()];
        var (country, academy) = Owner(boxes: boxes);
        // Running the attack point box again would push this above 3, which the assertion after
        // Init would catch.
        country.AttackLimitMax = 3; // the saved value, the bought point included

        // Writes the choice straight into the academy's array, as restored state rather than a
        // purchase, and before Init so that Init sees a level already chosen.
        var slots = Slots(academy, 1);
        (slots[0], slots[1]) = (1, -1);
        academy.Init();

        Assert.Equal(3, country.AttackLimitMax);
        Assert.True(academy.IsUnlocked(1, Left));
    }

    [Fact]
    public void LevelLookupsFallBackToTheLastLevelOrToNothing()
    {
        // GetUpgrades answers levels outside 1 to 10 with the level 10 boxes, while
        // GetUpgradesOrEmpty gives an empty list. The single box lookups do not use that fallback:
        // they return null.
        var data = Boxes();

        Assert.Same(data.level10Boxes, data.GetUpgrades(11));
        Assert.Same(data.level10Boxes, data.GetUpgrades(0));
        Assert.Same(data.level3Boxes, data.GetUpgrades(3));
        Assert.Empty(data.GetUpgradesOrEmpty(11));
        Assert.Same(data.level10Boxes, data.GetUpgradesOrEmpty(10));
        Assert.Null(data.GetUpgrade(0, Left));
        Assert.Same(data.level2Boxes[1], data.GetUpgrade(2, Right));
        Assert.Same(data.level2Boxes[0], data.GetUpgradeByIndex(2, 0));
        Assert.Null(data.GetUpgradeByIndex(11, 0));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryGradeCostsOneDiamond(int grade)
    {
        var boxes = Boxes();
        // Only the left box at level 1 gets the grade, and that is the box bought below: 3
        // diamonds become 2 for every grade tested.
        boxes.level1Boxes[0].upgradeValue = grade;
        var (country, academy) = Owner(diamonds: 3, boxes: boxes);

        Assert.Equal(1, boxes.level1Boxes[0].GetDiamondCost());
        academy.PurchaseUpgrade(1, Left);
        Assert.Equal(2, country.Stockpile.GetProduct(Product.Diamond));
    }

    [Fact]
    public void EachBoxKindChangesItsOwnPartOfTheCountry()
    {
        // The boxes run directly on the country, so no diamond, level or slot plays a part.
        var (country, _) = Owner();
        // Close to the top on purpose: 190 + 30 would be 220, and the value expected below is 200,
        // so happiness is capped there.
        country.Happiness.Value = 190;

        new AddAttackPointLimitUpgradeBoxData { limitValueToAdd = 3 }.OnExecute(country);
        new AddDiplomacyPointLimitUpgradeBoxData { limitValueToAdd = 3 }.OnExecute(country);
        new AddUnitJoinBattleLimitBoxData { amount = 4 }.OnExecute(country);
        new AddHappinessUpgradeBoxData { amount = 30 }.OnExecute(country);
        new GiveMoneyUpgradeBoxData { moneyValue = 12.5f }.OnExecute(country);
        new GiveResourceUpgradeBoxData { product = Product.Iron, amount = 6 }.OnExecute(country);

        // The attack and diplomacy limits are expected at 1 although limitValueToAdd is 3; the
        // battle limit does follow its amount of 4.
        Assert.Equal((1, 1, 4), (country.AttackLimitMax, country.DiplomacyLimitMax, country.UnitJoinLimitMax));
        Assert.Equal(200f, country.Happiness.Value);
        Assert.Equal(12.5f, country.Economy.Value);
        Assert.Equal(6, country.Stockpile.GetProduct(Product.Iron));
    }

    [Fact]
    public void AUnitBoxAddsItsUnitsAtTheirLevelAndUnlocksTheType()
    {
        var (country, _) = Owner();
        var guard = Unit("Guard").WithUpgrades(Upgrade([]), Upgrade([]), Upgrade([]));

        new AddUnitUpgradeBoxData { amount = 2, upgradeLevel = 3, unitData = guard }.OnExecute(country);

        Assert.Equal(2, country.Army.UnitCount);
        Assert.All(country.Army.GetUnits(), unit => Assert.Equal((guard, 3), (unit.unitData, unit.upgradeLevel)));
        // Besides the two units, the army's own level for the type must have risen to at least 3.
        Assert.True(country.Army.GetUpgradeLevel(guard) >= 3);
    }

    [Fact]
    public void BoxesWithoutAnEffectToRunOnlyLog()
    {
        // Attached before the boxes run, since their log lines are what this test reads.
        using var log = CapturingLogSink.Attach();
        var (country, _) = Owner();

        new FormGermanEmpireUpgradeBoxData().OnExecute(country);
        // Without unitData the box warns with its Name and returns instead of throwing, and the
        // army stays empty.
        new AddUnitUpgradeBoxData { Name = "Empty" }.OnExecute(country);

        Assert.Equal(["German Empire is formed!"], log.Texts(LogLevel.Info));
        Assert.True(log.Contains("'Empty' names no unit type", LogLevel.Warning));
        Assert.Equal(0, country.Army.UnitCount);
    }

    /// <summary>
    /// Gives a fixed answer and counts how often it was asked, which shows where CanExecute stops.
    /// </summary>
    private sealed class CountingPredicate(bool answer) : GamePredicate
    {
        public int Calls { get; private set; }

        public override bool Evaluate(Country country)
        {
            Calls++;
            return answer;
        }
    }

    [Fact]
    public void ABoxCanRunWhenEveryConditionHoldsTestingUpToTheFirstFailure()
    {
        var (country, _) = Owner();
        var yes = new CountingPredicate(true);
        var no = new CountingPredicate(false);
        var after = new CountingPredicate(true);
        var box = new GiveMoneyUpgradeBoxData { hasPredicate = true, predicates = [yes, no, after] };

        Assert.False(box.CanExecute(country));
        // Conditions are asked in array order: the first holds, the second fails, and the third is
        // never reached.
        Assert.Equal((1, 1, 0), (yes.Calls, no.Calls, after.Calls));

        // A plain GamePredicate counts as holding, and so does an empty list.
        box.predicates = [yes, new GamePredicate()];
        Assert.True(box.CanExecute(country));
        box.predicates = [];
        Assert.True(box.CanExecute(country));
        // With hasPredicate off the list is ignored, even though its one condition would fail.
        Assert.True(new GiveMoneyUpgradeBoxData { hasPredicate = false, predicates = [no] }.CanExecute(country));
    }

    [Fact]
    public void TheUnionConditionHoldsOnceEveryTerritoryOfTheSetIsOwned()
    {
        // Prussia owns t1 and t2 but not t3, so adding t3 to the set is what turns the answer to
        // false.
        using var campaign = new TestCampaign("Prussia");
        campaign.Map("t1-t2 t2-t3").Owns("Prussia", "t1 t2");
        var set = new TerritorySetData();
        var predicate = new FormGermanEmpirePredicate { germanEmpireTerritoriesData = set };

        // An empty set has no territory that is missing, so the condition holds.
        Assert.True(predicate.Evaluate(campaign["Prussia"])); // an empty set
        // The set names territories by their remapColor, not by name or object.
        set.territories = [campaign.T("t1").remapColor, campaign.T("t2").remapColor];
        Assert.True(predicate.Evaluate(campaign["Prussia"]));
        set.territories.Add(campaign.T("t3").remapColor);
        Assert.False(predicate.Evaluate(campaign["Prussia"]));
    }
}
