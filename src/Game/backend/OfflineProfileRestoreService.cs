using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.Frameworks;
using Quorv.Onboarding;
using Quorv.PlayFab.Adapters;
using Quorv.Progression;

namespace Quorv.PlayFab.Core;

/// <summary>
/// Keeps the player's own local profile in use when the backend cannot be reached: when automatic sign-in gives
/// up it reuses the last account's profile (or lets a first-time player choose starters under the guest profile),
/// and when a signed-in player's bootstrap sync fails it reloads the profile's records from the device. Any
/// answer from the backend ends the fallback.
/// </summary>
public sealed class OfflineProfileRestoreService : IPlayFabService
{
    public const string FlaglingsKeyBase = "flaglings";
    public const string FtueStartingCountriesKeyBase = FTUEStateHelper.StartingCountriesKeyBase;
    public const string FtueStarterCountryIdsKeyBase = FTUEStateHelper.StarterCountryIdsKeyBase;
    public const string FtueStarterCountryPendingSyncKeyBase = FTUEStateHelper.StarterCountryPendingSyncKeyBase;

    private static readonly string[] ProbedKeyBases =
        [FlaglingsKeyBase, FtueStartingCountriesKeyBase, FtueStarterCountryIdsKeyBase, FtueStarterCountryPendingSyncKeyBase];

    public bool IsInitialized { get; private set; }

    public void Initialize(PlayFabConfig config)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        PlayFabEventBus.Bus.Subscribe<LoginRetriesExhaustedEvent>(OnLoginRetriesExhausted);
        PlayFabEventBus.Bus.Subscribe<BootstrapSyncFailedEvent>(OnBootstrapSyncFailed);
        PlayFabEventBus.Bus.Subscribe<BootstrapSyncCompletedEvent>(OnBootstrapSyncCompleted);
        PlayFabEventBus.Bus.Subscribe<PostLogoutEvent>(OnPostLogout);
        GamePlayFabManager.OnLoginSuccess += OnLoginSuccess;
        GamePlayFabManager.OnLogoutSuccess += OnLogoutSuccess;
        MetaGameNotice.Changed += OnMetaGameNoticeChanged;
        OnMetaGameNoticeChanged();
    }

    public void Shutdown()
    {
        if (!IsInitialized) return;
        IsInitialized = false;
        PlayFabEventBus.Bus.Unsubscribe<LoginRetriesExhaustedEvent>(OnLoginRetriesExhausted);
        PlayFabEventBus.Bus.Unsubscribe<BootstrapSyncFailedEvent>(OnBootstrapSyncFailed);
        PlayFabEventBus.Bus.Unsubscribe<BootstrapSyncCompletedEvent>(OnBootstrapSyncCompleted);
        PlayFabEventBus.Bus.Unsubscribe<PostLogoutEvent>(OnPostLogout);
        GamePlayFabManager.OnLoginSuccess -= OnLoginSuccess;
        GamePlayFabManager.OnLogoutSuccess -= OnLogoutSuccess;
        MetaGameNotice.Changed -= OnMetaGameNoticeChanged;
    }

    public static bool IsAutoLoginSuppressedForSession =>
        PlayFabServiceManager.Find<IPlayFabAuthService>() is { IsAutoLoginSuppressedForSession: true };

    /// <summary>Whether this device holds records of that account's profile.</summary>
    public static bool HasLocalAuthProfileData(string? playFabId)
    {
        if (string.IsNullOrWhiteSpace(playFabId)) return false;
        var scope = LocalProfileScope.BuildAuthenticatedScopeKey(playFabId);
        foreach (var keyBase in ProbedKeyBases)
            if (Preferences.HasKey(LocalProfileScope.BuildScopedKeyForScope(keyBase, scope))) return true;
        return false;
    }

    /// <summary>Reads the current profile's collection again, with its starter countries when their choice is complete.</summary>
    public static void RestoreLocalFlaglingState(string reason)
    {
        if (!FlaglingGetter.IsInitialized) return;
        FlaglingGetter.ResetUserState();
        FlaglingGetter.Load();
        var starters = FTUEStateHelper.GetStarterCountryIds();
        if (FTUEStateHelper.AreStartingCountriesCompleted() && starters.Length >= FTUEStateHelper.RequiredStarterCountryCount)
            FlaglingGetter.UnlockCountries(starters, markCloudDirty: false);
        if (GamePlayFabManager.Configuration?.enableDebugLogs ?? false)
            Log.Info("[OfflineProfileRestore] Restored local flaglings after " + reason);
    }

    private void OnLoginRetriesExhausted(LoginRetriesExhaustedEvent e) => UseLastProfileOffline();

    // A backend that can't answer this run (played offline, or its store refused) need not be waited for: the
    // player's own profile shows at once instead of an empty one until the sign-in's retries run out.
    private void OnMetaGameNoticeChanged()
    {
        if (MetaGameNotice.UnavailableReasonKey is null || GamePlayFabManager.IsLoggedIn || LocalProfileScope.IsOfflineAuthFallbackActive) return;
        UseLastProfileOffline();
    }

    private static void UseLastProfileOffline()
    {
        LocalProfileScope.ClearOfflineFallback();
        if (IsAutoLoginSuppressedForSession) return;
        var last = DeviceManager.GetLastPlayFabId();
        if (string.IsNullOrWhiteSpace(last) || !HasLocalAuthProfileData(last))
        {
            LocalProfileScope.ActivateOfflineStarterSelectionFallback();
            return;
        }

        if (!LocalProfileScope.TryActivateOfflineAuthFallback(last)) return;
        // The wallet and XP were read under the scope start-up had; the player's own are the ones to show offline.
        PlayerWallet.Load();
        PlayerXPManager.Load();
        RestoreLocalFlaglingState("login_retries_exhausted");
    }

    // Signed in but the server's snapshot never came: the profile goes on from what this device holds of it.
    private void OnBootstrapSyncFailed(BootstrapSyncFailedEvent e)
    {
        if (!LocalProfileScope.IsAuthenticatedProfileAvailable) return;
        LocalProfileScope.ClearOfflineFallback();
        PlayerWallet.Load();
        PlayerXPManager.Load();
        RestoreLocalFlaglingState("bootstrap_sync_failed");
    }

    private void OnBootstrapSyncCompleted(BootstrapSyncCompletedEvent e) => LocalProfileScope.ClearOfflineFallback();

    private void OnPostLogout(PostLogoutEvent e) => LocalProfileScope.ClearOfflineFallback();

    private void OnLoginSuccess()
    {
        FTUEStateHelper.TryAdoptOfflineGuestStarterStateIntoCurrentProfile();
        LocalProfileScope.ClearOfflineFallback();
    }

    private void OnLogoutSuccess() => LocalProfileScope.ClearOfflineFallback();
}
