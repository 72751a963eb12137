/*
 * Checks the rules by which a country unlocks, recruits and upgrades unit types through Barracks.
 * Types stand in unlock trees, and a type opens only once the node before it is unlocked.
 * TryUnlock, TryRecruit and TryUpgrade test the type's state and the costs, then pay and apply the
 * change, or return false and leave the country as it was; Recruit acts without those checks. The
 * tests share one chain of three types, and the constructor installs the score rewards in the
 * static GameData.Instance, which Dispose resets.
 */
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Nodes;
using Quorv.Territories;
using static Flaglings.Game.Tests.Countries.UnitTrees;

namespace Flaglings.Game.Tests.Countries;

public sealed class BarracksTests : IDisposable
{
    // Militia -> Musketeer -> Grenadier; Musketeer upgrades twice.
    private readonly UnitData _militia = Unit("Militia");
    /// <summary>
    /// The first upgrade costs 30 money and leads from level 1 to 2; the second costs 60 money and
    /// 5 food and leads to 3, the top level of this type.
    /// </summary>
    private readonly UnitData _musketeer = Unit("Musketeer").WithUpgrades(
        Upgrade([Money(30)], (Trait.ATK, 10), (Trait.AMN, 1.9f)),
        Upgrade([Money(60), Food(5)], (Trait.DEF, 20), (Trait.HP, 50), (Trait.RAN, 5)));
    private readonly UnitData _grenadier = Unit("Grenadier");
    private readonly RegimentsGraph _line;

    public BarracksTests()
    {
        // The two rewards differ, so a score tells which action was rewarded: 7 for an unlock, 11
        // for each upgrade.
        GameData.Instance = new GameData { unitUnlockScore = 7, unitUpgradeScore = 11 };
        _musketeer.unlockCost = new CostData { costs = [Money(100), Food(10)] };
        _musketeer.recruitCost = [Money(50), Level(3)];
        _musketeer.turnsToRecruit = 2;
        _line = Chain(_militia, _musketeer, _grenadier);
    }

    /// <summary>
    /// The instance is static, so without the reset this tuning would carry over into later tests.
    /// </summary>
    public void Dispose() => GameData.ResetStatics();

    /// <summary>
    /// Builds a country on the shared chain with the militia already unlocked, which makes the
    /// musketeer the next type that can be unlocked. The militia is unlocked on the army directly,
    /// so it costs nothing and the score starts at 0.
    /// </summary>
    private Country Rome(float money = 0, int food = 0, int level = 1)
    {
        var country = Country(_line);
        country.Army.Unlock(_militia);
        country.Economy.Value = money;
        country.Stockpile.Add(Product.Food, food);
        country.LevelSystem.Setup(level, 0);
        return country;
    }

    [Fact]
    public void UnlockTreesAreGivenOnceEachWithTheCannonTreeLastWhenNotListed()
    {
        var r1 = Chain(Unit("A"));
        var r2 = Chain(Unit("B"));
        var country = Country(r1, cannons: r1);
        country.Regiments.Clear();
        // A duplicate and a null entry are put in on purpose: the walk has to skip both. r1 is the
        // cannon tree as well, and since it is already listed it must not appear again at the end.
        country.Regiments.AddRange([r1, r1, null!, r2]);

        var walk = Barracks.GetUnlockRegiments(country);
        Assert.Equal([r1, r2], walk);
        Assert.Equal([r1, r2], walk); // each walk starts afresh

        var artillery = Chain(Unit("Cannon", UnitData.Type.Cannon));
        Assert.Equal([r2, artillery], Barracks.GetUnlockRegiments(Country(r2, cannons: artillery)));
        Assert.Equal([r2], Barracks.GetUnlockRegiments(Country(r2)));
        Assert.Empty(Barracks.GetUnlockRegiments(null));
    }

