using Songstrike.Desktop.Audio;
using Songstrike.Engine;

namespace Songstrike.Desktop.Tests;

/// <summary>
/// The game's audio backend with a hand for a device: the test calls the mixer as the sound library's thread would,
/// in real time, while it runs the main thread's frames or stalls them.
/// </summary>
public sealed class MixedAudioTests
{
    private const int Rate = 1000;
    private const int Period = 8;
    private const double Frame = 1.0 / 60.0;
    private const double Buffer = 0.020;
    private const double Sink = 0.005;

    /// <summary>Sample i of the song is i + 1: a frame missed, repeated or silenced shows in what the device got.</summary>
    private static readonly PcmClip Song = Counting(60 * Rate);

    private static readonly PcmClip Click = new([short.MaxValue, 0, 0, 0], 1);

    private static PcmClip Counting(int frames)
    {
        var s = new short[frames];
        for (int i = 0; i < frames; i++)
        {
            s[i] = (short)((i % 30000) + 1);
        }

        return new PcmClip(s, 1);
    }

    private sealed class Rig
    {
        private readonly float[] buffer = new float[Period * StreamMixer.Channels];
        private double real;
        private double device;
        private long ticks = 1;

        public Rig()
        {
            Mixer = new StreamMixer(Rate);
            Backend = new RaylibAudioBackend(
                Mixer,
                path => Task.FromResult<PcmClip?>(path == "song.ogg" ? Song : path == "click.ogg" ? Click : null),
                period => Task.FromResult(new OutputLatency(Buffer, Sink, period, FromServer: true)));
            Host = new Host(new HostOptions { RandomSeed = 1, Audio = Backend, LogSinks = [Log] });
            Backend.Log = Host.Log;
            Music = Host.CreateObject("music").AddComponent<AudioSource>();
            Music.Clip = new AudioClip("song", 60f, "song.ogg");
            Effect = Host.CreateObject("effect").AddComponent<AudioSource>();
            Effect.Clip = new AudioClip("click", 0.004f, "click.ogg");
            Effect.Preload();
            Host.RunClock.Follow(Music);
            Music.Play();
        }

        public StreamMixer Mixer { get; }

        public RaylibAudioBackend Backend { get; }

        public Host Host { get; }

        public AudioSource Music { get; }

        public AudioSource Effect { get; }

        public LogCapture Log { get; } = new();

        /// <summary>Everything the device was given, left channel.</summary>
        public List<float> Heard { get; } = [];

        /// <summary>Real time passes; the device calls for its periods as it does; the main thread runs a frame unless stalled.</summary>
        public void Pass(double seconds, bool mainThread = true, bool deviceCalls = true)
        {
            real += seconds;
            if (!deviceCalls)
            {
                ticks += (long)(seconds * System.Diagnostics.Stopwatch.Frequency);
                device = real;
            }

            while (device + (Period / (double)Rate) <= real)
            {
                device += Period / (double)Rate;
                ticks += System.Diagnostics.Stopwatch.Frequency * Period / Rate;
                Mixer.Mix(buffer, ticks);
                for (int i = 0; i < Period; i++)
                {
                    Heard.Add(buffer[i * StreamMixer.Channels]);
                }
            }

            if (mainThread)
            {
                Host.RunFrame(seconds);
            }
        }

