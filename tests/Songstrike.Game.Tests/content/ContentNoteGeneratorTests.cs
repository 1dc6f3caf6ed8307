/*
 * Checks how ContentNoteGenerator turns a MIDI chart into NoteData: choosing notes by key, timing
 * them, pairing note-ons with note-offs, and reporting through callbacks or exceptions. The tests
 * build small charts in memory with TrackWriter and File, and the two Generate helpers run them
 * and return the list given to the completion callback. Tests of callbacks and failures call
 * GenerateNotes themselves, because the helpers fix the callbacks. The last test compares the
 * generator with PairEvents, a second pairing written here over the reader's events, so a changed
 * rule for pairing, timing or numbering has to be changed in both places.
 */
using Solvane.Data;
using Solvane.Synth.BinaryContent;
using Songstrike.Engine;
using static Solvane.Synth.BinaryContent.BinaryContentHelper;
using static Songstrike.Game.Tests.Content.MidiBytes;

namespace Songstrike.Game.Tests.Content;

public sealed class ContentNoteGeneratorTests
{
    /// <summary>
    /// Depends on GenerateNotes running the completion callback before it returns: if it never ran,
    /// result would still be null and the type assertion would fail. An error callback fails the
    /// test with its message.
    /// </summary>
    private static List<NoteData> Generate(byte[] chart, Difficulty difficulty)
    {
        List<NoteData>? result = null;
        new ContentNoteGenerator().GenerateNotes(chart, difficulty, null, notes => result = notes, message => Assert.Fail(message));
        return Assert.IsType<List<NoteData>>(result);
    }

    /// <summary>
    /// Wraps one track in a format 0 file. With 480 ticks a quarter and no tempo event a tick lasts
    /// 0.5 / 480 s, the factor that many expected values below are built from.
    /// </summary>
    private static List<NoteData> Generate(TrackWriter track, Difficulty difficulty, int ticksPerQuarter = 480) =>
        Generate(File(0, ticksPerQuarter, track.Build()), difficulty);

    /// <summary>
    /// The rows sit on the edges of the bands: 60 to 64 is SuperEasy while 59 and 65 fall back to
    /// Easy, 102 is the last Advanced key, and 124 the last SuperHard one. Easy is both a band of
    /// its own and the answer for keys outside the bands, so even 255, which is beyond MIDI's 7-bit
    /// keys, gets a difficulty instead of an error.
    /// </summary>
    [Theory]
    [InlineData(60, Difficulty.SuperEasy)]
    [InlineData(62, Difficulty.SuperEasy)]
    [InlineData(64, Difficulty.SuperEasy)]
    [InlineData(72, Difficulty.Easy)]
    [InlineData(76, Difficulty.Easy)]
    [InlineData(84, Difficulty.Normal)]
    [InlineData(88, Difficulty.Normal)]
    [InlineData(96, Difficulty.Advanced)]
    [InlineData(100, Difficulty.Advanced)]
    [InlineData(102, Difficulty.Advanced)]
    [InlineData(120, Difficulty.SuperHard)]
    [InlineData(124, Difficulty.SuperHard)]
    [InlineData(0, Difficulty.Easy)]
    [InlineData(50, Difficulty.Easy)]
    [InlineData(59, Difficulty.Easy)]
    [InlineData(65, Difficulty.Easy)]
    [InlineData(89, Difficulty.Easy)]
    [InlineData(103, Difficulty.Easy)]
    [InlineData(110, Difficulty.Easy)]
    [InlineData(125, Difficulty.Easy)]
    [InlineData(255, Difficulty.Easy)]
    public void A_key_belongs_to_the_band_that_holds_it_and_otherwise_to_easy(byte key, Difficulty expected)
    {
        Assert.Equal(expected, ContentNoteGenerator.GetSuitableDifficulty(key));
    }

