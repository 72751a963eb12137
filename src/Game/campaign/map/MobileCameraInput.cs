/*
 * Moves and zooms the camera rig by touch, and separately classifies finger swipes.
 * MobileCameraInput.Start borrows the rig from CameraSwipe, so CameraSwipe must be registered by
 * then, and input stays off until the game data arrives and both rig and box are found. Update
 * handles two fingers as a pinch, LateUpdate one finger as a pan; they share the drag state, which
 * EndDrag resets. SwipeDetector keeps its own positions and reports through its events alone.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Input;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Rendering;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Utils;

namespace Quorv.Movement;

// Nothing in this desktop game calls it: touch pan and pinch are for phones; here the mouse moves the map through CameraSwipe and CameraZoom.
/// <summary>
/// Touch camera control for handheld devices: a one-finger pan that follows the finger and a two-finger pinch. It
/// takes over from <see cref="CameraSwipe"/> and <see cref="CameraZoom"/> by locking them; elsewhere it switches
/// itself off.
/// </summary>
public class MobileCameraInput : Component
{
    private const float CameraDepth = -10f;

    public BoxCollider2D? confineArea;
    public float minZoom = 2f;
    public float maxZoom = 7f;
    public float dragStartPixelThreshold = 10f;
    public bool lockClicksOnMove = true;
    public bool lockClickOnZoom = true;

    private VirtualCamera? _vcam;
    private GameData? _gameData;
    private bool _ready;
    private Vector2 _dragStartScreen;
    private Vector2 _lastScreen;
    private bool _isDragging;
    /// <summary>
    /// -1 means that no finger is being followed. A finger is followed only if its Began phase was
    /// seen here and was not on the UI.
    /// </summary>
    private int _activeFingerId = -1;

    public bool IsDragging => _isDragging;

    protected override void Start()
    {
        if (!DeviceInfo.IsMobile)
        {
            Enabled = false;
            return;
        }

        if (CameraSwipe.Instance is { } swipe)
        {
            swipe.Locked = true;
            _vcam = swipe.GetVirtualCamera();
        }

        if (CameraZoom.Instance is { } zoom) zoom.Locked = true;
        CameraLimits.WhenGameDataReady(data =>
        {
            _gameData = data;
            // Decided once, when the data arrives: a box assigned later does not turn the input
            // on.
            _ready = _vcam.IsAlive() && confineArea.IsAlive();
            if (!_ready) Log.Warning("[MobileCameraInput] No camera rig or confining box: touch camera input is off.");
        });
    }

    /// <summary>
    /// The rig is checked again on each use because it can be destroyed or deactivated after _ready
    /// was set.
    /// </summary>
    private bool Active => _ready && _vcam.IsAlive() && _vcam.GameObject.ActiveInHierarchy;

    protected override void Update()
    {
        if (!Active || Input.TouchCount != 2) return;
        var first = Input.GetTouch(0);
        var second = Input.GetTouch(1);
        if (MapPointer.IsTakenByUI()) return;
        var previous = Vector2.Distance(first.Position - first.DeltaPosition, second.Position - second.DeltaPosition);
        var current = Vector2.Distance(first.Position, second.Position);
        // Distances under one pixel would make the ratio extreme or divide by zero; a ratio within
        // 0.05% of 1 is ignored as no real change.
        if (previous < 1f || current < 1f || MathF.Abs(previous / current - 1f) < 0.0005f) return;
        // Scales the size by a ratio instead of adding to it. Fingers going from 200 to 250 pixels
        // apart give 0.8, so size 5 becomes 4 at exponent 1 and 3.2 at exponent 2; a smaller size
        // is a closer view.
        var factor = MathF.Pow(previous / current, GetZoomSensitivityExponent());
        if (lockClickOnZoom && ClickManager.Instance is { } clicks) clicks.Locked = true;
        _vcam!.OrthographicSize = Math.Clamp(_vcam.OrthographicSize * factor, minZoom, Math.Max(minZoom, maxZoom));
        // Forgets the followed finger, so the one left on the screen after a pinch does not pan
        // until a new touch begins.
        EndDrag();
    }

    protected override void LateUpdate()
    {
        if (!Active) return;
        if (Input.TouchCount != 1)
        {
            EndDrag();
            return;
        }

        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            if (MapPointer.IsTakenByUI())
            {
                _activeFingerId = -1;
                return;
            }

            _activeFingerId = touch.FingerId;
            _dragStartScreen = _lastScreen = touch.Position;
            _isDragging = false;
            // Clicks are unlocked when a new touch begins, not when a drag ends, so the lock still
            // stands when ClickManager sees the release of a pan or pinch.
            if (lockClicksOnMove && ClickManager.Instance is { } clicks) clicks.Locked = false;
            return;
        }

        if (touch.FingerId != _activeFingerId) return;
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            EndDrag();
            return;
        }

        if (!_isDragging)
        {
            if (Vector2.Distance(touch.Position, _dragStartScreen) < dragStartPixelThreshold)
            {
                // Keeps the last position current while below the threshold, so the pan starts
                // without a jump. From x = 100 through 106 to 112 the threshold of 10 is passed at
                // 112, and the first delta is 6, not 12.
                _lastScreen = touch.Position;
                return;
            }

            _isDragging = true;
            if (lockClicksOnMove && ClickManager.Instance is { } clicks) clicks.Locked = true;
        }

        var delta = touch.Position - _lastScreen;
        _lastScreen = touch.Position;
        if (delta.LengthSquared() < 0.0001f) return;
        // The view is twice the orthographic size high. Size 5 on a screen 1000 pixels high gives
        // 0.01 units per pixel, so a 50-pixel drag moves the camera 0.5 units at multiplier 1.
        var worldPerPixel = 2f * _vcam!.OrthographicSize / Math.Max(1, DeviceInfo.ScreenHeight);
        var position = _vcam.Transform.Position;
        // Subtracted because the camera must move against the finger for the map to move with it.
        var moved = new Vector3(new Vector2(position.X, position.Y) - GetPanSensitivityMultiplier() * delta * worldPerPixel, CameraDepth);
        var size = _vcam.OrthographicSize;
        _vcam.Transform.Position = CameraLimits.Confine(moved, GetMin(size), GetMax(size));
    }

    public void EndDrag()
    {
        _isDragging = false;
        _activeFingerId = -1;
    }

    /// <summary>
    /// The player's swipe speed relative to the normal one: 6 against 4 gives 1.5. Without data, or
    /// with a normal speed too small to divide by, it is 1 and the map keeps pace with the finger.
    /// </summary>
    public float GetPanSensitivityMultiplier() =>
        _gameData is { swipeSpeedNormal: > 0.01f } data ? CameraLimits.SwipeSpeed(data) / data.swipeSpeedNormal : 1f;

    /// <summary>
    /// The power to which Update raises the pinch ratio: below 1 it weakens the zoom, above 1 it
    /// strengthens it. An unknown setting counts as normal.
    /// </summary>
    public static float GetZoomSensitivityExponent() => GameOptions.zoomSpeed switch
    {
        "veryslow" => 0.5f,
        "slow" => 0.75f,
        "normal" => 1f,
        "fast" => 1.5f,
        "veryfast" => 2f,
        _ => 1f,
    };

    public float GetSwipeSpeed() => _gameData is { } data ? CameraLimits.SwipeSpeed(data) : 0f;

    public Vector2 GetMin(float orthoSize) => Limits(orthoSize).Min;

    public Vector2 GetMax(float orthoSize) => Limits(orthoSize).Max;

    private (Vector2 Min, Vector2 Max) Limits(float size) =>
        confineArea.IsAlive() ? CameraLimits.Of(confineArea.Bounds, size, CameraLimits.ScreenAspect) : (new Vector2(float.MinValue), new Vector2(float.MaxValue));
}

// Nothing in this desktop game calls it: finger swipes are for phones; here the mouse moves the map.
/// <summary>Classifies finger swipes as up, down, left or right.</summary>
public class SwipeDetector : Component
{
    public bool detectSwipeAfterRelease;
    public float swipeThreshold = 20f;

    /// <summary>
    /// Holds the newest position of the swipe, while _fingerUpPos holds the point it is measured
    /// from.
    /// </summary>
    private Vector2 _fingerDownPos;
    private Vector2 _fingerUpPos;

    public event Action? OnSwipeUp;
    public event Action? OnSwipeDown;
    public event Action? OnSwipeLeft;
    public event Action? OnSwipeRight;

    /// <summary>
    /// Handlers of the swipe events can still read the distance here; once they return, DetectSwipe
    /// moves the start point and the value is 0.
    /// </summary>
    public float VerticalMoveValue => MathF.Abs(_fingerDownPos.Y - _fingerUpPos.Y);

    public float HorizontalMoveValue => MathF.Abs(_fingerDownPos.X - _fingerUpPos.X);

    protected override void Update()
    {
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    _fingerUpPos = _fingerDownPos = touch.Position;
                    break;
                case TouchPhase.Moved when !detectSwipeAfterRelease:
                // A release is tested in both modes; movement is tested only when
                // detectSwipeAfterRelease is off.
                case TouchPhase.Ended:
                    _fingerDownPos = touch.Position;
                    DetectSwipe();
                    break;
            }
        }
    }

    private void DetectSwipe()
    {
        var dx = _fingerDownPos.X - _fingerUpPos.X;
        var dy = _fingerDownPos.Y - _fingerUpPos.Y;
        // The larger axis wins and must exceed the threshold. With threshold 20, (5, 30) is a
        // swipe up, while an exact diagonal such as (30, 30) matches neither branch.
        if (MathF.Abs(dy) > swipeThreshold && MathF.Abs(dy) > MathF.Abs(dx))
        {
            Log.Info("Vertical Swipe Detected!");
            if (dy > 0) OnSwipeUp?.Invoke();
            else if (dy < 0) OnSwipeDown?.Invoke();
        }
        else if (MathF.Abs(dx) > swipeThreshold && MathF.Abs(dx) > MathF.Abs(dy))
        {
            Log.Info("Horizontal Swipe Detected!");
            if (dx > 0) OnSwipeRight?.Invoke();
            else if (dx < 0) OnSwipeLeft?.Invoke();
        }
        else
        {
            Log.Info("No Swipe Detected!");
            // Leaves the start point alone, so slow movement adds up: two moves of 15 pixels along
            // one axis reach 30 and count as a swipe.
            return;
        }

        // Measures the next swipe from here, so one long movement can raise several events.
        _fingerUpPos = _fingerDownPos;
    }
}
