using static Solvane.Synth.BinaryContent.BinaryContentHelper;

namespace Solvane.Synth.BinaryContent;

/// <summary>One decoded event of a track, with its delta and absolute tick times.</summary>
public sealed class BinaryContentEvent
{
    /// <summary>The delta time as read; once the tracks are combined, the ticks since the previous event of the combined track.</summary>
    public uint sampleTime;

    /// <summary>The delta time as read from the file.</summary>
    public uint deltaTime;

    /// <summary>Absolute tick of the event within its own track.</summary>
    public ulong deltaTimeFromStart;

    public MidiMetaEvent midiMetaEvent = MidiMetaEvent.None;

    public MidiChannelEvent midiChannelEvent = MidiChannelEvent.None;

    public byte parameter1;

    public byte parameter2;

    /// <summary>Channel 0–15 of a channel message.</summary>
    public byte channel;

    // Made on first use for channel messages, whose slots it reads from the fields above; the reader makes it
    // for meta events, whose slots it stores.
    internal BinaryContentParameters? parameters;

    /// <summary>The five parameter slots, decoded per kind.</summary>
    public BinaryContentParameters Parameters => parameters ??= new BinaryContentParameters(this);

    /// <summary>True for everything that is not a meta event, so also for system-exclusive and skipped events.</summary>
    public bool isChannelEvent() => midiMetaEvent == MidiMetaEvent.None;

    public override string ToString() => midiMetaEvent != MidiMetaEvent.None
        ? $"{deltaTimeFromStart}: {midiMetaEvent}"
        : $"{deltaTimeFromStart}: {midiChannelEvent} ch{channel} {parameter1} {parameter2}";
}
