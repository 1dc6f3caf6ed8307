using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Songstrike.Bench;

/// <summary>
/// The very first layout of a fresh process, compilation included, as the first play after launch meets it: the
/// densest shipped song laid out and the pools filled, once per process, in eight processes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 8, warmupCount: 0, iterationCount: 1, id: "cold")]
public class ColdLevelLayoutBenchmark : LevelLayoutBenchmark
{
    protected override string SongName => "densest";

    [Benchmark]
    public int FirstLayOutOfTheDensestSong() => LayOut();
}
