/*
 * Decides what one unit group does in battle by running a state machine over four states: stop,
 * walk, attack and flee. The constructor builds the states around the group and ties their
 * transitions to the command fields, the group's detection checks and CombatManager's state.
 * SetMoveCommand and SetAttackCommand store orders that those conditions read on later ticks; a
 * move order also turns the group at once. UpdateStateMachine has to be called regularly, or no
 * order takes effect beyond that turn.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Physics2D;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Managers;
using Quorv.States;
using static Quorv.Controllers.CombatController;

namespace Quorv.Combats;

/// <summary>
/// The state machine of one unit group on the battlefield: stop, walk, attack and flee, switched by what the group
/// sees ahead, its side's commands and the battle's state.
/// </summary>
public class GroupController
{
    public const float FleeSpeed = 20f;

    /// <summary>How close ahead a friend makes the group stop; it walks on only when none is within walk reach.</summary>
    public const float FriendStopDistance = 1.25f;

    /// <summary>
    /// The group's own collider can take one of these places, which leaves fewer for others.
    /// </summary>
    private const int FriendHitBuffer = 3;
    /// <summary>
    /// Compared with a squared distance, so it allows directions about 0.00001 apart.
    /// </summary>
    private const float DirectionEpsilon = 1e-10f;

    public readonly UnitGroup unitGroup;
    public readonly StateMachine stateMachine = new();

    /// <summary>The group's walk direction when the controller was made: (1, 0) facing right, (-1, 0) facing left.</summary>
    public readonly Vector2 initialDirection;

    public MoveCommand moveCommand;
    public AttackCommand attackCommand;

    private readonly RaycastHit2D[] _friendHits = new RaycastHit2D[FriendHitBuffer];

    public GroupController(UnitGroup unitGroup)
    {
        this.unitGroup = unitGroup;
        // Must be set before SetMoveCommand below, which works out the facing from it.
        initialDirection = unitGroup.WalkDirection;
        var side = unitGroup.controller;
        // A group without a controller starts with Stop and Fire.
        moveCommand = side?.moveCommand ?? MoveCommand.Stop;
        attackCommand = side?.attackCommand ?? AttackCommand.Fire;
        SetMoveCommand(moveCommand);

        Stop = new UnitStopState();
        Walk = new UnitMoveState(unitGroup, unitGroup.unitsList, unitGroup.MoveSpeed);
        AttackState = new UnitAttackState(unitGroup, unitGroup.unitsList, unitGroup.unitDeploy?.unitData?.unitType == UnitData.Type.Cannon);
        Flee = new UnitMoveState(unitGroup, unitGroup.unitsList, FleeSpeed);

        // Walk and flee share one state class, so the walk transitions also apply while fleeing.
        stateMachine.AddTransition(Walk, Stop, () => Manager is { } m && (FriendDetectedWithHysteresis() || moveCommand == MoveCommand.Stop) && m.state != CombatManager.State.End);
        // Under ceasefire the group halts as soon as an enemy is within walk range; the second
        // Stop to Walk transition lets it go on once that enemy is gone.
        stateMachine.AddTransition(Walk, Stop, () => unitGroup.DidDetectEnemyInWalkRange() && attackCommand == AttackCommand.Ceasefire);
        // Under Fire, enemies aren't asked about here: the group keeps advancing until the attack
        // transition takes over.
        stateMachine.AddTransition(Stop, Walk, () => Stop.TimeIsUp && moveCommand != MoveCommand.Stop && Manager is { } m && m.state != CombatManager.State.End
            && attackCommand == AttackCommand.Fire && !unitGroup.DidDetectFriendInWalkRange());
        stateMachine.AddTransition(Stop, Walk, () => attackCommand == AttackCommand.Ceasefire && !unitGroup.DidDetectEnemyInWalkRange() && Stop.TimeIsUp
            && moveCommand != MoveCommand.Stop && Manager is { } m && m.state != CombatManager.State.End && !unitGroup.DidDetectFriendInWalkRange());
        // Attack has no direct way to Walk. The group passes through Stop and waits for TimeIsUp
        // before it moves on.
        stateMachine.AddTransition(AttackState, Stop, () => !unitGroup.DidDetectEnemyInAttackRange() || attackCommand == AttackCommand.Ceasefire);

        // Depends on the side's Fleed flag, not on the group's own Flee command, which only turns
        // it and changes its eyes.
        stateMachine.AddAnyTransition(Flee, () => unitGroup.controller?.Fleed == true);
        // The enemy and ceasefire test is the exact opposite of the one for attacking, so this and
        // the next transition can't both hold: a group able to shoot does so even with a friend
        // close ahead.
        stateMachine.AddAnyTransition(Stop, () => Manager is { } m && m.state != CombatManager.State.End
            && (!unitGroup.DidDetectEnemyInAttackRange() || attackCommand == AttackCommand.Ceasefire) && FriendDetectedWithHysteresis());
        // Needs the Begin state, so groups don't open fire during deployment or after the end.
        stateMachine.AddAnyTransition(AttackState, () => Manager is { } m && unitGroup.DidDetectEnemyInAttackRange()
            && attackCommand == AttackCommand.Fire && m.state == CombatManager.State.Begin);

        stateMachine.SetState(Stop);
    }

    public UnitStopState Stop { get; }
    public UnitMoveState Walk { get; }
    public UnitAttackState AttackState { get; }
    public UnitMoveState Flee { get; }

    public IState? CurrentState => stateMachine.CurrentState;

    /// <summary>
    /// With no manager, the conditions that ask for one are false, so the group can't start to walk
    /// or attack.
    /// </summary>
    private static CombatManager? Manager => CombatManager.Instance.OrNull();

    /// <summary>Ticks the state machine; called every physics step.</summary>
    public void UpdateStateMachine() => stateMachine.Tick();

    public void SetAttackCommand(AttackCommand command) => attackCommand = command;

    /// <summary>
    /// Stop has no case, so a halted group keeps its facing. For a group of CombatPlayerController,
    /// forward is right and backward left; others go by their initial direction.
    /// </summary>
    public void SetMoveCommand(MoveCommand newMoveCommand)
    {
        var left = new Vector3(-1f, 0f, 0f);
        var right = new Vector3(1f, 0f, 0f);
        var initial = new Vector3(initialDirection, 0f);
        switch (newMoveCommand)
        {
            case MoveCommand.Flee:
                // Turns against the initial direction: a group that started at (1, 0) flees left,
                // any other flees right.
                unitGroup.SetFlipDirection(Vector2.DistanceSquared(initialDirection, Vector2.UnitX) < DirectionEpsilon ? left : right);
                foreach (var unit in unitGroup.unitsList.ToList())
                    unit.OrNull()?.Gfx?.SetEye(UnitGraphics.Eye.Confused);
                break;
            case MoveCommand.Forward:
                unitGroup.SetFlipDirection(unitGroup.controller is CombatPlayerController ? right : initial);
                break;
            case MoveCommand.Backward:
                unitGroup.SetFlipDirection(unitGroup.controller is CombatPlayerController ? left : -initial);
                break;
        }

        moveCommand = newMoveCommand;
    }

    /// <summary>A friend within 1.25 ahead; checked only when the nearest group in walk reach is a friend.</summary>
    public bool FriendDetectedWithHysteresis()
    {
        // Gives the gap between stopping and starting. With a friend 2 ahead and within walk
        // range, this passes but the ray of 1.25 misses: a walking group goes on, while a stopped
        // one waits, since its transitions ask for walk range alone.
        if (!unitGroup.DidDetectFriendInWalkRange()) return false;
        var position = unitGroup.Transform.Position;
        var end = position + unitGroup.Transform.Right * FriendStopDistance;
        var count = unitGroup.RaycastEntitiesNonAlloc(position, end, _friendHits);
        for (var i = 0; i < count; i++)
        {
            var collider = _friendHits[i].Collider;
            // The ray starts at the group's own position and can hit its own collider.
            if (collider is null || collider.GameObject == unitGroup.GameObject) continue;
            var other = collider.GameObject.GetComponent<UnitGroup>();
            if (other.IsAlive() && other != unitGroup && other!.Alignment == unitGroup.Alignment) return true;
        }

        return false;
    }
}