    /// <summary>
    /// The lane is the key modulo 12, its place within the octave: 100 % 12 = 4, and 50, 62, 110
    /// and 122 all give 2. Keys an octave apart therefore share a lane.
    /// </summary>
    [Theory]
    [InlineData(62, Difficulty.SuperEasy, 2)]
    [InlineData(100, Difficulty.Advanced, 4)]
    [InlineData(50, Difficulty.Easy, 2)]
    [InlineData(110, Difficulty.Easy, 2)]
    [InlineData(122, Difficulty.SuperHard, 2)]
    public void A_note_carries_its_key_and_lane(byte key, Difficulty difficulty, int lane)
    {
        NoteData note = Assert.Single(Generate(new TrackWriter().Note(0, 10, key), difficulty));

        Assert.Equal(key, note.nodeID);
        Assert.Equal(lane, note.stringIndex);
        Assert.False(note.isSlash);
        Assert.False(note.isShake);
    }

    [Fact]
    public void Without_a_tempo_a_tick_lasts_half_a_second_over_the_ticks_per_quarter()
    {
        // Note takes an absolute start tick, a length in ticks and a key. Tick 960 at 0.5 / 480 s
        // a tick is 1.0 s.
        NoteData note = Assert.Single(Generate(new TrackWriter().Note(960, 10, 62), Difficulty.SuperEasy));

        Assert.Equal(1.0f, note.timeAppear, 1e-6f);
    }

    /// <summary>
    /// With the top bit set, the high byte of the division is the negated frame rate in two's
    /// complement and the low byte is the ticks per frame: 0xE8 is -24 and 0x28 is 40. The chart
    /// carries a tempo event only so that there is something to ignore, since an SMPTE tick already
    /// has a fixed length in seconds.
    /// </summary>
    [Theory]
    [InlineData(0xE828, 960ul, 1.0f)] // 24 frames a second, 40 ticks a frame: 960 ticks a second
    [InlineData(0xE728, 2000ul, 2.0f)] // 25 × 40
    [InlineData(0xE204, 60ul, 0.5f)] // 30 × 4
    [InlineData(0xE364, 2997ul, 1.0f)] // 29 is the drop-frame rate, 29.97 frames a second, × 100
    public void An_smpte_time_base_times_notes_in_frames_and_ignores_the_tempo(int division, ulong tick, float seconds)
    {
        NoteData note = Assert.Single(Generate(File(0, division, new TrackWriter().Tempo(0, 250000).Note(tick, 10, 62).Build()), Difficulty.SuperEasy));

        Assert.Equal(seconds, note.timeAppear, 1e-5f);
    }

    /// <summary>
    /// Zero ticks can come from either form of division: 0x0000 is zero ticks a quarter, while
    /// 0x8000 and 0xE800 are frame rates with zero ticks a frame. Dividing by them in floating
    /// point would give infinity without raising anything, so the load has to refuse them.
    /// </summary>
    [Theory]
    [InlineData(0x0000)]
    [InlineData(0x8000)]
    [InlineData(0xE800)]
    public void A_division_of_zero_ticks_fails_the_load_instead_of_timing_notes_at_infinity(int division)
    {
        byte[] chart = File(0, division, new TrackWriter().Note(960, 10, 62).Build());

        var e = Assert.Throws<InvalidDataException>(() => new ContentNoteGenerator().GenerateNotes(chart, Difficulty.SuperEasy, null, null, null));

        Assert.Equal("Midi Failed to Load!", e.Message);
    }

    /// <summary>
    /// Pairs the extreme divisions with the slowest tempo a three-byte field can hold and the
    /// largest four-byte delta. The longest case is 0x0001: 268435455 ticks of 16.777215 s put the
    /// note near 4.5e9 s, far inside the range of a float.
    /// </summary>
    [Theory]
    [InlineData(0x0001)]
    [InlineData(0x7FFF)]
    [InlineData(0x8001)] // 128 frames a second, one tick each
    [InlineData(0xFF01)] // one frame a second, one tick each
    [InlineData(0xFFFF)]
    public void Note_times_are_finite_at_every_extreme_time_base(int division)
    {
        List<NoteData> notes = Generate(File(0, division, new TrackWriter().Tempo(0, 0xFFFFFF).Note(0x0FFFFFFF, 0x0FFFFFFF, 62).Build()), Difficulty.SuperEasy);

        Assert.All(notes, n => Assert.True(float.IsFinite(n.timeAppear) && float.IsFinite(n.duration), $"{n.timeAppear} {n.duration}"));
    }

