using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Challenges;
using Quorv.DailyLogin.Client;
using Quorv.DailyQuests;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Quorv.Notifications;

/// <summary>One reminder to post: when (local time) and the key of its text.</summary>
public readonly record struct ScheduledNotification(string Id, DateTime FireTime, string BodyKey, object[]? Args);

/// <summary>
/// The player's reminder notifications. Whatever changes them rebuilds the whole set: everything of the app is
/// cancelled and the current list scheduled again, and nothing is scheduled while nobody is signed in.
/// </summary>
public static class NotificationScheduler
{
    public const string TextTable = "ai_translation_1";
    public const int MaxNotifications = 5;
    public const int FireHour = 10;

    private static bool _initialized;
    private static bool _subscribed;

    /// <summary>Once per run: the channel, the permission prompt when it is needed, and the claim events.</summary>
    public static void EarlyInit()
    {
        if (_initialized) return;
        _initialized = true;
        NotificationPlatformBridge.Initialize();
        NotificationPlatformBridge.RequestPermission();
        SubscribeToEvents();
    }

    /// <summary>Replaces the scheduled reminders with the current ones; signed out it leaves them as they are.</summary>
    public static void Reschedule()
    {
        if (!GamePlayFabManager.IsLoggedIn) return;
        NotificationPlatformBridge.CancelAll();

        var challenges = PlayFabServiceManager.Find<PlayFabChallengeService>();
        var weeklyClaimed = challenges?.IsWeeklyClaimedThisWeek ?? false;
        var weeklyExists = challenges?.BootstrapWeeklyExists ?? false;
        var schedule = BuildSchedule(true, DailyLoginManager.GetCurrentDayIndex(), weeklyExists, weeklyClaimed, NotificationPlatformBridge.LocalNow());

        foreach (var entry in schedule)
        {
            var body = entry.Args is { Length: > 0 } args ? Texts.Get(entry.BodyKey, TextTable, args) : Texts.Get(entry.BodyKey, TextTable);
            NotificationPlatformBridge.Schedule(entry.Id, entry.FireTime, body);
        }
    }

    /// <summary>The reminders for this moment, earliest first, at most one a day.</summary>
    public static List<ScheduledNotification> BuildSchedule(bool signedIn, int dayIndex, bool weeklyExists, bool weeklyClaimed, DateTime now)
    {
        var today = now.Date;
        if (!signedIn) return [];

        var candidates = new List<ScheduledNotification>();
        if (weeklyExists && !weeklyClaimed)
        {
            var d = (8 - (int)today.DayOfWeek) % 7;
            if (d == 0) d = 7;
            candidates.Add(new("weekly", At(today, d), "notification_challenge_arrived", null));
        }

        candidates.Add(new("daily_d2", At(today, 2), "notification_daily_streak", [Math.Min(Math.Clamp(dayIndex, 0, 6) + 2, 7)]));
        candidates.Add(new("daily_d3", At(today, 3), "notification_rewards_piling_up", null));
        candidates.Add(new("comeback", At(today, 7), "notification_comeback", null));

        var kept = new List<ScheduledNotification>();
        // OrderBy is stable: reminders of the same time keep the order above, so the weekly one wins its day.
        foreach (var candidate in candidates.OrderBy(c => c.FireTime))
        {
            if (kept.Count >= MaxNotifications) break;
            if (kept.Any(k => k.FireTime.Date == candidate.FireTime.Date)) continue;
            kept.Add(candidate);
        }

        return kept;
    }

    /// <summary>Signed out: nothing of the last player stays scheduled.</summary>
    public static void CancelAllAndClearState() => NotificationPlatformBridge.CancelAll();

    /// <summary>A claimed daily-login reward or daily quest changes what is worth reminding of.</summary>
    public static void SubscribeToEvents()
    {
        if (_subscribed) return;
        _subscribed = true;
        DailyLoginManager.OnRewardClaimed += Reschedule;
        DailyQuestManager.OnQuestClaimed += Reschedule;
    }

    public static void UnsubscribeFromEvents()
    {
        if (!_subscribed) return;
        _subscribed = false;
        DailyLoginManager.OnRewardClaimed -= Reschedule;
        DailyQuestManager.OnQuestClaimed -= Reschedule;
    }

    public static void ResetStatics()
    {
        _initialized = false;
        UnsubscribeFromEvents();
    }

    private static DateTime At(DateTime today, int days) => today.AddDays(days).AddHours(FireHour);
}

/// <summary>The reminders' way to the device's local notifications, through <see cref="Flaglings.Engine.Platform.PlatformServices.Notifications"/>.</summary>
public static class NotificationPlatformBridge
{
    public const string ANDROID_CHANNEL_ID = "game_reminders";
    public const string ChannelName = "Game Reminders";
    public const string ChannelDescription = "Daily and weekly game reminders";
    public const int ChannelImportance = 3;
    public const string SmallIcon = "icon_1";
    public const string LargeIcon = "icon_0";
    public const string TITLE = GameInfo.Title;

    /// <summary>Whether the channel was registered in this run.</summary>
    public static bool IsChannelRegistered { get; private set; }

    public static void Initialize()
    {
        // The desktop's notification store has one channel: registering it is all the set-up it needs.
        IsChannelRegistered = true;
        Log.Info($"[Notifications] Channel '{ANDROID_CHANNEL_ID}' ({ChannelName}: {ChannelDescription}) registered");
    }

    public static void RequestPermission()
    {
        var notifications = Flaglings.Engine.Platform.PlatformServices.Notifications;
        if (!notifications.IsPermissionGranted) notifications.RequestPermission();
    }

    public static void CancelAll() => Flaglings.Engine.Platform.PlatformServices.Notifications.CancelAll();

    /// <summary>A time already passed is not sent.</summary>
    public static void Schedule(string id, DateTime fireTimeLocal, string body)
    {
        if (fireTimeLocal <= LocalNow()) return;
        Flaglings.Engine.Platform.PlatformServices.Notifications.Schedule(
            new Flaglings.Engine.Platform.LocalNotification(id, TITLE, body, ToUtc(fireTimeLocal)));
    }

    /// <summary>The device's local time on the game clock, without a zone, as the schedule is built in.</summary>
    public static DateTime LocalNow() => DateTime.SpecifyKind(EngineClock.Utc.GetLocalNow().DateTime, DateTimeKind.Unspecified);

    private static DateTime ToUtc(DateTime local)
    {
        var zone = EngineClock.Utc.LocalTimeZone;
        var unspecified = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        // A 10:00 that a clock change skips is posted an hour later rather than not at all.
        if (zone.IsInvalidTime(unspecified)) unspecified = unspecified.AddHours(1);
        return TimeZoneInfo.ConvertTimeToUtc(unspecified, zone);
    }

    public static void ResetStatics() => IsChannelRegistered = false;
}
