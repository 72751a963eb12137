using Flaglings.Engine.Logging;

namespace Flaglings.Engine;

/// <summary>
/// A named object in a scene's hierarchy, with a transform and components. New objects are roots of the
/// active scene of the current loop unless given a parent. Destruction takes effect at the end of the frame
/// (children too); from then on the object counts as none (<see cref="Liveness.IsAlive(GameObject?)"/>).
/// </summary>
public sealed class GameObject
{
    internal readonly World World;
    internal readonly List<Component> ComponentList = [];
    internal Scene? RootScene;
    internal bool PendingDestroy;
    private bool _activeSelf = true;
    private CancellationTokenSource? _lifetime;

    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(EngineLoop.Require().World, name, parent, active: true)
    {
    }

    internal GameObject(World world, string name, Transform? parent, bool active)
    {
        World = world;
        Name = name;
        _activeSelf = active;
        Transform = new Transform(this);
        world.AddObject(this, parent);
    }

    public string Name { get; set; }
    public Transform Transform { get; }

    /// <summary>A render layer, 0 to 31; cameras and queries filter by it.</summary>
    public int Layer { get; set; }

    public bool IsDestroyed { get; internal set; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene Scene => Transform.Root.GameObject.RootScene!;

    public bool IsKeptAcrossLoads => Scene == World.KeptScene;

    public ReadOnlyListView<Component> Components => new(ComponentList);

    /// <summary>Cancelled when the object is destroyed or its scene unloads.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (IsDestroyed) return new CancellationToken(true);
            _lifetime ??= new CancellationTokenSource();
            return _lifetime.Token;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        World.OnHierarchyActivityChanged(this, was);
    }

    /// <summary>Keeps the object's root (and so the object) alive when a scene is loaded in place of all others.</summary>
    public void KeepAcrossLoads()
    {
        if (IsDestroyed) return;
        var root = Transform.Root.GameObject;
        World.MoveRootToScene(root, World.KeptScene);
    }

    public T AddComponent<T>() where T : Component, new() => (T)World.AddComponent(this, new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return World.AddComponent(this, (Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (!c.Destroyed && c is T found) return found;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (!c.Destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList)
            if (!c.Destroyed && c is T found) results.Add(found);
    }

    /// <summary>The first component of the type on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.ChildList) child.GameObject.CollectInChildren(results, includeInactive);
    }

    /// <summary>The first component of the type on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }

        return null;
    }

    /// <summary>The first component of the type among the loaded scenes (scene order, then depth first).</summary>
    public static T? FindFirstOfType<T>(bool includeInactive = false) where T : class =>
        EngineLoop.Require().World.FindAll<T>(includeInactive, firstOnly: true).FirstOrDefault();

    public static List<T> FindAllOfType<T>(bool includeInactive = false) where T : class =>
        EngineLoop.Require().World.FindAll<T>(includeInactive, firstOnly: false);

    /// <summary>The first root object with the name among the loaded scenes, active or not.</summary>
    public static GameObject? FindRoot(string name) =>
        EngineLoop.Require().World.AllScenes().SelectMany(s => s.Roots).FirstOrDefault(o => o.Name == name);

    /// <summary>
    /// A deep copy of <paramref name="template"/>: its hierarchy, active flags, transforms and component fields
    /// (see <see cref="ObjectCopier"/>), placed under <paramref name="parent"/> with the template's local values,
    /// or as a root of the active scene. The copy wakes if it is active in its new place.
    /// </summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) =>
        ObjectCopier.Copy(template, parent);

    /// <summary>Copies the component's object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var source = template.GameObject;
        var index = source.ComponentList.IndexOf(template);
        var copy = ObjectCopier.Copy(source, parent);
        return (T)copy.ComponentList[index];
    }

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public static void Destroy(GameObject? obj, float delaySeconds = 0)
    {
        if (!obj.IsAlive()) return;
        if (delaySeconds <= 0)
        {
            obj.World.Destroy(obj);
            return;
        }

        DestroyLater(obj, delaySeconds).Forget("[GameObject] Delayed destroy failed");
    }

    public static void Destroy(Component? component)
    {
        if (!component.IsAlive()) return;
        component.Owner!.World.Destroy(component);
    }

    /// <summary>Destroys at once, with OnDisable and OnDestroy called now; for tools and tear-down.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (!obj.IsAlive()) return;
        obj.World.TearDown(obj);
    }

    private static async Task DestroyLater(GameObject obj, float delaySeconds)
    {
        try { await Async.Delay(TimeSpan.FromSeconds(delaySeconds), cancellation: obj.DestroyCancellationToken); }
        catch (OperationCanceledException) { return; }
        Destroy(obj);
    }

    internal void EndLifetime()
    {
        IsDestroyed = true;
        if (_lifetime is null) return;
        try { _lifetime.Cancel(); }
        catch (AggregateException e) { Log.Exception(e, $"[GameObject] A cancellation callback of '{Name}' failed"); }
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
