using static Solvane.Synth.BinaryContent.BinaryContentHelper;

namespace Solvane.Synth.BinaryContent;

/// <summary>The header chunk of a MIDI file: format, time base and ticks per quarter note.</summary>
public sealed class BinaryContentHeader
{
    /// <summary>Low 15 bits of the header's division field.</summary>
    public int deltaTicksPerQuarterNote;

    public MidiFormat MidiFormat = MidiFormat.SingleTrack;

    /// <summary>Bit 15 of the division field: set means frames per second.</summary>
    public MidiTimeFormat TimeFormat = MidiTimeFormat.TicksPerBeat;

    /// <summary>Keeps <paramref name="format"/> only when it is a format we know (0, 1 or 2); anything else leaves the current one.</summary>
    public void setMidiFormat(int format)
    {
        if ((uint)format <= (uint)MidiFormat.MultiSong)
        {
            MidiFormat = (MidiFormat)format;
        }
    }
}
