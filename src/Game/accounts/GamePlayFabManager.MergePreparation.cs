using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.Challenges;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.PlayFab.Services;
using Quorv.Progression;

namespace Quorv.PlayFab.Adapters;

// The account-link merge: before a signed-in guest signs in to a recoverable account its queued work reaches the
// server and the server binds a fresh link token to it; after the sign-in the new account asks the server for the
// guest's records with that token. A merge whose execution started is kept in device-wide preferences, so a failed
// one is retried at the next sign-in of its account.
public static partial class GamePlayFabManager
{
    public const string MergeTokenPrefsKey = "AccountLinkMerge_Token";
    public const string MergeGuestIdPrefsKey = "AccountLinkMerge_GuestId";
    public const string MergeTargetIdPrefsKey = "AccountLinkMerge_TargetId";
    public const float DrainPendingPollSeconds = 0.25f;
    public const float DrainPendingTimeoutSeconds = 10.0f;

    public enum DebugMergeOutcome
    {
        None,
        Success,
        Failure,
    }

    private static string _mergeLinkToken = "";
    private static string _mergeGuestPlayFabId = "";
    private static string _mergeTargetPlayFabId = "";
    private static CloudSaveKey _mergePreparedKeys;
    private static DebugMergeOutcome _debugNextAccountLinkMergeOutcome;

    /// <summary>The guest backend id of the merge executed last in this run.</summary>
    public static string LastMergedGuestPlayFabId { get; private set; } = "";

    /// <summary>The clock of the drain's time limit; tests step it.</summary>
    internal static Func<DateTime> MergeUtcNow { get; set; } = () => DateTime.UtcNow;

    public static event Action? OnAccountLinkMergeSuccess;

    public static event Action<PlayFabError>? OnAccountLinkMergeFailure;

    public static event Action<MergeResponse>? OnAccountLinkMergeExecuted;

    /// <summary>A stored merge's device came back to its old guest; the sign-in panels offer the retry.</summary>
    public static event Action<PlayFabError>? OnStrandedMergeOrphanRecover;

    private static bool IsGuestSession =>
        AuthService is { IsLoggedIn: true, CurrentLoginType: LoginType.Anonymous, HasRecoverableLogin: false };

    /// <summary>Marks what a signed-in guest's progress must carry into the merge.</summary>
    private static void MarkPortableGuestProgressForAccountLink()
    {
        _mergePreparedKeys = CloudSaveKey.None;
        if (_userDataAdapter is not { } adapter || !IsGuestSession) return;
        if (PlayerWallet.Coins <= 0 && PlayerWallet.Gems <= 0) return;
        adapter.MarkDirty(CloudSaveKey.PlayerWalletData);
        _mergePreparedKeys = CloudSaveKey.PlayerWalletData;
    }

    /// <summary>
    /// When the profile changed at a sign-in the dirty sets hold nothing of the previous profile, except, for a
    /// prepared merge, the keys its preparation marked: those carry the guest's progress into the pending save.
    /// </summary>
    private static void KeepMergePreparedDirtyKeys()
    {
        if (_mergeLinkToken.Length == 0 || _mergeTargetPlayFabId.Length != 0 || _mergePreparedKeys == CloudSaveKey.None) return;
        _userDataAdapter?.MarkDirty(_mergePreparedKeys);
    }

    /// <summary>Readies the guest's progress for the merge; <paramref name="onReady"/> when the sign-in may start.</summary>
    private static void PrepareAccountLinkMergeIfNeeded(Action onReady, Action<PlayFabError> onFailure)
    {
        if (!IsGuestSession)
        {
            onReady();
            return;
        }

        var guestId = PlayFabId;
        if (PlayFabServiceManager.Find<IClientOutbox>() is { } outbox)
        {
            if (PlayFabWalletService.HasPendingBattleRewardBatch() && !PlayFabWalletService.FlushBattleRewardBatchToOutbox(outbox, true))
            {
                onFailure(PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "account_link_reward_batch_flush_failed"));
                return;
            }

            DrainScopesSequentially(outbox, CollectGuestScopeVariants(guestId), 0, guestId, onReady, onFailure);
            return;
        }

