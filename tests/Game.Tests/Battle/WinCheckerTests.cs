/*
 * Checks how the battle decides its winner, using a CombatField with one player-controlled side
 * and one enemy side. The constructor puts the manager straight into Begin, so tests about the
 * deployment phase set it back to Initialized first. From there a test raises a border crossing,
 * kills groups or orders a retreat, lets the host's time run where the verdict is delayed, and
 * reads Ended and PlayerWon.
 */
using Quorv.Controllers;
using Quorv.Entities;
using Quorv.Managers;
using static Quorv.Controllers.CombatController;

namespace Flaglings.Game.Tests.BattleScene;

public sealed class WinCheckerTests : IDisposable
{
    private readonly CombatField _c = new();
    private readonly CombatController _player;
    private readonly CombatController _enemy;

    public WinCheckerTests()
    {
        _player = _c.Side(friendly: true, player: true);
        _enemy = _c.Side(friendly: false);
        _c.Manager.state = CombatManager.State.Begin;
    }

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Passes -1 for the enemy side and 1 for any other, so an allied side gets the same value as
    /// the player.
    /// </summary>
    private UnitGroup Group(CombatController side, float x) =>
        _c.Field.Group(_c.Field.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate()), amount: 1), x, side == _enemy ? -1 : 1, controller: side);

    private static void Kill(UnitGroup group)
    {
        // Loops over a copy, because a death that removes the unit from unitsList would break a
        // loop over the list itself.
        foreach (var unit in group.unitsList.ToList()) unit.HealthSystem!.TakeDamage(1e9f, 0f);
    }

    private bool Ended => _c.Manager.state == CombatManager.State.End;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFirstBorderCrossingEndsTheBattleAtOnce(bool friendlyCrossed)
    {
        UnitSpawnArea.RaiseOpponentCrossedBorder(friendlyCrossed);
        Assert.True(Ended);
        Assert.Equal(friendlyCrossed, _c.Manager.PlayerWon);

        // The opposite crossing comes after the end and must not overturn the first result.
        UnitSpawnArea.RaiseOpponentCrossedBorder(!friendlyCrossed);
        Assert.Equal(friendlyCrossed, _c.Manager.PlayerWon);
    }

    [Fact]
    public void ACrossingWhileTheSidesDeployChangesNothing()
    {
        _c.Manager.state = CombatManager.State.Initialized;
        UnitSpawnArea.RaiseOpponentCrossedBorder(true);
        Assert.False(Ended);
    }

    [Fact]
    public void TheLastEnemyGroupDyingWinsTheBattleAMomentLater()
    {
        Group(_player, -50f);
        var last = Group(_enemy, 50f);

        Kill(last);
        _c.Host.StepFrame();
        Assert.False(Ended);

        _c.Host.Advance(250);
        Assert.True(Ended);
        Assert.True(_c.Manager.PlayerWon);
    }

    [Fact]
    public void BothSidesLosingTheirLastGroupsTogetherIsALoss()
    {
        var mine = Group(_player, -50f);
        var theirs = Group(_enemy, 50f);

        Kill(theirs);
        // Only 100 passes between the two wipe-outs, too little for the win to be settled, so both
        // sides are empty when the verdict falls and the tie goes against the player.
        _c.Host.Advance(100);
        Kill(mine);
        _c.Host.Advance(300);

        Assert.True(Ended);
        Assert.False(_c.Manager.PlayerWon);
    }

    [Fact]
    public void ADeploymentStillInThePoolKeepsASideInTheBattle()
    {
        Group(_player, -50f);
        var onField = Group(_enemy, 50f);
        _enemy.unitsInPool.Add(_c.Field.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate())));

        Kill(onField);
        _c.Host.Advance(500);

        Assert.False(Ended);
    }

    [Fact]
    public void APlayerWhoSurrendersLosesOnlyOnceEveryAllyIsLostToo()
    {
        var ally = _c.Side(friendly: true);
        Group(ally, -40f);
        var mine = Group(_player, -50f);
        Group(_enemy, 50f);

        ((CombatPlayerController)_player).Surrender();
        _c.Host.Advance(500);
        Assert.False(Ended);
        Assert.True(_player.IsLost());
        Assert.Equal(-1f, mine.WalkDirection.X);

        // The player is already lost, so this order removes the last friendly side still in the
        // battle.
        ally.SetMoveCommand(MoveCommand.Flee);
        _c.Host.Advance(300);
        Assert.True(Ended);
        Assert.False(_c.Manager.PlayerWon);
    }

    [Fact]
    public void FleeingWhileDeployingStillLosesTheBattle()
    {
        _c.Manager.state = CombatManager.State.Initialized;
        Group(_player, -50f);
        Group(_enemy, 50f);

        ((CombatPlayerController)_player).Surrender();
        _c.Host.Advance(300);

        Assert.True(Ended);
        Assert.False(_c.Manager.PlayerWon);
    }
}
