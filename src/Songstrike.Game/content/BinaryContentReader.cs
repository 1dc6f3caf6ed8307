using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Solvane.Synth.BinaryContent.BinaryContentHelper;

namespace Solvane.Synth.BinaryContent;

/// <summary>
/// Decodes the chunks of a MIDI file held in memory into a <see cref="BinaryContentFile"/>.
/// <para>
/// Three rules here go beyond the plain chunk layout, because real files need them:
/// meta-event and system-exclusive lengths are full variable-length quantities (a length below 128 is the
/// single byte it always was); a data byte after a meta or system-exclusive event continues the last channel
/// status, since writers keep running status across them; a data byte before any status byte of a track
/// fails the load rather than being guessed at.
/// </para>
/// <para>
/// A track whose declared length runs past the end of the file is read with the missing bytes as zeros (so
/// a file that lost the last byte of its end-of-track event still loads), but reading stops at the end of
/// the file: what would follow is nothing but that zero filler, and walking it cost time and memory in
/// proportion to the declared length, which a corrupted length can make 2 GB. For the same reason a text,
/// sequencer or system-exclusive payload must lie within the file.
/// </para>
/// </summary>
internal static class BinaryContentReader
{
    /// <summary>
    /// Reads the whole file from <paramref name="data"/> and returns how many bytes it used. With
    /// <paramref name="notes"/> the tracks keep no events: their notes and first tempo go there instead,
    /// checked and decoded exactly as events would be.
    /// </summary>
    public static int Read(BinaryContentFile file, ReadOnlySpan<byte> data, ChartNoteEvents? notes = null)
    {
        int pos = ReadHeader(file, data, out int count);
        notes?.BeginFile(count);
        for (int t = 0; t < count; t++)
        {
            var track = new BinaryContentTrack();
            file.tracks[t] = track;
            (int start, int present, int length) = ReadChunkHeader(data, ref pos);
            if (notes is null)
            {
                var sink = default(EventSink);
                new TrackParser<EventSink>(data.Slice(start, present), length, track).Run(ref sink);
            }
            else
            {
                var sink = new NoteSink(notes);
                new TrackParser<NoteSink>(data.Slice(start, present), length, track).Run(ref sink);
            }
        }

        return pos;
    }

    /// <summary>Reads the header chunk, leaves <see cref="BinaryContentFile.tracks"/> ready for the tracks and returns where they begin.</summary>
    private static int ReadHeader(BinaryContentFile file, ReadOnlySpan<byte> data, out int count)
    {
        if (data.Length < 4 || !data[..4].SequenceEqual("MThd"u8))
        {
            throw new InvalidDataException(BinaryContentFile.NotMidiMessage);
        }

        int pos = 4;
        var header = new BinaryContentHeader();
        file.mheader = header;
        _ = ReadUInt32(data, ref pos); // the header length: the three fields below follow it directly
        header.setMidiFormat(ReadUInt16(data, ref pos));
        count = (short)ReadUInt16(data, ref pos);
        if (count < 0)
        {
            throw new OverflowException($"Negative track count {count}.");
        }

        int division = ReadUInt16(data, ref pos);
        header.deltaTicksPerQuarterNote = division & 0x7FFF;
        header.TimeFormat = (division & 0x8000) != 0 ? MidiTimeFormat.FamesPerSecond : MidiTimeFormat.TicksPerBeat;
        if (header.TicksPerSecondDivisor == 0)
        {
            // A zero time base would put every event at an infinite time.
            throw new InvalidDataException(header.TimeFormat == MidiTimeFormat.TicksPerBeat
                ? "the header's division gives zero ticks per quarter note"
                : "the header's division gives zero ticks per frame");
        }

        file.tracks = new BinaryContentTrack[count];
        return pos;
    }

    /// <summary>
    /// Reads the chunk header of a track at <paramref name="pos"/> and moves past the whole chunk; returns where
    /// its bytes start, how many of them the file holds and the length it declares.
    /// </summary>
    private static (int Start, int Present, int Length) ReadChunkHeader(ReadOnlySpan<byte> data, ref int pos)
    {
        if (data.Length - pos < 4 || !data.Slice(pos, 4).SequenceEqual("MTrk"u8))
        {
            throw new InvalidDataException(BinaryContentFile.InvalidTrackMessage);
        }

        pos += 4;
        int length = (int)ReadUInt32(data, ref pos);
        if (length < 0)
        {
            throw new OverflowException($"Negative track length {length}.");
        }

        int start = pos;
        int present = Math.Min(length, data.Length - pos);
        pos += present;
        return (start, present, length);
    }

