/*
 * Checks how ShopCatalog reads its JSON price list and answers questions about it. Three tests
 * pass small texts through Use, which parses them and makes the result the current static
 * catalogue; the last loads the shipped one. The asserts then go through the lookups for prices,
 * blueprint codes, icons and settings. Dispose clears the static catalogue so that it does not
 * reach the next test.
 */
using Flaglings.Game.Tests.Content;
using Quorv.UI;

namespace Flaglings.Game.Tests.Progression;

/// <summary>The shop's price list: which rows sell, the blueprint codes, icon order and the settings' fallbacks.</summary>
public sealed class ShopCatalogTests : IDisposable
{
    public void Dispose() => ShopCatalog.ResetStatics();

    private static void Use(string json) => ShopCatalog.UseCatalog(ShopCatalog.Parse(json));

    [Fact]
    public void ARowSellsOnlyWithAPriceAndCoinsOrGemsAndTheFirstValidRowWins()
    {
        // Unit 7 has a row priced 0, which is skipped, and then a valid one at 150. Unit 8 fails
        // on its currency and unit 9 on its price, as cosmetic 102 does on "gold".
        Use("""
            {"shop_units": [
              {"unitId": 7, "currency": "gems", "price": 0, "blueprintCode": "bm"},
              {"unitId": 7, "currency": "Gems", "price": 150, "blueprintCode": "BR"},
              {"unitId": 8, "currency": "gold", "price": 90},
              {"unitId": 9, "currency": "coins", "price": 0, "blueprintCode": "BA"}],
             "shop_cosmetics": [{"cosmeticId": 101, "currency": "coins", "price": 1200}, {"cosmeticId": 102, "currency": "gold", "price": 5}]}
            """);

        Assert.True(ShopCatalog.TryGetUnitPrice(7, out var unit7));
        Assert.Equal(new ShopCurrencyPriceEntry("Gems", 150), unit7);
        // The entry keeps the currency as written, "Gems", so UsesGems has to ignore case.
        Assert.True(ShopCatalog.UsesGems(unit7.currency));
        // 8 and 9 have rows that do not sell, while 0 and -3 have no row.
        foreach (var id in new[] { 8, 9, 0, -3 }) Assert.False(ShopCatalog.TryGetUnitPrice(id, out _));
        Assert.True(ShopCatalog.TryGetCosmeticPrice(101, out var hat));
        Assert.Equal(new ShopCurrencyPriceEntry("coins", 1200), hat);
        Assert.False(ShopCatalog.TryGetCosmeticPrice(102, out _));

        // Codes are exact; the price plays no part in them.
        Assert.True(ShopCatalog.TryGetUnitUpgradeBlueprintCode(7, out var code7));
        // Row one of unit 7 has "bm" in small letters, which is not accepted, so the code comes
        // from row two.
        Assert.Equal("BR", code7);
        Assert.True(ShopCatalog.TryGetUnitUpgradeBlueprintCode(9, out var code9));
        // Unit 9 cannot be bought at price 0 but still has its code.
        Assert.Equal("BA", code9);
        Assert.False(ShopCatalog.TryGetUnitUpgradeBlueprintCode(8, out var none));
        Assert.Equal("", none);
    }

    [Fact]
    public void IconsSortCoinsThenGemsThenOthersByPriceAndTheCatalogueKeepsItsOrder()
    {
        // Currency is ranked before price: the shells icon costs only 10 and still comes last, and
        // the coin icons follow at 50 and 75 ahead of the gems.
        Use("""
            {"summoner_icons": [
              {"address": "icon_summoner_g", "currency": "gems", "price": 100},
              {"address": "icon_summoner_b", "currency": "coins", "price": 75},
              {"address": "icon_summoner_x", "currency": "shells", "price": 10},
              {"address": "icon_summoner_a", "currency": "coins", "price": 50}]}
            """);

        Assert.Equal(["icon_summoner_a", "icon_summoner_b", "icon_summoner_g", "icon_summoner_x"], ShopCatalog.GetSummonerIconsSorted().Select(i => i!.address));
        // Sorting must work on a copy, so the catalogue's first icon is still the gems one.
        Assert.Equal("icon_summoner_g", ShopCatalog.Data!.summoner_icons![0]!.address);
    }

    /// <summary>
    /// Rarity names match by exact case, so "Epic" gets the general 100 while "epic" gets 250 or
    /// its own price. A direct unlock price of 0 falls back to 200, but slot values below 1 are
    /// raised to 1 and do not return to 3, 1 and 100. With the text "null" there is no catalogue,
    /// and "epic" gets 100 too.
    /// </summary>
    [Theory]
    [InlineData("{}", 250, 100, 200, 3, 1, 100)]
    [InlineData("""{"built_in_country_direct_unlock_gem_price": 0, "custom_campaign_slots": {"base_limit": 0, "slot_increment": -2, "gem_price": 0}}""", 250, 100, 200, 1, 1, 1)]
    [InlineData("""{"built_in_country_direct_unlock_gem_price": 75, "cosmetic_gem_prices": {"epic": 300}}""", 300, 100, 75, 3, 1, 100)]
    [InlineData("null", 100, 100, 200, 3, 1, 100)]
    public void SettingsFallBackToTheirDefaults(string json, int epic, int capitalEpic, int unlock, int baseLimit, int increment, int slotPrice)
    {
        Use(json);

        Assert.Equal(epic, ShopCatalog.GetCosmeticGemPrice("epic"));
        Assert.Equal(capitalEpic, ShopCatalog.GetCosmeticGemPrice("Epic"));
        Assert.Equal(unlock, ShopCatalog.GetBuiltInCountryDirectUnlockGemPrice());
        var slots = ShopCatalog.GetCustomCampaignSlotConfig();
        Assert.Equal((baseLimit, increment, slotPrice), (slots.base_limit, slots.slot_increment, slots.gem_price));
    }

    [Fact]
    public void TheShippedCatalogueSellsItsCosmeticsAndEveryRowReads()
    {
        // Opens the shipped content for this test only; the finally block closes it even when an
        // assert fails.
        ShippedContent.Open();
        try
        {
            ShopCatalog.Load();
            var data = ShopCatalog.Data!;
            Assert.NotEmpty(data.shop_cosmetics!);
            Assert.All(data.shop_cosmetics!, c => Assert.True(ShopCatalog.TryGetCosmeticPrice(c!.cosmeticId, out _), "cosmetic " + c.cosmeticId));
            // A shipped unit needs both a valid price and an accepted blueprint code, so a row
            // with only one of them fails here.
            Assert.All(data.shop_units!, u => Assert.True(ShopCatalog.TryGetUnitPrice(u!.unitId, out _) && ShopCatalog.TryGetUnitUpgradeBlueprintCode(u.unitId, out _)));
        }
        finally
        {
            ShippedContent.Close();
        }
    }
}
