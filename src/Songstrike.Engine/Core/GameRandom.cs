namespace Songstrike.Engine;

/// <summary>The host's random generator: seeded in tests, seeded from the system in the game.</summary>
public sealed class GameRandom
{
    private Random random;

    public GameRandom(int? seed) => random = seed is int s ? new Random(s) : new Random();

    /// <summary>Draws from <paramref name="source"/>: for tests that need the generator's extreme answers.</summary>
    internal GameRandom(Random source) => random = source;

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>An integer uniform in [min, max); min itself when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float uniform in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // NextDouble never returns 1, so scale 2^24 + 1 steps to make max reachable.
        double t = random.Next(0, (1 << 24) + 1) / (double)(1 << 24);
        return (float)(min + ((max - min) * t));
    }

    /// <summary>A float uniform in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
