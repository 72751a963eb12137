/*
 * Counts products per country; a product without an entry reads as zero, and adding to it creates
 * the entry.
 */
using Quorv.Territories;

namespace Quorv.Countries;

// Stand-in until the country model lands.
public partial class Stockpile
{
    private readonly Dictionary<Product, int> _stuff = Enum.GetValues<Product>().ToDictionary(p => p, _ => 0);

    public int GetProduct(Product product) => _stuff.GetValueOrDefault(product);

    public void Add(Product product, int amount) => _stuff[product] = GetProduct(product) + amount;
}
