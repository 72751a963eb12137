using System.Numerics;
using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Territories;

namespace Quorv.Utils;

public static partial class GameUtils
{
    /// <summary>Turns that make one calendar year.</summary>
    public static readonly int DatePassEachTurnAmount = 3;

    // ---- Rules by difficulty ----

    /// <summary>The base rebellion chance; the check adds the number of held territories and reads it as per cent.</summary>
    public static int GetRebelProbability(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Peaceful => -200,
        Difficulty.Easy => -40,
        Difficulty.Normal => -30,
        Difficulty.Hard => -20,
        Difficulty.Nightmare => 100,
        _ => 0,
    };

    /// <summary>The client's estimate of the coins a won battle brings; the wallet service has the last word.</summary>
    public static int GetBattleWinCoinReward(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Peaceful => Between(24, 48),
        Difficulty.Easy => Between(16, 40),
        Difficulty.Hard => Between(20, 48),
        Difficulty.Nightmare => Between(32, 80),
        _ => Between(12, 32),
    };

    public static int GetBattleLoseCoinReward(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Peaceful => Between(5, 12),
        Difficulty.Easy => Between(3, 10),
        Difficulty.Hard => Between(4, 12),
        Difficulty.Nightmare => Between(8, 24),
        _ => Between(2, 8),
    };

    /// <summary>
    /// The kind of a hidden territory reward: about 1 % Diamond, 4 % a unit, 20 % a product (Food three times as
    /// likely as each other) and 75 % money.
    /// </summary>
    public static TerritoryRewards.Type GetRandomRewardTypeWIthChances()
    {
        var r = UtilsClass.RandValue(0f, 100f);
        if (r < 1f) return TerritoryRewards.Type.Diamond;
        if (r <= 5f) return TerritoryRewards.Type.Unit;
        if (r > 10f && r <= 30f)
        {
            return Between(1, 7) switch
            {
                1 or 2 or 3 => TerritoryRewards.Type.Food,
                4 => TerritoryRewards.Type.Wood,
                5 => TerritoryRewards.Type.Leather,
                6 => TerritoryRewards.Type.Iron,
                _ => TerritoryRewards.Type.Coal,
            };
        }

        return TerritoryRewards.Type.Money;
    }

    public static float GetRewardAmountByType(TerritoryRewards.Type type, Difficulty difficulty) => type switch
    {
        TerritoryRewards.Type.Money => GetRewardMoneyAmount(difficulty),
        TerritoryRewards.Type.Food or TerritoryRewards.Type.Wood or TerritoryRewards.Type.Leather
            or TerritoryRewards.Type.Iron or TerritoryRewards.Type.Coal => GetRewardResourceAmount(difficulty),
        TerritoryRewards.Type.Diamond => 1f,
        TerritoryRewards.Type.Unit => GetRewardUnitAmount(difficulty),
        _ => 0f,
    };

    public static float GetRewardMoneyAmount(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Peaceful => UtilsClass.RandValueRound(100, 200),
        Difficulty.Easy => UtilsClass.RandValueRound(50, 150),
        Difficulty.Normal => UtilsClass.RandValueRound(20, 60),
        Difficulty.Hard => UtilsClass.RandValueRound(5, 40),
        Difficulty.Nightmare => UtilsClass.RandValueRound(5, 20),
        _ => UtilsClass.RandValueRound(10, 50),
    };

    public static float GetRewardResourceAmount(Difficulty difficulty)
    {
        var most = difficulty switch
        {
            Difficulty.Peaceful => 30,
            Difficulty.Easy => 20,
            Difficulty.Hard => 5,
            _ => 10,
        };
        return UtilsClass.RandValueRound(1, most);
    }

    public static float GetRewardUnitAmount(Difficulty difficulty) =>
        difficulty is Difficulty.Peaceful or Difficulty.Easy ? UtilsClass.RandValueRound(1, 3) : UtilsClass.RandValueRound(1, 2);

