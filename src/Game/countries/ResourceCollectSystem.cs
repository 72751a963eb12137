using Flaglings.Engine.Animation;
using Quorv.Territories;

namespace Quorv.Countries;

/// <summary>The products a country's territories yield each turn, one product a territory.</summary>
public partial class ResourceCollectSystem
{
    private readonly Country _country;
    private readonly int _resourceGainPerTerritory;
    private readonly KeyframeCurve _curve;

    public ResourceCollectSystem(Country country)
    {
        _country = country;
        var data = RulesData.GameData;
        _resourceGainPerTerritory = data.resourceGainPerTerritory;
        _curve = data.resourceGainTerritoryCurve ?? new KeyframeCurve();
    }

    public Dictionary<Product, int> CollectResources()
    {
        var gathered = Compute();
        foreach (var (product, amount) in gathered)
            if (amount != 0) _country.Stockpile.Add(product, amount);
        return gathered;
    }

    /// <summary>What the next collection gathers, changing nothing; the same numbers the collection adds.</summary>
    public Dictionary<Product, int> GetReport() => Compute();

    private Dictionary<Product, int> Compute()
    {
        var result = Enum.GetValues<Product>().ToDictionary(p => p, _ => 0);
        var total = RulesData.TotalTerritoryAmount;
        // Without a known map size there is no share to take: nothing is gathered.
        if (total <= 0) return result;
        var share = _country.Territories.Count / (float)total;
        var factor = Math.Max(_curve.Evaluate(share), TaxSystem.CurveFloor);
        var amount = (int)(factor * _resourceGainPerTerritory);
        foreach (var territory in _country.Territories)
        {
            if (territory.Products is not { } products) continue;
            result[products.GetProduct()] += amount;
        }

        return result;
    }
}
