/*
 * Holds the title news in memory and decides when the backend has to be asked again. Initialize
 * fills the list from the stored snapshot; a LoadNews reply or a bootstrap reply replaces it,
 * sorts it and writes a new snapshot with its time. Callers of LoadNews share one request: their
 * callbacks gather in two queued delegates, which a completion takes out and clears before
 * calling. The lookups and filters read only the list in memory and start no request.
 */
using System.Globalization;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Storage;
using Quorv.PlayFab.Core;

namespace Quorv.PlayFab.Services;

/// <summary>One title news entry, newest first in the lists.</summary>
public sealed class NewsEntry
{
    public string Title = "";
    public string Body = "";
    public DateTime Timestamp;
    public string Id = "";
}

/// <summary>The news list as the profile storage keeps it, with when it was written.</summary>
public sealed class NewsSnapshotEnvelope
{
    public List<NewsEntry> entries = [];
    /// <summary>
    /// Carried back into the service when the snapshot is loaded, so the age counts from the
    /// original write and not from the app start.
    /// </summary>
    public long writtenAtUtcTicks;
}

/// <summary>
/// The title news for the menus: from the bootstrap reply or asked for when the copy at hand is older than half an
/// hour, newest first, and kept per profile so a started app shows news before the network answers.
/// </summary>
public class PlayFabNewsService : IPlayFabService
{
    public const string SnapshotBaseKey = "NewsSnapshot.v1";
    public const long CacheTtlSeconds = 1800;

    private PlayFabConfig? _config;
    private bool _loadNewsInProgress;
    /// <summary>
    /// Multicast delegates: each LoadNews adds its callback, and a single Invoke answers the joined
    /// callers in the order they came.
    /// </summary>
    private Action<List<NewsEntry>>? _queuedLoadNewsSuccess;
    private Action<PlayFabError>? _queuedLoadNewsFailure;
    private IProfileStorage? _profileStorage;
    /// <summary>
    /// Zero means that no write time is known, which IsCacheFreshEnough treats as not fresh.
    /// </summary>
    private long _cacheWrittenAtUtcTicks;

    /// <param name="profileStorage">Where the snapshot lives; the profile storage file of the user data folder when not given.</param>
    public PlayFabNewsService(IProfileStorage? profileStorage = null) => _profileStorage = profileStorage;

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Says that the held list may be served, whatever its age. A snapshot sets it as well as a
    /// reply.
    /// </summary>
    public bool IsNewsCached { get; private set; }

    /// <summary>
    /// Set by a backend or bootstrap reply, not by a stored snapshot. It does not lapse with time;
    /// IsCacheFreshEnough is the test of age.
    /// </summary>
    public bool IsNewsFresh { get; private set; }

    public bool IsNewsLoaded => IsNewsCached || IsNewsFresh;

    /// <summary>Refilled in place: a screen may hold on to it.</summary>
    public List<NewsEntry> LatestNews { get; } = [];

    public void Initialize(PlayFabConfig config)
    {
        _config = config;
        IsInitialized = true;
        TryApplyCachedSnapshot();
        if (_config?.enableDebugLogs == true) Log.Info("[PlayFab News] Service initialized");
    }

    /// <summary>
    /// Callbacks still queued are dropped without being called. The stored snapshot stays, so the
    /// next Initialize can show it.
    /// </summary>
    public void Shutdown()
    {
        IsInitialized = false;
        IsNewsCached = false;
        IsNewsFresh = false;
        LatestNews.Clear();
        _loadNewsInProgress = false;
        _cacheWrittenAtUtcTicks = 0;
        _queuedLoadNewsSuccess = null;
        _queuedLoadNewsFailure = null;
    }

