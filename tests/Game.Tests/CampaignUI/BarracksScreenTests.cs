/*
 * Drives the barracks and artillery depot screens by clicks and checks what they do to the
 * player's army, money and food. The constructor gives the player two regiment trees, Militia
 * leading to Musketeer and a lone Cannon, with the two root types unlocked. Each test sets its
 * funds, opens a screen through the kit, presses named buttons and compares both the screen and
 * the country's state. Expected amounts follow from the prices set in the constructor and in the
 * upgrade list, so changing a price means changing the sums in the tests.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.Campaign;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Nodes;
using Quorv.Scenes;
using Quorv.Territories;
using Quorv.UI;
using static Flaglings.Game.Tests.Countries.UnitTrees;

namespace Flaglings.Game.Tests.CampaignUI;

public sealed class BarracksScreenTests : IDisposable
{
    // Militia -> Musketeer; Militia upgrades three times, Musketeer is locked at first; one Cannon tree.
    private readonly UnitData _militia = Unit("Militia").WithUpgrades(
        Upgrade([Money(40)], (Trait.ATK, 10f)),
        Upgrade([Money(80)], (Trait.DEF, 10f)),
        Upgrade([Money(120)], (Trait.HP, 10f)));
    private readonly UnitData _musketeer = Unit("Musketeer");
    private readonly UnitData _cannon = Unit("Cannon", UnitData.Type.Cannon);
    private readonly BuildingScreensKit _k = new();
    private Country Player => _k.Player;

    public BarracksScreenTests()
    {
        // Militia costs money and food, so that a test can make one of the two fall short while
        // the other is covered.
        _militia.recruitCost = [Money(50), Food(5)];
        _militia.turnsToRecruit = 2;
        // Musketeer gets an unlock price but is not unlocked below, which leaves it for the unlock
        // test to buy.
        _musketeer.unlockCost = new CostData { costs = [Money(100)] };
        _cannon.recruitCost = [Money(70)];
        Player.Regiments.Add(Chain(_militia, _musketeer));
        Player.Regiments.Add(Chain(_cannon));
        Player.Army.Unlock(_militia);
        Player.Army.Unlock(_cannon);
    }

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// Sets money outright but only tops food up to the amount asked: with 9 in stock, asking for 2
    /// leaves 9.
    /// </summary>
    private void Funds(float money, int food = 0)
    {
        Player.Economy.Value = money;
        var stock = Player.Stockpile.GetProduct(Product.Food);
        if (food > stock) Player.Stockpile.Add(Product.Food, food - stock);
    }

    [Fact]
    public void RecruitingPaysTheFullPriceAndQueuesTheUnitAndAShortfallIsRefusedWithTheFirstMissingLine()
    {
        // 60 money covers the 50 asked, but 2 food falls short of 5, so Food is the missing line
        // the log must name.
        Funds(60, food: 2);
        using var log = CapturingLogSink.Attach();
        _k.Open(_k.Scenes.barracksUI);
        Assert.Equal("Militia", _k.TextOf("UnitName"));

        _k.Click("RecruitButton");
        _k.Click("RecruitConfirm");

        // A refusal must leave no trace: nothing is queued, the 60 money is untouched and the
        // confirm button stays for another try.
        Assert.Empty(Player.Army.GetUnitsPending());
        Assert.Equal(60, Player.Economy.Value);
        Assert.Equal(Texts.Get("cant_afford", "errors"), _k.Banner());
        Assert.Single(log.Texts(LogLevel.Warning), t => t.StartsWith("[UnitRecruitPanel] Recruit blocked: cost shortfall.", StringComparison.Ordinal));
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("costType=Food required=5", StringComparison.Ordinal));
        Assert.True(_k.Shown("RecruitConfirm"));

        // The dialog is still open from the refused try, so confirming again is enough once the
        // food is there.
        Funds(60, food: 9);
        _k.Click("RecruitConfirm");

        var pending = Assert.Single(Player.Army.GetUnitsPending());
        Assert.Same(_militia, pending.unitDeploy.unitData);
        Assert.Equal(2, pending.remainingTurn);
        // 60 - 50 leaves 10 money, and 9 - 5 leaves 4 food.
        Assert.Equal(10, Player.Economy.Value);
        Assert.Equal(4, Player.Stockpile.GetProduct(Product.Food));
        Assert.False(_k.Shown("RecruitConfirm"));
        Assert.NotNull(_k.OpenBox<UnitQueueAddInfoPopupBox>());
    }

    [Fact]
    public void CancellingARecruitRefundsItsPriceAndEachBuildingListsOnlyItsOwnRecruits()
    {
        // Both recruits are queued directly on the country, without a screen: 200 - 50 - 70 leaves
        // 80 money, and food drops from 10 to 5.
        Funds(200, food: 10);
        Assert.True(Barracks.TryRecruit(Player, _militia));
        Assert.True(Barracks.TryRecruit(Player, _cannon));
        Assert.Equal(80, Player.Economy.Value);

        _k.Open(_k.Scenes.artilleryDepotUI);
        _k.Click("TabQueue");
        Assert.Equal("Cannon", _k.TextOf("Name"));
        SceneLoader.Remove(_k.Scenes.artilleryDepotUI);
        // Both screens have a TabQueue, so the depot is given frames to go away before the
        // barracks opens and names are looked up again.
        _k.C.Host.StepFrames(3);

        _k.Open(_k.Scenes.barracksUI);
        _k.Click("TabQueue");
        Assert.Equal("Militia", _k.TextOf("Name"));
        Assert.Equal("2", _k.TextOf("Turns"));

        _k.Click("CancelRecruitButton");
        // Declining the prompt must keep both units in the queue.
        _k.Answer<PromptBox>(BoxButtonType.Cancel);
        Assert.Equal(2, Player.Army.GetUnitsPending().Count);

        _k.Click("CancelRecruitButton");
        _k.Answer<PromptBox>(BoxButtonType.Apply);

        Assert.Same(_cannon, Assert.Single(Player.Army.GetUnitsPending()).unitDeploy.unitData);
        // Only the Militia price comes back: 80 + 50 makes 130 money, and 5 + 5 makes 10 food.
        Assert.Equal(130, Player.Economy.Value);
        Assert.Equal(10, Player.Stockpile.GetProduct(Product.Food));
        Assert.False(_k.Shown("CancelRecruitButton"));
    }

    [Fact]
    public void UnlockingACardPaysAndUnlocksItAndTheCarouselOffersTheNewType()
    {
        Funds(150);
        _k.Open(_k.Scenes.barracksUI);
        _k.Click("TabUnlock");

        _k.Click("Card Musketeer");
        Assert.Equal("Musketeer", _k.TextOf("UnitName"));
        _k.Click("UnlockConfirm");

        // A type just unlocked stands at level 1, and 150 - 100 leaves 50 money.
        Assert.Equal(1, Player.Army.GetUpgradeLevel(_musketeer));
        Assert.Equal(50, Player.Economy.Value);
        Assert.False(_k.Shown("UnlockConfirm"));
        var card = _k.Ui.FindObject("Card Musketeer");
        Assert.False(card.Transform.Find(BarracksUnlockTab.UnlockOverlayName)!.GameObject.ActiveSelf);

        // Two steps lead from Militia to Musketeer and back, so the carousel wraps round, and the
        // Cannon, though unlocked, is not offered in the barracks.
        _k.Click("TabRecruit");
        _k.Click("NextUnit");
        Assert.Equal("Musketeer", _k.TextOf("UnitName"));
        _k.Click("NextUnit");
        Assert.Equal("Militia", _k.TextOf("UnitName"));
    }

    [Fact]
    public void TheArmyCardShownInDetailIsMarkedAndTheMarkFollowsTheChoice()
    {
        Player.Army.AddUnit(new UnitDeploy(_militia, 1, Player.Data));
        Player.Army.AddUnit(new UnitDeploy(_musketeer, 1, Player.Data));
        _k.Open(_k.Scenes.barracksUI);
        _k.Click("TabArmy");
        // Finds the card again on each call, so the answer reflects the screen after the latest
        // click.
        bool Marked(string card) => SelectedMark.IsSelected(_k.Ui.FindObject("Card " + card).GetComponent<Button>()!);

        _k.Click("Card Militia");
        Assert.Equal((true, false), (Marked("Militia"), Marked("Musketeer")));
        _k.Click("Card Musketeer");
        Assert.Equal((false, true), (Marked("Militia"), Marked("Musketeer")));
    }

    [Fact]
    public void UpgradingRaisesTheTypeAndTheUnitsOfItAndTheCarouselStaysOnIt()
    {
        Funds(100);
        // Deployed at level 1 before the upgrade, to show that units already in the army rise
        // together with their type.
        var deployed = new UnitDeploy(_militia, 1, Player.Data);
        Player.Army.AddUnit(deployed);
        _k.Open(_k.Scenes.barracksUI);

        _k.Click("UpgradeButton");
        var panel = GameObject.FindFirstOfType<UnitUpgradePanel>()!;
        // Three upgrades on top of the starting level make four levels.
        Assert.Equal("1/4", _k.TextOf("CurrentLevel"));
        // Level 1 is owned, level 2 is next in line, and levels 3 and 4 have to wait for the ones
        // before them.
        Assert.Equal(
            [UpgradeBoxPanel.State.AlreadyUpgraded, UpgradeBoxPanel.State.Upgradeable, UpgradeBoxPanel.State.CantUpgrade, UpgradeBoxPanel.State.CantUpgrade],
            panel.Boxes.Select(b => b.BoxState));
        Assert.True(panel.Boxes.Last().blockObject!.ActiveSelf);
        // The level already owned shows no price.
        Assert.Equal([false, true, true, true], panel.Boxes.Select(b => b.upgradeCost!.GameObject.ActiveSelf));

        _k.Click("UpgradeConfirm");
        _k.Answer<PromptBox>(BoxButtonType.Apply);

        Assert.Equal(2, Player.Army.GetUpgradeLevel(_militia));
        Assert.Equal(2, deployed.upgradeLevel);
        // The first upgrade costs 40, so 60 remains, which is less than the 80 asked for the next
        // one.
        Assert.Equal(60, Player.Economy.Value);
        Assert.Equal("2/4", _k.TextOf("CurrentLevel"));
        Assert.Equal(Texts.Get("upgrade", "basics") + " (Lv 3)", _k.TextOf("UpgradeConfirm"));

        // Too poor for the next one: refused, nothing paid.
        _k.Click("UpgradeConfirm");
        _k.Answer<PromptBox>(BoxButtonType.Apply);
        Assert.Equal(2, Player.Army.GetUpgradeLevel(_militia));
        Assert.Equal(Texts.Get("cant_afford", "errors"), _k.Banner());

        // Closing the upgrade panel must return to the same type with its new level, not to a
        // carousel drawn with old figures.
        _k.Click("UpgradeClose");
        Assert.Equal("Militia", _k.TextOf("UnitName"));
        Assert.Equal("2", _k.TextOf("UnitLevel"));
    }

    [Fact]
    public void WithSeveralRegimentsTheSelectorRedrawsTheTreeOfTheChosenOneOnly()
    {
        _k.Open(_k.Scenes.barracksUI);
        _k.Click("TabUnlock");
        Assert.Equal("II", _k.TextOf("Regiment2"));
        Assert.True(_k.Shown("Card Musketeer"));

        _k.Click("Regiment2");
        // The card object is kept to compare after the next click: choosing the regiment already
        // shown must leave the same instance in place, which proves that the tree was not rebuilt.
        var cannon = _k.Ui.FindObject("Card Cannon");
        Assert.False(_k.Shown("Card Musketeer"));

        _k.Click("Regiment2");
        Assert.Same(cannon, _k.Ui.FindObject("Card Cannon"));
        _k.Click("Regiment1");
        Assert.True(_k.Shown("Card Musketeer"));
    }
}
