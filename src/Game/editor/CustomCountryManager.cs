namespace Quorv.CustomCountries;

/// <summary>The custom countries the player owns. Until custom countries can be bought, the player owns none.</summary>
public static class CustomCountryManager
{
    public static bool IsOwned(int countryId) => false;
}
