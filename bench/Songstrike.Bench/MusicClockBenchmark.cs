using BenchmarkDotNet.Attributes;
using Songstrike.Engine;

namespace Songstrike.Bench;

/// <summary>
/// What the run's clock costs each display frame (it runs every frame of every run): the interpolating clock
/// following a coarse, jittery device report, and the host's run clock deciding the frame's steps from a followed
/// track on a device. Both must allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MusicClockBenchmark
{
    private const double Frame = 1.0 / 60.0;
    private const int Reports = 4096;
    private readonly double[] reports = new double[Reports];
    private readonly InterpolatingClock clock = new();
    private Host host = null!;
    private BenchDevice device = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(3);
        for (int i = 0; i < Reports; i++)
        {
            reports[i] = (Math.Floor(i * Frame / 0.01) * 0.01) + ((random.NextDouble() - 0.5) * 0.004);
        }

        device = new BenchDevice();
        host = new Host(new HostOptions { RandomSeed = 7, Audio = device });
        AudioSource music = host.CreateObject("music").AddComponent<AudioSource>();
        music.Clip = new AudioClip("song", 1e6f);
        host.RunClock.Follow(music);
        music.Play();
        host.RunFrame(Frame);
        if (!host.RunClock.IsFollowing)
        {
            throw new InvalidOperationException("The run clock does not follow the track: the benchmark would not measure it.");
        }
    }

    [Benchmark]
    public double InterpolatingClockFrame()
    {
        int i = frame++ & (Reports - 1);
        if (i == 0)
        {
            clock.Seek(0);
        }

        clock.Advance(Frame, 1.0, reports[i]);
        return clock.Time;
    }

    /// <summary>One frame's clock work without the steps themselves: the device pumped, the steps owed, the run's time moved.</summary>
    [Benchmark]
    public int RunClockFrame()
    {
        device.Pump(Frame);
        int steps = host.RunClock.StepsFor(Frame);
        for (int i = 0; i < steps; i++)
        {
            host.RunClock.Stepped(host.RunClock.StepSeconds);
        }

        return steps;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>A device whose one voice moves on real time and reports every 10 ms, as a mixer does.</summary>
    private sealed class BenchDevice : IAudioBackend
    {
        private readonly List<Voice> voices = [];

        public bool PlaysOnDevice => true;

        public IAudioVoice CreateVoice()
        {
            var v = new Voice();
            voices.Add(v);
            return v;
        }

        public void Update(float unscaledDelta)
        {
        }

        public void Pump(double realSeconds)
        {
            for (int i = 0; i < voices.Count; i++)
            {
                voices[i].Advance(realSeconds);
            }
        }

        private sealed class Voice : IAudioVoice
        {
            private readonly InterpolatingClock clock = new();
            private double truth;

            public AudioClip? Clip { get; set; }

            public bool IsPlaying { get; private set; }

            public float Time
            {
                get => (float)clock.Time;
                set
                {
                    truth = value;
                    clock.Seek(value);
                }
            }

            public float Pitch { get; set; } = 1f;

            public float Volume { get; set; } = 1f;

            public bool Loop { get; set; }

            public void Play() => IsPlaying = true;

            public void Pause() => IsPlaying = false;

            public void Stop() => IsPlaying = false;

            public void Dispose()
            {
            }

            internal void Advance(double real)
            {
                if (IsPlaying)
                {
                    truth += real;
                    clock.Advance(real, Pitch, Math.Floor(truth / 0.01) * 0.01);
                }
            }
        }
    }
}
