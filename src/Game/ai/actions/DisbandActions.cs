using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.Countries;

namespace Quorv.AI.Actions;

/// <summary>
/// Sends home the units the treasury cannot pay, as the barracks' Disband does: while the turn's money balance is
/// below <see cref="balanceMin"/>, the dearest wage first and, among equal wages, the weakest unit, never below
/// <see cref="garrisonMin"/> units at home. Units away in battles are not touched: they draw no wage.
/// </summary>
[DataAsset("DisbandUnitsAction")]
public class DisbandUnitsAction : Action
{
    public int garrisonMin = 2;
    public float balanceMin;

    /// <summary>Units sent home in one decision at most; 0 for no limit.</summary>
    public int disbandMax;

    public override void OnEnter()
    {
    }

    public override async Task Execute()
    {
        var country = this.country!;
        if (country.Controller is { } controller)
        {
            var sent = 0;
            while (controller.GetMoneyReport() < balanceMin && country.Army.UnitCount > garrisonMin && (disbandMax <= 0 || sent < disbandMax))
            {
                if (Costliest(country.Army.GetUnits()) is not { } unit) break;
                country.Army.RemoveUnit(unit);
                sent++;
            }
        }

        await Async.NextFrame();
    }

    public override void OnExit()
    {
    }

    /// <summary>The dearest unit, the weakest of equal wages, the first in the army of equal power: the same every time.</summary>
    public static UnitDeploy? Costliest(List<UnitDeploy> units)
    {
        UnitDeploy? pick = null;
        var (wage, power) = (0f, 0f);
        foreach (var unit in units)
        {
            var w = unit.unitData?.salary ?? 0f;
            // A unit that draws no wage saves nothing when sent home.
            if (w <= 0f) continue;
            var p = unit.unitStats.CalculatePower();
            if (pick is not null && (w < wage || (w == wage && p >= power))) continue;
            (pick, wage, power) = (unit, w, p);
        }

        return pick;
    }
}
