/*
 * Applies calendars and cycles to the static DailyLoginManager as a server reply would, and checks
 * what it then says of each day. A settable clock and a settable player id stand in for time and
 * sign-in, so a test can move to another day or profile by assigning one value. The constructor
 * installs both before a test applies any state, because a cycle is judged against today and
 * cached under the current profile. Dispose puts the statics back.
 */
using Flaglings.Engine;
using Flaglings.Engine.Storage;
using Quorv.DailyLogin.Client;
using Quorv.DailyLogin.Data;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Progression;

/// <summary>The daily login calendar between the server's replies: the configuration's validity, the cycle and the day rules.</summary>
public sealed class DailyLoginStateTests : IDisposable
{
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// The expected day indexes are counted from this date: a cycle begun on 2026-12-25 is at index
    /// 3 today.
    /// </summary>
    private readonly FixedClock _clock = new(new DateTimeOffset(2026, 12, 28, 10, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// The sign-in delegate reads this field at each call, so assigning it switches the profile
    /// without registering anything again.
    /// </summary>
    private string? _player = "P1";

    public DailyLoginStateTests()
    {
        EngineClock.Utc = _clock;
        Preferences.UseMemory().SetString(LocalProfileScope.GuestCustomIdKey, "guest_g1");
        LocalProfileScope.UseSignInState(() => _player);
        DailyLoginManager.ResetStatics();
    }

    public void Dispose()
    {
        DailyLoginManager.ResetStatics();
        LocalProfileScope.ResetStatics();
        EngineClock.Reset();
        Preferences.UseMemory();
    }

    /// <summary>
    /// The amount is 100 times the day, so a reward shows which day it came from. The days are
    /// taken unchecked, which lets a test build a faulty calendar.
    /// </summary>
    private static DailyLoginConfig Calendar(params int[] days) => new()
    {
        version = 1,
        days = days.Select(d => (DailyRewardEntry?)new DailyRewardEntry { day = d, type = "coins", amount = 100 * d }).ToList(),
    };

    private static DailyLoginState Cycle(string start, int recovered, params bool[] claimed) =>
        new() { cycleStartDate = start, recoveredCount = recovered, claimedDays = claimed };

    [Fact]
    public void OnlySevenDistinctDaysWithTypesMakeACalendar()
    {
        Assert.True(DailyLoginManager.HasValidConfig(Calendar(1, 2, 3, 4, 5, 6, 7)));
        var blank = Calendar(1, 2, 3, 4, 5, 6, 7);
        blank.days[4]!.type = " ";
        // In turn: six days only, day 3 twice, day 0, day 8, a blank type on day 5 (index 4), and
        // no calendar at all.
        foreach (var bad in new[] { Calendar(1, 2, 3, 4, 5, 6), Calendar(1, 2, 3, 3, 5, 6, 7), Calendar(0, 2, 3, 4, 5, 6, 7), Calendar(1, 2, 3, 4, 5, 6, 8), blank, null })
        {
            DailyLoginManager.ApplyFromBootstrapSync(bad, Cycle("2026-12-28", 0));
            Assert.False(DailyLoginManager.IsLoaded);
            Assert.Null(DailyLoginManager.GetRewardForDay(0));
        }
    }

    [Fact]
    public void DaysBeforeTodayAreMissedUntilTheRecoveriesAreUsedUp()
    {
        // Two recoveries are spent and the limit is three, so one is left and the days at indexes
        // 0 to 2 are still Missed. With three spent, as applied further down, the unclaimed ones
        // turn MissedLocked.
        DailyLoginManager.ApplyFromBootstrapSync(Calendar(1, 2, 3, 4, 5, 6, 7), Cycle("2026-12-25", 2, false, false, false, false, false, false, false));
        Assert.Equal(3, DailyLoginManager.GetCurrentDayIndex());
        Assert.Equal([DayStatus.Missed, DayStatus.Missed, DayStatus.Missed, DayStatus.Available, DayStatus.Locked, DayStatus.Locked, DayStatus.Locked],
            Enumerable.Range(0, 7).Select(DailyLoginManager.GetDayStatus));
        Assert.True(DailyLoginManager.HasMissedRecoverableDays());
        // The argument is a zero-based index while the entries number their days from 1: index 3
        // is day 4, hence 400.
        Assert.Equal(400, DailyLoginManager.GetRewardForDay(3)!.amount);

        DailyLoginManager.ApplyFromBootstrapSync(Calendar(1, 2, 3, 4, 5, 6, 7), Cycle("2026-12-25", 3, true, false, false, true, false, false, false));
        Assert.Equal([DayStatus.Claimed, DayStatus.MissedLocked, DayStatus.MissedLocked, DayStatus.Claimed],
            Enumerable.Range(0, 4).Select(DailyLoginManager.GetDayStatus));
        Assert.False(DailyLoginManager.HasUnclaimedReward());
        Assert.False(DailyLoginManager.HasMissedRecoverableDays());
    }

    [Fact]
    public void AStoredCycleIsMendedOrStartedAfresh()
    {
        // Five flags are padded with false to seven, and the recovered count is held between 0 and
        // 3: 9 becomes 3 and -1 becomes 0. The cycle is only two days old, so its start date is
        // kept.
        var widened = DailyLoginManager.EnsureCycleValid(Cycle("2026-12-26", 9, true, true, false, false, true));
        Assert.Equal([true, true, false, false, true, false, false], widened.claimedDays!);
        Assert.Equal(3, widened.recoveredCount);
        Assert.Equal(0, DailyLoginManager.EnsureCycleValid(Cycle("2026-12-26", -1)).recoveredCount);

        // 2026-12-21 is seven days back, one past the last index of 6, and "yesterday" is not a
        // date. Such a cycle is replaced whole, so its claims and recoveries are lost as well.
        foreach (var stale in new[] { "2026-12-21", "yesterday", "" })
        {
            var fresh = DailyLoginManager.EnsureCycleValid(Cycle(stale, 2, true, true, true));
            Assert.Equal(("2026-12-28", 0), (fresh.cycleStartDate, fresh.recoveredCount));
            Assert.Equal(new bool[7], fresh.claimedDays!);
        }
    }

    [Fact]
    public void EachProfileReadsItsOwnCacheAndACachedCalendarShowsNoBadge()
    {
        DailyLoginManager.ApplyFromBootstrapSync(Calendar(1, 2, 3, 4, 5, 6, 7), Cycle("2026-12-28", 0));
        Assert.True(DailyLoginManager.HasAuthoritativeState);
        _player = "P2";
        DailyLoginManager.BeginAuthenticatedSession();
        Assert.False(DailyLoginManager.IsLoaded);

        _player = "P1";
        // P1's calendar comes back from its cache, so it can be shown, but the badge and the
        // automatic opening wait until the server has confirmed the state.
        DailyLoginManager.BeginAuthenticatedSession();
        Assert.True(DailyLoginManager.IsLoaded);
        Assert.False(DailyLoginManager.HasAuthoritativeState);
        Assert.True(DailyLoginManager.HasUnclaimedReward());
        Assert.False(DailyLoginManager.ShouldShowAttentionBadge());
        Assert.False(DailyLoginManager.ShouldAutoOpenPanel(true));

        // Seven days on, the next load starts a new cycle dated today.
        _clock.Now = _clock.Now.AddDays(7);
        DailyLoginManager.BeginAuthenticatedSession();
        Assert.Equal("2027-01-04", DailyLoginManager.State!.cycleStartDate);
    }
}
