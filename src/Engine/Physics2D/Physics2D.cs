using System.Numerics;

namespace Flaglings.Engine.Physics2D;

/// <summary>
/// 2D queries and settings over the colliders and bodies of the current engine loop. Layer masks are int
/// bits (see <see cref="LayerMask"/>); <c>hitTriggers</c> left null follows <see cref="QueriesHitTriggers"/>.
/// Buffer queries write into the caller's span (an array converts) and return the count, allocating nothing;
/// list forms clear the list and add every match.
/// </summary>
public static class Physics2D
{
    public const int AllLayers = -1;

    private static PhysicsWorld2D World => PhysicsWorld2D.For(EngineLoop.Require());

    /// <summary>World units per second squared; (0, -9.81) by default.</summary>
    public static Vector2 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>The height no body sinks below unless it has its own; by default there is no ground.</summary>
    public static float GroundY
    {
        get => World.GroundY;
        set => World.GroundY = value;
    }

    /// <summary>Whether queries hit trigger colliders when not told otherwise; true by default.</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>Makes the next query read every collider's place afresh, for objects moved earlier in this frame phase.</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    /// <summary>The nearest hit of a ray within <paramref name="distance"/>; the default value when nothing is hit or the direction is zero.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers, bool? hitTriggers = null) =>
        World.Raycast(origin, direction, distance, layerMask, hitTriggers);

    /// <summary>The nearest hits, nearest first, as many as <paramref name="results"/> holds.</summary>
    public static int RaycastAll(Vector2 origin, Vector2 direction, Span<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = AllLayers, bool? hitTriggers = null) =>
        World.RaycastAll(origin, direction, results, distance, layerMask, hitTriggers);

    public static int RaycastAll(Vector2 origin, Vector2 direction, List<RaycastHit2D> results, float distance = float.PositiveInfinity, int layerMask = AllLayers, bool? hitTriggers = null) =>
        World.RaycastAll(origin, direction, results, distance, layerMask, hitTriggers);

    /// <summary>A collider containing the point (edges included), the leftmost first; null when none.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers, bool? hitTriggers = null) =>
        World.OverlapFirst(Shape2D.Box(point, Vector2.Zero), layerMask, hitTriggers);

    /// <summary>Colliders containing the point, in order of their left edges, as many as <paramref name="results"/> holds.</summary>
    public static int OverlapPointAll(Vector2 point, Span<Collider2D> results, int layerMask = AllLayers, bool? hitTriggers = null) =>
        World.Overlap(Shape2D.Box(point, Vector2.Zero), results, null, layerMask, hitTriggers);

    public static int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = AllLayers, bool? hitTriggers = null) =>
        World.Overlap(Shape2D.Box(point, Vector2.Zero), default, results, layerMask, hitTriggers);

    /// <summary>A collider overlapping the axis-aligned box, the leftmost first; null when none.</summary>
    public static Collider2D? OverlapBox(Vector2 centre, Vector2 size, int layerMask = AllLayers, bool? hitTriggers = null) =>
        World.OverlapFirst(Shape2D.Box(centre, size), layerMask, hitTriggers);

    /// <summary>Colliders overlapping the axis-aligned box, in order of their left edges, as many as <paramref name="results"/> holds.</summary>
    public static int OverlapBox(Vector2 centre, Vector2 size, Span<Collider2D> results, int layerMask = AllLayers, bool? hitTriggers = null) =>
        World.Overlap(Shape2D.Box(centre, size), results, null, layerMask, hitTriggers);

    public static int OverlapBox(Vector2 centre, Vector2 size, List<Collider2D> results, int layerMask = AllLayers, bool? hitTriggers = null) =>
        World.Overlap(Shape2D.Box(centre, size), default, results, layerMask, hitTriggers);

    public static Collider2D? OverlapCircle(Vector2 centre, float radius, int layerMask = AllLayers, bool? hitTriggers = null) =>
        World.OverlapFirst(Shape2D.Circle(centre, radius), layerMask, hitTriggers);

    /// <summary>Colliders overlapping the circle, in order of their left edges, as many as <paramref name="results"/> holds.</summary>
    public static int OverlapCircle(Vector2 centre, float radius, Span<Collider2D> results, int layerMask = AllLayers, bool? hitTriggers = null) =>
        World.Overlap(Shape2D.Circle(centre, radius), results, null, layerMask, hitTriggers);

    public static int OverlapCircle(Vector2 centre, float radius, List<Collider2D> results, int layerMask = AllLayers, bool? hitTriggers = null) =>
        World.Overlap(Shape2D.Circle(centre, radius), default, results, layerMask, hitTriggers);
}