    [Fact]
    public void The_first_tempo_times_the_whole_chart_and_sets_the_file_tempo()
    {
        // 250000 µs a quarter at 480 ticks: tick 960 is 0.5 s, and a later tempo changes nothing.
        List<NoteData> notes = Generate(new TrackWriter().Tempo(0, 250000).Note(960, 10, 62).Tempo(1000, 1000000).Note(1920, 10, 63), Difficulty.SuperEasy);

        // Were the tempo at tick 1000 applied from there on, the second note would fall at about
        // 2.44 s (1000 ticks in 0.52 s, then 920 ticks in 1.92 s) instead of 1.0 s. Rounding
        // removes single-precision noise before the exact comparison.
        Assert.Equal([0.5f, 1.0f], notes.Select(n => MathF.Round(n.timeAppear, 5)));
    }

    /// <summary>
    /// The first track's tempo wins although its tick, 480, is later than the second track's 0, and
    /// it also times the ticks before it: 960 × 0.25 / 480 = 0.5 s. Choosing by tick would give 2.0
    /// s.
    /// </summary>
    [Fact]
    public void The_first_tempo_is_taken_in_track_order_even_when_a_later_track_sets_one_earlier()
    {
        byte[] chart = File(
            new TrackWriter().Tempo(480, 250000).Build(),
            new TrackWriter().Tempo(0, 1000000).Note(960, 10, 62).Build());

        NoteData note = Assert.Single(Generate(chart, Difficulty.SuperEasy));

        Assert.Equal(0.5f, note.timeAppear, 1e-6f);
    }

    /// <summary>
    /// The limit is exclusive: 86 ticks is still a Single and its duration is reported as 0, not as
    /// its real length, while 87 ticks is a Multi of 87 × 0.5 / 480 = 0.090625 s. A note of zero
    /// ticks still counts as a note.
    /// </summary>
    [Theory]
    [InlineData(86ul, NoteDataType.Single)]
    [InlineData(87ul, NoteDataType.Multi)]
    [InlineData(0ul, NoteDataType.Single)]
    [InlineData(960ul, NoteDataType.Multi)]
    public void Notes_longer_than_86_ticks_are_long_notes_with_a_duration(ulong ticks, NoteDataType type)
    {
        NoteData note = Assert.Single(Generate(new TrackWriter().Note(0, ticks, 62), Difficulty.SuperEasy));

        Assert.Equal(type, note.type);
        float expected = type == NoteDataType.Multi ? ticks * (0.5f / 480f) : 0f;
        Assert.Equal(expected, note.duration, 1e-6f);
    }

    [Fact]
    public void Overlapping_notes_of_one_key_close_in_reverse_order()
    {
        // Two note-ons of key 62 at 0 and 100; the first note-off (200) ends the second note-on.
        List<NoteData> notes = Generate(new TrackWriter().NoteOn(0, 62).NoteOn(100, 62).NoteOff(200, 62).NoteOff(400, 62), Difficulty.SuperEasy);

        // The list follows the note-offs, so the inner note (100 to 200) comes first and the outer
        // one (0 to 400) second. Pairing first-in first-out would give lengths of 200 and 300
        // ticks instead of 100 and 400.
        Assert.Equal(2, notes.Count);
        Assert.Equal(100 * (0.5f / 480f), notes[0].timeAppear, 1e-6f);
        Assert.Equal(NoteDataType.Multi, notes[0].type); // 100 ticks
        Assert.Equal(0f, notes[1].timeAppear);
        Assert.Equal(400 * (0.5f / 480f), notes[1].duration, 1e-6f);
    }

    /// <summary>
    /// MIDI lets a note-on of velocity zero stand for a note-off. Taken as a second note-on it
    /// would leave both pending and the list empty. The 50 ticks are below the long-note limit,
    /// hence Single.
    /// </summary>
    [Fact]
    public void A_note_on_with_velocity_zero_ends_a_note()
    {
        List<NoteData> notes = Generate(new TrackWriter().NoteOn(0, 62).NoteOn(50, 62, velocity: 0), Difficulty.SuperEasy);

        Assert.Equal(NoteDataType.Single, Assert.Single(notes).type);
    }

