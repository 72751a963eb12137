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
}
