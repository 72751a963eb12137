using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.DailyLogin.Data;
using Quorv.DailyLogin.PlayFab;
using Quorv.DailyQuests;
using Quorv.Challenges;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Quorv.DailyLogin.Client;

// The server-facing half: the state fetched from the server (or the title data when it cannot answer), today's claim,
// the recovery of a missed day, the queued copy of every claim, and what a paid claim changes on this device.
public static partial class DailyLoginManager
{
    public const string ProfileUnavailable = "Profile unavailable";
    public const string NotLoggedIn = "Not logged in";
    public const string ServiceUnavailable = "Service unavailable";
    public const string RecoverInProgress = "recover_in_progress";
    public const string ProfileChanged = "Profile changed before claim completed";
    public const string EmptyResponse = "Empty server response";
    public const string ClaimFailed = "Claim failed";
    public const string RecoveryUnavailable = "Recovery unavailable";

    /// <summary>The last claim the queued copy was paid for: a direct claim answered "already_claimed" for it shows this reward.</summary>
    private static (string Cycle, int Day, bool Recovery, DailyLoginResponse Reply)? _lastQueuedClaim;

    private static PlayFabDailyLoginService? Service => PlayFabServiceManager.Find<PlayFabDailyLoginService>();

    private static bool CanApplyResponseForScope(string? scopeKey) =>
        !string.IsNullOrEmpty(scopeKey) && !LocalProfileScope.IsAuthResolutionPending
        && string.Equals(scopeKey, _activeScopeKey, StringComparison.Ordinal)
        && string.Equals(scopeKey, LocalProfileScope.GetCurrentScopeKey(), StringComparison.Ordinal);

    // ---- state sync

    public static void SyncFromServer(Action? onComplete)
    {
        if (!EnsureScopeReady(false) || !GamePlayFabManager.IsLoggedIn)
        {
            HasAuthoritativeState = false;
            onComplete?.Invoke();
            return;
        }

        if (Service is not { } service)
        {
            FallbackToTitleData(null, GamePlayFabManager.PlayFabId, _activeScopeKey, onComplete);
            return;
        }

        var playFabId = GamePlayFabManager.PlayFabId;
        var scope = _activeScopeKey;
        _queuedSyncComplete.Add(onComplete);
        if (IsSyncInProgress && string.Equals(_syncPlayFabId, playFabId, StringComparison.Ordinal)) return;

        IsSyncInProgress = true;
        _syncPlayFabId = playFabId;
        var requestId = ++_syncRequestId;
        service.GetState(reply =>
        {
            if (!IsRunningSync(requestId, playFabId)) return;
            if (!CanApplyResponseForScope(scope))
            {
                CompleteSyncRequest();
                return;
            }

            if (reply is { success: true, config: not null, state: not null })
            {
                ApplyState(reply.config, reply.state, true);
                if (reply.HasXPData)
                    PlayerXPManager.TryApplyServerSnapshot(reply.xpLevel, reply.xpExperience, reply.xpTotalXPEarned, reply.xpLastLoginDate, reply.xpWeeklyLoginDay);
                OnStateChanged?.Invoke();
                CompleteSyncRequest();
                return;
            }

            Log.Warning("[DailyLogin] Azure state sync returned invalid payload: " + reply?.error);
            FallbackToTitleData(requestId, playFabId, scope, null);
        }, error =>
        {
            if (!IsRunningSync(requestId, playFabId)) return;
            if (CanApplyResponseForScope(scope))
            {
                Log.Warning("[DailyLogin] Azure Function unavailable, falling back to TitleData: " + error?.ErrorMessage);
                if (!HasAuthoritativeState)
                {
                    FallbackToTitleData(requestId, playFabId, scope, null);
                    return;
                }
            }

            CompleteSyncRequest();
        });
    }

    private static bool IsRunningSync(int requestId, string playFabId) =>
        IsSyncInProgress && requestId == _syncRequestId && string.Equals(playFabId, _syncPlayFabId, StringComparison.Ordinal);

    private static void CompleteSyncRequest()
    {
        var waiting = _queuedSyncComplete.ToList();
        IsSyncInProgress = false;
        _syncPlayFabId = null;
        _queuedSyncComplete.Clear();
        foreach (var callback in waiting) callback?.Invoke();
    }

