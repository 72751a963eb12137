using System.Numerics;
using Flaglings.Engine.Physics2D;

namespace Flaglings.Engine.Rendering;

/// <summary>
/// One candidate view for a <see cref="CameraBrain"/>: a position (its own transform's, or the x and y of
/// <see cref="Follow"/> with its own z), an orthographic size and an optional box the view may not leave.
/// The brain shows the enabled virtual camera of highest <see cref="Priority"/>; among equals, the one
/// enabled last.
/// </summary>
public sealed class VirtualCamera : Component
{
    internal int RegistryIndex = -1;
    internal long ActivationOrder;
    internal bool SnapRequested;
    private float? _zoomBeforeOverride;

    public int Priority { get; set; } = 10;

    /// <summary>When set, the view centres on this transform's x and y.</summary>
    public Transform? Follow { get; set; }

    public float OrthographicSize { get; set; } = 5f;

    /// <summary>A world box the view stays inside; null for none.</summary>
    public Bounds2D? ConfineBox { get; set; }

    public bool IsZoomOverridden => _zoomBeforeOverride is not null;

    /// <summary>The position asked for before confining: the followed x and y with this object's z, or this object's position.</summary>
    public Vector3 DesiredPosition
    {
        get
        {
            var own = Transform.Position;
            return Follow is { } target && target.GameObject.IsAlive() ? new Vector3(target.Position.X, target.Position.Y, own.Z) : own;
        }
    }

    /// <summary>Moves this camera's object to <paramref name="position"/>, and the brain's camera with it at once, without damping.</summary>
    public void ForceCameraPosition(Vector3 position)
    {
        Transform.Position = position;
        SnapRequested = true;
    }

    /// <summary>Zooms to <paramref name="size"/>, keeping the size from before the first override for <see cref="RestoreZoom"/>.</summary>
    public void OverrideZoom(float size)
    {
        _zoomBeforeOverride ??= OrthographicSize;
        OrthographicSize = size;
    }

    /// <summary>Returns to the size from before the override; nothing without one.</summary>
    public void RestoreZoom()
    {
        if (_zoomBeforeOverride is not { } size) return;
        OrthographicSize = size;
        _zoomBeforeOverride = null;
    }

    /// <summary>Where the view goes for a viewport of <paramref name="aspect"/>: the desired position kept inside the confine box.</summary>
    public Vector3 ConfinedPosition(float aspect)
    {
        var desired = DesiredPosition;
        if (ConfineBox is not { } box) return desired;
        var xy = Confine(new Vector2(desired.X, desired.Y), OrthographicSize, aspect, box);
        return new Vector3(xy, desired.Z);
    }

    /// <summary>
    /// The nearest view centre to <paramref name="center"/> whose view (half height <paramref name="size"/>,
    /// half width size × aspect) stays inside <paramref name="box"/>; along an axis where the view is larger
    /// than the box, the box's centre.
    /// </summary>
    public static Vector2 Confine(Vector2 center, float size, float aspect, Bounds2D box)
    {
        var half = new Vector2(size * aspect, size);
        var min = box.Min + half;
        var max = box.Max - half;
        return new Vector2(
            min.X <= max.X ? Math.Clamp(center.X, min.X, max.X) : box.Center.X,
            min.Y <= max.Y ? Math.Clamp(center.Y, min.Y, max.Y) : box.Center.Y);
    }

    protected override void OnEnable()
    {
        var registry = RenderRegistry.Of(GameObject.World);
        ActivationOrder = ++registry.Activations;
        registry.Add(registry.VirtualCameras, this, ref RegistryIndex);
    }

    protected override void OnDisable()
    {
        var registry = RenderRegistry.Of(GameObject.World);
        registry.Remove(registry.VirtualCameras, ref RegistryIndex, static (v, i) => v.RegistryIndex = i);
    }
}

/// <summary>
/// Sits beside a <see cref="Camera"/> and, each LateUpdate, moves it to the live virtual camera: position,
/// rotation and orthographic size, confined for the camera's aspect. With <see cref="Damping"/> above zero the
/// camera eases there (that many seconds to cover about two thirds of the way, on unscaled time); a change of
/// live virtual camera, or a forced position, cuts at once.
/// </summary>
public sealed class CameraBrain : Component
{
    private Camera? _camera;

    /// <summary>Seconds of smoothing; 0 (the default) follows exactly.</summary>
    public float Damping { get; set; }

    public VirtualCamera? LiveCamera { get; private set; }

    /// <summary>The enabled virtual camera of highest priority (the one enabled last among equals), or null.</summary>
    public static VirtualCamera? FindLive()
    {
        VirtualCamera? best = null;
        foreach (var v in RenderRegistry.Current.VirtualCameras)
            if (best is null || v.Priority > best.Priority || (v.Priority == best.Priority && v.ActivationOrder > best.ActivationOrder))
                best = v;
        return best;
    }

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate() => Apply(Time.UnscaledDeltaTime);

    /// <summary>Moves the camera now; LateUpdate calls this with the frame's unscaled time.</summary>
    public void Apply(float deltaSeconds)
    {
        _camera ??= GetComponent<Camera>();
        if (_camera is null) return;
        var live = FindLive();
        var cut = live != LiveCamera || Damping <= 0 || (live?.SnapRequested ?? false);
        LiveCamera = live;
        if (live is null) return;
        live.SnapRequested = false;

        var target = live.ConfinedPosition(_camera.Aspect);
        var size = live.OrthographicSize;
        var transform = Transform;
        if (cut)
        {
            transform.Position = target;
            _camera.OrthographicSize = size;
        }
        else
        {
            var t = 1f - MathF.Exp(-deltaSeconds / Damping);
            transform.Position = Vector3.Lerp(transform.Position, target, t);
            _camera.OrthographicSize = float.Lerp(_camera.OrthographicSize, size, t);
        }

        transform.Rotation = live.Transform.Rotation;
    }
}
