/*
 * Loads the shipped catalogue through DataSong.Shipped on a test host and checks it first as a
 * whole, then song by song. Indices loads it once to make a theory case per position, and each
 * case loads it again, so the cases share no song data. An error line logged during a load fails
 * the test that asked for it.
 */
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Songs;

/// <summary>The shipped catalogue as the game reads it: through its own loader and beat reader.</summary>
public sealed class ShippedCatalogueTests
{
    private static DataSong Shipped()
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        DataSong data = DataSong.Shipped(host);
        Assert.DoesNotContain(log.Lines, static l => l.Level == LogLevel.Error);
        return data;
    }

    public static TheoryData<int> Indices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Shipped().songs.Length; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Fact]
    public void The_game_reads_at_least_eight_songs_whose_ids_are_their_positions_and_some_are_locked()
    {
        DataSong data = Shipped();
        Assert.InRange(data.songs.Length, 8, int.MaxValue);
        Assert.Equal(Enumerable.Range(0, data.songs.Length), data.songs.Select(static s => s.id));
        Assert.Contains(data.songs, static s => s.typeSong == TypeSong.Ad);
        Assert.Equal(TypeSong.Default, data.songs[0].typeSong);
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Every_song_parses_and_its_music_exists_and_outlasts_its_last_kept_beat(int index)
    {
        Song song = Shipped().songs[index];
        Assert.True(BeatTrack.TryParse(song.s_TimeBeat, out List<float>? raw, out string? bad), bad);
        var kept = new List<float>();
        BeatTrack.Filter(raw!, song.filterBeat, kept);
        // At least 21 beats must survive the filter, which also guarantees that kept[^1] below has
        // an element to read. The clip is then measured against that last kept beat, not the last
        // raw one.
        Assert.InRange(kept.Count, 21, int.MaxValue);

        AudioClip clip = Assert.IsType<AudioClip>(song.audio);
        Assert.True(File.Exists(clip.Source), $"missing {clip.Source}");
        Assert.True(clip.Length > kept[^1], $"{song}: clip {clip.Length} s ends before its last beat {kept[^1]} s");
    }
}
