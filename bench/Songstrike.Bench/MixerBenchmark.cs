using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Songstrike.Engine;

namespace Songstrike.Bench;

/// <summary>
/// What the device's callback costs: one period of a run's mix (a three-minute song and a hit every half second),
/// which must allocate nothing since it runs on the sound library's thread; and half a second of periods with no
/// main thread at all (a stall), whose column shows how much music stood decoded ahead when it ended and how many
/// of the frames the device got were silent.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[Config(typeof(StallColumns))]
public class MixerBenchmark
{
    public const int Rate = 44100;

    /// <summary>Frames the device asks for a call: 10 ms, PulseAudio's usual period.</summary>
    public const int Period = 441;

    private readonly float[] buffer = new float[Period * StreamMixer.Channels];
    private Rig rig = null!;
    private long ticks;
    private int calls;

    [GlobalSetup]
    public void Setup() => rig = new Rig();

    /// <summary>One device period of the song and the effects scheduled along it.</summary>
    [Benchmark]
    public float MixPeriod()
    {
        if (++calls % 50 == 0)
        {
            rig.ScheduleHit();
        }

        rig.Mixer.Mix(buffer, ticks += 10);
        if (rig.Music.Position > rig.Music.Clip!.Frames - (Rate * 10))
        {
            rig.Mixer.Change(rig.Music, 0, static (v, _) => v.Position = 0);
        }

        return buffer[0];
    }

    /// <summary>Half a second of device periods while the main thread is stalled (touches nothing).</summary>
    [Benchmark]
    public double StallOf500ms() => Stall(rig, buffer).AheadSeconds;

    /// <summary>Plays half a second with no main thread; what stood decoded ahead at its end and the silent frames the device got.</summary>
    internal static (double AheadSeconds, int SilentFrames) Stall(Rig rig, float[] buffer)
    {
        rig.Mixer.Change(rig.Music, Rate * 60, static (v, at) => v.Position = at);
        int silent = 0;
        long ticks = 1;
        for (int call = 0; call < Rate / 2 / Period; call++)
        {
            rig.Mixer.Mix(buffer, ticks += System.Diagnostics.Stopwatch.Frequency / 100);
            for (int i = 0; i < Period; i++)
            {
                silent += buffer[i * StreamMixer.Channels] == 0f ? 1 : 0;
            }
        }

        (double position, _, _) = rig.Mixer.Read(rig.Music);
        return ((rig.Music.Clip!.Frames - position) / Rate, silent);
    }

    /// <summary>A mixer playing a three-minute song of noise with a short hit ready to go along it.</summary>
    internal sealed class Rig
    {
        public Rig()
        {
            var random = new Random(5);
            var song = new short[Rate * 180];
            // Never exactly 0, so a silent frame the device got is the mixer's, not the song's.
            for (int i = 0; i < song.Length; i++)
            {
                song[i] = (short)(random.Next(1, 8000) * ((random.Next(2) * 2) - 1));
            }

            var hit = new short[Rate / 8];
            for (int i = 0; i < hit.Length; i++)
            {
                hit[i] = (short)random.Next(-16000, 16000);
            }

            Mixer = new StreamMixer(Rate);
            Music = new MixerVoice { Clip = new PcmClip(song, 1), Playing = true };
            Mixer.Add(Music);
            for (int i = 0; i < Hits.Length; i++)
            {
                Hits[i] = new MixerVoice { Clip = new PcmClip(hit, 1) };
                Mixer.Add(Hits[i]);
            }
        }

        public StreamMixer Mixer { get; }

        public MixerVoice Music { get; }

        public MixerVoice[] Hits { get; } = new MixerVoice[8];

        private int next;

        /// <summary>A hit a quarter of a second ahead of the music, on its own voice.</summary>
        public void ScheduleHit()
        {
            (double position, _, _) = Mixer.Read(Music);
            Mixer.PlayAlong(Hits[next++ % Hits.Length], Music, (position / Rate) + 0.25);
        }
    }

    /// <summary>The stall's outcome, worked out once in the process that prints the table.</summary>
    private sealed class StallColumns : ManualConfig
    {
        public StallColumns()
        {
            (double ahead, int silent) = Stall(new Rig(), new float[Period * StreamMixer.Channels]);
            AddColumn(new Fixed("Ahead after stall", $"{ahead:0.0} s"), new Fixed("Silent frames in stall", silent.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
    }

    private sealed class Fixed(string name, string value) : IColumn
    {
        public string Id => name;

        public string ColumnName => name;

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => false;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => name;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            benchmarkCase.Descriptor.WorkloadMethod.Name == nameof(StallOf500ms) ? value : "-";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    }
}
