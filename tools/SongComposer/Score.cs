namespace SongComposer;

/// <summary>A composed song: its tracks at one constant tempo in 4/4, and the ticks marked as gameplay beats.</summary>
internal sealed class Score(string title, int bpm)
{
    public const int Ppq = 480;
    public const int TicksPerBar = Ppq * 4;

    public string Title { get; } = title;

    /// <summary>The tempo as the MIDI file stores it: whole microseconds per quarter note.</summary>
    public int MicrosecondsPerQuarter { get; } = (int)Math.Round(60_000_000.0 / bpm);

    public List<ScoreTrack> Tracks { get; } = [];

    /// <summary>Ticks of the notes the player shoots; each one is a kick, a clap or an accented melody note.</summary>
    public SortedSet<int> BeatTicks { get; } = [];

    /// <summary>Where every track ends; past the last note so the synthesiser's reverb can ring out.</summary>
    public int EndTick { get; set; }

    /// <summary>Seconds from the start of the music, computed from the stored tempo so they match the rendering exactly.</summary>
    public double Seconds(int tick) => tick * (double)MicrosecondsPerQuarter / Ppq / 1_000_000.0;

    public int Ticks(double seconds) => (int)Math.Ceiling(seconds * 1_000_000.0 * Ppq / MicrosecondsPerQuarter);

    public IReadOnlyList<double> BeatSeconds() => [.. BeatTicks.Select(Seconds)];
}
