using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Physics2D;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Utils;

namespace Quorv.Movement;

/// <summary>What the camera components share: the limits of the view's centre, the option speeds and the tuning values.</summary>
public static class CameraLimits
{
    /// <summary>Screen width over height.</summary>
    public static float ScreenAspect => DeviceInfo.ScreenHeight > 0 ? DeviceInfo.ScreenWidth / (float)DeviceInfo.ScreenHeight : 1f;

    /// <summary>
    /// The range of view centres that keeps a view of half height <paramref name="size"/> inside the box. Along an
    /// axis where the view is larger than the box both limits are the box's centre, so the view stays centred on it.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) Of(Bounds2D box, float size, float aspect)
    {
        var min = new Vector2(box.Center.X - box.Extents.X + size * aspect, box.Center.Y - box.Extents.Y + size);
        var max = new Vector2(box.Center.X + box.Extents.X - size * aspect, box.Center.Y + box.Extents.Y - size);
        if (min.X > max.X) min.X = max.X = box.Center.X;
        if (min.Y > max.Y) min.Y = max.Y = box.Center.Y;
        return (min, max);
    }

    /// <summary>The position with x and y clamped: below min gives min, else above max gives max; z kept.</summary>
    public static Vector3 Confine(Vector3 position, Vector2 min, Vector2 max)
    {
        var x = position.X < min.X ? min.X : position.X > max.X ? max.X : position.X;
        var y = position.Y < min.Y ? min.Y : position.Y > max.Y ? max.Y : position.Y;
        return new Vector3(x, y, position.Z);
    }

    /// <summary>The pan speed of the swipe-speed option; the normal speed for any other value.</summary>
    public static float SwipeSpeed(GameData data) => GameOptions.sensitivity switch
    {
        "veryslow" => data.swipeSpeedVerySlow,
        "slow" => data.swipeSpeedSlow,
        "fast" => data.swipeSpeedFast,
        "veryfast" => data.swipeSpeedVeryFast,
        _ => data.swipeSpeedNormal,
    };

    /// <summary>The zoom speed of the zoom-speed option; the normal speed for any other value.</summary>
    public static float ZoomSpeed(GameData data) => GameOptions.zoomSpeed switch
    {
        "veryslow" => data.zoomSpeedVerySlow,
        "slow" => data.zoomSpeedSlow,
        "fast" => data.zoomSpeedFast,
        "veryfast" => data.zoomSpeedVeryFast,
        _ => data.zoomSpeedNormal,
    };

    /// <summary>The game manager's tuning values, else those loaded already; null while neither exists.</summary>
    public static GameData? CurrentGameData => GameManager.Instance?.gameData ?? GameData.Instance;

    /// <summary>Hands the tuning values over now when they exist, else once they have loaded.</summary>
    public static void WhenGameDataReady(Action<GameData> take)
    {
        if (CurrentGameData is { } data)
        {
            take(data);
            return;
        }

        Ready(take).Forget("[Camera] Loading the tuning values");
    }

    private static async Task Ready(Action<GameData> take)
    {
        await GameData.Init();
        if (GameData.Instance is { } data) take(data);
    }
}
