using System.Numerics;

namespace Flaglings.Engine.UI;

/// <summary>
/// A rectangle of the document layer: panel pixels, origin at the top left, y growing downwards, as the layout
/// computes it. (The engine's screen and world rectangles grow upwards; the panel converts at its edge.)
/// </summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public static UIRect Zero => default;

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>Points on the left and top edges are inside; those on the right and bottom edges are not.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
