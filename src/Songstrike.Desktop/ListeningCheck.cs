using NWaves.Transforms;

namespace Songstrike.Desktop;

/// <summary>
/// Listens to a recording of a run: finds where each stretch of the song's own audio lies in it, sample by sample,
/// takes the song away, and finds the effects in what is left with a matched filter against the effect's own
/// samples. What it answers is what a player heard: each effect against the beat it fell on, the digital silences
/// inside the music, and the music the device held back.
/// </summary>
internal static class ListeningCheck
{
    /// <summary>Song frames aligned at a time: short enough to follow a gap, long enough to be recognised.</summary>
    public const int Block = 2048;

    /// <summary>Zero samples in a row that make a digital silence.</summary>
    public const int SilenceRun = 8;

    /// <summary>How far from its beat an effect may be found and still belong to it, in seconds.</summary>
    public const double PairWindow = 0.1;

    /// <summary>Effects closer together than this, in seconds, are one effect.</summary>
    public const double EffectSpacing = 0.05;

    /// <summary>
    /// Seconds the search looks ahead for a block after a gap: more than a stall the game rides out, less than a bar,
    /// so a bar the song repeats later is never taken for it.
    /// </summary>
    public const double MaxHeldBack = 0.6;

    /// <summary>Normalised correlation at which a block is taken for the song where it was last (effects on top lower it).</summary>
    private const double Match = 0.3;

    /// <summary>A new place, found by searching, must match better: a wrong one would throw off every block after it.</summary>
    private const double NewPlace = 0.6;

    /// <summary>What listening found.</summary>
    public sealed record Report(
        double[] EffectMinusBeat,
        double[] EffectMinusScheduled,
        int Beats,
        int Effects,
        int Silences,
        double LongestSilence,
        double SilenceTotal,
        int HeldBack,
        double HeldBackTotal,
        double Unaligned);

    /// <summary>
    /// Listens to <paramref name="recording"/> (mono, at <paramref name="rate"/>) for <paramref name="song"/> and
    /// <paramref name="effect"/>; <paramref name="beats"/> are the song times, in seconds, the effects are meant for;
    /// <paramref name="zeros"/> marks the recording's samples that were digital zero on every channel.
    /// </summary>
    /// <paramref name="scheduled"/>, when known, are the song times the game scheduled its effects for.
    public static Report Listen(float[] recording, bool[] zeros, float[] song, float[] effect, IReadOnlyList<double> beats, int rate, IReadOnlyList<double>? scheduled = null)
    {
        int[] lags = Align(recording, song, rate, out double unaligned);
        float gain = Gain(recording, song, lags);
        float[] rest = (float[])recording.Clone();
        int first = int.MaxValue;
        int last = 0;
        for (int b = 0; b < lags.Length; b++)
        {
            if (lags[b] == int.MinValue)
            {
                continue;
            }

            for (int i = b * Block; i < Math.Min(song.Length, (b + 1) * Block); i++)
            {
                long at = (long)i + lags[b];
                if (at >= 0 && at < rest.Length)
                {
                    rest[at] -= gain * song[i];
                    first = Math.Min(first, (int)at);
                    last = Math.Max(last, (int)at);
                }
            }
        }

        List<int> onsets = Onsets(rest, effect, rate);
        double[] diffs = Pair(onsets, lags, beats, rate);
        double[] own = scheduled is null ? [] : Pair(onsets, lags, scheduled, rate);

        (int silences, int longest, long total) = Silences(zeros, song, lags, first, last);
        (int held, long heldTotal) = HeldBack(lags);
        return new Report(diffs, own, beats.Count, onsets.Count, silences, longest / (double)rate, total / (double)rate, held, heldTotal / (double)rate, unaligned);
    }

    /// <summary>
    /// For each block of the song, how many samples later it lies in the recording (int.MinValue where it is not
    /// found or silent); <paramref name="unaligned"/> is the share of the song's loud blocks not found.
    /// </summary>
    internal static int[] Align(float[] recording, float[] song, int rate, out double unaligned)
    {
        int blocks = (song.Length + Block - 1) / Block;
        var lags = new int[blocks];
        Array.Fill(lags, int.MinValue);
        int? lag = null;
        int loud = 0;
        int lost = 0;
        for (int b = 0; b < blocks; b++)
        {
            int start = b * Block;
            int length = Math.Min(Block, song.Length - start);
            if (Energy(song, start, length) < 1e-6 * length)
            {
                continue;
            }

            loud++;
            int? found = null;
            if (lag is int near)
            {
                (int best, double score) = BestNear(recording, song, start, length, near, 3);
                if (score >= Match)
                {
                    found = best;
                }
            }

            if (found is null)
            {
                // Lost the thread (the start, or a gap): search ahead of where the song was last, or the whole start.
                // A whole second is matched there, so a block that sounds like another bar still finds its own place.
                int from = lag is int l ? l - 64 : -start;
                int span = lag is null ? Math.Min(recording.Length, 30 * rate) : (int)(MaxHeldBack * rate);
                int chunk = Math.Min(song.Length - start, rate);
                (int best, double score) = BestWide(recording, song, start, chunk, from, span);
                (best, score) = BestNear(recording, song, start, length, best, 2);
                if (score >= NewPlace)
                {
                    found = best;
                }
            }

            if (found is int f)
            {
                lags[b] = f;
                lag = f;
            }
            else
            {
                lost++;
            }
        }

        unaligned = loud > 0 ? lost / (double)loud : 1;
        return lags;
    }

