using Flaglings.Engine;
using Quorv.Managers;

namespace Quorv.Movement;

/// <summary>
/// Freezes and frees the campaign map's input (taps, zoom, swipe) while something else has the screen. The three
/// are looked up anew on every call, so an unlock after the map scene was reloaded frees the new ones.
/// </summary>
public class CameraLocker : Component
{
    private static ClickManager? _clickManager;
    private static CameraZoom? _cameraZoom;
    private static CameraSwipe? _cameraSwipe;

    /// <summary>True from a <see cref="Lock"/> until the next <see cref="Unlock"/>.</summary>
    public static bool IsLocked { get; private set; }

    public static void Lock() => SetLocked(true);

    public static void Unlock() => SetLocked(false);

    private static void SetLocked(bool locked)
    {
        IsLocked = locked;
        if (EngineLoop.Current is null) return;
        _clickManager = GameObject.FindFirstOfType<ClickManager>();
        _cameraZoom = GameObject.FindFirstOfType<CameraZoom>();
        _cameraSwipe = GameObject.FindFirstOfType<CameraSwipe>();
        if (_clickManager is not null) _clickManager.Locked = locked;
        if (_cameraZoom is not null) _cameraZoom.Locked = locked;
        if (_cameraSwipe is not null) _cameraSwipe.Locked = locked;
    }

    public static void ResetStatics()
    {
        IsLocked = false;
        _clickManager = null;
        _cameraZoom = null;
        _cameraSwipe = null;
    }
}
