using Quorv.Controllers;
using Quorv.Territories;

namespace Quorv.Countries;

/// <summary>The food a country's people eat each turn.</summary>
public partial class FoodConsumptionSystem
{
    private readonly Country _country;
    private readonly CountryController? _controller;
    private readonly Stockpile _stockpile;
    private float _foodPerTerritory;

    public FoodConsumptionSystem(Country country, Stockpile stockpile, CountryController? controller = null)
    {
        _country = country;
        _stockpile = stockpile;
        _controller = controller;
        _foodPerTerritory = RulesData.GameData.foodConsumptionPerTerritory;
    }

    private int Setting => (_controller ?? _country.Controller)?.FoodConsumeSetting ?? 1;

    public int GetConsumeAmount() => (int)(_foodPerTerritory * _country.Territories.Count * Setting);

    /// <summary>Eats from the stock, which stops at 0; returns what was asked for, not what was there.</summary>
    public int Consume()
    {
        var amount = GetConsumeAmount();
        _stockpile.Remove(Product.Food, amount);
        return amount;
    }

    public int GetReport() => GetConsumeAmount();

    public void SetFoodPerTerritory(float value) => _foodPerTerritory = value;
}
