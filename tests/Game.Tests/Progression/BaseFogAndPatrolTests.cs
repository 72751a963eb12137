/*
 * Checks the mesh that BaseFogBorder builds around a square, which countries BasePatrolProvider
 * picks, and how BasePatrolSpawner moves them. The fog tests read vertices, colours and texture
 * coordinates straight from the mesh, while the patrol test calls Step itself instead of running
 * the host's clock. GameRandom is shared, so the constructor seeds it to make the walks repeatable
 * and Dispose resets it.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Physics2D;
using Flaglings.Game.Tests.UI;
using Quorv.Base;
using Quorv.Data;
using Quorv.Frameworks;

namespace Flaglings.Game.Tests.Progression;

/// <summary>The base's fog frame and its wandering Flaglings, on small fixtures.</summary>
public sealed class BaseFogAndPatrolTests : IDisposable
{
    private readonly ModalFixture _f = new(withService: false);

    public BaseFogAndPatrolTests()
    {
        Flaglings.Engine.Content.ContentStore.ResetCurrent();
        GameRandom.Seed(11);
        FlaglingGetter.InitWaitForResult();
    }

    public void Dispose()
    {
        GameRandom.Reset();
        _f.Dispose();
    }

    /// <summary>
    /// The object is inactive while the radii are set, so the component comes alive with these
    /// values and not its defaults. The square is centred on (1, -2).
    /// </summary>
    private static BaseFogBorder Fog(float inner, float fade, float outer)
    {
        var obj = new GameObject("Fog");
        obj.SetActive(false);
        var fog = obj.AddComponent<BaseFogBorder>();
        (fog.groundCenter, fog.innerRadius, fog.fadeEnd, fog.outerRadius) = (new Vector2(1, -2), inner, fade, outer);
        obj.SetActive(true);
        return fog;
    }

    [Fact]
    public void TheFogIsClearAtThePlayableEdgeAndItsCornersFadeAtTheSameDistanceAsItsSides()
    {
        var mesh = Fog(13, 20, 50).FogMesh!;
        Assert.Equal(BaseFogBorder.MeshName, mesh.Name);
        // Four sides of 6 vertices come first, then four corners of 9, 60 in all, so the corners
        // start at index 24. With 4 triangles a side and 8 a corner there are 48 triangles, or 144
        // indices.
        Assert.Equal(4 * 6 + 4 * 9, mesh.VertexCount);
        Assert.Equal((4 * 4 + 4 * 8) * 3, mesh.IndexCount);
        var vertices = mesh.Vertices.ToArray();
        var colors = mesh.Colors.ToArray();

        // Every vertex on the inner square is clear, every other one opaque.
        for (var i = 0; i < vertices.Length; i++)
        {
            // The larger of the X and Y distances from the centre measures a square, not a circle;
            // the small excess over 13 absorbs rounding.
            var onInner = MathF.Max(MathF.Abs(vertices[i].X - 1), MathF.Abs(vertices[i].Y + 2)) <= 13.0001f;
            Assert.Equal(onInner ? 0 : 255, colors[i].a);
        }

        // The first corner runs from (14, 11) to (51, 48); its fade line lies 7/37 of the way.
        var corner = vertices.Skip(24).Take(9).ToArray();
        // The corner is a 3 x 3 grid: entry 1 is one step along X, entry 3 one step along Y. The
        // width is 50 - 13 = 37 and the fade 20 - 13 = 7, giving X = 21 and Y = 18.
        Assert.Equal(14 + 37 * 7f / 37, corner[1].X, 3);
        Assert.Equal(11 + 37 * 7f / 37, corner[3].Y, 3);
        Assert.Equal(new Vector2(0.08f * 14, 0.08f * 11), mesh.Uvs[24]);
    }

    [Fact]
    public void EqualInnerAndOuterRadiiCollapseTheCornersWithoutDividingByZero()
    {
        var vertices = Fog(10, 10, 10).FogMesh!.Vertices.ToArray();
        Assert.All(vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y)));
        var corner = vertices.Skip(24).Take(9).ToArray();
        // With all radii at 10 the nine points fall together on (1 + 10, -2 + 10), where the
        // fade's share of the width would be 0 / 0.
        Assert.All(corner, v => Assert.Equal(new Vector3(11, 8, 0), v));
    }

    /// <summary>
    /// Locks every country before unlocking the first few, so unlocks from an earlier call do not
    /// count. Scores rise by 10 in list order, which makes the returned list run from worst to
    /// best.
    /// </summary>
    private static List<CountryData> UnlockOnly(int count)
    {
        var all = FlaglingGetter.GetAllCountries()!;
        // The flag is also set on the returned record, so one that already exists is locked too.
        foreach (var country in all) FlaglingGetter.GetOrCreatePersistentData(country, unlocked: false)!.unlocked = false;
        var chosen = all.Take(count).ToList();
        for (var i = 0; i < chosen.Count; i++)
        {
            var record = FlaglingGetter.GetOrCreatePersistentData(chosen[i], unlocked: true)!;
            record.score = i * 10;
        }
        return chosen;
    }

    [Fact]
    public void ThePatrolIsEveryUnlockedFlaglingUpToTheTenBestByScore()
    {
        var four = UnlockOnly(4);
        Assert.Equal(four.ToHashSet(), BasePatrolProvider.GetPatrolCountries(10).ToHashSet());

        var twelve = UnlockOnly(12);
        var best = BasePatrolProvider.GetPatrolCountries(10);
        // Twelve scores run from 0 to 110; the lowest two drop out and the rest come best first,
        // from 110 down to 20.
        Assert.Equal(twelve.Skip(2).Reverse(), best);

        UnlockOnly(0);
        Assert.Empty(BasePatrolProvider.GetPatrolCountries(10));
    }

    [Fact]
    public void PatrolsWalkBetweenIdlesAndNeverLeaveTheirBounds()
    {
        var area = new GameObject("Area");
        area.Transform.Position = new Vector3(2, 1, 0);
        var bounds = area.AddComponent<BoxCollider2D>();
        bounds.Size = new Vector2(4, 2);
        var spawner = area.AddComponent<BasePatrolSpawner>();
        spawner.patrolBounds = bounds;
        // The null at the end must be passed over: four entries give three units.
        spawner.SpawnPatrol(FlaglingGetter.GetAllCountries()!.Take(3).Append(null));
        Assert.Equal(3, spawner.Units.Count);
        Assert.All(spawner.Units, p => Assert.Equal(PatrolState.Idle, p.state));
        Assert.All(spawner.Units, p => Assert.Equal(new Vector3(0.3f), p.unit!.Transform.LocalScale));

        var start = spawner.Units.Select(p => p.unit!.Transform.Position).ToArray();
        var seen = new HashSet<PatrolState>();
        var arrivals = 0;
        for (var step = 0; step < 2000; step++)
        {
            var before = spawner.Units.Select(p => p.state).ToArray();
            spawner.Step(0.05f);
            for (var i = 0; i < spawner.Units.Count; i++)
            {
                var p = spawner.Units[i];
                seen.Add(p.state);
                // An arrival is a change from Moving to Idle within one step, so the new idle time
                // is checked in the step that sets it.
                if (before[i] == PatrolState.Moving && p.state == PatrolState.Idle)
                {
                    arrivals++;
                    Assert.InRange(p.idleTimer, spawner.minIdleTime, spawner.maxIdleTime);
                }
                var at = p.unit!.Transform.Position;
                // The box is centred on (2, 1) and measures 4 x 2, so X runs from 0 to 4 and Y
                // from 0 to 2, with a little slack for rounding.
                Assert.InRange(at.X, 0f - 1e-4f, 4f + 1e-4f);
                Assert.InRange(at.Y, 0f - 1e-4f, 2f + 1e-4f);
                if (p.state == PatrolState.Moving) Assert.True(p.unit.Gfx!.Moving);
            }
        }

        Assert.Contains(PatrolState.Moving, seen);
        Assert.True(arrivals >= 3);
        Assert.NotEqual(start, spawner.Units.Select(p => p.unit!.Transform.Position).ToArray());
    }
}