        if (PlayFabWalletService.HasPendingBattleRewardBatch())
        {
            onFailure(PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "account_link_reward_batch_flush_failed"));
            return;
        }

        PrepareAfterRelicClaims(guestId, onReady, onFailure);
    }

    /// <summary>
    /// The guest's queued relic claims wait in their own queue, filed under the guest's profile, which the account
    /// never reads: they reach the server as the guest's before the merge, or the merge waits for them.
    /// </summary>
    private static void PrepareAfterRelicClaims(string guestId, Action onReady, Action<PlayFabError> onFailure) =>
        DrainRelicClaims(MergeUtcNow(), () =>
        {
            if (HasMergeableProgress()) RunPrepareAccountLinkMerge(guestId, onReady, onFailure);
            else onReady();
        }, onFailure);

    private static void DrainRelicClaims(DateTime start, Action onDrained, Action<PlayFabError> onFailure)
    {
        if (PlayFabServiceManager.Find<PlayFabRelicService>() is not { } relics || PlayFabRelicService.LoadPendingClaims().claims.Count == 0)
        {
            onDrained();
            return;
        }

        // A replay ends at the first claim that could not be sent; what it could not send is tried again until the limit.
        relics.ProcessPendingClaims(() =>
        {
            if (PlayFabRelicService.LoadPendingClaims().claims.Count == 0) onDrained();
            else if ((MergeUtcNow() - start).TotalSeconds >= DrainPendingTimeoutSeconds)
                onFailure(PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "account_link_drain_timeout"));
            else BackendTimers.After(TimeSpan.FromSeconds(DrainPendingPollSeconds), () => DrainRelicClaims(start, onDrained, onFailure));
        });
    }

    /// <summary>The profile-scope forms under which the guest's outbox operations can be filed.</summary>
    internal static List<string> CollectGuestScopeVariants(string? guestId)
    {
        var scopes = new List<string>();
        if (!string.IsNullOrEmpty(guestId))
        {
            scopes.Add(LocalProfileScope.BuildAuthenticatedScopeKey(guestId));
            scopes.Add(LocalProfileScope.GuestPrefix + ":" + guestId);
        }

        var custom = LocalProfileScope.GetStoredGuestCustomId();
        if (custom.Length > 0 && !scopes.Contains(LocalProfileScope.GuestPrefix + ":" + custom)) scopes.Add(LocalProfileScope.GuestPrefix + ":" + custom);
        return scopes;
    }

    private static void DrainScopesSequentially(IClientOutbox outbox, List<string> scopes, int index, string guestId, Action onReady, Action<PlayFabError> onFailure)
    {
        if (index >= scopes.Count)
        {
            PrepareAfterRelicClaims(guestId, onReady, onFailure);
            return;
        }

        TryDrainWithPendingRetry(outbox, scopes[index], MergeUtcNow(),
            () => DrainScopesSequentially(outbox, scopes, index + 1, guestId, onReady, onFailure), onFailure);
    }

    private static void TryDrainWithPendingRetry(IClientOutbox outbox, string scope, DateTime start, Action onDrained, Action<PlayFabError> onFailure)
    {
        outbox.TryDrainGuestScopeBeforeLink(scope, result =>
        {
            var status = result.Status;
            if (status == DrainStatus.HasQuarantinedEntries)
            {
                // Quarantined work was refused for good and will not be sent again: it is reported, and it must not
                // keep this guest from ever signing in to an account. Work still queued beside it is waited for.
                ReportQuarantinedGuestOperations(scope, result.QuarantinedEntries);
                status = outbox.Snapshot.Any(o => o.originatingScopeKey == scope && !o.IsTerminal) ? DrainStatus.Pending : DrainStatus.Succeeded;
            }

            switch (status)
            {
                case DrainStatus.Succeeded:
                    onDrained();
                    break;
                case DrainStatus.Pending when (MergeUtcNow() - start).TotalSeconds >= DrainPendingTimeoutSeconds:
                    onFailure(PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "account_link_drain_timeout"));
                    break;
                case DrainStatus.Pending:
                    BackendTimers.After(TimeSpan.FromSeconds(DrainPendingPollSeconds), () => TryDrainWithPendingRetry(outbox, scope, start, onDrained, onFailure));
                    break;
                default:
                    onFailure(PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "account_link_drain_blocked_offline"));
                    break;
            }
        });
    }

    private static void ReportQuarantinedGuestOperations(string scope, List<OutboxOperation> entries)
    {
        var endpoints = string.Join(", ", entries.Select(e => e.endpoint).Distinct(StringComparer.Ordinal));
        Log.Warning($"[GamePlayFabManager] Account link goes ahead past {entries.Count} quarantined guest operation(s) ({endpoints}).");
        CriticalError.Track(ErrorCategory.DataSync, "account_link_drain_quarantined", $"{entries.Count} in {scope}: {endpoints}");
    }

    /// <summary>Whether the guest holds anything worth moving into the account it signs in to.</summary>
    public static bool HasMergeableProgress() =>
        PlayerWallet.Coins > 0 || PlayerWallet.Gems > 0
        || BlueprintWallet.Melee > 0 || BlueprintWallet.Archer > 0 || BlueprintWallet.Ranged > 0 || BlueprintWallet.Cavalry > 0
        || PersistentUnitManager.GetUnitCount() > 0
        || RelicInventoryManager.GetAll().Any(stack => stack.amount > 0)
        || ChallengeRewards.UnlockedRewardIds.Count > 0
        || SummonerIconManager.HasOwnedIcons
        || Quorv.Dungeon.DungeonManager.HighestNode >= 1 || Quorv.Dungeon.DungeonManager.CurrentNode >= 1
        || PlayerXPManager.Level > 1 || PlayerXPManager.Experience >= 1 || PlayerXPManager.TotalXPEarned > 0;

    private static void RunPrepareAccountLinkMerge(string guestId, Action onReady, Action<PlayFabError> onFailure)
    {
        _mergeLinkToken = "";
        _mergeGuestPlayFabId = "";
        _mergeTargetPlayFabId = "";
        var token = Guid.NewGuid().ToString("D");
        if (PlayFabServiceManager.Find<PlayFabAccountLinkService>() is not { } link)
        {
            Log.Warning("[GamePlayFabManager] PlayFabAccountLinkService not registered");
            onReady();
            return;
        }

        link.PrepareAccountLinkMerge(token, _ =>
        {
            _mergeLinkToken = token;
            _mergeGuestPlayFabId = guestId;
            onReady();
        }, error =>
        {
            Log.Error("[GamePlayFabManager] PrepareAccountLinkMerge failed: " + error.ErrorMessage);
            CriticalError.Track(ErrorCategory.Login, "PrepareAccountLinkMerge failed", error.ErrorMessage);
            onFailure(error);
        });
    }

    /// <summary>After a sign-in: executes a prepared or stored merge for this account; <paramref name="onComplete"/> once on every path.</summary>
    public static void ExecuteAccountLinkMergeIfNeeded(Action onComplete)
    {
        if (AuthService is not { } auth || auth.CurrentLoginType == LoginType.Anonymous)
        {
            onComplete();
            return;
        }

        var token = _mergeLinkToken;
        var guest = _mergeGuestPlayFabId;
        var target = _mergeTargetPlayFabId;
        if (token.Length == 0 || guest.Length == 0)
        {
            token = Preferences.GetString(MergeTokenPrefsKey, "");
            guest = Preferences.GetString(MergeGuestIdPrefsKey, "");
            target = Preferences.GetString(MergeTargetIdPrefsKey, "");
            if (token.Length == 0 || guest.Length == 0)
            {
                ClearMergeState();
                onComplete();
                return;
            }

            if (target.Length == 0)
            {
                Log.Warning("[GamePlayFabManager] Clearing pending account-link merge because the stored target id is missing.");
                ClearMergeState();
                onComplete();
                return;
            }
        }

        var current = PlayFabId ?? "";
        if (target.Length == 0)
        {
            target = current;
            _mergeTargetPlayFabId = target;
        }

        if (!string.Equals(current, target, StringComparison.Ordinal))
        {
            Log.Warning($"[GamePlayFabManager] Skipping pending account-link merge for target '{target}' while logged in as '{current}'.");
            onComplete();
            return;
        }

        if (PlayFabServiceManager.Find<PlayFabAccountLinkService>() is not { } link)
        {
            OnAccountLinkMergeFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.ServiceUnavailable, "PlayFabAccountLinkService not available"));
            onComplete();
            return;
        }

        Preferences.SetString(MergeTokenPrefsKey, token);
        Preferences.SetString(MergeGuestIdPrefsKey, guest);
        Preferences.SetString(MergeTargetIdPrefsKey, current);
        Preferences.Save();
        _mergeLinkToken = token;
        _mergeGuestPlayFabId = guest;
        _mergeTargetPlayFabId = current;
        _skipLocalBackupPreference = true;

        switch (_debugNextAccountLinkMergeOutcome)
        {
            case DebugMergeOutcome.Success:
                _debugNextAccountLinkMergeOutcome = DebugMergeOutcome.None;
                ClearMergeState();
                OnAccountLinkMergeSuccess?.Invoke();
                onComplete();
                return;
            case DebugMergeOutcome.Failure:
                _debugNextAccountLinkMergeOutcome = DebugMergeOutcome.None;
                _skipLocalBackupPreference = false;
                OnAccountLinkMergeFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.CloudScriptFunctionFailed, "Debug account-link merge failure"));
                onComplete();
                return;
        }

        link.ExecuteAccountLinkMerge(guest, token, response =>
        {
            try
            {
                OnAccountLinkMergeExecuted?.Invoke(response);
            }
            catch (Exception e)
            {
                Log.Warning("[GamePlayFabManager] OnAccountLinkMergeExecuted handler threw: " + e.Message);
            }

            ClearGuestScopeOutboxAfterMerge(guest);
            LastMergedGuestPlayFabId = guest;
            if (AuthService is { } signIn) signIn.ReassignAnonymousIdentityToCurrentAccount(ClearMergeState);
            OnAccountLinkMergeSuccess?.Invoke();
            onComplete();
        }, error =>
        {
            _skipLocalBackupPreference = false;
            Log.Error("[GamePlayFabManager] ExecuteAccountLinkMerge failed: " + error.ErrorMessage + ". Retry keys persisted.");
            CriticalError.Track(ErrorCategory.Login, "ExecuteAccountLinkMerge failed", error.ErrorMessage);
            OnAccountLinkMergeFailure?.Invoke(error);
            onComplete();
        });
    }

    /// <summary>
    /// A merge whose execution started is stored, but the automatic sign-in returned to its guest: the guest is
    /// signed out and not signed in again automatically, so the player signs in to the target and the merge runs.
    /// </summary>
    internal static bool TryHandleStrandedMergeOrphan()
    {
        if (AuthService is not { IsLoggedIn: true, CurrentLoginType: LoginType.Anonymous } auth || !Preferences.HasKey(MergeTokenPrefsKey)) return false;
        var guest = Preferences.GetString(MergeGuestIdPrefsKey, "");
        var target = Preferences.GetString(MergeTargetIdPrefsKey, "");
        var current = auth.PlayFabId ?? "";
        if (guest.Length == 0 || target.Length == 0 || current != guest || current == target) return false;

        Log.Warning($"[GamePlayFabManager] Detected stranded merge orphan: anonymous auto-login resolved to old guest '{guest}' while merge target is '{target}'. Aborting post-login sync and prompting for manual re-login.");
        CriticalError.Track(ErrorCategory.Login, "Stranded merge orphan recovered", "guest=" + guest + " target=" + target);
        Preferences.SetInt(PlayFabAuthService.AutoLoginSuppressedKey, 1);
        Preferences.Save();
        PlayerWallet.ClearDeferredCloudBackup();
        PlayerWallet.EndAuthoritativeSync();
        auth.Logout();
        OnStrandedMergeOrphanRecover?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.AccountNotLinked, "stranded_merge_orphan_recover_required"));
        return true;
    }

    private static void ClearGuestScopeOutboxAfterMerge(string guestId)
    {
        if (PlayFabServiceManager.Find<IClientOutbox>() is not ClientOutboxService outbox) return;
        foreach (var scope in CollectGuestScopeVariants(guestId)) outbox.OnAccountLinkMergeExecuted(scope);
    }

    public static void ClearMergeState()
    {
        _mergeLinkToken = "";
        _mergeGuestPlayFabId = "";
        _mergeTargetPlayFabId = "";
        _mergePreparedKeys = CloudSaveKey.None;
        _skipLocalBackupPreference = false;
        Preferences.DeleteKey(MergeTokenPrefsKey);
        Preferences.DeleteKey(MergeGuestIdPrefsKey);
        Preferences.DeleteKey(MergeTargetIdPrefsKey);
        Preferences.Save();
    }

    private static void ResetMergeStateInMemory()
    {
        _mergeLinkToken = "";
        _mergeGuestPlayFabId = "";
        _mergeTargetPlayFabId = "";
        _mergePreparedKeys = CloudSaveKey.None;
        _debugNextAccountLinkMergeOutcome = DebugMergeOutcome.None;
        LastMergedGuestPlayFabId = "";
        OnAccountLinkMergeSuccess = null;
        OnAccountLinkMergeFailure = null;
        OnAccountLinkMergeExecuted = null;
        OnStrandedMergeOrphanRecover = null;
        MergeUtcNow = () => DateTime.UtcNow;
    }

    public static bool IsMergePending() => _mergeLinkToken.Length > 0 || Preferences.HasKey(MergeTokenPrefsKey);

    /// <summary>Whether a retry of a stored merge is worth offering to the account signed in now.</summary>
    public static bool HasPendingAccountLinkMerge()
    {
        if (!IsMergePending()) return false;
        var auth = AuthService;
        var signedInAsGuest = auth is null || auth.CurrentLoginType == LoginType.Anonymous;
        if (_mergeLinkToken.Length == 0 || _mergeGuestPlayFabId.Length == 0)
        {
            if (signedInAsGuest) return Preferences.HasKey(MergeTokenPrefsKey);
            var stored = Preferences.GetString(MergeTargetIdPrefsKey, "");
            return stored.Length > 0 && string.Equals(stored, PlayFabId, StringComparison.Ordinal);
        }

        return _mergeTargetPlayFabId.Length == 0 || signedInAsGuest || string.Equals(PlayFabId, _mergeTargetPlayFabId, StringComparison.Ordinal);
    }

    public static void RetryPendingAccountLinkMerge(Action? onComplete) =>
        ExecuteAccountLinkMergeIfNeeded(() =>
        {
            SyncServerStateAfterLogin();
            onComplete?.Invoke();
        });

    /// <summary>A developer aid: stores a merge for the signed-in account whose next execution reports the given outcome without a server call.</summary>
    public static void DebugPreparePendingAccountLinkMerge(bool succeedOnRetry, string? guestId)
    {
        if (AuthService is not { IsLoggedIn: true } auth || auth.CurrentLoginType == LoginType.Anonymous)
        {
            Log.Warning("[GamePlayFabManager] Debug account-link merge requires an authenticated non-guest session.");
            return;
        }

        var guest = string.IsNullOrWhiteSpace(guestId) ? "debug_guest_playfab_id" : guestId.Trim();
        Preferences.SetString(MergeTokenPrefsKey, string.Format("debug_merge_{0:N}", Guid.NewGuid()));
        Preferences.SetString(MergeGuestIdPrefsKey, guest);
        Preferences.SetString(MergeTargetIdPrefsKey, PlayFabId ?? "");
        Preferences.Save();
        _mergeLinkToken = "";
        _mergeGuestPlayFabId = "";
        _mergeTargetPlayFabId = "";
        _debugNextAccountLinkMergeOutcome = succeedOnRetry ? DebugMergeOutcome.Success : DebugMergeOutcome.Failure;
    }
}
