namespace Songstrike.Game.Import;

/// <summary>
/// A sound's level in short steps (about 12 ms), kept while the import writes it: how hard a note strikes at a
/// moment (the rise of the level into it) and how loud the passage around it is. The levels of an imported
/// song are chosen from these, so it has its own seam rather than the tracker's envelope.
/// </summary>
public sealed class LoudnessProfile
{
    private const int Hop = 512;

    // The strike is looked for this close to a note's time; the passage spans this much either side.
    private const double StrikeWindow = 0.04;
    private const double PassageWindow = 2;

    private readonly List<float> levels = [];
    private double sum;
    private int filled;

    public LoudnessProfile(int sampleRate) => StepsPerSecond = (double)sampleRate / Hop;

    public double StepsPerSecond { get; }

    /// <summary>The level of each step in dB below full scale.</summary>
    public IReadOnlyList<float> Levels => levels;

    public double Seconds => levels.Count / StepsPerSecond;

    /// <summary>The profile of a whole sound, read to its end.</summary>
    public static LoudnessProfile Of(IPcmSource pcm)
    {
        var profile = new LoudnessProfile(pcm.SampleRate);
        int channels = Math.Max(1, pcm.Channels);
        var buffer = new float[4096 * channels];
        var mono = new float[4096];
        int read;
        while ((read = pcm.Read(buffer, 0, buffer.Length)) > 0)
        {
            int frames = read / channels;
            for (int f = 0; f < frames; f++)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++)
                {
                    sum += buffer[(f * channels) + c];
                }

                mono[f] = sum / channels;
            }

            profile.Push(mono.AsSpan(0, frames));
        }

        return profile;
    }

    public void Push(ReadOnlySpan<float> mono)
    {
        foreach (float v in mono)
        {
            sum += v * v;
            if (++filled == Hop)
            {
                levels.Add((float)(10 * Math.Log10((sum / Hop) + 1e-10)));
                (sum, filled) = (0, 0);
            }
        }
    }

    /// <summary>How sharply the level rises into <paramref name="seconds"/>, in dB: 0 for no attack at all.</summary>
    public double Strike(double seconds)
    {
        int from = Step(seconds - StrikeWindow);
        int to = Step(seconds + StrikeWindow);
        double best = 0;
        for (int i = Math.Max(from, 3); i <= to && i < levels.Count; i++)
        {
            double before = Math.Min(levels[i - 1], Math.Min(levels[i - 2], levels[i - 3]));
            best = Math.Max(best, levels[i] - before);
        }

        return best;
    }

    /// <summary>The mean level of the passage around <paramref name="seconds"/>, in dB.</summary>
    public double Passage(double seconds)
    {
        int from = Math.Max(0, Step(seconds - PassageWindow));
        int to = Math.Min(levels.Count - 1, Step(seconds + PassageWindow));
        if (to < from)
        {
            return -100;
        }

        double total = 0;
        for (int i = from; i <= to; i++)
        {
            total += levels[i];
        }

        return total / (to - from + 1);
    }

    private int Step(double seconds) => (int)Math.Round(seconds * StepsPerSecond);
}
