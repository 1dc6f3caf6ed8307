using Songstrike.Engine;

namespace Songstrike.Game.Tests.Autoplay;

/// <summary>What goes wrong with a test's sound device; every fault is deterministic (seeded jitter).</summary>
public sealed record AudioFaults
{
    /// <summary>Seconds the device takes after a start or a seek before its sound moves.</summary>
    public double StartLatency { get; init; }

    /// <summary>Seconds between the device's position reports (0: every frame, exact).</summary>
    public double Granularity { get; init; }

    /// <summary>Seconds a report may be off either way.</summary>
    public double Jitter { get; init; }

    /// <summary>Underruns: at music position At the sound stops for Hold seconds of real time.</summary>
    public (double At, double Hold)[] Underruns { get; init; } = [];

    public int Seed { get; init; } = 1;

    /// <summary>Seconds the device reports it takes for its sound to leave it (see <see cref="IAudioBackend.OutputLatency"/>).</summary>
    public double OutputLatency { get; init; }
}

/// <summary>
/// A sound device for tests that misbehaves on purpose, as <see cref="AudioFaults"/> says: its sound moves on the
/// real time the frames report, and its voices report that position late, coarse and jittery to the engine's
/// <see cref="InterpolatingClock"/>, as a real device does. <see cref="Heard"/> is where the sound truly is.
/// </summary>
internal sealed class FaultyAudioBackend(AudioFaults faults) : IAudioBackend
{
    private readonly List<Voice> voices = [];
    private readonly AudioFaults faults = faults;
    private readonly Random random = new(faults.Seed);
    private double now;

    public bool PlaysOnDevice => true;

    public double OutputLatency => faults.OutputLatency;

    /// <summary>The sound's true position of the voice playing the longest clip (the song), in seconds.</summary>
    public double Heard => voices.Where(static v => v.Clip is not null).OrderByDescending(static v => v.Clip!.Length).FirstOrDefault()?.True ?? 0;

    public IAudioVoice CreateVoice()
    {
        var v = new Voice(this);
        voices.Add(v);
        return v;
    }

    public void Update(float unscaledDelta)
    {
    }

    public void Pump(double realSeconds)
    {
        now += realSeconds;
        foreach (Voice v in voices.ToArray())
        {
            v.Advance(realSeconds);
        }
    }

    private sealed class Voice(FaultyAudioBackend owner) : IAudioVoice
    {
        private readonly InterpolatingClock clock = new();
        private readonly HashSet<int> underrunsDone = [];
        private double waiting;
        private double reported;
        private double lastReportAt = double.NegativeInfinity;

        public double True { get; private set; }

        public AudioClip? Clip { get; set; }

        public bool IsPlaying { get; private set; }

        public float Time
        {
            get => (float)clock.Time;
            set => Restart(Math.Clamp(value, 0f, Clip?.Length ?? 0f));
        }

        public float Pitch { get; set; } = 1f;

        public float Volume { get; set; } = 1f;

        public bool Loop { get; set; }

        public void Play()
        {
            if (Clip is not null)
            {
                Restart(True);
                IsPlaying = true;
            }
        }

        public void Pause() => IsPlaying = false;

        public void Stop()
        {
            IsPlaying = false;
            Restart(0);
        }

        public void Dispose() => owner.voices.Remove(this);

        internal void Advance(double real)
        {
            if (!IsPlaying || Clip is null)
            {
                return;
            }

            double run = real;
            double wait = Math.Min(waiting, run);
            waiting -= wait;
            run -= wait;
            AudioFaults f = owner.faults;
            for (int i = 0; i < f.Underruns.Length && run > 0; i++)
            {
                (double at, double hold) = f.Underruns[i];
                if (!underrunsDone.Contains(i) && True <= at && True + (run * Pitch) > at)
                {
                    underrunsDone.Add(i);
                    double before = (at - True) / Pitch;
                    True = at;
                    run -= before;
                    waiting = hold;
                    wait = Math.Min(waiting, run);
                    waiting -= wait;
                    run -= wait;
                }
            }

            True += run * Pitch;
            if (f.Granularity <= 0 || owner.now - lastReportAt >= f.Granularity - 1e-9)
            {
                lastReportAt = f.Granularity <= 0 ? owner.now : Math.Floor(owner.now / f.Granularity) * f.Granularity;
                reported = Math.Max(0, True - ((owner.now - lastReportAt) * Pitch) + ((owner.random.NextDouble() * 2 - 1) * f.Jitter));
            }

            clock.Advance(real, Pitch, reported);
            if (True >= Clip.Length)
            {
                IsPlaying = false;
            }
        }

        private void Restart(double at)
        {
            True = at;
            reported = at;
            waiting = owner.faults.StartLatency;
            clock.Seek(at);
        }
    }
}
