/*
 * Checks how a MIDI file held in a byte array is decoded into tracks and events, how the tracks
 * merge into one, and how broken input fails. Most tests assemble bytes with the MidiBytes helpers
 * (Header, Track, Chunk, File, Meta, Text, TrackWriter), load them through the BinaryContentFile
 * constructor and inspect the events. An event carries its data twice, in plain fields and in five
 * typed parameter slots, and which slots are filled depends on its kind. Ticks are counted per
 * track, and the combined track orders the same event objects by those ticks.
 */
using Solvane.Synth.BinaryContent;
using static Solvane.Synth.BinaryContent.BinaryContentHelper;
using static Songstrike.Game.Tests.Content.MidiBytes;

namespace Songstrike.Game.Tests.Content;

public sealed class BinaryContentFileTests
{
    /// <summary>
    /// Wraps one track body in a file and returns that track's events. The body must bring its own
    /// End_of_Track, which then appears as the last event of the result.
    /// </summary>
    private static BinaryContentEvent[] Events(params byte[] body) => new BinaryContentFile(File(body)).tracks[0].midiEvents;

    [Fact]
    public void A_header_declaring_no_tracks_loads_with_an_empty_track_array()
    {
        // Header takes the format, the number of tracks and the time division, in that order.
        var file = new BinaryContentFile(Header(1, 0, 480));

        Assert.Empty(file.tracks);
        // Asking for the combined track with nothing to combine gives an empty track, not null.
        Assert.Empty(file.CombinedTrack.midiEvents);
        Assert.Equal(480, file.mheader.deltaTicksPerQuarterNote);
    }

    /// <summary>
    /// The formats 0, 1 and 2 are known; anything else, up to the largest 16-bit value, loads
    /// without an error and reads as a single track.
    /// </summary>
    [Theory]
    [InlineData(0, MidiFormat.SingleTrack)]
    [InlineData(1, MidiFormat.MultiTrack)]
    [InlineData(2, MidiFormat.MultiSong)]
    [InlineData(3, MidiFormat.SingleTrack)]
    [InlineData(0xFFFF, MidiFormat.SingleTrack)]
    public void The_format_is_kept_only_when_known(int format, MidiFormat expected)
    {
        var file = new BinaryContentFile(Header(format, 0, 96));

        Assert.Equal(expected, file.MidiHeader.MidiFormat);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(3)]
    public void SetMidiFormat_ignores_values_outside_the_three_formats(int format)
    {
        var header = new BinaryContentHeader();
        // Starting from the third format separates "ignored" from "reset to the first": a bad
        // value has to leave MultiSong standing.
        header.setMidiFormat(2);

        header.setMidiFormat(format);

        Assert.Equal(MidiFormat.MultiSong, header.MidiFormat);
    }

    /// <summary>
    /// The top bit of the division selects the time format, and the other 15 bits are kept as the
    /// ticks: 0xE728 has the bit set and leaves 0x6728.
    /// </summary>
    [Theory]
    [InlineData(0x8000 | 480, 480, MidiTimeFormat.FamesPerSecond)]
    [InlineData(480, 480, MidiTimeFormat.TicksPerBeat)]
    [InlineData(0xE728, 0x6728, MidiTimeFormat.FamesPerSecond)]
    [InlineData(0x7FFF, 0x7FFF, MidiTimeFormat.TicksPerBeat)]
    public void The_division_gives_ticks_per_quarter_and_the_time_format(int division, int ticks, MidiTimeFormat timeFormat)
    {
        var file = new BinaryContentFile(Header(0, 0, division));

        Assert.Equal(ticks, file.mheader.deltaTicksPerQuarterNote);
        Assert.Equal(timeFormat, file.mheader.TimeFormat);
    }

