/*
 * Tests what MemoryManager does with content that nobody uses: the idle sweep, eviction by size,
 * pins, label policies and size estimates, plus the overlay that lists the records. Idle time is
 * measured on the fixture's manual clock, so tests move it forward instead of waiting, while the
 * automatic loop advances with the host's frames. Most tests first bring a record to zero holders,
 * since a held one is not up for release, then move the clock and check what went and which events
 * were raised.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;

namespace Flaglings.Game.Tests.Foundation;

public sealed class MemoryManagerPolicyTests : MemoryManagerFixture
{
    private const string Icons = "icons";
    /// <summary>
    /// The idle limit handed to the sweep; a label policy can replace it with its own.
    /// </summary>
    private static readonly TimeSpan FiveMinutes = TimeSpan.FromMinutes(5);

    /// <summary>
    /// The limit is inclusive: 300 idle seconds against five minutes release the label, 299 do not.
    /// An override replaces the limit rather than adding to it, so 60 seconds suffice there. A
    /// holder or either kind of pin keeps the label even at twice the limit.
    /// </summary>
    [Theory]
    [InlineData(300, "", true)]
    [InlineData(299, "", false)]
    [InlineData(600, "held", false)]
    [InlineData(600, "pin", false)]
    [InlineData(600, "pinned policy", false)]
    [InlineData(60, "one-minute override", true)]
    [InlineData(59, "one-minute override", false)]
    public void TheSweepReleasesAnIdleLabelNobodyHoldsUnlessPinned(int idleSeconds, string rule, bool released)
    {
        // IncrementOnly leaves the fresh record with no holder, which makes it a candidate; the
        // "held" case preloads normally and so has one.
        Finish(Start(() => MemoryManager.PreloadLabelAsync<Sprite>(Icons, incrementOnly: rule != "held")));
        switch (rule)
        {
            case "pin":
                MemoryManager.PinLabel<Sprite>(Icons);
                break;
            case "pinned policy":
                MemoryManager.SetLabelPolicy<Sprite>(Icons, new LabelPolicy { Pinned = true });
                break;
            case "one-minute override":
                MemoryManager.SetLabelPolicy<Sprite>(Icons, new LabelPolicy { IdleThresholdOverride = TimeSpan.FromMinutes(1) });
                break;
        }

        Clock.Advance(TimeSpan.FromSeconds(idleSeconds));

        // The return value counts assets and not labels, so it is 0 even in the rows where the
        // label is released.
        Assert.Equal(0, MemoryManager.ReleaseAssetsNotAccessedSince(FiveMinutes));
        Assert.Equal(released ? 0 : 1, MemoryManager.GetLoadedLabelCount());
        Assert.Equal(released, LabelEvents.Any(e => e.Kind == AssetChangeKind.AutoReleased && e.RefCount == 0));
    }

    [Fact]
    public void EvictionFreesIdleUnheldAssetsBySizeAndLeavesHeldAndPinnedOnesAlone()
    {
        // Oldest first: A, B, C; then the held, the pinned and the policy-pinned ones.
        var bytes = new Dictionary<string, long> { ["A"] = 100, ["B"] = 300, ["C"] = 200, ["Held"] = 5000, ["Pinned"] = 1000, ["Policy"] = 2000 };
        foreach (var (name, size) in bytes)
        {
            Write($"Texts/{name}.txt", name);
            Load<TextAsset>($"Texts/{name}");
            MemoryManager.SetEstimatedSizeForTests<TextAsset>($"Texts/{name}", size);
            // The count is forced to 0 because an ordinary last release would drop the record,
            // leaving nothing idle to evict.
            if (name != "Held") MemoryManager.SetRefCountForTests<TextAsset>($"Texts/{name}", 0);
            // One second between loads gives the records distinct access times, which the
            // oldest-first pass below depends on.
            Clock.Advance(TimeSpan.FromSeconds(1));
        }

        MemoryManager.PinAsset<TextAsset>("Texts/Pinned");
        MemoryManager.SetLabelPolicy<TextAsset>("Texts/Policy", new LabelPolicy { Pinned = true });
        AssetEvents.Clear();

        // The records were used only seconds ago, so none is idle enough, however many bytes are
        // asked for.
        Assert.Equal(0, MemoryManager.EvictIdleAssetsBySize(10_000));
        Clock.Advance(FiveMinutes);
        // Now they are idle, but a request for 0 bytes is already met and must evict nothing.
        Assert.Equal(0, MemoryManager.EvictIdleAssetsBySize(0));
        Assert.Empty(AssetEvents);

        // Largest first, B with 300 bytes covers the 250 asked for, so the pass stops there. The
        // return value is what was freed, which may exceed the request.
        Assert.Equal(300, MemoryManager.EvictIdleAssetsBySize(250));
        Assert.Equal(["Texts/B"], AssetEvents.Select(e => e.Address));
        // By age, A frees 100 bytes, short of 150, so C follows and the total is 100 + 200 = 300.
        Assert.Equal(300, MemoryManager.EvictIdleAssetsBySize(150, largestFirst: false));
        Assert.Equal(["Texts/B", "Texts/A", "Texts/C"], AssetEvents.Select(e => e.Address));
        Assert.All(AssetEvents, e => Assert.Equal(AssetChangeKind.Evicted, e.Kind));
        // Only the held and the two pinned records are left, so even a large request frees
        // nothing.
        Assert.Equal(0, MemoryManager.EvictIdleAssetsBySize(10_000));

        Assert.Equal(0, MemoryManager.ReleaseAssetsNotAccessedSince(FiveMinutes));
        MemoryManager.UnpinAsset<TextAsset>("Texts/Pinned");
        // Unpinning does not count as a use: the old access time still stands, so the very next
        // sweep takes the record.
        Assert.Equal(1, MemoryManager.ReleaseAssetsNotAccessedSince(FiveMinutes));
        Assert.Equal(("Texts/Pinned", AssetChangeKind.AutoReleased), (AssetEvents[^1].Address, AssetEvents[^1].Kind));
        Assert.Equal(["Texts/Held", "Texts/Policy"], MemoryManager.GetLoadedAssetsSnapshot().Select(i => i.Address));
    }

    [Fact]
    public void APinnedAssetIsStillReleasedWhenItsLastHolderLetsGo()
    {
        // The pin is set before the load and outlives the record, since pins are stored apart from
        // records. It guards against sweeps and eviction only, not against the last holder's
        // release.
        MemoryManager.PinAsset<Sprite>(Star);
        Load<Sprite>(Star);
        MemoryManager.ReleaseAsset<Sprite>(Star);

        Assert.False(MemoryManager.IsLoaded<Sprite>(Star));
        Assert.True(MemoryManager.IsAssetPinned<Sprite>(Star));
    }

    [Fact]
    public void TheIdleLoopPostsItsSweepToTheMainThread()
    {
        Finish(Start(() => MemoryManager.PreloadLabelAsync<Sprite>(Icons, incrementOnly: true)));
        Clock.Advance(TimeSpan.FromMinutes(10));
        // Managed thread ids are positive, so -1 can stand for "no sweep yet".
        var sweptOn = -1;
        MemoryManager.OnLabelChanged += change =>
        {
            if (change.Kind == AssetChangeKind.AutoReleased) sweptOn = Environment.CurrentManagedThreadId;
        };

        MemoryManager.ConfigureAutoRelease(true, TimeSpan.FromMinutes(1), TimeSpan.FromMilliseconds(500));
        // Reconfigures while the loop is already on; a zero interval must neither stop the sweeps
        // nor hang the frame loop.
        MemoryManager.ConfigureAutoRelease(true, sweepInterval: TimeSpan.Zero);

        // The loop waits on the main thread, so frames alone decide when it sweeps.
        Assert.True(Host.StepUntil(() => sweptOn >= 0, maxFrames: 64));
        Assert.Equal(Environment.CurrentManagedThreadId, sweptOn);
        Assert.Equal(0, MemoryManager.GetLoadedLabelCount());

        sweptOn = -1;
        Finish(Start(() => MemoryManager.PreloadLabelAsync<Sprite>(Icons, incrementOnly: true)));
        Clock.Advance(TimeSpan.FromMinutes(10));
        // The manual clock says the label is long idle, yet no sweep comes: the loop's wait
        // follows scaled time, which stands still at 0.
        Time.TimeScale = 0;
        Host.StepFrames(600);
        Assert.Equal(-1, sweptOn);
        // Setting the scale back lets the waiting loop go on, and it also keeps the static value
        // from leaking into other tests.
        Time.TimeScale = 1;
        Assert.True(Host.StepUntil(() => sweptOn >= 0, maxFrames: 32));

        MemoryManager.ConfigureAutoRelease(false);
        sweptOn = -1;
        Finish(Start(() => MemoryManager.PreloadLabelAsync<Sprite>(Icons, incrementOnly: true)));
        Clock.Advance(TimeSpan.FromMinutes(10));
        // While the loop was on, a sweep came within 64 and then 32 frames, so 120 quiet frames
        // show that it has stopped.
        Host.StepFrames(120);
        Assert.Equal(-1, sweptOn);
        Assert.Equal(1, MemoryManager.GetLoadedLabelCount());
    }

    [Fact]
    public void PinsAndPoliciesNeedNoRecordAndAnnounceTheirChanges()
    {
        // Unpinning something that was never pinned still raises PinChanged, hence two events for
        // this call and the next.
        MemoryManager.UnpinAsset<Sprite>(Star);
        MemoryManager.PinAsset<Sprite>(Star);
        Assert.True(MemoryManager.IsAssetPinned<Sprite>(Star));
        Assert.False(MemoryManager.IsAssetPinned<Texture2D>(Star));
        Assert.Equal([AssetChangeKind.PinChanged, AssetChangeKind.PinChanged], AssetKinds());

        MemoryManager.PinLabel<Sprite>(Icons);
        Finish(Start(() => MemoryManager.PreloadLabelAsync<Sprite>(Icons)));
        // A null policy is not stored as null: a policy with default values takes its place, as
        // the lookup below shows.
        MemoryManager.SetLabelPolicy(Icons, typeof(Sprite), null);
        // The pin came before the preload, so its event carries count 0; the policy change came
        // after and reports the one holder.
        Assert.Equal([(AssetChangeKind.PinChanged, 0), (AssetChangeKind.PolicyChanged, 1)], LabelEvents.Select(e => (e.Kind, e.RefCount)));
        Assert.True(MemoryManager.TryGetLabelPolicy<Sprite>(Icons, out var policy));
        Assert.Equal((false, null, 0, null), (policy!.Pinned, policy.IdleThresholdOverride, policy.Priority, policy.MaxBytesBudget));

        MemoryManager.UnpinLabel<Sprite>(Icons);
        Assert.False(MemoryManager.IsLabelPinned<Sprite>(Icons));
        Assert.False(MemoryManager.GetLoadedLabelsSnapshot().Single().IsPinned);
        // A pinned policy alone makes the snapshot show the label as pinned, although the direct
        // pin was just removed.
        MemoryManager.SetLabelPolicy<Sprite>(Icons, new LabelPolicy { Pinned = true, IdleThresholdOverride = TimeSpan.FromSeconds(30) });
        var label = MemoryManager.GetLoadedLabelsSnapshot().Single();
        Assert.Equal((Icons, "Sprite", true, TimeSpan.FromSeconds(30)), (label.Label, label.TypeName, label.IsPinned, label.IdleThresholdOverride));

        Load<Sprite>(Star);
        // The asset pin set near the top, before any record existed, applies once the asset is
        // loaded.
        Assert.True(MemoryManager.GetLoadedAssetsSnapshot().Single().IsPinned);
    }

    [Fact]
    public void EveryFreshLoadWarmsItsSizeEstimate()
    {
        using var log = CapturingLogSink.Attach();
        MemoryManager.EnableLogging = true;
        Load<Sprite>(Star);
        // The estimate is filled in after the load has returned, so frames are stepped until it
        // appears.
        Assert.True(Host.StepUntil(() => MemoryManager.TryGetEstimatedSize<Sprite>(Star, out _), maxFrames: 10));
        Assert.True(MemoryManager.TryGetEstimatedSize<Sprite>(Star, out var warmed));
        // A known size may be 0. Whether there is an estimate is told by the returned bool, not by
        // the number.
        Assert.Equal(0, warmed);
        Assert.False(MemoryManager.TryGetEstimatedSize<Texture2D>(Star, out _));

        MemoryManager.SetEstimatedSizeForTests<Texture2D>(Coin, 4096);
        // A stored estimate is returned as it is; without one, as for Star below, the call works
        // it out and stores it.
        Assert.Equal(4096, Finish(Start(() => MemoryManager.GetEstimatedSizeAsync<Texture2D>(Coin))));
        Assert.Equal(0, Finish(Start(() => MemoryManager.GetEstimatedSizeAsync<Texture2D>(Star))));
        Assert.True(MemoryManager.TryGetEstimatedSize<Texture2D>(Star, out _));

        Finish(Start(() => MemoryManager.AggressiveMemoryCleanupAsync()));
        Assert.True(log.Contains("[MemoryManager] Aggressive memory cleanup completed.", LogLevel.Info));
    }

    [Fact]
    public void TheOverlayDrawsTheFirstRowsOfTheSnapshotMostReferencedFirst()
    {
        for (var i = 0; i < 15; i++)
        {
            var address = $"Texts/T{i:00}";
            Write(address + ".txt", address);
            // Loads each text i % 5 + 1 times: T04, T09 and T14 get five holders, T03, T08 and T13
            // four, and so on down to one.
            for (var holder = 0; holder <= i % 5; holder++) Load<TextAsset>(address);
            Clock.Advance(TimeSpan.FromSeconds(1));
        }

        var overlay = new GameObject("Overlay").AddComponent<MemoryManagerOverlayMono>();
        var screen = new RecordingScreen();
        overlay.Draw(screen);
        Assert.Empty(screen.Texts);

        overlay.Visible = true;
        overlay.Draw(screen);
        // Fifteen records exist, but the overlay stops after twelve rows.
        Assert.Equal(12, screen.Texts.Count);
        Assert.Equal(["TextAsset Texts/T04 Ref:5", "TextAsset Texts/T09 Ref:5", "TextAsset Texts/T14 Ref:5", "TextAsset Texts/T03 Ref:4"],
            screen.Texts.Take(4).Select(t => t.Text));
        // Rows start at (10, 10) and lie 18 units apart.
        Assert.Equal([new Vector2(10, 10), new Vector2(10, 28)], screen.Texts.Take(2).Select(t => t.Position));
    }

    /// <summary>
    /// A renderer that keeps the drawn texts with their positions and ignores shapes, so a test can
    /// read what the overlay shows.
    /// </summary>
    private sealed class RecordingScreen : IRenderer2D
    {
        public readonly List<(string Text, Vector2 Position)> Texts = [];
        public int Width => 1600;
        public int Height => 900;
        public void Clear(Color color) { }
        public void FillRectangle(float x, float y, float width, float height, Color color) { }
        public void FillCircle(Vector2 centre, float radius, Color color) { }
        public void DrawText(string text, Vector2 position, float size, Color color) => Texts.Add((text, position));
        /// <summary>
        /// A rough size without a font: half the text size per character, so 10 characters at size
        /// 16 measure 80 by 16.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * size / 2, size);
    }
}
