/*
 * Covers small framework types that have little in common: the hourglass timer, the persistent and
 * map holder components, preview framing, and the JSON shapes of ids and world events. Tests of
 * timers and components drive a headless host frame by frame, because ticks and object removal
 * take effect only as frames pass. The two holder components keep a static instance, which Dispose
 * clears before it shuts the host down.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Json;
using Quorv.Frameworks;
using Quorv.Map;

namespace Flaglings.Game.Tests.Foundation;

public sealed class FrameworksTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        PersistentObjects.ResetStatics();
        MapHolder.ResetStatics();
        _host.Dispose();
    }

    [Fact]
    public void OneShotHourglassFiresOnceHoweverManyFramesFollow()
    {
        var fired = 0;
        var hourglass = new Hourglass(1f, () => fired++, runInfinite: false);
        using var tick = _host.Loop.AddFrameCallback(hourglass.Tick);

        // Two frames make 0.8 seconds, short of the one second set; the next frame passes it. The
        // 19 frames after that must not fire again.
        _host.StepFrames(2, 0.4f);
        Assert.Equal(0, fired);
        _host.StepFrames(20, 0.4f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void InfiniteHourglassRestartsDroppingTheOvershoot()
    {
        var firedOnTicks = new List<int>();
        var ticks = 0;
        var hourglass = new Hourglass(1f, () => firedOnTicks.Add(ticks), runInfinite: true);
        using var tick = _host.Loop.AddFrameCallback(() =>
        {
            // Raised before the tick, so the recorded numbers count from one.
            ticks++;
            hourglass.Tick();
        });

        _host.StepFrames(7, 0.4f);

        // Three ticks of 0.4 make 1.2 seconds, and the extra 0.2 is thrown away, so the next
        // firing again needs three ticks. Carrying it over would bring the second firing forward
        // to about tick 5.
        Assert.Equal([3, 6], firedOnTicks);
    }

    [Fact]
    public void SecondPersistentObjectsRemovesItselfAndKeepsTheFirst()
    {
        var first = new GameObject("Persistent").AddComponent<PersistentObjects>();
        Assert.True(first.GameObject.IsKeptAcrossLoads);

        // A new active scene imitates a load: the second object is created there while the first
        // is kept from before.
        var scene = Scenes.Create("Next");
        Scenes.Active = scene;
        var second = new GameObject("Persistent").AddComponent<PersistentObjects>();
        // The duplicate is checked only after a frame, which gives its removal time to take
        // effect.
        _host.StepFrame();

        Assert.Same(first, PersistentObjects.instance);
        Assert.False(second.IsAlive());
        Assert.True(first.IsAlive());
    }

    [Fact]
    public void MapHolderSwitchesFindsAndClearsItsChildren()
    {
        var holder = new GameObject("MapHolder").AddComponent<MapHolder>();
        var map = new GameObject("Map", holder.Transform).AddComponent<MapRenderer>();
        var minimap = new GameObject("Minimap", holder.Transform).AddComponent<MinimapRenderer>();
        Assert.Same(holder, MapHolder.Instance);

        holder.DeactivateMaps();
        Assert.False(map.GameObject.ActiveSelf);
        Assert.False(minimap.GameObject.ActiveSelf);
        // The lookups must also find inactive children, otherwise maps that were switched off
        // could not be fetched.
        Assert.Same(map, holder.GetMap());
        Assert.Same(minimap, holder.GetMinimap());

        holder.ActivateMaps();
        Assert.True(map.GameObject.ActiveInHierarchy);

        holder.ClearCache();
        // The cleared children are gone only after a frame has run, so the count is read after
        // this step.
        _host.StepFrame();
        Assert.Equal(0, holder.Transform.ChildCount);
        Assert.Null(holder.GetMap());
    }

    [Theory]
    [InlineData(false, -2.5f, 4f)]
    [InlineData(true, -5.5f, 5.5f)]
    public void PreviewFramingDependsOnlyOnMounted(bool mounted, float offsetY, float size)
    {
        UnitPreviewFraming.GetFraming(mounted, out var offset, out var orthographicSize);
        Assert.Equal(new Vector3(0, offsetY, 0), offset);
        Assert.Equal(size, orthographicSize);
    }

    [Fact]
    public void IntIdConvertsBothWaysAndKeepsItsFieldsInJson()
    {
        IntId id = 17;
        int plain = id;
        Assert.Equal(17, plain);
        // Converting from a plain number leaves generateNew off; only setting the field turns it
        // on, and JSON has to carry it.
        Assert.False(id.generateNew);

        var json = JsonDialect.Serialize(new IntId { id = 4, generateNew = true });
        Assert.Equal("""{"id":4,"generateNew":true}""", json);
        Assert.Equal(new IntId { id = 4, generateNew = true }, JsonDialect.Deserialize<IntId>(json));
    }

    [Fact]
    public void CustomWorldEventReadsFromItsFileShape()
    {
        var read = JsonDialect.Deserialize<CustomWorldEventSerializable>(
            """{"eventId":"e1","title":"War","triggerDate":1812,"effects":[{"effectType":0,"countryA":"A","countryB":"B"}]}""");

        Assert.Equal(1812, read.triggerDate);
        // A description missing from the file reads as empty text, and missing effects as an empty
        // list, so readers need no null checks for these two.
        Assert.Equal("", read.description);
        var effect = Assert.Single(read.effects);
        // The file stores the effect as a number, and 0 has to stay the war declaration or
        // existing files would change meaning.
        Assert.Equal(CustomWorldEventEffectType.WarDeclaration, (CustomWorldEventEffectType)effect.effectType);
        Assert.Equal(("A", "B"), (effect.countryA, effect.countryB));
        Assert.Empty(JsonDialect.Deserialize<CustomWorldEventSerializable>("{}").effects);
    }
}
