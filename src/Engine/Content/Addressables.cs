using Flaglings.Engine.Json;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;

namespace Flaglings.Engine.Content;

/// <summary>
/// Content by address, with handles and reference counts, over <see cref="ContentStore.Current"/>. An address is
/// a content path, or an alias from the manifest content/addressables.json, which also lists the labels (see
/// docs/content.md). All content is local: download sizes are 0 and downloads complete at once.
/// <para>
/// <b>Reference counts.</b> Each successful load adds one reference to its asset, each <see cref="Release"/> of its
/// handle takes it back; when an asset's last reference goes and nothing else keeps it (see
/// <see cref="ContentStore"/>), the store drops it and a later load makes a new object. A label handle holds one
/// reference to each of its assets. Releasing a handle that is invalid or released already logs a warning and
/// changes nothing.
/// </para>
/// Failed operations complete with <see cref="ContentStatus.Failed"/> and an exception naming the address.
/// </summary>
public static class Addressables
{
    public const string ManifestPath = "addressables";

    // Per engine context, as the store they belong to.
    private static readonly ContextLocal<Dictionary<GameObject, ContentHandle>> InstancesLocal = new(() => new(ReferenceEqualityComparer.Instance));
    private static readonly ContextLocal<(ContentStore Store, ContentManifest Manifest)?> ManifestLocal = new();

    private static Dictionary<GameObject, ContentHandle> Instances => InstancesLocal.Value;

    public static ContentStore Store => ContentStore.Current;

    /// <summary>Reads the manifest; other operations read it on first use if this was not called.</summary>
    public static ContentHandle InitializeAsync()
    {
        var handle = new ContentHandle("Initialize");
        Complete(handle, async () =>
        {
            await Async.NextFrame();
            return Manifest();
        });
        return handle;
    }

    public static ContentHandle<T> LoadAssetAsync<T>(string address)
    {
        var handle = new ContentHandle<T>(address ?? "");
        Complete(handle, () => Load(handle, typeof(T), address ?? ""));
        return handle;
    }

    public static ContentHandle<T> LoadAssetAsync<T>(AssetReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        return LoadAssetAsync<T>(AddressOf(reference));
    }

    /// <summary>
    /// Loads every <typeparamref name="T"/> of the label, in the manifest's order (a folder's assets by path),
    /// calling <paramref name="perAsset"/> for each as the list is filled. An unknown label fails.
    /// </summary>
    public static ContentHandle<IList<T>> LoadAssetsAsync<T>(string label, Action<T>? perAsset = null)
    {
        var handle = new ContentHandle<IList<T>>(label ?? "");
        Complete(handle, async () =>
        {
            var addresses = Manifest().AddressesOf(label ?? "", typeof(T), Store)
                ?? throw new ContentException($"No label '{label}' in the content manifest", label);
            var entries = new List<ContentStore.Entry>();
            var assets = new List<T>();
            try
            {
                foreach (var address in addresses)
                {
                    var (asset, entry) = await Store.AcquireAsync(typeof(T), address);
                    entries.Add(entry);
                    assets.Add((T)asset);
                    perAsset?.Invoke((T)asset);
                }
            }
            catch
            {
                foreach (var entry in entries) Store.ReleaseHandleReference(entry);
                throw;
            }

            var store = Store;
            handle.OnRelease = () =>
            {
                foreach (var entry in entries) store.ReleaseHandleReference(entry);
            };
            return assets;
        });
        return handle;
    }

    /// <summary>
    /// Makes an instance of the template at the address under <paramref name="parent"/>: with its local placement,
    /// or, with <paramref name="instantiateInWorldSpace"/>, with the template's placement taken as world placement.
    /// The instance holds a reference to the template until <see cref="ReleaseInstance"/>.
    /// </summary>
    public static ContentHandle<GameObject> InstantiateAsync(string address, Transform? parent = null, bool instantiateInWorldSpace = false)
    {
        var handle = new ContentHandle<GameObject>(address ?? "");
        Complete(handle, async () =>
        {
            var template = (GameObject)await Load(handle, typeof(GameObject), address ?? "");
            var releaseTemplate = handle.OnRelease;
            GameObject instance;
            try
            {
                instance = ObjectCopier.Copy(template, parent);
                if (instantiateInWorldSpace && parent is not null)
                {
                    instance.Transform.Position = template.Transform.LocalPosition;
                    instance.Transform.Rotation = template.Transform.LocalRotation;
                }
            }
            catch
            {
                releaseTemplate?.Invoke();
                handle.OnRelease = null;
                throw;
            }

            lock (Instances) Instances[instance] = handle;
            handle.OnRelease = () =>
            {
                lock (Instances) Instances.Remove(instance);
                GameObject.Destroy(instance);
                releaseTemplate?.Invoke();
            };
            return instance;
        });
        return handle;
    }

