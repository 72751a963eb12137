using Quorv.Countries;

namespace Quorv.UI;

/// <summary>The player's report of one turn's economy and of the units that finished training.</summary>
public partial class TurnReportPopupBox : PopupBox
{
    /// <summary>The numbers of one turn report, in the order the report shows them.</summary>
    public readonly record struct Info(
        float Power, float Happiness, float TaxIncome, float MilitaryExpenses, float MoneyNet,
        float FoodIncome, float FoodConsumption, float FoodNet, float WoodIncome, float WoodNet,
        float LeatherIncome, float LeatherNet, float IronIncome, float IronNet, float CoalIncome, float CoalNet);

    public IReadOnlyList<UnitDeploy> UnitsRecruited { get; private set; } = [];

    public Info Report { get; private set; }

    public TurnReportPopupBox WithUnitsRecruited(List<UnitDeploy> units)
    {
        UnitsRecruited = units?.ToList() ?? [];
        return this;
    }

    public TurnReportPopupBox WithInfo(float power, float happiness, float taxIncome, float militaryExpenses, float moneyNet,
        float foodIncome, float foodConsumption, float foodNet, float woodIncome, float woodNet, float leatherIncome,
        float leatherNet, float ironIncome, float ironNet, float coalIncome, float coalNet)
    {
        Report = new Info(power, happiness, taxIncome, militaryExpenses, moneyNet, foodIncome, foodConsumption, foodNet,
            woodIncome, woodNet, leatherIncome, leatherNet, ironIncome, ironNet, coalIncome, coalNet);
        return this;
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        UnitsRecruited = [];
        Report = default;
    }
}
