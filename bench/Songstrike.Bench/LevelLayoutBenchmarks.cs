using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Songstrike.Engine;
using Songstrike.Game.Scenes;

namespace Songstrike.Bench;

/// <summary>
/// The play scene's first frame: the whole level laid out (every enemy instantiated from the authored
/// templates) and both pools filled. Measured for the densest shipped song and for a synthetic song of 1,500
/// beats; each iteration starts from a freshly built, not yet stepped scene.
/// <para>
/// Two jobs: "warm" runs enough layouts first for the code to be fully compiled, as on the tenth play of a
/// session; "cold" measures the very first layout of a fresh process, compilation included, as the first play
/// after launch meets it.
/// </para>
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, warmupCount: 60, iterationCount: 40, invocationCount: 1, id: "warm")]
[SimpleJob(RunStrategy.ColdStart, launchCount: 8, warmupCount: 0, iterationCount: 1, id: "cold")]
public class LevelLayoutBenchmarks
{
    private Host host = null!;
    private GameController controller = null!;
    private PoolObjectManager pool = null!;
    private DataSong catalogue = null!;
    private int densest;

    [Params("densest", "synthetic1500")]
    public string Song { get; set; } = "densest";

    [GlobalSetup]
    public void Setup()
    {
        using var probe = new Host(new HostOptions { RandomSeed = 1 });
        DataSong shipped = DataSong.Shipped(probe);
        densest = Enumerable.Range(0, shipped.songs.Length).MaxBy(i => KeptBeats(shipped.songs[i]));
        var synthetic = new Song
        {
            id = shipped.songs.Length,
            s_Name = "Synthetic",
            // 1,500 beats a quarter second apart: denser and six times longer than any shipped song.
            s_TimeBeat = string.Join('#', Enumerable.Range(0, 1500).Select(static i => (1f + (0.25f * i)).ToString("0.###", CultureInfo.InvariantCulture))),
            filterBeat = 0.2f,
        };
        catalogue = new DataSong { songs = [.. shipped.songs, synthetic] };
    }

    [IterationSetup]
    public void BuildScene()
    {
        host = new Host(new HostOptions { RandomSeed = 7 });
        PlayScene.Build(host, catalogue);
        controller = GameController.Instance!;
        pool = PoolObjectManager.Instance!;
        controller.InputdataMusic(Song == "densest" ? densest : catalogue.songs.Length - 1);
    }

    [IterationCleanup]
    public void Dispose() => host.Dispose();

    [Benchmark]
    public int LayOutAndFillPools()
    {
        controller.GetMap();
        pool.StartPooling();
        return controller.ListEnemy.Count + pool.listPoolObject.Count;
    }

    private static int KeptBeats(Song song)
    {
        BeatTrack.TryParse(song.s_TimeBeat, out List<float>? raw, out _);
        var kept = new List<float>();
        BeatTrack.Filter(raw ?? [], song.filterBeat, kept);
        return kept.Count;
    }
}
