using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Songstrike.Engine;
using Songstrike.Game;
using Songstrike.Game.Autoplay;

namespace Songstrike.Bench;

/// <summary>
/// One whole song of headless autoplay, from the frame the run starts to the frame it is won, in a process
/// already warm (the warm-up iterations play it first): what the frames of a run allocate, with the level's
/// start (layout, pools, reserves) left to the unmeasured setup. Its Allocated column is the garbage of the
/// whole song, so a song whose frames make nothing reads 0 B. Song 9 is the densest of the catalogue, song 4
/// a short one with few enemies; Beat taps on the beat as an expert would (<c>--autoplay</c>), Hit holds the
/// finger down and keeps the most arrows in flight (<c>--autoplay=hold</c>).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 5, invocationCount: 1)]
public class AutoplaySongBenchmark
{
    private const float Frame = 1f / 60f;

    /// <summary>A run that has not ended after this many frames is not what the benchmark means to measure.</summary>
    private const int MostFrames = 60 * 300;

    private DataSong catalogue = null!;
    private Host host = null!;
    private RunRecorder recorder = null!;

    [Params(4, 9)]
    public int Song { get; set; }

    [Params(AutoplayMode.Beat, AutoplayMode.Hit)]
    public AutoplayMode Mode { get; set; }

    [GlobalSetup]
    public void ReadCatalogue()
    {
        using var probe = new Host(new HostOptions { RandomSeed = 1 });
        catalogue = DataSong.Shipped(probe);
    }

    [IterationSetup]
    public void StartTheRun()
    {
        host = AutoplayRuns.Start(catalogue, Song, Mode, out recorder);
        while (!IsPlaying() && host.Time.FrameCount < MostFrames)
        {
            host.Step(Frame);
        }
    }

    [IterationCleanup]
    public void Dispose()
    {
        if (recorder.Game is not { isWin: true } game || game.tally.catches > 0)
        {
            throw new InvalidOperationException("The measured run was not won cleanly: the benchmark would not measure a whole song.");
        }

        host.Dispose();
    }

    [Benchmark]
    public int PlayWholeSong()
    {
        int frames = 0;
        while (IsPlaying() && frames < MostFrames)
        {
            host.Step(Frame);
            frames++;
        }

        return frames;
    }

    private bool IsPlaying() => recorder.Game is { isWin: false, playerController.isPlay: true };
}