    private static uint ReadUInt32(ReadOnlySpan<byte> data, ref int pos)
    {
        if (data.Length - pos < 4)
        {
            throw new EndOfStreamException("The file ends inside a chunk header.");
        }

        uint value = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
        pos += 4;
        return value;
    }

    private static ushort ReadUInt16(ReadOnlySpan<byte> data, ref int pos)
    {
        if (data.Length - pos < 2)
        {
            throw new EndOfStreamException("The file ends inside the header.");
        }

        ushort value = BinaryPrimitives.ReadUInt16BigEndian(data[pos..]);
        pos += 2;
        return value;
    }

    /// <summary>
    /// Where a track's decoded events go: made into event objects for the model, or boiled down to what the
    /// note generator needs. Implemented by structs, so that each walk is compiled for its own sink.
    /// </summary>
    private interface ITrackSink
    {
        void BeginTrack(int trackBytes);

        void Channel(uint delta, ulong time, MidiChannelEvent kind, int channel, byte d1, byte d2);

        /// <summary>A meta event; <paramref name="slots"/> is null for those that store nothing.</summary>
        void Meta(uint delta, ulong time, MidiMetaEvent kind, byte parameter1, ContentParameter[]? slots);

        /// <summary>A system-exclusive packet or a meta event of no known type: listed with both kinds None.</summary>
        void Other(uint delta, ulong time);

        void EndTrack(BinaryContentTrack track);
    }

    /// <summary>Makes an event object of each event, collected in a rented buffer and kept as an exact array.</summary>
    private struct EventSink : ITrackSink
    {
        private BinaryContentEvent[] events;
        private int count;

        public void BeginTrack(int trackBytes)
        {
            // Events take at least two bytes; most take three or four. Collect them in a rented buffer near the
            // likely count (growing it if needed) and keep an exact copy: a big track would otherwise leave an
            // oversized large-object array behind, and those bring on full collections.
            events = Exact(ArrayPool<BinaryContentEvent>.Shared.Rent(Math.Max(16, trackBytes / 3)));
            count = 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Channel(uint delta, ulong time, MidiChannelEvent kind, int channel, byte d1, byte d2)
        {
            var e = new BinaryContentEvent { sampleTime = delta, deltaTime = delta, deltaTimeFromStart = time, channel = (byte)channel, parameter1 = d1, parameter2 = d2 };
            e.SetKinds(kind, MidiMetaEvent.None);
            Add(e);
        }

        public void Meta(uint delta, ulong time, MidiMetaEvent kind, byte parameter1, ContentParameter[]? slots)
        {
            BinaryContentEvent e = slots is null ? new BinaryContentEvent() : new MetaContentEvent(slots);
            e.sampleTime = delta;
            e.deltaTime = delta;
            e.deltaTimeFromStart = time;
            e.parameter1 = parameter1;
            e.SetKinds(MidiChannelEvent.None, kind);
            Add(e);
        }

        public void Other(uint delta, ulong time) => Add(new BinaryContentEvent { sampleTime = delta, deltaTime = delta, deltaTimeFromStart = time });

        public void EndTrack(BinaryContentTrack track)
        {
            track.midiEvents = events.AsSpan(0, count).ToArray();
            events.AsSpan(0, count).Clear(); // the pool must not keep this file's events alive
            ArrayPool<BinaryContentEvent>.Shared.Return(events);
            events = [];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Add(BinaryContentEvent e)
        {
            BinaryContentEvent[] held = events;
            if ((uint)count < (uint)held.Length)
            {
                // In bounds, and the buffer's element type is exactly the event class (see Exact): stored
                // without the array-covariance check, which a store of every event would otherwise repeat.
                Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(held), count++) = e;
            }
            else
            {
                Grow(e);
            }
        }

        /// <summary>
        /// <paramref name="buffer"/> when its element type is the event class itself, or a fresh array of that
        /// type: a pooled array may be an array of a derived class, and Add stores into it unchecked.
        /// </summary>
        private static BinaryContentEvent[] Exact(BinaryContentEvent[] buffer) =>
            buffer.GetType() == typeof(BinaryContentEvent[]) ? buffer : new BinaryContentEvent[buffer.Length];

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void Grow(BinaryContentEvent e)
        {
            BinaryContentEvent[] larger = Exact(ArrayPool<BinaryContentEvent>.Shared.Rent(events.Length * 2));
            Array.Copy(events, larger, count);
            ArrayPool<BinaryContentEvent>.Shared.Return(events, clearArray: true);
            events = larger;
            events[count++] = e;
        }
    }

