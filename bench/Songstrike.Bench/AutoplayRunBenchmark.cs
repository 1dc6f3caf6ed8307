using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Songstrike.Engine;
using Songstrike.Game;
using Songstrike.Game.Autoplay;

namespace Songstrike.Bench;

/// <summary>
/// A headless autoplay of the densest shipped song on the authored play scene, the way
/// <c>songstrike --headless --autoplay</c> runs it: the bot aims, the hero fires, arrows fly and hit, enemies
/// die, the recorder watches. Each iteration builds a fresh run, plays it up to <see cref="From"/> seconds of
/// music unmeasured, then measures <see cref="Frames"/> frames of 1/60 s: the time per frame (its inverse is
/// the frames simulated per second; 60 of them are one second of play) and the bytes allocated per frame.
/// "10" is the opening stretch; "85" runs into and through the boss section to the win.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class AutoplayRunBenchmark
{
    /// <summary>Frames measured per iteration: 25 seconds of play.</summary>
    public const int Frames = 1500;

    private const float Frame = 1f / 60f;

    private DataSong catalogue = null!;
    private int densest;
    private Host host = null!;
    private RunRecorder recorder = null!;

    /// <summary>Music time, in seconds, at which measuring starts.</summary>
    [Params(10, 85)]
    public int From { get; set; }

    [GlobalSetup]
    public void FindDensest()
    {
        using var probe = new Host(new HostOptions { RandomSeed = 1 });
        catalogue = DataSong.Shipped(probe);
        densest = Enumerable.Range(0, catalogue.songs.Length).MaxBy(i => KeptBeats(catalogue.songs[i]));
    }

    [IterationSetup]
    public void PlayUpToTheWindow()
    {
        host = AutoplayRuns.Start(catalogue, densest, AutoplayMode.Hit, out recorder);
        while ((BGMusic.Instance?.getTime() ?? 0f) < From && host.Time.FrameCount < 60 * 200)
        {
            host.Step(Frame);
        }
    }

    [IterationCleanup]
    public void Dispose()
    {
        if (recorder.Game is { } game && (game.tally.catches > 0 || !game.playerController!.isPlay && !game.isWin))
        {
            throw new InvalidOperationException("The measured run was lost: the benchmark would not measure a real run.");
        }

        host.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void StepAutoplayFrames()
    {
        for (int i = 0; i < Frames; i++)
        {
            host.Step(Frame);
        }
    }

    private static int KeptBeats(Song song)
    {
        BeatTrack.TryParse(song.s_TimeBeat, out List<float>? raw, out _);
        var kept = new List<float>();
        BeatTrack.Filter(raw ?? [], song.filterBeat, kept);
        return kept.Count;
    }
}
