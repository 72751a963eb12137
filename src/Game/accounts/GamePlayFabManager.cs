using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.PlayFab.Services;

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

    /// <summary>The wallet service, when the backend client registered it.</summary>
    public static PlayFabWalletService? GetWalletService() => PlayFabServiceManager.Find<PlayFabWalletService>();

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
        CreateUserDataAdapter();
        PlayFabBootstrap.RegisterAllServices();
        RegisterAccountService();
        PlayFabBootstrap.RegisterPostLoginSubscribers();
        SubscribeLoginChainSignals();
        if (PlayFabServiceManager.Find<IPlayFabAuthService>() is { } auth)
        {
            auth.OnLoginSuccess += HandleAuthLoginSuccessInTurn;
            auth.OnLogoutSuccess += HandleAuthLogoutSuccess;
            auth.OnLoginFailure += HandleAuthLoginFailure;
        }

        _isInitialized = true;
        AnalyticsRouter.Attach();
    }

    private static void HandleAuthLoginSuccess()
    {
        PlayerWallet.BeginAuthoritativeSync();
        PlayFabBootstrapSyncService.ResetCompleted();
        if (TryHandleStrandedMergeOrphan()) return;
        var playFabId = PlayFabId;
        var outbox = PlayFabServiceManager.Find<IClientOutbox>() as ClientOutboxService;
        // The account signing in takes over what was queued while nobody was signed in (played offline before
        // the first sign-in, or while the sign-in could not reach the server): that work was made by the player
        // at this device and would otherwise wait for a guest scope that never signs in. Each operation keeps
        // its request key, so it is paid once whenever it arrives.
        var guest = LocalProfileScope.GetStoredGuestCustomId();
        if (guest.Length > 0 && outbox is not null)
        {
            var guestScope = LocalProfileScope.GuestPrefix + ":" + guest;
            var accountScope = LocalProfileScope.BuildAuthenticatedScopeKey(playFabId);
            var moved = outbox.AdoptScope(guestScope, accountScope);
            if (moved > 0) Log.Info($"[GamePlayFabManager] The account signing in took over {moved} queued guest operation(s).");
            var rewards = PlayFabWalletService.AdoptGuestBatchBuffer(guestScope, accountScope);
            if (rewards > 0)
            {
                Log.Info($"[GamePlayFabManager] The account signing in took over {rewards} buffered guest battle reward(s).");
                PlayFabWalletService.FlushBattleRewardBatchToOutbox(outbox, false);
            }
        }

        DeviceManager.SaveCurrentPlayFabId(playFabId);
        StartAccountStateRestore();
        OnLoginSuccess?.Invoke();
        if (GameManager.initialized) RunPostLoginChain();
        else
        {
            _pendingPostLoginSync = true;
            Bootstrapper.OnGameInitialized -= HandleGameInitializedAfterLogin;
            Bootstrapper.OnGameInitialized += HandleGameInitializedAfterLogin;
        }

        outbox?.TryDispatchAll();
    }

    private static void HandleAuthLogoutSuccess()
    {
        ForgetOwedPostLoginSync();
        CompleteAccountStateRestore("logout");
        PlayerWallet.ClearDeferredCloudBackup();
        PlayerWallet.EndAuthoritativeSync();
        _userDataAdapter?.ClearDirtyInMemoryOnly();
        _userDataAdapter?.OnProfileScopeChanged();
        PlayFabEventBus.Bus.Publish(new PostLogoutEvent());
        OnLogoutSuccess?.Invoke();
    }

    private static void HandleAuthLoginFailure(PlayFabError error)
    {
        CompleteAccountStateRestore("login failure");
        PlayerWallet.ClearDeferredCloudBackup();
        PlayerWallet.EndAuthoritativeSync();
        OnLoginFailure?.Invoke(new PlayFabException(error));
    }

    /// <summary>Error reports of the game: sent by the analytics service when it is registered.</summary>
    public static void TrackError(string errorType, string errorMessage, string stackTrace) =>
        PlayFabServiceManager.Find<IPlayFabAnalyticsService>()?.TrackError(errorType, errorMessage, stackTrace);

    public static void FlushAnalyticsEvents() => PlayFabServiceManager.Find<IPlayFabAnalyticsService>()?.FlushEvents();

    public static IPlayFabAnalyticsService? GetAnalyticsService() => PlayFabServiceManager.Find<IPlayFabAnalyticsService>();

    /// <summary>Custom game events are dropped here: they never reach the backend.</summary>
    public static void TrackGameEvent(string eventName, object? eventData, string? throttleKey) => GameEventDropped?.Invoke(eventName, eventData);

    /// <summary>For tests: what the game handed over and this facade dropped.</summary>
    internal static event Action<string, object?>? GameEventDropped;

    public static void ResetStatics()
    {
        OnLoginSuccess = null;
        OnLogoutSuccess = null;
        OnLoginFailure = null;
        OnDisplayNameSet = null;
        GameEventDropped = null;
        OnAccountStateRestoreComplete = null;
        AccountStateRestoreChanged = null;
        IsAccountStateRestoreInProgress = false;
        ForgetOwedPostLoginSync();
        _isInitialized = false;
        Configuration = null;
        ResetCloudSave();
        ResetLoginChain();
        ResetMergeStateInMemory();
        LocalProfileScope.ClearOfflineFallback();
    }
}

