/*
 * Exercises the panel on which a player looks over a battle, joins a side, adds units or attacks.
 * Tests prepare alliances and armies, create the battle through the shared fixture, open the panel
 * from the battle itself and then click its buttons. Results are read from three places: the
 * panel's own widgets, the participants of the battle, and the popups and banners the fixture
 * records. What the player may do depends on the alliances and on units in the army, so these are
 * set before the panel opens.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.UI.Units;

namespace Flaglings.Game.Tests.BattleFlow;

public sealed class JoinBattlePanelTests : IDisposable
{
    private readonly BattleFlowFixture _f = new("Player Ally Enemy A B C");

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The battle requests the panel, the fixture then hands over the opened instance, and one UI
    /// step runs before a test reads or clicks anything.
    /// </summary>
    private JoinBattlePanel Open(Battle battle)
    {
        battle.OpenJoinBattlePanel();
        var panel = _f.Open<JoinBattlePanel>();
        _f.Ui.Step();
        return panel;
    }

    /// <summary>
    /// Adds troops straight to a participant already in the battle and leaves the country's army
    /// alone. The country must be on one of the sides, since the participant is used without a null
    /// check.
    /// </summary>
    private void Give(Battle battle, string country, int count, int power = 1)
    {
        var participant = battle.GetParticipant(_f.C[country])!;
        participant.units.AddRange(_f.C.Troops(country, count, power));
    }

    [Fact]
    public void TheSidesAreCountedAndTheAttackersFlagsAreLaidOutFromTheCreatorOutwards()
    {
        var battle = _f.NewAttack("A B C", "Enemy", new Battle.MetaData());
        Give(battle, "A", 3);
        Give(battle, "B", 2);
        Give(battle, "Enemy", 4);

        var panel = Open(battle);

        // Each side reads as countries, then units in brackets: three attackers with 3 + 2 + 0
        // units against one defender with 4. C brings no units but still counts as a country.
        Assert.Equal("3 (5) vs. 1 (4)", panel.unitComparisonTextMesh!.Value);
        var flags = BattleFlowFixture.ActiveChildren<Image>(panel.attackersIconsSpawnArea).Select(i => i.Sprite).ToList();
        // A is named first among the attackers, yet its flag comes last, so the expected order is
        // the reverse of the joining order.
        Assert.Equal([_f.C["C"].Data.Icon, _f.C["B"].Data.Icon, _f.C["A"].Data.Icon], flags);
        Assert.Equal(5, BattleFlowFixture.ActiveChildren<UnitVisual>(panel.attackerUnitsSpawnArea).Count);
        Assert.Equal(4, BattleFlowFixture.ActiveChildren<UnitVisual>(panel.defenderUnitsSpawnArea).Count);
    }

    [Theory]
    [InlineData(300, 100, 0.75f)]
    [InlineData(0, 0, 0.5f)]
    [InlineData(0, 50, 0f)]
    public void TheBarShowsTheAttackersShareOfThePowerAndAnEvenSplitWhenNeitherSideHasAny(int attackers, int defenders, float share)
    {
        var battle = _f.NewAttack("A", "Enemy", new Battle.MetaData());
        // A zero means the side gets no unit at all. With 300 against 100 the share is 300 / 400 =
        // 0.75; with nothing on either side the division has no meaning and the bar stays at 0.5.
        if (attackers > 0) Give(battle, "A", 1, attackers);
        if (defenders > 0) Give(battle, "Enemy", 1, defenders);

        var panel = Open(battle);

        Assert.Equal(share, panel.PowerShare, 3);
        Assert.Equal(share, panel.powerComparisonImage!.Material!.GetFloat(JoinBattlePanel.ValueProperty), 3);
    }

    /// <summary>
    /// With a full height of 100 the result equals the percentage. Halves go to the even neighbour,
    /// so 42.5 gives 42 and 43.5 gives 44, while 250 and -5 are held to 100 and 0.
    /// </summary>
    [Theory]
    [InlineData(42.5f, 42f)]
    [InlineData(43.5f, 44f)]
    [InlineData(250f, 100f)]
    [InlineData(-5f, 0f)]
    public void TheLootShareIsAWholePercentRoundedHalfToEvenWithinNoneAndAll(float percent, float height) =>
        Assert.Equal(height, JoinBattlePanel.LootShare(percent, 100f));

    [Fact]
    public void AnAllyDefendingLetsThePlayerJoinOnlyTheDefendersAndThenCallFriendsOnThatSide()
    {
        _f.C.Ally("Player", "Ally");
        // Joining needs units in the army. Without them the click ends in the "no units" banner,
        // as the last test here shows.
        _f.C.Units("Player", 2);
        var battle = _f.NewAttack("Enemy", "Ally", new Battle.MetaData());
        var panel = Open(battle);

        Assert.True(BattleFlowFixture.IsShown(panel.joinDefendersButton));
        Assert.False(BattleFlowFixture.IsShown(panel.joinAttackersButton));

        _f.Click(panel.joinDefendersButton!);

        Assert.True(battle.IsDefender(_f.Player));
        Assert.True(BattleFlowFixture.IsShown(panel.callFriendsDefenderSideButton));
        Assert.False(BattleFlowFixture.IsShown(panel.callFriendsAttackerSideButton));
        Assert.False(panel.joinSideStateObject!.ActiveInHierarchy);
    }

    [Fact]
    public void AttackingWithUnitsInTheArmyButNoneInTheBattleShowsThePutUnitsErrorAndNoPrompt()
    {
        _f.C.Units("Player", 2);
        var battle = _f.NewAttack("Player", "Enemy", new Battle.MetaData());
        var panel = Open(battle);

        _f.Click(panel.attackButton!);

        // Single proves two things at once: the error appeared, and no confirmation prompt was
        // shown beside it.
        var shown = Assert.Single(_f.Popups.Shown);
        Assert.Equal((typeof(ErrorPopupBox), Texts.Get("put_units_error_title", "battle")), (shown.Type, shown.Title));
    }

    [Fact]
    public void AddingUnitsToASpecialBattleOnlyShowsTheCantJoinBanner()
    {
        var battle = _f.NewAttack("Player", "Enemy", new Battle.MetaData { isSpecialBattle = true });
        var panel = Open(battle);

        _f.Click(panel.addUnitButton!);
        // The extra frames give a transfer scene time to load if the click had requested one, so
        // the check below does not pass merely by looking too early.
        _f.C.Host.StepFrames(3);

        Assert.Equal([Texts.Get("you_cant_join_battle", "errors")], _f.Banners);
        Assert.False(SceneLoader.IsLoaded(BattleFlowFixture.Scenes.transferUnitsUI));
    }

    [Fact]
    public void JoiningWithoutUnitsShowsTheNoUnitsBanner()
    {
        // The alliance makes the attackers' button usable, and the player's army is left empty, so
        // the lack of units is what turns the player away.
        _f.C.Ally("Player", "Ally");
        var battle = _f.NewAttack("Ally", "Enemy", new Battle.MetaData());
        var panel = Open(battle);

        _f.Click(panel.joinAttackersButton!);

        Assert.False(battle.IsAttacker(_f.Player));
        Assert.Equal([Texts.Get("no_units", "errors")], _f.Banners);
    }
}
