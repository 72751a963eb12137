/*
 * Scores a country's economic state for the AI. Each class reads figures of Me, such as money,
 * stock, reports or the tax setting, and CalculateScore turns them into a float. Threshold classes
 * compare strictly and hand 1 or 0 to the inherited Evaluate; classes that measure against a
 * maximum use the inherited Ratio. The public fields are tuning values, and DesignError passes a
 * designer's maximum to NeedsPositive.
 */
using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Territories;
using Quorv.Utils;

namespace Quorv.AI.Considerations;

[DataAsset("MoneyConsideration")]
public class MoneyConsideration : Consideration
{
    public float moneyMax;

    /// <summary>
    /// The comparison is strict: with moneyMax at 100, a country holding exactly 100 passes 0 to
    /// Evaluate.
    /// </summary>
    public override float CalculateScore() => Evaluate(Me.Economy.Value > moneyMax ? 1f : 0f);
}

/// <summary>The country's money against the richest country's; 0 when nobody has any money to compare with.</summary>
[DataAsset("MoneyComparisonConsideration")]
public class MoneyComparisonConsideration : Consideration
{
    public override float CalculateScore()
    {
        var richest = GameUtils.GetRichestCountry()?.Economy.Value ?? 0f;
        return Ratio(Me.Economy.Value, richest);
    }
}

[DataAsset("MoneyReportConsideration")]
public class MoneyReportConsideration : Consideration
{
    public float moneyReportMax;

    public override float CalculateScore() => Ratio(Me.Controller?.GetMoneyReport() ?? 0f, moneyReportMax);

    public override string? DesignError => NeedsPositive(nameof(moneyReportMax), moneyReportMax);
}

/// <summary>Food comes in faster than it is eaten, with a stock to spare.</summary>
[DataAsset("FoodInControlConsideration")]
public class FoodInControlConsideration : Consideration
{
    public float foodReportMin;
    public float foodMin;

    public override float CalculateScore()
    {
        var controller = Me.Controller;
        // A missing controller or report entry counts as 0, so without a controller the net is 0
        // and passes only a negative foodReportMin.
        var collected = controller?.ResourceCollectSystem.GetReport().GetValueOrDefault(Product.Food) ?? 0;
        var eaten = controller?.FoodConsumptionSystem.GetReport() ?? 0;
        // Both limits are strict: 12 collected, 10 eaten and foodReportMin 2 give 2 > 2, which
        // fails whatever the stock.
        var inControl = collected - eaten > foodReportMin && Me.Stockpile.GetProduct(Product.Food) > foodMin;
        return Evaluate(inControl ? 1f : 0f);
    }
}

[DataAsset("HaveResourcesConsideration")]
public class HaveResourcesConsideration : Consideration
{
    public Product product;
    public float minAmount;

    public override float CalculateScore() => Evaluate(Me.Stockpile.GetProduct(product) > minAmount ? 1f : 0f);
}

[DataAsset("HaveDiamondsToUpgradeConsideration")]
public class HaveDiamondsToUpgradeConsideration : Consideration
{
    /// <summary>
    /// The stock goes to Evaluate as it is, with no threshold or maximum applied first.
    /// </summary>
    public override float CalculateScore() => Evaluate(Me.Stockpile.GetProduct(Product.Diamond));
}

[DataAsset("CanPurchaseAnyUpgradeConsideration")]
public class CanPurchaseAnyUpgradeConsideration : Consideration
{
    /// <summary>
    /// Returned directly, so Evaluate has no part in this score.
    /// </summary>
    public override float CalculateScore() => Me.Academy.CanPurchaseAnyUpgrade() ? 1f : 0f;
}

/// <summary>The tax setting over the designer's maximum, read on the curve.</summary>
[DataAsset("TaxSettingConsideration")]
public class TaxSettingConsideration : Consideration
{
    public float taxSettingMax = Quorv.Controllers.CountryController.MaxSetting;

    public override float CalculateScore() => Ratio(Me.Controller?.TaxIncomeSetting ?? 0, taxSettingMax);

    public override string? DesignError => NeedsPositive(nameof(taxSettingMax), taxSettingMax);
}
