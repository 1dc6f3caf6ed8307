using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using NAudio.Midi;
using Solvane.Synth.BinaryContent;

namespace Songstrike.Bench;

/// <summary>
/// The game's MIDI reader against NAudio.Midi and MeltySynth on the same bytes in memory: three real files of
/// the corpus (the largest first), a file of 128 real tracks, and a 4 MB file of several hundred. Every reader
/// makes one object or record per event, so a large file is as much a test of the garbage collector as of the
/// reader; it runs once with the runtime's defaults and once as the game runs (<see cref="GameRuntime"/>: the
/// blocking collector, and arrays up to 4 MB outside the large-object heap, where the merged track's array
/// brought on full collections).
/// MeltySynth merges its tracks into one time-ordered list while it reads, so it compares with our reading
/// plus the combined track as much as with the read alone.
/// The game's reader decodes the tracks of a file of 256 KB or more side by side, and merges a large file's
/// tracks in bands side by side, on up to eight threads; both peers read on one. The figures are the time the
/// caller waits.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Throughput))]
public class MidiReaderBenchmark
{
    private byte[] bytes = [];

    [Params(MidiBenchInputs.MultiTrack, MidiBenchInputs.HundredTracks, MidiBenchInputs.LargestReal, MidiBenchInputs.PitchBendReal, MidiBenchInputs.SmallReal)]
    public string Input { get; set; } = "";

    [GlobalSetup]
    public void Setup() => bytes = MidiBenchInputs.Get(Input);

    [Benchmark(Baseline = true)]
    public int NAudioMidiFile() => new MidiFile(new MemoryStream(bytes), false).Tracks;

    [Benchmark]
    public int MeltySynthMidiFile() => new MeltySynth.MidiFile(new MemoryStream(bytes)).Length.Milliseconds;

    [Benchmark]
    public int BinaryContentFile() => new BinaryContentFile(bytes).tracks.Length;

    /// <summary>Reading plus merging the tracks into one stream, which the note generator needs.</summary>
    [Benchmark]
    public int BinaryContentFileCombined() => new BinaryContentFile(bytes).CombinedTrack.midiEvents.Length;

    private sealed class Throughput : ManualConfig
    {
        public Throughput()
        {
            // Twenty cases a job: fewer, longer iterations than the default keep a whole run within minutes.
            Job job = Job.Default.WithLaunchCount(1).WithWarmupCount(4).WithIterationCount(12);
            AddJob(job.WithId("BackgroundGC"));
            AddJob(job.AsTheGameRuns().WithId("Game"));
            AddColumn(new ThroughputColumn(c => MidiBenchInputs.Get((string)c.Parameters["Input"]).Length));
        }
    }
}