    private static (int Lag, double Score) BestNear(float[] rec, float[] song, int start, int length, int around, int reach)
    {
        int best = around;
        double bestScore = double.NegativeInfinity;
        for (int lag = around - reach; lag <= around + reach; lag++)
        {
            double score = Normalised(rec, song, start, length, lag);
            if (score > bestScore)
            {
                bestScore = score;
                best = lag;
            }
        }

        return (best, bestScore);
    }

    private static (int Lag, double Score) BestWide(float[] rec, float[] song, int start, int length, int from, int span)
    {
        int recFrom = Math.Max(0, start + from);
        int recLength = Math.Min(rec.Length - recFrom, span + length);
        if (recLength < length)
        {
            return (0, double.NegativeInfinity);
        }

        float[] c = Correlate(rec.AsSpan(recFrom, recLength), song.AsSpan(start, length));

        // Music repeats itself bar for bar: of the places that match as well as the best, the earliest is the song's,
        // since the search starts where the song was last found (or at the recording's start).
        float top = 0;
        for (int k = 0; k <= recLength - length; k++)
        {
            top = Math.Max(top, c[k]);
        }

        int peak = 0;
        while (peak < recLength - length && c[peak] < 0.9f * top)
        {
            peak++;
        }

        while (peak < recLength - length && c[peak + 1] > c[peak])
        {
            peak++;
        }

        int lag = recFrom + peak - start;
        return BestNear(rec, song, start, length, lag, 2);
    }

    private static double Normalised(float[] rec, float[] song, int start, int length, int lag)
    {
        double xy = 0;
        double xx = 0;
        double yy = 0;
        for (int i = 0; i < length; i++)
        {
            long at = (long)start + i + lag;
            float x = at >= 0 && at < rec.Length ? rec[at] : 0f;
            float y = song[start + i];
            xy += x * y;
            xx += x * x;
            yy += y * y;
        }

        return xx > 0 && yy > 0 ? xy / Math.Sqrt(xx * yy) : 0;
    }

    /// <summary>c[k] = Σ x[k + n]·t[n] for every k at which <paramref name="template"/> fits inside <paramref name="signal"/>.</summary>
    internal static float[] Correlate(ReadOnlySpan<float> signal, ReadOnlySpan<float> template)
    {
        int n = 1;
        while (n < signal.Length + template.Length)
        {
            n <<= 1;
        }

        var fft = new Fft(n);
        var xr = new float[n];
        var xi = new float[n];
        var tr = new float[n];
        var ti = new float[n];
        signal.CopyTo(xr);
        template.CopyTo(tr);
        fft.Direct(xr, xi);
        fft.Direct(tr, ti);
        for (int i = 0; i < n; i++)
        {
            // X · conj(T): correlation, not convolution.
            float re = (xr[i] * tr[i]) + (xi[i] * ti[i]);
            float im = (xi[i] * tr[i]) - (xr[i] * ti[i]);
            xr[i] = re;
            xi[i] = im;
        }

        fft.InverseNorm(xr, xi);
        int valid = Math.Max(0, signal.Length - template.Length + 1);
        return xr[..valid];
    }

    /// <summary>Where <paramref name="effect"/> begins in <paramref name="rest"/>: the matched filter's peaks, one per effect.</summary>
    internal static List<int> Onsets(float[] rest, float[] effect, int rate)
    {
        var onsets = new List<int>();
        double energy = Energy(effect, 0, effect.Length);
        if (energy <= 0 || rest.Length < effect.Length)
        {
            return onsets;
        }

        float[] c = Correlate(rest, effect);
        float top = 0;
        for (int i = 0; i < c.Length; i++)
        {
            top = Math.Max(top, c[i]);
        }

        // An effect is the template at the gain it plays at; the strongest finds that gain, and a third of it is the floor.
        float floor = top / 3;
        int spacing = (int)(EffectSpacing * rate);
        for (int i = 1; i + 1 < c.Length; i++)
        {
            if (c[i] < floor || c[i] < c[i - 1] || c[i] < c[i + 1])
            {
                continue;
            }

            if (onsets.Count > 0 && i - onsets[^1] < spacing)
            {
                if (c[i] > c[onsets[^1]])
                {
                    onsets[^1] = i;
                }

                continue;
            }

            onsets.Add(i);
        }

        return onsets;
    }

