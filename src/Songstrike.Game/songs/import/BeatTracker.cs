namespace Songstrike.Game.Import;

/// <summary>
/// Finds the beats of a sound: an onset envelope (<see cref="OnsetEnvelope"/>), the metrical level that is the beat
/// (<see cref="MetricalLevel"/>), then every beat length and phase around it carried through the song at once by a
/// hidden Markov model (<see cref="BeatStates"/>), whose best path is the beats. Steadiness is judged section by
/// section: a stretch where the envelope does not repeat at the tracked beat keeps no beats.
/// </summary>
public static class BeatTracker
{
    // Flux peaks a little before a sound's attack reaches the window centre; measured on clicks.
    private const double LatencySeconds = -0.008;

    private const int ChunkFrames = 4096;

    // Half-way onsets this loud against the beats' make the half beat the beat.
    private const double MidBeatShare = 0.7;

    // How far the beat may wander from the chosen level: a ramp or a closing ritardando, never a double or a half.
    private const double FastestDrift = 1.45;
    private const double SlowestDrift = 1.75;

    // Steadiness is judged on sections this long, each seen with this much of the song either side.
    private const double SectionSeconds = 3;
    private const double SectionReachSeconds = 4;

    // A section that is not steady by itself keeps its beats only when they land on onsets this strong against
    // its steady neighbour's, and this far above its own typical envelope.
    private const double HandOnShare = 0.6;
    private const double HandOnContrast = 3;

    // The level choice: each candidate's path runs over lengths this far either side of it; its likelihood is
    // taken a second at a time and divided by the beats a second raised to this power (0 favours the faster level,
    // whose extra beats all collect onsets; 1 the slower, whose fewer beats are each the stronger); the tempo
    // prior's centre and width; and the edge the folded pick keeps.
    private const double LevelBand = 1.08;
    private const double BeatCountWeight = 0.7;
    private const double PreferredBpm = 120;
    private const double PreferenceOctaves = 0.9;
    private const double FoldedPickBonus = 0.2;

    // Bass this much stronger half-way between the beats than on them moves the beats there.
    private const double KickShare = 1.5;

    // An onset's chance is judged against the mean envelope this far either side, times this (0: against the
    // song's loudest onsets instead, which measured better).
    private const double LocalSeconds = 3;
    private const double LocalScale = 0;

    /// <summary>A section whose envelope repeats at the beat less than this has no beat to play to.</summary>
    public const double SteadySection = 0.2;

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

