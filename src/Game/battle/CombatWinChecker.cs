using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Controllers;
using Quorv.Entities;
using Quorv.Managers;
using Quorv.Utils;

namespace Quorv.Combats;

/// <summary>
/// Decides when a fight is over: at once when a unit reaches the opponent's spawn area, or a moment after a
/// group dies or a side flees, once every participant of one side is lost. A draw is a loss.
/// </summary>
public class CombatWinChecker : Component
{
    private float _endCombatDelay = 0.2f;
    private bool _combatEnding;

    public float EndCombatDelay => _endCombatDelay;

    protected override void Start()
    {
        _combatEnding = false;
        _endCombatDelay = 0.2f;
        UnitSpawnArea.OnOpponentCrossedBorder += UnitSpawnArea_OnBorderCrossed;
        UnitGroup.OnUnitGroupDied += UnitGroup_OnDied;
        CombatController.OnMoveCommandChanged += CombatController_OnMoveCommandChanged;
    }

    protected override void OnDestroy()
    {
        UnitSpawnArea.OnOpponentCrossedBorder -= UnitSpawnArea_OnBorderCrossed;
        UnitGroup.OnUnitGroupDied -= UnitGroup_OnDied;
        CombatController.OnMoveCommandChanged -= CombatController_OnMoveCommandChanged;
    }

    public static bool IsGameEnd() => Manager is { } manager && manager.state == CombatManager.State.End;

    private static CombatManager? Manager => CombatManager.Instance.OrNull();

    private void UnitSpawnArea_OnBorderCrossed(object? sender, BorderCrossArgs e)
    {
        var isFriendlyUnitPassedEnemyBorder = e.isFriendlyUnitPassedEnemyBorder;
        if (IsGameEnd() || _combatEnding || Manager is not { } manager || !manager.DidCombatStart()) return;
        _combatEnding = true;
        Log.Info(isFriendlyUnitPassedEnemyBorder ? "Game Won" : "Game Lost");
        manager.EndCombat(isFriendlyUnitPassedEnemyBorder);
    }

    private void UnitGroup_OnDied(UnitGroup group)
    {
        if (IsGameEnd() || _combatEnding || Manager is not { } manager || !manager.DidCombatStart()) return;
        FunctionTimer.Create(CheckSides, _endCombatDelay);
    }

    // A surrender can end the fight before it began, so this path does not ask whether it started.
    private void CombatController_OnMoveCommandChanged(object? sender, CombatController.MoveCommandArgs args)
    {
        if (IsGameEnd() || _combatEnding || args.command != CombatController.MoveCommand.Flee) return;
        FunctionTimer.Create(CheckSides, _endCombatDelay);
    }

    private void CheckSides()
    {
        if (IsGameEnd() || _combatEnding || Manager is not { } manager) return;
        if (manager.friendlyParticipants.All(c => c.IsLost()))
        {
            _combatEnding = true;
            Log.Info("GAME LOST");
            manager.EndCombat(false);
        }
        else if (manager.enemyParticipants.All(c => c.IsLost()))
        {
            _combatEnding = true;
            Log.Info("GAME WON");
            manager.EndCombat(true);
        }
    }
}
