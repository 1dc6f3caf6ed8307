namespace Songstrike.Game.Import;

/// <summary>
/// The three levels of an audio import, chosen from how hard each note strikes and how loud its passage is.
/// Easy is the beat alone. Normal adds the off-beats a listener hears: the tracker's strong ones, and in the
/// song's loud passages the clearly struck ones. Hard adds every tracked or clearly struck off-beat and, in
/// loud passages, any half-beat that is struck at all, so the level is densest where the music is. Each level
/// holds the one below it.
/// </summary>
public static class ImportLevels
{
    public const string Easy = "Easy";
    public const string Normal = "Normal";
    public const string Hard = "Hard";

    public static readonly string[] Names = [Easy, Normal, Hard];

    // Below this half-beat a player cannot follow an off-beat, and the game's filter would drop it anyway.
    private const double ShortestHalfBeat = 0.18;

    // A strike of this many dB stands out of a passage; a passage this close to the song's median level is loud.
    private const double ClearStrike = 3;
    private const double SomeStrike = 1.5;
    private const double LoudMargin = 1;

    // The share of a level's notes, struck hardest, that become two-hit enemies' places: more on harder levels.
    private static readonly Dictionary<string, double> AccentShare = new() { [Easy] = 0.1, [Normal] = 0.2, [Hard] = 0.3 };

    /// <summary>The Easy, Normal and Hard levels of a sound tracked at <paramref name="bpm"/>, from its beats and the tracker's off-beats.</summary>
    public static IReadOnlyList<ImportLevel> Build(IReadOnlyList<double> beats, IReadOnlyList<double> offBeats, double bpm, LoudnessProfile profile)
    {
        double beat = 60 / bpm;
        float beatGap = FilterGap(beat);
        if (beat / 2 < ShortestHalfBeat || beats.Count < 2)
        {
            return [.. Names.Select(n => new ImportLevel(n, beats, beatGap, Accents(beats, profile, AccentShare[n])))];
        }

        double[] passages = [.. beats.Select(profile.Passage).Order()];
        double loud = passages[passages.Length / 2] + LoudMargin;
        List<double> normal = [.. beats];
        List<double> hard = [.. beats];
        for (int i = 0; i + 1 < beats.Count; i++)
        {
            double mid = (beats[i] + beats[i + 1]) / 2;

            // The tracker's off-beat near this half-beat, if any, stands for it.
            double? offBeat = offBeats.FirstOrDefault(o => Math.Abs(o - mid) < beat / 8, double.NaN) is double o && !double.IsNaN(o) ? o : null;
            double at = offBeat ?? mid;
            double strike = profile.Strike(at);
            bool inLoud = profile.Passage(at) >= loud;
            if ((offBeat is not null && strike >= ClearStrike) || (inLoud && strike >= ClearStrike))
            {
                normal.Add(at);
            }

            if (offBeat is not null || strike >= ClearStrike || (inLoud && strike >= SomeStrike))
            {
                hard.Add(at);
            }
        }

        float halfGap = FilterGap(beat / 2);
        return
        [
            new ImportLevel(Easy, beats, beatGap, Accents(beats, profile, AccentShare[Easy])),
            new ImportLevel(Normal, [.. normal.Order()], normal.Count > beats.Count ? halfGap : beatGap, Accents(normal, profile, AccentShare[Normal])),
            new ImportLevel(Hard, [.. hard.Order()], hard.Count > beats.Count ? halfGap : beatGap, Accents(hard, profile, AccentShare[Hard])),
        ];
    }

    /// <summary>The <paramref name="share"/> of <paramref name="notes"/> struck hardest, in time order.</summary>
    public static List<double> Accents(IReadOnlyList<double> notes, LoudnessProfile profile, double share)
    {
        if (notes.Count == 0)
        {
            return [];
        }

        double[] strikes = [.. notes.Select(profile.Strike)];
        double[] sorted = [.. strikes.OrderDescending()];
        double threshold = sorted[Math.Clamp((int)(sorted.Length * share), 0, sorted.Length - 1)];
        return [.. notes.Where((_, i) => strikes[i] > threshold || (strikes[i] == threshold && strikes[i] > ClearStrike)).Order()];
    }

    /// <summary>A filter gap just under the spacing a level is meant to have, never so short a player cannot react.</summary>
    public static float FilterGap(double spacing) => (float)Math.Clamp(Math.Floor(spacing * 0.9 * 100) / 100, 0.15, 0.4);
}
