/*
 * Checks the score that single considerations give for a known campaign state, mostly at the
 * edges: a maximum of zero, an exact bound, a negative value. Each test changes the shared
 * campaign, then calls Score, which binds the consideration to Rome and reads it once. Because
 * scoring reads the campaign afresh, several tests score one object again after each change. The
 * last test reads DesignError alone, without binding a country.
 */
using Flaglings.Engine;
using Flaglings.Engine.Animation;
using Flaglings.Game.Tests.Campaign;
using Flaglings.Game.Tests.Countries;
using Quorv.AI.Considerations;
using Quorv.Countries;
using Quorv.Data;

namespace Flaglings.Game.Tests.AI;

/// <summary>
/// Rome (r1 r2) borders Gaul's g1, Iberia's i1 and the ownerless w1 w2 w3. With the default straight curve a
/// curve kind returns its input clamped to 0..1, so the tables read the input directly.
/// </summary>
public sealed class ConsiderationTests : IDisposable
{
    /// <summary>
    /// Rome has six possible partners here, which the table row with six allies needs in full.
    /// </summary>
    private readonly TestCampaign _c = new("Rome Gaul Iberia Dacia Thrace Epirus Crete");

    public ConsiderationTests()
    {
        // The w territories are named in the map but given to no owner, and that is what makes
        // them ownerless land.
        _c.Map("r1-g1 r1-w1 r2-w2 r2-w3 r2-i1 g1-i1").Owns("Rome", "r1 r2").Owns("Gaul", "g1").Owns("Iberia", "i1").Rules();
        Rome = _c["Rome"];
    }

    private Country Rome { get; }

    public void Dispose()
    {
        GameRandom.Reset();
        _c.Dispose();
    }

    /// <summary>
    /// Init has to come first, as it gives the consideration the country it reads. Calling it again
    /// for each score does no harm to the tests that reuse an object.
    /// </summary>
    private float Score(Consideration consideration)
    {
        consideration.Init(Rome);
        return consideration.CalculateScore();
    }

    private void Allies(int count)
    {
        // Take stops at the end of the list, so a count above six would quietly give six allies.
        foreach (var name in new[] { "Dacia", "Thrace", "Epirus", "Crete", "Iberia", "Gaul" }.Take(count)) _c.Ally("Rome", name);
    }

    /// <summary>
    /// Six allies over a maximum of 4 is 1.5, clamped to 1. A maximum of 0 or -2 gives 0 whatever
    /// the count, so no division result such as infinity gets through.
    /// </summary>
    [Theory]
    [InlineData("allies", 4, 2, 0.5f)]
    [InlineData("allies", 4, 6, 1f)]
    [InlineData("allies", 4, 0, 0f)]
    [InlineData("allies", 0, 2, 0f)]
    [InlineData("units", 10, 5, 0.5f)]
    [InlineData("units", 10, 30, 1f)]
    [InlineData("units", 0, 5, 0f)]
    [InlineData("units", -2, 5, 0f)]
    public void CountsAreReadOverTheDesignersMaximumAndAMaximumOfZeroScoresZero(string what, int max, int count, float expected)
    {
        Consideration consideration;
        if (what == "allies")
        {
            Allies(count);
            consideration = new AllyCountConsideration { allyMaxAmount = max };
        }
        else
        {
            _c.Units("Rome", count);
            consideration = new UnitCountConsideration { unitCountMax = max };
        }

        Assert.Equal(expected, Score(consideration), 5);
    }

    [Fact]
    public void BorderCountsSeeEnemiesAndOwnerlessLandOnly()
    {
        _c.War("Rome", "Gaul");

        // One enemy territory over a maximum of 2 gives 0.5. Iberia's i1 and the three w
        // territories also border Rome but are not enemy land, so they do not count.
        Assert.Equal(0.5f, Score(new BorderThreatsTerritoriesConsideration { usePorts = true, threatsMax = 2 }));
        Assert.Equal(0f, Score(new BorderThreatsTerritoriesConsideration { usePorts = true, threatsMax = 0 }));
        // Three ownerless neighbours read as one.
        Assert.Equal(1f, Score(new WastelandNeighborExists()));
        // Takes away the last ownerless neighbours; Rome's borders are the same, but each
        // territory now has an owner.
        _c.Owns("Iberia", "w1 w2 w3");
        Assert.Equal(0f, Score(new WastelandNeighborExists()));
    }

