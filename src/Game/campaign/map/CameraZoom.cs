using Flaglings.Engine;
using Flaglings.Engine.Input;
using Flaglings.Engine.Rendering;
using Quorv.Data;
using Quorv.Managers;

namespace Quorv.Movement;

/// <summary>Zoom of the map camera by the mouse wheel, and by a two-finger pinch on touch devices, between two sizes.</summary>
public class CameraZoom : Component
{
    private const float WheelDeadZone = 0.1f;

    private static CameraZoom? _instance;

    public VirtualCamera? targetVirtualCamera;
    public float minZoom = 2f;
    public float maxZoom = 7f;
    public float zoomThreshold = 0.001f;
    public bool lockClickOnZoom = true;
    public float mouseZoomSpeed = 15f;
    public bool constantZoomSpeedEnabled;

    private float _touchZoomSpeed = 0.01f;
    private VirtualCamera? _originalVirtualCamera;
    private GameData? _gameData;

    public static CameraZoom? Instance => _instance.OrNull();

    /// <summary>While set, the camera does not zoom.</summary>
    public bool Locked { get; set; }

    public static void SetInstance(CameraZoom? zoom) => _instance = zoom;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Start() => CameraLimits.WhenGameDataReady(data => _gameData = data);

    protected override void Update()
    {
        if (Locked || _gameData is null || !targetVirtualCamera.IsAlive() || !targetVirtualCamera.GameObject.ActiveInHierarchy) return;

        // The desktop has no touches: the wheel zooms (the host emulates a pinch by it as well).
        if (Input.TouchSupported && Input.TouchCount == 2)
        {
            var first = Input.GetTouch(0);
            var second = Input.GetTouch(1);
            var previous = System.Numerics.Vector2.Distance(first.Position - first.DeltaPosition, second.Position - second.DeltaPosition);
            var current = System.Numerics.Vector2.Distance(first.Position, second.Position);
            if (MathF.Abs(previous - current) > zoomThreshold)
            {
                if (MapPointer.IsTakenByUI()) return;
                if (lockClickOnZoom && ClickManager.Instance is { } clicks) clicks.Locked = true;
                _touchZoomSpeed = constantZoomSpeedEnabled ? _gameData.zoomSpeedCombat : GetZoomSpeed();
                Zoom(previous - current, _touchZoomSpeed);
            }
        }

        if (!Input.TouchSupported)
        {
            var wheel = Input.ScrollAxis;
            if (MathF.Abs(wheel) < WheelDeadZone) return;
            if (!MapPointer.IsTakenByUI()) Zoom(wheel, mouseZoomSpeed);
        }

        targetVirtualCamera.OrthographicSize = Math.Clamp(targetVirtualCamera.OrthographicSize, minZoom, Math.Max(minZoom, maxZoom));
    }

    /// <summary>Changes the size by the difference times the speed, kept within the limits.</summary>
    public void Zoom(float deltaMagnitudeDiff, float speed)
    {
        if (!targetVirtualCamera.IsAlive()) return;
        var size = targetVirtualCamera.OrthographicSize + deltaMagnitudeDiff * speed;
        targetVirtualCamera.OrthographicSize = Math.Clamp(size, minZoom, Math.Max(minZoom, maxZoom));
    }

    public float GetZoomSpeed() => _gameData is { } data ? CameraLimits.ZoomSpeed(data) : 0.01f;

    /// <summary>
    /// Sets the limits of the size. A scene whose camera starts outside the default limits sets limits that fit it,
    /// so that the first zoom does not snap the view.
    /// </summary>
    public void SetZoomLimits(float min, float max)
    {
        if (float.IsNaN(min) || float.IsNaN(max) || min <= 0) throw new ArgumentOutOfRangeException(nameof(min), "Zoom limits must be positive numbers.");
        minZoom = Math.Min(min, max);
        maxZoom = Math.Max(min, max);
    }

    /// <summary>
    /// Limits that fit a map of the given size (world units, centred on the origin): the largest size is the one
    /// whose view just fits the map on this screen, never below the smallest.
    /// </summary>
    public void FitZoomLimitsToMap(float mapWidth, float mapHeight)
    {
        var fit = MathF.Min(mapHeight / 2f, mapWidth / 2f / CameraLimits.ScreenAspect);
        SetZoomLimits(minZoom, MathF.Max(minZoom, fit));
    }

    /// <summary>Zooms the given rig instead, remembering the current one once.</summary>
    public void OverrideTargetCamera(VirtualCamera camera)
    {
        _originalVirtualCamera ??= targetVirtualCamera;
        targetVirtualCamera = camera;
    }

    public void RestoreTargetCamera()
    {
        targetVirtualCamera = _originalVirtualCamera;
        _originalVirtualCamera = null;
    }

    public static void ResetStatics() => _instance = null;
}
