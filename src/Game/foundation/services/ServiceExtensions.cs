namespace Quorv.Services;

/// <summary>Counts asked of the country service by the presenter scaffold; the service keeps no collection, so both are 0.</summary>
public static class ServiceExtensions
{
    public static int GetUnlockedCountriesCount(this ICountryService service) => 0;

    public static int GetTotalCountriesCount(this ICountryService service) => 0;
}
