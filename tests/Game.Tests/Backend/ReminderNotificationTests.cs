/*
 * Exercises local reminders at three levels: the pure calculation in BuildSchedule, the Reschedule
 * and login-claim paths that put its result on the device, and the bridge that drops times already
 * reached. The constructor clears the game's statics, then installs a clock fixed on a Saturday
 * evening, a file-backed device list and a manual auth service. Tests change who is signed in
 * through _auth and read the outcome from _device.Scheduled.
 */
using Flaglings.Engine;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Text;
using Flaglings.Game.Tests.UI;
using Quorv.Notifications;
using Quorv.PlayFab.Core;

namespace Flaglings.Game.Tests.Backend;

/// <summary>Which reminders a day gets, and that each trigger replaces the whole set only while someone is signed in.</summary>
public sealed class ReminderNotificationTests : IDisposable
{
    // The device's zone is UTC here, so local and UTC times read the same.
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => Now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    /// <summary>
    /// 7 March 2026 at 18:30, after ten o'clock, so no reminder can still fall on the same day.
    /// </summary>
    private static readonly DateTime Saturday = new(2026, 3, 7, 18, 30, 0);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "reminders-" + Guid.NewGuid().ToString("N"));
    private readonly ManualAuthService _auth = new();
    private readonly FileLocalNotifications _device;

    public ReminderNotificationTests()
    {
        // Runs before the substitutes are installed, since a reset after them could wipe what was
        // just set.
        global::PlayModeReset.ResetAllStatics();
        // The login calendar is kept per profile: nothing another test stored reaches this one.
        Flaglings.Engine.Storage.Preferences.UseMemory();
        EngineClock.Utc = new FixedClock(new DateTimeOffset(Saturday, TimeSpan.Zero));
        LocalizationDatabase.UseShared(new LocalizationDatabase(ModalFixture.ContentFolder));
        // The same object serves as the platform service and as _device, so the tests see exactly
        // what the scheduler handed over.
        PlatformServices.Notifications = _device = new FileLocalNotifications(_folder);
        PlayFabServiceManager.Initialize(new PlayFabConfig());
        PlayFabServiceManager.RegisterService<IPlayFabAuthService>(_auth);
    }

    public void Dispose()
    {
        global::PlayModeReset.ResetAllStatics();
        PlatformServices.Reset();
        EngineClock.Reset();
        // The constructor only composes the path, and a test that schedules nothing may never
        // create the folder; Directory.Delete throws on a missing one.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Expected entries are id+days after today, in firing order. The weekly reminder goes to the
    /// next Monday and displaces whichever reminder has that day: daily_d2 from Saturday (+2),
    /// daily_d3 from Friday (+3), comeback from Monday (+7). From Sunday it is +1, a day nothing
    /// else uses, so all four remain.
    /// </summary>
    public static TheoryData<string, DateTime, bool, bool, string> Days => new()
    {
        // The weekly reminder takes its day from the reminder it shares it with.
        { "Saturday, weekly open", Saturday, true, false, "weekly+2 daily_d3+3 comeback+7" },
        { "Monday, weekly open", new(2026, 3, 9, 8, 0, 0), true, false, "daily_d2+2 daily_d3+3 weekly+7" },
        { "Friday, weekly open", new(2026, 3, 6, 23, 0, 0), true, false, "daily_d2+2 weekly+3 comeback+7" },
        { "Sunday, weekly open", new(2026, 3, 8, 9, 0, 0), true, false, "weekly+1 daily_d2+2 daily_d3+3 comeback+7" },
        { "weekly claimed", Saturday, true, true, "daily_d2+2 daily_d3+3 comeback+7" },
        { "no weekly challenge", Saturday, false, false, "daily_d2+2 daily_d3+3 comeback+7" },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void EachDayGetsAtMostOneReminderAtTenOClock(string because, DateTime now, bool weeklyExists, bool weeklyClaimed, string expected)
    {
        var schedule = NotificationScheduler.BuildSchedule(true, 0, weeklyExists, weeklyClaimed, now);
        Assert.All(schedule, s => Assert.Equal(new TimeSpan(10, 0, 0), s.FireTime.TimeOfDay));
        // Days are counted between calendar dates, not elapsed hours: Friday 23:00 to Monday 10:00
        // is under three full days but counts as +3.
        Assert.True(expected == string.Join(" ", schedule.Select(s => $"{s.Id}+{(s.FireTime.Date - now.Date).Days}")), because);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(5, 7)]
    [InlineData(6, 7)]
    public void TheStreakReminderNamesTheDayTwoDaysOnAndNeverPastSeven(int dayIndex, int shown)
    {
        var streak = NotificationScheduler.BuildSchedule(true, dayIndex, false, false, Saturday).Single(s => s.Id == "daily_d2");
        // The day shown is the zero-based index plus two, capped at seven: 0 gives 2, 5 gives 7,
        // and 6 would give 8 but stays at 7.
        Assert.Equal([shown], streak.Args!);
        // With the first argument false nothing is scheduled, even though a weekly challenge is
        // open.
        Assert.Empty(NotificationScheduler.BuildSchedule(false, dayIndex, true, false, Saturday));
    }

    [Fact]
    public void SignedInEveryTriggerReplacesTheSetSignedOutItIsLeftUntilSignOutCancelsIt()
    {
        // A marker entry: as long as it is listed, nothing has replaced the set.
        _device.Schedule(new LocalNotification("stale", "t", "b", Saturday.AddDays(1)));
        NotificationScheduler.Reschedule();
        Assert.Equal(["stale"], _device.Scheduled.Select(n => n.Id)); // nobody signed in: untouched

        _auth.SignIn("A1");
        // Day 4 of the login calendar, today's reward taken: the claim itself rebuilds the set.
        NotificationScheduler.EarlyInit();
        // Three days before Saturday is 4 March, which makes today index 3 of the cycle, the same
        // index the claim below passes and marks as taken.
        var start = Saturday.AddDays(-3).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        Quorv.DailyLogin.Client.DailyLoginManager.ApplyFromBootstrapSync(Flaglings.Game.Tests.MetaUi.DailyLoginScreenFixture.Calendar(),
            new Quorv.DailyLogin.Data.DailyLoginState { cycleStartDate = start, claimedDays = new bool[7] });
        // Signing in and loading the calendar with nothing claimed leave the device alone.
        Assert.Equal(["stale"], _device.Scheduled.Select(n => n.Id));
        Quorv.DailyLogin.Client.DailyLoginManager.ApplyQueuedClaimResponse(new Quorv.DailyLogin.Data.DailyLoginResponse
        {
            success = true,
            state = new Quorv.DailyLogin.Data.DailyLoginState { cycleStartDate = start, claimedDays = [false, false, false, true, false, false, false] },
        }, 3, false);
        Assert.Equal(["daily_d2", "daily_d3", "comeback"], _device.Scheduled.Select(n => n.Id));
        var streak = _device.Scheduled[0];
        // Two days after Saturday at ten; local and UTC agree only because the test clock's zone
        // is UTC.
        Assert.Equal(new DateTime(2026, 3, 9, 10, 0, 0, DateTimeKind.Utc), streak.FireTimeUtc);
        Assert.Equal(NotificationPlatformBridge.TITLE, streak.Title);
        // Index 3 plus two: the streak reminder names day 5.
        Assert.Contains("5", streak.Body);
        // A body still containing this prefix would be showing a text key instead of its
        // translation.
        Assert.DoesNotContain("notification_", string.Concat(_device.Scheduled.Select(n => n.Body)));

        NotificationScheduler.Reschedule();
        // Still three, not six: a second run replaces the earlier entries instead of adding to
        // them.
        Assert.Equal(3, _device.Scheduled.Count);

        _auth.SignOut();
        // Cancelling belongs to the logout step, unlike Reschedule, which leaves the set as it is
        // when nobody is signed in.
        PlayFabBootstrap.OnPostLogout();
        Assert.Empty(_device.Scheduled);
    }

    [Fact]
    public void ATimeAlreadyPassedIsNotSent()
    {
        // Exactly the current time already counts as passed; only a strictly later time is
        // scheduled.
        NotificationPlatformBridge.Schedule("late", Saturday, "now");
        NotificationPlatformBridge.Schedule("early", Saturday.AddMinutes(-1), "past");
        NotificationPlatformBridge.Schedule("soon", Saturday.AddMinutes(1), "later");
        Assert.Equal(["soon"], _device.Scheduled.Select(n => n.Id));
    }
}
