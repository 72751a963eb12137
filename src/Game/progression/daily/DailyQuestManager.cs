/*
 * Holds one profile's quest list and progress in static state and moves it between the server, the
 * local cache and the screens. Public calls first pass EnsureScopeReady, which ties the state to
 * the current profile scope. Server data enters through ApplyState (list and progress) or
 * ApplyServerProgress (progress alone); both normalize it, drop settled claim ids and save the
 * cache, and OnStateChanged follows. Replies to direct calls are applied only while the scope they
 * were sent under is still active. Reports and claims that cannot be sent go to the outbox.
 */
using System.Globalization;
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Json;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UIToolkit.Modal;

namespace Quorv.DailyQuests;

/// <summary>
/// The day's quests of the current profile. The server is the only authority: it draws the list, advances
/// progress and pays claims; this class keeps the last state it sent, per profile, and sends reports and claims
/// (or queues them in the outbox when they cannot be sent). It never advances progress or works out the day itself.
/// </summary>
public static class DailyQuestManager
{
    public const string LocalCacheKeyBase = "DailyQuestsCache";
    public const string DescriptionTable = "daily_challenges";

    /// <summary>
    /// One claim runs at a time, whichever quest it is for. The flag is lowered when the reply or
    /// error arrives, and at the session boundaries, so an unanswered claim cannot block the next
    /// session.
    /// </summary>
    private static bool _isClaiming;
    /// <summary>
    /// The profile scope that the state in memory belongs to, or null when it belongs to none. It
    /// can lag behind the current scope until the next EnsureScopeReady or LoadFromCache.
    /// </summary>
    private static string? _activeScopeKey;

    // One request id per claim of a quest, kept until the server says it is claimed, so the direct call, its
    // queued copy and any retry of the same claim are one request to the server.
    private static readonly Dictionary<(string Date, int Index), string> ClaimRequestIds = [];

    public static DailyQuestsConfig? Config { get; private set; }

    public static DailyQuestProgress Progress { get; private set; } = new();

    /// <summary>
    /// True once a list with at least one quest is held, even if it came only from the cache;
    /// HasAuthoritativeState also needs the server to have confirmed it.
    /// </summary>
    public static bool IsLoaded { get; private set; }

    public static bool HasAuthoritativeState { get; private set; }

    public static event Action? OnStateChanged;

    /// <summary>
    /// Raised only when a direct claim is answered with success, after the new progress has been
    /// applied and OnStateChanged raised.
    /// </summary>
    public static event Action? OnQuestClaimed;

    public static bool ShouldHideUntilProfileResolves => LocalProfileScope.IsAuthResolutionPending;

    /// <summary>
    /// Null also means a quest not yet started, because NormalizeProgress drops entries with no
    /// progress.
    /// </summary>
    public static QuestProgressEntry? GetProgress(int questIndex) =>
        EnsureScopeReady(true) ? Progress.entries.FirstOrDefault(e => e?.questIndex == questIndex) : null;

    public static bool HasUnclaimedCompletedQuests()
    {
        if (!EnsureScopeReady(true) || Config?.quests is not { } quests) return false;
        return Progress.entries.Any(e => e is { completed: true, claimed: false } && e.questIndex >= 0 && e.questIndex < quests.Count);
    }

    // ---- scope

    private static bool EnsureScopeReady(bool loadCacheIfChanged)
    {
        // While sign-in is still being settled nobody knows whose quests these are, so the old
        // state is dropped and callers are told to stop.
        if (LocalProfileScope.IsAuthResolutionPending)
        {
            ClearRuntimeState();
            _activeScopeKey = null;
            return false;
        }

        var scope = LocalProfileScope.GetCurrentScopeKey();
        if (!string.Equals(scope, _activeScopeKey, StringComparison.Ordinal))
        {
            // Callers about to receive the server's state pass false: the old profile's data is
            // cleared and the cache is not read. Others pass true and get the new scope's cached
            // quests at once.
            if (loadCacheIfChanged) LoadCacheOfScope(scope);
            else
            {
                ClearRuntimeState();
                _activeScopeKey = scope;
            }
        }
        return true;
    }

