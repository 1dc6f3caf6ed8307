/// <summary>
/// The sections of a song for the practice picker, cut from its beat list: stretches of about
/// <see cref="Length"/> seconds that start on a beat, then the boss, whose section runs to the end of the song.
/// </summary>
public static class PracticeSections
{
    /// <summary>About how long a section lasts.</summary>
    public const float Length = 15f;

    /// <summary>The most sections a song is cut into, the boss's included: a long song gets longer ones.</summary>
    public const int MaxSections = 10;

    /// <summary>
    /// The sections of beat list <paramref name="beats"/> (the kept beats, with the leading 0), whose first enemy
    /// is at index <paramref name="firstnode"/>. A last stretch shorter than half a section joins the one before.
    /// </summary>
    public static List<PracticeSection> Of(IReadOnlyList<float> beats, int firstnode)
    {
        var sections = new List<PracticeSection>();
        int n = beats.Count;
        if (n <= firstnode)
        {
            return sections;
        }

        bool hasBoss = n - GameController.BossFromEnd > firstnode;
        int end = hasBoss ? n - GameController.BossFromEnd : n;
        float until = hasBoss ? beats[end] : beats[n - 1] + 1f;
        float length = Math.Max(Length, (until - beats[firstnode]) / (MaxSections - 1));
        var starts = new List<int>();
        for (int a = firstnode; a < end; a++)
        {
            if (starts.Count == 0 || beats[a] - beats[starts[^1]] >= length)
            {
                starts.Add(a);
            }
        }

        if (starts.Count > 1 && until - beats[starts[^1]] < length / 2f)
        {
            starts.RemoveAt(starts.Count - 1);
        }

        for (int i = 0; i < starts.Count; i++)
        {
            float to = i + 1 < starts.Count ? beats[starts[i + 1]] : until;
            sections.Add(new PracticeSection("Section " + (i + 1), beats[starts[i]], to, IsBoss: false));
        }

        if (hasBoss)
        {
            sections.Add(new PracticeSection("Boss", beats[end], beats[n - 1] + 1f, IsBoss: true));
        }

        return sections;
    }

    /// <summary>The sections of <paramref name="song"/>'s beat list; none when its beat text cannot be read.</summary>
    public static List<PracticeSection> OfSong(Song song, int firstnode)
    {
        if (!BeatTrack.TryParse(song.s_TimeBeat, out List<float>? raw, out _))
        {
            return [];
        }

        var beats = new List<float>();
        BeatTrack.Filter(raw!, song.filterBeat, beats);
        return Of(beats, firstnode);
    }

    /// <summary>"0:15" for 15.2 seconds.</summary>
    public static string Clock(float seconds)
    {
        int s = (int)Math.Max(0f, seconds);
        return $"{s / 60}:{s % 60:00}";
    }
}
