using Quorv.Data;
using Quorv.Managers;

namespace Quorv.Countries;

/// <summary>Where the country rules find the shared tuning values and the size of the campaign map.</summary>
internal static class RulesData
{
    /// <summary>
    /// The game manager's tuning, else the loaded asset (loaded now when it is still missing). Without any, the load
    /// has reported the error and the rules run on zero values rather than failing.
    /// </summary>
    public static GameData GameData
    {
        get
        {
            if (GameManager.Instance?.gameData is { } held) return held;
            if (GameData.Instance is null) GameData.InitWaitForResult();
            return GameData.Instance ?? new GameData();
        }
    }

    public static int TotalTerritoryAmount => GameManager.Instance?.TotalTerritoryAmount ?? 0;

    /// <summary>Rounding of the per-turn amounts: nearest whole number, halves to even, in double precision.</summary>
    public static float RoundHalfEven(float value) => (float)Math.Round((double)value, MidpointRounding.ToEven);
}
