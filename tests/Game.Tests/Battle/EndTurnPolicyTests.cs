/*
 * Checks when the player's turn may end, first by calling GameAgentEndTurnPolicy.Evaluate on
 * hand-made battle summaries, then by calling GameAgentService.TryEndTurn on a small campaign. The
 * policy tests write their battles as short text codes, which Summary turns into objects, and need
 * no campaign. The service tests start with Campaign, which keeps the new campaign in _c so that
 * Dispose can tear it down. They also read or set static state such as
 * TurnManager.DuringTurnTransitions and Battle.All.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Game.Tests.Campaign;
using Quorv.Countries;
using Quorv.GameAgent;
using Quorv.Managers;

namespace Flaglings.Game.Tests.BattleScene;

public sealed class EndTurnPolicyTests : IDisposable
{
    private const string Offensive = GameAgentEndTurnPolicy.UnresolvedOffensiveBattle;
    private const string Defensive = GameAgentEndTurnPolicy.UnresolvedDefensiveBattle;

    /// <summary>
    /// Stays null in the policy tests, which never build a campaign; hence the null-conditional
    /// call in Dispose.
    /// </summary>
    private TestCampaign? _c;

    public void Dispose() => _c?.Dispose();

    // Each battle: A attacks, D defends, N neither; then attackers' and defenders' power.
    private static GameAgentBattleSummary? Summary(string battle, int id)
    {
        // Gives a null list entry, so a row can show that Evaluate steps over it: in "null N:5:5
        // D:100:100 A:1:1" the blocker is still index 2.
        if (battle == "null") return null;
        var parts = battle.Split(':');
        // Any letter but A or D leaves both flags false, a battle of others. The invariant culture
        // keeps "99.9" from being misread where the decimal sign is a comma, and it also parses
        // "NaN".
        return new GameAgentBattleSummary
        {
            ReferenceId = id,
            PlayerIsAttacker = parts[0] == "A",
            PlayerIsDefender = parts[0] == "D",
            AttackersPower = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture),
            DefendersPower = float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture),
            Position = new Vector3(id, 0, 0),
        };
    }

    /// <summary>
    /// An attack blocks whatever the powers and the force flag. A defence blocks unless the
    /// attackers are strictly weaker: 99.9 against 100 passes, 100 against 100 blocks, and NaN
    /// blocks because a comparison with it is false. Force lifts a defensive block but goes on to
    /// later battles, so "D:100:100 A:1:1" forced stops at index 1.
    /// </summary>
    [Theory]
    [InlineData("", false, "ok", null)]
    [InlineData("A:1:100", false, Offensive, 0)]
    [InlineData("A:1:100", true, Offensive, 0)]
    [InlineData("D:100:100", false, Defensive, 0)]
    [InlineData("D:99.9:100", false, "ok", null)]
    [InlineData("D:100:99.9", false, Defensive, 0)]
    [InlineData("D:NaN:100", false, Defensive, 0)]
    [InlineData("D:100:100", true, "ok", null)]
    [InlineData("N:100:1 N:1:100", false, "ok", null)]
    [InlineData("null N:5:5 D:100:100 A:1:1", false, Defensive, 2)]
    [InlineData("D:100:100 A:1:1", true, Offensive, 1)]
    [InlineData("D:1:100 D:100:1", false, Defensive, 1)]
    public void TheFirstBlockingBattleInListOrderDecides(string battles, bool force, string code, int? blocker)
    {
        // RemoveEmptyEntries turns "" into an empty list; without it one empty token would reach
        // Summary and fail on parts[1]. Select passes the index as the second argument, so a
        // battle's id is its place in the list.
        var summaries = battles.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Summary).ToList();

        var decision = GameAgentEndTurnPolicy.Evaluate(summaries, force);

        Assert.Equal(code, decision.BlockCode);
        Assert.Equal(code == "ok", decision.CanEndTurn);
        Assert.Equal(blocker is null ? null : summaries[blocker.Value], decision.Battle);
        var message = code switch
        {
            Offensive => "Player has an unresolved offensive battle.",
            Defensive => "Player has an unresolved defensive battle.",
            _ => "Turn can end.",
        };
        Assert.Equal(message, decision.Message);
    }

    [Fact]
    public void ANullListEndsTheTurnAndTheWalkStopsAtTheFirstBlockingBattle()
    {
        Assert.True(GameAgentEndTurnPolicy.Evaluate(null, false).CanEndTurn);

        // Counts how far the iterator ran. It pauses at the first yield, so 1 means Evaluate asked
        // for no second battle; copying the sequence to a list first would reach the throw.
        var walked = 0;
        IEnumerable<GameAgentBattleSummary> Battles()
        {
            walked++;
            yield return Summary("A:1:1", 0)!;
            walked++;
            throw new InvalidOperationException("walked past the blocking battle");
        }

        Assert.Equal(Offensive, GameAgentEndTurnPolicy.Evaluate(Battles(), false).BlockCode);
        Assert.Equal(1, walked);
    }

    [Fact]
    public void AFailureWhileWalkingReachesTheCaller()
    {
        IEnumerable<GameAgentBattleSummary> Battles()
        {
            // A battle of others does not block, so the walk must go on and run into the
            // exception.
            yield return Summary("N:1:1", 0)!;
            throw new InvalidOperationException("broken battle");
        }

        Assert.Equal("broken battle", Assert.Throws<InvalidOperationException>(() => GameAgentEndTurnPolicy.Evaluate(Battles(), false)).Message);
    }

    [Fact]
    public void ResultFactoriesSetTheFlagsAndTheFocus()
    {
        var ok = GameAgentActionResult.Ok("done", 5);
        Assert.Equal((true, true, "ok", "done", 5, false), (ok.Success, ok.Accepted, ok.Code, ok.Message, (int)ok.Data!, ok.HasFocusPosition));

        var plain = GameAgentActionResult.Blocked("x", "no");
        Assert.Equal((false, false, false, Vector3.Zero), (plain.Success, plain.Accepted, plain.HasFocusPosition, plain.FocusPosition));

        // A focus at the origin still counts as a focus. Callers must test HasFocusPosition,
        // because the position alone reads zero in both cases.
        var focused = GameAgentActionResult.Blocked("x", "no", Vector3.Zero);
        Assert.True(focused.HasFocusPosition);
    }

    // ---- Ending the turn ----------------------------------------------------------------------------------------

    private TestCampaign Campaign()
    {
        // Stored before the setup calls, so Dispose releases the campaign even if one of them
        // throws.
        _c = new TestCampaign("Player Rome Gaul");
        _c.Map("p1-r1 r1-g1").Owns("Player", "p1").Owns("Rome", "r1").Owns("Gaul", "g1").Rules();
        _c.PlayerControl();
        return _c;
    }

    private static Dictionary<string, object?> Payload(GameAgentActionResult result) =>
        Assert.IsType<Dictionary<string, object?>>(result.Data);

    [Fact]
    public void WithNoBattlesTheTurnEndsAndReportsTheTurnBeingEnded()
    {
        var c = Campaign();
        // A number that no default would give, so the payload must hold the turn being ended, 7,
        // and not the next one.
        c.Turns!.SetTurn(7);

        var result = GameAgentService.TryEndTurn(false);

        Assert.Equal(("ok", "Ending turn."), (result.Code, result.Message));
        Assert.Equal(7, (int)Payload(result)["current_turn"]!);
        Assert.True(TurnManager.DuringTurnTransitions);
    }

    [Fact]
    public void AnAttackBlocksWithTheBattlesPositionAndIdEvenWhenForced()
    {
        var c = Campaign();
        var battle = c.Fight("Player", "Rome", "r1");
        // Moved after the battle is created, so the focus must come from where the battle stands
        // when the turn is refused.
        battle.Transform.Position = new Vector3(3, 4, 0);

        var result = GameAgentService.TryEndTurn(true);

        Assert.Equal((Offensive, "Player has an unresolved offensive battle."), (result.Code, result.Message));
        Assert.Equal((true, new Vector3(3, 4, 0)), (result.HasFocusPosition, result.FocusPosition));
        Assert.Equal(battle.ReferenceId, (int?)Payload(result)["battle_reference_id"]);
        Assert.False(TurnManager.DuringTurnTransitions);
    }

    [Fact]
    public void ADefenceAsStrongAsTheAttackBlocksUntilForced()
    {
        var c = Campaign();
        var battle = c.Fight("Rome", "Player", "p1");
        // Two troops against two makes the attackers no weaker, so the defence blocks. The third
        // defender added below tips it to two against three and the turn ends. The blocked call
        // has to come first, since a successful one starts the transition.
        battle.Attackers[0].units.AddRange(c.Troops("Rome", 2));
        battle.Defenders[0].units.AddRange(c.Troops("Player", 2));

        Assert.Equal(Defensive, GameAgentService.TryEndTurn(false).Code);

        battle.Defenders[0].units.AddRange(c.Troops("Player", 1));
        Assert.True(GameAgentService.TryEndTurn(false).Success);
    }

    [Fact]
    public void ForcingLiftsADefensiveBlockAndABattleOfOthersNeverBlocks()
    {
        // The player defends in the first battle and takes no part in the second, so a forced call
        // has to get past both.
        var c = Campaign();
        c.Fight("Rome", "Player", "p1");
        c.Fight("Gaul", "Rome", "r1");

        Assert.True(GameAgentService.TryEndTurn(true).Success);
    }

    [Fact]
    public void DuringATransitionOrWithoutATurnManagerNothingIsEvaluated()
    {
        var c = Campaign();
        // The list holds a null and an attack by the player, which would give the offensive code
        // if it were evaluated. The transition code coming back instead shows that this check runs
        // first.
        Battle.All = [null!];
        Battle.All.Add(c.Fight("Player", "Rome", "r1"));
        TurnManager.DuringTurnTransitions = true;

        var busy = GameAgentService.TryEndTurn(false);
        Assert.Equal(("turn_transition_active", "Turn transition is already active.", false), (busy.Code, busy.Message, busy.HasFocusPosition));

        // With the statics reset, the missing turn manager is reported, again ahead of the waiting
        // attack.
        TurnManager.ResetStatics();
        Assert.Equal("turn_manager_not_found", GameAgentService.TryEndTurn(false).Code);
    }
}
