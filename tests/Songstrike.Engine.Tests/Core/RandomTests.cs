/*
 * Checks the ranges, spread and repeatability of the game's random numbers. Integer ranges leave
 * out their maximum, while float ranges can reach it. Seeded generators test the spread over many
 * draws, and a rigged source forces the exact ends, which random draws would hardly ever hit.
 */
namespace Songstrike.Engine.Tests.Core;

public sealed class RandomTests
{
    /// <summary>A source that always answers the lowest or the highest value it may.</summary>
    private sealed class Extreme(bool high) : Random
    {
        public override int Next(int minValue, int maxValue) => high ? maxValue - 1 : minValue;

        /// <summary>
        /// The high answer is the largest double below 1, the most that NextDouble may return.
        /// </summary>
        public override double NextDouble() => high ? Math.BitDecrement(1.0) : 0.0;
    }

    [Fact]
    public void Integers_are_uniform_in_min_inclusive_to_max_exclusive()
    {
        var random = new GameRandom(5);
        var counts = new int[5];
        for (int i = 0; i < 50_000; i++)
        {
            int v = random.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            counts[v + 2]++;
        }

        // 50,000 draws over five values average 10,000 each; the limits allow 10 percent either
        // way.
        Assert.All(counts, c => Assert.InRange(c, 9_000, 11_000));
    }

    /// <summary>
    /// Equal and reversed limits both count as empty, so (5, 1) gives 5.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(5, 1)]
    public void An_empty_integer_range_gives_its_minimum(int min, int max) =>
        Assert.Equal(min, new GameRandom(1).Range(min, max));

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 1f)]
    public void Floats_reach_both_ends_of_the_range(bool high, float expected)
    {
        var random = new GameRandom(new Extreme(high));
        Assert.Equal(high ? 472f : 445f, random.Range(445f, 472f));
        Assert.Equal(expected, random.Range(0.5f, 1f));
        Assert.Equal(high ? 1f : 0f, random.Value);
    }

    [Fact]
    public void Floats_are_uniform_over_the_closed_range()
    {
        var random = new GameRandom(9);
        var buckets = new int[4];
        for (int i = 0; i < 40_000; i++)
        {
            float v = random.Range(0.5f, 1f);
            Assert.InRange(v, 0.5f, 1f);
            // Each bucket is 0.125 wide, so 0.7 falls into bucket 1. Exactly 1 would give index 4
            // and is put into the last bucket.
            buckets[Math.Min(3, (int)((v - 0.5f) * 8f))]++;
        }

        Assert.All(buckets, c => Assert.InRange(c, 9_300, 10_700));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_reseeding_restarts_it()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        // Stored as an array so the draws happen now and only once, before the reseeding.
        int[] first = [.. Enumerable.Range(0, 8).Select(_ => a.Range(0, 1000))];
        Assert.Equal(first, Enumerable.Range(0, 8).Select(_ => b.Range(0, 1000)));
        a.Reseed(42);
        Assert.Equal(first, Enumerable.Range(0, 8).Select(_ => a.Range(0, 1000)));
    }
}
