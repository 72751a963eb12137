using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Territories;

namespace Quorv.Utils;

/// <summary>A country's power: the one number by which the game compares countries.</summary>
public static class PowerCalculator
{
    public static float CalculatePower(Country country)
    {
        // The units the country has in battles, scored in battle order as one list would score them, without the list:
        // the computer countries ask for powers many times a turn.
        var battleScore = 0f;
        foreach (var battle in Battle.All)
        {
            if (battle is null)
            {
                Log.Error("Null battle found!");
                continue;
            }

            if (battle.GetParticipant(country) is not { } entry) continue;
            foreach (var unit in entry.units) battleScore += unit.unitStats.CalculatePower();
        }

        return CalculatePower(country, battleScore);
    }

    /// <summary>
    /// The powers of many countries, each what <see cref="CalculatePower(Country)"/> gives, with one pass over the
    /// battles for all of them instead of one for each: ranking every country asks for some hundred powers at once.
    /// </summary>
    public static float[] CalculatePowers(IReadOnlyList<Country> countries)
    {
        var battleScores = new Dictionary<Country, float>(countries.Count, ReferenceEqualityComparer.Instance);
        foreach (var country in countries) battleScores[country] = 0f;
        foreach (var battle in Battle.All)
        {
            if (battle is null)
            {
                Log.Error("Null battle found!");
                continue;
            }

            // Each country's first entry counts, attackers before defenders, as a battle's participant lookup finds it;
            // the sums grow in battle order, so each is the same float the single reckoning gives.
            AddSide(battle, battle.Attackers, battleScores);
            AddSide(battle, battle.Defenders, battleScores);
        }

        var powers = new float[countries.Count];
        for (var i = 0; i < powers.Length; i++) powers[i] = CalculatePower(countries[i], battleScores[countries[i]]);
        return powers;
    }

    private static void AddSide(Battle battle, List<BattleParticipant> side, Dictionary<Country, float> battleScores)
    {
        foreach (var participant in side)
        {
            if (participant.country is not { } country || !battleScores.TryGetValue(country, out var score)
                || battle.GetParticipant(country) != participant) continue;
            foreach (var unit in participant.units) score += unit.unitStats.CalculatePower();
            battleScores[country] = score;
        }
    }

    private static float CalculatePower(Country country, float battleScore) =>
        CalculatePower(
            country.Diplomacy.AllyCount,
            country.Diplomacy.PuppetCount,
            country.Territories.Count,
            (int)country.Economy.Value,
            (int)country.Happiness.Value,
            country.BattleWonAmount - country.BattleLostAmount,
            Held(country, Product.Food),
            Held(country, Product.Wood),
            Held(country, Product.Leather),
            Held(country, Product.Iron),
            Held(country, Product.Coal),
            country.LevelSystem.Level,
            country.Army.GetUnits(),
            battleScore);

    /// <summary>Each of the twelve terms counts up to 1; the armies are not capped.</summary>
    public static float CalculatePower(int allyCount, int puppetCount, int territoryCount, int money, int happiness, int battleScore,
        int food, int wood, int leather, int iron, int coal, int level, List<UnitDeploy>? units, List<UnitDeploy>? battleUnits) =>
        CalculatePower(allyCount, puppetCount, territoryCount, money, happiness, battleScore, food, wood, leather, iron, coal, level, units,
            CalculateArmyScore(battleUnits));

    private static float CalculatePower(int allyCount, int puppetCount, int territoryCount, int money, int happiness, int battleScore,
        int food, int wood, int leather, int iron, int coal, int level, List<UnitDeploy>? units, float battleUnitsScore)
    {
        var sum = Term(money / 10000f) + Term(happiness / 200f);
        sum += Term((battleScore + 1) / 100f);
        sum += Term(territoryCount / 600f);
        sum += Term(allyCount / 20f);
        sum += Term(puppetCount / 20f);
        sum += Term(food / 5000f);
        sum += Term(wood / 5000f);
        sum += Term(leather / 5000f);
        sum += Term(iron / 5000f);
        sum += Term(coal / 5000f);
        sum += Term(level / 10f);
        sum += CalculateArmyScore(units);
        sum += battleUnitsScore;
        return (float)Math.Round((double)(sum / 5f * 100f), MidpointRounding.ToEven);
    }

    public static float CalculateArmyScore(List<UnitDeploy>? units)
    {
        var score = 0f;
        if (units is null) return score;
        foreach (var unit in units) score += unit.unitStats.CalculatePower();
        return score;
    }

    public static float CalculateArmyScore(Army army) => CalculateArmyScore(army.GetUnits());

    public static float GetBattleScore(Country country) => country.BattleWonAmount - country.BattleLostAmount;

    private static int Held(Country country, Product product) => country.Stockpile.GetProduct(product) + country.Tradepost.Get(product).amount;

    private static float Term(float value) => Math.Clamp(value, 0f, 1f);
}
