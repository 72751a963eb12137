/*
 * Checks the controls around a running battle: the starter buttons, the speed and pause buttons,
 * the surrender and exit button, and the unit counters. Each test builds its widget by hand from
 * bare game objects, assigns the fields it needs, then clicks or calls it and reads labels, icons,
 * popups or controller state. The constructor supplies what the widgets share: a campaign with two
 * countries, a combat manager whose one friendly participant is the player, and a popup manager.
 * The manager's state field is set directly to move the fight between phases.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.UI;
using Xunit;

namespace Flaglings.Game.Tests.BattleScene;

public sealed class TopBarTests : IDisposable
{
    private readonly Campaign.TestCampaign _c = new("Player Enemy");
    private readonly CombatManager _manager = new GameObject("CombatManager").AddComponent<CombatManager>();
    private readonly CombatPlayerController _player = new();
    private readonly PopupManager _popups = new GameObject("Popups").AddComponent<PopupManager>();

    public TopBarTests()
    {
        _manager.friendlyParticipants = [_player];
        for (var i = 0; i < 3; i++) _player.unitsInPool.Add(new UnitDeploy(new UnitData { unitName = "Militia" }, 1, _c["Player"].Data));
        // With automatic answers off, a prompt stays in the popup manager's open list until the
        // test presses one of its buttons.
        Quorv.UI.Popups.AutoAnswer = false;
    }

    public void Dispose()
    {
        // The speed test ends with the scale at 2, and the scale is global, so it must go back to
        // 1 for the tests that follow.
        Time.TimeScale = 1f;
        CombatManager.ResetStatics();
        CombatController.ResetStatics();
        _c.Dispose();
    }

    private static Button ButtonOn(GameObject parent, string name) => new GameObject(name, parent.Transform).AddComponent<Button>();

    /// <summary>
    /// Builds the starter area with its three controls. They are assigned before the frame is
    /// stepped, so the area's first frame already finds them; clicks are made only after that.
    /// </summary>
    private CombatStarterArea Starter()
    {
        var root = new GameObject("Starter");
        var area = root.AddComponent<CombatStarterArea>();
        area.startCombatButton = ButtonOn(root, "Start");
        area.deployAllButton = ButtonOn(root, "DeployAll");
        area.placeUnitsTextMesh = new GameObject("Hint", root.Transform).AddComponent<Text>();
        _c.Host.StepFrame();
        return area;
    }

    [Fact]
    public void DeployAllWorksOncePerBattle()
    {
        var area = Starter();
        var placed = new List<List<UnitDeploy>>();
        // Each request adds one list of deployments to placed, so two clicks that leave a single
        // entry show that the second was ignored.
        area.OnAutomaticallyDeployedUnits += placed.Add;

        area.deployAllButton!.Click();
        area.deployAllButton.Click();

        // The placing itself is the controller's (covered with the combat controller); the button asks once.
        Assert.Single(placed);
    }

    [Fact]
    public void StartIsRefusedBeforeTheFightIsReadyAndThenClearsTheStarterControls()
    {
        var area = Starter();

        area.startCombatButton!.Click();
        // Stepping a frame before looking gives a removal time to take effect; without it a
        // wrongly accepted click could go unnoticed. The three rectangles left match the two
        // buttons and the hint.
        _c.Host.StepFrame();
        Assert.Equal(3, area.GetTutorialBlockingRects().Count());

        // The same click is accepted once the state is Initialized, and it then removes all three
        // controls and their blocking rectangles.
        _manager.state = CombatManager.State.Initialized;
        area.startCombatButton.Click();
        _c.Host.StepFrame();
        Assert.False(area.startCombatButton.IsAlive());
        Assert.False(area.deployAllButton.IsAlive());
        Assert.False(area.placeUnitsTextMesh.IsAlive());
        Assert.Empty(area.GetTutorialBlockingRects());
    }

    [Fact]
    public void SpeedStepsNameTheSpeedTheyRunAndWaitWhilePaused()
    {
        var bar = new GameObject("Bar");
        var speed = bar.AddComponent<CombatSpeedSetter>();
        speed.timeSpeedButtonTextMesh = new GameObject("Label", bar.Transform).AddComponent<Text>();
        var pause = bar.AddComponent<CombatTopLeftButtons>();
        pause.pauseIconObject = new GameObject("PauseIcon", bar.Transform);
        pause.resumeIconObject = new GameObject("ResumeIcon", bar.Transform);

        // Pairs the label with the time scale after each press, so a label that named the next
        // speed instead of the running one would fail. The cycle goes from 1 to 2, to 3 and back
        // to 1.
        var seen = new List<(string, float)>();
        for (var i = 0; i < 3; i++)
        {
            speed.SetTime();
            seen.Add((speed.timeSpeedButtonTextMesh.Value, Time.TimeScale));
        }

        Assert.Equal([("2x", 2f), ("3x", 3f), ("1x", 1f)], seen);

        // Moves on to 2x before pausing, so that resuming to the chosen speed can be told from
        // merely resetting the scale to 1.
        speed.SetTime();
        pause.Set(true);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(pause.resumeIconObject.ActiveSelf);
        Assert.False(pause.pauseIconObject.ActiveSelf);
        // A press during the pause must not advance the cycle: the label stays at 2x instead of
        // 3x, and resuming gives 2.
        speed.SetTime();
        Assert.Equal("2x", speed.timeSpeedButtonTextMesh.Value);

        pause.Set(false);
        Assert.Equal(2f, Time.TimeScale);
    }

    [Fact]
    public void SurrenderTurnsTheButtonIntoAnExitThatLeavesAndResolvesTheRestOfTheFight()
    {
        var bar = new GameObject("Bar");
        var buttons = bar.AddComponent<CombatTopLeftButtons>();
        buttons.surrenderIconObject = new GameObject("Flag", bar.Transform);
        buttons.homeIconObject = new GameObject("Home", bar.Transform);
        // Hidden at the start, so finding it active later proves that the surrender swapped the
        // icons.
        buttons.homeIconObject.SetActive(false);
        _manager.state = CombatManager.State.Begin;

        buttons.OpenSurrenderDialog();
        var prompt = Assert.IsType<PromptBox>(Assert.Single(_popups.Open));
        // Cancelling must leave the player in the fight, and the button must still offer surrender
        // the next time.
        prompt.Press(BoxButtonType.Cancel);
        Assert.False(buttons.Surrendered);

        buttons.OpenSurrenderDialog();
        _popups.Open[0].Press(BoxButtonType.Apply);
        Assert.True(_player.HasSurrendered);
        Assert.True(buttons.Surrendered);
        Assert.True(buttons.homeIconObject.ActiveSelf);
        Assert.False(buttons.surrenderIconObject.ActiveSelf);
        Assert.Empty(_popups.Open);

        // Attached only now, so the log holds just what the exit step writes. The same button
        // opens a different prompt after the surrender, recognised by its title.
        using var log = CapturingLogSink.Attach();
        buttons.OpenSurrenderDialog();
        Assert.Equal(Quorv.Frameworks.Texts.Get("exit_combat_title", "combat"), _popups.Open[0].Title);
        _popups.Open[0].Press(BoxButtonType.Apply);
        Assert.Contains("Exiting game.", log.Texts(LogLevel.Info));
    }

    [Fact]
    public void TheFightLeftAfterASurrenderIsResolvedOnTheMap()
    {
        _c.Map("t1-t2").Owns("Enemy", "t1 t2").War("Player", "Enemy");
        var battle = _c.RealBattle("Player", "Enemy", "t1");
        // The id is the only link between the two sides: ResolveLeftBattle receives the number
        // alone and has to find this battle by it.
        battle.ReferenceId = 77;

        CombatTopLeftButtons.ResolveLeftBattle(77);

        Assert.DoesNotContain(battle, Quorv.Countries.Battle.All);
    }

    [Fact]
    public void NothingHappensOnSurrenderOnceTheFightHasEnded()
    {
        var buttons = new GameObject("Bar").AddComponent<CombatTopLeftButtons>();
        // The surrender test opens its prompt in the Begin state; in the End state the same call
        // must open nothing.
        _manager.state = CombatManager.State.End;

        buttons.OpenSurrenderDialog();

        Assert.Empty(_popups.Open);
    }

    /// <summary>
    /// The player has three units in the pool and one kill, the enemy two kills and one dead unit.
    /// All together this gives a total of 3, kills of 1 + 2 = 3 and 1 dead, with nobody on the
    /// field.
    /// </summary>
    [Fact]
    public void CountersSumTheChosenCombatants()
    {
        var enemy = new CombatController { unitsKilledCount = 2 };
        // Only the number of entries matters here, so a deployment of the player's is reused. The
        // enemy's total stays 0, which shows that dead units are not part of it.
        enemy.unitsDead.Add(_player.unitsInPool[0]);
        _manager.enemyParticipants = [enemy];
        _player.unitsKilledCount = 1;
        var root = new GameObject("Counters");
        // Kept inactive while the labels are assigned; activating it then fills them without a
        // call to Show.
        root.SetActive(false);
        var counters = root.AddComponent<CombatUnitInformationsArea>();
        counters.totalUnitsTextMesh = new GameObject("Total", root.Transform).AddComponent<Text>();
        counters.unitOnBattlefieldTextMesh = new GameObject("Field", root.Transform).AddComponent<Text>();
        counters.unitsKilledTextMesh = new GameObject("Kills", root.Transform).AddComponent<Text>();
        counters.unitsDeadTextMesh = new GameObject("Dead", root.Transform).AddComponent<Text>();
        string[] Shown() => [counters.totalUnitsTextMesh.Value, counters.unitOnBattlefieldTextMesh.Value, counters.unitsKilledTextMesh.Value, counters.unitsDeadTextMesh.Value];

        root.SetActive(true);
        Assert.Equal(CombatUnitInformationsArea.WhatToShow.AllInfo, counters.whatToShow);
        Assert.Equal(["3", "0", "3", "1"], Shown());

        // The player is among the friendly participants, yet all the numbers are zero: the
        // player's own units and kills do not count as an ally's.
        counters.Show(CombatUnitInformationsArea.WhatToShow.AllyInfo);
        Assert.Equal(["0", "0", "0", "0"], Shown());

        counters.Show(CombatUnitInformationsArea.WhatToShow.EnemyInfo);
        Assert.Equal(["0", "0", "2", "1"], Shown());
    }
}
