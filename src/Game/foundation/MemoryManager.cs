using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using EngineLog = Flaglings.Engine.Logging.Log;

/// <summary>
/// Reference-counted loading of addressable content. One record per address and asset type: every successful
/// load adds a reference, every release takes one back, and the platform load is given back when the count
/// reaches 0. Loads of one address and type that overlap share one platform load, and every holder of that load
/// counts. Labels, instances and scenes are in MemoryManager.Labels.cs; pins, policies, the idle sweep, eviction
/// and size estimates in MemoryManager.Policies.cs.
/// <para>
/// Callers are on the main thread. The maps are concurrent so that the idle-release loop and diagnostics can walk
/// them while they change; bulk walks take a copy first.
/// </para>
/// </summary>
public static partial class MemoryManager
{
    public const string LogPrefix = "[MemoryManager] ";

    private static readonly TimeSpan DefaultIdleThreshold = TimeSpan.FromMinutes(5);
    private static readonly TimeSpan DefaultSweepInterval = TimeSpan.FromMinutes(1);

    private static readonly ConcurrentDictionary<string, AssetRecord> keyToAssetRecord = new(StringComparer.Ordinal);

    // Each in-flight entry completes once its starter has settled the load (record stored, or load given back),
    // so a joiner always sees the outcome rather than racing the starter for it.
    private static readonly ConcurrentDictionary<string, Task<ContentHandle?>> keyToInFlightLoad = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, LabelRecord> labelToRecord = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Task<ContentHandle?>> labelToInFlightLoad = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<GameObject, ContentHandle> instanceToHandle = new(ReferenceEqualityComparer.Instance);
    private static ContentHandle? initializationHandle;
    private static SynchronizationContext? mainThreadContext;
    private static readonly ConcurrentDictionary<string, long> compositeKeyToEstimatedBytes = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, byte> pinnedAssetKeys = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, byte> pinnedLabelKeys = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, LabelPolicy> labelPolicies = new(StringComparer.Ordinal);
    private static Action<AssetChangedEvent>? onAssetChanged;
    private static Action<LabelChangedEvent>? onLabelChanged;
    private static bool autoReleaseEnabled;
    private static TimeSpan autoReleaseIdleThreshold = DefaultIdleThreshold;
    private static TimeSpan autoReleaseSweepInterval = DefaultSweepInterval;
    private static CancellationTokenSource? autoReleaseCts;

    /// <summary>Whether the manager writes its information lines.</summary>
    public static bool EnableLogging { get; set; }

    /// <summary>The clock of access times and idle ages; tests move it by hand.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    private static DateTime UtcNow => Clock.GetUtcNow().UtcDateTime;

    /// <summary>Subscribers run synchronously inside the operation, in subscription order; their errors reach its caller.</summary>
    public static event Action<AssetChangedEvent>? OnAssetChanged
    {
        add => Swap(ref onAssetChanged, current => current + value);
        remove => Swap(ref onAssetChanged, current => current - value);
    }

    public static event Action<LabelChangedEvent>? OnLabelChanged
    {
        add => Swap(ref onLabelChanged, current => current + value);
        remove => Swap(ref onLabelChanged, current => current - value);
    }

    private abstract class Record(ContentHandle handle, Type assetType)
    {
        public readonly ContentHandle Handle = handle;
        public readonly Type AssetType = assetType;
        public int RefCount;
        public DateTime LastAccessUtc;
    }

    private sealed class AssetRecord(ContentHandle handle, Type assetType) : Record(handle, assetType);

    // ---- initialisation ----

    /// <summary>Initialises the asset system once; a failed initialisation leaves nothing behind, so the next call retries.</summary>
    public static async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        mainThreadContext ??= SynchronizationContext.Current;
        if (initializationHandle is { IsValid: true }) return;

