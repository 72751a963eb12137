using System.Text.Json;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.SceneLoading;

/// <summary>
/// The scenes the game can load, by path: builders registered in code, and scene files under the content
/// folder ("Scenes/MainMenu" is content/Scenes/MainMenu.scene; see docs/content.md). Both load the same way.
/// <para>
/// A load reads and parses its file on a pool thread, waits for <see cref="SceneLoadOperation.AllowActivation"/>,
/// then builds the scene on the main thread. A scene joins <see cref="Scenes.Loaded"/> when it is built, so the
/// loaded list follows the order in which loads complete, not the order they were asked for.
/// </para>
/// </summary>
public static class SceneCatalog
{
    public const string SceneFileExtension = ".scene";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Func<Scene, CancellationToken, Task>> Builders = new(StringComparer.Ordinal);

    /// <summary>Raised when a load has built its scene, before the operation's completion callbacks.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    public static void Register(string path, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Register(path, (scene, _) =>
        {
            build(scene);
            return System.Threading.Tasks.Task.CompletedTask;
        });
    }

    /// <summary>Registers a builder that may take several frames; the token is cancelled if the scene is unloaded meanwhile.</summary>
    public static void Register(string path, Func<Scene, CancellationToken, Task> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        var key = Canonical(path);
        lock (Gate) Builders[key] = build;
    }

    public static bool Unregister(string path)
    {
        lock (Gate) return Builders.Remove(Canonical(path));
    }

    /// <summary>True when a builder is registered under the path or a scene file is there.</summary>
    public static bool Exists(string path)
    {
        var key = Canonical(path);
        lock (Gate)
            if (Builders.ContainsKey(key)) return true;
        return File.Exists(FileOf(key));
    }

    /// <summary>Forgets the registered builders and the <see cref="SceneLoaded"/> subscribers.</summary>
    public static void Reset()
    {
        lock (Gate) Builders.Clear();
        SceneLoaded = null;
    }

    /// <summary>The loaded scene with the path; null when none is loaded.</summary>
    public static Scene? GetSceneByPath(string path)
    {
        var key = Canonical(path);
        return Scenes.Loaded.FirstOrDefault(s => s.Path == key);
    }

    /// <exception cref="ContentException">The path is not a content path.</exception>
    public static SceneLoadOperation LoadAsync(string path, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var key = Canonical(path);
        var operation = new SceneLoadOperation(key, mode);
        Func<Scene, CancellationToken, Task>? builder;
        lock (Gate) builder = Builders.GetValueOrDefault(key);
        Run(operation, builder).Forget("[SceneCatalog] A scene load failed");
        return operation;
    }

    public static SceneUnloadOperation UnloadAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var operation = new SceneUnloadOperation(scene.Path);
        Unload(operation, scene).Forget("[SceneCatalog] A scene unload failed");
        return operation;
    }

    /// <summary>
    /// Unloads a loaded scene with the path (or, failing that, the name). Of several loaded copies it takes one no
    /// unload is already waiting for, so two unloads asked in one frame remove two copies.
    /// </summary>
    public static SceneUnloadOperation UnloadAsync(string path)
    {
        var key = Canonical(path);
        var operation = new SceneUnloadOperation(key);
        var scene = Scenes.Loaded.FirstOrDefault(s => s.Path == key && !IsPendingUnload(s))
            ?? (GetSceneByPath(key) is null ? Scenes.Find(path) : null);
        Unload(operation, scene).Forget("[SceneCatalog] A scene unload failed");
        return operation;
    }

    /// <summary>True while a copy of the scene is loaded that no unload is already waiting for.</summary>
    public static bool HasCopyToUnload(string path)
    {
        var key = Canonical(path);
        return Scenes.Loaded.Any(s => s.Path == key && !IsPendingUnload(s));
    }

    // Scenes an unload waits for (the unload happens a frame after it is asked); the loop's thread alone touches it.
    private static readonly HashSet<Scene> PendingUnloads = [];

    private static bool IsPendingUnload(Scene scene)
    {
        lock (PendingUnloads) return PendingUnloads.Contains(scene);
    }

    private static string Canonical(string path)
    {
        var key = ContentPath.Normalize(path);
        return key.EndsWith(SceneFileExtension, StringComparison.OrdinalIgnoreCase) ? key[..^SceneFileExtension.Length] : key;
    }

    private static string FileOf(string key) => ContentStore.Current.FullPathOf(key) + SceneFileExtension;

    private static async Task Run(SceneLoadOperation operation, Func<Scene, CancellationToken, Task>? builder)
    {
        var path = operation.Path;
        try
        {
            List<ObjectNode>? nodes = null;
            if (builder is null)
            {
                var file = FileOf(path);
                if (!File.Exists(file))
                {
                    await Async.NextFrame();
                    throw new ContentException($"No scene is registered or found at '{path}' (looked for a builder and for {path}{SceneFileExtension})", path);
                }

                operation.Progress = 0.1f;
                nodes = await Async.RunOnThreadPool(() => ParseSceneFile(file, path));
            }
            else
            {
                await Async.NextFrame();
            }

            operation.Progress = 0.9f;
            if (!operation.AllowActivation) await Async.WaitUntil(() => operation.AllowActivation);

            var scene = await Activate(operation, nodes, builder);
            try { SceneLoaded?.Invoke(scene, operation.Mode); }
            catch (Exception e) { Log.Exception(e, "[SceneCatalog] A scene-loaded handler failed"); }
            operation.Succeed(scene);
        }
        catch (Exception e)
        {
            Log.Error($"[SceneCatalog] Loading scene '{path}' failed: {e.Message}");
            operation.Fail(e);
        }
    }

    private static async Task<Scene> Activate(SceneLoadOperation operation, List<ObjectNode>? nodes, Func<Scene, CancellationToken, Task>? builder)
    {
        var previous = Scenes.Active;
        var scene = Scenes.Create(ContentPath.NameOf(operation.Path), operation.Path);

        // New objects land in the active scene: the one being built, while it is being built.
        Scenes.Active = scene;
        if (operation.Mode == LoadSceneMode.Single)
            foreach (var other in Scenes.Loaded.ToArray())
                if (other != scene) Scenes.Unload(other);

        using var unloaded = new CancellationTokenSource();
        void OnUnloaded(Scene s)
        {
            if (s == scene) unloaded.Cancel();
        }

        Scenes.Unloaded += OnUnloaded;
        try
        {
            if (nodes is not null)
            {
                var world = EngineLoop.Require().World;
                var holder = ObjectBuilder.CreateHolder(world, "SceneBuild");
                var roots = ObjectBuilder.Build(nodes, holder.Transform, operation.Path, new StoreAssets());
                ObjectBuilder.Release(roots, holder);
            }
            else
            {
                await builder!(scene, unloaded.Token);
            }
        }
        catch
        {
            if (scene.IsLoaded) Scenes.Unload(scene);
            if (previous.IsLoaded && Scenes.Active != previous) Scenes.Active = previous;
            throw;
        }
        finally
        {
            Scenes.Unloaded -= OnUnloaded;
        }

        if (!scene.IsLoaded) throw new InvalidOperationException($"Scene '{operation.Path}' was unloaded while it was being built.");
        if (operation.Mode == LoadSceneMode.Additive && previous.IsLoaded && Scenes.Active == scene) Scenes.Active = previous;
        return scene;
    }

    private static async Task Unload(SceneUnloadOperation operation, Scene? scene)
    {
        bool pending;
        lock (PendingUnloads) pending = scene is not null && PendingUnloads.Add(scene);
        try
        {
            await Async.NextFrame();
            if (scene is null || !scene.IsLoaded)
                throw new ContentException($"Scene '{operation.Path}' is not loaded", operation.Path);
            Scenes.Unload(scene);
            operation.Succeed(scene);
        }
        catch (Exception e)
        {
            Log.Warning($"[SceneCatalog] Unloading scene '{operation.Path}' failed: {e.Message}");
            operation.Fail(e);
        }
        finally
        {
            if (pending) lock (PendingUnloads) PendingUnloads.Remove(scene!);
        }
    }

    private static readonly HashSet<string> SceneKeys = ["objects"];

    internal static List<ObjectNode> ParseSceneFile(string file, string path)
    {
        var bytes = File.ReadAllBytes(file);
        ContentReading.RequireObject(bytes, path);
        using var document = JsonDocument.Parse(bytes);
        foreach (var property in document.RootElement.EnumerateObject())
            if (!SceneKeys.Contains(property.Name))
                throw new ContentException($"Scene '{path}': unknown key '{property.Name}' (a scene file has \"objects\")", path);
        var nodes = new List<ObjectNode>();
        if (!document.RootElement.TryGetProperty("objects", out var objects)) return nodes;
        if (objects.ValueKind != JsonValueKind.Array) throw new ContentException($"Scene '{path}': \"objects\" is not an array", path);
        foreach (var element in objects.EnumerateArray()) nodes.Add(ObjectBuilder.ParseObject(element, path, ""));
        return nodes;
    }

    /// <summary>Assets of scene files are loaded directly from the current store.</summary>
    private sealed class StoreAssets : ObjectBuilder.IAssetSource
    {
        public object? Load(Type type, string path) => ContentStore.Current.Load(type, path);
    }
}
