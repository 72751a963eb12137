/*
 * Checks a pool that tracks free and busy objects up to a fixed cap. Items are numbered as they
 * are created, so a test can tell which object it received and whether the pool made a new one.
 * Get takes a free object, creates one if none is left, and at the cap hands out a busy object
 * again; Release runs a callback and returns the object to the free ones.
 */
using Quorv.Patterns;

namespace Flaglings.Game.Tests.Foundation;

public sealed class GenericObjectPoolTests
{
    private sealed class Item(int number)
    {
        public int Number { get; } = number;
        public bool Released { get; set; }
    }

    private int _created;

    private Item Create() => new(++_created);

    [Fact]
    public void StartsFullAndHandsOutLastCreatedFirstBeforeCreatingMore()
    {
        var pool = new GenericObjectPool<Item>(3, Create);
        Assert.Equal((3, 0, 3), (pool.SizeFreeObjects, pool.SizeBusyObjects, pool.StartSize));

        var numbers = new[] { pool.Get(), pool.Get(), pool.Get() }.Select(i => i.Number);
        Assert.Equal([3, 2, 1], numbers);
        Assert.Equal(3, _created);

        // All three prepared objects are busy, so this call has to create the fourth.
        Assert.Equal(4, pool.Get().Number);
        Assert.Equal(4, pool.SizeBusyObjects);
        Assert.Equal(typeof(Item), pool.PoolType);
    }

    [Fact]
    public void PoolFromAnArrayHandsOutItsLastReadyObjectFirst()
    {
        var ready = Enumerable.Range(1, 10).Select(n => new Item(n)).ToArray();
        var pool = new GenericObjectPool<Item>(10, ready, Create);

        Assert.Same(ready[9], pool.Get());
        // The array filled the pool, so the factory was not needed.
        Assert.Equal(0, _created);
    }

    [Fact]
    public void AtTheCapTheNewestBusyObjectIsHandedOutAgain()
    {
        var pool = new GenericObjectPool<Item>(0, Create);
        // Stops one short of the cap, so the next Get creates the last object allowed and the one
        // after it has to share that object.
        for (var i = 0; i < GenericObjectPool<Item>.MaxObjectAmount - 1; i++) pool.Get();

        var last = pool.Get();
        Assert.Equal(GenericObjectPool<Item>.MaxObjectAmount, _created);

        Assert.Same(last, pool.Get());
        Assert.Equal(GenericObjectPool<Item>.MaxObjectAmount, _created);
        Assert.Equal((0, GenericObjectPool<Item>.MaxObjectAmount), (pool.SizeFreeObjects, pool.SizeBusyObjects));
    }

    [Fact]
    public void ReleaseRunsTheReleaseFunctionThenFreesTheObject()
    {
        var freeWhenReleased = new List<int>();
        // Declared first because the release callback reads the pool, which exists only once the
        // constructor has returned.
        GenericObjectPool<Item>? pool = null;
        pool = new GenericObjectPool<Item>(1, Create, item =>
        {
            item.Released = true;
            freeWhenReleased.Add(pool!.SizeFreeObjects);
        });
        var item = pool.Get();

        pool.Release(null);
        Assert.Empty(freeWhenReleased);

        pool.Release(item);
        Assert.True(item.Released);
        // The callback saw no free objects, so it runs before the object goes back and can still
        // clean it up.
        Assert.Equal([0], freeWhenReleased);
        Assert.Equal((1, 0), (pool.SizeFreeObjects, pool.SizeBusyObjects));
    }

    [Fact]
    public void SecondReleaseOfASharedObjectDoesNotFreeItTwice()
    {
        var releases = 0;
        var pool = new GenericObjectPool<Item>(0, Create, _ => releases++);
        for (var i = 0; i < GenericObjectPool<Item>.MaxObjectAmount; i++) pool.Get();
        // The cap is reached, so this object already has another holder, and each of the two may
        // release it.
        var shared = pool.Get();

        pool.Release(shared);
        pool.Release(shared);

        Assert.Equal(1, releases);
        Assert.Single(pool.FreeObjects, shared);
        Assert.Equal(GenericObjectPool<Item>.MaxObjectAmount - 1, pool.SizeBusyObjects);
        Assert.Same(shared, pool.Get());
        // Had the second release freed it again, a copy would still be here and two callers could
        // get the same object.
        Assert.Empty(pool.FreeObjects);
    }
}
