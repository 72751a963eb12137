/*
 * Tests how computer-led countries start battles and commit units to them. TryAddUnitsToBattle
 * takes a random share out of an army, Attack builds the battle around such a share and draws in
 * allies, and TryDefendBattle fills the defending side. Rome is the attacker throughout, on a
 * small map set up by the constructor, and each test adds its own rules, alliances and units
 * before it calls in. As the share is random, tests run through many seeds and assert ranges or
 * order instead of exact picks.
 */
using Flaglings.Engine;
using Flaglings.Game.Tests.Campaign;
using Quorv.AI.Answers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;

namespace Flaglings.Game.Tests.Battles;

public sealed class BattleCreationTests : IDisposable
{
    private readonly TestCampaign _c = new("Player Rome Gaul Iberia");

    /// <summary>
    /// Rome's r1 borders the land of all three others, so any of them can be its target.
    /// </summary>
    public BattleCreationTests() =>
        _c.Map("r1-p1 r1-g1 r1-i1").Owns("Player", "p1").Owns("Rome", "r1").Owns("Gaul", "g1").Owns("Iberia", "i1");

    public void Dispose()
    {
        // The random source is static, so a seed set in one test would otherwise carry over into
        // the next.
        GameRandom.Reset();
        _c.Dispose();
    }

    private Country Rome => _c["Rome"];

    /// <summary>
    /// The last two numbers bound the units sent. An army of 10 sends 3 to 6; defending or Hard
    /// raises both ends by one, and Nightmare by two. The join limit then caps the result, so 4 to
    /// 7 under a limit of 4 is exactly 4. A limit of 0 still lets one unit go.
    /// </summary>
    [Theory]
    [InlineData(1, false, Difficulty.Normal, 10, 1, 1)]
    [InlineData(2, false, Difficulty.Normal, 10, 1, 2)]
    [InlineData(10, false, Difficulty.Normal, 10, 3, 6)]
    [InlineData(10, true, Difficulty.Normal, 10, 4, 7)]
    [InlineData(10, false, Difficulty.Hard, 10, 4, 7)]
    [InlineData(10, false, Difficulty.Nightmare, 10, 5, 8)]
    [InlineData(10, true, Difficulty.Normal, 4, 4, 4)]
    [InlineData(10, false, Difficulty.Normal, 0, 1, 1)]
    public void TheShareSentDependsOnArmyDefenceDifficultyAndJoinLimit(int army, bool defence, Difficulty difficulty, int joinLimit, int min, int max)
    {
        _c.Rules(difficulty: (int)difficulty);
        Rome.UnitJoinLimitMax = joinLimit;
        for (var seed = 1; seed <= 40; seed++)
        {
            // Sent units leave the army, so it is emptied and refilled for each seed to start from
            // the same size.
            Rome.Army.GetUnits().Clear();
            _c.Units("Rome", army);
            GameRandom.Seed(seed);

            Assert.True(BattleCreationAIStatic.TryAddUnitsToBattle(Rome, out var units, defence));

            Assert.InRange(units.Count, min, max);
            Assert.Equal(army - units.Count, Rome.Army.UnitCount);
            // Together with the count above this shows that units are moved and not copied: none
            // is in the army and the battle at once.
            Assert.DoesNotContain(units, Rome.Army.GetUnits().Contains);
        }
    }

    [Fact]
    public void AnEmptyArmySendsNothingAndStartsNoBattle()
    {
        Assert.False(BattleCreationAIStatic.TryAddUnitsToBattle(Rome, out var units, false));
        Assert.Empty(units);
        // With nothing to send, Attack returns null and adds no battle to the list, so callers
        // have to handle null.
        Assert.Null(BattleCreationAIStatic.Attack(Rome, _c["Gaul"], _c.Ts("g1")));
        Assert.Empty(Battle.All);
    }

