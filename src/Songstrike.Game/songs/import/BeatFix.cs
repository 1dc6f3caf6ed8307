namespace Songstrike.Game.Import;

/// <summary>
/// The player's mends for a tracking that went wrong: twice as many beats (a half-time tracking), half as many
/// (double time), every beat moved half a beat (locked on the off-beat), or a grid set by taps.
/// </summary>
public static class BeatFix
{
    /// <summary>How many taps set the tempo and phase.</summary>
    public const int Taps = 8;

    /// <summary>A beat half-way between each two, so the tempo doubles.</summary>
    public static List<double> Double(IReadOnlyList<double> beats)
    {
        var doubled = new List<double>(beats.Count * 2);
        for (int i = 0; i < beats.Count; i++)
        {
            doubled.Add(beats[i]);
            if (i + 1 < beats.Count)
            {
                doubled.Add((beats[i] + beats[i + 1]) / 2);
            }
        }

        return doubled;
    }

    /// <summary>Every other beat, so the tempo halves.</summary>
    public static List<double> Halve(IReadOnlyList<double> beats) => [.. beats.Where((_, i) => i % 2 == 0)];

    /// <summary>Every beat moved on by half its own period: the off-beats become the beats.</summary>
    public static List<double> ShiftHalf(IReadOnlyList<double> beats)
    {
        var shifted = new List<double>(beats.Count);
        for (int i = 0; i < beats.Count; i++)
        {
            double period = i + 1 < beats.Count ? beats[i + 1] - beats[i] : i > 0 ? beats[i] - beats[i - 1] : 0;
            shifted.Add(beats[i] + (period / 2));
        }

        return shifted;
    }

    /// <summary>
    /// A steady grid across the song from the player's taps (song times): the period and phase of the straight
    /// line through the taps, numbered in order, so one early or late tap only nudges it.
    /// </summary>
    /// <returns>The beats, or null when the taps do not make a tempo between 40 and 240 BPM.</returns>
    public static List<double>? FromTaps(IReadOnlyList<double> taps, double seconds)
    {
        if (taps.Count < 2)
        {
            return null;
        }

        // Least squares of tap time against tap number.
        int n = taps.Count;
        double meanI = (n - 1) / 2.0;
        double meanT = taps.Average();
        double num = 0, den = 0;
        for (int i = 0; i < n; i++)
        {
            num += (i - meanI) * (taps[i] - meanT);
            den += (i - meanI) * (i - meanI);
        }

        double period = num / den;
        if (!(period >= 60.0 / 240 && period <= 60.0 / 40))
        {
            return null;
        }

        double phase = meanT - (period * meanI);
        double start = phase - (Math.Floor(phase / period) * period);
        var beats = new List<double>();
        for (double t = start; t < seconds; t += period)
        {
            beats.Add(Math.Round(t, 3));
        }

        return beats;
    }
}
