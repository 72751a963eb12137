/*
 * Keeps one profile's login calendar in static state and answers which day is current, claimed,
 * missed or still locked. Queries pass through EnsureScopeReady, which empties the state while
 * sign-in is unresolved and loads the matching cache when the profile scope changes. Server data
 * enters through ApplyFromBootstrapSync, is checked and stored by ApplyState, and is then
 * announced through OnStateChanged. Cached or locally restarted cycles can be drawn too, but
 * HasAuthoritativeState stays false for them, which holds back the badges and the automatic popup.
 * Session boundaries go through RestartSession, which drops server trust before reloading the
 * cache.
 */
using System.Globalization;
using System.Text.Json;
using Flaglings.Engine;
using Flaglings.Engine.Storage;
using Quorv.DailyLogin.Data;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;

namespace Quorv.DailyLogin.Client;

/// <summary>
/// GetDayStatus picks the value. Locked covers future days and also the time when no profile scope
/// is ready; the two missed values differ only in whether the cycle has recoveries left.
/// </summary>
public enum DayStatus
{
    Locked = 0,
    Available = 1,
    Claimed = 2,
    Missed = 3,
    MissedLocked = 4,
}

/// <summary>
/// The daily login calendar of the current profile: the reward configuration, the claim state of the current
/// seven-day cycle, and the day rules the menu badge and the calendar screen read. The server owns cycles and
/// claims; between its replies the client draws the calendar from the UTC date and starts a fresh local cycle
/// when the stored one is unusable or more than six days old.
/// </summary>
public static partial class DailyLoginManager
{
    /// <summary>
    /// The scope key is appended after a colon, so each profile has its own stored entry. Changing
    /// this text would leave existing caches unread.
    /// </summary>
    public const string LocalCacheKeyBase = "DailyLoginCache";
    public const string TitleDataKey = "DailyLoginRewards";
    /// <summary>
    /// Counted per cycle: EnsureCycleValid sets the count back to zero when it starts a new one and
    /// clamps a kept count to this limit.
    /// </summary>
    public const int MaxRecoveries = 3;
    public const string ClaimInProgressSentinel = "claim_in_progress";
    /// <summary>
    /// Two numberings share this length: configuration days run from 1 to 7, claim indexes from 0
    /// to 6.
    /// </summary>
    private const int CycleDays = 7;

    /// <summary>
    /// Its members are public fields, which System.Text.Json skips by default, so loading and
    /// saving must both pass the FieldJson options.
    /// </summary>
    public sealed class DailyLoginCache
    {
        public DailyLoginConfig? config;
        public DailyLoginState? state;
    }

    private static bool _isClaiming;
    private static readonly List<Action?> _queuedSyncComplete = [];
    private static int _syncRequestId;
    private static string? _syncPlayFabId;
    /// <summary>
    /// The profile scope that Config and State belong to. Null means none has been adopted, so the
    /// next query loads a cache.
    /// </summary>
    private static string? _activeScopeKey;

    public static DailyLoginConfig? Config { get; private set; }

    public static DailyLoginState? State { get; private set; }

    /// <summary>
    /// True only with a configuration that passed HasValidConfig. State can be present while this
    /// is false, so reward queries check both.
    /// </summary>
    public static bool IsLoaded { get; private set; }

    /// <summary>
    /// Set only by ApplyState when its caller vouches for the data; loading a cache, restarting a
    /// cycle locally or changing session clears it.
    /// </summary>
    public static bool HasAuthoritativeState { get; private set; }

    public static bool HasShownAutoPopupThisSession { get; set; }

    public static bool IsSyncInProgress { get; private set; }

    /// <summary>Raised to drop replies of older state requests.</summary>
    public static int SyncRequestId => _syncRequestId;

    public static bool IsClaiming => _isClaiming;

    /// <summary>The backend player id of the running state request.</summary>
    public static string? SyncPlayFabId => _syncPlayFabId;

    public static event Action? OnStateChanged;

    public static event Action? OnRewardClaimed;

    public static bool ShouldHideUntilProfileResolves => LocalProfileScope.IsAuthResolutionPending;

