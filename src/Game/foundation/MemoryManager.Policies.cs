using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.PlayFab.Core;

public static partial class MemoryManager
{
    // Read by the idle-release loop on another thread.
    private static bool AutoReleaseEnabled
    {
        get
        {
            Thread.MemoryBarrier();
            var enabled = autoReleaseEnabled;
            Thread.MemoryBarrier();
            return enabled;
        }
        set
        {
            Thread.MemoryBarrier();
            autoReleaseEnabled = value;
            Thread.MemoryBarrier();
        }
    }

    // ---- pins and policies (they need no record: they may come before a load) ----

    public static void PinAsset<T>(string address) where T : class => PinAsset(address, typeof(T));

    public static void PinAsset(string address, Type type)
    {
        var compositeKey = ComposeCompositeKey(address, type);
        pinnedAssetKeys[compositeKey] = 0;
        RaiseOnAssetChanged(compositeKey, SplitAddressFromComposite(compositeKey), type, AssetChangeKind.PinChanged);
    }

    public static void UnpinAsset<T>(string address) where T : class => UnpinAsset(address, typeof(T));

    public static void UnpinAsset(string address, Type type)
    {
        var compositeKey = ComposeCompositeKey(address, type);
        pinnedAssetKeys.TryRemove(compositeKey, out _);
        RaiseOnAssetChanged(compositeKey, SplitAddressFromComposite(compositeKey), type, AssetChangeKind.PinChanged);
    }

    /// <summary>Only an explicit pin counts here, not a pinning policy.</summary>
    public static bool IsAssetPinned<T>(string address) where T : class => IsAssetPinned(address, typeof(T));

    public static bool IsAssetPinned(string address, Type type) => pinnedAssetKeys.ContainsKey(ComposeCompositeKey(address, type));

    public static void PinLabel<T>(string label) where T : class => PinLabel(label, typeof(T));

    public static void PinLabel(string label, Type type)
    {
        var compositeKey = ComposeCompositeKey(label, type);
        pinnedLabelKeys[compositeKey] = 0;
        RaiseOnLabelChanged(compositeKey, SplitAddressFromComposite(compositeKey), type, AssetChangeKind.PinChanged, GetLabelRefCount(compositeKey), UtcNow);
    }

    public static void UnpinLabel<T>(string label) where T : class => UnpinLabel(label, typeof(T));

    public static void UnpinLabel(string label, Type type)
    {
        var compositeKey = ComposeCompositeKey(label, type);
        pinnedLabelKeys.TryRemove(compositeKey, out _);
        RaiseOnLabelChanged(compositeKey, SplitAddressFromComposite(compositeKey), type, AssetChangeKind.PinChanged, GetLabelRefCount(compositeKey), UtcNow);
    }

    public static bool IsLabelPinned<T>(string label) where T : class => IsLabelPinned(label, typeof(T));

    public static bool IsLabelPinned(string label, Type type) => pinnedLabelKeys.ContainsKey(ComposeCompositeKey(label, type));

    /// <summary>
    /// Stores the policy of the label and type; it also governs the asset at the same address and type. A missing
    /// policy stores one with every value at zero.
    /// </summary>
    public static void SetLabelPolicy<T>(string label, LabelPolicy? policy) where T : class => SetLabelPolicy(label, typeof(T), policy);

    public static void SetLabelPolicy(string label, Type type, LabelPolicy? policy)
    {
        var compositeKey = ComposeCompositeKey(label, type);
        labelPolicies[compositeKey] = policy ?? new LabelPolicy();
        RaiseOnLabelChanged(compositeKey, SplitAddressFromComposite(compositeKey), type, AssetChangeKind.PolicyChanged, GetLabelRefCount(compositeKey), UtcNow);
    }

    public static bool TryGetLabelPolicy<T>(string label, out LabelPolicy? policy) where T : class => TryGetLabelPolicy(label, typeof(T), out policy);

