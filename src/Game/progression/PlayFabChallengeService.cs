/*
 * Keeps the current daily and weekly challenge with their claimed and completed flags, and sends
 * claims and campaign results to the server. The challenges arrive through ApplyFromBootstrapSync,
 * fed by the sign-in's sync or by a refresh once the UTC day or week has changed; each text must
 * parse and validate before it is held and cached. Initialize first applies the cached copy, so
 * challenges can be shown before any reply. Callers of a load or refresh are queued and answered
 * together, and a session number keeps a late refresh reply from reaching the next sign-in.
 */
using System.Globalization;
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Notifications;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Quorv.Challenges;

public sealed class DailyClaimRequest
{
    public int campaignId;
}

/// <summary>
/// A reply can succeed without claimedNow being set, so success alone does not mean that rewards
/// were paid by this request.
/// </summary>
public sealed class DailyClaimResult : WalletReply
{
    public bool claimedNow;
    /// <summary>
    /// Null when the reply leaves it out; ClaimDaily puts an empty array here before its caller
    /// sees the result.
    /// </summary>
    public int[]? grantedCosmeticIds;
    public int[]? grantedUnitIds;

    public bool ShouldApplyRewards => success && claimedNow;
}

/// <summary>
/// weekId is a Monday's date as GetWeekString writes it. ClaimWeekly takes it from the week the
/// challenge was delivered for, not necessarily the current one.
/// </summary>
public sealed class WeeklyClaimRequest
{
    public int weekNumber;
    public string weekId = "";
    public int campaignId;
}

public sealed class WeeklyClaimResult : WalletReply
{
    public bool claimedNow;
    public int weekNumber;
    public string? weekId;
    public int[]? grantedCosmeticIds;
    public int[]? grantedUnitIds;

    /// <summary>
    /// Test this before adding rewards locally, so a repeated claim that succeeds does not add them
    /// twice.
    /// </summary>
    public bool ShouldApplyRewards => success && claimedNow;
}

/// <summary>
/// SubmitCampaignResult sends this unchanged, so the caller fills in each field, the submission id
/// included.
/// </summary>
public sealed class ChallengeSubmitCampaignResultRequest
{
    public string submissionId = "";
    public int campaignId;
    public int playerCountryId;
    public int difficultyIndex;
    public int turnsTaken;
    public bool victory;
    public int[] failedRuleIds = [];
}

/// <summary>
/// Handed to the caller as received. The service does not copy these flags into its own.
/// </summary>
public sealed class ChallengeSubmitCampaignResultResponse
{
    public bool success;
    public string? error;
    public bool dailyCompleted;
    public bool weeklyCompleted;
    public bool dailyClaimable;
    public bool weeklyClaimable;
}

/// <summary>The cached challenge texts, so an offline start still knows the challenges.</summary>
public sealed class ChallengeSnapshotEnvelope
{
    public string dailyJson = "";
    public string weeklyJson = "";
    /// <summary>
    /// Taken from the game's clock when the copy is written. On loading it tells which day and week
    /// the copy belongs to.
    /// </summary>
    public long writtenAtUtcTicks;
}

/// <summary>
/// The daily and weekly challenges: the server defines them, judges a won campaign and pays the claims; this
/// client holds the current records (and a cached copy for offline starts), asks for judgement and payment, and
/// offers the week arithmetic the screens and the campaign share.
/// </summary>
public class PlayFabChallengeService : PlayFabCloudFunctionService
{
    public const string SnapshotKey = "ChallengeSnapshot.v1";
    public const string ClaimDailyFunction = "ChallengeClaimDaily";
    public const string ClaimWeeklyFunction = "ChallengeClaimWeekly";
    public const string SubmitFunction = "ChallengeSubmitCampaignResult";
    public const string GetCurrentFunction = "ChallengeGetCurrent";
    /// <summary>
    /// Used for claims without a held challenge, refused refreshes, and refreshes cut short by a
    /// change of sign-in.
    /// </summary>
    public const int NotLoadedCode = 1071;

    private const string Tag = "[PlayFab Challenge] ";
    private const string RuleNames = "PlayAs, Difficulty, MaxTurns, NeverLoseTerritory, OnlyRecruitUnit, NoAllies";
    private const string RewardNames = "Cosmetic, Gems, Coins, Unit";

    private static readonly JsonSerializerOptions ChallengeJson = new() { IncludeFields = true };

