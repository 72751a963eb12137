using Quorv.Territories;

namespace Quorv.Countries;

/// <summary>The products a country offers for trade, at most one offer per product.</summary>
public class Tradepost
{
    /// <summary>One offer: the price of one unit and the units offered.</summary>
    [Serializable]
    public struct StuffInfo
    {
        public float price;
        public int amount;

        public StuffInfo(float price, int amount)
        {
            this.price = price;
            this.amount = amount;
        }
    }

    private readonly Dictionary<Product, StuffInfo> _stuff = [];

    /// <summary>Enters the product only when it is not offered yet; an existing offer stays as it is.</summary>
    public void Add(Product product, StuffInfo info) => _stuff.TryAdd(product, info);

    public bool Has(Product product) => _stuff.ContainsKey(product);

    /// <summary>The offer, or price 0 and amount 0 (nothing offered).</summary>
    public StuffInfo Get(Product product) => _stuff.GetValueOrDefault(product);

    /// <summary>Withdraws the product's offer; <paramref name="info"/> is not compared.</summary>
    public void Remove(Product product, StuffInfo info) => _stuff.Remove(product);

    public Dictionary<Product, StuffInfo> GetAllStuff() => _stuff;
}
