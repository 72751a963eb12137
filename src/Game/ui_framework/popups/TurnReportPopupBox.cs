/*
 * Fills a set of labels and a list of unit rows from values the caller has already worked out;
 * nothing here adds up incomes or nets. WithInfo stores the figures in Report and writes each
 * through Income, Expense or Net, which choose sign and colour and end in Set. WithUnitsRecruited
 * does the same for the units, using UnitRows. Both return the box so calls can be chained, and
 * neither depends on the other having run.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Managers;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>The player's report of one turn's economy and of the units that finished training.</summary>
public partial class TurnReportPopupBox : PopupBox
{
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color White = new(1, 1, 1, 1);

    /// <summary>The numbers of one turn report, in the order the report shows them.</summary>
    public readonly record struct Info(
        float Power, float Happiness, float TaxIncome, float MilitaryExpenses, float MoneyNet,
        float FoodIncome, float FoodConsumption, float FoodNet, float WoodIncome, float WoodNet,
        float LeatherIncome, float LeatherNet, float IronIncome, float IronNet, float CoalIncome, float CoalNet);

    public GameObject? unitTemplate;
    public Transform? unitSpawnParent;

    /// <summary>Shown in place of the unit rows when no unit finished training.</summary>
    public GameObject? noUnitsLabel;
    public Text? turnTextMesh;
    public Text? powerTextMesh;
    public Text? happinessTextMesh;
    public Text? taxIncomeTextMesh;
    public Text? militaryExpensesTextMesh;
    public Text? moneyNetTextMesh;
    public Text? foodIncomeTextMesh;
    public Text? foodConsumptionTextMesh;
    public Text? foodNetTextMesh;
    public Text? woodIncomeTextMesh;
    public Text? woodNetTextMesh;
    public Text? leatherIncomeTextMesh;
    public Text? leatherNetTextMesh;
    public Text? ironIncomeTextMesh;
    public Text? ironNetTextMesh;
    public Text? coalIncomeTextMesh;
    public Text? coalNetTextMesh;

    public IReadOnlyList<UnitDeploy> UnitsRecruited { get; private set; } = [];

    /// <summary>
    /// All zeros until WithInfo runs, and again after ResetForReuse.
    /// </summary>
    public Info Report { get; private set; }

    /// <summary>
    /// Keeps its own copy, so later changes to the caller's list do not reach the box; null counts
    /// as no units. Rebuild removes the rows of an earlier report first, and the null onClick
    /// leaves the rows without a click handler.
    /// </summary>
    public TurnReportPopupBox WithUnitsRecruited(List<UnitDeploy> units)
    {
        UnitsRecruited = units?.ToList() ?? [];
        UnitRows.Rebuild(unitTemplate, unitSpawnParent, UnitsRecruited, upgradeLevel: u => u.upgradeLevel, showBelongs: false, onClick: null);
        noUnitsLabel?.SetActive(UnitsRecruited.Count == 0);
        return this;
    }

    public TurnReportPopupBox WithInfo(float power, float happiness, float taxIncome, float militaryExpenses, float moneyNet,
        float foodIncome, float foodConsumption, float foodNet, float woodIncome, float woodNet, float leatherIncome,
        float leatherNet, float ironIncome, float ironNet, float coalIncome, float coalNet)
    {
        // Every argument is a float, so two swapped ones would still compile: keep this order
        // equal to that of Info and of the parameters.
        Report = new Info(power, happiness, taxIncome, militaryExpenses, moneyNet, foodIncome, foodConsumption, foodNet,
            woodIncome, woodNet, leatherIncome, leatherNet, ironIncome, ironNet, coalIncome, coalNet);

        // The turn is not passed in but read from TurnManager at this moment, 0 when there is
        // none. The null colour leaves the label's own.
        Set(turnTextMesh, (TurnManager.Instance?.Turn ?? 0).ToString(CultureInfo.CurrentCulture), null);
        Set(powerTextMesh, power.ToString(CultureInfo.CurrentCulture), null);
        // White is written out for 0, so a label that was green or red in an earlier report does
        // not keep that colour.
        Set(happinessTextMesh, happiness.ToString(CultureInfo.CurrentCulture), happiness > 0 ? Green : happiness < 0 ? Red : White);
        Income(taxIncomeTextMesh, taxIncome);
        Expense(militaryExpensesTextMesh, militaryExpenses);
        Net(moneyNetTextMesh, moneyNet, coloured: true);
        Income(foodIncomeTextMesh, foodIncome);
        Expense(foodConsumptionTextMesh, foodConsumption);
        Net(foodNetTextMesh, foodNet, coloured: true);
        Income(woodIncomeTextMesh, woodIncome);
        Net(woodNetTextMesh, woodNet, coloured: false);
        Income(leatherIncomeTextMesh, leatherIncome);
        Net(leatherNetTextMesh, leatherNet, coloured: false);
        Income(ironIncomeTextMesh, ironIncome);
        Net(ironNetTextMesh, ironNet, coloured: false);
        Income(coalIncomeTextMesh, coalIncome);
        Net(coalNetTextMesh, coalNet, coloured: false);
        return this;
    }

    /// <summary>A net figure: "+" in front unless it is below 0, where its own minus shows.</summary>
    public static string NetText(float value) => (value < 0 ? "" : "+") + Extensions.KFormat(value);

    /// <summary>
    /// Only a figure above 0 gets "+" and green; 0 has no sign and is white.
    /// </summary>
    private static void Income(Text? label, float value) =>
        Set(label, (value > 0 ? "+" : "") + Extensions.KFormat(value), value > 0 ? Green : White);

    /// <summary>
    /// The amount is expected as a positive magnitude, because the minus is put in front of
    /// whatever KFormat returns. A cost of 0 therefore still reads with a minus, but in white.
    /// </summary>
    private static void Expense(Text? label, float value) =>
        Set(label, "-" + Extensions.KFormat(value), value > 0 ? Red : White);

    // Money and food nets are coloured by their sign; the product nets keep the label's own colour.
    private static void Net(Text? label, float value, bool coloured) =>
        Set(label, NetText(value), coloured ? (value < 0 ? Red : Green) : null);

    /// <summary>
    /// Each figure passes through here, so a layout may leave any label unset. A null colour means
    /// the label's colour is not touched.
    /// </summary>
    private static void Set(Text? label, string text, Color? color)
    {
        if (label is null) return;
        label.Value = text;
        if (color is { } c) label.Color = c;
    }

    /// <summary>
    /// Drops the stored data only; label texts and unit rows are rewritten by the next WithInfo and
    /// WithUnitsRecruited.
    /// </summary>
    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        UnitsRecruited = [];
        Report = default;
    }
}