    [Fact]
    public void UnlockedUnitsAreListedOnceInNodeOrderAcrossTrees()
    {
        var hussar = Unit("Hussar");
        var country = Rome();
        // The grenadier now has a node in both trees. The node list therefore shows it twice,
        // while the unit list shows it once and leaves out the musketeer, which is still locked.
        country.AddRegiment(Chain(_grenadier, hussar));
        country.Army.Unlock(_grenadier);
        country.Army.Unlock(hussar);

        Assert.Equal([_militia, _musketeer, _grenadier, _grenadier, hussar], Barracks.GetUnlockNodes(country).Select(n => n.unitData));
        Assert.Equal([_militia, _grenadier, hussar], Barracks.GetAllUnlockedUnits(country));
    }

    [Fact]
    public void OnlyALockedTypeWhosePreviousNodeIsUnlockedCanBeUnlocked()
    {
        var country = Rome();
        var stranger = Unit("Stranger");

        Assert.True(Barracks.IsUnlockable(country, _musketeer));
        Assert.False(Barracks.IsUnlockable(country, _grenadier)); // the musketeer before it is locked
        Assert.False(Barracks.IsUnlockable(country, _militia)); // already unlocked
        Assert.False(Barracks.IsUnlockable(country, stranger)); // not in any tree
        Assert.False(Barracks.IsClickableUnlockSlot(country.Army, null));

        var locked = Country(); // a tree added after founding starts fully locked
        locked.AddRegiment(_line);
        Assert.True(Barracks.IsUnlockable(locked, _militia)); // a root is always a clickable slot
    }

    [Fact]
    public void UnlockingPaysEveryLineAndRewardsTheCountry()
    {
        var country = Rome(money: 120, food: 10);

        Assert.True(Barracks.TryUnlock(country, _musketeer));

        Assert.Equal(1, country.Army.GetUpgradeLevel(_musketeer));
        // 120 money less the cost of 100 leaves 20, and all 10 food are spent.
        Assert.Equal(20, country.Economy.Value);
        Assert.Equal(0, country.Stockpile.GetProduct(Product.Food));
        Assert.Equal(7, country.Score);
        Assert.False(Barracks.TryUnlock(country, _musketeer)); // already unlocked
        Assert.Equal(20, country.Economy.Value);
    }

    [Theory]
    [InlineData(1000, 1000, "Grenadier")] // its musketeer is locked, however rich the country
    [InlineData(120, 9, "Musketeer")] // the money is there, the food is not: nothing is paid
    [InlineData(99, 10, "Musketeer")]
    public void ARefusedUnlockChangesNothing(float money, int food, string unit)
    {
        var country = Rome(money, food);
        var type = unit == "Grenadier" ? _grenadier : _musketeer;

        Assert.False(Barracks.TryUnlock(country, type));

        Assert.Equal(0, country.Army.GetUpgradeLevel(type));
        // With 120 money and 9 food the money line alone could be paid. That it is still 120 shows
        // that the cost lines are all checked before the first one is charged.
        Assert.Equal(money, country.Economy.Value);
        Assert.Equal(food, country.Stockpile.GetProduct(Product.Food));
        Assert.Equal(0, country.Score);
    }

    [Theory]
    [InlineData(50, 3, true)]
    [InlineData(50, 2, false)] // the level requirement is a condition...
    [InlineData(49, 3, false)]
    public void RecruitingNeedsEveryLineButPaysOnlyMoneyAndGoods(float money, int level, bool recruited)
    {
        var country = Rome(money, level: level);
        country.Army.Unlock(_musketeer);
        // Raises the type to level 2 on the army directly, without cost, so the test can see that
        // a recruit takes the type's current level and not 1.
        country.Army.Upgrade(_musketeer);

        Assert.Equal(recruited, Barracks.TryRecruit(country, _musketeer));

        Assert.Equal(recruited ? 0 : money, country.Economy.Value); // ...that is never paid
        Assert.Equal(level, country.LevelSystem.Level);
        if (!recruited)
        {
            Assert.Empty(country.Army.GetUnitsPending());
            return;
        }

        var pending = Assert.Single(country.Army.GetUnitsPending());
        // The training time is copied from the type's turnsToRecruit.
        Assert.Equal(2, pending.remainingTurn);
        Assert.Same(_musketeer, pending.unitDeploy.unitData);
        Assert.Equal(2, pending.unitDeploy.upgradeLevel); // at the type's current level
        Assert.Same(country.Data, pending.unitDeploy.belongs);
        Assert.Equal(0, country.Army.UnitCount);
    }

