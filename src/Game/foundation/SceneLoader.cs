using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using EngineScenes = Flaglings.Engine.Scenes;

namespace Quorv.Scenes;

/// <summary>
/// Every scene change of the game: main loads (one scene, or a collection, as the only scenes) that are refused
/// while the loading screen shows, additive appends, and removals. It remembers the load it started for each
/// reference until that reference is removed or the next main load replaces everything.
/// </summary>
public static class SceneLoader
{
    private const string LoadOperationName = "Load";

    private static Dictionary<SceneReference, SceneLoadOperation> _loadingDictionary = NewTable();

    /// <summary>A change behind the loading screen is held until the running transition ends.</summary>
    private static bool _mainLoadWaiting;

    /// <summary>
    /// Raised as a main load starts, and again as the scenes it replaces are taken down (what they brought up during
    /// the load's frames): what those scenes put on screen (a dialog, a box, the rest of a run of boxes) leaves with
    /// them. The scenes the load builds show theirs afterwards.
    /// </summary>
    public static event Action? LeavingScenes;

    /// <summary>Loads the scene as the only scene; nothing (and no completion) while the loading screen is active.</summary>
    public static SceneLoadOperation? Load(SceneReference scene, Action? onComplete = null) =>
        CanStartLoad(LoadOperationName) ? LoadSingle(scene, onComplete) : null;

    /// <summary>
    /// Loads the collection: its main scene as the only scene, then its children added. The operations come main
    /// first; the completion runs once, after the last of them finishes. Empty while the loading screen is active.
    /// </summary>
    public static List<SceneLoadOperation> Load(SceneCollection collection, Action? onComplete = null) =>
        CanStartLoad(LoadOperationName) ? LoadCollection(collection, onComplete) : [];

    /// <summary>
    /// A screen change behind the loading screen: loads the scene, registers the load with the loading screen and
    /// shows it. While another transition shows, the change waits until that one has ended instead of being
    /// refused, so that a player who leaves during a transition still leaves; a second change asked for meanwhile
    /// is dropped, as the first one already replaces every scene.
    /// </summary>
    public static void LoadBehindLoadingScreen(SceneReference scene, Action? onComplete = null) =>
        BehindLoadingScreen(() => SceneProgress.AddOperation(Load(scene)), onComplete, null);

    /// <summary>
    /// As <see cref="LoadBehindLoadingScreen(SceneReference, Action?)"/>, and the screen then stays up until
    /// <paramref name="waitFor"/>'s task completes (a scene that needs frames of its own before it can be seen).
    /// </summary>
    public static void LoadBehindLoadingScreen(SceneReference scene, Action? onComplete, Func<Task>? waitFor) =>
        BehindLoadingScreen(() => SceneProgress.AddOperation(Load(scene)), onComplete, waitFor);

    /// <inheritdoc cref="LoadBehindLoadingScreen(SceneReference, Action?)"/>
    public static void LoadBehindLoadingScreen(SceneCollection collection, Action? onComplete = null) =>
        BehindLoadingScreen(() => SceneProgress.AddOperation(Load(collection)), onComplete, null);

    /// <summary>As <see cref="Load(SceneReference, Action?)"/>, also while the loading screen is active.</summary>
    public static SceneLoadOperation LoadAsRecovery(SceneReference scene, Action? onComplete = null) => LoadSingle(scene, onComplete);

    /// <summary>As <see cref="Load(SceneCollection, Action?)"/>, also while the loading screen is active.</summary>
    public static List<SceneLoadOperation> LoadAsRecovery(SceneCollection collection, Action? onComplete = null) =>
        LoadCollection(collection, onComplete);

    /// <summary>
    /// Adds the scene beside the loaded ones. It does not ask <see cref="CanAppend"/>: appending a loaded scene
    /// loads a second copy.
    /// </summary>
    public static SceneLoadOperation Append(SceneReference scene, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var operation = SceneCatalog.LoadAsync(scene.ScenePath, LoadSceneMode.Additive);
        _loadingDictionary[scene] = operation;
        operation.Completed += _ => onComplete?.Invoke();
        return operation;
    }

    /// <summary>False while this reference has a load on record, or while its scene is loaded.</summary>
    public static bool CanAppend(SceneReference scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return !_loadingDictionary.ContainsKey(scene) && !IsLoaded(scene);
    }

    /// <summary>
    /// Unloads the scene. True when an unload was started now; false when there was nothing to unload, or when
    /// the scene is still loading, in which case it is unloaded as soon as its load finishes.
    /// </summary>
    public static bool Remove(SceneReference scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (IsLoaded(scene))
        {
            SceneCatalog.UnloadAsync(scene.ScenePath);
            _loadingDictionary.Remove(scene);
            return true;
        }

        if (!_loadingDictionary.TryGetValue(scene, out var operation)) return false;

        if (!operation.IsDone)
        {
            operation.Completed += _ =>
            {
                if (IsLoaded(scene)) SceneCatalog.UnloadAsync(scene.ScenePath);
                if (_loadingDictionary.TryGetValue(scene, out var current) && ReferenceEquals(current, operation))
                    _loadingDictionary.Remove(scene);
            };
            return false;
        }

        // The load finished without leaving the scene loaded (it failed, or the scene went with a main load):
        // the engine has nothing to unload, so only the record goes.
        _loadingDictionary.Remove(scene);
        return true;
    }

