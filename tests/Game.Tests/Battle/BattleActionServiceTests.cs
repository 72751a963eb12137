/*
 * Exercises the battle actions of GameAgentService from joining a battle, through choosing its
 * units, to entering and starting combat. A small TestCampaign supplies countries, armies and
 * battles; the tests call the static service and then check the result's code and message as well
 * as the battle and army it changed. StartBattle leaves pending flags that InitializeCombat later
 * consumes, so that state outlives a single call. It is static, as are the combat singletons,
 * which is why setup and Dispose reset what they use.
 */
using Flaglings.Engine;
using Flaglings.Game.Tests.Campaign;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.GameAgent;
using Quorv.Managers;

namespace Flaglings.Game.Tests.BattleScene;

public sealed class BattleActionServiceTests : IDisposable
{
    private readonly TestCampaign _c = new("Player Rome Gaul Iberia");

    public BattleActionServiceTests()
    {
        // Battle-scene singletons left by other tests would make the scene look loaded.
        CombatController.ResetStatics();
        CombatManager.ResetStatics();
        // A chain of four territories, one per country. The Fight calls below name the attackers,
        // the defenders and the contested territory, such as g1 for an attack on Gaul.
        _c.Map("p1-r1 r1-g1 g1-i1").Owns("Player", "p1").Owns("Rome", "r1").Owns("Gaul", "g1").Owns("Iberia", "i1");
        _c.PlayerControl();
        // High enough to stay out of the way; tests about the limit lower it to 2 or 3 themselves.
        Player.UnitJoinLimitMax = 5;
    }

    /// <summary>
    /// Some tests end with a pending flag still set or a CombatManager in place, and either would
    /// change what the next test's StartBattle or StartCombat sees.
    /// </summary>
    public void Dispose()
    {
        GameAgentService.ResetStatics();
        CombatController.ResetStatics();
        CombatManager.ResetStatics();
        _c.Dispose();
    }

    private Country Player => _c["Player"];

    /// <summary>
    /// Fails the test unless Data is exactly this dictionary type; a missing key throws instead of
    /// giving null.
    /// </summary>
    private static object? Field(GameAgentActionResult result, string name) =>
        Assert.IsType<Dictionary<string, object?>>(result.Data)[name];

    // ---- Joining ------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData("auto", "defenders")]
    [InlineData("  AUTO ", "defenders")]
    [InlineData("", "defenders")]
    [InlineData(null, "defenders")]
    [InlineData("attacker", "attackers")]
    [InlineData("Attackers", "attackers")]
    [InlineData("defender", "defenders")]
    public void TheSideWordChoosesTheSideJoined(string? side, string expected)
    {
        // Gaul defends and is the Player's only friend, so auto resolves to the defenders. An
        // explicit attacker word must therefore win over the friendship, while null and an empty
        // string count as auto.
        _c.Ally("Player", "Gaul");
        _c.Units("Player", 1);
        var battle = _c.Fight("Rome", "Gaul", "g1");

        var result = GameAgentService.EnsurePlayerJoinedBattle(battle, Player, side);

        Assert.True(result.Success);
        Assert.Equal("Player joined " + expected + ".", result.Message);
        Assert.Equal(expected == "attackers", battle.IsAttacker(Player));
        Assert.Equal(expected == "defenders", battle.IsDefender(Player));
        // Joining moves no units. The one in the army is there because a player without units is
        // refused.
        Assert.Empty(battle.GetParticipant(Player)!.units);
    }

    /// <summary>
    /// The remaining combination, a friend among the defenders alone, is the one that leads to the
    /// defenders and is covered by the theory above.
    /// </summary>
    [Theory]
    [InlineData("Rome", "Gaul")] // friends on both sides
    [InlineData(null, null)] // friends on neither
    [InlineData("Rome", null)]
    public void AutoJoinsTheAttackersUnlessOnlyTheDefendersAreFriends(string? allyAttacking, string? allyDefending)
    {
        if (allyAttacking is not null) _c.Ally("Player", allyAttacking);
        if (allyDefending is not null) _c.Ally("Player", allyDefending);
        _c.Units("Player", 1);
        var battle = _c.Fight("Rome", "Gaul", "g1");

        Assert.True(GameAgentService.EnsurePlayerJoinedBattle(battle, Player, "auto").Success);

        Assert.True(battle.IsAttacker(Player));
    }

