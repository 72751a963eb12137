using System.Text.Json;

namespace Flaglings.Backend.Content;

/// <summary>
/// The starter choices a new player makes once: three countries of one pool, and one unit of each unit pool.
/// Pools keep the file's order, which is the order the ids are stored and answered in.
/// </summary>
internal sealed record StarterPools(IReadOnlyList<int> Countries, int CountryCount, IReadOnlyList<int> Villagers, IReadOnlyList<int> Musketeers)
{
    public const string VillagerPool = "villager";
    public const string MusketeerPool = "musketeer";

    /// <summary>The pool ids that occur in <paramref name="ids"/>, each once, in pool order.</summary>
    public int[] NormalizeCountries(IEnumerable<int> ids)
    {
        var given = ids.ToHashSet();
        return Countries.Where(given.Contains).ToArray();
    }

    /// <summary>"villager", "musketeer", or null for a unit of neither pool.</summary>
    public string? PoolOf(int unitId) =>
        Musketeers.Contains(unitId) ? MusketeerPool : Villagers.Contains(unitId) ? VillagerPool : null;
}

/// <summary>The built-in countries the collection sells for gems, at one price.</summary>
internal sealed record BuiltInCountryOffer(IReadOnlySet<int> CountryIds, long GemPrice);

/// <summary>Custom-campaign slots: what every player has, what one purchase adds, and its gem price.</summary>
internal sealed record CampaignSlotOffer(int BaseLimit, int SlotIncrement, long GemPrice);

internal sealed partial class BackendContent
{
    public required StarterPools Starters { get; init; }

    public required BuiltInCountryOffer BuiltInCountries { get; init; }

    public required CampaignSlotOffer CampaignSlots { get; init; }

    private static StarterPools ReadStarters(string folder)
    {
        const string name = "Starters.json";
        var file = Path.Combine(folder, name);
        var root = Open(folder, name);
        var countries = Ids(root, file, "starterCountryIds");
        var count = (int)Whole(root, file, "starterCountryCount", 1, countries.Count);
        var villagers = Ids(root, file, "villagerUnitIds");
        var musketeers = Ids(root, file, "musketeerUnitIds");
        if (villagers.FirstOrDefault(musketeers.Contains) is var shared and not 0)
            throw new BackendContentException(file, "musketeerUnitIds", $"{shared} is in both unit pools");
        return new StarterPools(countries, count, villagers, musketeers);
    }

    private static List<int> Ids(JsonElement parent, string file, string field)
    {
        var ids = new List<int>();
        foreach (var item in Member(parent, file, field, JsonValueKind.Array).EnumerateArray())
        {
            var at = $"{field}[{ids.Count}]";
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var id) || id < 1)
                throw new BackendContentException(file, at, "must be a whole number of 1 or more");
            if (ids.Contains(id))
                throw new BackendContentException(file, at, $"{id} is listed twice");
            ids.Add(id);
        }
        if (ids.Count == 0)
            throw new BackendContentException(file, field, "must list one id at least");
        return ids;
    }

    // Both offers live in the shop catalogue beside the rows the game shows its prices from.
    private static (BuiltInCountryOffer, CampaignSlotOffer) ReadCountryAndSlotOffers(string folder)
    {
        const string name = "ShopCatalog.json";
        var file = Path.Combine(folder, name);
        var catalog = Open(folder, name);
        var countries = new BuiltInCountryOffer(Ids(catalog, file, "built_in_country_ids").ToHashSet(),
            Whole(catalog, file, "built_in_country_direct_unlock_gem_price", 1, 1_000_000_000));
        var slots = Member(catalog, file, "custom_campaign_slots", JsonValueKind.Object);
        const string at = "custom_campaign_slots.";
        var offer = new CampaignSlotOffer((int)Whole(slots, file, at + "base_limit", 1, 1000), (int)Whole(slots, file, at + "slot_increment", 1, 1000),
            Whole(slots, file, at + "gem_price", 1, 1_000_000_000));
        return (countries, offer);
    }
}
