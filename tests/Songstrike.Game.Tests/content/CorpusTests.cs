using NAudio.Midi;
using Solvane.Synth.BinaryContent;
using static Solvane.Synth.BinaryContent.BinaryContentHelper;

namespace Songstrike.Game.Tests.Content;

/// <summary>
/// Reads every file of the real-world corpus and holds the result against NAudio.Midi, a mature reader used
/// here only as a peer: per track the same number of events, and per event the same absolute tick, kind and
/// channel. Where the two disagree the table below says why.
/// </summary>
public sealed class CorpusTests
{
    private enum Peer
    {
        Agrees,
        BothFail,
        OnlyOursLoads,
        OnlyPeerLoads,
    }

    // Every file where the readers do not simply both load and agree.
    private static readonly Dictionary<string, Peer> Expected = new()
    {
        // Zero bytes, a text file and a chunk named "Junk" where the first track should be: neither reader
        // takes them. (The standard asks readers to skip unknown chunks; this reader fails on any chunk after
        // the header that is not a track, and so does the peer.)
        ["jazz-soft/test-empty-file.mid"] = Peer.BothFail,
        ["jazz-soft/test-not-a-midi-file.mid"] = Peer.BothFail,
        ["jazz-soft/test-non-midi-track.mid"] = Peer.BothFail,

        // The track's declared length counts one byte more than the file holds: the final 0x00 of its
        // End_of_Track. This reader reads the missing byte as zero and loads all 22 events; the peer reads
        // past the end of its stream and gives up.
        ["jazz-soft/test-corrupt-file-missing-byte.mid"] = Peer.OnlyOursLoads,

        // Status bytes 0xF1 to 0xFE, which no file may hold. This reader skips such a status up to the next
        // 0xF7 and, finding none before the end of the track, fails; the peer reads them as one- to
        // three-byte system messages and loads.
        ["jazz-soft/test-illegal-message-all.mid"] = Peer.OnlyPeerLoads,
        ["jazz-soft/test-illegal-message-f1-xx.mid"] = Peer.OnlyPeerLoads,
        ["jazz-soft/test-illegal-message-f4.mid"] = Peer.OnlyPeerLoads,

        // A RIFF "RMID" wrapper around a Standard MIDI File. This reader takes bare files only ("MThd" first);
        // the peer unwraps RIFF. The wrapped file itself is compared in Unwrapped_riff_file_agrees_with_the_peer.
        ["midly/Beethoven.rmi"] = Peer.OnlyPeerLoads,

        // Thirty tracks declared, the third claiming 1.2 MB of a 64 KB file: both fail (this reader when the
        // fourth track's chunk is missing, the peer at the end of its stream).
        ["midly/PiDamaged.mid"] = Peer.BothFail,
    };

    public static TheoryData<string> Files => [.. Corpus.Files];