    private IProfileStorage? _profileStorage;
    /// <summary>
    /// True only while callers wait for a running bootstrap sync; the sync's events answer them.
    /// </summary>
    private bool _loadChallengesInProgress;
    /// <summary>
    /// Collects callbacks with +=, so several callers can wait for the same outcome.
    /// </summary>
    private Action? _queuedLoadChallengesSuccess;
    private Action<PlayFabError>? _queuedLoadChallengesFailure;
    private bool _subscribed;
    /// <summary>
    /// The raw flag. Read it through IsDailyClaimedToday, which also checks that it was given for
    /// the current day.
    /// </summary>
    private bool _dailyClaimed;
    private bool _dailyCompleted;
    private string _dailyFlagsDay = "";
    /// <summary>
    /// The week the held weekly challenge was delivered for, empty until a sync has been applied in
    /// this session. ClaimWeekly then uses the current week.
    /// </summary>
    private string _weeklyChallengeWeekId = "";

    // The UTC day and week, on the game's clock, the held challenges were learned on. The game's clock rather than
    // the server's day: a server a little behind at midnight would otherwise be asked again and again.
    private string _learnedDay = "";
    private string _learnedWeek = "";
    private bool _refreshInProgress;
    /// <summary>
    /// Raised by ResetAuthSession. A refresh remembers the number it started with and ignores its
    /// reply when the two differ.
    /// </summary>
    private int _session;
    private Action? _queuedRefreshSuccess;
    private Action<PlayFabError>? _queuedRefreshFailure;

    public PlayFabChallengeService(IProfileStorage? profileStorage = null) => _profileStorage = profileStorage;

    public override string ServiceTag => "Challenge";

    /// <summary>
    /// Means the server's answer has been taken in, not that a challenge exists: both can still be
    /// null. Applying the cached copy does not set it.
    /// </summary>
    public bool IsChallengesLoaded { get; private set; }

    public ChallengeData? DailyChallenge { get; private set; }

    public ChallengeData? WeeklyChallenge { get; private set; }

    // The daily flags belong to the UTC day they were given for; past it they read false, as the weekly ones do past their week.
    public bool IsDailyClaimedToday => _dailyClaimed && _dailyFlagsDay == CurrentDayString();

    public bool IsDailyCompletedToday => _dailyCompleted && _dailyFlagsDay == CurrentDayString();

    /// <summary>
    /// Compared with the current week when a sync is applied, then held until the next sync, claim
    /// or reset.
    /// </summary>
    public bool IsWeeklyClaimedThisWeek { get; private set; }

    public bool IsWeeklyCompletedThisWeek { get; private set; }

    public bool BootstrapWeeklyExists { get; private set; }

    /// <summary>The day's and week's challenges are being asked for, because the ones held are of an earlier day or week.</summary>
    public bool IsRefreshing => _refreshInProgress;

    /// <summary>
    /// Chosen on first use and then kept: the storage given to the constructor, else the
    /// bootstrap's, else files in the user data folder.
    /// </summary>
    private IProfileStorage Storage => _profileStorage ??= PlayFabBootstrap.ProfileStorage ?? new ProfileFileStorage(new FileSaveFileStore(Flaglings.Engine.Platform.PlatformPaths.UserDataFolder));

    public override void Initialize(PlayFabConfig config)
    {
        base.Initialize(config);
        // Runs before any sync is heard of, so an offline start has something to show.
        TryApplyCachedSnapshot();
        // A second Initialize must not subscribe again, or each event would be handled twice.
        if (_subscribed) return;
        _subscribed = true;
        PlayFabEventBus.Bus.Subscribe<BootstrapSyncCompletedEvent>(OnBootstrapSyncCompleted);
        PlayFabEventBus.Bus.Subscribe<BootstrapSyncFailedEvent>(OnBootstrapSyncFailed);
    }

    /// <summary>
    /// Unsubscribes so that the bus no longer calls a stopped service, then clears the session,
    /// which also answers a refresh still waiting.
    /// </summary>
    public override void Shutdown()
    {
        if (_subscribed)
        {
            PlayFabEventBus.Bus.Unsubscribe<BootstrapSyncCompletedEvent>(OnBootstrapSyncCompleted);
            PlayFabEventBus.Bus.Unsubscribe<BootstrapSyncFailedEvent>(OnBootstrapSyncFailed);
            _subscribed = false;
        }

        base.Shutdown();
        ResetAuthSession();
    }

