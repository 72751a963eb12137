using System.Numerics;

namespace Flaglings.Engine.UI.Rendering;

/// <summary>Outlines of boxes with rounded corners, in an element's own box (y down), for fills and borders.</summary>
internal static class Shapes
{
    /// <summary>Corner radii clockwise from the top left, scaled down together where they would overlap (as CSS does).</summary>
    public static Vector4 FitRadii(Vector4 radii, float width, float height)
    {
        radii = Vector4.Max(radii, Vector4.Zero);
        var f = 1f;
        if (radii.X + radii.Y > width) f = MathF.Min(f, width / (radii.X + radii.Y));
        if (radii.W + radii.Z > width) f = MathF.Min(f, width / (radii.W + radii.Z));
        if (radii.X + radii.W > height) f = MathF.Min(f, height / (radii.X + radii.W));
        if (radii.Y + radii.Z > height) f = MathF.Min(f, height / (radii.Y + radii.Z));
        return radii * MathF.Max(0f, f);
    }

    /// <summary>Segments for a corner of this many screen pixels' radius: none for a square one, more for larger arcs.</summary>
    public static int Segments(float radiusPixels) =>
        radiusPixels < 0.5f ? 0 : Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(radiusPixels) * 1.6f), 2, 16);

    /// <summary>
    /// The outline of a box (x, y, w, h) whose corners are quarter ellipses of the given radii (x and y per
    /// corner), clockwise from the top-left corner's start; a corner of <paramref name="segments"/> n adds n + 1
    /// points (one, the corner itself, for n = 0). Outlines made with the same segment counts pair up point by point.
    /// </summary>
    public static void Outline(List<Vector2> points, float x, float y, float w, float h, ReadOnlySpan<Vector2> radii, ReadOnlySpan<int> segments)
    {
        Corner(points, new Vector2(x, y), radii[0], new Vector2(1, 1), 180f, segments[0]);
        Corner(points, new Vector2(x + w, y), radii[1], new Vector2(-1, 1), 270f, segments[1]);
        Corner(points, new Vector2(x + w, y + h), radii[2], new Vector2(-1, -1), 0f, segments[2]);
        Corner(points, new Vector2(x, y + h), radii[3], new Vector2(1, -1), 90f, segments[3]);
    }

    private static void Corner(List<Vector2> points, Vector2 corner, Vector2 radius, Vector2 inward, float startDegrees, int segments)
    {
        if (segments == 0)
        {
            points.Add(corner);
            return;
        }

        var centre = corner + radius * inward;
        for (var i = 0; i <= segments; i++)
        {
            var angle = (startDegrees + 90f * i / segments) * MathF.PI / 180f;
            points.Add(centre + new Vector2(MathF.Cos(angle) * radius.X, MathF.Sin(angle) * radius.Y));
        }
    }

    /// <summary>
    /// Which side each segment of an outline lies on (0 left, 1 top, 2 right, 3 bottom): the first half of a
    /// corner's arc belongs to the side before it, the second half to the side after, the straight run after a
    /// corner to the side it leads along.
    /// </summary>
    public static void SegmentSides(List<int> sides, ReadOnlySpan<int> segments)
    {
        for (var corner = 0; corner < 4; corner++)
        {
            var n = segments[corner];
            for (var j = 0; j < n; j++) sides.Add(j * 2 < n ? corner : (corner + 1) % 4);
            sides.Add((corner + 1) % 4);
        }
    }
}
