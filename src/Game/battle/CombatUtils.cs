using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Physics2D;
using Quorv.Controllers;
using Quorv.Entities;

namespace Quorv.Utils;

/// <summary>Small geometric tests on the battlefield strip, used by deployment.</summary>
public static class CombatUtils
{
    /// <summary>The spacing of automatically deployed groups.</summary>
    public const float SpaceAmountBetweenUnits = 5f;

    public static float ClampXToSpawnArea(float x, UnitSpawnArea? spawnArea)
    {
        if (spawnArea.OrNull() is not { } area) return x;
        var bounds = area.BoxBounds;
        return Math.Clamp(x, bounds.Center.X - bounds.Extents.X, bounds.Center.X + bounds.Extents.X);
    }

    /// <summary>A group-sized box at the position touches a unit or a group.</summary>
    public static bool IsOverlappingOtherUnit(Vector3 worldPosition)
    {
        Span<Collider2D> hits = new Collider2D[5];
        var count = Physics2D.OverlapBox(new Vector2(worldPosition.X, worldPosition.Y), UnitGroup.ColliderBoxSize, hits);
        for (var i = 0; i < count; i++)
        {
            var owner = hits[i].GameObject;
            if (owner.GetComponent<Unit>().IsAlive() || owner.GetComponent<UnitGroup>().IsAlive()) return true;
        }

        return false;
    }

    /// <summary>A group-sized box at the position touches a unit of another group than the given one.</summary>
    public static bool IsOverlappingOtherUnitOtherThan(UnitGroup? group, Vector3 worldPosition)
    {
        Span<Collider2D> hits = new Collider2D[10];
        var count = Physics2D.OverlapBox(new Vector2(worldPosition.X, worldPosition.Y), UnitGroup.ColliderBoxSize, hits);
        for (var i = 0; i < count; i++)
            if (hits[i].GameObject.GetComponent<Unit>() is { } unit && unit.IsAlive() && unit.MyGroup != group)
                return true;
        return false;
    }

    public static bool IsPointInsideSpawnArea(Vector3 point, UnitSpawnArea? spawnArea) =>
        spawnArea.OrNull() is { } area && area.IsPointInsideBox(point);

    public static Vector3 GetRandomPositionFromSpawnArea(UnitSpawnArea? spawnArea) =>
        spawnArea.OrNull() is { } area ? area.GetRandomPosition() : Vector3.Zero;
}
