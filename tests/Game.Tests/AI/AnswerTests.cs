/*
 * Checks how a computer country answers requests from others: alliances, coalitions, peace, puppet
 * demands, joining wars and battles, and lending money or units. The constructor builds one
 * neutral starting position, and a test changes only what its scenario needs before it calls
 * Evaluate on an answer object. The asked country usually comes first and the other party second,
 * with a GameData in front where the answer is tunable. Many scenarios are strings picked in a
 * switch, and a name without a case there runs on the starting position as it stands.
 * JoinBattleAnswer also changes the campaign, so its tests check the army, relations and wars
 * afterwards.
 */
using Flaglings.Game.Tests.Campaign;
using Quorv.AI;
using Quorv.AI.Answers;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;

namespace Flaglings.Game.Tests.AI;

/// <summary>
/// A (a1 a2) is the asked country: it borders S by a1-s1 and U by a2-u1; S also borders T. Z sits alone on z1.
/// Every test starts with one unit for A and S, relations 0 and no treaties.
/// </summary>
public sealed class AnswerTests : IDisposable
{
    /// <summary>
    /// Small round numbers that the ally and peace scenarios are built around: six allies exceed
    /// the limit of 5, three exceed half of it, and a peace offer starts from a tolerance of 0.
    /// </summary>
    private static readonly GameData Tuning = new()
    {
        maxAllyLimitAllyRequestAnswer = 5,
        allyRequestAnswerPowerMultiplier = 2f,
        maxTolerancePeaceAnswer = 0,
        peaceAnswerPowerMultiplier = 2f,
    };

    /// <summary>
    /// V, W, X and Y own no land; they serve only as allies or enemies in the scenarios.
    /// </summary>
    private readonly TestCampaign _c = new("A S T U V W X Y Z");

    public AnswerTests()
    {
        _c.Map("a1-s1 s1-t1 a2-u1").Owns("A", "a1 a2").Owns("S", "s1").Owns("T", "t1").Owns("U", "u1");
        // No border is given for z1, which makes Z the country without a land neighbour.
        _c.Territory("z1");
        _c.Owns("Z", "z1");
        Give("A", 1);
        Give("S", 1);
        // The same middling happiness for everyone, so happiness matters only in tests that change
        // it.
        foreach (var name in "A S T U V W X Y Z".Split(' ')) _c[name].Happiness.Value = 50;
    }

    public void Dispose() => _c.Dispose();

    private Country this[string name] => _c[name];

    /// <summary>Units in the army worth 20 power each.</summary>
    private void Give(string country, int count) => _c[country].Army.AddUnits(_c.Troops(country, count));

    private void Strip(string country)
    {
        // ToList copies the units first, because removing one while walking the army's own list
        // could break the loop. Recruits still in training are not touched.
        foreach (var unit in _c[country].Army.GetUnits().ToList()) _c[country].Army.RemoveUnit(unit);
    }

    private void Peace(string a, string b) => _c.Diplomacy.AddPeaceTreaty(new Quorv.Diplomacy.PeaceTreaty(this[a], this[b]));