    /// <summary>Keeps the notes and the first tempo alone; no event object is made.</summary>
    private readonly struct NoteSink(ChartNoteEvents notes) : ITrackSink
    {
        public void BeginTrack(int trackBytes) => notes.Reserve(trackBytes);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Channel(uint delta, ulong time, MidiChannelEvent kind, int channel, byte d1, byte d2)
        {
            if (kind is MidiChannelEvent.Note_On or MidiChannelEvent.Note_Off)
            {
                notes.Take(time, d1, kind == MidiChannelEvent.Note_On);
            }
        }

        public void Meta(uint delta, ulong time, MidiMetaEvent kind, byte parameter1, ContentParameter[]? slots)
        {
            if (kind == MidiMetaEvent.Tempo)
            {
                notes.TakeTempo(slots![0].AsUInt32());
            }
        }

        public void Other(uint delta, ulong time)
        {
        }

        public void EndTrack(BinaryContentTrack track) => notes.EndTrack();
    }

    /// <summary>
    /// The status a channel message's data bytes run on: set by each status byte and kept across meta and
    /// system-exclusive events, as writers expect.
    /// </summary>
    private struct RunningStatus
    {
        /// <summary>The status with its channel cleared (0x80 to 0xE0), or 0 before the track's first.</summary>
        public int Status;
        public int Channel;

        /// <summary>The kind of message <see cref="Status"/> makes, worked out when it changes rather than for every message that runs on it.</summary>
        public MidiChannelEvent Kind;

        /// <summary>
        /// Where the data bytes of the channel message at <paramref name="p"/> start, taking <paramref name="b"/>
        /// as its new status, or as its first data byte under the running status.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int FirstDataByte(byte b, int p)
        {
            if (b >= 0x80)
            {
                Status = b & 0xF0;
                Channel = b & 0x0F;
                Kind = KindOf(Status);
                return p + 1;
            }

            return Status != 0 ? p : throw NoStatus(p);
        }

        private static InvalidDataException NoStatus(int p) => new($"A data byte at track offset {p} comes before any status byte.");
    }

    private static MidiChannelEvent KindOf(int status) => status switch
    {
        0x80 => MidiChannelEvent.Note_Off,
        0x90 => MidiChannelEvent.Note_On,
        0xA0 => MidiChannelEvent.Note_Aftertouch,
        0xB0 => MidiChannelEvent.Controller,
        0xC0 => MidiChannelEvent.Program_Change,
        0xD0 => MidiChannelEvent.Channel_Aftertouch,
        _ => MidiChannelEvent.Pitch_Bend,
    };

    private static MidiMetaEvent MetaKindOf(byte type) => type switch
    {
        0x00 => MidiMetaEvent.Sequence_Number,
        0x01 => MidiMetaEvent.Text_Event,
        0x02 => MidiMetaEvent.Copyright_Notice,
        0x03 => MidiMetaEvent.Sequence_Or_Track_Name,
        0x04 => MidiMetaEvent.Instrument_Name,
        0x05 => MidiMetaEvent.Lyric_Text,
        0x06 => MidiMetaEvent.Marker_Text,
        0x07 => MidiMetaEvent.Cue_Point,
        0x20 => MidiMetaEvent.Midi_Channel_Prefix_Assignment,
        0x2F => MidiMetaEvent.End_of_Track,
        0x51 => MidiMetaEvent.Tempo,
        0x54 => MidiMetaEvent.Smpte_Offset,
        0x58 => MidiMetaEvent.Time_Signature,
        0x59 => MidiMetaEvent.Key_Signature,
        0x7F => MidiMetaEvent.Sequencer_Specific_Event,
        _ => MidiMetaEvent.None,
    };

    private static ContentParameter[] Slots() => new ContentParameter[BinaryContentParameters.Count];

    // A length that still fits a byte is kept as the byte it always was; a longer one would wrap, so it
    // is kept whole instead.
    private static ContentParameter Length(uint length) => length <= byte.MaxValue ? ContentParameter.FromByte((byte)length) : ContentParameter.FromUInt32(length);

