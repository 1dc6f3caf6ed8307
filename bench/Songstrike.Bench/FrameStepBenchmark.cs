using System.Numerics;
using BenchmarkDotNet.Attributes;
using Songstrike.Engine;

namespace Songstrike.Bench;

/// <summary>
/// One frame of a busy play scene: 2,000 objects with an every-frame component and a resting collider each,
/// and 50 colliders sweeping through them (triggers, so contacts start and end all the time).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameStepBenchmark
{
    private const float Frame = 1f / 60f;
    private Host host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new Host(new HostOptions { RandomSeed = 7 });
        for (int i = 0; i < 2000; i++)
        {
            GameObject obj = host.CreateObject("rest" + i);
            obj.Transform.Position = new Vector3((i % 50) * 2f, 0, (i / 50) * 2f);
            obj.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
            obj.AddComponent<Ticker>();
        }

        for (int i = 0; i < 50; i++)
        {
            GameObject obj = host.CreateObject("mover" + i);
            obj.AddComponent<SphereCollider>().IsTrigger = true;
            obj.AddComponent<Sweeper>().Lane = i;
        }

        // Warm up over a whole sweep so every grid cell the movers visit exists and every list has grown.
        host.StepSeconds(12f, Frame);
        if (host.FindAll<Ticker>().Sum(t => t.Touches) == 0)
        {
            throw new InvalidOperationException("The movers never touched a resting collider: the benchmark would not measure contacts.");
        }
    }

    [Benchmark]
    public void StepOneFrame() => host.Step(Frame);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>A typical every-frame component: reads the clock, keeps a little state.</summary>
    private sealed class Ticker : Component
    {
        private float elapsed;

        public int Touches { get; private set; }

        protected internal override void Update() => elapsed += Time.DeltaTime;

        protected internal override void OnTriggerEnter(Collider other) => Touches++;
    }

    /// <summary>Sweeps back and forth along its lane across the field of resting colliders.</summary>
    private sealed class Sweeper : Component
    {
        public int Lane { get; set; }

        protected internal override void Update()
        {
            float x = 49f * (0.5f + (0.5f * MathF.Sin((float)Time.Time * 0.5f + Lane)));
            Transform.Position = new Vector3(x * 2f, 0, (Lane % 40) * 2f);
        }
    }
}
