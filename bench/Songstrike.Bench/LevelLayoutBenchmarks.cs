using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Songstrike.Bench;

/// <summary>
/// The play scene's first frame, warm: the whole level laid out (every enemy instantiated from the authored
/// templates) and both pools filled, after enough layouts for the code to be fully compiled, as on the tenth
/// play of a session. Measured for the densest shipped song and for synthetic songs of 1,500, 5,000, 20,000 and 50,000
/// beats; the µs/beat column shows whether the cost grows with the song's length alone. Each iteration starts
/// from a freshly built, not yet stepped scene. Two jobs: "warm" with the runtime's defaults, "warm-game" with
/// the game's own runtime settings (<see cref="GameRuntime"/>). The very first layout of a process is
/// <see cref="ColdLevelLayoutBenchmark"/>.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Jobs))]
public class LevelLayoutBenchmarks : LevelLayoutBenchmark
{
    [Params("densest", "1500", "5000", "20000", "50000")]
    public string Song { get; set; } = "densest";

    protected override string SongName => Song;

    [Benchmark]
    public int LayOutAndFillPools() => LayOut();

    private sealed class Jobs : ManualConfig
    {
        public Jobs()
        {
            Job warm = Job.Default.WithStrategy(RunStrategy.Throughput).WithWarmupCount(30).WithIterationCount(30).WithInvocationCount(1).WithUnrollFactor(1);
            AddJob(warm.WithId("warm"), warm.AsTheGameRuns().WithId("warm-game"));
            AddColumn(new PerBeatColumn(static c => LevelLayoutRun.BeatsOf((string)c.Parameters["Song"])));
        }
    }
}
