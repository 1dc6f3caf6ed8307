using System.Runtime.CompilerServices;
using static Solvane.Synth.BinaryContent.BinaryContentHelper;

namespace Solvane.Synth.BinaryContent;

/// <summary>
/// One decoded event of a track, with its delta and absolute tick times.
/// <para>
/// A large chart holds a million of these, and what they weigh is what reading it costs: the collector copies
/// every one of them as it ages. So an event keeps only its times, its two kinds as bytes and its three data
/// bytes (40 bytes in all). The slots of a meta event live on the meta event alone (the reader makes those as
/// <see cref="MetaContentEvent"/>); a channel message reads its slots from its own fields, and the rare one
/// whose slots are asked for or written keeps them in a table beside it.
/// </para>
/// </summary>
public class BinaryContentEvent
{
    // Slot views of events that carry no field for them: made on first use, kept while the event lives.
    private static readonly ConditionalWeakTable<BinaryContentEvent, BinaryContentParameters> Views = [];

    /// <summary>The delta time as read; once the tracks are combined, the ticks since the previous event of the combined track.</summary>
    public uint sampleTime;

    /// <summary>The delta time as read from the file.</summary>
    public uint deltaTime;

    /// <summary>Absolute tick of the event within its own track.</summary>
    public ulong deltaTimeFromStart;

    // Both kinds are enumerations of fewer than 256 values.
    private byte metaKind;
    private byte channelKind;

    public byte parameter1;

    public byte parameter2;

    /// <summary>Channel 0–15 of a channel message.</summary>
    public byte channel;

    /// <summary>The meta kind, or <see cref="MidiMetaEvent.None"/>.</summary>
    public MidiMetaEvent midiMetaEvent
    {
        get => (MidiMetaEvent)metaKind;
        set => metaKind = checked((byte)value);
    }

    /// <summary>The channel kind, or <see cref="MidiChannelEvent.None"/>.</summary>
    public MidiChannelEvent midiChannelEvent
    {
        get => (MidiChannelEvent)channelKind;
        set => channelKind = checked((byte)value);
    }

    /// <summary>The five parameter slots, decoded per kind.</summary>
    public BinaryContentParameters Parameters => StoredParameters() ?? Views.GetValue(this, static e => new BinaryContentParameters(e));

    /// <summary>True for everything that is not a meta event, so also for system-exclusive and skipped events.</summary>
    public bool isChannelEvent() => metaKind == 0;

    public override string ToString() => midiMetaEvent != MidiMetaEvent.None
        ? $"{deltaTimeFromStart}: {midiMetaEvent}"
        : $"{deltaTimeFromStart}: {midiChannelEvent} ch{channel} {parameter1} {parameter2}";

    /// <summary>The slot view this event already has, or null: looking does not make one.</summary>
    internal BinaryContentParameters? ExistingParameters() => StoredParameters() ?? (Views.TryGetValue(this, out BinaryContentParameters? view) ? view : null);

    /// <summary>The slots the event holds in a field of its own, if its kind of event has one.</summary>
    private protected virtual BinaryContentParameters? StoredParameters() => null;

    /// <summary>Sets both kinds at once, without the range checks the properties make (the reader's values are in range).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void SetKinds(MidiChannelEvent channelEvent, MidiMetaEvent metaEvent)
    {
        channelKind = (byte)channelEvent;
        metaKind = (byte)metaEvent;
    }
}
