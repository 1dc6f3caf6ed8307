/*
 * Runs the songstrike content commands (encrypt, decrypt, notes, midi) through ContentTool.Run and
 * checks the status, the two output streams and the files left behind. Run captures both streams
 * as strings; tests that need a failing disk or a recording writer call ContentTool.Run
 * themselves. Files are made in a temporary folder through In, and Dispose deletes it. Expected
 * values come from BinaryContentFile, ContentNoteGenerator and CryptoHelper, which ties the tool
 * to the library. The failures tested end in status 1 and a line on standard error that starts
 * with "songstrike content: ".
 */
using System.Text.Json;
using Solvane.Content;
using Solvane.Data;
using Solvane.Synth.BinaryContent;
using Songstrike.Engine;
using static Songstrike.Game.Tests.Content.MidiBytes;

namespace Songstrike.Game.Tests.Content;

public sealed class ContentToolTests : IDisposable
{
    /// <summary>
    /// A chart from the assets, used only as input. Some tests state facts about it, such as its
    /// five tracks, so replacing it means updating them.
    /// </summary>
    private static readonly string Song = Path.Combine(ApplicationInfo.FindAssets(), "songs", "00-neon-footsteps.mid");
    /// <summary>
    /// xUnit creates a new instance for each test case, so each has a folder of its own and can
    /// check the complete list of files in it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("songstrike-tool-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string In(string name) => Path.Combine(folder, name);

