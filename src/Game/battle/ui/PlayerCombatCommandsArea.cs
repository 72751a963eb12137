/*
 * Connects the battle screen's buttons to the player's controller and the battle camera. Click
 * handlers are attached in Awake; the command area and the move-command marker subscribe to the
 * combat manager in Start, react when the battle begins, and unsubscribe in OnDestroy. The camera
 * placement buttons don't wait for that event, and the lock button is shown and hidden by whoever
 * calls its Instance. The player controller and camera swipe are looked up at each click, so a
 * click does nothing while they are absent.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Cinematics;
using Quorv.Combats;
using Quorv.Controllers;
using Quorv.Managers;
using Quorv.Movement;
using Quorv.UI.Groups;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>The move and attack commands of the player's side, shown once the battle begins.</summary>
public partial class PlayerCombatCommandsArea : Component
{
    public Button? moveForwardButton;
    public Button? moveBackwardButton;
    public Button? stopButton;
    public Button? fireButton;
    public Button? ceaseFireButton;
    public GameObject? moveCommandsArea;
    public GameObject? attackCommandsArea;
    public GameObject? hideCommandsButtonObject;

    private CombatManager? _manager;

    protected override void Awake()
    {
        moveForwardButton?.OnClick.AddListener(() => Move(CombatController.MoveCommand.Forward));
        moveBackwardButton?.OnClick.AddListener(() => Move(CombatController.MoveCommand.Backward));
        stopButton?.OnClick.AddListener(() => Move(CombatController.MoveCommand.Stop));
        fireButton?.OnClick.AddListener(() => Attack(CombatController.AttackCommand.Fire));
        ceaseFireButton?.OnClick.AddListener(() => Attack(CombatController.AttackCommand.Ceasefire));
        // Hidden before Start subscribes, so the begin event is what brings the commands up.
        ShowCommands(false);
    }

    protected override void Start()
    {
        // Kept in a field so that OnDestroy unsubscribes from this same manager, even if Instance
        // has changed by then.
        _manager = CombatManager.Instance;
        if (_manager is not null) _manager.OnCombatBegin += OnCombatBegin;
    }

    protected override void OnDestroy()
    {
        if (_manager is not null) _manager.OnCombatBegin -= OnCombatBegin;
    }

    private void OnCombatBegin(object? sender, EventArgs e) => ShowCommands(true);

    private void ShowCommands(bool shown)
    {
        moveCommandsArea?.SetActive(shown);
        attackCommandsArea?.SetActive(shown);
        hideCommandsButtonObject?.SetActive(shown);
    }

    private static void Move(CombatController.MoveCommand command) => CombatPlayerController.Instance?.SetMoveCommand(command);

    private static void Attack(CombatController.AttackCommand command) => CombatPlayerController.Instance?.SetAttackCommand(command);
}

/// <summary>Marks the button of the player's move command when the battle begins: 0 backward, 1 stop, 2 forward.</summary>
public partial class CombatPlayerMoveCommandSetter : Component
{
    public ButtonGroup? buttonGroup;

    private CombatManager? _manager;

    protected override void Start()
    {
        _manager = CombatManager.Instance;
        if (_manager is not null) _manager.OnCombatBegin += OnCombatBegin;
    }

    protected override void OnDestroy()
    {
        if (_manager is not null) _manager.OnCombatBegin -= OnCombatBegin;
    }

    /// <summary>
    /// The command is read a frame after the event, when the component or the player may already be
    /// gone; hence the checks inside the callback.
    /// </summary>
    private void OnCombatBegin(object? sender, EventArgs e) => UtilsClass.TriggerActionNextFrame(() =>
    {
        if (!this.IsAlive() || buttonGroup is null || CombatPlayerController.Instance is not { } player) return;
        // Only Backward and Forward change the selection; with any other command the group keeps
        // the one it had.
        switch (player.moveCommand)
        {
            case CombatController.MoveCommand.Backward:
                buttonGroup.Select(0);
                break;
            case CombatController.MoveCommand.Forward:
                buttonGroup.Select(2);
                break;
        }
    });
}

/// <summary>Places the battle camera at the left spawn area, the middle of the field or the right spawn area.</summary>
public partial class CombatCameraMoveButtons : Component
{
    public const float CameraDepth = -10f;

    public Button? leftButton;
    public Button? middleButton;
    public Button? rightButton;

    protected override void Awake()
    {
        leftButton?.OnClick.AddListener(() => FlyTo(UnitSpawnArea.Left.OrNull()?.GetPosition()));
        rightButton?.OnClick.AddListener(() => FlyTo(UnitSpawnArea.Right.OrNull()?.GetPosition()));
        // Needs both areas: with left at x -30 and right at x 50 the camera flies to x 10.
        middleButton?.OnClick.AddListener(() =>
        {
            if (UnitSpawnArea.Left.OrNull() is { } left && UnitSpawnArea.Right.OrNull() is { } right)
                FlyTo((left.GetPosition() + right.GetPosition()) / 2f);
        });
    }

    /// <summary>
    /// A null position means the spawn area is missing, and the camera stays put. The position's
    /// own Z is dropped for CameraDepth.
    /// </summary>
    private static void FlyTo(System.Numerics.Vector3? position)
    {
        if (position is { } p) CameraSwipe.Instance?.FlyTo(p.X, p.Y, CameraDepth);
    }
}

/// <summary>The button that releases the battle camera while it follows a group.</summary>
public partial class CombatLockDisableButton : Component
{
    public static CombatLockDisableButton? Instance { get; private set; }

    public Button? lockDisablerButton;

    private CombatFollowCamera? _camera;

    public static void ResetStatics() => Instance = null;

    protected override void Awake()
    {
        Instance = this;
        lockDisablerButton?.GameObject.SetActive(false);
        // Added once and reads _camera at the click, so EnableButton can swap the camera without
        // stacking listeners.
        lockDisablerButton?.OnClick.AddListener(() => _camera?.Follow(null, null));
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this one, so a late destroy can't wipe out a
        // newer instance.
        if (Instance == this) Instance = null;
    }

    public void EnableButton(CombatFollowCamera camera)
    {
        _camera = camera;
        lockDisablerButton?.GameObject.SetActive(true);
    }

    public void DisableButton() => lockDisablerButton?.GameObject.SetActive(false);
}
