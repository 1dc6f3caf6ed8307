namespace Songstrike.Game.Import;

/// <summary>
/// How well tracked beats match known ones: each known beat may be claimed by one tracked beat within the
/// tolerance; precision and recall of those matches give the F-measure.
/// </summary>
public static class BeatScore
{
    /// <summary>The usual tolerance for beat tracking: 70 ms either side.</summary>
    public const double Window = 0.07;

    public static double FMeasure(IReadOnlyList<double> reference, IReadOnlyList<double> tracked, double window = Window)
    {
        if (reference.Count == 0 && tracked.Count == 0)
        {
            return 1;
        }

        if (reference.Count == 0 || tracked.Count == 0)
        {
            return 0;
        }

        // Both lists are sorted, so a greedy walk pairs each beat with the nearest free partner in reach.
        int matched = 0;
        int j = 0;
        foreach (double r in reference)
        {
            while (j < tracked.Count && tracked[j] < r - window)
            {
                j++;
            }

            if (j < tracked.Count && Math.Abs(tracked[j] - r) <= window)
            {
                matched++;
                j++;
            }
        }

        double precision = (double)matched / tracked.Count;
        double recall = (double)matched / reference.Count;
        return matched == 0 ? 0 : 2 * precision * recall / (precision + recall);
    }
}