    [Fact]
    public void AnUnknownSideIsRefusedQuotingTheWordAsPassed()
    {
        _c.Units("Player", 1);
        var battle = _c.Fight("Rome", "Gaul", "g1");

        // The spaces and capitals matter: the word is trimmed and lowercased for matching, yet the
        // message must quote it untouched.
        var result = GameAgentService.EnsurePlayerJoinedBattle(battle, Player, " Middle-Side ");

        Assert.Equal(("invalid_battle_side", "Unknown side ' Middle-Side '. Use attackers, defenders, or auto."), (result.Code, result.Message));
        Assert.False(result.HasFocusPosition);
        Assert.Null(battle.GetParticipant(Player));
    }

    /// <summary>
    /// One special battle serves the whole sequence, and each step removes the cause of the
    /// previous refusal. A code that came too early would show that the checks had changed order.
    /// </summary>
    [Fact]
    public void JoiningRefusalsComeInOrderAndAPlayerAlreadyInIsAccepted()
    {
        var special = _c.Fight("Rome", "Gaul", "g1", new Battle.MetaData { isSpecialBattle = true });

        Assert.Equal("invalid_battle", GameAgentService.EnsurePlayerJoinedBattle(null, Player, "auto").Code);
        Assert.Equal("invalid_battle", GameAgentService.EnsurePlayerJoinedBattle(special, null, "auto").Code);
        Assert.Equal("player_has_no_units", GameAgentService.EnsurePlayerJoinedBattle(special, Player, "auto").Code);
        _c.Units("Player", 1);
        Assert.Equal("special_battle_join_blocked", GameAgentService.EnsurePlayerJoinedBattle(special, Player, "auto").Code);

        // Already in: accepted before the army and special checks.
        special.AddDefender(Player, []);
        Player.Army.GetUnits().Clear();
        // The side word is invalid on purpose: a player already in the battle is accepted before
        // the word is even looked at.
        var again = GameAgentService.EnsurePlayerJoinedBattle(special, Player, "nonsense");
        Assert.Equal(("ok", "Player is already in battle."), (again.Code, again.Message));
    }

    [Fact]
    public void JoiningRaisesRelationsWithTheChosenSideOnlyBothWays()
    {
        _c.Units("Player", 1);
        var battle = _c.Fight("Rome Iberia", "Gaul", "g1");

        GameAgentService.EnsurePlayerJoinedBattle(battle, Player, "attackers");

        // Rome and Iberia both attack, so each gains 1. One is read from the Player's side and the
        // other towards the Player, which covers both directions.
        Assert.Equal(1, _c.Relations.GetRelations(Player, _c["Rome"]));
        Assert.Equal(1, _c.Relations.GetRelations(_c["Iberia"], Player));
        Assert.Equal(0, _c.Relations.GetRelations(Player, _c["Gaul"]));
        // The Player is an attacker too by now, and raising relations with the whole side must not
        // include the Player.
        Assert.Equal(0, _c.Relations.GetRelations(Player, Player));
    }

    // ---- Units --------------------------------------------------------------------------------------------------

    [Fact]
    public void SetBattleUnitsBringsInUpToTheJoinLimitAndLeavesTheRestInTheArmy()
    {
        Player.UnitJoinLimitMax = 3;
        var units = _c.Units("Player", 5);
        var battle = _c.Fight("Player", "Rome", "r1");

        var result = GameAgentService.SetBattleUnits(Player, battle, units);

        Assert.True(result.Success);
        Assert.Equal(units.Take(3), battle.GetParticipant(Player)!.units);
        Assert.Equal(units.Skip(3), Player.Army.GetUnits());
        // The count is what actually entered, 3 of the 5 asked for, not the length of the desired
        // list.
        Assert.Equal((3, 3), ((int)Field(result, "unit_count")!, (int)Field(result, "unit_limit")!));
    }

    [Fact]
    public void RepeatsAndNullsInTheDesiredListAreIgnored()
    {
        Player.UnitJoinLimitMax = 3;
        var units = _c.Units("Player", 3);
        var battle = _c.Fight("Player", "Rome", "r1");

        // With a limit of 3, counting the repeats of the first unit would use up every place and
        // shut out units[1]. Counted once, the two distinct units both fit.
        GameAgentService.SetBattleUnits(Player, battle, [units[0], null!, units[0], units[0], units[1]]);

        Assert.Equal([units[0], units[1]], battle.GetParticipant(Player)!.units);
        Assert.Equal([units[2]], Player.Army.GetUnits());
    }

