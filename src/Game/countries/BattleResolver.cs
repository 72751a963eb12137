/*
 * Turns a map battle into a record of who won, which units each country keeps or loses, and what
 * money it gains or pays. There are two ways in: AutoResolve picks the winner from army power and
 * draws the survivors by chance, while CreateResult takes a winner and survivor lists already
 * settled by a fight. Both get their money from GetLootData, so the same powers, territories and
 * side sizes give the same amounts either way. The outcome is only written into the result object;
 * armies, money and territories are left as they are for the caller to change.
 */
using Quorv.Data;
using Quorv.Managers;
using Quorv.Utils;

namespace Quorv.Countries;

/// <summary>
/// Decides a map battle without a fight, and holds the loot rule both roads share: the money at stake grows with
/// the contested territories and with both sides' army power, and each side's share is split among its countries.
/// </summary>
public class BattleResolver
{
    /// <summary>
    /// Percentages handed to the chance test for one unit at a time, so ten winning units need not
    /// leave exactly eight.
    /// </summary>
    public const int WinnerKeepChance = 80;
    public const int LoserKeepChance = 20;

    /// <summary>
    /// Held by reference and read when AutoResolve runs, so the sides must still be filled then;
    /// removing a country beforehand changes the outcome.
    /// </summary>
    public readonly Battle battle;

    public BattleResolver(Battle battle) => this.battle = battle;

    public struct LootData
    {
        public float initialLoot;
        public float totalLoot;
        public float attackersTotalLoot;
        public float defendersTotalLoot;
        public float lootPerAttacker;
        public float lootPerDefender;
    }

    /// <summary>One participant's units after a fight.</summary>
    public class ParticipantResultInfo
    {
        public ParticipantResultInfo(CombatParticipant participant) => this.participant = participant;

        public CombatParticipant participant;
        public List<UnitDeploy> remainingUnits = [];
        public List<UnitDeploy> deadUnits = [];
    }

    /// <summary>
    /// Can still be null when neither source has data; the loot methods then read 0 for each
    /// setting, which makes the loot 0 instead of failing.
    /// </summary>
    private static GameData? Tuning => GameManager.Instance?.gameData ?? Get.GD;

    /// <summary>
    /// The stronger side wins, the defenders on equal power. Winners keep each unit at 80 per cent (all of them when
    /// the other side has none), losers at 20. Changes nothing but the random generator.
    /// </summary>
    public BattleResult AutoResolve()
    {
        var attackers = battle.Attackers;
        var defenders = battle.Defenders;
        // This constructor enters an empty remaining and lost list for each country, which Draw
        // relies on when it looks them up.
        var result = new BattleResult(attackers, defenders) { isSpecialBattle = battle.MetaBattleData.isSpecialBattle };

        var attackersPower = battle.CalculateAttackersArmyPower();
        var defendersPower = battle.CalculateDefendersArmyPower();
        // Taken from the full committed strength before any unit is drawn, so losses do not lower
        // the money at stake.
        var loot = GetLootData(battle.Territories.Count, attackersPower, defendersPower, attackers.Count, defenders.Count);
        var attackerUnits = battle.GetAttackerUnitsCount();
        var defenderUnits = battle.GetDefenderUnitsCount();

        // Strictly greater, so equal powers, 0 against 0 included, fall to the defenders' branch.
        if (attackersPower > defendersPower)
        {
            result.winnerSide = BattleResult.WinnerSide.Attackers;
            result.winners = CountriesOf(attackers);
            result.losers = CountriesOf(defenders);
            var keep = defenderUnits == 0 ? 100 : WinnerKeepChance;
            foreach (var entry in attackers)
            {
                Draw(entry, keep, result.attackersRemainingUnits, result.attackersLostUnits);
                // Earnings are entered as positive amounts and expenses as negative ones, so both
                // maps can be added to a balance without asking which side won.
                result.winnersEarnings[entry.country] = loot.lootPerAttacker;
            }

            foreach (var entry in defenders)
            {
                Draw(entry, LoserKeepChance, result.defendersRemainingUnits, result.defendersLostUnits);
                result.losersExpenses[entry.country] = -loot.lootPerDefender;
            }
        }
        else
        {
            result.winnerSide = BattleResult.WinnerSide.Defenders;
            result.winners = CountriesOf(defenders);
            result.losers = CountriesOf(attackers);
            // With no attacking units, five defenders all survive; the attackers' power is then 0
            // as well, so the loot is the plain amount per territory.
            var keep = attackerUnits == 0 ? 100 : WinnerKeepChance;
            foreach (var entry in attackers)
            {
                Draw(entry, LoserKeepChance, result.attackersRemainingUnits, result.attackersLostUnits);
                result.losersExpenses[entry.country] = -loot.lootPerAttacker;
            }

            foreach (var entry in defenders)
            {
                Draw(entry, keep, result.defendersRemainingUnits, result.defendersLostUnits);
                result.winnersEarnings[entry.country] = loot.lootPerDefender;
            }
        }

        return result;
    }

