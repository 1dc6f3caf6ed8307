namespace SongComposer;

/// <summary>One instrument's part: its MIDI channel, program, mixer settings and notes.</summary>
internal sealed class ScoreTrack(string name, int channel, int program)
{
    public string Name { get; } = name;

    /// <summary>0-based MIDI channel; 9 is the General MIDI drum channel (channel 10).</summary>
    public int Channel { get; } = channel;

    /// <summary>0-based General MIDI program; ignored on the drum channel.</summary>
    public int Program { get; } = program;

    /// <summary>Controller number to value, sent once at the start (volume, pan, reverb, chorus).</summary>
    public SortedDictionary<int, int> Controllers { get; } = [];

    public List<NoteEvent> Notes { get; } = [];

    public void Add(int tick, int duration, int pitch, int velocity) =>
        Notes.Add(new NoteEvent(tick, duration, pitch, Math.Clamp(velocity, 1, 127)));
}
