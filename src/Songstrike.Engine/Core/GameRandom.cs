namespace Songstrike.Engine;

/// <summary>The host's random generator: seeded in tests, seeded from the system in the game.</summary>
public sealed class GameRandom
{
    private Random random;

    // An unseeded generator still draws its seed here, so a run's draws can be written down and made again.
    public GameRandom(int? seed)
    {
        Seed = seed ?? System.Random.Shared.Next();
        random = new Random(Seed);
    }

    /// <summary>Draws from <paramref name="source"/>: for tests that need the generator's extreme answers.</summary>
    internal GameRandom(Random source) => random = source;

    /// <summary>The seed the sequence started from.</summary>
    public int Seed { get; private set; }

    /// <summary>Samples taken from the sequence since <see cref="Seed"/>: with it, where the sequence stands.</summary>
    public long Draws { get; private set; }

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void Reseed(int seed) => Restore(seed, 0);

    /// <summary>Puts the sequence where it stood after <paramref name="draws"/> samples from <paramref name="seed"/>.</summary>
    public void Restore(int seed, long draws)
    {
        Seed = seed;
        random = new Random(seed);
        for (long i = 0; i < draws; i++)
        {
            random.Next();
        }

        Draws = Math.Max(0, draws);
    }

    /// <summary>An integer uniform in [min, max); min itself when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        // A range wider than int.MaxValue takes two samples of the seeded sequence.
        Draws += (long)max - min > int.MaxValue ? 2 : 1;
        return random.Next(min, max);
    }

    /// <summary>A float uniform in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // NextDouble never returns 1, so scale 2^24 + 1 steps to make max reachable.
        Draws++;
        double t = random.Next(0, (1 << 24) + 1) / (double)(1 << 24);
        return (float)(min + ((max - min) * t));
    }

    /// <summary>A float uniform in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
