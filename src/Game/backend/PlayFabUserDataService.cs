/*
 * Moves player records between an IUserDataProvider and the backend, and caches values read by
 * player and key. Whole saves and changed-keys saves share the _cloudSaveInProgress flag:
 * whichever comes second waits, and the end of one save starts the next through
 * ContinueQueuedDirtySave or StartWaitingWholeSave. WriteBatches sends the requests of a save one
 * after another. Reads pass from combined answers to single values, then to a pending call and
 * last to the backend. Initialize loads the cache from disk, and Shutdown writes it back before
 * clearing it.
 */
using System.Globalization;
using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;

namespace Quorv.PlayFab.Core;

/// <summary>What the user-data service saves and loads: the cloud-saved keys, their texts and which of them changed.</summary>
public interface IUserDataProvider
{
    Dictionary<string, string> GetDataForSaving();

    /// <summary>
    /// May return null or an empty map; InternalDirtySave takes both as nothing to save and reports
    /// success.
    /// </summary>
    Dictionary<string, string> GetDirtyDataForSaving();

    /// <summary>
    /// Called by LoadData with at least one record. When the backend holds none it is not called,
    /// so the provider keeps what it has.
    /// </summary>
    void UpdateData(Dictionary<string, UserDataRecord> data);

    /// <summary>
    /// Names the records to ask for in a load and the ones to remove in a delete.
    /// </summary>
    List<string> GetKeys();

    bool HasDirtyKeys();

    /// <summary>
    /// Intersected with the keys of the saved map in a whole save, to find which marks that save
    /// may clear.
    /// </summary>
    CloudSaveKey GetDirtyKeys();

    /// <summary>The flags whose cloud keys the map holds; exactly these are cleared after the map was saved.</summary>
    CloudSaveKey ResolveKeysFromData(Dictionary<string, string> data);

    void ClearDirty();

    /// <summary>
    /// Must leave the other flags alone: a record marked while a write was on its way relies on its
    /// flag to be sent afterwards.
    /// </summary>
    void ClearDirty(CloudSaveKey keys);

    void MarkDirty(CloudSaveKey keys);
}

/// <summary>The backend's per-player key-value store: the cloud save of the profile records and other players' public keys.</summary>
public interface IPlayFabUserDataService : IPlayFabService
{
    void UpdateData(string key, string value, Action? onSuccess, Action<PlayFabError>? onFailure);

    void GetData(string playFabId, string key, Action<string?>? onSuccess, Action<PlayFabError>? onFailure);

    /// <summary>
    /// A requested key without a record comes back with a null value.
    /// </summary>
    void GetData(string playFabId, IEnumerable<string?>? keys, Action<Dictionary<string, string?>>? onSuccess, Action<PlayFabError>? onFailure);

    /// <summary>
    /// Success does not prove a write: it is also reported when cloud saving is switched off or the
    /// provider was saved too recently.
    /// </summary>
    void SaveData(IUserDataProvider provider, Action? onSuccess, Action<PlayFabError>? onFailure);

    /// <summary>
    /// Ignores the throttle but still waits for a save that is already running.
    /// </summary>
    void SaveDataImmediate(IUserDataProvider provider, Action? onSuccess, Action<PlayFabError>? onFailure);

    void SaveDirtyData(IUserDataProvider provider, Action? onSuccess, Action<PlayFabError>? onFailure);

    void SaveDirtyDataImmediate(IUserDataProvider provider, Action? onSuccess, Action<PlayFabError>? onFailure);

    /// <summary>
    /// Success is also reported when the backend holds nothing. If the sign-in changes before the
    /// reply, neither callback runs.
    /// </summary>
    void LoadData(IUserDataProvider provider, Action? onSuccess, Action<PlayFabError>? onFailure);

    void DeleteData(IUserDataProvider provider, Action? onSuccess, Action<PlayFabError>? onFailure);

    void FlushPublicCacheToDisk();
}

/// <summary>
/// Saves the cloud-saved records whole or by their changed keys, in requests of at most ten keys, one save at a
/// time: a changed-keys save asked for while another runs is folded into one follow-up. Other players' public
/// keys are read through a cache kept for a day, also on disk, and identical reads still on the way share one call.
/// </summary>
public class PlayFabUserDataService : IPlayFabUserDataService
{
    /// <summary>
    /// 24 hours of 3600 s each.
    /// </summary>
    public const double PublicDataCacheTtlSeconds = 86400.0;
    public const int MaxUserDataKeysPerUpdate = 10;
    /// <summary>
    /// Holds back ordinary writes of the snapshot only; FlushPublicCacheToDisk and Shutdown write
    /// regardless.
    /// </summary>
    public const double PublicCachePersistCooldownSeconds = 5.0;
    /// <summary>
    /// The name under which the snapshot sits inside the JSON object of the file; a file without
    /// this name is treated as holding no cache.
    /// </summary>
    public const string PersistedCacheKey = "PublicDataCacheSnapshot_v1";

