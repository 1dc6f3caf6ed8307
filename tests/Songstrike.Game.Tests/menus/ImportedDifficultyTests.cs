/*
 * Imports a generated click track or a MIDI fixture, chooses a difficulty by chip or by stored
 * preference, then compares the beats the run holds with the beats expected. For audio imports the
 * expected list is rebuilt from the level file on disk by LevelBeats; for catalogue songs and
 * MIDI, Hard must contain the Normal beats and more. The choice travels through the preferences
 * store, so it has to be written before Play opens the scene that uses it. Other tests cover best
 * scores per difficulty, a relaunch over the same folders, and the move from the older level key.
 */
using Songstrike.Engine;
using Songstrike.Game.Import;
using Songstrike.Game.Tests.Songs.Import;

namespace Songstrike.Game.Tests.Menus;

/// <summary>
/// An imported song's difficulty is the one choice every song has: the chip on its row, its best and stars per
/// difficulty, and for an audio import the level made for that difficulty at import, played as it was made.
/// </summary>
public sealed class ImportedDifficultyTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance per test, so these folders serve one test and go
    /// with it; only the relaunch test uses them.
    /// </summary>
    private readonly RelaunchFolders folders = new();

    public void Dispose() => folders.Dispose();

    // 120 BPM for 60 s: a kick on every beat; a hat between struck hard in a chorus from 24 s to 40 s and softly
    // from 44 s on; none before. The three levels differ, and their bare opening leaves room for the off-beats a
    // second thickening would add, and beats a second thinning would drop.
    private static ImportedSong ImportChorus(string dataFolder)
    {
        // The wav's folder is disposed on return, so whatever a test reads later must come from
        // dataFolder.
        using var folder = new ImportFolder();
        List<double> beats = SyntheticAudio.Grid(120, 1.0, 59);
        // Beats are 0.5 s apart, so a hat at +0.25 falls halfway. The beat at 30 s adds 30.25 at
        // 0.8, the one at 50 s adds 50.25 at 0.3, and the one at 42 s gets loudness 0 and is
        // dropped.
        List<(double Time, double Loud)> clicks =
        [
            .. beats.Select(b => (b, 0.8)),
            .. beats.Where(b => b >= 24).Select(b => (b + 0.25, b < 40 ? 0.8 : b >= 44 ? 0.3 : 0)).Where(c => c.Item2 > 0),
        ];
        // The hats were appended after all the beats. Tuples sort by time first, which puts them
        // in order while each loudness stays with its click before the two are split into parallel
        // lists.
        clicks.Sort();
        string wav = folder.Wav("chorus.wav", SyntheticAudio.Clicks([.. clicks.Select(c => c.Time)], [.. clicks.Select(c => c.Loud)], 60));
        return SongImporter.Import(new ImportRequest(wav), dataFolder);
    }

    /// <summary>The beat list the layout walks for a level's file: the file's beats through the level's filter, the leading 0 included.</summary>
    private static List<float> LevelBeats(ImportedSong song, string level)
    {
        // The level name picks both the file and its filter in song.Levels, so this works only for
        // an audio import; a MIDI import has no Levels.
        Assert.True(BeatTrack.TryParse(File.ReadAllText(Path.Combine(song.Folder, SongImporter.LevelFile(level))), out List<float>? raw, out _));
        var kept = new List<float>();
        BeatTrack.Filter(raw!, song.Levels![level], kept);
        return kept;
    }

    /// <summary>
    /// Rows is looked up by song id, and Single throws unless the scene holds exactly one section.
    /// </summary>
    private static SongItemController Row(MenuWorld world, int id) => world.Host.FindAll<MySongsSection>(includeHidden: true).Single().Rows[id];

    private static GameController Play(MenuWorld world, int id)
    {
        // The song to play is handed over in the preferences, so it is set before the scene opens;
        // Instance is read only afterwards, to get the new scene's controller.
        world.Store.SetInt("musicplay", id);
        world.OpenPlay();
        return GameController.Instance!;
    }

    /// <summary>
    /// The chip cycles Normal, Hard, Easy and back, so three taps return to the caption it began
    /// with, but now as a stored choice.
    /// </summary>
    [Theory]
    [InlineData(1, RunDifficulty.Hard, "HARD")]
    [InlineData(2, RunDifficulty.Easy, "EASY")]
    [InlineData(3, RunDifficulty.Normal, "NORMAL")]
    public void An_audio_imports_chip_plays_that_difficultys_own_level_with_no_second_thinning_or_thickening(int taps, RunDifficulty difficulty, string caption)
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(0, firstSongs: 2);
        ImportedSong song = ImportChorus(world.Host.Application.DataPath);
        world.OpenMenu();
        SongItemController row = Row(world, song.Id);
        Assert.Equal("NORMAL", row.difficultyCaption!.Value);
        Assert.True(row.difficultyButton!.GameObject.ActiveSelf);

        for (int i = 0; i < taps; i++)
        {
            world.Click(row.difficultyButton);
        }

        Assert.Equal(caption, row.difficultyCaption.Value);
        Assert.Equal(difficulty.ToString(), world.Store.GetString(DifficultyProgress.ChoiceKey + song.Id));
        // The chip writes the shared choice key only; the older per-song level key must not come
        // back.
        Assert.False(world.Store.HasKey(MySongs.LevelKey + song.Id));

        GameController game = Play(world, song.Id);
        Assert.Equal(difficulty, game.difficulty);
        List<float> level = LevelBeats(song, difficulty.ToString());
        // Exact equality is the proof: one beat dropped or added by a second pass over the level
        // would break it.
        Assert.Equal(level, game.ListTimefloat);

        // The levels really differ, so the list above is that difficulty's and no other's.
        foreach (RunDifficulty other in DifficultyProgress.All.Where(d => d != difficulty))
        {
            Assert.NotEqual(level.Count, LevelBeats(song, other.ToString()).Count);
        }

        // Each beat from firstnode on is accounted for, either by an entry in ListEnemy or by one
        // of the boss hits.
        Assert.Equal(game.ListTimefloat.Count - game.firstnode, game.ListEnemy.Count + GameController.BossHits);
    }

    [Fact]
    public void An_imported_row_shows_the_chosen_difficultys_best_and_stars_and_a_run_keeps_its_best_there()
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(0, firstSongs: 2);
        ImportedSong song = ImportChorus(world.Host.Application.DataPath);
        // Normal's keys are the prefix and the id alone; the other difficulties put their name
        // between the two. The values are stored before the menu opens, so the row can show them
        // at once.
        world.Store.SetInt(PlayerPrefsController.HighScoreKey + song.Id, 41);
        world.Store.SetInt(PlayerPrefsController.StarKey + song.Id, 2);
        world.Store.SetInt(PlayerPrefsController.HighScoreKey + "Hard" + song.Id, 77);
        world.Store.SetInt(PlayerPrefsController.StarKey + "Hard" + song.Id, 3);
        world.OpenMenu();
        SongItemController row = Row(world, song.Id);
        Assert.Equal(("41", 2), (row.ScoreText!.Value, row.starEarnedLightImage.Count(i => i.GameObject.ActiveSelf)));

        world.Click(row.difficultyButton!);
        Assert.Equal(("77", 3), (row.ScoreText.Value, row.starEarnedLightImage.Count(i => i.GameObject.ActiveSelf)));

        // Easy has nothing yet: its row shows no stars rather than Hard's left on.
        world.Click(row.difficultyButton!);
        Assert.Equal(("0", 0), (row.ScoreText.Value, row.starEarnedLightImage.Count(i => i.GameObject.ActiveSelf)));

        // The two clicks above left the song on Easy, so this run scores there.
        GameController game = Play(world, song.Id);
        game.setScore(9);
        // Easy had no best, so 9 becomes it, while the higher bests of Normal and Hard stay
        // untouched.
        Assert.Equal(9, world.Store.GetInt(PlayerPrefsController.HighScoreKey + "Easy" + song.Id));
        Assert.Equal((41, 77), (world.Store.GetInt(PlayerPrefsController.HighScoreKey + song.Id), world.Store.GetInt(PlayerPrefsController.HighScoreKey + "Hard" + song.Id)));
    }

    /// <summary>
    /// The same lookup for the relaunch test, which has bare hosts and no MenuWorld.
    /// </summary>
    private static SongItemController Row(Host host, int id) => host.FindAll<MySongsSection>(includeHidden: true).Single().Rows[id];

    [Fact]
    public void The_chosen_difficulty_of_an_imported_song_is_there_after_a_relaunch_with_its_level()
    {
        ImportedSong song = ImportChorus(folders.Application.DataPath);
        // The first host is disposed before the second starts, so the choice can reach the second
        // only through what the folders keep.
        using (Host first = folders.LaunchMenu(MenuWorld.MakeCatalogue(3)))
        {
            SongItemController row = Row(first, song.Id);
            UiPointerClick(first, row.difficultyButton!);
            Assert.Equal("HARD", row.difficultyCaption!.Value);
        }

        using Host second = folders.LaunchMenu(MenuWorld.MakeCatalogue(3));
        Assert.Equal("HARD", Row(second, song.Id).difficultyCaption!.Value);
        Assert.Equal(RunDifficulty.Hard, DifficultyProgress.Chosen(second.Preferences, song.Id));
        // The library holds the level's text trimmed, so the file's text is trimmed before
        // comparing.
        Assert.Equal(File.ReadAllText(Path.Combine(song.Folder, SongImporter.LevelFile(ImportLevels.Hard))).Trim(), MySongs.For(second).At(song.Id)!.s_TimeBeat);
        Assert.True(MySongs.For(second).IsLevelled(song.Id, RunDifficulty.Hard));
    }

    private static void UiPointerClick(Host host, Component target)
    {
        // Press and release are both given before the single step, so one frame has to take them
        // as a whole click.
        System.Numerics.Vector2 at = UiPointer.CentreOf(target.GameObject);
        host.Input.PressPointer(at);
        host.Input.ReleasePointer(at);
        host.StepFrames(1, GameTestHost.Frame);
    }

    /// <summary>
    /// With both keys present the newer choice wins, as in Hard with Easy giving Easy. A name that
    /// is no difficulty, such as Extreme, falls back to Normal.
    /// </summary>
    [Theory]
    [InlineData("Hard", null, "Hard")]
    [InlineData("Easy", null, "Easy")]
    [InlineData("Normal", null, "Normal")]
    [InlineData("Hard", "Easy", "Easy")]
    [InlineData("Extreme", null, "Normal")]
    public void An_earlier_builds_level_choice_becomes_the_songs_difficulty_once_and_a_difficulty_already_chosen_stays(string oldLevel, string? chosen, string expected)
    {
        var store = new MemoryPreferencesStore();
        using var folder = new ImportFolder();
        ImportedSong song = ImportChorus(folder.Data);
        store.SetString(MySongs.LevelKey + song.Id, oldLevel);
        if (chosen is not null)
        {
            store.SetString(DifficultyProgress.ChoiceKey + song.Id, chosen);
        }

        // Constructing the library is what converts the old key, so the checks follow it.
        var library = new MySongs(folder.Data, new EngineLog(), store);

        RunDifficulty difficulty = Enum.Parse<RunDifficulty>(expected);
        Assert.Equal(difficulty, DifficultyProgress.Chosen(store, song.Id));
        // Removing the old key is what makes the conversion happen once: the second library below
        // finds nothing to convert.
        Assert.False(store.HasKey(MySongs.LevelKey + song.Id));
        Assert.Equal(File.ReadAllText(Path.Combine(song.Folder, SongImporter.LevelFile(expected))).Trim(), library.At(song.Id)!.s_TimeBeat);

        // Once: a later choice is not undone by the next launch.
        RunDifficulty later = DifficultyProgress.Next(difficulty);
        DifficultyProgress.Choose(store, song.Id, later);
        _ = new MySongs(folder.Data, new EngineLog(), store);
        Assert.Equal(later, DifficultyProgress.Chosen(store, song.Id));
    }

    [Fact]
    public void A_level_whose_file_is_damaged_plays_normals_beats_changed_as_a_catalogue_songs_are()
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(0, firstSongs: 2);
        ImportedSong song = ImportChorus(world.Host.Application.DataPath);
        // "soon" is not a number, so the level's beat list cannot be parsed. The damage comes
        // after the import and before the run loads it.
        File.WriteAllText(Path.Combine(song.Folder, SongImporter.LevelFile(ImportLevels.Easy)), "1.0#soon");
        DifficultyProgress.Choose(world.Store, song.Id, RunDifficulty.Easy);

        GameController game = Play(world, song.Id);

        List<float> normal = LevelBeats(song, ImportLevels.Normal);
        Assert.Equal(RunDifficulty.Easy, game.difficulty);
        Assert.True(game.ListTimefloat.Count < normal.Count, $"Easy {game.ListTimefloat.Count}, Normal {normal.Count}");
        // The first set is the allowed superset: Easy may only drop Normal's beats, not add its
        // own.
        Assert.Subset(normal.ToHashSet(), game.ListTimefloat.ToHashSet());
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith($"My songs: song {song.Id} plays Normal's beats at Easy", StringComparison.Ordinal));
    }

    [Fact]
    public void Beside_an_imported_level_a_catalogue_song_keeps_its_normal_beat_track_and_its_hard_off_beats()
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(0, firstSongs: 2);
        ImportedSong song = ImportChorus(world.Host.Application.DataPath);
        DifficultyProgress.Choose(world.Store, song.Id, RunDifficulty.Hard);
        // Hard is chosen for the imported song alone, so the catalogue song played next must still
        // run at Normal.
        Assert.Equal(LevelBeats(song, ImportLevels.Hard), Play(world, song.Id).ListTimefloat);

        Song catalogue = world.Catalogue.songs[0];
        Assert.True(BeatTrack.TryParse(catalogue.s_TimeBeat, out List<float>? raw, out _));
        var track = new List<float>();
        BeatTrack.Filter(raw!, catalogue.filterBeat, track);
        Assert.Equal(track, Play(world, 0).ListTimefloat);

        DifficultyProgress.Choose(world.Store, 0, RunDifficulty.Hard);
        List<float> hard = Play(world, 0).ListTimefloat;
        Assert.True(hard.Count > track.Count, $"Hard {hard.Count}, Normal {track.Count}");
        // Here Hard is the superset: it keeps the whole Normal track and adds beats to it.
        Assert.Subset(hard.ToHashSet(), track.ToHashSet());
    }

    [Fact]
    public void A_midi_import_keeps_its_chart_and_its_chip_changes_the_charts_beats_as_a_catalogue_songs_are()
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(0, firstSongs: 2);
        ImportedSong song = SongImporter.Import(new ImportRequest(ImportFolder.Fixture("Clementi.mid")), world.Host.Application.DataPath);
        world.OpenMenu();
        SongItemController row = Row(world, song.Id);
        Assert.Null(song.Levels);
        Assert.DoesNotContain(row.Transform.Children, t => t.GameObject.Name == "FixBeat");

        // The chart is captured at Normal, before the chip is tapped, as the baseline for Hard.
        List<float> chart = Play(world, song.Id).ListTimefloat;
        world.OpenMenu();
        // Opening the play scene replaced the menu, so the row is looked up again rather than
        // reused.
        world.Click(Row(world, song.Id).difficultyButton!);
        Assert.Equal("HARD", Row(world, song.Id).difficultyCaption!.Value);
        GameController game = Play(world, song.Id);

        Assert.False(MySongs.For(world.Host).IsLevelled(song.Id, RunDifficulty.Hard));
        // The record's Difficulty describes the import itself and must not follow the player's
        // choice.
        Assert.Equal(song.Difficulty, MySongs.For(world.Host).RecordOf(song.Id)!.Difficulty);
        Assert.True(game.ListTimefloat.Count > chart.Count, $"Hard {game.ListTimefloat.Count}, Normal {chart.Count}");
        Assert.Subset(game.ListTimefloat.ToHashSet(), chart.ToHashSet());
    }
}