    [Fact]
    public void AFullParticipantCanSwapAUnitAndANullListReturnsEveryUnit()
    {
        Player.UnitJoinLimitMax = 3;
        var units = _c.Units("Player", 4);
        var battle = _c.Fight("Player", "Rome", "r1");
        GameAgentService.SetBattleUnits(Player, battle, units.Take(3).ToList());

        // The battle is already at 3 of 3, so units[2] has to go back to the army before units[3]
        // can enter; adding first would hit the limit.
        GameAgentService.SetBattleUnits(Player, battle, [units[0], units[1], units[3]]);
        Assert.Equal([units[0], units[1], units[3]], battle.GetParticipant(Player)!.units);
        Assert.Equal([units[2]], Player.Army.GetUnits());

        // A null list acts as an empty one. The units go home, but the Player stays in the battle
        // as an attacker with none.
        var cleared = GameAgentService.SetBattleUnits(Player, battle, null);
        Assert.Empty(battle.GetParticipant(Player)!.units);
        Assert.Equal(4, Player.Army.UnitCount);
        Assert.True(battle.IsAttacker(Player));
        Assert.Equal(0, (int)Field(cleared, "unit_count")!);
    }

    [Fact]
    public void SetBattleUnitsRefusesAMissingBattleOrAnOutsider()
    {
        var battle = _c.Fight("Rome", "Gaul", "g1");

        Assert.Equal("invalid_battle_units", GameAgentService.SetBattleUnits(Player, null, []).Code);
        Assert.Equal("invalid_battle_units", GameAgentService.SetBattleUnits(null, battle, []).Code);
        Assert.Equal("participant_not_found", GameAgentService.SetBattleUnits(Player, battle, []).Code);
    }

    [Fact]
    public void MoveUnitsToBattleStopsAtTheLimitAndSkipsUnitsNotInTheArmy()
    {
        Player.UnitJoinLimitMax = 2;
        var units = _c.Units("Player", 3);
        var stranger = TestCampaign.Unit(Player);
        var battle = _c.Fight("Player", "Rome", "r1");

        // The stranger is not in the army, and units[0] has already left it when its repeat comes
        // up, so neither uses a place. units[1] fills the limit of 2 and units[2] stays behind.
        GameAgentService.MoveUnitsToBattle(Player, battle, [stranger, units[0], units[0], units[1], units[2]]);

        Assert.Equal([units[0], units[1]], battle.GetParticipant(Player)!.units);
        Assert.Equal([units[2]], Player.Army.GetUnits());
    }

    // ---- Entering -----------------------------------------------------------------------------------------------

    [Fact]
    public void StartBattleRefusals()
    {
        var outsider = _c.Fight("Rome", "Gaul", "g1");
        var own = _c.Fight("Player", "Rome", "r1");
        // Gives the army a unit that is not assigned to the battle, which is what triggers the
        // units-required refusal.
        _c.Units("Player", 1);

        Assert.Equal(("battle_not_found", "Battle was not found."), Codes(GameAgentService.StartBattle(null, false, false)));
        Assert.Equal("player_not_in_battle", GameAgentService.StartBattle(outsider, false, false).Code);
        Assert.Equal(("battle_units_required", "Player has units available but none assigned to this battle."),
            Codes(GameAgentService.StartBattle(own, false, false)));

        // The same battle now fails for want of a player, so that check comes before the one on
        // units.
        PlayerController.ResetStatics();
        Assert.Equal("player_not_found", GameAgentService.StartBattle(own, false, false).Code);
    }

    private static (string, string) Codes(GameAgentActionResult r) => (r.Code, r.Message);

    [Fact]
    public void ABattleWithoutOpponentsIsResolvedOnTheMapAndTheSlotHoldsTheResult()
    {
        _c.Rules();
        // Bound before the battle starts, because the record read at the end is the one written
        // through this binding.
        _c.Game!.BindSaveData(new SaveData(), Quorv.Frameworks.SaveSystem.NoFreeSlot);
        var units = _c.Units("Player", 2);
        var battle = _c.Fight("Player", "Rome", "r1");
        GameAgentService.SetBattleUnits(Player, battle, units);

        // Rome takes part but has no units, which counts as no opponents. Both flags are passed as
        // true to show that they do not stay pending when no scene is entered.
        var result = GameAgentService.StartBattle(battle, autoDeploy: true, startCombatAfterInitialize: true);

        Assert.Equal(("ok", "Battle had no opponents and was auto-resolved."), Codes(result));
        Assert.Null(result.Data);
        Assert.Same(Player, _c.T("r1").Owner);
        Assert.DoesNotContain(battle, Battle.All);
        Assert.False(GameAgentService.PendingAutoDeploy || GameAgentService.PendingStartCombat);

        // Written after the result: the bound record already shows the captured territory and no open battle.
        var record = _c.Game!.SaveData.data!;
        var player = record.countries.Single(c => c.countryId == Player.Data.Id);
        // Territories are identified in the record by their remapColor.
        Assert.Contains(_c.T("r1").remapColor, player.territories.Select(t => t.territoryId));
        Assert.Empty(record.countries.SelectMany(c => c.battles));
    }

