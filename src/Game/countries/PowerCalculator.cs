using Flaglings.Engine.Logging;
using Quorv.Countries;

namespace Quorv.Utils;

/// <summary>
/// A country's power, the one number countries are compared by. For now only the fighting strength counts: the
/// army and the units committed to battles, on the same scale as the full formula (a 1.0 unit power is 20 points).
/// </summary>
public static class PowerCalculator
{
    public static float CalculatePower(Country country)
    {
        ArgumentNullException.ThrowIfNull(country);
        var battleUnits = new List<UnitDeploy>();
        foreach (var battle in Battle.All)
        {
            if (battle is null)
            {
                Log.Error("Null battle found!");
                continue;
            }

            if (battle.GetParticipant(country) is { } entry) battleUnits.AddRange(entry.units);
        }

        var sum = CalculateArmyScore(country.Army.GetUnits()) + CalculateArmyScore(battleUnits);
        return (float)Math.Round(sum / 5.0 * 100.0, MidpointRounding.ToEven);
    }

    public static float CalculateArmyScore(List<UnitDeploy>? units)
    {
        var score = 0f;
        foreach (var unit in units ?? []) score += unit.unitStats.CalculatePower();
        return score;
    }
}
