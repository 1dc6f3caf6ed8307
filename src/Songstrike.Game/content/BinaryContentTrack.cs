namespace Solvane.Synth.BinaryContent;

/// <summary>One track chunk, decoded: its events in file order and what they say about the track.</summary>
public sealed class BinaryContentTrack
{
    /// <summary>Number of 0x9n events, velocity 0 included.</summary>
    public uint notesPlayed;

    /// <summary>Sum of the track's delta times: the absolute tick of its last event.</summary>
    public ulong totalTime;

    /// <summary>0, then every distinct program set on a channel other than 9, in order of first appearance.</summary>
    public byte[] programs = [0];

    /// <summary>0, then every distinct program set on channel 9 (the drum channel), in order of first appearance.</summary>
    public byte[] drumPrograms = [0];

    public BinaryContentEvent[] midiEvents = [];

    public string trackName = "";

    public string lyricText = "";

    public string markerText = "";
}