    [Theory]
    [InlineData("no units", false)]
    [InlineData("recruit in training", true)]
    [InlineData("above the ally limit", false)]
    [InlineData("liked", true)]
    [InlineData("disliked", false)]
    [InlineData("sender alone, half the limit taken", false)]
    [InlineData("sender at war with my ally", false)]
    [InlineData("sender at war with my enemy", true)]
    [InlineData("much stronger than the sender", false)]
    [InlineData("no land neighbour", false)]
    [InlineData("every neighbour a weaker ally", false)]
    [InlineData("an unfriendly neighbour", true)]
    public void AnAllyRequestIsJudgedRuleByRule(string scenario, bool accepted)
    {
        var asked = "A";
        // "an unfriendly neighbour" has no case on purpose of the data: relations 0, one unit on
        // each side and neighbours that are not allies are already the starting position, and that
        // is enough to accept.
        switch (scenario)
        {
            case "no units":
                Strip("S");
                // Relations of 11 would be accepted on their own, as "liked" shows, so the refusal
                // can only come from the empty army.
                _c.Relation("A", "S", 11);
                break;
            case "recruit in training":
                Strip("S");
                // A pending unit counts as an army here: S has nothing in the field, yet the
                // request passes.
                this["S"].Army.AddUnitPending(new Army.UnitPending(_c.Troops("S", 1)[0], 2));
                _c.Relation("A", "S", 11);
                break;
            case "above the ally limit":
                // Six allies against a limit of 5. The good relations set below do not outweigh
                // it.
                foreach (var n in "T U V W X Y".Split(' ')) _c.Ally("A", n);
                _c.Relation("A", "S", 11);
                break;
            case "liked":
                _c.Relation("A", "S", 11);
                break;
            case "disliked":
                _c.Relation("A", "S", -5);
                break;
            case "sender alone, half the limit taken":
                // Three allies are more than half of the limit of 5, and S brings no allies of its
                // own.
                foreach (var n in "V W X".Split(' ')) _c.Ally("A", n);
                break;
            case "sender at war with my ally":
                _c.Ally("A", "V").War("S", "V");
                break;
            case "sender at war with my enemy":
                _c.War("A", "V").War("S", "V");
                break;
            case "much stronger than the sender":
                // A now has four units worth 80 against 20 for S, which is beyond the power
                // multiplier of 2.
                Give("A", 3);
                break;
            case "no land neighbour":
                asked = "Z";
                Give("Z", 1);
                break;
            case "every neighbour a weaker ally":
                // S and U are A's only neighbours, and A's two units outweigh S's one and U's
                // none, so no neighbour is left to fear.
                _c.Ally("A", "S").Ally("A", "U");
                Give("A", 1);
                break;
        }

        Assert.Equal(accepted, new AllyRequestAnswer().Evaluate(Tuning, this[asked], this["S"]));
    }

    [Fact]
    public void DeclineVariantsRefuseEverything()
    {
        // With relations at 100 a refusal cannot come from dislike.
        _c.Relation("A", "S", 100);
        Assert.False(new DeclineAllAllyRequestAnswer().Evaluate(Tuning, this["A"], this["S"]));
        Assert.False(new DeclinePeaceOffersAnswer().Evaluate(Tuning, this["A"], this["S"]));
        Assert.False(new DeclinePuppetDemandsAnswer().Evaluate(this["A"], this["S"]));
        Assert.False(new DeclineCoalitionRequestsAnswer().Evaluate(this["A"], this["S"], [this["T"]]));
    }

    /// <summary>
    /// One target next to A, already its enemy, with fewer units but far more power (money and happiness) and
    /// twice A's territories: 30 + 30 + 30 + 20 (its power is more than 20 above A's).
    /// </summary>
    private void StrongNeighbourEnemy(string target, int territories)
    {
        _c.War("A", target);
        this[target].Economy.Value = 10000;
        this[target].Happiness.Value = 200;
        this[target].Stockpile.Add(Quorv.Territories.Product.Food, 5000);
        Strip(target);
        // One less than asked for, because the target already owns its own territory: 4 adds three
        // and ends at four, twice A's two. The extra ones have no borders, so they change size but
        // not neighbours.
        for (var i = 0; i < territories - 1; i++) this[target].AddTerritory(_c.Territory($"{target}-extra{i}"));
    }

