namespace Songstrike.Desktop.Tests;

/// <summary>
/// The listening check on recordings made here: a song of noise, played back late, with a gap the device held it
/// back by and clicks laid on top at known places; what it hears must be what was laid down.
/// </summary>
public sealed class ListeningCheckTests
{
    private const int Rate = 8000;

    private static float[] Noise(int length, int seed, float level)
    {
        var random = new Random(seed);
        var x = new float[length];
        for (int i = 0; i < length; i++)
        {
            x[i] = level * (float)((random.NextDouble() * 2) - 1);
        }

        return x;
    }

    /// <summary>
    /// The song (10 s) recorded starting <paramref name="lead"/> samples in, at 0.6 of its level; from song time 5 s on
    /// it is held back <paramref name="gap"/> samples of digital silence; the effect lands at each beat plus its error.
    /// </summary>
    private static (float[] Recording, bool[] Zeros) Record(float[] song, float[] effect, double[] beats, double[] errors, int lead, int gap)
    {
        int split = 5 * Rate;
        var rec = new float[lead + song.Length + gap + Rate];
        for (int i = 0; i < song.Length; i++)
        {
            rec[lead + i + (i >= split ? gap : 0)] = 0.6f * song[i];
        }

        for (int k = 0; k < beats.Length; k++)
        {
            int b = (int)Math.Round(beats[k] * Rate);
            int at = lead + b + (b >= split ? gap : 0) + (int)Math.Round(errors[k] * Rate);
            for (int i = 0; i < effect.Length; i++)
            {
                rec[at + i] += 0.8f * effect[i];
            }
        }

        // The device's idle start and the gap are digital zero; the song itself never is.
        var zeros = new bool[rec.Length];
        for (int i = 0; i < rec.Length; i++)
        {
            zeros[i] = rec[i] == 0f;
        }

        return (rec, zeros);
    }

    [Theory]
    [InlineData(0.000, 0, 0.000)]
    [InlineData(0.004, 0, 0.000)]
    [InlineData(-0.012, 400, 0.050)]
    [InlineData(0.020, 1200, 0.150)]
    public void It_hears_each_effect_against_its_beat_and_the_music_held_back(double error, int gap, double gapSeconds)
    {
        float[] song = Noise(10 * Rate, 1, 0.3f);
        float[] effect = Noise(Rate / 20, 2, 0.5f);
        // No effect sounds into the gap at 5 s: the silence there is the device's alone.
        double[] beats = [.. Enumerable.Range(0, 15).Select(k => 0.1 + (k * 0.6))];
        double[] errors = [.. beats.Select(_ => error)];
        (float[] rec, bool[] zeros) = Record(song, effect, beats, errors, lead: 3 * Rate / 2, gap);

        ListeningCheck.Report r = ListeningCheck.Listen(rec, zeros, song, effect, beats, Rate);

        Assert.Equal(beats.Length, r.EffectMinusBeat.Length);
        Assert.All(r.EffectMinusBeat, d => Assert.Equal(error, d, 3));
        Assert.Equal(gap > 0 ? 1 : 0, r.HeldBack);
        Assert.Equal(gapSeconds, r.HeldBackTotal, 3);
        Assert.Equal(gap >= ListeningCheck.SilenceRun ? 1 : 0, r.Silences);
        Assert.Equal(gapSeconds, r.LongestSilence, 3);
        Assert.True(r.Unaligned < 0.01, $"{r.Unaligned:P1} of the song was not found");
    }

    [Fact]
    public void A_spread_of_effects_is_heard_as_spread()
    {
        float[] song = Noise(10 * Rate, 3, 0.3f);
        float[] effect = Noise(Rate / 20, 4, 0.5f);
        double[] beats = [.. Enumerable.Range(1, 16).Select(k => k * 0.55)];
        double[] errors = [.. beats.Select((_, k) => (k % 4) * 0.01 - 0.015)];
        (float[] rec, bool[] zeros) = Record(song, effect, beats, errors, lead: Rate, gap: 0);

        ListeningCheck.Report r = ListeningCheck.Listen(rec, zeros, song, effect, beats, Rate);

        double[] heard = [.. r.EffectMinusBeat];
        Assert.Equal(errors.Length, heard.Length);
        for (int k = 0; k < errors.Length; k++)
        {
            Assert.Equal(errors[k], heard[k], 3);
        }
    }

    [Fact]
    public void Correlation_finds_a_template_where_it_was_put()
    {
        float[] template = Noise(64, 9, 1f);
        var signal = new float[1000];
        template.CopyTo(signal, 321);
        float[] c = ListeningCheck.Correlate(signal, template);
        Assert.Equal(1000 - 64 + 1, c.Length);
        Assert.Equal(321, Array.IndexOf(c, c.Max()));
    }
}
