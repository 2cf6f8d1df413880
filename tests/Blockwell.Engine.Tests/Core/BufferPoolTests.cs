using System.Numerics;

namespace Blockwell.Engine.Tests.Core;

[Collection(SharedStateCollection.Name)]
public sealed class BufferPoolTests
{
    [Theory]
    [InlineData(1, 16)]
    [InlineData(16, 16)]
    [InlineData(17, 20)]
    [InlineData(20, 20)]
    [InlineData(21, 24)]
    [InlineData(32, 32)]
    [InlineData(33, 40)]
    [InlineData(5_200, 6_144)]
    [InlineData(1 << 20, 1 << 20)]
    [InlineData((1 << 20) + 1, 1_310_720)]
    public void A_request_gets_the_smallest_class_that_holds_it_at_most_a_quarter_longer(int n, int length)
    {
        var c = BufferPool<int>.ClassOf(n, out var got);
        Assert.Equal(length, got);
        // The next longer request falls in the next class.
        Assert.Equal(c + 1, BufferPool<int>.ClassOf(length + 1, out _));
    }

    [Fact]
    public void A_returned_buffer_serves_the_next_request_of_its_class_and_foreign_ones_are_not_kept()
    {
        // A size no other test uses, so the spare taken is the one returned here.
        const int n = 300_001;
        BufferPool<Vector2>.Clear();   // earlier tests may have filled the pool, and a full pool keeps nothing
        var a = BufferPool<Vector2>.Rent(n);
        Assert.True(a.Length >= n);
        BufferPool<Vector2>.Return(a);
        var spare = BufferPool<Vector2>.SpareBytes;
        Assert.Same(a, BufferPool<Vector2>.Rent(n - 1000));
        Assert.Equal(spare - (long)a.Length * 8, BufferPool<Vector2>.SpareBytes);

        BufferPool<Vector2>.Return(new Vector2[n]);   // not of a class length: left to the collector
        Assert.Equal(spare - (long)a.Length * 8, BufferPool<Vector2>.SpareBytes);
        Assert.NotSame(a, BufferPool<Vector2>.Rent(n));
        Assert.Empty(BufferPool<Vector2>.Rent(0));
    }

    // A spare one to three classes longer than asked (at most about twice as long) serves a request whose own
    // class has none; a shorter one never does, nor one further up.
    [Theory]
    [InlineData(10_240, 10_240, true)]
    [InlineData(10_240, 12_288, true)]
    [InlineData(10_240, 16_384, true)]
    [InlineData(10_240, 20_480, false)]
    [InlineData(10_240, 8_192, false)]
    public void A_request_takes_a_spare_of_its_class_or_a_few_above(int asked, int spareLength, bool taken)
    {
        BufferPool<Vector2>.Clear();
        var spare = GC.AllocateUninitializedArray<Vector2>(spareLength, pinned: true);
        BufferPool<Vector2>.Return(spare);
        var got = BufferPool<Vector2>.Rent(asked);
        Assert.Equal(taken, ReferenceEquals(spare, got));
        Assert.True(got.Length >= asked);
        BufferPool<Vector2>.Clear();
    }

    [Fact]
    public void Spares_stop_at_their_limit()
    {
        BufferPool<byte>.Clear();
        var big = new List<byte[]>();
        var limit = BufferPool<byte>.MaxSpareBytes;
        for (var i = 0; i < (limit >> 20) + 10; i++) big.Add(BufferPool<byte>.Rent(1_000_000));   // 1 MiB each
        foreach (var b in big) BufferPool<byte>.Return(b);
        Assert.InRange(BufferPool<byte>.SpareBytes, limit - (1L << 20), limit);
        foreach (var _ in big) BufferPool<byte>.Rent(1_000_000);
    }
}
