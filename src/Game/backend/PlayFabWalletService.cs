/*
 * Carries a finished battle's reward from the game to the server's wallet without losing it on the
 * way. TryQueueBattleReward stores it in the profile's batch buffer,
 * FlushBattleRewardBatchToOutbox turns that buffer into outbox operations, and the outbox hands
 * each operation back to Dispatch, here or on the nested batch executor, which calls the cloud
 * function and reports how it went. GrantBattleReward skips the buffer and calls the server at
 * once, falling to QueueToOutbox when that fails. Initialize or RegisterWithOutbox has to run
 * before the outbox can deliver these operations, because that is where the executors are
 * registered. The buffers live in preferences under the current profile's scope, while the timer
 * flag and once-per-run guards are static and shared by all instances.
 */
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.Progression;
using Quorv.PlayFab.Adapters;

namespace Quorv.PlayFab.Core;

/// <summary>
/// Data is held in public fields, which System.Text.Json skips by default, so these types have to
/// be written and read with FieldJson. Renaming a field also breaks the reading of rewards already
/// stored under the old name.
/// </summary>
public sealed class BattleRewardRequest
{
    /// <summary>
    /// Identity of the reward through buffer, outbox and resends. It is set once, in
    /// CreateBattleRewardRequest, and must stay the same on a retry, since the server uses it to
    /// recognise a repeat.
    /// </summary>
    public string rewardId = "";
    public int difficulty;
    public bool isWinner;
    public int territoriesCaptured;
    public bool isCustomGame;
}

public sealed class BattleRewardBatchRequest
{
    /// <summary>
    /// Made anew at each flush, so the same rewards can travel under different batch ids;
    /// recognising repeats rests on rewardId instead.
    /// </summary>
    public string batchId = "";
    public List<BattleRewardRequest> rewards = [];
}

/// <summary>
/// The stored JSON shape of both the batch buffer and the fallback buffer.
/// </summary>
public sealed class PendingRewardList
{
    public List<BattleRewardRequest> rewards = [];
}

/// <summary>The reply of the wallet's functions; the daily-quest progress is carried as the server sent it.</summary>
public sealed class WalletResponse : WalletReply
{
    public int coinsGranted;
    public int retryAfterSeconds;
    public JsonElement? dailyQuestProgress;
    public bool dailyBattleCoinCapHit;
}

/// <summary>
/// The wallet's backend client. Battle rewards are made durable in a per-profile batch buffer and moved into the
/// outbox in batches of up to 20 (at 20 rewards, 45 s of unscaled time after the first, and on the flushes the
/// sync paths ask for); every reward keeps its id, so a batch sent again is counted once by the server.
/// </summary>
public class PlayFabWalletService : PlayFabCloudFunctionService, IOrderedOutboxExecutor
{
    public const string EndpointSingle = "WalletGrantBattleReward";
    public const string EndpointBatch = "WalletGrantBattleRewardBatch";
    public const string LegacyPendingRewardsKey = "PendingWalletRewards";
    public const string QuarantineBaseKey = "quarantine:PendingWalletRewards";
    /// <summary>
    /// Same text as LegacyFallbackBufferKey, but used through ScopedPlayerPrefs, whereas the legacy
    /// key goes through the unscoped Preferences. Swapping the two stores would mix a profile's own
    /// buffer with the ownerless one.
    /// </summary>
    public const string FallbackBufferBaseKey = "PendingWalletRewards_Fallback";
    public const string LegacyFallbackBufferKey = "PendingWalletRewards_Fallback";
    public const string LegacyFallbackQuarantineKey = "quarantine:PendingWalletRewards_Fallback";
    public const string BattleRewardBatchBufferBaseKey = "PendingWalletRewards_Batch";
    /// <summary>
    /// Serves both as the count that triggers an immediate flush and as the largest chunk put into
    /// one outbox operation.
    /// </summary>
    public const int MaxBattleRewardBatchSize = 20;
    public const double BattleRewardBatchDelaySeconds = 45.0;
    public const string NotLoggedInMessage = "Not logged in — will retry on login";

