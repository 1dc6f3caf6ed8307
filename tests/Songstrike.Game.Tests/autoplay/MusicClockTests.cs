using Songstrike.Engine;
using Songstrike.Game.Autoplay;

namespace Songstrike.Game.Tests.Autoplay;

/// <summary>
/// Whole runs on a misbehaving sound device, played frame by frame as a window does: whatever the device and
/// the frames do, every enemy is met on its beat (the trace), and the run's clock stays within a frame of the
/// music as heard except while it catches up a stall.
/// </summary>
public sealed class MusicClockTests
{
    private const double Step = 1.0 / 60.0;

    /// <summary>One case: the device's faults, the display's frame times, stalls of the process (frame → seconds), a continue, an offset.</summary>
    public sealed record Case(string Name, AudioFaults Faults, string Frames, (int Frame, double Seconds)[] Stalls, bool Continue = false, float OffsetMs = 0)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases() =>
    [
        new("a quiet device", new AudioFaults(), "60", []),
        new("device start latency", new AudioFaults { StartLatency = 0.35 }, "60", []),
        new("underruns", new AudioFaults { Underruns = [(2.0, 0.08), (9.5, 0.2), (20.0, 0.05)] }, "60", []),
        new("coarse jittery reports", new AudioFaults { Granularity = 0.01, Jitter = 0.003 }, "60", []),
        new("frame stalls", new AudioFaults(), "60", [(300, 0.3), (1200, 0.3), (2000, 0.12)]),
        new("a 61 Hz display", new AudioFaults { Granularity = 0.01 }, "61", []),
        new("a 144 Hz display", new AudioFaults { Granularity = 0.01, Jitter = 0.002 }, "144", []),
        new("uneven frames", new AudioFaults { Granularity = 0.01, Jitter = 0.002 }, "uneven", []),
        new("everything at once", new AudioFaults { StartLatency = 0.2, Granularity = 0.01, Jitter = 0.003, Underruns = [(4.0, 0.1), (15.0, 0.15)] }, "uneven", [(500, 0.3), (1500, 0.25)]),
        new("everything and a continue", new AudioFaults { StartLatency = 0.2, Granularity = 0.01, Jitter = 0.003, Underruns = [(4.0, 0.1)] }, "uneven", [(1000, 0.3)], Continue: true),
        new("an audio offset of 80 ms", new AudioFaults { Granularity = 0.01, Jitter = 0.002 }, "60", [(700, 0.3)], OffsetMs: 80),
        new("an audio offset of -60 ms and a continue", new AudioFaults { StartLatency = 0.1, Granularity = 0.01 }, "60", [], Continue: true, OffsetMs: -60),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_enemy_is_met_on_its_beat_as_heard_whatever_the_device_and_the_frames_do(Case c)
    {
        var device = new FaultyAudioBackend(c.Faults);
        var store = new MemoryPreferencesStore();
        store.SetFloat(AudioOffset.Key, c.OffsetMs);
        using AutoplayRun run = AutoplayRun.Start(0, c.Continue ? AutoplayMode.Miss : AutoplayMode.Hit, ads: c.Continue, audio: device, store: store);
        var random = new Random(5);
        double lastFrame = Step;
        double Frame(int i) => lastFrame = FrameTime(i);
        double FrameTime(int i)
        {
            foreach ((int at, double seconds) in c.Stalls)
            {
                if (i == at)
                {
                    return seconds;
                }
            }

            return c.Frames switch
            {
                "61" => 1.0 / 61.0,
                "144" => 1.0 / 144.0,
                "uneven" => 0.008 + (random.NextDouble() * 0.022),
                _ => Step,
            };
        }

        double offset = c.OffsetMs / 1000.0;

        // The run can know the music no better than the device reports it: within a step, and a report's interval.
        double within = Step + c.Faults.Granularity + 1e-4;
        double worst = 0;
        int catchUpFrames = 0;
        double lastRun = 0;
        int followed = 0;
        void Check(int frame, int steps)
        {
            double before = lastRun;
            lastRun = run.Host.RunClock.Time;
            if (!run.Host.RunClock.IsFollowing || Math.Abs(lastRun - before - (steps * Step)) > 1e-6)
            {
                // Not following, or the music was started or set during the frame: the run's time was put there.
                return;
            }

            if (steps == RunClock.MaxStepsPerFrame || steps > (int)Math.Ceiling(lastFrame / Step) + 1)
            {
                catchUpFrames++;
                return;
            }

            double gap = run.Host.RunClock.Time - (device.Heard - offset);
            if (steps == 0 && gap > 0)
            {
                // Holding at a start or a seek until the music, as heard, gets there.
                return;
            }

            worst = Math.Max(worst, Math.Abs(gap));
            followed++;
            Assert.True(Math.Abs(gap) <= within, $"frame {frame}: the run at {run.Host.RunClock.Time:0.0000} s, the music heard at {device.Heard - offset:0.0000} s");
        }

        if (c.Continue)
        {
            run.UntilInFrames(Frame, Check, static r => r.Game is { isFirstLose: true });
            run.Bot.Mode = AutoplayMode.Hit;
        }

        run.UntilInFrames(Frame, Check);

        GameController game = run.Game;
        Assert.True(game.isWin, "the run was not won");
        Assert.Equal(c.Continue ? 1 : 0, game.tally.continues);
        Assert.Contains(run.Recorder.Enemies, static e => e.Kind == "boss" && e.Section.Count > 0);
        float rewound = c.Continue ? game.timeSpawn - GameController.ContinueRewind : float.NegativeInfinity;
        AutoplayTests.AssertMetOnTheBeat(run.Recorder.Enemies.Where(e => e.Beat > rewound + 0.1f));

        // A stall (or a start ahead of the device) is paid back at most a few steps a frame: a few frames, no more.
        double stalled = c.Stalls.Sum(static s => s.Seconds);
        int allowed = c.Stalls.Sum(static s => (int)Math.Ceiling(s.Seconds / ((RunClock.MaxStepsPerFrame - 1) * Step)) + 1) + (c.OffsetMs < 0 ? 2 : 0);
        Assert.InRange(catchUpFrames, stalled > 0 ? 1 : 0, allowed);
        Assert.InRange(worst, 0, within);
        Assert.True(followed > 60 * 20, $"the run followed its music in only {followed} frames");
        Assert.Equal(0, run.Host.ExceptionCount);
    }
}
