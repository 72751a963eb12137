/*
 * Checks, through calls to the backend, how one-time starter choices, built-in country purchases
 * and campaign slots are validated, charged, repeated and carried over by an account merge. Each
 * scenario signs in its own players and runs its calls in a fixed order, because later
 * expectations rest on the wallet and records that earlier calls left. Replies are checked first,
 * and BootstrapSync is then read to show that the stored state agrees with them. Small builder
 * methods make a new request object for each call.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Flaglings.Backend.Tests;

// Starter choices taken once, built-in countries and custom-campaign slots bought at the server's own prices.
public static partial class ContractCases
{
    // The shipped pools: five starter countries, three villagers, three musketeers.
    private const int Prussia = 14553764, StarterB = 61162351, StarterC = 42995582, StarterD = 78895478, StarterE = 91267496;
    /// <summary>
    /// Villager and VillagerEastern come from one pool and RussianMusketeer from the other, so the
    /// tests can show both a clash within a pool and two choices that stand side by side.
    /// </summary>
    private const int Villager = 54965214, VillagerEastern = 88768645, RussianMusketeer = 41127829;
    /// <summary>
    /// Neither country is in the starter pool. Aceh is the one bought here and doubles as the
    /// invalid starter id; Afghanistan is asked for only where the purchase must fail.
    /// </summary>
    private const int Aceh = 52172488, Afghanistan = 39334482;

    /// <summary>
    /// Builds new nodes on every call, since a JsonNode can have only one parent and adding it to a
    /// second request would throw. The cast is needed because the JsonArray constructor takes
    /// nodes, not ints.
    /// </summary>
    private static JsonObject Ids(params int[] ids) => new() { ["starterCountryIds"] = new JsonArray(ids.Select(i => (JsonNode)i).ToArray()) };

    /// <summary>
    /// Keeps the order of the reply, so a comparison with an expected array checks the order as
    /// well as the ids. A missing member throws in GetProperty instead of reading as an empty list.
    /// </summary>
    private static int[] IdsOf(JsonElement reply, string member) => reply.GetProperty(member).EnumerateArray().Select(e => e.GetInt32()).ToArray();

    private static async Task StarterCountryCommits(ContractClient client)
    {
        var s = await RewardPlayer.SignInAsync(client);
        // The duplicate case has three entries but two distinct ids, the foreign id sits beside
        // two valid ones, and the strings have the right count but the wrong type. All share one
        // error text, and none may use up the choice: the first valid commit below must still
        // answer alreadyCommitted as false.
        var refused = new (string What, JsonObject Request)[]
        {
            ("no ids", []),
            ("two ids", Ids(Prussia, StarterB)),
            ("a duplicate", Ids(Prussia, StarterB, StarterB)),
            ("an id outside the pool", Ids(Prussia, StarterB, Aceh)),
            ("four ids", Ids(Prussia, StarterB, StarterC, StarterD)),
            ("ids that are not numbers", new JsonObject { ["starterCountryIds"] = new JsonArray("a", "b", "c") }),
        };
        foreach (var (what, request) in refused)
        {
            var reply = await s.CallAsync("StarterCountryCommit", request);
            // The case name is the failure message, so a failure inside the loop tells which
            // request caused it.
            Assert.False(reply.GetProperty("success").GetBoolean(), what);
            Assert.Equal("invalid starter countries", reply.GetProperty("error").GetString());
            Assert.Empty(IdsOf(reply, "starterCountryIds"));
        }

        // Taken in pool order; every later call answers the held choice, whatever it sends.
        var first = await s.CallAsync("StarterCountryCommit", Ids(StarterE, Prussia, StarterC));
        Assert.True(first.GetProperty("success").GetBoolean());
        Assert.False(first.GetProperty("alreadyCommitted").GetBoolean());
        // Sent as StarterE, Prussia, StarterC and answered as Prussia, StarterC, StarterE, so the
        // order of the request is not kept.
        Assert.Equal([Prussia, StarterC, StarterE], IdsOf(first, "starterCountryIds"));
        // Ids(Aceh) would be refused for a player without a choice, by its count and by the pool.
        // Here it succeeds, so a held choice is answered even when the ids sent are invalid.
        foreach (var again in new[] { Ids(StarterB, StarterC, StarterD), Ids(Aceh) })
        {
            var reply = await s.CallAsync("StarterCountryCommit", again);
            Assert.True(reply.GetProperty("success").GetBoolean());
            Assert.True(reply.GetProperty("alreadyCommitted").GetBoolean());
            Assert.Equal([Prussia, StarterC, StarterE], IdsOf(reply, "starterCountryIds"));
        }

        var sync = await s.CallAsync("BootstrapSync", []);
        Assert.Equal([Prussia, StarterC, StarterE], IdsOf(sync, "starterCountryIds"));
        // A starter country is owned: it cannot be bought.
        await s.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "top", ["gems"] = 1000 });
        // The top-up of 1000 gems is well above the 200 a country costs, so lack of gems cannot be
        // the cause of this refusal. StarterC is one of the three held ids.
        var buy = await s.CallAsync("BuiltInCountryPurchase", new JsonObject { ["countryId"] = StarterC, ["requestId"] = "buy-starter" });
        Assert.Equal("country already owned", buy.GetProperty("error").GetString());
    }

    private static async Task StarterUnitCommits(ContractClient client)
    {
        var s = await RewardPlayer.SignInAsync(client);
        // The first three cases fail on the id itself, while 2038 is a positive id that belongs to
        // neither pool and gets its own text. The errorCode is the same for all four, so only the
        // error text tells them apart.
        foreach (var (what, unit, error) in new (string, JsonNode?, string)[]
                 {
                     ("no id", null, "invalid unit id"), ("zero", 0, "invalid unit id"), ("negative", -5, "invalid unit id"),
                     ("a unit of no starter pool", 2038, "not a starter unit"),
                 })
        {
            var reply = await s.CallAsync("StarterUnitCommit", new JsonObject { ["unitId"] = unit });
            Assert.False(reply.GetProperty("success").GetBoolean(), what);
            Assert.Equal("validation", reply.GetProperty("errorCode").GetString());
            Assert.Equal(error, reply.GetProperty("error").GetString());
        }

        var villager = await s.CallAsync("StarterUnitCommit", new JsonObject { ["unitId"] = Villager });
        Assert.True(villager.GetProperty("success").GetBoolean());
        Assert.False(villager.GetProperty("alreadyCommitted").GetBoolean());
        Assert.Equal(Villager, villager.GetProperty("starterUnitId").GetInt32());
        // One entry with a count of 1 shows that the commit also grants the unit, and that the
        // refused calls before it left nothing in the collection.
        Assert.Equal([(Villager, 1)], Units(villager));

        // The villager pool is taken: another villager answers the held one and adds nothing.
        var other = await s.CallAsync("StarterUnitCommit", new JsonObject { ["unitId"] = VillagerEastern });
        Assert.True(other.GetProperty("success").GetBoolean());
        Assert.True(other.GetProperty("alreadyCommitted").GetBoolean());
        // The reply names the held unit, not the requested one, so a caller has to read the id
        // from the reply.
        Assert.Equal(Villager, other.GetProperty("starterUnitId").GetInt32());
        Assert.Equal([(Villager, 1)], Units(other));

        // The musketeer pool is its own; the collection answers both units.
        var musketeer = await s.CallAsync("StarterUnitCommit", new JsonObject { ["unitId"] = RussianMusketeer });
        Assert.Equal(RussianMusketeer, musketeer.GetProperty("starterUnitId").GetInt32());
        Assert.Equal([(Villager, 1), (RussianMusketeer, 1)], Units(musketeer));
        var sync = await s.CallAsync("BootstrapSync", []);
        // Each pool has its own member in the sync, so this comparison would fail if the two ids
        // were swapped.
        Assert.Equal((Villager, RussianMusketeer), (sync.GetProperty("villagerStarterUnitId").GetInt32(), sync.GetProperty("musketeerStarterUnitId").GetInt32()));

        // The member persistentUnitsJson is a string that itself holds JSON, hence the second
        // parse. ToList runs the query before the document is disposed on return; handing back the
        // lazy query would read a disposed document.
        static List<(int, int)> Units(JsonElement reply)
        {
            using var collection = JsonDocument.Parse(reply.GetProperty("persistentUnitsJson").GetString()!);
            return collection.RootElement.GetProperty("units").EnumerateArray().Select(u => (u.GetProperty("unitId").GetInt32(), u.GetProperty("count").GetInt32())).ToList();
        }
    }

    /// <summary>
    /// Without a requestId a new GUID makes the call a purchase of its own; a fixed id such as
    /// "buy-aceh" is passed where a repeat is tested. A null countryId is sent as a JSON null,
    /// which is the "no country" case.
    /// </summary>
    private static JsonObject Country(JsonNode? countryId, string? requestId = null) =>
        new() { ["countryId"] = countryId, ["requestId"] = requestId ?? Guid.NewGuid().ToString("D") };

    private static async Task BuiltInCountryPurchases(ContractClient client)
    {
        var s = await RewardPlayer.SignInAsync(client);
        // The starting gems are read first because the wallet change adds an amount and does not
        // set a balance. A player starting with 100 gems, for example, would be given 150 to reach
        // 250.
        var start = await s.CallAsync("WalletGetBalance", []);
        // 200 gems a country (the catalogue's price), 250 to spend: one purchase, then not enough for another.
        await s.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "top", ["gems"] = 250 - start.GetProperty("gems").GetInt64() });

        // The order matters, since the cases share one wallet: 250 - 200 leaves 50, and the repeat
        // under "buy-aceh" must still answer 50. The owned country is refused for being owned
        // although 50 gems would not pay for it either, so ownership takes precedence over the
        // balance.
        var cases = new (string What, JsonObject Request, string? Error, long Gems)[]
        {
            ("no country", Country(null), "missing arguments", 250),
            ("no request id", new JsonObject { ["countryId"] = Aceh }, "missing arguments", 250),
            ("a country the collection does not sell", Country(12345), "invalid country", 250),
            ("bought at the catalogue's price", Country(Aceh, "buy-aceh"), null, 50),
            ("the same purchase again answers its first reply", Country(Aceh, "buy-aceh"), null, 50),
            ("a second purchase of an owned country", Country(Aceh), "country already owned", 50),
            ("not enough gems", Country(Afghanistan), "not enough gems", 50),
        };
        foreach (var (what, request, error, gems) in cases)
        {
            var reply = await s.CallAsync("BuiltInCountryPurchase", request);
            Assert.True((error == null) == reply.GetProperty("success").GetBoolean(), what);
            // On success the error member is a JSON null, which GetString returns as null, so one
            // comparison serves both outcomes.
            Assert.True(error == reply.GetProperty("error").GetString(), what);
            // Refusals carry a valid wallet snapshot too, which is what lets the balance be
            // checked after every case.
            Assert.True(reply.GetProperty("walletSnapshotValid").GetBoolean(), what);
            Assert.True(gems == reply.GetProperty("gems").GetInt64(), what);
        }
        // Reads the balance through a separate call, so the stored wallet is checked and not only
        // the numbers in the purchase replies.
        Assert.Equal(50, (await s.CallAsync("WalletGetBalance", [])).GetProperty("gems").GetInt64());
        // The id "buy-aceh" already belongs to the purchase of Aceh, so sending it with another
        // country is a conflict and not a repeat. The conflict appears in FunctionError, not in
        // the success and error members of a reply, so the call goes through FunctionAsync.
        var reused = (await client.FunctionAsync(s.Player, "BuiltInCountryPurchase", Country(Afghanistan, "buy-aceh"))).Ok();
        Assert.Equal("RequestKeyConflict", reused.FunctionError);
    }

    private static async Task BuiltInCountryKeptByTheCloudSave(ContractClient client)
    {
        var s = await RewardPlayer.SignInAsync(client);
        await s.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "top", ["gems"] = 1000 });

        // Without a saved collection the purchase writes a record that merges into the game's collection.
        await s.CallAsync("BuiltInCountryPurchase", Country(StarterD));
        var created = JsonNode.Parse((await s.CallAsync("BootstrapSync", [])).GetProperty("flaglingsData").GetString()!)!;
        // A record begun by the server has version 1. The game's record below has version 2, so a
        // purchase that rebuilt the record from scratch would show.
        Assert.Equal(1, created["version"]!.GetValue<int>());
        Assert.Equal(StarterD, created["serializedList"]![0]!["countryId"]!.GetValue<int>());
        Assert.True(created["serializedList"]![0]!["unlocked"]!.GetValue<bool>());

        // The game's own record: every entry, its statistics, the version and the catalogue size survive the next purchase.
        const string saved = "{\"version\":2,\"catalogTotalCountries\":214,\"serializedList\":[" +
            "{\"countryId\":14553764,\"unlocked\":true,\"playCount\":4,\"gameWon\":2,\"gameLost\":1,\"battleWon\":17,\"battleLost\":5,\"score\":1234.5}," +
            "{\"countryId\":52172488,\"unlocked\":false,\"playCount\":0,\"gameWon\":0,\"gameLost\":0,\"battleWon\":0,\"battleLost\":0,\"score\":0}," +
            "{\"countryId\":42995582,\"unlocked\":true,\"playCount\":1,\"gameWon\":0,\"gameLost\":1,\"battleWon\":2,\"battleLost\":3,\"score\":80}]}";
        (await client.SendAsync("Client/UpdateUserData", new JsonObject { ["Data"] = new JsonObject { ["flaglingsData"] = saved } }, s.Player)).Ok();
        // Aceh is in the saved list but locked, so this purchase must flip the flag of the
        // existing entry and not add a second one.
        Assert.True((await s.CallAsync("BuiltInCountryPurchase", Country(Aceh))).GetProperty("success").GetBoolean());
        // StarterB is not in the saved list, so it must get a new entry with all statistics at
        // zero.
        Assert.True((await s.CallAsync("BuiltInCountryPurchase", Country(StarterB))).GetProperty("success").GetBoolean());

        var sync = await s.CallAsync("BootstrapSync", []);
        Assert.True(sync.GetProperty("flaglingsDataExists").GetBoolean());
        var expected = JsonNode.Parse(saved)!;
        // The expectation starts from the saved text and changes only what purchases may change:
        // index 1 is Aceh, unlocked in place, then StarterB is appended, then StarterD, which the
        // upload above had overwritten.
        expected["serializedList"]![1]!["unlocked"] = true;
        expected["serializedList"]!.AsArray().Add(new JsonObject
        {
            ["countryId"] = StarterB, ["unlocked"] = true, ["playCount"] = 0, ["gameWon"] = 0, ["gameLost"] = 0, ["battleWon"] = 0, ["battleLost"] = 0, ["score"] = 0,
        });
        // The game's copy lost the first purchase; the server's own record of it is laid over the copy.
        expected["serializedList"]!.AsArray().Add(new JsonObject
        {
            ["countryId"] = StarterD, ["unlocked"] = true, ["playCount"] = 0, ["gameWon"] = 0, ["gameLost"] = 0, ["battleWon"] = 0, ["battleLost"] = 0, ["score"] = 0,
        });
        // DeepEquals ignores the order of members within an object but not the order of array
        // entries, so the appended countries must come in just this order. The received JSON is
        // the message, since the comparison alone yields only true or false.
        Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(sync.GetProperty("flaglingsData").GetString()!)), sync.GetProperty("flaglingsData").GetString());
    }

    private static async Task CustomCampaignSlots(ContractClient client)
    {
        var s = await RewardPlayer.SignInAsync(client);
        var start = await s.CallAsync("WalletGetBalance", []);
        // Brings the wallet to exactly 150 gems: one slot leaves 50, so a second purchase id must
        // fail.
        await s.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "top", ["gems"] = 150 - start.GetProperty("gems").GetInt64() });

        // 100 gems a slot, one slot a purchase; the purchase id answers a repeat with its first reply.
        var cases = new (string What, string Function, JsonObject Request, string? Error, int Slots, bool FreeUsed, long Gems)[]
        {
            ("no purchase id", "CustomCampaignPurchaseSlot", [], "missing arguments", 0, false, 150),
            ("a slot at the catalogue's price", "CustomCampaignPurchaseSlot", new JsonObject { ["purchaseId"] = "p1" }, null, 1, false, 50),
            ("the same purchase again", "CustomCampaignPurchaseSlot", new JsonObject { ["purchaseId"] = "p1" }, null, 1, false, 50),
            ("not enough gems", "CustomCampaignPurchaseSlot", new JsonObject { ["purchaseId"] = "p2" }, "not enough gems", 1, false, 50),
            ("the free advert slot", "CustomCampaignClaimFreeAdSlot", new JsonObject { ["requestId"] = "ad1", ["enqueuedAtUtcTicks"] = 1L }, null, 1, true, -1),
            ("the same claim replayed", "CustomCampaignClaimFreeAdSlot", new JsonObject { ["requestId"] = "ad1", ["enqueuedAtUtcTicks"] = 1L }, null, 1, true, -1),
            ("a second claim is no failure", "CustomCampaignClaimFreeAdSlot", new JsonObject { ["requestId"] = "ad2", ["enqueuedAtUtcTicks"] = 2L }, null, 1, true, -1),
        };
        // The cases build on one another. The count covers paid slots only: it stays at 1 when the
        // advert slot is claimed, and the flag turns true instead. The id "ad2" is a new request
        // and not a replay, yet it also succeeds and changes nothing.
        foreach (var (what, function, request, error, slots, freeUsed, gems) in cases)
        {
            var reply = await s.CallAsync(function, request);
            Assert.True((error == null) == reply.GetProperty("success").GetBoolean(), what);
            Assert.True(error == reply.GetProperty("error").GetString(), what);
            Assert.True(slots == reply.GetProperty("purchasedSlotCount").GetInt32() && freeUsed == reply.GetProperty("hasUsedFreeAdSlot").GetBoolean(), what);
            // A gems value of -1 marks the advert claims, whose replies are not checked for a
            // balance. The final sync still expects 50, which shows that the claims cost nothing.
            if (gems >= 0) Assert.True(gems == reply.GetProperty("gems").GetInt64(), what);
        }

        // The cloud-saved slot record holds the server's count.
        var sync = await s.CallAsync("BootstrapSync", []);
        var record = JsonNode.Parse(sync.GetProperty("customCampaignSlotLimitData").GetString()!)!;
        Assert.Equal((1, true), (record["purchasedSlotCount"]!.GetValue<int>(), record["hasUsedFreeAdSlot"]!.GetValue<bool>()));
        Assert.Equal(50, sync.GetProperty("gems").GetInt64());
    }

    private static async Task StarterAndPurchaseMerge(ContractClient client)
    {
        // The guest is the account merged away and the target the one that remains, so all
        // expectations at the end are read from the target.
        var guest = await RewardPlayer.SignInAsync(client);
        var target = await AccountWithEmailAsync(client);
        await guest.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "g", ["gems"] = 1000 });
        await target.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "t", ["gems"] = 1000 });

        // The guest chose starters and bought a country and a slot; the target chose a villager, bought a slot and used the free one.
        await guest.CallAsync("StarterCountryCommit", Ids(PoolIds));
        // This choice clashes with the target's Villager below, while the guest's musketeer falls
        // into a pool the target leaves empty.
        await guest.CallAsync("StarterUnitCommit", new JsonObject { ["unitId"] = VillagerEastern });
        await guest.CallAsync("StarterUnitCommit", new JsonObject { ["unitId"] = RussianMusketeer });
        Assert.True((await guest.CallAsync("BuiltInCountryPurchase", Country(Aceh))).GetProperty("success").GetBoolean());
        await guest.CallAsync("CustomCampaignPurchaseSlot", new JsonObject { ["purchaseId"] = "gs" });
        await target.CallAsync("StarterUnitCommit", new JsonObject { ["unitId"] = Villager });
        await target.CallAsync("CustomCampaignPurchaseSlot", new JsonObject { ["purchaseId"] = "ts" });
        await target.CallAsync("CustomCampaignClaimFreeAdSlot", new JsonObject { ["requestId"] = "ad" });

        // One token ties the two halves of the merge together: the guest prepares with it, then
        // the target executes with the guest's player id and the same token.
        var token = Guid.NewGuid().ToString("D");
        AssertMerge(await guest.CallAsync(Prepare, Link(token)), true, false, null, "prepare");
        AssertMerge(await target.CallAsync(Execute, Merge(guest.Player.PlayFabId, token)), true, false, null, "execute");

        var sync = await target.CallAsync("BootstrapSync", []);
        Assert.Equal(PoolIds, IdsOf(sync, "starterCountryIds"));
        // The merge decides pool by pool: the target's Villager stays over the guest's
        // VillagerEastern, and the guest's RussianMusketeer fills the gap.
        Assert.Equal((Villager, RussianMusketeer), (sync.GetProperty("villagerStarterUnitId").GetInt32(), sync.GetProperty("musketeerStarterUnitId").GetInt32()));
        var collection = JsonNode.Parse(sync.GetProperty("flaglingsData").GetString()!)!;
        Assert.Contains(collection["serializedList"]!.AsArray(), e => e!["countryId"]!.GetValue<int>() == Aceh && e["unlocked"]!.GetValue<bool>());
        // The target never bought Aceh itself, so this refusal shows that merged ownership also
        // counts when a purchase is checked.
        Assert.Equal("country already owned", (await target.CallAsync("BuiltInCountryPurchase", Country(Aceh))).GetProperty("error").GetString());
        var slots = JsonNode.Parse(sync.GetProperty("customCampaignSlotLimitData").GetString()!)!;
        // Paid slots add up, one from each account making 2, while the free slot counts as used
        // because the target had used it.
        Assert.Equal((2, true), (slots["purchasedSlotCount"]!.GetValue<int>(), slots["hasUsedFreeAdSlot"]!.GetValue<bool>()));
    }

    /// <summary>
    /// Listed in pool order, so the same array can serve as the request and as the expected answer.
    /// Ids only reads it.
    /// </summary>
    private static readonly int[] PoolIds = [Prussia, StarterC, StarterE];
}