    public static bool TryGetLabelPolicy(string label, Type type, out LabelPolicy? policy) =>
        labelPolicies.TryGetValue(ComposeCompositeKey(label, type), out policy);

    private static bool TryGetPolicyForAsset(string compositeKey, out LabelPolicy? policy) => labelPolicies.TryGetValue(compositeKey, out policy);

    // ---- the idle sweep ----

    /// <summary>
    /// Releases the records nobody holds that have been idle for at least the threshold, unless pinned. Labels use
    /// their policy's threshold when it has one; assets always use <paramref name="idleThreshold"/>. Returns the
    /// number of asset records released (labels are not counted).
    /// </summary>
    public static int ReleaseAssetsNotAccessedSince(TimeSpan idleThreshold)
    {
        var now = UtcNow;
        var released = 0;
        foreach (var (compositeKey, record) in keyToAssetRecord.ToArray())
        {
            if (record.RefCount != 0 || now - record.LastAccessUtc < idleThreshold || pinnedAssetKeys.ContainsKey(compositeKey)) continue;
            if (TryGetPolicyForAsset(compositeKey, out var policy) && policy!.Pinned) continue;
            if (record.Handle.IsValid) Addressables.Release(record.Handle);
            if (!keyToAssetRecord.TryRemove(new KeyValuePair<string, AssetRecord>(compositeKey, record))) continue;
            RaiseOnAssetChanged(compositeKey, SplitAddressFromComposite(compositeKey), record.AssetType, AssetChangeKind.AutoReleased, 0, record.LastAccessUtc);
            released++;
        }

        foreach (var (compositeKey, record) in labelToRecord.ToArray())
        {
            labelPolicies.TryGetValue(compositeKey, out var policy);
            var threshold = policy?.IdleThresholdOverride ?? idleThreshold;
            if (record.RefCount != 0 || now - record.LastAccessUtc < threshold || pinnedLabelKeys.ContainsKey(compositeKey) || policy is { Pinned: true }) continue;
            if (record.Handle.IsValid) Addressables.Release(record.Handle);
            if (!labelToRecord.TryRemove(new KeyValuePair<string, LabelRecord>(compositeKey, record))) continue;
            RaiseOnLabelChanged(compositeKey, SplitAddressFromComposite(compositeKey), record.AssetType, AssetChangeKind.AutoReleased, 0, record.LastAccessUtc);
        }

        if (released > 0) Log(string.Format("Auto-released {0} idle assets.", released));
        return released;
    }

    /// <summary>
    /// Switches the periodic sweep on or off. Durations that are missing or not above zero keep the old values; a
    /// running loop takes new values from its next wait on.
    /// </summary>
    public static void ConfigureAutoRelease(bool enabled, TimeSpan? idleThreshold = null, TimeSpan? sweepInterval = null)
    {
        if (idleThreshold is { TotalMilliseconds: > 0 } threshold) autoReleaseIdleThreshold = threshold;
        if (sweepInterval is { TotalMilliseconds: > 0 } interval) autoReleaseSweepInterval = interval;
        if (enabled == AutoReleaseEnabled) return;

        AutoReleaseEnabled = enabled;
        if (enabled) StartAutoReleaseLoop();
        else StopAutoReleaseLoop();
    }

    private static void StartAutoReleaseLoop()
    {
        StopAutoReleaseLoop();
        var cts = new CancellationTokenSource();
        autoReleaseCts = cts;
        var token = cts.Token;
        // The frame-driven delay lives on the loop's thread, so with a loop the body runs there and waits in frames;
        // without one it runs on a pool thread and waits in wall-clock time.
        if (EngineLoop.Current is not null) AutoReleaseLoopAsync(token).Forget(LogPrefix + "The auto-release loop failed");
        else Task.Run(() => AutoReleaseLoopAsync(token), CancellationToken.None).Forget(LogPrefix + "The auto-release loop failed");
    }

