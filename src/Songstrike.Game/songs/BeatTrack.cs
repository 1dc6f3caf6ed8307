using System.Globalization;

/// <summary>
/// Turns a song's beat text into beat times. The text is written with "." as the decimal point on every
/// device, so it is always read in the invariant format, never the device's language.
/// </summary>
public static class BeatTrack
{
    /// <summary>
    /// Reads the raw beats: a leading 0, then every "#"-separated field in order. Empty fields count (a leading,
    /// trailing or doubled "#" makes one) and are not numbers. On the first field that is not a finite number the
    /// read stops: <paramref name="beats"/> is null and <paramref name="badField"/> names it (1-based, with its text).
    /// </summary>
    public static bool TryParse(string? text, out List<float>? beats, out string? badField)
    {
        string[] fields = (text ?? "").Split('#');
        var raw = new List<float>(fields.Length + 1) { 0f };
        for (int i = 0; i < fields.Length; i++)
        {
            // NaN and infinities parse as floats but would put an enemy nowhere on the track.
            if (!float.TryParse(fields[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            {
                beats = null;
                badField = FieldFault(fields, i, "is not a number");
                return false;
            }

            raw.Add(v);
        }

        beats = raw;
        badField = null;
        return true;
    }

    /// <summary>
    /// Appends to <paramref name="kept"/> the first raw beat, then every later one that lies strictly more than
    /// <paramref name="minTime"/> after the last kept beat. The comparison is with the last kept beat, not the
    /// previous raw one, so a run of close beats thins out instead of vanishing.
    /// </summary>
    public static void Filter(IReadOnlyList<float> raw, float minTime, List<float> kept)
    {
        if (raw.Count == 0)
        {
            return;
        }

        float last = raw[0];
        kept.Add(last);
        for (int i = 1; i < raw.Count; i++)
        {
            float v = raw[i];
            if (v - last > minTime)
            {
                kept.Add(v);
                last = v;
            }
        }
    }

    private static string FieldFault(string[] fields, int i, string fault) =>
        $"s_TimeBeat field {i + 1} of {fields.Length} (\"{Shorten(fields[i])}\") {fault}";

    private static string Shorten(string field) => field.Length <= 24 ? field : field[..24] + "…";
}
