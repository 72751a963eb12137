/*
 * Checks three pieces of scenery by building each from bare objects and stepping a headless host:
 * the parallax layer against a moving camera, the showcase spawner's grid, and the trigger that
 * removes parade groups. Expected positions are worked out by hand from sizes and offsets set in
 * the test, so a change to the formulas shows up as a wrong coordinate. Countries for the grid
 * come from the store that the constructor swaps in and Dispose restores.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Rendering;
using Flaglings.Game.Tests.UI;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.World;

namespace Flaglings.Game.Tests.Cinematics;

/// <summary>The parallax layer, the showcase grid and the parade's reset trigger.</summary>
public sealed class SceneDressingTests : IDisposable
{
    private readonly ModalFixture _f = new(withService: false);
    private readonly ContentStore _previousStore = ContentStore.Current;

    public SceneDressingTests() => ContentStore.Current = new ContentStore(ModalFixture.ContentFolder);

    public void Dispose()
    {
        _f.Dispose();
        ContentStore.Current = _previousStore;
    }

    /// <summary>
    /// The camera has to be marked as main and exist before the layer's first frame, since the
    /// layer is not handed a camera.
    /// </summary>
    private static Transform MainCamera()
    {
        var holder = new GameObject("MainCamera");
        holder.AddComponent<Camera>().IsMain = true;
        return holder.Transform;
    }

    [Fact]
    public void AParallaxLayerFollowsTheCameraByItsMultiplierAndJumpsAPictureWidthWhenEndless()
    {
        var camera = MainCamera();
        var layer = new GameObject("Hills");
        layer.Transform.Position = new Vector3(0f, 1f, 5f);
        // 800 pixels at 100 a unit, scaled by 2: 16 units across.
        layer.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(new Texture2D(800, 100));
        layer.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var parallax = layer.AddComponent<ParallaxBackground>();
        parallax.parallaxEffectMultiplier = new Vector2(0.5f, 0.25f);
        // The first frame settles the layer's start: it measures its picture and takes the
        // camera's position at the origin as the base for later movement.
        _f.Host.StepFrame();
        Assert.Equal(16f, parallax.TextureUnitSizeX, 3);

        camera.Position = new Vector3(4f, 2f, 0f);
        _f.Host.StepFrame();
        // The camera moved by (4, 2), so the layer moves by 4 × 0.5 = 2 and 2 × 0.25 = 0.5 from
        // (0, 1), and keeps its depth of 5.
        Assert.Equal(new Vector3(2f, 1.5f, 5f), layer.Transform.Position);

        // Endless: once the camera is a picture's width away the layer jumps back under it.
        parallax.infiniteHorizontal = true;
        camera.Position = new Vector3(40f, 2f, 0f);
        _f.Host.StepFrame();
        // Moved by 18 to x 20; 40 - 20 = 20 is past 16, so x = 40 + 20 % 16 = 44, z 0.
        Assert.Equal(new Vector3(44f, 1.5f, 0f), layer.Transform.Position);
    }

    [Fact]
    public void TheShowcaseLaysItsCountriesOutRowByRowAboveTheOrigin()
    {
        // The second argument is how many countries stand in one row. Index 4 with two per row
        // gives column 0 of the third row: x = 0 × 3 and y = 3 × 4 = 12. Rows count from one, so
        // the lowest stands at 4 and not on the origin.
        Assert.Equal(
            [new Vector2(0, 4), new Vector2(3, 4), new Vector2(0, 8), new Vector2(3, 8), new Vector2(0, 12)],
            Enumerable.Range(0, 5).Select(i => FlaglingsShowcaseSpawner.PositionOf(i, 2, 3, 4)));
        // No row count: one row.
        Assert.Equal(new Vector2(9, 4), FlaglingsShowcaseSpawner.PositionOf(3, 0, 3, 4));

        var countries = new[] { "France", "Prussia", "Austria" }.Select(n => ContentStore.Current.Load<CountryData>("Countries/" + n)!).ToArray();
        var spawner = new GameObject("Showcase").AddComponent<FlaglingsShowcaseSpawner>();
        spawner.Transform.Position = new Vector3(50f, 50f, 0f);
        spawner.countries = countries;
        (spawner.rowCount, spawner.horizontalOffset, spawner.verticalOffset) = (2, 3, 4);
        _f.Host.StepFrame();

        Assert.Equal(3, spawner.Spawned.Count);
        // World positions, whatever the spawner's own.
        Assert.Equal(new Vector3(0f, 8f, 0f), spawner.Spawned[2].Transform.Position);
        Assert.All(spawner.Spawned, u => Assert.Equal(spawner.Transform, u.Transform.Parent));
    }

    [Fact]
    public void AParadeGroupWalkingIntoTheResetTriggerIsTakenAwayWhole()
    {
        var zone = new GameObject("Reset");
        zone.Transform.Position = new Vector3(10f, 0f, 0f);
        // The zone is one unit wide around x = 10, so its near edge is at 9.5. The soldier's box
        // reaches half a unit ahead of the group, so they meet when the group is at about 9, one
        // unit from its start.
        var box = zone.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1f, 10f);
        box.IsTrigger = true;
        zone.AddComponent<NpcMoverTriggerReset>();

        var group = new GameObject("Group");
        group.Transform.Position = new Vector3(8f, 0f, 0f);
        group.AddComponent<NpcMover>().Setup(group.Transform.Position, group.AddComponent<UnitGroup>());
        // The collider sits on a child: the trigger looks up the parents for the mover.
        var soldier = new GameObject("Soldier", group.Transform);
        soldier.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1f);
        // Stands inside the zone with a collider but has no mover among its parents, so it must be
        // left alone.
        var bystander = new GameObject("Bystander");
        bystander.Transform.Position = new Vector3(10f, 0f, 0f);
        bystander.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1f);

        Assert.True(_f.Host.StepUntil(() => group.IsDestroyed, 600));
        Assert.InRange(group.Transform.Position.X, 8.9f, 9.6f);
        Assert.False(bystander.IsDestroyed);
    }
}
