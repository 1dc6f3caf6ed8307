/*
 * Checks a clock that smooths coarse playback reports into a time that is usable on each frame.
 * The tests feed Advance a frame length, a rate and a reported position, or null for no report,
 * and then read Time. Seek places the clock freely, whereas Advance must not take it backwards.
 * The timing limits come from the clock's own constants where it exposes them, so those assertions
 * follow a change of tuning.
 */
using Songstrike.Engine;

namespace Songstrike.Engine.Tests.Audio;

public sealed class InterpolatingClockTests
{
    private const double Frame = 1.0 / 60.0;

    [Theory]
    [InlineData(60.0, 0.0)]
    [InlineData(144.0, 0.0)]
    [InlineData(60.0, 0.003)]
    [InlineData(30.0, 0.003)]
    public void Between_coarse_jittery_reports_the_clock_keeps_near_the_truth_and_never_goes_backwards(double hz, double jitter)
    {
        var clock = new InterpolatingClock();
        // The fixed seed makes the jitter the same on each run, so a failure can be repeated.
        var random = new Random(7);
        double frame = 1.0 / hz;
        double last = 0;
        double worst = 0;

        // The device reports every 10 ms, a few ms off either way, what it played by then.
        for (int i = 1; i <= (int)(20 * hz); i++)
        {
            double truth = i * frame;
            // Rounds down to whole 10 ms steps: a truth of 16.7 ms is reported as 10 ms. At 144 Hz
            // two frames in a row can get the same step.
            double reportedAt = Math.Floor(truth / 0.01) * 0.01;
            double reported = reportedAt + ((random.NextDouble() * 2 - 1) * jitter);
            clock.Advance(frame, 1.0, reported);
            Assert.True(clock.Time >= last, $"frame {i}: {clock.Time} after {last}");
            // The first 0.2 s are left out of the error while the clock settles, but the check
            // against going backwards covers them too.
            if (truth > 0.2)
            {
                worst = Math.Max(worst, Math.Abs(clock.Time - truth));
            }

            last = clock.Time;
        }

        // The clock may be no further off than a report itself can be: one 10 ms step plus the
        // jitter, so 13 ms for a jitter of 3 ms.
        Assert.InRange(worst, 0, 0.010 + jitter);
    }

    [Theory]
    [InlineData(0.03)]
    [InlineData(-0.03)]
    public void An_error_is_pulled_back_by_half_in_one_half_life_whatever_the_frame_rate(double error)
    {
        // Returns the signed error left after one half-life; positive means the clock is behind
        // the source.
        double Remaining(double hz)
        {
            var clock = new InterpolatingClock();
            clock.Seek(1.0 - error);
            double source = 1.0;
            // Hands over the first report with practically no time passing, so the half-life is
            // still ahead when the loop starts.
            clock.Advance(1e-9, 1.0, source);
            double frame = 1.0 / hz;
            // The small margin keeps rounding in the summed frames from adding one frame too many.
            for (double t = 0; t < InterpolatingClock.HalfLife - 1e-9; t += frame)
            {
                source += frame;
                clock.Advance(frame, 1.0, source);
            }

            return source - clock.Time;
        }

        double at40 = Remaining(40);
        double at240 = Remaining(240);
        if (error > 0)
        {
            Assert.Equal(error / 2, at240, 3);
            Assert.Equal(at240, at40, 3);
        }
        else
        {
            // Ahead of a moving source the clock gives way at once down to the jitter allowance, then by the half-life.
            Assert.InRange(-at240, 0, InterpolatingClock.JitterAllowance);
            Assert.InRange(-at40, 0, InterpolatingClock.JitterAllowance);
        }
    }

    /// <summary>
    /// An expected value of -1 is a marker for a pull without a snap. A lead of 0.15 s snaps at
    /// rate 1 but not at rate 2.
    /// </summary>
    [Theory]
    [InlineData(1.0, 2.0, 2.0)]
    [InlineData(1.0, 1.15, 1.15)]
    [InlineData(2.0, 1.15, -1)]
    [InlineData(1.0, 0.8, 1.0)]
    [InlineData(2.0, 0.8, 1.0)]
    public void Far_behind_it_snaps_far_ahead_it_holds_and_the_limit_grows_with_the_rate(double rate, double reported, double expected)
    {
        var clock = new InterpolatingClock();
        clock.Seek(1.0);
        // A report just past the sought place counts as movement; without it the clock would still
        // be waiting to start.
        clock.Advance(1e-9, rate, 1.0 + 1e-6);
        clock.Advance(Frame, rate, reported);
        // For the marked case the time must lie between 1.033, which the rate alone gives, and
        // 1.14, just short of the report.
        if (expected < 0)
        {
            // Within the limit at double speed: pulled part of the way, not snapped.
            Assert.InRange(clock.Time, 1.0 + (Frame * rate), reported - 0.01);
        }
        else
        {
            Assert.Equal(expected, clock.Time, 5);
        }
    }

    [Fact]
    public void After_a_start_it_waits_for_the_report_to_move_and_a_stalled_report_holds_it()
    {
        var clock = new InterpolatingClock();
        clock.Seek(3.0);
        // Half a second of unchanged reports must not move the clock at all, hence the exact
        // comparison below.
        for (int i = 0; i < 30; i++)
        {
            clock.Advance(Frame, 1.0, 3.0);
        }

        Assert.Equal(3.0, clock.Time);

        double source = 3.0;
        for (int i = 0; i < 60; i++)
        {
            source += Frame;
            clock.Advance(Frame, 1.0, source);
        }

        // An underrun: the report stands still, and the clock runs on by at most a mixer period and the jitter.
        for (int i = 0; i < 30; i++)
        {
            clock.Advance(Frame, 1.0, source);
        }

        Assert.InRange(clock.Time - source, -0.001, InterpolatingClock.StaleLimit + InterpolatingClock.JitterAllowance);
    }

    [Fact]
    public void Without_a_report_it_runs_at_its_rate_and_a_seek_may_go_back()
    {
        var clock = new InterpolatingClock();
        for (int i = 0; i < 60; i++)
        {
            // Sixty frames at rate 1.5 make 1.5 s, with null leaving the clock nothing to correct
            // against.
            clock.Advance(Frame, 1.5, null);
        }

        Assert.Equal(1.5, clock.Time, 6);
        clock.Seek(0.25);
        Assert.Equal(0.25, clock.Time);
    }
}