    public static ContentHandle<GameObject> InstantiateAsync(AssetReference reference, Transform? parent = null, bool instantiateInWorldSpace = false)
    {
        ArgumentNullException.ThrowIfNull(reference);
        return InstantiateAsync(AddressOf(reference), parent, instantiateInWorldSpace);
    }

    /// <summary>Destroys an instance made by <see cref="InstantiateAsync(string, Transform?, bool)"/> and releases its handle; false, and nothing done, for other objects.</summary>
    public static bool ReleaseInstance(GameObject? instance)
    {
        if (instance is null) return false;
        ContentHandle? handle;
        lock (Instances) Instances.TryGetValue(instance, out handle);
        if (handle is null) return false;
        Release(handle);
        return true;
    }

    public static ContentHandle<SceneInstance> LoadSceneAsync(string address, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        var handle = new ContentHandle<SceneInstance>(address ?? "");
        Complete(handle, async () =>
        {
            var operation = SceneCatalog.LoadAsync(Manifest().Resolve(address ?? ""), mode);
            operation.AllowActivation = activateOnLoad;
            handle.ReportProgress(() => operation.Progress);
            var instance = new SceneInstance(operation) { LoadHandle = handle };
            handle.OnRelease = () =>
            {
                if (operation.Scene is { IsLoaded: true } loaded) SceneCatalog.UnloadAsync(loaded);
            };

            // A load held back for activation completes its handle once it is ready, so the caller gets the instance to activate.
            if (activateOnLoad) await operation.Task;
            else await Async.WaitUntil(() => operation.IsDone || operation.Progress >= 0.9f);
            if (operation.Exception is { } failure) throw failure;
            return instance;
        });
        return handle;
    }

    /// <summary>Lets a scene loaded with activateOnLoad false finish.</summary>
    public static void Activate(SceneInstance scene) => scene.ActivateAsync();

    /// <summary>Unloads the scene of a scene handle; with <paramref name="autoReleaseHandle"/> the load handle is released too.</summary>
    public static ContentHandle<SceneInstance> UnloadSceneAsync(ContentHandle<SceneInstance> sceneHandle, bool autoReleaseHandle = true)
    {
        ArgumentNullException.ThrowIfNull(sceneHandle);
        var handle = new ContentHandle<SceneInstance>(sceneHandle.Key);
        Complete(handle, async () =>
        {
            if (!sceneHandle.IsValid || sceneHandle.Status != ContentStatus.Succeeded)
                throw new ContentException($"Scene handle '{sceneHandle.Key}' holds no loaded scene", sceneHandle.Key);
            var instance = sceneHandle.Result;
            if (autoReleaseHandle)
            {
                sceneHandle.OnRelease = null;
                Release(sceneHandle);
            }

            await SceneCatalog.UnloadAsync(instance.Scene).Task;
            return instance;
        });
        return handle;
    }

    /// <summary>Unloads the scene of an instance; with <paramref name="autoReleaseHandle"/> the load handle that made it is released too.</summary>
    public static ContentHandle<SceneInstance> UnloadSceneAsync(SceneInstance scene, bool autoReleaseHandle = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var handle = new ContentHandle<SceneInstance>(scene.Operation.Path);
        Complete(handle, async () =>
        {
            if (autoReleaseHandle && scene.LoadHandle is { IsValid: true } load)
            {
                load.OnRelease = null;
                Release(load);
            }

            await SceneCatalog.UnloadAsync(scene.Scene).Task;
            return scene;
        });
        return handle;
    }

    /// <summary>Always 0: all content is local.</summary>
    public static ContentHandle<long> GetDownloadSizeAsync(object key)
    {
        var handle = new ContentHandle<long>(key?.ToString() ?? "");
        Complete(handle, async () =>
        {
            await Async.NextFrame();
            return 0L;
        });
        return handle;
    }

    /// <summary>Completes in the next frame with 0 bytes downloaded: all content is local.</summary>
    public static ContentHandle<long> DownloadDependenciesAsync(object key, bool autoReleaseHandle = false)
    {
        var handle = GetDownloadSizeAsync(key);
        if (autoReleaseHandle) handle.Completed += h => Release(h);
        return handle;
    }

