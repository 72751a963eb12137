using System.Text.Json;

namespace Flaglings.App.Tests;

/// <summary>Shop purchases through the bridge against the embedded backend of one data folder.</summary>
public sealed class AgentShopTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "flaglings-agent-shop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void AnIconIsBoughtAtTheCataloguePriceOnceAndAShortWalletIsToldSoWithoutAsking()
    {
        using var game = AgentProcess.Start(_dataDir);
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
        JsonElement Buy(string kind, string id = "") => game.Result("shop", new { action = "buy", kind, id });
        var coins = game.Result("chests", new { action = "list" }).GetProperty("coins").GetInt32();

        var icon = Buy("icon", "icon_summoner_shield");
        Assert.True(icon.GetProperty("success").GetBoolean(), icon.GetRawText());
        Assert.True(icon.GetProperty("signed_in").GetBoolean());
        Assert.Equal(coins - 150, icon.GetProperty("coins").GetInt32());

        var again = Buy("icon", "icon_summoner_shield");
        Assert.Equal((false, coins - 150), (again.GetProperty("success").GetBoolean(), again.GetProperty("coins").GetInt32()));

        // What is left is less than a crate: refused here, and nothing is taken.
        var crate = Buy("crate");
        Assert.Equal((false, coins - 150, 0), (crate.GetProperty("success").GetBoolean(), crate.GetProperty("coins").GetInt32(), crate.GetProperty("chests").GetInt32()));
        Assert.False(string.IsNullOrEmpty(crate.GetProperty("message").GetString()));

        // A custom country of the catalogue costs more gems than a new player holds; a built-in one is not on offer.
        var country = Buy("country", "77645456");
        Assert.Equal((false, icon.GetProperty("gems").GetInt32()), (country.GetProperty("success").GetBoolean(), country.GetProperty("gems").GetInt32()));
        Assert.False(string.IsNullOrEmpty(country.GetProperty("message").GetString()));
        Assert.Equal("bad_args", game.Send("shop", new { action = "buy", kind = "country", id = "14553764" }).GetProperty("error").GetProperty("code").GetString());

        Assert.Equal("bad_args", game.Send("shop", new { action = "buy", kind = "hat" }).GetProperty("error").GetProperty("code").GetString());
    }

    [Fact]
    public void TheShopOpensOnEachTabAndSaysWhatItShows()
    {
        using var game = AgentProcess.Start(_dataDir);
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());

        var featured = game.Result("shop", new { action = "open" });
        Assert.Equal((true, "featured", 3), (featured.GetProperty("visible").GetBoolean(), featured.GetProperty("tab").GetString(), featured.GetProperty("cards").GetInt32()));
        var icons = game.Result("shop", new { action = "open", tab = "cosmetics", subtab = "icons" });
        Assert.Equal(("cosmetics", "icons"), (icons.GetProperty("tab").GetString(), icons.GetProperty("sub_tab").GetString()));
        Assert.True(icons.GetProperty("cards").GetInt32() > 0);
        Assert.False(game.Result("shop", new { action = "close" }).GetProperty("visible").GetBoolean());

        Assert.Equal("bad_args", game.Send("shop", new { action = "open", tab = "hats" }).GetProperty("error").GetProperty("code").GetString());
    }

    [Fact]
    public void APlayerBuysAChestInTheHubsShopOpensItInTheInventoryAndBuysACustomCountry()
    {
        string accountId;
        using (var first = AgentProcess.Start(_dataDir))
        {
            Assert.True(first.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
            accountId = first.Result("account", new { action = "status" }).GetProperty("play_fab_id").GetString()!;
            Assert.Equal(0, first.Quit());
        }

        // A golden chest and the cheapest custom country cost more gems than a new player holds.
        var store = new AgentBackendStore(_dataDir);
        store.GrantGems(accountId, GoldenChestGems + CheapestCountryGems);
        using var game = AgentProcess.Start(_dataDir);
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
        game.Idle("mainmenu");
        var gems = store.Settled(game, accountId).GetProperty("gems").GetInt32();
        AgentClicks.SettleHub(game);

        game.Result("ui_click", new { name = "btn-shop" });
        game.Result("step_frames", new { frames = 20 });
        AgentClicks.ClickAndConfirm(game, "shop-chest-card-golden-buy");
        store.WaitForRow(game, "SELECT count(*) FROM chest_items WHERE account_id = @a", accountId, "The golden chest");
        Assert.Equal(gems - GoldenChestGems, store.Converged(game, accountId).GetProperty("gems").GetInt32());
        // The purchase's confirmation says the chest went to the inventory; the player closes it, then the shop.
        AgentClicks.CloseDialogs(game);
        game.Result("ui_click", new { name = "btn-close" });
        game.Result("step_frames", new { frames = 20 });
        Assert.DoesNotContain("shop-chest-card-golden-buy", AgentClicks.Clickable(game));

        // The chest waits in the inventory; opening it there draws its rewards on the server.
        game.Result("ui_click", new { name = "btn-inventory" });
        game.Result("step_frames", new { frames = 20 });
        Assert.Contains("chest-card-golden", AgentClicks.Clickable(game));
        game.Result("ui_click", new { name = "chest-card-golden" });
        game.Result("ui_click", new { name = "btn-detail-primary" });
        store.WaitForRow(game, "SELECT count(*) FROM chest_openings WHERE account_id = @a", accountId, "The chest's opening");
        Assert.Equal(0L, store.Scalar("SELECT count(*) FROM chest_items WHERE account_id = @a", accountId));
        gems = store.Converged(game, accountId).GetProperty("gems").GetInt32();
        // The reveal deals its cards one by one until Claim All closes it.
        AgentClicks.CloseDialogs(game);
        game.Result("ui_click", new { name = "popup-close-btn" });
        game.Result("step_frames", new { frames = 20 });

        game.Result("ui_click", new { name = "btn-shop" });
        game.Result("ui_click", new { name = "btn-tab-countries" });
        // The chest may have drawn one of the cheapest countries (its draw is the server's own): the first it left is bought.
        var country = CheapestCountries.First(id => store.Scalar("SELECT count(*) FROM custom_countries WHERE account_id = @a AND country_id = " + id, accountId) == 0);
        var offer = store.Scalar("SELECT count(*) FROM custom_countries WHERE account_id = @a AND country_id = " + country, accountId);
        Assert.Equal(0L, offer);
        AgentClicks.ClickAndConfirm(game, $"shop-country-{country}-buy");
        store.WaitForRow(game, $"SELECT count(*) FROM custom_countries WHERE account_id = @a AND country_id = {country}", accountId, "The country purchase");
        Assert.Equal(gems - CheapestCountryGems, store.Converged(game, accountId).GetProperty("gems").GetInt32());
    }

    private const int GoldenChestGems = 120;
    private const int CheapestCountryGems = 300;
    // Neutral Moresnet, San Marino and Liechtenstein, at that price.
    private static readonly long[] CheapestCountries = [77645456, 74335517, 65636765];
}