    /// <summary>No upper bound: powers beyond the tuning's maximum give more than <see cref="CalculatePossibleMaxBattleLoot"/>.</summary>
    public static float GetTotalBattleLoot(int territoryCount, float attackersArmyPower, float defendersArmyPower, float initialLoot)
    {
        float raw;
        var tuning = Tuning;
        var max = tuning?.maxArmyPowerForMaxBattleLoot ?? 0f;
        // Without a power scale the part by power is left out; dividing by it would make the money NaN or infinite.
        if (attackersArmyPower <= 0f || defendersArmyPower <= 0f || max == 0f)
        {
            raw = territoryCount * initialLoot;
        }
        else
        {
            var multiplier = tuning?.lootMultiplier ?? 0f;
            // The base amount is raised by the joint power as a fraction of twice the maximum.
            // With a maximum of 1000, powers 500 and 300, a base of 100, a multiplier of 2 and 3
            // territories: 800 / 2000 * 100 * 2 + 100 = 180, times 3 gives 540. Had one side no
            // power, the branch above would give 300.
            raw = ((attackersArmyPower + defendersArmyPower) / (max + max) * initialLoot * multiplier + initialLoot) * territoryCount;
        }

        return Round(raw);
    }

    /// <summary>
    /// Puts both sides at the maximum power, which makes the power fraction 1: a base of 100, a
    /// multiplier of 2 and 3 territories give 900. A maximum of 0 leaves just the base times the
    /// territories.
    /// </summary>
    public static float CalculatePossibleMaxBattleLoot(int territoryCount)
    {
        var tuning = Tuning;
        var max = tuning?.maxArmyPowerForMaxBattleLoot ?? 0f;
        return GetTotalBattleLoot(territoryCount, max, max, tuning?.battleLootMin ?? 0f);
    }

    /// <summary>Each side's share is the whole loot divided among that side's countries; a side with none gets 0.</summary>
    public static LootData GetLootData(int territoryCount, float attackersArmyPower, float defendersArmyPower, int attackerCount, int defenderCount)
    {
        var initial = Tuning?.battleLootMin ?? 0f;
        var total = GetTotalBattleLoot(territoryCount, attackersArmyPower, defendersArmyPower, initial);
        // Both shares divide the same total, each by its own side's count: 540 gives 270 to each
        // of two attackers and 180 to each of three defenders. Rounding comes after the division,
        // so shares need not add up to the total; 100 among three is 33 each.
        return new LootData
        {
            initialLoot = initial,
            totalLoot = total,
            lootPerAttacker = attackerCount >= 1 ? Round(total / attackerCount) : 0f,
            lootPerDefender = defenderCount >= 1 ? Round(total / defenderCount) : 0f,
        };
    }

    /// <summary>The fight decided the winner and the survivors; only the money is computed here.</summary>
    public static CombatResult CreateResult(bool attackersWon, List<ParticipantResultInfo> attackers, List<ParticipantResultInfo> defenders,
        int territoryCount, bool isSpecialBattle)
    {
        var result = new CombatResult { isSpecialBattle = isSpecialBattle };
        // Uses the power stored for each participant, not the power of its surviving units, so
        // casualties do not change the loot.
        var attackersPower = attackers.Sum(a => a.participant.combatArmyPower);
        var defendersPower = defenders.Sum(d => d.participant.combatArmyPower);
        var loot = GetLootData(territoryCount, attackersPower, defendersPower, attackers.Count, defenders.Count);
        if (attackersWon) HandleAttackersWon(attackers, defenders, result, loot.lootPerAttacker, loot.lootPerDefender);
        else HandleDefendersWon(attackers, defenders, result, loot.lootPerAttacker, loot.lootPerDefender);
        return result;
    }

