namespace Songstrike.Game.Import;

/// <summary>
/// Finds the beats of a sound: an onset envelope (<see cref="OnsetEnvelope"/>), the tempo from its
/// autocorrelation with a prior that settles octave doubt towards a walking pace, a local tempo that may drift,
/// and beat times chosen by dynamic programming so that beats sit on onsets and keep that tempo.
/// </summary>
public static class BeatTracker
{
    private const double SlowestBpm = 40;
    private const double FastestBpm = 240;

    // Where people tap most readily, and how wide that preference is in octaves.
    private const double PreferredBpm = 120;
    private const double PreferenceOctaves = 0.9;

    // How hard the beat placement holds to the period: a beat a tenth late costs about one onset's strength.
    private const double Tightness = 100;

    // Flux peaks a little before a sound's attack reaches the window centre; measured on clicks.
    private const double LatencySeconds = -0.008;

    private const int ChunkFrames = 4096;

    // Doubling a slow tempo is only believed up to a brisk pace, and only when the half-way onsets are this loud.
    private const double HighestDoubledBpm = 180;
    private const double MidBeatShare = 0.45;

    /// <summary>Decodes <paramref name="pcm"/> piece by piece and tracks its beats.</summary>
    /// <exception cref="ImportException">The decoder met damaged data.</exception>
    public static BeatAnalysis Analyse(IPcmSource pcm)
    {
        int channels = Math.Max(1, pcm.Channels);
        var envelope = new OnsetEnvelope(pcm.SampleRate);
        float[] chunk = new float[ChunkFrames * channels];
        float[] mono = new float[ChunkFrames];
        float peak = 0;
        int pending = 0;
        while (true)
        {
            int read = pcm.Read(chunk, pending, chunk.Length - pending);
            if (read <= 0)
            {
                break;
            }

            int total = pending + read;
            int frames = total / channels;
            for (int f = 0; f < frames; f++)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++)
                {
                    sum += chunk[(f * channels) + c];
                }

                float v = sum / channels;
                mono[f] = v;
                peak = Math.Max(peak, Math.Abs(v));
            }

            envelope.Push(mono.AsSpan(0, frames));

