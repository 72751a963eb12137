using Flaglings.Engine.Animation;
using Quorv.Controllers;

namespace Quorv.Countries;

/// <summary>The money a country raises from its territories each turn.</summary>
public partial class TaxSystem
{
    /// <summary>Added to the map size before the tax share is taken, so a country never holds the whole share.</summary>
    public const float TerritoryAdditionAmount = 25;

    /// <summary>The curve value below which the share counts as this much.</summary>
    internal const float CurveFloor = 0.2f;

    private readonly Country _country;
    private readonly CountryController? _controller;
    public int moneyPerTerritory;
    private readonly KeyframeCurve _curve;

    public TaxSystem(Country country, CountryController? controller = null)
    {
        _country = country;
        _controller = controller;
        var data = RulesData.GameData;
        moneyPerTerritory = data.moneyPerTerritory;
        _curve = data.taxGainTerritoryCurve ?? new KeyframeCurve();
    }

    private int Setting => (_controller ?? _country.Controller)?.TaxIncomeSetting ?? 1;

    public float CalculateTax()
    {
        var held = _country.Territories.Count;
        var setting = Setting;
        if (held == 0 || setting == 0) return 0;
        var share = held / (RulesData.TotalTerritoryAmount + TerritoryAdditionAmount);
        var factor = Math.Max(_curve.Evaluate(share), CurveFloor);
        var baseTax = moneyPerTerritory * held * setting;
        return RulesData.RoundHalfEven(factor * baseTax);
    }

    /// <summary>What the last collection brought in.</summary>
    public float LastCollected { get; private set; }

    public float CollectTaxes()
    {
        var tax = CalculateTax();
        LastCollected = tax;
        _country.Economy.Add(tax);
        return tax;
    }

    public float GetReport() => CalculateTax();

    public void SetTaxPerTerritory(int value) => moneyPerTerritory = value;
}
