/*
 * Follows song import from a player's file to a listed song, through both SongImporter and the
 * command line. Each test works in its own ImportFolder, whose data folder is deleted at the end,
 * and most read the result back through a new MySongs, so they check what was written to disk and
 * not what the importer returned. Good and bad files each have one shared helper, called by a
 * plain theory and by one that needs a SoundFont. The remaining tests cover stable ids, damaged
 * records and removal.
 */
using Songstrike.Engine;
using Songstrike.Game.Import;

namespace Songstrike.Game.Tests.Songs.Import;

public sealed class SongImportTests
{
    /// <summary>
    /// Each name picks an arm of the switch in ImportsAsASong; a name without its own arm would
    /// fall through to the chart case.
    /// </summary>
    public static TheoryData<string> GoodAudioFiles => ["ogg", "mp3", "wav"];

    /// <summary>MIDI and charts are played through the SoundFont to make the song's audio.</summary>
    public static TheoryData<string> GoodMidiFiles => ["midi", "chart"];

    [Theory]
    [MemberData(nameof(GoodAudioFiles))]
    public void A_song_of_each_kind_becomes_a_listed_song_whose_level_has_enemies(string kind) => ImportsAsASong(kind);

    [SoundFontTheory]
    [MemberData(nameof(GoodMidiFiles))]
    public void A_MIDI_file_or_chart_becomes_a_listed_song_whose_level_has_enemies(string kind) => ImportsAsASong(kind);

    /// <summary>
    /// Imports one file of the given kind and checks the stored song, its listing and its enemies.
    /// Keeping this apart from the theories lets the MIDI cases be skipped without a SoundFont
    /// while the audio cases still run.
    /// </summary>
    private static void ImportsAsASong(string kind)
    {
        // A bpm of 0 in the table below means the tempo is not checked. The chart is the same MIDI
        // fixture passed through EnCryptContentFile, so the two kinds differ only in their
        // wrapping.
        using var folder = new ImportFolder();
        (string path, double bpm) = kind switch
        {
            "ogg" => (ImportFolder.CatalogueAudio("00-neon-footsteps.ogg"), 120.0),
            "mp3" => (ImportFolder.Fixture("clicks-120bpm.mp3"), 120.0),
            "wav" => (folder.Wav("clicks.wav", SyntheticAudio.Clicks(SyntheticAudio.Grid(104, 1.0, 30), 31)), 104.0),
            "midi" => (ImportFolder.Fixture("Clementi.mid"), 0.0),
            _ => (folder.Bytes("chart.bin", Solvane.Content.CryptoHelper.EnCryptContentFile(File.ReadAllBytes(ImportFolder.Fixture("Clementi.mid")))), 0.0),
        };

        // The spaces around the title are there to show that it is stored trimmed.
        ImportedSong song = SongImporter.Import(new ImportRequest(path, Title: "  My tune ", Artist: "Me"), folder.Data);

        Assert.True(SongImporter.IsImportedId(song.Id));
        Assert.Equal("My tune", song.Title);
        var library = new MySongs(folder.Data, new EngineLog());
        Song listed = Assert.Single(library.Songs);
        Assert.Equal(song.Id, listed.id);
        Assert.Equal(song.BeatText, listed.s_TimeBeat);
        Assert.True(File.Exists(listed.audio!.Source), listed.audio.Source);
        // The listed sound must lie in the data folder, so the song does not depend on the
        // player's own file staying where it was.
        Assert.StartsWith(SongImporter.SongsFolder(folder.Data), listed.audio.Source);
        // Reads the notes from the listed song's beat text and filter, so the list entry alone
        // must be enough to build a level.
        List<float> notes = SongImporter.LevelNotes(listed.s_TimeBeat, listed.filterBeat);
        Assert.True(notes.Count >= 8, $"{notes.Count} enemies");
        // No enemy may come in the first or last 2 s; indexing notes is possible only because the
        // count was checked just above.
        Assert.True(notes[0] >= 2 && notes[^1] <= song.Seconds - 2, $"enemies from {notes[0]} to {notes[^1]} in {song.Seconds} s");
        if (bpm > 0)
        {
            // For the 104 BPM clicks this allows 101.9 to 106.1.
            Assert.InRange(song.Bpm, bpm * 0.98, bpm * 1.02);
        }
        else
        {
            // A MIDI file's level is its chart: the note generator's notes at the fullest difficulty.
            Assert.NotNull(song.Difficulty);
            Assert.Equal(kind == "chart" ? "chart" : "MIDI", song.Format);
            // The SoundFont's rendering is kept as the song's audio, since the MIDI data holds no
            // sound of its own.
            Assert.True(File.Exists(Path.Combine(song.Folder, "audio.wav")));
        }
    }

