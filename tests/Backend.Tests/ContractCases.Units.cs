/*
 * Drives the persistent-unit calls for buying, crafting and upgrading, and checks the reply, the
 * wallet and the stored collection against worked prices. Each scenario begins with
 * FundedPlayerAsync, which sets the wallet to exact amounts, so every balance that follows can be
 * computed by hand. Requests come from small builders, and Expect compares the members the replies
 * share. The calls form a running account: moving or adding one shifts the balances, counts and
 * levels expected after it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Flaglings.Backend.Tests;

// Persistent units: bought, crafted and upgraded at the server's prices, with the collection read back by calls.
public static partial class ContractCases
{
    // Rows of the shipped content: the shop sells the Bandit (2038, melee blueprints) for 2500 coins and the Guard
    // (2006) for 300 gems; recipe order 1 is the Militia (2001, starter, 600 coins and 10 BR), order 2 the Spearman
    // (2023), order 4 the Levy (2017, 900 coins and 15 BR), order 15 the Jaeger (2003, asks for relics).
    private const int Bandit = 2038, Guard = 2006, Militia = 2001, Spearman = 2023, Levy = 2017, Jaeger = 2003;

    /// <summary>
    /// The sourceId identifies the purchase, so the random default makes each call a new one and a
    /// fixed id makes a repeat. Only null is replaced: a blank " " goes through as it is, which the
    /// missing-argument case relies on.
    /// </summary>
    private static JsonObject ShopUnit(int unitId, JsonNode? count = null, string? sourceId = null, string sourceType = "shop") => new()
    {
        ["sourceType"] = sourceType,
        ["sourceId"] = sourceId ?? Guid.NewGuid().ToString("N"),
        ["unitId"] = unitId,
        ["count"] = count ?? 1,
    };

    /// <summary>
    /// Adds the price the client claims to have seen to the given request and returns that same
    /// object, not a copy. Requests without these two members are charged the shop's price with no
    /// comparison.
    /// </summary>
    private static JsonObject Priced(JsonObject request, string currency, int price)
    {
        request["currencyType"] = currency;
        request["price"] = price;
        return request;
    }

    /// <summary>
    /// The operationId plays the part that sourceId has for the shop: random for a new craft, fixed
    /// for a repeat, and blank to test a missing one.
    /// </summary>
    private static JsonObject Craft(int unitId, string? operationId = null) =>
        new() { ["unitId"] = unitId, ["operationId"] = operationId ?? Guid.NewGuid().ToString("N") };

    /// <summary>
    /// Reads the starting wallet and applies the difference, which may be negative, so the player
    /// ends with exactly the amounts asked for. Archer and cavalry blueprints are brought to zero,
    /// as are gems, melee and ranged blueprints when they are left out.
    /// </summary>
    private static async Task<RewardPlayer> FundedPlayerAsync(ContractClient client, long coins, long gems = 0, long melee = 0, long ranged = 0, string? customId = null)
    {
        var s = new RewardPlayer(client, await client.LoginCustomAsync(customId ?? ContractClient.NewId()));
        var start = await s.CallAsync("WalletGetBalance", []);
        var top = await s.CallAsync(TestFunctions.WalletChange, new JsonObject
        {
            ["requestId"] = "fund",
            ["coins"] = coins - start.GetProperty("coins").GetInt64(),
            ["gems"] = gems - start.GetProperty("gems").GetInt64(),
            ["blueprintMelee"] = melee - start.GetProperty("blueprintMelee").GetInt64(),
            ["blueprintArcher"] = -start.GetProperty("blueprintArcher").GetInt64(),
            ["blueprintRanged"] = ranged - start.GetProperty("blueprintRanged").GetInt64(),
            ["blueprintCavalry"] = -start.GetProperty("blueprintCavalry").GetInt64(),
        });
        // Stops here if funding failed; otherwise the scenario would fail later on balances that
        // have nothing to do with its own calls.
        Assert.True(top.GetProperty("success").GetBoolean());
        return s;
    }

    /// <summary>The collection as (unit, level, count) in stored order, and the first-craft flag.</summary>
    private static async Task<((int, int, int)[] Units, bool FirstCraft)> CollectionAsync(RewardPlayer s)
    {
        var reply = await s.CallAsync("PersistentUnitGetCollection", []);
        Assert.True(reply.GetProperty("success").GetBoolean());
        using var collection = JsonDocument.Parse(reply.GetProperty("collectionJson").GetString()!);
        // The ToArray call copies the values out before the parsed document is disposed on return.
        // Stored order is kept, so callers also check the order in which units were added.
        var units = collection.RootElement.GetProperty("units").EnumerateArray()
            .Select(u => (u.GetProperty("unitId").GetInt32(), u.GetProperty("level").GetInt32(), u.GetProperty("count").GetInt32())).ToArray();
        return (units, collection.RootElement.GetProperty("hasClaimedFirstCraft").GetBoolean());
    }

    /// <summary>
    /// Compares one reply with the expected outcome; a null error means success. Blueprints are
    /// checked only when a number is given, and blueprintField picks which kind, melee by default.
    /// </summary>
    private static void Expect(JsonElement reply, string what, string? error, int newCount, int newLevel, long coins, long? blueprints = null, string blueprintField = "blueprintMelee")
    {
        Assert.True((error == null) == reply.GetProperty("success").GetBoolean(), what);
        // These replies carry an empty string on success and not a null, hence the conversion
        // before comparing.
        Assert.True((error ?? "") == reply.GetProperty("error").GetString(), $"{what}: {reply.GetProperty("error").GetString()}");
        Assert.True(newCount == reply.GetProperty("newCount").GetInt32() && newLevel == reply.GetProperty("newLevel").GetInt32(), what);
        Assert.True(reply.GetProperty("walletSnapshotValid").GetBoolean(), what);
        Assert.True(coins == reply.GetProperty("coins").GetInt64(), $"{what}: coins {reply.GetProperty("coins").GetInt64()}");
        if (blueprints is { } b)
            Assert.True(b == reply.GetProperty(blueprintField).GetInt64(), $"{what}: blueprints {reply.GetProperty(blueprintField).GetInt64()}");
    }

    private static async Task UnitShopGrants(ContractClient client)
    {
        var s = await FundedPlayerAsync(client, coins: 6000, gems: 100);
        // The wallet runs through the cases: 6000 - 2500 = 3500, unchanged by the repeat of
        // "buy-1", then 3500 - 2500 = 1000, too little for a third Bandit. The 100 gems never
        // change, as the Guard costs 300.
        var cases = new (string What, JsonObject Request, string? Error, int Count, long Coins, long Gems)[]
        {
            ("only the shop grants through this call", ShopUnit(Bandit, sourceType: "challenge"), "invalid source", 0, 6000, 100),
            ("no source id", ShopUnit(Bandit, sourceId: " "), "missing arguments", 0, 6000, 100),
            ("a unit the shop does not sell", ShopUnit(Militia), "invalid unit", 0, 6000, 100),
            ("no copies", ShopUnit(Bandit, count: 0), "invalid count", 0, 6000, 100),
            ("a price other than the shop's is refused, not charged", Priced(ShopUnit(Bandit), "coins", 2000), "price changed", 0, 6000, 100),
            ("so is another currency", Priced(ShopUnit(Bandit), "gems", 2500), "price changed", 0, 6000, 100),
            ("the shop's price, not the client's", ShopUnit(Bandit, sourceId: "buy-1"), null, 1, 3500, 100),
            ("the same purchase sent again answers its first reply", ShopUnit(Bandit, sourceId: "buy-1"), null, 1, 3500, 100),
            ("a second purchase at the shown price adds a copy", Priced(ShopUnit(Bandit), "coins", 2500), null, 2, 1000, 100),
            ("not enough coins", ShopUnit(Bandit), "not enough coins", 0, 1000, 100),
            ("not enough gems", ShopUnit(Guard), "not enough gems", 0, 1000, 100),
        };
        foreach (var (what, request, error, count, coins, gems) in cases)
        {
            var reply = await s.CallAsync("PersistentUnitAdd", request);
            // A refused purchase answers 0 for both count and level, even when the player already
            // owns copies. A granted one stays at level 1, since another copy raises only the
            // count.
            Expect(reply, what, error, count, count == 0 ? 0 : 1, coins);
            Assert.True(gems == reply.GetProperty("gems").GetInt64(), what);
        }
        Assert.Equal([(Bandit, 1, 2)], (await CollectionAsync(s)).Units);
        Assert.Equal(1000, await s.CoinsAsync());
    }

    private static async Task UnitCrafts(ContractClient client)
    {
        var s = await FundedPlayerAsync(client, coins: 0, ranged: 0);
        var empty = await CollectionAsync(s);
        Assert.Empty(empty.Units);
        Assert.False(empty.FirstCraft);
        // The collection was read just before, so this also shows that reading it does not create
        // a record.
        Assert.False((await s.CallAsync(TestFunctions.UnitsBootstrapPart, [])).GetProperty("persistentUnitsExists").GetBoolean());

        // The Levy is tried before the free craft is used, so its refusal shows that the free
        // craft is for starter recipes only and is not spent by a failed attempt. The Spearman
        // comes after it and must be paid for.
        var cases = new (string What, JsonObject Request, string? Error, int Count, long Coins, long Ranged)[]
        {
            ("a unit without a recipe", Craft(Bandit), "invalid unit", 0, 0, 0),
            ("no operation id", Craft(Militia, " "), "missing arguments", 0, 0, 0),
            ("a recipe past the starters is never free", Craft(Levy), "not enough coins", 0, 0, 0),
            ("the first starter craft is free with nothing in the wallet", Craft(Militia, "craft-1"), null, 1, 0, 0),
            ("the same craft sent again answers its first reply", Craft(Militia, "craft-1"), null, 1, 0, 0),
            ("an owned unit is not crafted again", Craft(Militia), "unit already owned", 0, 0, 0),
            ("the free craft is used: a starter now costs its price", Craft(Spearman), "not enough coins", 0, 0, 0),
        };
        foreach (var (what, request, error, count, coins, ranged) in cases)
        {
            var reply = await s.CallAsync("PersistentUnitCraft", request);
            Expect(reply, what, error, count, count == 0 ? 0 : 1, coins, ranged, "blueprintRanged");
            // The flag is expected to be false for the first three cases and true from "craft-1"
            // on, refusals included. A case inserted before that craft has to be added to this
            // condition.
            Assert.True(reply.GetProperty("hasClaimedFirstCraft").GetBoolean() == (what != cases[0].What && what != cases[1].What && what != cases[2].What), what);
        }

        // Paid crafts take the recipe's coins and blueprints of its code, all or nothing.
        await s.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "more", ["coins"] = 1000, ["blueprintRanged"] = 14 });
        // There are coins enough, 1000 against 900, but 14 of 15 blueprints, and the reply must
        // still show both amounts untouched.
        Expect(await s.CallAsync("PersistentUnitCraft", Craft(Levy)), "one blueprint short", "not enough blueprints", 0, 0, 1000, 14, "blueprintRanged");
        await s.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "bp", ["blueprintRanged"] = 1 });
        // With the fifteenth blueprint the craft goes through: 1000 - 900 = 100 coins and 15 - 15
        // = 0 blueprints.
        Expect(await s.CallAsync("PersistentUnitCraft", Craft(Levy)), "the recipe's price", null, 1, 1, 100, 0, "blueprintRanged");
        // The Jaeger asks for two DrillWarrants besides its coins and blueprints: one short takes nothing at all.
        await s.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "jaeger", ["coins"] = 3000, ["blueprintRanged"] = 40 });
        // Reads the amount from the inventory JSON held as a string in the reply. Single throws if
        // the relic type is missing or listed twice, so a spent relic must remain in the list with
        // an amount of 0.
        async Task<long> Warrants(JsonElement reply)
        {
            using var inventory = JsonDocument.Parse(reply.GetProperty("relicInventoryJson").GetString()!);
            return inventory.RootElement.GetProperty("relics").EnumerateArray().Single(r => r.GetProperty("type").GetString() == "DrillWarrants").GetProperty("amount").GetInt64();
        }
        var claim = await s.CallAsync("RelicClaimSpawn", RelicClaim("w1", "Headquarters", "DrillWarrants"));
        Assert.True(claim.GetProperty("success").GetBoolean());
        var short1 = await s.CallAsync("PersistentUnitCraft", Craft(Jaeger));
        // The balance is the 100 coins left by the Levy plus 3000. Coins and blueprints suffice,
        // so the single warrant is the only thing lacking.
        Expect(short1, "a relic short", "not enough relics", 0, 0, 3100, 40, "blueprintRanged");
        Assert.Equal(1, await Warrants(short1));
        // Moves the host's clock on, without real waiting, before the second claim. That claim's
        // reply is not checked here, but the paid craft below can succeed only if it gave the
        // second warrant.
        client.Host.Clock.Advance(TimeSpan.FromMinutes(10));
        await s.CallAsync("RelicClaimSpawn", RelicClaim("w2", "Headquarters", "DrillWarrants"));
        var paid = await s.CallAsync("PersistentUnitCraft", Craft(Jaeger));
        // All three costs are taken at once: 3100 - 3000 = 100 coins, 40 - 40 = 0 blueprints and 2
        // - 2 = 0 warrants.
        Expect(paid, "coins, blueprints and relics together", null, 1, 1, 100, 0, "blueprintRanged");
        Assert.Equal(0, await Warrants(paid));

        var after = await CollectionAsync(s);
        Assert.Equal([(Militia, 1, 1), (Levy, 1, 1), (Jaeger, 1, 1)], after.Units);
        Assert.True(after.FirstCraft);
        // The bootstrap sends the same record.
        var boot = await s.CallAsync(TestFunctions.UnitsBootstrapPart, []);
        Assert.True(boot.GetProperty("persistentUnitsExists").GetBoolean());
        // Compares the raw text and not parsed values, so both calls must write the record
        // identically, member order included.
        Assert.Equal((await s.CallAsync("PersistentUnitGetCollection", [])).GetProperty("collectionJson").GetString(), boot.GetProperty("persistentUnitsJson").GetString());
    }

    private static async Task UnitUpgrades(ContractClient client)
    {
        // The coins are the sum of what is spent first: 2500 for the Bandit, 400 for level 2 and
        // 900 for level 3. The 15 melee blueprints split into 5 and 10.
        var s = await FundedPlayerAsync(client, coins: 2500 + 400 + 900, melee: 15);
        // The currentLevel is the level the client believes the unit has, not the one it wants; a
        // request with 1 asks for level 2.
        JsonObject Upgrade(int unitId, JsonNode? level, string code = "BR") =>
            new() { ["unitId"] = unitId, ["currentLevel"] = level, ["blueprintCode"] = code };

        Expect(await s.CallAsync("PersistentUnitUpgrade", Upgrade(Bandit, 1)), "a unit not owned", "unit not owned", 0, 0, 3800, 15);
        await s.CallAsync("PersistentUnitAdd", ShopUnit(Bandit));
        // The shipped function: this player has built no camp.
        Expect(await s.CallAsync("PersistentUnitUpgrade", Upgrade(Bandit, 1)), "the camp is not built", "military camp level too low", 1, 1, 1300, 15);

        // With a camp of level 5. The client's blueprint code is not taken: the Bandit upgrades with melee blueprints.
        var cases = new (string What, JsonObject Request, string? Error, int Count, int Level, long Coins, long Melee)[]
        {
            ("a level other than the stored one", Upgrade(Bandit, 2), "level mismatch", 1, 1, 1300, 15),
            ("level 2 at its price", Upgrade(Bandit, 1), null, 1, 2, 900, 10),
            ("a repeat of the same request upgrades once", Upgrade(Bandit, 1), "level mismatch", 1, 2, 900, 10),
            ("level 3 at its price", Upgrade(Bandit, 2), null, 1, 3, 0, 0),
            ("level 4 needs a spare copy", Upgrade(Bandit, 3), "not enough duplicates", 1, 3, 0, 0),
        };
        // Upgrades carry no request id; the level does that work. After the step to level 2 the
        // same request still says 1, no longer matches the stored 2, and is refused without a
        // second charge.
        foreach (var (what, request, error, count, level, coins, melee) in cases)
            Expect(await s.CallAsync(TestFunctions.UpgradeWithCampLevel5, request), what, error, count, level, coins, melee);

        // Covers another Bandit at 2500, whose copy level 4 uses up, and the 1800 coins of that
        // upgrade. The 17 blueprints are one fewer than the 18 it needs.
        await s.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "lvl4", ["coins"] = 2500 + 1800, ["blueprintMelee"] = 17 });
        await s.CallAsync("PersistentUnitAdd", ShopUnit(Bandit));
        Expect(await s.CallAsync(TestFunctions.UpgradeWithCampLevel5, Upgrade(Bandit, 3)), "one blueprint short", "not enough blueprints", 2, 3, 1800, 17);
        await s.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "bp", ["blueprintMelee"] = 1 });
        // Success takes the count from 2 to 1, so one copy is consumed and the upgraded unit
        // itself remains.
        Expect(await s.CallAsync(TestFunctions.UpgradeWithCampLevel5, Upgrade(Bandit, 3)), "level 4 spends the copy", null, 1, 4, 0, 0);
        await s.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "lvl5", ["coins"] = 2500 + 3500, ["blueprintMelee"] = 30 });
        await s.CallAsync("PersistentUnitAdd", ShopUnit(Bandit));
        Expect(await s.CallAsync(TestFunctions.UpgradeWithCampLevel5, Upgrade(Bandit, 4)), "level 5 within the camp", null, 1, 5, 0, 0);
        // The wallet is empty and no spare copy is left, yet the camp level is the reason given,
        // so that rule takes precedence over the costs.
        Expect(await s.CallAsync(TestFunctions.UpgradeWithCampLevel5, Upgrade(Bandit, 5)), "level 6 is past the camp", "military camp level too low", 1, 5, 0, 0);

        Assert.Equal([(Bandit, 5, 1)], (await CollectionAsync(s)).Units);
    }
}
