namespace Flaglings.Engine;

/// <summary>A loaded set of root objects. The world always has one active scene.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = [];

    internal Scene(string name, string path, int handle)
    {
        Name = name;
        Path = path;
        Handle = handle;
    }

    public string Name { get; }

    /// <summary>The address the scene was loaded from; empty for scenes made in code.</summary>
    public string Path { get; }

    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;

    public ReadOnlyListView<GameObject> RootObjects => new(Roots);

    public override string ToString() => Name;
}

/// <summary>The scenes of the current loop: the active one, the loaded ones in order, and the one kept across loads.</summary>
public static class Scenes
{
    private static World World => EngineLoop.Require().World;

    /// <summary>New root objects go here.</summary>
    public static Scene Active
    {
        get => World.ActiveScene;
        set => World.SetActiveScene(value);
    }

    /// <summary>Loaded scenes in load order; the scene of kept objects is not among them.</summary>
    public static IReadOnlyList<Scene> Loaded => World.LoadedScenes;

    /// <summary>The scene of objects kept across loads.</summary>
    public static Scene KeptAcrossLoads => World.KeptScene;

    public static event Action<Scene>? Unloaded
    {
        add => World.SceneUnloaded += value;
        remove => World.SceneUnloaded -= value;
    }

    /// <summary>Adds an empty scene beside the loaded ones.</summary>
    public static Scene Create(string name, string path = "") => World.CreateScene(name, path);

    public static Scene? Find(string nameOrPath) =>
        World.LoadedScenes.FirstOrDefault(s => s.Path == nameOrPath) ?? World.LoadedScenes.FirstOrDefault(s => s.Name == nameOrPath);

    /// <summary>Destroys every object of the scene now and removes it; the first remaining scene becomes active.</summary>
    public static void Unload(Scene scene) => World.UnloadScene(scene);

    /// <summary>Makes a root object a root of another scene.</summary>
    public static void MoveToScene(GameObject root, Scene scene)
    {
        if (root.Transform.Parent is not null) throw new ArgumentException($"'{root.Name}' is not a root object.", nameof(root));
        World.MoveRootToScene(root, scene);
    }

    /// <summary>Detaches the object from its parent and makes it a root of the active scene.</summary>
    public static void MoveToActiveScene(GameObject obj)
    {
        obj.Transform.SetParent(null);
        World.MoveRootToScene(obj, World.ActiveScene);
    }
}
