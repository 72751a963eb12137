using System.Runtime.ExceptionServices;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.SceneLoading;

public static partial class MemoryManager
{
    private sealed class LabelRecord(ContentHandle handle, Type assetType) : Record(handle, assetType);

    // ---- labels ----

    /// <summary>
    /// Every <typeparamref name="T"/> with the label, as one counted record. With <paramref name="incrementOnly"/> a
    /// fresh preload holds no reference (count 0): nothing needs to release it and the idle sweep may. A preload
    /// that finds the label loaded, or joins one in flight, always takes a reference. Null only for a caller that
    /// joined a preload which failed.
    /// </summary>
    public static async Task<IList<T>?> PreloadLabelAsync<T>(string label, bool incrementOnly = false, CancellationToken cancellationToken = default)
        where T : class
    {
        if (string.IsNullOrWhiteSpace(label)) throw new ArgumentException("Label is null or empty.", nameof(label));
        var compositeKey = ComposeCompositeKey(label, typeof(T));
        while (true)
        {
            if (labelToRecord.TryGetValue(compositeKey, out var cached) && cached.Handle.IsValid)
            {
                var reused = CastList<T>(cached.Handle.Result);
                cached.RefCount++;
                cached.LastAccessUtc = UtcNow;
                return reused;
            }

            if (labelToInFlightLoad.TryGetValue(compositeKey, out var shared))
            {
                var joined = await JoinAsync(labelToRecord, compositeKey, shared, cancellationToken);
                if (joined.Settled) return joined.Handle is null ? null : CastList<T>(joined.Handle.Result);
                continue;
            }

            var settled = new TaskCompletionSource<ContentHandle?>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (!labelToInFlightLoad.TryAdd(compositeKey, settled.Task)) continue;
            return await StartPreloadAsync<T>(label, compositeKey, incrementOnly, settled, cancellationToken);
        }
    }

    private static async Task<IList<T>?> StartPreloadAsync<T>(string label, string compositeKey, bool incrementOnly,
        TaskCompletionSource<ContentHandle?> settled, CancellationToken cancellationToken) where T : class
    {
        ContentHandle? handle = null;
        try
        {
            handle = Addressables.LoadAssetsAsync<T>(label);
            await AwaitOwnAsync(handle, cancellationToken);
            if (handle.Status != ContentStatus.Succeeded)
            {
                if (handle.OperationException is { } failure) ExceptionDispatchInfo.Throw(failure);
                throw new InvalidOperationException("Preload label failed.");
            }

            var assets = CastList<T>(handle.Result);
            if (labelToRecord.TryGetValue(compositeKey, out var stored) && stored.Handle.IsValid)
            {
                // As for assets: a preload started after ReleaseAllAssets stored its record first.
                if (!incrementOnly) stored.RefCount++;
                stored.LastAccessUtc = UtcNow;
                Addressables.Release(handle);
                return CastList<T>(stored.Handle.Result);
            }

            labelToRecord[compositeKey] = new LabelRecord(handle, typeof(T)) { RefCount = incrementOnly ? 0 : 1, LastAccessUtc = UtcNow };
            Log(string.Format("Preloaded label '{0}' ({1}) with {2} assets.", label, typeof(T).Name, assets.Count));
            return assets;
        }
        catch
        {
            if (handle is { IsValid: true }) Addressables.Release(handle);
            throw;
        }
        finally
        {
            labelToInFlightLoad.TryRemove(new KeyValuePair<string, Task<ContentHandle?>>(compositeKey, settled.Task));
            settled.TrySetResult(handle);
        }
    }

    private static IList<T> CastList<T>(object? result) =>
        result as IList<T> ?? throw new InvalidCastException($"The label's result is a {result?.GetType().Name ?? "null"}, not a list of {typeof(T).Name}.");

    public static void ReleaseLabel<T>(string label) where T : class => ReleaseLabel(label, typeof(T));

    /// <summary>Gives back one reference of the label; pins and policies do not keep a label whose count reaches 0.</summary>
    public static void ReleaseLabel(string label, Type type)
    {
        var compositeKey = ComposeCompositeKey(label, type);
        if (!labelToRecord.TryGetValue(compositeKey, out var record)) return;
        record.RefCount = Math.Max(0, record.RefCount - 1);
        record.LastAccessUtc = UtcNow;
        if (record.RefCount != 0) return;

        if (record.Handle.IsValid) Addressables.Release(record.Handle);
        labelToRecord.TryRemove(new KeyValuePair<string, LabelRecord>(compositeKey, record));
        Log("Released label '" + label + "' (" + ShortName(type) + ").");
        RaiseOnLabelChanged(compositeKey, SplitAddressFromComposite(compositeKey), type, AssetChangeKind.Released, 0, record.LastAccessUtc);
    }

