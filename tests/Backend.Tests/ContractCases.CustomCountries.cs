/*
 * Sells custom countries through the server's functions and checks that ownership, gems and
 * replies agree. The purchase case sets the wallet to 500 gems, then sends a table of requests
 * whose expected balances build on the rows above them, so the order matters. The merge case has a
 * guest and an account buy overlapping countries, joins them with a link token and expects the
 * union on the account.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Flaglings.Backend.Tests;

public static partial class ContractCases
{
    // Custom countries of the shipped catalogue: 300 gems (standard) and 600 gems (premium).
    private const int NeutralMoresnet = 77645456;
    /// <summary>
    /// It costs more than the 500 gems the purchase case starts with, so its refusal there is about
    /// gems and not ownership.
    /// </summary>
    private const int IonianIslands = 24617235;

    private static async Task CustomCountryPurchases(ContractClient client)
    {
        var s = await RewardPlayer.SignInAsync(client);
        var before = await s.CallAsync("BootstrapSync", []);
        // The flag is true for a player who owns nothing yet, so it must not be read as owning a
        // country.
        Assert.True(before.GetProperty("customCountryOwnedExists").GetBoolean());
        Assert.Empty(IdsOf(before, "customCountryOwnedIds"));
        // The catalogue the game reads is the one the server sells from.
        using (var catalog = JsonDocument.Parse(before.GetProperty("customCountryCatalogJson").GetString()!))
            Assert.Contains(catalog.RootElement.GetProperty("countries").EnumerateArray(), e => e.GetProperty("countryId").GetInt32() == IonianIslands && e.GetProperty("gemPrice").GetInt32() == 600);

        var start = await s.CallAsync("WalletGetBalance", []);
        // The change is sent as a difference, so the balance becomes 500 whatever the opening
        // grant is: an opening 120 would send 380.
        await s.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "top", ["gems"] = 500 - start.GetProperty("gems").GetInt64() });
        // Gems is the balance after the row. One purchase moves it, 500 - 300 = 200, and its
        // replay under the same request id must not take another 300.
        var cases = new (string What, JsonObject Request, string? Error, long Gems)[]
        {
            ("no country", Country(null), "missing arguments", 500),
            ("no request id", new JsonObject { ["countryId"] = NeutralMoresnet }, "missing arguments", 500),
            ("a built-in country is not a custom one", Country(Aceh), "invalid country", 500),
            ("an id the catalogue does not list", Country(12345), "invalid country", 500),
            ("bought at the catalogue's price", Country(NeutralMoresnet, "buy-moresnet"), null, 200),
            ("the same purchase again answers its first reply", Country(NeutralMoresnet, "buy-moresnet"), null, 200),
            ("a second purchase of an owned country", Country(NeutralMoresnet), "country already owned", 200),
            ("not enough gems", Country(IonianIslands), "not enough gems", 200),
        };
        foreach (var (what, request, error, gems) in cases)
        {
            var reply = await s.CallAsync("CustomCountryPurchase", request);
            Assert.True((error == null) == reply.GetProperty("success").GetBoolean(), what);
            Assert.True(error == reply.GetProperty("error").GetString(), what);
            // Refusals echo the requested country too; the row that sends none is exempt.
            Assert.True(request["countryId"] is null || request["countryId"]!.GetValue<int>() == reply.GetProperty("countryId").GetInt32(), what);
            Assert.True(reply.GetProperty("walletSnapshotValid").GetBoolean(), what);
            Assert.True(gems == reply.GetProperty("gems").GetInt64(), what);
        }

        var after = await s.CallAsync("BootstrapSync", []);
        Assert.Equal([NeutralMoresnet], IdsOf(after, "customCountryOwnedIds"));
        Assert.Equal(200, after.GetProperty("gems").GetInt64());
        // A request id stays bound to its first request. Using it for another country is a
        // function error, so the check reads FunctionError and not a refusal text.
        var reused = (await client.FunctionAsync(s.Player, "CustomCountryPurchase", Country(IonianIslands, "buy-moresnet"))).Ok();
        Assert.Equal("RequestKeyConflict", reused.FunctionError);
    }

    private static async Task CustomCountryMerge(ContractClient client)
    {
        var guest = await RewardPlayer.SignInAsync(client);
        var target = await AccountWithEmailAsync(client);
        await guest.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "g", ["gems"] = 2000 });
        await target.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "t", ["gems"] = 2000 });
        // Both bought one country; the guest also bought the target's.
        foreach (var id in new[] { IonianIslands, NeutralMoresnet })
            Assert.True((await guest.CallAsync("CustomCountryPurchase", Country(id))).GetProperty("success").GetBoolean());
        Assert.True((await target.CallAsync("CustomCountryPurchase", Country(NeutralMoresnet))).GetProperty("success").GetBoolean());

        var token = Guid.NewGuid().ToString("D");
        AssertMerge(await guest.CallAsync(Prepare, Link(token)), true, false, null, "prepare");
        AssertMerge(await target.CallAsync(Execute, Merge(guest.Player.PlayFabId, token)), true, false, null, "execute");

        var sync = await target.CallAsync("BootstrapSync", []);
        // Sorted so that the check does not depend on the merged order; the country both bought
        // appears once.
        Assert.Equal([IonianIslands, NeutralMoresnet], IdsOf(sync, "customCountryOwnedIds").Order().ToArray());
        Assert.Equal("country already owned", (await target.CallAsync("CustomCountryPurchase", Country(IonianIslands))).GetProperty("error").GetString());
    }
}
