/*
 * Exercises the parts of MemoryManager that work on groups and live objects: label preloads,
 * instances made from a template, and scenes. Work is started through the fixture's host and
 * stepped to its end, then checked on two levels: the manager's own holder counts and events, and
 * the reference counts or loaded totals kept by the platform below it. The two differ on purpose,
 * because many holders in the manager share one platform reference.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.SceneLoading;

namespace Flaglings.Game.Tests.Foundation;

public sealed class MemoryManagerLabelTests : MemoryManagerFixture
{
    private const string Icons = "icons";

    /// <summary>
    /// Single throws unless exactly one record has this type, so reading the count also proves that
    /// no second record was made.
    /// </summary>
    private int LabelCount<T>() => MemoryManager.GetLoadedLabelsSnapshot().Single(l => l.AssetType == typeof(T)).RefCount;

    /// <summary>
    /// With incrementOnly false the counts run 1, then 2; with it true they run 0, then 1. Only the
    /// first call differs, because it creates the record; a later call finds it and adds a holder
    /// either way.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void APreloadCountsOneHolderUnlessIncrementOnlyAndEveryLaterCallAddsOne(bool incrementOnly, int firstCount)
    {
        var sprites = Finish(Start(() => MemoryManager.PreloadLabelAsync<Sprite>(Icons, incrementOnly)))!;
        Assert.Equal(["Coin", "Gem", "Star"], sprites.Select(s => s.Name));
        Assert.Equal(firstCount, LabelCount<Sprite>());

        Assert.Same(sprites, Finish(Start(() => MemoryManager.PreloadLabelAsync<Sprite>(Icons, incrementOnly))));
        Assert.Equal(firstCount + 1, LabelCount<Sprite>());
        // The second preload reused the record, so the platform still counts a single reference
        // however many holders the manager has.
        Assert.Equal(1, Addressables.ReferenceCountOf(sprites[0]));
        Assert.Empty(LabelEvents);
    }

    [Fact]
    public void OverlappingPreloadsShareOnePlatformLoad()
    {
        var first = Start(() => MemoryManager.PreloadLabelAsync<Sprite>(Icons));
        // Started before the first has finished, so it must join the load in flight rather than
        // find a stored record.
        var second = Start(() => MemoryManager.PreloadLabelAsync<Sprite>(Icons));
        var sprites = Finish(first)!;

        Assert.Same(sprites, Finish(second));
        Assert.Equal(2, LabelCount<Sprite>());
        Assert.Equal(1, Addressables.ReferenceCountOf(sprites[0]));
    }

    [Fact]
    public void TheLabelAsTwoTypesIsTwoRecordsReleasedApart()
    {
        var sprites = Finish(Start(() => MemoryManager.PreloadLabelAsync<Sprite>(Icons)))!;
        Finish(Start(() => MemoryManager.PreloadLabelAsync<Texture2D>(Icons)));
        Assert.Equal(2, MemoryManager.GetLoadedLabelCount());

        // Releasing a label that has no record is silently ignored and raises no event.
        MemoryManager.ReleaseLabel<Sprite>("never");
        Assert.Empty(LabelEvents);

        MemoryManager.ReleaseLabel<Sprite>(Icons);
        var released = LabelEvents.Single();
        Assert.Equal((Icons, "Sprite", AssetChangeKind.Released, 0), (released.Label, released.TypeName, released.Kind, released.RefCount));
        Assert.Equal(0, Addressables.ReferenceCountOf(sprites[0]));
        // The Texture2D record survives, since records are kept per label and type.
        Assert.Equal(typeof(Texture2D), MemoryManager.GetLoadedLabelsSnapshot().Single().AssetType);
    }

    [Fact]
    public void AnEmptyOrUnknownLabelFailsThePreload()
    {
        // Called without the host: FailureOf needs a faulted task, so the blank label must fail
        // before any waiting, and through the task rather than by a direct throw.
        var empty = Assert.IsType<ArgumentException>(FailureOf(MemoryManager.PreloadLabelAsync<Sprite>(" ")));
        Assert.StartsWith("Label is null or empty.", empty.Message);
        Assert.Equal("label", empty.ParamName);
        var unknown = Host.Await(Start(() => MemoryManager.PreloadLabelAsync<Sprite>("nothing")));
        Assert.IsType<ContentException>(FailureOf(unknown));
        Assert.Equal(0, MemoryManager.GetLoadedLabelCount());
    }

    [Fact]
    public void AnInstanceMadeHereIsDestroyedOnReleaseAndGivesItsTemplateBack()
    {
        var parent = new GameObject("Spawner");
        var relic = Finish(Start(() => MemoryManager.InstantiateAsync(Relic, parent.Transform)));
        var other = Finish(Start(() => MemoryManager.InstantiateAsync(new AssetReferenceGameObject(Relic))));
        Assert.Same(parent.Transform, relic.Transform.Parent);
        // Two instances share one loaded template, which has to stay loaded until the last of them
        // is released.
        Assert.Equal(1, ContentStore.Current.LoadedCount);

        MemoryManager.ReleaseInstance(relic);
        // The repeated release must do nothing. If it gave the template back again, the other
        // instance would lose it.
        MemoryManager.ReleaseInstance(relic);
        // Aliveness is checked after a frame has run, here and below, to let the destruction take
        // effect.
        Host.StepFrame();
        Assert.False(relic.IsAlive());
        Assert.True(other.IsAlive());

        MemoryManager.ReleaseAllInstances();
        Host.StepFrame();
        Assert.False(other.IsAlive());
        Assert.Equal(0, ContentStore.Current.LoadedCount);

        // An object the manager did not make is left alone, so passing one to ReleaseInstance does
        // not destroy it.
        var stranger = new GameObject("Stranger");
        MemoryManager.ReleaseInstance(stranger);
        Host.StepFrame();
        Assert.True(stranger.IsAlive());
    }

    [Fact]
    public void ACancelledInstantiationDestroysTheNewInstance()
    {
        using var cancel = new CancellationTokenSource();
        var task = Start(() => MemoryManager.InstantiateAsync(Relic, cancellationToken: cancel.Token));
        // Cancelled after the start but before completion. The task must end as cancelled, with
        // neither a living Relic root nor a loaded template left behind.
        cancel.Cancel();
        Host.Await(task);
        Host.StepFrame();

        Assert.True(task.IsCanceled);
        Assert.DoesNotContain(Scenes.Active.RootObjects, root => root.IsAlive() && root.Name.StartsWith("Relic"));
        Assert.Equal(0, ContentStore.Current.LoadedCount);
    }

    [Fact]
    public void AScenePassesThroughTheManagerAndItsUnloadGivesTheLoadBack()
    {
        // The scene is registered in code, and its root object serves as the visible sign that
        // loading and unloading really ran.
        SceneCatalog.Register("Scenes/Arena", _ => new GameObject("ArenaRoot"));
        var scene = Finish(Start(() => MemoryManager.LoadSceneAsync("Scenes/Arena", LoadSceneMode.Additive)));
        Assert.Contains(scene.Scene, Scenes.Loaded);
        Assert.NotNull(GameObject.FindRoot("ArenaRoot"));

        Finish(Start(() => MemoryManager.UnloadSceneAsync(scene)));
        Assert.DoesNotContain(scene.Scene, Scenes.Loaded);
        Assert.Null(GameObject.FindRoot("ArenaRoot"));

        Assert.Equal(0, Finish(Start(() => MemoryManager.DownloadDependenciesAsync(Icons))));
    }
}