    /// <summary>The calendar from the title data, drawn without badges; a request number ties it to the running sync.</summary>
    private static void FallbackToTitleData(int? requestId, string playFabId, string? scopeKey, Action? onComplete)
    {
        void Complete()
        {
            if (requestId is not null) CompleteSyncRequest();
            else onComplete?.Invoke();
        }

        bool Stale() => requestId is { } id && !IsRunningSync(id, playFabId);

        void OnData(GetTitleDataResult? result)
        {
            if (Stale()) return;
            if (scopeKey is not null && !CanApplyResponseForScope(scopeKey))
            {
                Complete();
                return;
            }

            if (result?.Data is { } data && data.TryGetValue(TitleDataKey, out var text) && !string.IsNullOrEmpty(text))
            {
                try
                {
                    ApplyFallbackConfig(JsonSerializer.Deserialize<DailyLoginConfig>(text, PlayFabCloudFunctionService.FieldJson));
                }
                catch (Exception e) when (e is JsonException or NotSupportedException)
                {
                    Log.Warning("[DailyLogin] Failed to parse TitleData fallback: " + e.Message);
                    HasAuthoritativeState = false;
                }
            }
            else
            {
                Log.Warning("[DailyLogin] TitleData key 'DailyLoginRewards' is empty or missing");
                HasAuthoritativeState = false;
            }

            OnStateChanged?.Invoke();
            Complete();
        }

        void OnError(PlayFabError? error)
        {
            if (Stale()) return;
            if (scopeKey is null || CanApplyResponseForScope(scopeKey))
            {
                Log.Warning("[DailyLogin] TitleData fallback failed: " + error?.ErrorMessage);
                HasAuthoritativeState = false;
                OnStateChanged?.Invoke();
            }

            Complete();
        }

        if (BackendConnection.Client is not { } client)
        {
            OnError(PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "No backend client"));
            return;
        }

