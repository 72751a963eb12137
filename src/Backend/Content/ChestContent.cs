using System.Text.Json;
using System.Text.Json.Nodes;

namespace Flaglings.Backend.Content;

/// <summary>One possible reward of a chest: its draw weight, amount range and the rarities it can give.</summary>
internal sealed record ChestDrop(string RewardType, double Weight, int MinAmount, int MaxAmount, IReadOnlyList<int> AllowedRarities);

/// <summary>One chest type as the server sells and rolls it.</summary>
internal sealed record ChestKind(
    int ChestType, long GemPrice, long CoinPrice, int MaxInventory, int RewardCount, int PityThreshold, int PityMinRarity,
    int MaxRawCurrencyRewards, int MaxBlueprintRewards, bool GuaranteedUnitSlot, IReadOnlyList<ChestDrop> Drops);

/// <summary>A unit a chest can give, with the rarity it is drawn at.</summary>
internal sealed record ChestUnit(int UnitId, int Rarity);

/// <summary>A hat or coat a chest can give: its rarity and the chest types that hold it.</summary>
internal sealed record ChestCosmetic(int CosmeticId, int Rarity, IReadOnlySet<int> ChestTypes);

/// <summary>A profile icon a chest can give, with its rarity.</summary>
internal sealed record ChestIcon(string Address, int Rarity);

/// <summary>
/// The chest types, their drop tables and the items chests give: units, hats and coats, profile icons and the
/// built-in countries the collection sells. <see cref="ConfigJson"/> is the part the game reads (the same file
/// ships with it), so the rates it shows are the ones the server rolls. An item the player owns already is paid
/// as <see cref="DuplicateGemsByRarity"/> gems of its rarity.
/// </summary>
internal sealed record ChestContent(
    IReadOnlyDictionary<int, ChestKind> Kinds, IReadOnlyList<ChestUnit> Units, IReadOnlyList<ChestCosmetic> Cosmetics, IReadOnlyList<ChestIcon> Icons,
    IReadOnlyList<int> Countries, IReadOnlyList<int> DuplicateGemsByRarity, string ConfigJson)
{
    public const int WoodenCrate = 0, GoldenChest = 1, DiamondChest = 2;

    /// <summary>
    /// The reward types the game accepts (case-sensitive) that the server rolls. A "country_unlock" is a custom
    /// country of the custom-country catalogue, picked when the chest is opened from those the player lacks.
    /// </summary>
    public static readonly IReadOnlySet<string> RolledTypes = new HashSet<string>(StringComparer.Ordinal)
    {
        "coins", "gems", "blueprint_melee", "blueprint_archer", "blueprint_ranged", "blueprint_cavalry", "blueprint_random", "blueprint_jackpot", "unit", "base_unit",
        "cosmetic", "summoner_icon", "base_country", CustomCountry,
    };

    public const string CustomCountry = "country_unlock";

    /// <summary>What an item already owned becomes.</summary>
    public const string DuplicateGems = "duplicate_gems";

    /// <summary>How far a shown percentage may stray from the weight's share before the file is refused.</summary>
    public const double PercentTolerance = 0.05;
}

internal sealed partial class BackendContent
{
    public required ChestContent Chests { get; init; }

