/*
 * Runs the song import and the song library against small hostile inputs: malformed WAV headers,
 * devices, pipes, trailing junk and half-finished imports. The first theory takes a kind of file,
 * has Make build it inside a temporary ImportFolder, runs the import command on it, and hands
 * successful imports to Playable for a check of the stored WAV. The second spoils one file of an
 * imported song and opens the library over it. The third plants a leftover folder and checks
 * whether the next import or launch removes it. Work that could block runs on another thread under
 * a 60-second limit.
 */
using System.Text;
using NVorbis;
using Songstrike.Engine;
using Songstrike.Game.Import;

namespace Songstrike.Game.Tests.Songs.Import;

/// <summary>The files that once crashed, hung or flooded the import, each made small in the test.</summary>
public sealed class UnbreakableImportTests
{
    /// <summary>
    /// Shared by the device, link and pipe rows. It is matched with Assert.Contains, so the command
    /// may put the path or other words around it, but this fragment must stay word for word.
    /// </summary>
    private const string NoFile = "is empty, or is a pipe or device rather than a file";

    /// <summary>Kind of file, the exit status the command must end with, and its one line (imports: none).</summary>
    public static TheoryData<string, int, string?> Files => new()
    {
        { "float WAV claiming 40-bit samples", 1, "WAV with 40-bit float samples is not supported" },
        { "float WAV claiming 48-bit samples", 1, "WAV with 48-bit float samples is not supported" },
        { "float WAV claiming 56-bit samples", 1, "WAV with 56-bit float samples is not supported" },
        { "32-bit float WAV", 0, null },
        { "WAV with no channels", 1, "WAV with 0 channels is not supported (1 to 8)" },
        { "WAV with no bytes a second", 0, null },
        { "/dev/zero", 1, NoFile },
        { "/dev/urandom", 1, NoFile },
        { "link to /dev/zero", 1, NoFile },
        { "pipe without a writer", 1, NoFile },
        { "MIDI of one tick a beat", 1, "is too long (2000.0 s; a song may be at most 20 minutes)" },
        { "WAV longer than 20 minutes", 1, "is too long (1260.0 s; a song may be at most 20 minutes)" },
        { "Ogg with junk after it", 0, null },
        { "MP3 with junk after it", 0, null },
        { "WAV claiming more sound than it holds", 0, null },
        { "short WAV claiming hours", 1, "is too short (10.0 s; a song needs at least 20 s)" },
        { "WAV claiming 65,535 channels", 1, "WAV with 65535 channels is not supported (1 to 8)" },
        { "WAV whose frames lie", 1, "damaged WAV data (its frames are 3 bytes, but 2 channels of 16 bits make 4)" },
        { "WAV at no samples a second", 1, "WAV at 0 samples a second is not supported (8000 to 192000)" },
        { "title cut inside an emoji", 0, null },
        { "data folder that is a file", 2, "is a file, not a folder" },
    };

    /// <summary>
    /// Each row goes through the whole command, not the importer alone, so exit status, stdout and
    /// stderr count too. Status 0 needs a silent stderr and exactly one stored song, 1 means the
    /// file was refused, and 2 is the bad data folder, which is reported together with the usage
    /// text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public async Task A_file_that_once_broke_the_import_becomes_a_playable_song_or_gets_one_plain_line(string kind, int exit, string? line)
    {
        using var folder = new ImportFolder();
        (string path, string[] extra) = Make(folder, kind);
        // The command writes to these instead of the console, so the test can read exactly what a
        // player would see.
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // A pipe once hung the import for good; a run that does not end fails here instead of hanging the suite.
        int status = await Task.Run(() => SongImportCommand.Run([path, "--data-dir", folder.Data, .. extra], stdout, stderr)).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(exit, status);
        if (exit == 0)
        {
            // Success must leave nothing on stderr, not even a warning about the junk or false
            // sizes that were tolerated. The song is then read back through a fresh MySongs, which
            // proves that the library accepts what the import stored.
            Assert.Equal("", stderr.ToString());
            ImportedSong song = Assert.Single(new MySongs(folder.Data, new EngineLog()).Records);
            Playable(song, kind, path);
        }
        else
        {
            // Dropping empty entries removes the piece after the final newline, so a single
            // message counts as one line. With status 2 the message comes first and the last line
            // starts with "usage:"; with status 1 a second line of any kind, such as a stack
            // trace, fails the test.
            string[] lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Contains(line!, lines[0]);
            Assert.True(exit == 2 ? lines[^1].StartsWith("usage:", StringComparison.Ordinal) : lines.Length == 1, stderr.ToString());
            // A refused file must leave no song folder behind, whatever stage the import had
            // reached.
            Assert.Empty(folder.SongFolders);
        }
    }

