using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using NAudio.Midi;
using Solvane.Synth.BinaryContent;

namespace Songstrike.Bench;

/// <summary>
/// The game's MIDI reader against NAudio.Midi on the same bytes in memory, on one thread with the runtime's
/// defaults, as a library user meets it: every real file of the corpus that both readers load (the figure to
/// quote is the geometric mean of the per-file ratios of the medians), a file of 128 real tracks, and a 4 MB file
/// of several hundred. Every reader makes one object per event, so a large file is as much a test of the
/// collector as of the reader. The combined track is timed on top of the read: the note generator's order.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Throughput))]
public class MidiReaderBenchmark
{
    private byte[] bytes = [];

    [ParamsSource(nameof(Inputs))]
    public string Input { get; set; } = "";

    public static IEnumerable<string> Inputs => [.. MidiBenchInputs.RealFiles, MidiBenchInputs.HundredTracks, MidiBenchInputs.MultiTrack];

    [GlobalSetup]
    public void Setup() => bytes = MidiBenchInputs.Get(Input);

    [Benchmark(Baseline = true)]
    public int NAudioMidiFile() => new MidiFile(new MemoryStream(bytes), false).Tracks;

    [Benchmark]
    public int BinaryContentFile() => new BinaryContentFile(bytes).tracks.Length;

    [Benchmark]
    public int BinaryContentFileCombined() => new BinaryContentFile(bytes).CombinedTrack.midiEvents.Length;

    private sealed class Throughput : ManualConfig
    {
        public Throughput()
        {
            // In this process, so that the runtime's defaults are this host's; short iterations keep some eighty
            // cases within a few minutes. Run the host with DOTNET_PROCESSOR_COUNT=1 to be sure of one thread.
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(9)
                .WithIterationTime(Perfolizer.Horology.TimeInterval.FromMilliseconds(100)).WithId("Defaults"));
            AddColumn(StatisticColumn.Median);

            // The corpus paths whole: cut to the default width, two files can read the same.
            WithSummaryStyle(SummaryStyle.Default.WithMaxParameterColumnWidth(64));
            AddColumn(new ThroughputColumn(c => MidiBenchInputs.Get((string)c.Parameters["Input"]).Length));
        }
    }
}
