/*
 * Holds a dragged group's x within a spawn area's width and asks physics whether the group's box
 * would cover another group's unit.
 */
using System.Numerics;
using Flaglings.Engine.Physics2D;
using Quorv.Controllers;
using Quorv.Entities;

namespace Quorv.Utils;

// Least form of the battlefield geometry that dragging a deployed group needs.
public static partial class CombatUtils
{
    public static float ClampXToSpawnArea(float x, UnitSpawnArea? spawnArea)
    {
        if (spawnArea is null) return x;
        var bounds = spawnArea.BoxBounds;
        // With centre 2 and extent 3, x = 7 gives 5 and x = -4 gives -1.
        return Math.Clamp(x, bounds.Center.X - bounds.Extents.X, bounds.Center.X + bounds.Extents.X);
    }

    public static bool IsOverlappingOtherUnitOtherThan(UnitGroup group, Vector3 worldPosition)
    {
        var hits = new List<Collider2D>(10);
        Physics2D.OverlapBox(new Vector2(worldPosition.X, worldPosition.Y), UnitGroup.ColliderBoxSize, hits);
        // Colliders without a Unit and the group's own units do not count.
        return hits.Take(10).Any(c => c.GameObject.GetComponent<Unit>() is { } unit && unit.MyGroup != group);
    }
}
