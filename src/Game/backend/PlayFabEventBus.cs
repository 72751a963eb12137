using Quorv.Core;

namespace Quorv.PlayFab.Core;

/// <summary>Signed in and ready for the post-login sync.</summary>
public readonly record struct PostLoginSyncEvent;

/// <summary>Signed out.</summary>
public readonly record struct PostLogoutEvent;

/// <summary>The app came back to the foreground while signed in, after a pause of that many seconds.</summary>
public readonly record struct AppResumedAuthenticatedEvent(float PauseDurationSeconds);

/// <summary>The sync after sign-in finished and its reply was handed out to every owner.</summary>
public readonly record struct BootstrapSyncCompletedEvent(BootstrapSyncResponse? Response);

/// <summary>The sync after sign-in failed, with the error's text.</summary>
public readonly record struct BootstrapSyncFailedEvent(string Error);

/// <summary>The resume sync's reply was applied.</summary>
public readonly record struct AppResumeSyncCompletedEvent(AppResumeSyncResponse? Response);

/// <summary>The automatic sign-in gave up for this session, with the last error's message.</summary>
public readonly record struct LoginRetriesExhaustedEvent(string? LastError);

/// <summary>Whether the backend can be reached changed; the reason is "reachable" or "unreachable".</summary>
public readonly record struct ReachabilityChangedEvent(bool IsOnline, string Reason);

/// <summary>The backend client's event bus, on which sign-in and sync events are published; it lives for the run.</summary>
public static class PlayFabEventBus
{
    public static EventBus Bus { get; } = new();

    public static IEventBus Instance => Bus;

    public static void ResetStatics() => Bus.Clear();
}