    private static int GetLabelRefCount(string compositeKey) => labelToRecord.TryGetValue(compositeKey, out var record) ? record.RefCount : 0;

    // ---- instances ----

    /// <summary>A copy of the object template at the address under <paramref name="parent"/>, remembered until <see cref="ReleaseInstance"/>.</summary>
    public static Task<GameObject> InstantiateAsync(string address, Transform? parent = null, bool worldSpace = false,
        CancellationToken cancellationToken = default) =>
        InstantiateInternalAsync(Addressables.InstantiateAsync(address, parent, worldSpace), cancellationToken);

    public static Task<GameObject> InstantiateAsync(AssetReferenceGameObject assetReference, Transform? parent = null, bool worldSpace = false,
        CancellationToken cancellationToken = default)
    {
        if (assetReference is null) return Task.FromException<GameObject>(new ArgumentNullException(nameof(assetReference)));
        return InstantiateInternalAsync(assetReference.InstantiateAsync(parent, worldSpace), cancellationToken);
    }

    private static async Task<GameObject> InstantiateInternalAsync(ContentHandle<GameObject> handle, CancellationToken cancellationToken)
    {
        try
        {
            var instance = await handle.Task;
            cancellationToken.ThrowIfCancellationRequested();
            instanceToHandle[instance] = handle;
            return instance;
        }
        catch
        {
            // Giving the handle back destroys an instance that was made.
            if (handle.IsValid) Addressables.Release(handle);
            throw;
        }
    }

    /// <summary>Destroys an instance made here; objects made elsewhere are handed to the asset system, which ignores those it did not make.</summary>
    public static void ReleaseInstance(GameObject? instance)
    {
        if (!instance.IsAlive()) return;
        if (instanceToHandle.TryRemove(instance, out var handle) && handle.IsValid)
        {
            Addressables.Release(handle);
            return;
        }

        Addressables.ReleaseInstance(instance);
    }

    public static void ReleaseAllInstances()
    {
        foreach (var (instance, handle) in instanceToHandle.ToArray())
        {
            if (handle.IsValid) Addressables.Release(handle);
            instanceToHandle.TryRemove(new KeyValuePair<GameObject, ContentHandle>(instance, handle));
        }

        Log("Released all instances.");
    }

    // ---- scenes and downloads ----

    /// <summary>Loads a scene by address; its load is given back when the scene is unloaded through <see cref="UnloadSceneAsync"/>.</summary>
    public static async Task<SceneInstance> LoadSceneAsync(string address, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true,
        int priority = 100, CancellationToken cancellationToken = default)
    {
        var handle = Addressables.LoadSceneAsync(address, mode, activateOnLoad, priority);
        try
        {
            var scene = await handle.Task;
            cancellationToken.ThrowIfCancellationRequested();
            return scene;
        }
        catch
        {
            if (handle.IsValid) Addressables.Release(handle);
            throw;
        }
    }

    public static async Task UnloadSceneAsync(SceneInstance sceneInstance, bool autoReleaseHandle = true, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(sceneInstance);
        await Addressables.UnloadSceneAsync(sceneInstance, autoReleaseHandle).Task;
        cancellationToken.ThrowIfCancellationRequested();
    }

    /// <summary>Downloads what the key needs; all content is local, so the number read back is 0.</summary>
    public static async Task<long> DownloadDependenciesAsync(object keyOrLabel, CancellationToken cancellationToken = default)
    {
        await EnsureInitialized(cancellationToken);
        ContentHandle handle = Addressables.DownloadDependenciesAsync(keyOrLabel, autoReleaseHandle: false);
        try
        {
            await handle.Task;
            cancellationToken.ThrowIfCancellationRequested();
            return handle.Result is long bytes
                ? bytes
                : throw new InvalidCastException($"The download's result is a {handle.Result?.GetType().Name ?? "null"}, not a 64-bit number.");
        }
        finally
        {
            if (handle.IsValid) Addressables.Release(handle);
        }
    }
}
