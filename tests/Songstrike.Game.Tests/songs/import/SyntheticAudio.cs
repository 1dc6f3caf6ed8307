using Songstrike.Game.Import;

namespace Songstrike.Game.Tests.Songs.Import;

/// <summary>Sounds with known beats, made sample by sample as they are read, like a decoder streaming a file.</summary>
internal sealed class SyntheticAudio : IPcmSource
{
    private readonly double[] clicks;
    private readonly double[] loudness;
    private readonly double noise;
    private readonly long total;
    private readonly Random random;
    private long position;

    private SyntheticAudio(double[] clicks, double[] loudness, double seconds, double noise, int sampleRate, int seed)
    {
        this.clicks = clicks;
        this.loudness = loudness;
        this.noise = noise;
        SampleRate = sampleRate;
        total = (long)(seconds * sampleRate);
        random = new Random(seed);
    }

    public int SampleRate { get; }

    public int Channels => 2;

    public double? DeclaredSeconds => (double)total / SampleRate;

    /// <summary>A click on every beat, an accent on every fourth, optionally over white noise.</summary>
    public static SyntheticAudio Clicks(IReadOnlyList<double> beats, double seconds, double noise = 0, int sampleRate = 44100, int seed = 1) =>
        new([.. beats], [.. beats.Select((_, i) => i % 4 == 0 ? 1.0 : 0.7)], seconds, noise, sampleRate, seed);

    /// <summary>Clicks with their own loudness each (a quieter hat between kicks, say).</summary>
    public static SyntheticAudio Clicks(IReadOnlyList<double> beats, IReadOnlyList<double> loudness, double seconds, int sampleRate = 44100) =>
        new([.. beats], [.. loudness], seconds, 0, sampleRate, 1);

    public static SyntheticAudio Noise(double seconds, double level) => new([], [], seconds, level, 44100, 7);

    /// <summary>Beats at <paramref name="bpm"/> from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static List<double> Grid(double bpm, double start, double end)
    {
        var beats = new List<double>();
        for (double t = start; t < end; t += 60 / bpm)
        {
            beats.Add(Math.Round(t, 6));
        }

        return beats;
    }

    public int Read(float[] buffer, int offset, int count)
    {
        int frames = (int)Math.Min(count / Channels, total - position);
        int next = Array.FindIndex(clicks, c => c * SampleRate + (0.03 * SampleRate) >= position);
        for (int f = 0; f < frames; f++, position++)
        {
            double t = (double)position / SampleRate;
            double v = noise * ((random.NextDouble() * 2) - 1);
            for (int k = Math.Max(0, next); k >= 0 && k < clicks.Length && clicks[k] <= t + 1e-9; k++)
            {
                double age = t - clicks[k];
                if (age < 0.03)
                {
                    // A struck tone: a bright attack that decays over 30 ms, like a rim or a kick's click.
                    v += loudness[k] * 0.8 * Math.Exp(-age / 0.006) * Math.Sin(2 * Math.PI * 1500 * age);
                }
            }

            float s = (float)Math.Clamp(v, -1, 1);
            buffer[offset + (2 * f)] = s;
            buffer[offset + (2 * f) + 1] = s;
        }

        return frames * Channels;
    }

    public void Dispose()
    {
    }
}
