using Flaglings.Engine;
using Flaglings.Engine.Platform;

namespace Quorv.PlayFab.Core;

// The app's pause and resume: a resume signs in again when signed out (at most every 30 s), and tells the
// signed-in services how long the game was away. Times are the wall clock, which the game's time scale leaves alone.
public static partial class PlayFabServiceManager
{
    public const float ResumeAutoLoginCooldownSeconds = 30;

    private static DateTime? _lastResumeAutoLoginTime;
    private static DateTime? _pauseStartedAt;
    private static bool _lifecycleAttached;

    private static void AttachLifecycle()
    {
        if (_lifecycleAttached) return;
        _lifecycleAttached = true;
        AppLifecycle.Paused += OnApplicationPaused;
        AppLifecycle.Resumed += OnApplicationResumed;
    }

    private static void DetachLifecycle()
    {
        if (!_lifecycleAttached) return;
        _lifecycleAttached = false;
        AppLifecycle.Paused -= OnApplicationPaused;
        AppLifecycle.Resumed -= OnApplicationResumed;
        _lastResumeAutoLoginTime = null;
        _pauseStartedAt = null;
    }

    internal static void OnApplicationPaused()
    {
        if (!IsInitialized) return;
        _pauseStartedAt = EngineClock.UtcNow;
        Quorv.Notifications.NotificationScheduler.Reschedule();
        // The app may not come back: buffered battle rewards go into the outbox and out while it still runs.
        if (Find<IPlayFabAuthService>() is { IsLoggedIn: true }) Find<PlayFabWalletService>()?.ProcessPendingRewards(null);
        Find<IPlayFabUserDataService>()?.FlushPublicCacheToDisk();
    }

    internal static void OnApplicationResumed()
    {
        if (!IsInitialized) return;
        var now = EngineClock.UtcNow;
        var pause = _pauseStartedAt is { } started ? Math.Max(0, (float)(now - started).TotalSeconds) : 0f;
        _pauseStartedAt = null;
        if (Find<IPlayFabAuthService>() is not { } auth) return;
        if (!auth.IsLoggedIn && !auth.IsLoginInProgress
            && (_lastResumeAutoLoginTime is not { } last || (now - last).TotalSeconds >= ResumeAutoLoginCooldownSeconds))
        {
            _lastResumeAutoLoginTime = now;
            auth.AutoLogin();
        }

        if (!auth.IsLoggedIn) return;
        // Saves changed while away start first, so the resume sync that follows reads the records as they stand.
        Quorv.PlayFab.Adapters.GamePlayFabManager.FlushPendingCloudSave(null);
        PlayFabEventBus.Bus.Publish(new AppResumedAuthenticatedEvent(pause));
    }
}
