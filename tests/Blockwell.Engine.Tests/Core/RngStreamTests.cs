namespace Blockwell.Engine.Tests.Core;

public sealed class RngStreamTests
{
    // Mixed ranges, including empty ones that must draw nothing.
    static readonly (int Min, int Max)[] Ranges = { (0, 2), (1, 5), (0, 100), (3, 3), (-7, 7), (5, 1), (0, int.MaxValue) };

    [Fact]
    public void A_stream_draws_what_the_shared_generator_would_and_hands_its_place_back()
    {
        Rng.Seed(99);
        var plain = new List<int>();
        for (var i = 0; i < 200; i++) foreach (var (lo, hi) in Ranges) plain.Add(Rng.Range(lo, hi));
        var after = Rng.Range(0, 1_000_000);

        Rng.Seed(99);
        var streamed = new List<int>();
        var s = Rng.Take();
        for (var i = 0; i < 200; i++) foreach (var (lo, hi) in Ranges) streamed.Add(s.Range(lo, hi));
        Rng.Give(s);

        Assert.Equal(plain, streamed);
        Assert.Equal(after, Rng.Range(0, 1_000_000));
    }

    [Fact]
    public void Draws_from_a_stream_that_is_not_given_back_are_drawn_again()
    {
        Rng.Seed(7);
        var s = Rng.Take();
        var first = s.Range(0, 1000);
        Assert.Equal(first, Rng.Range(0, 1000));
    }
}