    /// <summary>
    /// Both comparisons are needed. The current scope may already have changed while
    /// _activeScopeKey still names the old one, and after EndAuthenticatedSession the active key is
    /// null although the current scope may be the same.
    /// </summary>
    private static bool CanApplyResponseForScope(string? scopeKey) =>
        !string.IsNullOrEmpty(scopeKey) && !LocalProfileScope.IsAuthResolutionPending
        && string.Equals(scopeKey, _activeScopeKey, StringComparison.Ordinal)
        && string.Equals(scopeKey, LocalProfileScope.GetCurrentScopeKey(), StringComparison.Ordinal);

    /// <summary>
    /// Leaves _activeScopeKey alone, so the caller decides whether the empty state still belongs to
    /// a scope or to none.
    /// </summary>
    private static void ClearRuntimeState()
    {
        Config = null;
        Progress = new DailyQuestProgress();
        IsLoaded = false;
        HasAuthoritativeState = false;
        ClaimRequestIds.Clear();
    }

    public static void LoadFromCache()
    {
        if (LocalProfileScope.IsAuthResolutionPending)
        {
            ClearRuntimeState();
            _activeScopeKey = null;
            return;
        }

        var scope = LocalProfileScope.GetCurrentScopeKey();
        // State already held for this scope is kept, since reading the cache again would also drop
        // the authoritative flag and the claim ids.
        if (string.Equals(scope, _activeScopeKey, StringComparison.Ordinal) && (HasAuthoritativeState || IsLoaded)) return;
        LoadCacheOfScope(scope);
    }

    private static void LoadCacheOfScope(string scope)
    {
        _activeScopeKey = scope;
        HasAuthoritativeState = false;
        // The ids are keyed by date and index, not by profile, so keeping them across a scope
        // change would let one profile's claim reuse another's request id.
        ClaimRequestIds.Clear();
        var text = Preferences.GetString(LocalCacheKeyBase + ":" + scope, "");
        if (string.IsNullOrEmpty(text))
        {
            // The scope stays active with empty state, so EnsureScopeReady does not read the
            // missing cache again on each call.
            ClearRuntimeState();
            return;
        }

        try
        {
            // The text "null" parses without an error but gives no object; throwing sends it down
            // the same path as damaged text, which counts as no cache.
            var cache = JsonSerializer.Deserialize<DailyQuestsCache>(text, PlayFabCloudFunctionService.FieldJson) ?? throw new JsonException("empty cache");
            Config = cache.config;
            Progress = NormalizeProgress(cache.progress, cache.config);
            IsLoaded = Config?.quests?.Count > 0;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            ClearRuntimeState();
        }
    }

    /// <summary>
    /// Only the list and the progress are stored. Authority is not, so quests read back count as
    /// unconfirmed until the server answers.
    /// </summary>
    private static void SaveCache()
    {
        if (string.IsNullOrEmpty(_activeScopeKey)) return;
        Preferences.SetString(LocalCacheKeyBase + ":" + _activeScopeKey,
            JsonSerializer.Serialize(new DailyQuestsCache { config = Config, progress = Progress }, PlayFabCloudFunctionService.FieldJson));
        Preferences.Save();
    }

    // ---- applying the server's state

