using Quorv.Data;

namespace Quorv.CustomCountries;

public static partial class CustomCountryManager
{
    /// <summary>Owned custom countries with loaded data; none until the editor's collection exists.</summary>
    public static List<CountryData> GetOwnedCountryDataList() => [];
}
