using System.Globalization;

/// <summary>
/// The invariant decimal text of small non-negative numbers, made once per process and kept: the score label
/// changes on every hit, and a fresh string per hit was most of what a frame allocated. Larger or negative
/// numbers are formatted as usual.
/// </summary>
internal static class NumberLabels
{
    private const int Largest = 1 << 20;

    private static readonly Lock Growing = new();
    private static string[] made = [];

    public static string Of(int value)
    {
        string[] known = Volatile.Read(ref made);
        if ((uint)value < (uint)known.Length)
        {
            return known[value];
        }

        if (value < 0 || value >= Largest)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        lock (Growing)
        {
            known = made;
            if (value >= known.Length)
            {
                // Doubling: a run whose score climbs one by one grows the table a few times, not on every hit.
                var grown = new string[Math.Min(Largest, Math.Max(Math.Max(value + 1, 1024), known.Length * 2))];
                Array.Copy(known, grown, known.Length);
                for (int i = known.Length; i < grown.Length; i++)
                {
                    grown[i] = i.ToString(CultureInfo.InvariantCulture);
                }

                Volatile.Write(ref made, grown);
                known = grown;
            }

            return known[value];
        }
    }
}
