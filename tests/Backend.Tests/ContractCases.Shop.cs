/*
 * Buys profile icons through the purchase function and checks the reply, the wallet and the list
 * of owned icons in the player's cloud save. The first scenario sets the wallet to known balances
 * and then runs a table of refusals and purchases, in which later rows depend on what earlier ones
 * spent and bought. The second writes to the cloud list as the client before buying, to show what
 * a purchase keeps and what it rebuilds. Both read the list back through one helper.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Flaglings.Backend.Tests;

// Profile icons bought in the shop: priced by the server's catalogue, paid once, and listed in the player's cloud save.
public static partial class ContractCases
{
    /// <summary>
    /// Without a given id the request gets a new one and counts as a separate purchase; the replay
    /// and conflict cases pass a fixed id instead.
    /// </summary>
    private static JsonObject Icon(string? address, JsonNode? currency, JsonNode? price, string? requestId = null)
    {
        var request = new JsonObject { ["iconAddress"] = address, ["currencyType"] = currency, ["price"] = price };
        request["requestId"] = requestId ?? Guid.NewGuid().ToString("N");
        return request;
    }

    private static async Task IconPurchases(ContractClient client)
    {
        var s = await RewardPlayer.SignInAsync(client);
        // Rows of the shipped catalogue: Castle is 300 coins, Dragon 80 gems.
        const string castle = "icon_summoner_castle", dragon = "icon_summoner_dragon";
        var start = await s.CallAsync("WalletGetBalance", []);
        var coins = start.GetProperty("coins").GetInt64();
        var gems = start.GetProperty("gems").GetInt64();
        // Sends the difference to the wanted balance, since the change is added to what the player
        // has: 300 - coins + 40 always ends at 340, and gems end at 90.
        var top = await s.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "top", ["coins"] = 300 - coins + 40, ["gems"] = 90 - gems });
        Assert.True(top.GetProperty("success").GetBoolean());
        // The table below reads these two variables while it is built, so they must hold the new
        // balances by then. Castle then leaves 340 - 300 = 40 coins, and Dragon 90 - 80 = 10 gems.
        coins = 340;
        gems = 90;

        // Each request, then what it must answer and the balances after it.
        var cases = new (string What, JsonObject Request, string? Error, string Granted, long Coins, long Gems)[]
        {
            ("no address", Icon("  ", "coins", 300), "missing icon address", "", coins, gems),
            ("an icon the shop does not sell", Icon("icon_summoner_unicorn", "coins", 1), "invalid icon", "", coins, gems),
            ("addresses are exact", Icon("Icon_Summoner_Castle", "coins", 300), "invalid icon", "", coins, gems),
            ("the client's lower price is not taken", Icon(castle, "coins", 1), "price changed", "", coins, gems),
            ("nor another currency", Icon(castle, "gems", 300), "price changed", "", coins, gems),
            ("nor a price that is not a number", Icon(castle, "coins", "300 or so"), "price changed", "", coins, gems),
            ("coins at the catalogue price, currency in any case", Icon(castle, "Coins", 300, "buy-castle"), null, castle, 40, gems),
            ("the same purchase sent again answers its first reply", Icon(castle, "Coins", 300, "buy-castle"), null, castle, 40, gems),
            ("a second purchase of an owned icon", Icon(castle, "coins", 300), "icon already owned", "", 40, gems),
            ("not enough gems", Icon("icon_summoner_swedish_ball", "gems", 100), "not enough gems", "", 40, gems),
            ("not enough coins", Icon("icon_summoner_war_elephant", "coins", 500), "not enough coins", "", 40, gems),
            ("gems", Icon(dragon, "gems", 80), null, dragon, 40, 10),
        };

        // The order of the server's checks shows in the table: buying Castle again with only 40
        // coins must answer that it is owned, not that coins are short. Refusals must carry a
        // valid wallet snapshot too, with unchanged balances.
        foreach (var (what, request, error, granted, wantCoins, wantGems) in cases)
        {
            var reply = await s.CallAsync("SummonerIconPurchase", request);
            Assert.True((error == null) == reply.GetProperty("success").GetBoolean(), what);
            // A reply without an error field and one with a null error both count as no error.
            Assert.True(error == (reply.TryGetProperty("error", out var e) ? e.GetString() : null), what);
            Assert.True(granted == reply.GetProperty("iconAddress").GetString(), what);
            Assert.True(reply.GetProperty("walletSnapshotValid").GetBoolean(), what);
            Assert.True(wantCoins == reply.GetProperty("coins").GetInt64() && wantGems == reply.GetProperty("gems").GetInt64(), what);
        }

        // The ledger holds the two spends only, and the cloud-saved list names both icons.
        var balance = await s.CallAsync("WalletGetBalance", []);
        Assert.Equal(40, balance.GetProperty("coins").GetInt64());
        Assert.Equal(10, balance.GetProperty("gems").GetInt64());
        Assert.Equal([castle, dragon], await OwnedIconsAsync(s));

        // A request id used again with other arguments is refused, not taken as a new purchase.
        var reused = (await client.FunctionAsync(s.Player, "SummonerIconPurchase", Icon(dragon, "gems", 80, "buy-castle"))).Ok();
        Assert.Equal("RequestKeyConflict", reused.FunctionError);
    }

    private static async Task IconPurchaseKeepsTheCloudList(ContractClient client)
    {
        var s = await RewardPlayer.SignInAsync(client);
        await s.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "top", ["coins"] = 1000 });
        // Icons the game granted itself are in the list already; one the client wrote it owns is not taken as bought.
        (await client.SendAsync("Client/UpdateUserData", new JsonObject
        {
            ["Data"] = new JsonObject { ["summonerIconsOwned"] = "{\"addresses\":[\"icon_summoner_crown\",\"icon_summoner_shield\"]}" },
        }, s.Player)).Ok();

        // The shield is already in the client's list, but the purchase must go through and the
        // list must name it once, with the crown kept.
        var reply = await s.CallAsync("SummonerIconPurchase", Icon("icon_summoner_shield", "coins", 150));
        Assert.True(reply.GetProperty("success").GetBoolean());
        Assert.Equal(["icon_summoner_crown", "icon_summoner_shield"], await OwnedIconsAsync(s));

        // An unreadable list is rebuilt from what was bought.
        (await client.SendAsync("Client/UpdateUserData", new JsonObject { ["Data"] = new JsonObject { ["summonerIconsOwned"] = "{broken" } }, s.Player)).Ok();
        Assert.True((await s.CallAsync("SummonerIconPurchase", Icon("icon_summoner_sword", "coins", 150))).GetProperty("success").GetBoolean());
        // The crown is gone because only the broken list had named it; the shield returns because
        // it was bought.
        Assert.Equal(["icon_summoner_shield", "icon_summoner_sword"], await OwnedIconsAsync(s));
    }

    /// <summary>
    /// The saved value is a string holding JSON, so it is parsed separately from the reply. The
    /// order of the list is kept, and the callers' comparisons depend on it. ToList copies the
    /// addresses out before the document is disposed.
    /// </summary>
    private static async Task<List<string>> OwnedIconsAsync(RewardPlayer s)
    {
        var data = (await s.Client.SendAsync("Client/GetUserData", new JsonObject { ["Keys"] = new JsonArray("summonerIconsOwned") }, s.Player)).Ok().Data;
        var text = data.GetProperty("Data").GetProperty("summonerIconsOwned").GetProperty("Value").GetString()!;
        using var document = JsonDocument.Parse(text);
        return document.RootElement.GetProperty("addresses").EnumerateArray().Select(a => a.GetString()!).ToList();
    }
}
