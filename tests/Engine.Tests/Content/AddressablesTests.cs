/*
 * Checks the Addressables layer over a ContentStore: load handles and their callbacks, reference
 * counts, labels, aliases and guids, and instances made from templates. A test writes files into a
 * ContentFolder, begins an operation with Start, and steps the host with Finish until the handle
 * is done. ContentFolder makes its store the current one and resets Addressables when created and
 * when disposed, so counts start afresh. The captured log serves both assertions and failure
 * messages.
 */
using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;

namespace Flaglings.Engine.Tests.Content;

public sealed class AddressablesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ContentFolder _content = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public AddressablesTests()
    {
        // The name is the one the template's JSON gives as the component type.
        ComponentTypes.Register<Badge>("AddressablesBadge");
    }

    public void Dispose()
    {
        // Released in reverse order of creation, so the content folder resets Addressables while
        // the host still exists.
        _log.Dispose();
        _content.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// A template fills these fields by name, one of each kind: a plain number, a transform inside
    /// the template, and an asset of the store.
    /// </summary>
    public sealed class Badge : Component
    {
        public int rank;
        public Transform? tip;
        public TestWeaponData? weapon;
    }

    /// <summary>
    /// Begins the operation in the host's loop. The handle is wrapped in a finished task, so Result
    /// waits only for the start and not for the load.
    /// </summary>
    private ContentHandle<T> Start<T>(Func<ContentHandle<T>> start) => _host.Run(() => Task.FromResult(start())).Result;

    /// <summary>
    /// Steps frames until the handle is done, or fails with the captured log at the frame limit. A
    /// failed operation also counts as done, and its Result is then null for an asset type.
    /// </summary>
    private T Finish<T>(ContentHandle<T> handle)
    {
        Assert.True(_host.StepUntil(() => handle.IsDone, maxFrames: ContentFolder.PoolFrames), string.Join("\n", _log.Texts()));
        return handle.Result;
    }

    [Fact]
    public void Completed_calls_each_subscriber_once_and_a_late_subscriber_in_the_next_frame()
    {
        _content.Write("Notes/Hello.txt", "hello");
        var early = 0;
        var late = 0;

        var handle = Start(() => Addressables.LoadAssetAsync<TextAsset>("Notes/Hello"));
        handle.Completed += h => early++;
        Assert.False(handle.IsDone);
        Assert.Equal(ContentStatus.None, handle.Status);

        Assert.Equal("hello", Finish(handle).Text);
        Assert.Equal((ContentStatus.Succeeded, 1f, 1), (handle.Status, handle.PercentComplete, early));

        // Subscribing to a finished handle must not call back inside the subscription, so the
        // count is still 0 on the next line. Three frames are stepped to show that the call comes
        // once and is not repeated.
        handle.Completed += h => late++;
        Assert.Equal(0, late);
        _host.StepFrames(3);
        Assert.Equal((1, 1), (early, late));
        Assert.Same(handle.Result, handle.Task.Result);
    }

    [Fact]
    public void Each_load_holds_a_reference_and_the_last_release_drops_the_asset()
    {
        _content.Write("Weapons/Musket.json", """{"$type":"TestWeapon","damage":5}""");
        var first = Start(() => Addressables.LoadAssetAsync<TestWeaponData>("Weapons/Musket"));
        // A plain address and an AssetReference to the same path share one asset, and each adds a
        // reference.
        var second = Start(() => Addressables.LoadAssetAsync<TestWeaponData>(new AssetReference("Weapons/Musket")));
        var musket = Finish(first);
        Assert.Same(musket, Finish(second));
        Assert.Equal(2, Addressables.ReferenceCountOf(musket));

        Addressables.Release(first);
        // Release ends this handle only; the asset stays because the second load still holds it.
        Assert.False(first.IsValid);
        Assert.Equal(1, Addressables.ReferenceCountOf(musket));
        // Loaded again while one reference is left, so the same object comes back and the count
        // returns to 2.
        var third = Start(() => Addressables.LoadAssetAsync<TestWeaponData>("Weapons/Musket"));
        Assert.Same(musket, Finish(third));

        Addressables.Release(second);
        Addressables.Release(third);
        Assert.Equal(0, Addressables.ReferenceCountOf(musket));
        var fresh = Start(() => Addressables.LoadAssetAsync<TestWeaponData>("Weapons/Musket"));
        // With the count at 0 the asset was dropped, so this load builds a new object from the
        // file.
        Assert.NotSame(musket, Finish(fresh));

        // A second release of the same handle only warns. It must not take away the reference that
        // the fresh load holds on the same address.
        Addressables.Release(third);
        Assert.True(_log.Contains("[Addressables] Release of a handle that is not valid", LogLevel.Warning));
        Assert.Equal(1, Addressables.ReferenceCountOf(fresh.Result));
    }

    /// <summary>
    /// The cases are an address with no file, a text file that cannot be read as a weapon, and a
    /// path that leaves the content root. Each ends in a failed handle rather than an exception
    /// from the call.
    /// </summary>
    [Theory]
    [InlineData("Weapons/Nowhere", "No TestWeaponData at 'Weapons/Nowhere'")]
    [InlineData("Notes/Hello", "Notes/Hello")]
    [InlineData("../escape", "climbs out")]
    public void A_failed_load_completes_as_failed_with_an_error_naming_the_address(string address, string expected)
    {
        _content.Write("Notes/Hello.txt", "not a weapon");
        var calls = 0;

        var handle = Start(() => Addressables.LoadAssetAsync<TestWeaponData>(address));
        handle.Completed += _ => calls++;
        Finish(handle);

        Assert.Equal((ContentStatus.Failed, 1), (handle.Status, calls));
        Assert.Contains(expected, handle.OperationException!.Message);
        Assert.True(handle.Task.IsFaulted);
        Assert.Null(handle.Result);
    }

    [Fact]
    public void A_label_loads_its_folders_by_path_and_its_addresses_in_order_calling_back_for_each()
    {
        // The label mixes a folder, an alias and a direct address. The folder yields Cannon and
        // Musketeer in path order and skips Musket, which is a weapon. The alias then adds Hero,
        // and the last entry repeats Musketeer and is dropped.
        _content.Write("addressables.json", """
                {"aliases": {"hero": "Special/Hero"},
                 "labels": {"army": ["Units", "hero", "Units/Musketeer"]},
                 "guids": {"0a1b": "Special/Hero"}}
                """)
            .Write("Units/Musketeer.json", """{"$type":"TestUnit"}""")
            .Write("Units/Artillery/Cannon.json", """{"$type":"TestElite"}""")
            .Write("Units/Musket.json", """{"$type":"TestWeapon"}""")
            .Write("Special/Hero.json", """{"$type":"TestUnit","hp":99}""");
        var seen = new List<string>();

        var handle = Start(() => Addressables.LoadAssetsAsync<TestUnitData>("army", unit => seen.Add(unit.Path)));
        var units = Finish(handle);

        Assert.Equal(["Units/Artillery/Cannon", "Units/Musketeer", "Special/Hero"], units.Select(u => u.Path));
        Assert.Equal(units.Select(u => u.Path), seen);
        // The label's handle holds one reference on each asset it loaded.
        Assert.Equal(1, Addressables.ReferenceCountOf(units[2]));

        // The address is empty, so the guid alone leads to Special/Hero. This adds a second
        // reference to it.
        var byGuid = Start(() => Addressables.LoadAssetAsync<TestUnitData>(new AssetReference("", "0a1b")));
        Assert.Same(units[2], Finish(byGuid));

        Addressables.Release(handle);
        Assert.Equal(0, Addressables.ReferenceCountOf(units[0]));
        // Hero outlives the label's release because of the load by guid; the cannon had no other
        // holder.
        Assert.Equal(1, Addressables.ReferenceCountOf(units[2]));

        // An unknown label fails through the handle, not with an exception from the call.
        var unknown = Start(() => Addressables.LoadAssetsAsync<TestUnitData>("navy"));
        Finish(unknown);
        Assert.Contains("No label 'navy'", unknown.OperationException!.Message);
    }

    [Fact]
    public void An_instance_of_a_template_is_placed_under_its_parent_and_released_with_its_reference()
    {
        _content.Write("Weapons/Musket.json", """{"$type":"TestWeapon","damage":5}""")
            .Write("Templates/Flag.template", """
                {"name": "Flag", "position": {"x": 1, "y": 2}, "children": [{"name": "Tip", "position": {"y": 3}}],
                 "components": [{"type": "AddressablesBadge", "fields": {"rank": 4, "tip": "Flag/Tip", "weapon": "Weapons/Musket"}}]}
                """);
        var parent = _host.Run(() => Task.FromResult(new GameObject("Parent"))).Result;
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        // In local space the template's (1, 2, 0) is an offset from the parent at (10, 0, 0),
        // which gives (11, 2, 0). In world space the instance stays at (1, 2, 0).
        var local = Start(() => Addressables.InstantiateAsync("Templates/Flag", parent.Transform));
        var world = Start(() => Addressables.InstantiateAsync(new AssetReferenceGameObject("Templates/Flag"), parent.Transform, instantiateInWorldSpace: true));
        var instance = Finish(local);
        Finish(world);

        Assert.Same(parent.Transform, instance.Transform.Parent);
        Assert.Equal(new Vector3(11, 2, 0), instance.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 0), world.Result.Transform.Position);
        var badge = instance.GetComponent<Badge>()!;
        Assert.Equal(4, badge.rank);
        // "Flag/Tip" starts at the template's root, and in the instance it must point to the
        // instance's own child, not to the template's.
        Assert.Same(instance.Transform.Find("Tip"), badge.tip);
        Assert.Same(_content.Store.Load<TestWeaponData>("Weapons/Musket"), badge.weapon);
        var template = _content.Store.Load<GameObject>("Templates/Flag")!;
        // The template is itself a GameObject held by the store; it stays inactive so that it does
        // not take part in the scene.
        Assert.False(template.ActiveInHierarchy);
        // One reference for each of the two instances.
        Assert.Equal(2, Addressables.ReferenceCountOf(template));

        Assert.True(Addressables.ReleaseInstance(instance));
        // The parent was made with new, not by InstantiateAsync, so there is nothing to release
        // and the answer is false.
        Assert.False(Addressables.ReleaseInstance(parent));
        // The check for destruction comes after a frame step, while ReleaseInstance has already
        // returned.
        _host.StepFrame();
        Assert.True(instance.IsDestroyed);
        Assert.False(local.IsValid);
        Assert.Equal(1, Addressables.ReferenceCountOf(template));
    }

    [Fact]
    public void Size_queries_and_downloads_complete_with_nothing_to_fetch()
    {
        var size = Start(() => Addressables.GetDownloadSizeAsync("army"));
        // No content was written and no label "army" exists, yet both queries succeed. The
        // auto-released handle loses its validity on completion but can still be asked for its
        // status.
        var download = Start(() => Addressables.DownloadDependenciesAsync("army", autoReleaseHandle: true));

        Assert.Equal(0L, Finish(size));
        Finish(download);
        Assert.Equal(ContentStatus.Succeeded, download.Status);
        Assert.False(download.IsValid);
    }
}