    // What the window plays: 16-bit PCM, at most stereo, exactly as long as the record says and no longer.
    private static void Playable(ImportedSong song, string kind, string source)
    {
        string audio = Path.Combine(song.Folder, song.Audio);
        WavHeader stored = WavHeader.Read(audio);
        // The stored file is checked rather than the source: a 32-bit float WAV goes in, and
        // 16-bit integer samples must come out.
        Assert.Equal((false, 16), (stored.IsFloat, stored.BitsPerSample));
        Assert.InRange(stored.Channels, 1, 2);
        Assert.Equal(song.Seconds, stored.Seconds, 0.01);
        // A plain PCM WAV header takes 44 bytes: 12 for RIFF, 24 for the format chunk and 8 for
        // the data chunk's head. Equality therefore proves both that the header's data size is
        // true and that nothing trails the sound.
        Assert.Equal(44 + stored.DataBytes, new FileInfo(audio).Length);
        switch (kind)
        {
            case "Ogg with junk after it":
                // The expected length comes from the clean catalogue file, not the copy with junk,
                // so the 4 MB tail may shift the result by no more than 0.1 s.
                using (var reader = new VorbisReader(ImportFolder.CatalogueAudio("00-neon-footsteps.ogg")))
                {
                    Assert.Equal(reader.TotalTime.TotalSeconds, song.Seconds, 0.1);
                }

                break;
            case "MP3 with junk after it":
                Assert.InRange(song.Seconds, 23.5, 24.5);
                break;
            case "WAV claiming more sound than it holds" or "WAV with no bytes a second" or "32-bit float WAV":
                // All three are built from the same PlayerWav.Clicks sound, so the length must
                // follow from the samples present. A false data size, a zero byte rate or the
                // wider float samples must not change it.
                Assert.Equal(31, song.Seconds, 0.01);
                break;
            case "title cut inside an emoji":
                // The emoji starts at the 80th UTF-16 unit and needs two, so it is dropped whole
                // and 79 letters remain. Keeping 80 units would leave half a surrogate pair at the
                // end.
                Assert.Equal(new string('a', 79), song.Title);
                break;
        }

        // Compressed sources grow when decoded, so the stored file may be larger than its source.
        // The factor of 12 leaves room for that while still catching output that runs far beyond
        // the input.
        Assert.True(new FileInfo(audio).Length < new FileInfo(source).Length * 12, "the stored sound is what decoded, not the junk");
    }

