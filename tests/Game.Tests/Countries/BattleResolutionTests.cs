/*
 * Checks how a battle is decided and what its end does to the campaign. AutoResolve compares the
 * army powers, rolls for the survival of units, works out the loot and finishes the battle; tests
 * that call FinishBattle with a hand-built BattleResult look at the consequences alone, such as
 * land, happiness, money and returning units. The last tests cover results of the battle scene,
 * which name countries by their data and are converted to campaign countries by ToBattleResult.
 * The fixture shares _tuning, which a test may change before it acts, and the static GameRandom,
 * which some tests script.
 */
using System.Text.Json;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Campaign;
using Flaglings.Game.Tests.Foundation;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Countries;

public sealed class BattleResolutionTests : IDisposable
{
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly TestCampaign _c;

    /// <summary>
    /// Round numbers that make the sums in the tests easy to follow. The campaign is given this
    /// same object, so a test can change a field after setup and the battle code sees it.
    /// </summary>
    private readonly GameData _tuning = new()
    {
        battleLootMin = 100,
        lootMultiplier = 1,
        maxArmyPowerForMaxBattleLoot = 50,
        territoryLostFactor = -5,
        battleLostFactor = -20,
        battleWonFactor = 10,
        battleWonXp = 1,
        battleWonScore = 7,
        experienceToNextLevel = [100, 200],
    };

    public BattleResolutionTests()
    {
        // The random source is static, so it is reset both before and after each test; a leftover
        // script would otherwise decide the rolls of the next one.
        GameRandom.Reset();
        _c = new TestCampaign("Player Rome Gaul Carthage");
        // The map is a line of four territories: Gaul holds t1 and t2, Rome t3, the player t4.
        // Carthage owns no land.
        _c.Tuning(_tuning).Map("t1-t2 t2-t3 t3-t4").Owns("Gaul", "t1 t2").Owns("Rome", "t3").Owns("Player", "t4");
        foreach (var name in new[] { "Player", "Rome", "Gaul", "Carthage" })
        {
            // Happiness starts in the middle of its range of 0 to 200, leaving room for gains and
            // losses before a limit is hit.
            _c[name].Happiness.Value = 100;
            _c[name].LevelSystem.Setup(1, 0);
        }
    }