    private static async Task AutoReleaseLoopAsync(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            try
            {
                await SweepWaitAsync(autoReleaseSweepInterval, token);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            try
            {
                if (mainThreadContext is { } context) context.Post(_ => SweepIfEnabled(), null);
                else SweepIfEnabled();
            }
            catch (Exception e)
            {
                Log("Auto-release sweep error: " + e.Message);
            }
        }
    }

    // Tested again when the posted sweep runs, so a sweep posted just before a stop does nothing.
    private static void SweepIfEnabled()
    {
        try
        {
            if (AutoReleaseEnabled) ReleaseAssetsNotAccessedSince(autoReleaseIdleThreshold);
        }
        catch (Exception e)
        {
            Log("Auto-release sweep error: " + e.Message);
        }
    }

    /// <summary>The frame-driven delay in scaled game time (it stands still while the time scale is 0).</summary>
    private static Task SweepWaitAsync(TimeSpan interval, CancellationToken token) =>
        EngineLoop.Current is null ? Task.Delay(interval, token) : Async.Delay(interval, unscaled: false, token);

    private static void StopAutoReleaseLoop()
    {
        var cts = autoReleaseCts;
        if (cts is not null)
        {
            try { cts.Cancel(); }
            catch (Exception)
            {
                // A failing cancellation callback must not keep the loop's source alive.
            }
        }

        cts?.Dispose();
        autoReleaseCts = null;
    }

    // ---- size estimates ----

    /// <summary>The bytes the asset system would still download for the address and its dependencies, queried once per key.</summary>
    public static async Task<long> GetEstimatedSizeAsync<T>(string address, CancellationToken cancellationToken = default) where T : class
    {
        var compositeKey = ComposeCompositeKey(address, typeof(T));
        if (compositeKeyToEstimatedBytes.TryGetValue(compositeKey, out var known)) return known;

        await EnsureInitialized(cancellationToken);
        var handle = Addressables.GetDownloadSizeAsync(address);
        try
        {
            var bytes = await handle.Task;
            cancellationToken.ThrowIfCancellationRequested();
            compositeKeyToEstimatedBytes[compositeKey] = bytes;
            return bytes;
        }
        finally
        {
            if (handle.IsValid) Addressables.Release(handle);
        }
    }

    public static bool TryGetEstimatedSize<T>(string address, out long bytes) where T : class =>
        compositeKeyToEstimatedBytes.TryGetValue(ComposeCompositeKey(address, typeof(T)), out bytes);

    private static async Task WarmSizeEstimateAsync(string compositeKey, string address)
    {
        if (compositeKeyToEstimatedBytes.ContainsKey(compositeKey)) return;
        ContentHandle<long>? handle = null;
        try
        {
            handle = Addressables.GetDownloadSizeAsync(address);
            var bytes = await handle.Task;
            // An estimate stored while this query ran is kept.
            if (handle.Status == ContentStatus.Succeeded) compositeKeyToEstimatedBytes.TryAdd(compositeKey, bytes);
        }
        catch (Exception e)
        {
            CriticalError.Track(ErrorCategory.Addressable, "WarmSizeEstimate failed", e.Message);
        }
        finally
        {
            if (handle is { IsValid: true }) Addressables.Release(handle);
        }
    }

    // ---- eviction ----

