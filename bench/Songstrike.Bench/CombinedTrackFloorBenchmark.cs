using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Solvane.Synth.BinaryContent;

namespace Songstrike.Bench;

/// <summary>
/// What the combined track costs on top of the read of a large file, beside the least any merge of its tracks
/// must do: give every event its new delta time and store it in the merged array. Here that is done in the
/// cheapest order there is, each track's events one after the other into its own run of the array, side by side
/// on the same threads as the merge, with no ticks to count or compare. The merge cannot cost less than this
/// on top of the read: its events lie wherever the read left them, and each must be visited once.
/// Only the two inputs read side by side; as the game runs.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(GameOnly))]
public class CombinedTrackFloorBenchmark
{
    private byte[] bytes = [];

    [Params(MidiBenchInputs.MultiTrack, MidiBenchInputs.HundredTracks)]
    public string Input { get; set; } = "";

    [GlobalSetup]
    public void Setup() => bytes = MidiBenchInputs.Get(Input);

    [Benchmark(Baseline = true)]
    public int Read() => new BinaryContentFile(bytes).tracks.Length;

    [Benchmark]
    public int ReadAndCombine() => new BinaryContentFile(bytes).CombinedTrack.midiEvents.Length;

    /// <summary>The read, then every event visited once in track order, given a delta time and stored.</summary>
    [Benchmark]
    public int ReadAndVisitEveryEvent()
    {
        BinaryContentTrack[] tracks = new BinaryContentFile(bytes).tracks;
        int[] from = new int[tracks.Length + 1];
        for (int t = 0; t < tracks.Length; t++)
        {
            from[t + 1] = from[t] + tracks[t].midiEvents.Length;
        }

        var merged = new BinaryContentEvent[from[^1]];
        Parallel.For(0, tracks.Length, BinaryContentReader.SideBySide, t =>
        {
            int at = from[t];
            foreach (BinaryContentEvent e in tracks[t].midiEvents)
            {
                e.sampleTime = (uint)e.deltaTimeFromStart;
                merged[at++] = e;
            }
        });

        return merged.Length;
    }

    private sealed class GameOnly : ManualConfig
    {
        public GameOnly() => AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(4).WithIterationCount(12).AsTheGameRuns().WithId("Game"));
    }
}
