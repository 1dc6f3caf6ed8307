/*
 * Checks that BeatFix turns a wrong list of beat times back into the right one, and that
 * MySongs.Refit lays a stored song out again on such a list. The theory spoils the shared Truth
 * grid, mends it and scores both lists against the grid with BeatScore. The last test imports a
 * fixture, refits it and reads it back through a fresh library.
 */
using Songstrike.Engine;
using Songstrike.Game.Import;

namespace Songstrike.Game.Tests.Songs.Import;

public sealed class BeatFixTests
{
    /// <summary>
    /// Grid leaves out its end, so these are 58 beats, 0.5 s apart, from 1.0 to 29.5 s.
    /// </summary>
    private static readonly List<double> Truth = SyntheticAudio.Grid(120, 1.0, 30);

    /// <summary>A wrong tracking of a 120 BPM song, and the mend that must give its beats back.</summary>
    public static TheoryData<string, string> Trackings => new()
    {
        { "half time", "x2" },
        { "double time", "/2" },
        { "on the off-beat", "shift" },
        { "off-beat and half time", "taps" },
    };

    [Theory]
    [MemberData(nameof(Trackings))]
    public void Each_mend_gives_a_wrong_trackings_beats_back(string wrong, string mend)
    {
        // Keeping every second beat leaves 29 of 58: precision 1, recall 0.5, so F is 0.667, only
        // just under the 0.7 asserted below.
        List<double> tracked = wrong switch
        {
            "half time" => [.. Truth.Where((_, i) => i % 2 == 0)],
            "double time" => BeatFix.Double(Truth),
            _ => [.. Truth.Select(t => t + 0.25).Where((_, i) => wrong == "on the off-beat" || i % 2 == 0)],
        };

        // A person's eight taps land a little early and a little late (±20 ms).
        double[] jitter = [0.012, -0.018, 0.004, 0.02, -0.01, -0.003, 0.015, -0.02];
        // The taps cover only 6.0 to 9.5 s, so FromTaps must carry their tempo both ways across
        // the song to score well.
        List<double>? mended = mend switch
        {
            "x2" => BeatFix.Double(tracked),
            "/2" => BeatFix.Halve(tracked),
            "shift" => BeatFix.ShiftHalf(tracked),
            _ => BeatFix.FromTaps([.. Truth.Skip(10).Take(BeatFix.Taps).Select((t, i) => t + jitter[i])], 30),
        };

        Assert.True(BeatScore.FMeasure(Truth, tracked) < 0.7, "the tracking was wrong to begin with");
        // Beats outside the grid's span are dropped first, because a mend may add some there and
        // they would count as false ones.
        double f = BeatScore.FMeasure(Truth, [.. mended!.Where(t => t >= 1.0 && t < 30)]);
        Assert.True(f >= 0.97, $"F {f:0.000}: {string.Join(' ', mended!.Take(12))}");
    }

    /// <summary>
    /// Equal taps have no interval between them, and taps 10 s apart make 6 BPM.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0 })]
    [InlineData(new[] { 1.0, 11.0, 21.0, 31.0, 41.0, 51.0, 61.0, 71.0 })]
    public void Taps_that_make_no_tempo_between_40_and_240_BPM_change_nothing(double[] taps) => Assert.Null(BeatFix.FromTaps(taps, 100));

    [Fact]
    public void A_mended_song_is_laid_out_again_at_its_new_tempo_and_keeps_its_id_title_and_sound()
    {
        using var folder = new ImportFolder();
        ImportedSong song = SongImporter.Import(new ImportRequest(ImportFolder.Fixture("clicks-120bpm.mp3"), "Clicks"), folder.Data);
        var library = new MySongs(folder.Data, new EngineLog());
        int easy = EasyEnemies(song);

        ImportedSong halved = library.Refit(song.Id, BeatFix.Halve(song.Beats));

        Assert.InRange(halved.Bpm, 59, 61);
        Assert.Equal((song.Id, "Clicks", song.Format, song.Source), (halved.Id, halved.Title, halved.Format, halved.Source));
        // A new library reads the data folder afresh, so this shows that the refit was saved.
        ImportedSong listed = Assert.Single(new MySongs(folder.Data, new EngineLog()).Records);
        Assert.Equal(halved.Bpm, listed.Bpm);
        Assert.InRange(EasyEnemies(listed), (easy / 2) - 1, (easy / 2) + 1);
        Assert.Single(folder.SongFolders);
    }

    private static int EasyEnemies(ImportedSong song) =>
        SongImporter.LevelNotes(File.ReadAllText(Path.Combine(song.Folder, SongImporter.LevelFile(ImportLevels.Easy))), song.Levels![ImportLevels.Easy]).Count;
}
