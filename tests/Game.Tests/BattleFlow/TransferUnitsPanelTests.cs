/*
 * Tests the panel that moves the player's units between the army and one battle. Opening it copies
 * both sides into the panel's own lists, clicking a card moves that unit across, and only Accept
 * writes the split back to the battle and the army. Tests therefore check the panel's lists and
 * cards before Accept, and the battle and the army after Accept or Cancel.
 */
using Flaglings.Engine;
using Flaglings.Game.Tests.Campaign;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.UI.Units;

namespace Flaglings.Game.Tests.BattleFlow;

public sealed class TransferUnitsPanelTests : IDisposable
{
    private readonly BattleFlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The scene is appended before the panel is looked up, and the callback is assigned before
    /// Setup fills the lists. The final UI step comes before cards are read.
    /// </summary>
    private TransferUnitsPanel OpenFor(Battle battle, Action? onAccept = null)
    {
        var scene = BattleFlowFixture.Scenes.transferUnitsUI;
        SceneLoader.Append(scene);
        var panel = _f.Open<TransferUnitsPanel>();
        panel.onAccept = onAccept;
        panel.Setup(_f.Player, battle);
        _f.Ui.Step();
        return panel;
    }

    private static List<UnitVisual> Cards(Transform? parent) => BattleFlowFixture.ActiveChildren<UnitVisual>(parent);

    /// <summary>
    /// Adds one unit to the player's army per number given, with that number as its unitAmount. The
    /// list returned keeps the argument order, so tests can name units by index whatever order the
    /// panel shows.
    /// </summary>
    private List<UnitDeploy> Strengths(params int[] powers)
    {
        var units = _f.C.Troops("Player", powers.Length);
        for (var i = 0; i < powers.Length; i++) units[i].unitStats.unitAmount = powers[i];
        _f.Player.Army.AddUnits(units);
        return units;
    }

    [Fact]
    public void TheBattleSideHoldsNoMoreThanTheJoinLimitAndMovingOneBackFreesAPlace()
    {
        _f.Player.UnitJoinLimitMax = 3;
        Strengths(1, 1, 1, 1);
        var panel = OpenFor(_f.NewAttack());

        // The cards are read anew for each click because the first one leaves the pool when it
        // moves. Three clicks fill the limit of 3; the fourth is refused with one banner and
        // leaves one unit in the pool.
        for (var i = 0; i < 4; i++) _f.Ui.Click(Cards(panel.unitPoolSpawnParent)[0].GameObject);

        Assert.Equal("3/3", panel.battleUnitCountTextMesh!.Value);
        Assert.Equal("1", panel.unitPoolCountTextMesh!.Value);
        Assert.Equal((1, 3), (Cards(panel.unitPoolSpawnParent).Count, Cards(panel.battleUnitsSpawnParent).Count));
        Assert.Equal([Texts.Get("max_unit_limit", "errors")], _f.Banners);

        _f.Ui.Click(Cards(panel.battleUnitsSpawnParent)[0].GameObject);
        Assert.Equal("2/3", panel.battleUnitCountTextMesh.Value);
        Assert.Equal((2, 2), (panel.unitsInPool.Count, panel.unitsInBattle.Count));
    }

    [Fact]
    public void OpeningListsTheArmyAndTheBattleSideStrongestFirstWithEqualPowersInArmyOrder()
    {
        var units = Strengths(2, 5, 2, 1);
        var battle = _f.NewAttack();
        var inBattle = _f.C.Troops("Player", 2, power: 3);
        battle.GetParticipant(_f.Player)!.units.AddRange(inBattle);

        var panel = OpenFor(battle);

        // Amounts 2, 5, 2, 1 are shown as 5, 2, 2, 1. The two equal units keep their army order,
        // index 0 before index 2, so the sort has to be stable.
        Assert.Equal([units[1], units[0], units[2], units[3]], Cards(panel.unitPoolSpawnParent).Select(c => c.Deploy));
        Assert.Equal(inBattle, Cards(panel.battleUnitsSpawnParent).Select(c => c.Deploy));
        Assert.Equal(inBattle, panel.unitsInBattle);
    }

    [Fact]
    public void AcceptWritesTheSplitIntoTheBattleRunsTheCallbackAndCloses()
    {
        var units = Strengths(3, 2, 1);
        var battle = _f.NewAttack();
        var accepted = 0;
        var panel = OpenFor(battle, () => accepted++);

        // The first card is the strongest unit, here units[0] with amount 3, so that one goes to
        // the battle and the other two stay in the army.
        _f.Ui.Click(Cards(panel.unitPoolSpawnParent)[0].GameObject);
        _f.Click("AcceptButton");
        _f.C.Host.StepFrames(2);

        Assert.Equal([units[0]], battle.GetParticipant(_f.Player)!.units);
        Assert.Equal([units[1], units[2]], _f.Player.Army.GetUnits());
        Assert.Equal(1, accepted);
        Assert.False(SceneLoader.IsLoaded(BattleFlowFixture.Scenes.transferUnitsUI));
    }

    [Fact]
    public void AcceptingAnEmptyBattleListReturnsTheSideToTheArmyAndCancelChangesNothing()
    {
        var battle = _f.NewAttack();
        var sent = _f.C.Troops("Player", 2);
        battle.GetParticipant(_f.Player)!.units.AddRange(sent);

        var panel = OpenFor(battle);
        foreach (var card in Cards(panel.battleUnitsSpawnParent)) _f.Ui.Click(card.GameObject);
        _f.Click("CancelButton");
        _f.C.Host.StepFrames(2);
        // The clicks had emptied the battle side on the panel only. The battle still holds both
        // units, which is also why reopening the panel below starts with two cards again.
        Assert.Equal(sent, battle.GetParticipant(_f.Player)!.units);

        panel = OpenFor(battle);
        foreach (var card in Cards(panel.battleUnitsSpawnParent)) _f.Ui.Click(card.GameObject);
        _f.Click("AcceptButton");

        Assert.Empty(battle.GetParticipant(_f.Player)!.units);
        // Units taken out of the battle are not lost: accepting an empty side puts both back into
        // the army in their former order.
        Assert.Equal(sent, _f.Player.Army.GetUnits());
    }
}