    /// <summary>
    /// Fills the passed result in place. A participant without a country definition is skipped,
    /// since the maps are keyed by it, yet it was counted when the loot was split.
    /// </summary>
    public static void HandleAttackersWon(List<ParticipantResultInfo> attackers, List<ParticipantResultInfo> defenders, CombatResult combatResult,
        float lootPerAttacker, float lootPerDefender)
    {
        combatResult.winnerSide = CombatResult.WinnerSide.Attackers;
        combatResult.winners = Definitions(attackers);
        combatResult.losers = Definitions(defenders);
        foreach (var info in attackers)
        {
            if (info.participant.countryData is not { } country) continue;
            combatResult.winnersEarnings[country] = lootPerAttacker;
            Fill(info, country, combatResult.attackersLostUnits, combatResult.attackersRemainingUnits);
        }

        foreach (var info in defenders)
        {
            if (info.participant.countryData is not { } country) continue;
            combatResult.losersExpenses[country] = -lootPerDefender;
            Fill(info, country, combatResult.defendersLostUnits, combatResult.defendersRemainingUnits);
        }
    }

    /// <summary>
    /// Mirror of HandleAttackersWon: only the money maps and the winner and loser lists swap sides.
    /// The unit maps stay tied to attackers and defenders, whoever won.
    /// </summary>
    public static void HandleDefendersWon(List<ParticipantResultInfo> attackers, List<ParticipantResultInfo> defenders, CombatResult combatResult,
        float lootPerAttacker, float lootPerDefender)
    {
        combatResult.winnerSide = CombatResult.WinnerSide.Defenders;
        combatResult.winners = Definitions(defenders);
        combatResult.losers = Definitions(attackers);
        foreach (var info in attackers)
        {
            if (info.participant.countryData is not { } country) continue;
            combatResult.losersExpenses[country] = -lootPerAttacker;
            Fill(info, country, combatResult.attackersLostUnits, combatResult.attackersRemainingUnits);
        }

        foreach (var info in defenders)
        {
            if (info.participant.countryData is not { } country) continue;
            combatResult.winnersEarnings[country] = lootPerDefender;
            Fill(info, country, combatResult.defendersLostUnits, combatResult.defendersRemainingUnits);
        }
    }

    /// <summary>
    /// The first argument is a fraction of the whole, so 0.25 of 540 gives 135; it is not clamped
    /// to the range 0 to 1.
    /// </summary>
    public static float GetCountryEarning(float countryPowerNormalized, float totalLoot) => Round(countryPowerNormalized * totalLoot);

    /// <summary>
    /// Whole amounts, with exact halves going to the even neighbour: 2.5 becomes 2 and 3.5 becomes
    /// 4.
    /// </summary>
    private static float Round(float value) => (float)Math.Round((double)value, MidpointRounding.ToEven);

    /// <summary>
    /// Tests each unit separately and puts it in exactly one of the two maps. The country must
    /// already have a list in both, or the lookup throws.
    /// </summary>
    private static void Draw(BattleParticipant entry, int keepChance, OrderedDictionary<Country, List<UnitDeploy>> remaining,
        OrderedDictionary<Country, List<UnitDeploy>> lost)
    {
        foreach (var unit in entry.units)
            (UtilsClass.TestChance(keepChance) ? remaining : lost)[entry.country].Add(unit);
    }

    // A turn's start settles dozens of battles; a plain loop spares the query's iterator and delegate for each side.
    private static List<Country> CountriesOf(List<BattleParticipant> side)
    {
        // Keeps the side's order, which matters because the first winner is the main one, who
        // receives the territories.
        var countries = new List<Country>(side.Count);
        foreach (var entry in side) countries.Add(entry.country);
        return countries;
    }

    /// <summary>
    /// Keeps the order but drops missing definitions, so the list can be shorter than the side, and
    /// the first winner is the first participant that has a definition.
    /// </summary>
    private static List<CountryData> Definitions(List<ParticipantResultInfo> infos) =>
        infos.Select(i => i.participant.countryData).OfType<CountryData>().ToList();

    /// <summary>
    /// Copies both lists, so later adding to or clearing the participant's own lists leaves the
    /// result alone. Entries are assigned, not merged: a country met twice on one side keeps only
    /// its last lists.
    /// </summary>
    private static void Fill(ParticipantResultInfo info, CountryData country, OrderedDictionary<CountryData, List<UnitDeploy>> lostMap,
        OrderedDictionary<CountryData, List<UnitDeploy>> remainingMap)
    {
        var lost = new List<UnitDeploy>(info.deadUnits);
        var remaining = new List<UnitDeploy>(info.remainingUnits);
        lostMap[country] = lost;
        remainingMap[country] = remaining;
    }
}
