/*
 * Holds a rectangle as centre and half-size, from which size, corners and edge-inclusive tests are
 * computed; extents are expected to be zero or more.
 */
using System.Numerics;

namespace Flaglings.Engine.Physics2D;

/// <summary>An axis-aligned rectangle in world units.</summary>
public readonly record struct Bounds2D(Vector2 Center, Vector2 Extents)
{
    public Vector2 Size => Extents * 2f;
    public Vector2 Min => Center - Extents;
    public Vector2 Max => Center + Extents;

    /// <summary>
    /// Corners (1, 2) and (5, 4) give centre (3, 3) and extents (2, 1).
    /// </summary>
    public static Bounds2D FromMinMax(Vector2 min, Vector2 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>Edges count as inside.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= Center.X - Extents.X && point.X <= Center.X + Extents.X &&
        point.Y >= Center.Y - Extents.Y && point.Y <= Center.Y + Extents.Y;

    /// <summary>
    /// Touching counts: extents 1 and 2 meet with centres 3 apart.
    /// </summary>
    public bool Intersects(Bounds2D other) =>
        MathF.Abs(Center.X - other.Center.X) <= Extents.X + other.Extents.X &&
        MathF.Abs(Center.Y - other.Center.Y) <= Extents.Y + other.Extents.Y;
}
