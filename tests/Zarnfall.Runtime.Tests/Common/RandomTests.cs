/*
 * Checks the bounds and the repeatability of RandomSource. The seeds are fixed, so a run that
 * passes once draws the same numbers the next time.
 */
using Zarnfall.Runtime.Common;

namespace Zarnfall.Runtime.Tests.Common;

public class RandomTests
{
    [Fact]
    public void Integer_ranges_exclude_the_upper_end_and_reach_the_lower()
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 10_000; i++)
        {
            seen.Add(r.Range(0, 3));
        }
        // The set drops repeats and sorting removes the draw order, so this fails both on a
        // missing value and on a 3.
        Assert.Equal(new[] { 0, 1, 2 }, seen.OrderBy(x => x));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_integer_range_returns_its_minimum(int min, int max)
        => Assert.Equal(min, new RandomSource(1).Range(min, max));

    [Fact]
    public void Float_draws_include_both_ends()
    {
        // 23-bit draws: both 0 and 1 come up within a few million draws.
        var r = new RandomSource(3);
        bool zero = false, one = false;
        // The loop ends as soon as both ends have been seen; the cap only stops a generator that
        // misses one from running on without end.
        for (int i = 0; i < 40_000_000 && !(zero && one); i++)
        {
            float v = r.Value();
            Assert.InRange(v, 0f, 1f);
            zero |= v == 0f;
            one |= v == 1f;
        }
        Assert.True(zero && one);
        Assert.Equal(2f, r.Range(2f, 2f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var c = new RandomSource(43);
        // ToArray fixes the numbers here, because enumerating the query again would draw new ones
        // from the same generator.
        var sa = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(sa, Enumerable.Range(0, 20).Select(_ => c.Range(0, 1000)));
    }
}
