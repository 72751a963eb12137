using System.Numerics;
using Flaglings.Engine.Input;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI.Shared;
using Quorv.Map;
using Quorv.Utils;

namespace Quorv.Managers;

/// <summary>Where the pointer meets the campaign map: the map surface lies in the z = 0 plane, centred on the origin.</summary>
public static class MapPointer
{
    /// <summary>The UI keeps the pointer: it is over an element, or a press that began on the UI goes on.</summary>
    public static bool IsTakenByUI() => UIEventSystem.IsPointerTakenByUI || UtilsClass.IsPointerOverUIObject(Input.PointerPosition);

    /// <summary>The world point where the ray meets the map surface; false without a map or when it misses the map's area.</summary>
    public static bool TryHitMap(Ray ray, out Vector3 point)
    {
        point = default;
        if (MapRenderer.Instance is not { } map) return false;
        return TryHitSurface(ray, map.WorldWidth, map.WorldHeight, out point);
    }

    /// <summary>The ray's meeting with a width × height surface in the z = 0 plane centred on the origin.</summary>
    public static bool TryHitSurface(Ray ray, float width, float height, out Vector3 point)
    {
        point = default;
        if (MathF.Abs(ray.Direction.Z) < 1e-6f) return false;
        var distance = -ray.Origin.Z / ray.Direction.Z;
        if (distance < 0) return false;
        var hit = ray.GetPoint(distance);
        if (MathF.Abs(hit.X) > width / 2f || MathF.Abs(hit.Y) > height / 2f) return false;
        point = hit with { Z = 0 };
        return true;
    }
}