    private static float Gain(float[] rec, float[] song, int[] lags)
    {
        double xy = 0;
        double yy = 0;
        for (int b = 0; b < lags.Length; b++)
        {
            if (lags[b] == int.MinValue)
            {
                continue;
            }

            for (int i = b * Block; i < Math.Min(song.Length, (b + 1) * Block); i++)
            {
                long at = (long)i + lags[b];
                if (at >= 0 && at < rec.Length)
                {
                    xy += rec[at] * song[i];
                    yy += song[i] * song[i];
                }
            }
        }

        return yy > 0 ? (float)(xy / yy) : 0f;
    }

    private static (int Count, int Longest, long Total) Silences(bool[] zeros, float[] song, int[] lags, int first, int last)
    {
        int count = 0;
        int longest = 0;
        long total = 0;
        int run = 0;
        for (int i = Math.Max(0, first); i <= Math.Min(last, zeros.Length - 1) + 1; i++)
        {
            if (i <= last && i < zeros.Length && zeros[i])
            {
                run++;
                continue;
            }

            if (run >= SilenceRun && !SongSilentAt(song, lags, i - run, run))
            {
                count++;
                longest = Math.Max(longest, run);
                total += run;
            }

            run = 0;
        }

        return (count, longest, total);
    }

    // Zeros the song itself holds there (a rest written into it) are not a fault of the device.
    private static bool SongSilentAt(float[] song, int[] lags, int at, int length)
    {
        int lag = int.MinValue;
        for (int b = 0; b < lags.Length; b++)
        {
            if (lags[b] != int.MinValue && (b * Block) + lags[b] <= at)
            {
                lag = lags[b];
            }
        }

        if (lag == int.MinValue)
        {
            return false;
        }

        for (int i = at - lag; i < at - lag + length; i++)
        {
            if (i >= 0 && i < song.Length && Math.Abs(song[i]) > 1e-4f)
            {
                return false;
            }
        }

        return true;
    }

    private static (int Count, long Total) HeldBack(int[] lags)
    {
        int count = 0;
        long total = 0;
        int? previous = null;
        foreach (int lag in lags)
        {
            if (lag == int.MinValue)
            {
                continue;
            }

            // A few samples either way is the alignment's own wobble, not the device.
            if (previous is int p && lag - p > 8)
            {
                count++;
                total += lag - p;
            }

            previous = lag;
        }

        return (count, total);
    }

    /// <summary>For each song time, the nearest effect heard within <see cref="PairWindow"/> of where that time was heard, in seconds after it.</summary>
    private static double[] Pair(List<int> onsets, int[] lags, IReadOnlyList<double> times, int rate)
    {
        var diffs = new List<double>();
        int fallback = FirstLag(lags);
        foreach (double time in times)
        {
            int b = (int)(time * rate) / Block;
            int lag = b >= 0 && b < lags.Length && lags[b] != int.MinValue ? lags[b] : fallback;
            double heard = (time * rate) + lag;
            int nearest = Nearest(onsets, heard);
            if (nearest >= 0 && Math.Abs(onsets[nearest] - heard) <= PairWindow * rate)
            {
                diffs.Add((onsets[nearest] - heard) / rate);
            }
        }

        return [.. diffs];
    }

    private static int FirstLag(int[] lags)
    {
        foreach (int lag in lags)
        {
            if (lag != int.MinValue)
            {
                return lag;
            }
        }

        return 0;
    }

    private static int Nearest(List<int> sorted, double at)
    {
        int i = sorted.BinarySearch((int)Math.Round(at));
        if (i >= 0)
        {
            return i;
        }

        i = ~i;
        if (i == 0)
        {
            return sorted.Count > 0 ? 0 : -1;
        }

        if (i == sorted.Count)
        {
            return i - 1;
        }

        return at - sorted[i - 1] <= sorted[i] - at ? i - 1 : i;
    }

    private static double Energy(float[] x, int start, int length)
    {
        double e = 0;
        for (int i = start; i < start + length; i++)
        {
            e += x[i] * x[i];
        }

        return e;
    }
}