    /// <summary>
    /// The second value is a piece of the expected error line, so rewording a message in the
    /// importer means changing it here too.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not audio", "not an audio file" },
        { "flac", "FLAC is not supported" },
        { "damaged ogg", "damaged" },
        { "damaged midi", "damaged MIDI data" },
        { "missing", "no such file" },
        { "too short", "is too short (10.0 s" },
        { "silence", "is silent" },
        { "noise", "has no steady beat" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_a_song_gets_one_line_naming_it_exit_1_and_adds_nothing(string kind, string reason) => RefusedWithOneLine(kind, reason);

    /// <summary>A MIDI file is known to be too short only once it has been played through the SoundFont.</summary>
    [SoundFontTheory]
    [InlineData("short midi", "is too short")]
    public void A_MIDI_file_too_short_to_be_a_song_gets_one_line_exit_1_and_adds_nothing(string kind, string reason) => RefusedWithOneLine(kind, reason);

    /// <summary>
    /// Runs the import command on a file that must be refused and checks all it leaves behind: exit
    /// status, both output streams and the data folder.
    /// </summary>
    private static void RefusedWithOneLine(string kind, string reason)
    {
        using var folder = new ImportFolder();
        // The damaged files start with their format's real signature, so they are taken for that
        // format and fail later than the plain text does. The missing file's path is never
        // written, and the silent sound has no clicks and no noise. Noise is the default arm.
        string path = kind switch
        {
            "not audio" => folder.Bytes("notes.txt", "just some words, not music at all"u8.ToArray()),
            "flac" => folder.Bytes("song.flac", [.. "fLaC"u8, .. new byte[4000]]),
            "damaged ogg" => folder.Bytes("song.ogg", [.. "OggS"u8, .. Enumerable.Range(0, 4000).Select(i => (byte)(i * 37))]),
            "damaged midi" => folder.Bytes("song.mid", [.. "MThd"u8, 0, 0, 0, 6, 0, 1, 0, 2, 1, 224, .. "MTrk"u8, 0, 0, 9, 0, 1, 2]),
            "missing" => Path.Combine(folder.Root, "nowhere.ogg"),
            "too short" => folder.Wav("short.wav", SyntheticAudio.Clicks(SyntheticAudio.Grid(120, 1.0, 9), 10)),
            "short midi" => ImportFolder.Fixture("c-major-scale.mid"),
            "silence" => folder.Wav("quiet.wav", SyntheticAudio.Clicks([], 30)),
            _ => folder.Wav("hiss.wav", SyntheticAudio.Noise(30, 0.3)),
        };
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // With --json a success would print an object, so the empty stdout asserted below shows
        // that a refusal prints none.
        int status = SongImportCommand.Run([path, "--data-dir", folder.Data, "--json"], stdout, stderr);

        Assert.Equal(1, status);
        // Single fails on a second line, such as a stack trace, as well as on no line at all.
        string line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(path, line);
        Assert.Contains(reason, line);
        Assert.Equal("", stdout.ToString());
        // SongFolders counts leftover dot-folders too, so a half-made song must be cleared away,
        // not just left unlisted.
        Assert.Empty(folder.SongFolders);
    }

    [Fact]
    public void Without_a_SoundFont_a_MIDI_import_names_the_package_to_install()
    {
        using var folder = new ImportFolder();

        // Passing a SoundFont path that does not exist gives the same result whether or not the
        // machine has one installed, so this needs no SoundFontTheory.
        var e = Assert.Throws<ImportException>(() =>
            SongImporter.Import(new ImportRequest(ImportFolder.Fixture("Clementi.mid")), folder.Data, soundFont: Path.Combine(folder.Root, "none.sf2")));

        Assert.Contains("fluid-soundfont-gm", e.Message);
        Assert.Empty(folder.SongFolders);
    }

    [Fact]
    public void The_command_prints_the_song_as_one_JSON_object_on_its_last_line()
    {
        using var folder = new ImportFolder();
        var stdout = new StringWriter();

        int status = SongImportCommand.Run([ImportFolder.Fixture("clicks-120bpm.mp3"), "--title", "Clicks", "--artist", "Metronome", "--json", "--data-dir", folder.Data], stdout, new StringWriter());

        Assert.Equal(0, status);
        // TrimEnd drops the final line break; without it the last piece of the split would be
        // empty and fail to parse.
        using var json = System.Text.Json.JsonDocument.Parse(stdout.ToString().TrimEnd().Split('\n')[^1]);
        System.Text.Json.JsonElement o = json.RootElement;
        Assert.True(SongImporter.IsImportedId(o.GetProperty("id").GetInt32()));
        Assert.Equal("Clicks", o.GetProperty("title").GetString());
        Assert.Equal("Metronome", o.GetProperty("artist").GetString());
        Assert.InRange(o.GetProperty("seconds").GetDouble(), 23.5, 24.5);
        Assert.InRange(o.GetProperty("bpm").GetDouble(), 118, 122);
        List<double> beats = [.. o.GetProperty("beats").EnumerateArray().Select(b => b.GetDouble())];
        // The grid's last beat is 22.0 s, because Grid leaves out its end.
        Assert.True(BeatScore.FMeasure(SyntheticAudio.Grid(120, 1.0, 22.5), beats) >= 0.95, string.Join(' ', beats));
        List<double> notes = [.. o.GetProperty("notes").EnumerateArray().Select(b => b.GetDouble())];
        Assert.Equal(notes.Order(), notes);
        // Each enemy must stand on a printed beat; the 2 ms allows for rounding between the two
        // lists.
        Assert.All(notes, n => Assert.Contains(beats, b => Math.Abs(b - n) < 0.002));
    }

    [Fact]
    public void Ids_and_progress_hold_across_a_restart_and_a_second_import_of_the_same_file()
    {
        using var folder = new ImportFolder();
        string mp3 = ImportFolder.Fixture("clicks-120bpm.mp3");
        int id = SongImporter.Import(new ImportRequest(mp3), folder.Data).Id;
        var store = new MemoryPreferencesStore();
        // Progress is stored under a key ending in the song's id, so it survives only as long as
        // the id does.
        store.SetInt(PlayerPrefsController.StarKey + id, 3);
        store.SetInt(PlayerPrefsController.HighScoreKey + id, 57);

        // A second launch reads the folder afresh; importing the same file again replaces the song in place.
        var relaunched = new MySongs(folder.Data, new EngineLog());
        int again = SongImporter.Import(new ImportRequest(mp3, Title: "Renamed"), folder.Data).Id;
        // This library read the folder before the second import, so it shows the new title only
        // after a reload.
        relaunched.Reload();

        // The second import had another title, so the id cannot depend on the title.
        Assert.Equal(id, again);
        Song song = Assert.Single(relaunched.Songs);
        Assert.Equal(id, song.id);
        Assert.Equal("Renamed", song.s_Name);
        Assert.Equal(3, store.GetInt(PlayerPrefsController.StarKey + song.id, 0));
        Assert.Equal(57, store.GetInt(PlayerPrefsController.HighScoreKey + song.id, 0));
        // The built-in catalogue must have no song under this id, or the two would share stars and
        // high scores.
        Assert.Null(DataSong.LoadFile(Path.Combine(ApplicationInfo.FindAssets(), DataSong.CatalogueFile), ApplicationInfo.FindAssets(), new EngineLog()).At(id));
    }

    [Fact]
    public void A_damaged_record_skips_that_song_with_one_line_and_the_rest_load()
    {
        using var folder = new ImportFolder();
        ImportedSong kept = SongImporter.Import(new ImportRequest(ImportFolder.Fixture("clicks-120bpm.mp3")), folder.Data);
        // A different sound is needed here, as importing the same file again would replace the
        // first song and leave only one.
        ImportedSong spoiled = SongImporter.Import(new ImportRequest(folder.Wav("clicks.wav", SyntheticAudio.Clicks(SyntheticAudio.Grid(104, 1.0, 30), 31))), folder.Data);
        // The JSON breaks off in the middle, as a write cut short would leave it.
        File.WriteAllText(Path.Combine(spoiled.Folder, SongImporter.RecordFile), "{\"id\": 12, \"title\": ");
        var capture = new LogCapture();
        var log = new EngineLog();
        // The sink is attached before the library is made, so that lines logged while it reads the
        // folder are caught.
        log.AddSink(capture);

        var library = new MySongs(folder.Data, log);

        Assert.Equal(kept.Id, Assert.Single(library.Songs).id);
        // Exactly one line is allowed, so the good song must load without a word and the bad one
        // be reported once.
        LogLine line = Assert.Single(capture.Lines);
        Assert.Contains(spoiled.Folder, line.Text);
    }

    [Fact]
    public void A_removed_song_leaves_the_list_and_the_data_folder()
    {
        using var folder = new ImportFolder();
        ImportedSong song = SongImporter.Import(new ImportRequest(ImportFolder.Fixture("clicks-120bpm.mp3")), folder.Data);
        var library = new MySongs(folder.Data, new EngineLog());
        int changes = 0;
        library.Changed += () => changes++;

        Assert.True(library.Remove(song.Id));

        Assert.Empty(library.Songs);
        Assert.Null(library.At(song.Id));
        Assert.False(Directory.Exists(song.Folder));
        // Counted before the second Remove, so this covers the successful removal only.
        Assert.Equal(1, changes);
        // Removing an id that is no longer listed returns false and does not throw.
        Assert.False(library.Remove(song.Id));
    }
}