    private static DateTime Today => EngineClock.UtcNow.Date;

    // ---- rules

    public static bool HasValidConfig(DailyLoginConfig? config)
    {
        // Seven entries with distinct days between 1 and 7 must cover each day exactly once. The
        // set's Add returns false for a repeated day and so rejects duplicates. Unknown reward
        // types pass, as only a blank type is refused.
        if (config?.days is not { Count: CycleDays } days) return false;
        var seen = new HashSet<int>();
        return days.All(d => d is not null && d.day is >= 1 and <= CycleDays && !string.IsNullOrWhiteSpace(d.type) && seen.Add(d.day));
    }

    private static bool TryParseDate(string? text, out DateTime date) =>
        DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out date);

    /// <summary>Keeps a usable cycle of fewer than seven days (its arrays mended); otherwise a fresh cycle starting today.</summary>
    public static DailyLoginState EnsureCycleValid(DailyLoginState? state)
    {
        // A given state is changed in place and returned, so the caller's object is the one that
        // gets mended or restarted.
        state ??= new DailyLoginState();
        // A start six days ago is kept and one seven days ago is replaced. A start after today
        // gives a negative difference and is kept as well; GetCurrentDayIndex then clamps it to
        // day 0.
        if (!string.IsNullOrEmpty(state.cycleStartDate) && TryParseDate(state.cycleStartDate, out var start) && (Today - start.Date).TotalDays < CycleDays)
        {
            if (state.claimedDays is not { Length: CycleDays })
            {
                var days = new bool[CycleDays];
                // Claims already recorded survive a wrong array length: a five-entry array keeps
                // its five flags and gains two false ones, and a longer one is cut at seven.
                if (state.claimedDays is { } old) Array.Copy(old, days, Math.Min(old.Length, CycleDays));
                state.claimedDays = days;
            }
            state.recoveredCount = Math.Clamp(state.recoveredCount, 0, MaxRecoveries);
            return state;
        }

        // The invariant culture matters because a culture with another calendar would write a
        // different year, which TryParseDate would then misread.
        state.cycleStartDate = Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        state.claimedDays = new bool[CycleDays];
        state.recoveredCount = 0;
        return state;
    }

    public static int GetCurrentDayIndex()
    {
        // The result can be ignored: with sign-in pending the state has just become a fresh cycle,
        // which yields index 0.
        EnsureScopeReady(true);
        if (State is null || !TryParseDate(State.cycleStartDate, out var start)) return 0;
        var days = (Today - start.Date).TotalDays;
        if (days >= CycleDays)
        {
            StartNewCycleLocally();
            return 0;
        }
        // A cycle that started three days ago gives index 3, which is day 4 of the configuration.
        return (int)Math.Clamp(days, 0, CycleDays - 1);
    }

    /// <summary>
    /// A cycle that ended while the game was open: day 7 of it is no claim to offer, so the next cycle starts now.
    /// Only the device's clock dated it, so it is no longer the server's state; a claim asks the server first.
    /// </summary>
    private static void StartNewCycleLocally()
    {
        State = EnsureCycleValid(State);
        HasAuthoritativeState = false;
        // Without a valid configuration nothing is written, so an empty calendar does not replace
        // the stored one.
        if (IsLoaded) SaveCache();
    }

    /// <summary>
    /// The claimed flag is tested first, so today's day reads Claimed once taken. With today at
    /// index 3 and days 0 and 1 claimed, index 2 is Missed while fewer than three recoveries are
    /// used and MissedLocked after that, 3 is Available and 4 is Locked.
    /// </summary>
    public static DayStatus GetDayStatus(int dayIndex)
    {
        if (!EnsureScopeReady(true) || State is null) return DayStatus.Locked;
        if (State.claimedDays is { } claimed && dayIndex >= 0 && dayIndex < claimed.Length && claimed[dayIndex]) return DayStatus.Claimed;
        var today = GetCurrentDayIndex();
        if (dayIndex == today) return DayStatus.Available;
        if (dayIndex < today) return State.recoveredCount < MaxRecoveries ? DayStatus.Missed : DayStatus.MissedLocked;
        return DayStatus.Locked;
    }

    /// <summary>
    /// Takes a zero-based index while rewards carry one-based days: index 2 finds the entry for day
    /// 3.
    /// </summary>
    public static DailyRewardEntry? GetRewardForDay(int dayIndex)
    {
        if (!EnsureScopeReady(true) || !IsLoaded || Config?.days is null) return null;
        return Config.days.FirstOrDefault(d => d?.day == dayIndex + 1);
    }

    public static bool HasUnclaimedReward()
    {
        if (!EnsureScopeReady(true) || !IsLoaded || State?.claimedDays is not { } claimed) return false;
        var today = GetCurrentDayIndex();
        if (today < claimed.Length && !claimed[today]) return true;
        // Take(today) stops before today, so only earlier days count as missed, and they count
        // only while a recovery is left.
        return State.recoveredCount < MaxRecoveries && claimed.Take(today).Any(c => !c);
    }

    public static bool HasMissedRecoverableDays()
    {
        if (!EnsureScopeReady(true) || !IsLoaded || State?.claimedDays is not { } claimed || State.recoveredCount > MaxRecoveries - 1) return false;
        return claimed.Take(GetCurrentDayIndex()).Any(c => !c);
    }

    public static bool CanPresentRewardUi() => !LocalProfileScope.IsAuthResolutionPending && GamePlayFabManager.IsLoggedIn && IsLoaded;

    /// <summary>
    /// This and the claimed badge split the same precondition: with server state and a presentable
    /// calendar exactly one of them holds, otherwise neither does.
    /// </summary>
    public static bool ShouldShowAttentionBadge() => HasAuthoritativeState && CanPresentRewardUi() && (HasUnclaimedReward() || HasMissedRecoverableDays());

    public static bool ShouldShowClaimedBadge() => HasAuthoritativeState && CanPresentRewardUi() && !HasUnclaimedReward() && !HasMissedRecoverableDays();

    /// <summary>
    /// Only reads the popup flag; whoever opens the panel has to set it, or this stays true on the
    /// next check.
    /// </summary>
    public static bool ShouldAutoOpenPanel(bool animationDone) =>
        animationDone && HasAuthoritativeState && CanPresentRewardUi() && HasUnclaimedReward() && !HasShownAutoPopupThisSession;

    // ---- scope and cache

    private static bool EnsureScopeReady(bool loadCacheIfChanged)
    {
        // While sign-in is unresolved no profile may be shown, so everything is emptied.
        // Forgetting the scope key makes the first call afterwards load the cache even if the same
        // profile returns.
        if (LocalProfileScope.IsAuthResolutionPending)
        {
            ClearRuntimeState();
            _activeScopeKey = null;
            ResetSyncState();
            return false;
        }

        var scope = LocalProfileScope.GetCurrentScopeKey();
        if (!string.Equals(scope, _activeScopeKey, StringComparison.Ordinal))
        {
            ResetSyncState();
            // Callers about to overwrite the state pass false and so avoid reading a cache that
            // would be replaced at once.
            if (loadCacheIfChanged) LoadCacheOfScope(scope);
            else
            {
                ClearRuntimeState();
                _activeScopeKey = scope;
            }
        }
        return true;
    }

    private static void ClearRuntimeState()
    {
        Config = null;
        // A fresh cycle rather than null, so day queries still have a start date to work from.
        State = EnsureCycleValid(null);
        IsLoaded = false;
        HasAuthoritativeState = false;
    }

    private static void ResetSyncState()
    {
        IsSyncInProgress = false;
        // Waiting callbacks are dropped without being called, and the raised id below lets replies
        // to older requests be recognised as stale.
        _queuedSyncComplete.Clear();
        _syncPlayFabId = null;
        _syncRequestId++;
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
        // Server state of the same profile is not replaced by the cache. RestartSession clears the
        // flag first precisely so that its reload gets past this line.
        if (HasAuthoritativeState && string.Equals(scope, _activeScopeKey, StringComparison.Ordinal)) return;
        LoadCacheOfScope(scope);
    }

    private static void LoadCacheOfScope(string scope)
    {
        ResetSyncState();
        // Set before reading, so an absent or unreadable cache also counts as loaded and is not
        // parsed again on every query.
        _activeScopeKey = scope;
        HasAuthoritativeState = false;
        var text = Preferences.GetString(LocalCacheKeyBase + ":" + scope, "");
        if (string.IsNullOrEmpty(text))
        {
            ClearRuntimeState();
            return;
        }

        try
        {
            // Stored text that is a JSON null deserializes to null; throwing here sends it down
            // the same path as broken JSON.
            var cache = JsonSerializer.Deserialize<DailyLoginCache>(text, PlayFabCloudFunctionService.FieldJson) ?? throw new JsonException("empty cache");
            Config = cache.config;
            State = EnsureCycleValid(cache.state);
            // An invalid cached configuration still leaves the claim state in place, but the
            // calendar counts as not loaded.
            IsLoaded = HasValidConfig(Config);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            ClearRuntimeState();
        }
    }

    private static void SaveCache()
    {
        if (string.IsNullOrEmpty(_activeScopeKey)) return;
        Preferences.SetString(LocalCacheKeyBase + ":" + _activeScopeKey,
            JsonSerializer.Serialize(new DailyLoginCache { config = Config, state = State }, PlayFabCloudFunctionService.FieldJson));
        Preferences.Save();
    }

    /// <summary>An invalid configuration leaves the calendar empty and saves nothing.</summary>
    public static void ApplyState(DailyLoginConfig? config, DailyLoginState? state, bool authoritative)
    {
        // Raises no event itself; ApplyFromBootstrapSync does so afterwards, even when the
        // configuration was refused, so listeners can redraw the emptied calendar.
        if (!HasValidConfig(config))
        {
            ClearRuntimeState();
            return;
        }

        Config = config;
        State = EnsureCycleValid(state);
        IsLoaded = true;
        HasAuthoritativeState = authoritative;
        SaveCache();
    }

    public static void ApplyFromBootstrapSync(DailyLoginConfig? config, DailyLoginState? state)
    {
        if (!EnsureScopeReady(false)) return;
        ApplyState(config, state, true);
        OnStateChanged?.Invoke();
    }

    /// <summary>The bootstrap's members as they arrive; an unreadable part counts as absent.</summary>
    public static void ApplyFromBootstrapSync(JsonElement? config, JsonElement? state) =>
        ApplyFromBootstrapSync(Read<DailyLoginConfig>(config), Read<DailyLoginState>(state));

    private static T? Read<T>(JsonElement? element) where T : class
    {
        // Anything but a JSON object counts as absent. A missing state then becomes a fresh cycle,
        // whereas a missing configuration empties the calendar.
        if (element is not { ValueKind: JsonValueKind.Object } value) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(value.GetRawText(), PlayFabCloudFunctionService.FieldJson);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            return null;
        }
    }

    // ---- sign-in boundaries

    public static void BeginAuthenticatedSession() => RestartSession();

    public static void EndAuthenticatedSession() => RestartSession();

    private static void RestartSession()
    {
        // Runs first so that replies still under way for the previous session carry an outdated
        // request id.
        ResetSyncState();
        _isClaiming = false;
        _lastQueuedClaim = null;
        HasAuthoritativeState = false;
        HasShownAutoPopupThisSession = false;
        LoadFromCache();
        OnStateChanged?.Invoke();
    }

    /// <summary>
    /// Goes further than RestartSession: State becomes null, no cache is loaded, and event
    /// subscribers are removed without notice, so they must subscribe again. The request id is
    /// raised rather than zeroed, which keeps old ids from matching new ones.
    /// </summary>
    public static void ResetStatics()
    {
        Config = null;
        State = null;
        IsLoaded = false;
        HasAuthoritativeState = false;
        HasShownAutoPopupThisSession = false;
        _isClaiming = false;
        _lastQueuedClaim = null;
        _activeScopeKey = null;
        ResetSyncState();
        OnStateChanged = null;
        OnRewardClaimed = null;
    }
}