    /// <summary>
    /// Endpoints whose in-flight operations are put back to pending at logout; a new reward
    /// endpoint has to be added here to be included.
    /// </summary>
    public static readonly IReadOnlyCollection<string> BattleRewardOutboxEndpoints = [EndpointSingle, EndpointBatch];

    private static bool _legacyQuarantineRun;
    private static bool _legacyFallbackQuarantineRun;
    /// <summary>
    /// True while a delayed flush is waiting. Static, so a second service instance does not start a
    /// second timer.
    /// </summary>
    private static bool _batchDispatchScheduled;

    /// <summary>A reply said the day's battle coins are used up.</summary>
    public static event Action? OnDailyBattleCoinCapHit;

    public override string ServiceTag => "Wallet";

    public string Endpoint => EndpointSingle;

    /// <summary>
    /// The same group as the batch executor's, which keeps single and batched rewards in one
    /// ordering; change both together.
    /// </summary>
    public string OrderGroup => OutboxOrderGroups.ServerMutation;

    internal static bool IsBatchDispatchScheduled => _batchDispatchScheduled;

    public override void Initialize(PlayFabConfig config)
    {
        base.Initialize(config);
        QuarantineLegacyBuffers();
        // Without an outbox at this point the executors stay unregistered until RegisterWithOutbox
        // is called with one.
        if (PlayFabServiceManager.Find<IClientOutbox>() is { } outbox) RegisterWithOutbox(outbox);
    }

    public static BattleRewardRequest CreateBattleRewardRequest(int difficulty, bool isWinner, int territoriesCaptured, bool isCustomGame) => new()
    {
        rewardId = Guid.NewGuid().ToString("D"),
        difficulty = difficulty,
        isWinner = isWinner,
        territoriesCaptured = territoriesCaptured,
        isCustomGame = isCustomGame,
    };

    /// <summary>
    /// True means the reward is stored somewhere durable, not that the server has granted it. False
    /// comes back for a null request, or when the batch buffer, the outbox and the fallback buffer
    /// have all failed to take it.
    /// </summary>
    public bool TryQueueBattleReward(BattleRewardRequest? request)
    {
        if (request is null) return false;
        var count = AppendToBatchBuffer(request);
        // A negative count means the buffer write failed, so the reward goes to the outbox alone
        // as a single operation.
        if (count < 0) return QueueToOutbox(request);
        // The flush result can be ignored because the reward is already in the buffer. If the
        // flush at 20 fails, the next append counts 21, passes this test again and is sent as
        // chunks of 20 and 1.
        if (count >= MaxBattleRewardBatchSize) FlushBattleRewardBatchToOutbox(null, true);
        else SchedulePendingRewardDispatch();
        return true;
    }

    /// <summary>One delayed flush at a time; rewards buffered meanwhile ride on it.</summary>
    public static void SchedulePendingRewardDispatch()
    {
        if (_batchDispatchScheduled) return;
        _batchDispatchScheduled = true;
        BackendTimers.After(TimeSpan.FromSeconds(BattleRewardBatchDelaySeconds), () =>
        {
            // Cleared before the flush so that a reward buffered from here on can start a new
            // timer. An earlier flush does not stop this timer; it then finds an empty buffer and
            // enqueues nothing.
            _batchDispatchScheduled = false;
            PlayFabServiceManager.Find<PlayFabWalletService>()?.ProcessPendingRewards(null);
        });
    }

    /// <summary>
    /// Looks at the current profile's batch buffer alone; rewards already in the outbox or in the
    /// fallback buffer are not counted.
    /// </summary>
    public static bool HasPendingBattleRewardBatch() => LoadList(BattleRewardBatchBufferBaseKey).Count > 0;

