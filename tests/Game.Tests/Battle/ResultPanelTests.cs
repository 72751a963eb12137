/*
 * Checks the panel shown after a battle: its title, money, casualty counts, unit tiles, revive
 * button and order of pages. The constructor wires a CombatResultPanel by hand, and a test calls
 * Setup with a result before it presses buttons or reads texts. Results come in two kinds, a
 * BattleResult keyed by campaign countries and a CombatResult keyed by country data, and each has
 * its own revive method. The second class checks that the panel, top bar and starter area built by
 * BattleInterfaceScenes come with their controls set.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.UI;
using Xunit;

namespace Flaglings.Game.Tests.BattleScene;

public sealed class ResultPanelTests : IDisposable
{
    private readonly Campaign.TestCampaign _c = new("Player Ally Enemy");
    private readonly CombatResultPanel _panel;
    /// <summary>
    /// Field initialisers run in the order written, so the campaign is already built when this
    /// object is created. The tests read Shown to see which popups a press opened.
    /// </summary>
    private readonly PopupManager _popups = new GameObject("Popups").AddComponent<PopupManager>();

    public ResultPanelTests()
    {
        var root = new GameObject("ResultPanel");
        _panel = root.AddComponent<CombatResultPanel>();
        _panel.gainsLostPanelObject = new GameObject("Gains", root.Transform);
        _panel.casualtiesPanelObject = new GameObject("Casualties", root.Transform);
        // Both pages start hidden, so a page that is visible after Setup must have been opened by
        // it.
        _panel.casualtiesPanelObject.SetActive(false);
        _panel.gainsLostPanelObject.SetActive(false);
        _panel.winLostLabelTextMesh = TextUnder(root, "Title");
        _panel.gainsLostArea = new GameObject("Money", root.Transform).AddComponent<CostsAreaLayout>();
        _panel.winLostPanelOkButton = new GameObject("Ok1", _panel.gainsLostPanelObject.Transform).AddComponent<Button>();
        _panel.casualtiesOkButton = new GameObject("Ok2", _panel.casualtiesPanelObject.Transform).AddComponent<Button>();
        _panel.reviveButton = new GameObject("Revive", _panel.casualtiesPanelObject.Transform).AddComponent<Button>();
        (_panel.leftCasualtyTotal, _panel.leftCasualtyDead, _panel.leftCasualtyRemaining) = (TextUnder(root, "LT"), TextUnder(root, "LD"), TextUnder(root, "LR"));
        (_panel.rightCasualtyTotal, _panel.rightCasualtyDead, _panel.rightCasualtyRemaining) = (TextUnder(root, "RT"), TextUnder(root, "RD"), TextUnder(root, "RR"));
        _panel.leftDeadUnitParent = new GameObject("LeftTiles", root.Transform);
        _panel.rightDeadUnitParent = new GameObject("RightTiles", root.Transform);
        _panel.leftDeadUnitTemplate = Tile(_panel.leftDeadUnitParent);
        _panel.rightDeadUnitTemplate = Tile(_panel.rightDeadUnitParent);
        _panel.winnerIconParent = new GameObject("Winners", root.Transform);
        // The template sits in the same parent as its copies, so counts of the children include
        // it.
        _panel.winnerIconTemplate = new GameObject("Winner", _panel.winnerIconParent.Transform);
        _panel.winnerIconTemplate.AddComponent<Image>();
    }

    public void Dispose()
    {
        // The session is static and would otherwise carry over from the paging test into the next
        // one.
        CombatSessionContext.Clear();
        _c.Dispose();
    }

    private static Text TextUnder(GameObject parent, string name) => new GameObject(name, parent.Transform).AddComponent<Text>();

    /// <summary>
    /// Gives a tile a UnitVisual and a child called Icon with an Image, the same shape the layout
    /// test demands of the built template.
    /// </summary>
    private static GameObject Tile(GameObject parent)
    {
        var tile = new GameObject("Tile", parent.Transform);
        tile.AddComponent<Quorv.UI.Units.UnitVisual>();
        new GameObject("Icon", tile.Transform).AddComponent<Image>();
        return tile;
    }

    /// <summary>
    /// Makes separate deploys of one unit each, so the list length is the unit count. Despite its
    /// name it also fills the lists of remaining units.
    /// </summary>
    private List<UnitDeploy> Lost(string country, int count) =>
        Enumerable.Range(0, count).Select(_ => new UnitDeploy(new UnitData { unitName = "Militia" }, 1, _c[country].Data)).ToList();

    /// <summary>The player and an ally attacked and lost: attackers lost 3 + 1 units and kept 2; defenders lost 1 and kept 5.</summary>
    private BattleResult AttackLost(float expenses = 12.9f)
    {
        var result = new BattleResult { winnerSide = BattleResult.WinnerSide.Defenders };
        result.winners.Add(_c["Enemy"]);
        result.attackersLostUnits[_c["Player"]] = Lost("Player", 3);
        result.attackersLostUnits[_c["Ally"]] = Lost("Ally", 1);
        result.attackersRemainingUnits[_c["Player"]] = Lost("Player", 2);
        result.defendersLostUnits[_c["Enemy"]] = Lost("Enemy", 1);
        result.defendersRemainingUnits[_c["Enemy"]] = Lost("Enemy", 5);
        // Only the player gets an entry. The fraction in 12.9 tells cutting off, which gives 12,
        // from rounding, which would give 13.
        result.losersExpenses[_c["Player"]] = expenses;
        return result;
    }

    [Fact]
    public void ALostAttackShowsBothSidesCountsTilesARedTitleAndTheTruncatedExpenses()
    {
        _panel.Setup(_c["Player"], AttackLost(), null);

        // The total is lost plus remaining over all countries of a side: 3 + 1 lost and 2 left
        // make 6 on the left, 1 and 5 make 6 on the right.
        Assert.Equal(["6", "4", "2"], new[] { _panel.leftCasualtyTotal!.Value, _panel.leftCasualtyDead!.Value, _panel.leftCasualtyRemaining!.Value });
        Assert.Equal(["6", "1", "5"], new[] { _panel.rightCasualtyTotal!.Value, _panel.rightCasualtyDead!.Value, _panel.rightCasualtyRemaining!.Value });
        Assert.Equal(Texts.Get("you_lost", "combat"), _panel.winLostLabelTextMesh!.Value);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), _panel.winLostLabelTextMesh.Color);
        var cost = Assert.Single(_panel.gainsLostArea!.Costs);
        Assert.Equal((CostType.Money, 12), (cost.costType, cost.amount));
        Assert.False(_panel.gainsLostArea.ColouredByAffordability);
        // One tile per lost unit, the ally's included: 3 + 1.
        Assert.Equal(4, _panel.attackerLostUnitsVisuals.Count);
        Assert.Single(_panel.defenderLostUnitsVisuals);
        Assert.All(_panel.attackerLostUnitsVisuals, v => Assert.True(v.GameObject.ActiveSelf));
        Assert.True(_panel.gainsLostPanelObject!.ActiveSelf);
        // One flag per winner beside the hidden template.
        Assert.Equal(2, _panel.winnerIconParent!.Transform.ChildCount);
        Assert.False(_panel.winnerIconTemplate!.ActiveSelf);
    }

    [Fact]
    public void APlayerWithoutAMoneyEntryIsShownZero()
    {
        var result = AttackLost();
        // With no entry for the player the panel must still show one cost, of 0, and neither throw
        // nor leave the area empty.
        result.losersExpenses.Clear();

        _panel.Setup(_c["Player"], result, null);

        Assert.Equal(0, Assert.Single(_panel.gainsLostArea!.Costs).amount);
    }

    [Fact]
    public void ReviveReturnsTheAttackersLostUnitsOfEveryCountryOnceAndLeavesTheDefendersTiles()
    {
        var result = AttackLost();
        _panel.Setup(_c["Player"], result, null);
        // Army sizes are compared with this starting point, because the units in the result were
        // made by Lost and need not be part of the armies yet.
        var before = (_c["Player"].Army.UnitCount, _c["Ally"].Army.UnitCount);

        _panel.winLostPanelOkButton!.Click();
        Assert.True(_panel.reviveButton!.Click());

        // Every attacking country gets back its own losses: three for the player and one for the
        // ally.
        Assert.Equal((before.Item1 + 3, before.Item2 + 1), (_c["Player"].Army.UnitCount, _c["Ally"].Army.UnitCount));
        // Revived tiles are hidden, not removed, so the visuals list can still be walked here.
        Assert.All(_panel.attackerLostUnitsVisuals, v => Assert.False(v.GameObject.ActiveSelf));
        Assert.True(_panel.defenderLostUnitsVisuals[0].GameObject.ActiveSelf);
        // The dead drop from 4 to 0 while the total stays 6, as the revived units now count as
        // remaining. The defenders' single loss is untouched.
        Assert.Equal(("0", "6", "1"), (_panel.leftCasualtyDead!.Value, _panel.leftCasualtyTotal!.Value, _panel.rightCasualtyDead!.Value));
        var popup = Assert.Single(_popups.Shown);
        Assert.Equal(typeof(InfoPopupBox), popup.Type);
        Assert.Equal(Texts.Get("revived_units", "infos", new Dictionary<string, object> { ["count"] = 4 }), popup.Description);

        // A second press finds nothing left to return.
        Assert.Equal(0, _panel.ReviveUnits(result, playerWon: false));
        Assert.Equal(before.Item1 + 3, _c["Player"].Army.UnitCount);
    }

    [Fact]
    public void AWonDefenceRevivesTheDefendersInTheFightsOwnResult()
    {
        var result = new CombatResult { winnerSide = CombatResult.WinnerSide.Defenders };
        var player = _c["Player"].Data;
        // Keys here are the country data, not the campaign countries used in AttackLost, and a
        // winner's money is read from winnersEarnings where a loser's comes from losersExpenses.
        result.winners.Add(player);
        result.attackersLostUnits[_c["Enemy"].Data] = Lost("Enemy", 2);
        result.defendersLostUnits[player] = Lost("Player", 3);
        result.defendersRemainingUnits[player] = Lost("Player", 1);
        result.winnersEarnings[player] = 40.7f;

        _panel.Setup(player, result, null);
        Assert.Equal(Texts.Get("you_won", "combat"), _panel.winLostLabelTextMesh!.Value);
        Assert.Equal(40, _panel.ShownMoney);

        // The winning side is the defenders and the player won, so theirs are the units revived.
        // They move within the result itself: the 3 lost join the 1 remaining to make 4, and no
        // army is involved. The enemy's two losses stay.
        Assert.Equal(3, _panel.ReviveAllCombatScene(result, playerWon: true));
        Assert.Empty(result.defendersLostUnits[player]);
        Assert.Equal(4, result.defendersRemainingUnits[player].Count);
        Assert.Equal(2, result.attackersLostUnits[_c["Enemy"].Data].Count);
        Assert.Equal("0", _panel.rightCasualtyDead!.Value);
        Assert.Equal("2", _panel.leftCasualtyDead!.Value);
    }

    [Fact]
    public void ASpecialBattleCannotBeRevived()
    {
        var result = AttackLost();
        // The flag is set before Setup, on a result that could otherwise be revived, so nothing
        // else explains the refusal.
        result.isSpecialBattle = true;
        _panel.Setup(_c["Player"], result, null);
        var armyBefore = _c["Player"].Army.UnitCount;

        _panel.winLostPanelOkButton!.Click();
        // The button still takes the press; the refusal comes from its handler, as an error
        // banner. Army, death count and popups all stay as they were.
        Assert.True(_panel.reviveButton!.Click());

        var banner = Popups.Instance!.ActiveTopTexts[^1];
        Assert.Equal(TopText.ErrorColor, banner.TextColor);
        Assert.Equal(Texts.Get("special_battle_no_revive", "errors"), banner.Text);
        Assert.Equal(armyBefore, _c["Player"].Army.UnitCount);
        Assert.Equal("4", _panel.leftCasualtyDead!.Value);
        Assert.Empty(_popups.Shown);
    }

    [Fact]
    public void PagesFollowTheButtonsAndClosingRunsTheFinishingAction()
    {
        CombatSessionContext.Current = new CombatSessionContext.Session { suppressInterstitialAds = true };
        var finished = 0;
        var result = AttackLost();
        result.winners.Add(_c["Player"]);
        // The action is counted, so the check below catches both a close that forgets it and one
        // that runs it twice.
        _panel.Setup(_c["Player"], result, () => finished++);

        // The first button only swaps the money page for the casualties page. The finishing action
        // waits for the second button and must run within that click, since no frame is stepped.
        _panel.winLostPanelOkButton!.Click();
        Assert.False(_panel.gainsLostPanelObject!.ActiveSelf);
        Assert.True(_panel.casualtiesPanelObject!.ActiveSelf);

        _panel.casualtiesOkButton!.Click();
        Assert.Equal(1, finished);
    }
}

/// <summary>
/// Needs just a bare host and no campaign, because the builders create the controls themselves.
/// </summary>
public sealed class BattleInterfaceLayoutTests : IDisposable
{
    private readonly Flaglings.Engine.Hosting.HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheBuiltResultPanelAndTopBarHaveEveryControlWired()
    {
        var canvas = new GameObject("Canvas");
        var panel = BattleInterfaceScenes.BuildResultPanel(canvas.Transform);
        var (buttons, speed, counters) = BattleInterfaceScenes.BuildTopBar(canvas.Transform);
        var starter = BattleInterfaceScenes.BuildStarterArea(canvas.Transform);

        // Typed as object so that controls of different kinds fit one array, and Assert.All then
        // reports all missing ones together. Nothing finds new controls by itself: one added to
        // the interface is checked only once it is listed here.
        object?[] wired =
        [
            panel.gainsLostPanelObject, panel.casualtiesPanelObject, panel.winLostLabelTextMesh, panel.gainsLostArea, panel.winLostPanelOkButton,
            panel.leftCasualtyTotal, panel.leftCasualtyDead, panel.leftCasualtyRemaining, panel.rightCasualtyTotal, panel.rightCasualtyDead,
            panel.rightCasualtyRemaining, panel.casualtiesOkButton, panel.reviveButton, panel.leftDeadUnitTemplate, panel.leftDeadUnitParent,
            panel.rightDeadUnitTemplate, panel.rightDeadUnitParent, panel.winnerIconTemplate, panel.winnerIconParent,
            buttons.pauseButton, buttons.pausedTextObject, buttons.pauseIconObject, buttons.resumeIconObject, buttons.settingsButton,
            buttons.surrenderButton, buttons.surrenderIconObject, buttons.homeIconObject, speed.timeSpeedButton, speed.timeSpeedButtonTextMesh,
            counters.totalUnitsTextMesh, counters.unitOnBattlefieldTextMesh, counters.unitsKilledTextMesh, counters.unitsDeadTextMesh,
            counters.allInformationsButton, counters.playerInformationsButton, counters.allyInformationsButton, counters.enemyInformationsButton,
            starter.startCombatButton, starter.deployAllButton, starter.placeUnitsTextMesh,
        ];
        Assert.All(wired, Assert.NotNull);
        // Being set is not enough for the tile template: it must also carry a UnitVisual and a
        // child named exactly "Icon".
        Assert.NotNull(panel.leftDeadUnitTemplate!.GetComponent<Quorv.UI.Units.UnitVisual>());
        Assert.Contains(panel.leftDeadUnitTemplate.Transform.Children, c => c.Name == "Icon");
        // The speed label must already read normal speed as built, before any press.
        Assert.Equal("1x", speed.timeSpeedButtonTextMesh!.Value);
    }
}
