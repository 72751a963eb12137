/*
 * Builds the Expedition map in a headless host and drives it by frames, clicks and drags. Open
 * sets the player's progress, builds the scene and steps frames until the first chunks are in;
 * Settle then waits out the streaming that a camera move or a win sets off. Nodes come in chunks
 * of 25, which the map loads and releases around the node in focus. Progress, energy, clock,
 * content store and loaded assets are static, so the tests set them before opening the map, and
 * the constructor or the test itself resets what would leak.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.UI;
using Quorv.Base;
using Quorv.Dungeon;
using Quorv.Frameworks;
using Quorv.UI;

namespace Flaglings.Game.Tests.Expedition;

/// <summary>The Expedition map as the game builds it over the shipped 150-node ladder: streaming, states, lines, taps and the way in.</summary>
public sealed class ExpeditionMapSceneTests : IDisposable
{
    private readonly ModalFixture _f = new();
    private readonly UITestDriver _ui;

    public ExpeditionMapSceneTests()
    {
        // A test here replaces the current content store with one of its own, so each test begins
        // by going back to the default before anything is read.
        ContentStore.ResetCurrent();
        MemoryManager.ResetStatics();
        // Made here and not in a field initialiser, because it needs the host of the fixture
        // created just before.
        _ui = new UITestDriver(_f.Host);
        FlaglingGetter.InitWaitForResult();
        Flaglings.Engine.Storage.Preferences.SetInt(Quorv.UIToolkit.Modal.TutorialModalHelper.KeyPrefix + "DungeonScene", 1);
    }

    public void Dispose()
    {
        MemoryManager.ResetStatics();
        _f.Dispose();
    }

    /// <summary>
    /// The argument is the last cleared node, so 0 makes node 1 playable and 4 makes node 5
    /// playable.
    /// </summary>
    private DungeonSceneController Open(int currentNode = 0)
    {
        // Set before the scene is built, so that the first chunks are chosen and coloured from
        // this progress.
        DungeonManager.ApplyServerProgress(currentNode, currentNode);
        DungeonScene.Build(Scenes.Active!);
        _f.Host.StepFrames(1);
        var map = DungeonSceneController.Current!;
        // The wait is bounded, so a load that never ends fails with the log in the message instead
        // of hanging the run.
        for (var i = 0; i < 200 && !map.InitialLoadComplete; i++) _f.Host.StepFrames(1);
        Assert.True(map.InitialLoadComplete, string.Join("\n", _f.Logs));
        return map;
    }

    private void Settle(DungeonSceneController map)
    {
        // These frames give the map time to notice the change and begin streaming; polled at once,
        // IsStreaming could still be false and the wait would end too early.
        _f.Host.StepFrames(2);
        for (var i = 0; i < 300 && map.IsStreaming; i++) _f.Host.StepFrames(1);
    }

    [Fact]
    public void AFreshLadderShowsTheFirstTwoChunksWithNodeOnePlayable()
    {
        var map = Open();

        Assert.Equal(150, map.NodeCount);
        Assert.Equal([1, 2], map.LoadedChunks.Order());
        // Chunk 1 holds nodes 1 to 25 and chunk 2 holds 26 to 50; a line joins each neighbouring
        // pair, which makes 49 for 50 nodes.
        Assert.Equal(Enumerable.Range(1, 50), map.LoadedNodes.Keys.Order());
        Assert.True(map.LoadedNodes[1].IsCurrent);
        Assert.False(map.LoadedNodes[2].IsCurrent);
        Assert.Equal(49, map.Lines.Count);
    }

    [Fact]
    public void TheBaseExpeditionButtonOpensTheMapAndItsBackButtonReturns()
    {
        // The scenes have to be registered before the catalogue can load one by its path, both
        // here and when the button opens the map.
        Quorv.Scenes.CampaignScenes.Register();
        Flaglings.Engine.Storage.Preferences.SetInt(Quorv.UIToolkit.Modal.TutorialModalHelper.KeyPrefix + "BaseScene", 1);
        Flaglings.Engine.SceneLoading.SceneCatalog.LoadAsync(SceneGetter.Scenes!.baseScene.ScenePath, Flaglings.Engine.SceneLoading.LoadSceneMode.Single);
        _f.Host.StepFrames(3);
        var button = _ui.Find<Button>("btn-dungeon");
        Assert.False(button.HasClass("hidden"));

        _ui.Click(button);
        // The pattern also covers the frames in which the map's controller does not exist yet.
        for (var i = 0; i < 200 && DungeonSceneController.Current is not { InitialLoadComplete: true }; i++) _f.Host.StepFrames(1);

        Assert.NotNull(DungeonSceneController.Current);
        // The map replaces the base scene instead of being laid over it, so the base controller
        // must be gone.
        Assert.Null(BaseSceneController.Current);
        Assert.True(DungeonSceneLoadCoordinator.WaitForReadyAsync().IsCompleted);
    }

    [Fact]
    public void AMapClosedBeforeItsFirstChunksShowStillLetsTheLoadingScreenGo()
    {
        // Must come before the scene is built: it readies the wait for the coming load, so that
        // the task taken below belongs to this map.
        DungeonSceneLoadCoordinator.PrepareNextLoad();
        DungeonScene.Build(Scenes.Active!);
        var waiting = DungeonSceneLoadCoordinator.WaitForReadyAsync();

        // No frame has been stepped since the build, so the map dies before any chunk has shown.
        // If its end did not complete the task, the loading screen would wait for ever.
        GameObject.Destroy(GameObject.FindFirstOfType<DungeonSceneController>()!.GameObject);
        _f.Host.StepFrames(1);

        Assert.True(waiting.IsCompleted);
    }

    /// <summary>
    /// The focus chunk comes with the one before it. Node 44 is in chunk 2 (26 to 50) and six short
    /// of its end, so chunk 3 stays out; 46 is four short and brings it in. Node 150 ends chunk 6,
    /// the last one, so there is no next chunk to add.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1, 2 })]          // the first chunk keeps the second beside it
    [InlineData(44, new[] { 1, 2 })]
    [InlineData(46, new[] { 1, 2, 3 })]      // within five of its chunk's end: the next one comes too
    [InlineData(150, new[] { 5, 6 })]
    public void TheChunksWantedAroundAFocusNode(int focus, int[] chunks)
    {
        var map = Open();
        Assert.Equal(chunks, map.GetDesiredChunks(focus));
    }

    [Fact]
    public void MarkersAndLinesTakeTheColoursOfTheirNodesStates()
    {
        // Node 5 is a milestone (every fifth is) and playable; 10 a locked milestone.
        var map = Open(currentNode: 4);
        DungeonNode Node(int id) => map.LoadedNodes[id];
        Color Disc(int id) => Node(id).nodeSprite!.Color;

        Assert.Equal(DungeonNode.ClearedColor, Disc(4));
        // On a playable milestone the milestone colour wins over the current colour, which plain
        // node 6 takes later. On the locked milestone 10 the locked colour wins, and its size
        // alone sets it apart.
        Assert.Equal(DungeonNode.MilestoneColor, Disc(5));
        Assert.Equal(DungeonNode.LockedColor, Disc(6));
        Assert.Equal(DungeonNode.LockedColor, Disc(10));
        Assert.Equal(new System.Numerics.Vector3(1.3f), Node(5).Transform.LocalScale);
        Assert.Equal(new System.Numerics.Vector3(1.3f), Node(10).Transform.LocalScale);
        Assert.Equal([false, true, false], new[] { 4, 5, 6 }.Select(id => Node(id).glowSprite!.GameObject.ActiveSelf));
        Assert.Equal(("L6", DungeonNode.DimTextColor), (Node(6).levelLabel!.Text, Node(6).levelLabel!.Color));
        Assert.Equal(Color.White, Node(4).levelLabel!.Color);
        // The filter leaves out the inactive template, so the tint is checked on the icons that
        // can be seen.
        Assert.All(Node(6).iconContainer!.Children.Where(c => c.GameObject.ActiveSelf), c => Assert.Equal(DungeonNode.DimTint, c.GameObject.GetComponent<SpriteRenderer>()!.Color));

        // The line into the playable node is a cleared line; the ones beyond it are locked.
        Color LineInto(int id) => map.Lines.Select(l => l.GetComponent<LineRenderer>()!).Single(l => l.GetPosition(1).Y == id * map.nodeVerticalSpacing).StartColor;
        // A line is found by its end point, whose height is the node's id times the spacing, so
        // LineInto(5) is the line that ends at node 5.
        Assert.Equal(DungeonSceneController.LineCleared, LineInto(4));
        Assert.Equal(DungeonSceneController.LineCleared, LineInto(5));
        Assert.Equal(DungeonSceneController.LineLocked, LineInto(6));

        // A win recolours in place: the old playable milestone is cleared (still large, no glow), 6 takes the glow.
        DungeonManager.ApplyServerProgress(5, 5);
        // Nothing is rebuilt by the test; the map has to pick up the new progress within these
        // frames.
        Settle(map);
        Assert.Equal((DungeonNode.ClearedColor, false), (Disc(5), Node(5).glowSprite!.GameObject.ActiveSelf));
        Assert.Equal(new System.Numerics.Vector3(1.3f), Node(5).Transform.LocalScale);
        Assert.Equal((DungeonNode.CurrentColor, true), (Disc(6), Node(6).glowSprite!.GameObject.ActiveSelf));
        Assert.Equal(DungeonSceneController.LineCleared, LineInto(6));
        Assert.Equal(6, map.ScreenView!.CurrentTargetNode!.nodeId);
        // The win also moves the camera to the new playable node, at 6 times the vertical spacing.
        Assert.Equal(6 * map.nodeVerticalSpacing, DungeonSceneController.CameraPosition.Y);
    }

    [Fact]
    public void AnEnemyIconRowShowsAtMostFiveCentredAndIsRedrawnOnEachInitialise()
    {
        var map = Open();
        var marker = map.LoadedNodes[1];
        // Seven countries, two more than the row may show, so the cap of five is put to use.
        var ids = FlaglingGetter.GetAllCountries()!.Take(7).Select(c => c.Id).ToList();
        var config = new DungeonNodeConfig { nodeId = 1, enemyCountries = ids };

        marker.Initialize(config, false, true, false);
        // The repeat is intended: if the first row were not removed, there would be ten icons
        // below.
        marker.Initialize(config, false, true, false);
        var icons = marker.iconContainer!.Children.Where(c => c != marker.iconTemplate!.Transform).ToList();

        // Icon i of n stands at (i - (n - 1) / 2) × 1.1, so the first of five is at -2 × 1.1 =
        // -2.2. Rounding takes away float noise.
        Assert.Equal([-2.2f, -1.1f, 0f, 1.1f, 2.2f], icons.Select(i => MathF.Round(i.LocalPosition.X, 3)));
        Assert.All(icons, i => Assert.Equal(new System.Numerics.Vector3(DungeonNode.IconScale), i.LocalScale));
        Assert.False(marker.iconTemplate!.GameObject.ActiveSelf);

        marker.Initialize(new DungeonNodeConfig { nodeId = 1, enemyCountries = [ids[0]] }, false, true, false);
        // A single icon sits at 0. No frame is stepped after Initialize, so the five old icons
        // must leave the container at once and not at the end of the frame.
        Assert.Equal(0f, marker.iconContainer.Children.Single(c => c != marker.iconTemplate.Transform).LocalPosition.X);
    }

    [Fact]
    public void JoiningALockedOrClearedNodeIsRefusedWithItsBanner()
    {
        var map = Open(currentNode: 3);
        string? Join(int id)
        {
            // Calls the join directly, without the panel's button, and returns the text of the
            // latest banner after one frame.
            map.JoinBattle(map.Repository!.GetNode(id));
            _f.Host.StepFrames(1);
            return ModalFixture.LastBanner()?.Text;
        }

        // With 3 nodes cleared, 9 is still locked, 2 is already done and 4 is the playable one.
        Assert.Equal(Texts.Get("you_cant_join_battle", "errors"), Join(9));
        Assert.Equal(Texts.Get("node_already_completed", "errors"), Join(2));
        // Signed out, the playable node waits for sign-in instead of opening its panel.
        Assert.Equal(Texts.Get("capability.blocked.login_required", "ai_translation_1"), Join(4));
        Assert.False(map.nodePanel!.IsVisible);
    }

    [Fact]
    public void TheMapStreamsChunksAroundTheViewAndHoldsNoSegmentThatLoadedBlank()
    {
        // A ladder of three segments whose middle one is blank, in a content folder of its own.
        using var content = new Foundation.TempContent();
        // Creates the folders on the way, so a path such as Dungeon/S1.json can be written into
        // the empty content folder.
        void Write(string path, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content.Path, path))!);
            File.WriteAllText(Path.Combine(content.Path, path), text);
        }
        string Nodes(int first, int last) => "{\"nodes\":[" + string.Join(",", Enumerable.Range(first, last - first + 1).Select(n => $"{{\"nodeId\":{n}}}")) + "]}";
        Write("Dungeon/DungeonCatalogManifest.json", """
            {"totalNodes":75,"segments":[
              {"segmentIndex":0,"startNodeId":1,"endNodeId":25,"address":"Dungeon/S1"},
              {"segmentIndex":1,"startNodeId":26,"endNodeId":50,"address":"Dungeon/Blank"},
              {"segmentIndex":2,"startNodeId":51,"endNodeId":75,"address":"Dungeon/S3"}]}
            """);
        Write("Dungeon/S1.json", Nodes(1, 25));
        Write("Dungeon/Blank.json", "  ");
        Write("Dungeon/S3.json", Nodes(51, 75));
        // Has to be set before Open, since the map reads its manifest from the current store while
        // it loads.
        ContentStore.Current = new ContentStore(content.Path);
        const string missing = "[DungeonCatalogRepository] Missing catalog segment for address Dungeon/Blank";

        var map = Open();
        // Chunk 2 counts as loaded although its segment was blank. It adds no nodes, which leaves
        // 25 nodes and 24 lines, and it does not keep the first load from completing.
        Assert.Equal([1, 2], map.LoadedChunks.Order());
        Assert.Equal(Enumerable.Range(1, 25), map.LoadedNodes.Keys.Order());
        Assert.Equal(24, map.Lines.Count);
        Assert.Equal(1, MemoryManager.GetRefCount<TextAsset>("Dungeon/S1"));
        // The blank segment is given back at once, not held for the next try.
        Assert.False(MemoryManager.IsLoaded<TextAsset>("Dungeon/Blank"));

        map.MoveCameraToNode(60);
        Settle(map);
        // Node 60 lies in chunk 3 (51 to 75), so chunk 2 stays as its neighbour and chunk 1 goes,
        // together with the hold on S1.
        Assert.Equal([2, 3], map.LoadedChunks.Order());
        Assert.Equal(Enumerable.Range(51, 25), map.LoadedNodes.Keys.Order());
        Assert.False(MemoryManager.IsLoaded<TextAsset>("Dungeon/S1"));
        Assert.Equal(1, MemoryManager.GetRefCount<TextAsset>("Dungeon/S3"));

        // Back down: chunk 2 is kept, so its blank segment is not asked for again; chunk 1 comes back.
        map.MoveCameraToNode(3);
        Settle(map);
        Assert.Equal([1, 2], map.LoadedChunks.Order());
        Assert.False(MemoryManager.IsLoaded<TextAsset>("Dungeon/S3"));
        Assert.Equal(1, MemoryManager.GetRefCount<TextAsset>("Dungeon/S1"));
        Assert.False(MemoryManager.IsLoaded<TextAsset>("Dungeon/Blank"));
        // Over the opening and both moves the message appears once, because chunk 2 was wanted the
        // whole time and so was loaded a single time.
        Assert.Equal(1, _f.Logs.Count(l => l.Contains(missing, StringComparison.Ordinal)));

        // Leaving the scene gives back every segment.
        GameObject.Destroy(map.GameObject);
        // The destruction takes effect during this frame, so the count is read after it.
        _f.Host.StepFrames(1);
        Assert.Equal(0, MemoryManager.GetLoadedAssetCount());
    }

    [Fact]
    public void TheHudCountsDownToTheNextPointOnTheInjectedClockAndOffersRefillsBelowTheCap()
    {
        var clock = new Foundation.ManualClock { Now = new DateTimeOffset(2026, 12, 29, 8, 0, 0, TimeSpan.Zero) };
        // The clock is static and stands still until advanced, so the countdown texts can be
        // checked to the second.
        EngineClock.Utc = clock;
        try
        {
            var interval = EnergyData.DefaultRegenIntervalSeconds;
            // The stamp lies 3725 seconds less one interval from now, so the next point falls due
            // in exactly 3725 seconds: 1 hour, 2 minutes and 5 seconds.
            EnergyManager.ApplyServerEnergy(3, 7, clock.Now.UtcDateTime.AddSeconds(3725 - interval).ToString(EnergyService.TimeFormat, System.Globalization.CultureInfo.InvariantCulture));
            var map = Open();
            var root = map.ScreenView!.Root!;
            // An element counts as shown when it and all its ancestors are displayed; one that
            // cannot be found counts as not shown.
            bool Shown(string name) => root.Q(name) is { } e && e.IsDisplayed && e.Ancestors().All(p => p.IsDisplayed);
            string Timer() => root.Q<Label>("energy-timer")!.Text;

            Assert.Equal("3/7", root.Q<Label>("energy-label")!.Text);
            Assert.Equal(Texts.Get("next_refill_in", "ui", new object[] { "1:02:05" }), Timer());
            Assert.True(Shown("energy-refill-shell"));
            Assert.True(Shown("energy-ad-refill-shell"));

            // The display follows the clock once a second, without any change of the record.
            clock.Advance(TimeSpan.FromSeconds(3660));
            // A little over a second of frames, so that the display's next refresh falls within
            // them.
            _f.Host.Advance(1100);
            // 3725 - 3660 leaves 65 seconds, and below an hour the text drops the hours: 01:05.
            Assert.Equal(Texts.Get("next_refill_in", "ui", new object[] { "01:05" }), Timer());

            // Two points later (kept by a change of the record): 5 of 7 hides the gem refill and keeps the free one and the timer.
            clock.Advance(TimeSpan.FromSeconds(65 + interval));
            EnergyManager.AddEnergy(0);
            _f.Host.Advance(1100);
            Assert.Equal("5/7", root.Q<Label>("energy-label")!.Text);
            Assert.False(Shown("energy-refill-shell"));
            Assert.True(Shown("energy-ad-refill-shell") && Shown("energy-timer"));

            EnergyManager.RefillToMax();
            _f.Host.Advance(1100);
            // At the cap there is no next point to wait for, so the timer text is empty, and the
            // timer and both refill offers are hidden.
            Assert.Equal(("7/7", ""), (root.Q<Label>("energy-label")!.Text, Timer()));
            Assert.False(Shown("energy-timer") || Shown("energy-refill-shell") || Shown("energy-ad-refill-shell"));
        }
        finally
        {
            // In a finally block because a failed assert would otherwise leave the stopped clock
            // in place for later tests.
            EngineClock.Reset();
        }
    }

    [Fact]
    public void ATapOnANodeShowsItWhileADragMovesTheLadderAndShowsNothing()
    {
        var map = Open();
        System.Numerics.Vector2 ScreenOf(int id)
        {
            // Projects the node's world position through the main camera, so the result holds only
            // as long as the camera stays where it is.
            var p = Camera.Main!.WorldToScreenPoint(map.LoadedNodes[id].Transform.Position);
            return new System.Numerics.Vector2(p.X, p.Y);
        }

        var second = ScreenOf(2);
        _ui.Input.Click(second.X, second.Y);
        _f.Host.StepFrames(4);
        Assert.Equal(2, map.ScreenView!.CurrentTargetNode!.nodeId);

        // A drag that starts on node 3 scrolls the view and opens nothing.
        var before = DungeonSceneController.CameraPosition.Y;
        // Measured now and not beside node 2's point, because the tap may have moved the camera.
        var third = ScreenOf(3);
        _ui.Input.Drag(third, third + new System.Numerics.Vector2(0, 120), steps: 6);
        _f.Host.StepFrames(10);
        Assert.NotEqual(before, DungeonSceneController.CameraPosition.Y);
        // Node 2 is still the one shown; had the press on node 3 been taken for a tap, it would be
        // 3.
        Assert.Equal(2, map.ScreenView.CurrentTargetNode!.nodeId);
    }
}
