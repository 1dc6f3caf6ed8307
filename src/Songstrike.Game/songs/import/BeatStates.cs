namespace Songstrike.Game.Import;

/// <summary>
/// A hidden Markov model of where the song is within its beat: a state is a beat length (whole frames) and a
/// position inside it. The position moves on one frame each frame; only at the end of a beat may the length change,
/// and a change costs in proportion to its size, so the path follows ramps, changes and a closing ritardando but
/// does not jitter. Frames near a beat's start expect an onset. Every length is carried at once and Viterbi keeps
/// the best path to each state, so no early guess of phase or tempo is ever locked in.
/// </summary>
/// <remarks>
/// Delicate: a state's score is stored under the frame its beat started (frame minus position, modulo the length),
/// so moving every position on by one frame costs nothing; only the ends of beats and the frames that expect an
/// onset are touched each frame. The score of a position that expects no onset is the same constant for every path
/// and is left out.
/// </remarks>
internal static class BeatStates
{
    // Cost of a change of beat length, per unit of relative change (a 4 % step costs 4 of these units).
    private const double TransitionLambda = 100;

    // Changes larger than this between two beats are not considered at all.
    private const double LargestStep = 0.12;

    // The share of a beat that expects its onset, and how much likelier an onset is there than elsewhere.
    private const double ObservationLambda = 16;

    /// <summary>The frames of the beats along the best path, for beat lengths between the two limits, and the path's
    /// log-likelihood against a song with no beat at all: paths over different ranges of lengths compare.</summary>
    public static (List<int> Beats, double Score) Track(double[] activation, int shortest, int longest)
    {
        int n = activation.Length;
        int lengths = longest - shortest + 1;
        var score = new double[lengths][];
        var reach = new int[lengths];
        for (int j = 0; j < lengths; j++)
        {
            int tau = shortest + j;
            score[j] = new double[tau];
            reach[j] = Math.Max(0, (int)Math.Round(tau / ObservationLambda / 2));
        }

        // The lengths a beat may change to from each length, and what each change costs.
        var from = new int[lengths][];
        var cost = new double[lengths][];
        for (int j = 0; j < lengths; j++)
        {
            var f = new List<int>();
            var c = new List<double>();
            for (int i = 0; i < lengths; i++)
            {
                double ratio = (double)(shortest + j) / (shortest + i);
                double change = Math.Abs(ratio - 1);
                if (change <= LargestStep)
                {
                    f.Add(i);
                    c.Add(-TransitionLambda * change);
                }
            }

            from[j] = [.. f];
            cost[j] = [.. c];
        }

        // Per frame, the gain of an onset-expecting state over one that expects none.
        var gain = new double[n];
        for (int t = 0; t < n; t++)
        {
            double a = activation[t];
            gain[t] = Math.Log(a) - Math.Log((1 - a) / (ObservationLambda - 1));
        }

        // back[t * lengths + j]: the length of the beat that ended just before a beat of length j began at t.
        var back = new byte[(long)n * lengths];
        var wrapped = new double[lengths];
        var wrappedFrom = new int[lengths];
        double dropped = 0;
        for (int t = 0; t < n; t++)
        {
            for (int j = 0; j < lengths; j++)
            {
                double best = double.NegativeInfinity;
                int bestFrom = j;
                int[] f = from[j];
                double[] c = cost[j];
                for (int k = 0; k < f.Length; k++)
                {
                    int i = f[k];
                    double v = score[i][t % (shortest + i)] + c[k];
                    if (v > best)
                    {
                        best = v;
                        bestFrom = i;
                    }
                }

                wrapped[j] = best;
                wrappedFrom[j] = bestFrom;
            }

            long row = (long)t * lengths;
            double g = gain[t];
            for (int j = 0; j < lengths; j++)
            {
                int tau = shortest + j;
                double[] sj = score[j];
                sj[t % tau] = wrapped[j];
                back[row + j] = (byte)wrappedFrom[j];
                for (int d = -reach[j]; d <= reach[j]; d++)
                {
                    sj[(((t - d) % tau) + tau) % tau] += g;
                }
            }

            // Keep the scores near zero; only their differences matter.
            if (t % 4096 == 4095)
            {
                double top = double.NegativeInfinity;
                foreach (double[] sj in score)
                {
                    top = Math.Max(top, sj.Max());
                }

                dropped += top;
                foreach (double[] sj in score)
                {
                    for (int k = 0; k < sj.Length; k++)
                    {
                        sj[k] -= top;
                    }
                }
            }
        }

        // The best state at the last frame, then back from beat start to beat start.
        int endLength = 0, endKey = 0;
        double endScore = double.NegativeInfinity;
        for (int j = 0; j < lengths; j++)
        {
            for (int k = 0; k < score[j].Length; k++)
            {
                if (score[j][k] > endScore)
                {
                    endScore = score[j][k];
                    endLength = j;
                    endKey = k;
                }
            }
        }

        var beats = new List<int>();
        int tauEnd = shortest + endLength;
        int phase = ((((n - 1) - endKey) % tauEnd) + tauEnd) % tauEnd;
        int start = n - 1 - phase;
        int length = endLength;
        while (start >= 0)
        {
            beats.Add(start);
            int previous = back[((long)start * lengths) + length];
            start -= shortest + previous;
            length = previous;
        }

        beats.Reverse();
        return (beats, endScore + dropped);
    }
}
