/*
 * Checks two battle screens built in code: the tab that lists battles and the picker for a forced
 * recruit. Each test prepares a campaign or a unit tree, builds its view under a fresh canvas
 * root, sets it up and steps the host one frame before it reads the rows or cards. Assertions go
 * through the view's active children, so they cover what is on display rather than internal lists.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Campaign;
using Flaglings.Game.Tests.Countries;
using Quorv.Countries;
using Quorv.Data;
using Quorv.UI;
using Quorv.UI.Units;

namespace Flaglings.Game.Tests.BattleFlow;

public sealed class BattlesTabTests : IDisposable
{
    private readonly TestCampaign _c = new("Rome Gaul Iberia Carthage");

    public void Dispose() => _c.Dispose();

    private static Transform Root()
    {
        var root = UIKit.Root("Panel", 10);
        root.GameObject.SetActive(true);
        return root.Transform;
    }

    [Fact]
    public void EachBattleGetsARowWithTheAttackersFlagsTheMarkerAndTheDefendersFlags()
    {
        _c.Territory("t1");
        _c.Territory("t2");
        var battle = _c.Fight("Rome Gaul", "Iberia", "t1");
        _c.Fight("Carthage", "Rome", "t2");
        var tab = BattlesTab.Build(Root());

        tab.Init();
        _c.Host.StepFrame();

        var rows = tab.slotParent!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<BattleSlot>()!).ToList();
        Assert.Equal(2, rows.Count);
        Assert.Equal("Rome vs. Iberia", rows[0].battleNameTextMesh!.Value);
        var shown = rows[0].spawnParent!.Children.Where(c => c.GameObject.ActiveSelf).ToList();
        // Two attackers and one defender give flag, flag, marker, flag, which makes index 3 below
        // the defender's flag. The clone suffix is cut off so that names compare equal to the
        // template's.
        Assert.Equal(["FlagTemplate", "FlagTemplate", "BattleMarker", "FlagTemplate"], shown.Select(c => c.Name.Replace("(Clone)", "")));
        Assert.Equal(_c["Iberia"].Data.Icon, shown[3].GameObject.GetComponent<Image>()!.Sprite);
        Assert.Same(battle, Battle.All[0]);
    }

    [Fact]
    public void TheForcedRecruitPickerListsEveryRegimentNodeAtLevelOneAndHandsBackTheChoice()
    {
        var pikeman = UnitTrees.Unit("Pikeman");
        var musketeer = UnitTrees.Unit("Musketeer");
        // Pikeman stands in the chain twice, so a picker that merged equal units would show two
        // cards instead of three. Musketeer occurs once, which makes the choice at index 1
        // unambiguous.
        var country = UnitTrees.Country(UnitTrees.Chain(pikeman, musketeer, pikeman));
        var picker = ForceRecruitSelectionPanel.Build(Root());
        UnitData? chosen = null;

        picker.Setup(country, unit => chosen = unit);
        _c.Host.StepFrame();

        var cards = picker.unitSpawnContainer!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<UnitVisual>()!).ToList();
        Assert.Equal([pikeman, musketeer, pikeman], cards.Select(c => c.Data));
        Assert.All(cards, c => Assert.Equal("I", c.upgradeLevelTextMesh!.Value));
        cards[1].button!.OnClick.Invoke();
        Assert.Same(musketeer, chosen);
        Assert.False(picker.panel!.ActiveSelf);
    }
}
