using Quorv.Territories;

namespace Quorv.Countries;

// Stand-in until the per-turn systems land: nothing is forecast yet.
public partial class ResourceCollectSystem
{
    public Dictionary<Product, int> GetReport() => Enum.GetValues<Product>().ToDictionary(p => p, _ => 0);
}
