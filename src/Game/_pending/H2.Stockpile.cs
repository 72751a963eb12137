/*
 * Counts a country's products, with a key for each enum value from the start so that indexing
 * finds an entry.
 */
using Quorv.Territories;

namespace Quorv.Countries;

// Stand-in until the country's product store lands.
public partial class Stockpile
{
    private readonly Dictionary<Product, int> _stuff = Enum.GetValues<Product>().ToDictionary(p => p, _ => 0);

    public int GetProduct(Product product) => _stuff[product];

    public void Add(Product product, int amount) => _stuff[product] += amount;

    public void Remove(Product product, int amount) => _stuff[product] = Math.Max(0, _stuff[product] - amount);

    /// <summary>
    /// Hands out the live dictionary, so a caller's edits change the stock.
    /// </summary>
    public Dictionary<Product, int> GetAllStuff() => _stuff;
}
