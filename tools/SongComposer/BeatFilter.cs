namespace SongComposer;

/// <summary>The game's beat filter (a beat survives when it lies more than the gap after the last kept one, counting a leading 0).</summary>
internal static class BeatFilter
{
    public static int KeptCount(IReadOnlyList<double> beats, double gap)
    {
        // The game parses the three-decimal text into floats, so filter what it will read.
        float last = 0;
        int kept = 0;
        foreach (double beat in beats)
        {
            float value = (float)Math.Round(beat, 3);
            if (value - last > (float)gap)
            {
                last = value;
                kept++;
            }
        }

        return kept;
    }
}
