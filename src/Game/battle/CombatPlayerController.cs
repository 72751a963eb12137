using Quorv.Managers;

namespace Quorv.Controllers;

/// <summary>The controller of the player's side; the player places its units and gives the commands.</summary>
public class CombatPlayerController : CombatController
{
    private CombatManager? _manager;

    public CombatPlayerController() => Instance = this;

    public static CombatPlayerController? Instance { get; internal set; }

    /// <summary>The surrender button: the side flees for good.</summary>
    /// <summary>Set once the player's units were told to flee.</summary>
    public bool HasSurrendered { get; private set; }

    public void Surrender()
    {
        HasSurrendered = true;
        SetMoveCommand(MoveCommand.Flee);
    }

    protected override void Awake()
    {
        _manager = CombatManager.Instance;
        if (_manager is not null) _manager.OnCombatBegin += CombatManager_OnBegin;
    }

    protected override void OnDestroy()
    {
        if (_manager is not null && CombatManager.Instance == _manager) _manager.OnCombatBegin -= CombatManager_OnBegin;
        _manager = null;
    }

    // Forward is towards the right of the screen for the player's groups, so each end starts towards the enemy.
    private void CombatManager_OnBegin(object? sender, EventArgs e)
    {
        if (mySpawnArea is null) return;
        if (mySpawnArea == UnitSpawnArea.Right) SetMoveCommand(MoveCommand.Backward);
        else if (mySpawnArea == UnitSpawnArea.Left) SetMoveCommand(MoveCommand.Forward);
    }
}
