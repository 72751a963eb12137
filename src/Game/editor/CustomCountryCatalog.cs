namespace Quorv.CustomCountries;

/// <summary>The custom countries on offer, as the server and the shipped default catalogue write them.</summary>
[Serializable]
public sealed class CustomCountryCatalog
{
    public int version;

    /// <summary>Null when the text had no list; read as empty.</summary>
    public List<CustomCountryCatalogEntry?>? countries;
}

/// <summary>One custom country on offer: its price, its tier and when it is sold.</summary>
[Serializable]
public sealed class CustomCountryCatalogEntry
{
    public string? address;
    public int countryId;
    public string? displayName;
    public int gemPrice;

    /// <summary>"standard", "premium" or "legendary" in any case; any other word is shown as standard.</summary>
    public string? tier;

    public string? badge;

    /// <summary>Start of the offer, ISO 8601; empty = no start.</summary>
    public string? availableFrom;

    /// <summary>End of the offer, ISO 8601; empty = no end.</summary>
    public string? availableUntil;

    /// <summary>Weight among the custom countries a chest can drop; 0 or less keeps it out of chests.</summary>
    public int chestDropWeight;
}

/// <summary>The stored form of the owned set, for example {"ids":[101,102]}.</summary>
[Serializable]
public sealed class OwnedCustomCountriesList
{
    public List<int>? ids;
}
