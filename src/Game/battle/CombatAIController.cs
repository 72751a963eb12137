using Quorv.Managers;

namespace Quorv.Controllers;

/// <summary>A computer side, allied or enemy: it places all its units when the battle is set up and advances when it begins.</summary>
public class CombatAIController : CombatController
{
    private CombatManager? _manager;

    protected override void Awake()
    {
        _manager = CombatManager.Instance;
        if (_manager is null) return;
        _manager.OnCombatInit += CombatManager_OnInit;
        _manager.OnCombatBegin += CombatManager_OnBegin;
    }

    protected override void OnDestroy()
    {
        if (_manager is not null && CombatManager.Instance == _manager)
        {
            _manager.OnCombatInit -= CombatManager_OnInit;
            _manager.OnCombatBegin -= CombatManager_OnBegin;
        }

        _manager = null;
    }

    private void CombatManager_OnInit(object? sender, EventArgs e) => DeployUnitsAutomatically();

    private void CombatManager_OnBegin(object? sender, EventArgs e) => SetMoveCommand(MoveCommand.Forward);
}