    /// <summary>
    /// Gives what a shell would see of one command: the exit status and the text of each stream,
    /// kept apart so that a test can require one of them to be empty.
    /// </summary>
    private static (int Status, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int status = ContentTool.Run(args, stdout, stderr);
        return (status, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_catalogue_chart_round_trips_through_encrypt_and_decrypt()
    {
        (int status, string output, string errors) = Run("encrypt", Song, In("song.bin"));
        Assert.Equal((0, ""), (status, errors));
        Assert.Contains("song.bin", output);
        // Rules out a tool that merely copies, which would pass the round trip below.
        Assert.NotEqual(System.IO.File.ReadAllBytes(Song), System.IO.File.ReadAllBytes(In("song.bin")));

        Assert.Equal(0, Run("decrypt", In("song.bin"), In("song.mid")).Status);

        Assert.Equal(System.IO.File.ReadAllBytes(Song), System.IO.File.ReadAllBytes(In("song.mid")));
        // Decrypts with the library as well, since a tool that only undid its own format would
        // pass the check above.
        Assert.Equal(System.IO.File.ReadAllBytes(Song), CryptoHelper.DeCryptContentFile(System.IO.File.ReadAllBytes(In("song.bin"))));
    }

    [OpenSslFact]
    public void The_tools_content_decrypts_with_openssl()
    {
        // The keys must be set before encrypting, because the external derivation below uses the
        // same passphrase and salt. OpenSSL and Python then confirm the format independently of
        // the code under test.
        using var keys = new TestKeys();
        Assert.Equal(0, Run("encrypt", Song, In("song.bin")).Status);

        byte[] decrypted = ExternalTools.OpenSsl(false, System.IO.File.ReadAllBytes(In("song.bin")), ExternalTools.DeriveWithPython(TestKeys.Passphrase, TestKeys.SaltHex));

        Assert.Equal(System.IO.File.ReadAllBytes(Song), decrypted);
    }

    /// <summary>
    /// A difficulty may be given by name, in any letter case, or by number, and the two runs below
    /// also swap the order of the options.
    /// </summary>
    [Theory]
    [InlineData("Advanced")]
    [InlineData("superhard")]
    [InlineData("0")]
    public void Notes_of_a_content_file_and_of_its_midi_file_are_the_same(string difficulty)
    {
        string sample = Path.Combine(ApplicationInfo.FindAssets(), "Content_Sample.bin");
        Assert.Equal(0, Run("decrypt", sample, In("sample.mid")).Status);

        (int status, string fromContent, string errors) = Run("notes", sample, "--difficulty", difficulty, "--json");
        (_, string fromMidi, _) = Run("notes", In("sample.mid"), "--json", "--difficulty", difficulty);

        Assert.Equal((0, ""), (status, errors));
        // Compares the whole text, so anything in the JSON that told the two inputs apart, such as
        // a file name, would break this.
        Assert.Equal(fromMidi, fromContent);
        using JsonDocument json = JsonDocument.Parse(fromContent);
        JsonElement[] notes = [.. json.RootElement.GetProperty("notes").EnumerateArray()];
        List<NoteData>? expected = null;
        // Takes the difficulty from the output, so the rows need not say which one "0" or
        // "superhard" stands for.
        Difficulty wanted = Enum.Parse<Difficulty>(json.RootElement.GetProperty("difficulty").GetString()!);
        new ContentNoteGenerator().GenerateNotes(System.IO.File.ReadAllBytes(In("sample.mid")), wanted, null, n => expected = n, null);
        Assert.Equal(expected!.Count, notes.Length);
        // The times are compared without a tolerance, so the JSON must carry enough digits to give
        // back the same single-precision value.
        Assert.Equal(expected.Select(n => (n.nodeID, n.timeAppear, n.type.ToString())),
            notes.Select(n => (n.GetProperty("nodeID").GetInt32(), n.GetProperty("timeAppear").GetSingle(), n.GetProperty("type").GetString()!)));
    }

    [Fact]
    public void Notes_without_json_print_a_count_and_one_line_a_note()
    {
        // At 512 ticks a quarter a tick lasts 2^-10 s, so every time below is exact in single precision.
        System.IO.File.WriteAllBytes(In("chart.mid"), File(0, 512, new TrackWriter().Note(1024, 128, 62).Note(1536, 10, 63).Build()));

        (int status, string output, _) = Run("notes", In("chart.mid"), "--difficulty", "SuperEasy");

        Assert.Equal(0, status);
        // Index is the lane, 62 % 12 = 2 and 63 % 12 = 3. The first note's 128 ticks are over the
        // long-note limit and last 0.125 s; the second's 10 ticks are under it, so its duration
        // prints as 0. Lines must end in a bare line feed, because the split would leave a
        // carriage return in the text.
        Assert.Equal(["2 notes of SuperEasy", "ID\tIndex\tKey\tTimeAppear\tDuration\tType", "0\t2\t62\t1\t0.125\tMulti", "1\t3\t63\t1.5\t0\tSingle"], output.TrimEnd().Split('\n'));
    }

    [Fact]
    public void Notes_of_a_chart_with_a_zero_division_are_one_error_line_not_an_abort()
    {
        System.IO.File.WriteAllBytes(In("zero.mid"), File(0, 0, new TrackWriter().Note(960, 10, 62).Build()));

        (int status, string output, string errors) = Run("notes", In("zero.mid"), "--difficulty", "SuperEasy", "--json");

        Assert.Equal((1, ""), (status, output));
        // The line gives the specific cause, not the general "Midi Failed to Load!" that the
        // generator's exception carries. Standard output stays empty even with --json, so a script
        // never receives half a document.
        Assert.Equal($"songstrike content: {In("zero.mid")} is not a MIDI file the game can read: the header's division gives zero ticks per quarter note", errors.TrimEnd());
    }

    [Fact]
    public void Midi_describes_an_smpte_time_base_in_frames()
    {
        // The high byte 0xE7 is -25 in two's complement, the frame rate, and the low byte 0x28 is
        // 40 ticks a frame.
        System.IO.File.WriteAllBytes(In("smpte.mid"), File(0, 0xE728, new TrackWriter().Build()));

        (int status, string output, _) = Run("midi", In("smpte.mid"));

        Assert.Equal(0, status);
        Assert.StartsWith("SingleTrack, 1 tracks, 25 frames per second, 40 ticks per frame (FamesPerSecond)", output);
    }

    [Fact]
    public void Midi_json_lists_the_header_and_every_event_with_delta_tick_and_kind()
    {
        string file = Path.Combine(Corpus.Folder, "midly/Clementi.mid");
        var expected = new BinaryContentFile(System.IO.File.ReadAllBytes(file));

        (int status, string output, _) = Run("midi", file, "--json");

        Assert.Equal(0, status);
        using JsonDocument json = JsonDocument.Parse(output);
        JsonElement header = json.RootElement.GetProperty("header");
        Assert.Equal("MultiTrack", header.GetProperty("format").GetString());
        Assert.Equal(expected.mheader.deltaTicksPerQuarterNote, header.GetProperty("deltaTicksPerQuarterNote").GetInt32());
        JsonElement[] tracks = [.. json.RootElement.GetProperty("tracks").EnumerateArray()];
        Assert.Equal(expected.tracks.Length, tracks.Length);
        for (int t = 0; t < tracks.Length; t++)
        {
            JsonElement[] events = [.. tracks[t].GetProperty("events").EnumerateArray()];
            Assert.Equal(expected.tracks[t].trackName, tracks[t].GetProperty("trackName").GetString());
            // kind is the meta event's name when there is one and the channel event's name
            // otherwise. delta counts from the event before, tick from the start of the track.
            Assert.Equal(
                expected.tracks[t].midiEvents.Select(e => (e.deltaTime, e.deltaTimeFromStart, e.midiMetaEvent != BinaryContentHelper.MidiMetaEvent.None ? e.midiMetaEvent.ToString() : e.midiChannelEvent.ToString())),
                events.Select(e => (e.GetProperty("delta").GetUInt32(), e.GetProperty("tick").GetUInt64(), e.GetProperty("kind").GetString()!)));
        }

        // Checks that a tempo's value is written as a JSON number equal to the one the reader
        // decodes; First throws if track 0 has no tempo event.
        JsonElement tempo = tracks[0].GetProperty("events").EnumerateArray().First(e => e.GetProperty("kind").GetString() == "Tempo");
        Assert.Equal(expected.getAllMidiEventsofType(BinaryContentHelper.MidiChannelEvent.None, BinaryContentHelper.MidiMetaEvent.Tempo, true)[0].Parameters[0].AsUInt32(), tempo.GetProperty("parameters")[0].GetUInt32());
    }

    [Fact]
    public void Midi_without_json_prints_a_readable_listing()
    {
        (int status, string output, _) = Run("midi", Song);

        Assert.Equal(0, status);
        Assert.StartsWith("MultiTrack, 5 tracks, 480 ticks per quarter note (TicksPerBeat)", output);
        Assert.Contains("track 1 \"Melody\"", output);
    }

    /// <summary>
    /// room is how much the output accepts before the disk counts as full: 0 fails at once, while
    /// 100 and 1000 fail with part of the data written.
    /// </summary>
    [Theory]
    [InlineData("encrypt", 0)]
    [InlineData("encrypt", 100)]
    [InlineData("decrypt", 0)]
    [InlineData("decrypt", 1000)]
    public void On_a_full_disk_the_old_output_stays_whole_and_nothing_else_is_left(string command, long room)
    {
        // Made with a working disk first. It is the input for decrypt, and it is there in the
        // encrypt rows too, so one expected folder listing fits them all.
        Assert.Equal(0, Run("encrypt", Song, In("song.bin")).Status);
        string input = command == "encrypt" ? Song : In("song.bin");
        System.IO.File.WriteAllText(In("out"), "the output of an earlier run");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // The last argument wraps the stream the tool opens for its output, which lets a test fail
        // the write without filling a real disk.
        int status = ContentTool.Run([command, input, In("out")], stdout, stderr, file => new FullDiskStream(file, room));

        Assert.Equal((1, ""), (status, stdout.ToString()));
        Assert.Equal($"songstrike content: cannot write {In("out")}: No space left on device", stderr.ToString().TrimEnd());
        Assert.Equal("the output of an earlier run", System.IO.File.ReadAllText(In("out")));
        // An exact listing, so a temporary file left by the failed write would show up here.
        Assert.Equal([In("out"), In("song.bin")], Directory.GetFiles(folder).Order());
    }

    /// <summary>
    /// With no earlier output to keep, a failure after 64 bytes must leave the folder empty, since
    /// a cut-off file could be taken for a finished one.
    /// </summary>
    [Fact]
    public void A_failed_write_to_a_new_output_leaves_no_file()
    {
        var stderr = new StringWriter();

        int status = ContentTool.Run(["encrypt", Song, In("new.bin")], new StringWriter(), stderr, file => new FullDiskStream(file, 64));

        Assert.Equal(1, status);
        Assert.Empty(Directory.GetFiles(folder));
    }

    /// <summary>
    /// Holds the tool to writing long JSON as it goes: over 4 million characters in total, yet no
    /// single write above 1 &lt;&lt; 17 = 131072. Building the whole text first and writing it at
    /// once would fail the range check.
    /// </summary>
    [Fact]
    public void Midi_json_reaches_the_output_in_bounded_pieces_and_whole()
    {
        var track = new TrackWriter();
        for (ulong i = 0; i < 20_000; i++)
        {
            track.Note(i * 10, 5, 62);
        }

        System.IO.File.WriteAllBytes(In("long.mid"), File(0, 480, track.Build()));
        var stdout = new PieceRecorder();

        int status = ContentTool.Run(["midi", In("long.mid"), "--json"], stdout, new StringWriter());

        Assert.Equal(0, status);
        Assert.True(stdout.Total > 4_000_000, $"{stdout.Total} characters");
        Assert.InRange(stdout.Largest, 1, 1 << 17);
        using JsonDocument json = JsonDocument.Parse(stdout.Text);
        // 20,000 notes make 40,000 note-on and note-off events, and the end-of-track event is the
        // last one.
        Assert.Equal(40_001, json.RootElement.GetProperty("tracks")[0].GetProperty("events").GetArrayLength());
    }

    [Theory]
    [InlineData("midi")]
    [InlineData("notes")]
    [InlineData("decrypt")]
    public void An_input_past_the_size_limit_is_refused_with_one_line(string command)
    {
        using (FileStream big = System.IO.File.Create(In("big.mid")))
        {
            // Starts the file like a MIDI file, so that its size and not its signature is the
            // reason for refusal. At one byte over the limit, it is the smallest file that must be
            // refused.
            big.Write("MThd"u8);
            big.SetLength(ContentTool.MaxInputBytes + 1L); // sparse: no disk is used for the zeros
        }

        // Each command gets a complete set of arguments; otherwise a usage error would come before
        // the size check.
        string[] args = command switch
        {
            "notes" => ["notes", In("big.mid"), "--difficulty", "Easy"],
            "decrypt" => ["decrypt", In("big.mid"), In("out.mid")],
            _ => ["midi", In("big.mid"), "--json"],
        };
        (int status, string output, string errors) = Run(args);

        Assert.Equal((1, ""), (status, output));
        Assert.Equal($"songstrike content: {In("big.mid")} is larger than 64 MB, the most a chart may be", errors.TrimEnd());
    }

    /// <summary>
    /// The device reports no length that could be checked beforehand, so the limit has to hold
    /// while reading. A check of the file length alone would not stop it.
    /// </summary>
    [Fact]
    public void A_device_that_never_ends_is_refused_rather_than_read_until_memory_runs_out()
    {
        (int status, _, string errors) = Run("midi", "/dev/zero", "--json");

        Assert.Equal(1, status);
        Assert.Equal("songstrike content: /dev/zero is larger than 64 MB, the most a chart may be", errors.TrimEnd());
    }

    /// <summary>
    /// Help that was asked for is a success: status 0, with the text on standard output and not on
    /// the error stream.
    /// </summary>
    [Fact]
    public void Help_prints_the_usage()
    {
        (int status, string output, string errors) = Run("--help");

        Assert.Equal((0, ""), (status, errors));
        Assert.Contains("songstrike content notes FILE --difficulty NAME [--json]", output);
    }

    /// <summary>
    /// The columns are a label shown on failure, the arguments, and a fragment the error line must
    /// contain. The data is static and exists before any test folder does, so {dir} stands for the
    /// folder and the test fills it in. NUM_TYPE has a row because it is a valid enum name, yet
    /// only a count, and parsing the name alone would accept it.
    /// </summary>
    public static TheoryData<string, string[], string> BadInput => new()
    {
        { "nothing", [], "no command" },
        { "an unknown command", ["shuffle", "x"], "unknown command 'shuffle'" },
        { "a missing operand", ["encrypt", "only-one.mid"], "usage: songstrike content encrypt" },
        { "an extra operand", ["decrypt", "a", "b", "c"], "usage: songstrike content decrypt" },
        { "a missing file", ["encrypt", "{dir}/missing.mid", "{dir}/out.bin"], "no such file" },
        { "an empty file", ["notes", "{dir}/empty.mid", "--difficulty", "Easy"], "is empty" },
        { "a file that is no MIDI", ["encrypt", "{dir}/text.mid", "{dir}/out.bin"], "is not a MIDI file the game can read: Not a valid midi file!" },
        { "a file that is no content", ["decrypt", "{dir}/text.mid", "{dir}/out.bin"], "cannot decrypt" },
        { "content of a wrong key", ["notes", "{dir}/wrongkey.bin", "--difficulty", "Easy"], "cannot decrypt {dir}/wrongkey.bin" },
        { "a difficulty left out", ["notes", "{dir}/chart.mid"], "usage: songstrike content notes" },
        { "a difficulty without a name", ["notes", "{dir}/chart.mid", "--difficulty"], "--difficulty needs a name" },
        { "an unknown difficulty", ["notes", "{dir}/chart.mid", "--difficulty", "Hard"], "unknown difficulty 'Hard'" },
        { "the count of difficulties", ["notes", "{dir}/chart.mid", "--difficulty", "NUM_TYPE"], "unknown difficulty" },
        { "an out-of-range number", ["notes", "{dir}/chart.mid", "--difficulty", "5"], "unknown difficulty" },
        { "an unknown option", ["midi", "{dir}/chart.mid", "--xml"], "unknown option '--xml'" },
        { "an output folder that does not exist", ["encrypt", "{dir}/chart.mid", "{dir}/no/such/out.bin"], "cannot write" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_gets_one_clear_line_and_status_one(string because, string[] args, string says)
    {
        System.IO.File.WriteAllBytes(In("empty.mid"), []);
        System.IO.File.WriteAllText(In("text.mid"), "this is not a chart, just some text of 45 bytes");
        System.IO.File.WriteAllBytes(In("chart.mid"), File(0, 480, new TrackWriter().Note(0, 10, 62).Build()));
        // The other passphrase applies only inside this block. It ends before the tool runs, so
        // the tool meets content made with a key that is not its own.
        using (new TestKeys("some-other-passphrase!"))
        {
            System.IO.File.WriteAllBytes(In("wrongkey.bin"), CryptoHelper.EnCryptContentFile(System.IO.File.ReadAllBytes(In("chart.mid"))));
        }

        (int status, string output, string errors) = Run([.. args.Select(a => a.Replace("{dir}", folder, StringComparison.Ordinal))]);

        Assert.True(status == 1, because);
        Assert.Equal("", output);
        // Exactly one line is allowed, which also rules out a stack trace after the message.
        string line = Assert.Single(errors.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("songstrike content: ", line);
        Assert.Contains(says.Replace("{dir}", folder, StringComparison.Ordinal), line);
        // Rows that name out.bin must not create it, not even empty; for the rest this holds
        // trivially.
        Assert.False(System.IO.File.Exists(In("out.bin")), because);
    }

    /// <summary>
    /// The message must name the setting, so the user learns what to configure, and no output may
    /// be left behind.
    /// </summary>
    [Fact]
    public void Missing_key_settings_are_one_line_that_names_the_setting()
    {
        using var keys = new TestKeys(passphrase: "");

        (int status, _, string errors) = Run("encrypt", Song, In("song.bin"));

        Assert.Equal(1, status);
        Assert.Contains("content_passphrase", errors);
        Assert.False(System.IO.File.Exists(In("song.bin")));
    }

    /// <summary>Keeps what is written and the size of the largest single write.</summary>
    private sealed class PieceRecorder : TextWriter
    {
        private readonly System.Text.StringBuilder text = new();

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        /// <summary>
        /// The size in characters of the biggest single call, which is what the bounded-pieces test
        /// limits.
        /// </summary>
        public int Largest { get; private set; }

        public long Total => text.Length;

        public string Text => text.ToString();

        public override void Write(char value) => Write([value]);

        /// <summary>
        /// The other overloads end here, so each call is measured once and at its full size.
        /// </summary>
        public override void Write(ReadOnlySpan<char> buffer)
        {
            Largest = Math.Max(Largest, buffer.Length);
            text.Append(buffer);
        }

        /// <summary>
        /// Needed for the measurement: TextWriter's own version passes the characters on one at a
        /// time, and a large block would then count as many writes of size 1.
        /// </summary>
        public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

        /// <summary>
        /// A null string becomes an empty span, which adds nothing and leaves Largest as it was.
        /// </summary>
        public override void Write(string? value) => Write(value.AsSpan());
    }
}