    [Fact]
    public void OnNightmareTheStrongestUnitsGoFirst()
    {
        _c.Rules(difficulty: (int)Difficulty.Nightmare);
        for (var seed = 1; seed <= 20; seed++)
        {
            Rome.Army.GetUnits().Clear();
            var troops = new[] { 3, 9, 1, 5 }.SelectMany(p => _c.Troops("Rome", 1, p)).ToList();
            Rome.Army.AddUnits(troops);
            GameRandom.Seed(seed);
            BattleCreationAIStatic.TryAddUnitsToBattle(Rome, out var units, false);
            var taken = units.Select(u => u.unitStats.CalculatePower()).ToList();
            // A list equal to its own descending sort is already in order. The number of units
            // taken varies with the seed, so the order is checked instead of a fixed list.
            Assert.Equal(taken.OrderDescending(), taken);
            // troops[0] was made with 3, so a third of its power is the power of one point, and
            // nine times that belongs to the strongest unit. It has to come first for every seed.
            Assert.Equal(9 * troops[0].unitStats.CalculatePower() / 3, taken[0], 3);
        }
    }

    [Fact]
    public void TheAttackersAlliesJoinAndTheComputerDefenderAndItsAlliesDefend()
    {
        // Gaul is allied with both the player and Dacia, and both have units. Only Dacia is
        // expected to join, which separates the player's treatment from that of a computer ally.
        _c.Rules().Ally("Rome", "Iberia").Ally("Gaul", "Player").Personality("Rome Gaul Iberia",
            ai => ai.joinBattleAnswer = new JoinBattleAnswer { alwaysJoin = true });
        _c.Add("Dacia").Ally("Gaul", "Dacia").Personality("Dacia", ai => ai.joinBattleAnswer = new JoinBattleAnswer { alwaysJoin = true });
        foreach (var name in new[] { "Rome", "Gaul", "Iberia", "Dacia", "Player" }) _c.Units(name, 4);

        var battle = BattleCreationAIStatic.Attack(Rome, _c["Gaul"], _c.Ts("g1"))!;

        // The country that attacks comes first and its allies follow; the defending side keeps the
        // same order.
        Assert.Equal(["Rome", "Iberia"], battle.Attackers.Select(p => p.country.ToString()));
        Assert.All(battle.Attackers, p => Assert.NotEmpty(p.units));
        // The player is asked through the join screen, never here.
        Assert.Equal(["Gaul", "Dacia"], battle.Defenders.Select(p => p.country.ToString()));
        Assert.All(battle.Defenders, p => Assert.NotEmpty(p.units));
        Assert.Equal(4, _c["Player"].Army.UnitCount);
        Assert.Same(battle, _c.T("g1").MyBattle);

        // A helper already defending with units is not asked again.
        var daciaLeft = _c["Dacia"].Army.UnitCount;
        BattleCreationAIStatic.TryDefendBattle(_c["Gaul"], battle);
        Assert.Equal(daciaLeft, _c["Dacia"].Army.UnitCount);
        Assert.Equal(2, battle.Defenders.Count);
    }

    [Fact]
    public void ThePlayerAsDefenderCommitsNothing()
    {
        _c.Rules().PlayerControl();
        _c.Units("Rome", 3);
        _c.Units("Player", 3);

        var battle = BattleCreationAIStatic.Attack(Rome, _c["Player"], _c.Ts("p1"))!;

        // The player is entered as the defender but with no units, and its army keeps all three.
        // Choosing units is left to the player.
        Assert.Empty(Assert.Single(battle.Defenders).units);
        Assert.Equal(3, _c["Player"].Army.UnitCount);
    }

    [Theory]
    [InlineData("p1", "Player")]
    [InlineData("g1", "Gaul")]
    [InlineData("i1", null)]
    public void ThePlayerHearsOfAttacksOnItsLandAndItsPuppets(string territory, string? target)
    {
        // Gaul is the player's puppet and Iberia is unrelated, so attacks on p1 and g1 give a
        // notice and the attack on i1 gives none.
        _c.Rules().DiplomacyScene().Puppet("Player", "Gaul").PlayerControl();
        _c.Units("Rome", 3);

        BattleCreationAIStatic.Attack(Rome, _c.T(territory).Owner!, _c.Ts(territory));

        var notices = _c.Notifications!.Notifications.Where(n => n.Type == NotificationType.Attack).ToList();
        if (target is null) Assert.Empty(notices);
        else Assert.Equal((Rome.Data, _c[target].Data), (Assert.Single(notices).From, notices[0].To));
    }
}