    /// <summary>
    /// Turn 10 is two past a multiple of 4 and scores 0, while turn 0 counts as a multiple of 4. A
    /// multiple of 0 scores 0 on both turns tried instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 1f)]
    [InlineData(4, 3, 0f)]
    [InlineData(4, 8, 1f)]
    [InlineData(4, 10, 0f)]
    [InlineData(3, 9, 1f)]
    [InlineData(0, 0, 0f)]
    [InlineData(0, 5, 0f)]
    public void EveryMultipleOfTheNumberIsATurnToActAndAMultipleOfZeroNeverIs(int multiple, int turn, float expected)
    {
        _c.Turns!.SetTurn(turn);
        Assert.Equal(expected, Score(new TurnMultiplesOfNumberConsideration { multiple = multiple }));
    }

    /// <summary>
    /// Both bounds are strict. With a limit of 10, turn 10 has not passed it and turn 11 has; with
    /// a maximum of 11, turn 10 is below it and turn 11 is not.
    /// </summary>
    [Theory]
    [InlineData(10, 0f, 1f)]
    [InlineData(11, 1f, 0f)]
    public void TurnBoundsCompareWithTheCurrentTurn(int turn, float limitPassed, float belowEleven)
    {
        _c.Turns!.SetTurn(turn);
        // Equal minimum and maximum leave one possible limit, so the result does not depend on
        // chance.
        Assert.Equal(limitPassed, Score(new TurnLimitConsideration { turnLimitMin = 10, turnLimitMax = 10 }));
        Assert.Equal(belowEleven, Score(new TurnBelowNumberConsideration { turnMax = 11 }));
    }

