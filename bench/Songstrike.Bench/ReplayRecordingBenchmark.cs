using System.Numerics;
using BenchmarkDotNet.Attributes;
using Songstrike.Engine;
using Songstrike.Game;
using Songstrike.Game.Replays;

namespace Songstrike.Bench;

/// <summary>
/// What recording a replay adds to a frame: one step of a host whose input queue hands it a press, a drag's move
/// and a release every frame (far busier than a player), with and without the recorder writing them down. Warm,
/// the recorder's buffer has room for the run, so a recorded frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(65536)]
public class ReplayRecordingBenchmark
{
    private const float Frame = 1f / 60f;
    private Host host = null!;
    private ReplayRecorder? recorder;

    /// <summary>Whether the recorder writes the frames down.</summary>
    [Params(false, true)]
    public bool Recording { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new Host(new HostOptions { RandomSeed = 7 });
        host.Scenes.Register(SongstrikeScenes.Play, "Play", static _ => { });
        recorder = Recording ? ReplayRecorder.Attach(host) : null;
        host.AddInputDriver(new Finger());
        host.Scenes.LoadScene(SongstrikeScenes.Play);

        // A long warm-up grows the buffer once, as the first long run would; each iteration then starts a new run.
        for (int i = 0; i < 400_000; i++)
        {
            host.Step(Frame);
        }

        if (recorder is { Bytes: 0 })
        {
            throw new InvalidOperationException("The recorder wrote nothing: the benchmark would not measure recording.");
        }
    }

    [IterationSetup]
    public void NewRun() => host.Scenes.LoadScene(SongstrikeScenes.Play);

    [Benchmark]
    public void StepOneFrame() => host.Step(Frame);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Taps and drags every frame through the queue, each event stamped with its time.</summary>
    private sealed class Finger : IInputDriver
    {
        public void BeforeStep(Host host)
        {
            double now = host.Time.UnscaledTime;
            float x = 270f + (100f * MathF.Sin((float)now));
            host.InputQueue.PressPointer(new Vector2(x, 800f), now);
            host.InputQueue.MovePointer(new Vector2(x + 3.5f, 801f), now + 0.004);
            host.InputQueue.ReleasePointer(new Vector2(x + 3.5f, 801f), now + 0.008);
        }
    }
}
