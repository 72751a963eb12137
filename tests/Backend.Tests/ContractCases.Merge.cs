using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Functions;

namespace Flaglings.Backend.Tests;

// A guest's records merged into the account it signs in to: the token binds the guest, works once and expires.
public static partial class ContractCases
{
    private const string Prepare = PrepareAccountLinkMergeFunction.Name;
    private const string Execute = ExecuteAccountLinkMergeFunction.Name;

    private static JsonObject Link(string? token) => new() { ["linkToken"] = token };

    private static JsonObject Merge(string guestId, string? token) => new() { ["guestPlayFabId"] = guestId, ["linkToken"] = token };

    private static void AssertMerge(JsonElement reply, bool success, bool alreadyMerged, string? error, string what)
    {
        Assert.True(success == reply.GetProperty("success").GetBoolean(), what);
        Assert.True(alreadyMerged == reply.GetProperty("alreadyMerged").GetBoolean(), what);
        Assert.True(error == (reply.GetProperty("error").ValueKind == JsonValueKind.Null ? null : reply.GetProperty("error").GetString()), what);
    }

    private static async Task<RewardPlayer> AccountWithEmailAsync(ContractClient client)
    {
        var s = await RewardPlayer.SignInAsync(client);
        (await client.SendAsync("Client/AddUsernamePassword",
            new { Email = $"merge.{Guid.NewGuid():N}@example.org", Username = "m" + Guid.NewGuid().ToString("N")[..12], Password = "secret-pass" }, s.Player)).Ok();
        return s;
    }

    private static async Task MergeTokens(ContractClient client)
    {
        var guest = await RewardPlayer.SignInAsync(client);
        var other = await RewardPlayer.SignInAsync(client);
        var target = await AccountWithEmailAsync(client);
        var third = await AccountWithEmailAsync(client);
        var token = Guid.NewGuid().ToString("D");
        var g = guest.Player.PlayFabId;

        // Each call by whom, and what it must answer, in order.
        var cases = new (string What, RewardPlayer By, string Function, JsonObject Arguments, bool Success, bool Already, string? Error)[]
        {
            ("an account with an e-mail login is no guest", target, Prepare, Link(token), false, false, "not_a_guest"),
            ("a prepare without a token", guest, Prepare, Link("  "), false, false, "link_token_invalid"),
            ("the guest binds its token", guest, Prepare, Link(token), true, false, null),
            ("the same prepare again", guest, Prepare, Link(token), true, false, null),
            ("another guest cannot take the token over", other, Prepare, Link(token), false, false, "link_token_invalid"),
            ("the right guest with a wrong token", target, Execute, Merge(g, Guid.NewGuid().ToString("D")), false, false, "link_token_invalid"),
            ("the token with another guest's id", target, Execute, Merge(other.Player.PlayFabId, token), false, false, "link_token_invalid"),
            ("the guest cannot merge into itself", guest, Execute, Merge(g, token), false, false, "link_target_is_guest"),
            ("the target executes", target, Execute, Merge(g, token), true, false, null),
            ("the target's replay after success", target, Execute, Merge(g, token), true, true, null),
            ("a used token does not work for another account", third, Execute, Merge(g, token), false, false, "link_token_invalid"),
        };
        foreach (var (what, by, function, arguments, success, already, error) in cases)
            AssertMerge(await by.CallAsync(function, arguments), success, already, error, what);

        // A guest merged once moves nothing more: a new token is answered as already merged and the account gains nothing.
        var before = await third.CoinsAsync();
        var again = Guid.NewGuid().ToString("D");
        AssertMerge(await guest.CallAsync(Prepare, Link(again)), true, true, null, "prepare after the merge");
        AssertMerge(await third.CallAsync(Execute, Merge(g, again)), true, true, null, "execute after the merge");
        Assert.Equal(before, await third.CoinsAsync());

        // A token expires; a newer prepare replaces the guest's unused one.
        var late = await RewardPlayer.SignInAsync(client);
        var first = Guid.NewGuid().ToString("D");
        var second = Guid.NewGuid().ToString("D");
        AssertMerge(await late.CallAsync(Prepare, Link(first)), true, false, null, "first token");
        AssertMerge(await late.CallAsync(Prepare, Link(second)), true, false, null, "second token");
        AssertMerge(await target.CallAsync(Execute, Merge(late.Player.PlayFabId, first)), false, false, "link_token_invalid", "a replaced token");
        client.Host.Clock.Advance(TimeSpan.FromHours(23));
        AssertMerge(await target.CallAsync(Execute, Merge(late.Player.PlayFabId, Guid.NewGuid().ToString("D"))), false, false, "link_token_invalid", "still a wrong token");
        client.Host.Clock.Advance(TimeSpan.FromHours(1));
        // Sessions end with the day too: a fresh account asks.
        var receiver = await AccountWithEmailAsync(client);
        AssertMerge(await receiver.CallAsync(Execute, Merge(late.Player.PlayFabId, second)), false, false, "link_token_expired", "an expired token");
    }

