using Quorv.Territories;

namespace Quorv.Countries;

// Least form: a country's stored products; removing never leaves a negative stock.
public partial class Stockpile
{
    private readonly Dictionary<Product, int> _stuff = Enum.GetValues<Product>().ToDictionary(p => p, _ => 0);

    public int GetProduct(Product product) => _stuff.GetValueOrDefault(product);

    public void Add(Product product, int amount) => _stuff[product] = GetProduct(product) + amount;

    public void Remove(Product product, int amount) => _stuff[product] = Math.Max(0, GetProduct(product) - amount);
}
