/*
 * Checks how the engine runs components: the order of their callbacks, destruction, activity,
 * transforms, searches, scene unloading, copying and singletons. A test builds game objects on its
 * own HeadlessHost and steps it frame by frame, while the Named components append their callbacks
 * to the static Trace for the test to compare. xUnit makes a new instance of the class for each
 * test and runs the tests of one class one after another, so the constructor can clear Trace and
 * Dispose can end the host without disturbing another test.
 */
using System.Numerics;
using Flaglings.Engine.Hosting;

namespace Flaglings.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// Static because the components that write to it are created through AddComponent and hold no
    /// reference to the test.
    /// </summary>
    private static readonly List<string> Trace = [];
    private readonly HeadlessHost _host = new();

    public LifecycleTests() => Trace.Clear();

    public void Dispose() => _host.Dispose();

    private class Named : Component
    {
        public string Label = "";

        protected override void Awake() => Trace.Add($"{Label}.awake");
        protected override void OnEnable() => Trace.Add($"{Label}.enable");
        protected override void Start() => Trace.Add($"{Label}.start");
        protected override void Update() => Trace.Add($"{Label}.update");
        protected override void OnDisable() => Trace.Add($"{Label}.disable");
        protected override void OnDestroy() => Trace.Add($"{Label}.destroy");
    }

    private sealed class Spawner : Named
    {
        public Spawner() => Label = "spawner";

        protected override void Awake()
        {
            // Runs first so that spawner.awake is recorded ahead of everything the child records.
            base.Awake();
            var child = new GameObject("spawned");
            // The active child wakes and is enabled inside this call, so both its entries come
            // before spawner.enable, which waits for this Awake to return.
            child.AddComponent<Labelled>();
        }
    }

    // Labels must be known at wake, before a caller could set a field.
    private sealed class Labelled : Named
    {
        public Labelled() => Label = "spawned";
    }

    private sealed class Killer : Named
    {
        public GameObject? Victim;

        public Killer() => Label = "killer";

        protected override void Update()
        {
            base.Update();
            // In later frames Victim still refers to the destroyed object, and destroying it again
            // must record nothing.
            GameObject.Destroy(Victim);
        }
    }

    /// <summary>
    /// The label is set only after AddComponent returns. On an active object the wake and enable
    /// have by then been recorded without it, so tests that compare those entries by name use
    /// self-labelling components or an inactive object, and the others look only for later entries.
    /// </summary>
    private static T Add<T>(string label, GameObject? on = null) where T : Named, new()
    {
        on ??= new GameObject(label);
        Trace.Add($"add {label}");
        var c = on.AddComponent<T>();
        c.Label = label;
        return c;
    }

    [Fact]
    public void An_object_made_inside_a_wake_wakes_at_once_and_starts_first()
    {
        new GameObject("spawner").AddComponent<Spawner>();
        _host.StepFrame();

        // Starts follow the order of enabling and updates the order of creation, so the two pairs
        // run opposite ways.
        Assert.Equal(["spawner.awake", "spawned.awake", "spawned.enable", "spawner.enable", "spawned.start", "spawner.start", "spawner.update", "spawned.update"], Trace);
    }

    [Fact]
    public void An_object_destroyed_during_update_gets_no_more_updates_and_then_counts_as_none()
    {
        var killer = new GameObject("killer").AddComponent<Killer>();
        var victim = new GameObject("victim");
        var child = new GameObject("victim child", victim.Transform);
        // The component sits one level below the destroyed object, so its entries show that
        // destruction reaches down the hierarchy.
        var victimComponent = child.AddComponent<Labelled>();
        killer.Victim = victim;
        _host.StepFrame();

        // The victim updates after the killer (creation order), so it never updates at all.
        Assert.Equal(["killer.awake", "killer.enable", "spawned.awake", "spawned.enable", "killer.start", "spawned.start", "killer.update", "spawned.disable", "spawned.destroy"], Trace);
        Assert.False(victim.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(victimComponent.IsAlive());
        // The C# reference is still set after destruction; OrNull turns it into a real null.
        Assert.Null(victimComponent.OrNull());
        Assert.True(victimComponent.DestroyCancellationToken.IsCancellationRequested);
        Assert.DoesNotContain(victim, Scenes.Active.RootObjects);

        Trace.Clear();
        _host.StepFrame();
        Assert.Equal(["killer.update"], Trace);
    }

    [Fact]
    public void Destroyed_objects_stay_alive_until_the_end_of_the_frame()
    {
        var obj = new GameObject("doomed");
        // Called between frames, so the destruction waits for the end of the next StepFrame.
        GameObject.Destroy(obj);
        Assert.True(obj.IsAlive());
        _host.StepFrame();
        Assert.False(obj.IsAlive());
        GameObject? none = null;
        // IsAlive can be called on a null reference and answers false.
        Assert.False(none.IsAlive());
    }

    [Fact]
    public void Components_of_inactive_objects_wake_when_the_object_first_becomes_active()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child", parent.Transform);
        // The child is active itself but its parent is not, so the component is added without
        // waking, and the label is in place before its first callback.
        var c = Add<Named>("c", child);
        Assert.Equal(["add c"], Trace);
        Assert.False(child.ActiveInHierarchy);

        // A whole frame under the inactive parent records nothing. Activating the parent then
        // gives awake and enable at once, and the next frame gives start and update.
        _host.StepFrame();
        parent.SetActive(true);
        _host.StepFrame();
        child.SetActive(false);
        // The component is already enabled, and its object is inactive here, so this must add no
        // entry.
        c.Enabled = true;
        child.SetActive(true);
        c.Enabled = false;
        // The component is disabled by now, so this frame adds neither an update nor a second
        // start.
        _host.StepFrame();

        Assert.Equal(["add c", "c.awake", "c.enable", "c.start", "c.update", "c.disable", "c.enable", "c.disable"], Trace);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_keeping_world_position_holds()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        var c = Add<Named>("c");
        c.Transform.Position = new Vector3(3, 4, 0);

        // The world position is kept by default. Relative to the parent the component is at (-7,
        // 4); undoing the turn of 90 degrees gives (4, 7) and undoing the scale of 2 gives a local
        // position of (2, 3.5).
        c.Transform.SetParent(parent.Transform);
        AssertNear(new Vector3(3, 4, 0), c.Transform.Position);
        AssertNear(new Vector3(1, 1, 1), c.Transform.LossyScale);
        Assert.Equal(0, c.Transform.EulerAngles.Z, 3);

        parent.SetActive(false);
        Assert.Contains("c.disable", Trace);
        Assert.False(c.IsActiveAndEnabled);

        // Only the parent was inactive, so leaving it makes the component active again without
        // touching its own flags.
        c.Transform.SetParent(null, worldPositionStays: false);
        Assert.True(c.IsActiveAndEnabled);
        Assert.Throws<ArgumentException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Fact]
    public void A_kept_world_position_follows_every_change_above_it()
    {
        var root = new GameObject("root");
        var middle = new GameObject("middle", root.Transform);
        var leaf = new GameObject("leaf", middle.Transform);
        var other = new GameObject("other");
        middle.Transform.LocalPosition = new Vector3(1, 0, 0);
        leaf.Transform.LocalPosition = new Vector3(0, 1, 0);
        AssertNear(new Vector3(1, 1, 0), leaf.Transform.Position);

        // Each change is read after the leaf's world was kept, so a stale one shows.
        root.Transform.Position = new Vector3(10, 0, 0);
        // Worked positions for the steps below: the leaf is (1, 1) from the root. Doubling the
        // scale makes that (2, 2), hence (12, 2), and turning it by 90 degrees makes it (-2, 2),
        // hence (8, 2).
        AssertNear(new Vector3(11, 1, 0), leaf.Transform.Position);
        root.Transform.LocalScale = new Vector3(2, 2, 1);
        AssertNear(new Vector3(12, 2, 0), leaf.Transform.Position);
        root.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        AssertNear(new Vector3(8, 2, 0), leaf.Transform.Position);
        // Only the leaf's own (0, 1) is left, which the root scales to (0, 2) and turns to (-2,
        // 0), so the leaf is at (8, 0).
        middle.Transform.LocalPosition = Vector3.Zero;
        AssertNear(new Vector3(8, 0, 0), leaf.Transform.Position);
        other.Transform.Position = new Vector3(0, -5, 0);
        // Local values are kept, so the root's scale and turn drop out and the leaf is (0, 1)
        // above the new parent at (0, -5).
        middle.Transform.SetParent(other.Transform, worldPositionStays: false);
        AssertNear(new Vector3(0, -4, 0), leaf.Transform.Position);
        other.Transform.Position = Vector3.Zero;
        // Reads the leaf through TransformPoint instead of Position, so that this way also has to
        // notice the move.
        AssertNear(new Vector3(0, 1, 0), leaf.Transform.TransformPoint(Vector3.Zero));
    }

    [Fact]
    public void Finds_search_loaded_scenes_children_and_parents_with_or_without_inactive_objects()
    {
        var root = new GameObject("root");
        var hidden = new GameObject("hidden", root.Transform);
        var leaf = new GameObject("leaf", hidden.Transform);
        var inLeaf = leaf.AddComponent<Labelled>();
        hidden.SetActive(false);
        var other = Scenes.Create("other");
        // The first scene stays loaded but is no longer active, so the searches below show that
        // they are not limited to the active scene.
        Scenes.Active = other;
        var visible = new GameObject("visible").AddComponent<Labelled>();

        Assert.Same(visible, GameObject.FindFirstOfType<Labelled>());
        Assert.Equal([inLeaf, visible], GameObject.FindAllOfType<Labelled>(includeInactive: true));
        Assert.Null(root.GetComponentInChildren<Labelled>());
        Assert.Same(inLeaf, root.GetComponentInChildren<Labelled>(includeInactive: true));
        Assert.Same(leaf.Transform, root.Transform.Find("hidden/leaf"));
        Assert.Null(root.Transform.Find("leaf"));
        // The search starts at the object itself, and Named also matches the derived Labelled. The
        // leaf's own component is passed over only because an ancestor is inactive.
        Assert.Null(leaf.GetComponentInParent<Named>());
        Assert.Same(inLeaf, leaf.GetComponentInParent<Named>(includeInactive: true));
    }

    [Fact]
    public void Unloading_a_scene_destroys_its_objects_and_cancels_their_lifetimes_but_not_kept_ones()
    {
        var scene = Scenes.Active;
        var doomed = new GameObject("doomed");
        var kept = new GameObject("kept");
        kept.KeepAcrossLoads();
        var token = doomed.DestroyCancellationToken;
        // Made before the unload, so that there is another scene to become the active one.
        var next = Scenes.Create("next");

        Scenes.Unload(scene);

        // No frame is stepped after Unload, so the objects must be gone when it returns.
        Assert.True(token.IsCancellationRequested);
        Assert.False(doomed.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.True(kept.IsKeptAcrossLoads);
        Assert.Same(next, Scenes.Active);
        Assert.Same(kept, GameObject.FindRoot("kept"));
    }

    [Fact]
    public void Delayed_destroy_waits_for_scaled_time()
    {
        var obj = new GameObject("later");
        GameObject.Destroy(obj, 0.5f);
        // Advance counts milliseconds: 400 is short of the half second, and 200 more passes it.
        _host.Advance(400);
        Assert.True(obj.IsAlive());
        _host.Advance(200);
        Assert.False(obj.IsAlive());
    }

    [Serializable]
    private sealed class Stats
    {
        public int Health = 10;
        public List<int> History = [];
    }

    /// <summary>
    /// Holds one field for each case of copying: a nested object, a list, references into and out
    /// of the copied hierarchy, one to itself, and private fields with and without the attribute.
    /// </summary>
    private sealed class Soldier : Component
    {
        public Stats Stats = new();
        public List<string> Orders = [];
        public Transform? Weapon;
        public GameObject? Target;
        public Soldier? Buddy;
        public int Hits;
        [SerializedField] private int _rank;
        private int _cache;

        public int Rank
        {
            get => _rank;
            set => _rank = value;
        }

        public int Cache
        {
            get => _cache;
            set => _cache = value;
        }
    }

    [Fact]
    public void An_instantiated_copy_has_its_own_state_and_points_into_its_own_hierarchy()
    {
        var outsider = new GameObject("outsider");
        var template = new GameObject("template");
        var soldier = template.AddComponent<Soldier>();
        var weapon = new GameObject("weapon", template.Transform);
        weapon.SetActive(false);
        soldier.Weapon = weapon.Transform;
        soldier.Target = outsider;
        soldier.Buddy = soldier;
        soldier.Hits = 3;
        soldier.Rank = 2;
        soldier.Cache = 99;
        soldier.Orders.Add("hold");
        soldier.Stats.History.Add(1);
        template.Transform.LocalPosition = new Vector3(1, 2, 0);

        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(100, 0, 0);
        // Copying a component copies its whole object with the children, and the result is the
        // matching component on the copy.
        var copy = GameObject.Instantiate(soldier, parent.Transform);

        Assert.NotSame(soldier, copy);
        Assert.Equal(3, copy.Hits);
        Assert.Equal(2, copy.Rank);
        // A private field without SerializedField is not carried over, so the copy has the default
        // 0 and not 99.
        Assert.Equal(0, copy.Cache);
        // References inside the template are redirected to the copy's counterparts, while the
        // outsider stays the same object.
        Assert.Same(copy.Transform.Find("weapon"), copy.Weapon);
        Assert.False(copy.Weapon!.GameObject.ActiveSelf);
        Assert.Same(outsider, copy.Target);
        Assert.Same(copy, copy.Buddy);
        // The local position (1, 2) is kept under the parent at (100, 0), which gives (101, 2).
        Assert.Equal(new Vector3(101, 2, 0), copy.Transform.Position);

        // Changes the copy's list, its nested object and the list inside that; one shared with the
        // template would show up there.
        copy.Orders.Add("charge");
        copy.Stats.History.Add(2);
        copy.Stats.Health = 1;
        Assert.Equal(["hold"], soldier.Orders);
        Assert.Equal([1], soldier.Stats.History);
        Assert.Equal(10, soldier.Stats.Health);
    }

    private sealed class Manager : SingletonBehaviour<Manager>;

    [Fact]
    public void A_singleton_is_set_on_wake_and_cleared_when_destroyed()
    {
        Assert.Null(Manager.Instance);
        var manager = new GameObject("manager").AddComponent<Manager>();
        Assert.Same(manager, Manager.Instance);
        GameObject.Destroy(manager.GameObject);
        _host.StepFrame();
        Assert.Null(Manager.Instance);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_other_components_still_update()
    {
        using var log = Logging.CapturingLogSink.Attach();
        new GameObject("bad").AddComponent<Throws>();
        // Added after the failing component, so by creation order its update comes after the
        // exception.
        var good = Add<Named>("good");
        _host.StepFrame();
        Assert.Contains("good.update", Trace);
        Assert.True(log.Contains("Update failed on 'bad'", Logging.LogLevel.Error));
    }

    private sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("broken");
    }

    /// <summary>
    /// Rotation in single precision leaves small errors, so positions are compared by distance. A
    /// NaN fails too, because it is not less than the limit.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