    /// <summary>Walks one track's bytes, event by event.</summary>
    private ref struct TrackParser<TSink>(ReadOnlySpan<byte> data, int declaredLength, BinaryContentTrack track)
        where TSink : struct, ITrackSink
    {
        private readonly ReadOnlySpan<byte> data = data;
        private readonly int declaredLength = declaredLength;
        private readonly BinaryContentTrack track = track;
        private List<byte>? programs;
        private List<byte>? drumPrograms;

        /// <summary>Hands every event of the track to <paramref name="sink"/> in file order, then fills in what they say about the track.</summary>
        public void Run(ref TSink sink)
        {
            sink.BeginTrack(data.Length);
            var status = default(RunningStatus);
            ulong time = 0;
            uint notes = 0;
            int p = 0;

            // The common event, a channel message, is read right here in the loop, through a local span: the span
            // then stays in registers across the sink's allocations and the two data bytes take one bounds check.
            // Handed to a method of its own, the span was copied and cleared at every event: a tenth slower on the
            // largest real file.
            ReadOnlySpan<byte> bytes = data;
            while (p < bytes.Length)
            {
                // Most deltas fit one byte.
                uint delta = bytes[p];
                if (delta < 0x80)
                {
                    p++;
                }
                else
                {
                    delta = ReadVarInt(ref p);
                }

                time += delta;
                byte b = (uint)p < (uint)bytes.Length ? bytes[p] : Beyond(p);
                if (b >= 0xF0)
                {
                    p = b == 0xFF ? Meta(ref sink, p, delta, time) : SystemMessage(ref sink, p, b, delta, time);
                    continue;
                }

                int d = status.FirstDataByte(b, p);
                MidiChannelEvent kind = status.Kind;
                byte d1, d2;
                if (status.Status is 0xC0 or 0xD0)
                {
                    // The two messages with one data byte.
                    d1 = At(d);
                    d2 = 0;
                    p = d + 1;
                    if (status.Status == 0xC0)
                    {
                        AddProgram(status.Channel == 9, d1);
                    }
                }
                else
                {
                    // Only a message cut off by the end of the track takes At's way, which reads missing bytes as zero.
                    if ((uint)d < (uint)(bytes.Length - 1))
                    {
                        d1 = bytes[d];
                        d2 = bytes[d + 1];
                    }
                    else
                    {
                        d1 = At(d);
                        d2 = At(d + 1);
                    }

                    p = d + 2;
                    if (status.Status == 0x90)
                    {
                        notes++;
                        kind = d2 == 0 ? MidiChannelEvent.Note_Off : kind;
                    }
                }

                sink.Channel(delta, time, kind, status.Channel, d1, d2);
            }

            sink.EndTrack(track);
            Summarize(time, notes);
        }

        /// <summary>A system-exclusive packet, or a status no file may hold, at <paramref name="p"/>; returns where the next event starts.</summary>
        private readonly int SystemMessage(ref TSink sink, int p, byte b, uint delta, ulong time)
        {
            int next;
            if (b is 0xF0 or 0xF7)
            {
                int at = p + 1;
                uint length = ReadVarInt(ref at);
                next = PayloadEnd(at, length);
            }
            else
            {
                // Skipped up to the end of whatever packet it belongs to.
                int found = data[p..].IndexOf((byte)0xF7);
                if (found < 0)
                {
                    throw new IndexOutOfRangeException($"No end byte 0xF7 after the status 0x{b:X2} at track offset {p}.");
                }

                next = p + found + 1;
            }

            sink.Other(delta, time);
            return next;
        }

        /// <summary>Stores what the track's events add up to, once they are all read.</summary>
        private readonly void Summarize(ulong time, uint notesPlayed)
        {
            // The sum of the deltas, which is where the running time ended.
            track.totalTime = time;
            track.notesPlayed = notesPlayed;
            if (programs is not null)
            {
                track.programs = [.. programs];
            }

            if (drumPrograms is not null)
            {
                track.drumPrograms = [.. drumPrograms];
            }
        }

        /// <summary>
        /// A meta event whose 0xFF is at <paramref name="s"/>; returns where the next event starts. Three kinds
        /// step a fixed distance whatever length they declare, as the format's readers always have: the channel
        /// prefix one byte, the tempo three, the end of the track none.
        /// </summary>
        private int Meta(ref TSink sink, int s, uint delta, ulong time)
        {
            MidiMetaEvent kind = MetaKindOf(At(s + 1));
            int d = s + 2;
            uint length = ReadVarInt(ref d);
            ContentParameter[]? slots = null;
            byte parameter1 = 0;
            int next;
            switch (kind)
            {
                case MidiMetaEvent.Text_Event or MidiMetaEvent.Copyright_Notice or MidiMetaEvent.Sequence_Or_Track_Name:
                    {
                        next = PayloadEnd(d, length);
                        string text = Encoding.UTF8.GetString(data[d..next]);
                        slots = Slots();
                        slots[0] = Length(length);
                        slots[1] = text;
                        parameter1 = (byte)length;
                        if (kind == MidiMetaEvent.Sequence_Or_Track_Name)
                        {
                            track.trackName = text;
                        }

                        break;
                    }

                case MidiMetaEvent.Instrument_Name or MidiMetaEvent.Lyric_Text or MidiMetaEvent.Marker_Text or MidiMetaEvent.Cue_Point:
                    {
                        next = PayloadEnd(d, length);
                        string text = Encoding.UTF8.GetString(data[d..next]);
                        slots = Slots();
                        slots[0] = text;
                        if (kind == MidiMetaEvent.Lyric_Text)
                        {
                            track.lyricText = text;
                        }
                        else if (kind == MidiMetaEvent.Marker_Text)
                        {
                            track.markerText = text;
                        }

                        break;
                    }

                case MidiMetaEvent.Midi_Channel_Prefix_Assignment:
                    slots = Slots();
                    slots[0] = Length(length);
                    slots[1] = At(d);
                    parameter1 = (byte)length;
                    next = d + 1;
                    break;
                case MidiMetaEvent.End_of_Track:
                    next = d;
                    break;
                case MidiMetaEvent.Tempo:
                    slots = Slots();
                    slots[4] = Length(length);
                    slots[0] = (uint)((At(d) << 16) | (At(d + 1) << 8) | At(d + 2));
                    next = d + 3;
                    break;
                case MidiMetaEvent.Smpte_Offset or MidiMetaEvent.Time_Signature or MidiMetaEvent.Key_Signature:
                    next = PayloadEnd(d, length);
                    slots = Slots();
                    for (int i = 0; i < Math.Min(length, 4u); i++)
                    {
                        slots[i] = data[d + i];
                    }

                    break;
                case MidiMetaEvent.Sequencer_Specific_Event:
                    next = PayloadEnd(d, length);
                    slots = Slots();
                    slots[4] = Length(length);
                    slots[0] = data[d..next].ToArray();
                    break;
                default:
                    // A sequence number keeps nothing; a meta type we have no use for is listed with both kinds
                    // None. Either is stepped over whole.
                    next = PayloadEnd(d, length);
                    break;
            }

            if (kind == MidiMetaEvent.None)
            {
                sink.Other(delta, time);
            }
            else
            {
                sink.Meta(delta, time, kind, parameter1, slots);
            }

            return next;
        }

        private void AddProgram(bool drums, byte program)
        {
            List<byte> list = drums ? (drumPrograms ??= [0]) : (programs ??= [0]);
            if (!list.Contains(program))
            {
                list.Add(program);
            }
        }

        /// <summary>Where a payload of <paramref name="length"/> bytes from <paramref name="d"/> ends; it must lie within the file.</summary>
        private readonly int PayloadEnd(int d, uint length)
        {
            long end = (long)d + length;
            if (end > data.Length)
            {
                throw new IndexOutOfRangeException($"A {length}-byte payload at track offset {d} runs past the end of the track.");
            }

            return (int)end;
        }

        private readonly uint ReadVarInt(ref int p)
        {
            uint value = 0;
            for (int i = 0; i < 4; i++)
            {
                byte b = At(p++);
                value = (value << 7) | (uint)(b & 0x7F);
                if ((b & 0x80) == 0)
                {
                    return value;
                }
            }

            throw new FormatException(BinaryContentFile.InvalidVarIntMessage);
        }

        /// <summary>The byte at track offset <paramref name="i"/>: bytes the file lacks read as zero up to the declared length.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly byte At(int i) => (uint)i < (uint)data.Length ? data[i] : Beyond(i);

        // Kept out of line so that At stays small enough to inline everywhere.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private readonly byte Beyond(int i) => i >= 0 && i < declaredLength ? (byte)0 : throw PastEnd(i);

        private readonly IndexOutOfRangeException PastEnd(int i) => new($"Read at track offset {i} past the end of the track's {declaredLength} bytes.");
    }
}
