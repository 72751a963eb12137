using System.Numerics;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Physics2D;

namespace Flaglings.Engine.Tests.Physics2D;

public sealed class TriggerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Recorder : Component, ITriggerListener2D
    {
        /// <summary>
        /// One list for both kinds of event, so the tests check their order as well as their
        /// content.
        /// </summary>
        public readonly List<string> Events = [];

        public void OnTriggerEnter2D(Collider2D other) => Events.Add($"enter {other.Name}{When()}");
        public void OnTriggerExit2D(Collider2D other) => Events.Add($"exit {other.Name}{When()}");

        // Contacts found in a fixed step say which one; ends outside the step say nothing.
        private static string When() => Time.InFixedStep ? $" @{Math.Round(Time.Elapsed / Time.FixedDeltaTime)}" : "";
    }

    /// <summary>
    /// With trigger set to false this builds a solid wall instead. The recorder sits on the
    /// collider's own object, which is where the contact events are received.
    /// </summary>
    private static (GameObject Obj, Recorder Recorder) Gate(Vector2 position, Vector2 size, bool trigger = true)
    {
        var obj = new GameObject("gate");
        obj.Transform.Position = new Vector3(position, 0);
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return (obj, obj.AddComponent<Recorder>());
    }

    /// <summary>
    /// The circle is solid and has no body unless a test adds one, so contacts with a gate arise
    /// from the gate being a trigger and do not need a Body2D.
    /// </summary>
    private static (GameObject Obj, Recorder Recorder) Unit(string name, Vector2 position)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = new Vector3(position, 0);
        obj.AddComponent<CircleCollider2D>().Radius = 0.25f;
        return (obj, obj.AddComponent<Recorder>());
    }

    [Fact]
    public void A_unit_moving_through_a_trigger_enters_and_exits_on_the_steps_where_it_starts_and_stops_overlapping()
    {
        var gate = Gate(Vector2.Zero, Vector2.One);
        // The unit also passes through this wall, ending at x 4 beyond its far side at 3.5, so the
        // wall's empty log comes from a real overlap.
        var wall = Gate(new Vector2(3, 0), Vector2.One, trigger: false);
        wall.Obj.Name = "wall";
        var unit = Unit("unit", new Vector2(-2, 0));
        var body = unit.Obj.AddComponent<Body2D>();
        body.IsKinematic = true;
        body.Velocity = new Vector2(5, 0);

        // 0.1 per step from x -2: the circle (r 0.25) first touches the box [-0.5, 0.5] at step 13 and leaves it at step 28.
        _host.StepFrames(60, 0.02f);

        // The shapes overlap while the unit's x is within 0.75 of the centre: -0.8 at step 12 is
        // outside and -0.7 at step 13 inside; 0.7 at step 27 is inside and 0.8 at step 28 outside.
        Assert.Equal(["enter unit @13", "exit unit @28"], gate.Recorder.Events);
        Assert.Equal(["enter gate @13", "exit gate @28"], unit.Recorder.Events);
        Assert.Empty(wall.Recorder.Events); // two solid colliders make no contact
    }

    [Theory]
    [InlineData("destroy", new string[0])]
    [InlineData("deactivate", new string[0])]
    [InlineData("disable collider", new[] { "exit gate" })]
    [InlineData("move away", new[] { "exit gate @3" })]
    public void A_contact_ends_when_the_overlapping_object_goes(string how, string[] unitHearsAfterEnter)
    {
        var gate = Gate(Vector2.Zero, Vector2.One);
        var unit = Unit("unit", Vector2.Zero);
        // The enter comes on step 1; step 2 shows that a lasting overlap is not reported again.
        _host.StepFrames(2, 0.02f);

        // Destroying, deactivating or disabling ends the contact outside a step, so the gate's
        // exit has no step number. A move is noticed only by the next overlap check, in step 3.
        switch (how)
        {
            case "destroy": GameObject.Destroy(unit.Obj); break;
            case "deactivate": unit.Obj.SetActive(false); break;
            case "disable collider": unit.Obj.GetComponent<CircleCollider2D>()!.Enabled = false; break;
            default: unit.Obj.Transform.Position = new Vector3(5, 0, 0); break;
        }

        _host.StepFrames(2, 0.02f);

        Assert.Equal(["enter unit @1", how == "move away" ? "exit unit @3" : "exit unit"], gate.Recorder.Events);
        // A unit that is destroyed or deactivated no longer hears its own exit. Disabling just its
        // collider leaves its recorder active, so there it does.
        Assert.Equal(["enter gate @1", .. unitHearsAfterEnter], unit.Recorder.Events);
    }

    [Fact]
    public void A_reactivated_object_enters_again_and_a_disabled_listener_hears_nothing()
    {
        var gate = Gate(Vector2.Zero, Vector2.One);
        var unit = Unit("unit", Vector2.Zero);
        _host.StepFrame(0.02f);
        // The exit must reach the gate during this call, because its recorder is switched off on
        // the next line.
        unit.Obj.SetActive(false);
        gate.Recorder.Enabled = false;
        unit.Obj.SetActive(true);
        // The overlap is found anew in step 2, and only the unit hears it. The contact exists all
        // the same, which is why the gate gets an exit later without a matching enter.
        _host.StepFrame(0.02f);
        gate.Recorder.Enabled = true;
        unit.Obj.SetActive(false);

        // The gate's listener was off for the second enter, and on again for the exit that followed.
        Assert.Equal(["enter unit @1", "exit unit", "exit unit"], gate.Recorder.Events);
        Assert.Equal(["enter gate @1", "enter gate @2"], unit.Recorder.Events);
    }

    [Fact]
    public void A_listener_that_destroys_the_other_object_at_once_ends_the_contact_cleanly()
    {
        var gate = Gate(Vector2.Zero, Vector2.One);
        // Added after the gate's Recorder, whose log is expected to show the enter before the exit
        // that the kill causes.
        var killer = gate.Obj.AddComponent<Killer>();
        var first = Unit("first", new Vector2(-0.2f, 0));
        var second = Unit("second", new Vector2(0.2f, 0));

        _host.StepFrames(2, 0.02f);

        // The first enter removes the second unit before its own enter goes out, so that contact is never heard.
        Assert.Equal(["enter first @1", "exit first @1"], gate.Recorder.Events);
        // A single kill proves that no enter for the second unit was delivered, even though both
        // overlapped the gate in the same step.
        Assert.Equal(1, killer.Kills);
        Assert.False(first.Obj.IsAlive());
        Assert.False(second.Obj.IsAlive());
        // The first unit is destroyed while the gate's side is being told, before its own enter is
        // delivered.
        Assert.Empty(first.Recorder.Events);
        Assert.Empty(second.Recorder.Events);
    }

    private sealed class Killer : Component, ITriggerListener2D
    {
        public int Kills;

        public void OnTriggerEnter2D(Collider2D other)
        {
            Kills++;
            // The second unit goes first, while its contact is still waiting to be announced.
            // Immediate destruction is essential: a deferred one would let that enter through.
            GameObject.DestroyImmediate(GameObject.FindRoot("second"));
            GameObject.DestroyImmediate(other.GameObject);
        }

        public void OnTriggerExit2D(Collider2D other) { }
    }
}
