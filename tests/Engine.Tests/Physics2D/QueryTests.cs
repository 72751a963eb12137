/*
 * Checks raycasts, overlap queries, layer masks and trigger filtering against one small row of
 * four colliders, A to D, spaced along the X axis. The constructor builds that scene anew for each
 * test case, and tests then query it directly or change it first. Queries share the same filters:
 * a layer mask and an optional trigger choice that falls back to a global setting. Results can go
 * to a single value, a list or a fixed buffer. One test runs inside a frame callback, because
 * there queries work from positions taken earlier, whereas between frames they follow the objects
 * directly.
 */
using System.Numerics;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Physics2D;

namespace Flaglings.Engine.Tests.Physics2D;

using Physics2D = Flaglings.Engine.Physics2D.Physics2D;

public sealed class QueryTests : IDisposable
{
    /// <summary>
    /// A constant, because attribute arguments must be compile-time values.
    /// </summary>
    private const float Inf = float.PositiveInfinity;
    /// <summary>
    /// A mask holds one bit per layer, so layer 8 is 256; a mask of -1 has every bit set and
    /// accepts any layer.
    /// </summary>
    private const int Layer8 = 1 << 8;

    private readonly HeadlessHost _host = new();
    private readonly BoxCollider2D _a;
    private readonly CircleCollider2D _b;
    private readonly BoxCollider2D _c;
    private readonly CircleCollider2D _d;