    /// <summary>
    /// Builds the input for one row of Files and returns its path with any further command
    /// arguments. The kind strings are the switch labels, so a new row needs a matching case here;
    /// an unmatched kind falls to the default and tests the data folder instead.
    /// </summary>
    private static (string Path, string[] Extra) Make(ImportFolder folder, string kind)
    {
        byte[] Pcm() => PlayerWav.Samples(PlayerWav.Clicks());
        string Wav(byte[] bytes) => folder.Bytes("song.wav", bytes);
        // The phrase is 21 bytes long, so bytes / 21 + 1 repeats always cover the request and the
        // slice trims the excess. For 4 << 20 that is 199,729 repeats cut to 4,194,304 bytes.
        byte[] Junk(int bytes) => Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("JUNK after the sound ", (bytes / 21) + 1)))[..bytes];
        switch (kind)
        {
            case "float WAV claiming 40-bit samples" or "float WAV claiming 48-bit samples" or "float WAV claiming 56-bit samples":
                // Takes the bit count from the row's own name: the fourth word, "40-bit", is split
                // at the hyphen and gives 40. The samples are ordinary floats, so only the
                // header's claim is odd.
                int bits = int.Parse(kind.Split(' ')[3].Split('-')[0], System.Globalization.CultureInfo.InvariantCulture);
                return (Wav(PlayerWav.Build(PlayerWav.Samples(PlayerWav.Clicks(), asFloat: true), PlayerWav.Float, bits: bits)), []);
            case "32-bit float WAV":
                return (Wav(PlayerWav.Build(PlayerWav.Samples(PlayerWav.Clicks(), asFloat: true), PlayerWav.Float, bits: 32)), []);
            case "WAV with no channels":
                // The frame size stays at a plausible 4 bytes, and the expected message is about
                // channels. The channel count must therefore be judged before the frame size is
                // compared with it.
                return (Wav(PlayerWav.Build(Pcm(), channels: 0, align: 4)), []);
            case "WAV with no bytes a second":
                return (Wav(PlayerWav.Build(Pcm(), bytesPerSecond: 0)), []);
            case "/dev/zero" or "/dev/urandom":
                return (kind, []);
            case "link to /dev/zero":
                string link = Path.Combine(folder.Root, "song.ogg");
                // The link carries a song's extension and sits in an ordinary folder, so neither
                // its name nor its place gives the device away; the import has to look at what the
                // link leads to.
                File.CreateSymbolicLink(link, "/dev/zero");
                return (link, []);
            case "pipe without a writer":
                // Opening a pipe for reading normally waits until someone opens it for writing.
                // Nobody does here, so the import must recognise the pipe before such an open.
                return (PlayerWav.MakeFifo(Path.Combine(folder.Root, "song.mp3")), []);
            case "MIDI of one tick a beat":
                // Division 1 and a second a beat: a note held 2,000 ticks is a 2,000 s song in 40 bytes.
                return (folder.Bytes("slow.mid", [.. "MThd"u8, 0, 0, 0, 6, 0, 0, 0, 1, 0, 1, .. "MTrk"u8, 0, 0, 0, 20,
                    0, 0xFF, 0x51, 3, 0x0F, 0x42, 0x40, 0, 0x90, 60, 100, 0x8F, 0x50, 0x80, 60, 0, 0, 0xFF, 0x2F, 0]), []);
            case "WAV longer than 20 minutes":
                // Mono 8 kHz 8-bit silence, so the 21 minutes fit in 10 MB; the header alone refuses it.
                return (Wav(PlayerWav.Build(new byte[8000 * 1260], channels: 1, rate: 8000, bits: 8)), []);
            case "Ogg with junk after it":
                return (folder.Bytes("song.ogg", [.. File.ReadAllBytes(ImportFolder.CatalogueAudio("00-neon-footsteps.ogg")), .. Junk(4 << 20)]), []);
            case "MP3 with junk after it":
                return (folder.Bytes("song.mp3", [.. File.ReadAllBytes(ImportFolder.Fixture("clicks-120bpm.mp3")), .. Junk(4 << 20)]), []);
            case "WAV claiming more sound than it holds":
                return (Wav(PlayerWav.Build(Pcm(), claimedData: 0xFFFF_FFF0)), []);
            case "short WAV claiming hours":
                // Ten seconds of real clicks under a header that claims nearly 4 GB. The expected
                // message says 10.0 s, so the length must be measured from the bytes that exist,
                // or the file would be refused as too long instead.
                byte[] ten = PlayerWav.Samples(SyntheticAudio.Clicks(SyntheticAudio.Grid(120, 1.0, 9), 10));
                return (Wav(PlayerWav.Build(ten, claimedData: 0xFFFF_FFF0)), []);
            case "WAV claiming 65,535 channels":
                // At 16 bits, 65,535 channels would need frames of 131,070 bytes, which the
                // header's 16-bit frame field cannot hold, so the frame size is given as 4. The
                // refusal must again name the channels.
                return (Wav(PlayerWav.Build(Pcm(), channels: 65535, align: 4)), []);
            case "WAV whose frames lie":
                // Two channels of 16 bits make 2 × 2 = 4 bytes a frame, so the 3 given here
                // contradicts the header's other fields, and the message must quote both numbers.
                return (Wav(PlayerWav.Build(Pcm(), align: 3)), []);
            case "WAV at no samples a second":
                return (Wav(PlayerWav.Build(Pcm(), rate: 0)), []);
            case "title cut inside an emoji":
                // The 80th and 81st UTF-16 units are one emoji: the cut must take all of it or none.
                return (Wav(PlayerWav.Build(Pcm())), ["--title", new string('a', 79) + "\U0001F3B5 and more"]);
            default:
                // The sound itself is good. The arguments now hold --data-dir twice, and the row
                // passes only if the later value, a path to a one-byte file, is the one the
                // command uses.
                string file = folder.Bytes("not-a-folder", [1]);
                return (Wav(PlayerWav.Build(Pcm())), ["--data-dir", file]);
        }
    }

    /// <summary>Which file of a song folder is spoiled, and how.</summary>
    public static TheoryData<string, string> SpoiledFolders => new()
    {
        { SongImporter.RecordFile, "pipe" },
        { SongImporter.RecordFile, "link to /dev/zero" },
        { SongImporter.BeatFile, "pipe" },
        { SongImporter.BeatFile, "link to /dev/zero" },
        { SongImporter.BeatFile, "12 MB" },
        { SongImporter.AudioFile, "link to /dev/zero" },
    };

    /// <summary>
    /// One song is left intact beside the spoiled one, so the test tells skipping a bad folder from
    /// giving up on the library. The row must end with the good song listed and a single log line
    /// naming the bad folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpoiledFolders))]
    public async Task A_song_folder_holding_a_pipe_a_device_or_a_huge_file_is_skipped_with_one_line_and_never_blocks(string file, string how)
    {
        using var folder = new ImportFolder();
        ImportedSong kept = SongImporter.Import(new ImportRequest(ImportFolder.Fixture("clicks-120bpm.mp3")), folder.Data);
        ImportedSong spoiled = SongImporter.Import(new ImportRequest(folder.Wav("clicks.wav", PlayerWav.Clicks())), folder.Data);
        string target = Path.Combine(spoiled.Folder, file);
        // The real file has to go first, because neither a pipe nor a symbolic link can be created
        // at a path that exists.
        File.Delete(target);
        switch (how)
        {
            case "pipe":
                PlayerWav.MakeFifo(target);
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(target, "/dev/zero");
                break;
            default:
                // Six characters repeated 2,097,152 times make 12,582,912 bytes. This is an
                // ordinary file, so a check for pipes and devices lets it through and it has to be
                // refused on other grounds.
                File.WriteAllText(target, string.Concat(Enumerable.Repeat("1.000#", 2 << 20)));
                break;
        }

        var capture = new LogCapture();
        var log = new EngineLog();
        // The sink is attached before the library is built, because the folders are read and the
        // complaint is logged during construction.
        log.AddSink(capture);

        MySongs library = await Task.Run(() => new MySongs(folder.Data, log)).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(kept.Id, Assert.Single(library.Songs).id);
        LogLine line = Assert.Single(capture.Lines);
        Assert.Contains(spoiled.Folder, line.Text);
    }

    /// <summary>What a killed import left, and whether the next import or launch must clear it.</summary>
    public static TheoryData<string, string, bool> Leftovers => new()
    {
        { "killed import", "next import", true },
        { "killed import", "launch", true },
        { "old copy of a replaced song", "launch", true },
        { "import still running", "next import", false },
        { "import still running", "launch", false },
    };

    /// <summary>
    /// Plants one leftover folder, then triggers either an import or a library load and looks
    /// whether the folder is still there. The staging rows are alike in name and contents; only a
    /// held lock separates a running import from a killed one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Leftovers))]
    public void What_a_killed_import_left_is_cleared_by_the_next_import_or_launch_but_a_running_one_is_kept(string left, string next, bool cleared)
    {
        using var folder = new ImportFolder();
        string root = SongImporter.SongsFolder(folder.Data);
        // The name must begin with the importer's own prefix to count as a leftover. Rows starting
        // with "old" take the replaced-song prefix, the others the staging prefix.
        string leftover = Path.Combine(root, (left.StartsWith("old", StringComparison.Ordinal) ? SongImporter.ReplacedPrefix : SongImporter.StagingPrefix) + "0123456789ab");
        Directory.CreateDirectory(leftover);
        File.WriteAllBytes(Path.Combine(leftover, SongImporter.AudioFile), new byte[4096]);
        string lockPath = Path.Combine(leftover, ".lock");
        using FileStream? running = left == "import still running" ? new FileStream(lockPath, FileMode.Create, FileAccess.ReadWrite, FileShare.None) : null;
        if (running is null)
        {
            // A killed import leaves its lock file on disk with no holder, so the file's mere
            // existence must not protect the folder.
            File.WriteAllBytes(lockPath, []);
        }

        if (next == "next import")
        {
            SongImporter.Import(new ImportRequest(ImportFolder.Fixture("clicks-120bpm.mp3")), folder.Data);
        }
        else
        {
            _ = new MySongs(folder.Data, new EngineLog());
        }

        Assert.Equal(!cleared, Directory.Exists(leftover));
    }
}
