/*
 * Pairs two integers under value equality, so separately made points with the same x and y compare
 * equal and find each other as dictionary keys.
 */
namespace Flaglings.Engine;

/// <summary>An integer point, as grid cells and pixel coordinates are held.</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x;
    public int y;

    public Vector2Int(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2Int Zero => default;

    public static Vector2Int operator +(Vector2Int p, Vector2Int q) => new(p.x + q.x, p.y + q.y);
    public static Vector2Int operator -(Vector2Int p, Vector2Int q) => new(p.x - q.x, p.y - q.y);
    public static bool operator ==(Vector2Int p, Vector2Int q) => p.Equals(q);
    public static bool operator !=(Vector2Int p, Vector2Int q) => !p.Equals(q);

    public readonly bool Equals(Vector2Int other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is Vector2Int other && Equals(other);
    /// <summary>
    /// Hashes the same two fields that Equals compares, as equal points must hash alike. The seed
    /// differs per process, so never store the result.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => $"({x}, {y})";
}