    /// <summary>
    /// Moves the batch buffer into the outbox in chunks of 20. When the outbox cannot store a chunk the buffer is
    /// kept whole: chunks already enqueued go again with the same reward ids, which the server counts once.
    /// </summary>
    public static bool FlushBattleRewardBatchToOutbox(IClientOutbox? outbox, bool dispatchImmediately)
    {
        // A null outbox means "use the registered one". False is returned when there is none or an
        // enqueue throws; an empty buffer skips the loop and returns true.
        outbox ??= PlayFabServiceManager.Find<IClientOutbox>();
        if (outbox is null) return false;
        var rewards = LoadList(BattleRewardBatchBufferBaseKey);
        try
        {
            // With 45 rewards the index runs 0, 20, 40 and the chunks hold 20, 20 and 5, the last
            // from Math.Min(20, 45 - 40).
            for (var index = 0; index < rewards.Count; index += MaxBattleRewardBatchSize)
            {
                var batch = new BattleRewardBatchRequest
                {
                    batchId = Guid.NewGuid().ToString("D"),
                    rewards = rewards.GetRange(index, Math.Min(MaxBattleRewardBatchSize, rewards.Count - index)),
                };
                outbox.Enqueue(EndpointBatch, batch, dispatchImmediately);
            }
        }
        catch (Exception e)
        {
            Log.Error("[PlayFab Wallet] Failed to enqueue battle reward batch; preserving buffer: " + e.Message);
            return false;
        }

        // Deleted after the whole loop has succeeded. Deleting earlier would lose the rewards if a
        // later chunk could not be stored, while stopping just before this line only leads to a
        // repeat.
        ScopedPlayerPrefs.DeleteKey(BattleRewardBatchBufferBaseKey);
        ScopedPlayerPrefs.Save();
        return true;
    }

    /// <summary>
    /// onComplete runs as soon as dispatching has been asked for, even if the flush failed; it does
    /// not mean that the server has answered.
    /// </summary>
    public virtual void ProcessPendingRewards(Action? onComplete)
    {
        FlushBattleRewardBatchToOutbox(null, true);
        PlayFabServiceManager.Find<IClientOutbox>()?.TryDispatchAll();
        onComplete?.Invoke();
    }

    public virtual void PreparePendingRewardsForLogout()
    {
        if (PlayFabServiceManager.Find<IClientOutbox>() is not { } outbox) return;
        // Stores the buffer in the outbox without sending, while the leaving profile is still
        // current. Operations caught in flight are then reset to pending so they can be dispatched
        // again later.
        FlushBattleRewardBatchToOutbox(outbox, false);
        outbox.ResetInFlightToPending(BattleRewardOutboxEndpoints);
    }

    /// <summary>
    /// The first account signed in on this device takes over the rewards its guest buffered before any sign-in,
    /// which would otherwise wait in a scope that is never current again.
    /// </summary>
    public static int AdoptGuestBatchBuffer(string guestScopeKey, string accountScopeKey)
    {
        // Blank or identical scopes are refused; with identical ones the final delete would remove
        // the very list just written.
        if (string.IsNullOrWhiteSpace(guestScopeKey) || string.IsNullOrWhiteSpace(accountScopeKey) || guestScopeKey == accountScopeKey) return 0;
        // Both keys are built for a named scope and read through Preferences, so the result does
        // not depend on which profile is current.
        var guestKey = LocalProfileScope.BuildScopedKeyForScope(BattleRewardBatchBufferBaseKey, guestScopeKey);
        var guest = ParseList(Preferences.GetString(guestKey, ""));
        if (guest.Count == 0) return 0;
        var accountKey = LocalProfileScope.BuildScopedKeyForScope(BattleRewardBatchBufferBaseKey, accountScopeKey);
        var merged = ParseList(Preferences.GetString(accountKey, ""));
        var known = merged.Select(r => r.rewardId).ToHashSet(StringComparer.Ordinal);
        // HashSet.Add returns false for an id already seen, which filters duplicates while
        // copying. Account [b, c] and guest [a, b] give [b, c, a], yet the method returns 2, the
        // size of the guest list.
        merged.AddRange(guest.Where(r => known.Add(r.rewardId)));
        // The merged list is written before the guest key is deleted; if it stops in between, a
        // second run finds the ids present and adds nothing twice.
        Preferences.SetString(accountKey, JsonSerializer.Serialize(new PendingRewardList { rewards = merged }, FieldJson));
        Preferences.DeleteKey(guestKey);
        Preferences.Save();
        return guest.Count;
    }