    /// <summary>Progress checked against its list: yesterday's never survives, indices are valid and once, values within the target.</summary>
    public static DailyQuestProgress NormalizeProgress(DailyQuestProgress? progress, DailyQuestsConfig? config)
    {
        // Without a list there are no targets or indices to check against, so the progress is
        // returned as it came.
        if (config?.quests is not { Count: > 0 } quests) return progress ?? new DailyQuestProgress();
        var result = new DailyQuestProgress { date = config.date };
        // Progress of another date gives an empty result that already carries the list's date, so
        // the new day starts from zero.
        if (progress?.entries is null || !string.Equals(progress.date, config.date, StringComparison.Ordinal)) return result;
        var seen = new HashSet<int>();
        foreach (var entry in progress.entries)
        {
            // The first entry for an index wins and later ones are skipped. With three quests, the
            // indices 0, 2, 2, 3 leave only 0 and the first 2.
            if (entry is null || entry.questIndex < 0 || entry.questIndex >= quests.Count || !seen.Add(entry.questIndex)) continue;
            var target = Math.Max(0, quests[entry.questIndex]?.targetValue ?? 0);
            var current = Math.Clamp(entry.currentValue, 0, target);
            // With a target of 5, a value of 8 becomes 5 and counts as completed. A completed mark
            // from the server stays even when the value is below the target, and a target of 0 is
            // complete at 0.
            var completed = entry.completed || current >= target;
            if (entry.claimed || current != 0 || completed)
                result.entries.Add(new QuestProgressEntry { questIndex = entry.questIndex, currentValue = current, completed = completed, claimed = entry.claimed });
        }
        return result;
    }

    /// <summary>
    /// Replaces the list and the progress together. The claim ids are checked after both are set,
    /// because ForgetSettledClaims reads them. It raises no event; callers do that once they are
    /// done.
    /// </summary>
    private static void ApplyState(DailyQuestsConfig? config, DailyQuestProgress? progress, bool authoritative)
    {
        Config = config;
        Progress = NormalizeProgress(progress, config);
        IsLoaded = config?.quests?.Count > 0;
        // An empty list is never authoritative, so reports are not filtered against it.
        HasAuthoritativeState = IsLoaded && authoritative;
        ForgetSettledClaims();
        SaveCache();
    }

    public static void ApplyFromBootstrapSync(DailyQuestsConfig? config, DailyQuestProgress? progress)
    {
        if (!EnsureScopeReady(false)) return;
        // An absent or empty list leaves the quests already held in place and only takes away
        // their authority. Listeners are told either way.
        if (config?.quests?.Count > 0) ApplyState(config, progress, true);
        else HasAuthoritativeState = false;
        OnStateChanged?.Invoke();
    }

    /// <summary>The bootstrap's members as they arrive, unread; a part that cannot be read counts as absent.</summary>
    public static void ApplyFromBootstrapSync(JsonElement? config, JsonElement? progress) =>
        ApplyFromBootstrapSync(Read<DailyQuestsConfig>(config), Read<DailyQuestProgress>(progress));

    /// <summary>
    /// How many operation replies have laid their progress over the quests. A snapshot asked for before the latest
    /// of them may predate that operation on the server (an offline report replayed at sign-in, say).
    /// </summary>
    public static int AckGeneration { get; private set; }

    /// <summary>
    /// The bootstrap's quests, asked for when <see cref="AckGeneration"/> was <paramref name="ackGenerationAtRequest"/>:
    /// when an operation's reply has landed since, the day's list is taken and its progress asked for again, so the
    /// older progress never stays over the newer.
    /// </summary>
    public static void ApplyFromBootstrapSync(JsonElement? config, JsonElement? progress, int? ackGenerationAtRequest)
    {
        ApplyFromBootstrapSync(config, progress);
        // If the snapshot was asked for at generation 3 and a reply has since raised it to 4, the
        // progress just applied may be the older one, so it is fetched again. A null generation
        // skips the check.
        if (ackGenerationAtRequest is { } asked && asked != AckGeneration)
        {
            Log.Info("[DailyQuests] Bootstrap progress predates an acknowledged operation — asking for the current progress");
            SyncFromServer(null);
        }
    }

    public static void ApplyServerProgress(DailyQuestProgress? progress)
    {
        if (!EnsureScopeReady(true) || Config?.quests is not { Count: > 0 }) return;
        // Only progress for the date of the held list is accepted, because its indices point into
        // that day's list. A reply from the other side of a day change is ignored and leaves
        // everything as it was.
        if (progress?.entries is null || string.IsNullOrEmpty(progress.date) || !string.Equals(progress.date, Config.date, StringComparison.Ordinal)) return;
        // Counted only once the progress has passed the checks, so an ignored reply does not cause
        // another sync after the bootstrap. ApplyState does not count.
        AckGeneration++;
        Progress = NormalizeProgress(progress, Config);
        HasAuthoritativeState = true;
        ForgetSettledClaims();
        SaveCache();
        OnStateChanged?.Invoke();
    }