    [Fact]
    public void ALockedTypeIsNotRecruitedButTheUncheckedRecruitQueuesItAndUnlocksIt()
    {
        // Money and level meet the whole recruit cost, so the refusal below can only come from the
        // type being locked.
        var country = Rome(money: 1000, level: 5);
        UnitDeploy? announced = null;
        country.Army.OnUnitRecruited += unit => announced = unit;

        Assert.False(Barracks.TryRecruit(country, _musketeer));
        Assert.Null(announced);

        var poor = Rome();
        // This country has no money and is at level 1, below the required 3, yet the recruit is
        // queued and nothing is charged. Adding it to the army is what unlocks the type.
        Barracks.Recruit(poor, _musketeer, afford: false);
        Assert.Single(poor.Army.GetUnitsPending());
        Assert.Equal(1, poor.Army.GetUpgradeLevel(_musketeer));
        Assert.Equal(0, poor.Economy.Value);

        // Still no check of the lock: the musketeer is locked for this country too. With afford
        // set, the 50 money are taken, 1000 down to 950.
        Barracks.Recruit(country, _musketeer, afford: true);
        Assert.Equal(950, country.Economy.Value);
        Assert.NotNull(announced);
    }

    [Fact]
    public void UpgradingWalksTheChainPayingEachNodeUntilItEnds()
    {
        var country = Rome(money: 100, food: 5);
        country.Army.Unlock(_musketeer);
        var soldier = new UnitDeploy(_musketeer, 1, country.Data);
        country.Army.AddUnit(soldier);

        Assert.True(Barracks.TryUpgrade(country, _musketeer));
        // 100 less 30 leaves 70; the second upgrade takes 60 more and the 5 food, leaving 10 and
        // 0.
        Assert.Equal(70, country.Economy.Value);
        Assert.Equal(2, country.Army.GetUpgradeLevel(_musketeer));
        // The soldier already in the army moves up together with its type.
        Assert.Equal(2, soldier.upgradeLevel);
        Assert.Equal(11, country.Score);

        Assert.True(Barracks.TryUpgrade(country, _musketeer));
        Assert.Equal(10, country.Economy.Value);
        Assert.Equal(0, country.Stockpile.GetProduct(Product.Food));
        Assert.Equal(3, country.Army.GetUpgradeLevel(_musketeer));

        // Refills the money so that a lack of it cannot be the reason for the next refusal.
        country.Economy.Value = 1000;
        Assert.False(Barracks.TryUpgrade(country, _musketeer)); // level N + 1: fully upgraded
        Assert.Equal(1000, country.Economy.Value);
        Assert.Equal(22, country.Score);
    }

    [Fact]
    public void ARefusedUpgradeChangesNothing()
    {
        // One short of the 30 that the first upgrade costs, so the second refusal below tests the
        // exact limit.
        var country = Rome(money: 29);
        Assert.False(Barracks.TryUpgrade(country, _musketeer)); // locked
        country.Army.Unlock(_musketeer);
        Assert.False(Barracks.TryUpgrade(country, _musketeer)); // 30 needed
        Assert.False(Barracks.TryUpgrade(country, _militia)); // no upgrade chain

        Assert.Equal(29, country.Economy.Value);
        Assert.Equal(1, country.Army.GetUpgradeLevel(_musketeer));
        Assert.Equal(0, country.Score);
    }

