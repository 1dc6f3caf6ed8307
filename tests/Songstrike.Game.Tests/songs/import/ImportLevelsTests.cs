/*
 * Checks how an import spreads a song's beats and accents over its difficulty levels. Both tests
 * stream synthetic clicks of chosen loudness into a WAV file and import it. The first reads the
 * level files back and compares their notes; the second opens the play scene at each level and
 * looks up the times of its two-hit enemies.
 */
using Songstrike.Game.Import;

namespace Songstrike.Game.Tests.Songs.Import;

public sealed class ImportLevelsTests
{
    [Fact]
    public void Easy_is_the_beat_Normal_adds_the_loud_passages_off_beats_and_Hard_adds_every_struck_half_beat()
    {
        using var folder = new ImportFolder();

        // 120 BPM for 60 s: a kick on every beat, a soft hat half-way between, and from 24 s to 40 s a loud
        // chorus whose off-beats are struck as hard as the kicks.
        List<double> beats = SyntheticAudio.Grid(120, 1.0, 59);
        // Kicks come first and hats after them, so the joined list is out of time order until the
        // sort. SyntheticAudio.Read stops scanning at the first click still to come and would miss
        // clicks in an unsorted list.
        List<(double Time, double Loud)> clicks = [.. beats.Select(b => (b, 0.8)), .. beats.Select(b => (b + 0.25, b is >= 24 and < 40 ? 0.8 : 0.12))];
        clicks.Sort();
        string wav = folder.Wav("chorus.wav", SyntheticAudio.Clicks([.. clicks.Select(c => c.Time)], [.. clicks.Select(c => c.Loud)], 60));

        ImportedSong song = SongImporter.Import(new ImportRequest(wav), folder.Data);

        List<float> Level(string name) => SongImporter.LevelNotes(File.ReadAllText(Path.Combine(song.Folder, SongImporter.LevelFile(name))), song.Levels![name]);
        List<float> easy = Level(ImportLevels.Easy), normal = Level(ImportLevels.Normal), hard = Level(ImportLevels.Hard);
        // Takes a note's distance from the middle of its beat: 25.25 gives 24.25 % 0.5 = 0.25 and
        // counts, while 25.0 gives 0 and does not.
        static int OffBeats(List<float> notes, double from, double to) => notes.Count(n => n >= from && n < to && Math.Abs(((n - 1.0) % 0.5) - 0.25) < 0.05);

        Assert.Equal(0, OffBeats(easy, 0, 60));
        // The grid holds 116 beats, so Easy cannot go above one note a beat but may drop some,
        // such as those near the ends.
        Assert.InRange(easy.Count, 100, 116);
        // Contains compares floats exactly, so the levels must share the very same times and not
        // merely close ones.
        Assert.All(easy, n => Assert.Contains(n, normal));
        Assert.All(normal, n => Assert.Contains(n, hard));
        // This window stays a second inside the chorus and holds 28 struck off-beats; the verse
        // window below holds 40 soft ones.
        Assert.True(OffBeats(normal, 25, 39) >= 24, $"Normal has {OffBeats(normal, 25, 39)} off-beats in the chorus");
        Assert.True(OffBeats(normal, 2, 22) <= 4, $"Normal has {OffBeats(normal, 2, 22)} off-beats in the soft verse");
        Assert.True(hard.Count > normal.Count, $"Hard {hard.Count}, Normal {normal.Count}");
        Assert.Equal(hard.Count, new HashSet<float>(hard).Count);
    }

    [Fact]
    public void An_imported_songs_two_hit_enemies_stand_on_its_level_accents_and_harder_levels_have_more()
    {
        Songstrike.Game.Tests.Menus.MenuWorld world = Songstrike.Game.Tests.Menus.MenuWorld.WithAuthoredPlay(0);
        List<double> beats = SyntheticAudio.Grid(120, 1.0, 59);

        // Every fourth beat is struck twice as hard: those are the accents.
        string wav = Path.Combine(world.Host.Application.DataPath, "accents.wav");
        // Used only for its WAV writer, which writes under its own root; the copy must be made
        // before Dispose deletes that root.
        var folder = new ImportFolder();
        File.Copy(folder.Wav("accents.wav", SyntheticAudio.Clicks(beats, [.. beats.Select((_, i) => i % 4 == 0 ? 0.9 : 0.3)], 60)), wav);
        folder.Dispose();
        ImportedSong song = SongImporter.Import(new ImportRequest(wav), world.Host.Application.DataPath);
        MySongs library = MySongs.For(world.Host);
        // The library may have read the folder before this import, so it is read again for the
        // play scene to find the song.
        library.Reload();
        var twoHits = new Dictionary<string, List<float>>();
        foreach (string level in ImportLevels.Names)
        {
            // The level and the song are read from the store, so both are set before the scene
            // opens.
            DifficultyProgress.Choose(world.Store, song.Id, Enum.Parse<RunDifficulty>(level));
            world.Store.SetInt("musicplay", song.Id);
            world.OpenPlay();
            GameController game = GameController.Instance!;
            // The digits ending an enemy's name are its index into ListTimefloat. They are taken
            // from the back and turned round again: a name ending in 12 yields "21", then "12",
            // then the time at index 12.
            twoHits[level] = [.. game.ListEnemy2Heal.Select(e => game.ListTimefloat[int.Parse(new string([.. e.Name.Reverse().TakeWhile(char.IsDigit).Reverse()]), System.Globalization.CultureInfo.InvariantCulture)])];
            HashSet<int> accents = [.. song.Accents![level]];
            // Assert.All passes on an empty list, so the checks below would prove nothing without
            // this one.
            Assert.NotEmpty(twoHits[level]);
            // Accents are stored in whole milliseconds, so 13.0 s is looked up as 13000.
            Assert.All(twoHits[level], t => Assert.Contains((int)Math.Round(t * 1000), accents));
            Assert.All(twoHits[level], t => Assert.True(t > 12));
        }

        // Accents fall on the loud beats (every fourth), so Easy's two-hit enemies are all on those.
        Assert.All(twoHits[ImportLevels.Easy], t => Assert.True(Math.Abs(((t - 1.0) % 2.0)) < 0.05 || Math.Abs(((t - 1.0) % 2.0) - 2.0) < 0.05, $"{t}"));
        Assert.True(song.Accents![ImportLevels.Easy].Length < song.Accents[ImportLevels.Hard].Length, $"Easy {song.Accents[ImportLevels.Easy].Length}, Hard {song.Accents[ImportLevels.Hard].Length}");
    }
}