    /// <summary>Releases what the handle holds and makes it invalid; an invalid handle only gets a warning.</summary>
    public static void Release(ContentHandle? handle)
    {
        if (handle is null || !handle.IsValid)
        {
            Log.Warning($"[Addressables] Release of a handle that is not valid ({handle?.ToString() ?? "null"}); nothing changed");
            return;
        }

        handle.Invalidate();
        // A handle released while running gives back what it gets as soon as it completes.
        if (handle.IsDone) GiveBack(handle);
    }

    /// <summary>Forgets the manifest and the instances (tests and resets).</summary>
    public static void Reset()
    {
        InstancesLocal.Reset();
        ManifestLocal.Reset();
    }

    /// <summary>The handle references the store counts for an asset: for tests and diagnostics.</summary>
    public static int ReferenceCountOf(object asset) => Store.HandleReferencesOf(asset);

    private static void GiveBack(ContentHandle handle)
    {
        var release = handle.OnRelease;
        handle.OnRelease = null;
        try { release?.Invoke(); }
        catch (Exception e) { Log.Exception(e, $"[Addressables] Releasing '{handle.Key}' failed"); }
    }

    private static async Task<object> Load(ContentHandle handle, Type type, string address)
    {
        if (string.IsNullOrWhiteSpace(address)) throw new ContentException("Address is null or empty.");
        var path = Manifest().Resolve(address);
        object asset;
        ContentStore.Entry entry;
        try
        {
            (asset, entry) = await Store.AcquireAsync(type, path);
        }
        catch (ContentException e)
        {
            throw new ContentException(path == address ? e.Message : $"Address '{address}' ({path}): {e.Message}", address, e);
        }

        var store = Store;
        handle.OnRelease = () => store.ReleaseHandleReference(entry);
        return asset;
    }

    private static string AddressOf(AssetReference reference)
    {
        if (!string.IsNullOrEmpty(reference.runtimeKey)) return reference.runtimeKey;
        return Manifest().AddressOfGuid(reference.assetGuid) ?? reference.assetGuid;
    }

    private static void Complete<T>(ContentHandle handle, Func<Task<T>> work)
    {
        Run().Forget("[Addressables] An operation failed");

        async Task Run()
        {
            try
            {
                var result = await work();
                // Operations complete in a frame after the one they started in, even when the asset was at hand.
                await Async.NextFrame();
                handle.Succeed(result);
            }
            catch (Exception e)
            {
                await Async.NextFrame();
                Log.Warning($"[Addressables] '{handle.Key}' failed: {e.Message}");
                handle.Fail(e);
            }

            if (!handle.IsValid) GiveBack(handle);
        }
    }

    private static ContentManifest Manifest()
    {
        var store = Store;
        if (ManifestLocal.Value is { } known && known.Store == store) return known.Manifest;
        var manifest = ContentManifest.Read(store);
        ManifestLocal.KeepMade((store, manifest));
        return manifest;
    }
}

/// <summary>content/addressables.json: aliases, labels and GUIDs of addresses.</summary>
internal sealed class ContentManifest
{
    /// <summary>Address → content path, for addresses that are not paths themselves.</summary>
    public Dictionary<string, string> aliases = [];

    /// <summary>Label → addresses and folders, in order; a folder stands for every asset inside it, by path.</summary>
    public Dictionary<string, List<string>> labels = [];

    /// <summary>Asset GUID → address, for references that carry only a GUID.</summary>
    public Dictionary<string, string> guids = [];

    public static ContentManifest Read(ContentStore store)
    {
        var file = store.FullPathOf(Addressables.ManifestPath) + ".json";
        var manifest = new ContentManifest();
        if (!File.Exists(file)) return manifest;
        ContentReading.PopulateStrictly(File.ReadAllBytes(file), manifest, Addressables.ManifestPath, references: null);
        return manifest;
    }

    public string Resolve(string address) => ContentPath.Normalize(aliases.GetValueOrDefault(address) ?? address);

    public string? AddressOfGuid(string guid) => guid.Length > 0 ? guids.GetValueOrDefault(guid) : null;

    /// <summary>The label's content paths that hold a <paramref name="type"/>, without repeats; null for an unknown label.</summary>
    public List<string>? AddressesOf(string label, Type type, ContentStore store)
    {
        if (!labels.TryGetValue(label, out var entries)) return null;
        var paths = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            var path = Resolve(entry);
            if (store.IsFolder(path) && !aliases.ContainsKey(entry))
            {
                foreach (var inside in store.ListAssets(path, type))
                    if (seen.Add(inside)) paths.Add(inside);
            }
            else if (seen.Add(path))
            {
                paths.Add(path);
            }
        }

        return paths;
    }
}
