/*
 * Turns score posts and ranked-list reads into backend calls that answer through callbacks.
 * UpdateScore either sends at once through UpdateScoreInternal or parks the score in
 * _deferredScores, from where a timer brings it to SendDeferred. A successful post stamps
 * _scoreThrottleMap, which starts the next window, and drops the cached lists of that statistic. A
 * read tries the cache, then an identical read under way, and then the backend; the reply is
 * stored first and handed to the waiting callers second. Shutdown cancels the token the timers
 * hold, so Initialize must run again before a score can wait.
 */
using System.Globalization;
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using BackendEntry = Flaglings.Backend.Client.PlayerLeaderboardEntry;
using PlayerLeaderboardEntry = Quorv.PlayFab.Adapters.PlayerLeaderboardEntry;

namespace Quorv.PlayFab.Core;

/// <summary>
/// Posts scores and reads ranked lists. Score posts of one statistic go out at most once every 30 s after a
/// success: a post inside that window waits for its end and then sends the latest score, so a better score is
/// never lost and success is reported only once the backend has it. Every list read is kept for five minutes,
/// and identical reads still on the way share one request.
/// </summary>
public class PlayFabLeaderboardService : IPlayFabLeaderboardService, IPlayFabService
{
    public const double CACHE_TTL_SECONDS = 300.0;
    public const double ScoreThrottleSeconds = 30.0;

    /// <summary>
    /// CacheTime is a reading of the service's own clock, so it can be compared with later readings
    /// of _unscaledNow but not with a date.
    /// </summary>
    public sealed record CachedLeaderboardEntry(List<PlayerLeaderboardEntry> Entries, double CacheTime)
    {
        /// <summary>
        /// The comparison is strict: an entry stored at 100 is still served at 400, when it is
        /// exactly 300 s old, and counts as expired from just after that.
        /// </summary>
        public bool IsExpired(double now) => now - CacheTime > CACHE_TTL_SECONDS;
    }

    /// <summary>
    /// Callers of identical reads are chained onto these two delegates with +=, so one reply runs
    /// the callbacks in the order the callers joined. A null callback adds nothing to the chain.
    /// </summary>
    public sealed class PendingLeaderboardRequest
    {
        public Action<List<PlayerLeaderboardEntry>>? OnResult;
        public Action<PlayFabError>? OnFailure;
    }

    /// <summary>A score that waits out its statistic's throttle: the latest score, and everyone who posted meanwhile.</summary>
    private sealed class DeferredScore(int score, AuthSessionToken session)
    {
        public int Score = score;
        /// <summary>
        /// Replaced together with the score by each later post, so the check before sending is made
        /// against the sign-in that supplied the score being sent.
        /// </summary>
        public AuthSessionToken Session = session;
        public Action? OnSuccess;
        public Action<PlayFabError>? OnFailure;
    }

    private readonly Func<double> _unscaledNow;
    private PlayFabConfig _config = new();
    /// <summary>
    /// Holds the clock reading of the last successful post per statistic. A statistic that is
    /// absent here is not throttled.
    /// </summary>
    private readonly Dictionary<string, double> _scoreThrottleMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CachedLeaderboardEntry> _leaderboardCache = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed like the cache. A key is present from just before the backend call until its reply,
    /// and that presence is what lets a second identical read join.
    /// </summary>
    private readonly Dictionary<string, PendingLeaderboardRequest> _pendingLeaderboardRequests = new(StringComparer.Ordinal);
    /// <summary>
    /// At most one waiting score per statistic; its presence also means a timer is already set, so
    /// later posts only change the entry.
    /// </summary>
    private readonly Dictionary<string, DeferredScore> _deferredScores = new(StringComparer.Ordinal);
    /// <summary>
    /// Cancelled by Shutdown and replaced by Initialize, since a cancelled source cannot be used
    /// again.
    /// </summary>
    private CancellationTokenSource _life = new();

    /// <param name="unscaledNow">Seconds on a clock the game's time scale leaves alone (by default the monotonic system clock).</param>
    public PlayFabLeaderboardService(Func<double>? unscaledNow = null) =>
        _unscaledNow = unscaledNow ?? (() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency);

    public bool IsInitialized { get; private set; }

    /// <summary>Whether a score of the statistic waits for its throttle to end.</summary>
    public bool HasDeferredScore(string statisticName) => _deferredScores.ContainsKey(statisticName);

    public void Initialize(PlayFabConfig config)
    {
        _config = config;
        _life = new CancellationTokenSource();
        IsInitialized = true;
        Debug("[PlayFab Leaderboard] Service initialized");
    }