    /// <summary>
    /// Levels count from 1 and nodes from 0, so a type at level 1 gets node 0 and one at level 2
    /// gets node 1. A locked type has no upgrade and its next level is 1; at level 3 the chain is
    /// used up and the next level stays 3. A node of -1 in a row stands for no upgrade.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 1)]
    [InlineData(1, 0, 2)]
    [InlineData(2, 1, 3)]
    [InlineData(3, -1, 3)]
    public void TheAvailableUpgradeIsTheNodeAtTheTypesLevel(int level, int node, int nextLevel)
    {
        var army = new Army();
        // Level 0 is set up by leaving the type out of the dictionary, as for a type never
        // unlocked.
        if (level > 0) army.unlockUpgradeLevelsDictionary[_musketeer] = level;
        var chain = _musketeer.upgradeGraph!.GetRootNode<UnitUpgradeNode>()!;
        UnitUpgradeNode[] nodes = [chain, chain.GetNext()!];

        var upgrade = Barracks.GetAvailableUpgradeOf(_musketeer, army);

        if (node < 0) Assert.Null(upgrade);
        else Assert.Same(nodes[node].upgrade, upgrade);
        Assert.Equal(nextLevel, Barracks.GetNextUpgradeLevel(_musketeer, army));
    }

    [Fact]
    public void ATypeWithoutAnUpgradeChainHasNoUpgradeAndItsBaseStats()
    {
        var army = new Army(_militia);
        // Even a stored level of 3 has no effect without a chain: the next level is 1 and the
        // preview shows the base stats.
        army.unlockUpgradeLevelsDictionary[_militia] = 3;

        Assert.Null(Barracks.GetAvailableUpgradeOf(_militia, army));
        Assert.Equal(1, Barracks.GetNextUpgradeLevel(_militia, army));
        var (stats, costs) = Barracks.GetUpgradeAdditive(_militia, 3);
        Assert.Equal((10, 100f, 50f, 200f), (stats.unitAmount, stats.attack, stats.defense, stats.healthMax));
        Assert.Empty(costs);
    }

    [Fact]
    public void TheUpgradePreviewAddsTheNodesUpToTheTargetAndPricesTheLastOne()
    {
        // Level 1 is the state before any upgrade, so no node is added and there is nothing to
        // pay.
        var (baseStats, noCost) = Barracks.GetUpgradeAdditive(_musketeer, 1);
        Assert.Equal((10, 100f, 50f), (baseStats.unitAmount, baseStats.attack, baseStats.defense));
        Assert.Empty(noCost);

        var (first, firstCost) = Barracks.GetUpgradeAdditive(_musketeer, 2);
        // One node is applied: attack goes from 100 to 110, and the 1.9 soldiers are cut to a
        // whole 1, giving 11 and not 12.
        Assert.Equal((11, 110f, 50f, 200f, 0f), (first.unitAmount, first.attack, first.defense, first.healthMax, first.range)); // 1.9 soldiers make 1
        Assert.Equal([(CostType.Money, 30)], firstCost.Select(c => (c.costType, c.amount)));

        // A target beyond the chain stops at its last node, so 9 gives the same as 3: defense 50 +
        // 20, health 200 + 50, range 0 + 5.
        var (all, lastCost) = Barracks.GetUpgradeAdditive(_musketeer, 9);
        Assert.Equal((11, 110f, 70f, 250f, 5f), (all.unitAmount, all.attack, all.defense, all.healthMax, all.range));
        // The price is that of the last node reached, 60 money and 5 food, and not the sum of both
        // upgrades, which would be 90 money.
        Assert.Equal([(CostType.Money, 60), (CostType.Food, 5)], lastCost.Select(c => (c.costType, c.amount)));
        Assert.Equal(100f, _musketeer.GetBaseStats().attack); // the definition is left alone
    }
}
