using System.Numerics;

namespace Quorv.Frameworks;

/// <summary>Where preview popups place a unit and how much of it their camera shows.</summary>
public static class UnitPreviewFraming
{
    public static readonly Vector3 MountedOffset = new(0f, -5.5f, 0f);
    public const float MountedOrthographicSize = 5.5f;
    public static readonly Vector3 DefaultOffset = new(0f, -2.5f, 0f);
    public const float DefaultOrthographicSize = 4f;

    /// <summary>Mounted units need the wider shot; every other unit, and no unit at all, gets the infantry framing.</summary>
    public static void GetFraming(bool isMounted, out Vector3 unitOffset, out float orthographicSize)
    {
        if (isMounted)
        {
            unitOffset = MountedOffset;
            orthographicSize = MountedOrthographicSize;
            return;
        }

        unitOffset = DefaultOffset;
        orthographicSize = DefaultOrthographicSize;
    }
}
