using Flaglings.Engine.Platform;

namespace Quorv.Notifications;

/// <summary>The player's reminder notifications.</summary>
public static class NotificationScheduler
{
    private static bool _earlyInitDone;

    /// <summary>
    /// Once per run: asks the platform for permission to post reminders. The quest and daily-login claims it
    /// reschedules on come with those systems.
    /// </summary>
    public static void EarlyInit()
    {
        if (_earlyInitDone) return;
        _earlyInitDone = true;
        PlatformServices.Notifications.RequestPermission();
    }

    public static void ResetStatics() => _earlyInitDone = false;
}