    [Theory]
    [InlineData(100, 0f)]
    [InlineData(0, 1f)]
    public void APassChanceOfAllSkipsAlwaysAndOfNoneNever(int chance, float expected)
    {
        var pass = new PassChanceConsideration { chance = chance };
        // The draws are not scripted here. Twenty tries make it likelier that an error at the edge
        // of the range shows up, which a single draw could easily miss.
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(expected, Score(pass)));
    }

    [Theory]
    [InlineData(5, 1f)]
    [InlineData(4, 0f)]
    public void HaveUnitsNeedsAtLeastTheDrawnNumber(int units, float expected)
    {
        _c.Units("Rome", units);
        // Both ends are 5, so 5 is the sole number that can be drawn: five units are enough and
        // four are not.
        Assert.Equal(expected, Score(new HaveUnitsConsideration { unitCountMin = 5, unitCountMax = 5 }));
    }

    [Fact]
    public void BattleLedConsiderationsCountTheCountrysOwnBattles()
    {
        _c.War("Rome", "Gaul");
        var threatened = new HaveBorderThreatsAndUnderAttackAndHaveLessUnitsConsideration { usePorts = true, threatsMax = 1, unitCountMin = 0, unitCountMax = 0 };
        var defended = new UnderAttackAndHaveUnits { unitCountMin = 3 };

        // No battle led: the guard passes whatever the army, and the threat needs two battles.
        Assert.Equal((1f, 0f, 0f), (Score(defended), Score(threatened), Score(new UnderAttackConsideration())));

        _c.RealBattle("Rome", "Gaul", "g1");
        // One battle with too small an army turns the guard from 1 to 0, while the combined threat
        // is still one battle short.
        Assert.Equal((0f, 0f, 1f), (Score(defended), Score(threatened), Score(new UnderAttackConsideration())));

        _c.RealBattle("Rome", "Gaul", "g1");
        // Three units meet unitCountMin exactly, which brings the guard back to 1 while the
        // battles go on.
        _c.Units("Rome", 3);
        Assert.Equal((1f, 1f), (Score(defended), Score(threatened)));
    }

    /// <summary>
    /// 50 against 100 gives 0.5. The other countries keep their starting money, so the first row
    /// also relies on none of them having more than 100.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f, 0.5f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-10f, -5f, 0f)]
    public void MoneyIsComparedWithTheRichestAndNobodysMoneyScoresZero(float mine, float richest, float expected)
    {
        Rome.Economy.Value = mine;
        _c["Gaul"].Economy.Value = richest;
        Assert.Equal(expected, Score(new MoneyComparisonConsideration()));
    }

    [Fact]
    public void ReportsOverAMaximumOfZeroScoreZero()
    {
        _c.Computers("Rome");
        Assert.Equal(0f, Score(new MoneyReportConsideration { moneyReportMax = 0f }));
        Assert.Equal(0f, Score(new HappinessReportConsideration { happinessReportOffset = 50f, happinessReportMax = 0f }));
        // The same offset with a real maximum reaches the top score, so the 0 before it came from
        // the maximum and not from a low report.
        Assert.Equal(1f, Score(new HappinessReportConsideration { happinessReportOffset = 50f, happinessReportMax = 10f }));
    }

    [Fact]
    public void TheCurveIsReadAtTheClampedInputAndItsValueIsLeftAlone()
    {
        // The line runs from 2 at input 0 to 4 at input 1, so both ends lie outside 0 to 1 and a
        // clamp on the output would show.
        var curve = KeyframeCurve.Linear(0f, 2f, 1f, 4f);
        _c.Units("Rome", 3);

        // Three units over 1 is 3, read as 1, which the curve turns into 4.
        Assert.Equal(4f, Score(new UnitCountConsideration { unitCountMax = 1, curve = curve }));
        Assert.Equal(2f, Score(new HaveAttackPointsConsideration { curve = curve }));
        Rome.AttackLimit = -5;
        // An input of -5 is read as 0, so the score is the same 2 as before.
        Assert.Equal(2f, Score(new HaveAttackPointsConsideration { curve = curve }));
    }

    [Fact]
    public void RecruitingNeedsAnUnlockedAffordableOrUncappedUnit()
    {
        var militia = UnitTrees.Unit("Militia");
        militia.recruitCost = [UnitTrees.Money(50)];
        Rome.AddRegiment(UnitTrees.Chain(militia));
        // Two limits are in play from here on: a price of 50 for afford and a cap of two militia
        // for strict.
        var rules = new UnitRecruitRuleData { rules = [new UnitRecruitRuleData.Rule { unitData = militia, maxRecruitCount = 2 }] };
        var strict = new HaveRecruitableUnitsStrict { ruleData = rules };
        var afford = new CanAffordBasicUnits { units = [militia] };
        Rome.Economy.Value = 100;

        Assert.Equal(0f, Score(new CanAffordBasicUnits()));
        // Rome has money for two militia, but the unit is still locked, and both considerations
        // score 0.
        Assert.Equal((0f, 0f), (Score(afford), Score(strict)));

        Rome.Army.Unlock(militia);
        // One militia is below the cap of two, and 100 covers the price of 50, so both now score
        // 1.
        _c.Units("Rome", 1, militia);
        Assert.Equal((1f, 1f), (Score(afford), Score(strict)));

        // A militia standing in a battle counts towards the cap as well: one in the army and one
        // here make two, and strict falls to 0.
        _c.RealBattle("Rome", "Gaul", "g1").GetParticipant(Rome)!.units.Add(TestCampaign.Unit(Rome, militia));
        Assert.Equal(0f, Score(strict));
        Assert.Equal(0f, Score(new HaveRecruitableUnitsStrict()));

        Rome.Economy.Value = 10;
        Assert.Equal(0f, Score(afford));
    }

    [Fact]
    public void AManualTaxSettingNeedsASuperiorThatKeepsOneForThePuppet()
    {
        var manual = new HaveManualPuppetTaxManagementConsideration();
        Assert.Equal(0f, Score(manual));

        _c.Puppet("Gaul", "Rome");
        // The setting is stored with the superior, under the puppet's name: Gaul holds it and
        // Rome, as the puppet, is scored.
        _c["Gaul"].Diplomacy.SetPuppetManagement(Rome, new PuppetManagement(Rome) { EnableManualTaxFoodSettings = true });
        Assert.Equal(1f, Score(manual));
    }

    /// <summary>
    /// False marks a setup that must report an error. A maximum of -1 is rejected like 0, and the
    /// rows without settings show that the default values pass.
    /// </summary>
    public static TheoryData<Consideration, bool> DesignChecks => new()
    {
        { new AllyCountConsideration { allyMaxAmount = 0 }, false },
        { new AllyCountConsideration { allyMaxAmount = 3 }, true },
        { new EnemyCountConsideration { enemyCountMax = 0 }, false },
        { new UnitCountConsideration { unitCountMax = -1 }, false },
        { new BorderThreatsTerritoriesConsideration { threatsMax = 0 }, false },
        { new HaveBorderThreatsAndUnderAttackAndHaveLessUnitsConsideration { threatsMax = 0 }, false },
        { new HappinessReportConsideration { happinessReportMax = 0f }, false },
        { new MoneyReportConsideration { moneyReportMax = 0f }, false },
        { new MoneyReportConsideration { moneyReportMax = 200f }, true },
        { new TurnMultiplesOfNumberConsideration { multiple = 0 }, false },
        { new TurnMultiplesOfNumberConsideration(), true },
        { new HaveUnitsConsideration(), true },
    };

    [Theory]
    [MemberData(nameof(DesignChecks))]
    public void ZeroDivisorsAreReportedAsDesignErrors(Consideration consideration, bool sound) =>
        Assert.Equal(sound, consideration.DesignError is null);
}
