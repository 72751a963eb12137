/*
 * Follows a tap from the pointer to its effect: the click manager turns a screen point into a
 * territory, and the handler passes it to the click state of the current map mode. Tests of the
 * selection rules skip the pointer and call the handler through Tap, while the later ones script
 * real input with TapAt and step frames. The handler has no click state until a mode is announced,
 * so tests set the mode before tapping. Further tests cover the editor's click manager, the camera
 * locks and the general state machine.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Input;
using Quorv.Managers;
using Quorv.Map;
using Quorv.Movement;
using Quorv.Scenes;
using Quorv.States;
using Quorv.Territories;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>Map modes, taps on the map and what each mode's click state makes of them.</summary>
public sealed class MapModeTests : IDisposable
{
    // p1 p2 are the player's; r1 r2 r3 Rome's (at war, r3 behind r2); g1 neutral Gaul; a1 an ally; u1 a puppet; w1 wasteland.
    private readonly TestCampaign _c = new("Player Rome Gaul Friend Vassal");
    /// <summary>
    /// Depends on the campaign, whose host it uses for input and frames, so it is built after the
    /// campaign and disposed before it.
    /// </summary>
    private readonly MapFixture _map;
    private readonly MapStateManager _modes;
    private readonly ClickManager _clicks;
    private readonly TerritoryGameClickHandler _handler;

    public MapModeTests()
    {
        _map = new MapFixture(_c);
        // Only p1 and p2 touch foreign land. r3 hangs on r2 alone, which makes it an enemy
        // territory that is off the player's border.
        _c.Map("p1-p2 p1-r1 p2-r2 r1-r2 r2-r3 p2-g1 p1-w1 p2-a1 p1-u1")
            .Owns("Player", "p1 p2").Owns("Rome", "r1 r2 r3").Owns("Gaul", "g1").Owns("Friend", "a1").Owns("Vassal", "u1")
            .War("Player", "Rome").Ally("Player", "Friend").Puppet("Player", "Vassal");
        // Attack mode allows no selection when the limit is 0, so the attack tests need some
        // attacks left.
        _c["Player"].AttackLimit = 3;
        _modes = _c.MapModes();
        _clicks = _c.Registry.GameObject.AddComponent<ClickManager>();
        // Created before any mode is set, so it is there to hear the announcements that give it a
        // click state.
        _handler = new TerritoryGameClickHandler();
    }

    public void Dispose()
    {
        _map.Dispose();
        _c.Dispose();
    }

    /// <summary>
    /// Keeps the order in which the handler returns the territories, so the expected strings also
    /// fix that order.
    /// </summary>
    private string Selection() => string.Join(" ", _handler.GetSelectedAll().Select(Label));

    /// <summary>
    /// First throws for a territory outside this list, so a label added to the map must be added
    /// here too.
    /// </summary>
    private string Label(Territory t) => new[] { "p1", "p2", "r1", "r2", "r3", "g1", "w1", "a1", "u1" }.First(l => _c.T(l) == t);

    /// <summary>
    /// Feeds the handler directly, without pointer, timing or locks. The word "sea" stands for a
    /// tap that hits no territory and arrives as null.
    /// </summary>
    private void Tap(string labels)
    {
        foreach (var label in labels.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            _handler.OnClick(label == "sea" ? null : _c.T(label));
    }

    /// <summary>
    /// Each row lists taps in order and the selection left after the last one. In resources mode a
    /// tap toggles: "p1 p2 p1" adds both, then removes p1, leaving p2. In observe mode a new owned
    /// territory replaces the old one, so "r1 g1" leaves g1. The panel may show just when something
    /// is selected.
    /// </summary>
    [Theory]
    [InlineData(MapStateManager.State.AttackMode, "r1", "r1", true)]
    [InlineData(MapStateManager.State.AttackMode, "w1", "w1", true)]
    [InlineData(MapStateManager.State.AttackMode, "r1 g1", "", false)]   // neutral on the border clears
    [InlineData(MapStateManager.State.AttackMode, "r1 a1", "", false)]   // so does an ally
    [InlineData(MapStateManager.State.AttackMode, "r3", "", false)]      // an enemy off the border is no candidate
    [InlineData(MapStateManager.State.AttackMode, "r1 sea", "", false)]
    [InlineData(MapStateManager.State.ObserveMode, "r1", "r1", true)]
    [InlineData(MapStateManager.State.ObserveMode, "r1 w1", "", false)]  // ownerless clears the marks and opens nothing
    [InlineData(MapStateManager.State.ObserveMode, "r1 g1", "g1", true)]
    [InlineData(MapStateManager.State.ResourcesMode, "p1 u1 p2", "p1 u1 p2", true)] // a puppet's land counts, adjacent or not
    [InlineData(MapStateManager.State.ResourcesMode, "p1 a1", "", false)]          // an ally's does not
    [InlineData(MapStateManager.State.ResourcesMode, "p1 p2 p1", "p2", true)]
    [InlineData(MapStateManager.State.ResourcesMode, "p1 p1", "", false)]
    public void EachModeRoutesTapsToItsOwnClickState(MapStateManager.State mode, string taps, string selected, bool canShowPanel)
    {
        _modes.SetState(mode);

        Tap(taps);

        Assert.Equal((selected, canShowPanel), (Selection(), _handler.CanShowPanel));
    }

    [Fact]
    public void AttackSelectionIsOneConnectedGroupOnTheBorder()
    {
        _modes.SetState(MapStateManager.State.AttackMode);

        // r1 and r2 share an edge, so the second tap extends the group and does not replace it.
        Tap("r1 r2");
        Assert.Equal("r1 r2", Selection());

        // w1 borders neither r1 nor r2: it starts a new group on its own.
        Tap("w1");
        Assert.Equal(("w1", true), (Selection(), _handler.CanShowPanel));

        // A second tap on the sole selected territory removes it, which leaves nothing selected
        // and no panel to show.
        Tap("w1");
        Assert.Equal(("", false), (Selection(), _handler.CanShowPanel));
        Assert.Null(_handler.GetSelected());
    }

    [Theory]
    [InlineData("g1", false, "declare_war_first")]
    [InlineData("g1", true, "attack_peace_treaty")]
    [InlineData("a1", false, null)]    // an ally's land is no target and needs no word
    [InlineData("r3", false, null)]    // nor is an enemy's off the border
    public void TappingABorderTerritoryThatCannotBeAttackedSaysWhy(string tap, bool treaty, string? key)
    {
        using var texts = Countries.DiplomacyTestKit.ShippedTexts();
        _c.Rules();
        // The treaty changes the reason given for the same neutral territory, from having to
        // declare war first to being bound by peace.
        if (treaty) _c.Diplomacy.AddPeaceTreaty(new Quorv.Diplomacy.PeaceTreaty(_c["Player"], _c["Gaul"], 3));
        _modes.SetState(MapStateManager.State.AttackMode);

        Tap(tap);

        // Null when no banner was raised, which is the expected result for the rows without a key.
        var banner = _c.PopupLayer!.ActiveTopTexts.LastOrDefault();
        var owner = _c.T(tap).Owner!.Data.NameLocal;
        Assert.Equal(key is null ? null : Quorv.Frameworks.Texts.Get(key, "errors", new Dictionary<string, object> { ["country"] = owner }), banner?.Text);
        if (banner is not null) Assert.Equal(Quorv.UI.TopText.ErrorColor, banner.TextColor);
        Assert.Equal(("", false), (Selection(), _handler.CanShowPanel));
    }

    [Fact]
    public void WithoutAttacksLeftNothingCanBeSelected()
    {
        // Set before the mode is entered. r1 would otherwise be a valid target, so the limit alone
        // explains the empty selection.
        _c["Player"].AttackLimit = 0;
        _modes.SetState(MapStateManager.State.AttackMode);

        Tap("r1");

        Assert.Equal(("", false), (Selection(), _handler.CanShowPanel));
    }

    [Fact]
    public void TheSecondTapOnTerritoriesUnderBattleFliesToTheBattle()
    {
        var (rig, _, _) = _map.MakeCameraInput();
        _c.Battle("r2");
        // Placed away from the origin so that a camera flight shows as a change in the rig's
        // position.
        _c.T("r2").Transform.Position = new Vector3(7, 3, 0);
        _modes.SetState(MapStateManager.State.AttackMode);
        Tap("r1");

        // The first tap on the battle neither joins r2 to the selection nor moves the camera; it
        // takes the second tap in a row to fly there.
        Tap("r2");
        Assert.Equal("r1", Selection());
        Assert.Equal(new Vector3(0, 0, -10), rig.Transform.Position);

        Tap("r2");
        // The rig takes x and y from the territory and keeps its own z of -10. The flight also
        // drops the selection of r1.
        Assert.Equal(new Vector3(7, 3, -10), rig.Transform.Position);
        Assert.Equal(("", false), (Selection(), _handler.CanShowPanel));
    }

    [Fact]
    public void AnnouncingAModeAgainReentersItsStateAndToolModesLeaveItInPlace()
    {
        _modes.SetState(MapStateManager.State.AttackMode);
        Tap("r1 r2");

        // The mode stays the same but is announced again, so the attack state is entered afresh
        // and loses its selection.
        _modes.ResetState();
        Assert.Equal("", Selection());

        Tap("r1");
        // The tool modes have no click state of their own, so the attack state stays current and
        // keeps r1 selected.
        _modes.SetState(MapStateManager.State.HandToolMode);
        _modes.SetState(MapStateManager.State.EyeDropToolMode);
        Assert.IsType<TerritoryClickAttackState>(_handler.CurrentState);
        Assert.Equal("r1", Selection());
    }

    [Fact]
    public void EachClickStateBringsItsPanelSceneOnceAndTakesItAway()
    {
        var attack = TerritoryPanelLoader.GetScene(MapStateManager.State.AttackMode)!.ScenePath;
        var observe = TerritoryPanelLoader.GetScene(MapStateManager.State.ObserveMode)!.ScenePath;
        Assert.Null(TerritoryPanelLoader.GetScene(MapStateManager.State.HandToolMode));

        // Entering the mode already requests the panel, and the explicit Load asks for it again in
        // the same run. The frames stepped afterwards let the loading finish, and the scene must
        // then be present once.
        _c.Host.Run(() =>
        {
            _modes.SetState(MapStateManager.State.AttackMode);
            TerritoryPanelLoader.Load(MapStateManager.State.AttackMode);
            return Task.CompletedTask;
        });
        _c.Host.StepFrames(5);
        Assert.Equal(1, MapFixture.LoadedPaths().Count(p => p == attack));

        _c.Host.Run(() =>
        {
            _modes.SetState(MapStateManager.State.ObserveMode);
            return Task.CompletedTask;
        });
        _c.Host.StepFrames(5);
        Assert.DoesNotContain(attack, MapFixture.LoadedPaths());
        Assert.Contains(observe, MapFixture.LoadedPaths());
    }

    [Fact]
    public void TheMapOpensInObserveModeWhenTheCampaignHasInitialised()
    {
        // The manager reports attack mode before anything was announced, while the handler still
        // has no state. The two agree once initialisation completes and observe mode is announced.
        Assert.Equal(MapStateManager.State.AttackMode, _modes.MapState);
        Assert.Null(_handler.CurrentState);
        var announced = new List<MapStateManager.State>();
        _modes.OnStateChanged += (_, e) => announced.Add(e.state);

        CampaignInitializer.RaiseInitializeComplete(null);

        Assert.Equal([MapStateManager.State.ObserveMode], announced);
        Assert.IsType<TerritoryClickObserveState>(_handler.CurrentState);
    }

    // ---- Taps on the map ------------------------------------------------------------------------------------------

    /// <summary>A 10 × 10 map: p1 on the left half, r1 on the right, a sea strip along the top row.</summary>
    private (List<string> Clicks, List<string> Doubles) MapWithTapLog()
    {
        // Tested before the split into halves, so the row y = 4, covering world heights 4 to 5, is
        // sea on both sides. The colour belongs to no territory of this map.
        var sea = new Color32(200, 0, 0, 255);
        _map.MakeMap(10, 10, (x, y) => y >= 4 ? sea : x < 0 ? _c.T("p1").remapColor : _c.T("r1").remapColor);
        var clicks = new List<string>();
        var doubles = new List<string>();
        _clicks.OnClick += (_, e) => clicks.Add(e.territory is { } t ? Label(t) : "none");
        _clicks.OnDoubleClick += (_, e) => doubles.Add(e.territory is { } t ? Label(t) : "none");
        return (clicks, doubles);
    }

    /// <summary>
    /// A tap takes two frames of 0.05 s, so consecutive taps start 0.1 s apart and each extra frame
    /// adds 0.05 s. World point (3, -2) becomes screen point (1070, 270).
    /// </summary>
    private void TapAt(float worldX, float worldY, int framesAfter = 0)
    {
        var at = MapFixture.ScreenOf(worldX, worldY);
        _map.Input.Click(at.X, at.Y);
        _c.Host.StepFrames(2 + framesAfter, 0.05f);
    }

    [Fact]
    public void ATapReachesTheTerritoryUnderThePointerAndTwoQuickOnesAreADoubleTap()
    {
        var (clicks, doubles) = MapWithTapLog();
        _c.PlayerControl();
        var minimap = _map.MakeMinimap();
        _modes.SetState(MapStateManager.State.ObserveMode);

        // The taps start at 0, 0.1, 0.25, 0.35 and 0.45 s. The third is no double tap although the
        // second hit the same territory. The last two both are, at 0.1 and 0.2 s after the window
        // opened at 0.25 s.
        TapAt(-2, 0);
        TapAt(3, -2, framesAfter: 1);   // releases 0.15 s apart, on another territory: no double tap
        TapAt(3, -2);                   // the window was opened two taps ago and has run out: it opens again
        TapAt(3, -2);                   // 0.1 s later on the same territory
        TapAt(3, -2, framesAfter: 8);   // the window was not reopened by the double tap: another one

        Assert.Equal(["p1", "r1", "r1", "r1", "r1"], clicks);
        Assert.Equal(["r1", "r1"], doubles);
        Assert.Same(_c["Rome"], minimap.SelectedCountry);   // the minimap shows the relations of the owner tapped last
    }

    [Fact]
    public void SeaAndOffTheMapGiveNoTerritory()
    {
        var (clicks, doubles) = MapWithTapLog();

        TapAt(0, 4.5f);
        // x = 8 is past the map's right edge at 5. Both taps give no territory and come 0.1 s
        // apart, so they count as the same target and raise a double tap without a territory.
        TapAt(8, 0);

        Assert.Equal(["none", "none"], clicks);
        Assert.Equal(["none"], doubles);
    }

    [Fact]
    public void TheUiOrTheLockKeepTapsOffTheMap()
    {
        var (clicks, _) = MapWithTapLog();
        var cover = _map.CoverScreenWithUI();
        _modes.SetState(MapStateManager.State.AttackMode);

        TapAt(3, -2);
        Assert.Empty(clicks);

        // The cover goes before the lock is set, so each empty result has one cause. The last tap,
        // with neither in place, proves that the point itself is valid and that clicks reach the
        // handler.
        cover.Style.Set("display: none");
        _clicks.Locked = true;
        TapAt(3, -2);
        Assert.Empty(clicks);

        _clicks.Locked = false;
        TapAt(3, -2);
        Assert.Equal(["r1"], clicks);
        Assert.Equal("r1", Selection());
    }

    // ---- Editor map input -----------------------------------------------------------------------------------------

    [Fact]
    public void TheEditorReportsTheRegionUnderAHeldPointerEveryFrame()
    {
        // The red channel carries the region id: 1 left of the origin and 2 from there on, so a
        // pointer at x = -2 reports 1.
        _map.MakeMap(10, 10, (x, _) => new Color32((byte)(x < 0 ? 1 : 2), 0, 0, 255));
        var editor = new GameObject("Editor").AddComponent<CampaignEditorClickManager>();
        var reports = new List<string>();
        var doubles = 0;
        editor.OnClick += (_, e) => reports.Add(e.remapColor is { } id ? id.r.ToString() : "none");
        editor.OnDoubleClick += (_, _) => doubles++;
        var left = MapFixture.ScreenOf(-2, 0);
        var off = MapFixture.ScreenOf(8, 0);

        // The pointer is held for three frames on region 1 and two off the map, which gives five
        // reports from a single press. Held frames also count as repeated clicks, hence the double
        // clicks.
        _map.Input.MoveTo(left.X, left.Y).Press().Wait(3).MoveTo(off.X, off.Y).Wait(2).Release();
        _c.Host.StepFrames(6, 0.05f);
        Assert.Equal(["1", "1", "1", "none", "none"], reports);
        Assert.Equal(2, doubles);

        reports.Clear();
        editor.Locked = true;
        _map.Input.MoveTo(left.X, left.Y).Press().Wait(3).Release();
        _c.Host.StepFrames(5, 0.05f);
        Assert.Empty(reports);
    }

    // ---- Locks and the state machine ------------------------------------------------------------------------------

    [Fact]
    public void TheCameraLockerFindsTheMapInputAnewOnEachCall()
    {
        var (_, swipe, zoom) = _map.MakeCameraInput();
        _c.Host.Run(() =>
        {
            CameraLocker.Lock();
            return Task.CompletedTask;
        });
        Assert.True(_clicks.Locked && swipe.Locked && zoom.Locked);

        // The map scene comes again: the unlock frees the new objects.
        GameObject.Destroy(_clicks.GameObject);
        // Lets the destruction take effect before the replacement is added, so that Unlock finds
        // the new click manager and not the old one.
        _c.Host.StepFrame();
        var clicks = new GameObject("Clicks").AddComponent<ClickManager>();
        // Locked by hand, since a new component that started unlocked would pass the check below
        // without Unlock doing anything.
        clicks.Locked = true;
        _c.Host.Run(() =>
        {
            CameraLocker.Unlock();
            return Task.CompletedTask;
        });
        Assert.False(clicks.Locked || swipe.Locked || zoom.Locked);
    }

    private sealed class Recorder(string name, List<string> log) : IState
    {
        public void OnEnter() => log.Add("enter " + name);
        public void Tick() => log.Add("tick " + name);
        public void OnExit() => log.Add("exit " + name);
    }

    /// <summary>
    /// Behaves like Recorder but is a separate type, so the two states in the test differ in type
    /// as well as in name.
    /// </summary>
    private sealed class Other(string name, List<string> log) : IState
    {
        public void OnEnter() => log.Add("enter " + name);
        public void Tick() => log.Add("tick " + name);
        public void OnExit() => log.Add("exit " + name);
    }

    [Fact]
    public void StateMachineSwitchesOnConditionsOnceAndTicksTheNewState()
    {
        var log = new List<string>();
        var machine = new StateMachine();
        var idle = new Recorder("idle", log);
        var run = new Other("run", log);
        var go = false;
        machine.AddAnyTransition(run, () => go);
        machine.AddTransition(run, idle, () => !go);
        machine.SetState(idle);
        // Setting the current state again must do nothing: the log holds a single "enter idle"
        // before the first tick.
        machine.SetState(idle);

        machine.Tick();
        go = true;
        // The switch happens inside the tick and the new state is ticked at once: exit idle, enter
        // run, tick run. On the next tick the condition is still true, but run is already current,
        // so it is ticked without being entered again.
        machine.Tick();
        machine.Tick();
        go = false;
        machine.Tick();

        Assert.Equal(["enter idle", "tick idle", "exit idle", "enter run", "tick run", "tick run", "exit run", "enter idle", "tick idle"], log);
    }
}
