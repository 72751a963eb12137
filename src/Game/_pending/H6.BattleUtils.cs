using Quorv.Countries;

namespace Quorv.Utils;

// Least form of the removal of the battles between two countries, as a peace ends them.
public static partial class BattleUtils
{
    /// <summary>Ends every battle in which one of the two attacks the other; the committed units go home.</summary>
    public static void RemoveBattlesBetween(Country a, Country b)
    {
        if (a is null || b is null) return;
        foreach (var battle in Battle.All.ToList())
        {
            if (battle is null || battle.IsGone) continue;
            var between = (battle.IsAttacker(a) && battle.IsDefender(b)) || (battle.IsAttacker(b) && battle.IsDefender(a));
            if (!between) continue;
            foreach (var entry in battle.Attackers.Concat(battle.Defenders))
            {
                if (!battle.MetaBattleData.isSpecialBattle && entry.units.Count > 0) entry.country.Army.AddUnits(entry.units);
                entry.units = [];
            }

            battle.DestroySelf();
        }
    }
}
