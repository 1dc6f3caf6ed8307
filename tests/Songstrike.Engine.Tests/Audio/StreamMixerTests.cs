/*
 * Plays the audio device's part against the mixer and reads timing off the samples that come back.
 * Voice registers a clip, Change and PlayAlong set what should sound, and Pull then calls Mix once
 * a period on a made-up clock, so no test waits for real time. An index into Pull's result is an
 * output frame counted from the start of that Pull. The clips make faults visible: Silence for a
 * track whose position alone matters, Click to mark a start, Count to show a break in the music.
 */
namespace Songstrike.Engine.Tests;

public sealed class StreamMixerTests
{
    // A thousand frames a second: a frame is a millisecond, so the tables read in both.
    private const int Rate = 1000;
    private const int Period = 256;

    private static PcmClip Silence(int frames) => new(new short[frames], 1);

    private static PcmClip Click(int frames = 8)
    {
        var s = new short[frames];
        // One sample that isn't zero: its index in the output is the start frame, and the number
        // of such samples is the number of starts.
        s[0] = short.MaxValue;
        return new PcmClip(s, 1);
    }

    /// <summary>Sample i of the clip is i + 1 (mod 30000): any frame missed, repeated or zeroed shows.</summary>
    private static PcmClip Count(int frames)
    {
        var s = new short[frames];
        for (int i = 0; i < frames; i++)
        {
            // The wrap keeps long clips within a short, whose top is 32767, and the + 1 keeps real
            // samples apart from silence.
            s[i] = (short)((i % 30000) + 1);
        }

        return new PcmClip(s, 1);
    }

    private static MixerVoice Voice(StreamMixer mixer, PcmClip clip, float pitch = 1f)
    {
        var v = new MixerVoice { Clip = clip, Pitch = pitch };
        mixer.Add(v);
        return v;
    }

    /// <summary>The device's calls, one period each, a period apart; the left channel of everything it was given.</summary>
    private static float[] Pull(StreamMixer mixer, int periods, ref long ticks, Action<int>? beforeCall = null)
    {
        var left = new float[periods * Period];
        var buffer = new float[Period * StreamMixer.Channels];
        for (int p = 0; p < periods; p++)
        {
            beforeCall?.Invoke(p);
            // One period in Stopwatch ticks. The clock is passed by ref so that a later Pull
            // carries on from it, and a test can add a gap in between.
            ticks += System.Diagnostics.Stopwatch.Frequency * Period / Rate;
            mixer.Mix(buffer, ticks);
            for (int i = 0; i < Period; i++)
            {
                left[(p * Period) + i] = buffer[i * StreamMixer.Channels];
            }
        }

        return left;
    }

    [Theory]
    // scheduled before the device's first call, the track from its start
    [InlineData(0, 0, 100, 1f, 100, false)]
    [InlineData(0, 0, 255, 1f, 255, false)]
    [InlineData(0, 0, 256, 1f, 256, false)]
    [InlineData(0, 0, 1000, 1f, 1000, false)]
    // a track put at 500 ms: its frame 900 goes out 400 frames in
    [InlineData(0, 500, 900, 1f, 400, false)]
    // scheduled after two calls, for a frame still ahead
    [InlineData(2, 0, 700, 1f, 700, false)]
    // scheduled after two calls for a frame already handed over: it starts with the next call, late
    [InlineData(2, 0, 300, 1f, 512, true)]
    // a track at twice the rate reaches its frame 600 after 300 frames of output
    [InlineData(0, 0, 600, 2f, 300, false)]
    public void An_effect_begins_with_the_output_frame_that_carries_its_track_frame(
        int scheduledAfterCalls, int trackStart, int effectFrame, float trackPitch, int expectedOutputFrame, bool late)
    {
        var mixer = new StreamMixer(Rate);
        MixerVoice track = Voice(mixer, Silence(20_000), trackPitch);
        MixerVoice effect = Voice(mixer, Click());
        // The start position travels as an argument, which lets the lambda be static and capture
        // nothing.
        mixer.Change(track, trackStart, static (v, at) =>
        {
            v.Position = at;
            v.Playing = true;
        });

        long ticks = 1;
        float[] heard = Pull(mixer, 8, ref ticks, call =>
        {
            if (call == scheduledAfterCalls)
            {
                // Runs before the numbered Mix, so 2 means frames 0 to 511 are already out. The
                // expected frame is (effectFrame - trackStart) / trackPitch, as in (900 - 500) / 1
                // = 400 or 600 / 2 = 300; frame 300 is gone by then, so that effect starts at 512
                // and counts as late.
                mixer.PlayAlong(effect, track, effectFrame / (double)Rate);
            }
        });

        int at = Array.FindIndex(heard, x => x != 0f);
        Assert.Equal(expectedOutputFrame, at);
        Assert.Equal(late ? 1 : 0, mixer.LateStarts);
        Assert.Equal(1, heard.Count(x => x != 0f));
    }

