/*
 * Checks the random generator's bounds, repeatability and spread. Every test uses fixed seeds, so
 * the statistical checks give the same result on each run.
 */
namespace Quorvale.Engine.Tests;

public class RngTests
{
    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(0, 54)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    public void Range_stays_below_the_exclusive_upper_bound(int min, int max)
    {
        var r = new Rng(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 20_000; i++)
        {
            int v = r.Range(min, max);
            // InRange includes both ends, hence max - 1 for an exclusive upper bound.
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The cast keeps the widest case from overflowing: from int.MinValue to int.MaxValue, an
        // int difference would wrap to -1 and wrongly pass the test for small ranges.
        if ((long)max - min <= 54) Assert.Equal(max - min, seen.Count); // every value comes up
    }

    [Fact]
    public void Empty_or_inverted_range_gives_the_minimum()
    {
        var r = new Rng(1);
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(5, r.Range(5, 2));
    }

    [Fact]
    public void A_seed_replays_and_different_seeds_differ()
    {
        static List<ulong> Draw(int seed) { var r = new Rng(seed); return Enumerable.Range(0, 16).Select(_ => r.NextULong()).ToList(); }
        Assert.Equal(Draw(12345), Draw(12345));
        Assert.NotEqual(Draw(12345), Draw(12346));
        var a = new Rng(3); var b = new Rng(3);
        var la = Enumerable.Range(0, 52).ToList(); var lb = Enumerable.Range(0, 52).ToList();
        a.Shuffle(la); b.Shuffle(lb);
        Assert.Equal(la, lb);
        // Equal lists alone would also pass if Shuffle did nothing.
        Assert.NotEqual(Enumerable.Range(0, 52), la);
    }

    [Fact]
    public void Draws_are_even_and_keys_use_all_128_bits()
    {
        var r = new Rng(99);
        var counts = new int[6];
        for (int i = 0; i < 60_000; i++) counts[r.Range(0, 6)]++;
        // 60,000 draws over 6 values average 10,000 each, with 5 % allowed either way.
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500));
        var keys = Enumerable.Range(0, 64).Select(_ => r.NextKey()).ToList();
        Assert.Equal(64, keys.Distinct().Count());
        // Shifting by 64 takes the upper half of the key and by 63 more its top bit, which must
        // turn up both set and clear.
        Assert.Contains(keys, k => (ulong)(k >> 64) >> 63 == 1); // the high half is random too
        Assert.Contains(keys, k => (ulong)(k >> 64) >> 63 == 0);
        // The upper limit is the largest float below 1, so 1 itself is ruled out.
        Assert.All(Enumerable.Range(0, 1000).Select(_ => r.Value()), v => Assert.InRange(v, 0f, 0.99999994f));
    }
}