            // A decoder may stop mid-frame; keep the odd samples for the next read.
            pending = total - (frames * channels);
            Array.Copy(chunk, frames * channels, chunk, 0, pending);
        }

        return Track(envelope.Values, envelope.FramesPerSecond, (double)envelope.Samples / pcm.SampleRate, peak);
    }

    /// <summary>Tracks beats on an onset envelope sampled at <paramref name="fps"/> values a second.</summary>
    public static BeatAnalysis Track(IReadOnlyList<float> envelope, double fps, double seconds, float peak)
    {
        double[] strength = Normalise(envelope, fps);
        int n = strength.Length;
        int minLag = (int)Math.Floor(fps * 60 / FastestBpm);
        int maxLag = Math.Min(n / 2, (int)Math.Ceiling(fps * 60 / SlowestBpm));
        if (n < fps * 4 || maxLag <= minLag + 2)
        {
            return new BeatAnalysis(seconds, 0, [], [], 0, peak);
        }

        double[] ac = Autocorrelation(strength, 0, n, maxLag * 4 < n ? maxLag * 4 : maxLag);
        // Correlation about the mean: a non-negative envelope correlates with itself at any lag, noise included.
        double mean = strength.Average();
        double period = GlobalPeriod(ac, minLag, maxLag, fps, mean * mean);
        double spread = ac[0] - (mean * mean);
        double steadiness = spread > 1e-12 ? (Interpolate(ac, period) - (mean * mean)) / spread : 0;
        List<int> beatFrames = PlaceBeats(strength, LocalPeriods(strength, period, fps));

        // A slow pick whose half-way points are nearly as loud as its beats was counting every other beat: the
        // kicks fall on both, the snare's backbeat only made one half louder.
        if (60 * fps / period * 2 <= HighestDoubledBpm && MidBeatRatio(strength, beatFrames) >= MidBeatShare)
        {
            period /= 2;
            beatFrames = PlaceBeats(strength, LocalPeriods(strength, period, fps));
        }

        Trim(beatFrames, strength, period);

        var beats = new List<double>(beatFrames.Count);
        foreach (int f in beatFrames)
        {
            beats.Add(Math.Max(0, (Refine(strength, f) / fps) + LatencySeconds));
        }

        List<double> offBeats = OffBeats(strength, beatFrames, fps);
        return new BeatAnalysis(seconds, 60 * fps / period, beats, offBeats, Math.Clamp(steadiness, 0, 1), peak);
    }

    // Removes the slow swell of the envelope and scales it to unit deviation, so thresholds mean the same on
    // quiet and loud songs.
    private static double[] Normalise(IReadOnlyList<float> envelope, double fps)
    {
        int n = envelope.Count;
        var s = new double[n];
        int half = Math.Max(1, (int)(fps * 0.5));
        double running = 0;
        int lo = 0, hi = 0;
        for (int i = 0; i < n; i++)
        {
            while (hi < n && hi <= i + half)
            {
                running += envelope[hi++];
            }

            while (lo < i - half)
            {
                running -= envelope[lo++];
            }

            s[i] = Math.Max(0, envelope[i] - (running / (hi - lo)));
        }

        double mean = s.Length == 0 ? 0 : s.Average();
        double sq = 0;
        foreach (double v in s)
        {
            sq += (v - mean) * (v - mean);
        }

        double deviation = Math.Sqrt(sq / Math.Max(1, n));
        if (deviation > 1e-9)
        {
            for (int i = 0; i < n; i++)
            {
                s[i] /= deviation;
            }
        }

        return s;
    }

    private static double[] Autocorrelation(double[] s, int from, int to, int maxLag)
    {
        var ac = new double[maxLag + 2];
        for (int lag = 0; lag < ac.Length; lag++)
        {
            double sum = 0;
            for (int i = from; i + lag < to; i++)
            {
                sum += s[i] * s[i + lag];
            }

            ac[lag] = sum / Math.Max(1, to - from - lag);
        }

        return ac;
    }

    // The best lag under the tempo prior, scored with its first multiples too: a true beat period repeats at
    // two, three and four beats, while a dotted or off-beat period (three quarters of a beat, say) does not.
    // Then made precise from its fourth multiple, where one frame of rounding is a quarter as large.
    private static double GlobalPeriod(double[] ac, int minLag, int maxLag, double fps, double floor)
    {
        int best = minLag;
        double bestScore = double.NegativeInfinity;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            if (!IsPeak(ac, lag))
            {
                continue;
            }

            double comb = 0;
            int terms = 0;
            for (int k = 1; k <= 4 && (k * lag) + 2 < ac.Length; k++)
            {
                int at = k * lag;
                comb += Math.Max(ac[at], Math.Max(ac[at - 1], ac[at + 1])) - floor;
                terms++;
            }

            double score = comb / terms * Prior(60 * fps / lag);
            if (score > bestScore)
            {
                bestScore = score;
                best = lag;
            }
        }

        double period = PeakNear(ac, best, 1);
        for (int multiple = 4; multiple >= 2; multiple /= 2)
        {
            int around = (int)Math.Round(period * multiple);
            if (around + 2 < ac.Length)
            {
                return PeakNear(ac, around, 2) / multiple;
            }
        }

        return period;
    }

    private static double Prior(double bpm)
    {
        double octaves = Math.Log2(bpm / PreferredBpm) / PreferenceOctaves;
        return Math.Exp(-0.5 * octaves * octaves);
    }

    private static bool IsPeak(double[] ac, int lag) => lag > 0 && lag + 1 < ac.Length && ac[lag] >= ac[lag - 1] && ac[lag] >= ac[lag + 1];

    // The highest point within reach of a lag, to a fraction of a frame by a parabola through its neighbours.
    private static double PeakNear(double[] ac, int lag, int reach)
    {
        int best = lag;
        for (int l = Math.Max(1, lag - reach); l <= Math.Min(ac.Length - 2, lag + reach); l++)
        {
            if (ac[l] > ac[best])
            {
                best = l;
            }
        }

        return best + Vertex(ac[best - 1], ac[best], ac[best + 1]);
    }

    private static double Vertex(double a, double b, double c)
    {
        double d = a - (2 * b) + c;
        return d < 0 ? Math.Clamp(0.5 * (a - c) / d, -0.5, 0.5) : 0;
    }

    private static double Interpolate(double[] ac, double at)
    {
        int i = Math.Clamp((int)at, 0, ac.Length - 2);
        double t = at - i;
        return (ac[i] * (1 - t)) + (ac[i + 1] * t);
    }

    // The period around every frame: autocorrelation over a few bars, held near the song's period so a local
    // estimate follows a tempo change without jumping an octave.
    private static double[] LocalPeriods(double[] s, double period, double fps)
    {
        int n = s.Length;
        int span = (int)(fps * 8);
        int step = (int)(fps * 2);
        var centres = new List<double>();
        var periods = new List<double>();
        int maxLag = (int)Math.Ceiling(period * 1.5);
        for (int start = 0; start < n; start += step)
        {
            int from = Math.Max(0, Math.Min(start, n - span));
            int to = Math.Min(n, from + span);
            if (to - from < maxLag * 2)
            {
                break;
            }

            double[] ac = Autocorrelation(s, from, to, maxLag);
            int best = -1;
            double bestScore = 0;
            for (int lag = (int)Math.Floor(period / 1.5); lag <= maxLag; lag++)
            {
                double octaves = Math.Log2(lag / period) / 0.2;
                double score = ac[lag] * Math.Exp(-0.5 * octaves * octaves);
                if (IsPeak(ac, lag) && score > bestScore)
                {
                    bestScore = score;
                    best = lag;
                }
            }

            centres.Add((from + to) / 2.0);
            periods.Add(best > 0 && ac[0] > 0 && ac[best] > 0.1 * ac[0] ? PeakNear(ac, best, 1) : period);
            if (to == n)
            {
                break;
            }
        }

        var result = new double[n];
        if (periods.Count == 0)
        {
            Array.Fill(result, period);
            return result;
        }

        // A median of three drops a single window fooled by a fill or a break.
        var smooth = new double[periods.Count];
        for (int i = 0; i < smooth.Length; i++)
        {
            double[] three = [periods[Math.Max(0, i - 1)], periods[i], periods[Math.Min(periods.Count - 1, i + 1)]];
            Array.Sort(three);
            smooth[i] = three[1];
        }

        int k = 0;
        for (int f = 0; f < n; f++)
        {
            while (k + 1 < centres.Count && centres[k + 1] <= f)
            {
                k++;
            }

            if (f <= centres[0] || k + 1 >= centres.Count)
            {
                result[f] = smooth[f <= centres[0] ? 0 : k];
            }
            else
            {
                double t = (f - centres[k]) / (centres[k + 1] - centres[k]);
                result[f] = (smooth[k] * (1 - t)) + (smooth[k + 1] * t);
            }
        }

        return result;
    }

    // Every frame's best chain of beats ending there: its onset plus the best earlier chain, less a cost for a gap
    // that strays from the local period. The chain ending at the best late frame, traced back, is the beats.
    private static List<int> PlaceBeats(double[] s, double[] period)
    {
        int n = s.Length;
        var score = new double[n];
        var previous = new int[n];
        double[] local = Smooth(s, 1.0);
        for (int t = 0; t < n; t++)
        {
            double p = period[t];
            int from = Math.Max(0, t - (int)Math.Round(2 * p));
            int to = t - (int)Math.Round(p / 2);
            double best = 0;
            int bestAt = -1;
            for (int tau = from; tau <= to; tau++)
            {
                double gap = Math.Log((t - tau) / p);
                double candidate = score[tau] - (Tightness * gap * gap);
                if (bestAt < 0 || candidate > best)
                {
                    best = candidate;
                    bestAt = tau;
                }
            }

            score[t] = local[t] + (bestAt < 0 ? 0 : best);
            previous[t] = bestAt;
        }

        int end = n - 1;
        double top = double.NegativeInfinity;
        for (int t = Math.Max(0, n - (int)Math.Round(period[n - 1])); t < n; t++)
        {
            if (score[t] > top)
            {
                top = score[t];
                end = t;
            }
        }

        var beats = new List<int>();
        for (int t = end; t >= 0; t = previous[t])
        {
            beats.Add(t);
        }

        beats.Reverse();
        return beats;
    }

    private static double[] Smooth(double[] s, double sigma)
    {
        int reach = (int)Math.Ceiling(sigma * 3);
        var kernel = new double[(2 * reach) + 1];
        for (int i = -reach; i <= reach; i++)
        {
            kernel[i + reach] = Math.Exp(-0.5 * i * i / (sigma * sigma));
        }

        double total = kernel.Sum();
        var result = new double[s.Length];
        for (int t = 0; t < s.Length; t++)
        {
            double sum = 0;
            for (int i = -reach; i <= reach; i++)
            {
                int j = t + i;
                if (j >= 0 && j < s.Length)
                {
                    sum += s[j] * kernel[i + reach];
                }
            }

            result[t] = sum / total;
        }

        return result;
    }

    // The chain runs on through silence at either end, where no onset supports it: drop beats before the first
    // and after the last onset of some strength.
    private static void Trim(List<int> beats, double[] s, double period)
    {
        double threshold = 0.5 * Percentile(s, 0.99);
        int first = Array.FindIndex(s, v => v >= threshold);
        int last = Array.FindLastIndex(s, v => v >= threshold);
        if (first < 0)
        {
            beats.Clear();
            return;
        }

        int slack = (int)Math.Round(period / 4);
        beats.RemoveAll(b => b < first - slack || b > last + slack);
    }

    private static double Percentile(double[] s, double q)
    {
        if (s.Length == 0)
        {
            return 0;
        }

        double[] sorted = (double[])s.Clone();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)(q * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    // A beat frame moved to the nearest envelope peak within a frame, to a fraction of a frame.
    private static double Refine(double[] s, int f)
    {
        int best = f;
        for (int i = Math.Max(1, f - 1); i <= Math.Min(s.Length - 2, f + 1); i++)
        {
            if (s[i] > s[best])
            {
                best = i;
            }
        }

        return best <= 0 || best >= s.Length - 1 ? best : best + Vertex(s[best - 1], s[best], s[best + 1]);
    }

    // Onsets half-way between two beats that are as strong as the beats themselves: accents a player hears
    // between the kicks, the way an authored clap is.
    private static List<double> OffBeats(double[] s, List<int> beats, double fps)
    {
        var result = new List<double>();
        if (beats.Count < 2)
        {
            return result;
        }

        var onBeat = new double[beats.Count];
        for (int i = 0; i < beats.Count; i++)
        {
            onBeat[i] = Peak(s, beats[i] - 1, beats[i] + 1).Value;
        }

        double typical = Percentile(onBeat, 0.5);
        for (int i = 0; i + 1 < beats.Count; i++)
        {
            int gap = beats[i + 1] - beats[i];
            (int at, double value) = Peak(s, beats[i] + (int)Math.Round(gap * 0.4), beats[i] + (int)Math.Round(gap * 0.6));
            if (typical > 0 && value >= 0.9 * typical && at > 0)
            {
                result.Add(Math.Max(0, (Refine(s, at) / fps) + LatencySeconds));
            }
        }

        return result;
    }

    // The typical onset half-way between two beats, against the typical onset on a beat.
    private static double MidBeatRatio(double[] s, List<int> beats)
    {
        if (beats.Count < 4)
        {
            return 0;
        }

        var on = new double[beats.Count];
        var mid = new double[beats.Count - 1];
        for (int i = 0; i < beats.Count; i++)
        {
            on[i] = Peak(s, beats[i] - 1, beats[i] + 1).Value;
            if (i + 1 < beats.Count)
            {
                int half = (beats[i] + beats[i + 1]) / 2;
                mid[i] = Peak(s, half - 2, half + 2).Value;
            }
        }

        double typical = Percentile(on, 0.5);
        return typical > 0 ? Percentile(mid, 0.5) / typical : 0;
    }

    private static (int At, double Value) Peak(double[] s, int from, int to)
    {
        int at = -1;
        double value = 0;
        for (int i = Math.Max(0, from); i <= Math.Min(s.Length - 1, to); i++)
        {
            if (at < 0 || s[i] > value)
            {
                at = i;
                value = s[i];
            }
        }

        return (at, value);
    }
}
