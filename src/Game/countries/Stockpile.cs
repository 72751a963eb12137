using Quorv.Territories;

namespace Quorv.Countries;

/// <summary>A country's stored products; every product always has an entry.</summary>
public class Stockpile
{
    private readonly Dictionary<Product, int> _stuff = [];

    public Stockpile()
    {
        foreach (var product in Enum.GetValues<Product>()) _stuff[product] = 0;
    }

    public int GetProduct(Product product) => _stuff.GetValueOrDefault(product);

    /// <summary>Not clamped: a negative amount lowers the stock as it is.</summary>
    public void Add(Product product, int amount) => _stuff[product] = GetProduct(product) + amount;

    /// <summary>Taking more than is stored leaves nothing, never a negative stock.</summary>
    public void Remove(Product product, int amount) => _stuff[product] = Math.Max(0, GetProduct(product) - amount);

    public Dictionary<Product, int> GetAllStuff() => _stuff;
}
