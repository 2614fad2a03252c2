/*
 * Exercises the static random source: integer ranges leave out the upper bound, float ranges take
 * in both, and a seed replays its sequence. The generator's state is static, so every test seeds
 * before it draws, and its result then depends on the seed and the number of draws.
 */
namespace Engine.Tests;

public class ChanceTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    [InlineData(0, 1)]
    public void An_integer_range_includes_the_lower_bound_and_excludes_the_upper(int min, int max)
    {
        using var host = new HeadlessHost();
        Chance.Seed(1234);
        var seen = new HashSet<int>();
        // The widest case has four values, so 5000 draws leave practically no chance of missing
        // one, and the fixed seed makes the outcome repeat.
        for (int i = 0; i < 5000; i++)
        {
            int v = Chance.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        Assert.Equal(max - min, seen.Count); // every value, the lower bound included
    }

    [Theory]
    [InlineData(4, 4, 4)]
    [InlineData(7, 3, 7)]
    public void Equal_or_reversed_integer_bounds_give_the_lower(int min, int max, int expected)
    {
        Chance.Seed(1);
        // The "lower" bound is the first argument, not the smaller one: (7, 3) must give 7.
        Assert.Equal(expected, Chance.Range(min, max));
    }

    [Fact]
    public void A_float_range_includes_both_bounds()
    {
        using var host = new HeadlessHost();
        Chance.Seed(99);
        bool low = false, high = false;
        // 2^24 + 1 evenly spaced values: over a few tens of millions of draws both ends come up.
        for (int i = 0; i < 60_000_000 && !(low && high); i++)
        {
            float v = Chance.Range(2f, 3f);
            Assert.True(v >= 2f && v <= 3f);
            low |= v == 2f;
            high |= v == 3f;
        }
        Assert.True(low && high);
        Assert.Equal(1.5f, Chance.Range(1.5f, 1.5f));
    }

    [Fact]
    public void A_seed_repeats_the_sequence()
    {
        using var host = new HeadlessHost();
        Chance.Seed(7);
        var a = Enumerable.Range(0, 20).Select(_ => Chance.Range(0, 1000)).ToArray();
        // Seeding again must restart the sequence from its beginning; without it the second batch
        // would carry on after the first twenty draws.
        Chance.Seed(7);
        var b = Enumerable.Range(0, 20).Select(_ => Chance.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
        var v = Chance.Value;
        Assert.InRange(v, 0f, 1f);
    }
}