    /// <summary>At each sign-in and sign-out; the cached snapshot stays stored.</summary>
    public void ResetAuthSession()
    {
        IsChallengesLoaded = false;
        DailyChallenge = null;
        WeeklyChallenge = null;
        _dailyClaimed = _dailyCompleted = false;
        _dailyFlagsDay = "";
        _weeklyChallengeWeekId = "";
        _learnedDay = _learnedWeek = "";
        // Raised before the waiting refresh is answered below: a callback may start a new refresh
        // at once, and that one must carry the new number.
        _session++;
        IsWeeklyClaimedThisWeek = IsWeeklyCompletedThisWeek = false;
        BootstrapWeeklyExists = false;
        _loadChallengesInProgress = false;
        _queuedLoadChallengesSuccess = null;
        _queuedLoadChallengesFailure = null;
        // A refresh still on its way belongs to the session that asked: its reply is dropped, its waiters told now.
        if (_refreshInProgress) AnswerRefresh(PlayFabErrorHandler.Error(NotLoadedCode, "The sign-in changed while the challenges were asked for"));
    }

    /// <summary>The server's challenges and flags from the bootstrap sync; the cached snapshot follows what survived.</summary>
    public void ApplyFromBootstrapSync(bool weeklyExists, string? claimedWeek, string? completedWeek, string? dailyChallengeJson, string? weeklyChallengeJson,
        bool isDailyClaimedTodayFlag, bool isDailyCompletedTodayFlag, string? dailyFlagsDay = null)
    {
        // Both are cleared first, so a text that is missing or fails validation leaves no
        // challenge rather than the previous one.
        DailyChallenge = null;
        WeeklyChallenge = null;
        IsChallengesLoaded = false;
        BootstrapWeeklyExists = weeklyExists;
        var week = GetCurrentWeekStringUtc();
        _weeklyChallengeWeekId = week;
        // True only if the week the server names is the current one; a claim from an earlier week
        // leaves the flag false. Both sides are Monday dates in the same format.
        IsWeeklyClaimedThisWeek = !string.IsNullOrEmpty(claimedWeek) && string.Equals(claimedWeek, week, StringComparison.Ordinal);
        IsWeeklyCompletedThisWeek = !string.IsNullOrEmpty(completedWeek) && string.Equals(completedWeek, week, StringComparison.Ordinal);
        _dailyClaimed = isDailyClaimedTodayFlag;
        _dailyCompleted = isDailyCompletedTodayFlag;
        // When the reply names no day, the flags are taken as given for today.
        _dailyFlagsDay = string.IsNullOrEmpty(dailyFlagsDay) ? CurrentDayString() : dailyFlagsDay;
        // Day and week are marked as learned even when a challenge is absent, so IsCurrent turns
        // true and a missing challenge is not asked for again until the next day or week.
        _learnedDay = CurrentDayString();
        _learnedWeek = week;

        var daily = ParseSurviving(dailyChallengeJson, "Bootstrap daily parse failed: ", Log.Error, out var dailyChallenge);
        DailyChallenge = dailyChallenge;
        var weekly = ParseSurviving(weeklyChallengeJson, "Bootstrap weekly parse failed: ", Log.Error, out var weeklyChallenge);
        WeeklyChallenge = weeklyChallenge;
        // Only texts that passed are stored. If neither did, the old copy is removed, so that a
        // later offline start does not bring back challenges the server has replaced.
        if (daily is not null || weekly is not null) PersistSnapshot(daily, weekly);
        else ClearSnapshot();

        // The state is complete before the waiters run, because their callbacks may read the
        // challenges or call LoadChallenges again.
        _loadChallengesInProgress = false;
        IsChallengesLoaded = true;
        AnswerLoad(null);
    }

