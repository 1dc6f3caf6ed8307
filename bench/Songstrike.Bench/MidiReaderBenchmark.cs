using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using NAudio.Midi;
using Solvane.Synth.BinaryContent;

namespace Songstrike.Bench;

/// <summary>
/// The game's MIDI reader against NAudio.Midi on the same bytes in memory: a 4 MB file of several hundred
/// real tracks, and the largest real file of the corpus. Both readers make one object per event, so a large
/// file is as much a test of the garbage collector as of the reader; it runs once with the runtime's default
/// background collector and once with the blocking one.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Throughput))]
public class MidiReaderBenchmark
{
    private byte[] bytes = [];

    [Params(MidiBenchInputs.MultiTrack, MidiBenchInputs.LargestReal)]
    public string Input { get; set; } = "";

    [GlobalSetup]
    public void Setup() => bytes = MidiBenchInputs.Get(Input);

    [Benchmark(Baseline = true)]
    public int NAudioMidiFile() => new MidiFile(new MemoryStream(bytes), false).Tracks;

    [Benchmark]
    public int BinaryContentFile() => new BinaryContentFile(bytes).tracks.Length;

    /// <summary>Reading plus merging the tracks into one stream, which the note generator needs.</summary>
    [Benchmark]
    public int BinaryContentFileCombined() => new BinaryContentFile(bytes).CombinedTrack.midiEvents.Length;

    private sealed class Throughput : ManualConfig
    {
        public Throughput()
        {
            AddJob(Job.Default.WithId("BackgroundGC"));
            AddJob(Job.Default.WithGcConcurrent(false).WithId("BlockingGC"));
            AddColumn(new ThroughputColumn(c => MidiBenchInputs.Get((string)c.Parameters["Input"]).Length));
        }
    }
}
