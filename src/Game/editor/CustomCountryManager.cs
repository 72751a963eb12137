namespace Quorv.CustomCountries;

/// <summary>The custom countries the player owns. Until custom countries can be bought, the player owns none.</summary>
public static partial class CustomCountryManager
{
    public static bool IsOwned(int countryId) => false;

    /// <summary>The built-in definitions come with the custom-country content; until then there are none to index.</summary>
    public static void LoadAllFromResources()
    {
    }

    /// <summary>Signed out and offline the player owns no custom country, so none is registered.</summary>
    public static void LoadFromLocal()
    {
    }

    /// <summary>Forgets the loaded custom countries.</summary>
    public static void ResetStatics()
    {
        Loaded.Clear();
    }
}