    /// <summary>The text when it parsed and validated, else null; the challenge goes to <paramref name="challenge"/>.</summary>
    private string? ParseSurviving(string? json, string failure, Action<string> log, out ChallengeData? challenge)
    {
        // Stays null on each failing path, so the caller can assign it without a further check.
        challenge = null;
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            var parsed = JsonSerializer.Deserialize<ChallengeData>(json, ChallengeJson);
            // The validator logs its own findings, so this path adds no message.
            if (!ValidateChallengeData(parsed, json)) return null;
            challenge = parsed;
            return json;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // The caller picks the level: an error for text from the server, a warning for a
            // cached copy.
            log(Tag + failure + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Sends no request of its own; it only reports on the bootstrap sync. The callbacks are queued
    /// first and then answered at once if the sync is done, later if it is running, or with an
    /// error if it has not started.
    /// </summary>
    public void LoadChallenges(Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        _queuedLoadChallengesSuccess += onSuccess;
        _queuedLoadChallengesFailure += onFailure;
        if (_loadChallengesInProgress) return;
        if (IsChallengesLoaded || PlayFabBootstrapSyncService.IsCompleted)
        {
            // A completed sync counts as loaded even if it brought no challenge, so callers still
            // have to check for null.
            IsChallengesLoaded = true;
            AnswerLoad(null);
            return;
        }

        if (PlayFabBootstrapSyncService.IsInProgress)
        {
            // The callbacks stay queued until the sync's completed or failed event arrives.
            _loadChallengesInProgress = true;
            return;
        }

        AnswerLoad(PlayFabErrorHandler.Error(PlayFabErrorCode.ServiceUnavailable, "Challenges are not available before BootstrapSync"));
    }

    private void OnBootstrapSyncCompleted(BootstrapSyncCompletedEvent _)
    {
        // ApplyFromBootstrapSync usually answers the waiters itself and clears the flag. This
        // handles a sync that completes without having done so.
        if (!_loadChallengesInProgress || IsChallengesLoaded) return;
        IsChallengesLoaded = true;
        AnswerLoad(null);
    }

    private void OnBootstrapSyncFailed(BootstrapSyncFailedEvent e)
    {
        if (!_loadChallengesInProgress) return;
        AnswerLoad(PlayFabErrorHandler.Error(PlayFabErrorCode.ServiceUnavailable, string.IsNullOrEmpty(e.Error) ? "BootstrapSync failed" : e.Error));
    }

    /// <summary>
    /// Both queues are copied and emptied before anything is called. A callback that calls
    /// LoadChallenges then joins a new queue, and its request is neither wiped nor answered with
    /// this outcome.
    /// </summary>
    private void AnswerLoad(PlayFabError? error)
    {
        _loadChallengesInProgress = false;
        var success = _queuedLoadChallengesSuccess;
        var failure = _queuedLoadChallengesFailure;
        _queuedLoadChallengesSuccess = null;
        _queuedLoadChallengesFailure = null;
        if (error is null) success?.Invoke();
        else failure?.Invoke(error);
    }

    /// <summary>
    /// Whether the held challenge of that kind ("daily" or "weekly"; null for both) was learned on the current UTC
    /// day or week. One learned earlier is not the one the server judges a win against, so it must not start.
    /// </summary>
    public bool IsCurrent(string? kind)
    {
        // The learned day is empty after a reset and the day of writing for a cached copy, so
        // yesterday's copy can be shown but does not count as current.
        var daily = _learnedDay == CurrentDayString();
        var weekly = _learnedWeek == GetCurrentWeekStringUtc();
        return kind switch
        {
            ChallengeCampaignStart.Daily => daily,
            ChallengeCampaignStart.Weekly => weekly,
            _ => daily && weekly,
        };
    }

    /// <summary>
    /// Answers <paramref name="onCurrent"/> at once when the held challenge of that kind is current; otherwise asks
    /// the server for the day's and week's challenges (or waits for the sign-in's sync, which brings them) and
    /// answers once they are applied. Callers while one request runs share its outcome.
    /// </summary>
    public void RefreshIfOutdated(string? kind, Action? onCurrent, Action<PlayFabError>? onFailure)
    {
        // While a refresh runs, even a caller whose challenge is current waits for it, because the
        // reply may replace what is held.
        if (IsCurrent(kind) && !_refreshInProgress)
        {
            onCurrent?.Invoke();
            return;
        }

        _queuedRefreshSuccess += onCurrent;
        _queuedRefreshFailure += onFailure;
        if (_refreshInProgress) return;
        // Set before anything is asked, so callers that arrive meanwhile join the queue instead of
        // sending a second request.
        _refreshInProgress = true;
        // Captured for the handlers below, which compare it with the session at the time the
        // answer arrives.
        var session = _session;
        void Answer(PlayFabError? error)
        {
            // After a change of sign-in the old waiters have already been answered by
            // ResetAuthSession, so a late answer must not reach the new session's queue.
            if (session == _session) AnswerRefresh(error);
        }

        if (PlayFabBootstrapSyncService.IsInProgress)
        {
            // The running sync brings the same challenges, so waiting for it saves a request of
            // its own.
            LoadChallenges(() => Answer(null), Answer);
            return;
        }

        if (!RequireLogin(Answer)) return;
        ExecuteCloudFunction<ChallengeGetCurrentResult>(GetCurrentFunction, null, reply =>
        {
            // Checked before the reply is applied. Otherwise the challenges and flags of the
            // previous sign-in would overwrite those of the new one.
            if (session != _session) return;
            if (!reply.success)
            {
                AnswerRefresh(PlayFabErrorHandler.Refusal(NotLoadedCode, reply.error, "Challenges could not be refreshed"));
                return;
            }

            ApplyFromBootstrapSync(reply.weeklyChallengeExists, reply.weeklyChallengeClaimedWeek, reply.weeklyChallengeCompletedWeek, reply.dailyChallengeJson,
                reply.weeklyChallengeJson, reply.isDailyChallengeClaimedToday, reply.isDailyChallengeCompletedToday, reply.dailyChallengeDay);
            // Comes after the reply is applied, so the waiters read the new challenges.
            AnswerRefresh(null);
        }, Answer);
    }

    /// <summary>
    /// Empties the queues before calling them, as AnswerLoad does, so that a callback may ask for
    /// another refresh.
    /// </summary>
    private void AnswerRefresh(PlayFabError? error)
    {
        _refreshInProgress = false;
        var success = _queuedRefreshSuccess;
        var failure = _queuedRefreshFailure;
        _queuedRefreshSuccess = null;
        _queuedRefreshFailure = null;
        if (error is null) success?.Invoke();
        else failure?.Invoke(error);
    }

    /// <summary>
    /// False both without a weekly challenge and for one whose campaign id is 0 or less.
    /// </summary>
    public bool IsWeeklyChallengeActive() => WeeklyChallenge is { CampaignId: > 0 };

    /// <summary>The campaign and the turn limit of the daily challenge's effective rules (its rules list or the older field).</summary>
    public bool ValidateDaily(int campaignId, int turnsTaken) =>
        DailyChallenge is { } daily && daily.CampaignId == campaignId
        && (!ChallengeRuleValidator.TryGetEffectiveRuleValue(daily, ChallengeRuleType.MaxTurns, out var maxTurns) || ChallengeRuleValidator.ValidateRule(ChallengeRuleType.MaxTurns, maxTurns, 0, 0, turnsTaken, null));

    /// <summary>Every rule of the daily challenge, as the weekly one is judged.</summary>
    public bool ValidateDaily(int campaignId, int playerId, int difficultyIndex, int turnsTaken, ChallengeRuleTracker? tracker) =>
        ChallengeRuleValidator.ValidateAll(DailyChallenge, campaignId, playerId, difficultyIndex, turnsTaken, tracker);

    /// <summary>
    /// A local judgement that leaves the flags alone; those follow a sync or a successful claim.
    /// </summary>
    public bool ValidateWeekly(int campaignId, int playerId, int difficultyIndex, int turnsTaken, ChallengeRuleTracker? tracker) =>
        ChallengeRuleValidator.ValidateAll(WeeklyChallenge, campaignId, playerId, difficultyIndex, turnsTaken, tracker);

    /// <summary>
    /// onSuccess means that a reply arrived, not that the claim was granted: refusals come through
    /// it too. onFailure covers a missing login, no held challenge and a failed call.
    /// </summary>
    public void ClaimDaily(Action<DailyClaimResult>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        if (DailyChallenge is not { CampaignId: > 0 } daily)
        {
            onFailure?.Invoke(PlayFabErrorHandler.Error(NotLoadedCode, "Daily challenge not loaded"));
            return;
        }

        ExecuteCloudFunction<DailyClaimResult>(ClaimDailyFunction, new DailyClaimRequest { campaignId = daily.CampaignId }, reply =>
        {
            // Callers can loop over the ids without a null check, for refusals as well.
            reply.grantedCosmeticIds ??= [];
            reply.grantedUnitIds ??= [];
            if (reply.success)
            {
                // A granted claim implies a completed challenge, so both flags are set, also when
                // claimedNow is false.
                _dailyClaimed = _dailyCompleted = true;
                // Without the current day beside them, the flags would read false in the public
                // properties.
                _dailyFlagsDay = CurrentDayString();
                // Runs after the flags are set, so whatever it reads from this service is already
                // up to date.
                NotificationScheduler.Reschedule();
                if (Config.enableDebugLogs) Log.Info(string.Format(Tag + "Daily challenge claim completed. claimedNow={0}", reply.claimedNow));
            }
            else if (Config.enableDebugLogs)
            {
                Log.Warning(Tag + "Daily challenge claim failed: " + reply.error);
            }

            onSuccess?.Invoke(reply);
        }, onFailure);
    }

    /// <summary>
    /// Works like ClaimDaily: refusals also reach onSuccess, so the result's own flags decide
    /// whether to pay out.
    /// </summary>
    public void ClaimWeekly(Action<WeeklyClaimResult>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        if (WeeklyChallenge is not { CampaignId: > 0 } weekly)
        {
            onFailure?.Invoke(PlayFabErrorHandler.Error(NotLoadedCode, "Weekly challenge not loaded"));
            return;
        }

        // The week the held challenge was delivered for: a win on Sunday claimed after midnight still claims that week.
        var weekId = string.IsNullOrEmpty(_weeklyChallengeWeekId) ? GetCurrentWeekStringUtc() : _weeklyChallengeWeekId;
        // The week number and campaign come from the held challenge, so the claim names the
        // challenge the player saw.
        var request = new WeeklyClaimRequest { weekNumber = weekly.WeekNumber, weekId = weekId, campaignId = weekly.CampaignId };
        ExecuteCloudFunction<WeeklyClaimResult>(ClaimWeeklyFunction, request, reply =>
        {
            reply.grantedCosmeticIds ??= [];
            reply.grantedUnitIds ??= [];
            if (reply.success)
            {
                // These flags have no day stored beside them, unlike the daily ones.
                IsWeeklyClaimedThisWeek = IsWeeklyCompletedThisWeek = true;
                NotificationScheduler.Reschedule();
                if (Config.enableDebugLogs) Log.Info(string.Format(Tag + "Weekly challenge claim completed. claimedNow={0}", reply.claimedNow));
            }
            else if (Config.enableDebugLogs)
            {
                Log.Warning(Tag + "Weekly challenge claim failed: " + reply.error);
            }

            onSuccess?.Invoke(reply);
        }, onFailure);
    }

    /// <summary>
    /// Passes the reply straight on. A caller that wants fresh completed flags in this service
    /// needs a sync or a claim.
    /// </summary>
    public void SubmitCampaignResult(ChallengeSubmitCampaignResultRequest request, Action<ChallengeSubmitCampaignResultResponse>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        ExecuteCloudFunction(SubmitFunction, request, onSuccess, onFailure);
    }

    /// <summary>The current UTC week as the date of its Monday, "yyyy-MM-dd": the same id from Monday 00:00 to Sunday 23:59:59.</summary>
    public static string GetCurrentWeekStringUtc() => GetWeekString(EngineClock.UtcNow);

    public static string GetWeekString(DateTime utc)
    {
        // DayOfWeek counts Sunday as 0, but here Sunday ends the week, so it goes back 6 days.
        // Monday goes back 0 and Wednesday 3 - 1 = 2.
        var back = utc.DayOfWeek == DayOfWeek.Sunday ? 6 : (int)utc.DayOfWeek - 1;
        // Drops the time of day, so each moment of a week gives the same text. The invariant
        // culture keeps the player's regional calendar out of the id.
        return utc.Date.AddDays(-back).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    }

    public string GetCurrentWeekString() => GetCurrentWeekStringUtc();

    private static string CurrentDayString() => DayString(EngineClock.UtcNow);

    /// <summary>
    /// The daily flags compare this text with the day the server names, so both must use this
    /// format.
    /// </summary>
    private static string DayString(DateTime utc) => utc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The time until the next weekly challenge, which starts on Monday at 00:00 UTC: "2d 5h ", with minutes "2d 5h 12m ".</summary>
    public string GetRemainingTimeToNextWeeklyChallenge(bool includeMinutes)
    {
        var now = EngineClock.UtcNow;
        // Days until the next Monday: Saturday gives 8 - 6 = 2 and Sunday 8 % 7 = 1. Monday gives
        // 0, which the next line turns into 7, because this week's challenge has already started.
        var d = (8 - (int)now.DayOfWeek) % 7;
        if (d == 0) d = 7;
        // On Friday at 19:00 the offset is 3 days to Monday midnight, which leaves 2 days and 5
        // hours.
        var left = now.Date.AddDays(d) - now;
        var minutes = includeMinutes ? string.Format(CultureInfo.InvariantCulture, "{0}m ", left.Minutes) : "";
        // Each part ends in a space, so the text has a trailing one with or without minutes.
        return string.Format(CultureInfo.InvariantCulture, "{0}d {1}h {2}", (int)left.TotalDays, left.Hours, minutes);
    }

    /// <summary>
    /// The registered rewards decide when there are any; only an empty list makes it look through
    /// the hats in the content store. Null entries are skipped in both.
    /// </summary>
    public static bool DoesCosmeticRewardExist(int rewardId) =>
        ChallengeRewards.AllRewards.Count > 0
            ? ChallengeRewards.AllRewards.Any(h => h is not null && h.uniqueId.id == rewardId)
            : CachedHats().Any(h => h is not null && h.uniqueId.id == rewardId);

    /// <summary>
    /// Null means not loaded yet. An empty array is a result as well, so a failed load is not tried
    /// again until ResetStatics.
    /// </summary>
    private static CustomHatData[]? _cachedCustomHats;

    private static CustomHatData[] CachedHats()
    {
        if (_cachedCustomHats is not null) return _cachedCustomHats;
        try
        {
            return _cachedCustomHats = [.. ContentStore.Current.LoadAll<CustomHatData>(ChallengeRewards.ResourcePath)];
        }
        catch (ContentException)
        {
            return _cachedCustomHats = [];
        }
    }

    /// <summary>
    /// Makes the next cosmetic check read the content store again.
    /// </summary>
    public static void ResetStatics() => _cachedCustomHats = null;

    /// <summary>Whether the challenge may be used; every finding is logged, so one pass names all defects.</summary>
    public static bool ValidateChallengeData(ChallengeData? challenge, string? rawJson)
    {
        if (challenge is null)
        {
            Log.Error(Tag + "Parsed challenge is null. Check JSON syntax.\nRaw JSON: " + rawJson);
            return false;
        }

        // Rejected without a log entry, unlike the other defects.
        if (challenge.CampaignId <= 0) return false;
        var campaign = CampaignGetter.GetCampaign(challenge.CampaignId);
        // The rule checks below need the campaign's countries, so validation ends here without
        // one.
        if (campaign is null)
        {
            Log.Error(string.Format(Tag + "CampaignId {0} does not exist. No campaign found with this ID. Challenge disabled.", challenge.CampaignId));
            return false;
        }

        var findings = 0;
        // Counts and logs a defect without stopping, so the loops go on to the remaining rules and
        // rewards.
        void Finding(string format, params object?[] args)
        {
            findings++;
            Log.Error(string.Format(CultureInfo.InvariantCulture, Tag + format, args));
        }

        var rules = ChallengeRuleValidator.GetEffectiveRules(challenge);
        for (var i = 0; i < rules.Count; i++)
        {
            var rule = rules[i];
            if (string.IsNullOrEmpty(rule.Type))
            {
                Finding("Rule[{0}] has empty Type. Valid types: " + RuleNames, i);
                continue;
            }

            if (!rule.TryGetRuleType(out var type))
            {
                Finding("Rule[{0}] has unknown Type '{1}'. Valid types: " + RuleNames, i, rule.Type);
                continue;
            }

            // The first matching case wins, so a rule gives at most one finding here, and the
            // order runs from the plainest defect to the most specific. NeverLoseTerritory and
            // NoAllies have no case because their value is not checked.
            switch (type)
            {
                case ChallengeRuleType.PlayAs when rule.Value < 1:
                    Finding("Rule[{0}] 'PlayAs' requires Value (country ID) > 0, but got {1}", i, rule.Value);
                    break;
                // A country counts as existing if either the general lookup or the campaign knows
                // it. One known only to the lookup falls through to the next case, which reports
                // that it takes no part in this campaign.
                case ChallengeRuleType.PlayAs when FlaglingGetter.GetBallSafe(rule.Value) is null && !campaign.GetCountries().Any(c => c is not null && c.Id == rule.Value):
                    Finding("Rule[{0}] 'PlayAs' country ID {1} does not exist. No country found with this ID.", i, rule.Value);
                    break;
                case ChallengeRuleType.PlayAs when !campaign.GetCountries().Any(c => c is not null && c.Id == rule.Value):
                    Finding("Rule[{0}] 'PlayAs' country ID {1} is not a playable participant in campaign {2}.", i, rule.Value, challenge.CampaignId);
                    break;
                // Five difficulties, counted from 0, so 0 is valid here while the other checked
                // rules need at least 1.
                case ChallengeRuleType.Difficulty when rule.Value is < 0 or > 4:
                    Finding("Rule[{0}] 'Difficulty' Value should be 0-4 (Peaceful/Easy/Normal/Hard/Nightmare), but got {1}", i, rule.Value);
                    break;
                case ChallengeRuleType.MaxTurns when rule.Value < 1:
                    Finding("Rule[{0}] 'MaxTurns' requires Value > 0, but got {1}", i, rule.Value);
                    break;
                case ChallengeRuleType.OnlyRecruitUnit when rule.Value < 1:
                    Finding("Rule[{0}] 'OnlyRecruitUnit' requires Value (unit ID) > 0, but got {1}", i, rule.Value);
                    break;
                case ChallengeRuleType.OnlyRecruitUnit when Unit(rule.Value) is null:
                    Finding("Rule[{0}] 'OnlyRecruitUnit' unit ID {1} does not exist.", i, rule.Value);
                    break;
            }
        }

        var rewards = ChallengeRewardIcons.GetEffectiveRewards(challenge);
        for (var i = 0; i < rewards.Count; i++)
        {
            var reward = rewards[i];
            if (string.IsNullOrEmpty(reward.Type))
            {
                Finding("Reward[{0}] has empty Type. Valid types: " + RewardNames, i);
                continue;
            }

            if (!reward.TryGetRewardType(out var type))
            {
                Finding("Reward[{0}] has unknown Type '{1}'. Valid types: " + RewardNames, i, reward.Type);
                continue;
            }

            // Gems and Coins are judged by their Amount. The other types are judged by their Id,
            // which must be positive before it is looked up.
            if (type is ChallengeRewardType.Gems or ChallengeRewardType.Coins)
            {
                if (reward.Amount < 1) Finding("Reward[{0}] '{1}' requires Amount > 0, but got {2}", i, reward.Type, reward.Amount);
            }
            else if (reward.Id < 1)
            {
                Finding("Reward[{0}] '{1}' requires Id > 0, but got {2}", i, reward.Type, reward.Id);
            }
            else if (type == ChallengeRewardType.Unit && Unit(reward.Id) is null)
            {
                Finding("Reward[{0}] unit ID {1} does not exist.", i, reward.Id);
            }
            else if (type == ChallengeRewardType.Cosmetic && !DoesCosmeticRewardExist(reward.Id))
            {
                Finding("Reward[{0}] cosmetic ID {1} does not exist.", i, reward.Id);
            }
        }

        // A single finding is enough to disable the whole challenge, even if its other rules and
        // rewards are sound.
        if (findings == 0) return true;
        Log.Error(Tag + "Challenge has errors and will be disabled. Fix the JSON and redeploy.\nRaw JSON: " + rawJson);
        return false;
    }

    // The cached snapshot may be read before the unit catalogue's start-up load; it is loaded here then.
    private static UnitData? Unit(int id)
    {
        if (UnitGetter.units is null) UnitGetter.LoadAll();
        return UnitGetter.GetById(id);
    }

    /// <summary>
    /// Fills in the challenges from the stored copy, each half on its own, so a bad daily text does
    /// not cost the weekly one. The claimed and completed flags are not part of the copy and stay
    /// as they are.
    /// </summary>
    public void TryApplyCachedSnapshot()
    {
        try
        {
            if (!Storage.Exists(SnapshotKey)) return;
            var envelope = Storage.Read<ChallengeSnapshotEnvelope?>(SnapshotKey, null);
            // The ticks are clamped below because the DateTime constructor throws for a value
            // outside its range, which a damaged file could hold.
            if (envelope is null) return;
            // The copy was written as the challenges arrived, so its time tells the day and week they are for.
            var written = new DateTime(Math.Clamp(envelope.writtenAtUtcTicks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
            ParseSurviving(envelope.dailyJson, "Cached daily parse failed: ", Log.Warning, out var daily);
            if (daily is not null)
            {
                DailyChallenge = daily;
                // Dated by when it was written, not by today: a copy from yesterday is shown, but
                // IsCurrent is false for it and RefreshIfOutdated asks the server.
                _learnedDay = DayString(written);
            }

            ParseSurviving(envelope.weeklyJson, "Cached weekly parse failed: ", Log.Warning, out var weekly);
            if (weekly is not null)
            {
                WeeklyChallenge = weekly;
                _learnedWeek = GetWeekString(written);
            }
        }
        catch (Exception e)
        {
            // Any storage failure ends here as a warning, so Initialize can carry on without the
            // cached copy.
            Log.Warning(Tag + "Failed to apply cached snapshot: " + e.Message);
        }
    }

    /// <summary>
    /// Writes both halves each time. A null text is stored as empty and replaces whatever was kept
    /// for that half before.
    /// </summary>
    public void PersistSnapshot(string? dailyJson, string? weeklyJson)
    {
        try
        {
            Storage.Write(SnapshotKey, new ChallengeSnapshotEnvelope { dailyJson = dailyJson ?? "", weeklyJson = weeklyJson ?? "", writtenAtUtcTicks = EngineClock.UtcNow.Ticks });
        }
        catch (Exception e)
        {
            Log.Warning(Tag + "Failed to persist snapshot: " + e.Message);
        }
    }

    /// <summary>
    /// A failed delete is only logged, so the old copy can still be there at the next start.
    /// </summary>
    public void ClearSnapshot()
    {
        try
        {
            if (Storage.Exists(SnapshotKey)) Storage.Delete(SnapshotKey);
        }
        catch (Exception e)
        {
            Log.Warning(Tag + "Failed to clear snapshot: " + e.Message);
        }
    }
}
