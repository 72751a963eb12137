/*
 * Pans the map camera's rig by dragging with the left button, and lets other code move or resize
 * the rig and its confining box. Start waits for the game data, which sets the drag threshold and,
 * through GetSwipeSpeed, the speed; until then a drag has speed 0. LateUpdate runs the drag from
 * press to release and passes each new position through ConfineMovement, with limits that Limits
 * derives from the box and the rig's size. It also drives ClickManager.Locked, so that the release
 * that ends a drag is not taken for a tap. FlyTo heeds neither the Locked flag nor the limits.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Input;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Utils;

namespace Quorv.Movement;

/// <summary>
/// Drag-to-pan of the map camera, kept inside the confining box. While the pointer is held away from where the drag
/// began the camera keeps moving, at a speed proportional to that distance. Also <see cref="FlyTo"/>, with which the
/// rest of the game centres the view on a point.
/// </summary>
public class CameraSwipe : Component
{
    private const float CameraDepth = -10f;

    private static CameraSwipe? _instance;

    public BoxCollider2D? confineArea;
    public VirtualCamera? targetVirtualCamera;
    public bool isCombat;
    public bool lockClicksOnMove = true;
    /// <summary>
    /// Overwritten by each drag step past the threshold, so a value assigned from outside does not
    /// last.
    /// </summary>
    public float swipeSpeed;

    private Vector2 _maxDistance;
    private Vector2 _minDistance;
    private Vector3 _dragOriginVector;
    private bool _dragging;
    private float _swipeThreshold;
    private GameData? _gameData;

    public static CameraSwipe? Instance => _instance.OrNull();

    /// <summary>While set, the camera does not pan.</summary>
    public bool Locked { get; set; }

    public static void SetInstance(CameraSwipe? swipe) => _instance = swipe;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        // Clears the field only if this instance is still the registered one: a newer one that has
        // already run Awake must stay registered.
        if (_instance == this) _instance = null;
    }

    protected override void Start() => CameraLimits.WhenGameDataReady(data =>
    {
        _gameData = data;
        // isCombat is read once, when the data arrives; changing it later leaves the threshold as
        // it is.
        _swipeThreshold = isCombat ? data.combatSwipeThreshold : data.swipeThreshold;
    });

    protected override void LateUpdate()
    {
        if (Locked || !targetVirtualCamera.IsAlive() || !targetVirtualCamera.GameObject.ActiveInHierarchy) return;
        var clicks = ClickManager.Instance;
        // The lock is lifted here and set again below while a drag is past the threshold. After
        // the last drag step it therefore holds until the next LateUpdate, and a
        // ClickManager.Update that sees the release before then skips it.
        if (lockClicksOnMove && clicks is not null) clicks.Locked = false;

        if (Input.GetButtonDown(MouseButton.Left))
        {
            // A press on the UI does not set _dragging, so holding the button and sliding off the
            // UI does not start a pan.
            if (MapPointer.IsTakenByUI()) return;
            _dragOriginVector = UtilsClass.GetMouseWorldPosition();
            _dragging = true;
        }

        if (Input.GetButton(MouseButton.Left) && _dragging)
        {
            var difference = _dragOriginVector - UtilsClass.GetMouseWorldPosition();
            if (difference.Length() > _swipeThreshold)
            {
                if (lockClicksOnMove && clicks is not null) clicks.Locked = true;
                swipeSpeed = GetSwipeSpeed();
                // Called for the fields they refresh, not for their results: the limits depend on
                // the rig's size and the box, and both can change between frames.
                GetMin();
                GetMax();
                // Unscaled time keeps the pan independent of the time scale. With a difference of
                // (2, 0), speed 3 and a frame of 0.02 s, step is 0.06 and the camera moves 0.12
                // units along x.
                var step = Time.UnscaledDeltaTime * swipeSpeed;
                var position = targetVirtualCamera.Transform.Position;
                var moved = new Vector3(position.X + difference.X * step, position.Y + difference.Y * step, CameraDepth);
                targetVirtualCamera.Transform.Position = ConfineMovement(moved, _minDistance, _maxDistance);
            }
        }

        if (Input.GetButtonUp(MouseButton.Left))
        {
            _dragOriginVector = Vector3.Zero;
            _dragging = false;
        }
    }

    /// <summary>Moves the rig at once to (x, y) at the camera depth; the given z is ignored.</summary>
    public void FlyTo(float x, float y, float z)
    {
        if (!targetVirtualCamera.IsAlive()) return;
        targetVirtualCamera.Transform.Rotation = Quaternion.Identity;
        targetVirtualCamera.ForceCameraPosition(new Vector3(x, y, CameraDepth));
    }

    public void FlyTo(Vector3 position) => FlyTo(position.X, position.Y, position.Z);

    public Vector3 GetPosition() => targetVirtualCamera.IsAlive() ? targetVirtualCamera.Transform.Position : Vector3.Zero;

    public VirtualCamera? GetVirtualCamera() => targetVirtualCamera;

    /// <summary>Sets the rig's size as given, without the zoom limits.</summary>
    public void SetOrthographicSize(float size)
    {
        if (targetVirtualCamera.IsAlive()) targetVirtualCamera.OrthographicSize = size;
    }

    public void SetConfineAreaSizeX(float sizeX)
    {
        if (confineArea.IsAlive()) confineArea.Size = new Vector2(sizeX, confineArea.Size.Y);
    }

    public void SetConfineAreaSizeY(float sizeY)
    {
        if (confineArea.IsAlive()) confineArea.Size = new Vector2(confineArea.Size.X, sizeY);
    }

    public void SetConfineAreaVertical(float worldMinY, float worldMaxY)
    {
        if (!confineArea.IsAlive()) return;
        confineArea.Size = new Vector2(confineArea.Size.X, worldMaxY - worldMinY);
        // The offset is relative to the box's own position. For -4 to 10 with the transform at y =
        // 1, the height is 14, the centre 3 and the offset 2.
        confineArea.Offset = new Vector2(confineArea.Offset.X, (worldMinY + worldMaxY) / 2f - confineArea.Transform.Position.Y);
    }

    public Vector2 GetMin()
    {
        _minDistance = Limits().Min;
        return _minDistance;
    }

    public Vector2 GetMax()
    {
        _maxDistance = Limits().Max;
        return _maxDistance;
    }

    public float GetSwipeSpeed() => _gameData is { } data ? CameraLimits.SwipeSpeed(data) : 0f;

    public static Vector3 ConfineMovement(Vector3 position, Vector2 min, Vector2 max) => CameraLimits.Confine(position, min, max);

    /// <summary>Without a box the centre is free.</summary>
    private (Vector2 Min, Vector2 Max) Limits()
    {
        if (!confineArea.IsAlive()) return (new Vector2(float.MinValue), new Vector2(float.MaxValue));
        var size = targetVirtualCamera.IsAlive() ? targetVirtualCamera.OrthographicSize : 0f;
        return CameraLimits.Of(confineArea.Bounds, size, CameraLimits.ScreenAspect);
    }

    public static void ResetStatics() => _instance = null;
}
