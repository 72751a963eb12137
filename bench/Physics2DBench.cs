/*
 * Times 2D physics queries inside a frame callback on a headless host's loop, so that each stepped
 * frame runs one timed batch. Colliders are placed once, then the callback moves them, queries
 * them and reads its own elapsed time. Warm-up frames come first with recording off; the flag the
 * callback captures is then switched on, and the sorted times give the median and 95th percentile.
 */
using System.Diagnostics;
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Physics2D;

namespace Flaglings.Bench;

/// <summary>
/// Ray casts and box overlaps against 500 circle colliders spread along a battle strip. One run is one
/// frame: every unit moves a little (so the frame's first query rebuilds the sweep), then 1000 short
/// probes of 1.25 units, three hits each, and 100 box overlaps of 3 by 3.
/// </summary>
public static class Physics2DBench
{
    private const int Units = 500;
    private const int RaysPerRun = 1000;
    private const int BoxesPerRun = 100;
    private const int WarmUpRuns = 20;
    private const int Runs = 200;

    public static void Run()
    {
        using var host = new HeadlessHost();
        // The fixed seed gives the same layout on each run, so hit totals can be compared between
        // runs.
        var random = new System.Random(1234);
        var units = new Transform[Units];
        for (var i = 0; i < Units; i++)
        {
            var obj = new GameObject($"unit{i}") { Layer = 8 };
            obj.Transform.Position = new Vector3((float)random.NextDouble() * 250f, -5.5f + (float)random.NextDouble() * 0.6f, 0);
            var circle = obj.AddComponent<CircleCollider2D>();
            circle.Radius = 0.3f;
            circle.IsTrigger = i % 2 == 0;
            units[i] = obj.Transform;
        }

        var hits = new RaycastHit2D[3];
        var found = new Collider2D[5];
        var mask = LayerMask.GetMask(8);
        var times = new List<double>(Runs);
        // Adds up over warm-up and measured frames alike.
        var totalHits = 0L;
        var measuring = false;
        using var frame = host.Loop.AddFrameCallback(() =>
        {
            var started = Stopwatch.GetTimestamp();
            foreach (var unit in units) unit.Position += new Vector3(0.01f, 0, 0);
            for (var i = 0; i < RaysPerRun; i++)
            {
                // 1000 rays over 500 units give each unit two. As 500 is even, both go the same
                // way: unit 0 casts right at i = 0 and i = 500, unit 1 left.
                var from = units[i % Units].Position;
                var facing = (i & 1) == 0 ? Vector2.UnitX : -Vector2.UnitX;
                // Starting 0.31 out puts the origin just beyond the unit's own 0.3 radius.
                totalHits += Physics2D.RaycastAll(new Vector2(from.X, from.Y) + facing * 0.31f, facing, hits, 1.25f, mask);
            }

            for (var i = 0; i < BoxesPerRun; i++)
            {
                // 7 shares no factor with 500, so the 100 boxes centre on 100 different units; i =
                // 72 wraps to unit 4.
                var at = units[(i * 7) % Units].Position;
                totalHits += Physics2D.OverlapBox(new Vector2(at.X, at.Y), new Vector2(3, 3), found, mask);
            }

            if (measuring) times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        });

        host.StepFrames(WarmUpRuns);
        measuring = true;
        host.StepFrames(Runs);

        times.Sort();
        var median = times[times.Count / 2];
        // Nearest rank: 200 times give rank 190, index 189.
        var p95 = times[(int)Math.Ceiling(times.Count * 0.95) - 1];
        Console.WriteLine($"Physics2D: {Units} circles, {RaysPerRun} ray casts + {BoxesPerRun} box overlaps per frame, {Runs} frames");
        Console.WriteLine($"  per frame: median {median:F3} ms, p95 {p95:F3} ms; per query (median) {median * 1000 / (RaysPerRun + BoxesPerRun):F2} us; hits {totalHits}");
    }
}
