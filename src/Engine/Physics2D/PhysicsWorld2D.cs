/*
 * Registers colliders and bodies per engine loop, moves the bodies in the fixed step, then
 * compares overlapping pairs with the last step's to send enters and exits. Queries and contact
 * finding share _entries, a sorted snapshot of world shapes; changes only mark it dirty, and
 * EnsureIndex rebuilds it before a query reads it. A query starts at FirstFrom, walks right until
 * left edges pass its range, and filters by layer, trigger flag and exact shape. The buffers are
 * reused and nothing locks them, so calls must not overlap across threads.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Flaglings.Engine.Logging;

namespace Flaglings.Engine.Physics2D;

/// <summary>
/// The colliders and bodies of one engine loop, made on first use and stepped in its fixed step (bodies
/// first, then trigger contacts). Queries run over a list of the colliders' world shapes sorted by left
/// edge (sweep and prune along x, which suits a long, flat battle strip), rebuilt at most once per frame
/// phase or fixed step, on demand; between frames (start-up code, tests) every query sees the objects as they are.
/// </summary>
internal sealed class PhysicsWorld2D
{
    /// <summary>
    /// Weak keys: an entry lasts only as long as its World, even though the value reaches back to
    /// it through the loop.
    /// </summary>
    private static readonly ConditionalWeakTable<World, PhysicsWorld2D> Worlds = new();

    private readonly EngineLoop _loop;
    private readonly List<Collider2D> _colliders = [];
    private readonly List<Body2D> _bodies = [];
    private Entry[] _entries = new Entry[64];
    private int _count;
    /// <summary>
    /// Width of the widest shape in the index. FirstFrom relies on it, so it must be recomputed
    /// with the entries.
    /// </summary>
    private float _widest;
    private bool _dirty = true;
    /// <summary>
    /// The clock reading of the last rebuild. Frame -1 matches no real frame, and _dirty starts
    /// true, so the first query builds the index.
    /// </summary>
    private (int Frame, double FixedElapsed, FramePhase Phase) _builtAt = (-1, -1, FramePhase.Idle);

    /// <summary>
    /// Set and list hold the same pairs: the set answers lookups, the list fixes the order of
    /// callbacks. Change both together, as Remove does.
    /// </summary>
    private HashSet<Pair> _contactSet = [];
    private List<Pair> _contacts = [];
    private HashSet<Pair> _nextSet = [];
    private List<Pair> _next = [];
    private readonly List<Pair> _enters = [];
    private readonly List<Pair> _exits = [];
    /// <summary>
    /// Enters found in this step but not yet delivered. Remove takes pairs out of it to cancel
    /// them.
    /// </summary>
    private readonly HashSet<Pair> _pendingEnters = [];
    /// <summary>
    /// Spare lists for Notify. A callback can cause another Notify, so each running call needs a
    /// list of its own.
    /// </summary>
    private readonly Stack<List<ITriggerListener2D>> _listenerLists = new();
    private readonly Collider2D[] _one = new Collider2D[1];

    private PhysicsWorld2D(EngineLoop loop)
    {
        _loop = loop;
        loop.AddFixedStepCallback(Step);
    }

    public Vector2 Gravity { get; set; } = new(0, -9.81f);
    public float GroundY { get; set; } = float.NegativeInfinity;
    public bool QueriesHitTriggers { get; set; } = true;

    // Looked up before the closure is made: colliders ask for their world many times a frame, and the closure
    // capturing the loop would be made on every call.
    public static PhysicsWorld2D For(EngineLoop loop) => Worlds.TryGetValue(loop.World, out var found) ? found : Create(loop);

    /// <summary>
    /// GetValue stores the new world under its key, so later lookups find the one whose constructor
    /// hooked Step into the loop.
    /// </summary>
    private static PhysicsWorld2D Create(EngineLoop loop) => Worlds.GetValue(loop.World, _ => new PhysicsWorld2D(loop));

    /// <summary>The world of the object's loop; none for an object of a loop that is no longer current.</summary>
    public static PhysicsWorld2D? For(GameObject obj)
    {
        // A world that already exists is returned even if its loop is no longer current; only
        // making a new one needs the current loop.
        if (Worlds.TryGetValue(obj.World, out var world)) return world;
        var loop = EngineLoop.Current;
        if (loop is not null && loop.World == obj.World) return For(loop);
        Log.Warning($"[Physics2D] '{obj.Name}' belongs to an engine loop that is not running; its physics is ignored");
        return null;
    }

    public void MarkDirty() => _dirty = true;

    /// <summary>
    /// The shape is not read here but at the next rebuild, so adding many colliders in a row costs
    /// one sort.
    /// </summary>
    public void Add(Collider2D collider)
    {
        _colliders.Add(collider);
        _dirty = true;
    }

    /// <summary>
    /// Bodies are not in the index, so adding or removing one leaves it valid.
    /// </summary>
    public void Add(Body2D body) => _bodies.Add(body);
    public void Remove(Body2D body) => _bodies.Remove(body);

    /// <summary>Takes the collider out; its contacts end now, with exits to whoever may still hear them.</summary>
    public void Remove(Collider2D collider)
    {
        _colliders.Remove(collider);
        _dirty = true;
        if (_contacts.Count == 0) return;

        List<Pair>? ended = null;
        // Backwards, so that RemoveAt does not shift pairs still to be checked. The second loop
        // also runs backwards, which restores the contact order for the exits. Delivery waits
        // until the pairs are out of both collections, because a callback may call Remove again.
        for (var i = _contacts.Count - 1; i >= 0; i--)
        {
            var pair = _contacts[i];
            if (pair.A != collider && pair.B != collider) continue;
            _contacts.RemoveAt(i);
            _contactSet.Remove(pair);
            (ended ??= []).Add(pair);
        }

        if (ended is null) return;
        for (var i = ended.Count - 1; i >= 0; i--)
        {
            // A contact whose enter has not gone out yet ends unheard.
            if (_pendingEnters.Remove(ended[i])) continue;
            Deliver(ended[i], enter: false);
        }
    }

    public void SyncTransforms() => _dirty = true;

    // ---- Queries ----

    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, bool? hitTriggers)
    {
        RaycastHit2D nearest = default;
        // Makes the direction a unit vector and brings the index up to date; FirstFrom must not
        // run before this.
        if (!PrepareRay(ref direction, ref distance)) return nearest;
        var triggers = hitTriggers ?? QueriesHitTriggers;
        var (minX, maxX) = RaySpanX(origin, direction, distance);
        for (var i = FirstFrom(minX); i < _count && _entries[i].MinX <= maxX; i++)
        {
            ref readonly var e = ref _entries[i];
            // The walk starts early enough for the widest shape, so narrower ones that end left of
            // the range still turn up and are dropped here.
            if (!Accepts(e, layerMask, triggers) || e.MaxX < minX) continue;
            if (!e.Shape.Raycast(origin, direction, distance, out var d, out var normal)) continue;
            // On equal distances the earlier entry stays: the one further left, or the older one
            // at equal left edges.
            if (nearest.Collider is not null && d >= nearest.Distance) continue;
            nearest = MakeHit(e.Collider, origin, direction, distance, d, normal);
        }

        return nearest;
    }

    public int RaycastAll(Vector2 origin, Vector2 direction, Span<RaycastHit2D> results, float distance, int layerMask, bool? hitTriggers)
    {
        if (results.IsEmpty || !PrepareRay(ref direction, ref distance)) return 0;
        var triggers = hitTriggers ?? QueriesHitTriggers;
        var (minX, maxX) = RaySpanX(origin, direction, distance);
        var count = 0;
        for (var i = FirstFrom(minX); i < _count && _entries[i].MinX <= maxX; i++)
        {
            ref readonly var e = ref _entries[i];
            if (!Accepts(e, layerMask, triggers) || e.MaxX < minX) continue;
            if (!e.Shape.Raycast(origin, direction, distance, out var d, out var normal)) continue;

            // Keep the nearest ones, in order; equal distances keep the sweep order.
            if (count == results.Length && d >= results[count - 1].Distance) continue;
            // When the span is full, the last slot is overwritten. With distances 3 and 5 in a
            // span of two, a hit at 4 takes slot 1 and the 5 drops out.
            var at = count < results.Length ? count++ : count - 1;
            while (at > 0 && results[at - 1].Distance > d)
            {
                results[at] = results[at - 1];
                at--;
            }

            results[at] = MakeHit(e.Collider, origin, direction, distance, d, normal);
        }

        return count;
    }

    public int RaycastAll(Vector2 origin, Vector2 direction, List<RaycastHit2D> results, float distance, int layerMask, bool? hitTriggers)
    {
        results.Clear();
        if (!PrepareRay(ref direction, ref distance)) return 0;
        var triggers = hitTriggers ?? QueriesHitTriggers;
        var (minX, maxX) = RaySpanX(origin, direction, distance);
        for (var i = FirstFrom(minX); i < _count && _entries[i].MinX <= maxX; i++)
        {
            ref readonly var e = ref _entries[i];
            if (!Accepts(e, layerMask, triggers) || e.MaxX < minX) continue;
            if (!e.Shape.Raycast(origin, direction, distance, out var d, out var normal)) continue;
            // Searching from the end and stopping at an equal distance puts a tie after the hits
            // already found.
            var at = results.Count;
            while (at > 0 && results[at - 1].Distance > d) at--;
            results.Insert(at, MakeHit(e.Collider, origin, direction, distance, d, normal));
        }

        return results.Count;
    }

    /// <summary>Colliders overlapping the query shape, in order of their left edges, into a span or a list.</summary>
    public int Overlap(in Shape2D query, Span<Collider2D> results, List<Collider2D>? list, int layerMask, bool? hitTriggers)
    {
        list?.Clear();
        // Without a list or room in the span there is nothing to report, so the index is not
        // built. The write to results[count] below relies on this check.
        if (list is null && results.IsEmpty) return 0;
        EnsureIndex();
        var triggers = hitTriggers ?? QueriesHitTriggers;
        var minX = query.Centre.X - query.Half.X;
        var maxX = query.Centre.X + query.Half.X;
        var count = 0;
        for (var i = FirstFrom(minX); i < _count && _entries[i].MinX <= maxX; i++)
        {
            ref readonly var e = ref _entries[i];
            if (!Accepts(e, layerMask, triggers) || e.MaxX < minX) continue;
            if (!e.Shape.Overlaps(query)) continue;
            if (list is not null) list.Add(e.Collider);
            else
            {
                results[count] = e.Collider;
                // A full span ends the sweep, so the results are the leftmost matches, not the
                // nearest ones.
                if (count + 1 == results.Length) return count + 1;
            }

            count++;
        }

        return count;
    }

    public Collider2D? OverlapFirst(in Shape2D query, int layerMask, bool? hitTriggers)
    {
        // A span of one makes Overlap stop at its first match.
        var found = Overlap(query, _one, null, layerMask, hitTriggers) > 0 ? _one[0] : null;
        // Cleared so that the shared buffer does not keep a removed collider alive.
        _one[0] = null!;
        return found;
    }

    private bool PrepareRay(ref Vector2 direction, ref float distance)
    {
        var length = direction.Length();
        // Written as a negated comparison so that a NaN length is refused as well as zero.
        if (!(length > 0) || !float.IsFinite(length) || float.IsNaN(distance)) return false;
        direction /= length;
        // A negative distance becomes 0, which tests only the origin; infinity passes through.
        distance = MathF.Max(distance, 0);
        EnsureIndex();
        return true;
    }

    private static (float Min, float Max) RaySpanX(Vector2 origin, Vector2 direction, float distance)
    {
        // A vertical ray is handled first because 0 times an infinite distance would be NaN.
        if (direction.X == 0) return (origin.X, origin.X);
        // From x = 2 with direction.X = -0.6 and distance 10, the end is -4 and the span is (-4,
        // 2).
        var end = float.IsPositiveInfinity(distance) ? (direction.X > 0 ? float.PositiveInfinity : float.NegativeInfinity) : origin.X + direction.X * distance;
        return (MathF.Min(origin.X, end), MathF.Max(origin.X, end));
    }

    private static RaycastHit2D MakeHit(Collider2D collider, Vector2 origin, Vector2 direction, float maxDistance, float distance, Vector2 normal)
    {
        // A hit at 5 on a ray of 20 gives 0.25. An infinite or zero length has no usable share, so
        // it gives 0.
        var fraction = maxDistance > 0 && float.IsFinite(maxDistance) ? distance / maxDistance : 0;
        return new RaycastHit2D(collider, origin + direction * distance, normal, distance, fraction);
    }

    /// <summary>
    /// An object on a layer outside 0 to 31 has bit 0, so even the all-layers mask rejects it.
    /// </summary>
    private static bool Accepts(in Entry e, int layerMask, bool triggers) => (e.LayerBit & layerMask) != 0 && (triggers || !e.IsTrigger);

    /// <summary>The first entry that may reach <paramref name="minX"/>: none further left can, being no wider than the widest.</summary>
    private int FirstFrom(float minX)
    {
        // With a widest shape of 4 and minX 10 the key is 6: for left edges 3, 5.9, 6 and 9 the
        // search returns index 2. If no entry qualifies it returns _count, and the callers' loops
        // do not run.
        var key = minX - _widest;
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_entries[mid].MinX < key) lo = mid + 1;
            else hi = mid;
        }

        return lo;
    }

    // ---- The index ----

    private void EnsureIndex()
    {
        var clock = _loop.Clock;
        var now = (clock.FrameCount, clock.FixedElapsed, _loop.Phase);
        // In the idle phase the clock cannot show that objects have moved, so each query rebuilds.
        if (!_dirty && now.Phase != FramePhase.Idle && now == _builtAt) return;
        Rebuild();
        _builtAt = now;
    }

    private void Rebuild()
    {
        var previous = _count;
        // Growth at least doubles: the 65th collider takes the array from 64 to 128. The old
        // entries need no copying, since all are written anew.
        if (_entries.Length < _colliders.Count) _entries = new Entry[Math.Max(_colliders.Count, _entries.Length * 2)];
        _count = 0;
        _widest = 0;
        foreach (var collider in _colliders)
        {
            var shape = collider.WorldShape();
            var min = shape.Min;
            var max = shape.Max;
            _entries[_count++] = new Entry
            {
                Collider = collider,
                Shape = shape,
                MinX = min.X,
                MaxX = max.X,
                MinY = min.Y,
                MaxY = max.Y,
                LayerBit = LayerMask.BitOf(collider.GameObject.Layer),
                IsTrigger = collider.IsTrigger,
                Id = collider.Id,
            };
            // A single very wide collider makes every query start further left and step over more
            // entries.
            if (max.X - min.X > _widest) _widest = max.X - min.X;
        }

        // Empties slots left from a longer previous build, so that they do not hold on to removed
        // colliders.
        if (previous > _count) Array.Clear(_entries, _count, previous - _count);
        // Through a kept delegate: sorting with the comparer object makes a delegate of it on every sort.
        _entries.AsSpan(0, _count).Sort(EntryOrder.Comparison);
        _dirty = false;
    }

    // ---- The fixed step ----

    private void Step()
    {
        if (_bodies.Count > 0)
        {
            var dt = (float)FrameClock.FixedStep;
            foreach (var body in _bodies) body.Step(dt, Gravity, GroundY);
            // The bodies have moved, so an index built earlier in this step no longer matches,
            // even if its clock reading does.
            _dirty = true;
        }

        FindContacts();
    }

    private void FindContacts()
    {
        // With no trigger there can be no new contact, but existing ones must still be checked: a
        // collider that stopped being a trigger owes an exit.
        if (_contacts.Count == 0 && !_colliders.Exists(static c => c.IsTrigger)) return;

        // Always fresh: components may have moved things since an earlier query of this step.
        Rebuild();
        // Lets queries later in this step, including those from callbacks, reuse this build unless
        // something marks it dirty.
        _builtAt = (_loop.Clock.FrameCount, _loop.Clock.FixedElapsed, _loop.Phase);
        for (var i = 0; i < _count; i++)
            _entries[i].HasListener = _entries[i].Collider.GameObject.GetComponent<ITriggerListener2D>() is not null;

        _next.Clear();
        _nextSet.Clear();
        for (var i = 0; i < _count; i++)
        {
            ref readonly var a = ref _entries[i];
            // Entries are sorted by left edge, so the first one starting beyond a's right edge
            // ends the search. If a spans 0 to 2, one starting at 1 is tested and one at 2.5 stops
            // the loop.
            for (var j = i + 1; j < _count && _entries[j].MinX <= a.MaxX; j++)
            {
                ref readonly var b = ref _entries[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                // Pairs nobody listens to are not recorded. A listener added while two colliders
                // already overlap therefore gets an enter at the next step.
                if (!a.HasListener && !b.HasListener) continue;
                if (b.MinY > a.MaxY || b.MaxY < a.MinY) continue;
                if (a.Collider.GameObject == b.Collider.GameObject) continue;
                if (!a.Shape.Overlaps(b.Shape)) continue;
                // The older collider goes first, so a pair stays equal when its two colliders swap
                // places in the sweep. Otherwise that swap would look like an exit and an enter.
                var pair = a.Id < b.Id ? new Pair(a.Collider, b.Collider) : new Pair(b.Collider, a.Collider);
                if (_nextSet.Add(pair)) _next.Add(pair);
            }
        }

        _exits.Clear();
        _enters.Clear();
        foreach (var pair in _contacts)
            if (!_nextSet.Contains(pair)) _exits.Add(pair);
        foreach (var pair in _next)
            if (!_contactSet.Contains(pair)) _enters.Add(pair);

        (_contacts, _next) = (_next, _contacts);
        (_contactSet, _nextSet) = (_nextSet, _contactSet);
        if (_exits.Count == 0 && _enters.Count == 0) return;

        // Callbacks may switch colliders off, which ends their contacts at once (see Remove).
        var exits = _exits.ToArray();
        var enters = _enters.ToArray();
        // All enters are pending before the first callback, so a collider switched off during an
        // exit also cancels its unsent enters.
        foreach (var pair in enters) _pendingEnters.Add(pair);
        try
        {
            foreach (var pair in exits) Deliver(pair, enter: false);
            foreach (var pair in enters)
                if (_pendingEnters.Remove(pair))
                    Deliver(pair, enter: true);
        }
        finally { _pendingEnters.Clear(); }
    }

    private void Deliver(Pair pair, bool enter)
    {
        Notify(pair.A.GameObject, pair.B, enter);
        Notify(pair.B.GameObject, pair.A, enter);
    }

    private void Notify(GameObject obj, Collider2D other, bool enter)
    {
        // Also covers exits sent from Remove, when the object itself may be inactive or about to
        // be destroyed.
        if (!CanHear(obj)) return;
        var listeners = _listenerLists.Count > 0 ? _listenerLists.Pop() : [];
        try
        {
            obj.GetComponents(listeners);
            foreach (var listener in listeners)
            {
                // Checked again for each listener, because the one before may have deactivated or
                // destroyed the object.
                if (!CanHear(obj)) break;
                if (listener is Component { IsActiveAndEnabled: false }) continue;
                try
                {
                    if (enter) listener.OnTriggerEnter2D(other);
                    else listener.OnTriggerExit2D(other);
                }
                catch (Exception e)
                {
                    // Caught per listener, so one failure does not keep the others from hearing of
                    // the contact.
                    Log.Exception(e, $"[{listener.GetType().Name}] {(enter ? "OnTriggerEnter2D" : "OnTriggerExit2D")} failed on '{obj.Name}'");
                }
            }
        }
        finally
        {
            listeners.Clear();
            _listenerLists.Push(listeners);
        }
    }

    private static bool CanHear(GameObject obj) => obj.ActiveInHierarchy && !obj.PendingDestroy;

    /// <summary>
    /// A collider's state as copied at the last rebuild. HasListener is filled in only by
    /// FindContacts; other rebuilds leave it false.
    /// </summary>
    private struct Entry
    {
        public Collider2D Collider;
        public Shape2D Shape;
        public float MinX, MaxX, MinY, MaxY;
        public int LayerBit;
        public bool IsTrigger;
        public bool HasListener;
        public long Id;
    }

    private sealed class EntryOrder : IComparer<Entry>
    {
        public static readonly EntryOrder Instance = new();
        /// <summary>
        /// Must stay below Instance: static fields are initialised in textual order, and this one
        /// reads it.
        /// </summary>
        public static readonly Comparison<Entry> Comparison = Instance.Compare;

        public int Compare(Entry x, Entry y)
        {
            var byEdge = x.MinX.CompareTo(y.MinX);
            // The sort is not stable, so Id decides equal left edges and keeps the order the same
            // from one rebuild to the next.
            return byEdge != 0 ? byEdge : x.Id.CompareTo(y.Id);
        }
    }

    private readonly record struct Pair(Collider2D A, Collider2D B);
}
