using Flaglings.Engine.Logging;
using Quorv.PlayFab.Core;

namespace Quorv.PlayFab.Adapters;

/// <summary>
/// The backend facade the game talks to: it starts the registry and registers the services, and answers the
/// sign-in state and the services' data with neutral values while a service is not registered.
/// </summary>
public static partial class GamePlayFabManager
{
    private static bool _isInitialized;

    public static PlayFabConfig? Configuration { get; private set; }

    public static bool IsInitialized => _isInitialized;

    public static IPlayFabAuthService? AuthService => PlayFabServiceManager.Find<IPlayFabAuthService>();

    public static bool IsLoggedIn => AuthService?.IsLoggedIn ?? false;

    public static bool LoggedIn => IsLoggedIn;

    public static bool IsLoginInProgress => AuthService?.IsLoginInProgress ?? false;

    public static string PlayFabId => AuthService?.PlayFabId ?? "";

    /// <summary>The session a request starts in, to recognise its result as stale later.</summary>
    public static AuthSessionToken CaptureAuthSession() => AuthSessionToken.Capture(AuthService);

    /// <summary>Starts the registry with the configuration and registers the services; once per run.</summary>
    public static void Initialize(PlayFabConfig? config)
    {
        if (_isInitialized) return;
        if (config is not null) Configuration = config;
        if (Configuration is null)
        {
            Log.Info("[GamePlayFabManager] No PlayFab configuration found! Please assign one in the inspector.");
            return;
        }

        if (BackendConnection.Client is { } client)
        {
            client.DisableDeviceInfo = true;
            client.DisableFocusTimeCollection = true;
        }

        PlayFabServiceManager.Initialize(Configuration);
        PlayFabBootstrap.RegisterAllServices();
        PlayFabBootstrap.RegisterPostLoginSubscribers();
        _isInitialized = true;
    }

    /// <summary>Error reports of the game: sent by the analytics service when it is registered.</summary>
    public static void TrackError(string errorType, string errorMessage, string stackTrace) =>
        PlayFabServiceManager.Find<IPlayFabAnalyticsService>()?.TrackError(errorType, errorMessage, stackTrace);

    public static void FlushAnalyticsEvents() => PlayFabServiceManager.Find<IPlayFabAnalyticsService>()?.FlushEvents();

    public static IPlayFabAnalyticsService? GetAnalyticsService() => PlayFabServiceManager.Find<IPlayFabAnalyticsService>();

    /// <summary>Custom game events are not sent anywhere.</summary>
    public static void TrackGameEvent(string eventName, object? eventData, string? throttleKey)
    {
    }

    public static void ResetStatics()
    {
        _isInitialized = false;
        Configuration = null;
        LocalProfileScope.ClearOfflineFallback();
    }
}

public static partial class GamePlayFabManager
{
    /// <summary>Signs in without asking, when a sign-in service is registered.</summary>
    public static void AutoLogin() => AuthService?.AutoLogin();

    /// <summary>Signs in as a guest of this device, when a sign-in service is registered.</summary>
    public static void ContinueAsGuest() => AuthService?.ContinueAsGuest();
}
