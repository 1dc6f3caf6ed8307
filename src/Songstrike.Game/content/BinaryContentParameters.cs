using static Solvane.Synth.BinaryContent.BinaryContentHelper;

namespace Solvane.Synth.BinaryContent;

/// <summary>
/// The five parameter slots of an event, used like an array of five.
/// <para>
/// Most events of a file are channel messages whose slots only repeat the event's own channel and data
/// bytes, so those slots are not stored: they are read from the event until one of them is written, and
/// this view is made only when someone asks for it. Meta events, and any event a slot is written to, keep
/// five stored slots. A decoded note stays at the size of its fields: a large chart holds hundreds of
/// thousands of them, and what they weigh is what reading it costs.
/// </para>
/// </summary>
public sealed class BinaryContentParameters
{
    public const int Count = 5;

    private readonly BinaryContentEvent owner;
    private ContentParameter[]? stored;

    internal BinaryContentParameters(BinaryContentEvent owner, ContentParameter[]? stored = null)
    {
        this.owner = owner;
        this.stored = stored;
    }

    public int Length => Count;

    public ContentParameter this[int index]
    {
        get
        {
            if ((uint)index >= Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, "An event has five parameter slots.");
            }

            return stored is not null ? stored[index] : Implied(owner, index);
        }

        set
        {
            if ((uint)index >= Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, "An event has five parameter slots.");
            }

            stored ??= Materialise(owner);
            stored[index] = value;
        }
    }

    public ContentParameter[] ToArray() => stored is not null ? (ContentParameter[])stored.Clone() : Materialise(owner);

    private static ContentParameter[] Materialise(BinaryContentEvent e)
    {
        var slots = new ContentParameter[Count];
        for (int i = 0; i < Count; i++)
        {
            slots[i] = Implied(e, i);
        }

        return slots;
    }

    /// <summary>The slots a channel message carries: its channel, then its data bytes as the kind decodes them.</summary>
    private static ContentParameter Implied(BinaryContentEvent e, int index)
    {
        if (e.midiMetaEvent != MidiMetaEvent.None)
        {
            return default;
        }

        switch (e.midiChannelEvent)
        {
            case MidiChannelEvent.Note_On or MidiChannelEvent.Note_Off or MidiChannelEvent.Controller:
                return index switch
                {
                    0 => ContentParameter.FromByte(e.channel),
                    1 => ContentParameter.FromByte(e.parameter1),
                    2 => ContentParameter.FromByte(e.parameter2),
                    _ => default,
                };
            case MidiChannelEvent.Program_Change:
                return index switch
                {
                    0 => ContentParameter.FromByte(e.channel),
                    1 => ContentParameter.FromByte(e.parameter1),
                    _ => default,
                };
            case MidiChannelEvent.Note_Aftertouch or MidiChannelEvent.Channel_Aftertouch:
                return index == 0 ? ContentParameter.FromByte(e.channel) : default;
            case MidiChannelEvent.Pitch_Bend:
                return index switch
                {
                    0 => ContentParameter.FromByte(e.channel),
                    1 => ContentParameter.FromDouble(PitchBend(e.parameter1, e.parameter2)),
                    _ => default,
                };
            default:
                return default;
        }
    }

    /// <summary>The bend in [-1, 1): the 14-bit value centred on 8192, scaled by 1/8192.</summary>
    internal static double PitchBend(byte low, byte high) => ((high * 128 + low) - 8192) * 0.0001220703125;
}