// The sign-in operations, forwarded to the sign-in service; without one nothing happens and nothing is called back.
public static partial class GamePlayFabManager
{
    public static event Action? OnDisplayNameSet;

    /// <summary>Signs in without asking, when a sign-in service is registered.</summary>
    public static void AutoLogin() => AuthService?.AutoLogin();

    /// <summary>Signs in as a guest of this device, when a sign-in service is registered.</summary>
    public static void ContinueAsGuest() => AuthService?.ContinueAsGuest();

    /// <summary>The social sign-in client finished starting.</summary>
    public static void OnFacebookInitialized() => AuthService?.OnFacebookInitialized();

    public static bool IsProviderLinked(LoginType provider) => AuthService?.IsProviderLinked(provider) ?? false;

    public static void SaveLoginType(LoginType type) => AuthService?.SaveLoginType(type);

    public static void SendPasswordResetEmail(string email, Action? onSuccess, Action<PlayFabError>? onFailure) =>
        AuthService?.SendPasswordResetEmail(email, onSuccess, onFailure);

    public static void LinkFacebook(string accessToken, Action? onSuccess, Action<PlayFabError>? onFailure) =>
        AuthService?.LinkFacebookAccount(accessToken, onSuccess, onFailure);

    public static void LinkApple(string identityToken, Action? onSuccess, Action<PlayFabError>? onFailure) =>
        AuthService?.LinkAppleAccount(identityToken, onSuccess, onFailure);

    public static void UnlinkFacebook(Action? onSuccess, Action<PlayFabError>? onFailure) => AuthService?.UnlinkFacebookAccount(onSuccess, onFailure);

    public static void UnlinkApple(Action? onSuccess, Action<PlayFabError>? onFailure) => AuthService?.UnlinkAppleAccount(onSuccess, onFailure);

    public static void DeleteAccount(Action<string>? onSuccess, Action<PlayFabError>? onFailure) => AuthService?.DeleteAccount(onSuccess, onFailure);

    public static void ClearLocalIdentityAndLogout() => AuthService?.ClearLocalIdentityAndLogout();

    /// <summary>On success the caller hears first, then <see cref="OnDisplayNameSet"/>.</summary>
    public static void SetDisplayName(string displayName, Action? onSuccess, Action<PlayFabError>? onFailure) =>
        AuthService?.SetDisplayName(displayName, () =>
        {
            onSuccess?.Invoke();
            OnDisplayNameSet?.Invoke();
        }, onFailure);

    /// <summary>Always answers once: <see cref="OnDisplayNameSet"/> comes before a successful answer.</summary>
    public static void ChangeDisplayName(string displayName, Action<ChangeDisplayNameResponse>? onComplete)
    {
        if (AuthService is not { } auth)
        {
            onComplete?.Invoke(new ChangeDisplayNameResponse { success = false, error = "auth_service_unavailable", errorKey = PlayFabAuthService.DisplayNameFailedKey });
            return;
        }

        auth.ChangeDisplayName(displayName, response =>
        {
            if (response.success) OnDisplayNameSet?.Invoke();
            onComplete?.Invoke(response);
        });
    }
}

public static partial class GamePlayFabManager
{
    public static event Action? OnLoginSuccess;
    public static event Action? OnLogoutSuccess;
    public static event Action<Exception>? OnLoginFailure;
    public static event Action? OnAccountStateRestoreComplete;

    /// <summary>Whether the sync after sign-in has finished or failed; without a sync service there is none to wait for.</summary>
    public static bool IsBootstrapSyncResolved =>
        PlayFabBootstrapSyncService.IsResolved || PlayFabServiceManager.Find<PlayFabBootstrapSyncService>() is null;

    public static string UserDisplayName => AuthService?.UserDisplayName ?? "";

    public static LoginType CurrentLoginType => AuthService?.CurrentLoginType ?? LoginType.None;

    public static bool HasRecoverableLogin => AuthService?.HasRecoverableLogin ?? false;

    internal static void RaiseLoginSuccess() => OnLoginSuccess?.Invoke();

    internal static void RaiseLoginFailure(Exception error) => OnLoginFailure?.Invoke(error);

    internal static void RaiseAccountStateRestoreComplete() => OnAccountStateRestoreComplete?.Invoke();
}
