/*
 * Gives the player control over placed groups until the fight begins: a floating button takes a
 * group back and a drag slides it sideways. CombatUnitGroupDeployCanvasSpawner hears of each new
 * group through the static UnitGroup.OnUnitGroupSpawned and equips those of the player's
 * alignment. UnitGroupDragHandler then polls the mouse in Update and goes from idle to pending to
 * dragging, and back to idle on release. When the combat begins, the spawner stops listening and
 * destroys canvases and handlers. A drag holds CameraSwipe.Locked, so each way out of a drag has
 * to release it.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Input;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Tweens;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Engine.UI.Shared;
using Quorv.Controllers;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Movement;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.Combats;

/// <summary>The small canvas over a group the player has placed, with the button that takes it back.</summary>
public class CombatUnitGroupDeployCanvas : Component
{
    public Button? undoButton;

    /// <summary>
    /// Adds a listener on each call, so call it once per canvas.
    /// </summary>
    public void Setup(UnitGroup group)
    {
        undoButton?.OnClick.AddListener(() =>
        {
            if (!group.IsAlive()) return;
            // The card is handed back before the group is destroyed, because the deploy data that
            // identifies it is read from the group.
            if (group.unitDeploy is { } deploy) CombatUnitVisualUI.Instance?.EnableCard(deploy);
            group.DestroySelf();
        });
    }

    public void SetEnableUndo(bool enabled)
    {
        if (undoButton is not null) undoButton.Interactable = enabled;
    }

    /// <summary>
    /// The inactive template the spawner copies: a small world-space canvas whose undo button floats over the
    /// group's hats, clear of the soldiers and of the deployment hint under them.
    /// </summary>
    public static GameObject BuildTemplate(Transform? parent)
    {
        var template = new GameObject("Deploy canvas", parent);
        template.SetActive(false);
        var canvas = template.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.SortingOrder = 30;
        canvas.RectTransform.SizeDelta = new Vector2(UndoSize.X, UndoSize.Y);
        template.Transform.LocalScale = new Vector3(WorldUnitsPerPixel, WorldUnitsPerPixel, 1f);
        // The offset is in canvas pixels, so the lift is divided by the canvas scale: 3.1 / 0.01 =
        // 310 pixels, which the scaled canvas shows as 3.1 world units.
        var undo = UIKit.Button("UndoButton", template.Transform, UIKit.Center, UndoSize, new Vector2(0f, UndoLift / WorldUnitsPerPixel),
            Texts.Get("deploy_undo", CombatResultPanel.CombatTable), fontSize: 30);
        LocalStringReference.Follow(undo.GetComponentInChildren<Text>(includeInactive: true)!, CombatResultPanel.CombatTable, "deploy_undo");
        template.AddComponent<CombatUnitGroupDeployCanvas>().undoButton = undo;
        return template;
    }

    private const float WorldUnitsPerPixel = 0.01f;
    private const float UndoLift = 3.1f;
    /// <summary>
    /// In canvas pixels; at a scale of 0.01 the button covers 1.7 by 0.6 world units.
    /// </summary>
    private static readonly Vector2 UndoSize = new(170f, 60f);
}

/// <summary>
/// Gives each of the player's own groups a deploy canvas and a drag handler while the sides deploy, and takes
/// them all away when the fight begins. Groups of allied computer sides are placed by their controllers and are
/// not the player's to move or take back.
/// </summary>
public class CombatUnitGroupDeployCanvasSpawner : Component
{
    public GameObject? unitGroupDeployCanvasTemplate;
    public List<GameObject> spawnedCanvasObjects = [];

    private CombatManager? _manager;

    protected override void Start()
    {
        UnitGroup.OnUnitGroupSpawned += UnitGroup_OnSpawned;
        // Kept in a field so that OnDestroy unsubscribes from the same manager it subscribed to,
        // whatever Instance returns by then.
        _manager = CombatManager.Instance;
        if (_manager is not null) _manager.OnCombatBegin += CombatManager_OnBegin;
    }

    protected override void OnDestroy()
    {
        // Does nothing if the combat has begun and the handler is already removed. Without it, the
        // static event would go on calling a destroyed component.
        UnitGroup.OnUnitGroupSpawned -= UnitGroup_OnSpawned;
        if (_manager is not null) _manager.OnCombatBegin -= CombatManager_OnBegin;
    }

    public void UnitGroup_OnSpawned(UnitGroup group)
    {
        // The pattern also rejects a group that has no controller.
        if (group.controller is not { alignment: CombatController.Alignment.Player }) return;

        if (unitGroupDeployCanvasTemplate is not null)
        {
            var canvasObject = GameObject.Instantiate(unitGroupDeployCanvasTemplate, group.Transform);
            // Clears the turn inherited from the group, so that the button's text isn't rotated
            // with it.
            canvasObject.Transform.Rotation = Quaternion.Identity;
            canvasObject.Transform.Position = group.Transform.Position;
            // The template is kept hidden; its copies show.
            canvasObject.SetActive(true);
            if (canvasObject.GetComponent<CombatUnitGroupDeployCanvas>() is { } canvas)
            {
                canvas.SetEnableUndo(true);
                canvas.Setup(group);
            }

            spawnedCanvasObjects.Add(canvasObject);
        }

        // Added even when there is no canvas template: the group can then be dragged but not taken
        // back.
        group.GameObject.AddComponent<UnitGroupDragHandler>().Setup(group);
    }

    public void CombatManager_OnBegin(object? sender, EventArgs e)
    {
        // Unsubscribes first, so a group spawned after the fight has begun gets neither canvas nor
        // drag handler.
        UnitGroup.OnUnitGroupSpawned -= UnitGroup_OnSpawned;
        foreach (var canvas in spawnedCanvasObjects.ToList()) GameObject.Destroy(canvas);
        spawnedCanvasObjects.Clear();
        // A handler destroyed in the middle of a drag cleans up in its own OnDestroy, which
        // returns the group to where the drag began.
        foreach (var handler in GameObject.FindAllOfType<UnitGroupDragHandler>()) GameObject.Destroy(handler);
    }
}

/// <summary>
/// Lets the player slide a placed group sideways inside its spawn area. A press becomes a drag only after a few
/// held frames and some movement, so a tap on a group never moves it or locks the camera.
/// </summary>
public class UnitGroupDragHandler : Component
{
    /// <summary>
    /// The frame of the press isn't counted: the first held frame raises the count to 1 and is
    /// ignored, the second reaches 2 and may commit.
    /// </summary>
    public const int MinPendingFrames = 2;
    public const float DragCommitThreshold = 0.3f;
    public const string EntityLayer = "Entity";

    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    /// <summary>
    /// Shared by all handlers and looked up at the first press; -1 means not looked up yet.
    /// </summary>
    private static int _entityLayerMask = -1;

    private UnitGroup? _group;
    private Transform? _transform;
    private bool _isDragging;
    private bool _pendingDrag;
    private int _pendingFrames;
    private Vector3 _pendingStartWorldPos;
    private Vector3 _dragStartPosition;
    /// <summary>
    /// From the pressed point to the group's centre, so the group doesn't jump under the pointer. A
    /// group at x 4 pressed at 4.5 has an offset of -0.5; with the pointer at 6 it goes to 5.5, if
    /// the spawn area allows.
    /// </summary>
    private Vector3 _offset;
    private Tween? _scaleTween;
    private Tween? _moveTween;
    private SpriteRenderer[] _spriteRenderers = [];
    private Color[] _originalColors = [];

    public bool IsDragging => _isDragging;
    public bool IsPending => _pendingDrag;

    public static void ResetStatics() => _entityLayerMask = -1;

    public void Setup(UnitGroup group)
    {
        _group = group;
        _transform = group.Transform;
        // Renderers and colours are taken once and share an index. Sprites added to the group
        // later are not tinted.
        _spriteRenderers = group.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        _originalColors = _spriteRenderers.Select(r => r.Color).ToArray();
    }

    /// <summary>
    /// One branch runs per frame, so the frame that commits a drag doesn't move the group yet;
    /// movement starts with the next held frame. The release also clears a pending press that never
    /// became a drag.
    /// </summary>
    protected override void Update()
    {
        if (!_group.IsAlive()) return;
        if (Input.GetButtonDown(MouseButton.Left) && !_isDragging && !_pendingDrag) TryStartPendingDrag();
        else if (Input.GetButton(MouseButton.Left) && _pendingDrag && !_isDragging) CheckCommitDrag();
        else if (Input.GetButton(MouseButton.Left) && _isDragging) UpdateDrag();
        else if (Input.GetButtonUp(MouseButton.Left))
        {
            if (_isDragging) EndDrag();
            _pendingDrag = false;
        }
    }

    private void TryStartPendingDrag()
    {
        if (UIEventSystem.IsPointerOverUI || UtilsClass.IsPointerOverUIObject(Input.PointerPosition)) return;
        var pointer = UtilsClass.GetMouseWorldPosition();
        if (_entityLayerMask == -1) _entityLayerMask = LayerMask.GetMask(EntityLayer);
        var hit = Physics2D.OverlapPoint(new Vector2(pointer.X, pointer.Y), _entityLayerMask);
        if (hit is null) return;
        // The collider hit may belong to the group itself or to one of its soldiers.
        var group = hit.GameObject.GetComponent<UnitGroup>() ?? hit.GameObject.GetComponent<Unit>()?.MyGroup;
        // Each group's handler sees the same press; only the one whose group was hit goes on.
        if (group != _group) return;
        _pendingFrames = 0;
        _pendingDrag = true;
        _pendingStartWorldPos = pointer;
    }

    private void CheckCommitDrag()
    {
        _pendingFrames++;
        if (_pendingFrames < MinPendingFrames) return;
        // A locked click manager or a second finger cancels the press, and the player has to press
        // again. This is checked only before the drag commits.
        if (ClickManager.Instance is { Locked: true } || Input.TouchCount >= 2)
        {
            _pendingDrag = false;
            return;
        }

        var pointer = UtilsClass.GetMouseWorldPosition();
        // Movement in any direction counts, although the group only slides sideways: 0.2 right and
        // 0.3 up make about 0.36 and start the drag.
        if (Vector3.Distance(pointer, _pendingStartWorldPos) < DragCommitThreshold) return;

        _isDragging = true;
        _pendingDrag = false;
        _dragStartPosition = _transform!.Position;
        _offset = _transform.Position - _pendingStartWorldPos;
        // The slide back from an earlier drag may still be running and would pull against this
        // one.
        _moveTween?.Kill();
        if (CameraSwipe.Instance is { } swipe) swipe.Locked = true;
        _scaleTween?.Kill();
        _scaleTween = _transform.ScaleTo(1.08f, 0.2f).SetEase(Ease.OutBack);
        AudioManager.Play(SoundCategory.FeedbackSounds, "blobClick");
    }

    private void UpdateDrag()
    {
        var position = _transform!.Position;
        // Only X follows the pointer, held within the side's spawn area; Y and Z stay as they
        // were.
        position.X = CombatUtils.ClampXToSpawnArea(UtilsClass.GetMouseWorldPosition().X + _offset.X, _group!.controller?.mySpawnArea);
        _transform.Position = position;
        // Overlap only changes the tint here, so a group can be dragged across others. What counts
        // is where it is released.
        var target = CombatUtils.IsOverlappingOtherUnitOtherThan(_group, position) ? Red : Green;
        // Blends from the stored colour, not the current one, or the tint would build up each
        // frame. White under a green target stays at (0.6, 1, 0.6).
        for (var i = 0; i < _spriteRenderers.Length; i++)
            if (_spriteRenderers[i].IsAlive()) _spriteRenderers[i].Color = Color.Lerp(_originalColors[i], target, 0.4f);
    }

    private void EndDrag()
    {
        _isDragging = false;
        if (CameraSwipe.Instance is { } swipe) swipe.Locked = false;
        var position = _transform!.Position;
        var overlapping = CombatUtils.IsOverlappingOtherUnitOtherThan(_group!, position);
        _scaleTween?.Kill();
        if (overlapping)
        {
            // A spot taken by another unit is refused: the group slides back to the X where the
            // drag began.
            _moveTween = _transform.MoveTo(new Vector3(_dragStartPosition.X, position.Y, position.Z), 0.3f).SetEase(Ease.OutBack);
            // Both outcomes end at scale 1, which the drag takes as a group's resting size.
            _scaleTween = _transform.ScaleTo(1f, 0.2f).SetEase(Ease.OutQuad);
        }
        else
        {
            _scaleTween = _transform.ScaleTo(1f, 0.25f).SetEase(Ease.OutBounce);
            AudioManager.Play(SoundCategory.FeedbackSounds, "unitPut");
        }

        RestoreColors();
    }

    private void RestoreColors()
    {
        // Soldiers may have been destroyed since Setup, so each renderer is checked first.
        for (var i = 0; i < _spriteRenderers.Length; i++)
            if (_spriteRenderers[i].IsAlive()) _spriteRenderers[i].Color = _originalColors[i];
    }

    protected override void OnDestroy()
    {
        // Completing the tweens puts a group that was sliding back at its starting X, instead of
        // leaving it halfway.
        _scaleTween?.Kill(complete: true);
        _moveTween?.Kill(complete: true);
        _scaleTween = null;
        _moveTween = null;
        _pendingDrag = false;
        // A drag cut short never reaches EndDrag, so its work is done here: the group returns to
        // its starting X at once, without an overlap test, and the camera is unlocked.
        if (_isDragging && _transform is not null)
        {
            var position = _transform.Position;
            position.X = _dragStartPosition.X;
            _transform.Position = position;
            if (CameraSwipe.Instance is { } swipe) swipe.Locked = false;
        }

        _isDragging = false;
        RestoreColors();
    }
}