    /// <summary>The <c>dailyQuestProgress</c> member of another feature's reply.</summary>
    public static void ApplyServerProgress(JsonElement? progress)
    {
        if (Read<DailyQuestProgress>(progress) is { } parsed) ApplyServerProgress(parsed);
    }

    /// <summary>
    /// A missing element, a JSON null or anything else that is not an object gives null without a
    /// warning; only an object that fails to parse is logged.
    /// </summary>
    private static T? Read<T>(JsonElement? element) where T : class
    {
        if (element is not { ValueKind: JsonValueKind.Object } value) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(value.GetRawText(), PlayFabCloudFunctionService.FieldJson);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Warning($"[DailyQuests] Unreadable {typeof(T).Name}: {e.Message}");
            return null;
        }
    }

    private static void ForgetSettledClaims()
    {
        // Goes through a copy of the keys because the loop removes from the dictionary. An id is
        // dropped when its date is no longer the list's or its quest is now claimed; the ids of
        // open claims stay for their retries.
        foreach (var key in ClaimRequestIds.Keys.ToList())
            if (Config is null || key.Date != Config.date || Progress.entries.Any(e => e.questIndex == key.Index && e.claimed))
                ClaimRequestIds.Remove(key);
    }

    // ---- reports

    public static bool HasReportableQuest(string? questType)
    {
        if (string.IsNullOrEmpty(questType)) return false;
        // With no list to judge by, the action counts as reportable and the decision is left to
        // the server.
        if (Config?.quests is not { Count: > 0 } quests) return true;
        for (var i = 0; i < quests.Count; i++)
        {
            if (!string.Equals(quests[i]?.questType, questType, StringComparison.Ordinal)) continue;
            var entry = Progress.entries.FirstOrDefault(e => e.questIndex == i);
            // A finished quest does not end the search: if two quests share a type and only the
            // first is completed, the second still makes the action reportable.
            if (entry is null || (!entry.completed && !entry.claimed)) return true;
        }
        return false;
    }

    /// <summary>
    /// The callback's true means the server accepted the report now. False covers both a dropped
    /// report and one put in the outbox, so a caller must not send the action again on false.
    /// </summary>
    public static void ReportAction(DailyQuestActionReportRequest? request, Action<bool>? onComplete)
    {
        // Filtering by open quests needs authoritative state. A cached list may be out of date, so
        // under it the report goes out even when no quest seems to want it.
        if (!EnsureScopeReady(true) || request is null || string.IsNullOrWhiteSpace(request.actionId) || string.IsNullOrWhiteSpace(request.actionType)
            || (HasAuthoritativeState && !HasReportableQuest(request.actionType)))
        {
            onComplete?.Invoke(false);
            return;
        }

        if (PlayFabServiceManager.Find<PlayFabDailyQuestService>() is null && PlayFabServiceManager.Find<IClientOutbox>() is null)
        {
            // A run started straight into a campaign (a developer path, the benches) has no backend and no outbox to keep it.
            onComplete?.Invoke(false);
            return;
        }

        if (!GamePlayFabManager.IsLoggedIn || PlayFabServiceManager.Find<PlayFabDailyQuestService>() is not { } service)
        {
            QueueReport(request);
            onComplete?.Invoke(false);
            return;
        }

        var scope = _activeScopeKey;
        // A lost report is filed under the profile that made it, even when another has signed in since: the action was its.
        void OnTransportFailure(PlayFabError? error)
        {
            QueueReport(request, scope);
            Log.Warning("[DailyQuests] ReportAction error: " + error?.ErrorMessage);
            onComplete?.Invoke(false);
        }

        service.ReportAction(request, reply =>
        {
            // The reply belongs to a profile that is no longer active, so its progress must not be
            // laid over the current one.
            if (!CanApplyResponseForScope(scope))
            {
                onComplete?.Invoke(false);
                return;
            }

            if (reply is null)
            {
                QueueReport(request);
                onComplete?.Invoke(false);
                return;
            }

            if (reply.success)
            {
                // The callback still gets true when this progress is ignored, for example because
                // its date differs from the list's.
                ApplyServerProgress(reply.progress);
                onComplete?.Invoke(true);
                return;
            }

            // Only a refusal classified as transient is tried again through the outbox; any other
            // would be refused again, so it is logged and let go.
            if (DailyQuestOutboxClassifiers.ClassifyReportAction(reply.error) == OutboxDispatchResult.TransientRetry) QueueReport(request);
            if (!string.IsNullOrWhiteSpace(reply.error)) Log.Warning("[DailyQuests] ReportAction failed: " + reply.error);
            onComplete?.Invoke(false);
        }, OnTransportFailure, OnTransportFailure);
    }

    private static void QueueReport(DailyQuestActionReportRequest? request, string? scopeKey = null)
    {
        if (request is null || string.IsNullOrWhiteSpace(request.actionId) || string.IsNullOrWhiteSpace(request.actionType)) return;
        // The queued copy keeps the actionId and the time of the action, so it still names the
        // same action as the direct call. The requestId and the enqueue time are new for each
        // queueing.
        OutboxEnqueue.Try(PlayFabDailyQuestService.ReportActionFunction, new DailyQuestReportActionPayload
        {
            actionId = request.actionId,
            actionType = request.actionType,
            occurredAtUtc = request.occurredAtUtc,
            amount = request.amount,
            sourceId = request.sourceId,
            targetId = request.targetId,
            requestId = Guid.NewGuid().ToString("D"),
            enqueuedAtUtcTicks = EngineClock.UtcNow.Ticks,
        }, out _, "daily quest report action", scopeKey);
    }

    // ---- claims

    public static void ClaimQuest(int questIndex, Action<DailyQuestClaimResponse>? onSuccess, Action<string>? onFailure)
    {
        if (!EnsureScopeReady(true))
        {
            onFailure?.Invoke("Profile unavailable");
            return;
        }

        // A call made while another claim is in flight ends here with neither callback, so callers
        // must not wait for one.
        if (_isClaiming) return;
        if (Config?.quests is not { } quests || questIndex < 0 || questIndex >= quests.Count)
        {
            onFailure?.Invoke("Invalid quest");
            return;
        }

        // A missing entry means no progress, so it is refused like an uncompleted quest.
        var entry = Progress.entries.FirstOrDefault(e => e.questIndex == questIndex);
        if (entry is null || !entry.completed || entry.claimed)
        {
            onFailure?.Invoke("Quest not claimable");
            return;
        }

        _isClaiming = true;
        // Scope, date and request id are fixed before the call, because the profile or the list
        // may change before the reply comes.
        var scope = _activeScopeKey;
        var date = Config.date;
        var requestId = ClaimRequestId(date, questIndex);
        if (PlayFabServiceManager.Find<PlayFabDailyQuestService>() is not { } service)
        {
            // The flag is lowered before any callback runs, so a callback may start another claim.
            _isClaiming = false;
            QueueClaim(questIndex);
            onFailure?.Invoke("Service unavailable");
            return;
        }

        if (!GamePlayFabManager.IsLoggedIn)
        {
            _isClaiming = false;
            QueueClaim(questIndex);
            onFailure?.Invoke("Not logged in - quest claim queued");
            return;
        }

        service.ClaimQuest(new DailyQuestClaimRequest { questIndex = questIndex, date = date, enqueuedAtUtcTicks = 0, requestId = requestId }, reply =>
        {
            _isClaiming = false;
            if (!CanApplyResponseForScope(scope))
            {
                onFailure?.Invoke("Profile changed before claim completed");
                return;
            }

            if (reply is null)
            {
                // No answer does not tell whether the claim was paid. The queued copy carries the
                // same request id, so the server can recognize it as the same claim.
                QueueClaim(questIndex);
                onFailure?.Invoke("Empty quest claim response");
                return;
            }

            if (reply.success)
            {
                // Comes first so that handlers of OnQuestClaimed already see the quest as claimed.
                ApplyServerProgress(reply.progress);
                // Deferred while battle rewards are still on their way, so their coins are not taken back on screen.
                PlayerWallet.TryApplyServerSnapshot(reply, true);
                AudioManager.Play(SoundCategory.FeedbackSounds, "questComplete");
                OnQuestClaimed?.Invoke();
                // The list is read again because it may have been replaced while the claim was in
                // flight; an index now out of range is tracked as "unknown".
                var type = Config?.quests is { } now && questIndex < now.Count ? now[questIndex].questType : "unknown";
                GamePlayFabManager.TrackGameEvent("daily_quest_completed",
                    new Dictionary<string, object> { ["quest_index"] = questIndex, ["quest_type"] = type }, null);
            }
            else
            {
                // The server keeps its answer under the request id: after a refusal, a later try is a new claim.
                ClaimRequestIds.Remove((date, questIndex));
                // The old id was removed just above, so this queued copy gets a new one and is not
                // met with the stored refusal.
                if (DailyQuestOutboxClassifiers.ClassifyClaim(reply.error) == OutboxDispatchResult.TransientRetry) QueueClaim(questIndex);
            }

            // Runs for a refusal too: it means the server replied, so the caller must look at
            // reply.success.
            onSuccess?.Invoke(reply);
        }, error =>
        {
            _isClaiming = false;
            QueueClaim(questIndex);
            onFailure?.Invoke(error?.ErrorMessage ?? "");
        });
    }

    /// <summary>
    /// Gives the same id for the same date and index until it is forgotten. A claim made offline
    /// creates the id in ClaimQuest, and QueueClaim then finds that one.
    /// </summary>
    private static string ClaimRequestId(string date, int questIndex)
    {
        if (!ClaimRequestIds.TryGetValue((date, questIndex), out var id))
            ClaimRequestIds[(date, questIndex)] = id = Guid.NewGuid().ToString("D");
        return id;
    }

    private static void QueueClaim(int questIndex)
    {
        if (Config is null || string.IsNullOrEmpty(Config.date)) return;
        OutboxEnqueue.Try(PlayFabDailyQuestService.ClaimFunction, new DailyQuestClaimPayload
        {
            questIndex = questIndex,
            date = Config.date,
            requestId = ClaimRequestId(Config.date, questIndex),
            enqueuedAtUtcTicks = EngineClock.UtcNow.Ticks,
        }, out _, "daily quest claim");
    }

    /// <summary>
    /// A claim whose outcome the player sees: a refusal or a failure opens a message through the modal service
    /// instead of passing silently. The main menu and the automation bridge claim through here.
    /// </summary>
    public static void ClaimQuestWithFeedback(int questIndex, Action<bool>? onDone = null) =>
        ClaimQuestWithFeedback(questIndex, reply => onDone?.Invoke(reply.success), _ => onDone?.Invoke(false));

    /// <summary>As the other form, with the server's reply or the failure's message once the player was told.</summary>
    public static void ClaimQuestWithFeedback(int questIndex, Action<DailyQuestClaimResponse>? onReply, Action<string>? onFailure) =>
        ClaimQuest(questIndex, reply =>
        {
            // A quest that was already claimed needs no message, since the player has the reward.
            if (!reply.success && !reply.alreadyClaimed) ShowClaimRefusal(reply.error);
            onReply?.Invoke(reply);
        }, message =>
        {
            // A queued claim is not lost: the player is told it waits, not that it failed.
            ShowClaimRefusal(message);
            onFailure?.Invoke(message);
        });

    /// <summary>The last refusal shown, for tests and the automation bridge.</summary>
    public static string? LastShownRefusal { get; private set; }

    private static void ShowClaimRefusal(string? reason)
    {
        // A blank reason gets a fixed text that BodyKey does not list, so the player sees the
        // general failure message. The reason is recorded and logged even when there is no modal
        // service to show it.
        LastShownRefusal = string.IsNullOrWhiteSpace(reason) ? "Server rejected quest claim" : reason;
        Log.Warning("[DailyQuests] Claim refused: " + LastShownRefusal);
        ModalService.Instance?.Show(new DailyQuestClaimRefusalContent(LastShownRefusal));
    }

    /// <summary>
    /// After the rewarded advert of a claimed coin quest: the bonus goes through the outbox, so it is not lost when
    /// the app closes right after the advert.
    /// </summary>
    public static bool QueueDoubleReward(int questIndex)
    {
        if (!EnsureScopeReady(true) || Config?.quests is not { } quests || questIndex < 0 || questIndex >= quests.Count) return false;
        if (!string.Equals(quests[questIndex].reward?.type, "Coins", StringComparison.Ordinal)) return false;
        // The bonus belongs to a claim the server has confirmed, so a claim still waiting in the
        // outbox returns false here.
        if (GetProgress(questIndex) is not { claimed: true }) return false;
        return EnqueueDoubleReward(Config.date, questIndex);
    }

    public const string DoubleRewardContext = "daily quest double reward";

    /// <summary>The double reward of the quest at that index of the list of that date, written to the outbox.</summary>
    public static bool EnqueueDoubleReward(string originalDate, int questIndex) =>
        OutboxEnqueue.Try(PlayFabDailyQuestService.ClaimDoubleRewardFunction, new DailyQuestClaimDoubleRewardPayload
        {
            originalDate = originalDate,
            originalQuestIndex = questIndex,
            requestId = Guid.NewGuid().ToString("D"),
            enqueuedAtUtcTicks = EngineClock.UtcNow.Ticks,
        }, out _, DoubleRewardContext);

    public static bool CanQueueDoubleReward() => OutboxEnqueue.CanQueue(PlayFabDailyQuestService.ClaimDoubleRewardFunction, DoubleRewardContext);

    // ---- sync and local steps

    public static void SyncFromServer(Action? onComplete)
    {
        // Leaving early takes away the authority but raises no event; the callback still runs.
        if (!EnsureScopeReady(false) || !GamePlayFabManager.IsLoggedIn || PlayFabServiceManager.Find<PlayFabDailyQuestService>() is not { } service)
        {
            HasAuthoritativeState = false;
            onComplete?.Invoke();
            return;
        }

        var scope = _activeScopeKey;
        service.GetConfig(reply =>
        {
            // A reply for another scope changes nothing, but onComplete runs all the same, so a
            // caller waiting on the sync is released.
            if (CanApplyResponseForScope(scope))
            {
                if (reply is { success: true, config: not null }) ApplyState(reply.config, reply.progress, true);
                else
                {
                    Log.Warning("[DailyQuests] GetConfig failed: " + reply?.error);
                    // A failed sync keeps the quests on screen and marks them unconfirmed, which
                    // also turns off the report filter in ReportAction.
                    HasAuthoritativeState = false;
                }
                OnStateChanged?.Invoke();
            }
            onComplete?.Invoke();
        }, error =>
        {
            Log.Warning("[DailyQuests] GetConfig failed: " + error?.ErrorMessage);
            if (CanApplyResponseForScope(scope))
            {
                HasAuthoritativeState = false;
                OnStateChanged?.Invoke();
            }
            onComplete?.Invoke();
        });
    }

    public static void IncrementQuest(DailyQuestType type, int amount)
    {
        if (!EnsureScopeReady(true) || Config?.quests is not { Count: > 0 } quests) return;
        // Progress of another date is swapped for an empty set of the list's date, so the step is
        // not added to an old day's value.
        if (!string.Equals(Progress.date, Config.date, StringComparison.Ordinal)) Progress = NormalizeProgress(Progress, Config);
        // Only the first quest of the type advances, even when the list holds several.
        var index = quests.FindIndex(q => string.Equals(q.questType, type.ToString(), StringComparison.Ordinal));
        if (index < 0) return;
        var entry = Progress.entries.FirstOrDefault(e => e.questIndex == index);
        if (entry is null) Progress.entries.Add(entry = new QuestProgressEntry { questIndex = index });
        if (entry.claimed || entry.completed) return;
        var target = Math.Max(0, quests[index].targetValue);
        // An amount below 1 counts as 1, and the value stops at the target: 2 of 3 plus 5 gives 3,
        // which completes the quest.
        entry.currentValue = Math.Clamp(entry.currentValue + Math.Max(1, amount), 0, target);
        entry.completed = entry.currentValue >= target;
        SaveCache();
        OnStateChanged?.Invoke();
    }

    // ---- texts

    public static string DescriptionKey(string questType) => Enum.TryParse<DailyQuestType>(questType, false, out var type) && Enum.IsDefined(type)
        ? type switch
        {
            DailyQuestType.ClaimDailyLogin => "claim_daily_login_desc",
            DailyQuestType.CompleteDungeonNode => "complete_dungeon_node_desc",
            DailyQuestType.UpgradePersistentUnit => "upgrade_persistent_unit_desc",
            DailyQuestType.CaptureTerritory => "capture_territory_desc",
            DailyQuestType.DeclareWar => "declare_war_desc",
            DailyQuestType.CreateTradeOffer => "create_trade_offer_desc",
            DailyQuestType.CreateCoalition => "create_coalition_desc",
            DailyQuestType.AnnexPuppet => "annex_puppet_desc",
            DailyQuestType.RemovePuppet => "remove_puppet_desc",
            DailyQuestType.RemoveAlly => "remove_ally_desc",
            DailyQuestType.CreateCustomCampaign => "create_custom_campaign_desc",
            DailyQuestType.WinBattle => "win_battle_desc",
            _ => "upgrade_unit_desc",
        }
        : questType;

    public static string GetLocalizedDescription(DailyQuestEntry? quest)
    {
        if (quest is null) return "";
        var key = DescriptionKey(quest.questType ?? "");
        var text = Texts.Get(key, DescriptionTable, [quest.targetValue]);
        // A blank text, the word NULL or the key itself all count as a missing translation; the
        // raw quest type is then shown so the row is not empty.
        if (string.IsNullOrWhiteSpace(text) || string.Equals(text, "NULL", StringComparison.OrdinalIgnoreCase) || string.Equals(text, key, StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning("[DailyQuestManager] Missing CSV description for questType='" + quest.questType + "'. Add a *_desc entry to daily_challenges.csv.");
            return quest.questType ?? "";
        }
        return text;
    }

    public static string GetRewardText(DailyQuestReward? reward)
    {
        if (reward is null) return "";
        var name = reward.type switch
        {
            "Coins" => Texts.Get("coins_name", "basics"),
            "Gems" => Texts.Get("gems_name", "basics"),
            _ => reward.type,
        };
        // An amount of 50 gives "+50 " and the name. A type other than Coins or Gems is shown by
        // its raw name.
        return string.Format(CultureInfo.InvariantCulture, "+{0} {1}", reward.amount, name);
    }

    /// <summary>
    /// Anything but the exact text "Gems", null included, counts as coins.
    /// </summary>
    public static MetaResourceType GetMetaResourceType(string? rewardType) => rewardType == "Gems" ? MetaResourceType.Gems : MetaResourceType.Coins;

    // ---- sign-in boundaries

    public static void BeginAuthenticatedSession()
    {
        _isClaiming = false;
        HasAuthoritativeState = false;
        // Quests already loaded for this scope are kept, now without authority; otherwise the
        // scope's cache is read.
        LoadFromCache();
        OnStateChanged?.Invoke();
    }

    public static void EndAuthenticatedSession()
    {
        _isClaiming = false;
        ClearRuntimeState();
        // While the key is null, replies still in flight fail the scope check, and the next use
        // loads the state of whichever scope is then current.
        _activeScopeKey = null;
        OnStateChanged?.Invoke();
    }

    public static void ResetStatics()
    {
        _isClaiming = false;
        _activeScopeKey = null;
        ClearRuntimeState();
        LastShownRefusal = null;
        // Drops the subscribers without telling them, so whoever needs the events must subscribe
        // again after a reset.
        OnStateChanged = null;
        OnQuestClaimed = null;
    }
}
