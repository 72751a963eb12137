using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Physics2D;
using Quorv.Utils;

namespace Quorv.Controllers;

// Least form of the spawn area's border and box, for the win checker and the battlefield geometry.
public partial class UnitSpawnArea
{
    /// <summary>A unit touched the other side's area; true when it was one of the player's side.</summary>
    public static event Action<bool>? OnOpponentCrossedBorder;

    internal static void RaiseOpponentCrossedBorder(bool isFriendlyUnitPassedEnemyBorder) => OnOpponentCrossedBorder?.Invoke(isFriendlyUnitPassedEnemyBorder);

    internal static void ClearBorderListeners() => OnOpponentCrossedBorder = null;

    /// <summary>The area's box: its box collider's bounds, or a point at its position without one.</summary>
    public Bounds2D BoxBounds =>
        GetComponent<BoxCollider2D>() is { } box ? box.Bounds : new Bounds2D(new Vector2(Transform.Position.X, Transform.Position.Y), Vector2.Zero);

    public bool IsPointInsideBox(Vector3 point) => BoxBounds.Contains(new Vector2(point.X, point.Y));

    public Vector3 GetRandomPosition()
    {
        var bounds = BoxBounds;
        return new Vector3(UtilsClass.RandValue(bounds.Min.X, bounds.Max.X), Transform.Position.Y, 0f);
    }
}
