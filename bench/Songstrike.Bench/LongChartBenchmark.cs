using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Songstrike.Engine;

namespace Songstrike.Bench;

/// <summary>
/// A long chart played headless by the autoplay bot: 5,000 beats 0.36 s apart, a 30-minute run. Setup plays
/// unmeasured up to <see cref="At"/> seconds of music; each iteration then steps the next 12 s, so the five
/// iterations measure one 60 s window. Whatever play leaves behind would show as a step that costs more at
/// 1,000 s than at 60 s, although fewer enemies are left alive by then. The lose check is off: the measured
/// run must go on to the end however the bot fares.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 5, invocationCount: 1)]
public class LongChartBenchmark
{
    /// <summary>Frames measured per iteration: 12 seconds of play.</summary>
    public const int Frames = 720;

    private const int Beats = 5000;
    private const float BeatGap = 0.36f;
    internal const float Frame = 1f / 60f;

    private Host host = null!;

    /// <summary>Music time, in seconds, at which the measured window starts.</summary>
    [Params(60, 500, 1000, 1700)]
    public int At { get; set; }

    [GlobalSetup]
    public void PlayUpToTheWindow() => host = LongChart.PlayUpTo(Beats, BeatGap, At);

    [GlobalCleanup]
    public void Dispose() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void StepTwelveSeconds()
    {
        for (int i = 0; i < Frames; i++)
        {
            host.Step(Frame);
        }
    }
}
