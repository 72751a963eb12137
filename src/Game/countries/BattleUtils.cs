using Flaglings.Engine.Logging;
using Quorv.Countries;

namespace Quorv.Utils;

/// <summary>Operations on the map battles as a whole. Creation and look-up by id come with the map battles.</summary>
public static partial class BattleUtils
{
    /// <summary>Takes the country out of every battle, on either side; a battle left with an empty side dissolves.</summary>
    public static void RemoveEachInstanceOf(Country country)
    {
        foreach (var battle in Battle.All.ToList())
        {
            if (battle is null)
            {
                Log.Error("Null battle found!");
                continue;
            }

            battle.RemoveAttacker(country);
            battle.RemoveDefender(country);
            if (!battle.IsGone) battle.CheckIfRemovableAndRemove();
        }
    }
}
