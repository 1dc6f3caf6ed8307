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

    /// <summary>
    /// For a frame-based time base: the frame rate, which the division's high byte holds negated (-24, -25,
    /// -29 or -30). 29 stands for the drop-frame rate of 29.97 frames a second.
    /// </summary>
    public float FramesPerSecond
    {
        get
        {
            int frames = -(sbyte)((deltaTicksPerQuarterNote >> 8) | 0x80);
            return frames == 29 ? 30000f / 1001f : frames;
        }
    }

    /// <summary>For a frame-based time base: the ticks in one frame, the division's low byte.</summary>
    public int TicksPerFrame => deltaTicksPerQuarterNote & 0xFF;

    /// <summary>The ticks of one quarter note, or of one frame for a frame-based time base; the reader refuses 0.</summary>
    internal int TicksPerSecondDivisor => TimeFormat == MidiTimeFormat.FamesPerSecond ? TicksPerFrame : deltaTicksPerQuarterNote;

    /// <summary>
    /// How long a tick lasts, in single precision: a quarter note of <paramref name="microsecondsPerQuarterNote"/>
    /// split into ticks, or for a frame-based time base one frame split into ticks, whatever the tempo.
    /// </summary>
    public float SecondsPerTick(uint microsecondsPerQuarterNote) => TimeFormat == MidiTimeFormat.FamesPerSecond
        ? 1f / (FramesPerSecond * TicksPerFrame)
        : ((float)microsecondsPerQuarterNote / 1000000f) / (float)deltaTicksPerQuarterNote;

    /// <summary>Keeps <paramref name="format"/> only when it is a format we know (0, 1 or 2); anything else leaves the current one.</summary>
    public void setMidiFormat(int format)
    {
        if ((uint)format <= (uint)MidiFormat.MultiSong)
        {
            MidiFormat = (MidiFormat)format;
        }
    }
}
