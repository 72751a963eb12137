using System.Globalization;
using System.Text.Json;

namespace Flaglings.Backend.Content;

/// <summary>
/// One custom country on sale: its gem price, its tier, the window it is sold in (null: open; both bounds belong to
/// it) and its weight among the countries a chest can drop (0: never dropped).
/// </summary>
internal sealed record CustomCountryOffer(int CountryId, long GemPrice, string Tier, DateTimeOffset? From, DateTimeOffset? Until, int ChestDropWeight = 0)
{
    public bool IsOnOffer(DateTimeOffset now) => !(From is { } from && from > now) && !(Until is { } until && until < now);
}

/// <summary>
/// The custom-country catalogue: the file's text as the game reads it (the bootstrap sync hands it on unchanged)
/// and the offers the server sells from it.
/// </summary>
internal sealed record CustomCountryCatalog(string Json, IReadOnlyDictionary<int, CustomCountryOffer> Offers)
{
    public const string FileName = "CustomCountryCatalog.json";
    public static readonly IReadOnlySet<string> Tiers = new HashSet<string>(StringComparer.Ordinal) { "standard", "premium", "legendary" };

    /// <summary>The reveal's rarity of a tier, as the game counts it.</summary>
    public static int Rarity(string tier) => tier switch { "premium" => 2, "legendary" => 3, _ => 1 };

    /// <summary>Standard countries come from every chest, premium ones from golden and diamond chests, legendary ones from diamond chests.</summary>
    public static bool IsTierEligible(int chestType, string tier) => tier switch
    {
        "standard" => chestType is ChestContent.WoodenCrate or ChestContent.GoldenChest or ChestContent.DiamondChest,
        "premium" => chestType is ChestContent.GoldenChest or ChestContent.DiamondChest,
        "legendary" => chestType == ChestContent.DiamondChest,
        _ => false,
    };
}

internal sealed partial class BackendContent
{
    public required CustomCountryCatalog CustomCountries { get; init; }

    // The game shows tiers as style classes and prices as the player's charge, so a bad row stops the server here.
    private static CustomCountryCatalog ReadCustomCountries(string folder)
    {
        var file = Path.Combine(folder, CustomCountryCatalog.FileName);
        var catalog = Open(folder, CustomCountryCatalog.FileName);
        var offers = new Dictionary<int, CustomCountryOffer>();
        var index = 0;
        foreach (var row in Member(catalog, file, "countries", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"countries[{index++}].";
            if (row.ValueKind != JsonValueKind.Object) throw new BackendContentException(file, at.TrimEnd('.'), "must be an object");
            var id = (int)Whole(row, file, at + "countryId", 1, int.MaxValue);
            var tier = Text(row, file, at + "tier", 32);
            if (!CustomCountryCatalog.Tiers.Contains(tier))
                throw new BackendContentException(file, at + "tier", "must be standard, premium or legendary");
            if (offers.ContainsKey(id)) throw new BackendContentException(file, at + "countryId", $"{id} is listed twice");
            // An absent weight is 0, as the game reads it: the country is sold but never dropped.
            var weight = row.TryGetProperty("chestDropWeight", out _) ? (int)Whole(row, file, at + "chestDropWeight", 0, 1_000_000) : 0;
            offers[id] = new CustomCountryOffer(id, Whole(row, file, at + "gemPrice", 1, 1_000_000_000), tier,
                Bound(row, file, at + "availableFrom"), Bound(row, file, at + "availableUntil"), weight);
        }

        return new CustomCountryCatalog(File.ReadAllText(file), offers);
    }

    // Empty is no bound; a time without a zone is UTC, as the game reads it.
    private static DateTimeOffset? Bound(JsonElement row, string file, string field)
    {
        var text = Member(row, file, field, JsonValueKind.String).GetString()!;
        if (text.Trim().Length == 0) return null;
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var value))
            throw new BackendContentException(file, field, "must be an ISO 8601 date-time or empty");
        return value;
    }
}