    public void Dispose()
    {
        GameRandom.Reset();
        _c.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Starts a battle over the given territories with one country's troops on each side. A count
    /// of 0 still enters the country, with an empty unit list, which suits tests where units do not
    /// matter.
    /// </summary>
    private Battle Fight(string attacker, int attackerUnits, string defender, int defenderUnits, string labels, int power = 1)
    {
        var battle = _c.Fight(attacker, defender, labels);
        battle.AddAttacker(_c[attacker], _c.Troops(attacker, attackerUnits, power));
        battle.AddDefender(_c[defender], _c.Troops(defender, defenderUnits, power));
        return battle;
    }

    /// <summary>
    /// Loot per territory is the minimum plus a share of it that grows with the joint power,
    /// measured against twice maxArmyPowerForMaxBattleLoot. Powers 25 and 25 against 100 give 100 +
    /// 50 = 150, and three territories make 450. The rows with a power of 0 or -1 on one side get
    /// no such share: 2 × 100 = 200 despite a defending power of 40.
    /// </summary>
    [Theory]
    [InlineData(3, 25f, 25f, 100f, 450f)]
    [InlineData(3, 75f, 25f, 100f, 600f)]
    [InlineData(2, 0f, 40f, 100f, 200f)]
    [InlineData(1, 10f, -1f, 100f, 100f)]
    [InlineData(1, 0f, 0f, 2.5f, 2f)]
    [InlineData(1, 0f, 0f, 3.5f, 4f)]
    public void The_total_loot_grows_with_territories_and_army_power_and_rounds_halves_to_even(int territories, float a, float d, float min,
        float expected) =>
        Assert.Equal(expected, BattleResolver.GetTotalBattleLoot(territories, a, d, min));

    /// <summary>
    /// Dividing by a scale of 0 gives infinity in floating point, and infinity times a minimum of 0
    /// gives NaN, which would spread into the countries' money. The expected values show the power
    /// share being dropped: 3 × 100 = 300 and 3 × 0 = 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 300f)]
    [InlineData(0f, 0f, 0f)]
    public void Without_a_power_scale_the_loot_is_the_territories_minimum_and_never_undefined(float max, float min, float expected)
    {
        _tuning.maxArmyPowerForMaxBattleLoot = max;
        Assert.Equal(expected, BattleResolver.GetTotalBattleLoot(3, 25f, 25f, min));
    }

    [Fact]
    public void Each_side_splits_the_whole_loot_among_its_own_countries()
    {
        _tuning.battleLootMin = 5;

        // One territory at a minimum of 5 makes a total of 5. Two attackers get 2.5 each, rounded
        // to the even 2, while the single defender gets the full 5, because each side divides the
        // whole amount and not half of it.
        var loot = BattleResolver.GetLootData(1, 0f, 0f, 2, 1);
        // A side without countries gets 0 instead of a division by zero.
        var nobody = BattleResolver.GetLootData(1, 0f, 0f, 0, 1);

        Assert.Equal((5f, 5f, 2f, 5f), (loot.initialLoot, loot.totalLoot, loot.lootPerAttacker, loot.lootPerDefender));
        Assert.Equal(0f, nobody.lootPerAttacker);
        // A quarter of 10 is 2.5, which again rounds to the even 2.
        Assert.Equal(2f, BattleResolver.GetCountryEarning(0.25f, 10f));
        _tuning.battleLootMin = 100;
        // At the highest power share each territory yields twice the minimum: 3 × (100 + 100) =
        // 600.
        Assert.Equal(600f, BattleResolver.CalculatePossibleMaxBattleLoot(3));
    }

    [Fact]
    public void On_equal_power_the_defenders_win_keeping_units_at_eighty_and_the_attackers_at_twenty_per_cent()
    {
        var battle = Fight("Rome", 2, "Gaul", 2, "t1");
        // Copied before the battle ends, because finishing takes the survivors out of the entry's
        // own list.
        var attackers = battle.Attackers[0].units.ToList();
        var defenders = battle.Defenders[0].units.ToList();
        // Attackers roll first, then defenders, one number per unit. A unit stays when its roll is
        // below the chance: for the losers at 20 a roll of 19 stays and 20 is lost, for the
        // winners at 80 a roll of 79 stays and 80 is lost.
        GameRandom.Use(new ScriptedRandom([19, 20, 79, 80]));

        var result = battle.AutoResolve();

        Assert.Equal(BattleResult.WinnerSide.Defenders, result.winnerSide);
        Assert.Equal([_c["Gaul"]], result.winners);
        Assert.Equal([attackers[0]], result.attackersRemainingUnits[_c["Rome"]]);
        Assert.Equal([attackers[1]], result.attackersLostUnits[_c["Rome"]]);
        Assert.Equal([defenders[0]], result.defendersRemainingUnits[_c["Gaul"]]);
        Assert.Equal([defenders[1]], result.defendersLostUnits[_c["Gaul"]]);
        // Powers 2 and 2 over one territory: ((4 / 100) × 100 × 1 + 100) × 1 = 104.
        Assert.Equal(104f, result.winnersEarnings[_c["Gaul"]]);
        // The losing side pays the same amount as a negative number, which is later simply added
        // to its money.
        Assert.Equal(-104f, result.losersExpenses[_c["Rome"]]);

        Assert.Equal([attackers[0]], _c["Rome"].Army.GetUnits());
        Assert.Equal([defenders[0]], _c["Gaul"].Army.GetUnits());
        Assert.Same(_c["Gaul"], _c.T("t1").Owner);
        Assert.Equal((104f, -104f), (_c["Gaul"].Economy.Value, _c["Rome"].Economy.Value));
        Assert.True(battle.IsGone);
        Assert.Empty(_c["Rome"].Battles);
    }

    [Fact]
    public void Stronger_attackers_against_defenders_without_units_keep_every_unit_and_take_the_land()
    {
        var battle = Fight("Rome", 3, "Gaul", 0, "t1");
        // A roll of 99 would lose a unit at a chance of 80 per cent, so three survivors show that
        // the usual chance does not apply when the defenders have no units.
        GameRandom.Use(new ScriptedRandom([99, 99, 99]));

        var result = battle.AutoResolve();

        Assert.Equal(BattleResult.WinnerSide.Attackers, result.winnerSide);
        Assert.Equal(3, result.attackersRemainingUnits[_c["Rome"]].Count);
        Assert.Empty(result.defendersLostUnits[_c["Gaul"]]);
        Assert.Equal(3, _c["Rome"].Army.UnitCount);
        Assert.Same(_c["Rome"], _c.T("t1").Owner);
        // Captured land is added behind the land already held, so t3 stays first.
        Assert.Equal([_c.T("t3"), _c.T("t1")], _c["Rome"].Territories);
        Assert.Equal([_c.T("t2")], _c["Gaul"].Territories);
    }

    [Fact]
    public void Finishing_gives_happiness_and_money_to_both_sides_and_score_experience_and_tallies_to_each_winner()
    {
        var battle = _c.Fight("Rome Carthage", "Gaul", "t1 t2");
        // Close to the upper limit: winning adds 10, and 205 is cut to 200. Gaul starts near 0 to
        // test the lower limit in the same way.
        _c["Rome"].Happiness.Value = 195;
        _c["Gaul"].Happiness.Value = 5;
        var result = new BattleResult(battle.Attackers, battle.Defenders)
        {
            winners = [_c["Rome"], _c["Carthage"]],
            losers = [_c["Gaul"]],
            winnersEarnings = { [_c["Rome"]] = 30, [_c["Carthage"]] = 30 },
            losersExpenses = { [_c["Gaul"]] = -40 },
        };

        battle.FinishBattle(result);

        // The first winner takes every territory; the losing owner first loses 5 per territory.
        Assert.Equal([_c.T("t3"), _c.T("t1"), _c.T("t2")], _c["Rome"].Territories);
        Assert.Empty(_c["Carthage"].Territories);
        Assert.Equal(200f, _c["Rome"].Happiness.Value);
        // Carthage shares in the happiness, money, score and experience although it gets no
        // territory: 100 + 10 = 110.
        Assert.Equal(110f, _c["Carthage"].Happiness.Value);
        // Losing never takes happiness below 0: 5 - 5 - 5 - 20 stops at 0.
        Assert.Equal(0f, _c["Gaul"].Happiness.Value);
        Assert.Equal((30f, 30f, -40f), (_c["Rome"].Economy.Value, _c["Carthage"].Economy.Value, _c["Gaul"].Economy.Value));
        Assert.Equal((7, 7, 0), (_c["Rome"].Score, _c["Carthage"].Score, _c["Gaul"].Score));
        Assert.Equal((1, 1, 0), (_c["Rome"].LevelSystem.Experience, _c["Carthage"].LevelSystem.Experience, _c["Gaul"].LevelSystem.Experience));
        Assert.Equal((1, 1, 0, 1), (_c["Rome"].BattleWonAmount, _c["Carthage"].BattleWonAmount, _c["Gaul"].BattleWonAmount, _c["Gaul"].BattleLostAmount));
    }

    [Fact]
    public void A_losers_happiness_never_rises_above_the_top_either()
    {
        // A positive factor makes losing raise happiness, so 190 + 30 = 220 runs into the upper
        // limit. Both sides have no units, and on equal power the defenders win, which makes Rome
        // the loser.
        _tuning.battleLostFactor = 30;
        var battle = Fight("Rome", 0, "Gaul", 0, "t1");
        _c["Rome"].Happiness.Value = 190;

        battle.AutoResolve();

        Assert.Equal(200f, _c["Rome"].Happiness.Value);
    }

    [Fact]
    public void Defenders_winning_over_their_own_land_keep_it_and_still_pay_the_happiness_of_each_territory()
    {
        var battle = Fight("Rome", 0, "Gaul", 0, "t1 t2");

        battle.AutoResolve();

        Assert.Equal([_c.T("t1"), _c.T("t2")], _c["Gaul"].Territories);
        // Gaul is both the owner that loses each territory and the winner that receives it. The
        // loss of 5 is charged twice even though the land stays, and the win adds 10.
        Assert.Equal(100f - 5 - 5 + 10, _c["Gaul"].Happiness.Value);
    }

    [Fact]
    public void Survivors_return_to_their_army_exactly_once_and_lost_units_are_gone()
    {
        var battle = Fight("Rome", 3, "Gaul", 1, "t1");
        var units = battle.Attackers[0].units.ToList();
        var result = new BattleResult(battle.Attackers, battle.Defenders) { winners = [_c["Rome"]], losers = [_c["Gaul"]] };
        // The result already holds an empty list for each country in the battle, so units can be
        // added without creating the entry first.
        result.attackersRemainingUnits[_c["Rome"]].AddRange(units.Take(2));
        result.attackersLostUnits[_c["Rome"]].Add(units[2]);

        battle.FinishBattle(result);

        // Comparing the full list also catches a unit that was added twice.
        Assert.Equal(units.Take(2), _c["Rome"].Army.GetUnits());
        // Survivors leave the battle entry when they go back to the army; the lost unit stays
        // behind in it.
        Assert.Equal([units[2]], battle.Attackers[0].units);
        Assert.Equal(0, _c["Gaul"].Army.UnitCount);
    }

    [Fact]
    public void A_survivor_missing_from_its_entry_is_reported_and_still_joins_the_army()
    {
        var battle = Fight("Rome", 0, "Gaul", 0, "t1");
        // This unit was never entered in the battle, so removing it from the defenders' entry must
        // fail. That is only logged, and the unit still reaches the army.
        var stray = _c.Troops("Gaul", 1)[0];
        var result = new BattleResult(battle.Attackers, battle.Defenders) { winners = [_c["Gaul"]], losers = [_c["Rome"]] };
        result.defendersRemainingUnits[_c["Gaul"]].Add(stray);

        battle.FinishBattle(result);

        Assert.True(_log.Contains("Couldn't find Guard from the remaining defender units."));
        Assert.Equal([stray], _c["Gaul"].Army.GetUnits());
    }

    [Fact]
    public void The_survivors_of_a_special_battle_reach_no_army()
    {
        var battle = _c.Fight("Rome", "Gaul", "t1", new Battle.MetaData { isSpecialBattle = true });
        battle.AddAttacker(_c["Rome"], _c.Troops("Rome", 2));
        // The lowest possible rolls keep both attackers alive, so the empty army at the end cannot
        // be explained by losses.
        GameRandom.Use(new ScriptedRandom([0, 0]));

        var result = battle.AutoResolve();

        Assert.True(result.isSpecialBattle);
        Assert.Equal(2, result.attackersRemainingUnits[_c["Rome"]].Count);
        Assert.Equal(0, _c["Rome"].Army.UnitCount);
    }

    [Fact]
    public void A_result_without_winners_moves_no_land_but_still_charges_the_losers()
    {
        var battle = Fight("Rome", 0, "Gaul", 0, "t1 t2");
        // The winners are left empty, so there is no country to receive the two territories. The
        // loser's money and its tally are handled all the same.
        var result = new BattleResult(battle.Attackers, battle.Defenders) { losers = [_c["Rome"]], losersExpenses = { [_c["Rome"]] = -10 } };

        battle.FinishBattle(result);

        Assert.True(_log.Contains("(1) Destroyed battle found!", LogLevel.Error));
        // The first message is logged for the battle as a whole, the second once for each of its
        // two territories.
        Assert.Equal(2, _log.Texts(LogLevel.Error).Count(t => t == "(2) Destroyed battle found inside territory loop!"));
        Assert.Equal([_c.T("t1"), _c.T("t2")], _c["Gaul"].Territories);
        Assert.Equal((-10f, 1), (_c["Rome"].Economy.Value, _c["Rome"].BattleLostAmount));
        Assert.True(battle.IsGone);
    }

    /// <summary>
    /// The last column is null where no reward may be requested: in a custom game, or when the
    /// player is on neither side. In the last row t4 belongs to the player, but owning disputed
    /// land does not count as taking part.
    /// </summary>
    [Theory]
    [InlineData("Player", "Gaul", false, true)]
    [InlineData("Gaul", "Player", false, false)]
    [InlineData("Player", "Gaul", true, null)]
    [InlineData("Gaul", "Player", true, null)]
    [InlineData("Rome", "Gaul", false, null)]
    public void The_player_asks_for_the_battle_reward_after_a_win_and_a_loss_but_never_in_a_custom_game(string winner, string loser, bool custom,
        bool? won)
    {
        // Preferences are kept in memory so that the test neither reads nor changes stored ones.
        Preferences.UseMemory();
        // Timers do nothing here, so no delayed work runs and the request can be read from the
        // buffer below.
        BackendTimers.Use((_, _, _) => { });
        PlayFabServiceManager.Initialize(new PlayFabConfig());
        PlayFabServiceManager.RegisterService(new PlayFabWalletService());
        try
        {
            _c.Save(new SaveData { isCustomGame = custom, difficulty = (int)Difficulty.Normal });
            var battle = _c.Fight(winner, loser, "t4 t1");

            battle.FinishBattle(new BattleResult(battle.Attackers, battle.Defenders) { winners = [_c[winner]], losers = [_c[loser]] });

            // The request is stored in the profile's reward buffer, and its estimate shown at once.
            var buffered = ScopedPlayerPrefs.GetString(PlayFabWalletService.BattleRewardBatchBufferBaseKey, "{\"rewards\":[]}");
            // With nothing stored, the default text parses to an empty list, so the cases without
            // a reward need no special handling.
            var rewards = JsonDocument.Parse(buffered).RootElement.GetProperty("rewards");
            if (won is null)
            {
                Assert.Equal(0, rewards.GetArrayLength());
                Assert.Equal(0, PlayerWallet.Coins);
                return;
            }

            var reward = Assert.Single(rewards.EnumerateArray());
            Assert.Equal(won, reward.GetProperty("isWinner").GetBoolean());
            // A win reports both territories of the battle, including t4, which the player held
            // already; a loss reports 0.
            Assert.Equal(won == true ? 2 : 0, reward.GetProperty("territoriesCaptured").GetInt32());
            Assert.Equal((int)Difficulty.Normal, reward.GetProperty("difficulty").GetInt32());
            // The estimate is checked only against a range, 12 to 32 coins for a win and 2 to 8
            // for a loss.
            Assert.InRange(PlayerWallet.Coins, won == true ? 12 : 2, won == true ? 32 : 8);
        }
        finally
        {
            // Reset in a finally block because these services are static: a failed assertion would
            // otherwise leave coins and services behind for later tests.
            PlayerWallet.ResetStatics();
            PlayFabWalletService.ResetStatics();
            PlayFabServiceManager.ResetStatics();
            BackendTimers.ResetStatics();
        }
    }

    // Results of the battle scene.

    [Fact]
    public void A_fight_result_keeps_the_scenes_survivors_and_splits_the_loot_from_the_combat_powers()
    {
        var rome = new BattleResolver.ParticipantResultInfo(new CombatParticipant { countryData = _c["Rome"].Data, combatArmyPower = 25 });
        var gaul = new BattleResolver.ParticipantResultInfo(new CombatParticipant { countryData = _c["Gaul"].Data, combatArmyPower = 25 });
        var carthage = new BattleResolver.ParticipantResultInfo(new CombatParticipant { countryData = _c["Carthage"].Data, combatArmyPower = 0 });
        var alive = _c.Troops("Rome", 1);
        var dead = _c.Troops("Gaul", 1);
        rome.remainingUnits.AddRange(alive);
        gaul.deadUnits.AddRange(dead);

        // Joint powers of 25 and 25 + 0 over three territories give the loot of 450. The only
        // attacker earns all of it, while the two defenders bear 225 each, although Carthage had
        // no power.
        var result = BattleResolver.CreateResult(true, [rome], [gaul, carthage], 3, isSpecialBattle: true);

        Assert.Equal(CombatResult.WinnerSide.Attackers, result.winnerSide);
        Assert.Equal([_c["Rome"].Data], result.winners);
        Assert.Equal([_c["Gaul"].Data, _c["Carthage"].Data], result.losers);
        Assert.Equal(450f, result.winnersEarnings[_c["Rome"].Data]);
        Assert.Equal(-225f, result.losersExpenses[_c["Gaul"].Data]);
        Assert.Equal(alive, result.attackersRemainingUnits[_c["Rome"].Data]);
        // The result gets its own copy of the unit list, so later changes to the participant's
        // list do not reach it.
        Assert.NotSame(rome.remainingUnits, result.attackersRemainingUnits[_c["Rome"].Data]);
        Assert.Equal(dead, result.defendersLostUnits[_c["Gaul"].Data]);
        Assert.True(result.isSpecialBattle);
    }

    [Fact]
    public void Converting_drops_countries_no_longer_on_the_map_and_shares_the_unit_lists()
    {
        // A country definition that the campaign does not contain, so the conversion can find no
        // country for it and has to drop it from the winners, the earnings and the unit lists.
        var gone = TestCampaign.Definition("Atlantis");
        var combat = new CombatResult
        {
            winnerSide = CombatResult.WinnerSide.Defenders,
            winners = [gone, _c["Gaul"].Data],
            losers = [_c["Rome"].Data],
            winnersEarnings = { [gone] = 5, [_c["Gaul"].Data] = 10 },
            losersExpenses = { [_c["Rome"].Data] = -10 },
        };
        var remaining = new List<UnitDeploy>();
        combat.defendersRemainingUnits[_c["Gaul"].Data] = remaining;
        combat.defendersRemainingUnits[gone] = [];

        var result = combat.ToBattleResult();
        // Units are added only after the conversion. They still appear in the converted result
        // because it holds the same list object and not a copy, unlike CreateResult.
        remaining.AddRange(_c.Troops("Gaul", 1));

        Assert.Equal(BattleResult.WinnerSide.Defenders, result.winnerSide);
        Assert.Equal([_c["Gaul"]], result.winners);
        Assert.Equal([_c["Gaul"]], result.winnersEarnings.Keys);
        Assert.Same(remaining, result.defendersRemainingUnits[_c["Gaul"]]);
        Assert.Single(result.defendersRemainingUnits[_c["Gaul"]]);
    }

    [Fact]
    public void Converting_without_a_campaign_gives_an_empty_result()
    {
        var combat = new CombatResult { winners = [_c["Gaul"].Data], isSpecialBattle = true };
        // Done after the combat result is built, so only the conversion meets the missing
        // campaign. It then has no way to look up countries and logs an error, but the special
        // battle flag needs no lookup and is still carried over.
        CampaignManager.ResetStatics();

        var result = combat.ToBattleResult();

        Assert.True(_log.Contains("[CombatResult] CampaignManager.Instance is null in ToBattleResult", LogLevel.Error));
        Assert.Empty(result.winners);
        Assert.True(result.isSpecialBattle);
    }
}
