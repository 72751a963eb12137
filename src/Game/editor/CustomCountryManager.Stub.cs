/*
 * Turns the sync's catalogue JSON into the in-memory offer and then notifies listeners, while
 * lookups by id read the shared Loaded dictionary, which the sync leaves untouched.
 */
using System.Text.Json;
using Quorv.Data;

namespace Quorv.CustomCountries;

// Stand-in until the custom-country catalogue is in: the offer is whatever catalogue the server's sync last gave.
public static partial class CustomCountryManager
{
    private static List<CustomCountryCatalogEntry> _offer = [];

    public static CountryData? GetCountryData(int countryId) => Loaded.GetValueOrDefault(countryId);

    /// <summary>
    /// A new list per call, so adding or removing entries in it leaves _offer unchanged.
    /// </summary>
    public static List<CustomCountryCatalogEntry> GetAvailableCatalogEntries() => [.. _offer];

    public static void ApplyFromBootstrapSync(int[]? ownedIds, string? catalogJson)
    {
        // Blank text keeps the previous offer and raises no event.
        if (string.IsNullOrWhiteSpace(catalogJson)) return;
        var catalog = JsonDocument.Parse(catalogJson).RootElement;
        if (!catalog.TryGetProperty("countries", out var countries)) return;
        // The list is built in full before the assignment, so an entry that fails to deserialize
        // leaves the old offer in place.
        _offer = [.. countries.EnumerateArray().Select(c => c.Deserialize<CustomCountryCatalogEntry>(new JsonSerializerOptions { IncludeFields = true })!)];
        RaiseOwnedCountriesChanged();
    }
}
