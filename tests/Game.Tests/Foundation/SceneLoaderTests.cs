/*
 * Drives SceneLoader through a headless frame loop and checks load order, completion callbacks,
 * refusals, removal and the placeholder scenes. SceneWorld is the harness: it registers empty
 * scenes, runs code inside the loop and steps frames, and it clears the static scene state at both
 * ends. A test usually starts a load through On, may hold its activation with Held, and then uses
 * Release or Finish to let it complete before looking at the loaded paths. Holding is what lets a
 * test choose the order in which loads finish.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Quorv.Scenes;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Foundation;

/// <summary>A headless loop with empty test scenes, the scene loader and loading screen reset around each test.</summary>
internal sealed class SceneWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly CapturingLogSink Log = CapturingLogSink.Attach();

    /// <summary>
    /// Clearing on entry as well as in Dispose protects against scene state left by a test that did
    /// not use this class.
    /// </summary>
    public SceneWorld()
    {
        SceneCatalog.Reset();
        SceneLoader.ResetStatics();
        SceneProgress.ResetStatics();
    }

    /// <summary>Registers empty scenes under "Test/&lt;name&gt;" and gives a reference to each.</summary>
    public SceneReference[] Scenes(params string[] names)
    {
        foreach (var name in names) SceneCatalog.Register("Test/" + name, _ => { });
        return names.Select(n => new SceneReference("Test/" + n)).ToArray();
    }

    /// <summary>Runs game code inside the loop, as a frame would.</summary>
    public T On<T>(Func<T> work)
    {
        // Returning the result straight away relies on Invoke having run the work before it
        // returns.
        T result = default!;
        Host.Loop.Invoke(() => result = work());
        return result;
    }

    public void On(Action work) => Host.Loop.Invoke(work);

    /// <summary>
    /// Call it in the same On call that starts the load; if a frame ran in between, the scene could
    /// activate before it is held.
    /// </summary>
    public static SceneLoadOperation Held(SceneLoadOperation operation)
    {
        operation.AllowActivation = false;
        return operation;
    }

    /// <summary>Steps frames until the held loads wait at 0.9 for activation.</summary>
    public void UntilWaiting(params SceneOperation[] operations) =>
        Assert.True(Host.StepUntil(() => operations.All(o => o.Progress >= 0.9f), maxFrames: 20));

    /// <summary>
    /// Gives up after 20 frames and shows the captured log as the failure message, which usually
    /// names the cause better than a timeout.
    /// </summary>
    public void Finish(SceneOperation operation) =>
        Assert.True(Host.StepUntil(() => operation.IsDone, maxFrames: 20), string.Join("\n", Log.Texts()));

    public void Release(SceneLoadOperation operation)
    {
        operation.AllowActivation = true;
        Finish(operation);
    }

    public static string[] LoadedPaths() => Flaglings.Engine.Scenes.Loaded.Select(s => s.Path).ToArray();

    /// <summary>
    /// Undoes the constructor in reverse order and disposes the host last, so the loop still exists
    /// while the static state is cleared.
    /// </summary>
    public void Dispose()
    {
        SceneProgress.ResetStatics();
        SceneLoader.ResetStatics();
        SceneCatalog.Reset();
        Log.Dispose();
        Host.Dispose();
    }
}

public sealed class SceneLoaderTests : IDisposable
{
    private readonly SceneWorld _world = new();

    /// <summary>
    /// The catalogue test replaces the current content store, so it is put back here for whichever
    /// test runs next.
    /// </summary>
    public void Dispose()
    {
        ContentStore.ResetCurrent();
        _world.Dispose();
    }

    /// <summary>
    /// Collection(2) yields Main with Child1 and Child2. Collection(0) yields a main scene with an
    /// empty child array.
    /// </summary>
    private SceneCollection Collection(int children)
    {
        var scenes = _world.Scenes(["Main", .. Enumerable.Range(1, children).Select(i => "Child" + i)]);
        return new SceneCollection { scene = scenes[0], childScenes = scenes[1..] };
    }

    // Each digit is an operation index (0 = main scene) in the order their loads are let finish.
    [Theory]
    [InlineData("012")]
    [InlineData("210")]
    [InlineData("102")]
    [InlineData("0")]
    public void CollectionCompletesOnceAfterItsLastLoadWhateverTheOrder(string order)
    {
        // One digit belongs to the main scene, so "012" asks for two children and "0" for none.
        var collection = Collection(order.Length - 1);
        var completions = 0;
        var operations = _world.On(() =>
        {
            var started = SceneLoader.Load(collection, () => completions++);
            foreach (var operation in started) SceneWorld.Held(operation);
            return started;
        });

        // The digits index this list, so its order matters: main scene first, then the children as
        // declared. The main scene replaces what was loaded, and the children are added beside it.
        Assert.Equal(["Test/Main", .. collection.childScenes.Select(c => c.ScenePath)], operations.Select(o => o.Path));
        Assert.Equal(LoadSceneMode.Single, operations[0].Mode);
        Assert.All(operations.Skip(1), o => Assert.Equal(LoadSceneMode.Additive, o.Mode));
        _world.UntilWaiting([.. operations]);

        for (var step = 0; step < order.Length; step++)
        {
            // Subtracting '0' turns the digit into an index. For "210", Child2 is released first
            // and the main scene last, and the completion count must read 0, 0, 1.
            _world.Release(operations[order[step] - '0']);
            Assert.Equal(step == order.Length - 1 ? 1 : 0, completions);
        }

        _world.Host.StepFrames(3);
        Assert.Equal(1, completions);
        Assert.Equal("Test/Main", SceneLoader.ActiveScene.Path);
        if (order == "012") Assert.Equal(["Test/Main", "Test/Child1", "Test/Child2"], SceneWorld.LoadedPaths());
    }

    [Fact]
    public void MainLoadsAreRefusedWhileTheLoadingScreenShowsButRecoveryLoadsGoThrough()
    {
        var scenes = _world.Scenes("Screen", "Single", "Main", "Appended");
        var (single, main, appended) = (scenes[1], scenes[2], scenes[3]);
        var collection = new SceneCollection { scene = main };
        // Gives the loader a recorded scene beforehand, so the test can tell whether a refused
        // load wrongly cleared that record.
        _world.On(() => SceneLoader.Append(appended));
        _world.Host.StepFrames(2);
        var called = 0;

        _world.On(() =>
        {
            SceneProgress.Create();
            // Held back from activation, so the transition stays active while the loads below are
            // tried.
            SceneProgress.AddOperation(SceneWorld.Held(SceneCatalog.LoadAsync("Test/Screen", LoadSceneMode.Additive)));
            SceneProgress.Activate();
        });
        Assert.True(SceneProgress.IsActive);

        // A refusal looks different for each overload: null for a single scene, an empty list for
        // a collection. Callers must handle both.
        Assert.Null(_world.On(() => SceneLoader.Load(single, () => called++)));
        Assert.Empty(_world.On(() => SceneLoader.Load(collection, () => called++)));
        Assert.Equal(2, _world.Log.Texts(LogLevel.Warning)
            .Count(t => t == "[SceneLoader] Ignored Load request while a scene transition is already active."));
        // The refused loads left the table as it was.
        Assert.False(SceneLoader.CanAppend(appended));

        var recovery = _world.On(() => SceneLoader.LoadAsRecovery(single, () => called++));
        _world.Finish(recovery);
        _world.Host.StepFrames(3);
        // A count of 1 belongs to the recovery load alone, which proves that neither refused load
        // called its callback.
        Assert.Equal(1, called);
        Assert.Equal("Test/Single", SceneLoader.ActiveScene.Path);
        Assert.DoesNotContain("Test/Appended", SceneWorld.LoadedPaths());
        Assert.False(_world.Log.Contains("[SceneCatalog]", LogLevel.Error));
    }

    [Fact]
    public void SingleLoadReplacesEverythingWhileAppendAddsBesideTheActiveScene()
    {
        var scenes = _world.Scenes("First", "Panel", "Next");
        var (first, panel, next) = (scenes[0], scenes[1], scenes[2]);
        // A second reference object with the same path, used to show that scenes are matched by
        // path and not by object identity.
        var sameAsPanel = new SceneReference(panel.ScenePath);
        _world.Finish(_world.On(() => SceneLoader.LoadAsRecovery(first)));

        var appendedCalls = 0;
        var append = _world.On(() => SceneLoader.Append(panel, () => appendedCalls++));
        // Already false before the load has finished, so a second request made in the meantime
        // would not add the panel again.
        Assert.False(SceneLoader.CanAppend(panel));
        _world.Finish(append);
        Assert.Equal(1, appendedCalls);
        Assert.Equal("Test/First", SceneLoader.ActiveScene.Path);
        Assert.Equal(["Test/First", "Test/Panel"], SceneWorld.LoadedPaths());
        // The record of the append, and for another reference the loaded scene, keep it from being added twice.
        Assert.False(SceneLoader.CanAppend(panel));
        Assert.False(SceneLoader.CanAppend(sameAsPanel));
        Assert.True(SceneLoader.IsLoaded(sameAsPanel) && SceneLoader.IsValid(sameAsPanel));

        var completions = 0;
        var single = _world.On(() => SceneLoader.Load(next, () => completions++))!;
        _world.Finish(single);
        Assert.Equal(1, completions);
        Assert.Equal(["Test/Next"], SceneWorld.LoadedPaths());
        Assert.Equal("Test/Next", SceneLoader.ActiveScene.Path);
        // The main load emptied the table: the panel is neither recorded nor loaded any more.
        Assert.True(SceneLoader.CanAppend(panel));
        // With neither a record nor a loaded scene there is nothing to remove, and the result is
        // false.
        Assert.False(_world.On(() => SceneLoader.Remove(panel)));
        Assert.False(SceneLoader.IsValid(panel));
    }

    [Fact]
    public void RemovingAScenesStillLoadingUnloadsItOnceItHasLoaded()
    {
        var scenes = _world.Scenes("Panel", "Loose");
        var (panel, loose) = (scenes[0], scenes[1]);
        var append = _world.On(() => SceneWorld.Held(SceneLoader.Append(panel)));
        _world.UntilWaiting(append);

        // Returns false because the panel cannot be unloaded yet, but the request is remembered.
        // CanAppend stays false until the late unload is through, which keeps a new append from
        // crossing it.
        Assert.False(_world.On(() => SceneLoader.Remove(panel)));
        Assert.False(SceneLoader.CanAppend(panel));

        _world.Release(append);
        Assert.True(_world.Host.StepUntil(() => SceneLoader.CanAppend(panel), maxFrames: 5));
        Assert.DoesNotContain("Test/Panel", SceneWorld.LoadedPaths());

        // A scene loaded past the loader has no record, and is still removed.
        _world.Finish(_world.On(() => SceneCatalog.LoadAsync(loose.ScenePath, LoadSceneMode.Additive)));
        Assert.True(_world.On(() => SceneLoader.Remove(loose)));
        Assert.True(_world.Host.StepUntil(() => !SceneLoader.IsLoaded(loose), maxFrames: 5));
        Assert.False(_world.On(() => SceneLoader.Remove(loose)));
    }

    [Fact]
    public void EveryCatalogueSceneLoadsAsAnEmptyPlaceholder()
    {
        ContentStore.Current = new ContentStore(Path.Combine(RepositoryRoot(), "content"));
        var catalogue = ContentStore.Current.Load<AllScenesData>(PlaceholderScenes.CatalogueResourcePath)!;
        var references = catalogue.AllReferences().ToArray();
        // A fixed count, to be updated whenever the catalogue gains or loses a scene; it catches
        // references that silently go missing.
        Assert.Equal(67, references.Length);
        Assert.All(references, r => Assert.False(string.IsNullOrEmpty(r.Reference.ScenePath), r.Field));
        // Paths must be unique because scenes are registered by path, and a duplicate would upset
        // the count below.
        Assert.Equal(references.Length, references.Select(r => r.Reference.ScenePath).Distinct().Count());

        // Scenes shipped as scene files (the battle backgrounds) need no placeholder.
        var shipped = references.Where(r => SceneCatalog.Exists(r.Reference.ScenePath)).Select(r => r.Reference.ScenePath).ToHashSet();
        var registered = PlaceholderScenes.RegisterMissing();
        // Catalogue scenes without a shipped file need a placeholder, and so do those listed
        // outside the catalogue. With 2 shipped and 3 outside, for example, that makes 67 - 2 + 3
        // = 68. The second call finds them registered and adds none.
        Assert.Equal(references.Length - shipped.Count + PlaceholderScenes.ScenesOutsideCatalogue.Count, registered.Count);
        Assert.Empty(PlaceholderScenes.RegisterMissing());

        var menu = catalogue.mainMenuCollection!;
        Assert.Contains("__MainMenu__", menu.scene.ScenePath);
        var menuLoaded = false;
        var operations = _world.On(() => SceneLoader.Load(menu, () => menuLoaded = true));
        Assert.True(_world.Host.StepUntil(() => menuLoaded, maxFrames: 10));
        Assert.Contains("__MainMenu__", SceneLoader.ActiveScene.Path);
        Assert.Equal(operations.Count, SceneWorld.LoadedPaths().Length);

        // Skips the scenes the menu load has just opened, which relies on the menu collection
        // coming first in AllReferences. Shipped scenes are left out because they need not be
        // empty, as the checks below demand.
        var appends = references.Skip(operations.Count).Where(r => !shipped.Contains(r.Reference.ScenePath)).Select(r => r.Reference)
            .Concat(PlaceholderScenes.ScenesOutsideCatalogue.Select(p => new SceneReference(p)))
            .Select(r => (Reference: r, Operation: _world.On(() => SceneLoader.Append(r)))).ToArray();
        Assert.True(_world.Host.StepUntil(() => appends.All(a => a.Operation.IsDone), maxFrames: 10));
        Assert.All(appends, a =>
        {
            Assert.Null(a.Operation.Exception);
            var scene = SceneLoader.GetScene(a.Reference)!;
            Assert.Equal(ContentPath.NameOf(a.Reference.ScenePath), scene.Name);
            Assert.Empty(scene.RootObjects);
        });
    }

    /// <summary>
    /// Climbs from the test output folder until it meets the solution file. Above the drive root
    /// Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Flaglings.slnx"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("Repository root not found.");
    }
}