        public void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                Pass(Frame);
            }
        }

        /// <summary>The song's position as heard now: what the device has been given, less the output latency.</summary>
        public double HeardPosition => (Mixer.FramesOut / (double)Rate) - Buffer - Sink;
    }

    [Fact]
    public void A_half_second_stall_of_the_main_thread_is_never_heard_and_the_run_catches_up_after_it()
    {
        var rig = new Rig();
        rig.Frames(120);
        Assert.InRange(rig.Host.RunClock.Time - rig.HeardPosition, -0.02, 0.02);

        rig.Pass(0.5, mainThread: false);
        rig.Frames(12);

        // Every frame the device got is the song's next one: nothing silent, repeated or skipped.
        for (int i = 0; i < rig.Heard.Count; i++)
        {
            Assert.Equal((i + 1) / 32768f, rig.Heard[i], 6);
        }

        Assert.InRange(rig.Host.RunClock.Time - rig.HeardPosition, -0.02, 0.02);
        Assert.Equal(0, rig.Mixer.Underruns);
        Assert.DoesNotContain(rig.Log.Texts, t => t.Contains("underrun", StringComparison.Ordinal));
    }

    [Fact]
    public void A_device_that_stops_calling_is_logged_as_an_underrun_and_counted_for_the_stats()
    {
        var rig = new Rig();
        rig.Frames(60);
        rig.Pass(0.3, deviceCalls: false);
        rig.Frames(3);

        Assert.Equal(1, rig.Mixer.Underruns);
        Assert.Contains(rig.Log.Texts, t => t.StartsWith("Audio: underrun 1: the device took nothing for 30", StringComparison.Ordinal));
        Assert.Contains("audio 1 underruns", rig.Backend.Summary(), StringComparison.Ordinal);
    }

    [Fact]
    public void At_offset_0_the_run_follows_the_music_as_heard_the_output_latency_behind_the_mixer()
    {
        var rig = new Rig();
        rig.Frames(240);
        Assert.Contains("Audio: output latency 25.0 ms (PulseAudio: buffer 20.0 ms + sink 5.0 ms; the device's period 8.0 ms)", rig.Log.Texts);
        double handed = rig.Mixer.FramesOut / (double)Rate;
        Assert.InRange(handed - rig.Host.RunClock.Time, Buffer + Sink - 0.012, Buffer + Sink + 0.012);

        // One place owns the latency: the backend reports it, the voice reports what the mixer handed over, and only
        // the run clock takes the one off the other.
        Assert.Equal(Buffer + Sink, rig.Host.RunClock.ReportedLatency, 9);
        // (smoothed, it may run a few ms past the last report, never a latency short of it)
        Assert.InRange(handed - rig.Backend.LongestPlaying()!.Time, -0.006, (Period / (double)Rate) + Frame);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.120)]
    [InlineData(-0.040)]
    public void An_effect_played_at_a_run_time_ahead_begins_with_the_music_sample_of_that_time_whatever_the_offset(double offset)
    {
        var rig = new Rig();
        rig.Host.RunClock.Offset = offset;
        rig.Frames(60);

        // The offset moves the run (what is drawn and judged) against the mixer...
        double handed = rig.Mixer.FramesOut / (double)Rate;
        Assert.InRange(handed - rig.Host.RunClock.Time, Buffer + Sink + offset - 0.012, Buffer + Sink + offset + 0.012);

        // ...and never the sample an effect of the run is mixed at.
        double at = Math.Round(rig.Host.RunClock.Time + 0.2, 3);
        rig.Effect.PlayAt(at);
        int from = rig.Heard.Count;
        rig.Frames(30);

        // The click adds full scale on top of the song: where it went out, the song's own sample names the music frame.
        int click = rig.Heard.FindIndex(from, x => x > 0.9f);
        Assert.True(click >= 0, "the click was never mixed");
        double songFrame = Math.Round(rig.Heard[click] * 32768f) - short.MaxValue - 1;
        Assert.Equal(at * Rate, songFrame);
        Assert.Equal(0, rig.Mixer.LateStarts);
    }

    [Fact]
    public void On_the_device_a_tap_80_ms_after_the_heard_click_measures_80_ms_and_the_step_s_grain_not_the_output_latency_too()
    {
        var rig = new Rig();
        AudioSource clicks = rig.Host.CreateObject("clicks").AddComponent<AudioSource>();
        clicks.Clip = new AudioClip("clicks", 60f, "song.ogg");
        clicks.Play();
        var taps = new List<float>();
        for (int k = 2; k <= 9; k++)
        {
            // The test's own truth of what is heard: frames handed to the device, less what its server holds.
            while (rig.HeardPosition < (k * ClickTrack.Interval) + 0.080)
            {
                rig.Pass(Frame);
            }

            rig.Pass(Frame);
            taps.Add(ClickTrack.TapOffsetMs(ClickTrack.HeardPosition(rig.Host, clicks)));
        }

        Assert.InRange(ClickTrack.Median(taps), 80f, 80f + (float)(2 * Frame * 1000) + 2f);
    }

    [Fact]
    public void An_effect_played_ahead_can_be_taken_back_while_it_waits_and_nothing_of_it_is_heard()
    {
        var rig = new Rig();
        rig.Frames(60);
        rig.Effect.PlayAt(rig.Host.RunClock.Time + 0.2);
        rig.Frames(2);
        Assert.True(rig.Effect.IsWaiting);

        // An arrow that misses stops its hit sound before its sample comes round.
        int from = rig.Heard.Count;
        rig.Effect.Stop();
        rig.Frames(30);
        Assert.False(rig.Effect.IsWaiting);
        Assert.DoesNotContain(rig.Heard.Skip(from), x => x > 0.9f);

        // Once it has begun it no longer waits: a hit that sounds is not taken back.
        rig.Effect.PlayAt(rig.Host.RunClock.Time + 0.1);
        rig.Frames(12);
        Assert.False(rig.Effect.IsWaiting);
        Assert.Contains(rig.Heard.Skip(from), x => x > 0.9f);
    }

    [Fact]
    public void The_arrows_of_one_tap_share_one_hit_sound_ahead_taken_back_only_when_every_one_of_them_missed_and_none_hit()
    {
        var rig = new Rig();
        rig.Frames(60);
        SoundEffects effects = SoundEffects.Of(rig.Host);
        double beat = rig.Host.RunClock.Time + 0.3;
        AudioSource first = effects.PlayAt(SoundEffects.Hit, beat);
        AudioSource second = effects.PlayAt(SoundEffects.Hit, beat + 0.001);
        AudioSource next = effects.PlayAt(SoundEffects.Hit, beat + 0.4);
        rig.Frames(1);
        Assert.Same(first, second);
        Assert.NotSame(first, next);

        effects.TakeBack(first);
        Assert.True(first.IsWaiting);
        effects.TakeBack(second);
        Assert.False(first.IsWaiting);

        // A claimed sound (one arrow hit) stays whatever its other arrows do.
        AudioSource kept = effects.PlayAt(SoundEffects.Hit, beat + 0.2);
        effects.PlayAt(SoundEffects.Hit, beat + 0.2);
        effects.Claim(kept);
        effects.TakeBack(kept);
        effects.TakeBack(kept);
        Assert.True(kept.IsWaiting);
        Assert.True(next.IsWaiting);
    }

    [Fact]
    public void An_effect_the_run_starts_now_is_late_by_what_the_device_holds_and_says_so()
    {
        var rig = new Rig();
        rig.Frames(60);
        rig.Effect.Play();
        rig.Frames(2);
        Assert.Equal(1, rig.Mixer.LateStarts);
        Assert.InRange(rig.Mixer.LateSeconds, Buffer + Sink - 0.012, Buffer + Sink + Frame);
    }
}
