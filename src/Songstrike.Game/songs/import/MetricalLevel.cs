namespace Songstrike.Game.Import;

/// <summary>
/// Which pulse of a song is its beat. Every candidate period is judged by how far the onsets it lines up stand out
/// from the rest (the envelope folded at that period, a few bars at a time), so a period that only meets the beats
/// now and then (two thirds or four thirds of the beat, a dotted beat) loses to the one that meets them all. Octaves
/// are first settled by the autocorrelation at the period's multiples under a tempo prior; the tracker doubles the
/// beat afterwards when the onsets half-way prove as strong. The bar's grouping, two or three, comes from the same
/// folding one level up, and a fast triple pulse is counted in threes, the beat of 6/8.
/// </summary>
internal static class MetricalLevel
{
    public const double SlowestBpm = 50;
    public const double FastestBpm = 220;

    // Where people tap most readily, and how wide that preference is in octaves.
    private const double PreferredBpm = 115;
    private const double PreferenceOctaves = 0.9;


    // A pulse one half as long again (or two thirds as long) takes over when it stands out this much more.
    private const double ThreeTwoGain = 1.08;

    // A triple bar stands out this much more than a duple one before the song is heard in three.
    private const double TripleGain = 1.12;

    // A triple pulse this fast is the eighths of a compound bar; its dotted beat is what people tap.
    private const double CompoundBpm = 150;


    /// <summary>The beat period in frames and whether the bar is heard in three.</summary>
    public static (double Period, bool Triple) Choose(double[] s, double fps)
    {
        double minLag = fps * 60 / FastestBpm;
        double maxLag = fps * 60 / SlowestBpm;
        double[] ac = Autocorrelation(s, ((int)Math.Ceiling(maxLag) * 4) + 4);
        var candidates = new List<double>();
        foreach (int lag in TopPeaks(ac, (int)Math.Floor(minLag), (int)Math.Ceiling(maxLag), 5))
        {
            double p = lag + Vertex(ac[lag - 1], ac[lag], ac[lag + 1]);
            foreach (double f in (double[])[1, 2, 0.5, 3, 1.0 / 3, 1.5, 2.0 / 3, 4.0 / 3, 0.75])
            {
                AddCandidate(candidates, p * f, minLag, maxLag);
            }
        }

        if (candidates.Count == 0)
        {
            return (fps * 60 / PreferredBpm, false);
        }

        var clarity = new Dictionary<double, double>();
        double Clarity(double period)
        {
            if (!clarity.TryGetValue(period, out double c))
            {
                c = Fold(s, period, fps);
                clarity[period] = c;
            }

            return c;
        }

        double best = candidates[0];
        double bestScore = double.NegativeInfinity;
        foreach (double p in candidates)
        {
            double score = Comb(ac, p) * Prior(60 * fps / p);
            if (score > bestScore)
            {
                bestScore = score;
                best = p;
            }
        }



        // The prior only settles octaves; between a pulse and one half as long again the onsets alone decide, so a
        // 6/8 bar heard on its even eighths, or a beat heard at four thirds, gives way to the pulse they group into.
        foreach (double f in (double[])[1.5, 1 / 1.5])
        {
            double other = best * f;
            if (other >= minLag * 0.97 && other <= maxLag * 1.03 && Clarity(other) > ThreeTwoGain * Clarity(best))
            {
                best = other;
                break;
            }
        }

        bool triple = Clarity(best * 3) > TripleGain * Clarity(best * 2);
        if (triple && 60 * fps / best >= CompoundBpm && best * 3 <= maxLag * 1.03)
        {
            best *= 3;
            triple = false;
        }

        return (best, triple);
    }

    // A true beat period repeats at two, three and four beats, while a dotted or off-beat period does not: the
    // autocorrelation at the period's first four multiples together.
    private static double Comb(double[] ac, double period)
    {
        double sum = 0;
        int terms = 0;
        for (int k = 1; k <= 4; k++)
        {
            int at = (int)Math.Round(k * period);
            if (at + 2 >= ac.Length)
            {
                break;
            }

            sum += Math.Max(ac[at], Math.Max(ac[at - 1], ac[at + 1]));
            terms++;
        }

        // The period itself counts as much as its multiples together: half a slow beat repeats at two of its
        // own lengths but has nothing at one.
        return terms == 0 ? 0 : (Math.Max(0, ac[(int)Math.Round(period)]) + (sum / terms)) / 2;
    }