        client.GetTitleData(new GetTitleDataRequest { Keys = [TitleDataKey] }, OnData, OnError);
    }

    private static void ApplyFallbackConfig(DailyLoginConfig? config)
    {
        if (!HasValidConfig(config))
        {
            IsLoaded = false;
            HasAuthoritativeState = false;
            return;
        }

        Config = config;
        State = EnsureCycleValid(State);
        IsLoaded = true;
        HasAuthoritativeState = false;
        SaveCache();
    }

    // ---- claims

    /// <summary>
    /// Claims today's day. A calendar the server has not confirmed in this sign-in (a cycle the device's clock
    /// started, or one read from the cache) is fetched first, so the claim names the server's cycle and day.
    /// </summary>
    public static void ClaimToday(Action<DailyLoginResponse>? onSuccess, Action<string>? onFailure)
    {
        if (_isClaiming) return;
        if (!EnsureScopeReady(true))
        {
            onFailure?.Invoke(ProfileUnavailable);
            return;
        }

        GetCurrentDayIndex();
        if (!HasAuthoritativeState && GamePlayFabManager.IsLoggedIn && Service is not null)
        {
            SyncFromServer(() =>
            {
                if (_isClaiming) return;
                ClaimDay(GetCurrentDayIndex(), false, onSuccess, onFailure);
            });
            return;
        }

        ClaimDay(GetCurrentDayIndex(), false, onSuccess, onFailure);
    }

    public static void RecoverMissedDay(int dayIndex, Action<DailyLoginResponse>? onSuccess, Action<string>? onFailure)
    {
        if (_isClaiming)
        {
            onFailure?.Invoke(RecoverInProgress);
            return;
        }

        ClaimDay(dayIndex, true, onSuccess, onFailure);
    }

    public static bool CanRecoverNow(int dayIndex) =>
        !LocalProfileScope.IsAuthResolutionPending && GamePlayFabManager.IsLoggedIn && !_isClaiming
        && Service is not null && PlayFabServiceManager.Find<IClientOutbox>() is not null
        && GetDayStatus(dayIndex) == DayStatus.Missed;

    /// <summary>
    /// Asks the server for its calendar before a recovery is offered, so the player is never shown the offer (and
    /// its advert) for a day the server would refuse: true only when the server's state still has the day missed
    /// with a recovery left. The reason comes with a refusal.
    /// </summary>
    public static void CheckRecoveryWithServer(int dayIndex, Action<bool, string>? onDone)
    {
        if (!CanRecoverNow(dayIndex))
        {
            onDone?.Invoke(false, RecoveryUnavailable);
            return;
        }

        SyncFromServer(() =>
        {
            if (!HasAuthoritativeState) onDone?.Invoke(false, ServiceUnavailable);
            else if (!CanRecoverNow(dayIndex)) onDone?.Invoke(false, RecoveryUnavailable);
            else onDone?.Invoke(true, "");
        });
    }

    /// <param name="retried">Whether this is today's claim sent again after the server named another cycle.</param>
    private static void ClaimDay(int dayIndex, bool isRecovery, Action<DailyLoginResponse>? onSuccess, Action<string>? onFailure, bool retried = false)
    {
        if (!EnsureScopeReady(true))
        {
            onFailure?.Invoke(ProfileUnavailable);
            return;
        }

        if (!GamePlayFabManager.IsLoggedIn)
        {
            onFailure?.Invoke(NotLoggedIn);
            return;
        }

        _isClaiming = true;
        var scope = _activeScopeKey;
        // The direct call names the cycle as its queued copy does, so the server refuses either one for a cycle that is over.
        var cycle = State?.cycleStartDate ?? "";
        EnqueueClaimOpIfPossible(dayIndex, isRecovery, cycle);
        if (Service is not { } service)
        {
            _isClaiming = false;
            TryDispatchOutboxIfRegistered();
            onFailure?.Invoke(ServiceUnavailable);
            return;
        }

        service.Claim(dayIndex, isRecovery, cycle, reply =>
        {
            _isClaiming = false;
            if (!CanApplyResponseForScope(scope))
            {
                TryDispatchOutboxIfRegistered();
                onFailure?.Invoke(ProfileChanged);
                return;
            }

            if (reply is null)
            {
                TryDispatchOutboxIfRegistered();
                onFailure?.Invoke(EmptyResponse);
                return;
            }

            if (reply.success)
            {
                ApplyClaimReply(reply, dayIndex, isRecovery, null);
                TryDispatchOutboxIfRegistered();
                onSuccess?.Invoke(reply);
                return;
            }

            TryDispatchOutboxIfRegistered();
            if (IsPendingOnServer(reply.error))
            {
                SyncFromServer(null);
                onFailure?.Invoke(ClaimInProgressSentinel);
                return;
            }

            if (reply.error == DailyLoginOutboxClassifiers.CycleMismatchError && reply is { config: not null, state: not null })
            {
                // The calendar was read for a cycle the server no longer keeps: it ended, or, nothing claimed in it
                // yet, the server's began again on a new UTC day (a hub left open over midnight). The server's
                // calendar is shown, and today's claim goes once more, to today in that cycle.
                ApplyState(reply.config, reply.state, true);
                OnStateChanged?.Invoke();
                if (!isRecovery && !retried)
                {
                    ClaimDay(GetCurrentDayIndex(), false, onSuccess, onFailure, retried: true);
                    return;
                }
            }

            if (DailyLoginOutboxClassifiers.IsAlreadyClaimed(reply.error))
            {
                // The queued copy may have reached the server first and been paid: that is this claim's reward.
                if (_lastQueuedClaim is { } paid && paid.Cycle == cycle && paid.Day == dayIndex && paid.Recovery == isRecovery)
                {
                    onSuccess?.Invoke(paid.Reply);
                    return;
                }

                // A retry of a claim whose first reply was lost lands here too: the server's balances and calendar
                // after the grant still come with the refusal.
                if (reply.walletSnapshotValid)
                {
                    WithoutGainNotice(() =>
                    {
                        PlayerWallet.TryApplyServerSnapshot(reply);
                        BlueprintWallet.UpdateFromServer(reply.blueprintMelee, reply.blueprintArcher, reply.blueprintRanged, reply.blueprintCavalry);
                    });
                }

                if (reply is { config: not null, state: not null })
                {
                    ApplyState(reply.config, reply.state, true);
                    OnStateChanged?.Invoke();
                }
            }

            onFailure?.Invoke(string.IsNullOrEmpty(reply.error) ? ClaimFailed : reply.error);
        }, error =>
        {
            _isClaiming = false;
            TryDispatchOutboxIfRegistered();
            var message = error?.ErrorMessage ?? "";
            if (IsPendingOnServer(message))
            {
                SyncFromServer(null);
                onFailure?.Invoke(ClaimInProgressSentinel);
                return;
            }

            onFailure?.Invoke(message);
        });
    }

    private static bool IsPendingOnServer(string? error) =>
        DailyLoginOutboxClassifiers.IsLockContention(error)
        || (error ?? "").Contains(DailyLoginOutboxClassifiers.GrantWillReconcileFragment, StringComparison.Ordinal);

    private static void EnqueueClaimOpIfPossible(int dayIndex, bool isRecovery, string cycle)
    {
        if (PlayFabServiceManager.Find<IClientOutbox>() is not { } outbox) return;
        try
        {
            outbox.Enqueue(PlayFabDailyLoginService.ClaimFunction, new DailyLoginClaimPayload
            {
                opId = Guid.NewGuid().ToString("D"),
                claimDayIndex = dayIndex,
                cycleStartDate = cycle,
                clientUtcAtEnqueueTicks = EngineClock.UtcNow.Ticks,
                isRecovery = isRecovery,
            }, dispatchImmediately: false);
        }
        catch (Exception e)
        {
            Log.Warning("[DailyLogin] Failed to enqueue claim replay copy: " + e.Message);
        }
    }

    private static void TryDispatchOutboxIfRegistered()
    {
        try
        {
            PlayFabServiceManager.Find<IClientOutbox>()?.TryDispatchAll();
        }
        catch (Exception e)
        {
            Log.Warning("[DailyLogin] Outbox dispatch after claim failed: " + e.Message);
        }
    }

    /// <summary>A queued copy the server paid: the same changes as a direct claim, without a scope check or a dispatch.</summary>
    public static void ApplyQueuedClaimResponse(DailyLoginResponse? reply, int dayIndex, bool isRecovery)
    {
        if (reply is not { success: true }) return;
        var cycle = State?.cycleStartDate ?? "";
        ApplyClaimReply(reply, dayIndex, isRecovery, "outbox");
        _lastQueuedClaim = (cycle, dayIndex, isRecovery, reply);
    }

    private static void ApplyClaimReply(DailyLoginResponse reply, int dayIndex, bool isRecovery, string? source)
    {
        ApplyClaimState(reply);
        ApplyClaimSideEffects(reply);
        OnStateChanged?.Invoke();
        OnRewardClaimed?.Invoke();
        var data = new Dictionary<string, object>
        {
            ["streak_day"] = dayIndex + 1,
            ["reward_type"] = string.IsNullOrEmpty(reply.grantedReward?.type) ? "unknown" : reply.grantedReward.type,
            ["is_recovery"] = isRecovery,
        };
        if (source is not null) data["source"] = source;
        GamePlayFabManager.TrackGameEvent("daily_login_claimed", data, null);
    }

    private static void ApplyClaimState(DailyLoginResponse reply)
    {
        if (reply.config is null && reply.state is null)
        {
            HasAuthoritativeState = true;
            return;
        }

        ApplyState(reply.config ?? Config, reply.state ?? State, true);
    }

    private static void ApplyClaimSideEffects(DailyLoginResponse reply)
    {
        WithoutGainNotice(() =>
        {
            PlayerWallet.TryApplyServerSnapshot(reply);
            if (reply.walletSnapshotValid)
                BlueprintWallet.UpdateFromServer(reply.blueprintMelee, reply.blueprintArcher, reply.blueprintRanged, reply.blueprintCavalry);
        });
        if (!string.IsNullOrEmpty(reply.inventoryJson))
            TryApply(() => ChestManager.ApplyServerInventory(ChestManager.Read(reply.inventoryJson)), "chest inventory");

        var reward = reply.grantedReward;
        var unitId = string.Equals(reward?.type, "unit", StringComparison.OrdinalIgnoreCase) ? reward!.unitId : 0;
        var newUnit = unitId > 0 && !PersistentUnitManager.OwnsUnit(unitId);
        if (!string.IsNullOrEmpty(reply.collectionJson))
            TryApply(() => PersistentUnitManager.ApplyServerCollection(JsonSerializer.Deserialize<PersistentUnitCollection>(reply.collectionJson, PlayFabCloudFunctionService.FieldJson)),
                "unit collection");
        if (string.Equals(reward?.type, "cosmetic", StringComparison.OrdinalIgnoreCase) && reward!.cosmeticId > 0)
            ChallengeRewardGranter.GrantCosmeticReward(reward.cosmeticId, false);
        // The server recorded the country in the collection; without this it would stay locked here until a later sync.
        if (string.Equals(reward?.type, "country", StringComparison.OrdinalIgnoreCase) && reward!.countryId > 0)
            FlaglingGetter.UnlockCountries([reward.countryId], markCloudDirty: true);
        if (newUnit && UnitGetter.GetById(unitId) is { } unit)
            PersistentUnitManager.RevealUnit(unit, true, true, null, null);
        if (reply.dailyQuestProgress is { } progress)
            DailyQuestManager.ApplyServerProgress(progress);
    }

    /// <summary>
    /// The calendar reveals the day's reward itself: the balances a claim brings are taken as the new baseline of the
    /// gain announcer, so the same reward does not come again in a second box.
    /// </summary>
    private static void WithoutGainNotice(Action apply)
    {
        var listener = Quorv.UIToolkit.Modal.MetaResourceListener.Instance;
        listener?.Suppress();
        try
        {
            apply();
        }
        finally
        {
            listener?.ResumeAfterSync();
        }
    }

    private static void TryApply(Action apply, string what)
    {
        try
        {
            apply();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Warning($"[DailyLogin] The claim's {what} could not be read: {e.Message}");
        }
    }
}
