/*
 * Checks SmoothClock, which moves on by frame time times pitch and is held near the coarse
 * position an audio stream reports. A null report means that there is no stream to follow.
 */
using Songstrike.Desktop.Audio;

namespace Songstrike.Desktop.Tests;

public sealed class SmoothClockTests
{
    private const double Frame = 1.0 / 60.0;

    [Fact]
    public void Between_coarse_reports_the_clock_moves_every_frame_and_never_backwards()
    {
        var clock = new SmoothClock();
        double last = 0;

        // The stream reports in 1024-sample steps at 44.1 kHz (about 23 ms), lagging behind what plays.
        for (int frame = 1; frame <= 600; frame++)
        {
            double truth = frame * Frame;
            // Rounds down to a whole block: at frame 2 the truth is 0.0333 s and the report 0.0232
            // s.
            double reported = Math.Floor(truth / (1024 / 44100.0)) * (1024 / 44100.0);
            clock.Advance(Frame, 1.0, reported);
            Assert.True(clock.Time > last, $"frame {frame}: {clock.Time} after {last}");
            Assert.InRange(clock.Time - truth, -SmoothClock.SnapThreshold, SmoothClock.SnapThreshold);
            last = clock.Time;
        }
    }

    /// <summary>
    /// The clock stands at 1.0 each time: a report of 2.0 pulls it there, 1.0 lets it run one
    /// frame, and 0.9 holds it still.
    /// </summary>
    [Theory]
    [InlineData(2.0, 2.0)]
    [InlineData(1.0, 1.0 + Frame)]
    [InlineData(0.9, 1.0)]
    public void A_clock_far_behind_jumps_one_near_runs_and_one_far_ahead_waits(double reported, double expected)
    {
        var clock = new SmoothClock();
        clock.Seek(1.0);
        clock.Advance(Frame, 1.0, reported);
        Assert.Equal(expected, clock.Time, 9);
        clock.Advance(Frame, 1.0, reported);
        Assert.True(clock.Time >= expected);
    }

    [Fact]
    public void Without_a_stream_it_runs_at_its_pitch_and_a_seek_may_go_back()
    {
        var clock = new SmoothClock();
        for (int i = 0; i < 60; i++)
        {
            // Sixty frames at pitch 1.5 make 1.5 s.
            clock.Advance(Frame, 1.5, null);
        }

        Assert.Equal(1.5, clock.Time, 6);
        clock.Seek(0.25);
        Assert.Equal(0.25, clock.Time);
    }
}