    /// <summary>A stored difficulty choice, or <see cref="Difficulty.Easy"/> when it names none.</summary>
    public static Difficulty GetDifficulty(int saveDifficulty) =>
        saveDifficulty is >= (int)Difficulty.Peaceful and <= (int)Difficulty.Nightmare ? (Difficulty)saveDifficulty : Difficulty.Easy;

    // ---- Combat and power ----

    public static float GetAttackPerSecond(float attackSpeed) => 2f / (attackSpeed / 100f + 1f);

    /// <summary>The player's share of a power comparison; an even split when neither side has any power.</summary>
    public static float GetPlayerPowerNormalized(float playerPower, float enemyPower)
    {
        var total = playerPower + enemyPower;
        return total == 0f ? 0.5f : playerPower / total;
    }

    public static float CalculateArmyPower(Army army) => CalculateTotalCombatPower(army.GetUnits());

    public static float CalculateTotalCombatPower(List<UnitDeploy> units)
    {
        var power = 0f;
        foreach (var unit in units) power += unit.unitStats.CalculatePower();
        return power;
    }

    public static float GetTotalPower(List<Country> countries)
    {
        var power = 0f;
        foreach (var country in countries) power += country.Power;
        return power;
    }

    /// <summary>Deployed units plus the units committed to any battle on the map.</summary>
    public static int GetUnitCountIncludingInBattles(Country country)
    {
        var count = country.Army.UnitCount;
        foreach (var battle in Battle.All)
            if (battle?.GetParticipant(country) is { } entry) count += entry.units.Count;
        return count;
    }

    /// <summary>Deployed units plus those in the battles the country created.</summary>
    public static int GetUnitCountIncludingInMyBattles(Country country)
    {
        var count = country.Army.UnitCount;
        foreach (var battle in country.Battles)
            if (battle?.GetParticipant(country) is { } entry) count += entry.units.Count;
        return count;
    }

    /// <summary>How many units of one type the country has, deployed or committed to battles.</summary>
    public static int GetUnitCountIncludingBattlesOf(Country country, UnitData unitData)
    {
        var count = CountOfType(country.Army.GetUnits(), unitData);
        foreach (var battle in Battle.All)
            if (battle?.GetParticipant(country) is { } entry) count += CountOfType(entry.units, unitData);
        return count;
    }

    /// <summary>How many of the units are of the type; a loop, not LINQ with a closure, as the AI counts at every scoring.</summary>
    public static int CountOfType(List<UnitDeploy> units, UnitData unitData)
    {
        var count = 0;
        foreach (var u in units)
            if (u.unitData == unitData) count++;
        return count;
    }

    public static List<UnitDeploy> GetMyUnitsInBattles(Country country)
    {
        var units = new List<UnitDeploy>();
        foreach (var battle in Battle.All)
        {
            if (battle is null)
            {
                Log.Error("Null battle found.");
                continue;
            }

            if (battle.GetParticipant(country) is { } entry) units.AddRange(entry.units);
        }

        return units;
    }

    /// <summary>Members of a group on one slanted line; more stand in further lines behind it.</summary>
    public const int FormationLineLength = 4;

    /// <summary>How far behind the line before it each further line of a group stands.</summary>
    public const float FormationLineSpacing = 0.9f;

    /// <summary>
    /// Where the members of a unit group stand, one position per member (at least one): lines of up to four on a
    /// slant centred in height on <paramref name="yCenter"/>, stepping left when the group faces left, the first
    /// line at <paramref name="xCenter"/> and each further one behind it, so every soldier a card counts is on the field.
    /// </summary>
    public static Vector3[] GetUnitFormation(int amount, float xCenter, float yCenter, Vector3 direction)
    {
        var count = Math.Max(amount, 1);
        var step = direction.X < 0 ? -0.4f : 0.4f;
        var behind = direction.X < 0 ? FormationLineSpacing : -FormationLineSpacing;
        var positions = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var line = i / FormationLineLength;
            var inLine = i % FormationLineLength;
            var lineCount = Math.Min(FormationLineLength, count - line * FormationLineLength);
            var firstHeight = yCenter - 0.3f * (lineCount - 1);
            positions[i] = new Vector3(xCenter + line * behind + inLine * step, firstHeight + 0.6f * inLine, 0f);
        }

