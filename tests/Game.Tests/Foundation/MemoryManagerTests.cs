/*
 * Tests how MemoryManager counts holders of single assets, from the first load to the last
 * release, including joined, failed, cancelled and in-flight loads. A record is kept per key and
 * type with its own count, while the platform below sees one reference per record; the tests
 * compare the two counts and the events raised. Asset references and ReusableAssetReference are
 * checked too, since they go through the same records. The fixture initialises the manager
 * beforehand and resets its static state afterwards, so tests do not see each other's records.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;

namespace Flaglings.Game.Tests.Foundation;

public sealed class MemoryManagerTests : MemoryManagerFixture
{
    [Fact]
    public void OverlappingLoadsShareOnePlatformLoadAndTheLastReleaseGivesItBack()
    {
        using var log = CapturingLogSink.Attach();
        MemoryManager.EnableLogging = true;
        var first = Start(() => MemoryManager.LoadAssetAsync<Sprite>(Star));
        // Started before the first load is finished, so both callers wait on one platform load and
        // each adds a holder.
        var second = Start(() => MemoryManager.LoadAssetAsync<Sprite>(Star));
        var sprite = Finish(first)!;

        Assert.Same(sprite, Finish(second));
        Assert.Equal(2, MemoryManager.GetRefCount<Sprite>(Star));
        Assert.Equal(1, Addressables.ReferenceCountOf(sprite));
        Assert.Same(sprite, Load<Sprite>(Star));
        Assert.Equal(3, MemoryManager.GetRefCount<Sprite>(Star));
        Assert.Equal(1, Addressables.ReferenceCountOf(sprite));
        // Only the load that made the record raises an event; joining it and reusing it are
        // silent.
        Assert.Equal([AssetChangeKind.Loaded], AssetKinds());
        Assert.True(log.Contains("[MemoryManager] Loaded asset 'Icons/Star' (Sprite).", LogLevel.Info));
        Assert.True(log.Contains("[MemoryManager] Reusing cached asset 'Icons/Star' (Sprite). RefCount=3", LogLevel.Info));

        MemoryManager.ReleaseAsset<Sprite>(Star);
        MemoryManager.ReleaseAsset<Sprite>(Star);
        // Two of three holders have let go. The asset stays loaded, and no event is raised before
        // the last one leaves.
        Assert.Equal(1, MemoryManager.GetRefCount<Sprite>(Star));
        Assert.Equal(1, Addressables.ReferenceCountOf(sprite));
        Assert.Single(AssetEvents);

        MemoryManager.ReleaseAsset<Sprite>(Star);
        // One release more than there were loads. It finds no record and is ignored, so there is
        // still a single Released event.
        MemoryManager.ReleaseAsset<Sprite>(Star);
        // -1 means that there is no record, as opposed to 0, a record without holders.
        Assert.Equal(-1, MemoryManager.GetRefCount<Sprite>(Star));
        Assert.False(MemoryManager.IsLoaded<Sprite>(Star));
        Assert.Equal(0, Addressables.ReferenceCountOf(sprite));
        Assert.Equal([AssetChangeKind.Loaded, AssetChangeKind.Released], AssetKinds());
        Assert.Equal((Star, "Sprite", 0), (AssetEvents[1].Address, AssetEvents[1].TypeName, AssetEvents[1].RefCount));
        Assert.True(log.Contains("[MemoryManager] Released asset 'Icons/Star|", LogLevel.Info));
        // Nothing is cached past the last release: the next load creates a new object.
        Assert.NotSame(sprite, Load<Sprite>(Star));
    }

    [Fact]
    public void OneAddressAsTwoTypesIsTwoRecordsWithTheirOwnCounts()
    {
        var sprite = Load<Sprite>(Star);
        var texture = Load<Texture2D>(Star);
        Load<Texture2D>(Star);

        Assert.Equal(2, MemoryManager.GetLoadedAssetCount());
        Assert.Equal((1, 2), (MemoryManager.GetRefCount<Sprite>(Star), MemoryManager.GetRefCount<Texture2D>(Star)));
        // The second texture load raised only the manager's count; each type holds one platform
        // reference of its own.
        Assert.Equal((1, 1), (Addressables.ReferenceCountOf(sprite), Addressables.ReferenceCountOf(texture)));

        // The overload that takes a Type must reach the same record as the generic one, and leave
        // the texture's alone.
        MemoryManager.ReleaseAsset(Star, typeof(Sprite));
        Assert.False(MemoryManager.IsLoaded<Sprite>(Star));
        Assert.True(MemoryManager.TryGetLoaded<Texture2D>(Star, out var stillLoaded));
        Assert.Same(texture, stillLoaded);
    }

    /// <summary>
    /// Only the caller that started the load sees its exception. A joiner completes normally with
    /// null, so code that may join a load has to check its result.
    /// </summary>
    [Fact]
    public void AFailedLoadFailsItsStarterGivesJoinersNothingAndLeavesNoRecord()
    {
        const string missing = "Icons/Missing";
        var starter = Start(() => MemoryManager.LoadAssetAsync<Sprite>(missing));
        var joiner = Start(() => MemoryManager.LoadAssetAsync<Sprite>(missing));
        Host.Await(starter);
        Host.Await(joiner);

        Assert.IsType<ContentException>(FailureOf(starter));
        Assert.True(joiner.IsCompletedSuccessfully);
        Assert.Null(joiner.Result);
        Assert.Equal(0, MemoryManager.GetLoadedAssetCount());
        Assert.Empty(AssetEvents);

        // The failure is not remembered: once the file exists, the same address loads, with a
        // count that starts from 1.
        WriteBytes("Icons/Missing.png", new Texture2D(1, 1).EncodeToPng());
        Assert.NotNull(Load<Sprite>(missing));
        Assert.Equal(1, MemoryManager.GetRefCount<Sprite>(missing));
    }

    [Fact]
    public void ACancelledCallerWaitsForItsLoadThenGivesItBack()
    {
        using (var cancel = new CancellationTokenSource())
        {
            var only = Start(() => MemoryManager.LoadAssetAsync<Sprite>(Star, cancel.Token));
            cancel.Cancel();
            Host.StepFrame();
            // Cancelling does not cut the load short. The task stays open until the platform is
            // done, then gives the asset back and ends as cancelled.
            Assert.False(only.IsCompleted);
            Host.Await(only);

            Assert.True(only.IsCanceled);
            Assert.Equal(0, MemoryManager.GetLoadedAssetCount());
            // The platform total is checked as well, because a dropped record alone would not show
            // that the content was unloaded.
            Assert.Equal(0, ContentStore.Current.LoadedCount);
        }

        using (var cancel = new CancellationTokenSource())
        {
            var starter = Start(() => MemoryManager.LoadAssetAsync<Sprite>(Star, cancel.Token));
            // The joiner has no token of its own, so the starter's cancellation must not cancel it
            // or take away its asset.
            var joiner = Start(() => MemoryManager.LoadAssetAsync<Sprite>(Star));
            cancel.Cancel();
            Host.Await(starter);

            // The joiner finds the shared load given back and loads for itself, so it really holds what it gets.
            var sprite = Finish(joiner)!;
            Assert.True(starter.IsCanceled);
            Assert.Equal(1, MemoryManager.GetRefCount<Sprite>(Star));
            Assert.Equal(1, Addressables.ReferenceCountOf(sprite));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void AnEmptyAddressFailsTheLoadAndThrowsOnRelease(string address)
    {
        // Called without the host: a load reports a blank address through an already faulted task,
        // whereas a release throws directly.
        var load = MemoryManager.LoadAssetAsync<Sprite>(address);
        var loadFailure = Assert.IsType<ArgumentException>(FailureOf(load));
        var releaseFailure = Assert.Throws<ArgumentException>(() => MemoryManager.ReleaseAsset<Sprite>(address));

        foreach (var failure in new[] { loadFailure, releaseFailure })
        {
            Assert.StartsWith("Address is null or empty.", failure.Message);
            Assert.Equal("address", failure.ParamName);
        }

        // Unlike the generic overload, the one that takes a Type accepts a blank address and does
        // nothing visible; an exception here would fail the test.
        MemoryManager.ReleaseAsset(address, typeof(Sprite));
    }

    [Fact]
    public void AnAbsentReferenceFailsTheLoadAndThrowsOnRelease()
    {
        // The cast picks the AssetReference overload, as a bare null would not say which one is
        // meant.
        Assert.Equal("assetReference", Assert.IsType<ArgumentNullException>(FailureOf(MemoryManager.LoadAssetAsync<Sprite>((AssetReference)null!))).ParamName);
        Assert.Equal("assetReference", Assert.Throws<ArgumentNullException>(() => MemoryManager.ReleaseAsset<Sprite>((AssetReference)null!)).ParamName);
        // A lookup with a null reference just answers false, while load and release treat it as an
        // error.
        Assert.False(MemoryManager.TryGetLoaded<Sprite>((AssetReference?)null, out _));
    }

    [Fact]
    public void ReferencesAreCountedUnderTheirGuidElseTheirRuntimeKey()
    {
        // Both a null and an empty reference give an empty key instead of an exception.
        Assert.Equal("", MemoryManager.GetStableKey(null));
        Assert.Equal("", MemoryManager.GetStableKey(new AssetReference()));
        Assert.Equal(Star, MemoryManager.GetStableKey(new AssetReference(Star)));
        Assert.Equal("4f2a", MemoryManager.GetStableKey(new AssetReference(Star, "4f2a")));

        var byGuid = new AssetReferenceSprite(Star, "4f2a");
        Assert.NotNull(Finish(Start(() => byGuid.GetAssetAsync())));
        // The count is filed under the guid alone. Asking by address finds no record, so loads by
        // address and by guid reference are counted apart.
        Assert.Equal(1, MemoryManager.GetRefCount<Sprite>("4f2a"));
        Assert.Equal(-1, MemoryManager.GetRefCount<Sprite>(Star));
        byGuid.Release<Sprite>();
        Assert.Equal(0, MemoryManager.GetLoadedAssetCount());
    }

    /// <summary>
    /// A composite key starts with the address and a bar. The event takes the address from the text
    /// before the first bar, so "Odd|Star" is reported as "Odd"; the whole address can be seen only
    /// in CompositeKey.
    /// </summary>
    [Fact]
    public void EventsReportTheAddressBeforeTheFirstBarAndTouchesRaiseEvenWithoutARecord()
    {
        var dropped = 0;
        void Counter(AssetChangedEvent _) => dropped++;
        MemoryManager.OnAssetChanged += Counter;
        // Removed before anything is loaded, so a count above 0 at the end would mean that
        // unsubscribing failed.
        MemoryManager.OnAssetChanged -= Counter;

        Load<Sprite>("Odd|Star");
        var loaded = AssetEvents.Single();
        Assert.StartsWith("Odd|Star|", loaded.CompositeKey);
        Assert.Equal(("Odd", "Sprite", AssetChangeKind.Loaded, 1), (loaded.Address, loaded.TypeName, loaded.Kind, loaded.RefCount));
        Assert.Equal(Clock.Now.UtcDateTime, loaded.LastAccessUtc);

        Clock.Advance(TimeSpan.FromMinutes(3));
        MemoryManager.TouchAsset<Sprite>("Odd|Star");
        // Without a record there is nothing to update, but the event is raised all the same, with
        // count 0.
        MemoryManager.TouchAsset<Sprite>("Nowhere");
        Assert.Equal(Clock.Now.UtcDateTime, AssetEvents[1].LastAccessUtc);
        Assert.Equal(Clock.Now.UtcDateTime, MemoryManager.GetLoadedAssetsSnapshot().Single().LastAccessUtc);
        Assert.Equal((AssetChangeKind.Touched, "Nowhere", 0), (AssetEvents[2].Kind, AssetEvents[2].Address, AssetEvents[2].RefCount));
        Assert.Equal(0, dropped);
    }

    [Fact]
    public void ReleasingEverythingIgnoresCountsButLetsALoadInFlightStoreItsRecord()
    {
        Load<Sprite>(Star);
        Load<Sprite>(Star);
        Finish(Start(() => MemoryManager.PreloadLabelAsync<Sprite>("icons")));
        // Left unfinished on purpose, so that the release below finds two records for Star and the
        // icons and one load without a record.
        var inFlight = Start(() => MemoryManager.LoadAssetAsync<Texture2D>(Star));

        MemoryManager.ReleaseAllAssets();
        Assert.Equal((0, 0), (MemoryManager.GetLoadedAssetCount(), MemoryManager.GetLoadedLabelCount()));
        // Star had two holders, yet it goes in one step with one Released event. The load in
        // flight adds no event, having no record yet.
        Assert.Equal([AssetChangeKind.Loaded, AssetChangeKind.Released], AssetKinds());
        Assert.Equal(AssetChangeKind.Released, LabelEvents.Single().Kind);

        var afterwards = Start(() => MemoryManager.LoadAssetAsync<Texture2D>(Star));
        var texture = Finish(inFlight)!;
        Assert.Same(texture, Finish(afterwards));
        // The load in flight was not cancelled: it stores its record, and the later call shares
        // it, which makes two holders on one platform reference.
        Assert.Equal(2, MemoryManager.GetRefCount<Texture2D>(Star));
        Assert.Equal(1, Addressables.ReferenceCountOf(texture));
    }

    [Fact]
    public void AFailedInitialisationReachesTheCallerAndTheNextCallRetries()
    {
        // Undoes the fixture's initialisation, so that the next load has to initialise again and
        // meets the broken settings file.
        MemoryManager.ResetStatics();
        Write("addressables.json", """{"aliases": 5}""");
        Addressables.Reset();
        Assert.IsType<ContentException>(FailureOf(Host.Await(Start(() => MemoryManager.LoadAssetAsync<Sprite>(Star)))));

        Write("addressables.json", "{}");
        // No reset in between: a failed initialisation is not kept, so this load tries it again by
        // itself.
        Assert.NotNull(Load<Sprite>(Star));
    }

    [Fact]
    public void AReusableReferenceThatFoundAnotherHoldersAssetGivesBackOnlyWhatItTook()
    {
        var held = Load<Sprite>(Star);
        var reusable = new ReusableAssetReference<Sprite>(new AssetReference(Star));
        Assert.True(MemoryManager.TryGetLoaded<Sprite>(Star, out _));
        // Looking through the manager does not take a reference, so the count stays at 1.
        Assert.Equal(1, MemoryManager.GetRefCount<Sprite>(Star));

        Assert.True(reusable.TryGetLoaded(out var cached));
        Assert.Same(held, cached);
        // The same question asked of the reusable reference does take one, because it fills its
        // cache: 1 becomes 2.
        Assert.Equal(2, MemoryManager.GetRefCount<Sprite>(Star));

        reusable.Release();
        // The second release finds the cache empty and does nothing. Otherwise it would take away
        // the reference that belongs to the first holder.
        reusable.Release();
        Assert.Equal(1, MemoryManager.GetRefCount<Sprite>(Star));
        Assert.Equal(1, Addressables.ReferenceCountOf(held));
    }

    [Fact]
    public void AReusableReferenceTakesOneReferencePerFillOfItsCache()
    {
        var reusable = new ReusableAssetReference<Sprite>(new AssetReference(Star));
        var sprite = Finish(Start(() => reusable.GetAssetAsync()));
        Assert.Same(sprite, Finish(Start(() => reusable.GetAssetAsync())));
        // The second call was answered from the cache, so a single Release is enough however often
        // the asset was fetched.
        Assert.Equal(1, MemoryManager.GetRefCount<Sprite>(Star));
        Assert.Equal(Star, reusable.ToString());

        reusable.Release();
        Assert.Equal(-1, MemoryManager.GetRefCount<Sprite>(Star));
        Assert.False(reusable.TryGetLoaded(out _));
        // After a release the reference can be filled again, and it takes a new holder count.
        Finish(Start(() => reusable.GetAssetAsync()));
        Assert.Equal(1, MemoryManager.GetRefCount<Sprite>(Star));

        var empty = new ReusableAssetReference<Sprite>(new AssetReference());
        Assert.True(empty.IsEmpty);
        Assert.Equal("(Empty Reference)", empty.ToString());
        // The two classes word their message slightly differently, "Asset reference" here and
        // "AssetReference" below, so the texts are compared exactly.
        Assert.Equal("Asset reference is empty.", Assert.IsType<InvalidOperationException>(FailureOf(Host.Await(Start(() => empty.GetAssetAsync())))).Message);
        Assert.Equal("AssetReference is empty.", Assert.IsType<InvalidOperationException>(FailureOf(new AssetReference().GetAssetAsync<Sprite>())).Message);
    }
}
