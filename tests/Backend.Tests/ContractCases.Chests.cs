/*
 * Exercises the chest functions through a ContractClient and checks their JSON replies against the
 * chest table the server itself loads. Each case signs in one or more players, funds wallets with
 * a test-only function, then buys, claims, opens or merges chests and compares wallet, inventory
 * and owned items with totals kept alongside. Steps within a case depend on each other: request
 * ids, balances and held chests carry over from one call to the next. Free-crate cases also depend
 * on the host's clock, and cases needing known rewards use a scripted open in place of the random
 * draw.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Content;
using Flaglings.Backend.Functions;

namespace Flaglings.Backend.Tests;

// Chests: prices and caps from the server's table, the free crate once per source id and day, opens drawn and paid by the server.
public static partial class ContractCases
{
    /// <summary>
    /// Loaded on first use and then shared by the cases. Expected prices, caps, reward counts and
    /// duplicate gems come from this table, so a content change moves the expectations with it.
    /// Kinds is indexed by chest type: 0 is the wooden crate, 1 the golden chest, 2 the diamond
    /// chest.
    /// </summary>
    private static readonly Lazy<ChestContent> ShippedChests = new(() => BackendContent.Load(BackendServerOptions.DefaultContentDirectory()).Chests);

    private static JsonObject Crate(string source, string sourceId) => new() { ["source"] = source, ["sourceId"] = sourceId };

    private static JsonObject ChestBuy(int type, string requestId) => new() { ["chestType"] = type, ["requestId"] = requestId };

    /// <summary>
    /// The inventory travels as a JSON string inside the JSON reply, so it is parsed a second time
    /// here. The server's order is kept, and callers rely on it when they compare whole lists or
    /// take the first chest.
    /// </summary>
    private static List<(string Id, int Type)> HeldChests(JsonElement reply) =>
        JsonDocument.Parse(reply.GetProperty("inventoryJson").GetString()!).RootElement.GetProperty("chests").EnumerateArray()
            .Select(c => (c.GetProperty("chestId").GetString()!, c.GetProperty("chestType").GetInt32())).ToList();

    /// <summary>
    /// Tops up the wallet through a test function and fails at once if the server refuses, so a
    /// later purchase cannot fail for want of funding that never arrived. Each call has a new
    /// request id, which keeps two equal top-ups apart as separate requests.
    /// </summary>
    private static async Task Fund(RewardPlayer player, long coins, long gems) =>
        Assert.True((await player.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = ContractClient.NewId(), ["coins"] = coins, ["gems"] = gems }))
            .GetProperty("success").GetBoolean());

    private static async Task ChestPurchases(ContractClient client)
    {
        var player = await RewardPlayer.SignInAsync(client);
        var table = ShippedChests.Value.Kinds;
        // A new account may start with a balance, so the expected totals build on what the server
        // reports instead of assuming zero.
        var start = await player.CallAsync("WalletGetBalance", []);
        var (coins, gems) = (start.GetProperty("coins").GetInt64(), start.GetProperty("gems").GetInt64());
        // Gems cover exactly one golden and one diamond chest on top of the starting balance,
        // which is what lets a second diamond chest be refused. Coins cover two crates: one is
        // bought among the cases below, and the other price stays in the wallet.
        await Fund(player, table[0].CoinPrice * 2, table[1].GemPrice + table[2].GemPrice);
        (coins, gems) = (coins + table[0].CoinPrice * 2, gems + table[1].GemPrice + table[2].GemPrice);

        // Which purchase, and what it must answer; each success charges the table's price.
        var cases = new (string What, string Function, JsonObject Args, string? Error, long Coins, long Gems)[]
        {
            ("golden chest", ChestPurchaseFunction.Name, ChestBuy(1, "g1"), null, 0, table[1].GemPrice),
            ("the same request again answers its first reply", ChestPurchaseFunction.Name, ChestBuy(1, "g1"), null, 0, 0),
            ("diamond chest", ChestPurchaseFunction.Name, ChestBuy(2, "d1"), null, 0, table[2].GemPrice),
            ("no gems left", ChestPurchaseFunction.Name, ChestBuy(2, "d2"), "not enough gems", 0, 0),
            ("the crate is not sold for gems", ChestPurchaseFunction.Name, ChestBuy(0, "w0"), ChestPurchaseFunction.InvalidChestType, 0, 0),
            ("no request id", ChestPurchaseFunction.Name, ChestBuy(1, ""), ChestPurchaseFunction.MissingRequestId, 0, 0),
            ("wooden crate for coins", ChestPurchaseFunction.CrateName, new JsonObject { ["requestId"] = "c1" }, null, table[0].CoinPrice, 0),
        };
        // The rows run in order on one wallet. Request d2 is refused only because g1 and d1 have
        // already spent the funded gems, and the second g1 costs 0 because its id has been used.
        // Moving a row changes what the later ones should expect.
        foreach (var (what, function, args, error, costCoins, costGems) in cases)
        {
            var reply = await player.CallAsync(function, args);
            Assert.True(reply.GetProperty("success").GetBoolean() == (error is null), what);
            // Only the start of the error is compared, so the server may add detail after it.
            if (error is not null) Assert.StartsWith(error, reply.GetProperty("error").GetString(), StringComparison.Ordinal);
            (coins, gems) = (coins - costCoins, gems - costGems);
            // Checked after refusals too: those rows cost 0, so the reply must repeat the balance
            // left by the row before.
            Assert.Equal((coins, gems), (reply.GetProperty("coins").GetInt64(), reply.GetProperty("gems").GetInt64()));
            Assert.True(reply.GetProperty("walletSnapshotValid").GetBoolean(), what);
        }
        var held = HeldChests(await player.CallAsync(ChestGetInventoryFunction.Name, []));
        // Types come back in purchase order: golden, diamond, crate. Three chests after four
        // successful replies shows that the repeated g1 added none.
        Assert.Equal([1, 2, 0], held.Select(c => c.Type));
        Assert.Equal(3, held.Select(c => c.Id).Distinct().Count());

        // The crate cap is the table's: the crate past it is refused and charges nothing.
        for (var i = 1; i < table[0].MaxInventory; i++)
            Assert.True((await player.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "f" + i, ["coins"] = table[0].CoinPrice })).GetProperty("success").GetBoolean());
        // Crate c1 is already held, so this buys c2 up to the cap: with a cap of 5, the four
        // crates c2 to c5. Each needs an unused id, since a repeated one would answer an earlier
        // reply and add nothing. The golden and diamond chests are still held and must not count
        // towards the crate cap.
        for (var i = 1; i < table[0].MaxInventory; i++)
            Assert.True((await player.CallAsync(ChestPurchaseFunction.CrateName, new JsonObject { ["requestId"] = "c" + (i + 1) })).GetProperty("success").GetBoolean());
        // Pays for one more crate, so the refusal below can only come from the cap and not from an
        // empty purse.
        await Fund(player, table[0].CoinPrice, 0);
        var full = await player.CallAsync(ChestPurchaseFunction.CrateName, new JsonObject { ["requestId"] = "c-full" });
        Assert.Equal(ChestRecords.InventoryFull, full.GetProperty("error").GetString());
        // The two loops added and spent the same number of crate prices, so the expected total
        // from the cases still holds. Only the last top-up is added, and it must remain unspent.
        Assert.Equal(coins + table[0].CoinPrice, full.GetProperty("coins").GetInt64());

        var config = await player.CallAsync(ChestGetConfigFunction.Name, []);
        // The client receives the very text the server's content holds, so both sides work from
        // the same prices and caps.
        Assert.Equal(ShippedChests.Value.ConfigJson, config.GetProperty("configJson").GetString());
    }

    private static async Task ChestFreeCrates(ContractClient client)
    {
        var evening = new DateTimeOffset(2026, 12, 28, 23, 59, 0, TimeSpan.Zero);
        // Set before the login so that the account and its first claim both fall on 28 December,
        // one minute before midnight UTC.
        client.Host.Clock.SetUtcNow(evening);
        // Kept in a variable because the case signs in again with it a day later and must reach
        // the same account.
        var customId = ContractClient.NewId();
        var player = new RewardPlayer(client, await client.LoginCustomAsync(customId));
        const string ad = ChestGrantCrateFunction.AdSource;
        // After is counted from 23:59 on 28 December, not from the previous row. Two minutes on it
        // is 00:01 on the 29th: the id for the 29th is today's, the 28th is still accepted as a
        // date but already claimed, and the 30th and 26th fall outside the range. The rows share
        // one player, so a claim made in one decides the answer to later ones.
        var cases = new (TimeSpan After, JsonObject Grant, string? Error)[]
        {
            (TimeSpan.Zero, Crate(ad, "daily_ad_chest_2026-12-28"), null),
            // The outbox copy of the same day, sent beside the direct call.
            (TimeSpan.Zero, Crate(ad, "daily_ad_chest_2026-12-28"), ChestGrantCrateFunction.AlreadyClaimedToday),
            // After midnight: the new day grants once, and yesterday's crate stays granted.
            (TimeSpan.FromMinutes(2), Crate(ad, "daily_ad_chest_2026-12-29"), null),
            (TimeSpan.FromMinutes(2), Crate(ad, "daily_ad_chest_2026-12-29"), ChestGrantCrateFunction.AlreadyClaimedToday),
            (TimeSpan.FromMinutes(2), Crate(ad, "daily_ad_chest_2026-12-28"), ChestGrantCrateFunction.AlreadyClaimedToday),
            (TimeSpan.FromMinutes(2), Crate(ad, "daily_ad_chest_2026-12-30"), ChestGrantCrateFunction.DateOutOfRange),
            (TimeSpan.FromMinutes(2), Crate(ad, "daily_ad_chest_2026-12-26"), ChestGrantCrateFunction.DateOutOfRange),
            (TimeSpan.FromMinutes(2), Crate(ad, "daily_ad_chest_29-12-2026"), ChestGrantCrateFunction.InvalidDateFormat),
            (TimeSpan.FromMinutes(2), Crate("Shop", "x"), ChestGrantCrateFunction.InvalidSource),
            (TimeSpan.FromMinutes(2), Crate(ad, ""), ChestGrantCrateFunction.MissingArguments),
            (TimeSpan.FromMinutes(2), Crate(ChestGrantCrateFunction.TutorialSource, ChestGrantCrateFunction.TutorialSourceId), null),
            (TimeSpan.FromMinutes(3), Crate(ChestGrantCrateFunction.TutorialSource, ChestGrantCrateFunction.TutorialSourceId), ChestGrantCrateFunction.AlreadyGranted),
        };
        // Counts the crates granted so far. It ends at 3: the 28th, the 29th and the tutorial
        // crate.
        var expected = 0;
        foreach (var (after, grant, error) in cases)
        {
            client.Host.Clock.SetUtcNow(evening + after);
            var reply = await player.CallAsync(ChestGrantCrateFunction.Name, grant);
            var what = $"{grant["source"]} {grant["sourceId"]} at {evening + after:O}";
            Assert.True(reply.GetProperty("success").GetBoolean() == (error is null), what);
            Assert.Equal(error ?? "", reply.GetProperty("error").GetString());
            if (error is null) expected++;
            // A refusal also carries the inventory, so the count is checked after each row and a
            // refused claim that still added a crate would show up here.
            Assert.Equal(expected, HeldChests(reply).Count);
        }

        // A full inventory grants nothing and records nothing: the same crate is granted once there is room.
        var cap = ShippedChests.Value.Kinds[ChestContent.WoodenCrate].MaxInventory;
        // Buys just enough crates to reach the cap beside the 3 already granted: with a cap of 5
        // that is two, with request ids fill3 and fill4.
        await Fund(player, ShippedChests.Value.Kinds[0].CoinPrice * (cap - expected), 0);
        for (var i = expected; i < cap; i++)
            Assert.True((await player.CallAsync(ChestPurchaseFunction.CrateName, new JsonObject { ["requestId"] = "fill" + i })).GetProperty("success").GetBoolean());
        // Moves to 00:04 on 30 December, which makes the id refused earlier as out of range the
        // current day's.
        client.Host.Clock.SetUtcNow(evening.AddDays(1).AddMinutes(5));
        player = new RewardPlayer(client, await client.LoginCustomAsync(customId));
        var tomorrow = Crate(ad, "daily_ad_chest_2026-12-30");
        // First half of the check: the claim is valid today, but there is no room for the crate.
        Assert.Equal(ChestRecords.InventoryFull, (await player.CallAsync(ChestGrantCrateFunction.Name, tomorrow)).GetProperty("error").GetString());
        // Opening any held chest frees one slot. The crates here are all of the wooden kind, so
        // the first in the list will do.
        var opened = await player.CallAsync(ChestOpenFunction.Name, new JsonObject { ["chestId"] = HeldChests(await player.CallAsync(ChestGetInventoryFunction.Name, []))[0].Id });
        Assert.True(opened.GetProperty("success").GetBoolean());
        // The same claim once more. Had the refusal above recorded the day as used, this would
        // answer that it was already claimed.
        var late = await player.CallAsync(ChestGrantCrateFunction.Name, tomorrow);
        Assert.True(late.GetProperty("success").GetBoolean(), late.GetProperty("error").GetString());
        Assert.Equal(cap, HeldChests(late).Count);
    }

    private static async Task ChestOpens(ContractClient client)
    {
        var player = await RewardPlayer.SignInAsync(client);
        var kinds = ShippedChests.Value.Kinds;
        await Fund(player, 0, kinds[2].GemPrice);
        Assert.True((await player.CallAsync(ChestPurchaseFunction.Name, ChestBuy(2, "d1"))).GetProperty("success").GetBoolean());
        // Read after the purchase, so the chest's price stays out of the comparison and only the
        // opening can change the balance.
        var before = await player.CallAsync("WalletGetBalance", []);
        // Single also proves that the new account holds nothing but the chest just bought.
        var chestId = HeldChests(await player.CallAsync(ChestGetInventoryFunction.Name, [])).Single().Id;

        var reply = await player.CallAsync(ChestOpenFunction.Name, new JsonObject { ["chestId"] = chestId });
        Assert.True(reply.GetProperty("success").GetBoolean());
        Assert.Empty(HeldChests(reply));
        var rewards = reply.GetProperty("rewards").EnumerateArray().ToList();
        Assert.Equal(kinds[2].RewardCount, rewards.Count);
        // The diamond chest guarantees a unit; every reward is a type the game accepts (an item owned already comes as gems).
        Assert.Contains(rewards, r => r.GetProperty("rewardType").GetString() == "unit");
        // DuplicateGems is added to the accepted types because it is not rolled: it replaces a
        // rolled item the player already owns.
        Assert.All(rewards, r => Assert.Contains(r.GetProperty("rewardType").GetString()!, ChestContent.RolledTypes.Append(ChestContent.DuplicateGems)));

        // The wallet gained exactly the currency and blueprint rewards; the units joined the collection.
        long Sum(params string[] types) => rewards.Where(r => types.Contains(r.GetProperty("rewardType").GetString())).Sum(r => r.GetProperty("amount").GetInt64());
        // Each wallet field must equal its old balance plus the rewards of its types. Gems take
        // two types: a drop of 20 gems and a duplicate worth 5 must raise the balance by 25. A
        // type missing from the reply sums to 0, so its field must not move.
        foreach (var (member, types) in new[] { ("coins", new[] { "coins" }), ("gems", ["gems", ChestContent.DuplicateGems]), ("blueprintMelee", ["blueprint_melee"]),
            ("blueprintArcher", ["blueprint_archer"]), ("blueprintRanged", ["blueprint_ranged"]), ("blueprintCavalry", ["blueprint_cavalry"]) })
            Assert.Equal(before.GetProperty(member).GetInt64() + Sum(types), reply.GetProperty(member).GetInt64());
        var collection = JsonDocument.Parse((await player.CallAsync("PersistentUnitGetCollection", [])).GetProperty("collectionJson").GetString()!).RootElement;
        var copies = collection.GetProperty("units").EnumerateArray().ToDictionary(u => u.GetProperty("unitId").GetInt32(), u => u.GetProperty("count").GetInt32());
        // One unit can be drawn more than once, so draws are grouped by unit id before they are
        // compared with the collection. An amount below 1 still counts as one copy: amounts 0 and
        // 2 for the same unit make 3. The comparison is with the full count, so it expects no
        // copies from before the chest.
        foreach (var unit in rewards.Where(r => r.GetProperty("rewardType").GetString() == "unit").GroupBy(r => r.GetProperty("itemId").GetInt32()))
            Assert.Equal(unit.Sum(r => Math.Max(1, r.GetProperty("amount").GetInt32())), copies[unit.Key]);

        // A repeat after a lost reply answers the first open; a chest never held is refused.
        var again = await player.CallAsync(ChestOpenFunction.Name, new JsonObject { ["chestId"] = chestId });
        // Comparing the raw text covers the whole reply, with its rewards, balances and inventory,
        // so a second roll or payment would show.
        Assert.Equal(reply.GetRawText(), again.GetRawText());
        var unknown = await player.CallAsync(ChestOpenFunction.Name, new JsonObject { ["chestId"] = "chest_none" });
        Assert.Equal(ChestOpenFunction.ChestNotFound, unknown.GetProperty("error").GetString());
        Assert.Empty(unknown.GetProperty("rewards").EnumerateArray());

        var bootstrap = (await client.FunctionAsync(player.Player, BootstrapSyncFunction.Name, new JsonObject())).Ok().FunctionResult!.Value;
        Assert.True(bootstrap.GetProperty("chestInventoryExists").GetBoolean());
        // The sync must carry the inventory as the open left it, without the opened chest.
        Assert.Equal(reply.GetProperty("inventoryJson").GetString(), bootstrap.GetProperty("chestInventoryJson").GetString());
        Assert.Equal(ShippedChests.Value.ConfigJson, bootstrap.GetProperty("chestConfigJson").GetString());
    }

    /// <summary>
    /// Builds one scripted reward in the shape of a chest's draw. Rarity also picks the gems paid
    /// if the item turns out to be a duplicate. A JSON node can have only one parent, so build a
    /// new one for each array instead of reusing it.
    /// </summary>
    private static JsonObject Drawn(string type, int rarity, int itemId = 0, string address = "", int amount = 1) =>
        new() { ["rewardType"] = type, ["rarity"] = rarity, ["itemId"] = itemId, ["itemAddress"] = address, ["amount"] = amount };

    private static async Task ChestItemGrants(ContractClient client)
    {
        var player = await RewardPlayer.SignInAsync(client);
        // Gems paid for a duplicate, indexed by the item's rarity.
        var dup = ShippedChests.Value.DuplicateGemsByRarity;
        // The prefixes tell how each item starts out: shop and new are not owned, owned is bought
        // from the server, and written appears only in data the player saved. The new country is
        // also in that data, but marked as locked.
        const int shopHat = 103, ownedHat = 101, writtenHat = 102, newCountry = 52172488, ownedCountry = 14553764, writtenCountry = 61162351;
        const string newIcon = "icon_summoner_crown", boughtIcon = "icon_summoner_shield";
        // Owned before any chest, bought from the server: a hat, a country, an icon. The player's written records
        // also list a hat and a country the server never gave, which count for nothing.
        (await client.SendAsync("Client/UpdateUserData", new JsonObject
        {
            ["Data"] = new JsonObject
            {
                ["challengeRewardsData"] = $"{{\"UnlockedRewards\":[{writtenHat}]}}",
                ["flaglingsData"] = $"{{\"version\":2,\"catalogTotalCountries\":214,\"serializedList\":[{{\"countryId\":{writtenCountry},\"unlocked\":true}},{{\"countryId\":{newCountry},\"unlocked\":false}}]}}",
            },
        }, player.Player)).Ok();
        // Pays for the three purchases below, which must succeed for their items to count as owned
        // when the chests open.
        await Fund(player, 150 + 1200, 200);
        Assert.True((await player.CallAsync("SummonerIconPurchase", Icon(boughtIcon, "coins", 150))).GetProperty("success").GetBoolean());
        Assert.True((await player.CallAsync("CosmeticPurchase", Cosmetic(ownedHat, "buy-owned-hat"))).GetProperty("success").GetBoolean());
        Assert.True((await player.CallAsync("BuiltInCountryPurchase", Country(ownedCountry, "buy-owned-country"))).GetProperty("success").GetBoolean());
        Assert.True((await player.CallAsync(ChestGrantCrateFunction.Name, Crate(ChestGrantCrateFunction.TutorialSource, ChestGrantCrateFunction.TutorialSourceId))).GetProperty("success").GetBoolean());
        // The date in the id must suit the host's clock, which this method does not set itself.
        Assert.True((await player.CallAsync(ChestGrantCrateFunction.Name, Crate(ChestGrantCrateFunction.AdSource, "daily_ad_chest_2026-12-28"))).GetProperty("success").GetBoolean());
        // In grant order: the tutorial crate opens with the first script, the daily crate with the
        // second.
        var chests = HeldChests(await player.CallAsync(ChestGetInventoryFunction.Name, []));
        var before = await player.CallAsync("WalletGetBalance", []);

        // What the chest drew, and what the reply must say it gave: an item owned, or given earlier in the same chest, is its rarity's gems.
        var first = new (JsonObject Drawn, string Type, int Amount)[]
        {
            (Drawn("cosmetic", 2, shopHat), "cosmetic", 1),
            (Drawn("cosmetic", 1, ownedHat), "duplicate_gems", dup[1]),
            (Drawn("cosmetic", 2, shopHat), "duplicate_gems", dup[2]),
            (Drawn("summoner_icon", 1, address: newIcon), "summoner_icon", 1),
            (Drawn("summoner_icon", 1, address: boughtIcon), "duplicate_gems", dup[1]),
            (Drawn("base_country", 3, newCountry), "base_country", 1),
            (Drawn("base_country", 3, ownedCountry), "duplicate_gems", dup[3]),
            (Drawn("cosmetic", 1, writtenHat), "cosmetic", 1),
            (Drawn("base_country", 3, writtenCountry), "base_country", 1),
            (Drawn("coins", 0, amount: 50), "coins", 50),
        };
        // A later chest finds the first one's items owned.
        var second = new (JsonObject Drawn, string Type, int Amount)[]
        {
            (Drawn("summoner_icon", 1, address: newIcon), "duplicate_gems", dup[1]),
            (Drawn("base_country", 3, newCountry), "duplicate_gems", dup[3]),
        };
        var (coins, gems) = (before.GetProperty("coins").GetInt64(), before.GetProperty("gems").GetInt64());
        JsonElement firstReply = default;
        // The order matters: the second script expects duplicates only because the first chest has
        // already given those items.
        foreach (var (chest, table) in new[] { (chests[0].Id, first), (chests[1].Id, second) })
        {
            var reply = await player.CallAsync(TestUnitFunctions.ChestOpenScripted, new JsonObject { ["chestId"] = chest, ["rewards"] = new JsonArray([.. table.Select(t => t.Drawn)]) });
            Assert.True(reply.GetProperty("success").GetBoolean(), reply.GetProperty("error").GetString());
            if (chest == chests[0].Id) firstReply = reply;
            var rewards = reply.GetProperty("rewards").EnumerateArray().ToList();
            // Rewards must come back in the order drawn. That is how the first hat 103 stays a
            // cosmetic while the second becomes dup[2] gems.
            Assert.Equal(table.Select(t => (t.Type, t.Amount)), rewards.Select(r => (r.GetProperty("rewardType").GetString()!, r.GetProperty("amount").GetInt32())));
            // Each reward still names its item, so the game can tell which one it was.
            Assert.Equal(table.Select(t => (t.Drawn["itemId"]!.GetValue<int>(), t.Drawn["itemAddress"]!.GetValue<string>())),
                rewards.Select(r => (r.GetProperty("itemId").GetInt32(), r.GetProperty("itemAddress").GetString()!)));
            (coins, gems) = (coins + table.Where(t => t.Type == "coins").Sum(t => t.Amount), gems + table.Where(t => t.Type == "duplicate_gems").Sum(t => t.Amount));
            Assert.Equal((coins, gems), (reply.GetProperty("coins").GetInt64(), reply.GetProperty("gems").GetInt64()));
        }

        // One ledger row per open, holding its coins and duplicate gems; a repeat of the first open answers it and pays nothing again.
        Assert.Equal(firstReply.GetRawText(), (await player.CallAsync(TestUnitFunctions.ChestOpenScripted, new JsonObject { ["chestId"] = chests[0].Id, ["rewards"] = new JsonArray() })).GetRawText());
        var ledger = await player.CallAsync(TestUnitFunctions.WalletLedger, []);
        Assert.True(ledger.GetProperty("sumsMatch").GetBoolean());
        var reason = TestUnitFunctions.ChestOpenScripted + ": chest ";
        // The last two rows must be the two opens, so the repeat above may not have added one. The
        // first chest's duplicates are the owned hat and the bought icon at rarity 1, the repeated
        // hat at rarity 2 and the owned country at rarity 3, beside its 50 coins. The second has
        // one duplicate at rarity 1 and one at rarity 3.
        Assert.Equal([(reason + chests[0].Id, 50L, (long)(dup[1] * 2 + dup[2] + dup[3])), (reason + chests[1].Id, 0L, (long)(dup[1] + dup[3]))],
            ledger.GetProperty("rows").EnumerateArray().TakeLast(2).Select(r => (r.GetProperty("reason").GetString()!, r.GetProperty("coins").GetInt64(), r.GetProperty("gems").GetInt64())));

        // The items sit in the records the shop and the cloud save read, each once, beside what was there.
        var sync = await player.CallAsync(BootstrapSyncFunction.Name, []);
        // The order shows how the record grew: the hat the player wrote, the one bought, then the
        // one from the chest. Hat 102 was also given by the chest, yet is listed once.
        Assert.Equal([writtenHat, ownedHat, shopHat], JsonDocument.Parse(sync.GetProperty("challengeRewardsData").GetString()!).RootElement.GetProperty("UnlockedRewards").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal([boughtIcon, newIcon], JsonDocument.Parse(sync.GetProperty("summonerIconsOwned").GetString()!).RootElement.GetProperty("addresses").EnumerateArray().Select(e => e.GetString()));
        // ToDictionary throws on a repeated key, so this step also proves that no country is
        // listed twice.
        var collection = JsonDocument.Parse(sync.GetProperty("flaglingsData").GetString()!).RootElement.GetProperty("serializedList").EnumerateArray()
            .ToDictionary(e => e.GetProperty("countryId").GetInt32(), e => e.GetProperty("unlocked").GetBoolean());
        // The new country was written as locked, so its entry must have been switched to unlocked
        // instead of being added again.
        Assert.Equal(new Dictionary<int, bool> { [writtenCountry] = true, [newCountry] = true, [ownedCountry] = true }, collection);
        // Plenty of both currencies, so the refusals below come from ownership and not from the
        // price.
        await Fund(player, 5000, 5000);
        foreach (var (function, request, refusal) in new[]
        {
            ("CosmeticPurchase", Cosmetic(shopHat, "buy-hat"), "cosmetic already owned"),
            ("SummonerIconPurchase", Icon(newIcon, "coins", 150), "icon already owned"),
            ("BuiltInCountryPurchase", Country(newCountry), "country already owned"),
        })
            Assert.Equal(refusal, (await player.CallAsync(function, request)).GetProperty("error").GetString());
    }

    private static async Task ChestCustomCountries(ContractClient client)
    {
        var player = await RewardPlayer.SignInAsync(client);
        var dup = ShippedChests.Value.DuplicateGemsByRarity;
        var kinds = ShippedChests.Value.Kinds;
        // The shipped catalogue's countries by tier.
        int[] standard = [77645456, 74335517, 65636765], premium = [24617235, 34248927, 42691965], legendary = [59180929, 10313604];
        // The 300 gems are for the country bought first; the rest pays for one golden and one
        // diamond chest. With the free crate, the player then holds one chest of each type, which
        // the lookup by type below depends on.
        await Fund(player, 0, 300 + kinds[1].GemPrice + kinds[2].GemPrice);
        Assert.True((await player.CallAsync("CustomCountryPurchase", Country(NeutralMoresnet, "buy-moresnet"))).GetProperty("success").GetBoolean());
        Assert.True((await player.CallAsync(ChestGrantCrateFunction.Name, Crate(ChestGrantCrateFunction.TutorialSource, ChestGrantCrateFunction.TutorialSourceId))).GetProperty("success").GetBoolean());
        Assert.True((await player.CallAsync(ChestPurchaseFunction.Name, ChestBuy(1, "g1"))).GetProperty("success").GetBoolean());
        Assert.True((await player.CallAsync(ChestPurchaseFunction.Name, ChestBuy(2, "d1"))).GetProperty("success").GetBoolean());
        var chests = HeldChests(await player.CallAsync(ChestGetInventoryFunction.Name, []));
        // Read once the purchases are done, so from here only duplicate gems change the total.
        var gems = (await player.CallAsync("WalletGetBalance", [])).GetProperty("gems").GetInt64();

        // Each chest draws more countries than its tiers hold: each country it can give comes once, at its tier's
        // rarity, then the rest are the drop's duplicate gems. The one bought before the chest is owned already.
        var cases = new (int Type, JsonObject[] Drawn, int[] Countries, int Rarity, long Gems)[]
        {
            (0, [Drawn("country_unlock", 1, NeutralMoresnet), Drawn("country_unlock", 1), Drawn("country_unlock", 1), Drawn("country_unlock", 1)], standard[1..], 1, dup[1] * 2),
            (1, [.. Enumerable.Range(0, 4).Select(_ => Drawn("country_unlock", 2))], premium, 2, dup[2]),
            (2, [.. Enumerable.Range(0, 3).Select(_ => Drawn("country_unlock", 3))], legendary, 3, dup[3]),
        };
        // A draw without an item id leaves the choice of country to the server. The crate has four
        // draws for three standard countries, one of them already bought, so two are given and two
        // become gems. The golden chest has four draws for three countries and the diamond chest
        // three for two, which leaves one duplicate each.
        foreach (var (type, drawn, countries, rarity, duplicateGems) in cases)
        {
            var reply = await player.CallAsync(TestUnitFunctions.ChestOpenScripted, new JsonObject { ["chestId"] = chests.Single(c => c.Type == type).Id, ["rewards"] = new JsonArray(drawn) });
            Assert.True(reply.GetProperty("success").GetBoolean(), reply.GetProperty("error").GetString());
            var rewards = reply.GetProperty("rewards").EnumerateArray().ToList();
            var given = rewards.Where(r => r.GetProperty("rewardType").GetString() == "country_unlock").ToList();
            // Sorted on both sides, because which country answers which draw is left open; only
            // the set given is fixed.
            Assert.Equal(countries.Order(), given.Select(r => r.GetProperty("itemId").GetInt32()).Order());
            Assert.All(given, r => Assert.Equal(rarity, r.GetProperty("rarity").GetInt32()));
            // The given rewards were taken from this same list, so what remains is the draws that
            // found no country left.
            Assert.All(rewards.Except(given), r => Assert.Equal("duplicate_gems", r.GetProperty("rewardType").GetString()));
            gems += duplicateGems;
            Assert.Equal(gems, reply.GetProperty("gems").GetInt64());
        }

        // The chests' countries join the owned list the game syncs, and the shop then calls them owned.
        var sync = await player.CallAsync(BootstrapSyncFunction.Name, []);
        // Holds the bought country and the chests' countries together, each once: a repeated or
        // missing id would make the sorted lists differ.
        Assert.Equal(standard.Concat(premium).Concat(legendary).Order(), IdsOf(sync, "customCountryOwnedIds").Order());
        Assert.Equal("country already owned", (await player.CallAsync("CustomCountryPurchase", Country(legendary[0], "buy-legendary"))).GetProperty("error").GetString());
        Assert.True((await player.CallAsync(TestUnitFunctions.WalletLedger, [])).GetProperty("sumsMatch").GetBoolean());
    }

    private static async Task MergeChests(ContractClient client)
    {
        var guest = await RewardPlayer.SignInAsync(client);
        var target = await AccountWithEmailAsync(client);
        // Makes the date in the daily crate's id the current day for both accounts.
        client.Host.Clock.SetUtcNow(new DateTimeOffset(2026, 12, 28, 12, 0, 0, TimeSpan.Zero));
        var day = Crate(ChestGrantCrateFunction.AdSource, "daily_ad_chest_2026-12-28");
        Assert.True((await target.CallAsync(ChestGrantCrateFunction.Name, Crate(ChestGrantCrateFunction.TutorialSource, ChestGrantCrateFunction.TutorialSourceId))).GetProperty("success").GetBoolean());
        Assert.True((await guest.CallAsync(ChestGrantCrateFunction.Name, day)).GetProperty("success").GetBoolean());
        await Fund(guest, 0, ShippedChests.Value.Kinds[1].GemPrice);
        Assert.True((await guest.CallAsync(ChestPurchaseFunction.Name, ChestBuy(1, "g1"))).GetProperty("success").GetBoolean());
        // Both inventories are read before the merge, since afterwards the guest's is empty and
        // the target's is already joined.
        var guestHeld = HeldChests(await guest.CallAsync(ChestGetInventoryFunction.Name, []));
        var targetHeld = HeldChests(await target.CallAsync(ChestGetInventoryFunction.Name, []));

        var token = Guid.NewGuid().ToString("D");
        // The guest prepares under a token, and the target then executes with the guest's id and
        // that same token. The two calls must come in this order.
        AssertMerge(await guest.CallAsync(PrepareAccountLinkMergeFunction.Name, Link(token)), true, false, null, "prepare");
        AssertMerge(await target.CallAsync(ExecuteAccountLinkMergeFunction.Name, Merge(guest.Player.PlayFabId, token)), true, false, null, "execute");

        // The target's chests first, then the guest's; the guest keeps none.
        Assert.Equal(targetHeld.Concat(guestHeld), HeldChests(await target.CallAsync(ChestGetInventoryFunction.Name, [])));
        Assert.Empty(HeldChests(await guest.CallAsync(ChestGetInventoryFunction.Name, [])));
        // The guest's outbox copy of its daily crate, now sent to the target, grants nothing twice.
        var replay = await target.CallAsync(ChestGrantCrateFunction.Name, day);
        Assert.Equal(ChestGrantCrateFunction.AlreadyClaimedToday, replay.GetProperty("error").GetString());
        // One tutorial crate from the target, plus the daily crate and the golden chest from the
        // guest.
        Assert.Equal(3, HeldChests(replay).Count);
    }
}
