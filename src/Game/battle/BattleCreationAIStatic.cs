using Flaglings.Engine.Logging;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Utils;

namespace Quorv.Frameworks;

/// <summary>
/// Picks the share of a computer country's army that goes into a battle. A larger army always keeps one unit at
/// home; the harder the campaign, the larger and stronger the share.
/// </summary>
public static class BattleCreationAIStatic
{
    /// <summary>Moves the picked units out of the army into <paramref name="units"/> (always a new list); true when any were picked.</summary>
    public static bool TryAddUnitsToBattle(Country country, out List<UnitDeploy> units, bool isDefense)
    {
        units = [];
        var army = country.Army;
        var available = army.UnitCount;
        if (available < 1) return false;

        var difficulty = (Difficulty)(CampaignManager.Instance?.GetDifficulty() ?? (int)Difficulty.Normal);
        var (low, high) = isDefense || difficulty == Difficulty.Hard ? (0.4f, 0.7f)
            : difficulty == Difficulty.Nightmare ? (0.5f, 0.8f)
            : (0.3f, 0.6f);
        var share = UtilsClass.RandValue(low, high);

        var cap = Math.Min(available, Math.Max(country.UnitJoinLimitMax, 1));
        var count = Math.Clamp((int)Math.Ceiling(share * available), 1, cap);
        if (available >= 3) count = Math.Min(count, available - 1);

        var order = army.GetUnits().ToList();
        if (isDefense) SortStrongestFirst(order);
        else SortAttackUnits(order, difficulty);

        foreach (var unit in order.Take(count))
        {
            units.Add(unit);
            army.RemoveUnit(unit);
        }

        if (units.Count == 0) Log.Error($"TryAddUnitsToBattle failed to add units despite country having {available} units!");
        return units.Count > 0;
    }

    /// <summary>Orders the attackers in place: the harder the campaign, the likelier the strongest go first.</summary>
    public static void SortAttackUnits(List<UnitDeploy> myUnits, Difficulty difficulty)
    {
        switch (difficulty)
        {
            case Difficulty.Hard:
                if (UtilsClass.RandValue(0f, 1f) < 0.75f) SortStrongestFirst(myUnits);
                else UtilsClass.ShuffleList(myUnits, myUnits.Count);
                break;
            case Difficulty.Nightmare:
                SortStrongestFirst(myUnits);
                break;
            default:
                switch (UtilsClass.RandValue(0, 3))
                {
                    case 0: SortStrongestFirst(myUnits); break;
                    case 1: UtilsClass.ShuffleList(myUnits, myUnits.Count); break;
                    default: myUnits.Sort((a, b) => a.unitStats.CalculatePower().CompareTo(b.unitStats.CalculatePower())); break;
                }

                break;
        }
    }

    private static void SortStrongestFirst(List<UnitDeploy> units) =>
        units.Sort((a, b) => b.unitStats.CalculatePower().CompareTo(a.unitStats.CalculatePower()));
}