    private static ChestContent ReadChests(string folder, ShopCatalog shop, BuiltInCountryOffer countryOffer, CustomCountryCatalog customCountries)
    {
        const string name = "ChestConfig.json";
        var file = Path.Combine(folder, name);
        var root = Open(folder, name);
        if (Whole(root, file, "configVersion", 3, 1000) < 3)
            throw new BackendContentException(file, "configVersion", "must be 3 or more");
        var kinds = new Dictionary<int, ChestKind>();
        var index = 0;
        foreach (var item in Member(root, file, "chests", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"chests[{index++}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new BackendContentException(file, at, "must be an object");
            var type = (int)Whole(item, file, at + ".chestType", 0, 2);
            if (kinds.ContainsKey(type))
                throw new BackendContentException(file, at + ".chestType", $"chest type {type} is listed twice");
            var drops = new List<ChestDrop>();
            foreach (var drop in Member(item, file, at + ".dropTable", JsonValueKind.Array).EnumerateArray())
            {
                var dat = $"{at}.dropTable[{drops.Count}]";
                if (drop.ValueKind != JsonValueKind.Object)
                    throw new BackendContentException(file, dat, "must be an object");
                var rewardType = Text(drop, file, dat + ".rewardType", 32);
                if (!ChestContent.RolledTypes.Contains(rewardType))
                    throw new BackendContentException(file, dat + ".rewardType", $"\"{rewardType}\" is no reward type the server grants");
                var weight = Member(drop, file, dat + ".weight", JsonValueKind.Number).GetDouble();
                if (!(weight > 0))
                    throw new BackendContentException(file, dat + ".weight", "must be above 0");
                var min = (int)Whole(drop, file, dat + ".minAmount", 1, 1_000_000);
                var max = (int)Whole(drop, file, dat + ".maxAmount", min, 1_000_000);
                var rarities = Member(drop, file, dat + ".allowedRarities", JsonValueKind.Array).EnumerateArray()
                    .Select(r => r.TryGetInt32(out var v) && v is >= 0 and <= 4 ? v : throw new BackendContentException(file, dat + ".allowedRarities", "must hold rarities 0 to 4"))
                    .ToList();
                if (rarities.Count == 0)
                    throw new BackendContentException(file, dat + ".allowedRarities", "must not be empty");
                drops.Add(new ChestDrop(rewardType, weight, min, max, rarities));
            }
            if (drops.Count == 0)
                throw new BackendContentException(file, at + ".dropTable", "must list a reward at least");
            var total = drops.Sum(d => d.Weight);
            var d = 0;
            foreach (var drop in Member(item, file, at + ".dropTable", JsonValueKind.Array).EnumerateArray())
            {
                var shown = Member(drop, file, $"{at}.dropTable[{d}].displayPercent", JsonValueKind.Number).GetDouble();
                if (Math.Abs(shown - drops[d].Weight * 100 / total) > ChestContent.PercentTolerance)
                    throw new BackendContentException(file, $"{at}.dropTable[{d}].displayPercent", $"must be the weight's share, {drops[d].Weight * 100 / total:0.##}");
                d++;
            }
            kinds[type] = new ChestKind(type, Whole(item, file, at + ".gemPrice", 0, 1_000_000), Whole(item, file, at + ".coinPrice", 0, 1_000_000_000),
                (int)Whole(item, file, at + ".maxInventory", 0, 10_000), (int)Whole(item, file, at + ".rewardCount", 1, 20),
                (int)Whole(item, file, at + ".pityThreshold", 0, 1000), (int)Whole(item, file, at + ".pityMinRarity", 0, 4),
                (int)Whole(item, file, at + ".maxRawCurrencyRewards", -1, 20), (int)Whole(item, file, at + ".maxBlueprintRewards", -1, 20),
                Member(item, file, at + ".guaranteedUnitSlot", JsonValueKind.True).GetBoolean(), drops);
        }
        foreach (var type in new[] { ChestContent.WoodenCrate, ChestContent.GoldenChest, ChestContent.DiamondChest })
            if (!kinds.ContainsKey(type))
                throw new BackendContentException(file, "chests", $"must describe chest type {type}");

        var units = new List<ChestUnit>();
        foreach (var unit in Member(root, file, "unitPool", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"unitPool[{units.Count}]";
            units.Add(new ChestUnit((int)Whole(unit, file, at + ".unitId", 1, int.MaxValue), (int)Whole(unit, file, at + ".rarity", 0, 4)));
        }
        var cosmetics = new List<ChestCosmetic>();
        foreach (var item in Member(root, file, "cosmeticPool", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"cosmeticPool[{cosmetics.Count}]";
            var id = (int)Whole(item, file, at + ".cosmeticId", 1, int.MaxValue);
            if (cosmetics.Any(c => c.CosmeticId == id))
                throw new BackendContentException(file, at + ".cosmeticId", $"{id} is listed twice");
            var types = Member(item, file, at + ".chestTypes", JsonValueKind.Array).EnumerateArray()
                .Select(t => t.TryGetInt32(out var v) && kinds.ContainsKey(v) ? v : throw new BackendContentException(file, at + ".chestTypes", "must hold chest types 0 to 2"))
                .ToHashSet();
            cosmetics.Add(new ChestCosmetic(id, (int)Whole(item, file, at + ".rarity", 0, 4), types));
        }
        var icons = new List<ChestIcon>();
        foreach (var item in Member(root, file, "iconPool", JsonValueKind.Array).EnumerateArray())
        {
            var at = $"iconPool[{icons.Count}]";
            var address = Text(item, file, at + ".address", 128);
            // Only icons the game's catalogue holds, so every one drawn can be shown and picked.
            if (!shop.Icons.ContainsKey(address))
                throw new BackendContentException(file, at + ".address", $"\"{address}\" is no icon of the shop catalogue");
            if (icons.Any(i => i.Address == address))
                throw new BackendContentException(file, at + ".address", $"\"{address}\" is listed twice");
            icons.Add(new ChestIcon(address, (int)Whole(item, file, at + ".rarity", 0, 4)));
        }
        var duplicateGems = new List<int>();
        foreach (var item in Member(root, file, "duplicateGemsByRarity", JsonValueKind.Array).EnumerateArray())
            duplicateGems.Add(item.TryGetInt32(out var gems) && gems is >= 0 and <= 1_000_000 ? gems
                : throw new BackendContentException(file, $"duplicateGemsByRarity[{duplicateGems.Count}]", "must be a whole number from 0 to 1000000"));
        if (duplicateGems.Count != 5)
            throw new BackendContentException(file, "duplicateGemsByRarity", "must give the gems of each rarity 0 to 4");
        // The countries a chest gives are those the collection sells, so a chest never unlocks one meant to be free.
        var countries = countryOffer.CountryIds.Order().ToList();

        foreach (var kind in kinds.Values)
            foreach (var drop in kind.Drops)
            {
                var empty = drop.RewardType switch
                {
                    "unit" or "base_unit" => !units.Any(u => drop.AllowedRarities.Contains(u.Rarity)) ? "unitPool" : null,
                    "cosmetic" => !cosmetics.Any(c => c.ChestTypes.Contains(kind.ChestType) && drop.AllowedRarities.Contains(c.Rarity)) ? "cosmeticPool" : null,
                    "summoner_icon" => !icons.Any(i => drop.AllowedRarities.Contains(i.Rarity)) ? "iconPool" : null,
                    // Only the weight and tier are checked: which countries are on offer and owned is known at the open.
                    ChestContent.CustomCountry when !customCountries.Offers.Values.Any(o => o.ChestDropWeight > 0 && CustomCountryCatalog.IsTierEligible(kind.ChestType, o.Tier))
                        => throw new BackendContentException(Path.Combine(folder, CustomCountryCatalog.FileName), "countries",
                            $"has no country with a chestDropWeight of a tier chest type {kind.ChestType} gives, which {name} drops"),
                    _ => null,
                };
                if (empty is not null)
                    throw new BackendContentException(file, empty, $"has nothing of the rarities chest type {kind.ChestType} draws");
            }

        // The game is sent the chest part only; the pools stay the server's.
        var config = JsonNode.Parse(root.GetRawText())!.AsObject();
        foreach (var serverOnly in new[] { "unitPool", "cosmeticPool", "iconPool", "duplicateGemsByRarity" })
            config.Remove(serverOnly);
        return new ChestContent(kinds, units, cosmetics, icons, countries, duplicateGems, config.ToJsonString());
    }
}
