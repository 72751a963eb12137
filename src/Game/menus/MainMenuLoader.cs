using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Ads;
using Quorv.FTUE;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Onboarding;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Scenes;

namespace Quorv.Utils;

/// <summary>
/// The one object of the app's first scene: once the start-up sequence has run, it sends the player to the
/// first-time battle, waits until the signed-in profile is known, or loads the main menu. It also starts the
/// outside services the app needs from the first screen on, once per run.
/// </summary>
public class MainMenuLoader : Component
{
    /// <summary>How long the route waits for the profile before it gives up and opens the main menu anyway.</summary>
    public const float ProfileWaitTimeoutSeconds = 15f;

    private static bool _externalServicesInitialized;
    private static bool _playFabInitialized;

    private bool _ftueRetrySubscribed;
    private bool _subscribedToInitialized;
    private float _waitStartedAt;

    public static void ResetStatics()
    {
        _externalServicesInitialized = false;
        _playFabInitialized = false;
    }

    /// <summary>Whether the route is waiting for the profile to be resolved.</summary>
    public bool IsWaitingForProfile => _ftueRetrySubscribed;

    protected override void Start()
    {
        if (GameManager.initialized)
        {
            InitializeExternalServices();
            RouteAfterGameInitialized();
            return;
        }

        if (FirstTimeUserCombatFlow.ShouldLaunch) InitializePlayFabOnly();
        else InitializeExternalServices();
        Bootstrapper.OnGameInitialized += Bootstrapper_OnGameInitialized;
        _subscribedToInitialized = true;
    }

    protected override void Update()
    {
        // A scripted boot that skips the first-time flow opens the menu itself: waiting on would open it a second
        // time later, under the script's feet.
        if (_ftueRetrySubscribed && FirstTimeUserCombatFlow.IsSkippedForDevelopment)
        {
            UnsubscribeFtueRetry();
            return;
        }

        // The profile may never resolve (a sign-in that hangs): the player still gets a menu. The server's answer
        // takes real seconds, however fast the frames run, so the wait is measured in real time.
        if (!_ftueRetrySubscribed || Time.RealTimeSinceStartup - _waitStartedAt < ProfileWaitTimeoutSeconds) return;
        Log.Warning($"[MainMenuLoader] The profile was not resolved within {ProfileWaitTimeoutSeconds:0} s; opening the main menu.");
        UnsubscribeFtueRetry();
        LoadMainMenuCollection();
    }

    protected override void OnDestroy()
    {
        if (_subscribedToInitialized) Bootstrapper.OnGameInitialized -= Bootstrapper_OnGameInitialized;
        _subscribedToInitialized = false;
        UnsubscribeFtueRetry();
    }

    /// <summary>Once per run: the backend client, then the social sign-in client.</summary>
    public static void InitializeExternalServices()
    {
        if (_externalServicesInitialized) return;
        _externalServicesInitialized = true;
        InitializePlayFabOnly();
        if (FacebookLoginClient.IsInitialized)
        {
            Log.Info("[FB] Facebook SDK already initialized");
            OnFacebookInitialized();
        }
        else
        {
            FacebookLoginClient.Initialize(OnFacebookInitialized);
        }
    }

    /// <summary>Once per run: the backend client only.</summary>
    public static void InitializePlayFabOnly()
    {
        if (_playFabInitialized) return;
        _playFabInitialized = true;
        PlayFabInitializer.Initialize();
    }

    public static void OnFacebookInitialized()
    {
        Log.Info("[FB] Initialized Facebook SDK");
        GamePlayFabManager.OnFacebookInitialized();
    }

    public void RouteAfterGameInitialized()
    {
        if (FirstTimeUserCombatFlow.TryStart(ResumeNormalStartupAfterOnboarding)) return;
        if (ShouldDeferForFtueAuthResolution())
        {
            SubscribeFtueRetry();
            return;
        }

        LoadMainMenuCollection();
    }

    /// <summary>The profile is still unresolved and the first-time flow is not done; a completed flow never waits.</summary>
    public static bool ShouldDeferForFtueAuthResolution() =>
        FTUEStateHelper.ShouldWaitForResolvedProfile() && FTUEStateHelper.GetFlowState() != FirstTimeUserCombatFlow.FlowState.Completed;

