/*
 * Walks the seven-day calendar by moving the game's clock, claiming on six days and recovering the
 * skipped one on the day after it. The local function `Claim` does each claim and adds its reward
 * to a running tally of coins and gems, which must match the settled wallet every time. That makes
 * the tally an independent account of what the server should hold. At the end the claim and chest
 * rows in the database are counted against the same story.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Flaglings.App.Tests;

/// <summary>
/// A week of the login calendar through the bridge against the embedded backend: each day claimed as the calendar
/// screen claims it, one day missed and recovered, and the wallet the client shows equal to the server's ledger.
/// </summary>
public sealed class AgentDailyLoginTests : IDisposable
{
    /// <summary>The day (1 to 7) the player does not open the game on; it is recovered the day after.</summary>
    private const int MissedDay = 3;

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "flaglings-agent-login-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Opens the store anew on each use, over the same data folder as the running game.
    /// </summary>
    private AgentBackendStore Store => new(_dataDir);

    public void Dispose()
    {
        // Pooled connections would keep the database file open and could make the delete fail on
        // Windows, so this must come first.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Finds a day by its number, not its place in the list, and throws if it is absent or
    /// repeated.
    /// </summary>
    private static JsonElement Day(JsonElement calendar, int day) => calendar.GetProperty("days").EnumerateArray().Single(d => d.GetProperty("day").GetInt32() == day);

    [Fact]
    public void SevenDaysAreClaimedWithOneMissedDayRecoveredAndTheWalletFollowsTheServer()
    {
        using var game = AgentProcess.Start(_dataDir);
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
        var accountId = game.Result("account", new { action = "status" }).GetProperty("play_fab_id").GetString()!;
        var calendar = game.Result("daily_login", new { sync = true });
        // The synced calendar must be marked authoritative before its cycle date and statuses
        // serve as the baseline for the week.
        Assert.True(calendar.GetProperty("authoritative").GetBoolean(), calendar.GetRawText());
        var cycle = calendar.GetProperty("cycle_start_date").GetString()!;
        Assert.Equal(1, calendar.GetProperty("current_day").GetInt32());
        Assert.Equal("Available", Day(calendar, 1).GetProperty("status").GetString());
        Assert.Equal("Locked", Day(calendar, 2).GetProperty("status").GetString());
        // Starting balance; `Claim` changes these two variables, so they hold the expected wallet
        // from here on.
        var (coins, gems) = Store.Wallet(accountId);

        void Claim(string action, int day)
        {
            // A claim names no day and takes the current one, while a recovery has to say which
            // day it means. For a claim, `day` still tells the checks below which entry to
            // inspect.
            var reply = action == "claim" ? game.Result("daily_login", new { action }) : game.Result("daily_login", new { action, day });
            Assert.True(reply.GetProperty("success").GetBoolean(), $"{action} of day {day}: {reply.GetRawText()}");
            var granted = reply.GetProperty("granted");
            var offered = Day(reply, day);
            Assert.Equal(offered.GetProperty("type").GetString(), granted.GetProperty("type").GetString());
            Assert.Equal("Claimed", offered.GetProperty("status").GetString());
            var amount = granted.GetProperty("amount").GetInt32();
            // A reward of another type, such as a chest, changes neither figure, and the wallet
            // must then stay as it was.
            if (granted.GetProperty("type").GetString() == "coins") coins += amount;
            if (granted.GetProperty("type").GetString() == "gems") gems += amount;
            var settled = Store.Settled(game, accountId);
            Assert.Equal((coins, gems), (settled.GetProperty("coins").GetInt32(), settled.GetProperty("gems").GetInt32()));
        }

        for (var day = 1; day <= 7; day++)
        {
            // Comes before the skip of the missed day, so that day passes too: six advances in
            // all, and on day 4 the clock stands 72 hours past the start.
            if (day > 1) game.Result("advance_clock", new { hours = 24 });
            if (day == MissedDay) continue;
            var today = game.Result("daily_login");
            Assert.Equal(day, today.GetProperty("current_day").GetInt32());
            // The missed day must not start a new cycle.
            Assert.Equal(cycle, today.GetProperty("cycle_start_date").GetString());
            Assert.Equal("Available", Day(today, day).GetProperty("status").GetString());
            Claim("claim", day);
            // The rest of the loop body runs on day 4 alone, after that day's own claim, when day
            // 3 has become a missed day.
            if (day != MissedDay + 1) continue;

            Assert.Equal("Missed", Day(game.Result("daily_login"), MissedDay).GetProperty("status").GetString());
            Claim("recover", MissedDay);
            // A day claimed is not recovered twice.
            var again = game.Result("daily_login", new { action = "recover", day = MissedDay });
            Assert.False(again.GetProperty("success").GetBoolean());
        }

        var week = game.Result("daily_login", new { sync = true });
        Assert.All(week.GetProperty("days").EnumerateArray(), d => Assert.Equal("Claimed", d.GetProperty("status").GetString()));
        Assert.Equal(1, week.GetProperty("recovered_count").GetInt32());
        // Six claims and one recovery make seven rows, so the refused second recovery left none
        // behind.
        Assert.Equal(7L, Store.Scalar("SELECT count(*) FROM daily_login_claims WHERE account_id = @a", accountId));
        Assert.Equal(1L, Store.Scalar("SELECT count(*) FROM daily_login_claims WHERE account_id = @a AND is_recovery = 1", accountId));
        // One reward of the week is a chest, which the coin and gem tally cannot show.
        Assert.Equal(1L, Store.Scalar("SELECT count(*) FROM chest_items WHERE account_id = @a AND source = 'daily_login'", accountId));
        Assert.Equal(Store.Wallet(accountId), (coins, gems));
        Assert.Equal(0, game.Quit());
    }
}