    [Theory]
    [InlineData("strong neighbour enemy", true)]
    [InlineData("target is my ally", false)]
    [InlineData("target has a treaty with me", false)]
    [InlineData("target is myself", false)]
    [InlineData("sender is my enemy", false)]
    [InlineData("five targets' worth of wars", false)]
    [InlineData("two and a half times the land rounds to two", false)]
    public void ACoalitionRequestAddsUpPoints(string scenario, bool accepted)
    {
        var targets = new List<Country> { this["U"] };
        // Each refusal starts from the strong enemy that is accepted alone with 110 points, so
        // what the case adds is what turns the answer.
        switch (scenario)
        {
            case "strong neighbour enemy":
                StrongNeighbourEnemy("U", 4);
                break;
            case "target is my ally":
                StrongNeighbourEnemy("U", 4);
                // The ally stands in front of U, so a list with one welcome target is still
                // refused for the other.
                targets.Insert(0, this["V"]);
                _c.Ally("A", "V");
                break;
            case "target has a treaty with me":
                StrongNeighbourEnemy("U", 4);
                Peace("A", "U");
                break;
            case "target is myself":
                StrongNeighbourEnemy("U", 4);
                // A itself comes last in the list, so the check has to look past the first target.
                targets.Add(this["A"]);
                break;
            case "sender is my enemy":
                StrongNeighbourEnemy("U", 4);
                _c.War("A", "S");
                break;
            case "five targets' worth of wars":
                // 110 - 70: five enemies and one target reach six.
                StrongNeighbourEnemy("U", 4);
                // The helper has already put A at war with U, so these four wars make five. The
                // resulting 40 points are too few, while 110 are enough.
                _c.War("A", "V").War("A", "W").War("A", "X").War("A", "Y");
                break;
            case "two and a half times the land rounds to two":
                // 90 - 70 + 20 = 40; rounding 2.5 up would give 50.
                StrongNeighbourEnemy("U", 5);
                // U's five territories against A's two make 2.5, exactly halfway; rounding to the
                // even neighbour, as .NET does by default, gives 2.
                _c.War("A", "V").War("A", "W").War("A", "X").War("A", "Y");
                break;
        }

        Assert.Equal(accepted, new CoalitionRequestAnswer().Evaluate(this["A"], this["S"], targets));
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]
    public void APeaceOfferMustPassFifty(int battlesLostMoreThanWon, int sharedAllies, bool accepted)
    {
        // Angry and without units: 30 + 20 from a tolerance of 0.
        Strip("A");
        // Both armies are emptied, so neither side has an edge in units.
        Strip("S");
        this["A"].Happiness.Value = 10;
        this["S"].Happiness.Value = 10;
        // With 0 the sum is exactly 50 and the offer is refused, so the limit itself does not
        // pass; one more battle lost than won lifts it above.
        this["A"].BattleLostAmount = battlesLostMoreThanWon;
        // V is A's ally and S's enemy, and this takes back what the lost battle added, so the
        // offer is refused again.
        if (sharedAllies > 0) _c.Ally("A", "V").War("S", "V");

        Assert.Equal(accepted, new PeaceTreatyAnswer().Evaluate(Tuning, this["A"], this["S"]));
    }

