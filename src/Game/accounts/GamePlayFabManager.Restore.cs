using Flaglings.Engine.Logging;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Quorv.PlayFab.Adapters;

// The account-state restore after a sign-in: opened at once, so screens and the first-time flow can wait for it;
// the pending cloud saves go out first, then the post-login sync asks for the server's snapshot, and the restore
// completes when that snapshot was handed out or the sync failed. Until the game finished its start-up the saving
// and syncing wait.
public static partial class GamePlayFabManager
{
    private static bool _pendingPostLoginSync;

    /// <summary>Whether the account's state is being restored after a sign-in.</summary>
    public static bool IsAccountStateRestoreInProgress { get; private set; }

    /// <summary>The restore started (true) or ended (false); raised before <see cref="OnAccountStateRestoreComplete"/>, so its listeners read a current offline state.</summary>
    public static event Action<bool>? AccountStateRestoreChanged;

    public static void StartAccountStateRestore()
    {
        PlayerWallet.ClearDeferredCloudBackup();
        // The profile scope changed: the dirty sets are the new profile's, never the old one's.
        _userDataAdapter?.OnProfileScopeChanged();
        KeepMergePreparedDirtyKeys();
        SetAccountStateRestoreInProgress(true, "started");
    }

    public static void CompleteAccountStateRestore(string reason)
    {
        _skipLocalBackupPreference = false;
        SetAccountStateRestoreInProgress(false, reason);
    }

    /// <summary>The bootstrap sync ended (handed out, null, failed or refused): the device remembers this sign-in, and the restore completes.</summary>
    public static void CompleteAccountStateRestoreAfterBootstrap(string reason)
    {
        if (IsLoggedIn) DeviceManager.SaveCurrentLoginState(PlayFabId);
        CompleteAccountStateRestore(reason);
    }

    public static void SetAccountStateRestoreInProgress(bool value, string reason)
    {
        if (IsAccountStateRestoreInProgress == value) return;
        IsAccountStateRestoreInProgress = value;
        if (Configuration is { enableDebugLogs: true } or { enableVerboseLogging: true })
            Log.Info("[GamePlayFabManager] Account state restore " + (value ? "started" : "finished") + " (" + reason + ").");
        AccountStateRestoreChanged?.Invoke(value);
        if (!value) OnAccountStateRestoreComplete?.Invoke();
    }

    /// <summary>Publishes the post-login sync; its handler reads the profile's records and runs the bootstrap sync.</summary>
    public static void SyncServerStateAfterLogin()
    {
        try
        {
            PlayFabEventBus.Bus.Publish(new PostLoginSyncEvent());
        }
        catch (Exception e)
        {
            PlayerWallet.EndAuthoritativeSync();
            Log.Error("[GamePlayFabManager] Failed to sync from server: " + e.Message);
            CriticalError.Track(ErrorCategory.DataSync, "PostLoginSync failed", e.Message);
        }
    }

    /// <summary>The pending cloud saves go out first; a failed flush keeps its keys marked and never stops the chain.</summary>
    private static void RunPostLoginChain()
    {
        // A flush that ends after the player signed out, or in as someone else, leaves the sync to that session's chain.
        var session = CaptureAuthSession();
        void MergeThenSync()
        {
            if (!IsLoggedIn || !session.IsCurrent(AuthService)) return;
            ExecuteAccountLinkMergeIfNeeded(() =>
            {
                if (IsLoggedIn && session.IsCurrent(AuthService)) SyncServerStateAfterLogin();
            });
        }

        // Before a merge the guest's progress must be on the server at once, not after the save's throttle.
        if (IsMergePending())
            FlushPendingCloudSaveImmediate(MergeThenSync, error =>
            {
                Log.Warning("[GamePlayFabManager] Pre-merge cloud flush failed; preserving dirty state: " + (string.IsNullOrEmpty(error?.ErrorMessage) ? "unknown" : error.ErrorMessage));
                MergeThenSync();
            });
        else FlushPendingCloudSave(MergeThenSync);
    }

    private static void HandleGameInitializedAfterLogin()
    {
        Bootstrapper.OnGameInitialized -= HandleGameInitializedAfterLogin;
        if (!IsLoggedIn)
        {
            _pendingPostLoginSync = false;
            CompleteAccountStateRestore("game initialized without login");
            PlayerWallet.ClearDeferredCloudBackup();
            PlayerWallet.EndAuthoritativeSync();
            return;
        }

        if (!_pendingPostLoginSync) return;
        _pendingPostLoginSync = false;
        RunPostLoginChain();
    }

    private static void ForgetOwedPostLoginSync()
    {
        _pendingPostLoginSync = false;
        Bootstrapper.OnGameInitialized -= HandleGameInitializedAfterLogin;
    }
}
