using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Functions;

namespace Flaglings.Backend.Tests;

// The sign-in and resume snapshots: every record the server keeps, as it stands after the calls that changed it.
public static partial class ContractCases
{
    private static async Task BootstrapAndResumeSync(ContractClient client)
    {
        var s = await RewardPlayer.SignInAsync(client);
        var other = await RewardPlayer.SignInAsync(client);

        // A new player: the starting wallet, level 1, no cloud-saved key.
        var fresh = await s.CallAsync("BootstrapSync", new JsonObject { ["weeklyChallengeKey"] = "WeeklyChallenge" });
        Assert.True(fresh.GetProperty("success").GetBoolean());
        Assert.True(fresh.GetProperty("walletSnapshotValid").GetBoolean());
        foreach (var (member, value) in StartingWallet())
            Assert.Equal(value, fresh.GetProperty(member).GetInt64());
        Assert.Equal((1, 0, 0), (fresh.GetProperty("xpLevel").GetInt64(), fresh.GetProperty("xpExperience").GetInt64(), fresh.GetProperty("xpTotalXPEarned").GetInt64()));
        foreach (var (_, member) in BootstrapSyncFunction.MirroredKeys)
        {
            Assert.False(fresh.GetProperty(member + "Exists").GetBoolean(), member);
            Assert.Equal(JsonValueKind.Null, fresh.GetProperty(member).ValueKind);
        }
        Assert.Equal(JsonValueKind.Null, fresh.GetProperty("displayNameNextChangeAt").ValueKind);
        Assert.True(fresh.GetProperty("titleNewsFetched").GetBoolean());
        Assert.Equal("1.22", fresh.GetProperty("latestClientVersion").GetString());
        // The shipped content overrides no feature, and no store counted a purchase.
        Assert.Empty(JsonNode.Parse(fresh.GetProperty("capabilityOverridesJson").GetString()!)!["entries"]!.AsArray());
        Assert.Equal((0, 0), (fresh.GetProperty("offerPurchaseCountIds").GetArrayLength(), fresh.GetProperty("offerPurchaseCountValues").GetArrayLength()));

        // Rewards, XP, a display-name change and cloud-saved records (cosmetics, icons, the collection); other players'
        // and unmirrored keys stay out.
        await s.CallAsync(BattleRewardFunction.SingleName, Reward("sync-r1", difficulty: 4));
        await s.CallAsync(XPGrantCampaignRewardFunction.Name, new JsonObject { ["requestId"] = "sync-xp", ["score"] = 5000, ["isWin"] = true, ["isCustomGame"] = false });
        var saved = new Dictionary<string, string>
        {
            // The unlocks answered are the ones the server gave (none here); the selections are the player's.
            ["challengeRewardsData"] = "{\"UnlockedRewards\":[],\"HatSelections\":[{\"countryDataId\":7,\"customHatDataId\":3}]}",
            ["summonerIconAddress"] = "icon_summoner_crown",
            // An icon the shop does not sell is the player's to list.
            ["summonerIconsOwned"] = "{\"addresses\":[\"icon_summoner_default\"]}",
            ["flaglingsData"] = "",
            ["playerWalletData"] = "{\"coins\":999999}",
        };
        (await client.SendAsync("Client/UpdateUserData", new { Data = saved }, s.Player)).Ok();
        var renamed = await s.CallAsync("DisplayNameChange", new JsonObject { ["displayName"] = "SyncAlpha" });
        Assert.True(renamed.GetProperty("success").GetBoolean());
        (await client.SendAsync("Client/UpdateUserData", new { Data = new Dictionary<string, string> { ["ftueStateData"] = "9" } }, other.Player)).Ok();

        var after = await s.CallAsync("BootstrapSync", []);
        var coins = await s.CoinsAsync();
        Assert.Equal(coins, after.GetProperty("coins").GetInt64());
        var xp = await s.CallAsync(XPGetDataFunction.Name, []);
        Assert.Equal(xp.GetProperty("level").GetInt64(), after.GetProperty("xpLevel").GetInt64());
        Assert.Equal(xp.GetProperty("totalXPEarned").GetInt64(), after.GetProperty("xpTotalXPEarned").GetInt64());
        Assert.Equal(200, after.GetProperty("xpTotalXPEarned").GetInt64());
        foreach (var (key, member) in BootstrapSyncFunction.MirroredKeys)
        {
            var expected = saved.GetValueOrDefault(key);
            Assert.Equal(expected is not null, after.GetProperty(member + "Exists").GetBoolean());
            if (expected is not null) Assert.Equal(expected, after.GetProperty(member).GetString());
        }
        Assert.False(after.TryGetProperty("playerWalletData", out _));
        Assert.Equal((renamed.GetProperty("lastChangedAt").GetString(), renamed.GetProperty("nextChangeAt").GetString()),
            (after.GetProperty("displayNameLastChangedAt").GetString(), after.GetProperty("displayNameNextChangeAt").GetString()));
        Assert.Equal(coins, (await s.CallAsync("AppResumeSync", [])).GetProperty("coins").GetInt64());

        // Both syncs only read: a snapshot changes nothing, and neither is kept as a reply to repeat.
        Assert.Equal(coins, await s.CoinsAsync());

        // A client older than the title's minimum is told to update, and is given nothing.
        foreach (var (function, version) in new[] { ("BootstrapSync", "1.0"), ("AppResumeSync", "1.21"), ("BootstrapSync", "not-a-version") })
        {
            var refused = (await client.FunctionAsync(s.Player, function, new JsonObject { ["clientVersion"] = version }, withClientVersion: false)).Ok();
            Assert.Null(refused.FunctionError);
            var result = refused.FunctionResult!.Value;
            Assert.False(result.GetProperty("success").GetBoolean(), function + " " + version);
            Assert.Equal("client_too_old", result.GetProperty("error").GetString());
            Assert.False(result.TryGetProperty("coins", out _));
        }
    }
}