    private static void AddCandidate(List<double> candidates, double p, double minLag, double maxLag)
    {
        if (p < minLag * 0.97 || p > maxLag * 1.03)
        {
            return;
        }

        if (candidates.Any(c => Math.Abs(c - p) / c < 0.03))
        {
            return;
        }

        candidates.Add(p);
    }

    private static double Prior(double bpm)
    {
        double octaves = Math.Log2(bpm / PreferredBpm) / PreferenceOctaves;
        return Math.Exp(-0.5 * octaves * octaves);
    }

    // How far the strongest phase of the envelope, folded at the period a few bars at a time, stands above the
    // window's mean, in the window's own deviations: loud and quiet passages count alike. Each window may stretch
    // the period a little, so a ramp or a drifting band still folds onto one phase.
    private static double Fold(double[] s, double period, double fps)
    {
        int n = s.Length;
        int window = (int)(period * FoldPeriods);
        int hop = Math.Max(1, window / 2);
        int bins = Math.Max(4, (int)Math.Round(period));
        var sum = new double[bins];
        var count = new int[bins];
        double total = 0;
        int windows = 0;
        for (int from = 0; from < n; from += hop)
        {
            int to = Math.Min(n, from + window);
            if (to - from < period * 3)
            {
                break;
            }

            double mean = 0, sq = 0;
            for (int t = from; t < to; t++)
            {
                mean += s[t];
                sq += s[t] * s[t];
            }

            mean /= to - from;
            double deviation = Math.Sqrt(Math.Max(0, (sq / (to - from)) - (mean * mean)));
            if (deviation > 1e-9)
            {
                double top = 0;
                foreach (double stretch in Stretches)
                {
                    top = Math.Max(top, TopPhase(s, from, to, period * stretch, sum, count));
                }

                total += (top - mean) / deviation;
                windows++;
            }

            if (to == n)
            {
                break;
            }
        }

        return windows == 0 ? 0 : total / windows;
    }

    // Every period is folded over the same number of its own periods, one phase a frame, so each phase averages as
    // many frames at a slow period as at a fast one and neither stands out by chance alone.
    private const int FoldPeriods = 8;

    private static readonly double[] Stretches = [.. Enumerable.Range(-8, 17).Select(k => 1 + (k * 0.015))];

    // The mean of the envelope at its strongest phase of the period, three neighbouring phases together so a beat
    // that wanders a frame still counts as one.
    private static double TopPhase(double[] s, int from, int to, double period, double[] sum, int[] count)
    {
        int bins = sum.Length;
        Array.Clear(sum);
        Array.Clear(count);
        double scale = bins / period;
        double phase = 0;
        for (int t = from; t < to; t++)
        {
            int b = Math.Min(bins - 1, (int)(phase * scale));
            sum[b] += s[t];
            count[b]++;
            phase += 1;
            if (phase >= period)
            {
                phase -= period;
            }
        }

        double top = 0;
        for (int b = 0; b < bins; b++)
        {
            double v = 0;
            int c = 0;
            for (int d = -1; d <= 1; d++)
            {
                int k = (b + d + bins) % bins;
                v += sum[k];
                c += count[k];
            }

            top = Math.Max(top, c > 0 ? v / c : 0);
        }

        return top;
    }

    private static double[] Autocorrelation(double[] s, int maxLag)
    {
        int n = s.Length;
        double mean = n == 0 ? 0 : s.Average();
        var ac = new double[maxLag + 2];
        for (int lag = 0; lag < ac.Length; lag++)
        {
            double sum = 0;
            for (int i = 0; i + lag < n; i++)
            {
                sum += (s[i] - mean) * (s[i + lag] - mean);
            }

            ac[lag] = sum / Math.Max(1, n - lag);
        }

        return ac;
    }

    private static IEnumerable<int> TopPeaks(double[] ac, int from, int to, int count)
    {
        var peaks = new List<int>();
        for (int lag = Math.Max(1, from); lag <= Math.Min(to, ac.Length - 2); lag++)
        {
            if (ac[lag] > 0 && ac[lag] >= ac[lag - 1] && ac[lag] >= ac[lag + 1])
            {
                peaks.Add(lag);
            }
        }

        return peaks.OrderByDescending(l => ac[l]).Take(count);
    }

    internal static double Vertex(double a, double b, double c)
    {
        double d = a - (2 * b) + c;
        return d < 0 ? Math.Clamp(0.5 * (a - c) / d, -0.5, 0.5) : 0;
    }
}
