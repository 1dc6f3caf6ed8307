using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Songstrike.Bench;

/// <summary>
/// The very first layout of a fresh process, compilation included, as the first play after launch meets it: the
/// densest shipped song laid out and the pools filled, once per process, in eight processes; "cold" with the
/// runtime's defaults, "cold-game" with the game's own runtime settings (<see cref="GameRuntime"/>).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Jobs))]
public class ColdLevelLayoutBenchmark : LevelLayoutBenchmark
{
    protected override string SongName => "densest";

    [Benchmark]
    public int FirstLayOutOfTheDensestSong() => LayOut();

    private sealed class Jobs : ManualConfig
    {
        public Jobs()
        {
            Job cold = Job.Default.WithStrategy(RunStrategy.ColdStart).WithLaunchCount(8).WithWarmupCount(0).WithIterationCount(1);
            AddJob(cold.WithId("cold"), cold.AsTheGameRuns().WithId("cold-game"));
        }
    }
}
