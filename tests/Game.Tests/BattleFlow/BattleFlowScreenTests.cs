/*
 * Plays whole battle preparations across several screens: creating a battle, joining an ally's
 * defence and calling a friend into a running one. The constructor makes Ally the player's ally,
 * and each test builds its battle through the fixture. Every step depends on the screen opened
 * before it, so Open waits for a panel before it is used, and frames are stepped after a screen is
 * accepted or closed so that it can unload. The checks follow the battle's data along with the
 * texts and cards on screen.
 */
using Flaglings.Engine;
using Quorv.AI;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.UI.Units;

namespace Flaglings.Game.Tests.BattleFlow;

/// <summary>The map's battle screens played through from the marker, by clicks on the real screens.</summary>
public sealed class BattleFlowScreenTests : IDisposable
{
    private readonly BattleFlowFixture _f = new();

    public BattleFlowScreenTests() => _f.C.Ally("Player", "Ally");

    public void Dispose() => _f.Dispose();

    private static List<UnitVisual> Cards(Transform? parent) => BattleFlowFixture.ActiveChildren<UnitVisual>(parent);

    private void ClickFirstCards(TransferUnitsPanel transfer, int count)
    {
        // The pool is read again for each click, since the chosen card leaves it. Asking for more
        // cards than the pool holds fails on the index.
        for (var i = 0; i < count; i++) _f.Ui.Click(Cards(transfer.unitPoolSpawnParent)[0].GameObject);
    }

    [Fact]
    public void ThePlayerCreatesABattleWithUnitsFromTheTransferScreenAndAFriendCalledIn()
    {
        _f.C.Personality("Ally", ai => ai.joinBattleAnswer = new Quorv.AI.Answers.JoinBattleAnswer { alwaysJoin = true });
        _f.C.Units("Ally", 4);
        var army = _f.C.Units("Player", 3);
        var battle = _f.NewAttack();

        battle.constructButton!.OnClick.Invoke();
        var creation = _f.Open<BattleCreationPanel>();
        _f.Click("AddUnitsButton");
        var transfer = _f.Open<TransferUnitsPanel>();
        ClickFirstCards(transfer, 2);
        _f.Click("AcceptButton");
        _f.C.Host.StepFrames(2);

        Assert.False(SceneLoader.IsLoaded(BattleFlowFixture.Scenes.transferUnitsUI));
        Assert.Equal(2, battle.GetParticipant(_f.Player)!.units.Count);
        Assert.Equal("2", creation.ourTotalUnitsCountTextMesh!.Value);

        _f.Click(creation.callSlotList.Single(s => s.MyCountry == _f.C["Ally"]).callButton!);
        var sent = battle.GetParticipant(_f.C["Ally"])!.units.Count;
        Assert.True(sent > 0);
        // The friend decides how many units it sends, so the text is compared with the
        // participant's count and not with a fixed number.
        Assert.Equal(sent.ToString(), creation.allyTotalUnitsCountTextMesh!.Value);

        _f.Popups.AnswerAllOpen();   // the joined-battle box
        _f.Ui.Step();
        _f.Click("CreateBattleButton");
        _f.C.Host.StepFrames(2);
        Assert.True(battle.MetaBattleData.isConstructed);
        Assert.False(SceneLoader.IsLoaded(BattleFlowFixture.Scenes.battleCreationUI));
        // The first two of three units were sent, so the third must still be in the army. This
        // form of Single checks that army[2] occurs exactly once.
        Assert.Single(_f.Player.Army.GetUnits(), army[2]);
    }

    [Fact]
    public void ThePlayerJoinsAnAllysDefenceAddsUnitsAndIsAskedBeforeTheFight()
    {
        _f.C.Units("Player", 2);
        // Passes its own MetaData because NewAttack would otherwise mark the battle as not yet
        // constructed, which leads to the creation screen instead of the join screen.
        var battle = _f.NewAttack("Enemy", "Ally", new Battle.MetaData());
        battle.GetParticipant(_f.C["Enemy"])!.units.AddRange(_f.C.Troops("Enemy", 3));

        battle.defendButton!.OnClick.Invoke();
        var join = _f.Open<JoinBattlePanel>();
        _f.Click("JoinDefendersButton");
        Assert.True(battle.IsDefender(_f.Player));

        _f.Click("AddUnitsButton");
        var transfer = _f.Open<TransferUnitsPanel>();
        ClickFirstCards(transfer, 1);
        _f.Click("AcceptButton");
        _f.C.Host.StepFrames(2);

        Assert.Single(battle.GetParticipant(_f.Player)!.units);
        // Each side reads as countries, then units in brackets: Enemy alone with 3 units against
        // Ally and the player, who together have the 1 unit just added.
        Assert.Equal("1 (3) vs. 2 (1)", join.unitComparisonTextMesh!.Value);
        Assert.Single(Cards(join.defenderUnitsSpawnArea));

        _f.Click("AttackButton");
        // The fixture turns automatic answers off, so the question stays open and can be inspected
        // here.
        var prompt = Assert.Single(_f.Popups.Shown);
        Assert.Equal((typeof(PromptBox), Texts.Get("start_battle_prompt_title", "battle")), (prompt.Type, prompt.Title));

        _f.Popups.AnswerAllOpen();   // no, not yet
        _f.Ui.Step();
        _f.Click("CloseButton");
        _f.C.Host.StepFrames(2);
        Assert.False(SceneLoader.IsLoaded(BattleFlowFixture.Scenes.joinBattleUI));
    }

    [Fact]
    public void CallingAFriendIntoAnExistingBattleAddsItOnThePlayersSideAndRefreshesTheJoinScreen()
    {
        _f.C.Personality("Ally", ai => ai.joinBattleAnswer = new Quorv.AI.Answers.JoinBattleAnswer { alwaysJoin = true });
        _f.C.Units("Ally", 3);
        var battle = _f.NewAttack("Player", "Enemy", new Battle.MetaData());
        // Read before the call, because a friend that joins raises the relation by 1.
        var before = _f.C.Relations.GetRelations(_f.Player, _f.C["Ally"]);

        battle.OpenJoinBattlePanel();
        var join = _f.Open<JoinBattlePanel>();
        _f.Click("CallFriendsAttackerButton");
        var call = _f.Open<BattleCallPanel>();
        // Single relies on Ally being the player's only friend in this class.
        _f.Click(call.callSlotList.Single().callButton!);

        Assert.True(battle.IsAttacker(_f.C["Ally"]));
        Assert.Equal(before + 1, _f.C.Relations.GetRelations(_f.Player, _f.C["Ally"]));
        _f.Ui.Step();
        // The two attackers are now the player and Ally. The check stops at the bracket because
        // the number of units Ally sends is not fixed.
        Assert.StartsWith("2 (", join.unitComparisonTextMesh!.Value);
    }
}