    public virtual void GetBalance(Action<WalletResponse> onSuccess, Action<PlayFabError>? onFailure)
    {
        // When the login check fails nothing is sent, and telling the caller is left to
        // RequireLogin, which receives onFailure.
        if (!RequireLogin(onFailure)) return;
        ExecuteCloudFunction("WalletGetBalance", null, onSuccess, onFailure);
    }

    /// <summary>A direct grant; the wallet snapshot of its reply is left to the caller.</summary>
    public virtual void GrantBattleReward(int difficulty, bool isWinner, int territoriesCaptured, bool isCustomGame,
        Action<WalletResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        // Built before the login check so that the direct call and any later queued retry carry
        // the same rewardId. A call that reached the server but lost its reply can then be
        // repeated without a second grant.
        var request = CreateBattleRewardRequest(difficulty, isWinner, territoriesCaptured, isCustomGame);
        if (!GamePlayFabManager.IsLoggedIn)
        {
            QueueToOutbox(request);
            if (Config.enableDebugLogs) Log.Info("[PlayFab Wallet] Offline - queued battle reward for later sync");
            // onFailure reports that there is no immediate grant; the reward has been handed to
            // the queue, so the caller must not submit it again.
            onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "Not logged in - reward queued for later"));
            return;
        }

        ExecuteCloudFunction<WalletResponse>(EndpointSingle, request, reply =>
        {
            if (reply.success)
            {
                Quorv.DailyQuests.DailyQuestManager.ApplyServerProgress(reply.dailyQuestProgress);
                if (reply.dailyBattleCoinCapHit) OnDailyBattleCoinCapHit?.Invoke();
                onSuccess?.Invoke(reply);
                return;
            }

            var message = string.IsNullOrEmpty(reply.error) ? "empty_response" : reply.error;
            QueueToOutbox(request);
            if (Config.enableDebugLogs) Log.Warning("[PlayFab Wallet] Battle reward returned !success, queued for retry: " + message);
            onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.CloudScriptFunctionFailed, message));
        }, error =>
        {
            QueueToOutbox(request);
            if (Config.enableDebugLogs) Log.Warning("[PlayFab Wallet] Battle reward failed, queued for retry: " + error.ErrorMessage);
            onFailure?.Invoke(error);
        });
    }

    /// <summary>The single-reward path; without an outbox that can store it, the per-profile fallback buffer.</summary>
    public bool QueueToOutbox(BattleRewardRequest? request)
    {
        if (request is null) return false;
        if (PlayFabServiceManager.Find<IClientOutbox>() is { } outbox)
        {
            try
            {
                outbox.Enqueue(EndpointSingle, request, true);
                return true;
            }
            catch (Exception e)
            {
                Log.Error("[PlayFab Wallet] Durable enqueue failed: " + e.Message + "; the reward falls back to the preference buffer.");
            }
        }

        Log.Error("[PlayFab Wallet] IClientOutbox not available; buffering battle reward " + request.rewardId + " to fallback store.");
        try
        {
            var list = LoadList(FallbackBufferBaseKey);
            list.Add(request);
            ScopedPlayerPrefs.SetString(FallbackBufferBaseKey, JsonSerializer.Serialize(new PendingRewardList { rewards = list }, FieldJson));
            ScopedPlayerPrefs.Save();
        }
        catch (Exception e)
        {
            Log.Error("[PlayFab Wallet] Failed to persist fallback buffer for " + request.rewardId + ": " + e.Message);
            return false;
        }

        // Counts rewards that had to go to the fallback buffer; they wait there until
        // RegisterWithOutbox moves them.
        TelemetryCounters.Increment(TelemetryCounters.OutboxQuarantine);
        return true;
    }

    public void RegisterWithOutbox(IClientOutbox? outbox)
    {
        if (outbox is null) return;
        // Both executors are registered before anything is enqueued, because the enqueues below
        // ask for immediate dispatch and need an executor for their endpoint.
        outbox.RegisterExecutor(this);
        outbox.RegisterExecutor(new BattleRewardBatchExecutor(this));
        if (ScopedPlayerPrefs.HasKey(FallbackBufferBaseKey))
        {
            try
            {
                // The key is deleted after all rewards are enqueued. If the third of five throws,
                // the buffer keeps all five, and the next registration enqueues the first two
                // again under the same ids.
                foreach (var reward in LoadList(FallbackBufferBaseKey)) outbox.Enqueue(EndpointSingle, reward, true);
                ScopedPlayerPrefs.DeleteKey(FallbackBufferBaseKey);
                ScopedPlayerPrefs.Save();
            }
            catch (Exception e)
            {
                Log.Error("[PlayFab Wallet] Outbox persist failed during fallback flush; preserving buffer: " + e.Message);
                TelemetryCounters.Increment(TelemetryCounters.OutboxQuarantine);
            }
        }

        // Signed out, the batch buffer stays where it is and is left to a later flush.
        if (GamePlayFabManager.IsLoggedIn) FlushBattleRewardBatchToOutbox(outbox, true);
    }

    public void Dispatch(OutboxOperation op, Action<OutboxDispatchResult, PlayFabError?> onComplete) =>
        DispatchReward<BattleRewardRequest>(op, EndpointSingle, _ => true, onComplete);

    /// <summary>
    /// Shared by both endpoints. Exactly one outcome is reported on each path: BlockedOffline when
    /// signed out, PermanentDrop for a payload that can never be sent, TransientRetry for a refusal
    /// or failed call, Acked once the reply is applied.
    /// </summary>
    private void DispatchReward<T>(OutboxOperation op, string functionName, Func<T, bool> sendable, Action<OutboxDispatchResult, PlayFabError?> onComplete)
        where T : class
    {
        // Checked before the payload is read, so an operation met while signed out is kept as
        // blocked and not judged on its contents.
        if (!GamePlayFabManager.IsLoggedIn)
        {
            onComplete(OutboxDispatchResult.BlockedOffline, PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, NotLoggedInMessage));
            return;
        }

        // The callback is handed to TryReadPayload, so on false this method returns without
        // calling it a second time.
        if (!op.TryReadPayload<T>(FieldJson, onComplete, out var request)) return;

        if (request is null || !sendable(request))
        {
            onComplete(OutboxDispatchResult.PermanentDrop, null);
            return;
        }

        ExecuteCloudFunction<WalletResponse>(functionName, request, reply =>
        {
            if (reply.Refusal("empty_response", PlayFabErrorCode.CloudScriptFunctionFailed) is { } refusal)
            {
                onComplete(OutboxDispatchResult.TransientRetry, refusal);
                return;
            }

            // Unlike GrantBattleReward, nobody is waiting for this reply, so the wallet snapshot
            // is applied here. It happens before Acked, so the wallet is already up to date when
            // the outbox learns of the success.
            PlayerWallet.ApplyServerSnapshotFromOpAck(reply);
            Quorv.DailyQuests.DailyQuestManager.ApplyServerProgress(reply.dailyQuestProgress);
            if (reply.dailyBattleCoinCapHit) OnDailyBattleCoinCapHit?.Invoke();
            onComplete(OutboxDispatchResult.Acked, null);
        }, error => onComplete(OutboxDispatchResult.TransientRetry, error));
    }

    /// <summary>The executor of the batch endpoint; a batch without rewards is dropped unsent.</summary>
    public sealed class BattleRewardBatchExecutor(PlayFabWalletService service) : IOrderedOutboxExecutor
    {
        private readonly PlayFabWalletService _service = service;

        public string Endpoint => EndpointBatch;

        public string OrderGroup => OutboxOrderGroups.ServerMutation;

        public void Dispatch(OutboxOperation op, Action<OutboxDispatchResult, PlayFabError?> onComplete) =>
            _service.DispatchReward<BattleRewardBatchRequest>(op, EndpointBatch, r => r.rewards is { Count: > 0 }, onComplete);
    }

    /// <summary>Appends to the batch buffer; the new count, or -1 when it could not be stored.</summary>
    private static int AppendToBatchBuffer(BattleRewardRequest request)
    {
        try
        {
            var list = LoadList(BattleRewardBatchBufferBaseKey);
            list.Add(request);
            ScopedPlayerPrefs.SetString(BattleRewardBatchBufferBaseKey, JsonSerializer.Serialize(new PendingRewardList { rewards = list }, FieldJson));
            ScopedPlayerPrefs.Save();
            return list.Count;
        }
        catch (Exception e)
        {
            Log.Error("[PlayFab Wallet] Failed to persist battle reward batch buffer for " + request.rewardId + ": " + e.Message);
            return -1;
        }
    }

    private static List<BattleRewardRequest> LoadList(string baseKey) => ParseList(ScopedPlayerPrefs.GetString(baseKey, ""));

    // Empty or unreadable text reads as empty; the next append writes over it.
    private static List<BattleRewardRequest> ParseList(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return [];
        try
        {
            // Null entries are filtered out and a missing or null list becomes empty, so callers
            // can use every element without a check. For example {"rewards":[null]} gives an empty
            // list.
            return JsonSerializer.Deserialize<PendingRewardList>(text, FieldJson)?.rewards?.Where(r => r is not null).ToList() ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    // An older build's buffers belong to a profile nobody knows: kept aside, never sent.
    private static void QuarantineLegacyBuffers()
    {
        // Each guard is set before its work, so the check runs once per process until a reset,
        // even if a later step throws.
        if (!_legacyQuarantineRun)
        {
            _legacyQuarantineRun = true;
            if (Preferences.HasKey(LegacyPendingRewardsKey))
            {
                var text = Preferences.GetString(LegacyPendingRewardsKey, "");
                Preferences.DeleteKey(LegacyPendingRewardsKey);
                Preferences.Save();
                if (text.Length > 0)
                {
                    Preferences.SetString(QuarantineBaseKey, text);
                    Preferences.Save();
                    TelemetryCounters.Increment(TelemetryCounters.OutboxQuarantine);
                }
            }
        }

        // From here on the method leaves early when there is nothing to do; a further legacy check
        // placed below would often be skipped.
        if (_legacyFallbackQuarantineRun) return;
        _legacyFallbackQuarantineRun = true;
        if (!Preferences.HasKey(LegacyFallbackBufferKey)) return;
        var fallback = Preferences.GetString(LegacyFallbackBufferKey, "");
        Preferences.DeleteKey(LegacyFallbackBufferKey);
        Preferences.Save();
        if (fallback.Length == 0) return;
        // The UTC time, as fourteen digits down to the second, keeps a later quarantine from
        // overwriting an earlier one; the first buffer above uses one fixed key instead.
        var key = string.Format("{0}_{1:yyyyMMddHHmmss}", LegacyFallbackQuarantineKey, DateTime.UtcNow);
        Preferences.SetString(key, fallback);
        Preferences.Save();
        Log.Warning("[PlayFab Wallet] Quarantined legacy fallback buffer to " + key + "; owner unknown so not adopted.");
        TelemetryCounters.Increment(TelemetryCounters.OutboxQuarantine);
    }

    /// <summary>Clears the once-per-run guards and the pending delayed flush.</summary>
    public static void ResetStatics()
    {
        _legacyQuarantineRun = false;
        _legacyFallbackQuarantineRun = false;
        _batchDispatchScheduled = false;
        // Drops all subscribers, so listeners have to subscribe again after a reset.
        OnDailyBattleCoinCapHit = null;
    }

    /// <summary>
    /// Also deletes the stored fallback buffers, scoped and legacy, so a following Initialize
    /// starts without them. The batch buffer, the timer flag and the event subscribers are left as
    /// they are.
    /// </summary>
    public static void ResetStaticsForTests()
    {
        _legacyQuarantineRun = false;
        _legacyFallbackQuarantineRun = false;
        ScopedPlayerPrefs.DeleteKey(FallbackBufferBaseKey);
        Preferences.DeleteKey(LegacyFallbackBufferKey);
        ScopedPlayerPrefs.Save();
    }
}
