/*
 * Runs single actions of a computer country on small maps and checks what they do to land, attack
 * points, battles and relations. ActionRunner.Play drives an action through Init, OnEnter, Execute
 * and OnExit and returns only when it has ended, so a test can assert right after the call.
 * AttackActionTests starts with Rome at war with Gaul and varies units, AttackLimit, rewards and
 * interests. Chance comes from the static GameRandom, which tests seed or replace with
 * ExtremeRandom and which Dispose resets.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Game.Tests.Campaign;
using Quorv.AI;
using Quorv.AI.Actions;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.Utils;
using Action = Quorv.AI.Actions.Action;

namespace Flaglings.Game.Tests.AI;

/// <summary>
/// Every draw at one end of its range: with <c>high</c> chances never pass (so nothing is skipped), coins land
/// heads and random picks take the last entry; otherwise the opposite.
/// </summary>
internal sealed class ExtremeRandom(bool high) : IRandomSource
{
    /// <summary>
    /// The upper bound is exclusive, so the high end lies one below it: Next(0, 100) gives 99 when
    /// high and 0 when low.
    /// </summary>
    public int Next(int minInclusive, int maxExclusive) => high ? maxExclusive - 1 : minInclusive;

    public float NextValue() => high ? 1f : 0f;
}

/// <summary>Plays single actions of a computer country through their whole contract on small campaigns.</summary>
internal static class ActionRunner
{
    public static void Play(this TestCampaign c, Action action, Country country, CountryCampaignAI? ai = null)
    {
        // Without an ai from the caller each call gets a new one, so nothing an action stores
        // there reaches the next call.
        ai ??= new CountryCampaignAI { aiName = "standard" };
        action.Init(ai, country);
        action.OnEnter();
        try
        {
            // Blocks until the action has finished, and a failure inside it surfaces here, in the
            // calling test.
            c.Host.Await(c.Host.Run(action.Execute)).GetAwaiter().GetResult();
        }
        finally
        {
            // Runs even when Execute throws, so the action is closed before the exception reaches
            // the test. A failure in Init or OnEnter skips it, since both stand before the try.
            action.OnExit();
        }
    }
}

public sealed class AttackActionTests : IDisposable
{
    // Rome borders Gaul (g1, g2), Iberia (i1) and an ownerless w1; g3 lies behind g2.
    private readonly TestCampaign _c = new("Rome Gaul Iberia");

    public AttackActionTests()
    {
        _c.Map("r1-g1 r1-g2 g1-g2 g2-g3 r1-w1 r1-i1").Owns("Rome", "r1").Owns("Gaul", "g1 g2 g3").Owns("Iberia", "i1").War("Rome", "Gaul");
        _c.Rules();
    }

    public void Dispose()
    {
        GameRandom.Reset();
        _c.Dispose();
    }

    private Country Rome => _c["Rome"];
    private Country Gaul => _c["Gaul"];

    [Fact]
    public void TakingEmptyLandMovesItAndPaysItsRewardAndExperienceForOnePoint()
    {
        _c.Game!.GameplayData!.territoryCaptureXp = 5;
        _c.T("w1").Rewards!.Setup(TerritoryRewards.Type.Money, 40);
        // Two points although w1 is the only ownerless neighbour: the one left over shows that the
        // price is one point per territory taken.
        Rome.AttackLimit = 2;

        _c.Play(new AttackNeighborEmpty(), Rome);

        Assert.Equal(Rome, _c.T("w1").Owner);
        Assert.Equal(40f, Rome.Economy.Value);
        Assert.False(_c.T("w1").Rewards!.HasReward());
        Assert.Equal(5, Rome.LevelSystem.Experience);
        Assert.Equal(1, Rome.AttackLimit);
        Assert.Empty(Rome.Battles);
    }

    [Fact]
    public void AUnitRewardBringsItsWholeNumberOfBandits()
    {
        // The unit list is static, so it is put back in the finally block; otherwise later tests
        // would find only the bandit type.
        var saved = UnitGetter.units;
        UnitGetter.units = [new UnitData { unitName = AttackNeighborEmpty.RewardUnitName }];
        try
        {
            // 2.7 must bring two units: the fraction is cut off, where rounding would bring three.
            _c.T("w1").Rewards!.Setup(TerritoryRewards.Type.Unit, 2.7f);
            Rome.AttackLimit = 1;
            _c.Play(new AttackNeighborEmpty(), Rome);
            Assert.Equal([AttackNeighborEmpty.RewardUnitName, AttackNeighborEmpty.RewardUnitName],
                Rome.Army.GetUnits().Select(u => u.unitData.unitName));
        }
        finally
        {
            UnitGetter.units = saved;
        }
    }

    [Fact]
    public void WithoutAttackPointsNoLandIsTakenAndNoPointIsOwed()
    {
        Rome.AttackLimit = 0;
        // Five units rule out a missing army as the reason why no battle starts.
        _c.Units("Rome", 5);

        _c.Play(new AttackNeighborEmpty(), Rome);
        _c.Play(new AttackNeighborEnemy(), Rome);

        Assert.False(_c.T("w1").HasOwner);
        Assert.Empty(Rome.Battles);
        Assert.Equal(0, Rome.AttackLimit);
    }

    [Fact]
    public void OnePointStartsOneBattleOverOneEnemyTerritoryAndSoursRelations()
    {
        _c.Units("Rome", 4);
        // Both g1 and g2 border r1, but one point pays for only one of them.
        Rome.AttackLimit = 1;

        _c.Play(new AttackNeighborEnemy(), Rome);

        var battle = Assert.Single(Rome.Battles);
        var territory = Assert.Single(battle.Territories);
        Assert.Equal(Gaul, territory.Owner);
        Assert.Equal(Gaul, battle.Defenders[0].country);
        Assert.Equal(0, Rome.AttackLimit);
        // Relations start at 0, so the attack itself costs one.
        Assert.Equal(-1, _c.Relations.GetRelations(Rome, Gaul));
    }

    [Fact]
    public void AnArmyWithoutUnitsStartsNoBattleAndKeepsItsPoints()
    {
        Rome.AttackLimit = 3;

        _c.Play(new AttackNeighborEnemy(), Rome);

        Assert.Empty(Battle.All);
        Assert.Equal(3, Rome.AttackLimit);
        Assert.Equal(0, _c.Relations.GetRelations(Rome, Gaul));
    }

    [Fact]
    public void ATerritoryAlreadyFoughtOverJoinsNoNewBattle()
    {
        _c.Battle("g1");
        // Kept so that Assert.Same can show below that g1 still belongs to this battle and was not
        // handed to the new one.
        var standIn = _c.T("g1").MyBattle;
        _c.Units("Rome", 6);
        Rome.AttackLimit = 5;
        // Every coin lands heads, so without the check g1 would be taken next to g2.
        GameRandom.Use(new ExtremeRandom(high: true));

        _c.Play(new AttackNeighborEnemy(), Rome);

        var battle = Assert.Single(Rome.Battles);
        Assert.Equal([_c.T("g2")], battle.Territories);
        Assert.Same(standIn, _c.T("g1").MyBattle);
        // Only g2 is paid for, 5 - 1 = 4: g1 is taken and g3 lies out of reach behind g2.
        Assert.Equal(4, Rome.AttackLimit);
    }

    [Fact]
    public void FivePointsAgainstOneOwnerSpendOnePointPerTerritoryFought()
    {
        // How the five territories split into battles depends on the draws, so many seeds are
        // played and the checks are ranges and sums. For example, one battle over two territories
        // and one over a single territory leave 5 - 3 = 2 points.
        for (var seed = 1; seed <= 40; seed++)
        {
            using var c = new TestCampaign("Rome Gaul");
            c.Map("r1-g1 r1-g2 r1-g3 r1-g4 r1-g5 g1-g2 g2-g3 g3-g4 g4-g5 g5-g1").Owns("Rome", "r1").Owns("Gaul", "g1 g2 g3 g4 g5").War("Rome", "Gaul");
            c.Units("Rome", 10);
            c["Rome"].AttackLimit = 5;
            GameRandom.Seed(seed);

            c.Play(new AttackNeighborEnemy(), c["Rome"]);

            var battles = c["Rome"].Battles;
            var fought = battles.SelectMany(b => b.Territories).ToList();
            Assert.InRange(battles.Count, 1, 4);
            Assert.All(battles, b => Assert.Equal([c["Gaul"]], b.Defenders.Select(d => d.country)));
            Assert.All(battles, b => Assert.All(b.Territories, t => Assert.Same(b, t.MyBattle)));
            Assert.Equal(fought.Count, fought.Distinct().Count());
            Assert.Equal(5 - fought.Count, c["Rome"].AttackLimit);
        }
    }

    [Fact]
    public void TheProceduralAttackOpensOnATerritoryOfInterest()
    {
        // Adds a border to g3, so Rome now has three Gallic neighbours and the choice of g3 has to
        // come from the interests.
        _c.Map("r1-g3");
        var ai = new CountryCampaignAI { aiName = "attacker", myInterests = new TerritorySetData { territories = [_c.T("g3").remapColor] } };
        for (var seed = 1; seed <= 10; seed++)
        {
            // Frees the territories of the previous round; a territory that still has a battle is
            // passed over, and g3 could not be chosen again. ToList takes a snapshot, so the loop
            // does not walk Battle.All itself.
            foreach (var battle in Battle.All.ToList()) battle.Territories.ForEach(t => t.MyBattle = null);
            Rome.Battles.Clear();
            Rome.AttackLimit = 1;
            _c.Units("Rome", 3);
            GameRandom.Seed(seed);
            _c.Play(new AttackNeighborProcedural(), Rome, ai);
            Assert.Equal([_c.T("g3")], Assert.Single(Rome.Battles).Territories);
        }

        // Interests on nobody's border: it attacks like any enemy attack.
        ai.myInterests = new TerritorySetData { territories = [_c.T("r1").remapColor] };
        // The territories are not freed this time, so g3 is still bound to the last round's battle
        // and the new one has to be over g1 or g2.
        Rome.Battles.Clear();
        Rome.AttackLimit = 1;
        _c.Units("Rome", 3);
        _c.Play(new AttackNeighborProcedural(), Rome, ai);
        Assert.Single(Rome.Battles);
    }
}