    private static async Task MergeRecords(ContractClient client)
    {
        var guest = await RewardPlayer.SignInAsync(client);
        var target = await AccountWithEmailAsync(client);
        const string castle = "icon_summoner_castle", dragon = "icon_summoner_dragon";

        // The guest: coins and gems, blueprints, an icon, two campaign grants, cosmetics and a battle reward.
        await guest.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "g", ["coins"] = 1000, ["gems"] = 50, ["blueprintArcher"] = 3 });
        Assert.True((await guest.CallAsync("SummonerIconPurchase", Icon(castle, "coins", 300))).GetProperty("success").GetBoolean());
        foreach (var id in new[] { "gx1", "gx2" })
            await guest.CallAsync(XPGrantCampaignRewardFunction.Name, new JsonObject { ["requestId"] = id, ["score"] = 5000, ["isWin"] = true });
        (await client.SendAsync("Client/UpdateUserData", new JsonObject
        {
            ["Data"] = new JsonObject { [AccountLinkMerge.CosmeticsKey] = "{\"UnlockedRewards\":[1,2],\"HatSelections\":[]}" },
        }, guest.Player)).Ok();
        await guest.CallAsync(BattleRewardFunction.SingleName, Reward("guest-battle"));

        // The target: its own icon, less XP, cosmetics with a selection.
        await target.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "t", ["gems"] = 100 });
        Assert.True((await target.CallAsync("SummonerIconPurchase", Icon(dragon, "gems", 80))).GetProperty("success").GetBoolean());
        await target.CallAsync(XPGrantCampaignRewardFunction.Name, new JsonObject { ["requestId"] = "tx1", ["score"] = 100, ["isWin"] = false });
        const string selections = "[{\"CountryId\":\"c1\",\"RewardId\":5}]";
        (await client.SendAsync("Client/UpdateUserData", new JsonObject
        {
            ["Data"] = new JsonObject { [AccountLinkMerge.CosmeticsKey] = "{\"UnlockedRewards\":[2,5],\"HatSelections\":" + selections + "}" },
        }, target.Player)).Ok();

        var freshWallet = await (await RewardPlayer.SignInAsync(client)).CallAsync("WalletGetBalance", []);
        var guestWallet = await guest.CallAsync("WalletGetBalance", []);
        var targetWallet = await target.CallAsync("WalletGetBalance", []);
        var guestXP = await guest.CallAsync(XPGetDataFunction.Name, []);

        var token = Guid.NewGuid().ToString("D");
        AssertMerge(await guest.CallAsync(Prepare, Link(token)), true, false, null, "prepare");
        var merged = await target.CallAsync(Execute, Merge(guest.Player.PlayFabId, token));
        AssertMerge(merged, true, false, null, "execute");

        // What the guest earned beyond the opening grant adds (the reply carries it) and leaves the guest; the
        // grant itself stays behind, or every new device would pay it into the account again.
        var after = await target.CallAsync("WalletGetBalance", []);
        foreach (var member in new[] { "coins", "gems", "blueprintMelee", "blueprintArcher", "blueprintRanged", "blueprintCavalry" })
        {
            var grant = freshWallet.GetProperty(member).GetInt64();
            var had = guestWallet.GetProperty(member).GetInt64();
            var sum = Math.Max(0, had - grant) + targetWallet.GetProperty(member).GetInt64();
            Assert.Equal(sum, after.GetProperty(member).GetInt64());
            Assert.Equal(sum, merged.GetProperty(member).GetInt64());
            Assert.Equal(Math.Min(had, grant), (await guest.CallAsync("WalletGetBalance", [])).GetProperty(member).GetInt64());
        }

        // The higher lifetime XP is kept with its level.
        var xp = await target.CallAsync(XPGetDataFunction.Name, []);
        Assert.Equal(guestXP.GetProperty("totalXPEarned").GetInt64(), xp.GetProperty("totalXPEarned").GetInt64());
        Assert.Equal(guestXP.GetProperty("level").GetInt64(), xp.GetProperty("level").GetInt64());

        // Ownership sets union: both icons listed and owned, the unlocked cosmetics joined, the target's selection kept.
        Assert.Equal([dragon, castle], await OwnedIconsAsync(target));
        Assert.Equal("icon already owned", (await target.CallAsync("SummonerIconPurchase", Icon(castle, "coins", 300))).GetProperty("error").GetString());
        var data = (await client.SendAsync("Client/GetUserData", new JsonObject { ["Keys"] = new JsonArray(AccountLinkMerge.CosmeticsKey) }, target.Player)).Ok().Data;
        var cosmetics = JsonNode.Parse(data.GetProperty("Data").GetProperty(AccountLinkMerge.CosmeticsKey).GetProperty("Value").GetString()!)!;
        Assert.Equal([2, 5, 1], cosmetics["UnlockedRewards"]!.AsArray().Select(n => n!.GetValue<int>()));
        Assert.Equal(JsonNode.Parse(selections)!.ToJsonString(), cosmetics["HatSelections"]!.ToJsonString());

        // Per-day counters stay the target's: the guest's battle reward is not counted as one of the target's.
        var granted = await target.CallAsync(BattleRewardFunction.SingleName, Reward("guest-battle"));
        Assert.Equal(target.Coins(Win[2], "guest-battle"), granted.GetProperty("coinsGranted").GetInt64());
    }

    private static async Task MergeUnitsAndRelics(ContractClient client)
    {
        var guest = await RewardPlayer.SignInAsync(client);
        var target = await AccountWithEmailAsync(client);
        static JsonObject Unit(int unitId, int level, int count) => new() { ["unitId"] = unitId, ["level"] = level, ["count"] = count };

        // Each unit as the guest and the target hold it (level, copies), and what the target holds after the merge.
        var units = new (string What, int UnitId, (int, int)? Guest, (int, int)? Target, (int, int) Merged)[]
        {
            ("only the target owns it", Jaeger, null, (2, 1), (2, 1)),
            ("both own it, the guest's level is higher", Spearman, (3, 2), (1, 1), (3, 3)),
            ("both own it, the target's level is higher", Levy, (1, 1), (4, 2), (4, 3)),
            ("only the guest owns it", Bandit, (2, 1), null, (2, 1)),
        };
        JsonObject Holding(Func<(string, int, (int, int)?, (int, int)?, (int, int)), (int, int)?> side) =>
            new() { ["units"] = new JsonArray(units.Where(u => side(u) is not null).Select(u => (JsonNode)Unit(u.UnitId, side(u)!.Value.Item1, side(u)!.Value.Item2)).ToArray()) };
        await target.CallAsync(TestUnitFunctions.SetUnits, Holding(u => u.Item4));
        await guest.CallAsync(TestUnitFunctions.SetUnits, Holding(u => u.Item3));
        // The guest used its free starter craft on the Militia; the target has not used its own.
        Assert.True((await guest.CallAsync("PersistentUnitCraft", Craft(Militia))).GetProperty("success").GetBoolean());

        // Relics: two headquarters claims and a battlefield claim of the guest, one battlefield claim of the target.
        var day = client.Host.Clock.GetUtcNow();
        Assert.True((await guest.CallAsync(RelicClaimSpawnFunction.Name, RelicClaim("g-hq1", "Headquarters"))).GetProperty("success").GetBoolean());
        client.Host.Clock.SetUtcNow(day.AddMinutes(10));
        Assert.True((await guest.CallAsync(RelicClaimSpawnFunction.Name, RelicClaim("g-hq2", "Headquarters"))).GetProperty("success").GetBoolean());
        Assert.True((await guest.CallAsync(RelicClaimSpawnFunction.Name, RelicClaim("g-b1", "Battlefield", "PowderMarks"))).GetProperty("success").GetBoolean());
        Assert.True((await target.CallAsync(RelicClaimSpawnFunction.Name, RelicClaim("t-b1", "Battlefield"))).GetProperty("success").GetBoolean());

        var token = Guid.NewGuid().ToString("D");
        AssertMerge(await guest.CallAsync(Prepare, Link(token)), true, false, null, "prepare");
        AssertMerge(await target.CallAsync(Execute, Merge(guest.Player.PlayFabId, token)), true, false, null, "execute");

        // The target's units first in their order, then the guest's own in theirs; the free craft counts as used.
        var merged = await CollectionAsync(target);
        Assert.Equal(units.Where(u => u.Target is not null).Concat(units.Where(u => u.Target is null)).Select(u => (u.UnitId, u.Merged.Item1, u.Merged.Item2))
            .Append((Militia, 1, 1)), merged.Units);
        Assert.True(merged.FirstCraft);
        Assert.Empty((await CollectionAsync(guest)).Units);

        // Relics add and leave the guest; the day's counts and cooldown stay the target's own.
        var state = await target.CallAsync(RelicGetStateFunction.Name, []);
        Assert.Equal((2L, 1L, 1L), (Relics(state)["FoundryPlates"], Relics(state)["PowderMarks"], Relics(state)["TornStandards"]));
        Assert.Equal((0L, 1L, ""), (state.GetProperty("hqClaimsToday").GetInt64(), state.GetProperty("battlefieldClaimsToday").GetInt64(), state.GetProperty("nextHqEligibleUtc").GetString()));
        Assert.Equal(0, Relics(await guest.CallAsync(RelicGetStateFunction.Name, [])).Values.Sum());

        // A guest claim sent again to the target is answered as claimed and grants nothing twice.
        var replay = await target.CallAsync(RelicClaimSpawnFunction.Name, RelicClaim("g-hq2", "Headquarters"));
        Assert.True(replay.GetProperty("success").GetBoolean() && replay.GetProperty("alreadyClaimed").GetBoolean());
        Assert.Equal(4, Relics(replay).Values.Sum());
        // Three headquarters claims of the target's own still fit in its day.
        for (var i = 0; i < RelicRecords.DailyHqClaimCap; i++)
        {
            client.Host.Clock.SetUtcNow(day.AddMinutes(30 + 10 * i));
            var claim = await target.CallAsync(RelicClaimSpawnFunction.Name, RelicClaim("t-hq" + i, "Headquarters"));
            Assert.True(claim.GetProperty("success").GetBoolean(), claim.GetProperty("error").GetString());
        }
    }
}