    /// <summary>
    /// The notes end at ticks 150, 250 and 500, which puts key 60 last although it starts first.
    /// noteOrder is the index in this list, so neither it nor the list is sorted by timeAppear.
    /// </summary>
    [Fact]
    public void Notes_are_listed_as_they_end_and_numbered_in_that_order()
    {
        List<NoteData> notes = Generate(new TrackWriter().Note(0, 500, 60).Note(100, 50, 61).Note(200, 50, 62), Difficulty.SuperEasy);

        Assert.Equal([61, 62, 60], notes.Select(n => n.nodeID));
        Assert.Equal([0, 1, 2], notes.Select(n => n.noteOrder));
    }

    /// <summary>
    /// Key 50 lies outside the bands and so joins key 72 under Easy. NUM_TYPE is the count of
    /// difficulties and matches no key, which gives an empty list, not a failure.
    /// </summary>
    [Fact]
    public void Only_the_wanted_band_makes_notes()
    {
        var chart = new TrackWriter().Note(0, 10, 60).Note(0, 10, 72).Note(0, 10, 84).Note(0, 10, 96).Note(0, 10, 120).Note(0, 10, 50);

        Assert.Equal([60], Generate(chart, Difficulty.SuperEasy).Select(n => n.nodeID));
        Assert.Equal([72, 50], Generate(chart, Difficulty.Easy).Select(n => n.nodeID));
        Assert.Equal([120], Generate(chart, Difficulty.SuperHard).Select(n => n.nodeID));
        Assert.Empty(Generate(chart, Difficulty.NUM_TYPE));
    }

    /// <summary>
    /// Covers three stray note-offs: key 62 before anything has started, key 62 again while only 63
    /// is pending, and 63 once more after it has closed. The one real note runs from tick 10 to 30,
    /// so a pending note must be looked up by its own key.
    /// </summary>
    [Fact]
    public void A_note_off_with_nothing_pending_is_ignored_and_leaves_other_keys_alone()
    {
        List<NoteData> notes = Generate(new TrackWriter().NoteOff(0, 62).NoteOn(10, 63).NoteOff(20, 62).NoteOff(30, 63).NoteOff(40, 63), Difficulty.SuperEasy);

        NoteData note = Assert.Single(notes);
        Assert.Equal(63, note.nodeID);
        Assert.Equal(10 * (0.5f / 480f), note.timeAppear, 1e-6f);
    }

    /// <summary>
    /// Pending note-ons are shared by the tracks, which are read in combined tick order: 300 - 100
    /// = 200 ticks.
    /// </summary>
    [Fact]
    public void A_note_may_start_in_one_track_and_end_in_another()
    {
        byte[] chart = File(new TrackWriter().NoteOn(100, 62).Build(), new TrackWriter().NoteOff(300, 62).Build());

        NoteData note = Assert.Single(Generate(chart, Difficulty.SuperEasy));

        Assert.Equal(200 * (0.5f / 480f), note.duration, 1e-6f);
    }

    /// <summary>
    /// The format 1 file has a tempo track of 500000 µs, the same as the default, so the two lists
    /// must agree in their times as well as their keys.
    /// </summary>
    [Fact]
    public void A_single_track_chart_yields_its_notes_like_a_multi_track_one()
    {
        var track = new TrackWriter().Note(0, 100, 62).Note(480, 10, 63);
        List<NoteData> single = Generate(File(0, 480, track.Build()), Difficulty.SuperEasy);
        List<NoteData> multi = Generate(File(1, 480, new TrackWriter().Tempo(0, 500000).Build(), track.Build()), Difficulty.SuperEasy);

        Assert.Equal(2, single.Count);
        Assert.Equal(single, multi);
    }