    /// <summary>
    /// Releases idle asset records nobody holds until about <paramref name="targetBytes"/> are freed by estimate:
    /// largest first, or oldest first. Pinned records stay; labels are never evicted. Returns the bytes freed.
    /// </summary>
    public static long EvictIdleAssetsBySize(long targetBytes, bool largestFirst = true)
    {
        if (targetBytes < 1) return 0;
        var now = UtcNow;
        var candidates = new List<(string Key, AssetRecord Record, long Bytes)>();
        foreach (var (compositeKey, record) in keyToAssetRecord.ToArray())
        {
            if (record.RefCount != 0 || pinnedAssetKeys.ContainsKey(compositeKey)) continue;
            TryGetPolicyForAsset(compositeKey, out var policy);
            if (policy is { Pinned: true }) continue;
            if (now - record.LastAccessUtc < (policy?.IdleThresholdOverride ?? autoReleaseIdleThreshold)) continue;
            candidates.Add((compositeKey, record, compositeKeyToEstimatedBytes.GetValueOrDefault(compositeKey)));
        }

        // Stable sorts: ties keep the order of the copy.
        IEnumerable<(string Key, AssetRecord Record, long Bytes)> ordered = largestFirst
            ? candidates.OrderByDescending(c => c.Bytes)
            : candidates.OrderBy(c => c.Record.LastAccessUtc);

        long freed = 0;
        foreach (var (compositeKey, record, bytes) in ordered)
        {
            if (freed >= targetBytes) break;
            if (record.Handle.IsValid) Addressables.Release(record.Handle);
            if (!keyToAssetRecord.TryRemove(new KeyValuePair<string, AssetRecord>(compositeKey, record))) continue;
            freed += bytes;
            RaiseOnAssetChanged(compositeKey, SplitAddressFromComposite(compositeKey), record.AssetType, AssetChangeKind.Evicted, 0, record.LastAccessUtc);
        }

        if (freed > 0) Log(string.Format("Evicted idle assets, freed ~{0} bytes (download size estimate).", freed));
        return freed;
    }

    // ---- snapshots and clean-up ----

    /// <summary>Every asset record, most referenced first, then least recently used first.</summary>
    public static List<AssetInfo> GetLoadedAssetsSnapshot() =>
        keyToAssetRecord.ToArray()
            .Select(pair => new AssetInfo
            {
                Address = SplitAddressFromComposite(pair.Key),
                TypeName = ShortName(pair.Value.AssetType),
                AssetType = pair.Value.AssetType,
                RefCount = pair.Value.RefCount,
                LastAccessUtc = pair.Value.LastAccessUtc,
                EstimatedSizeBytes = compositeKeyToEstimatedBytes.GetValueOrDefault(pair.Key),
                IsPinned = pinnedAssetKeys.ContainsKey(pair.Key),
            })
            .OrderByDescending(info => info.RefCount)
            .ThenBy(info => info.LastAccessUtc)
            .ToList();

    public static List<LabelInfo> GetLoadedLabelsSnapshot() =>
        labelToRecord.ToArray()
            .Select(pair =>
            {
                labelPolicies.TryGetValue(pair.Key, out var policy);
                return new LabelInfo
                {
                    Label = SplitAddressFromComposite(pair.Key),
                    TypeName = ShortName(pair.Value.AssetType),
                    AssetType = pair.Value.AssetType,
                    RefCount = pair.Value.RefCount,
                    LastAccessUtc = pair.Value.LastAccessUtc,
                    IsPinned = pinnedLabelKeys.ContainsKey(pair.Key) || (policy?.Pinned ?? false),
                    IdleThresholdOverride = policy?.IdleThresholdOverride,
                };
            })
            .OrderByDescending(info => info.RefCount)
            .ThenBy(info => info.LastAccessUtc)
            .ToList();

    /// <summary>Collects garbage around an unload of every asset that nothing references.</summary>
    public static async Task AggressiveMemoryCleanupAsync(bool runGC = true)
    {
        if (runGC) GC.Collect();
        await ContentStore.Current.UnloadUnusedAssets();
        if (runGC) GC.Collect();
        Log("Aggressive memory cleanup completed.");
    }

    // ---- test seams: asset records reach count 0, and estimates differ from the platform's 0, only through these ----

    internal static void SetRefCountForTests<T>(string address, int refCount) where T : class
    {
        if (keyToAssetRecord.TryGetValue(ComposeCompositeKey(address, typeof(T)), out var record)) record.RefCount = refCount;
    }

    internal static void SetEstimatedSizeForTests<T>(string address, long bytes) where T : class =>
        compositeKeyToEstimatedBytes[ComposeCompositeKey(address, typeof(T))] = bytes;
}
