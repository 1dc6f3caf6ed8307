using System.Globalization;
using Songstrike.Engine;
using Songstrike.Game.Scenes;

namespace Songstrike.Bench;

/// <summary>
/// One play scene's first frame for the layout benchmarks: the chosen song's whole level laid out (every enemy
/// instantiated from the authored templates) and both pools filled, in a freshly built scene not yet stepped.
/// The songs: "densest", the shipped song with the most kept beats, and synthetic songs of a given number of
/// beats a quarter second apart (denser and longer than any shipped song), named by that number.
/// </summary>
internal sealed class LevelLayoutRun
{
    private readonly DataSong catalogue;
    private readonly int songIndex;
    private Host? host;
    private GameController controller = null!;
    private PoolObjectManager pool = null!;

    public LevelLayoutRun(string song)
    {
        using var probe = new Host(new HostOptions { RandomSeed = 1 });
        DataSong shipped = DataSong.Shipped(probe);
        if (song == "densest")
        {
            catalogue = shipped;
            songIndex = Enumerable.Range(0, shipped.songs.Length).MaxBy(i => KeptBeats(shipped.songs[i]));
        }
        else
        {
            int beats = int.Parse(song, CultureInfo.InvariantCulture);
            var synthetic = new Song
            {
                id = shipped.songs.Length,
                s_Name = "Synthetic",
                s_TimeBeat = string.Join('#', Enumerable.Range(0, beats).Select(static i => (1f + (0.25f * i)).ToString("0.###", CultureInfo.InvariantCulture))),
                filterBeat = 0.2f,
            };
            catalogue = new DataSong { songs = [.. shipped.songs, synthetic] };
            songIndex = synthetic.id;
        }

        Beats = KeptBeats(catalogue.songs[songIndex]);
    }

    /// <summary>Beats of the song's beat list, the leading 0 included: what the layout walks.</summary>
    public int Beats { get; }

    /// <summary>Beats of <paramref name="song"/>'s list, for columns that divide by them.</summary>
    public static int BeatsOf(string song) => new LevelLayoutRun(song).Beats;

    /// <summary>A fresh scene with the song's beat list read, ready to lay out.</summary>
    public void BuildScene()
    {
        host?.Dispose();
        host = new Host(new HostOptions { RandomSeed = 7 });
        PlayScene.Build(host, catalogue);
        controller = GameController.Instance!;
        pool = PoolObjectManager.Instance!;
        controller.InputdataMusic(songIndex);
    }

    /// <summary>The measured part: the level and the pools; answers how many objects they hold.</summary>
    public int LayOutAndFillPools()
    {
        controller.GetMap();
        pool.StartPooling();
        return controller.ListEnemy.Count + pool.listPoolObject.Count;
    }

    public void Dispose()
    {
        host?.Dispose();
        host = null;
    }

    private static int KeptBeats(Song song)
    {
        BeatTrack.TryParse(song.s_TimeBeat, out List<float>? raw, out _);
        var kept = new List<float>();
        BeatTrack.Filter(raw ?? [], song.filterBeat, kept);
        return kept.Count;
    }
}
