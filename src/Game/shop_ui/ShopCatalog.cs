using System.Text.Json;
using System.Text.Json.Serialization;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;

namespace Quorv.UI;

/// <summary>One profile icon as the shop lists it: the icon's address, its name's key in the table "shop", and its price.</summary>
[Serializable]
public sealed class SummonerIconCatalogEntry
{
    public string? address;
    public string? nameKey;
    public string? currency;
    public int price;
}

/// <summary>A persistent unit the shop sells, its price, and the blueprints its upgrades take.</summary>
[Serializable]
public sealed class ShopUnitCatalogEntry
{
    public int unitId;
    public string? blueprintCode;
    public string? currency;
    public int price;
}

/// <summary>A hat or coat the shop sells, by the cosmetic's unique id.</summary>
[Serializable]
public sealed class ShopCosmeticCatalogEntry
{
    public int cosmeticId;
    public string? currency;
    public int price;
}

/// <summary>Gem prices of cosmetics by rarity.</summary>
[Serializable]
public sealed class CosmeticPrices
{
    public int common = 50;
    public int rare = 120;
    public int epic = 250;
    public int legendary = 500;
    public int mythic = 1000;
}

/// <summary>A price as the catalogue stores it: the currency text unchanged, and the amount.</summary>
public readonly record struct ShopCurrencyPriceEntry(string? currency, int price);

/// <summary>Custom-campaign slots: what every player has, what one purchase adds, and its gem price.</summary>
[Serializable]
public sealed class CustomCampaignSlotCatalogEntry
{
    public int base_limit = 3;
    public int slot_increment = 1;
    public int gem_price = 100;
}

/// <summary>The shop's price list as stored; keys absent from the file keep these defaults.</summary>
[Serializable]
public sealed class ShopCatalogData
{
    public List<SummonerIconCatalogEntry?>? summoner_icons = [];
    public List<ShopUnitCatalogEntry?>? shop_units = [];
    public List<ShopCosmeticCatalogEntry?>? shop_cosmetics = [];
    public CosmeticPrices? cosmetic_gem_prices = new();
    public int built_in_country_direct_unlock_gem_price = ShopCatalog.DefaultBuiltInCountryDirectUnlockGemPrice;
    public CustomCampaignSlotCatalogEntry? custom_campaign_slots;
}

/// <summary>
/// The local price list of what the shop sells for coins and gems. The server prices every purchase from the same
/// file (it ships under Backend/ for both), so these are the prices the shop shows and checks the wallet against
/// before it asks. Read once on first use and kept for the run.
/// </summary>
public static class ShopCatalog
{
    public const string ResourcePath = "Backend/ShopCatalog";
    public const string Coins = "coins";
    public const string Gems = "gems";
    public const int DefaultBuiltInCountryDirectUnlockGemPrice = 200;
    public const int DefaultCosmeticGemPrice = 100;
    private static readonly string[] BlueprintCodes = ["BM", "BA", "BR", "BC"];

    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    private static ShopCatalogData? _data;
    private static bool _loaded;

    /// <summary>The catalogue; the first read loads it. Null only when the file holds no catalogue object.</summary>
    public static ShopCatalogData? Data
    {
        get
        {
            if (!_loaded) Load();
            return _data;
        }
    }

    /// <summary>
    /// Reads (or reads again) the catalogue. A missing file gives the defaults with a warning; text that cannot be
    /// read throws to the caller and leaves nothing cached, so the next query tries again.
    /// </summary>
    public static void Load()
    {
        var asset = ContentStore.Current.Load<TextAsset>(ResourcePath);
        ShopCatalogData? data;
        if (asset is null)
        {
            Log.Warning("[ShopCatalog] ShopCatalog.json not found in Resources");
            data = new ShopCatalogData();
        }
        else
        {
            data = Parse(asset.Text);
        }

        _data = data;
        _loaded = true;
    }

    /// <summary>The catalogue of a JSON text, as <see cref="Load"/> reads it.</summary>
    public static ShopCatalogData? Parse(string text) => JsonSerializer.Deserialize<ShopCatalogData>(text, Json);

    /// <summary>Uses the given catalogue from now on, as if loaded (tools and tests).</summary>
    public static void UseCatalog(ShopCatalogData? data)
    {
        _data = data;
        _loaded = true;
    }

    /// <summary>A new list of the icon rows in shop order; the catalogue's own list keeps its order.</summary>
    public static List<SummonerIconCatalogEntry?> GetSummonerIconsSorted()
    {
        var list = new List<SummonerIconCatalogEntry?>(Data?.summoner_icons ?? []);
        list.Sort(CompareSummonerIcons);
        return list;
    }