        return positions;
    }

    // ---- Forecasts of the coming turn; a country without a controller forecasts nothing ----

    public static float GetHappinessPredictedIncome(Country country) => country.Controller?.HappinessSystem.GetReport() ?? 0f;

    public static float GetMoneyPredictedIncome(Country country) =>
        country.Controller is { } controller ? controller.TaxSystem.GetReport() - controller.MilitaryExpensesSystem.GetReport() : 0f;

    public static float GetFoodGainPredictedIncome(Country country, Dictionary<Product, int> resourcesReports) =>
        resourcesReports[Product.Food] - (country.Controller?.FoodConsumptionSystem.GetReport() ?? 0);

    public static float GetMilitaryExpensesPredicted(Country country) => -(country.Controller?.MilitaryExpensesSystem.GetReport() ?? 0f);

    public static float GetFoodConsumptionPredicted(Country country) => -(country.Controller?.FoodConsumptionSystem.GetReport() ?? 0);

    // ---- Queries over the campaign's countries, in campaign order; ties go to the earlier country ----

    private static List<Country> Countries => CampaignManager.Instance?.GetCountries() ?? [];

    public static Country? GetRandomCountry() => UtilsClass.GetRandom(Countries);

    /// <summary>A country drawn uniformly from those not excluded; none when every country is excluded.</summary>
    public static Country? GetRandomCountry(Country[] exclude)
    {
        var excluded = exclude ?? [];
        return UtilsClass.GetRandom(Countries.Where(c => !excluded.Contains(c)).ToList());
    }

    public static Country? GetStrongestCountry() => FirstBest(Countries, c => c.Power, higher: true);

    public static Country? GetRichestCountry() => FirstBest(Countries, c => c.Economy.Value, higher: true);

    public static Country? GetWeakestCountry() => FirstBest(Countries, c => c.Power, higher: false);

    public static Country? GetWeakestEnemy(Country country) => FirstBest(country.Diplomacy.GetEnemies(), c => c.Power, higher: false);

    public static List<Country> GetEnemiesStrongerThan(Country country)
    {
        var power = country.Power;
        return country.Diplomacy.GetEnemies().Where(e => e.Power > power).ToList();
    }

    public static List<Country> GetEnemiesWeakerThan(Country country)
    {
        var power = country.Power;
        return country.Diplomacy.GetEnemies().Where(e => e.Power < power).ToList();
    }

    /// <summary>
    /// The territories along the border of the two, taken from the larger side: the target's when the source holds
    /// fewer territories, else the source's. A territory touching two of the other side's is listed twice.
    /// </summary>
    public static List<Territory> GetBorderTerritories(Country source, Country target)
    {
        var (walk, other) = source.Territories.Count < target.Territories.Count ? (source, target) : (target, source);
        var border = new List<Territory>();
        foreach (var territory in walk.Territories)
            foreach (var neighbor in territory.GetNeighbors())
                if (neighbor.Owner == other) border.Add(neighbor);
        return border;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    private static int Between(int min, int max) => UtilsClass.RandValue(min, max + 1);

    private static Country? FirstBest(List<Country> countries, Func<Country, float> key, bool higher)
    {
        Country? best = null;
        var bestKey = 0f;
        foreach (var country in countries)
        {
            var value = key(country);
            if (best is not null && (higher ? value <= bestKey : value >= bestKey)) continue;
            best = country;
            bestKey = value;
        }

        return best;
    }
}
