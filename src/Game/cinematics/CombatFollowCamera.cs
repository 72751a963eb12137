/*
 * Lets a double tap lock the battle view onto a unit group and gives the view back afterwards.
 * Update counts taps and HandleTap finds the group, then Follow switches everything over: the
 * follow camera, the zoom target, the swipe lock and the range marker. LateUpdate then keeps the
 * view and marker on the group each frame. Every way out goes through Follow with no group, except
 * destruction, where OnDestroy undoes the zoom and swipe changes itself. Tapping does nothing
 * until the battle has begun.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Input;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI.Shared;
using Quorv.Controllers;
using Quorv.Entities;
using Quorv.Managers;
using Quorv.Movement;
using Quorv.UI;
using Quorv.Utils;
using Quorv.World;

namespace Quorv.Cinematics;

/// <summary>
/// The battle's follow camera: a double tap on one of the player's groups hands the view to a camera of its own
/// that keeps that group in frame, zoomed in, with a marker on the ground showing its attack range (green while an
/// enemy is within it). The lock-release button, the group's death or <see cref="Follow(UnitGroup?, Transform?)"/>
/// with none give the view back to the player's panning, at the place the follow camera had reached.
/// </summary>
public partial class CombatFollowCamera : SingletonBehaviour<CombatFollowCamera>
{
    public const float DefaultInitialFollowZoom = 7f;
    public const float TapBoxSize = 2f;
    public const int MaxTapHits = 5;
    public const int FollowPriority = 20;

    /// <summary>The panning rig of the battle camera, which the player drags.</summary>
    public VirtualCamera? rig;

    /// <summary>The follow camera: while its object is active it has the view.</summary>
    public VirtualCamera? virtualCamera;

    public float initialFollowZoom = DefaultInitialFollowZoom;
    public Color rangeSuccessColor = new(0.35f, 0.85f, 0.35f, 0.55f);
    public Color rangeFreeColor = new(1f, 1f, 1f, 0.35f);
    public GameObject? circleObject;
    public GameObject? rangeCircleObject;

    /// <summary>
    /// Asks for two taps within a window of 0.3, which Update runs down in unscaled time.
    /// </summary>
    private readonly TapCounter _taps = new(2, 0.3f);
    /// <summary>
    /// Reused for every tap query. It holds at most MaxTapHits colliders, so a tap on a dense crowd
    /// looks at no more than five.
    /// </summary>
    private readonly Collider2D[] _overlapResults = new Collider2D[MaxTapHits];
    private SpriteRenderer? _circleRenderer;
    private UnitGroup? _group;
    private Transform? _target;
    /// <summary>
    /// The camera follows this point and not the group itself, so it can take its x from the group
    /// and its height from the rig.
    /// </summary>
    private Transform? _trackPoint;
    private bool _canFollow;
    private bool _isGroupAssigned;
    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the same manager Start subscribed to, even if the
    /// current instance has changed.
    /// </summary>
    private CombatManager? _manager;

    public UnitGroup? Target => _group;
    public bool IsFollowing => _isGroupAssigned;
    public bool CanFollow => _canFollow;
    public TapCounter Taps => _taps;
    public VirtualCamera? VirtualCamera => virtualCamera;

    public static void ResetStatics() => ResetInstance();

    protected override void Awake()
    {
        base.Awake();
        // Parts that were not assigned are built here. The follow camera is then switched off, so
        // the panning rig has the view until a group is followed.
        virtualCamera ??= BuildFollowCamera();
        _trackPoint = new GameObject("FollowPoint", Transform).Transform;
        virtualCamera.GameObject.SetActive(false);
        if (circleObject is null) BuildRangeMarker();
        circleObject!.SetActive(false);
        _circleRenderer = rangeCircleObject?.GetComponent<SpriteRenderer>();
        _canFollow = false;
    }

    protected override void Start()
    {
        // This event is static and outlives the component, so it must be paired with the removal
        // in OnDestroy.
        UnitGroup.OnUnitGroupDied += OnGroupDied;
        _manager = CombatManager.Instance;
        if (_manager is not null) _manager.OnCombatBegin += OnCombatBegin;
        // A battle already under way when this camera came is followed at once.
        if (_manager is { state: CombatManager.State.Begin }) _canFollow = true;
    }

    protected override void OnDestroy()
    {
        UnitGroup.OnUnitGroupDied -= OnGroupDied;
        if (_manager is not null) _manager.OnCombatBegin -= OnCombatBegin;
        // Destruction can come in the middle of following; without these two steps the zoom would
        // stay on a dead camera and the player's panning would stay locked.
        CameraZoom.Instance?.RestoreTargetCamera();
        if (CameraSwipe.Instance is { } swipe) swipe.Locked = false;
        base.OnDestroy();
    }

    private void OnCombatBegin(object? sender, EventArgs e) => _canFollow = true;

    private void OnGroupDied(UnitGroup group)
    {
        // Deaths of other groups leave the view alone.
        if (group == _group) Follow(null, null);
    }

    public void Follow(UnitGroup group) => Follow(group, group?.Transform);

    /// <summary>Follows the group (and shows its range), or gives the view back when there is none.</summary>
    public void Follow(UnitGroup? group, Transform? target)
    {
        var camera = virtualCamera!;
        if (group is not null)
        {
            CombatLockDisableButton.Instance?.EnableButton(this);
            camera.OrthographicSize = initialFollowZoom;
            camera.ConfineBox = rig?.ConfineBox;
            // Placed before the camera goes live, so it has a current point to follow from its
            // first frame.
            if (_trackPoint is not null && (target ?? group.Transform) is { } at)
                _trackPoint.Position = new Vector3(at.Position.X, rig?.Transform.Position.Y ?? at.Position.Y, 0f);
            // Starts from where the rig is looking, so the view moves on from there and does not
            // jump from the place of an earlier follow.
            camera.Transform.Position = rig?.Transform.Position ?? camera.Transform.Position;
            camera.GameObject.SetActive(true);
            // The range counts to both sides, plus one unit: a range of 3 gives a width scale of
            // 7. It is set only here, so a range that changes while following does not resize the
            // ring.
            if (rangeCircleObject is not null) rangeCircleObject.Transform.LocalScale = new Vector3(2f * group.Range + 1f, 1f, 0f);
            circleObject?.SetActive(true);
            _isGroupAssigned = true;
            // Zooming now acts on the follow camera, and swiping is locked so the hidden rig does
            // not drift under the player's finger.
            CameraZoom.Instance?.OverrideTargetCamera(camera);
            if (CameraSwipe.Instance is { } swipe) swipe.Locked = true;
        }
        else
        {
            CombatLockDisableButton.Instance?.DisableButton();
            CameraZoom.Instance?.RestoreTargetCamera();
            // Read before the camera is switched off, so the rig can be brought to the place the
            // view had reached.
            var reached = camera.Transform.Position;
            if (CameraSwipe.Instance is { } swipe)
            {
                swipe.Locked = false;
                swipe.FlyTo(reached.X, reached.Y, -10f);
            }
            else if (rig is not null)
            {
                // With no swipe controller the rig is moved directly, and only sideways; it keeps
                // its own height and depth.
                rig.Transform.Position = new Vector3(reached.X, rig.Transform.Position.Y, rig.Transform.Position.Z);
            }

            camera.GameObject.SetActive(false);
            circleObject?.SetActive(false);
            if (_circleRenderer is not null) _circleRenderer.Color = rangeFreeColor;
            _isGroupAssigned = false;
        }

        // Set for both cases, so a call with no group also clears what LateUpdate and OnGroupDied
        // compare against.
        _group = group;
        _target = target ?? group?.Transform;
        camera.Follow = group is null ? null : _trackPoint;
    }

    protected override void Update()
    {
        // Runs before the check below, so the tap window also expires while following is not
        // allowed. Unscaled time keeps its length the same when the game is slowed or paused.
        _taps.Tick(Time.UnscaledDeltaTime);
        if (!_canFollow) return;
        if (Input.GetButtonUp(MouseButton.Left))
        {
            // Releasing over a button or panel must not count as a tap on the field behind it.
            if (UIEventSystem.IsPointerOverUI) return;
            HandleTap(UtilsClass.GetMouseWorldPosition());
        }
    }

    /// <summary>A tap at a world point: the second within the window on one of the player's groups follows it.</summary>
    public void HandleTap(Vector3 world)
    {
        // A box is tested instead of a point, so a tap slightly beside a unit still counts. Only
        // the unit groups' layer is searched.
        var hits = Physics2D.OverlapBox(new Vector2(world.X, world.Y), new Vector2(TapBoxSize), _overlapResults, LayerMask.BitOf(UnitGroup.EntityLayer()), hitTriggers: true);
        // Comes before the tap is counted, so taps on empty ground never make up half of a double
        // tap.
        if (hits <= 0) return;
        if (!_taps.Tap()) return;
        for (var i = 0; i < hits; i++)
        {
            var hit = _overlapResults[i];
            // The collider may sit on the group itself, on one of its units or on a child object,
            // so the three are tried in that order.
            var group = hit.GameObject.GetComponent<UnitGroup>() ?? hit.GameObject.GetComponent<Unit>()?.MyGroup ?? hit.GameObject.GetComponentInParent<UnitGroup>();
            if (group is null || !group.IsAlive()) continue;
            if (group.unitDeploy is { } deployment) CombatUnitVisualUI.Instance.OrNull()?.OnClick(deployment);
            Follow(group, group.Transform);
            // The first living group among the hits wins, even if another lies closer to the tap.
            break;
        }

        // Starts the count afresh after a double tap, so a quick third tap is not taken for
        // another one.
        _taps.Reset();
    }

    /// <summary>
    /// Runs after the frame's Update calls, so the point and the marker use the group's position
    /// for this frame.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!_isGroupAssigned || _group is null) return;
        // Also catches a group that has run out of units, whether or not its death event has come.
        if (!_group.IsAlive() || _group.unitsList.Count == 0)
        {
            Follow(null, null);
            return;
        }

        var x = (_target ?? _group.Transform).Position.X;
        // Only x follows the target. The height comes from the rig, or stays as it was when there
        // is none, so units moving up or down do not shake the view.
        if (_trackPoint is not null) _trackPoint.Position = new Vector3(x, rig?.Transform.Position.Y ?? _trackPoint.Position.Y, 0f);
        if (circleObject is not null) circleObject.Transform.Position = new Vector3(_group.Transform.Position.X, circleObject.Transform.Position.Y, 0f);
        // Checked every frame, as enemies come into range and leave it while the group is
        // followed.
        if (_circleRenderer is not null) _circleRenderer.Color = _group.DidDetectEnemyInAttackRange() ? rangeSuccessColor : rangeFreeColor;
    }

    private VirtualCamera BuildFollowCamera()
    {
        var follow = new GameObject("Combat Follow Camera", Transform).AddComponent<VirtualCamera>();
        follow.Priority = FollowPriority;
        follow.OrthographicSize = initialFollowZoom;
        return follow;
    }

    /// <summary>
    /// Makes two objects so that LateUpdate can move the outer one while Follow stretches only the
    /// ring inside it.
    /// </summary>
    private void BuildRangeMarker()
    {
        circleObject = new GameObject("RangeMarker", Transform);
        // The height is set once, 1.1 below the line groups are created on; LateUpdate changes x
        // and keeps this y.
        circleObject.Transform.Position = new Vector3(0f, UnitGroupCreator.YPosition - 1.1f, 0f);
        rangeCircleObject = new GameObject("RangeCircle", circleObject.Transform);
        var renderer = rangeCircleObject.AddComponent<SpriteRenderer>();
        renderer.Sprite = BattleArt.RangeRing;
        renderer.Color = rangeFreeColor;
        // The negative order draws the ring behind sprites of a higher order in the same layer.
        renderer.SortingOrder = -50;
    }
}
