/*
 * Answers the geometry questions for boxes and circles: whether a point lies inside, whether two
 * shapes overlap, and where a ray first hits. Box and Circle build the shapes and turn negative
 * sizes positive, because the tests need half extents of zero or more. Raycast itself settles a
 * ray that starts inside, then passes the rest to RayCircle or RayBox, which rely on an outside
 * origin and a direction of length 1.
 */
using System.Numerics;

namespace Flaglings.Engine.Physics2D;

/// <summary>
/// A collider's shape in world units: an axis-aligned box (half extents) or a circle (radius, and half
/// extents equal to it). Edges and touching count as overlapping throughout.
/// </summary>
internal readonly struct Shape2D
{
    public readonly Vector2 Centre;
    public readonly Vector2 Half;
    public readonly bool IsCircle;

    private Shape2D(Vector2 centre, Vector2 half, bool isCircle)
    {
        Centre = centre;
        Half = half;
        IsCircle = isCircle;
    }

    public float Radius => Half.X;
    public Vector2 Min => Centre - Half;
    public Vector2 Max => Centre + Half;

    public static Shape2D Box(Vector2 centre, Vector2 size) => new(centre, Vector2.Abs(size) * 0.5f, false);
    /// <summary>
    /// Fills both halves with the radius, so Min and Max give the square around the circle.
    /// </summary>
    public static Shape2D Circle(Vector2 centre, float radius) => new(centre, new Vector2(MathF.Abs(radius)), true);

    public bool Contains(Vector2 point)
    {
        if (IsCircle) return Vector2.DistanceSquared(point, Centre) <= Half.X * Half.X;
        return MathF.Abs(point.X - Centre.X) <= Half.X && MathF.Abs(point.Y - Centre.Y) <= Half.Y;
    }

    public bool Overlaps(in Shape2D other)
    {
        if (!IsCircle && !other.IsCircle)
            return MathF.Abs(Centre.X - other.Centre.X) <= Half.X + other.Half.X &&
                   MathF.Abs(Centre.Y - other.Centre.Y) <= Half.Y + other.Half.Y;
        if (IsCircle && other.IsCircle)
        {
            var reach = Half.X + other.Half.X;
            return Vector2.DistanceSquared(Centre, other.Centre) <= reach * reach;
        }

        // One box and one circle remain, so a fixed order lets one test serve both. The box point
        // nearest the circle's centre decides: for x 4 to 6 and a circle of radius 1 at (7, 0),
        // that is (6, 0), which just touches.
        var (box, circle) = IsCircle ? (other, this) : (this, other);
        var closest = Vector2.Clamp(circle.Centre, box.Min, box.Max);
        return Vector2.DistanceSquared(closest, circle.Centre) <= circle.Half.X * circle.Half.X;
    }

    /// <summary>Where a ray (unit direction) first meets the shape within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        if (Contains(origin))
        {
            distance = 0;
            normal = -direction;
            return true;
        }

        return IsCircle
            ? RayCircle(origin, direction, maxDistance, out distance, out normal)
            : RayBox(origin, direction, maxDistance, out distance, out normal);
    }

    /// <summary>
    /// Solves a quadratic for the distance t. With centre (5, 0), radius 1 and a ray from (0, 0)
    /// along (1, 0), b is -5, c is 24, the discriminant is 1 and t is 4.
    /// </summary>
    private bool RayCircle(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0;
        normal = default;
        var m = origin - Centre;
        var b = Vector2.Dot(m, direction);
        var c = Vector2.Dot(m, m) - Half.X * Half.X;
        // From outside, a ray heading away from the centre cannot hit.
        if (b > 0) return false;
        var discriminant = b * b - c;
        if (discriminant < 0) return false;
        var t = -b - MathF.Sqrt(discriminant);
        if (t > maxDistance) return false;
        distance = MathF.Max(t, 0);
        var offset = origin + direction * distance - Centre;
        // A circle of radius 0 can leave no offset, and normalizing that would give NaN.
        normal = offset.LengthSquared() > 0 ? Vector2.Normalize(offset) : -direction;
        return true;
    }

    private bool RayBox(Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        // Slabs: the ray is inside the box between the latest entry and the earliest exit over both axes.
        var near = 0f;
        var far = maxDistance;
        distance = 0;
        normal = default;
        for (var axis = 0; axis < 2; axis++)
        {
            var o = axis == 0 ? origin.X : origin.Y;
            var d = axis == 0 ? direction.X : direction.Y;
            var min = (axis == 0 ? Centre.X - Half.X : Centre.Y - Half.Y);
            var max = (axis == 0 ? Centre.X + Half.X : Centre.Y + Half.Y);
            // A ray parallel to this slab never crosses its edges, so it misses or the other axis
            // decides; dividing by d would be meaningless.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min || o > max) return false;
                continue;
            }

            var enter = ((d > 0 ? min : max) - o) / d;
            var exit = ((d > 0 ? max : min) - o) / d;
            // The latest entry names the face that was hit. The strict comparison gives an exact
            // corner hit to the X face.
            if (enter > near)
            {
                near = enter;
                normal = axis == 0 ? new Vector2(d > 0 ? -1 : 1, 0) : new Vector2(0, d > 0 ? -1 : 1);
            }

            if (exit < far) far = exit;
            if (near > far) return false;
        }

        distance = near;
        return true;
    }
}
