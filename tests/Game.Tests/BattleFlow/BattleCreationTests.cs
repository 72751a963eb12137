/*
 * Exercises the screen on which the player prepares a battle: calling friends, reading unit
 * totals, switching unit tabs and confirming. The constructor gives the player one ally and one
 * puppet, and these become the friend slots. A test shapes the friends' answers and armies first,
 * creates a battle with NewAttack, and opens the panel from the battle's own button. It then
 * checks both the battle's data and what the panel shows, stepping frames where a scene or banner
 * needs time to change.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.AI;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.UI.Units;

namespace Flaglings.Game.Tests.BattleFlow;

/// <summary>The creation screen opened from the battle marker, its friend slots, totals and unit tabs.</summary>
public sealed class BattleCreationTests : IDisposable
{
    private readonly BattleFlowFixture _f = new();

    public BattleCreationTests() => _f.C.Ally("Player", "Ally").Puppet("Player", "Puppet");

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Fixes the computer's answer to yes, so a test does not depend on how it would otherwise
    /// decide. It is handed to Personality, which gives the named countries their brain.
    /// </summary>
    private static void AlwaysJoins(CountryCampaignAI ai) => ai.joinBattleAnswer = new Quorv.AI.Answers.JoinBattleAnswer { alwaysJoin = true };

    private BattleCreationPanel Open(Battle battle)
    {
        // Invokes the marker's button directly instead of clicking it with the pointer, then waits
        // until the panel has been found and laid out.
        battle.constructButton!.OnClick.Invoke();
        return _f.Open<BattleCreationPanel>();
    }

    /// <summary>
    /// Single throws when no slot or more than one carries the name, so a missing or doubled friend
    /// fails the test here.
    /// </summary>
    private static CallFriendCountrySlot Slot(BattleCreationPanel panel, string name) =>
        panel.callSlotList.Single(s => s.MyCountry!.Data.Name == name);

    [Fact]
    public void AFriendWithoutAComputerBrainIsNotAcceptedAndNotAdded()
    {
        // The ally has no controller, the puppet is played by nobody's brain either.
        var battle = _f.NewAttack();
        var panel = Open(battle);

        _f.Click(Slot(panel, "Ally").callButton!);

        Assert.False(battle.IsAttacker(_f.C["Ally"]));
        Assert.Equal([_f.C["Ally"]], battle.MetaBattleData.declinedToJoin);
        Assert.True(Slot(panel, "Ally").declinedObject!.ActiveInHierarchy);
        Assert.False(Slot(panel, "Ally").acceptedObject!.ActiveInHierarchy);
    }

    [Fact]
    public void AComputerFriendThatAgreesJoinsWithItsUnitsAndTheTotalsFollow()
    {
        _f.C.Personality("Ally Puppet", AlwaysJoins);
        // Units fills a country's army, from which a friend sends troops when it joins. The Troops
        // added below go straight into the battle's participants.
        _f.C.Units("Ally", 3);
        _f.C.Units("Puppet", 2);
        var battle = _f.NewAttack();
        battle.GetParticipant(_f.Player)!.units.AddRange(_f.C.Troops("Player", 4));
        battle.GetParticipant(_f.C["Enemy"])!.units.AddRange(_f.C.Troops("Enemy", 6));
        var panel = Open(battle);

        _f.Click("CallAllFriendsButton");

        Assert.True(battle.IsAttacker(_f.C["Ally"]) && battle.IsAttacker(_f.C["Puppet"]));
        Assert.Equal([_f.C["Ally"], _f.C["Puppet"]], battle.MetaBattleData.acceptedToJoin);
        var allyUnits = battle.GetParticipant(_f.C["Ally"])!.units.Count;
        var puppetUnits = battle.GetParticipant(_f.C["Puppet"])!.units.Count;
        Assert.True(allyUnits > 0 && puppetUnits > 0);
        // The 4 and 6 are the troops added by hand. How many units each friend sends is its own
        // choice, so those two texts are compared with the participants' real counts.
        Assert.Equal(("4", allyUnits.ToString(), puppetUnits.ToString(), "6"),
            (panel.ourTotalUnitsCountTextMesh!.Value, panel.allyTotalUnitsCountTextMesh!.Value, panel.puppetsTotalUnitsCountTextMesh!.Value,
                panel.enemyTotalUnitsCountTextMesh!.Value));
    }

    [Fact]
    public void APuppetThatIsAlsoAnAllyCountsAsAllyAndOnlyAttackersCount()
    {
        // Makes the puppet an ally too. Its 2 units must then show under allies and leave the
        // puppet total at 0, while Ally, fighting for the defenders, adds its 5 to the enemy
        // total.
        _f.C.Ally("Player", "Puppet");
        var battle = _f.NewAttack("Player Puppet", "Enemy Ally");
        battle.GetParticipant(_f.C["Puppet"])!.units.AddRange(_f.C.Troops("Puppet", 2));
        battle.GetParticipant(_f.C["Ally"])!.units.AddRange(_f.C.Troops("Ally", 5));

        var panel = Open(battle);

        Assert.Equal(("2", "0", "5"), (panel.allyTotalUnitsCountTextMesh!.Value, panel.puppetsTotalUnitsCountTextMesh!.Value,
            panel.enemyTotalUnitsCountTextMesh!.Value));
    }

    [Fact]
    public void FriendsThatAlreadyAnsweredShowTheirAnswerAndCallingAllSkipsThem()
    {
        _f.C.Personality("Puppet", AlwaysJoins);
        _f.C.Units("Puppet", 1);
        var battle = _f.NewAttack();
        // Recorded before the panel opens, so the slot has to show the refusal from the start.
        // After calling all, the list must still hold Ally just once.
        battle.MetaBattleData.declinedToJoin.Add(_f.C["Ally"]);

        var panel = Open(battle);
        Assert.False(BattleFlowFixture.IsShown(Slot(panel, "Ally").callButton));
        Assert.True(Slot(panel, "Ally").declinedObject!.ActiveInHierarchy);

        _f.Click("CallAllFriendsButton");

        Assert.Equal([_f.C["Ally"]], battle.MetaBattleData.declinedToJoin);
        Assert.Equal([_f.C["Puppet"]], battle.MetaBattleData.acceptedToJoin);
    }

    [Fact]
    public void InASpecialBattleAddingUnitsAndCallingAllOnlyShowTheErrorBanner()
    {
        _f.C.Personality("Ally", AlwaysJoins);
        _f.C.Units("Ally", 1);
        // Ally has a unit and would agree, so only the special battle flag can explain why nobody
        // joins.
        var battle = _f.NewAttack(meta: new Battle.MetaData { isConstructed = false, isSpecialBattle = true });
        Open(battle);

        var fixedText = Texts.Get("special_battle_fixed", "errors");
        _f.Click("AddUnitsButton");
        Assert.Equal([fixedText], _f.Banners);
        _f.Click("CallAllFriendsButton");
        _f.C.Host.StepFrames(3);

        // One banner at a time: the second refusal takes the first one's place.
        Assert.Equal([fixedText], _f.Banners);
        Assert.False(SceneLoader.IsLoaded(BattleFlowFixture.Scenes.transferUnitsUI));
        Assert.Empty(battle.MetaBattleData.acceptedToJoin);
    }

    [Fact]
    public void CallingAllWithoutFriendsSaysSo()
    {
        // Undoes both ties made in the constructor, leaving the panel without a slot to call.
        _f.Player.Diplomacy.RemovePuppet(_f.C["Puppet"]);
        _f.Player.Diplomacy.RemoveAlly(_f.C["Ally"]);
        var panel = Open(_f.NewAttack());
        Assert.Empty(panel.callSlotList);

        panel.callAllFriendsButton!.OnClick.Invoke();
        _f.C.Host.StepFrames(3);

        Assert.Equal([Texts.Get("no_friends_to_call", "errors")], _f.Banners);
    }

    [Fact]
    public void UnitTabsListEachSideAndUnknownTabsLeaveTheListAsItIs()
    {
        var battle = _f.NewAttack("Player Ally", "Enemy");
        battle.GetParticipant(_f.Player)!.units.AddRange(_f.C.Troops("Player", 2));
        battle.GetParticipant(_f.C["Ally"])!.units.AddRange(_f.C.Troops("Ally", 1));
        battle.GetParticipant(_f.C["Enemy"])!.units.AddRange(_f.C.Troops("Enemy", 3));
        var tabs = Open(battle).unitsPanels!;

        int Shown(Transform? parent)
        {
            // Steps a frame first, so that the cards reflect the last tab press before they are
            // counted.
            _f.Ui.Step();
            return BattleFlowFixture.ActiveChildren<UnitVisual>(parent).Count;
        }

        tabs.OnTabPressed(1);
        Assert.Equal(2, Shown(tabs.myUnitSpawnParent));
        tabs.OnTabPressed(0);
        tabs.OnTabPressed(4);
        Assert.Equal(2, Shown(tabs.myUnitSpawnParent));
        tabs.OnTabPressed(2);
        tabs.OnTabPressed(5);
        // ActiveChildren looks at each card's own active flag and not its parents', so cards under
        // a tab that is hidden still count and both lists can be read together.
        Assert.Equal((1, 3), (Shown(tabs.allyUnitSpawnParent), Shown(tabs.enemyUnitSpawnParent)));
    }

    [Fact]
    public void UnitsAddedFromTheArmyOrSentByAFriendAppearInTheTabOnScreen()
    {
        _f.C.Personality("Ally", AlwaysJoins);
        _f.C.Units("Ally", 3);
        _f.C.Units("Player", 3);
        var battle = _f.NewAttack();
        var panel = Open(battle);
        var tabs = panel.unitsPanels!;

        int Shown(Transform? parent)
        {
            _f.Ui.Step();
            return BattleFlowFixture.ActiveChildren<UnitVisual>(parent).Count;
        }

        // The screen opens on the player's own tab, empty until units are added.
        Assert.Equal(0, Shown(tabs.myUnitSpawnParent));
        _f.Click("AddUnitsButton");
        var transfer = _f.Open<TransferUnitsPanel>();
        // Takes the first card afresh each time, because a clicked card leaves the pool and the
        // next one moves up.
        for (var i = 0; i < 2; i++) _f.Ui.Click(BattleFlowFixture.ActiveChildren<UnitVisual>(transfer.unitPoolSpawnParent)[0].GameObject);
        _f.Click("AcceptButton");
        _f.C.Host.StepFrames(2);
        Assert.Equal(2, Shown(tabs.myUnitSpawnParent));

        // The ally tab is opened before the call, so the arriving units must appear without
        // another tab press.
        tabs.OnTabPressed(BattleCreationUnitsPanels.AllyUnitsTab);
        _f.Click(Slot(panel, "Ally").callButton!);
        Assert.Equal(battle.GetParticipant(_f.C["Ally"])!.units.Count, Shown(tabs.allyUnitSpawnParent));
        // Guards the comparison above, which would also hold if Ally had sent nothing and both
        // counts were 0.
        Assert.True(Shown(tabs.allyUnitSpawnParent) > 0);
    }

    [Fact]
    public void TheFilterButtonsShowAlliesOrPuppets()
    {
        var panel = Open(_f.NewAttack());

        _f.Click("ShowAlliesButton");
        // Only asks that Ally is among the visible slots, while the puppet filter below must leave
        // exactly one.
        Assert.Contains("Ally", panel.callSlotList.Where(s => s.GameObject.ActiveSelf).Select(s => s.MyCountry!.Data.Name));
        _f.Click("ShowPuppetsButton");
        Assert.Equal(["Puppet"], panel.callSlotList.Where(s => s.GameObject.ActiveSelf).Select(s => s.MyCountry!.Data.Name));
    }

    [Fact]
    public void CreatingTheBattleConfirmsItAndClosesTheScreen()
    {
        var battle = _f.NewAttack();
        Open(battle);

        _f.Click("CreateBattleButton");
        _f.C.Host.StepFrames(2);

        Assert.True(battle.MetaBattleData.isConstructed);
        Assert.False(SceneLoader.IsLoaded(BattleFlowFixture.Scenes.battleCreationUI));
    }
}