    [Theory]
    [InlineData("happy", false)]
    [InlineData("not a neighbour", false)]
    [InlineData("no happiness left", true)]
    [InlineData("demander strong enough", true)]
    [InlineData("small and poor", true)]
    [InlineData("only neighbour", true)]
    [InlineData("stronger, richer, two neighbours", false)]
    public void APuppetDemandNeedsAnAngryNeighbour(string scenario, bool accepted)
    {
        string asked = "A", demander = "S";
        // The common ground is a demand that gets refused: A is angry but has 1000 money, four
        // units against S's one, and two neighbours. The last scenario has no case and tests
        // exactly this.
        this["A"].Happiness.Value = 20;
        this["A"].Economy.Value = 1000;
        Give("A", 3);
        switch (scenario)
        {
            case "happy":
                this["A"].Happiness.Value = 80;
                // S gets eleven units against four, so only A's happiness of 80 can explain the
                // refusal.
                Give("S", 10);
                break;
            case "not a neighbour":
                // T borders S but not A, and its ten units do not make up for that.
                demander = "T";
                Give("T", 10);
                break;
            case "no happiness left":
                // S is still much weaker, with one unit against four; happiness of 0 alone makes A
                // give in.
                this["A"].Happiness.Value = 0;
                break;
            case "demander strong enough":
                // S reaches four units, level with A, so being equal is already strong enough.
                Give("S", 3);
                break;
            case "small and poor":
                // Half the usual money, with A still at two territories and four units.
                this["A"].Economy.Value = 500;
                break;
            case "only neighbour":
                // T borders only S.
                asked = "T";
                // S borders both A and T, while T has S alone. T gets three territories, 1000
                // money and four units against S's one, so that being small, poor or weaker cannot
                // be the reason to accept.
                demander = "S";
                this["T"].Happiness.Value = 20;
                this["T"].Economy.Value = 1000;
                this["T"].AddTerritory(_c.Territory("t-extra1"));
                this["T"].AddTerritory(_c.Territory("t-extra2"));
                Give("T", 4);
                break;
        }

        Assert.Equal(accepted, new PuppetDemandAnswer().Evaluate(this[asked], this[demander]));
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void APuppetJoinsAWarExactlyWhenItsSuperiorFightsIt(bool superiorAtWar, bool alwaysJoin, bool joins)
    {
        // The first name is the superior and the second the puppet, so A follows S.
        _c.Puppet("S", "A");
        if (superiorAtWar) _c.War("S", "T");
        // alwaysJoin makes no difference for a puppet: with S at peace the answer stays no even
        // when it is set.
        Assert.Equal(joins, new JoinWarDeclarationAnswer { alwaysJoin = alwaysJoin }.Evaluate(this["A"], this["T"]));
    }

    [Theory]
    [InlineData("treaty")]
    [InlineData("already at war")]
    [InlineData("ally")]
    [InlineData("my puppet")]
    [InlineData("my superior")]
    [InlineData("myself")]
    public void NoWarIsJoinedAgainstATiedCountryEvenWhenAlwaysJoining(string tie)
    {
        var target = "T";
        switch (tie)
        {
            case "treaty": Peace("A", "T"); break;
            case "already at war": _c.War("A", "T"); break;
            case "ally": _c.Ally("A", "T"); break;
            case "my puppet": _c.Puppet("A", "T"); break;
            // The names are swapped against the case above: here T is the superior and A the
            // puppet.
            case "my superior": _c.Puppet("T", "A"); break;
            case "myself": target = "A"; break;
        }

        Assert.False(new JoinWarDeclarationAnswer { alwaysJoin = true }.Evaluate(this["A"], this[target]));
    }

    [Theory]
    [InlineData(-4, 1, false)]
    [InlineData(7, 1, true)]
    [InlineData(7, 0, false)]
    [InlineData(0, 5, true)]
    [InlineData(0, 1, false)]
    public void AFreeCountryJoinsAWarByRelationsThenByStrength(int relations, int units, bool joins)
    {
        // Removing the starting unit first gives A exactly the number in the row. T has two units,
        // so at relations 0 five units join and one does not; at 7 a single unit is enough but
        // none is too few, and -4 refuses.
        Strip("A");
        Give("A", units);
        Give("T", 2);
        _c.Relation("A", "T", relations);
        Assert.Equal(joins, new JoinWarDeclarationAnswer().Evaluate(this["A"], this["T"]));
    }

    [Fact]
    public void JoiningABattleWithoutAnArmyIsRefusedAndLeavesAnEmptyList()
    {
        Strip("A");
        Assert.False(new JoinBattleAnswer { alwaysJoin = true }.Evaluate(this["A"], this["T"], out var units, false));
        // Assert.Empty fails on null, so a refusal has to hand back an empty list that callers can
        // walk.
        Assert.Empty(units);
    }

    [Fact]
    public void AnAlwaysJoiningCountrySendsPartOfItsArmy()
    {
        Give("A", 3);

        Assert.True(new JoinBattleAnswer { alwaysJoin = true }.Evaluate(this["A"], this["T"], out var units, false));

        Assert.NotEmpty(units);
        // A began with four units, one from the constructor and three from here. Units that are
        // sent leave the army, so both parts must still add up to four.
        Assert.Equal(4, units.Count + this["A"].Army.UnitCount);
        Assert.DoesNotContain(units, this["A"].Army.GetUnits().Contains);
        // Joining through alwaysJoin sends units without declaring war on T.
        Assert.False(this["A"].Diplomacy.IsEnemy(this["T"]));
    }

    [Fact]
    public void AnAllyIsNeverFoughtAndNothingChanges()
    {
        _c.Ally("A", "T");
        Assert.False(new JoinBattleAnswer().Evaluate(this["A"], this["T"], out var units, false));
        Assert.Empty(units);
        Assert.Equal(1, this["A"].Army.UnitCount);
    }

    [Fact]
    public void AnEnemyIsFoughtAtOnceAndRelationsMend()
    {
        _c.War("A", "T");
        Assert.True(new JoinBattleAnswer().Evaluate(this["A"], this["T"], out var units, false));
        // A's only unit is sent; no garrison is held back.
        Assert.Single(units);
        // Relations rise from 0 to 1 through the call itself.
        Assert.Equal(1, _c.Relations.GetRelations(this["A"], this["T"]));
    }

    [Fact]
    public void JoiningABattleAgainstACountryAtPeaceDeclaresWarWhenTheWarAnswerAgrees()
    {
        _c.Rules();
        // The personality gives A a computer controller with an Ai, which holds the war answer
        // that is consulted below.
        _c.Personality("A");
        ((AIController)this["A"].Controller!).Ai!.joinWarDeclarationAnswer = new JoinWarDeclarationAnswer { alwaysJoin = true };
        Give("A", 2);
        Give("T", 1);

        // alwaysJoin is not set on the battle answer itself, so agreement has to come from the war
        // answer, and the declaration is a side effect of this call.
        Assert.True(new JoinBattleAnswer().Evaluate(this["A"], this["T"], out var units, false));

        Assert.NotEmpty(units);
        Assert.True(this["A"].Diplomacy.IsEnemy(this["T"]));
    }

    [Fact]
    public void JoiningABattleAgainstACountryAtPeaceNeedsAComputerThatAgreesToWar()
    {
        // A has no personality here, so there is no war answer to agree and A stays at peace.
        Assert.False(new JoinBattleAnswer().Evaluate(this["A"], this["T"], out var units, false));
        Assert.Empty(units);
        Assert.False(this["A"].Diplomacy.IsEnemy(this["T"]));
    }

    [Theory]
    [InlineData(99f, 11, 1000f, false)]
    [InlineData(100f, 11, 100f, true)]
    [InlineData(150f, 5, 1000f, false)]
    [InlineData(100f, 5, 1000f, true)]
    [InlineData(100f, -5, 1000f, false)]
    [InlineData(2000f, 11, 1000f, false)]
    public void AMoneyRequestFromAnAllyAtWar(float amount, int relations, float money, bool paid)
    {
        _c.Ally("A", "S").War("S", "T").Relation("A", "S", relations);
        // The rows mark the limits: 99 is below the least amount while 100 passes; at relations 11
        // A pays even its last 100, but not 2000 out of 1000; at relations 5 it pays 100 of 1000
        // but not 150; and at -5 it pays nothing.
        this["A"].Economy.Value = money;
        Assert.Equal(paid, new MoneyRequestAnswer().Evaluate(this["A"], this["S"], amount));
    }

    [Fact]
    public void MoneyGoesNeitherToNeutralsNorToEnemiesNorToOneself()
    {
        // Plenty of money and, for the first check, good relations: S is refused because it is not
        // an ally. The war added later and the request to itself are refused as well.
        this["A"].Economy.Value = 10000;
        var answer = new MoneyRequestAnswer();
        _c.Relation("A", "S", 50);
        Assert.False(answer.Evaluate(this["A"], this["S"], 100f));
        _c.War("A", "S");
        Assert.False(answer.Evaluate(this["A"], this["S"], 100f));
        Assert.False(answer.Evaluate(this["A"], this["A"], 100f));
    }

    [Fact]
    public void APuppetPaysAndLendsToItsSuperiorOnly()
    {
        _c.Puppet("S", "A");
        // A now has three units: a request for two is granted, one for all three is refused.
        Give("A", 2);
        var units = _c.Troops("S", 2);
        Assert.True(new MoneyRequestPuppetAnswer().Evaluate(this["A"], this["S"], 1f));
        // A request must be for more than zero, even from the superior.
        Assert.False(new MoneyRequestPuppetAnswer().Evaluate(this["A"], this["S"], 0f));
        Assert.False(new MoneyRequestPuppetAnswer().Evaluate(this["A"], this["T"], 500f));
        Assert.True(new UnitRequestPuppetAnswer().Evaluate(this["A"], this["S"], units));
        Assert.False(new UnitRequestPuppetAnswer().Evaluate(this["A"], this["S"], _c.Troops("S", 3)));
        Assert.False(new UnitRequestPuppetAnswer().Evaluate(this["A"], this["T"], units));
    }

    [Theory]
    [InlineData(3, 2, 1, true)]
    [InlineData(3, 3, 1, false)]
    [InlineData(3, 2, 0, false)]
    [InlineData(0, 0, 1, false)]
    public void UnitsAreLentOnlyToACountryWithFewer(int mine, int theirs, int requested, bool lent)
    {
        // Both armies are emptied first, so the rows give exact sizes: 3 against 2 lends, 3
        // against 3 does not, and neither an empty request nor an empty army leads to a loan.
        Strip("A");
        Strip("S");
        Give("A", mine);
        Give("S", theirs);
        Assert.Equal(lent, new UnitRequestAnswer().Evaluate(this["A"], this["S"], _c.Troops("A", requested)));
    }
}
