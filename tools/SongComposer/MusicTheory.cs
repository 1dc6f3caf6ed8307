namespace SongComposer;

/// <summary>Keys, scales and chord progressions: the little theory the composer's rules need.</summary>
internal static class MusicTheory
{
    private static readonly Dictionary<string, int[]> Scales = new(StringComparer.OrdinalIgnoreCase)
    {
        ["major"] = [0, 2, 4, 5, 7, 9, 11],
        ["minor"] = [0, 2, 3, 5, 7, 8, 10],
        ["dorian"] = [0, 2, 3, 5, 7, 9, 10],
        ["mixolydian"] = [0, 2, 4, 5, 7, 9, 10],
        ["harmonicMinor"] = [0, 2, 3, 5, 7, 8, 11],
    };

    // Chord roots as scale degrees (0 = tonic), one chord per bar, four bars per cycle.
    private static readonly int[][] MajorProgressions =
    [
        [0, 4, 5, 3],
        [0, 3, 4, 3],
        [5, 3, 0, 4],
        [0, 5, 3, 4],
        [3, 0, 4, 5],
        [0, 2, 3, 4],
    ];

    private static readonly int[][] MinorProgressions =
    [
        [0, 5, 2, 6],
        [0, 3, 6, 2],
        [0, 6, 5, 6],
        [0, 3, 4, 0],
        [5, 6, 0, 0],
        [0, 5, 3, 4],
    ];

    private static readonly string[] NoteNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    public static int[] Scale(string name) =>
        Scales.TryGetValue(name, out int[]? steps) ? steps : throw new ArgumentException($"unknown scale \"{name}\"");

    /// <summary>Pitch class 0..11 of a note name such as "C", "F#" or "Bb".</summary>
    public static int PitchClass(string key)
    {
        if (key.Length is < 1 or > 2)
        {
            throw new ArgumentException($"unknown key \"{key}\"");
        }

        int index = Array.IndexOf(NoteNames, key[..1].ToUpperInvariant());
        if (index < 0)
        {
            throw new ArgumentException($"unknown key \"{key}\"");
        }

        if (key.Length == 2)
        {
            index += key[1] switch
            {
                '#' => 1,
                'b' => -1,
                _ => throw new ArgumentException($"unknown key \"{key}\""),
            };
        }

        return (index + 12) % 12;
    }

    /// <summary>Progressions that suit the scale: minor-sounding scales (flat third) get the minor table.</summary>
    public static IReadOnlyList<int[]> Progressions(int[] scale) => scale[2] == 3 ? MinorProgressions : MajorProgressions;

    /// <summary>Semitones above the tonic of a scale position; positions run past 6 into higher octaves and below 0 into lower ones.</summary>
    public static int Semitones(int[] scale, int position)
    {
        int octave = (int)Math.Floor(position / 7.0);
        int degree = position - (octave * 7);
        return (octave * 12) + scale[degree];
    }

    /// <summary>Whether a scale position is a tone of the triad built on the given degree.</summary>
    public static bool IsChordTone(int position, int chordDegree)
    {
        int degree = ((position % 7) + 7) % 7;
        int fromRoot = ((degree - chordDegree) % 7 + 7) % 7;
        return fromRoot is 0 or 2 or 4;
    }
}