    [Fact]
    public void APlayerWithAnEmptyArmyAndNoUnitsInTheBattleEntersTheScene()
    {
        var battle = _c.Fight("Player", "Rome", "r1");
        // One enemy unit keeps the battle from being auto-resolved. The Player has none anywhere,
        // and the units-required refusal applies just when the army has some to offer.
        battle.GetParticipant(_c["Rome"])!.units.AddRange(_c.Troops("Rome", 1));

        var result = GameAgentService.StartBattle(battle, autoDeploy: true, startCombatAfterInitialize: false);

        Assert.Equal(("ok", "Entering combat."), Codes(result));
        Assert.Equal(battle.ReferenceId, (int)Field(result, "battle_reference_id")!);
        // The flags mirror the two arguments and wait there for InitializeCombat.
        Assert.True(GameAgentService.PendingAutoDeploy);
        Assert.False(GameAgentService.PendingStartCombat);
        Assert.Contains(battle, Battle.All);
    }

    [Fact]
    public void InitializeCombatHandsTheSidesOverAndConsumesThePendingFlags()
    {
        var units = _c.Units("Player", 1);
        var battle = _c.Fight("Player", "Rome", "r1");
        GameAgentService.SetBattleUnits(Player, battle, units);
        battle.GetParticipant(_c["Rome"])!.units.AddRange(_c.Troops("Rome", 1));
        GameAgentService.StartBattle(battle, autoDeploy: false, startCombatAfterInitialize: true);
        // Created after StartBattle and before InitializeCombat, which needs a manager to hand the
        // sides to.
        var manager = new GameObject("CombatManager").AddComponent<CombatManager>();

        _c.Host.Await(_c.Host.Run(() => GameAgentService.InitializeCombat(battle, Player)));

        // No StartCombat call was made: the pending flag alone carried the manager past
        // Initialized to Begin.
        Assert.Equal(CombatManager.State.Begin, manager.state);
        Assert.False(GameAgentService.PendingStartCombat);
        Assert.Equal("Combat is already running.", GameAgentService.StartCombat().Message);
    }

    [Fact]
    public void StartCombatAndDeployNeedTheBattleScene()
    {
        // Setup cleared the singletons, so there is no manager or combat player yet. The list
        // variant answers with an empty list instead of a refusal.
        Assert.Equal("combat_manager_not_found", GameAgentService.StartCombat().Code);
        Assert.Equal(("combat_player_not_found", "Combat player controller is not available."), Codes(GameAgentService.DeployAllCombatUnits()));
        Assert.Empty(GameAgentService.DeployAllCombatUnitsList());

        var manager = new GameObject("CombatManager").AddComponent<CombatManager>();
        Assert.Equal(("combat_not_initialized", "Combat state is None."), Codes(GameAgentService.StartCombat()));
        manager.state = CombatManager.State.End;
        Assert.Equal(("combat_not_initialized", "Combat state is End."), Codes(GameAgentService.StartCombat()));
        // Of the states tried here, Initialized is the one that lets combat start; None and End
        // are refused with their name in the message.
        manager.state = CombatManager.State.Initialized;
        Assert.Equal("Combat started.", GameAgentService.StartCombat().Message);
    }

    // ---- Shared helpers -----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(null, "")]
    [InlineData("   ", "")]
    [InlineData(" Auto-Resolve now ", "auto_resolve_now")]
    [InlineData("\tDEFENDERS-side", "defenders_side")]
    public void NormalizeTrimsLowersAndJoinsWithUnderscores(string? value, string expected) =>
        Assert.Equal(expected, GameAgentService.Normalize(value));

    [Fact]
    public void FindBattleMatchesTheReferenceIdAndSkipsNulls()
    {
        var battle = _c.Fight("Rome", "Gaul", "g1");
        // Placed first, so the search has to step over the null before it reaches the match.
        Battle.All.Insert(0, null!);

        Assert.Same(battle, GameAgentService.FindBattle(battle.ReferenceId));
        Assert.Null(GameAgentService.FindBattle(battle.ReferenceId + 1));
        // A missing list is treated like an empty one: the lookup returns null and does not throw.
        Battle.All = null!;
        Assert.Null(GameAgentService.FindBattle(battle.ReferenceId));
    }
}
