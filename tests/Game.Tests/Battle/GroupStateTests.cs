/*
 * Runs groups of units on a simulated battlefield and checks which state a group's controller is
 * in, how far it moves and when it strikes. The constructor creates a friendly and an enemy
 * CombatController and puts the manager in Begin, since groups hold their attack before that.
 * Tests place groups with Group, give commands to a group or a whole side, and let time pass with
 * Step. The expected distances and hit counts rest on the 0.02 s frame that Step uses.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Physics2D;
using Quorv.Controllers;
using Quorv.Entities;
using Quorv.Managers;
using Quorv.States;
using static Quorv.Controllers.CombatController;

namespace Flaglings.Game.Tests.BattleScene;

public sealed class GroupStateTests : IDisposable
{
    private readonly CombatField _c = new();
    private readonly CombatController _friends;
    private readonly CombatController _enemies;

    public GroupStateTests()
    {
        _friends = _c.Side(friendly: true);
        _enemies = _c.Side(friendly: false);
        _c.Manager.state = CombatManager.State.Begin;
    }

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// The huge health keeps units alive through a test, so no death changes the group or its
    /// target. Attack speed is written to the deploy before the group is built from it. Friends use
    /// alignment 1 and face right, enemies -1.
    /// </summary>
    private UnitGroup Group(CombatController side, float x, int alignment, float range = 1.5f, float attackSpeed = 50f, int amount = 1)
    {
        var deploy = _c.Field.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate()), range: range, amount: amount, health: 1_000_000f);
        deploy.unitStats.attackSpeed = attackSpeed;
        return _c.Field.Group(deploy, x, alignment, controller: side);
    }

    private void Step(int fixedSteps = 1)
    {
        // Fifty steps make one second of game time at scale 1.
        for (var i = 0; i < fixedSteps; i++) _c.Host.StepFrame(0.02f);
        // Brings physics up to date with the last frame's movement, so later detection sees the
        // current positions.
        Physics2D.SyncTransforms();
    }

    [Fact]
    public void ARearGroupStopsCloseBehindAFriendAndWalksOnOnlyWhenTheGapOpensPastWalkReach()
    {
        // The condition on X below rules out a rear group that is still standing at its start of
        // -5. The 1.5 in the range check is the distance from the front's centre to the edge of
        // its box.
        var front = Group(_friends, 0f, 1);
        var rear = Group(_friends, -5f, 1);
        front.GroupController!.SetMoveCommand(MoveCommand.Stop);
        rear.GroupController!.SetMoveCommand(MoveCommand.Forward);

        // The rear walks up and stops once the front's box is within 1.25 ahead of it.
        Assert.True(_c.Host.StepUntil(() => rear.GroupController.CurrentState is UnitStopState && rear.Transform.Position.X > -3f, maxFrames: 200, seconds: 0.02f));
        var stoppedAt = rear.Transform.Position.X;
        Assert.InRange(front.Transform.Position.X - 1.5f - stoppedAt, 0f, 1.25f);

        // A gap still inside walk reach keeps it standing.
        front.Transform.Position = new Vector3(stoppedAt + 3.5f, front.Transform.Position.Y, 0f);
        Step(40);
        Assert.IsType<UnitStopState>(rear.GroupController.CurrentState);

        // The gap is measured to the box edge. At 3.5 it was 3.5 - 1.5 = 2, more than the stopping
        // distance of 1.25 yet still inside walk reach; now it is 6 - 1.5 = 4.5 and the rear sets
        // off.
        front.Transform.Position = new Vector3(stoppedAt + 6f, front.Transform.Position.Y, 0f);
        Step(40);
        Assert.Same(rear.GroupController.Walk, rear.GroupController.CurrentState);
    }

    [Fact]
    public void UnderCeasefireAWalkingGroupStopsAtWalkReachOfAnEnemyAndHoldsFire()
    {
        // With range 10 the enemy's edge, 6.5 away, can be hit from the start, so the ceasefire
        // alone keeps the group walking. It halts about 2.4 short of that edge, and a single step
        // after Fire is enough to attack.
        var walker = Group(_friends, 0f, 1, range: 10f);
        var enemy = Group(_enemies, 8f, -1);
        _friends.SetAttackCommand(AttackCommand.Ceasefire);
        walker.GroupController!.SetMoveCommand(MoveCommand.Forward);

        Step(150);

        Assert.IsType<UnitStopState>(walker.GroupController.CurrentState);
        Assert.InRange(enemy.Transform.Position.X - 1.5f - walker.Transform.Position.X, 2.3f, 2.5f);

        _friends.SetAttackCommand(AttackCommand.Fire);
        Step();
        Assert.IsType<UnitAttackState>(walker.GroupController.CurrentState);
    }

    [Fact]
    public void NoGroupAttacksBeforeTheBattleBegins()
    {
        // Set back before the groups are placed, with an enemy only 3 away, so range cannot be
        // what keeps the group from attacking.
        _c.Manager.state = CombatManager.State.Initialized;
        var deployed = Group(_friends, 0f, 1, range: 10f);
        Group(_enemies, 3f, -1);

        Step(30);

        Assert.IsType<UnitStopState>(deployed.GroupController!.CurrentState);
    }

    [Theory]
    [InlineData(100f, 1f)]
    [InlineData(0f, 2f)]
    public void AnAttackingGroupStrikesOnEntryAndThenOncePerPeriod(float attackSpeed, float period)
    {
        // Speed 100 gives a one-second period and speed 0 gives two. The first step lands the
        // entry strike. Two periods then take 100 or 200 frames, plus one frame of slack for
        // rounding, which brings the count to 3.
        var gunners = Group(_friends, 0f, 1, range: 10f, attackSpeed: attackSpeed);
        var target = Group(_enemies, 4f, -1);
        var hits = 0;
        target.unitsList[0].HealthSystem!.OnTakeDamage += (_, _) => hits++;

        Step();
        Assert.IsType<UnitAttackState>(gunners.GroupController!.CurrentState);
        Assert.Equal(1, hits);

        // Two more periods of game time land two more strikes, no more.
        Step((int)MathF.Round(period * 2 / 0.02f) + 1);
        Assert.Equal(3, hits);
    }

    [Fact]
    public void ACannonWithoutATargetDoesNothingWhenItsStrikeLands()
    {
        var deploy = _c.Field.Deploy(BattleFixture.UnitType(BattleFixture.SoldierTemplate(), Quorv.Data.UnitData.Type.Cannon), range: 10f);
        var cannon = _c.Field.Group(deploy, 0f, 1, controller: _friends);
        var farAway = Group(_enemies, 60f, -1);
        var hits = 0;
        farAway.unitsList[0].HealthSystem!.OnTakeDamage += (_, _) => hits++;
        // The state is built and entered by hand, and onAttack is invoked in place of the
        // animation. The only enemy is 60 away against a range of 10, so the strike lands with no
        // target and must not throw.
        var state = new UnitAttackState(cannon, cannon.unitsList, isCannon: true);

        state.OnEnter();
        foreach (var unit in cannon.unitsList) unit.Gfx!.onAttack?.Invoke();

        Assert.Null(cannon.EnemyGroupDetected);
        Assert.Equal(0, hits);
    }

    [Fact]
    public void AFleeingSideTurnsAwayWithConfusedEyesAndRunsEvenPastEnemiesInRange()
    {
        var runner = Group(_friends, 0f, 1, range: 10f);
        Group(_enemies, 4f, -1);
        Step();
        Assert.IsType<UnitAttackState>(runner.GroupController!.CurrentState);

        // Given to the side, it reaches the group at once: the eyes change before any step is run.
        _friends.SetMoveCommand(MoveCommand.Flee);
        Assert.All(runner.unitsList, u => Assert.Equal(UnitGraphics.Eye.Confused, u.Gfx!.CurrentEye));
        var before = runner.Transform.Position.X;
        // One second of running covers 20 units to the left, within half a unit.
        Step(50);

        Assert.Same(runner.GroupController.Flee, runner.GroupController.CurrentState);
        Assert.Equal(new Vector2(-1f, 0f), runner.WalkDirection);
        Assert.Equal(before - 20f, runner.Transform.Position.X, 0.5f);

        // Fleeing is final: a later command leaves the side's moveCommand at Flee.
        _friends.SetMoveCommand(MoveCommand.Forward);
        Assert.Equal(MoveCommand.Flee, _friends.moveCommand);
    }

    [Theory]
    [InlineData(MoveCommand.Forward, 1f)]
    [InlineData(MoveCommand.Backward, -1f)]
    public void ThePlayersGroupsFaceScreenDirectionsWhateverTheirStart(MoveCommand command, float facing)
    {
        var player = _c.Side(friendly: true, player: true);
        var group = Group(player, 80f, 1);
        // Turns the group left first, so Forward has to turn it to the right and cannot pass on
        // the starting direction.
        group.SetFlipDirection(-Vector3.UnitX);

        group.GroupController!.SetMoveCommand(command);

        Assert.Equal(facing, group.WalkDirection.X);
    }

    [Fact]
    public void AFastBattleMovesEachStepByTheSpeedToThePowerOfOneAndAHalf()
    {
        var walker = Group(_friends, 0f, 1);
        walker.GroupController!.SetMoveCommand(MoveCommand.Forward);
        Step(5);
        Assert.Same(walker.GroupController.Walk, walker.GroupController.CurrentState);

        // Four to the power 1.5 is 8, so one tick moves 3 * 8 * 0.02 = 0.48. Tick is called
        // directly, without a host frame, so exactly one step is measured; the five steps before
        // it only bring the group into the walk state.
        Time.TimeScale = 4f;
        var before = walker.Transform.Position.X;
        walker.GroupController.Walk.Tick();

        Assert.Equal(3f * 8f * 0.02f, walker.Transform.Position.X - before, 3);
    }
}
