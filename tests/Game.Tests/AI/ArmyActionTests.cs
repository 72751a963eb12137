/*
 * Checks how a computer country builds its army: which type it recruits, unlocks or upgrades, and
 * whom it sends home when wages go unpaid. The constructor gives Rome a chain A, B, C and a
 * separate cannon tree at fixed prices, with only A unlocked; tests then set money, units and
 * further unlocks and run an action through Play. Recruits are read from the pending units, since
 * a new recruit is in training and not yet in the army. In the puppet tests Gaul is the superior
 * and its management orders steer Rome.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Game.Tests.Campaign;
using Quorv.AI.Actions;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Nodes;
using static Flaglings.Game.Tests.Countries.UnitTrees;

namespace Flaglings.Game.Tests.AI;

/// <summary>Recruiting, unlocking and upgrading on a line of three types (A, B, C) and a cannon tree.</summary>
public sealed class ArmyActionTests : IDisposable
{
    private readonly TestCampaign _c = new("Rome Gaul");
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly UnitData _a = Unit("A");
    private readonly UnitData _b = Unit("B");
    private readonly UnitData _cType = Unit("C");
    private readonly UnitData _cannon = Unit("Cannon", UnitData.Type.Cannon);

    public ArmyActionTests()
    {
        _c.Rules();
        foreach (var type in new[] { _a, _b, _cType, _cannon })
        {
            // Every recruit costs 10 and every unlock 100, so the money left over tells how many
            // were bought.
            type.recruitCost = [Money(10)];
            type.unlockCost = new CostData { costs = [Money(100)] };
        }

        Rome.AddRegiment(Chain(_a, _b, _cType));
        Rome.Data.SetCannonRegiments(Chain(_cannon));
        Rome.Army.Unlock(_a);
    }

    public void Dispose()
    {
        GameRandom.Reset();
        _log.Dispose();
        _c.Dispose();
    }

    private Country Rome => _c["Rome"];

    /// <summary>
    /// Reads only units in training; without an argument it reads Rome's.
    /// </summary>
    private List<UnitData> Recruits(Country? country = null) =>
        (country ?? Rome).Army.GetUnitsPending().Select(p => p.unitDeploy.unitData).ToList();

    [Fact]
    public void OneRecruitPerDecisionTheLastQualifyingTypeOfTheWalk()
    {
        Rome.Army.Unlock(_b);
        Rome.Economy.Value = 100;
        // Up to three tries with two unlocked types, yet one decision yields one recruit.
        var action = new RecruitUnitAction { recruitTryCount = 3, sameUnitRecruitLimit = 2 };
        GameRandom.Seed(3);

        _c.Play(action, Rome);

        var recruit = Assert.Single(Recruits());
        // The order of the walk depends on the seed, so the expected type is read from the action
        // instead of being fixed.
        Assert.Equal(action.unitsUnlocked[^1], recruit);
        Assert.All(action.unitsUnlocked, t => Assert.Equal(1, action.unitAmountDictionary[t]));
        Assert.Equal(90f, Rome.Economy.Value);
    }

    [Theory]
    [InlineData(0, 2, 100)]
    [InlineData(3, 1, 0)]
    public void NoRecruitWithoutTriesOrWhenEveryTypeIsHeldTooOftenWithoutChance(int tries, int held, int repeatChance)
    {
        // The first row has no tries at all. The second has tries, but the one A held is above the
        // limit of 0 and the chance to repeat a type is 0. Money for ten recruits rules out the
        // price as the reason.
        Rome.Economy.Value = 100;
        _c.Units("Rome", held, _a);

        _c.Play(new RecruitUnitAction { recruitTryCount = tries, sameUnitRecruitLimit = 0, recruitRepeatedUnitChance = repeatChance }, Rome);

        Assert.Empty(Recruits());
        Assert.Equal(100f, Rome.Economy.Value);
    }

    [Fact]
    public void NothingUnlockedToRecruitIsLoggedAsAnError()
    {
        Rome.Economy.Value = 100;

        _c.Play(new RecruitArtilleryAction(), Rome);
        // B is listed but not unlocked, just as no cannon is for the call above, so both end with
        // the same error.
        _c.Play(new RecruitBasicUnits { units = [_b] }, Rome);

        Assert.Empty(Recruits());
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Error && l.Text == "No units to recruit for Rome!"));
    }

    [Fact]
    public void BasicUnitsTakeTheFirstAffordableListedType()
    {
        Rome.Army.Unlock(_b);
        // B comes first in the list but costs 500 of 100, so the choice falls through to A at 10.
        _b.recruitCost = [Money(500)];
        Rome.Economy.Value = 100;

        _c.Play(new RecruitBasicUnits { units = [_b, _a] }, Rome);

        Assert.Equal([_a], Recruits());
    }

    [Fact]
    public void APuppetTriesOnlyTheUnitItsSuperiorOrders()
    {
        _c.Puppet("Gaul", "Rome");
        _c["Gaul"].Diplomacy.TryGetPuppetManagement(Rome, out var orders);
        orders!.EnableManualRecruit = true;
        orders.ForceRecruitUnit = _b;
        Rome.Army.Unlock(_b);
        _b.recruitCost = [Money(500)];
        Rome.Economy.Value = 100;

        // A would be affordable at 10, but the order names B alone, so Rome buys nothing rather
        // than something else.
        _c.Play(new RecruitUnitPuppet { recruitTryCount = 3 }, Rome);
        Assert.Empty(Recruits());

        Rome.Economy.Value = 1000;
        _c.Play(new RecruitUnitPuppet { recruitTryCount = 3 }, Rome);
        // Three tries are allowed, but the order is filled once.
        Assert.Equal([_b], Recruits());
    }

    [Fact]
    public void TheStrictRecruitIgnoresTrainingRecruitsUnderItsCapAndStopsAtThree()
    {
        var rules = new UnitRecruitRuleData { rules = [new UnitRecruitRuleData.Rule { unitData = _a, maxRecruitCount = 2 }] };
        Rome.Economy.Value = 1000;
        // One A in the army is under the cap of 2. Recruits in training do not count towards it,
        // so three are taken on, and the action stops there although loopCount is 5.
        _c.Units("Rome", 1, _a);

        _c.Play(new RecruitUnitStrictedAction { ruleData = rules, loopCount = 5, recruitPassChanceForStrongestUnit = 0 }, Rome);
        Assert.Equal([_a, _a, _a], Recruits());

        // The second A brings the army to its cap of 2, so the type no longer qualifies and the
        // three recruits from before stay the only ones.
        _c.Units("Rome", 1, _a);
        var second = new RecruitUnitStrictedAction { ruleData = rules, loopCount = 5, recruitPassChanceForStrongestUnit = 0 };
        _c.Play(second, Rome);
        Assert.Empty(second.unitsUnlocked);
        Assert.Equal(3, Recruits().Count);
    }

    [Fact]
    public void TheStrictRecruitWithCertainPassTakesOnlyTheStrongestAffordableType()
    {
        Rome.Army.Unlock(_b);
        // The high attack makes B the strongest type, so with a pass chance of 100 both loops take
        // B and A is never reached.
        _b.baseAttack = 900;
        Rome.Economy.Value = 1000;

        _c.Play(new RecruitUnitStrictedAction { sortByPower = true, loopCount = 2, recruitPassChanceForStrongestUnit = 100 }, Rome);

        Assert.Equal([_b, _b], Recruits());
    }

    [Fact]
    public void UnlockingTakesTheNextTypeOfATreeAndNothingWhenNoneIsOpen()
    {
        Rome.Economy.Value = 150;
        _c.Play(new UnlockUnitAction(), Rome);
        Assert.True(Barracks.IsUnlocked(Rome, _b));
        Assert.False(Barracks.IsUnlocked(Rome, _cType));
        Assert.Equal(50f, Rome.Economy.Value);

        // The cannon tree is a single type long, so once it is unlocked nothing is left to buy.
        Rome.Army.Unlock(_cannon);
        _c.Play(new UnlockArtilleryAction(), Rome);
        Assert.Equal(50f, Rome.Economy.Value);
    }

    [Fact]
    public void APuppetSavesForTheOrderedTypeBeforeUnlockingAnythingElse()
    {
        _c.Puppet("Gaul", "Rome");
        _c["Gaul"].Diplomacy.TryGetPuppetManagement(Rome, out var orders);
        orders!.EnableManualRecruit = true;
        orders.ForceRecruitUnit = _cType;
        // 150 would pay for B at 100, so it is the order and not the price that keeps Rome from
        // unlocking it.
        Rome.Economy.Value = 150;

        // C is not open yet (B comes first), so nothing is bought.
        _c.Play(new UnlockUnitPuppetAction(), Rome);
        Assert.False(Barracks.IsUnlocked(Rome, _b));
        Assert.Equal(150f, Rome.Economy.Value);

        // Once the ordered type is held, the puppet unlocks as it likes.
        orders.ForceRecruitUnit = _a;
        _c.Play(new UnlockUnitPuppetAction(), Rome);
        Assert.True(Barracks.IsUnlocked(Rome, _b));
    }

    [Fact]
    public void UpgradesServeTheMostNumerousTypeFirstAndNeverAnExcludedOne()
    {
        foreach (var type in new[] { _a, _b }) type.WithUpgrades(Upgrade([Money(100)], (Trait.ATK, 1)));
        Rome.Army.Unlock(_b);
        _c.Units("Rome", 1, _a);
        _c.Units("Rome", 3, _b);
        // Enough for one upgrade at 100, so it shows who is served first: B with three units goes
        // from level 1 to 2, and A with one unit stays at 1.
        Rome.Economy.Value = 150;

        _c.Play(new UpgradeUnitAction(), Rome);
        Assert.Equal((1, 2), (Rome.Army.GetUpgradeLevel(_a), Rome.Army.GetUpgradeLevel(_b)));

        Rome.Economy.Value = 1000;
        // There is now money for several upgrades, so A stays at level 1 only because it is
        // excluded.
        _c.Play(new UpgradeUnitAction { excludeFromUpgrade = [_a] }, Rome);
        Assert.Equal(1, Rome.Army.GetUpgradeLevel(_a));
    }

    [Fact]
    public void UnpaidUnitsGoHomeTheDearestFirstThenTheWeakestDownToTheGarrison()
    {
        // No tax at all, so every wage is unpaid: only the garrison minimum stops the disbanding.
        Rome.SetController(new Quorv.Controllers.AIController(Rome, null) { TaxIncomeSetting = 0 });
        var (weak, strong, dear) = (Unit("Weak"), Unit("Strong"), Unit("Dear"));
        (weak.salary, strong.salary, dear.salary) = (2, 2, 5);
        // Weak and Strong cost the same wage of 2, so attack decides between them.
        strong.baseAttack = 400;
        var army = new[] { weak, strong, dear, weak }.Select(t => new UnitDeploy(t, 1, Rome.Data)).ToList();
        Rome.Army.AddUnits(army);

        _c.Play(new DisbandUnitsAction { garrisonMin = 2 }, Rome);

        // Dear goes first for its wage of 5, then the first of the two weak units, which leaves
        // the garrison of two: the strong unit and the later weak one.
        Assert.Equal([army[1], army[3]], Rome.Army.GetUnits());

        // A balance at the designer's floor sends nobody home, whatever the garrison.
        _c.Play(new DisbandUnitsAction { garrisonMin = 0, balanceMin = -4 }, Rome);
        Assert.Equal(2, Rome.Army.UnitCount);
    }
}
