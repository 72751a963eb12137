using Quorv.Controllers;
using Quorv.Utils;

namespace Quorv.Countries;

// Least form of the tax forecast: the tuning's money per territory for each territory held.
public partial class TaxSystem
{
    private readonly Country _country;

    public int moneyPerTerritory;

    public TaxSystem(Country country, CountryController? controller = null)
    {
        _country = country;
        moneyPerTerritory = Get.GD?.moneyPerTerritory ?? 0;
    }

    public float GetReport() => (_country?.Territories.Count ?? 0) * moneyPerTerritory;
}