    /// <summary>The file of the key-value save-file store that holds the cache snapshot, apart from the profile records.</summary>
    public const string PublicCacheFileName = "public_data_cache";

    /// <summary>
    /// Membership decides two things: the permission a key is written with, and whether the
    /// player's own fresh value is put into the cache after UpdateData.
    /// </summary>
    public static readonly IReadOnlySet<string> PublicKeys = new HashSet<string>(StringComparer.Ordinal) { "profileSummary" };

    private readonly ISaveFileStore? _cacheStore;
    /// <summary>
    /// Measures expiry and throttling within one run. Its readings are not written to disk, because
    /// this clock need not continue from one run to the next; the wall clock below serves for that.
    /// </summary>
    private readonly Func<double> _unscaledNow;
    private readonly Func<DateTime> _utcNow;

    private PlayFabConfig _config = new();
    /// <summary>
    /// Set by whole and changed-keys saves alike, and cleared by EndSave before any callback runs.
    /// UpdateData and DeleteData write without consulting it.
    /// </summary>
    private bool _cloudSaveInProgress;
    private bool _dirtySaveQueued;
    /// <summary>
    /// The provider of the latest queued request; an earlier one is replaced, while the callbacks
    /// of both are kept.
    /// </summary>
    private IUserDataProvider? _queuedDirtySaveProvider;
    private readonly List<Action> _queuedDirtySaveSuccess = [];
    private readonly List<Action<PlayFabError>> _queuedDirtySaveFailure = [];
    /// <summary>
    /// Whole saves are not merged: each waits as its own closure and they run in the order they
    /// came, one at a time.
    /// </summary>
    private readonly List<Action> _wholeSavesWaiting = [];
    /// <summary>
    /// Stamped on success only, so a failed save does not hold back the next attempt.
    /// </summary>
    private readonly Dictionary<string, double> _lastSaveTime = new(StringComparer.Ordinal);
    /// <summary>
    /// Single values by player and key, under names such as "P1::profileSummary". The disk snapshot
    /// is made from this map.
    /// </summary>
    private readonly Dictionary<string, CachedPublicDataValue> _publicDataValueCache = new(StringComparer.Ordinal);
    /// <summary>
    /// Ready-made answers to whole key lists, built from the single values and never written to
    /// disk.
    /// </summary>
    private readonly Dictionary<string, CachedPublicDataRequest> _publicDataRequestCache = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the player and the keys that are really being fetched, not by the full list a
    /// caller asked for.
    /// </summary>
    private readonly Dictionary<string, PendingPublicDataRequest> _pendingPublicDataRequests = new(StringComparer.Ordinal);
    /// <summary>
    /// Negative infinity makes the first unforced write pass the cooldown whatever the clock reads.
    /// </summary>
    private double _lastPublicCachePersistUnscaled = double.NegativeInfinity;

    /// <param name="cacheStore">Where the public-data cache is kept across restarts; none keeps it in memory only.</param>
    /// <param name="unscaledNow">Seconds on a clock the game's time scale leaves alone (by default the monotonic system clock).</param>
    /// <param name="utcNow">The wall clock, for the age of cached entries across restarts.</param>
    public PlayFabUserDataService(ISaveFileStore? cacheStore = null, Func<double>? unscaledNow = null, Func<DateTime>? utcNow = null)
    {
        _cacheStore = cacheStore;
        _unscaledNow = unscaledNow ?? (() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency);
        _utcNow = utcNow ?? (() => EngineClock.UtcNow);
    }

    public bool IsInitialized { get; private set; }

    public bool IsSaveInProgress => _cloudSaveInProgress;

    public static bool IsPublicKey(string? key) => key is not null && PublicKeys.Contains(key);

    public void Initialize(PlayFabConfig config)
    {
        // Set before the cache is loaded, since loading already logs according to this
        // configuration.
        _config = config;
        IsInitialized = true;
        LoadPublicCacheFromDisk();
        Debug("[PlayFab UserData] Service initialized");
    }

    public void Shutdown()
    {
        // Must come before the maps are cleared, or the snapshot on disk would be replaced by an
        // empty one.
        WritePublicCache(force: true);
        _lastSaveTime.Clear();
        _publicDataValueCache.Clear();
        _publicDataRequestCache.Clear();
        _pendingPublicDataRequests.Clear();
        // The result is ignored on purpose of emptying the queue: callers still waiting in it are
        // not answered.
        TakeQueue();
        _wholeSavesWaiting.Clear();
        IsInitialized = false;
    }

    public virtual IPlayFabAuthService? GetAuthService() => PlayFabServiceManager.Find<IPlayFabAuthService>();