    [Fact]
    public void An_effect_with_no_track_playing_starts_with_the_next_call()
    {
        var mixer = new StreamMixer(Rate);
        MixerVoice track = Voice(mixer, Silence(1000));
        MixerVoice effect = Voice(mixer, Click());
        long ticks = 1;
        Pull(mixer, 1, ref ticks);
        // The track was never started, so 0.9 s has no position to be measured from, and the
        // effect must not wait for it.
        mixer.PlayAlong(effect, track, 0.9);
        float[] heard = Pull(mixer, 1, ref ticks);
        Assert.Equal(0, Array.FindIndex(heard, x => x != 0f));
    }

    [Fact]
    public void The_music_plays_on_frame_by_frame_through_half_a_second_with_no_main_thread()
    {
        var mixer = new StreamMixer(Rate);
        MixerVoice music = Voice(mixer, Count(5000));
        mixer.Change(music, 0, static (v, _) => v.Playing = true);
        long ticks = 1;

        // Nobody but the device touches the mixer for these calls: the main thread is stalled.
        int periods = (int)Math.Ceiling(0.5 * Rate / Period) + 1;
        // 0.5 s is 1.95 periods, rounded up to 2, plus one: 768 frames.
        float[] heard = Pull(mixer, periods, ref ticks);
        for (int i = 0; i < heard.Length; i++)
        {
            // Neighbouring samples differ by 1 / 32768, about 0.00003, so six decimals catch a
            // slip of a single frame.
            Assert.Equal((i + 1) / 32768f, heard[i], 6);
        }

        Assert.Equal(heard.Length, music.Position);
        Assert.Equal(0, mixer.Underruns);
    }

    [Fact]
    public void A_device_that_stops_calling_while_music_plays_is_an_underrun_that_can_be_read_once()
    {
        var mixer = new StreamMixer(Rate) { UnderrunGap = 0.05 };
        MixerVoice music = Voice(mixer, Count(5000));
        mixer.Change(music, 0, static (v, _) => v.Playing = true);
        long ticks = 1;
        Pull(mixer, 2, ref ticks);
        // 0.3 s on top of the usual period, so the next call comes 556 ms after the last. Ordinary
        // calls are 256 ms apart and must not count, though that is longer than UnderrunGap.
        ticks += System.Diagnostics.Stopwatch.Frequency * 3 / 10;
        Pull(mixer, 2, ref ticks);

        Assert.Equal(1, mixer.Underruns);
        Assert.True(mixer.TakeUnderrun(out double at, out double ms));
        // 512 frames were handed over before the gap, so it is placed at 0.512 s.
        Assert.Equal(2 * Period / (double)Rate, at, 6);
        Assert.InRange(ms, 300, 300 + (1000.0 * Period / Rate) + 1);
        Assert.False(mixer.TakeUnderrun(out _, out _));
    }

    [Fact]
    public void A_clip_ends_itself_and_a_looping_one_wraps()
    {
        var mixer = new StreamMixer(Rate);
        MixerVoice once = Voice(mixer, Count(300));
        MixerVoice looped = Voice(mixer, Count(300));
        mixer.Change(once, 0, static (v, _) => v.Playing = true);
        mixer.Change(looped, 0, static (v, _) =>
        {
            v.Playing = true;
            v.Loop = true;
        });

        long ticks = 1;
        Pull(mixer, 2, ref ticks);
        (_, bool ended, _) = mixer.Read(once);
        Assert.True(ended);
        Assert.False(once.Playing);
        Assert.True(looped.Playing);
        // 512 frames into a 300-frame loop is one wrap and 212 frames more.
        Assert.Equal((2 * Period) - 300, looped.Position);
    }

    [Fact]
    public void Mixing_a_period_allocates_nothing()
    {
        var mixer = new StreamMixer(Rate);
        MixerVoice music = Voice(mixer, Count(100_000));
        mixer.Change(music, 0, static (v, _) => v.Playing = true);
        MixerVoice effect = Voice(mixer, Click(100));
        var buffer = new float[Period * StreamMixer.Channels];
        // A first call outside the measurement keeps one-time allocations out of the count.
        mixer.Mix(buffer, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            if (i % 10 == 0)
            {
                // One call is already made, so this names the first frame of the Mix about to run:
                // frame 256 when i is 0. The same voice is reused, so starting effects is measured
                // too.
                mixer.PlayAlong(effect, music, (i + 1) * Period / (double)Rate);
            }

            mixer.Mix(buffer, 2 + i);
        }

        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