    [Fact]
    public void Every_listed_corpus_file_is_present_and_every_expectation_names_a_listed_file()
    {
        Assert.Equal(32, Corpus.Files.Count);
        Assert.All(Corpus.Files, f => Assert.True(System.IO.File.Exists(Path.Combine(Corpus.Folder, f)), f));
        Assert.All(Expected.Keys, k => Assert.Contains(k, Corpus.Files));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_corpus_file_loads_or_fails_with_the_fixed_message_as_the_table_says(string name)
    {
        byte[] bytes = Corpus.Read(name);
        BinaryContentFile? ours = TryOurs(bytes);
        MidiFile? peer = TryPeer(bytes);

        Peer expected = Expected.GetValueOrDefault(name, Peer.Agrees);
        Assert.Equal(expected is Peer.Agrees or Peer.OnlyOursLoads, ours is not null);
        Assert.Equal(expected is Peer.Agrees or Peer.OnlyPeerLoads, peer is not null);
        if (ours is not null && peer is not null)
        {
            AssertAgree(ours, peer);
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_corpus_file_of_several_tracks_combines_in_stable_tick_order(string name)
    {
        byte[] bytes = Corpus.UnwrapRiff(Corpus.Read(name)) ?? Corpus.Read(name);
        BinaryContentFile? ours = TryOurs(bytes);
        if (ours is null || ours.tracks.Length < 2)
        {
            return; // nothing to combine; whether it loads is the other theory's business
        }

        BinaryContentFileTests.AssertCombinedInStableTickOrder(ours);
    }

    [Fact]
    public void Unwrapped_riff_file_agrees_with_the_peer()
    {
        byte[] wrapped = Corpus.Read("midly/Beethoven.rmi");
        byte[] inner = Corpus.UnwrapRiff(wrapped)!;

        var ours = new BinaryContentFile(inner);
        var peer = new MidiFile(new MemoryStream(wrapped), false);

        Assert.Equal(15, ours.tracks.Length);
        AssertAgree(ours, peer);
    }

    [Fact]
    public void The_missing_byte_file_reads_like_its_complete_sibling()
    {
        // The same scale with the End_of_Track complete and one stray byte after the track.
        var complete = new BinaryContentFile(Corpus.Read("jazz-soft/test-corrupt-file-extra-byte.mid"));
        var missing = new BinaryContentFile(Corpus.Read("jazz-soft/test-corrupt-file-missing-byte.mid"));

        Assert.Equal(Summary(complete.tracks[0]).Skip(3), Summary(missing.tracks[0]).Skip(3)); // the first three are texts that differ
        Assert.Equal(MidiMetaEvent.End_of_Track, missing.tracks[0].midiEvents[^1].midiMetaEvent);
    }

    private static IEnumerable<(ulong, MidiChannelEvent, MidiMetaEvent, byte)> Summary(BinaryContentTrack track) =>
        track.midiEvents.Select(e => (e.deltaTimeFromStart, e.midiChannelEvent, e.midiMetaEvent, e.parameter1));

    private static void AssertAgree(BinaryContentFile ours, MidiFile peer)
    {
        Assert.Equal(peer.Tracks, ours.tracks.Length);
        Assert.Equal(peer.DeltaTicksPerQuarterNote, ours.mheader.deltaTicksPerQuarterNote);
        long clock = 0;
        for (int t = 0; t < ours.tracks.Length; t++)
        {
            BinaryContentEvent[] mine = ours.tracks[t].midiEvents;
            IList<MidiEvent> theirs = peer.Events[t];
            Assert.Equal(theirs.Count, mine.Length);

            // Our absolute ticks start again in every track. The peer, in a format-0 file (which should hold
            // one track but here holds two), runs one clock on from the end of the previous track.
            long offset = ours.mheader.MidiFormat == MidiFormat.SingleTrack ? clock : 0;
            for (int i = 0; i < mine.Length; i++)
            {
                Assert.Equal(theirs[i].AbsoluteTime, (long)mine[i].deltaTimeFromStart + offset);
                Assert.Equal(theirs[i].DeltaTime, (int)mine[i].deltaTime);
                Assert.Equal(Kind(theirs[i]), Kind(mine[i]));
                if (mine[i].midiChannelEvent != MidiChannelEvent.None)
                {
                    Assert.Equal(theirs[i].Channel - 1, mine[i].channel);
                }
            }

            clock = theirs.Count > 0 ? theirs[^1].AbsoluteTime : clock;
        }
    }

    private static string Kind(BinaryContentEvent e) => e.midiMetaEvent != MidiMetaEvent.None ? e.midiMetaEvent.ToString() : e.midiChannelEvent.ToString();

    private static string Kind(MidiEvent e) => e switch
    {
        NoteOnEvent on when on.Velocity == 0 => nameof(MidiChannelEvent.Note_Off),
        _ when e.CommandCode == MidiCommandCode.NoteOn => nameof(MidiChannelEvent.Note_On),
        _ when e.CommandCode == MidiCommandCode.NoteOff => nameof(MidiChannelEvent.Note_Off),
        _ when e.CommandCode == MidiCommandCode.KeyAfterTouch => nameof(MidiChannelEvent.Note_Aftertouch),
        _ when e.CommandCode == MidiCommandCode.ControlChange => nameof(MidiChannelEvent.Controller),
        _ when e.CommandCode == MidiCommandCode.PatchChange => nameof(MidiChannelEvent.Program_Change),
        _ when e.CommandCode == MidiCommandCode.ChannelAfterTouch => nameof(MidiChannelEvent.Channel_Aftertouch),
        _ when e.CommandCode == MidiCommandCode.PitchWheelChange => nameof(MidiChannelEvent.Pitch_Bend),
        MetaEvent meta => MetaKind((int)meta.MetaEventType).ToString(),
        _ => nameof(MidiChannelEvent.None),
    };

    private static MidiMetaEvent MetaKind(int type) => type switch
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

    private static BinaryContentFile? TryOurs(byte[] bytes)
    {
        try
        {
            return new BinaryContentFile(bytes);
        }
        catch (InvalidDataException e) when (e.Message == BinaryContentFile.LoadFailedMessage)
        {
            return null;
        }
    }

    private static MidiFile? TryPeer(byte[] bytes)
    {
        try
        {
            return new MidiFile(new MemoryStream(bytes), false);
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or InvalidDataException or ArgumentException)
        {
            return null;
        }
    }
}