    /// <summary>One write request, retried on transient errors with the configuration's count and delay.</summary>
    public virtual void ExecuteUpdateUserDataRequest(UpdateUserDataRequest request, Action<UpdateUserDataResult> onSuccess, Action<PlayFabError> onFailure) =>
        PlayFabErrorHandler.ExecuteWithRetry<UpdateUserDataResult>(
            (ok, failed) =>
            {
                if (BackendConnection.Client is { } client) client.UpdateUserData(request, ok, failed);
                else failed(PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "No backend client"));
            },
            onSuccess, onFailure, _config.maxRetryAttempts, _config.retryDelaySeconds);

    /// <summary>One read request, retried like the writes.</summary>
    public virtual void ExecuteGetUserDataRequest(GetUserDataRequest request, Action<GetUserDataResult> onSuccess, Action<PlayFabError> onFailure) =>
        PlayFabErrorHandler.ExecuteWithRetry<GetUserDataResult>(
            (ok, failed) =>
            {
                if (BackendConnection.Client is { } client) client.GetUserData(request, ok, failed);
                else failed(PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "No backend client"));
            },
            onSuccess, onFailure, _config.maxRetryAttempts, _config.retryDelaySeconds);

    public void UpdateData(string key, string value, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        // Fixed before sending, so the permission in the request and the caching after the reply
        // follow the same decision.
        var isPublic = IsPublicKey(key);
        var request = new UpdateUserDataRequest
        {
            Data = new Dictionary<string, string> { [key] = value },
            Permission = isPublic ? UserDataPermission.Public : UserDataPermission.Private,
        };
        ExecuteUpdateUserDataRequest(request, _ =>
        {
            // Puts the new value where GetData looks first; without it the player's own reads
            // could go on returning the earlier cached value for up to a day.
            if (isPublic) PrimeOwnPublicValue(GetAuthService()?.PlayFabId, key, value);
            Debug("[PlayFab UserData] Data updated successfully for key '" + key + "'");
            onSuccess?.Invoke();
        }, error =>
        {
            PlayFabErrorHandler.LogError(error, "Update User Data");
            onFailure?.Invoke(error);
        });
    }

    public void GetData(string playFabId, string key, Action<string?>? onSuccess, Action<PlayFabError>? onFailure) =>
        GetData(playFabId, [key], data => onSuccess?.Invoke(data.TryGetValue(key, out var value) ? value : null), onFailure);

    /// <summary>
    /// Asked for "b", "a", "a" and a blank, it works with "a" and "b". If "a" is cached, just "b"
    /// is fetched, and a second caller who lacks only "b" joins that call. Each caller is then
    /// answered from the cache with its own full list.
    /// </summary>
    public void GetData(string playFabId, IEnumerable<string?>? keys, Action<Dictionary<string, string?>>? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        var normalized = NormalizeKeys(keys);
        if (normalized.Count == 0)
        {
            onSuccess?.Invoke([]);
            return;
        }

        var now = _unscaledNow();
        var requestKey = RequestKey(playFabId, normalized);
        if (_publicDataRequestCache.TryGetValue(requestKey, out var cachedRequest) && cachedRequest.ExpiresAt > now)
        {
            // A copy, so a caller that edits its dictionary does not change the stored answer.
            onSuccess?.Invoke(new Dictionary<string, string?>(cachedRequest.Data, StringComparer.Ordinal));
            return;
        }

        var missing = new List<string>();
        foreach (var key in normalized)
            if (!TryGetCachedValue(playFabId, key, now, out _)) missing.Add(key);

        // Keeps the full list and not just the missing keys, because the answer must also hold the
        // values that were cached already.
        var caller = new PendingPublicDataCallback(normalized, onSuccess, onFailure);
        if (missing.Count == 0)
        {
            onSuccess?.Invoke(AnswerFromCache(playFabId, caller.RequestedKeys, now));
            return;
        }

        var pendingKey = RequestKey(playFabId, missing);
        // Joining needs exactly the same missing keys: a caller lacking "a" and "b" does not join
        // a call for "a" alone.
        if (_pendingPublicDataRequests.TryGetValue(pendingKey, out var onTheWay))
        {
            onTheWay.Callbacks.Add(caller);
            return;
        }

        var pending = new PendingPublicDataRequest(playFabId, missing, [caller]);
        // Entered before the request goes out, because the reply handlers remove it; entered
        // afterwards, it could outlive a reply that came during the call.
        _pendingPublicDataRequests[pendingKey] = pending;
        ExecuteGetUserDataRequest(new GetUserDataRequest { PlayFabId = playFabId, Keys = [.. missing] }, result =>
        {
            // Removed before the callbacks, so a callback that reads again does not add itself to
            // the list being walked.
            _pendingPublicDataRequests.Remove(pendingKey);
            // The values go into the cache first, because AnswerFromCache builds the answers below
            // from there.
            StoreValues(playFabId, missing, result.Data);
            var at = _unscaledNow();
            foreach (var waiting in pending.Callbacks)
                waiting.OnSuccess?.Invoke(AnswerFromCache(playFabId, waiting.RequestedKeys, at));
        }, error =>
        {
            _pendingPublicDataRequests.Remove(pendingKey);
            PlayFabErrorHandler.LogError(error, "Get User Data");
            foreach (var waiting in pending.Callbacks) waiting.OnFailure?.Invoke(error);
        });
    }

    public void SaveData(IUserDataProvider provider, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        if (!_config.enableCloudSave)
        {
            onSuccess?.Invoke();
            return;
        }

        // A throttled whole save is left out, not postponed. The dirty marks are untouched, so a
        // later save can still pick the changes up.
        if (IsThrottled(provider))
        {
            Verbose("[PlayFab UserData] Save throttled for " + TypeName(provider));
            onSuccess?.Invoke();
            return;
        }

        InternalSave(provider, onSuccess, onFailure);
    }

    public void SaveDataImmediate(IUserDataProvider provider, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        if (!_config.enableCloudSave)
        {
            onSuccess?.Invoke();
            return;
        }

        InternalSave(provider, onSuccess, onFailure);
    }

    public void SaveDirtyData(IUserDataProvider provider, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        if (!_config.enableCloudSave)
        {
            onSuccess?.Invoke();
            return;
        }

        if (!provider.HasDirtyKeys())
        {
            Verbose("[PlayFab UserData] No dirty keys, skipping cloud save");
            onSuccess?.Invoke();
            return;
        }

        // Tested after the dirty check, and with the same time stamps as SaveData: a whole save
        // that just succeeded also holds back a changed-keys save of that provider.
        if (IsThrottled(provider))
        {
            Verbose("[PlayFab UserData] Dirty save throttled for " + TypeName(provider) + ", flags preserved");
            onSuccess?.Invoke();
            return;
        }

        InternalDirtySave(provider, Callbacks(onSuccess), Callbacks(onFailure));
    }

    public void SaveDirtyDataImmediate(IUserDataProvider provider, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        if (!_config.enableCloudSave || !provider.HasDirtyKeys())
        {
            onSuccess?.Invoke();
            return;
        }

        InternalDirtySave(provider, Callbacks(onSuccess), Callbacks(onFailure));
    }

    public void LoadData(IUserDataProvider provider, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        // Remembers the sign-in that made the request. Compared again when the reply comes, it
        // keeps one player's records from being poured into the provider after another has signed
        // in.
        var session = AuthSessionToken.Capture(GetAuthService());
        ExecuteGetUserDataRequest(new GetUserDataRequest { Keys = provider.GetKeys() }, result =>
        {
            if (!IsCurrent(session))
            {
                Log.Warning("[PlayFab UserData] Dropped stale load response — session ended mid-flight.");
                return;
            }

            if (result.Data is { Count: > 0 } data)
            {
                provider.UpdateData(data);
                Debug(string.Format(CultureInfo.InvariantCulture, "[PlayFab UserData] Data loaded successfully: {0} entries", data.Count));
            }
            else
            {
                Verbose("[PlayFab UserData] No saved data found");
            }

            onSuccess?.Invoke();
        }, error =>
        {
            PlayFabErrorHandler.LogError(error, "Load User Data");
            if (!IsCurrent(session))
            {
                Log.Warning("[PlayFab UserData] Dropped stale load error — session ended mid-flight.");
                return;
            }

            onFailure?.Invoke(error);
        });
    }

    public void DeleteData(IUserDataProvider provider, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (!RequireLogin(onFailure)) return;
        var keys = NormalizeKeys(provider.GetKeys());
        if (keys.Count == 0)
        {
            onSuccess?.Invoke();
            return;
        }

        var session = AuthSessionToken.Capture(GetAuthService());
        // Twelve keys make two requests, one removing ten and one removing two.
        var batches = keys.Chunk(MaxUserDataKeysPerUpdate).Select(run => new UpdateUserDataRequest { KeysToRemove = [.. run] }).ToList();
        // The requests run one after another, so a failure in the second leaves the keys of the
        // first removed while the caller is told that the delete failed.
        WriteBatches(batches, () =>
        {
            if (!IsCurrent(session))
            {
                Log.Warning("[PlayFab UserData] Dropped stale delete response — session ended mid-flight.");
                return;
            }

            Debug(string.Format(CultureInfo.InvariantCulture, "[PlayFab UserData] Data deleted successfully: {0} keys", keys.Count));
            onSuccess?.Invoke();
        }, error =>
        {
            PlayFabErrorHandler.LogError(error, "Delete User Data");
            if (!IsCurrent(session))
            {
                Log.Warning("[PlayFab UserData] Dropped stale delete error — session ended mid-flight.");
                return;
            }

            onFailure?.Invoke(error);
        });
    }

    public void FlushPublicCacheToDisk() => WritePublicCache(force: true);

    /// <summary>
    /// The update requests of a map: its private entries in runs of ten, then its public ones, each in the map's order.
    /// </summary>
    public static List<UpdateUserDataRequest> BuildBatches(IReadOnlyDictionary<string, string>? data)
    {
        var batches = new List<UpdateUserDataRequest>();
        // No map gives no requests, and WriteBatches reports success for an empty list without
        // sending anything.
        if (data is null) return batches;
        // A request carries one permission for everything in it, so private and public entries
        // cannot share one. With 23 private entries and 1 public one, the requests hold 10, 10, 3
        // and 1.
        foreach (var (isPublic, permission) in new[] { (false, UserDataPermission.Private), (true, UserDataPermission.Public) })
        {
            var entries = data.Where(e => IsPublicKey(e.Key) == isPublic).ToList();
            foreach (var run in entries.Chunk(MaxUserDataKeysPerUpdate))
                batches.Add(new UpdateUserDataRequest { Data = run.ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal), Permission = permission });
        }

        return batches;
    }

    /// <summary>Blank keys and repeats dropped, the rest in ordinal order.</summary>
    public static List<string> NormalizeKeys(IEnumerable<string?>? keys) =>
        keys is null ? [] : [.. keys.Where(k => !string.IsNullOrWhiteSpace(k)).Select(k => k!).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)];

    /// <summary>
    /// The part before "::" is the player and the rest the key; the same form is used in the disk
    /// snapshot.
    /// </summary>
    public static string ValueCacheKey(string playFabId, string key) => playFabId + "::" + key;

    /// <summary>
    /// The keys must come normalised, so that the same set in another order gives the same text,
    /// such as "P1::a|b". DropRequestResults takes this text apart again and depends on both
    /// separators.
    /// </summary>
    public static string RequestKey(string playFabId, IEnumerable<string> normalizedKeys) => playFabId + "::" + string.Join("|", normalizedKeys);

    private void InternalSave(IUserDataProvider provider, Action? onSuccess, Action<PlayFabError>? onFailure)
    {
        if (_cloudSaveInProgress)
        {
            // Runs again once the save that is writing has ended.
            _wholeSavesWaiting.Add(() => InternalSave(provider, onSuccess, onFailure));
            return;
        }

        _cloudSaveInProgress = true;
        // Read when the save really starts, so a save that had to wait sends the records as they
        // are now and not as they were when it was asked for.
        var data = provider.GetDataForSaving();
        // The whole save carries every marked record too: those marked before it was sent are saved by it, so
        // their marks (the durable ones stored across starts among them) end with its success.
        var covered = provider.ResolveKeysFromData(data) & provider.GetDirtyKeys();
        var session = AuthSessionToken.Capture(GetAuthService());
        WriteBatches(BuildBatches(data), () =>
        {
            // The flag falls first, so that a callback or the queue can start the next save; with
            // it still set, both would only be put in line again.
            EndSave();
            if (!IsCurrent(session))
            {
                Log.Warning("[PlayFab UserData] Dropped stale save response — session ended mid-flight.");
                // The caller gets no answer and the marks stay, but whoever waits behind this save
                // must still be moved on.
                ContinueQueuedDirtySave();
                return;
            }

            _lastSaveTime[TypeName(provider)] = _unscaledNow();
            // If the map held A, B and C while B and D were marked, only B is cleared; D was not
            // in what was sent.
            if (covered != CloudSaveKey.None) provider.ClearDirty(covered);
            Debug("[PlayFab UserData] Data saved successfully for " + TypeName(provider));
            onSuccess?.Invoke();
            ContinueQueuedDirtySave();
        }, error =>
        {
            EndSave();
            PlayFabErrorHandler.LogError(error, "Save User Data");
            if (!IsCurrent(session))
            {
                Log.Warning("[PlayFab UserData] Dropped stale save error — session ended mid-flight.");
                ContinueQueuedDirtySave();
                return;
            }

            onFailure?.Invoke(error);
            ContinueQueuedDirtySave();
        });
    }

    /// <summary>
    /// Takes lists of callbacks because one save may answer several callers who were folded
    /// together while an earlier save ran.
    /// </summary>
    private void InternalDirtySave(IUserDataProvider provider, List<Action> onSuccess, List<Action<PlayFabError>> onFailure)
    {
        if (_cloudSaveInProgress)
        {
            _dirtySaveQueued = true;
            _queuedDirtySaveProvider = provider;
            _queuedDirtySaveSuccess.AddRange(onSuccess);
            _queuedDirtySaveFailure.AddRange(onFailure);
            return;
        }

        _cloudSaveInProgress = true;
        _dirtySaveQueued = false;
        var data = provider.GetDirtyDataForSaving();
        // Worked out from the very map that is sent, so clearing these flags afterwards matches
        // what the backend received.
        var resolved = data is null ? CloudSaveKey.None : provider.ResolveKeysFromData(data);
        if (data is not { Count: > 0 })
        {
            // Nothing was written, so the save time is not stamped and the throttle does not
            // start.
            EndSave();
            Verbose("[PlayFab UserData] Dirty data resolved to empty, skipping save");
            Invoke(onSuccess);
            StartWaitingWholeSave();
            return;
        }

        var session = AuthSessionToken.Capture(GetAuthService());
        WriteBatches(BuildBatches(data), () =>
        {
            EndSave();
            if (!IsCurrent(session))
            {
                Log.Warning("[PlayFab UserData] Dropped stale dirty-save response — session ended mid-flight.");
                ContinueQueuedDirtySave();
                return;
            }

            _lastSaveTime[TypeName(provider)] = _unscaledNow();
            // Only what was sent: a flag first set while the write was on the way stays for the follow-up.
            provider.ClearDirty(resolved);
            Debug(string.Format(CultureInfo.InvariantCulture, "[PlayFab UserData] Dirty data saved successfully for {0} ({1} keys)", TypeName(provider), data.Count));
            Invoke(onSuccess);
            // With A sent and B marked meanwhile, B is still dirty here and goes out at once, past
            // the throttle. This repeats until a save ends with nothing queued and nothing marked.
            // Without queued callers the same provider is used with empty callback lists.
            if (_dirtySaveQueued || provider.HasDirtyKeys())
            {
                var (queuedProvider, success, failure) = TakeQueue();
                InternalDirtySave(queuedProvider ?? provider, success, failure);
                return;
            }

            StartWaitingWholeSave();
        }, error =>
        {
            EndSave();
            PlayFabErrorHandler.LogError(error, "Save Dirty User Data");
            if (!IsCurrent(session))
            {
                Log.Warning("[PlayFab UserData] Dropped stale dirty-save error — session ended mid-flight.");
                ContinueQueuedDirtySave();
                return;
            }

            Invoke(onFailure, error);
            if (_dirtySaveQueued)
            {
                // Callers who queued during a failed save get its error instead of a follow-up,
                // which avoids writing again straight after a failure. The marks were not cleared,
                // so a later save can carry the changes.
                var (_, _, failure) = TakeQueue();
                Invoke(failure, error);
            }

            StartWaitingWholeSave();
        });
    }

    // Callers queued behind a save whose reply was dropped as stale (a sign-in's flush among them), or behind a
    // whole save, start now: they would otherwise wait for some later changed-keys save to end.
    private void ContinueQueuedDirtySave()
    {
        // Changed-keys saves go first; waiting whole saves get their turn when none is queued.
        if (!_dirtySaveQueued)
        {
            StartWaitingWholeSave();
            return;
        }

        var (provider, success, failure) = TakeQueue();
        // The sign-in may have ended while these callers waited; they are then told so and no
        // write begins.
        if (provider is null || !RequireLogin(e => Invoke(failure, e))) return;
        // The whole save that just ended may have covered their changes, in which case they have
        // what they asked for without another write.
        if (!provider.HasDirtyKeys())
        {
            Invoke(success);
            StartWaitingWholeSave();
            return;
        }

        InternalDirtySave(provider, success, failure);
    }

    private (IUserDataProvider? provider, List<Action> success, List<Action<PlayFabError>> failure) TakeQueue()
    {
        // The lists are copied before being cleared, since the fields are reused: callers who
        // queue while the taken callbacks run end up in the next round.
        var taken = (_queuedDirtySaveProvider, _queuedDirtySaveSuccess.ToList(), _queuedDirtySaveFailure.ToList());
        _dirtySaveQueued = false;
        _queuedDirtySaveProvider = null;
        _queuedDirtySaveSuccess.Clear();
        _queuedDirtySaveFailure.Clear();
        return taken;
    }

    private void EndSave() => _cloudSaveInProgress = false;

    private void StartWaitingWholeSave()
    {
        // Starts one waiting save at most; the end of that save leads back here for the next. The
        // flag is tested again because a callback may have begun a save in the meantime.
        if (_cloudSaveInProgress || _wholeSavesWaiting.Count == 0) return;
        var next = _wholeSavesWaiting[0];
        // Taken out before it runs, because it may finish during the call and come back here,
        // where it would otherwise be started twice.
        _wholeSavesWaiting.RemoveAt(0);
        next();
    }

    /// <summary>
    /// Sends the requests in order, each after the one before has succeeded. The first failure ends
    /// the chain and calls onFailure once; requests already accepted stay in effect. Two requests
    /// run as Send(0), Send(1), and Send(2) reports success.
    /// </summary>
    private void WriteBatches(List<UpdateUserDataRequest> batches, Action onSuccess, Action<PlayFabError> onFailure)
    {
        Send(0);

        void Send(int index)
        {
            if (index >= batches.Count)
            {
                onSuccess();
                return;
            }

            ExecuteUpdateUserDataRequest(batches[index], _ => Send(index + 1), onFailure);
        }
    }

    /// <summary>
    /// With a throttle of 10 s and a save at 100, a call at 109 is held back and one at 110 is not.
    /// The stamp goes by type name, so two providers of the same class share it.
    /// </summary>
    private bool IsThrottled(IUserDataProvider provider) =>
        _lastSaveTime.TryGetValue(TypeName(provider), out var last) && _unscaledNow() - last < _config.cloudSaveThrottleSeconds;

    /// <summary>
    /// Answers the caller itself when nobody is signed in, so a method that gets false has nothing
    /// left to report.
    /// </summary>
    private bool RequireLogin(Action<PlayFabError>? onFailure)
    {
        if (GetAuthService() is { IsLoggedIn: true }) return true;
        onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.NotAuthenticated, "Not logged in"));
        return false;
    }

    private bool IsCurrent(AuthSessionToken session) => session.IsCurrent(GetAuthService());

    /// <summary>
    /// True with a null Value inside means the key is known to have no record, which spares a new
    /// request; false means the cache cannot tell.
    /// </summary>
    private bool TryGetCachedValue(string playFabId, string key, double now, out CachedPublicDataValue? value)
    {
        var cacheKey = ValueCacheKey(playFabId, key);
        if (_publicDataValueCache.TryGetValue(cacheKey, out value))
        {
            if (value.ExpiresAt > now) return true;
            _publicDataValueCache.Remove(cacheKey);
        }

        value = null;
        return false;
    }

    private Dictionary<string, string?> AnswerFromCache(string playFabId, List<string> keys, double now)
    {
        var answer = new Dictionary<string, string?>(StringComparer.Ordinal);
        // A combined answer lasts no longer than its oldest value, so nothing is answered beyond its day.
        var expires = now + PublicDataCacheTtlSeconds;
        foreach (var key in keys)
        {
            if (!TryGetCachedValue(playFabId, key, now, out var value))
            {
                answer.Clear();
                break;
            }

            answer[key] = value!.Value;
            // With one value expiring at 86800 and another at 87400, the combined answer ends at
            // 86800.
            expires = Math.Min(expires, value.ExpiresAt);
        }

        // Stored as a copy, so the dictionary handed to the caller can be changed without touching
        // the cache.
        _publicDataRequestCache[RequestKey(playFabId, keys)] = new CachedPublicDataRequest(new Dictionary<string, string?>(answer, StringComparer.Ordinal), expires);
        return answer;
    }

    private void StoreValues(string playFabId, IReadOnlyCollection<string> keys, Dictionary<string, UserDataRecord>? data)
    {
        // A combined answer naming one of these keys was built from an older value and must go,
        // since GetData looks there before it looks at single values.
        DropRequestResults(playFabId, keys);
        var now = _unscaledNow();
        var written = _utcNow().Ticks;
        foreach (var key in keys)
        {
            // A key absent from the reply is stored as null, so that a player without that record
            // is not asked about again until the entry expires.
            var value = data is not null && data.TryGetValue(key, out var record) ? record.Value : null;
            _publicDataValueCache[ValueCacheKey(playFabId, key)] = new CachedPublicDataValue(value, now + PublicDataCacheTtlSeconds, written);
        }

        WritePublicCache(force: false);
    }

    private void PrimeOwnPublicValue(string? playFabId, string key, string value)
    {
        // Without a player id there is no name to store the value under, so the write succeeds and
        // the cache stays as it is.
        if (string.IsNullOrEmpty(playFabId) || string.IsNullOrEmpty(key)) return;
        DropRequestResults(playFabId, [key]);
        var now = _unscaledNow();
        _publicDataValueCache[ValueCacheKey(playFabId, key)] = new CachedPublicDataValue(value, now + PublicDataCacheTtlSeconds, _utcNow().Ticks);
        // The answer for this single key is prepared as well, with the same lifetime as the value.
        _publicDataRequestCache[RequestKey(playFabId, [key])] = new CachedPublicDataRequest(new Dictionary<string, string?>(StringComparer.Ordinal) { [key] = value }, now + PublicDataCacheTtlSeconds);
        WritePublicCache(force: false);
    }

    private void DropRequestResults(string playFabId, IReadOnlyCollection<string> keys)
    {
        var prefix = playFabId + "::";
        // Works on a copy of the keys, since entries are removed along the way.
        foreach (var requestKey in _publicDataRequestCache.Keys.ToList())
        {
            if (!requestKey.StartsWith(prefix, StringComparison.Ordinal)) continue;
            // For player P1, "P1::a|b" gives "a" and "b", so a change of "b" removes it, while
            // "P2::b" was already skipped by its prefix.
            var held = requestKey[prefix.Length..].Split('|');
            if (held.Any(k => keys.Contains(k, StringComparer.Ordinal))) _publicDataRequestCache.Remove(requestKey);
        }
    }

    private void WritePublicCache(bool force)
    {
        var now = _unscaledNow();
        if (!force && now - _lastPublicCachePersistUnscaled < PublicCachePersistCooldownSeconds) return;
        // Stamped before the attempt, so a write that fails also starts the cooldown. Changes made
        // during it stay in memory until a later write.
        _lastPublicCachePersistUnscaled = now;
        if (_cacheStore is null) return;
        try
        {
            // Expired values are left out. The time of writing is saved and the expiry is not,
            // because the expiry is a reading of the in-process clock.
            var snapshot = new PersistedCacheSnapshot
            {
                entries = [.. _publicDataValueCache.Where(e => e.Value.ExpiresAt > now)
                    .Select(e => new PersistedCacheEntry { key = e.Key, value = e.Value.Value, writtenAtUtcTicks = e.Value.WrittenAtUtcTicks })],
            };
            var file = new Dictionary<string, PersistedCacheSnapshot> { [PersistedCacheKey] = snapshot };
            _cacheStore.Write(PublicCacheFileName, JsonSerializer.Serialize(file, CacheJson));
        }
        catch (Exception e)
        {
            // The cache can be fetched again, so a failed write is logged and the game goes on
            // with the copy in memory.
            Log.Warning("[PlayFab UserData] Failed to persist public data cache: " + e.Message);
        }
    }

    private void LoadPublicCacheFromDisk()
    {
        if (_cacheStore is null) return;
        try
        {
            var text = _cacheStore.Read(PublicCacheFileName);
            if (string.IsNullOrEmpty(text)) return;
            var file = JsonSerializer.Deserialize<Dictionary<string, PersistedCacheSnapshot>>(text, CacheJson);
            // Each missing layer, from the file's object down to the entry list, means starting
            // with no cached values from disk.
            if (file is null || !file.TryGetValue(PersistedCacheKey, out var snapshot) || snapshot?.entries is null) return;
            var now = _unscaledNow();
            var utc = _utcNow().Ticks;
            var loaded = 0;
            foreach (var entry in snapshot.entries)
            {
                if (string.IsNullOrEmpty(entry.key)) continue;
                var age = (utc - entry.writtenAtUtcTicks) / (double)TimeSpan.TicksPerSecond;
                // A negative age means the wall clock now stands before the time of writing, so
                // the age cannot be relied on; a day or more means the value has run out.
                if (age < 0 || age >= PublicDataCacheTtlSeconds) continue;
                // Moves the age onto the in-process clock: a value written 3600 s ago and loaded
                // at 50 expires at 50 + 86400 - 3600 = 82850, so a restart does not lengthen its
                // day.
                _publicDataValueCache[entry.key] = new CachedPublicDataValue(entry.value, now + PublicDataCacheTtlSeconds - age, entry.writtenAtUtcTicks);
                loaded++;
            }

            Verbose(string.Format(CultureInfo.InvariantCulture, "[PlayFab UserData] Loaded {0} cached public entries from disk", loaded));
        }
        catch (Exception e)
        {
            Log.Warning("[PlayFab UserData] Failed to load public data cache: " + e.Message);
        }
    }

    /// <summary>
    /// System.Text.Json skips fields unless told otherwise, and the snapshot classes consist of
    /// public fields; without this option their contents would be neither written nor read.
    /// </summary>
    private static readonly JsonSerializerOptions CacheJson = new() { IncludeFields = true };

    /// <summary>
    /// A missing callback becomes an empty list, so the code that merges and runs callbacks needs
    /// no null checks.
    /// </summary>
    private static List<Action> Callbacks(Action? callback) => callback is null ? [] : [callback];

    private static List<Action<PlayFabError>> Callbacks(Action<PlayFabError>? callback) => callback is null ? [] : [callback];

    private static void Invoke(List<Action> callbacks)
    {
        foreach (var callback in callbacks) callback();
    }

    private static void Invoke(List<Action<PlayFabError>> callbacks, PlayFabError error)
    {
        foreach (var callback in callbacks) callback(error);
    }

    private static string TypeName(IUserDataProvider provider) => provider.GetType().Name;

    private void Debug(string message)
    {
        if (_config.enableDebugLogs) Log.Info(message);
    }

    private void Verbose(string message)
    {
        if (_config.enableVerboseLogging) Log.Info(message);
    }

    /// <summary>
    /// ExpiresAt belongs to the in-process clock and WrittenAtUtcTicks to the wall clock; the two
    /// must not be compared with each other.
    /// </summary>
    public sealed record CachedPublicDataValue(string? Value, double ExpiresAt, long WrittenAtUtcTicks);

    public sealed record CachedPublicDataRequest(Dictionary<string, string?> Data, double ExpiresAt);

    public sealed record PendingPublicDataCallback(List<string> RequestedKeys, Action<Dictionary<string, string?>>? OnSuccess, Action<PlayFabError>? OnFailure);

    /// <summary>
    /// RequestedKeys are the keys being fetched, while each callback holds the longer list its
    /// caller asked for. Callbacks grows as long as the request is under way.
    /// </summary>
    public sealed record PendingPublicDataRequest(string PlayFabId, List<string> RequestedKeys, List<PendingPublicDataCallback> Callbacks);

    public sealed class PersistedCacheSnapshot
    {
        public List<PersistedCacheEntry> entries = [];
    }

    public sealed class PersistedCacheEntry
    {
        /// <summary>
        /// Holds the form made by ValueCacheKey, player and key together, so it goes back into the
        /// map unchanged. Entries with an empty one are skipped on loading.
        /// </summary>
        public string key = "";
        public string? value;
        /// <summary>
        /// Wall-clock ticks, divided by TimeSpan.TicksPerSecond on loading to get the age in
        /// seconds.
        /// </summary>
        public long writtenAtUtcTicks;
    }
}
