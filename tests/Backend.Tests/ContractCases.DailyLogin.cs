/*
 * Moves the host's clock through two login cycles of one player, and through the merge of a
 * guest's calendar into an account. The two-cycle case runs an ordered table: each row sends one
 * claim and states its refusal or reward and the whole calendar afterwards, so a row depends on
 * those above it. The stored state belongs to one custom id, while the session is renewed whenever
 * the clock changes day. Items without a balance are checked once the table is done.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Functions;

namespace Flaglings.Backend.Tests;

// The login calendar: a cycle of seven server days, each day paid once whichever copy of its claim arrives first,
// missed days recovered at most three times a cycle, and a new cycle once the seven days are over.
public static partial class ContractCases
{
    /// <summary>
    /// Ten in the morning UTC, so adding n whole days lands inside the n-th server day after 4
    /// January 2027.
    /// </summary>
    private static readonly DateTimeOffset LoginStart = new(2027, 1, 4, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Indexes count from zero, so index 0 is day 1. A claim that names no cycle is judged against
    /// the running one, as the paid rows without a cycle show.
    /// </summary>
    private static JsonObject LoginClaim(int day, bool recovery = false, string? cycle = null) =>
        new() { ["dayIndex"] = day, ["isRecovery"] = recovery, ["cycleStartDate"] = cycle ?? "" };

    /// <summary>
    /// Gives the start date of a cycle as claims name it: LoginDate(7) is 2027-01-11, the first day
    /// of the second cycle.
    /// </summary>
    private static string LoginDate(int day) => LoginStart.AddDays(day).ToString("yyyy-MM-dd");

    /// <summary>
    /// Works on the state reply and on the claim reply, since both carry the calendar under the
    /// same member.
    /// </summary>
    private static bool[] Claimed(JsonElement reply) => [.. reply.GetProperty("state").GetProperty("claimedDays").EnumerateArray().Select(d => d.GetBoolean())];

    private static async Task DailyLoginAcrossTwoCycles(ContractClient client)
    {
        // One id for all sign-ins, so each new session reaches the same stored calendar.
        var id = ContractClient.NewId();
        // The clock is set before the login, so that the new session starts on the new day; one
        // from an earlier day may have run out.
        async Task<RewardPlayer> OnDay(int day)
        {
            client.Host.Clock.SetUtcNow(LoginStart.AddDays(day));
            return new RewardPlayer(client, await client.LoginCustomAsync(id));
        }

        var s = await OnDay(0);
        var boot = await s.CallAsync(BootstrapSyncFunction.Name, []);
        Assert.Equal(7, boot.GetProperty("dailyLoginConfig").GetProperty("days").GetArrayLength());
        Assert.Equal(LoginDate(0), boot.GetProperty("dailyLoginState").GetProperty("cycleStartDate").GetString());
        var state = await s.CallAsync(DailyLoginGetStateFunction.Name, []);
        Assert.True(state.GetProperty("success").GetBoolean());
        Assert.Equal(1, state.GetProperty("xpLevel").GetInt32());
        // Kept for the checks below, which take the ids of the unit, the cosmetic and the country
        // from it.
        var calendar = state.GetProperty("config").GetProperty("days");
        // Names the first cycle in the claims below. From clock day 7 it is out of date, and the
        // second cycle's index is the clock day less 7: day 11 is index 4 and day 13 is index 6.
        var first = LoginDate(0);

        // (day of the clock, what, the claim, its refusal or null, the reward type paid, the days claimed after it)
        var cases = new (int Day, string What, JsonObject Claim, string? Error, string? Paid, string Claimed)[]
        {
            (0, "tomorrow's day", LoginClaim(1), DailyLoginClaimFunction.DayLocked, null, "-------"),
            (0, "today as a recovery", LoginClaim(0, true), DailyLoginClaimFunction.NotMissed, null, "-------"),
            (0, "a day past the cycle", LoginClaim(9), DailyLoginClaimFunction.InvalidDay, null, "-------"),
            (0, "another cycle's copy", LoginClaim(0, cycle: "2026-12-20"), DailyLoginClaimFunction.CycleMismatch, null, "-------"),
            (0, "today, naming the cycle", LoginClaim(0, cycle: first), null, "coins", "x------"),
            (0, "its queued copy", LoginClaim(0, cycle: first), DailyLoginClaimFunction.AlreadyClaimed, null, "x------"),
            (0, "a copy naming no cycle", LoginClaim(0), DailyLoginClaimFunction.AlreadyClaimed, null, "x------"),
            (1, "day 2", LoginClaim(1, cycle: first), null, "gems", "xx-----"),
            // Day 3 is missed: the clock goes from day 2 to day 4.
            (3, "the missed day as today's", LoginClaim(2), DailyLoginClaimFunction.WindowExpired, null, "xx-----"),
            (3, "day 4", LoginClaim(3, cycle: first), null, "chest", "xx-x---"),
            (3, "the missed day recovered", LoginClaim(2, true, first), null, "blueprint", "xxxx---"),
            (3, "the recovery repeated", LoginClaim(2, true, first), DailyLoginClaimFunction.AlreadyClaimed, null, "xxxx---"),
            (4, "day 5", LoginClaim(4), null, "cosmetic", "xxxxx--"),
            (5, "day 6", LoginClaim(5), null, "country", "xxxxxx-"),
            (6, "day 7", LoginClaim(6), null, "unit", "xxxxxxx"),
            // The seven days are over: the cycle starts again on day 8, and the last cycle's copies pay nothing.
            (7, "the old cycle's last day replayed", LoginClaim(6, cycle: first), DailyLoginClaimFunction.CycleMismatch, null, "-------"),
            (7, "the new cycle's first day", LoginClaim(0, cycle: LoginDate(7)), null, "coins", "x------"),
            // Days 2 to 4 of the new cycle are missed.
            (11, "the hat held already, paid as gems", LoginClaim(4), null, "gems", "x---x--"),
            (11, "recovery 1", LoginClaim(1, true), null, "gems", "xx--x--"),
            (11, "recovery 2", LoginClaim(2, true), null, "blueprint", "xxx-x--"),
            (11, "recovery 3", LoginClaim(3, true), null, "chest", "xxxxx--"),
            (13, "a fourth recovery", LoginClaim(5, true), DailyLoginClaimFunction.RecoveryLimit, null, "xxxxx--"),
            (13, "day 7 of the new cycle", LoginClaim(6, cycle: LoginDate(7)), null, "unit", "xxxxx-x"),
        };
        var day = 0;
        foreach (var (clock, what, claim, error, paid, claimed) in cases)
        {
            // Rows of one day share a session; a new clock value signs in again and is remembered
            // in the same expression.
            if (clock != day) s = await OnDay(day = clock);
            // Read anew for each row, so that gains are measured from just before the claim and
            // not from the start of the table.
            var before = await s.CallAsync(DailyLoginGetStateFunction.Name, []);
            var reply = await s.CallAsync(DailyLoginClaimFunction.Name, claim);
            Assert.True(reply.GetProperty("success").GetBoolean() == (error is null), what + ": " + reply.GetProperty("error").GetString());
            Assert.Equal(error ?? "", reply.GetProperty("error").GetString());
            // Compares the whole calendar, so a refused claim must leave the other days alone too.
            // On clock day 7 even the refused replay shows seven cleared days.
            Assert.Equal(claimed, string.Concat(Claimed(reply).Select(c => c ? 'x' : '-')));
            Assert.True(reply.GetProperty("walletSnapshotValid").GetBoolean(), what);
            Assert.Equal(reply.GetProperty("coins").GetInt64(), reply.GetProperty("coinsBalance").GetInt64());
            if (error is not null)
            {
                // A refused claim must leave both balances as they were, and the reward checks
                // below do not apply to it.
                Assert.Equal(before.GetProperty("coins").GetInt64(), reply.GetProperty("coins").GetInt64());
                Assert.Equal(before.GetProperty("gems").GetInt64(), reply.GetProperty("gems").GetInt64());
                continue;
            }

            var granted = reply.GetProperty("grantedReward");
            Assert.Equal(paid, granted.GetProperty("type").GetString());
            var amount = granted.GetProperty("amount").GetInt64();
            // Measures against this row's own before and reply, so it has to stay inside the loop.
            long Gained(string member) => reply.GetProperty(member).GetInt64() - before.GetProperty(member).GetInt64();
            // The cosmetic and the country have no case here because they change no balance; they
            // are looked up after the loop.
            switch (paid)
            {
                case "coins": Assert.Equal(amount, Gained("coins")); break;
                case "gems": Assert.Equal(amount, Gained("gems")); break;
                case "blueprint": Assert.Equal(amount, Gained("blueprintArcher")); break;
                case "chest": Assert.Contains("\"source\":\"daily_login\"", reply.GetProperty("inventoryJson").GetString()); break;
                // Index 6 is the unit's day in both cycles, so one lookup serves both rows.
                case "unit": Assert.Contains("\"unitId\":" + calendar[6].GetProperty("unitId").GetInt32(), reply.GetProperty("collectionJson").GetString()); break;
            }
            Assert.Equal(DailyQuestRecords.Day(client.Host.Clock.GetUtcNow()), reply.GetProperty("dailyQuestProgress").GetProperty("date").GetString());
        }

        // The items are kept where the rest of the game finds them: the hat in the cloud-saved record, the country owned.
        var after = await s.CallAsync(BootstrapSyncFunction.Name, []);
        // Read on clock day 13, so the first cycle's hat must have outlived the change of cycle.
        Assert.Contains(calendar[4].GetProperty("cosmeticId").GetInt32().ToString(), after.GetProperty("challengeRewardsData").GetString());
        var country = calendar[5].GetProperty("countryId").GetInt32();
        // The purchase is refused because the country given on day 6 counts as owned, just like a
        // bought one.
        Assert.Equal("country already owned", (await s.CallAsync(BuiltInCountryPurchaseFunction.Name, new JsonObject { ["countryId"] = country, ["requestId"] = "c1" }))
            .GetProperty("error").GetString());
        // The count starts again with each cycle: the first had one recovery and the second three,
        // so a running total would be 4.
        Assert.Equal(3, after.GetProperty("dailyLoginState").GetProperty("recoveredCount").GetInt32());
    }

    private static async Task DailyLoginMerge(ContractClient client)
    {
        client.Host.Clock.SetUtcNow(LoginStart);
        var guest = await RewardPlayer.SignInAsync(client);
        // Kept because the target has to sign in a second time on the next day.
        var targetId = ContractClient.NewId();
        var target = new RewardPlayer(client, await client.LoginCustomAsync(targetId));
        (await client.SendAsync("Client/AddUsernamePassword",
            new { Email = $"login.{Guid.NewGuid():N}@example.org", Username = "l" + Guid.NewGuid().ToString("N")[..12], Password = "secret-pass" }, target.Player)).Ok();
        // Only the guest claims day 1; the target reaches the merge with that day still open.
        Assert.True((await guest.CallAsync(DailyLoginClaimFunction.Name, LoginClaim(0))).GetProperty("success").GetBoolean());

        var token = Guid.NewGuid().ToString("D");
        await guest.CallAsync(PrepareAccountLinkMergeFunction.Name, Link(token));
        await target.CallAsync(ExecuteAccountLinkMergeFunction.Name, Merge(guest.Player.PlayFabId, token));

        // The day the guest was paid for is claimed on the target's calendar: neither copy pays it twice.
        var coins = await target.CoinsAsync();
        var state = await target.CallAsync(DailyLoginGetStateFunction.Name, []);
        Assert.True(Claimed(state)[0]);
        // Both calendars started on the same date, so the claim passes the cycle check and is
        // refused for the day itself.
        var again = await target.CallAsync(DailyLoginClaimFunction.Name, LoginClaim(0, cycle: LoginDate(0)));
        Assert.Equal(DailyLoginClaimFunction.AlreadyClaimed, again.GetProperty("error").GetString());
        Assert.Equal(coins, await target.CoinsAsync());

        // The next day is the target's own to claim.
        client.Host.Clock.SetUtcNow(LoginStart.AddDays(1));
        target = new RewardPlayer(client, await client.LoginCustomAsync(targetId));
        // The cycle still starts at LoginDate(0), so index 1 is today's day: the merge did not
        // restart the target's calendar.
        Assert.True((await target.CallAsync(DailyLoginClaimFunction.Name, LoginClaim(1, cycle: LoginDate(0)))).GetProperty("success").GetBoolean());
    }
}