    /// <summary>Coins first, then gems, then anything else; then the cheaper; then by address ignoring case.</summary>
    public static int CompareSummonerIcons(SummonerIconCatalogEntry? a, SummonerIconCatalogEntry? b)
    {
        var byCurrency = GetCurrencySortValue(a?.currency, a is null).CompareTo(GetCurrencySortValue(b?.currency, b is null));
        if (byCurrency != 0) return byCurrency;
        var byPrice = (a?.price ?? int.MaxValue).CompareTo(b?.price ?? int.MaxValue);
        if (byPrice != 0) return byPrice;
        return StringComparer.OrdinalIgnoreCase.Compare(a?.address, b?.address);
    }

    public static int GetCurrencySortValue(string? currency) => GetCurrencySortValue(currency, false);

    private static int GetCurrencySortValue(string? currency, bool missingEntry) =>
        missingEntry ? 2 : UsesCoins(currency) ? 0 : UsesGems(currency) ? 1 : 2;

    public static bool UsesCoins(string? currency) => string.Equals(currency, Coins, StringComparison.OrdinalIgnoreCase);

    public static bool UsesGems(string? currency) => string.Equals(currency, Gems, StringComparison.OrdinalIgnoreCase);

    public static bool IsSupportedCurrency(string? currency) => UsesCoins(currency) || UsesGems(currency);

    /// <summary>
    /// Whether the unit is on sale: the first row of its id priced at 1 or more in coins or gems. A row priced 0 or
    /// in another currency is passed over, so a later row can still sell the unit.
    /// </summary>
    public static bool TryGetUnitPrice(int unitId, out ShopCurrencyPriceEntry entry)
    {
        entry = default;
        if (unitId <= 0 || Data?.shop_units is not { } units) return false;
        foreach (var unit in units)
        {
            if (unit is null || unit.unitId != unitId || unit.price < 1 || !IsSupportedCurrency(unit.currency)) continue;
            entry = new ShopCurrencyPriceEntry(unit.currency, unit.price);
            return true;
        }

        return false;
    }

    /// <summary>Whether the cosmetic is on sale, by the same rule as units.</summary>
    public static bool TryGetCosmeticPrice(int cosmeticId, out ShopCurrencyPriceEntry entry)
    {
        entry = default;
        if (cosmeticId <= 0 || Data?.shop_cosmetics is not { } cosmetics) return false;
        foreach (var cosmetic in cosmetics)
        {
            if (cosmetic is null || cosmetic.cosmeticId != cosmeticId || cosmetic.price < 1 || !IsSupportedCurrency(cosmetic.currency)) continue;
            entry = new ShopCurrencyPriceEntry(cosmetic.currency, cosmetic.price);
            return true;
        }

        return false;
    }

    /// <summary>The blueprint code of a unit, from the first row of its id that names a valid one, whatever its price.</summary>
    public static bool TryGetUnitUpgradeBlueprintCode(int unitId, out string code)
    {
        code = "";
        if (unitId <= 0 || Data?.shop_units is not { } units) return false;
        if (units.FirstOrDefault(u => u is not null && u.unitId == unitId && IsSupportedBlueprintCurrency(u.blueprintCode)) is not { } row) return false;
        code = row.blueprintCode!;
        return true;
    }

    /// <summary>Exact, case-sensitive: "bm" is not a blueprint code.</summary>
    public static bool IsSupportedBlueprintCurrency(string? code) => code is not null && BlueprintCodes.Contains(code, StringComparer.Ordinal);

    /// <summary>The gem price of a cosmetic of that rarity word (exact lower-case words); 100 for any other word.</summary>
    public static int GetCosmeticGemPrice(string? rarity)
    {
        if (Data?.cosmetic_gem_prices is not { } prices) return DefaultCosmeticGemPrice;
        return rarity switch
        {
            "common" => prices.common,
            "rare" => prices.rare,
            "epic" => prices.epic,
            "legendary" => prices.legendary,
            "mythic" => prices.mythic,
            _ => DefaultCosmeticGemPrice,
        };
    }

    /// <summary>The gems a locked built-in country costs in the collection; the server charges the same.</summary>
    public static int GetBuiltInCountryDirectUnlockGemPrice() =>
        Data?.built_in_country_direct_unlock_gem_price is >= 1 and var price ? price : DefaultBuiltInCountryDirectUnlockGemPrice;

    /// <summary>The slot settings, each raised to at least 1 (in the catalogue's own entry when it has one).</summary>
    public static CustomCampaignSlotCatalogEntry GetCustomCampaignSlotConfig()
    {
        var entry = Data?.custom_campaign_slots ?? new CustomCampaignSlotCatalogEntry();
        entry.base_limit = Math.Max(1, entry.base_limit);
        entry.slot_increment = Math.Max(1, entry.slot_increment);
        entry.gem_price = Math.Max(1, entry.gem_price);
        return entry;
    }

    public static void ResetStatics()
    {
        _data = null;
        _loaded = false;
    }
}
