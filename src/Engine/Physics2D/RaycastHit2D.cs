using System.Numerics;

namespace Flaglings.Engine.Physics2D;

/// <summary>
/// One ray-cast hit; the default value (no collider) is a miss. A ray that starts inside a collider hits it
/// at distance 0, at the origin, with the normal facing back along the ray.
/// </summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public bool Hit => Collider is not null;
    public Transform? Transform => Collider?.Transform;
}
