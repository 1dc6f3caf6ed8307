using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Songstrike.Engine;

namespace Songstrike.Bench;

/// <summary>
/// The first minute of play on charts of different sizes, 0.36 s between beats: a step must cost what the
/// enemies near the hero cost, not what the whole chart holds, so 50,000 beats should step like 2,500. Each
/// iteration steps the next 12 s from one second into the music, so the five iterations measure its first 60 s.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 5, invocationCount: 1)]
public class ChartSizeBenchmark
{
    private Host host = null!;

    [Params(2500, 50000)]
    public int Beats { get; set; }

    [GlobalSetup]
    public void LayOut() => host = LongChart.PlayUpTo(Beats, 0.36f, 1f);

    [GlobalCleanup]
    public void Dispose() => host.Dispose();

    [Benchmark(OperationsPerInvoke = LongChartBenchmark.Frames)]
    public void StepTwelveSeconds()
    {
        for (int i = 0; i < LongChartBenchmark.Frames; i++)
        {
            host.Step(LongChartBenchmark.Frame);
        }
    }
}
