using Quorv.Data;

namespace Quorv.CustomCountries;

// What the collection screen reads of custom countries; the catalogue of sold custom countries fills these.
public static partial class CustomCountryManager
{
    private static readonly Dictionary<int, CountryData> Loaded = [];

    /// <summary>The loaded custom countries by id; empty until a custom-country catalogue is loaded.</summary>
    public static IReadOnlyDictionary<int, CountryData> LoadedCountries => Loaded;

    /// <summary>Raised when the owned set changes.</summary>
    public static event Action? OnOwnedCountriesChanged;

    /// <summary>Loads the catalogue and the owned set once; nothing to load while none is shipped.</summary>
    public static void EnsureLoaded()
    {
    }

    internal static void RaiseOwnedCountriesChanged() => OnOwnedCountriesChanged?.Invoke();
}
