/*
 * Keeps the scene hierarchy of one engine loop and carries its components from waking to
 * destruction. AddComponent enters a component in the schedules its type needs and, on an active
 * object, wakes and enables it through Activate; RunStarts then starts it, and the update passes
 * call it from there on. Switches of objects and components arrive through OnEnabledChanged and
 * OnHierarchyActivityChanged and end in Activate or Deactivate. Destroy only marks and queues;
 * ProcessDestroyQueue tears down and then prunes the schedules. Callbacks can re-enter this class,
 * so flags such as Awoken and EnabledState are set before the callback they guard.
 */
using System.Buffers;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine;

/// <summary>The scenes, objects and component schedules of one engine loop.</summary>
internal sealed class World
{
    private readonly EngineLoop _loop;
    private readonly List<Scene> _scenes = [];
    private readonly List<Component> _updates = [];
    private readonly List<Component> _fixedUpdates = [];
    private readonly List<Component> _lateUpdates = [];
    /// <summary>
    /// Swapped with _starting by RunStarts, so a component enabled by a running Start lands in the
    /// other list and does not disturb the enumeration.
    /// </summary>
    private List<Component> _startQueue = [];
    private List<Component> _starting = [];
    /// <summary>
    /// Holds both game objects and components, in the order their destruction was asked for.
    /// </summary>
    private readonly List<object> _destroyQueue = [];
    private Scene? _kept;
    private long _sequence;
    private int _sceneHandles;
    /// <summary>
    /// Set by tear-downs, which leave dead components in the three schedules; ProcessDestroyQueue
    /// removes them in one sweep, so a tear-down inside RunLoop cannot shift its indices.
    /// </summary>
    private bool _needsCompaction;
    /// <summary>
    /// Spare node lists for TearDown. Nested tear-downs each pop or make one, so the stack grows
    /// only to the deepest nesting reached.
    /// </summary>
    private readonly Stack<List<GameObject>> _nodeLists = [];

    // The kinds that passes run every frame look up (documents to draw and point at, screen drawables): kept as
    // they are enabled and disabled, so that no pass walks every object of the scenes each frame.
    private readonly List<UI.UIDocument> _enabledDocuments = [];
    private readonly List<Rendering.IScreenDrawable> _enabledScreenDrawables = [];

    public World(EngineLoop loop)
    {
        _loop = loop;
        // An active scene exists from the start, so AddObject can use ActiveScene without a null
        // check. It takes handle 1.
        ActiveScene = CreateScene("Untitled", "");
    }

    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => _scenes;
    /// <summary>
    /// Made on first access, when it takes the next handle. It stays out of _scenes, so
    /// SetActiveScene rejects it and UnloadScene ignores it.
    /// </summary>
    public Scene KeptScene => _kept ??= new Scene("KeptAcrossLoads", "", ++_sceneHandles);

    public event Action<Scene>? SceneUnloaded;

    /// <summary>
    /// Reads the field, not KeptScene, so that listing the scenes does not create the kept one. The
    /// sequence is live: copy it before running callbacks that may add or unload scenes.
    /// </summary>
    public IEnumerable<Scene> AllScenes() => _kept is null ? _scenes : _scenes.Append(_kept);