        var handle = Addressables.InitializeAsync();
        initializationHandle = handle;
        try
        {
            await handle.Task;
            cancellationToken.ThrowIfCancellationRequested();
            Log("Addressables initialized.");
        }
        catch
        {
            if (handle.IsValid) Addressables.Release(handle);
            if (ReferenceEquals(initializationHandle, handle)) initializationHandle = null;
            throw;
        }
    }

    private static Task EnsureInitialized(CancellationToken cancellationToken) =>
        initializationHandle is { IsValid: true } ? Task.CompletedTask : InitializeAsync(cancellationToken);

    // ---- loading ----

    /// <summary>
    /// The asset at the address as <typeparamref name="T"/>, taking one reference that the caller gives back with
    /// <see cref="ReleaseAsset{T}(string)"/>. Null only for a caller that joined a load which failed.
    /// </summary>
    public static Task<T?> LoadAssetAsync<T>(string address, CancellationToken cancellationToken = default) where T : class
    {
        if (string.IsNullOrWhiteSpace(address)) return Task.FromException<T?>(new ArgumentException("Address is null or empty.", nameof(address)));
        return LoadAssetInternalAsync<T>(address, cancellationToken);
    }

    /// <summary>As the address form, under the reference's stable key and loading through the reference.</summary>
    public static Task<T?> LoadAssetAsync<T>(AssetReference assetReference, CancellationToken cancellationToken = default) where T : class
    {
        if (assetReference is null) return Task.FromException<T?>(new ArgumentNullException(nameof(assetReference)));
        return LoadAssetInternalAsync<T>(GetStableKey(assetReference), cancellationToken, assetReference);
    }

    private static async Task<T?> LoadAssetInternalAsync<T>(string key, CancellationToken cancellationToken, AssetReference? assetReferenceOverride = null)
        where T : class
    {
        await EnsureInitialized(cancellationToken);
        var compositeKey = ComposeCompositeKey(key, typeof(T));
        while (true)
        {
            if (keyToAssetRecord.TryGetValue(compositeKey, out var cached) && cached.Handle.IsValid)
            {
                var reused = Cast<T>(cached.Handle.Result);
                cached.RefCount++;
                cached.LastAccessUtc = UtcNow;
                Log(string.Format("Reusing cached asset '{0}' ({1}). RefCount={2}", key, typeof(T).Name, cached.RefCount));
                return reused;
            }

            if (keyToInFlightLoad.TryGetValue(compositeKey, out var shared))
            {
                var joined = await JoinAsync(keyToAssetRecord, compositeKey, shared, cancellationToken);
                if (joined.Settled) return joined.Handle is null ? null : Cast<T>(joined.Handle.Result);
                continue;
            }

            var settled = new TaskCompletionSource<ContentHandle?>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Registering before the platform load starts means a caller that loses the race never starts one.
            if (!keyToInFlightLoad.TryAdd(compositeKey, settled.Task)) continue;
            return await StartLoadAsync<T>(key, compositeKey, settled, cancellationToken, assetReferenceOverride);
        }
    }

    private static async Task<T?> StartLoadAsync<T>(string key, string compositeKey, TaskCompletionSource<ContentHandle?> settled,
        CancellationToken cancellationToken, AssetReference? assetReference) where T : class
    {
        ContentHandle? handle = null;
        AssetRecord record;
        T asset;
        try
        {
            handle = assetReference switch
            {
                null => Addressables.LoadAssetAsync<T>(key),
                AssetReferenceT<T> typed => typed.LoadAssetAsync(),
                _ => assetReference.LoadAssetAsync<T>(),
            };
            await AwaitOwnAsync(handle, cancellationToken);
            if (handle.Status != ContentStatus.Succeeded)
            {
                if (handle.OperationException is { } failure) ExceptionDispatchInfo.Throw(failure);
                throw new InvalidOperationException("Failed to load Addressable asset '" + key + "'.");
            }

            asset = Cast<T>(handle.Result);
            if (keyToAssetRecord.TryGetValue(compositeKey, out var stored) && stored.Handle.IsValid)
            {
                // Only after ReleaseAllAssets can a second load of the key have stored a record meanwhile: hold that
                // one and give this load back, so neither load is left without a record that releases it.
                stored.RefCount++;
                stored.LastAccessUtc = UtcNow;
                Addressables.Release(handle);
                return Cast<T>(stored.Handle.Result);
            }

            record = new AssetRecord(handle, typeof(T)) { RefCount = 1, LastAccessUtc = UtcNow };
            keyToAssetRecord[compositeKey] = record;
        }
        catch
        {
            if (handle is { IsValid: true }) Addressables.Release(handle);
            throw;
        }
        finally
        {
            keyToInFlightLoad.TryRemove(new KeyValuePair<string, Task<ContentHandle?>>(compositeKey, settled.Task));
            settled.TrySetResult(handle);
        }

        // Outside the try: a subscriber that throws must not give back a load that a record now holds.
        Log("Loaded asset '" + key + "' (" + typeof(T).Name + ").");
        WarmSizeEstimateAsync(compositeKey, key).Forget(LogPrefix + "Size estimate warm-up failed");
        RaiseOnAssetChanged(compositeKey, SplitAddressFromComposite(compositeKey), typeof(T), AssetChangeKind.Loaded, record.RefCount, record.LastAccessUtc);
        return asset;
    }

    /// <summary>
    /// Waits for a shared load. Settled with the handle when this caller now holds a reference of its record, settled
    /// with none when the load failed; not settled when the load succeeded but nobody holds it any more (its starter
    /// was cancelled, or every holder released it before this joiner resumed): the caller then loads afresh.
    /// </summary>
    private static async Task<(bool Settled, ContentHandle? Handle)> JoinAsync<TRecord>(ConcurrentDictionary<string, TRecord> records,
        string compositeKey, Task<ContentHandle?> shared, CancellationToken cancellationToken) where TRecord : Record
    {
        var handle = await AwaitHandle(shared, cancellationToken);
        if (handle is not { Status: ContentStatus.Succeeded }) return (true, null);
        if (records.TryGetValue(compositeKey, out var record) && ReferenceEquals(record.Handle, handle) && handle.IsValid)
        {
            record.RefCount++;
            record.LastAccessUtc = UtcNow;
            return (true, handle);
        }

        return (false, null);
    }

    /// <summary>Waits for the load whatever the token says, so cancellation never interrupts a platform load; then honours the token.</summary>
    private static async Task<ContentHandle?> AwaitHandle(Task<ContentHandle?> task, CancellationToken cancellationToken)
    {
        var handle = await task;
        cancellationToken.ThrowIfCancellationRequested();
        return handle;
    }

    private static Task<ContentHandle?> AwaitOwnAsync(ContentHandle handle, CancellationToken cancellationToken)
    {
        var completion = new TaskCompletionSource<ContentHandle?>();
        handle.Completed += done => completion.TrySetResult(done);
        return AwaitHandle(completion.Task, cancellationToken);
    }

    private static T Cast<T>(object? result) where T : class =>
        result as T ?? throw new InvalidCastException($"The loaded asset is a {result?.GetType().Name ?? "null"}, not a {typeof(T).Name}.");

    // ---- look-ups ----

    /// <summary>The asset when it is loaded; neither the count nor the access time changes.</summary>
    public static bool TryGetLoaded<T>(string address, [NotNullWhen(true)] out T? asset) where T : class
    {
        asset = null;
        if (!keyToAssetRecord.TryGetValue(ComposeCompositeKey(address, typeof(T)), out var record) || !record.Handle.IsValid) return false;
        asset = record.Handle.Result as T;
        return asset is not null;
    }

    public static bool TryGetLoaded<T>(AssetReference? assetReference, [NotNullWhen(true)] out T? asset) where T : class
    {
        asset = null;
        if (assetReference is null) return false;
        var key = GetStableKey(assetReference);
        return key.Length > 0 && TryGetLoaded(key, out asset);
    }

    /// <summary>
    /// A cache hit without a load: the loaded asset with one more reference taken, for holders that keep what they
    /// look up. False, and nothing taken, when it is not loaded.
    /// </summary>
    internal static bool TryAddReference<T>(AssetReference assetReference, [NotNullWhen(true)] out T? asset) where T : class
    {
        asset = null;
        var key = GetStableKey(assetReference);
        if (key.Length == 0) return false;
        if (!keyToAssetRecord.TryGetValue(ComposeCompositeKey(key, typeof(T)), out var record) || !record.Handle.IsValid) return false;
        if (record.Handle.Result is not T loaded) return false;
        record.RefCount++;
        record.LastAccessUtc = UtcNow;
        Log(string.Format("Reusing cached asset '{0}' ({1}). RefCount={2}", key, typeof(T).Name, record.RefCount));
        asset = loaded;
        return true;
    }

    public static bool IsLoaded<T>(string address) where T : class =>
        keyToAssetRecord.TryGetValue(ComposeCompositeKey(address, typeof(T)), out var record) && record.Handle.IsValid;

    /// <summary>The number of holders, or -1 when nothing is loaded.</summary>
    public static int GetRefCount<T>(string address) where T : class =>
        keyToAssetRecord.TryGetValue(ComposeCompositeKey(address, typeof(T)), out var record) ? record.RefCount : -1;

    /// <summary>Marks the asset as used now, without a reference; the event is raised whether or not it is loaded.</summary>
    public static void TouchAsset<T>(string address) where T : class
    {
        var compositeKey = ComposeCompositeKey(address, typeof(T));
        if (keyToAssetRecord.TryGetValue(compositeKey, out var record)) record.LastAccessUtc = UtcNow;
        RaiseOnAssetChanged(compositeKey, SplitAddressFromComposite(compositeKey), typeof(T), AssetChangeKind.Touched);
    }

    public static int GetLoadedAssetCount() => keyToAssetRecord.Count;

    public static int GetLoadedLabelCount() => labelToRecord.Count;

    /// <summary>The key an asset reference is counted under: its GUID, else its runtime key, else empty.</summary>
    public static string GetStableKey(AssetReference? assetReference)
    {
        if (assetReference is null) return "";
        if (!string.IsNullOrEmpty(assetReference.AssetGuid)) return assetReference.AssetGuid;
        return assetReference.RuntimeKey ?? "";
    }

    // ---- releasing ----

    /// <summary>Gives back one reference; pins and policies do not keep an asset whose count reaches 0.</summary>
    public static void ReleaseAsset<T>(string address) where T : class
    {
        if (string.IsNullOrWhiteSpace(address)) throw new ArgumentException("Address is null or empty.", nameof(address));
        ReleaseByCompositeKey(ComposeCompositeKey(address, typeof(T)));
    }

    public static void ReleaseAsset<T>(AssetReference assetReference) where T : class
    {
        ArgumentNullException.ThrowIfNull(assetReference);
        ReleaseByCompositeKey(ComposeCompositeKey(GetStableKey(assetReference), typeof(T)));
    }

    public static void ReleaseAsset(string address, Type type) => ReleaseByCompositeKey(ComposeCompositeKey(address, type));

    private static void ReleaseByCompositeKey(string compositeKey)
    {
        if (!keyToAssetRecord.TryGetValue(compositeKey, out var record)) return;
        record.RefCount = Math.Max(0, record.RefCount - 1);
        record.LastAccessUtc = UtcNow;
        if (record.RefCount != 0) return;

        if (record.Handle.IsValid) Addressables.Release(record.Handle);
        keyToAssetRecord.TryRemove(new KeyValuePair<string, AssetRecord>(compositeKey, record));
        Log("Released asset '" + compositeKey + "'.");
        RaiseOnAssetChanged(compositeKey, SplitAddressFromComposite(compositeKey), record.AssetType, AssetChangeKind.Released, 0);
    }

    /// <summary>
    /// Gives back every asset and label load whatever its count, pins and policies. Loads still running are not
    /// stopped: each stores its record when it completes. Instances are left alone.
    /// </summary>
    public static void ReleaseAllAssets()
    {
        foreach (var (compositeKey, record) in keyToAssetRecord.ToArray())
        {
            if (record.Handle.IsValid) Addressables.Release(record.Handle);
            keyToAssetRecord.TryRemove(new KeyValuePair<string, AssetRecord>(compositeKey, record));
            RaiseOnAssetChanged(compositeKey, SplitAddressFromComposite(compositeKey), record.AssetType, AssetChangeKind.Released, 0, UtcNow);
        }

        keyToInFlightLoad.Clear();

        foreach (var (compositeKey, record) in labelToRecord.ToArray())
        {
            if (record.Handle.IsValid) Addressables.Release(record.Handle);
            labelToRecord.TryRemove(new KeyValuePair<string, LabelRecord>(compositeKey, record));
            RaiseOnLabelChanged(compositeKey, SplitAddressFromComposite(compositeKey), record.AssetType, AssetChangeKind.Released, 0, record.LastAccessUtc);
        }

        labelToInFlightLoad.Clear();
        Log("Released all Addressable asset and label handles (instances not included).");
    }

    // ---- keys, events, log ----

    /// <summary>The address, "|", then the type's full name and module: one address loaded as two types is two records.</summary>
    private static string ComposeCompositeKey(string? key, Type type) => (key ?? "") + "|" + QualifiedName(type);

    private static string QualifiedName(Type type) => (type.FullName ?? type.Name) + ", " + type.Module.Name;

    private static string SplitAddressFromComposite(string compositeKey)
    {
        var bar = compositeKey.IndexOf('|');
        return bar < 0 ? compositeKey : compositeKey[..bar];
    }

    private static string ShortName(Type? type) => type?.Name ?? "Unknown";

    private static void RaiseOnAssetChanged(string compositeKey, string address, Type? type, AssetChangeKind kind, int refCountOverride = -1,
        DateTime? lastAccessOverride = null)
    {
        var handlers = Volatile.Read(ref onAssetChanged);
        if (handlers is null) return;
        keyToAssetRecord.TryGetValue(compositeKey, out var record);
        handlers(new AssetChangedEvent
        {
            CompositeKey = compositeKey,
            Address = address,
            TypeName = ShortName(type),
            Kind = kind,
            RefCount = refCountOverride >= 0 ? refCountOverride : record?.RefCount ?? 0,
            EstimatedSizeBytes = compositeKeyToEstimatedBytes.GetValueOrDefault(compositeKey),
            LastAccessUtc = lastAccessOverride ?? record?.LastAccessUtc ?? UtcNow,
        });
    }

    private static void RaiseOnLabelChanged(string compositeKey, string label, Type? type, AssetChangeKind kind, int refCount, DateTime lastAccessUtc)
    {
        var handlers = Volatile.Read(ref onLabelChanged);
        handlers?.Invoke(new LabelChangedEvent
        {
            CompositeKey = compositeKey,
            Label = label,
            TypeName = ShortName(type),
            Kind = kind,
            RefCount = refCount,
            LastAccessUtc = lastAccessUtc,
        });
    }

    /// <summary>Lock-free subscription: the new list is built and swapped in, retried while another change came first.</summary>
    private static void Swap<TDelegate>(ref TDelegate? field, Func<TDelegate?, TDelegate?> change) where TDelegate : Delegate
    {
        var current = Volatile.Read(ref field);
        while (true)
        {
            var seen = Interlocked.CompareExchange(ref field, change(current), current);
            if (ReferenceEquals(seen, current)) return;
            current = seen;
        }
    }

    private static void Log(string message)
    {
        if (EnableLogging) EngineLog.Info(LogPrefix + message);
    }

    // ---- reset ----

    public static void ResetStatics()
    {
        ReleaseAllAssets();
        ReleaseAllInstances();
        StopAutoReleaseLoop();
        compositeKeyToEstimatedBytes.Clear();
        pinnedAssetKeys.Clear();
        pinnedLabelKeys.Clear();
        labelPolicies.Clear();
        initializationHandle = null;
        mainThreadContext = null;
        Volatile.Write(ref onAssetChanged, null);
        Volatile.Write(ref onLabelChanged, null);
        AutoReleaseEnabled = false;
        autoReleaseIdleThreshold = DefaultIdleThreshold;
        autoReleaseSweepInterval = DefaultSweepInterval;
        EnableLogging = false;
        Clock = TimeProvider.System;
    }
}