    // A: box 2x2 at the origin; B: circle r 1 at x 5 (layer 8); C: trigger box 2x2 at x 10 (layer 8);
    // D: circle r 0.5 under a parent, scaled by 2 and offset, so its world circle is r 1 at x 17.
    public QueryTests()
    {
        _a = Make("A", new Vector3(0, 0, 0), 0).AddComponent<BoxCollider2D>();
        _a.Size = new Vector2(2, 2);

        _b = Make("B", new Vector3(5, 0, 0), 8).AddComponent<CircleCollider2D>();
        _b.Radius = 1;

        _c = Make("C", new Vector3(10, 0, 0), 8).AddComponent<BoxCollider2D>();
        _c.Size = new Vector2(2, 2);
        _c.IsTrigger = true;

        // The collider's own numbers differ from its world shape on purpose: centre 14 + 2 + 0.5 ×
        // 2 = 17, radius 0.5 × 2 = 1. A query that ignored the parent, the scale or the offset
        // would miss the expected span of 16 to 18.
        var group = Make("Group", new Vector3(14, 0, 0), 0);
        var d = new GameObject("D", group.Transform);
        d.Transform.LocalPosition = new Vector3(2, 0, 0);
        d.Transform.LocalScale = new Vector3(2, 2, 1);
        _d = d.AddComponent<CircleCollider2D>();
        _d.Radius = 0.5f;
        _d.Offset = new Vector2(0.5f, 0);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The layer is given at creation and the position set before any collider is added.
    /// </summary>
    private static GameObject Make(string name, Vector3 position, int layer)
    {
        var obj = new GameObject(name) { Layer = layer };
        obj.Transform.Position = position;
        return obj;
    }

    /// <summary>
    /// The rows cover the edges of the contract. Direction length does not scale the distance: (2,
    /// 0) with limit 4.5 still hits A at 4. A zero direction hits nothing. A ray starting inside A
    /// reports distance 0 and a normal facing back along the ray. From (5.6, 5) downwards, B is met
    /// at height 0.8, so the distance is 4.2 and the normal (0.6, 0.8).
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 1, 0, Inf, -1, null, "A", 4, -1, 0)]
    [InlineData(-5, 0, 1, 0, 3, -1, null, null, 0, 0, 0)]
    [InlineData(-5, 0, 2, 0, 4.5f, -1, null, "A", 4, -1, 0)]
    [InlineData(-5, 0, 1, 0, Inf, Layer8, null, "B", 9, -1, 0)]
    [InlineData(25, 0, -1, 0, Inf, -1, null, "D", 7, 1, 0)]
    [InlineData(10, 5, 0, -1, Inf, -1, null, "C", 4, 0, 1)]
    [InlineData(10, 5, 0, -1, Inf, -1, false, null, 0, 0, 0)]
    [InlineData(0, 0, 1, 0, Inf, -1, null, "A", 0, -1, 0)]
    [InlineData(5.6f, 5, 0, -1, Inf, -1, null, "B", 4.2f, 0.6f, 0.8f)]
    [InlineData(-5, 3, 1, 0, Inf, -1, null, null, 0, 0, 0)]
    [InlineData(-5, 0, 0, 0, Inf, -1, null, null, 0, 0, 0)]
    public void Raycast_finds_the_nearest_accepted_hit(float ox, float oy, float dx, float dy, float distance, int mask, bool? triggers,
        string? expected, float expectedDistance, float nx, float ny)
    {
        var hit = Physics2D.Raycast(new Vector2(ox, oy), new Vector2(dx, dy), distance, mask, triggers);

        Assert.Equal(expected, hit.Collider?.Name);
        // A miss carries no collider and has no distance or normal to compare; going on would also
        // normalize the zero direction of the last row.
        if (expected is null) return;
        Assert.Equal(expectedDistance, hit.Distance, 3);
        Assert.Equal(nx, hit.Normal.X, 3);
        Assert.Equal(ny, hit.Normal.Y, 3);
        var point = new Vector2(ox, oy) + Vector2.Normalize(new Vector2(dx, dy)) * expectedDistance;
        Assert.True(Vector2.Distance(point, hit.Point) < 1e-3f, $"hit at {hit.Point}, expected {point}");
    }

    [Fact]
    public void Raycast_fraction_is_the_share_of_the_distance()
    {
        // A's left face is at -1, 4 units from the start, so with a limit of 8 the fraction is 4 /
        // 8.
        var hit = Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX, 8);

        Assert.Equal(0.5f, hit.Fraction, 4);
    }

    [Fact]
    public void RaycastAll_writes_the_nearest_hits_nearest_first_into_the_buffer()
    {
        // One slot fewer than the colliders on the line, so the farthest hit, A, has to be
        // dropped. Stopping at the first three found from the left would keep A and lose D.
        var buffer = new RaycastHit2D[3];

        // Leftwards the nearest are the rightmost colliders, the reverse of the sweep order.
        var count = Physics2D.RaycastAll(new Vector2(25, 0), -Vector2.UnitX, buffer);
        Assert.Equal(3, count);
        Assert.Equal(["D", "C", "B"], buffer.Select(h => h.Collider!.Name));
        Assert.Equal([7f, 14f, 19f], buffer.Select(h => MathF.Round(h.Distance, 3)));

        // The limit is the length of the span passed in, not of the array behind it. With triggers
        // off C is skipped, leaving A and B as the two nearest.
        count = Physics2D.RaycastAll(new Vector2(-5, 0), Vector2.UnitX, buffer.AsSpan(0, 2), hitTriggers: false);
        Assert.Equal(2, count);
        Assert.Equal(["A", "B"], buffer.Take(2).Select(h => h.Collider!.Name));

        // The list starts with a stale entry to show that it is cleared before being filled: the
        // names must be exactly the three new hits.
        var all = new List<RaycastHit2D> { default };
        Assert.Equal(3, Physics2D.RaycastAll(new Vector2(-5, 0), Vector2.UnitX, all, hitTriggers: false));
        Assert.Equal(["A", "B", "D"], all.Select(h => h.Collider!.Name));

        // The ray ends at x -2, short of A's face at -1.
        Assert.Equal(0, Physics2D.RaycastAll(new Vector2(-5, 0), Vector2.UnitX, buffer, distance: 3));
    }

    /// <summary>
    /// Borders count as inside, as the corner point (1, 1) shows. The circles at (2, 2) lie √2 ≈
    /// 1.414 from A's corner: radius 1.3 misses although its bounding box overlaps A, and 1.5 hits.
    /// Expected names follow the left edges -1, 4, 9 and 16.
    /// </summary>
    [Theory]
    [InlineData("point", 0.5f, 0.5f, 0, 0, -1, null, "A")]
    [InlineData("point", 1, 1, 0, 0, -1, null, "A")]
    [InlineData("point", 3, 0, 0, 0, -1, null, "")]
    [InlineData("point", 10, 0, 0, 0, -1, null, "C")]
    [InlineData("point", 10, 0, 0, 0, -1, false, "")]
    [InlineData("point", 5, 0, 0, 0, 1, null, "")]
    [InlineData("point", 5.9f, 0, 0, 0, Layer8, null, "B")]
    [InlineData("point", 17.9f, 0, 0, 0, -1, null, "D")]
    [InlineData("box", 2.5f, 0, 5, 1, -1, null, "A,B")]
    [InlineData("box", 15, 0, 40, 1, Layer8, null, "B,C")]
    [InlineData("box", 15, 0, 40, 1, -1, false, "A,B,D")]
    [InlineData("circle", 7.5f, 0, 2, 0, -1, null, "B,C")]
    [InlineData("circle", 2, 2, 1.3f, 0, -1, null, "")]
    [InlineData("circle", 2, 2, 1.5f, 0, -1, null, "A")]
    public void Overlaps_find_accepted_colliders_in_left_edge_order(string shape, float x, float y, float sizeOrRadius, float height, int mask, bool? triggers, string expected)
    {
        var centre = new Vector2(x, y);
        var found = new List<Collider2D>();
        Collider2D? first;
        switch (shape)
        {
            case "point":
                // Each shape is asked twice, through the list overload and the single-result one,
                // with the same filters, so that the two can be compared below.
                Physics2D.OverlapPointAll(centre, found, mask, triggers);
                first = Physics2D.OverlapPoint(centre, mask, triggers);
                break;
            case "box":
                Physics2D.OverlapBox(centre, new Vector2(sizeOrRadius, height), found, mask, triggers);
                first = Physics2D.OverlapBox(centre, new Vector2(sizeOrRadius, height), mask, triggers);
                break;
            default:
                Physics2D.OverlapCircle(centre, sizeOrRadius, found, mask, triggers);
                first = Physics2D.OverlapCircle(centre, sizeOrRadius, mask, triggers);
                break;
        }

        Assert.Equal(expected, string.Join(",", found.Select(c => c.Name)));
        // The single-result form must agree with the list's first entry; when the list is empty
        // both sides are null.
        Assert.Equal(found.FirstOrDefault(), first);
    }

    [Fact]
    public void Buffer_overlaps_stop_when_the_buffer_is_full()
    {
        var buffer = new Collider2D[2];

        // This box spans x from -12 to 28 and touches all four colliders, but the two slots take
        // just A and B.
        Assert.Equal(2, Physics2D.OverlapBox(new Vector2(8, 0), new Vector2(40, 4), buffer));
        Assert.Equal([_a, _b], buffer);
        // The return value says how much of the reused buffer is valid: one entry here, so the
        // slot after it must not be read as a result.
        Assert.Equal(1, Physics2D.OverlapCircle(new Vector2(10, 0), 0.5f, buffer));
        Assert.Same(_c, buffer[0]);
        Assert.Equal(0, Physics2D.OverlapPointAll(new Vector2(3, 0), buffer));
        // The point lies inside A, yet an empty buffer gives 0 rather than an error.
        Assert.Equal(0, Physics2D.OverlapPointAll(new Vector2(0, 0), Span<Collider2D>.Empty));
    }

    [Fact]
    public void Only_enabled_colliders_of_active_objects_take_part_where_their_objects_are()
    {
        var point = new Vector2(5, 0);
        _b.Enabled = false;
        Assert.Null(Physics2D.OverlapPoint(point));

        _b.Enabled = true;
        _b.GameObject.SetActive(false);
        Assert.Null(Physics2D.OverlapPoint(point));

        _b.GameObject.SetActive(true);
        Assert.Same(_b, Physics2D.OverlapPoint(point));

        // Between frames every query reads the objects as they are.
        _b.Transform.Position = new Vector3(30, 0, 0);
        Assert.Null(Physics2D.OverlapPoint(point));
        Assert.Same(_b, Physics2D.OverlapPoint(new Vector2(30, 0)));

        // At x 30 the circle now reaches left to 27. Finding it at 27.5, outside the old radius of
        // 1, shows that size changes are picked up as well as moves.
        _b.Radius = 3;
        Assert.Same(_b, Physics2D.OverlapPoint(new Vector2(27.5f, 0)));

        GameObject.Destroy(_b.GameObject);
        // The frame gives the deferred destruction time to complete before the query looks again.
        _host.StepFrame();
        Assert.Null(Physics2D.OverlapPoint(new Vector2(30, 0)));
    }

    [Fact]
    public void Within_a_frame_phase_queries_see_the_places_of_the_first_query_until_synced()
    {
        var seen = new List<string?>();
        // The three queries must run inside the frame, since outside it the second would already
        // see the move. Disposing the handle ends the registration with the test.
        using var callback = _host.Loop.AddFrameCallback(() =>
        {
            seen.Add(Physics2D.OverlapPoint(Vector2.Zero)?.Name);
            // A leaves the origin, but the first query has already fixed the positions for this
            // phase, so the next one still finds it there. SyncTransforms takes them afresh and
            // the last finds nothing.
            _a.Transform.Position = new Vector3(50, 0, 0);
            seen.Add(Physics2D.OverlapPoint(Vector2.Zero)?.Name);
            Physics2D.SyncTransforms();
            seen.Add(Physics2D.OverlapPoint(Vector2.Zero)?.Name);
        });

        _host.StepFrame();

        Assert.Equal(["A", "A", null], seen);
    }

    [Fact]
    public void The_trigger_setting_applies_unless_a_query_says_otherwise()
    {
        var point = new Vector2(10, 0);
        // A query given no trigger choice follows this setting, while an explicit true overrides
        // it. The downward ray would otherwise hit C from this start.
        Physics2D.QueriesHitTriggers = false;

        Assert.Null(Physics2D.OverlapPoint(point));
        Assert.Same(_c, Physics2D.OverlapPoint(point, hitTriggers: true));
        Assert.False(Physics2D.Raycast(new Vector2(10, 5), -Vector2.UnitY).Hit);
    }

    [Fact]
    public void Layer_masks_come_from_numbers_or_names()
    {
        using var log = CapturingLogSink.Attach();
        // The name has to be registered before the lookups by name below can find layer 8.
        LayerMask.SetLayerName(8, "Entity");

        Assert.Equal(Layer8 | 1, LayerMask.GetMask(0, 8));
        // An unknown name contributes no bit and logs a warning, so the known layers in the same
        // call still work.
        Assert.Equal(Layer8, LayerMask.GetMask("Entity", "NoSuchLayer"));
        Assert.True(log.Contains("No layer is named 'NoSuchLayer'", LogLevel.Warning));
        Assert.Equal("Entity", LayerMask.LayerToName(8));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        Assert.Same(_b, Physics2D.OverlapPoint(new Vector2(5, 0), new LayerMask(LayerMask.GetMask("Entity"))));
        // Layers run from 0 to 31, one for each bit of an int; 32 must be rejected, because in C#
        // shifting 1 by 32 wraps round to layer 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.GetMask(32));
    }
}
