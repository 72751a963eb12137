/*
 * Runs challenges and cosmetic purchases against the server at fixed dates, since the expected
 * campaigns and rewards follow from the day and the week. A player submits campaign results, which
 * set completion flags, and then claims the reward in a separate call; the first case carries this
 * across a midnight that also starts a new week. The other cases buy cosmetics from a known
 * balance and merge two accounts with different progress. Their tables run in order on one player,
 * so each row builds on the rows before it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Flaglings.Backend.Tests;

// Challenges judged and paid on the server's day and week, and cosmetics bought at the catalogue's price.
public static partial class ContractCases
{
    // The shipped rotation from its first Monday, 2026-01-05: 2027-01-10 (day 370) serves the short campaign's daily
    // (as Great Britain within 10 turns; 150 coins and 5 gems), and that week (number 53) the weekly of campaign 2 (as
    // Great Britain, never losing a territory, within 90 turns; 50 gems, 300 coins and cosmetic 202).
    private const int GreatBritain = 14553764;

    /// <summary>
    /// A won campaign in the form the server expects; victory is fixed to true. The failed ids name
    /// the rules broken on the way, and none are sent when the list is left out. Repeat an id to
    /// send the same submission again.
    /// </summary>
    private static JsonObject Submission(string id, int campaign, int turns, int player = 0, int difficulty = 2, params int[] failed) => new()
    {
        ["submissionId"] = id, ["campaignId"] = campaign, ["playerCountryId"] = player, ["difficultyIndex"] = difficulty,
        ["turnsTaken"] = turns, ["victory"] = true, ["failedRuleIds"] = new JsonArray(failed.Select(f => (JsonNode)f).ToArray()),
    };

    private static async Task ChallengesAcrossMidnightAndMonday(ContractClient client)
    {
        // Ten minutes before midnight on a Sunday, so that a step of 15 minutes starts a new day
        // and a new week at once.
        var sunday = new DateTimeOffset(2027, 1, 10, 23, 50, 0, TimeSpan.Zero);
        client.Host.Clock.SetUtcNow(sunday);
        var s = await RewardPlayer.SignInAsync(client);
        // The starting balance is read, not assumed; the claim tables below state their coins and
        // gems as additions to it.
        var start = await s.CallAsync("WalletGetBalance", []);
        long coins = start.GetProperty("coins").GetInt64(), gems = start.GetProperty("gems").GetInt64();

        var boot = await s.CallAsync("BootstrapSync", []);
        Assert.Equal(6, Challenge(boot, "dailyChallengeJson").GetProperty("CampaignId").GetInt32());
        var weekly = Challenge(boot, "weeklyChallengeJson");
        Assert.Equal((2, 53), (weekly.GetProperty("CampaignId").GetInt32(), weekly.GetProperty("WeekNumber").GetInt32()));
        Assert.True(boot.GetProperty("weeklyChallengeExists").GetBoolean());
        Assert.Equal("2027-01-10", boot.GetProperty("dailyChallengeDay").GetString());

        // Each step, then the four flags the reply must carry (or the claim's refusal text and payment).
        var submissions = new (string What, JsonObject Request, bool Daily, bool Weekly)[]
        {
            ("over the daily's turn limit", Submission("s1", 6, 11, GreatBritain), false, false),
            ("as another country", Submission("s6", 6, 8, 61162351), false, false),
            ("the daily met", Submission("s2", 6, 8, GreatBritain), true, false),
            ("the same submission again answers its first reply", Submission("s2", 6, 8, GreatBritain), true, false),
            ("the weekly with a territory lost", Submission("s3", 2, 50, GreatBritain, 2, 3), true, false),
            ("the weekly as another country", Submission("s4", 2, 50, 61162351), true, false),
            ("the weekly met", Submission("s5", 2, 50, GreatBritain, 4, 4, 5), true, true),
        };
        // This has to run before the submissions: the campaign is the right one, and the claim
        // fails just because it has not been won yet.
        Assert.Equal("not_completed", (await s.CallAsync("ChallengeClaimDaily", new JsonObject { ["campaignId"] = 6 })).GetProperty("error").GetString());
        // The flags keep what was won earlier, so a failed weekly attempt still shows the daily as
        // done. Submission s3 breaks rule 3 and misses the weekly, while s5 breaks rules 4 and 5
        // and plays on another difficulty, yet meets it.
        foreach (var (what, request, daily, weeklyDone) in submissions)
        {
            var reply = await s.CallAsync("ChallengeSubmitCampaignResult", request);
            Assert.True(reply.GetProperty("success").GetBoolean(), what);
            // Completed and claimable are expected to be equal because nothing has been claimed at
            // this point.
            Assert.True((daily, weeklyDone, daily, weeklyDone) == (reply.GetProperty("dailyCompleted").GetBoolean(), reply.GetProperty("weeklyCompleted").GetBoolean(),
                reply.GetProperty("dailyClaimable").GetBoolean(), reply.GetProperty("weeklyClaimable").GetBoolean()), what);
        }

        // Coins and Gems are the total gained since the start, not the payment of one row. That is
        // why the repeated claim still says 150 and 5: it succeeds with claimedNow false and the
        // balance stays put.
        var claims = new (string What, string Function, JsonObject Request, string? Error, bool Now, long Coins, long Gems, int[] Cosmetics)[]
        {
            ("another campaign", "ChallengeClaimDaily", new() { ["campaignId"] = 3 }, "campaign_mismatch", false, 0, 0, []),
            ("the daily", "ChallengeClaimDaily", new() { ["campaignId"] = 6 }, null, true, 150, 5, []),
            ("the daily again pays nothing", "ChallengeClaimDaily", new() { ["campaignId"] = 6 }, null, false, 150, 5, []),
        };
        await AssertClaimsAsync(s, claims, coins, gems);

        boot = await s.CallAsync("BootstrapSync", []);
        Assert.True(boot.GetProperty("isDailyChallengeClaimedToday").GetBoolean());
        // A week is named by its Monday, so the win of Sunday the 10th belongs to 2027-01-04. It
        // is completed but not yet claimed.
        Assert.Equal(("2027-01-04", ""), (boot.GetProperty("weeklyChallengeCompletedWeek").GetString(), boot.GetProperty("weeklyChallengeClaimedWeek").GetString()));
        await AssertCurrentChallengesAsync(s, boot);

        // After midnight the day's flags start again, and after Monday's the week's; last week's win is still claimable.
        client.Host.Clock.SetUtcNow(sunday.AddMinutes(15));
        boot = await s.CallAsync("BootstrapSync", []);
        Assert.False(boot.GetProperty("isDailyChallengeClaimedToday").GetBoolean());
        Assert.False(boot.GetProperty("isDailyChallengeCompletedToday").GetBoolean());
        Assert.Equal("2027-01-11", boot.GetProperty("dailyChallengeDay").GetString());
        Assert.Equal(3, Challenge(boot, "dailyChallengeJson").GetProperty("CampaignId").GetInt32());
        Assert.Equal((1, 54), (Challenge(boot, "weeklyChallengeJson").GetProperty("CampaignId").GetInt32(), Challenge(boot, "weeklyChallengeJson").GetProperty("WeekNumber").GetInt32()));
        // The bootstrap reports the current week alone. Last week's win is missing here although
        // it can still be claimed below.
        Assert.Equal("", boot.GetProperty("weeklyChallengeCompletedWeek").GetString());
        // A running game asks for the challenges alone and gets the bootstrap's part word for word.
        await AssertCurrentChallengesAsync(s, boot);

        // The totals go on from the first table: 150 + 300 = 450 coins and 5 + 50 = 55 gems. A
        // repeated weekly claim names cosmetic 202 again but pays nothing. The week of 2026-12-28
        // is too old to be claimed and is judged as the current week, whose campaign is 1, so
        // campaign 2 does not match.
        claims =
        [
            ("the new day's daily, not yet won", "ChallengeClaimDaily", new() { ["campaignId"] = 3 }, "not_completed", false, 150, 5, []),
            ("the new week's weekly, not yet won", "ChallengeClaimWeekly", new() { ["weekId"] = "2027-01-11", ["campaignId"] = 1, ["weekNumber"] = 54 }, "not_completed", false, 150, 5, []),
            ("last week's weekly", "ChallengeClaimWeekly", new() { ["weekId"] = "2027-01-04", ["campaignId"] = 2, ["weekNumber"] = 53 }, null, true, 450, 55, [202]),
            ("last week's weekly again", "ChallengeClaimWeekly", new() { ["weekId"] = "2027-01-04", ["campaignId"] = 2, ["weekNumber"] = 53 }, null, false, 450, 55, [202]),
            ("a week older than the last is the current one", "ChallengeClaimWeekly", new() { ["weekId"] = "2026-12-28", ["campaignId"] = 2 }, "campaign_mismatch", false, 450, 55, []),
        ];
        await AssertClaimsAsync(s, claims, coins, gems);

        // The cosmetic joined the cloud-saved record the game merges at sign-in.
        boot = await s.CallAsync("BootstrapSync", []);
        using var record = JsonDocument.Parse(boot.GetProperty("challengeRewardsData").GetString()!);
        // Cosmetic 202 must appear once, although two replies named it.
        Assert.Equal([202], record.RootElement.GetProperty("UnlockedRewards").EnumerateArray().Select(e => e.GetInt32()));
    }

    /// <summary>
    /// Compares eight members of a bootstrap reply with a fresh answer of the smaller call. Call it
    /// right after the bootstrap, since a claim or a clock change in between would make the two
    /// differ.
    /// </summary>
    private static async Task AssertCurrentChallengesAsync(RewardPlayer s, JsonElement boot)
    {
        var current = await s.CallAsync("ChallengeGetCurrent", []);
        Assert.True(current.GetProperty("success").GetBoolean());
        foreach (var member in new[] { "dailyChallengeJson", "weeklyChallengeJson", "weeklyChallengeExists", "isDailyChallengeCompletedToday",
            "isDailyChallengeClaimedToday", "dailyChallengeDay", "weeklyChallengeCompletedWeek", "weeklyChallengeClaimedWeek" })
            Assert.True(boot.GetProperty(member).GetRawText() == current.GetProperty(member).GetRawText(), member);
    }

    /// <summary>
    /// Sends the claims in order and checks each reply in full. The coins and gems passed in are
    /// the balance before the first claim of the whole case, also for a later table, as the rows
    /// hold running totals.
    /// </summary>
    private static async Task AssertClaimsAsync(RewardPlayer s, (string What, string Function, JsonObject Request, string? Error, bool Now, long Coins, long Gems, int[] Cosmetics)[] claims,
        long coins, long gems)
    {
        foreach (var (what, function, request, error, now, addedCoins, addedGems, cosmetics) in claims)
        {
            var reply = await s.CallAsync(function, request);
            Assert.True((error is null) == reply.GetProperty("success").GetBoolean(), what);
            // Unlike the base functions, a successful claim has null as its error, so the expected
            // value is compared as it is.
            Assert.True(error == reply.GetProperty("error").GetString(), what);
            Assert.True(now == reply.GetProperty("claimedNow").GetBoolean(), what);
            Assert.True((coins + addedCoins, gems + addedGems) == (reply.GetProperty("coins").GetInt64(), reply.GetProperty("gems").GetInt64()), what);
            Assert.True(reply.GetProperty("walletSnapshotValid").GetBoolean(), what);
            // The order of the granted ids counts as well; an empty list means the reply must
            // grant none.
            Assert.True(cosmetics.SequenceEqual(reply.GetProperty("grantedCosmeticIds").EnumerateArray().Select(e => e.GetInt32())), what);
        }
    }

    private static JsonElement Challenge(JsonElement reply, string member)
    {
        // The challenge is a JSON text inside the reply and needs a parse of its own. The document
        // is disposed on return, so the element is cloned; without that, reading it afterwards
        // would throw.
        using var document = JsonDocument.Parse(reply.GetProperty(member).GetString()!);
        return document.RootElement.Clone();
    }

    /// <summary>
    /// The request id may be null, which is how the purchase without an id is played.
    /// </summary>
    private static JsonObject Cosmetic(int id, string? requestId) => new() { ["cosmeticId"] = id, ["requestId"] = requestId };

    private static async Task CosmeticPurchases(ContractClient client)
    {
        var s = await RewardPlayer.SignInAsync(client);
        var start = await s.CallAsync("WalletGetBalance", []);
        // Adds the difference to the starting balance, so the player holds exactly 500 coins and
        // 200 gems whatever a new account begins with.
        var top = await s.CallAsync(TestFunctions.WalletChange, new JsonObject
        {
            ["requestId"] = "top", ["coins"] = 500 - start.GetProperty("coins").GetInt64(), ["gems"] = 200 - start.GetProperty("gems").GetInt64(),
        });
        Assert.True(top.GetProperty("success").GetBoolean());
        (await s.Client.SendAsync("Client/UpdateUserData", new JsonObject
        {
            ["Data"] = new JsonObject { ["challengeRewardsData"] = "{\"UnlockedRewards\":[101],\"HatSelections\":[{\"countryDataId\":7,\"customHatDataId\":101}]}" },
        }, s.Player)).Ok();

        // Rows of the shipped catalogue: 103 costs 120 gems, 101 1 200 coins, 102 1 500, 201 250 gems. The player's
        // own record lists 101, which the server never gave: it is not owned.
        var cases = new (string What, JsonObject Request, string? Error, long Coins, long Gems)[]
        {
            ("no request id", Cosmetic(103, null), "missing arguments", 500, 200),
            ("no cosmetic", Cosmetic(0, "a"), "missing arguments", 500, 200),
            ("a cosmetic the shop does not sell", Cosmetic(202, "b"), "invalid cosmetic", 500, 200),
            ("one only the player's written record lists", Cosmetic(101, "c"), "not enough coins", 500, 200),
            ("gems at the catalogue price", Cosmetic(103, "buy-103"), null, 500, 80),
            ("the same purchase sent again answers its first reply", Cosmetic(103, "buy-103"), null, 500, 80),
            ("a second purchase of an owned cosmetic", Cosmetic(103, "again"), "cosmetic already owned", 500, 80),
            ("not enough coins", Cosmetic(102, "d"), "not enough coins", 500, 80),
            ("not enough gems", Cosmetic(201, "e"), "not enough gems", 500, 80),
        };
        // The refusals show which check spoke. Cosmetic 101 fails for lack of coins, not as
        // already owned, so the record the player wrote gave no ownership. For 103 the price of
        // 120 gems leaves 80; the same request id repeats that success, while a new id for it is
        // refused as owned.
        foreach (var (what, request, error, wantCoins, wantGems) in cases)
        {
            var reply = await s.CallAsync("CosmeticPurchase", request);
            Assert.True((error is null) == reply.GetProperty("success").GetBoolean(), what);
            Assert.True(error == reply.GetProperty("error").GetString(), what);
            Assert.True((wantCoins, wantGems) == (reply.GetProperty("coins").GetInt64(), reply.GetProperty("gems").GetInt64()), what);
            // 103 is the one cosmetic these rows manage to buy, so its id can stand here as a
            // constant.
            if (error is null) Assert.Equal(103, reply.GetProperty("cosmeticId").GetInt32());
        }

        // The unlocks answered are the server's: the purchase joined them, the written 101 is not among them, and
        // the selection stayed as the player made it.
        var boot = await s.CallAsync("BootstrapSync", []);
        using var record = JsonDocument.Parse(boot.GetProperty("challengeRewardsData").GetString()!);
        Assert.Equal([103], record.RootElement.GetProperty("UnlockedRewards").EnumerateArray().Select(e => e.GetInt32()));
        // The selection is kept apart from the unlocks: it still points to 101, although 101 has
        // dropped out of the list of unlocked rewards.
        Assert.Equal(101, record.RootElement.GetProperty("HatSelections")[0].GetProperty("customHatDataId").GetInt32());
    }

    private static async Task ChallengeAndCosmeticMerge(ContractClient client)
    {
        // Noon on the same Sunday as in the first case, so the daily is campaign 6 and the weekly
        // campaign 2, and no day ends during the test.
        client.Host.Clock.SetUtcNow(new DateTimeOffset(2027, 1, 10, 12, 0, 0, TimeSpan.Zero));
        var guest = await RewardPlayer.SignInAsync(client);
        var target = await AccountWithEmailAsync(client);

        // The guest won and claimed the daily and bought a cosmetic; the target won the daily and the weekly unclaimed.
        await guest.CallAsync(TestFunctions.WalletChange, new JsonObject { ["requestId"] = "g", ["gems"] = 200 });
        await guest.CallAsync("ChallengeSubmitCampaignResult", Submission("g1", 6, 10, GreatBritain));
        // Checked on the spot, because the claim after the merge proves nothing unless the guest
        // really was paid.
        Assert.True((await guest.CallAsync("ChallengeClaimDaily", new JsonObject { ["campaignId"] = 6 })).GetProperty("claimedNow").GetBoolean());
        Assert.True((await guest.CallAsync("CosmeticPurchase", Cosmetic(103, "g-103"))).GetProperty("success").GetBoolean());
        await target.CallAsync("ChallengeSubmitCampaignResult", Submission("t1", 6, 10, GreatBritain));
        // Both of the target's wins stay unclaimed; the merge has to treat them differently, as
        // the guest has claimed one of the two.
        await target.CallAsync("ChallengeSubmitCampaignResult", Submission("t2", 2, 10, GreatBritain));

        // Prepare and execute must carry the same token, and the guest's half comes first.
        var token = Guid.NewGuid().ToString("D");
        AssertMerge(await guest.CallAsync(Prepare, Link(token)), true, false, null, "prepare");
        AssertMerge(await target.CallAsync(Execute, Merge(guest.Player.PlayFabId, token)), true, false, null, "execute");

        // The daily the guest was paid for is claimed for the account; the weekly is still the target's to claim.
        var daily = await target.CallAsync("ChallengeClaimDaily", new JsonObject { ["campaignId"] = 6 });
        Assert.True(daily.GetProperty("success").GetBoolean());
        // Success without claimedNow is the answer to a reward already paid, so the target's own
        // win of the same daily does not pay a second time.
        Assert.False(daily.GetProperty("claimedNow").GetBoolean());
        // The guest never claimed the weekly, so it still pays after the merge. The week's id and
        // the campaign are enough here; no weekNumber is sent.
        Assert.True((await target.CallAsync("ChallengeClaimWeekly", new JsonObject { ["weekId"] = "2027-01-04", ["campaignId"] = 2 })).GetProperty("claimedNow").GetBoolean());
        // The target never bought 103, and the new request id rules out a repeated reply. The
        // refusal therefore shows that the guest's cosmetic moved over with the merge.
        Assert.Equal("cosmetic already owned", (await target.CallAsync("CosmeticPurchase", Cosmetic(103, "t-103"))).GetProperty("error").GetString());
    }
}
