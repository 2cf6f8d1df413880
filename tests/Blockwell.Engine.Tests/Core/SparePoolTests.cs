/*
 * Checks a pool that keeps spare objects under integer keys, up to a cap on the bytes its callers
 * declare. Put reports whether it kept the object, Take returns one stored under the same key or
 * null, and Count and Bytes must follow both. Pools are also listed in the static SparePool.All,
 * which ClearAll and Totals work on, so the class joins the shared-state collection: xunit does
 * not run classes of one collection in parallel with each other.
 */
namespace Blockwell.Engine.Tests.Core;

[Collection(SharedStateCollection.Name)]
public sealed class SparePoolTests
{
    sealed class Item(int id)
    {
        public readonly int Id = id;
    }

    [Fact]
    public void A_spare_comes_back_only_under_its_own_key_and_the_counts_follow()
    {
        var pool = new SparePool<Item>("test items", 1000);
        Item a = new(1), b = new(2), c = new(3);
        Assert.True(pool.Put(7, a, 100));
        Assert.True(pool.Put(7, b, 200));
        Assert.True(pool.Put(9, c, 50));
        Assert.Equal((3, 350L), (pool.Count, pool.Bytes));

        Assert.Null(pool.Take(8));
        Assert.Same(b, pool.Take(7));   // the last one put back first
        Assert.Same(a, pool.Take(7));
        Assert.Null(pool.Take(7));
        Assert.Equal((1, 50L), (pool.Count, pool.Bytes));
        Assert.Same(c, pool.Take(9));
        Assert.Equal((0, 0L), (pool.Count, pool.Bytes));
    }

    [Theory]
    [InlineData(1000, new long[] { 400, 400, 400 }, 2)]    // the third would pass the cap
    [InlineData(1000, new long[] { 600, 500, 400 }, 2)]    // a smaller one after a refused one still fits
    [InlineData(1000, new long[] { 1000, 1 }, 1)]          // the cap itself is allowed
    [InlineData(0, new long[] { 1 }, 0)]                   // a pool with no room keeps nothing
    public void Spares_beyond_the_byte_cap_are_left_to_the_collector(long cap, long[] sizes, int kept)
    {
        var pool = new SparePool<Item>("capped items", cap);
        // Alternating between keys 0 and 1 shows that the cap covers the whole pool: the third 400
        // goes under key 0, which holds only 400, yet is refused because the total would be 1,200.
        var accepted = sizes.Select((s, i) => pool.Put(i % 2, new Item(i), s)).Count(ok => ok);
        Assert.Equal(kept, accepted);
        Assert.Equal(kept, pool.Count);
        Assert.InRange(pool.Bytes, 0, cap);
    }

    [Fact]
    public void Clear_empties_a_pool_and_room_comes_back()
    {
        var pool = new SparePool<Item>("cleared items", 100);
        pool.Put(1, new Item(1), 100);
        // The first item fills the cap of 100 exactly, so even one byte more is refused until
        // Clear gives the room back.
        Assert.False(pool.Put(1, new Item(2), 1));
        pool.Clear();
        Assert.Equal((0, 0L), (pool.Count, pool.Bytes));
        Assert.Null(pool.Take(1));
        Assert.True(pool.Put(1, new Item(3), 100));
        // The test never registers the pool; creating it is enough to list it, and so ClearAll
        // reaches it.
        Assert.Contains(pool, SparePool.All);
        SparePool.ClearAll();
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void The_totals_add_up_every_pool()
    {
        // Pools from elsewhere may still hold spares, so the test compares the growth, 2 items and
        // 300 + 200 bytes, and not absolute totals.
        var before = SparePool.Totals();
        var pool = new SparePool<Item>("counted items", 1000);
        pool.Put(1, new Item(1), 300);
        pool.Put(2, new Item(2), 200);
        Assert.Equal((before.Count + 2, before.Bytes + 500), SparePool.Totals());
        Assert.Equal(SparePool.Totals(), (SparePool.All.Sum(p => p.Count), SparePool.All.Sum(p => p.Bytes)));
    }

    [Fact]
    public void Many_threads_putting_and_taking_keep_the_counts_whole()
    {
        // With this cap no Put can be refused, so the final counts depend only on puts and takes.
        var pool = new SparePool<Item>("shared items", long.MaxValue);
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 2000; i++)
            {
                pool.Put(i % 3, new Item(i), 10);
                // Another worker may have emptied this key, so the other two are tried as well. A
                // take on every second round leaves each worker 2,000 - 1,000 = 1,000 items ahead.
                if (i % 2 == 1) Assert.NotNull(pool.Take(i % 3) ?? pool.Take((i + 1) % 3) ?? pool.Take((i + 2) % 3));
            }
        });
        Assert.Equal(8 * 1000, pool.Count);
        Assert.Equal(8 * 1000 * 10L, pool.Bytes);
    }

    [Fact]
    public void The_engines_buffers_are_one_of_the_listed_pools()
    {
        // Uses the float pool once, so that finding it in the list does not depend on an earlier
        // test. Its name ends in Single, the runtime's name for float.
        BufferPool<float>.Return(BufferPool<float>.Rent(100));
        var pool = Assert.Single(SparePool.All, p => p.Name == "mesh and shape buffers of Single");
        Assert.Equal(BufferPool<float>.SpareBytes, pool.Bytes);
        Assert.Equal(BufferPool<float>.MaxSpareBytes, pool.MaxBytes);
    }
}