    /// <summary>
    /// Progress is reported once, with 1, and before completion. Both callbacks get the same list
    /// object, so a change made to it in the progress callback is seen by the completion callback.
    /// </summary>
    [Fact]
    public void Progress_then_completion_receive_the_same_list()
    {
        var calls = new List<string>();
        List<NoteData>? progressed = null;
        List<NoteData>? completed = null;

        new ContentNoteGenerator().GenerateNotes(File(0, 480, new TrackWriter().Note(0, 10, 62).Build()), Difficulty.SuperEasy,
            (progress, notes) => { calls.Add($"progress {progress}"); progressed = notes; },
            notes => { calls.Add("complete"); completed = notes; },
            message => calls.Add(message));

        Assert.Equal(["progress 1", "complete"], calls);
        Assert.Same(progressed, completed);
    }

    /// <summary>
    /// Each row leaves out one callback, or all of them, and lists what the others record over two
    /// runs: a good chart, which gives progress and completion, then empty content, which gives the
    /// error.
    /// </summary>
    [Theory]
    [InlineData("progress", "complete 62|MIDI file is empty")]
    [InlineData("complete", "progress 1 1|MIDI file is empty")]
    [InlineData("error", "progress 1 1|complete 62")]
    [InlineData("all", "")]
    public void Absent_callbacks_are_skipped_and_the_others_still_run(string absent, string expected)
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        using (host)
        {
            var calls = new List<string>();
            Action<float, List<NoteData>>? progress = absent is "progress" or "all" ? null : (p, notes) => calls.Add($"progress {p} {notes.Count}");
            Action<List<NoteData>>? complete = absent is "complete" or "all" ? null : notes => calls.Add($"complete {notes[0].nodeID}");
            Action<string>? error = absent is "error" or "all" ? null : calls.Add;
            var generator = new ContentNoteGenerator();

            generator.GenerateNotes(File(0, 480, new TrackWriter().Note(0, 10, 62).Build()), Difficulty.SuperEasy, progress, complete, error);
            generator.GenerateNotes(Array.Empty<byte>(), Difficulty.SuperEasy, progress, complete, error);

            Assert.Equal(expected, string.Join("|", calls));
            // The warning comes from the empty run alone and does not depend on an error callback
            // being there.
            Assert.Single(log.At(LogLevel.Warning), l => l.Text == "Trying to parse note data from empty MIDI content, stopping progress...");
        }
    }

    /// <summary>
    /// Null and zero-length content are treated alike: a warning and the error callback, with no
    /// exception. Both success callbacks set the flag, so neither may run.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Empty_content_warns_and_reports_midi_file_is_empty(bool isNull)
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        using (host)
        {
            var errors = new List<string>();
            bool completed = false;

            new ContentNoteGenerator().GenerateNotes(isNull ? null : Array.Empty<byte>(), Difficulty.Easy, (_, _) => completed = true, _ => completed = true, errors.Add);

            Assert.Equal(["MIDI file is empty"], errors);
            Assert.False(completed);
            Assert.Contains(log.At(LogLevel.Warning), l => l.Text == "Trying to parse note data from empty MIDI content, stopping progress...");
        }
    }

    /// <summary>
    /// The parameter accepts a string at compile time, so a wrong source shows up only as a failed
    /// cast at run time.
    /// </summary>
    [Fact]
    public void A_source_that_is_not_a_byte_array_is_a_type_error()
    {
        Assert.Throws<InvalidCastException>(() => new ContentNoteGenerator().GenerateNotes("chart", Difficulty.Easy, null, null, null));
    }

    /// <summary>
    /// Four bytes of header tag are not empty, so they pass the emptiness check and fail in the
    /// reader. That failure is thrown to the caller, and unlike the one for empty content it does
    /// not go through the error callback.
    /// </summary>
    [Fact]
    public void A_chart_the_reader_rejects_raises_its_error_and_runs_no_callback()
    {
        bool called = false;

        var error = Assert.Throws<InvalidDataException>(() => new ContentNoteGenerator().GenerateNotes("MThd"u8.ToArray(), Difficulty.Easy, (_, _) => called = true, _ => called = true, _ => called = true));

        Assert.Equal("Midi Failed to Load!", error.Message);
        Assert.False(called);
    }

    public static TheoryData<string> CorpusFiles => [.. Corpus.Files];

    /// <summary>
    /// The generator reads a chart for its notes alone, without keeping events; on every real file it must
    /// give the notes that pairing the reader's own events in combined order gives, and fail where the reader
    /// fails, with the same cause.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorpusFiles))]
    public void On_real_files_the_notes_are_those_of_the_reader_s_events(string name)
    {
        // Uses the file's own bytes when UnwrapRiff returns null.
        byte[] bytes = Corpus.UnwrapRiff(Corpus.Read(name)) ?? Corpus.Read(name);
        if (bytes.Length == 0)
        {
            return; // empty content never reaches the reader
        }

        BinaryContentFile file;
        try
        {
            file = new BinaryContentFile(bytes);
        }
        catch (InvalidDataException expected)
        {
            // The outer message is the same general one for different causes, so the inner
            // exception is compared too. The difficulty does not matter here, because reading
            // fails before notes are chosen.
            var error = Assert.Throws<InvalidDataException>(() => Generate(bytes, Difficulty.Easy));
            Assert.Equal(expected.Message, error.Message);
            Assert.Equal(expected.InnerException!.GetType(), error.InnerException!.GetType());
            Assert.Equal(expected.InnerException.Message, error.InnerException.Message);
            return;
        }

        // NUM_TYPE is the upper bound, not a difficulty. The same file object serves each pass,
        // and PairEvents sets the same tempo on it every time.
        for (var difficulty = Difficulty.SuperEasy; difficulty < Difficulty.NUM_TYPE; difficulty++)
        {
            Assert.Equal(PairEvents(file, difficulty), Generate(bytes, difficulty));
        }
    }

    /// <summary>The notes of the reader's events, paired last-in first-out per key in combined order.</summary>
    private static List<NoteData> PairEvents(BinaryContentFile file, Difficulty difficulty)
    {
        List<BinaryContentEvent> tempos = file.getAllMidiEventsofType(MidiChannelEvent.None, MidiMetaEvent.Tempo, false);
        if (tempos.Count > 0)
        {
            // The first tempo in the list is taken whatever its tick, and it is set before the
            // seconds per tick are worked out below.
            file.MicroSecondsPerQuarterNote = tempos[0].Parameters[0].AsUInt32();
        }

        float secondsPerTick = file.mheader.SecondsPerTick(file.MPQN);
        var pending = new Dictionary<byte, Stack<ulong>>();
        var notes = new List<NoteData>();
        // A lone track is read directly; otherwise the combined track supplies the order that lets
        // a note cross tracks.
        foreach (var e in file.tracks.Length == 1 ? file.tracks[0].midiEvents : file.CombinedTrack.midiEvents)
        {
            if (e.midiMetaEvent != MidiMetaEvent.None)
            {
                continue;
            }

            if (e.midiChannelEvent == MidiChannelEvent.Note_On)
            {
                // TryAdd keeps a stack that is already there, so an earlier note-on of the same
                // key stays pending beneath the new one.
                pending.TryAdd(e.parameter1, new Stack<ulong>());
                pending[e.parameter1].Push(e.deltaTimeFromStart);
            }
            else if (e.midiChannelEvent == MidiChannelEvent.Note_Off
                && pending.TryGetValue(e.parameter1, out Stack<ulong>? stack) && stack.TryPop(out ulong on)
                && ContentNoteGenerator.GetSuitableDifficulty(e.parameter1) == difficulty)
            {
                // Reached only after a note-on was popped for this key and the key belongs to the
                // wanted band. The arithmetic stays in float because the test compares the lists
                // without a tolerance.
                float ticks = e.deltaTimeFromStart - on;
                float duration = ticks > ContentNoteGenerator.ShortNoteTicks ? secondsPerTick * ticks : 0f;
                // notes.Count is read before the note is added, so numbering starts at 0 and has
                // no gaps for notes of other bands.
                notes.Add(new NoteData { timeAppear = secondsPerTick * on, nodeID = e.parameter1, duration = duration, stringIndex = e.parameter1 % 12, noteOrder = notes.Count, type = duration > 0 ? NoteDataType.Multi : NoteDataType.Single });
            }
        }

        return notes;
    }
}
