namespace SongComposer;

/// <summary>
/// A small SplitMix64 generator. The composer owns its generator instead of using System.Random so a
/// song's score depends only on its seed, never on the runtime's choice of algorithm.
/// </summary>
internal sealed class ComposerRandom
{
    private ulong state;

    public ComposerRandom(ulong seed, string stream)
    {
        // Each part of the score (melody, bass, drums...) draws from its own stream, so editing one part's
        // rules does not reshuffle the others.
        state = seed;
        foreach (char c in stream)
        {
            state = (state ^ c) * 0x100000001B3UL;
        }

        NextUInt64();
    }

    public ulong NextUInt64()
    {
        state += 0x9E3779B97F4A7C15UL;
        ulong z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A double in [0, 1).</summary>
    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    /// <summary>An integer in [0, maxExclusive).</summary>
    public int Next(int maxExclusive) => (int)(NextUInt64() % (ulong)maxExclusive);

    /// <summary>An integer in [min, max], both ends included.</summary>
    public int Range(int min, int max) => min + Next(max - min + 1);

    public bool Chance(double probability) => NextDouble() < probability;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];

    /// <summary>Picks an index with the given relative weights.</summary>
    public int Weighted(IReadOnlyList<double> weights)
    {
        double total = weights.Sum();
        double roll = NextDouble() * total;
        for (int i = 0; i < weights.Count; i++)
        {
            roll -= weights[i];
            if (roll < 0)
            {
                return i;
            }
        }

        return weights.Count - 1;
    }
}
