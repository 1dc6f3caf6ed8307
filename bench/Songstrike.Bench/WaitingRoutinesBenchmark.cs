/*
 * Measures a step's cost when 1,000 objects hold ten suspended routines each, on one host that
 * Setup builds and every measured call advances further.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Songstrike.Engine;

namespace Songstrike.Bench;

/// <summary>One frame with 10,000 routines all waiting on scaled time far in the future.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class WaitingRoutinesBenchmark
{
    private const float Frame = 1f / 60f;
    private Host host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new Host(new HostOptions { RandomSeed = 7 });
        for (int i = 0; i < 1000; i++)
        {
            Holder holder = host.CreateObject("holder" + i).AddComponent<Holder>();
            for (int r = 0; r < 10; r++)
            {
                // The shortest wait is 1,000,000 s, some 60 million steps at 1/60 s, so no routine
                // should finish and shrink the load while measuring.
                holder.StartRoutine(Holder.WaitLong(1_000_000f + i + r));
            }
        }

        // Two seconds of frames run here, keeping start-up work out of the measurement.
        host.StepFrames(120, Frame);
    }

    [Benchmark]
    public void StepOneFrame() => host.Step(Frame);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    private sealed class Holder : Component
    {
        public static IEnumerator WaitLong(float seconds)
        {
            yield return new WaitForSeconds(seconds);
        }
    }
}