    public static bool CanStartLoad(string operationName)
    {
        if (!SceneProgress.IsActive) return true;
        Log.Warning($"[SceneLoader] Ignored {operationName} request while a scene transition is already active.");
        return false;
    }

    /// <summary>The loaded scene with the reference's path; null when none is.</summary>
    public static Scene? GetScene(SceneReference scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.ScenePath.Length == 0 ? null : SceneCatalog.GetSceneByPath(scene.ScenePath);
    }

    public static bool IsLoaded(SceneReference scene) => GetScene(scene)?.IsLoaded ?? false;

    /// <summary>True when the reference names a scene that is loaded now (the engine knows no scene before it is built).</summary>
    public static bool IsValid(SceneReference scene) => GetScene(scene) is not null;

    public static Scene ActiveScene => EngineScenes.Active;

    public static void ResetStatics()
    {
        _loadingDictionary = NewTable();
        _mainLoadWaiting = false;
        LeavingScenes = null;
    }

    private static void BehindLoadingScreen(Action startLoads, Action? onComplete, Func<Task>? waitFor)
    {
        if (!SceneProgress.IsActive)
        {
            startLoads();
            SceneProgress.Activate(onComplete, waitFor);
            return;
        }

        if (_mainLoadWaiting)
        {
            Log.Info("[SceneLoader] A screen change already waits for the running transition; this one is dropped.");
            return;
        }

        _mainLoadWaiting = true;
        SceneProgress.Activate(() =>
        {
            _mainLoadWaiting = false;
            startLoads();
            SceneProgress.Activate(onComplete, waitFor);
        });
    }

    private static Dictionary<SceneReference, SceneLoadOperation> NewTable() => new(ReferenceEqualityComparer.Instance);

    private static SceneLoadOperation LoadSingle(SceneReference scene, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(scene);
        RaiseLeavingScenes();
        var operation = SceneCatalog.LoadAsync(scene.ScenePath, LoadSceneMode.Single);
        RaiseLeavingScenesAsTheyGo(operation);
        // The engine drops every added scene with a main load, so no earlier record stays true.
        _loadingDictionary.Clear();
        _loadingDictionary[scene] = operation;
        operation.Completed += _ =>
        {
            MakeActive(scene);
            onComplete?.Invoke();
        };
        return operation;
    }

    private static List<SceneLoadOperation> LoadCollection(SceneCollection collection, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(collection);
        ArgumentNullException.ThrowIfNull(collection.scene);
        var children = (collection.childScenes ?? []).Where(c => c is not null).ToArray();

        RaiseLeavingScenes();
        _loadingDictionary.Clear();
        var remaining = 1 + children.Length;
        void CountDown()
        {
            if (--remaining == 0) onComplete?.Invoke();
        }

        var operations = new List<SceneLoadOperation>(remaining);
        var main = SceneCatalog.LoadAsync(collection.scene.ScenePath, LoadSceneMode.Single);
        RaiseLeavingScenesAsTheyGo(main);
        operations.Add(main);
        main.Completed += _ =>
        {
            MakeActive(collection.scene);
            CountDown();
        };
        _loadingDictionary[collection.scene] = main;

        foreach (var child in children)
        {
            var operation = SceneCatalog.LoadAsync(child.ScenePath, LoadSceneMode.Additive);
            operations.Add(operation);
            operation.Completed += _ => CountDown();
            _loadingDictionary[child] = operation;
        }

        return operations;
    }

    // The old scenes go as the new one becomes active, just before it is built.
    private static void RaiseLeavingScenesAsTheyGo(SceneLoadOperation operation)
    {
        if (EngineLoop.Current is null) return;
        void OnUnloaded(Scene gone)
        {
            if (EngineScenes.Active.Path != operation.Path || gone == EngineScenes.Active) return;
            EngineScenes.Unloaded -= OnUnloaded;
            RaiseLeavingScenes();
        }

        EngineScenes.Unloaded += OnUnloaded;
        operation.Completed += _ => EngineScenes.Unloaded -= OnUnloaded;
    }

    private static void RaiseLeavingScenes()
    {
        foreach (var handler in LeavingScenes?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                // One listener's fault must not stop the load or the other listeners.
                Log.Exception(e, "[SceneLoader] A listener of the scene change failed");
            }
        }
    }

    private static void MakeActive(SceneReference scene)
    {
        if (GetScene(scene) is { } loaded) EngineScenes.Active = loaded;
    }
}
