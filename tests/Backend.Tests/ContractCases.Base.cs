/*
 * Plays home base actions against the server at chosen moments of its clock. The first case runs
 * one player through a table in which every row starts from the coins, gems and buildings the rows
 * before it left, so rows cannot be moved or dropped alone; it ends with the unit upgrades that
 * the camp's level allows. The second gives two accounts different bases and checks what their
 * merge keeps. BuildingOf reads a building out of the record text that the replies carry.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Functions;

namespace Flaglings.Backend.Tests;

// The home base: built, upgraded and skipped at the server's prices, its timers and income on the server's
// clock, each action once per actionId, and the military camp capping unit upgrades.
public static partial class ContractCases
{
    /// <summary>
    /// These numbers go out as buildingType and are looked up again in the record, so they must
    /// match the server's.
    /// </summary>
    private const int HQ = 0, Camp = 1, Tax = 2;

    /// <summary>
    /// Without an actionId each call makes a new one and counts as a new action; pass the same id
    /// twice to send one action again.
    /// </summary>
    private static JsonObject BaseAction(int type, string? actionId = null) =>
        new() { ["buildingType"] = type, ["actionId"] = actionId ?? Guid.NewGuid().ToString("D") };

    /// <summary>(state, level, pending level) of one building in a base record text.</summary>
    private static (int State, int Level, int Pending) BuildingOf(string? baseJson, int type)
    {
        using var record = JsonDocument.Parse(baseJson!);
        // Single throws unless the record has exactly one entry for the type. A building never
        // started still has its entry, with 0 in all three values.
        var b = record.RootElement.GetProperty("buildings").EnumerateArray().Single(x => x.GetProperty("buildingType").GetInt32() == type);
        // State 1 means being built or upgraded and 2 means standing. The level stays at the old
        // value during the work, so (1, 1, 2) is a level 1 building on its way to level 2.
        return (b.GetProperty("state").GetInt32(), b.GetProperty("level").GetInt32(), b.GetProperty("pendingLevel").GetInt32());
    }

    private static async Task BaseBuildingsByTheServersClock(ContractClient client)
    {
        var t0 = client.Host.Clock.GetUtcNow();
        var id = ContractClient.NewId();
        // Adding the unit costs 2500 coins, which leaves the 3000 that the table starts from.
        var s = await FundedPlayerAsync(client, coins: 3000 + 2500, gems: 10, melee: 5, customId: id);
        await s.CallAsync("PersistentUnitAdd", ShopUnit(Bandit));
        JsonObject Upgrade(int level) => new() { ["unitId"] = Bandit, ["currentLevel"] = level, ["blueprintCode"] = "BR" };
        Expect(await s.CallAsync("PersistentUnitUpgrade", Upgrade(1)), "no camp, no unit upgrade", "military camp level too low", 1, 1, 3000);
        // No base record exists until something has been built; the same call after the table must
        // find one.
        var boot = await s.CallAsync(BootstrapSyncFunction.Name, []);
        Assert.False(boot.GetProperty("baseDataExists").GetBoolean());

        const string S = BuildingFunction.StartConstructName, U = BuildingFunction.StartUpgradeName, G = BuildingFunction.GemSkipName, C = BuildingFunction.CollectIncomeName;
        const double H = 3600;
        // Two rows share this id to play a tap that is sent twice. The house's upgrade costs 400
        // coins, 2777 down to 2377, and the second row must still show 2377.
        var hqUpgrade = Guid.NewGuid().ToString("D");
        // (server seconds since the start, what, function, building, its error or null, coins and gems after, that building's state, level and pending level, coins granted)
        var cases = new (double At, string What, string Function, JsonObject Request, string? Error, long Coins, long Gems, (int, int, int)? Building, long Granted)[]
        {
            (0, "a camp before the government house", S, BaseAction(Camp), "hq_required", 3000, 10, null, 0),
            (0, "an upgrade of a house not built", U, BaseAction(HQ), "not_built", 3000, 10, null, 0),
            (0, "a skip with nothing under construction", G, BaseAction(HQ), "not_in_construction", 3000, 10, null, 0),
            (0, "income without a tax center", C, BaseAction(Tax), "tax_center_not_built", 3000, 10, null, 0),
            (0, "a building that does not exist", S, BaseAction(7), "invalid_building", 3000, 10, null, 0),
            (0, "the first government house is free", S, BaseAction(HQ), null, 3000, 10, (1, 0, 1), 0),
            (0, "the house again", S, BaseAction(HQ), "already_built", 3000, 10, (1, 0, 1), 0),
            (0, "an upgrade during its first build", U, BaseAction(HQ), "not_built", 3000, 10, (1, 0, 1), 0),
            (29, "the camp a second before the house is done", S, BaseAction(Camp), "hq_required", 3000, 10, null, 0),
            (30, "the server's clock finished the house", S, BaseAction(Camp), null, 2800, 10, (1, 0, 1), 0),
            (30, "the camp skipped for its first level's gems", G, BaseAction(Camp), null, 2800, 7, (2, 1, 0), 0),
            (30, "the camp above the government level", U, BaseAction(Camp), "government_level_too_low", 2800, 7, (2, 1, 0), 0),
            (30, "the tax center", S, BaseAction(Tax), null, 2620, 7, (1, 0, 1), 0),
            (89, "no income before it stands", C, BaseAction(Tax), "tax_center_not_built", 2620, 7, (1, 0, 1), 0),
            (90 + 2.5 * H, "two and a half hours at 15 an hour", C, BaseAction(Tax), null, 2657, 7, (2, 1, 0), 37),
            (90 + 32.5 * H, "a day and more fills only the storage", C, BaseAction(Tax), null, 2777, 7, (2, 1, 0), 120),
            (90 + 32.5 * H, "nothing piled up since", C, BaseAction(Tax), null, 2777, 7, (2, 1, 0), 0),
            (90 + 32.5 * H, "the house to level 2", U, BaseAction(HQ, hqUpgrade), null, 2377, 7, (1, 1, 2), 0),
            (90 + 32.5 * H, "the same tap sent again pays once", U, BaseAction(HQ, hqUpgrade), null, 2377, 7, (1, 1, 2), 0),
            (90 + 32.5 * H, "the house keeps level 1 for the others while it rises", U, BaseAction(Camp), "government_level_too_low", 2377, 7, (2, 1, 0), 0),
            (390 + 32.5 * H, "the camp to level 2 once the house stands", U, BaseAction(Camp), null, 2027, 7, (1, 1, 2), 0),
            (390 + 32.5 * H, "the camp's level 2 skipped", G, BaseAction(Camp), null, 2027, 2, (2, 2, 0), 0),
            (390 + 32.5 * H, "the tax center to level 2", U, BaseAction(Tax), null, 1647, 2, (1, 1, 2), 0),
            (390 + 32.5 * H, "a skip short of gems", G, BaseAction(Tax), "not enough gems", 1647, 2, (1, 1, 2), 0),
            (390 + 32.5 * H, "a second skip of the camp", G, BaseAction(Camp), "not_in_construction", 1647, 2, (2, 2, 0), 0),
        };
        // Seconds from the start to the last sign-in. In this table the limit of 12 hours is first
        // passed at 32.5 hours, and the player signs in again there once, with the same custom id
        // and so the same account.
        var signedInAt = 0.0;
        foreach (var (at, what, function, request, error, coins, gems, building, granted) in cases)
        {
            // Nothing waits for real time. The tax center is started at second 30 and takes 60
            // seconds, so it earns from second 90: 2.5 hours at 15 an hour are 37.5, paid as 37.
            // The next 30 hours would bring 450, but the storage stops at 120.
            client.Host.Clock.SetUtcNow(t0.AddSeconds(at));
            // A day later the session has ended: the player signs in again.
            if (at - signedInAt > 12 * H)
                (s, signedInAt) = (new RewardPlayer(client, await client.LoginCustomAsync(id)), at);
            var reply = await s.CallAsync(function, request);
            Assert.True((error is null) == reply.GetProperty("success").GetBoolean(), $"{what}: {reply.GetProperty("error").GetString()}");
            // These replies carry an empty text, not null, when nothing went wrong.
            Assert.Equal(error ?? "", reply.GetProperty("error").GetString());
            // A refusal must bring a valid wallet too, which is why the balances can be compared
            // on every row.
            Assert.True(reply.GetProperty("walletSnapshotValid").GetBoolean(), what);
            Assert.True(coins == reply.GetProperty("coins").GetInt64() && gems == reply.GetProperty("gems").GetInt64(),
                $"{what}: {reply.GetProperty("coins").GetInt64()} coins, {reply.GetProperty("gems").GetInt64()} gems");
            Assert.True(granted == reply.GetProperty("grantedCoins").GetInt64(), what);
            if (building is { } expected)
            {
                // Rows without an expected building skip this, as the first ones run before any
                // record exists to read.
                var (state, level, pending) = BuildingOf(reply.GetProperty("baseDataJson").GetString(), request["buildingType"]!.GetValue<int>());
                Assert.True(expected == (state, level, pending), $"{what}: state {state}, level {level}, pending {pending}");
            }
        }

        // The bootstrap sends the same record, with the tax center's upgrade and the house's first build flag.
        boot = await s.CallAsync(BootstrapSyncFunction.Name, []);
        Assert.True(boot.GetProperty("baseDataExists").GetBoolean());
        var json = boot.GetProperty("baseDataJson").GetString();
        Assert.True(JsonDocument.Parse(json!).RootElement.GetProperty("hasBuiltFirstHQ").GetBoolean());
        // The house finished its upgrade while the clock moved on; the tax center's is still
        // running, because the clock has not moved since it was started.
        Assert.Equal((2, 2, 0), BuildingOf(json, HQ));
        Assert.Equal((1, 1, 2), BuildingOf(json, Tax));

        // The camp of level 2 lets a unit reach level 2, not 3.
        Expect(await s.CallAsync("PersistentUnitUpgrade", Upgrade(1)), "within the camp's level", null, 1, 2, 1247, 0);
        // Coins and blueprints are topped up first, so that the refusal that follows comes from
        // the camp and not from an empty wallet. Both must be untouched afterwards: 1247 + 900 =
        // 2147 coins and 10 blueprints.
        await s.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "lvl3", ["coins"] = 900, ["blueprintMelee"] = 10 });
        Expect(await s.CallAsync("PersistentUnitUpgrade", Upgrade(2)), "past the camp's level", "military camp level too low", 1, 2, 2147, 10);
    }

    private static async Task BaseMerge(ContractClient client)
    {
        var guest = await FundedPlayerAsync(client, coins: 1000, gems: 10);
        var targetId = ContractClient.NewId();
        var target = new RewardPlayer(client, await client.LoginCustomAsync(targetId));
        (await client.SendAsync("Client/AddUsernamePassword",
            new { Email = $"base.{Guid.NewGuid():N}@example.org", Username = "b" + Guid.NewGuid().ToString("N")[..12], Password = "secret-pass" }, target.Player)).Ok();
        // The guest's house stands and its camp is under way; the target's house is only being built.
        await guest.CallAsync(BuildingFunction.StartConstructName, BaseAction(HQ));
        await guest.CallAsync(BuildingFunction.GemSkipName, BaseAction(HQ));
        await guest.CallAsync(BuildingFunction.StartConstructName, BaseAction(Camp));
        await target.CallAsync(BuildingFunction.StartConstructName, BaseAction(HQ));

        // One token ties the two halves together: the guest prepares the merge with it, then the
        // target carries it out, naming the guest and the same token.
        var token = Guid.NewGuid().ToString("D");
        await guest.CallAsync(PrepareAccountLinkMergeFunction.Name, Link(token));
        await target.CallAsync(ExecuteAccountLinkMergeFunction.Name, Merge(guest.Player.PlayFabId, token));

        var json = (await target.CallAsync(BootstrapSyncFunction.Name, [])).GetProperty("baseDataJson").GetString();
        // The guest's standing house wins over the target's unfinished one, and the guest's camp
        // comes along with its work still pending.
        Assert.Equal((2, 1, 0), BuildingOf(json, HQ));
        Assert.Equal((1, 0, 1), BuildingOf(json, Camp));
        Assert.Equal((0, 0, 0), BuildingOf(json, Tax));
        // The merged house is no longer the free first one.
        var again = await target.CallAsync(BuildingFunction.StartConstructName, BaseAction(HQ));
        Assert.Equal("already_built", again.GetProperty("error").GetString());
    }
}
