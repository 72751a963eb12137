/*
 * Tests loading and unloading scenes, from JSON files, from builders registered in code and
 * through Addressables handles, and the lookup of component classes by name. Most tests begin an
 * operation with Start, which runs the call on the headless host, then step frames with Finish or
 * StepUntil until it is done, and only then look at Scenes, the objects or the log. Scene builders
 * are shared state, so they are reset both before and after each test.
 */
using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Tests.Content;

namespace Flaglings.Engine.Tests.SceneLoading;

[Collection(SceneCatalogCollection.Name)]
public sealed class SceneLoadingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ContentFolder _content = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    /// <summary>
    /// Scene files name components by these registered names, so they must be known before a test
    /// loads one.
    /// </summary>
    public SceneLoadingTests()
    {
        SceneCatalog.Reset();
        ComponentTypes.Register<Mover>("SceneMover");
        ComponentTypes.Register<Linker>("SceneLinker");
    }

    /// <summary>
    /// The host goes last, after the catalogue, log and content folder that were used while it ran.
    /// </summary>
    public void Dispose()
    {
        SceneCatalog.Reset();
        _log.Dispose();
        _content.Dispose();
        _host.Dispose();
    }

    public sealed class Mover : Component
    {
        /// <summary>
        /// Public fields are filled by name from a component's "fields" in the file, so renaming
        /// one breaks the JSON in the tests.
        /// </summary>
        public float speed;
    }

    public sealed class Linker : Component
    {
        public GameObject? target;
        public Mover? mover;
        public Transform? anchor;
        public TestUnitData? unit;
        public GameObject? prefab;
        public bool sawFieldsInAwake;

        /// <summary>
        /// Records whether references were already in place when Awake ran; checking after the load
        /// could not tell that from fields filled later.
        /// </summary>
        protected override void Awake() => sawFieldsInAwake = target is not null && unit is not null;
    }

    /// <summary>
    /// The started operation is wrapped in a completed task, so Result waits only for the call
    /// itself, not for the load it began. The caller must still step frames.
    /// </summary>
    private T Start<T>(Func<T> start) => _host.Run(() => Task.FromResult(start())).Result;

    /// <summary>
    /// Done does not mean succeeded: a failed load passes here too, as the unknown scene test
    /// relies on. If the frame limit runs out, the captured log becomes the failure message.
    /// </summary>
    private void Finish(SceneOperation operation) =>
        Assert.True(_host.StepUntil(() => operation.IsDone, maxFrames: ContentFolder.PoolFrames), string.Join("\n", _log.Texts()));

    [Fact]
    public void A_scene_file_builds_its_objects_with_references_to_its_objects_components_and_assets()
    {
        // Boss refers to Banner, which is listed after it, so references must resolve whatever the
        // order of objects. A path such as "Root/Child" names an object in the scene,
        // "#SceneMover" picks a component on it, and "Units/Musketeer" names an asset.
        _content.Write("Units/Musketeer.json", """{"$type":"TestUnit"}""")
            .Write("Templates/Flag.template", """{"name": "Flag", "position": {"y": 2}, "components": [{"type": "SceneMover", "fields": {"speed": 1}}]}""")
            .Write("Scenes/Camp.scene", """
                {"objects": [
                  {"name": "Root", "position": {"x": 1}, "rotation": 90, "children": [
                    {"name": "Child", "layer": 3, "components": [{"type": "SceneMover", "fields": {"speed": 2.5}}]}]},
                  {"name": "Boss", "components": [{"type": "SceneLinker", "fields": {
                    "target": "Root/Child", "mover": "Root/Child#SceneMover", "anchor": "Banner",
                    "unit": "Units/Musketeer", "prefab": "Templates/Flag"}}]},
                  {"template": "Templates/Flag", "name": "Banner", "position": {"x": 5, "y": 0, "z": 0}},
                  {"name": "Off", "active": false, "components": [{"type": "SceneMover", "enabled": false}]}
                ]}
                """);

        var operation = Start(() => SceneCatalog.LoadAsync("Scenes/Camp", LoadSceneMode.Additive));
        Finish(operation);

        var scene = operation.Scene!;
        Assert.Equal(("Camp", "Scenes/Camp"), (scene.Name, scene.Path));
        // Root objects keep the order of the file, and Child is not among them because it hangs
        // under Root. The indexes below depend on this order.
        Assert.Equal(["Root", "Boss", "Banner", "Off"], scene.RootObjects.Select(o => o.Name));
        var root = scene.RootObjects[0];
        var child = root.Transform.Find("Child")!.GameObject;
        Assert.Equal(new Vector3(1, 0, 0), root.Transform.LocalPosition);
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal((3, 2.5f), (child.Layer, child.GetComponent<Mover>()!.speed));

        var linker = scene.RootObjects[1].GetComponent<Linker>()!;
        Assert.True(linker.sawFieldsInAwake);
        Assert.Same(child, linker.target);
        Assert.Same(child.GetComponent<Mover>(), linker.mover);
        Assert.Same(scene.RootObjects[2].Transform, linker.anchor);
        // The same instance the store hands out, so assets are shared rather than copied; the
        // prefab field likewise holds the template itself, not an object built from it.
        Assert.Same(_content.Store.Load<TestUnitData>("Units/Musketeer"), linker.unit);
        Assert.Same(_content.Store.Load<GameObject>("Templates/Flag"), linker.prefab);

        var banner = scene.RootObjects[2];
        // The entry's own position replaces the template's y of 2, while the speed of 1 still
        // comes from the template.
        Assert.Equal(new Vector3(5, 0, 0), banner.Transform.LocalPosition);
        Assert.Equal(1f, banner.GetComponent<Mover>()!.speed);
        Assert.True(banner.ActiveInHierarchy);
        var off = scene.RootObjects[3];
        Assert.False(off.ActiveSelf);
        Assert.False(off.GetComponent<Mover>()!.Enabled);
    }

    [Fact]
    public void Additive_loads_held_back_join_the_loaded_scenes_in_the_order_they_complete()
    {
        // The builders ignore their scene argument; an object created while one runs lands in the
        // scene being built, though the first scene stays active.
        SceneCatalog.Register("Test/A", scene => new GameObject("InA"));
        SceneCatalog.Register("Test/B", scene => new GameObject("InB"));
        var loadedEvents = new List<string>();
        SceneCatalog.SceneLoaded += (scene, mode) => loadedEvents.Add($"{scene.Name}:{mode}");
        var first = Scenes.Active;

        var a = Start(() => SceneCatalog.LoadAsync("Test/A", LoadSceneMode.Additive));
        var b = Start(() => SceneCatalog.LoadAsync("Test/B", LoadSceneMode.Additive));
        // Both must be held before frames are stepped, or they could finish at once. Held loads
        // wait at progress 0.9 and are absent from Scenes.Loaded.
        a.AllowActivation = false;
        b.AllowActivation = false;
        _host.StepFrames(5);
        Assert.Equal((0.9f, 0.9f, false, false), (a.Progress, b.Progress, a.IsDone, b.IsDone));
        Assert.Single(Scenes.Loaded);

        // B was asked for second but is released first, so it must come before A in both the
        // loaded list and the events.
        b.AllowActivation = true;
        Finish(b);
        Assert.False(a.IsDone);
        a.AllowActivation = true;
        Finish(a);

        Assert.Equal([first, b.Scene!, a.Scene!], Scenes.Loaded);
        Assert.Equal(["B:Additive", "A:Additive"], loadedEvents);
        Assert.Same(first, Scenes.Active);
        Assert.Equal("InA", Assert.Single(a.Scene!.RootObjects).Name);
        Assert.Same(b.Scene, SceneCatalog.GetSceneByPath("Test/B"));
    }

    [Fact]
    public void Two_unloads_of_a_path_asked_in_one_frame_remove_two_loaded_copies()
    {
        SceneCatalog.Register("Test/Copy", scene => new GameObject("CopyRoot"));
        var first = Start(() => SceneCatalog.LoadAsync("Test/Copy", LoadSceneMode.Additive));
        Finish(first);
        var second = Start(() => SceneCatalog.LoadAsync("Test/Copy", LoadSceneMode.Additive));
        Finish(second);
        Assert.Equal(2, Scenes.Loaded.Count(s => s.Path == "Test/Copy"));

        // Both calls are made inside one Start, with no frame between them, so each must claim a
        // different copy. Two copies less two claims leaves none to unload, even before Finish
        // steps the host.
        var (a, b) = Start(() => (SceneCatalog.UnloadAsync("Test/Copy"), SceneCatalog.UnloadAsync("Test/Copy")));
        Assert.False(SceneCatalog.HasCopyToUnload("Test/Copy"));
        Finish(a);
        Finish(b);

        Assert.DoesNotContain(Scenes.Loaded, s => s.Path == "Test/Copy");
        Assert.DoesNotContain(_log.Texts(), t => t.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_single_load_replaces_every_loaded_scene_but_keeps_objects_kept_across_loads()
    {
        SceneCatalog.Register("Test/Side", scene => new GameObject("SideRoot"));
        SceneCatalog.Register("Test/Main", scene => new GameObject("MainRoot"));
        // Old goes into the scene active at the time and should die with it; Keeper differs only
        // in the KeepAcrossLoads call.
        var (old, keeper) = Start(() =>
        {
            var keep = new GameObject("Keeper");
            keep.KeepAcrossLoads();
            return (new GameObject("Old"), keep);
        });
        var side = Start(() => SceneCatalog.LoadAsync("Test/Side", LoadSceneMode.Additive));
        Finish(side);

        // No mode is given, which means a single load: both the first scene and the additive Side
        // scene are replaced.
        var main = Start(() => SceneCatalog.LoadAsync("Test/Main"));
        Finish(main);

        Assert.Equal([main.Scene!], Scenes.Loaded);
        Assert.Same(main.Scene, Scenes.Active);
        Assert.True(old.IsDestroyed);
        Assert.False(side.Scene!.IsLoaded);
        Assert.True(keeper.IsAlive());
        Assert.Same(main.Scene, Assert.Single(main.Scene!.RootObjects).Scene);
    }

    [Fact]
    public void An_unknown_scene_fails_naming_its_path_and_completes_once()
    {
        var calls = 0;
        var operation = Start(() => SceneCatalog.LoadAsync("Scenes/Nowhere"));
        operation.Completed += _ => calls++;
        Finish(operation);
        // Further frames give a second Completed call the chance to show up.
        _host.StepFrames(2);

        Assert.Equal(1, calls);
        Assert.Contains("'Scenes/Nowhere'", operation.Exception!.Message);
        Assert.True(_log.Contains("[SceneCatalog] Loading scene 'Scenes/Nowhere' failed", LogLevel.Error));
        // The failed single load leaves the scene that was already there loaded.
        Assert.Single(Scenes.Loaded);
    }

    [Fact]
    public void A_builder_over_several_frames_loads_and_unloads_through_content_handles()
    {
        var built = new TaskCompletionSource();
        SceneCatalog.Register("Test/Slow", async (scene, cancellation) =>
        {
            new GameObject("Early");
            // Late is created after the wait, so this checks both that the handle is not done
            // until the builder's task ends and that objects made in later frames still join the
            // scene.
            await Async.Frames(3, cancellation);
            new GameObject("Late");
            built.SetResult();
        });

        var handle = Start(() => Addressables.LoadSceneAsync("Test/Slow", LoadSceneMode.Additive));
        Assert.True(_host.StepUntil(() => handle.IsDone, maxFrames: 100));
        var scene = handle.Result.Scene;
        Assert.True(built.Task.IsCompleted);
        Assert.Equal(["Early", "Late"], scene.RootObjects.Select(o => o.Name));

        var unload = Start(() => Addressables.UnloadSceneAsync(handle));
        Assert.True(_host.StepUntil(() => unload.IsDone, maxFrames: 100));
        Assert.Equal(ContentStatus.Succeeded, unload.Status);
        Assert.False(scene.IsLoaded);
        Assert.False(handle.IsValid);
        Assert.Null(SceneCatalog.GetSceneByPath("Test/Slow"));
    }

    [Fact]
    public void A_scene_held_back_hands_out_its_instance_and_unloading_the_instance_releases_its_load()
    {
        SceneCatalog.Register("Test/Held", scene => new GameObject("HeldRoot"));

        // The handle completes with an instance although the scene is not activated, so HeldRoot
        // cannot be found yet.
        var handle = Start(() => Addressables.LoadSceneAsync("Test/Held", LoadSceneMode.Additive, activateOnLoad: false));
        Assert.True(_host.StepUntil(() => handle.IsDone, maxFrames: 100));
        var instance = handle.Result;
        Assert.False(instance.IsActivated);
        Assert.Null(GameObject.FindRoot("HeldRoot"));

        // Unlike Start, this keeps the unfinished task, because activation needs the frames
        // stepped next.
        var activation = _host.Run(instance.ActivateAsync);
        Assert.True(_host.StepUntil(() => activation.IsCompleted, maxFrames: 100));
        Assert.True(instance.IsActivated);
        Assert.NotNull(GameObject.FindRoot("HeldRoot"));

        // Unloading by instance must also release the handle from the load. The log check shows
        // that this happens without a warning about an invalid handle.
        var unload = Start(() => Addressables.UnloadSceneAsync(instance));
        Assert.True(_host.StepUntil(() => unload.IsDone, maxFrames: 100));
        Assert.False(instance.Scene.IsLoaded);
        Assert.False(handle.IsValid);
        Assert.False(_log.Contains("invalid", LogLevel.Warning));
    }

    public static class First
    {
        public sealed class Twin : Component;
    }

    public static class Second
    {
        public sealed class Twin : Component;
    }

    [Fact]
    public void A_component_name_given_to_two_classes_is_an_error_naming_both()
    {
        // Registering two classes with the same short name is accepted; the error comes only when
        // Find is asked for that name. The full name still picks one of them.
        ComponentTypes.Register(typeof(First.Twin));
        ComponentTypes.Register(typeof(Second.Twin));

        var error = Assert.Throws<ContentException>(() => ComponentTypes.Find("Twin"));
        Assert.Contains(typeof(First.Twin).FullName!, error.Message);
        Assert.Contains(typeof(Second.Twin).FullName!, error.Message);
        Assert.Equal(typeof(First.Twin), ComponentTypes.Find(typeof(First.Twin).FullName!));
    }

    public sealed class Echo : Component;

    public abstract class AbstractEcho : Component;

    public static class Elsewhere
    {
        // Not a component: a file naming "Echo" means the component.
        public sealed class Echo;
    }

    [Fact]
    public void An_assemblys_component_classes_are_found_by_name_when_a_file_names_them()
    {
        // The scan takes in this test class's nested types, including both Twins, so the short
        // name "Twin" is ambiguous here as well. Abstract classes, classes that are not components
        // and unknown names give null instead of an exception.
        ComponentTypes.RegisterAssemblies(typeof(SceneLoadingTests).Assembly);

        Assert.Equal(typeof(Echo), ComponentTypes.Find("Echo"));
        Assert.Equal(typeof(Echo), ComponentTypes.Find(typeof(Echo).FullName!));
        Assert.Null(ComponentTypes.Find("AbstractEcho"));
        Assert.Null(ComponentTypes.Find(typeof(Elsewhere.Echo).FullName!));
        Assert.Null(ComponentTypes.Find("NoSuchComponent"));
        Assert.Throws<ContentException>(() => ComponentTypes.Find("Twin"));
    }
}