        return Track(envelope.Registers, envelope.FramesPerSecond, (double)envelope.Samples / pcm.SampleRate, peak);
    }

    // Tracks beats on onset envelopes, one a register, sampled at fps values a second.
    private static BeatAnalysis Track(IReadOnlyList<IReadOnlyList<float>> registers, double fps, double seconds, float peak)
    {
        // Each register on its own scale, so a bass line or a hi-hat is heard as much as the loudest register.
        double[][] parts = [.. registers.Select(r => Normalise(r, fps))];
        int n = parts[0].Length;
        var sum = new float[n];
        for (int t = 0; t < n; t++)
        {
            for (int r = 0; r < parts.Length; r++)
            {
                sum[t] += (float)parts[r][t];
            }
        }

        double[] strength = Normalise(sum, fps);
        if (n < fps * 4)
        {
            return new BeatAnalysis(seconds, 0, [], [], 0, peak);
        }

        (double period, _) = MetricalLevel.Choose(strength, fps);
        double[] activation = Activation(strength, fps);
        period = ChooseLevel(activation, period, fps);
        List<int> beatFrames = Follow(activation, period, fps);
        if (60 * fps / period * 2 <= MetricalLevel.FastestBpm * 1.02 && MidBeatRatio(strength, beatFrames) >= MidBeatShare)
        {
            period /= 2;
            beatFrames = Follow(activation, period, fps);
        }

        beatFrames = OnTheKick(beatFrames, parts[0]);

        Snap(beatFrames, strength, Math.Max(1, (int)Math.Round(period / 32)));
        Trim(beatFrames, strength, period);
        double steadiness = KeepSteadySections(beatFrames, strength, fps);

        var beats = new List<double>(beatFrames.Count);
        foreach (int f in beatFrames)
        {
            beats.Add(Math.Max(0, (Refine(strength, f, Math.Max(1, (int)Math.Round(period / 32))) / fps) + LatencySeconds));
        }

        double bpm = beatFrames.Count >= 2 ? 60 * fps / Median(beatFrames) : 60 * fps / period;
        List<double> offBeats = OffBeats(strength, beatFrames, fps);
        return new BeatAnalysis(seconds, bpm, beats, offBeats, Math.Clamp(steadiness, 0, 1), peak);
    }

    private static List<int> Follow(double[] activation, double period, double fps)
    {
        int shortest = Math.Max(2, (int)Math.Floor(Math.Max(fps * 60 / (MetricalLevel.FastestBpm * 1.02), period / FastestDrift)));
        int longest = Math.Max(shortest + 1, (int)Math.Ceiling(Math.Min(fps * 60 / (MetricalLevel.SlowestBpm * 0.8), period * SlowestDrift)));
        return BeatStates.Track(activation, shortest, longest).Beats;
    }

    // The metrical level the model itself likes best: the path's likelihood at the folded pick and at its
    // neighbouring levels, each run over a narrow band of lengths, under a tempo prior a second at a time.
    private static double ChooseLevel(double[] activation, double period, double fps)
    {
        double seconds = activation.Length / fps;
        double minLag = fps * 60 / MetricalLevel.FastestBpm;
        double maxLag = fps * 60 / MetricalLevel.SlowestBpm;
        double band = LevelBand;
        double best = period, bestScore = double.NegativeInfinity;
        foreach (double f in (double[])[1, 2, 0.5, 1.5, 2.0 / 3, 4.0 / 3, 0.75])
        {
            double c = period * f;
            if (c < minLag * 0.97 || c > maxLag * 1.03)
            {
                continue;
            }

            int shortest = Math.Max(2, (int)Math.Floor(c / band));
            int longest = Math.Max(shortest + 1, (int)Math.Ceiling(c * band));
            double octaves = Math.Log2(60 * fps / c / PreferredBpm) / PreferenceOctaves;
            double score = (BeatStates.Track(activation, shortest, longest).Score / (seconds * Math.Pow(fps / c, BeatCountWeight))) - (0.5 * octaves * octaves) + (f == 1 ? FoldedPickBonus : 0);

            if (score > bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        return best;
    }

    // Beats whose half-way points carry clearly more bass onset than the beats themselves are on the off-beat:
    // the kick marks the beat in most music with drums.
    private static List<int> OnTheKick(List<int> beats, double[] bass)
    {
        if (beats.Count < 8)
        {
            return beats;
        }

        var on = new double[beats.Count];
        var mid = new double[beats.Count - 1];
        for (int i = 0; i < beats.Count; i++)
        {
            on[i] = Peak(bass, beats[i] - 2, beats[i] + 2).Value;
            if (i + 1 < beats.Count)
            {
                int half = (beats[i] + beats[i + 1]) / 2;
                mid[i] = Peak(bass, half - 2, half + 2).Value;
            }
        }

        double onMean = on.Average(), midMean = mid.Average();

        if (midMean <= KickShare * onMean)
        {
            return beats;
        }

        var shifted = new List<int>(beats.Count);
        for (int i = 0; i + 1 < beats.Count; i++)
        {
            shifted.Add((beats[i] + beats[i + 1]) / 2);
        }

        return shifted;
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

    // The path enters a beat a frame or two either side of its onset; each beat moves to the strongest frame in
    // the part of the beat that expects one.
    private static void Snap(List<int> beats, double[] s, int reach)
    {
        for (int i = 0; i < beats.Count; i++)
        {
            int at = Peak(s, beats[i] - reach, beats[i] + reach).At;
            if (at >= 0 && (i == 0 || at > beats[i - 1]))
            {
                beats[i] = at;
            }
        }
    }

    // The envelope as the chance of an onset in each frame, never quite 0 or 1, against the song's level a few
    // seconds around: a quiet verse's onsets count as much as a loud chorus's.
    private static double[] Activation(double[] s, double fps)
    {
        double top = Math.Max(1e-9, Percentile(s, 0.98));
        var a = new double[s.Length];
        int n = s.Length;
        int half = Math.Max(1, (int)(fps * LocalSeconds));
        double k = LocalScale;
        double running = 0;
        int lo = 0, hi = 0;
        for (int i = 0; i < n; i++)
        {
            while (hi < n && hi <= i + half)
            {
                running += s[hi++];
            }

            while (lo < i - half)
            {
                running -= s[lo++];
            }

            double scale = k > 0 ? Math.Max(1e-9, k * running / (hi - lo)) : top;
            a[i] = 0.02 + (0.96 * Math.Min(1, s[i] / scale));
        }

        return a;
    }

    private static double Median(List<int> beats)
    {
        var gaps = new double[beats.Count - 1];
        for (int i = 1; i < beats.Count; i++)
        {
            gaps[i - 1] = beats[i] - beats[i - 1];
        }

        return Percentile(gaps, 0.5);
    }

    // Drops the beats of every section whose envelope does not repeat at the tracked beat, and returns how steady
    // the steadiest section is: a song is worth playing when any of it has a beat. A section where the tempo moves
    // (a ritardando, a ramp's steep end) repeats at no one lag; it keeps its beats when a steady neighbour hands
    // it on and nearly all its beats still land on onsets as strong as the neighbour's.
    private static double KeepSteadySections(List<int> beats, double[] s, double fps)
    {
        int n = s.Length;
        int section = (int)(fps * SectionSeconds);
        int reach = (int)(fps * SectionReachSeconds);
        double best = 0;
        int count = (n / section) + 1;
        var steady = new bool[count];
        var support = new double[count];
        var background = new double[count];
        for (int k = 0; k < count; k++)
        {
            int from = Math.Max(0, (k * section) - reach);
            int to = Math.Min(n, ((k + 1) * section) + reach);
            List<int> own = beats.FindAll(b => b >= k * section && b < (k + 1) * section);
            support[k] = own.Count == 0 ? 0 : Percentile([.. own.Select(b => Peak(s, b - 1, b + 1).Value)], 0.25);
            background[k] = Percentile(s[Math.Min(n - 1, k * section)..Math.Min(n, (k + 1) * section)], 0.5);
            List<int> inside = beats.FindAll(b => b >= from && b < to);
            if (inside.Count < 4)
            {
                continue;
            }

            int lag = (int)Math.Round(Median(inside));
            if (lag * 2 >= to - from)
            {
                continue;
            }

            double[] ac = Autocorrelation(s, from, to, lag + 2);
            double value = ac[0] > 1e-12 ? Math.Max(ac[lag - 1], Math.Max(ac[lag], ac[lag + 1])) / ac[0] : 0;
            steady[k] = value >= SteadySection;
            best = Math.Max(best, value);
        }


        double typical = Percentile([.. support.Where((_, k) => steady[k])], 0.5);
        bool[] kept = (bool[])steady.Clone();
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < count; i++)
            {
                int k = pass == 0 ? i : count - 1 - i;
                int neighbour = pass == 0 ? k - 1 : k + 1;
                if (!kept[k] && neighbour >= 0 && neighbour < count && kept[neighbour] && support[k] > 0
                    && support[k] >= HandOnShare * Math.Max(support[neighbour], typical) && support[k] >= HandOnContrast * background[k])
                {
                    kept[k] = true;
                }
            }
        }

        beats.RemoveAll(b => !kept[b / section]);
        return best;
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

    // About the window's mean: a non-negative envelope correlates with itself at any lag, noise included.
    private static double[] Autocorrelation(double[] s, int from, int to, int maxLag)
    {
        double mean = 0;
        for (int i = from; i < to; i++)
        {
            mean += s[i];
        }

        mean /= Math.Max(1, to - from);
        var ac = new double[maxLag + 2];
        for (int lag = 0; lag < ac.Length; lag++)
        {
            double sum = 0;
            for (int i = from; i + lag < to; i++)
            {
                sum += (s[i] - mean) * (s[i + lag] - mean);
            }

            ac[lag] = sum / Math.Max(1, to - from - lag);
        }

        return ac;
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

    // A beat frame moved to the strongest envelope value within reach, to a fraction of a frame.
    private static double Refine(double[] s, int f, int reach = 1)
    {
        int best = f;
        for (int i = Math.Max(1, f - reach); i <= Math.Min(s.Length - 2, f + reach); i++)
        {
            if (s[i] > s[best])
            {
                best = i;
            }
        }

        return best <= 0 || best >= s.Length - 1 ? best : best + MetricalLevel.Vertex(s[best - 1], s[best], s[best + 1]);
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