    /// <summary>
    /// Each byte gives seven bits, highest first, and a set top bit means that another byte
    /// follows: 0x83 0x60 is 3 * 128 + 96 = 480. In the last case 0x40 has the bit clear, so the
    /// 0x83 after it is not read. Four bytes reach the largest value, 0x0FFFFFFF.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00 }, 0u, 1)]
    [InlineData(new byte[] { 0x7F }, 127u, 1)]
    [InlineData(new byte[] { 0x83, 0x60 }, 480u, 2)]
    [InlineData(new byte[] { 0x81, 0x80, 0x00 }, 0x4000u, 3)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F }, 0x0FFFFFFFu, 4)]
    [InlineData(new byte[] { 0x40, 0x83 }, 0x40u, 1)]
    public void ReadDeltaTime_decodes_a_variable_length_quantity(byte[] data, uint value, int bytes)
    {
        Assert.Equal(value, BinaryContentFile.ReadDeltaTime(data, 0, out ushort used));
        Assert.Equal(bytes, used);
    }

    [Fact]
    public void ReadDeltaTime_reads_from_the_given_index()
    {
        // The byte at index 0 would change the value if it were read. The count covers only the
        // bytes of the quantity, not the ones skipped before it.
        Assert.Equal(480u, BinaryContentFile.ReadDeltaTime([0xFF, 0x83, 0x60], 1, out ushort used));
        Assert.Equal(2, used);
    }

    [Fact]
    public void A_delta_time_longer_than_four_bytes_is_an_invalid_var_int()
    {
        // The fourth byte still announces another, which is refused even though a fifth byte is
        // present and ends the number.
        var error = Assert.Throws<FormatException>(() => BinaryContentFile.ReadDeltaTime([0x81, 0x80, 0x80, 0x80, 0x00], 0, out _));
        Assert.Equal("Invalid Var Int", error.Message);

        // The same error met while loading arrives as the reason inside the load's own exception,
        // which LoadFailure unwraps.
        Exception cause = LoadFailure(File(Concat([0x81, 0x80, 0x80, 0x80, 0x00, 0x90, 0x3C, 0x64], EndOfTrack)));
        Assert.IsType<FormatException>(cause);
        Assert.Equal("Invalid Var Int", cause.Message);
    }

    /// <summary>
    /// The high nibble of the status gives the kind and the low nibble the channel. Program change
    /// and channel aftertouch have one data byte, so their second parameter stays 0; a note-on with
    /// velocity 0 becomes a note-off.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x80, 0x3C, 0x40 }, MidiChannelEvent.Note_Off, 0x3C, 0x40)]
    [InlineData(new byte[] { 0x93, 0x3C, 0x64 }, MidiChannelEvent.Note_On, 0x3C, 0x64)]
    [InlineData(new byte[] { 0x93, 0x3C, 0x00 }, MidiChannelEvent.Note_Off, 0x3C, 0x00)]
    [InlineData(new byte[] { 0xA5, 0x3C, 0x22 }, MidiChannelEvent.Note_Aftertouch, 0x3C, 0x22)]
    [InlineData(new byte[] { 0xB1, 0x07, 0x64 }, MidiChannelEvent.Controller, 0x07, 0x64)]
    [InlineData(new byte[] { 0xC2, 0x05 }, MidiChannelEvent.Program_Change, 0x05, 0)]
    [InlineData(new byte[] { 0xDF, 0x33 }, MidiChannelEvent.Channel_Aftertouch, 0x33, 0)]
    [InlineData(new byte[] { 0xE0, 0x00, 0x40 }, MidiChannelEvent.Pitch_Bend, 0x00, 0x40)]
    public void Channel_messages_decode_kind_channel_and_data(byte[] message, MidiChannelEvent kind, byte p1, byte p2)
    {
        // The leading 0x00 is the delta time that must precede every event.
        BinaryContentEvent e = Events(Concat([0x00], message, EndOfTrack))[0];

        Assert.Equal(kind, e.midiChannelEvent);
        Assert.Equal(MidiMetaEvent.None, e.midiMetaEvent);
        Assert.True(e.isChannelEvent());
        Assert.Equal(message[0] & 0x0F, e.channel);
        Assert.Equal(p1, e.parameter1);
        Assert.Equal(p2, e.parameter2);
        // Whatever the kind, slot 0 holds the channel as a byte.
        Assert.Equal(ContentParameter.FromByte(e.channel), e.Parameters[0]);
    }

    /// <summary>
    /// Notes and controllers fill channel and both data bytes, and a program change fills channel
    /// and program. Both aftertouch kinds fill the channel alone; for them the data has to be read
    /// from parameter1 and parameter2.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x81, 0x3C, 0x40 }, 3)]
    [InlineData(new byte[] { 0x91, 0x3C, 0x40 }, 3)]
    [InlineData(new byte[] { 0xB1, 0x07, 0x64 }, 3)]
    [InlineData(new byte[] { 0xC1, 0x05 }, 2)]
    [InlineData(new byte[] { 0xA1, 0x3C, 0x22 }, 1)]
    [InlineData(new byte[] { 0xD1, 0x33 }, 1)]
    public void Channel_messages_fill_the_slots_their_kind_carries(byte[] message, int filled)
    {
        BinaryContentEvent e = Events(Concat([0x00], message, EndOfTrack))[0];

        // Slots fill from the front without gaps, so the count alone says which of the five are
        // empty.
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i < filled, !e.Parameters[i].IsEmpty);
        }

        if (filled >= 2)
        {
            Assert.Equal(message[1], e.Parameters[1].AsByte());
        }

        if (filled >= 3)
        {
            Assert.Equal(message[2], e.Parameters[2].AsByte());
        }
    }

    /// <summary>
    /// The two data bytes form a 14-bit number, low seven bits first, centred on 8192 and divided
    /// by 8192. For 0x00 0x60 that is 0x60 * 128 = 12288, and (12288 - 8192) / 8192 = 0.5. The top
    /// value therefore stays just short of 1.
    /// </summary>
    [Theory]
    [InlineData(0x00, 0x40, 0.0)]
    [InlineData(0x00, 0x00, -1.0)]
    [InlineData(0x7F, 0x7F, 8191.0 / 8192.0)]
    [InlineData(0x00, 0x60, 0.5)]
    public void Pitch_bend_slot_one_is_the_bend_in_minus_one_to_one(byte low, byte high, double bend)
    {
        BinaryContentEvent e = Events(Concat([0x00, 0xE2, low, high], EndOfTrack))[0];

        Assert.Equal(bend, e.Parameters[1].AsDouble());
        Assert.True(e.Parameters[2].IsEmpty);
    }

    [Fact]
    public void A_note_on_with_velocity_zero_is_a_note_off_that_still_counts_as_played()
    {
        // Three messages: a note-on, a note-on with velocity 0 and a true note-off. Only the first
        // two add to notesPlayed, so the count follows the status byte in the file and not the
        // decoded kind.
        BinaryContentFile file = new(File(Concat([0x00, 0x90, 0x3C, 0x64, 0x60, 0x90, 0x3C, 0x00, 0x00, 0x80, 0x3E, 0x40], EndOfTrack)));

        BinaryContentEvent[] events = file.tracks[0].midiEvents;
        Assert.Equal(MidiChannelEvent.Note_On, events[0].midiChannelEvent);
        Assert.Equal(MidiChannelEvent.Note_Off, events[1].midiChannelEvent);
        Assert.Equal(2u, file.tracks[0].notesPlayed);
    }

    [Fact]
    public void Running_status_repeats_the_last_status_and_channel()
    {
        // The second message is just a delta, 0x00, and two data bytes. As 0x3E is below 0x80, it
        // cannot be a status byte and is taken as the first data byte under the earlier 0x91.
        BinaryContentEvent[] events = Events(Concat([0x00, 0x91, 0x3C, 0x64, 0x00, 0x3E, 0x64], EndOfTrack));

        Assert.Equal(MidiChannelEvent.Note_On, events[1].midiChannelEvent);
        Assert.Equal(1, events[1].channel);
        Assert.Equal(0x3E, events[1].parameter1);
        Assert.Equal(0x64, events[1].parameter2);
    }

    /// <summary>
    /// The reader remembers the last channel status through events that are not channel messages,
    /// so notes may go on without a status after a text or a system-exclusive packet.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0xFF, 0x01, 0x01, 0x41 })] // a text event
    [InlineData(new byte[] { 0x00, 0xF0, 0x03, 0x7E, 0x7F, 0xF7 })] // a system-exclusive packet
    public void Running_status_carries_across_meta_and_system_exclusive_events(byte[] between)
    {
        BinaryContentEvent[] events = Events(Concat([0x00, 0x92, 0x3C, 0x64], between, [0x10, 0x3E, 0x50], EndOfTrack));

        // Index 2, because the event in between is listed too. Its delta is 0, so the resumed note
        // lies at tick 0x10.
        BinaryContentEvent resumed = events[2];
        Assert.Equal(MidiChannelEvent.Note_On, resumed.midiChannelEvent);
        Assert.Equal(2, resumed.channel);
        Assert.Equal(0x3E, resumed.parameter1);
        Assert.Equal(0x50, resumed.parameter2);
        Assert.Equal(0x10ul, resumed.deltaTimeFromStart);
        Assert.Equal(MidiMetaEvent.End_of_Track, events[3].midiMetaEvent);
    }

    /// <summary>
    /// With no earlier channel status there is nothing for a bare data byte to repeat, so the load
    /// stops instead of guessing a kind.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0x3C, 0x64 })]
    [InlineData(new byte[] { 0x00, 0xFF, 0x01, 0x00, 0x00, 0x3C, 0x64 })] // a meta event sets no channel status
    public void A_data_byte_before_any_status_byte_fails_the_load(byte[] body)
    {
        Assert.IsType<InvalidDataException>(LoadFailure(File(Concat(body, EndOfTrack))));
    }

    [Fact]
    public void Program_changes_list_distinct_programs_per_kind_of_channel()
    {
        // Both lists start out holding program 0, and a program is added the first time it is met.
        // Channel 9 feeds the drum list and the other channels the normal one; program 5 on
        // channels 2 and 3 is listed once.
        BinaryContentTrack track = new BinaryContentFile(File(Concat(
            [0x00, 0xC2, 0x00], // program 0 is already listed
            [0x00, 0xC2, 0x05],
            [0x00, 0xC9, 0x10], // channel 9: drums
            [0x00, 0xC3, 0x05],
            [0x00, 0xC0, 0x07],
            [0x00, 0xC9, 0x10],
            EndOfTrack))).tracks[0];

        Assert.Equal([0, 5, 7], track.programs);
        Assert.Equal([0, 0x10], track.drumPrograms);
    }

    /// <summary>
    /// As 0 is listed from the start, the list looks the same with or without this event; it cannot
    /// tell whether program 0 was ever asked for.
    /// </summary>
    [Fact]
    public void A_program_change_to_program_zero_leaves_the_list_as_zero()
    {
        BinaryContentTrack track = new BinaryContentFile(File(Concat([0x00, 0xC2, 0x00], EndOfTrack))).tracks[0];

        Assert.Equal([0], track.programs);
        Assert.Equal([0], track.drumPrograms);
    }

    [Fact]
    public void A_tempo_event_stores_microseconds_and_length_but_leaves_the_file_tempo()
    {
        var file = new BinaryContentFile(File(Concat([0x00, 0xFF, 0x51, 0x03, 0x07, 0xA1, 0x20], EndOfTrack)));

        // The three data bytes are one big-endian number: 0x07A120 is 500000 microseconds per
        // quarter note. It goes whole into slot 0, and the data length, 3, into slot 4.
        BinaryContentEvent tempo = file.tracks[0].midiEvents[0];
        Assert.Equal(MidiMetaEvent.Tempo, tempo.midiMetaEvent);
        Assert.Equal(MidiChannelEvent.None, tempo.midiChannelEvent);
        Assert.False(tempo.isChannelEvent());
        Assert.Equal(500000u, tempo.Parameters[0].AsUInt32());
        Assert.Equal(3, tempo.Parameters[4].AsByte());
        Assert.Equal(120u, file.BPM);
        // File-wide tempo is a property of the file and is set through MicroSecondsPerQuarterNote;
        // the event carries its own value in its slot.
        Assert.Equal(500000u, file.MPQN);
    }

    /// <summary>
    /// The data bytes are stored one to a slot, unconverted, so a key signature of three flats
    /// stays 0xFD and is not turned into -3.
    /// </summary>
    [Theory]
    [InlineData(0x58, new byte[] { 0x04, 0x02, 0x18, 0x08 }, MidiMetaEvent.Time_Signature, 4)]
    [InlineData(0x59, new byte[] { 0xFD, 0x01 }, MidiMetaEvent.Key_Signature, 2)]
    [InlineData(0x54, new byte[] { 0x60, 0x00, 0x03, 0x00, 0x00 }, MidiMetaEvent.Smpte_Offset, 4)] // the fifth byte is not kept
    public void Signature_and_offset_events_keep_up_to_four_data_bytes(byte type, byte[] data, MidiMetaEvent kind, int kept)
    {
        BinaryContentEvent[] events = Events(Concat(Meta(type, data), EndOfTrack));

        Assert.Equal(kind, events[0].midiMetaEvent);
        for (int i = 0; i < 5; i++)
        {
            if (i < kept)
            {
                Assert.Equal(data[i], events[0].Parameters[i].AsByte());
            }
            else
            {
                Assert.True(events[0].Parameters[i].IsEmpty);
            }
        }

        // The next event decodes properly only if the whole declared length was skipped, including
        // a byte that was not kept.
        Assert.Equal(MidiMetaEvent.End_of_Track, events[1].midiMetaEvent);
    }

    /// <summary>
    /// These kinds put the length into slot 0 and the text into slot 1, unlike the name, lyric,
    /// marker and cue events.
    /// </summary>
    [Theory]
    [InlineData(0x01, MidiMetaEvent.Text_Event)]
    [InlineData(0x02, MidiMetaEvent.Copyright_Notice)]
    [InlineData(0x03, MidiMetaEvent.Sequence_Or_Track_Name)]
    public void Text_events_store_length_and_text(byte type, MidiMetaEvent kind)
    {
        // "Hé!" has three characters but four bytes, because é takes two in UTF-8.
        BinaryContentEvent e = Events(Concat(Text(type, "Hé!"), EndOfTrack))[0];

        Assert.Equal(kind, e.midiMetaEvent);
        Assert.Equal(4, e.parameter1); // UTF-8 bytes, not characters
        Assert.Equal(4, e.Parameters[0].AsByte());
        Assert.Equal("Hé!", e.Parameters[1].AsText());
    }

    [Theory]
    [InlineData(0x04, MidiMetaEvent.Instrument_Name)]
    [InlineData(0x05, MidiMetaEvent.Lyric_Text)]
    [InlineData(0x06, MidiMetaEvent.Marker_Text)]
    [InlineData(0x07, MidiMetaEvent.Cue_Point)]
    public void Name_lyric_marker_and_cue_events_store_their_text_in_slot_zero(byte type, MidiMetaEvent kind)
    {
        // The text comes first and no length is stored, so code reading texts has to know the kind
        // before it picks a slot.
        BinaryContentEvent e = Events(Concat(Text(type, "verse"), EndOfTrack))[0];

        Assert.Equal(kind, e.midiMetaEvent);
        Assert.Equal("verse", e.Parameters[0].AsText());
        Assert.True(e.Parameters[1].IsEmpty);
    }

    /// <summary>
    /// Each later name, lyric or marker replaces the one before it. The plain text event at the end
    /// shows that only type 0x03 names the track.
    /// </summary>
    [Fact]
    public void The_track_keeps_the_last_name_lyric_and_marker()
    {
        BinaryContentTrack track = new BinaryContentFile(File(Concat(
            Text(0x03, "first"), Text(0x05, "la"), Text(0x06, "intro"),
            Text(0x03, "Lead"), Text(0x05, "lo"), Text(0x06, "chorus"), Text(0x01, "not a name"),
            EndOfTrack))).tracks[0];

        Assert.Equal("Lead", track.trackName);
        Assert.Equal("lo", track.lyricText);
        Assert.Equal("chorus", track.markerText);
    }

    [Fact]
    public void A_track_without_names_keeps_empty_texts()
    {
        // The track holds nothing but its end event; texts that never occur are empty strings, so
        // callers need no null check.
        BinaryContentTrack track = new BinaryContentFile(File(EndOfTrack)).tracks[0];

        Assert.Equal("", track.trackName);
        Assert.Equal("", track.lyricText);
        Assert.Equal("", track.markerText);
    }

    /// <summary>
    /// Three layouts that differ from each other: the channel prefix keeps its length in slot 0 and
    /// the channel in slot 1, the sequencer event keeps its bytes in slot 0 and their count in slot
    /// 4, and the sequence number fills no slot at all.
    /// </summary>
    [Fact]
    public void Channel_prefix_sequencer_and_sequence_number_events()
    {
        BinaryContentEvent[] events = Events(Concat(
            Meta(0x20, [0x05]),
            Meta(0x7F, [0x00, 0x00, 0x41, 0x01]),
            Meta(0x00, [0x00, 0x07]),
            EndOfTrack));

        Assert.Equal(MidiMetaEvent.Midi_Channel_Prefix_Assignment, events[0].midiMetaEvent);
        Assert.Equal(1, events[0].parameter1);
        Assert.Equal(1, events[0].Parameters[0].AsByte());
        Assert.Equal(5, events[0].Parameters[1].AsByte());

        Assert.Equal(MidiMetaEvent.Sequencer_Specific_Event, events[1].midiMetaEvent);
        Assert.Equal([0x00, 0x00, 0x41, 0x01], events[1].Parameters[0].AsBytes());
        Assert.Equal(4, events[1].Parameters[4].AsByte());

        Assert.Equal(MidiMetaEvent.Sequence_Number, events[2].midiMetaEvent);
        Assert.All(events[2].Parameters.ToArray(), p => Assert.True(p.IsEmpty));
        Assert.Equal(MidiMetaEvent.End_of_Track, events[3].midiMetaEvent);
    }

    [Fact]
    public void An_unknown_meta_type_is_listed_with_no_kind_and_skipped_whole()
    {
        // Type 0x21 is not decoded, but its length byte still tells how much to skip, so the note
        // after it is read at the right place.
        BinaryContentEvent[] events = Events(Concat([0x00, 0xFF, 0x21, 0x01, 0x00], [0x00, 0x90, 0x3C, 0x64], EndOfTrack));

        Assert.Equal(3, events.Length);
        Assert.Equal(MidiMetaEvent.None, events[0].midiMetaEvent);
        Assert.Equal(MidiChannelEvent.None, events[0].midiChannelEvent);
        // An event with neither kind answers true here. To be sure of a real channel message,
        // check midiChannelEvent as well.
        Assert.True(events[0].isChannelEvent());
        Assert.Equal(MidiChannelEvent.Note_On, events[1].midiChannelEvent);
    }

    [Fact]
    public void Meta_lengths_of_128_and_more_are_read_as_variable_length_quantities()
    {
        // 300 is written as 0x82 0x2C and 200 as 0x81 0x48. Taking the first byte as the entire
        // length would skip the wrong amount and lose the note that follows.
        string lyric = new('a', 300);
        BinaryContentEvent[] events = Events(Concat(Text(0x05, lyric), Text(0x01, new string('b', 200)), [0x00, 0x90, 0x3C, 0x64], EndOfTrack));

        Assert.Equal(lyric, events[0].Parameters[0].AsText());
        Assert.Equal(200, events[1].parameter1);
        // A length that fits in a byte is stored as a byte.
        Assert.Equal(200, events[1].Parameters[0].AsByte());
        Assert.Equal(MidiChannelEvent.Note_On, events[2].midiChannelEvent);
        Assert.Equal(4, events.Length);
    }

    [Fact]
    public void A_text_length_beyond_a_byte_is_kept_whole_in_its_slot()
    {
        // 260 is past the byte range, so the slot holds an unsigned integer instead. The slots do
        // not convert on reading, so code that reads a text length has to allow for both types.
        BinaryContentEvent e = Events(Concat(Text(0x01, new string('c', 260)), EndOfTrack))[0];

        Assert.Equal(260u, e.Parameters[0].AsUInt32());
        Assert.Equal(260 & 0xFF, e.parameter1); // the byte field wraps; the slot above keeps the whole length
    }

    /// <summary>
    /// Both 0xF0 and 0xF7 are followed by a length, and that length alone decides where the packet
    /// ends. The first part of the split packet has no 0xF7 at its end, and the continuation brings
    /// its own delta time.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0xF0, 0x05, 0x7E, 0x7F, 0x09, 0x01, 0xF7 })] // a whole packet
    [InlineData(new byte[] { 0x00, 0xF0, 0x03, 0x43, 0x12, 0x00, 0x00, 0xF7, 0x02, 0x01, 0xF7 })] // split in two: F0 … then F7 …
    [InlineData(new byte[] { 0x00, 0xF7, 0x02, 0xF3, 0x01 })] // an escaped message
    public void System_exclusive_events_are_skipped_by_their_length(byte[] sysex)
    {
        BinaryContentEvent[] events = Events(Concat(sysex, [0x00, 0x90, 0x3C, 0x64], EndOfTrack));

        // Everything before the final note and end event is a skipped packet: one event, or two
        // for the split one, listed with neither kind.
        Assert.All(events.SkipLast(2), e => Assert.Equal((MidiChannelEvent.None, MidiMetaEvent.None), (e.midiChannelEvent, e.midiMetaEvent)));
        Assert.Equal(MidiChannelEvent.Note_On, events[^2].midiChannelEvent);
        Assert.Equal(MidiMetaEvent.End_of_Track, events[^1].midiMetaEvent);
    }

    [Fact]
    public void A_system_exclusive_packet_longer_than_127_bytes_does_not_desynchronise_the_reader()
    {
        // 199 bytes and the closing 0xF7 make 200, which needs a length of two bytes.
        byte[] data = [.. Enumerable.Repeat((byte)0x11, 199), 0xF7];
        BinaryContentEvent[] events = Events(Concat([0x00, 0xF0], VarInt((uint)data.Length), data, [0x00, 0x90, 0x3C, 0x64], EndOfTrack));

        // The packet is one event; a reader that lost its place would turn its 0x11 bytes into
        // more.
        Assert.Equal(3, events.Length);
        Assert.Equal(MidiChannelEvent.Note_On, events[1].midiChannelEvent);
    }

    [Fact]
    public void Other_system_status_bytes_skip_past_the_next_end_byte()
    {
        // A status such as 0xF4 has no length, so the reader searches for 0xF7 and continues after
        // it. The skipped stretch still counts as one event.
        BinaryContentEvent[] events = Events(Concat([0x00, 0xF4, 0x01, 0x02, 0xF7], [0x00, 0x90, 0x3C, 0x64], EndOfTrack));

        Assert.Equal(3, events.Length);
        Assert.Equal(MidiChannelEvent.Note_On, events[1].midiChannelEvent);
    }

    [Fact]
    public void Delta_and_absolute_ticks_and_total_time()
    {
        // The deltas are 0, then 0x83 0x60 = 480, then 0x10 = 16, which puts the events at ticks
        // 0, 480 and 496.
        BinaryContentTrack track = new BinaryContentFile(File(Concat([0x00, 0x90, 0x3C, 0x64, 0x83, 0x60, 0x80, 0x3C, 0x40, 0x10, 0xFF, 0x2F, 0x00]))).tracks[0];

        Assert.Equal([0u, 480u, 16u], track.midiEvents.Select(e => e.deltaTime));
        // Before any combining, an event's sample time equals its delta; the merge is what changes
        // it.
        Assert.Equal([0u, 480u, 16u], track.midiEvents.Select(e => e.sampleTime));
        Assert.Equal([0ul, 480ul, 496ul], track.midiEvents.Select(e => e.deltaTimeFromStart));
        // The end event's own delta counts, so a track can last longer than its final note.
        Assert.Equal(496ul, track.totalTime);
    }

    [Fact]
    public void Absolute_ticks_restart_in_every_track()
    {
        // Note takes the start tick, the duration and the key. The first track gives a note-on at
        // 100, a note-off at 150 and its end at 150; the second starts again from 0.
        var file = new BinaryContentFile(File(
            new TrackWriter().Note(100, 50, 60).Build(),
            new TrackWriter().Note(10, 5, 62).Build()));

        Assert.Equal([100ul, 150ul, 150ul], file.tracks[0].midiEvents.Select(e => e.deltaTimeFromStart));
        Assert.Equal([10ul, 15ul, 15ul], file.tracks[1].midiEvents.Select(e => e.deltaTimeFromStart));
    }

    [Fact]
    public void Events_on_the_same_tick_are_combined_in_track_order()
    {
        // Keys 61 and 72 both fall on tick 96, in the first and the second track.
        var file = new BinaryContentFile(File(
            new TrackWriter().NoteOn(0, 60).NoteOn(96, 61).Build(),
            new TrackWriter().NoteOn(96, 72).Build()));

        BinaryContentEvent[] combined = file.CombinedTrack.midiEvents;

        BinaryContentEvent[] atTick96 = [.. combined.Where(e => e.deltaTimeFromStart == 96 && e.midiChannelEvent == MidiChannelEvent.Note_On)];
        Assert.Equal([61, 72], atTick96.Select(e => (int)e.parameter1));
        // In the combined track the sample time is the gap to the event before it, whichever track
        // that came from: 96 ticks from tick 0 to key 61, then none to key 72.
        Assert.Equal(96u, atTick96[0].sampleTime);
        Assert.Equal(0u, atTick96[1].sampleTime);
    }

    [Fact]
    public void The_combined_track_merges_three_tracks_by_tick_then_track_then_file_order()
    {
        // The key numbers show the track: below 10 for the first, from 11 for the second, from 21
        // for the third. Tick 20 occurs in all three and twice in the first, so it tests both tie
        // rules.
        var file = new BinaryContentFile(File(
            new TrackWriter().At(0, 0xC0, 0x05).NoteOn(0, 1).NoteOn(20, 2).NoteOn(20, 3).NoteOn(50, 4).Build(),
            new TrackWriter().At(0, 0xC9, 0x10).NoteOn(10, 11).NoteOn(20, 12).NoteOn(60, 13).Build(),
            new TrackWriter().At(0, 0xC1, 0x06).At(0, 0xC2, 0x05).NoteOn(20, 21).NoteOn(40, 22).Build()));

        file.CombineTracks();
        BinaryContentTrack combined = file.combinedTrack;

        byte[] keys = [.. combined.midiEvents.Where(e => e.midiChannelEvent == MidiChannelEvent.Note_On).Select(e => e.parameter1)];
        // On tick 20 the order is 2 and 3 from the first track, then 12, then 21; the other keys
        // follow their ticks.
        Assert.Equal([1, 11, 2, 3, 12, 21, 22, 4, 13], keys);
        ulong[] ticks = [.. combined.midiEvents.Select(e => e.deltaTimeFromStart)];
        Assert.Equal(ticks.Order(), ticks);
        // Pairs each tick with the one before it, starting from 0, to get the expected gaps.
        Assert.Equal(ticks.Prepend(0ul).Zip(ticks, (prev, tick) => (uint)(tick - prev)), combined.midiEvents.Select(e => e.sampleTime));
        Assert.Equal(60ul, combined.totalTime);
        Assert.Equal(file.tracks.Sum(t => t.midiEvents.Length), combined.midiEvents.Length);
        // The nine note-ons are 4 + 3 + 2, summed over the tracks. The program lists are joined
        // without repeats, so program 5 from two tracks appears once.
        Assert.Equal(9u, combined.notesPlayed);
        Assert.Equal([0, 5, 6], combined.programs);
        Assert.Equal([0, 0x10], combined.drumPrograms);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(16)]
    public void The_combined_track_is_the_stable_tick_order_of_all_tracks(int trackCount)
    {
        // Seeded tracks with many shared ticks: the merge must match a stable sort of the tracks laid end to end.
        var random = new Random(trackCount);
        // The seed is the number of tracks, which makes a failing case repeatable.
        byte[][] bodies = [.. Enumerable.Range(0, trackCount).Select(t =>
        {
            var writer = new TrackWriter();
            ulong tick = 0;
            // The count is drawn once, from 0 to 39, so a track may hold nothing but its end
            // event.
            for (int i = random.Next(0, 40); i > 0; i--)
            {
                // Steps of 0, 10 or 20 ticks keep landing different tracks on the same tick, which
                // is where an unstable merge would go wrong.
                tick += (ulong)random.Next(0, 3) * 10;
                // Each track has four keys of its own, so a misplaced event can be traced back to
                // its track.
                writer.NoteOn(tick, (byte)(t * 4 + (i % 4)));
            }

            return writer.Build();
        })];
        var file = new BinaryContentFile(File(bodies));
        // OrderBy is a stable sort: events on one tick keep the order in which the tracks were
        // laid end to end, which is the rule the merge has to follow.
        BinaryContentEvent[] expected = [.. file.tracks.SelectMany(t => t.midiEvents).OrderBy(e => e.deltaTimeFromStart)];

        BinaryContentEvent[] combined = file.CombinedTrack.midiEvents;

        Assert.Equal(expected, combined);
        Assert.Equal(expected.Max(e => e.deltaTimeFromStart), file.combinedTrack.totalTime);
    }

    /// <summary>
    /// The cases vary how many events share a tick and how wide the range of ticks is, since the
    /// result must not depend on either.
    /// </summary>
    [Theory]
    [InlineData(3, 30, 3, 0)] // a handful of tracks
    [InlineData(12, 30, 3, 0)] // a short song of many tracks
    [InlineData(10, 20, 7, 1 << 14)] // one far event: the ticks far outnumber the events
    [InlineData(9, 200, 1, 1 << 24)] // hundreds of interleaved ticks and one very far
    [InlineData(10, 40, 2, 3000)] // a far event with nothing between
    [InlineData(20, 25, 1, 0)] // many tracks on a few shared ticks
    [InlineData(9, 60, 0, 0)] // every event on tick 0
    public void The_combined_track_is_the_stable_tick_order_however_the_ticks_are_spread(int trackCount, int eventsPerTrack, int maxStep, int farTick)
    {
        AssertCombinedInStableTickOrder(SpreadFile(trackCount, eventsPerTrack, maxStep, farTick));
    }

    [Fact]
    public void A_track_changed_out_of_tick_order_within_the_song_still_merges_into_the_stable_tick_order()
    {
        BinaryContentFile file = SpreadFile(10, 30, 2, 0);
        BinaryContentEvent[] events = file.tracks[2].midiEvents;
        // The track's end event moves back to the tick of its first event, so the track's own list
        // no longer rises. The expected order is sorted from the changed ticks, so a merge that
        // trusts each track to be in order would fail.
        events[^1].deltaTimeFromStart = events[0].deltaTimeFromStart; // still inside the song, but behind its neighbours

        AssertCombinedInStableTickOrder(file);
    }

    /// <summary>Seeded tracks of notes, each a step of 0 to <paramref name="maxStep"/> ticks after the last, and one note at <paramref name="farTick"/> when it is not 0.</summary>
    private static BinaryContentFile SpreadFile(int trackCount, int eventsPerTrack, int maxStep, int farTick)
    {
        // The seed mixes both sizes, for example 10 tracks of 30 events give 10030, so each case
        // has its own ticks and repeats them on every run.
        var random = new Random(trackCount * 1000 + eventsPerTrack);
        var writers = Enumerable.Range(0, trackCount).Select(_ => new TrackWriter()).ToList();
        for (int t = 0; t < trackCount; t++)
        {
            ulong tick = 0;
            for (int i = 0; i < eventsPerTrack; i++)
            {
                tick += (ulong)random.Next(0, maxStep + 1);
                // Eight keys per track; the remainder keeps the number within the 0 to 127 of a
                // MIDI data byte once there are more than 16 tracks.
                writers[t].NoteOn(tick, (byte)((t * 8 + (i % 8)) % 128));
            }
        }

        if (farTick > 0)
        {
            // Goes to the last track after its other notes. The far tick must not be smaller than
            // the ticks already written there, which the cases above respect.
            writers[^1].NoteOn((ulong)farTick, 127);
        }

        return new BinaryContentFile(File([.. writers.Select(w => w.Build())]));
    }

    [Fact]
    public void Combining_tracks_changed_out_of_tick_order_still_lists_every_event_once()
    {
        var file = new BinaryContentFile(File(
            new TrackWriter().NoteOn(10, 60).NoteOn(20, 61).Build(),
            new TrackWriter().NoteOn(5, 62).Build()));
        file.tracks[0].midiEvents[0].deltaTimeFromStart = 1000; // beyond the last tick of any track

        BinaryContentEvent[] combined = file.CombinedTrack.midiEvents;

        // Compares the content only, not the order. Equal sets show that nothing is missing or
        // foreign, and the equal count below then rules out repeats.
        Assert.Equal(file.tracks.SelectMany(t => t.midiEvents).ToHashSet(), combined.ToHashSet());
        Assert.Equal(file.tracks.Sum(t => t.midiEvents.Length), combined.Length);
    }

    /// <summary>The combined track holds every event in the stable order of their ticks, with the gaps between them as sample times.</summary>
    internal static void AssertCombinedInStableTickOrder(BinaryContentFile file)
    {
        // Sorts from the ticks as they are now, so a test may change the events before calling
        // this.
        BinaryContentEvent[] expected = [.. file.tracks.SelectMany(t => t.midiEvents).OrderBy(e => e.deltaTimeFromStart)];

        BinaryContentEvent[] combined = file.CombinedTrack.midiEvents;

        Assert.Equal(expected, combined);
        ulong[] ticks = [.. combined.Select(e => e.deltaTimeFromStart)];
        // For ticks 0, 96, 96 the pairs are (0, 0), (0, 96) and (96, 96), which gives sample times
        // 0, 96 and 0.
        Assert.Equal(ticks.Prepend(0ul).Zip(ticks, (prev, tick) => (uint)(tick - prev)), combined.Select(e => e.sampleTime));
        // A file without events has a total time of 0.
        Assert.Equal(ticks.Length > 0 ? ticks[^1] : 0, file.combinedTrack.totalTime);
    }

    /// <summary>
    /// 256 cut down to a byte would become 0 and -1 would become 255, both of which could pass for
    /// another kind; the setters throw instead.
    /// </summary>
    [Fact]
    public void An_event_kind_outside_the_enumerations_is_refused_rather_than_cut_short()
    {
        var e = new BinaryContentEvent { midiChannelEvent = MidiChannelEvent.Pitch_Bend, midiMetaEvent = MidiMetaEvent.Unknown };

        Assert.Throws<OverflowException>(() => e.midiChannelEvent = (MidiChannelEvent)256);
        Assert.Throws<OverflowException>(() => e.midiMetaEvent = (MidiMetaEvent)(-1));
        // A refused value leaves the earlier one in place.
        Assert.Equal((MidiChannelEvent.Pitch_Bend, MidiMetaEvent.Unknown), (e.midiChannelEvent, e.midiMetaEvent));
    }

    [Fact]
    public void Combining_keeps_each_events_delta_and_absolute_ticks_and_uses_the_same_event_objects()
    {
        var file = new BinaryContentFile(File(
            new TrackWriter().Note(0, 100, 60).Note(300, 40, 62).Build(),
            new TrackWriter().Note(50, 500, 72).Build()));
        // Copies the tick values beside each event object before merging, since the merge works on
        // those same objects and later reads would see any change.
        var before = file.tracks.SelectMany(t => t.midiEvents).Select(e => (e, e.deltaTime, e.deltaTimeFromStart)).ToList();

        // Merging does rewrite sampleTime, so code that needs the original gaps has to use
        // deltaTime.
        BinaryContentTrack combined = file.CombinedTrack;

        Assert.All(before, b => Assert.Equal((b.deltaTime, b.deltaTimeFromStart), (b.e.deltaTime, b.e.deltaTimeFromStart)));
        Assert.Equal(before.Select(b => b.e).ToHashSet(), combined.midiEvents.ToHashSet());
        // Reading the property again returns the track already built, not a new merge.
        Assert.Same(combined, file.CombinedTrack);
    }

    /// <summary>
    /// With one track there is nothing to merge, so the combined track stays empty and a query for
    /// it falls back to the only track. Code that walks CombinedTrack directly has to handle this
    /// case itself.
    /// </summary>
    [Fact]
    public void A_single_track_file_has_no_combined_track_and_queries_scan_that_track()
    {
        var file = new BinaryContentFile(File(0, 96, new TrackWriter().Tempo(0, 400000).Note(0, 10, 60).Tempo(10, 300000).Build()));

        Assert.Empty(file.CombinedTrack.midiEvents);
        List<BinaryContentEvent> tempos = file.getAllMidiEventsofType(MidiChannelEvent.None, MidiMetaEvent.Tempo, false);
        Assert.Equal([400000u, 300000u], tempos.Select(e => e.Parameters[0].AsUInt32()));
    }

    [Fact]
    public void Queries_scan_the_combined_track_unless_the_original_tracks_are_asked_for()
    {
        var file = new BinaryContentFile(File(
            new TrackWriter().NoteOn(20, 60).Build(),
            new TrackWriter().NoteOn(10, 61).Build()));

        // Nothing has been combined yet, so even this query reads the tracks in file order. A
        // query does not start the merge by itself.
        Assert.Equal([60, 61], file.getAllMidiEventsofType(MidiChannelEvent.Note_On, MidiMetaEvent.None, false).Select(e => (int)e.parameter1));
        file.CombineTracks();
        // After the merge, key 61 at tick 10 comes before key 60 at tick 20; passing true brings
        // back the file order.
        Assert.Equal([61, 60], file.getAllMidiEventsofType(MidiChannelEvent.Note_On, MidiMetaEvent.None, false).Select(e => (int)e.parameter1));
        Assert.Equal([60, 61], file.getAllMidiEventsofType(MidiChannelEvent.Note_On, MidiMetaEvent.None, true).Select(e => (int)e.parameter1));
    }

    /// <summary>
    /// The tempo is 60,000,000 divided by the microseconds with the fraction dropped: 60,000,000 /
    /// 7 gives 8571428. Zero gives 0 beats per minute instead of a division error.
    /// </summary>
    [Theory]
    [InlineData(500000u, 120u)]
    [InlineData(400000u, 150u)]
    [InlineData(7u, 8571428u)]
    [InlineData(0u, 0u)]
    public void Setting_microseconds_per_quarter_note_sets_the_bpm(uint mpqn, uint bpm)
    {
        var file = new BinaryContentFile(Header(0, 0, 96)) { MicroSecondsPerQuarterNote = mpqn };

        Assert.Equal(mpqn, file.MPQN);
        Assert.Equal(bpm, file.BPM);
    }

    [Fact]
    public void A_new_event_has_no_kinds_and_five_empty_slots()
    {
        // An event made by hand can be used at once: its slots exist and read as empty without any
        // setup.
        var e = new BinaryContentEvent();

        Assert.Equal(MidiChannelEvent.None, e.midiChannelEvent);
        Assert.Equal(MidiMetaEvent.None, e.midiMetaEvent);
        Assert.Equal(5, e.Parameters.Length);
        Assert.All(e.Parameters.ToArray(), p => Assert.True(p.IsEmpty));
    }

    [Fact]
    public void Writing_a_slot_of_a_channel_event_keeps_the_others()
    {
        BinaryContentEvent e = Events(Concat([0x00, 0x93, 0x3C, 0x64], EndOfTrack))[0];

        // Slot 3 is one that a note leaves empty, so it can take an extra value without disturbing
        // channel, key and velocity.
        e.Parameters[3] = "tag";

        Assert.Equal(3, e.Parameters[0].AsByte());
        Assert.Equal(0x3C, e.Parameters[1].AsByte());
        Assert.Equal("tag", e.Parameters[3].AsText());
        Assert.Throws<ArgumentOutOfRangeException>(() => e.Parameters[5]);
        // Slot 1 holds a byte, and reading it as a wider integer throws instead of converting. The
        // slots are numbered 0 to 4, so index 5 is refused too.
        Assert.Throws<InvalidCastException>(() => e.Parameters[1].AsUInt32());
    }

    /// <summary>
    /// Each row is a label for the failure message, the bytes, and the exact exception expected
    /// inside the load's own. A track count of 0x8000 is negative as a signed 16-bit number, and
    /// 0xE700 has a low byte of zero ticks. The third argument of Chunk declares a length other
    /// than the real one. Reading past a track's end gives an index error, while a header cut short
    /// gives an end-of-stream error.
    /// </summary>
    public static TheoryData<string, byte[], Type> Failures => new()
    {
        { "an empty file", [], typeof(InvalidDataException) },
        { "not a MIDI file", "RIFF...."u8.ToArray(), typeof(InvalidDataException) },
        { "a header cut short", Header(0, 1, 96)[..11], typeof(EndOfStreamException) },
        { "a track missing", Header(0, 1, 96), typeof(InvalidDataException) },
        { "a chunk that is no track", Concat(Header(0, 1, 96), Chunk("Junk", [1, 2])), typeof(InvalidDataException) },
        { "a second track missing", Concat(Header(1, 2, 96), Track(EndOfTrack)), typeof(InvalidDataException) },
        { "a negative track count", Header(1, 0x8000, 96), typeof(OverflowException) },
        { "zero ticks per quarter note", Header(0, 0, 0x0000), typeof(InvalidDataException) },
        { "an SMPTE time base of zero ticks per frame", Header(0, 0, 0x8000), typeof(InvalidDataException) },
        { "25 frames a second of zero ticks", Header(0, 0, 0xE700), typeof(InvalidDataException) },
        { "a negative track length", Concat(Header(0, 1, 96), Chunk("MTrk", EndOfTrack, int.MinValue)), typeof(OverflowException) },
        { "a note cut off by the track's end", File(0, 96, [0x00, 0x90, 0x3C]), typeof(IndexOutOfRangeException) },
        { "a delta with no event", File(0, 96, [0x00, 0x90, 0x3C, 0x64, 0x81]), typeof(IndexOutOfRangeException) },
        { "a text longer than the track", File(0, 96, [0x00, 0xFF, 0x01, 0x10, 0x41]), typeof(IndexOutOfRangeException) },
        { "a system-exclusive packet longer than the track", File(0, 96, [0x00, 0xF0, 0x7F, 0x01, 0xF7]), typeof(IndexOutOfRangeException) },
        { "a system status with no end byte", File(0, 96, [0x00, 0xF1, 0x01, 0x00, 0x90, 0x3C, 0x64]), typeof(IndexOutOfRangeException) },
        { "a meta length longer than four bytes", File(0, 96, [0x00, 0xFF, 0x01, 0x80, 0x80, 0x80, 0x80, 0x00]), typeof(FormatException) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Load_failures_are_raised_as_midi_failed_to_load_with_the_reason_inside(string because, byte[] bytes, Type reason)
    {
        Exception cause = LoadFailure(bytes);

        // Compares the exact type, so a derived exception does not pass, and puts label and
        // message into the failure text, which a plain type assertion would not show.
        Assert.True(reason == cause.GetType(), $"{because}: {cause.GetType().Name}: {cause.Message}");
    }

    [Theory]
    [InlineData("MThd")]
    [InlineData("MTrk")]
    public void The_fixed_messages_of_the_header_and_track_checks(string firstBadChunk)
    {
        // The bad header stops after its tag and length, so getting the tag's message means the
        // tag is judged before the missing fields are read. The bad track has a sound header,
        // which lets the load reach the second check.
        byte[] bytes = firstBadChunk == "MThd" ? "MThx\0\0\0\u0006"u8.ToArray() : Concat(Header(0, 1, 96), Chunk("MTrx", EndOfTrack));

        Assert.Equal(firstBadChunk == "MThd" ? "Not a valid midi file!" : "Invalid track!", LoadFailure(bytes).Message);
    }

    [Fact]
    public void A_null_array_fails_like_any_other_unreadable_file()
    {
        // The null check happens within the load, so the caller sees the usual load failure with
        // this as its reason, not a bare argument error.
        Assert.IsType<ArgumentNullException>(LoadFailure(null!));
    }

    [Fact]
    public void A_track_that_lost_its_last_byte_reads_the_missing_byte_as_zero()
    {
        // The declared length counts the final 0x00 of End_of_Track, which the file lacks.
        byte[] body = [0x00, 0x90, 0x3C, 0x64, 0x60, 0x80, 0x3C, 0x40, 0x00, 0xFF, 0x2F];
        // The declared length is one more than the bytes present. The end of the file inside a
        // track is tolerated by reading zero, which here happens to be the right length for
        // End_of_Track.
        var file = new BinaryContentFile(Concat(Header(0, 1, 96), Chunk("MTrk", body, body.Length + 1)));

        Assert.Equal(MidiMetaEvent.End_of_Track, file.tracks[0].midiEvents[^1].midiMetaEvent);
        Assert.Equal(3, file.tracks[0].midiEvents.Length);
    }

    [Fact]
    public void A_channel_message_cut_off_by_the_end_of_the_file_reads_its_missing_data_byte_as_zero()
    {
        // The last note-on runs on the status of the first and lost its velocity: a note-on at velocity 0.
        byte[] body = [0x00, 0x92, 0x3C, 0x64, 0x10, 0x3E];
        var file = new BinaryContentFile(Concat(Header(0, 1, 96), Chunk("MTrk", body, body.Length + 1)));

        BinaryContentEvent last = file.tracks[0].midiEvents[^1];
        // The zero velocity turns the note-on into a note-off on channel 2 at tick 16. It still
        // counts as played, hence two notes, and the track has no End_of_Track.
        Assert.Equal((MidiChannelEvent.Note_Off, 2, 0x3E, 0, 16ul), (last.midiChannelEvent, (int)last.channel, (int)last.parameter1, (int)last.parameter2, last.deltaTimeFromStart));
        Assert.Equal(2u, file.tracks[0].notesPlayed);
        Assert.Equal(16ul, file.tracks[0].totalTime);
    }

    [Fact]
    public void A_huge_declared_track_length_reads_only_the_bytes_the_file_has()
    {
        // Running status on a note-off: without the stop at the end of the file, 2 GB of zero filler would
        // read as some 700 million empty note-offs.
        byte[] body = [0x00, 0x80, 0x3C, 0x40];
        // The four bytes hold exactly one message, so a second event could only come from filler.
        var file = new BinaryContentFile(Concat(Header(0, 1, 96), Chunk("MTrk", body, int.MaxValue)));

        Assert.Single(file.tracks[0].midiEvents);
    }

    [Fact]
    public void LoadStream_reads_from_any_stream_and_from_the_current_position()
    {
        byte[] bytes = File(0, 96, new TrackWriter().Note(0, 96, 60).Build());
        // Starts from a file that is already loaded, so the call below has to replace its empty
        // track list.
        var file = new BinaryContentFile(Header(0, 0, 96));

        // The 0xAA in front is read away first; a loader that went back to the start of the stream
        // would find it in place of the header tag. The buffered wrapper keeps the loader from
        // depending on a memory stream.
        using var stream = new BufferedStream(new MemoryStream([0xAA, .. bytes]));
        stream.ReadByte();
        file.loadStream(stream);

        Assert.Equal(3, file.tracks[0].midiEvents.Length);
        Assert.Equal(96, file.mheader.deltaTicksPerQuarterNote);
    }

    [Fact]
    public void GetChannel_is_the_low_nibble()
    {
        // Only the low four bits are taken, with no check on the kind of status: 0x9A gives 10,
        // and 0xF0, which has no channel, gives 0.
        Assert.Equal(0x0A, BinaryContentFile.GetChannel(0x9A));
        Assert.Equal(0x00, BinaryContentFile.GetChannel(0xF0));
    }
}
