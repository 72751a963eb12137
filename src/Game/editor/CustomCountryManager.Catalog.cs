using System.Globalization;

namespace Quorv.CustomCountries;

// What the shop, the chests and the collection read of the catalogue.
public static partial class CustomCountryManager
{
    public const string TierStandard = "standard";
    public const string TierPremium = "premium";
    public const string TierLegendary = "legendary";

    public static CustomCountryCatalog? GetCatalog() => _catalog;

    /// <summary>The first catalogue entry of that country, or none.</summary>
    public static CustomCountryCatalogEntry? GetCatalogEntry(int countryId) =>
        _catalog?.countries?.FirstOrDefault(e => e is not null && e.countryId == countryId);

    /// <summary>The tier as the rarity the reveal screen shows: standard 1, premium 2, legendary 3; anything else -1.</summary>
    public static int GetCatalogRarity(int countryId) => NormalizeTier(GetCatalogEntry(countryId)?.tier) switch
    {
        TierStandard => 1,
        TierPremium => 2,
        TierLegendary => 3,
        _ => -1,
    };

    /// <summary>The known tier word in lower case, or none: the catalogue comes from outside, so only these reach the interface.</summary>
    public static string? NormalizeTier(string? tier) => tier?.Trim().ToLowerInvariant() switch
    {
        TierStandard => TierStandard,
        TierPremium => TierPremium,
        TierLegendary => TierLegendary,
        _ => null,
    };

    /// <summary>The card's style class of a tier, "rarity-" + the tier; an unknown word is styled as standard, like its label.</summary>
    public static string GetTierStyleClass(string? tier) => "rarity-" + (NormalizeTier(tier) ?? TierStandard);

    /// <summary>The entries on offer now, in catalogue order, owned ones included.</summary>
    public static List<CustomCountryCatalogEntry> GetAvailableCatalogEntries() => GetAvailableCatalogEntries(DateTime.UtcNow);

    public static List<CustomCountryCatalogEntry> GetAvailableCatalogEntries(DateTime utcNow)
    {
        if (_catalog?.countries is not { } entries) return [];
        var result = new List<CustomCountryCatalogEntry>();
        foreach (var entry in entries)
        {
            if (entry is null) continue;
            if (TryReadBound(entry.availableFrom, out var from) && from > utcNow) continue;
            if (TryReadBound(entry.availableUntil, out var until) && until < utcNow) continue;
            result.Add(entry);
        }

        return result;
    }

    // A bound without a zone is UTC, so the offer opens at the same moment on every device.
    internal static bool TryReadBound(string? text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var value)) return false;
        utc = value.UtcDateTime;
        return true;
    }
}
