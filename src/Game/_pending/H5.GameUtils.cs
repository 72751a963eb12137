/*
 * Supplies battle coin rewards by difficulty and compares the strength of two sides.
 */
using Quorv.Countries;
using Quorv.Data;

namespace Quorv.Utils;

// Least form of the rule helpers the map battles read.
public static partial class GameUtils
{
    /// <summary>
    /// Normal has no arm of its own, so it takes the last one, as does an unknown difficulty.
    /// </summary>
    public static int GetBattleWinCoinReward(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Peaceful => UtilsClass.RandValue(24, 49),
        Difficulty.Easy => UtilsClass.RandValue(16, 41),
        Difficulty.Hard => UtilsClass.RandValue(20, 49),
        Difficulty.Nightmare => UtilsClass.RandValue(32, 81),
        _ => UtilsClass.RandValue(12, 33),
    };

    public static int GetBattleLoseCoinReward(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Peaceful => UtilsClass.RandValue(5, 13),
        Difficulty.Easy => UtilsClass.RandValue(3, 11),
        Difficulty.Hard => UtilsClass.RandValue(4, 13),
        Difficulty.Nightmare => UtilsClass.RandValue(8, 25),
        _ => UtilsClass.RandValue(2, 9),
    };

    /// <summary>Two powerless sides split evenly.</summary>
    public static float GetPlayerPowerNormalized(float playerPower, float enemyPower)
    {
        var total = playerPower + enemyPower;
        // Returns the player's share: 30 against 10 gives 0.75. The zero check avoids 0 / 0, which
        // would yield NaN.
        return total == 0f ? 0.5f : playerPower / total;
    }

    /// <summary>
    /// Sums the units' own power, already scaled by their amounts; an empty list gives 0.
    /// </summary>
    public static float CalculateTotalCombatPower(List<UnitDeploy> units)
    {
        var power = 0f;
        foreach (var unit in units) power += unit.unitStats.CalculatePower();
        return power;
    }
}