    /// <summary>
    /// Replies that arrive after this find no pending entry under their key, so
    /// CompletePendingRequestSuccess and CompletePendingRequestFailure return without calling
    /// anyone.
    /// </summary>
    public void Shutdown()
    {
        IsInitialized = false;
        // Waiting posts and reads are dropped unanswered: nothing was sent for them, and no success is claimed.
        _life.Cancel();
        _scoreThrottleMap.Clear();
        _leaderboardCache.Clear();
        _pendingLeaderboardRequests.Clear();
        _deferredScores.Clear();
    }

    public virtual IPlayFabAuthService? GetAuthService() => PlayFabServiceManager.Find<IPlayFabAuthService>();

    /// <summary>
    /// The client is looked up inside the lambda, so whenever ExecuteWithRetry runs it the client
    /// of that moment is used, not one captured when the post was made.
    /// </summary>
    public virtual void ExecuteUpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult> onSuccess, Action<PlayFabError> onFailure) =>
        PlayFabErrorHandler.ExecuteWithRetry<UpdatePlayerStatisticsResult>(
            (ok, failed) => WithClient(failed)?.UpdatePlayerStatistics(request, ok, failed), onSuccess, onFailure);

    public virtual void ExecuteGetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult> onSuccess, Action<PlayFabError> onFailure) =>
        PlayFabErrorHandler.ExecuteWithRetry<GetLeaderboardResult>(
            (ok, failed) => WithClient(failed)?.GetLeaderboard(request, ok, failed), onSuccess, onFailure);

    public virtual void ExecuteGetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<GetLeaderboardAroundPlayerResult> onSuccess, Action<PlayFabError> onFailure) =>
        PlayFabErrorHandler.ExecuteWithRetry<GetLeaderboardAroundPlayerResult>(
            (ok, failed) => WithClient(failed)?.GetLeaderboardAroundPlayer(request, ok, failed), onSuccess, onFailure);

    /// <summary>
    /// Reports the missing client through the callback and returns null, so the callers'
    /// null-conditional call is skipped and the failure is answered once.
    /// </summary>
    private static BackendClient? WithClient(Action<PlayFabError> failed)
    {
        if (BackendConnection.Client is { } client) return client;
        failed(PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "No backend client"));
        return null;
    }

    // ---- score posts ----

    public void UpdateScore(string statisticName, int score, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        // The pattern covers both a missing sign-in service and a signed-out player; either way
        // nothing is queued and the caller hears of it at once.
        if (GetAuthService() is not { IsLoggedIn: true } auth)
        {
            onFailure?.Invoke(NotLoggedIn());
            return;
        }

        // Taken when the score is posted, not when it is sent, because the player may change while
        // the score waits.
        var session = new AuthSessionToken(auth.PlayFabId, auth.AuthStateVersion);
        // Looked up before the throttle test, so a post made while another waits joins it instead
        // of setting a second timer. With 50 waiting and 70 posted, one request with 70 goes out
        // and both callers are answered by it.
        if (_deferredScores.TryGetValue(statisticName, out var waiting))
        {
            // The later score is the one the player stands at; everyone who posted hears how it went.
            waiting.Score = score;
            waiting.Session = session;
            waiting.OnSuccess += onSuccess;
            waiting.OnFailure += onFailure;
            Verbose("[PlayFab Leaderboard] Score update throttled for " + statisticName);
            return;
        }

        if (IsScoreUpdateThrottled(statisticName, out var wait))
        {
            Verbose("[PlayFab Leaderboard] Score update throttled for " + statisticName);
            // The entry goes in before the timer is set, because SendDeferred does nothing when it
            // finds no entry.
            _deferredScores[statisticName] = new DeferredScore(score, session) { OnSuccess = onSuccess, OnFailure = onFailure };
            ScheduleDeferred(statisticName, wait);
            return;
        }

        UpdateScoreInternal(statisticName, score, onSuccess, onFailure);
    }

    /// <summary>True while the statistic's last successful post is less than 30 s old; <paramref name="wait"/> is what is left of it.</summary>
    public bool IsScoreUpdateThrottled(string statisticName, out double wait)
    {
        wait = 0;
        if (!_scoreThrottleMap.TryGetValue(statisticName, out var last)) return false;
        // With the last success at 100, a call at 112 leaves 30 - 12 = 18 and returns true. At 130
        // nothing is left and the answer is false; after that the value is negative, so it means
        // something only when the method returns true.
        wait = ScoreThrottleSeconds - (_unscaledNow() - last);
        return wait > 0;
    }

    private void ScheduleDeferred(string statisticName, double wait)
    {
        // The token is captured here rather than read from _life inside the callback: after a
        // Shutdown and a new Initialize the field holds a fresh source, and an old timer checking
        // that one would run on.
        var life = _life.Token;
        BackendTimers.After(TimeSpan.FromSeconds(Math.Max(0, wait)), () =>
        {
            if (life.IsCancellationRequested) return;
            SendDeferred(statisticName);
        }, life);
    }

    private void SendDeferred(string statisticName)
    {
        if (!_deferredScores.TryGetValue(statisticName, out var waiting)) return;
        // A post that succeeded while this one waited starts the window again.
        if (IsScoreUpdateThrottled(statisticName, out var wait))
        {
            // The entry stays in the map, so posts made during the extended wait still join it,
            // and the timer gets the new remainder only.
            ScheduleDeferred(statisticName, wait);
            return;
        }

        // Removed before any callback or request runs, so a post made from now on is a new one and
        // cannot attach itself to a score already on its way.
        _deferredScores.Remove(statisticName);
        if (!waiting.Session.IsCurrent(GetAuthService()))
        {
            // The score belongs to the player who posted it; it is not sent under whoever is signed in now.
            Log.Warning("[PlayFab Leaderboard] A waiting score of " + statisticName + " was dropped: the signed-in player changed");
            waiting.OnFailure?.Invoke(NotLoggedIn());
            return;
        }

        UpdateScoreInternal(statisticName, waiting.Score, waiting.OnSuccess, waiting.OnFailure);
    }

    /// <summary>
    /// Sends without looking at the throttle, so callers must have checked it first, as UpdateScore
    /// and SendDeferred do.
    /// </summary>
    public void UpdateScoreInternal(string statisticName, int score, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        var request = new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = statisticName, Value = score }] };
        ExecuteUpdatePlayerStatistics(request, _ =>
        {
            // The window is counted from the reply, not from the sending: a post sent at 10 and
            // confirmed at 12 holds back the next one until 42.
            _scoreThrottleMap[statisticName] = _unscaledNow();
            // Done before onSuccess, so a caller that reads the list from its callback is not
            // served one cached before this score.
            InvalidateLeaderboardCache(statisticName);
            Debug(string.Format(CultureInfo.InvariantCulture, "[PlayFab Leaderboard] Score updated: {0} = {1}", statisticName, score));
            onSuccess?.Invoke();
        }, error =>
        {
            // No throttle time is kept, so a failed post can be tried again at once.
            PlayFabErrorHandler.LogError(error, "Update Leaderboard Score");
            onFailure?.Invoke(error);
        });
    }

    // ---- reads ----

    public void GetTopLeaderboard(string statisticName, int maxResults, Action<List<PlayerLeaderboardEntry>>? onResult, Action<PlayFabError>? onFailure)
    {
        // The key carries everything that shapes the answer: the ten best of "wins" are held as
        // "top_wins_10", and asking for twenty makes a different key with its own request.
        var key = string.Format(CultureInfo.InvariantCulture, "top_{0}_{1}", statisticName, maxResults);
        // The order matters: a fresh cached list answers at once, and joining is tried only when
        // there is none. If either succeeds the caller is taken care of and no request is sent.
        if (TryServeFromCache(key, onResult) || TryQueuePendingRequest(key, onResult, onFailure)) return;
        // Registered before the call goes out, since the completion looks the entry up. Were the
        // reply to come during the call, a later registration would leave an entry that nobody
        // completes, and later reads would join it in vain.
        StartPendingRequest(key, onResult, onFailure);
        ExecuteGetLeaderboard(new GetLeaderboardRequest { StatisticName = statisticName, StartPosition = 0, MaxResultsCount = maxResults }, result =>
        {
            // Stored before the callers are told, so a callback that asks for the same list again
            // finds it in the cache.
            var entries = Store(key, result.Leaderboard);
            Verbose(string.Format(CultureInfo.InvariantCulture, "[PlayFab Leaderboard] Retrieved and cached top {0} entries for {1}", entries.Count, statisticName));
            CompletePendingRequestSuccess(key, entries);
        }, error =>
        {
            PlayFabErrorHandler.LogError(error, "Get Top Leaderboard");
            CompletePendingRequestFailure(key, error);
        });
    }

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResults, Action<List<PlayerLeaderboardEntry>>? onResult, Action<PlayFabError>? onFailure)
    {
        if (GetAuthService() is not { IsLoggedIn: true } auth)
        {
            onFailure?.Invoke(NotLoggedIn());
            return;
        }

        // The player's id is part of the key because the list depends on who is signed in, while
        // the request itself carries no id. For player P1 the key reads "around_wins_1_P1".
        var key = string.Format(CultureInfo.InvariantCulture, "around_{0}_{1}_{2}", statisticName, maxResults, auth.PlayFabId);
        if (TryServeFromCache(key, onResult) || TryQueuePendingRequest(key, onResult, onFailure)) return;
        StartPendingRequest(key, onResult, onFailure);
        ExecuteGetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest { StatisticName = statisticName, MaxResultsCount = maxResults }, result =>
        {
            var entries = Store(key, result.Leaderboard);
            Verbose(string.Format(CultureInfo.InvariantCulture, "[PlayFab Leaderboard] Retrieved and cached {0} entries around player for {1}", entries.Count, statisticName));
            CompletePendingRequestSuccess(key, entries);
        }, error =>
        {
            PlayFabErrorHandler.LogError(error, "Get Leaderboard Around Player");
            CompletePendingRequestFailure(key, error);
        });
    }

    /// <summary>
    /// Asks for a list of one around the player and takes its first entry; an empty list gives null
    /// through onResult, not a failure. It shares cache and pending request with any around-player
    /// read of size 1.
    /// </summary>
    public void GetPlayerRank(string statisticName, Action<PlayerLeaderboardEntry?>? onResult, Action<PlayFabError>? onFailure) =>
        GetLeaderboardAroundPlayer(statisticName, 1, list => onResult?.Invoke(list.Count > 0 ? list[0] : null), onFailure);

    /// <summary>
    /// Drops stored lists only. A read still under way goes on, and its reply fills the cache
    /// again.
    /// </summary>
    public void ClearCache()
    {
        _leaderboardCache.Clear();
        Debug("[PlayFab Leaderboard] Cache cleared");
    }

    private bool TryServeFromCache(string key, Action<List<PlayerLeaderboardEntry>>? onResult)
    {
        // A stale entry stays in the map until the next reply replaces it; it is only not served.
        if (!_leaderboardCache.TryGetValue(key, out var cached) || cached.IsExpired(_unscaledNow())) return false;
        Verbose("[PlayFab Leaderboard] Serving from cache: " + key);
        // The caller receives the cached list itself, not a copy, so it must be treated as
        // read-only.
        onResult?.Invoke(cached.Entries);
        return true;
    }

    public bool TryQueuePendingRequest(string key, Action<List<PlayerLeaderboardEntry>>? onResult, Action<PlayFabError>? onFailure)
    {
        if (!_pendingLeaderboardRequests.TryGetValue(key, out var pending)) return false;
        pending.OnResult += onResult;
        pending.OnFailure += onFailure;
        Verbose("[PlayFab Leaderboard] Joined in-flight request: " + key);
        return true;
    }

    public void StartPendingRequest(string key, Action<List<PlayerLeaderboardEntry>>? onResult, Action<PlayFabError>? onFailure) =>
        _pendingLeaderboardRequests[key] = new PendingLeaderboardRequest { OnResult = onResult, OnFailure = onFailure };

    private List<PlayerLeaderboardEntry> Store(string key, List<BackendEntry>? reply)
    {
        // A null reply becomes an empty list that is cached like any other, so an empty ranking is
        // not asked for again until it expires.
        var entries = new List<PlayerLeaderboardEntry>(reply?.Count ?? 0);
        foreach (var entry in reply ?? [])
            entries.Add(new PlayerLeaderboardEntry(entry.Position, entry.DisplayName ?? "", entry.StatValue, entry.PlayFabId ?? ""));
        _leaderboardCache[key] = new CachedLeaderboardEntry(entries, _unscaledNow());
        return entries;
    }

    public void CompletePendingRequestSuccess(string key, List<PlayerLeaderboardEntry> entries)
    {
        // Taken out before the callbacks run, so a callback that repeats the read starts afresh
        // instead of joining a request that has already ended.
        if (!_pendingLeaderboardRequests.Remove(key, out var pending)) return;
        pending.OnResult?.Invoke(entries);
    }

    public void CompletePendingRequestFailure(string key, PlayFabError error)
    {
        if (!_pendingLeaderboardRequests.Remove(key, out var pending)) return;
        pending.OnFailure?.Invoke(error);
    }

    /// <summary>Drops every cached read whose key holds the statistic's name (ordinal, case-sensitive), so the next read asks again.</summary>
    public void InvalidateLeaderboardCache(string statisticName)
    {
        // Gathered into a list first so the map is not changed while its keys are being walked.
        // The match is by substring: a post of "wins" drops "top_wins_10" and also
        // "top_wins_week_10", which costs that other list one extra read.
        var stale = _leaderboardCache.Keys.Where(k => k.Contains(statisticName, StringComparison.Ordinal)).ToList();
        foreach (var key in stale) _leaderboardCache.Remove(key);
        if (stale.Count > 0) Verbose(string.Format(CultureInfo.InvariantCulture, "[PlayFab Leaderboard] Invalidated {0} cache entries for {1}", stale.Count, statisticName));
    }

    private static PlayFabError NotLoggedIn() => PlayFabErrorHandler.Error(PlayFabErrorCode.NotAuthenticated, "Not logged in");

    private void Debug(string message)
    {
        if (_config.enableDebugLogs) Log.Info(message);
    }

    private void Verbose(string message)
    {
        if (_config.enableVerboseLogging) Log.Info(message);
    }
}