    public Scene CreateScene(string name, string path)
    {
        var scene = new Scene(name, path, ++_sceneHandles);
        _scenes.Add(scene);
        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!_scenes.Contains(scene)) throw new ArgumentException($"Scene '{scene.Name}' is not loaded.", nameof(scene));
        ActiveScene = scene;
    }

    public void UnloadScene(Scene scene)
    {
        if (!_scenes.Contains(scene)) return;
        // Walks a copy, because TearDown removes each root from scene.Roots.
        foreach (var root in scene.Roots.ToArray()) TearDown(root);
        scene.Roots.Clear();
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        // A replacement is chosen, or a new empty scene made, before the event is raised, so
        // handlers that create root objects already have a loaded scene to put them in.
        if (ActiveScene == scene) ActiveScene = _scenes.Count > 0 ? _scenes[0] : CreateScene("Untitled", "");
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, "[Scenes] A scene-unloaded handler failed"); }
    }

    public void AddObject(GameObject obj, Transform? parent)
    {
        // A destroyed parent counts as none: the object becomes a root of the active scene.
        if (parent is not null && parent.GameObject.IsDestroyed) parent = null;
        if (parent is null)
        {
            obj.RootScene = ActiveScene;
            ActiveScene.Roots.Add(obj);
        }
        else
        {
            obj.Transform.Parent = parent;
            parent.ChildList.Add(obj.Transform);
        }
    }

    public void MoveRootToScene(GameObject root, Scene scene)
    {
        // Only roots carry a RootScene of their own, so an object with a parent is left where it
        // is.
        if (root.Transform.Parent is not null || root.RootScene == scene) return;
        root.RootScene?.Roots.Remove(root);
        root.RootScene = scene;
        scene.Roots.Add(root);
    }

    /// <summary>Counts the moves of objects between parents, so that what is found by walking up can be kept until the next.</summary>
    internal long Reparents { get; private set; }

    public void Reparent(GameObject obj, Transform? parent)
    {
        // Raised before any callback of this move can run, so a result kept under the old count is
        // already stale when OnEnable or OnDisable looks.
        Reparents++;
        // Activity and scene are both read while the old links stand. The first is compared after
        // the move; the second is where an object detached from its parent becomes a root.
        var was = obj.ActiveInHierarchy;
        var transform = obj.Transform;
        var scene = obj.Scene;
        if (transform.Parent is null) scene.Roots.Remove(obj);
        else transform.Parent.ChildList.Remove(transform);

        transform.Parent = parent;
        if (parent is null)
        {
            obj.RootScene = scene;
            scene.Roots.Add(obj);
        }
        else
        {
            obj.RootScene = null;
            parent.ChildList.Add(transform);
        }

        OnHierarchyActivityChanged(obj, was);
    }

    public Component AddComponent(GameObject obj, Component component)
    {
        if (obj.IsDestroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed '{obj.Name}'.");
        // Owner must be set before Activate, which reads it after the wake.
        component.Owner = obj;
        component.Sequence = ++_sequence;
        obj.ComponentList.Add(component);

        var loops = Component.LoopMethodsOf(component.GetType());
        // Entered even when the object is inactive, since RunLoop checks the state at each call.
        // Components therefore run in the order they were added, not the order they were enabled.
        if (loops.Update) _updates.Add(component);
        if (loops.FixedUpdate) _fixedUpdates.Add(component);
        if (loops.LateUpdate) _lateUpdates.Add(component);

        if (obj.ActiveInHierarchy) Activate(component);
        return component;
    }

    public void OnEnabledChanged(Component component)
    {
        // Under an inactive object nothing happens yet: the later ActivateTree reads Enabled
        // through Activate.
        if (!component.Owner!.ActiveInHierarchy) return;
        if (component.Enabled) Activate(component);
        else Deactivate(component);
    }

    public void OnHierarchyActivityChanged(GameObject obj, bool wasActiveInHierarchy)
    {
        var now = obj.ActiveInHierarchy;
        // Setting a flag below an inactive parent leaves the effective state as it was, so no
        // callbacks run.
        if (now == wasActiveInHierarchy) return;
        if (now) ActivateTree(obj);
        else DeactivateTree(obj, isRootOfChange: true);
    }

    // The walks go over copies of the lists, since callbacks may add or remove components and children; the
    // copies are pooled arrays, as whole trees are switched on and off many times a turn.
    private void ActivateTree(GameObject obj)
    {
        // An object switched off by its own flag keeps its whole subtree off, even when its parent
        // comes on.
        if (!obj.ActiveSelf) return;
        var components = Snapshot(obj.ComponentList, out var componentCount);
        try
        {
            for (var i = 0; i < componentCount; i++)
            {
                // A wake may switch its own object off again; the rest then waits for the next activation.
                if (!obj.ActiveInHierarchy) return;
                Activate(components[i]);
            }
        }
        finally { Release(components, componentCount); }

        var children = Snapshot(obj.Transform.ChildList, out var childCount);
        try
        {
            for (var i = 0; i < childCount; i++) ActivateTree(children[i].GameObject);
        }
        finally { Release(children, childCount); }
    }

    private void DeactivateTree(GameObject obj, bool isRootOfChange = false)
    {
        // The object that was switched off has its own flag cleared already; below it, inactive subtrees were never on.
        if (!isRootOfChange && !obj.ActiveSelf) return;
        var components = Snapshot(obj.ComponentList, out var componentCount);
        try
        {
            for (var i = 0; i < componentCount; i++) Deactivate(components[i]);
        }
        finally { Release(components, componentCount); }

        var children = Snapshot(obj.Transform.ChildList, out var childCount);
        try
        {
            for (var i = 0; i < childCount; i++) DeactivateTree(children[i].GameObject);
        }
        finally { Release(children, childCount); }
    }

    private static T[] Snapshot<T>(List<T> list, out int count)
    {
        // The rented array can be longer than the list, for instance 16 slots for 5 items, so
        // callers must loop to count and not to Length. An empty list rents nothing, and Release
        // skips it by the same count.
        count = list.Count;
        if (count == 0) return [];
        var copy = ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(copy);
        return copy;
    }

    private static void Release<T>(T[] copy, int count)
    {
        if (count == 0) return;
        // Cleared so that the pool keeps no destroyed objects alive.
        Array.Clear(copy, 0, count);
        ArrayPool<T>.Shared.Return(copy);
    }

    /// <summary>
    /// Brings a component as far as its state allows: Awake once in its life, then OnEnable if it
    /// is enabled and not already on, then a place in the start queue. Repeated calls are harmless
    /// because each step checks its own flag.
    /// </summary>
    private void Activate(Component component)
    {
        if (component.Destroyed) return;
        if (!component.Awoken)
        {
            component.Awoken = true;
            component.CallAwake();
            // Awake may have destroyed the component or switched its object off. In the second
            // case it stays awake but not enabled, and the next activation goes on from here.
            if (component.Destroyed || !component.Owner!.ActiveInHierarchy) return;
        }

        if (!component.Enabled || component.EnabledState) return;
        component.EnabledState = true;
        if (component is UI.UIDocument document) _enabledDocuments.Add(document);
        if (component is Rendering.IScreenDrawable drawable) _enabledScreenDrawables.Add(drawable);
        component.CallOnEnable();
        // InStartQueue prevents a second entry when a component is switched off and on again
        // before RunStarts.
        if (!component.Started && !component.InStartQueue)
        {
            component.InStartQueue = true;
            _startQueue.Add(component);
        }
    }

    private void Deactivate(Component component)
    {
        // Pairs OnDisable with an earlier OnEnable: a component that was never enabled gets
        // neither the callback nor the list removals.
        if (!component.EnabledState) return;
        component.EnabledState = false;
        if (component is UI.UIDocument document) _enabledDocuments.Remove(document);
        if (component is Rendering.IScreenDrawable drawable) _enabledScreenDrawables.Remove(drawable);
        component.CallOnDisable();
    }

    public void RunStarts()
    {
        (_startQueue, _starting) = (_starting, _startQueue);
        foreach (var component in _starting)
        {
            component.InStartQueue = false;
            // A component switched off while it waited is dropped without starting; as
            // InStartQueue is now cleared, Activate queues it again when it is next enabled.
            if (component.Destroyed || component.Started || !component.EnabledState) continue;
            component.Started = true;
            component.CallStart();
        }

        _starting.Clear();
    }

    public void RunUpdate() => RunLoop(_updates, static c => c.CallUpdate());
    public void RunFixedUpdate() => RunLoop(_fixedUpdates, static c => c.CallFixedUpdate());
    public void RunLateUpdate() => RunLoop(_lateUpdates, static c => c.CallLateUpdate());

    private static void RunLoop(List<Component> list, Action<Component> call)
    {
        // Components added during the loop are appended and wait for the next frame.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var component = list[i];
            // The owner's flag is checked too, because Destroy on an object marks the objects of
            // its subtree but not their components.
            if (component.Started && component.EnabledState && !component.PendingDestroy && !component.Destroyed && !component.Owner!.PendingDestroy)
                call(component);
        }
    }

    public void Destroy(GameObject obj)
    {
        if (obj.PendingDestroy || obj.IsDestroyed) return;
        // Marks the subtree at once, so its components miss the rest of the running pass, while
        // the callbacks wait for ProcessDestroyQueue.
        MarkPending(obj);
        _destroyQueue.Add(obj);
    }

    public void Destroy(Component component)
    {
        if (component.PendingDestroy || component.Destroyed) return;
        component.PendingDestroy = true;
        _destroyQueue.Add(component);
    }

    private static void MarkPending(GameObject obj)
    {
        obj.PendingDestroy = true;
        foreach (var child in obj.Transform.ChildList) MarkPending(child.GameObject);
    }

    public void ProcessDestroyQueue()
    {
        // Tear-downs may destroy more; those go in the same frame, within a bound against endless chains.
        for (var pass = 0; pass < 64 && _destroyQueue.Count > 0; pass++)
        {
            var batch = Snapshot(_destroyQueue, out var count);
            // Emptied before the batch runs, so requests made by its callbacks form the next pass.
            // What remains after 64 passes stays queued for the next call.
            _destroyQueue.Clear();
            try
            {
                for (var i = 0; i < count; i++)
                {
                    if (batch[i] is GameObject obj) TearDown(obj);
                    else TearDown((Component)batch[i]);
                }
            }
            finally { Release(batch, count); }
        }

        if (!_needsCompaction) return;
        _needsCompaction = false;
        _updates.RemoveAll(static c => c.Destroyed);
        _fixedUpdates.RemoveAll(static c => c.Destroyed);
        _lateUpdates.RemoveAll(static c => c.Destroyed);
    }

    /// <summary>Destroys the object and its descendants now: OnDisable on all, then OnDestroy on all, parents first.</summary>
    public void TearDown(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        // Tear-downs can nest (a destroy callback unloading a scene), so each takes a node list of its own.
        var nodes = _nodeLists.Count > 0 ? _nodeLists.Pop() : [];
        try
        {
            Collect(obj, nodes);
            // Marked before any callback, so a Destroy call on one of these objects from OnDisable
            // or OnDestroy returns at once.
            foreach (var node in nodes) node.PendingDestroy = true;

            foreach (var node in nodes)
            {
                var components = Snapshot(node.ComponentList, out var count);
                try
                {
                    for (var i = 0; i < count; i++) Deactivate(components[i]);
                }
                finally { Release(components, count); }
            }

            foreach (var node in nodes)
            {
                var components = Snapshot(node.ComponentList, out var count);
                try
                {
                    // A component on an object that was never active has not woken, so it gets no
                    // OnDestroy.
                    for (var i = 0; i < count; i++)
                        if (components[i].Awoken && !components[i].Destroyed) components[i].CallOnDestroy();
                }
                finally { Release(components, count); }
            }

            var transform = obj.Transform;
            // Unlinked only after the callbacks, which can thus still walk to the parent. Only the
            // top object is unlinked from outside; the links within the subtree stay.
            if (transform.Parent is null) obj.RootScene?.Roots.Remove(obj);
            else transform.Parent.ChildList.Remove(transform);

            foreach (var node in nodes)
            {
                foreach (var component in node.ComponentList) component.EndLifetime();
                node.EndLifetime();
            }

            _needsCompaction = true;
        }
        finally
        {
            // Cleared before it goes back, so the spare list keeps no destroyed objects alive.
            nodes.Clear();
            _nodeLists.Push(nodes);
        }
    }

    private void TearDown(Component component)
    {
        // An earlier entry of the same batch may already have torn down the owner, and this
        // component with it.
        if (component.Destroyed) return;
        Deactivate(component);
        if (component.Awoken) component.CallOnDestroy();
        component.Owner!.ComponentList.Remove(component);
        component.EndLifetime();
        _needsCompaction = true;
    }

    private static void Collect(GameObject obj, List<GameObject> nodes)
    {
        // Adds the parent before its children, which gives both callback rounds of TearDown their
        // order.
        nodes.Add(obj);
        foreach (var child in obj.Transform.ChildList) Collect(child.GameObject, nodes);
    }

    public List<T> FindAll<T>(bool includeInactive, bool firstOnly) where T : class
    {
        var results = new List<T>();
        foreach (var scene in AllScenes())
        foreach (var root in scene.Roots)
        {
            root.CollectInChildren(results, includeInactive);
            // Stops after the first root that yields a match, so the list may still hold several;
            // the caller takes the first.
            if (firstOnly && results.Count > 0) return results;
        }

        return results;
    }

    // Handed out as lists, not interfaces, so that the passes walking them every frame enumerate without boxing;
    // the world alone changes them.
    /// <summary>The enabled documents of this world's objects, in the order they were enabled.</summary>
    public List<UI.UIDocument> EnabledDocuments => _enabledDocuments;

    /// <summary>The enabled screen drawables of this world's objects, in the order they were enabled.</summary>
    public List<Rendering.IScreenDrawable> EnabledScreenDrawables => _enabledScreenDrawables;

    public void DestroyEverything()
    {
        // Scenes and roots are both copied, since tear-downs change the root lists and their
        // callbacks may unload scenes.
        foreach (var scene in AllScenes().ToArray())
        foreach (var root in scene.Roots.ToArray())
            TearDown(root);
        // Requests still queued, including those the callbacks just made, are dropped without
        // being run.
        _destroyQueue.Clear();
    }
}
