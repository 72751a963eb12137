/*
 * Moves and zooms one virtual camera straight from mouse or touch input. Update changes the
 * orthographic size first, and LateUpdate then pans, so a drag works with the size already settled
 * for that frame. UpdateBounds turns that size into the corners between which the camera's centre
 * may lie, and they are applied whenever a drag moves the camera. Both steps stop while
 * MovementLocked is set or the camera is missing or inactive.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Input;
using Flaglings.Engine.Rendering;
using Quorv.Managers;
using Quorv.Movement;
using Quorv.Utils;

namespace Quorv.Controllers;

/// <summary>
/// A self-contained pan-and-zoom controller for an orthographic camera: the wheel (or a two-finger pinch) zooms, a
/// drag pans, and the view centre stays within borders derived from the size and the screen's aspect.
/// </summary>
public class CameraMovement_Old : Component
{
    private const float CameraDepth = -10f;

    public VirtualCamera? targetVirtualCamera;
    public float swipeSpeed = 5f;
    /// <summary>
    /// Twice the distance from the world origin to the left and bottom edges; maxBorderFactor does
    /// the same for right and top. With these defaults the area runs from -20 to 16 across and from
    /// -11 to 17 up.
    /// </summary>
    public Vector2 minBorderFactor = new(40, 22);
    public Vector2 maxBorderFactor = new(32, 34);
    public float minZoom = 2f;
    public float maxZoom = 7f;
    public float m_mouseZoomSpeed = 15f;
    public float m_touchZoomSpeed = 0.01f;

    private Transform? _cameraTransform;
    /// <summary>
    /// Set when the button goes down and kept for the whole drag, so each frame steers back towards
    /// the point first grabbed.
    /// </summary>
    private Vector3 _dragOrigin;
    private bool _dragging;
    private float _lastOrthographicSize;
    private Vector2 _minPosition;
    private Vector2 _maxPosition;

    public bool MovementLocked { get; set; }

    /// <summary>
    /// Left null when no live camera is assigned yet; LateUpdate fills it in once there is one.
    /// </summary>
    protected override void Awake() => _cameraTransform = targetVirtualCamera.IsAlive() ? targetVirtualCamera.Transform : null;

    private bool Active => !MovementLocked && targetVirtualCamera.IsAlive() && targetVirtualCamera.GameObject.ActiveInHierarchy;

    protected override void Update()
    {
        if (!Active) return;
        var camera = targetVirtualCamera!;

        if (!Input.TouchSupported)
        {
            if (!MapPointer.IsTakenByUI()) ZoomBy(camera, Input.ScrollAxis * m_mouseZoomSpeed);
        }
        else if (Input.TouchCount == 2)
        {
            var first = Input.GetTouch(0);
            var second = Input.GetTouch(1);
            if (!MapPointer.IsTakenByUI())
            {
                // Taking off each finger's movement gives the gap one frame earlier. Fingers
                // closing from 300 to 200 apart add (300 - 200) * 0.01 = 1 to the size, which
                // shows more of the map.
                var before = Vector2.Distance(first.Position - first.DeltaPosition, second.Position - second.DeltaPosition);
                var now = Vector2.Distance(first.Position, second.Position);
                ZoomBy(camera, (before - now) * m_touchZoomSpeed);
            }
        }

        // Runs even without zoom input, so a size set elsewhere is also brought back into range.
        camera.OrthographicSize = Math.Clamp(camera.OrthographicSize, minZoom, maxZoom);
    }

    protected override void LateUpdate()
    {
        if (!Active) return;
        _cameraTransform ??= targetVirtualCamera!.Transform;

        if (Input.GetButtonDown(MouseButton.Left) && !MapPointer.IsTakenByUI())
        {
            _dragOrigin = UtilsClass.GetMouseWorldPosition();
            _dragging = true;
        }

        // _dragging is needed as well as the held button, so that a press begun on the UI does not
        // start panning when the pointer slides off it.
        if (Input.GetButton(MouseButton.Left) && _dragging)
        {
            UpdateBounds(targetVirtualCamera!.OrthographicSize);
            var difference = _dragOrigin - UtilsClass.GetMouseWorldPosition();
            // The camera covers only a share of the remaining distance each frame: at 0.02 s and
            // speed 5 the step is 0.1, a tenth of it.
            var step = Time.DeltaTime * swipeSpeed;
            var position = _cameraTransform.Position;
            // Math.Clamp throws when its minimum exceeds its maximum, which happens once the view
            // is wider than the area. At size 7 and aspect 3 the limits are 1 and -5, so Math.Max
            // raises the upper one to 1 and x stays there.
            var x = Math.Clamp(position.X + difference.X * step, _minPosition.X, Math.Max(_minPosition.X, _maxPosition.X));
            var y = Math.Clamp(position.Y + difference.Y * step, _minPosition.Y, Math.Max(_minPosition.Y, _maxPosition.Y));
            _cameraTransform.Position = new Vector3(x, y, CameraDepth);
        }

        if (Input.GetButtonUp(MouseButton.Left))
        {
            _dragOrigin = Vector3.Zero;
            _dragging = false;
        }
    }

    private void ZoomBy(VirtualCamera camera, float change)
    {
        if (change == 0) return;
        camera.OrthographicSize = Math.Clamp(camera.OrthographicSize + change, minZoom, maxZoom);
    }

    private void UpdateBounds(float size)
    {
        // The limits are kept until the size changes; equal corners, as at the start, count as not
        // yet worked out.
        if (size == _lastOrthographicSize && _minPosition != _maxPosition) return;
        _lastOrthographicSize = size;
        var aspect = CameraLimits.ScreenAspect;
        // Half the view's height is the size and half its width is size * aspect. At size 5 and
        // aspect 1.6 the centre may go from 8 - 20 = -12 to 16 - 8 = 8 across.
        _minPosition = new Vector2(size * aspect - minBorderFactor.X / 2f, size - minBorderFactor.Y / 2f);
        _maxPosition = new Vector2(maxBorderFactor.X / 2f - size * aspect, maxBorderFactor.Y / 2f - size);
    }
}