    public void SubscribeFtueRetry()
    {
        if (_ftueRetrySubscribed) return;
        _ftueRetrySubscribed = true;
        _waitStartedAt = Time.RealTimeSinceStartup;
        GamePlayFabManager.OnLoginSuccess += OnFtueRetryLoginSuccess;
        GamePlayFabManager.OnLoginFailure += OnFtueRetryLoginFailure;
        GamePlayFabManager.OnAccountStateRestoreComplete += OnFtueRetryProfileResolved;
        PlayFabEventBus.Bus.Subscribe<BootstrapSyncCompletedEvent>(OnFtueRetryBootstrapCompleted);
        PlayFabEventBus.Bus.Subscribe<BootstrapSyncFailedEvent>(OnFtueRetryBootstrapFailed);
        PlayFabEventBus.Bus.Subscribe<LoginRetriesExhaustedEvent>(OnFtueRetryLoginExhausted);
    }

    public void UnsubscribeFtueRetry()
    {
        if (!_ftueRetrySubscribed) return;
        _ftueRetrySubscribed = false;
        GamePlayFabManager.OnLoginSuccess -= OnFtueRetryLoginSuccess;
        GamePlayFabManager.OnLoginFailure -= OnFtueRetryLoginFailure;
        GamePlayFabManager.OnAccountStateRestoreComplete -= OnFtueRetryProfileResolved;
        PlayFabEventBus.Bus.Unsubscribe<BootstrapSyncCompletedEvent>(OnFtueRetryBootstrapCompleted);
        PlayFabEventBus.Bus.Unsubscribe<BootstrapSyncFailedEvent>(OnFtueRetryBootstrapFailed);
        PlayFabEventBus.Bus.Unsubscribe<LoginRetriesExhaustedEvent>(OnFtueRetryLoginExhausted);
    }

    /// <summary>Runs the route once the profile is resolved; while it is not, the handlers stay for the next event.</summary>
    public void RetryFtueAfterDeferredState()
    {
        if (FTUEStateHelper.ShouldWaitForResolvedProfile()) return;
        UnsubscribeFtueRetry();
        if (!FirstTimeUserCombatFlow.TryStart(ResumeNormalStartupAfterOnboarding)) LoadMainMenuCollection();
    }

    /// <summary>Loads the catalogue's main-menu collection and shows the loading screen until its scenes are loaded.</summary>
    public static void LoadMainMenuCollection()
    {
        if (SceneGetter.Scenes?.mainMenuCollection is not { } collection)
        {
            Log.Error("[MainMenuLoader] The scene catalogue has no main-menu collection to load.");
            return;
        }

        FirstTimeUserCombatFlow.ApplyDevelopmentSkip();
        SceneLoader.LoadBehindLoadingScreen(collection, () => MainMenuOpened?.Invoke());
    }

    /// <summary>Raised each time the main menu's scenes are in and the loading screen in front of them is gone.</summary>
    public static event Action? MainMenuOpened;

    /// <summary>What the first-time flow calls when it ends: the services it held back, then the main menu.</summary>
    public static void ResumeNormalStartupAfterOnboarding()
    {
        InitializeExternalServices();
        AdsManager.Instance?.InitializeAfterFtueIfNeeded();
        LoadMainMenuCollection();
    }

    private void Bootstrapper_OnGameInitialized() => RouteAfterGameInitialized();

    private void OnFtueRetryLoginSuccess() => RetryFtueAfterDeferredState();

    private void OnFtueRetryBootstrapCompleted(BootstrapSyncCompletedEvent _) => RetryFtueAfterDeferredState();

    private void OnFtueRetryBootstrapFailed(BootstrapSyncFailedEvent _) => RetryFtueAfterDeferredState();

    private void OnFtueRetryLoginExhausted(LoginRetriesExhaustedEvent _) => RetryFtueAfterDeferredState();

    private void OnFtueRetryProfileResolved()
    {
        if (GamePlayFabManager.IsLoggedIn) RetryFtueAfterDeferredState();
    }

    /// <summary>A sign-in that failed for good ends the wait; a passing failure keeps it.</summary>
    private void OnFtueRetryLoginFailure(Exception error)
    {
        if (PlayFabErrorHandler.IsTransientError(error)) return;
        UnsubscribeFtueRetry();
        LoadMainMenuCollection();
    }
}
