/*
 * Keeps server mutations in an ordered list, writes them to a save file and hands them to the
 * executor of their endpoint. Enqueue saves before it sends; TryDispatchAll leads to RunPass,
 * where Select picks what may go and Send gives each operation a token and a time-out. Answers,
 * time-outs and exceptions all end in Complete, which removes, delays or quarantines the
 * operation, saves the queue and may start another pass. Delayed operations come back through a
 * single wake-up timer. Initialize loads the queue and must run before wake-ups can be scheduled;
 * executors are registered separately, and an operation without one stays queued.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.PlayFab.Adapters;

namespace Quorv.PlayFab.Core;

/// <summary>
/// The durable queue of server mutations, one file for the device shared by every profile; each operation keeps
/// the scope it was made in and is sent only while that scope is current. Operations of one order group go out
/// one at a time in queue order. A failure that says nothing about the request (the way to the backend failed, a
/// breaker is open, the server is busy) is retried later without counting; other transient failures count, and
/// the fifth quarantines the operation, which is reported and queued again after the next successful sync.
/// </summary>
public sealed class ClientOutboxService : IClientOutbox, IPlayFabService
{
    public const string QueueKey = "outbox.v1";
    public const string DefaultFileName = "outbox";
    public const int DefaultMaxRetriesBeforeDrop = 5;
    public const int DeferredRetryBaseSeconds = 3;
    public const int DeferredRetryMaxSeconds = 60;

    /// <summary>A dispatch whose answer has not come by then is taken as a failed attempt.</summary>
    public static readonly TimeSpan DispatchTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Shared by all instances and not thread-safe by itself, so DeferredDelay locks it.
    /// </summary>
    private static readonly Random RetryJitter = new();

    private readonly Dictionary<string, IOutboxExecutor> _executors = new(StringComparer.Ordinal);
    /// <summary>
    /// List order is sending order within a group, so new operations go to the end. No lock guards
    /// the list; executors are required to report on the main thread.
    /// </summary>
    private readonly List<OutboxOperation> _queue = [];
    private readonly ISaveFileStore _store;
    private readonly string _storageFile;
    /// <summary>
    /// Asked again at each enqueue and pass, so a change of profile takes effect without telling
    /// the outbox.
    /// </summary>
    private readonly Func<string> _scopeProvider;
    private readonly IReachabilityProbe? _reachability;
    private readonly int _maxRetriesBeforeDrop;
    /// <summary>
    /// Serves both the retry wake-up and the time-out of each dispatch.
    /// </summary>
    private readonly BackendTimers.Scheduler _scheduleWakeup;
    // Each dispatch gets its own number, so a completion that comes after a reset, a time-out or a restart of the
    // same operation is recognised and ignored.
    private readonly Dictionary<string, long> _dispatchTokens = new(StringComparer.Ordinal);
    private long _nextDispatchToken;
    /// <summary>
    /// True while a pass is sending. An executor may answer before Dispatch returns, and Complete
    /// then asks for another pass; the request is noted in the next field instead of nesting a pass
    /// inside the loop.
    /// </summary>
    private bool _dispatchInFlight;
    private bool _dispatchAgainAfterCurrentPass;
    private CancellationTokenSource? _wakeupCts;
    /// <summary>
    /// UTC ticks of the wake-up now scheduled; 0 means there is none.
    /// </summary>
    private long _scheduledWakeupTicks;

    public ClientOutboxService(
        ISaveFileStore store,
        string storageFile = DefaultFileName,
        IReachabilityProbe? reachability = null,
        int maxRetriesBeforeDrop = DefaultMaxRetriesBeforeDrop,
        Func<string>? scopeProvider = null,
        BackendTimers.Scheduler? scheduleWakeup = null)
    {
        _store = store;
        _storageFile = storageFile;
        _reachability = reachability;
        _maxRetriesBeforeDrop = maxRetriesBeforeDrop;
        _scopeProvider = scopeProvider ?? LocalProfileScope.GetCurrentScopeKey;
        _scheduleWakeup = scheduleWakeup ?? BackendTimers.After;
    }

    public bool IsInitialized { get; private set; }

    public IReadOnlyList<OutboxOperation> Snapshot => _queue;

    public void Initialize(PlayFabConfig config)
    {
        if (IsInitialized) return;
        // Set before the rest because ScheduleWakeup does nothing while this is false, and the
        // last step here depends on it.
        IsInitialized = true;
        Load();
        PlayFabEventBus.Bus.Subscribe<PostLogoutEvent>(OnSignedOut);
        PlayFabEventBus.Bus.Subscribe<BootstrapSyncCompletedEvent>(OnBootstrapSyncCompleted);
        ScheduleNextWakeup();
    }

    /// <summary>
    /// Clears memory without writing, so the file keeps the queue as last saved. Executors are
    /// forgotten too and must be registered again after a new Initialize. Time-outs still running
    /// find IsInitialized false or no matching token and do nothing.
    /// </summary>
    public void Shutdown()
    {
        if (!IsInitialized) return;
        IsInitialized = false;
        PlayFabEventBus.Bus.Unsubscribe<PostLogoutEvent>(OnSignedOut);
        PlayFabEventBus.Bus.Unsubscribe<BootstrapSyncCompletedEvent>(OnBootstrapSyncCompleted);
        CancelWakeup();
        _queue.Clear();
        _executors.Clear();
        _dispatchTokens.Clear();
    }

    /// <summary>
    /// Stores the mutation as text at once, so later changes to the payload object do not reach it.
    /// The returned id may belong to an operation that is already finished, since an immediate
    /// dispatch can complete before this method returns.
    /// </summary>
    public string Enqueue(string endpoint, object? payload, bool dispatchImmediately, string? scopeKey = null)
    {
        if (string.IsNullOrWhiteSpace(endpoint)) throw new ArgumentException("endpoint must not be empty", nameof(endpoint));
        var op = new OutboxOperation
        {
            opId = Guid.NewGuid().ToString("D"),
            endpoint = endpoint,
            payloadJson = payload is null ? "{}" : JsonSerializer.Serialize(payload, payload.GetType(), PlayFabCloudFunctionService.FieldJson),
            createdAtUtcTicks = EngineClock.UtcNow.Ticks,
            originatingScopeKey = string.IsNullOrWhiteSpace(scopeKey) ? _scopeProvider() : scopeKey,
        };
        _queue.Add(op);
        TelemetryCounters.Increment(TelemetryCounters.OutboxEnqueue);
        // Saving comes before sending. If the write fails, the operation leaves the queue again
        // and the exception reaches the caller, so a mutation is never accepted in memory only.
        try
        {
            Persist();
        }
        catch
        {
            _queue.Remove(op);
            throw;
        }

        if (dispatchImmediately) TryDispatchAll();
        return op.opId;
    }

    public void RegisterExecutor(IOutboxExecutor executor)
    {
        if (executor is null || string.IsNullOrWhiteSpace(executor.Endpoint)) return;
        // A second executor for the same endpoint replaces the first.
        _executors[executor.Endpoint] = executor;
    }

    public void TryDispatchAll()
    {
        // However many requests arrive during a pass, they add up to one further pass after it.
        if (_dispatchInFlight)
        {
            _dispatchAgainAfterCurrentPass = true;
            return;
        }

        RunPass(_scopeProvider(), null);
    }

    /// <summary>
    /// Operations made in the guest scope before the device's first account signed in move into that account's
    /// scope, so that they are sent for it instead of waiting for a guest who will not come back.
    /// </summary>
    public int AdoptScope(string fromScope, string toScope)
    {
        if (string.IsNullOrWhiteSpace(fromScope) || string.IsNullOrWhiteSpace(toScope) || fromScope == toScope) return 0;
        var moved = 0;
        foreach (var op in _queue)
        {
            // An operation in flight keeps its old scope, while quarantined ones move with the
            // rest. Nothing is sent here; moved operations wait for the next pass of the new
            // scope.
            if (op.originatingScopeKey != fromScope || op.state == nameof(OutboxOpState.InFlight)) continue;
            op.originatingScopeKey = toScope;
            moved++;
        }

        if (moved > 0) PersistQuietly();
        return moved;
    }

    public int ResetInFlightToPending(IReadOnlyCollection<string>? endpoints)
    {
        // An empty or missing list resets nothing; it does not stand for all endpoints.
        if (endpoints is null || endpoints.Count == 0) return 0;
        var scope = _scopeProvider();
        return ResetInFlight(op => op.originatingScopeKey == scope && endpoints.Contains(op.endpoint));
    }

    /// <summary>
    /// Makes one pass over the guest's operations and reports once, before returning. It does not
    /// wait for answers, so operations whose executor replies later are reported as Pending.
    /// </summary>
    public void TryDrainGuestScopeBeforeLink(string guestScopeKey, Action<DrainResult> onComplete)
    {
        if (string.IsNullOrWhiteSpace(guestScopeKey))
        {
            onComplete(new DrainResult { Status = DrainStatus.Succeeded });
            return;
        }

        // The probe is polled only when its last known state is offline. Being offline blocks the
        // drain only if the guest has unfinished operations; with none, the method goes on and can
        // still report success.
        if (_reachability is { IsOnline: false } && !_reachability.Poll() && _queue.Exists(o => !o.IsTerminal && o.originatingScopeKey == guestScopeKey))
        {
            TelemetryCounters.Increment(TelemetryCounters.AccountLinkDrainBlocked);
            onComplete(new DrainResult { Status = DrainStatus.BlockedOffline });
            return;
        }

        RunPass(guestScopeKey, guestScopeKey);
        var guest = _queue.Where(o => o.originatingScopeKey == guestScopeKey).ToList();
        var quarantined = guest.Where(o => o.state == nameof(OutboxOpState.Quarantined)).ToList();
        // Quarantined entries outrank unfinished ones: one quarantined and two in flight gives
        // HasQuarantinedEntries, not Pending.
        var status = quarantined.Count > 0 ? DrainStatus.HasQuarantinedEntries
            : guest.Exists(o => !o.IsTerminal) ? DrainStatus.Pending
            : DrainStatus.Succeeded;
        onComplete(new DrainResult { Status = status, QuarantinedEntries = quarantined });
    }

    public void OnAccountLinkMergeExecuted(string guestScopeKey)
    {
        if (string.IsNullOrWhiteSpace(guestScopeKey)) return;
        // Operations in flight are removed as well; their late answers are ignored because
        // IsCurrentDispatch no longer finds them in the queue. Quarantined ones stay.
        var removed = _queue.RemoveAll(o => o.originatingScopeKey == guestScopeKey && o.state != nameof(OutboxOpState.Quarantined));
        if (removed == 0) return;
        TelemetryCounters.Increment(TelemetryCounters.AccountLinkExecuted, removed);
        PersistQuietly();
    }

    /// <summary>Quarantined operations of the current scope get another chance once the server's state is known again.</summary>
    public int RequeueQuarantined()
    {
        var scope = _scopeProvider();
        var requeued = 0;
        foreach (var op in _queue)
        {
            if (op.state != nameof(OutboxOpState.Quarantined) || op.originatingScopeKey != scope) continue;
            op.state = nameof(OutboxOpState.Pending);
            // Back to zero, so the operation has its full allowance of counted failures again.
            // Sending is left to the caller.
            op.retries = 0;
            op.transientBackoffAttempt = 0;
            op.nextAttemptUtcTicks = 0;
            requeued++;
        }

        if (requeued > 0)
        {
            Log.Info($"[ClientOutboxService] Queued {requeued} quarantined operation(s) again after the sync.");
            PersistQuietly();
        }

        return requeued;
    }

    private void OnBootstrapSyncCompleted(BootstrapSyncCompletedEvent _)
    {
        if (RequeueQuarantined() > 0) TryDispatchAll();
    }

    // The answers of a signed-out session's dispatches may never come (they are dropped as stale): those
    // operations must not hold their groups for the rest of the run.
    private void OnSignedOut(PostLogoutEvent _) => ResetInFlight(_ => true);

    /// <summary>
    /// Returns matching operations to the queue as due now. Dropping the token makes the old answer
    /// and the old time-out stale. The operation keeps its opId and its place, so a second sending
    /// carries the same id. The retries count is left alone.
    /// </summary>
    private int ResetInFlight(Func<OutboxOperation, bool> which)
    {
        var changed = 0;
        foreach (var op in _queue)
        {
            if (op.state != nameof(OutboxOpState.InFlight) || !which(op)) continue;
            op.nextAttemptUtcTicks = 0;
            op.transientBackoffAttempt = 0;
            op.lastError = "auth_logout_reset";
            op.state = nameof(OutboxOpState.Pending);
            _dispatchTokens.Remove(op.opId);
            changed++;
        }

        if (changed > 0) PersistQuietly();
        return changed;
    }

    private bool IsOffline()
    {
        // Without a probe the device counts as online.
        if (_reachability is null) return false;
        return !_reachability.Poll();
    }

    /// <summary>
    /// Sends what Select allows for one scope. When offline it leaves the operations as they are,
    /// with no failure counted.
    /// </summary>
    private void RunPass(string currentScope, string? filterScope)
    {
        if (IsOffline())
        {
            TelemetryCounters.Increment(TelemetryCounters.OutboxBlockedOffline);
            return;
        }

        _dispatchInFlight = true;
        _dispatchAgainAfterCurrentPass = false;
        try
        {
            // Select returns a list of its own, so Complete may remove operations from the queue
            // while this loop runs. That is also why each one is looked up in the queue again
            // before it is sent.
            foreach (var op in Select(currentScope, filterScope))
            {
                if (!_queue.Contains(op) || !_executors.TryGetValue(op.endpoint, out var executor)) continue;
                Send(op, executor);
            }
        }
        finally
        {
            _dispatchInFlight = false;
        }

        // The follow-up pass goes through TryDispatchAll and so uses the current scope, even when
        // this pass was a guest drain.
        if (_dispatchAgainAfterCurrentPass)
        {
            _dispatchAgainAfterCurrentPass = false;
            TryDispatchAll();
        }
    }

    /// <summary>
    /// Walks the queue once and picks the due operations of one scope. Ungrouped ones go whenever
    /// they are due; a group gives at most its first unfinished operation, and none while one is in
    /// flight. Quarantined operations, and those without an executor, are skipped before the group
    /// check and hold nobody back.
    /// </summary>
    private List<OutboxOperation> Select(string currentScope, string? filterScope)
    {
        var now = EngineClock.UtcNow.Ticks;
        var blocked = new HashSet<string>(StringComparer.Ordinal);
        var selected = new List<OutboxOperation>();
        foreach (var op in _queue)
        {
            if (op.IsTerminal || op.originatingScopeKey != currentScope) continue;
            if (filterScope is not null && op.originatingScopeKey != filterScope) continue;
            if (!_executors.TryGetValue(op.endpoint, out var executor)) continue;
            var group = executor is IOrderedOutboxExecutor ordered && !string.IsNullOrEmpty(ordered.OrderGroup) ? ordered.OrderGroup : null;
            if (op.state == nameof(OutboxOpState.InFlight))
            {
                if (group is not null) blocked.Add(group);
                continue;
            }

            var due = now >= op.nextAttemptUtcTicks;
            if (group is null)
            {
                if (due) selected.Add(op);
                continue;
            }

            if (blocked.Contains(group)) continue;
            // The group is closed before the due check, so a waiting operation keeps its place.
            // With A due in 6 s and B due now in the same group, neither goes; an ungrouped C that
            // is due does.
            blocked.Add(group);
            if (due) selected.Add(op);
        }

        return selected;
    }

    private void Send(OutboxOperation op, IOutboxExecutor executor)
    {
        // The token and the InFlight state must be set before Dispatch, because an executor may
        // answer inside that call and Complete ignores an answer that does not match both.
        var token = ++_nextDispatchToken;
        _dispatchTokens[op.opId] = token;
        op.state = nameof(OutboxOpState.InFlight);
        // This timer is not cancelled when the answer comes; the token check in TimedOut makes a
        // late one harmless.
        _scheduleWakeup(DispatchTimeout, () => TimedOut(op, token), CancellationToken.None);
        try
        {
            executor.Dispatch(op, (result, error) => Complete(op, token, result, error));
        }
        catch (Exception e)
        {
            // A failing executor must not leave its operation in flight for the run: a counted failed attempt.
            Log.Error($"[ClientOutboxService] Dispatch of {op.endpoint} {op.opId} failed: {e.Message}");
            // If the executor had already reported before it threw, the token is gone and this
            // call does nothing.
            Complete(op, token, OutboxDispatchResult.TransientRetry, PlayFabErrorHandler.Error(PlayFabErrorCode.CloudScriptFunctionFailed, "dispatch_exception: " + e.Message), counted: true);
        }
    }

    private void TimedOut(OutboxOperation op, long token)
    {
        if (!IsInitialized || !IsCurrentDispatch(op, token)) return;
        Log.Warning($"[ClientOutboxService] {op.endpoint} {op.opId} had no answer within {DispatchTimeout.TotalSeconds:0} s.");
        Complete(op, token, OutboxDispatchResult.TransientRetry, PlayFabErrorHandler.Error(PlayFabErrorCode.Timeout, "dispatch_timeout"), counted: true);
    }

    /// <summary>
    /// Example: dispatch 7 times out and the operation is sent again as 8. A late answer to 7 finds
    /// 8 stored and is dropped, so it cannot finish the newer attempt.
    /// </summary>
    private bool IsCurrentDispatch(OutboxOperation op, long token) =>
        _queue.Contains(op) && op.state == nameof(OutboxOpState.InFlight) && _dispatchTokens.TryGetValue(op.opId, out var current) && current == token;

    /// <summary>
    /// Applies one outcome to an operation, once per dispatch. Time-outs and exceptions set
    /// counted, which skips the IsDeferred test so that they use up a retry whatever their error
    /// code.
    /// </summary>
    private void Complete(OutboxOperation op, long token, OutboxDispatchResult result, PlayFabError? error, bool counted = false)
    {
        if (!IsCurrentDispatch(op, token)) return;
        _dispatchTokens.Remove(op.opId);
        var message = error?.ErrorMessage ?? "";
        var dispatchAgain = false;
        switch (result)
        {
            case OutboxDispatchResult.Acked:
                op.state = nameof(OutboxOpState.Acked);
                op.transientBackoffAttempt = 0;
                _queue.Remove(op);
                TelemetryCounters.Increment(TelemetryCounters.OutboxAck);
                // The finished operation no longer holds its group, so the next one can go without
                // waiting for a timer.
                dispatchAgain = true;
                break;
            // Must stay above the plain TransientRetry case, which would otherwise take these too.
            // The retries count is untouched, and the operation keeps its group closed until its
            // delay has passed.
            case OutboxDispatchResult.TransientRetry when !counted && IsDeferred(op.endpoint, error):
                op.state = nameof(OutboxOpState.Pending);
                op.lastError = message;
                op.transientBackoffAttempt = Math.Max(0, op.transientBackoffAttempt) + 1;
                op.nextAttemptUtcTicks = EngineClock.UtcNow.Ticks + DeferredDelay(op.transientBackoffAttempt).Ticks;
                TelemetryCounters.Increment(TelemetryCounters.OutboxRetry);
                ScheduleWakeup(op.nextAttemptUtcTicks);
                break;
            case OutboxDispatchResult.TransientRetry:
                op.state = nameof(OutboxOpState.Pending);
                op.lastError = message;
                // Due at once, but no pass is started here; the next one, whatever starts it,
                // sends it again. Starting one here could spend all retries in a row on an
                // executor that fails immediately.
                op.nextAttemptUtcTicks = 0;
                op.transientBackoffAttempt = 0;
                op.retries++;
                TelemetryCounters.Increment(TelemetryCounters.OutboxRetry);
                // With the default limit of 5, the fourth counted failure leaves the operation
                // pending and the fifth quarantines it.
                if (op.retries >= _maxRetriesBeforeDrop)
                {
                    Quarantine(op, TelemetryCounters.OutboxQuarantine);
                    dispatchAgain = true;
                }

                break;
            case OutboxDispatchResult.PermanentDrop:
                op.lastError = message;
                // Removed for good, unlike a quarantined operation, which RequeueQuarantined can
                // bring back.
                _queue.Remove(op);
                TelemetryCounters.Increment(TelemetryCounters.OutboxPermanentDrop);
                dispatchAgain = true;
                break;
            case OutboxDispatchResult.NeedsReconcile:
                op.lastError = message;
                Quarantine(op, TelemetryCounters.ReconcileDupe);
                dispatchAgain = true;
                break;
            case OutboxDispatchResult.NonPromotable:
                op.lastError = message;
                Quarantine(op, TelemetryCounters.OutboxQuarantine);
                dispatchAgain = true;
                break;
            // Takes BlockedOffline: pending again with no retry counted and no wake-up, waiting
            // for the next pass.
            default:
                op.state = nameof(OutboxOpState.Pending);
                op.nextAttemptUtcTicks = 0;
                op.transientBackoffAttempt = 0;
                op.lastError = message;
                TelemetryCounters.Increment(TelemetryCounters.OutboxBlockedOffline);
                break;
        }

        // Saved before the next pass, so the file already holds this outcome when further
        // operations go out.
        PersistQuietly();
        if (dispatchAgain) TryDispatchAll();
    }

    /// <summary>
    /// The operation stays in the queue and in the file but counts as terminal, so passes skip it
    /// and its group moves on. Callers set lastError first, because the log and the error report
    /// quote it.
    /// </summary>
    private static void Quarantine(OutboxOperation op, string counter)
    {
        op.state = nameof(OutboxOpState.Quarantined);
        TelemetryCounters.Increment(counter);
        Log.Warning($"[ClientOutboxService] Quarantined {op.endpoint} {op.opId} after {op.retries} counted retries: {op.lastError}");
        CriticalError.Track(ErrorCategory.DataSync, "Outbox operation quarantined", $"{op.endpoint} {op.opId}: {op.lastError}");
    }

    /// <summary>
    /// Whether a transient failure waits without counting: the server's contention texts, and every failure that
    /// never got an answer about the request (the way to the backend failed, or a breaker refused it).
    /// </summary>
    public static bool IsDeferred(string endpoint, PlayFabError? error)
    {
        // Without an error there is no reason to wait, so the failure counts.
        if (error is null) return false;
        if (PlayFabErrorHandler.IsTransportFailure(error) || error.Error == PlayFabErrorCode.ServiceUnavailable) return true;
        var message = error.ErrorMessage ?? "";
        if (message is "Operation is already being processed" or "lock_contended") return true;
        // These texts must match the server's wording. Most are compared whole, DailyQuestClaim by
        // its beginning and DailyLoginClaim by a part; a text that no longer matches turns a free
        // wait into a counted failure.
        return endpoint switch
        {
            "WalletGrantBattleReward" or "WalletGrantBattleRewardBatch" => message is "wallet_write_throttled" or "wallet_grant_retry" or "wallet_pending_reconcile_retry" or "wallet_lock_busy",
            "DungeonCompleteNode" => message is "Too fast" or "grant_in_flight" or "grant_failed_retry",
            "DungeonClaimDoubleLoot" => message == "Original grant not finalized",
            "DailyQuestClaimDoubleReward" => message == "Original quest grant not finalized",
            "DailyQuestClaim" => message.StartsWith("Reward grant failed", StringComparison.Ordinal),
            "DailyLoginClaim" => message.Contains("grant failed — retry will reconcile", StringComparison.Ordinal),
            "ChestGrantCrate" => message is "Chest inventory full" or "Daily ad chest date refreshed",
            _ => false,
        };
    }

    /// <summary>3 × 2^(n−1) seconds capped at 60, plus a jitter of up to as much again, capped at 60.</summary>
    public static TimeSpan DeferredDelay(int attempt)
    {
        // Attempts 1 to 5 give 3, 6, 12, 24 and 48 s. The shift stops at 4, so later attempts stay
        // at 48 and a large count cannot overflow.
        var baseSeconds = Math.Min(DeferredRetryMaxSeconds, DeferredRetryBaseSeconds * (1 << Math.Min(Math.Max(0, attempt - 1), 4)));
        int jitter;
        // The upper bound of Next is exclusive, hence the + 1. Attempt 1 therefore waits 3 to 6 s,
        // and attempt 5 waits 48 to 60 s after the cap.
        lock (RetryJitter) jitter = RetryJitter.Next(0, baseSeconds + 1);
        return TimeSpan.FromSeconds(Math.Min(DeferredRetryMaxSeconds, baseSeconds + jitter));
    }

    /// <summary>
    /// Keeps one timer, for the earliest time asked for. A time that has already come starts a pass
    /// at once instead.
    /// </summary>
    private void ScheduleWakeup(long utcTicks)
    {
        if (!IsInitialized) return;
        var now = EngineClock.UtcNow.Ticks;
        if (utcTicks <= now)
        {
            TryDispatchAll();
            return;
        }

        // With a wake-up set for 10 s from now, a request for 20 s is dropped and one for 5 s
        // replaces it. The dropped time is not lost: WakeUp looks for the next one in the queue.
        if (_scheduledWakeupTicks > 0 && _scheduledWakeupTicks <= utcTicks) return;
        CancelWakeup();
        _scheduledWakeupTicks = utcTicks;
        var cancellation = _wakeupCts = new CancellationTokenSource();
        _scheduleWakeup(TimeSpan.FromTicks(Math.Max(0, utcTicks - now)), () => WakeUp(cancellation.Token), cancellation.Token);
    }

    private void WakeUp(CancellationToken cancellation)
    {
        if (cancellation.IsCancellationRequested || !IsInitialized) return;
        var at = _scheduledWakeupTicks;
        // Cleared before the pass, since a delay set during it would otherwise be compared with
        // this spent time and dropped.
        _scheduledWakeupTicks = 0;
        // Operations planned for this wake-up are made due outright, so a timer that fires
        // slightly before the clock reaches their time does not leave them behind.
        if (at > 0)
            foreach (var op in _queue)
                if (!op.IsTerminal && op.nextAttemptUtcTicks > 0 && op.nextAttemptUtcTicks <= at) op.nextAttemptUtcTicks = 0;
        TryDispatchAll();
        ScheduleNextWakeup();
    }

    private void ScheduleNextWakeup()
    {
        var now = EngineClock.UtcNow.Ticks;
        // Looks at all scopes and only at times still ahead. DefaultIfEmpty gives 0 when nothing
        // waits, where Min alone would throw on an empty sequence.
        var next = _queue.Where(o => !o.IsTerminal && o.nextAttemptUtcTicks > now).Select(o => o.nextAttemptUtcTicks).DefaultIfEmpty(0).Min();
        if (next > 0) ScheduleWakeup(next);
    }

    private void CancelWakeup()
    {
        try
        {
            _wakeupCts?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }

        _wakeupCts = null;
        // Must be cleared with the timer, or ScheduleWakeup would take the cancelled wake-up for a
        // live one and refuse later times.
        _scheduledWakeupTicks = 0;
    }

    /// <summary>
    /// Writes the whole queue each time. It rethrows so that Enqueue can take its operation back;
    /// other callers go through PersistQuietly, as their change in memory has to stand even if the
    /// write fails.
    /// </summary>
    private void Persist()
    {
        try
        {
            var snapshot = new OutboxQueueSnapshot { ops = _queue.Select(o => o.Copy()).ToList() };
            var file = new JsonObject { [QueueKey] = JsonSerializer.SerializeToNode(snapshot, PlayFabCloudFunctionService.FieldJson) };
            _store.Write(_storageFile, file.ToJsonString());
        }
        catch (Exception e)
        {
            Log.Warning("[ClientOutboxService] Failed to persist queue: " + e.Message);
            throw;
        }
    }

    private void PersistQuietly()
    {
        try
        {
            Persist();
        }
        catch (Exception)
        {
            // Logged by Persist; the queue in memory stays right and the next write tries again.
        }
    }

    private void Load()
    {
        _queue.Clear();
        string? text;
        try
        {
            text = _store.Read(_storageFile);
        }
        catch (Exception e) when (e is SaveFileStoreException or IOException)
        {
            Log.Warning("[ClientOutboxService] Failed to load queue: " + e.Message);
            SetAside();
            return;
        }

        // No file yet means an empty queue, not a failure.
        if (text is null) return;
        try
        {
            // The whole text is read before the first operation is added, so unreadable JSON
            // leaves the queue empty rather than half filled.
            var ops = JsonNode.Parse(text)?[QueueKey]?.Deserialize<OutboxQueueSnapshot>(PlayFabCloudFunctionService.FieldJson)?.ops;
            if (ops is null) return;
            foreach (var op in ops)
            {
                if (op is null) continue;
                // A dispatch from an earlier run has no token here, so no answer could complete
                // it, and left in flight it would block its group.
                if (op.state == nameof(OutboxOpState.InFlight)) op.state = nameof(OutboxOpState.Pending);
                _queue.Add(op);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Warning("[ClientOutboxService] Failed to load queue: " + e.Message);
            SetAside();
        }
    }

    // The next write would replace an unreadable file and whatever it still holds: keep it beside, dated.
    private void SetAside() => UnreadableSaveFile.MoveAside(_store, _storageFile, "[ClientOutboxService]", "queue");
}