    /// <summary>Answers from the held list while it is fresh; otherwise asks the backend, joining a request in flight.</summary>
    public void LoadNews(int maxCount, Action<List<NewsEntry>>? onSuccess, Action<PlayFabError>? onFailure)
    {
        // Queued before either check, so a caller who joins a running request and one answered
        // from the held list both go through the same completion. A joiner's maxCount is not used:
        // the request in flight keeps the count of the caller that started it.
        _queuedLoadNewsSuccess += onSuccess;
        _queuedLoadNewsFailure += onFailure;
        if (_loadNewsInProgress) return;

        if (IsCacheFreshEnough())
        {
            // Answers before LoadNews returns, so a caller must be ready for its callback at once.
            CompleteLoadNewsSuccess();
            return;
        }

        // Set before the call: if the completion came before ExecuteWithRetry returned, setting it
        // afterwards would leave it true and hold up later loads.
        _loadNewsInProgress = true;
        PlayFabErrorHandler.ExecuteWithRetry<GetTitleNewsResult>(
            (ok, failed) =>
            {
                // The client is looked up each time this lambda runs, so another attempt uses the
                // connection of that moment.
                if (BackendConnection.Client is { } client) client.GetTitleNews(new GetTitleNewsRequest { Count = maxCount }, ok, failed);
                else failed(PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "No backend client"));
            },
            result =>
            {
                LatestNews.Clear();
                // A reply without a news list counts as an empty one: the held list is emptied and
                // the load still succeeds.
                foreach (var item in result?.News ?? [])
                {
                    if (item is null) continue;
                    LatestNews.Add(new NewsEntry { Title = item.Title ?? "", Body = item.Body ?? "", Timestamp = item.Timestamp, Id = item.NewsId ?? "" });
                }

                SortNewsDescending();
                IsNewsCached = true;
                IsNewsFresh = true;
                // Comes before the callbacks, so a handler that calls LoadNews again finds the new
                // write time and is answered from the list.
                PersistSnapshot();
                if (_config?.enableDebugLogs == true) Log.Info(string.Format(CultureInfo.InvariantCulture, "[PlayFab News] Loaded {0} news entries", LatestNews.Count));
                CompleteLoadNewsSuccess();
            },
            error =>
            {
                // The list and its flags stay as they were, so news already on show survives a
                // failed load.
                PlayFabErrorHandler.LogError(error, "Load News");
                CompleteLoadNewsFailure(error);
            });
    }

    /// <summary>The bootstrap reply's news; a reply that did not fetch them leaves the held list alone.</summary>
    public void ApplyFromBootstrapSync(List<BootstrapTitleNewsEntry>? entries, bool fetched)
    {
        // A fetched but empty list passes this check and does clear the held news.
        if (entries is null || !fetched) return;
        LatestNews.Clear();
        foreach (var entry in entries)
        {
            if (entry is null) continue;
            LatestNews.Add(new NewsEntry
            {
                Timestamp = ParseTimestamp(entry.timestampUtc),
                Title = entry.title ?? "",
                Body = entry.body ?? "",
                Id = entry.id ?? "",
            });
        }

        SortNewsDescending();
        IsNewsFresh = true;
        // An empty bootstrap list does not count as cached, so the next LoadNews still asks the
        // backend. An empty LoadNews reply does count.
        IsNewsCached = LatestNews.Count > 0;
        PersistSnapshot();
        if (_config?.enableDebugLogs == true)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[PlayFab News] Applied {0} news entries from BootstrapSync", LatestNews.Count));
    }

    /// <summary>
    /// The first entry is the newest because each fill of the list ends in SortNewsDescending.
    /// </summary>
    public NewsEntry? GetLatestNewsEntry() => LatestNews.Count > 0 ? LatestNews[0] : null;

    public NewsEntry? GetNewsById(string? id) => LatestNews.FirstOrDefault(n => string.Equals(n.Id, id, StringComparison.Ordinal));

    /// <summary>
    /// Searches titles only, ignoring case. An empty keyword gives an empty list, not the whole
    /// one.
    /// </summary>
    public List<NewsEntry> FilterByKeyword(string? keyword) =>
        string.IsNullOrEmpty(keyword) ? [] : [.. LatestNews.Where(n => n.Title.Contains(keyword, StringComparison.OrdinalIgnoreCase))];

    public List<NewsEntry> GetNewsContaining(string? text) =>
        string.IsNullOrEmpty(text)
            ? []
            : [.. LatestNews.Where(n => n.Title.Contains(text, StringComparison.OrdinalIgnoreCase) || n.Body.Contains(text, StringComparison.OrdinalIgnoreCase))];

    /// <summary>
    /// Counts back full 24-hour spans, not calendar days: with 2, at 15:00, the limit is 15:00 two
    /// days ago.
    /// </summary>
    public List<NewsEntry> FilterLastNDays(int days)
    {
        var since = EngineClock.UtcNow.AddDays(-days);
        return [.. LatestNews.Where(n => n.Timestamp >= since)];
    }

    /// <summary>
    /// Both ends are included; a start later than the end matches nothing.
    /// </summary>
    public List<NewsEntry> GetNewsByDateRange(DateTime start, DateTime end) => [.. LatestNews.Where(n => n.Timestamp >= start && n.Timestamp <= end)];

    /// <summary>
    /// Works in whole seconds: an age of 1799.9 s becomes 1799 and is fresh, 1800 is not. A clock
    /// set back by a minute gives -60, which also counts as not fresh, so a write time in the
    /// future cannot hold off requests.
    /// </summary>
    public bool IsCacheFreshEnough()
    {
        if (!IsNewsCached || _cacheWrittenAtUtcTicks < 1) return false;
        var ageSeconds = (EngineClock.UtcNow.Ticks - _cacheWrittenAtUtcTicks) / TimeSpan.TicksPerSecond;
        return ageSeconds >= 0 && ageSeconds < CacheTtlSeconds;
    }

    /// <summary>
    /// Applies a snapshot of any age, so there is something to show at once; its old write time
    /// then makes LoadNews ask the backend. An empty snapshot is passed over, and a failed read is
    /// logged without stopping Initialize.
    /// </summary>
    private void TryApplyCachedSnapshot()
    {
        try
        {
            var storage = GetProfileStorage();
            if (!storage.Exists(SnapshotBaseKey)) return;
            var envelope = storage.Read<NewsSnapshotEnvelope?>(SnapshotBaseKey, null);
            if (envelope?.entries is not { Count: > 0 } entries) return;
            LatestNews.Clear();
            LatestNews.AddRange(entries.Where(e => e is not null));
            SortNewsDescending();
            IsNewsCached = true;
            _cacheWrittenAtUtcTicks = envelope.writtenAtUtcTicks;
        }
        catch (Exception e)
        {
            Log.Warning("[PlayFab News] Failed to apply cached snapshot: " + e.Message);
        }
    }

    private IProfileStorage GetProfileStorage() =>
        _profileStorage ??= new ProfileFileStorage(new FileSaveFileStore(PlatformPaths.UserDataFolder));

    // Stable, so entries of the same time keep the order the backend sent them in.
    private void SortNewsDescending()
    {
        // ToList has to run before Clear: the ordering is lazy and would otherwise read a list
        // already emptied.
        var ordered = LatestNews.OrderByDescending(n => n.Timestamp).ToList();
        LatestNews.Clear();
        LatestNews.AddRange(ordered);
    }

    /// <summary>
    /// The write time moves on only after the write succeeded. If storage throws, the earlier time
    /// stays and decides when LoadNews asks again.
    /// </summary>
    private void PersistSnapshot()
    {
        try
        {
            var now = EngineClock.UtcNow.Ticks;
            GetProfileStorage().Write(SnapshotBaseKey, new NewsSnapshotEnvelope { entries = [.. LatestNews], writtenAtUtcTicks = now });
            _cacheWrittenAtUtcTicks = now;
        }
        catch (Exception e)
        {
            Log.Warning("[PlayFab News] Failed to persist snapshot: " + e.Message);
        }
    }

    /// <summary>
    /// The queue is taken and cleared before the call, so a handler may start a new load; clearing
    /// afterwards would wipe the callback it had just queued. The failure callbacks of the same
    /// callers go too.
    /// </summary>
    private void CompleteLoadNewsSuccess()
    {
        var callback = _queuedLoadNewsSuccess;
        ClearQueue();
        callback?.Invoke(LatestNews);
    }

    private void CompleteLoadNewsFailure(PlayFabError error)
    {
        var callback = _queuedLoadNewsFailure;
        ClearQueue();
        callback?.Invoke(error);
    }

    private void ClearQueue()
    {
        _loadNewsInProgress = false;
        _queuedLoadNewsSuccess = null;
        _queuedLoadNewsFailure = null;
    }

    // A text with a zone is moved to UTC; one without is taken as written; anything else is "now".
    private static DateTime ParseTimestamp(string? text)
    {
        if (!string.IsNullOrEmpty(text)
            && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AllowWhiteSpaces, out var parsed))
            return parsed;
        // An entry with an unreadable time therefore sorts among the newest.
        return EngineClock.UtcNow;
    }
}
