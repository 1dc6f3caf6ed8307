namespace Songstrike.Engine;

/// <summary>
/// A smooth playback position from a coarse, jittery report (a sound device's position moves a mixer period
/// at a time, and the first report after a start may stay at 0 while the device wakes). The clock runs on real
/// time × rate between reports and is pulled toward the report with a half-life, so the pull does not depend on
/// the frame rate and works both ways: running ahead it slows, lagging it speeds up. A disagreement beyond
/// <see cref="SnapLimit"/> × rate is a jump of the source (a stall caught up by the device, a skipped buffer):
/// forward the clock snaps to it, backward it holds until the report catches up. It never goes backwards except
/// on <see cref="Seek"/>. A report that stops moving is a stall of the music: the clock runs on past it by at
/// most <see cref="StaleLimit"/> × rate, and not at all after a start or a seek until the report first moves.
/// </summary>
public sealed class InterpolatingClock
{
    /// <summary>Seconds in which half of a disagreement with the report is made up.</summary>
    public const double HalfLife = 0.05;

    /// <summary>Seconds (at rate 1) of disagreement beyond which the clock jumps (forward) or holds (backward).</summary>
    public const double SnapLimit = 0.1;

    /// <summary>Seconds (at rate 1) the clock runs on past a report that stopped moving.</summary>
    public const double StaleLimit = 0.010;

    /// <summary>Seconds (at rate 1) the clock may run ahead of where the report puts the source: its jitter.</summary>
    public const double JitterAllowance = 0.004;

    private double lastReport;
    private double sinceReport;
    private bool reportMoved;

    /// <summary>The smooth position in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Puts the clock (and what it expects of the report) at <paramref name="time"/>; the one way back.</summary>
    public void Seek(double time)
    {
        Time = double.IsFinite(time) ? Math.Max(0, time) : 0;
        lastReport = Time;
        sinceReport = 0;
        reportMoved = false;
    }

    /// <summary>
    /// Advances by <paramref name="elapsed"/> real seconds at <paramref name="rate"/> and follows
    /// <paramref name="reported"/>, the source's position now; with no report the clock just runs at its rate.
    /// </summary>
    public void Advance(double elapsed, double rate, double? reported)
    {
        if (!double.IsFinite(elapsed) || elapsed <= 0)
        {
            return;
        }

        double free = Time + (elapsed * rate);
        if (reported is not double r || !double.IsFinite(r))
        {
            Time = Math.Max(Time, free);
            return;
        }

        if (r != lastReport)
        {
            lastReport = r;
            sinceReport = 0;
            reportMoved = true;
        }
        else
        {
            sinceReport += elapsed;
        }

        // Where the source most likely is: its last report, moved on for the time since, but not beyond a stall's limit.
        double runOn = reportMoved ? Math.Min(sinceReport, StaleLimit) : 0;
        double estimate = lastReport + (runOn * rate);
        double error = estimate - free;
        double limit = SnapLimit * Math.Max(Math.Abs(rate), 1e-3);
        double next = Math.Abs(error) > limit
            ? estimate
            : free + (error * (1 - Math.Pow(2, -elapsed / HalfLife)));

        // A source that stands still holds the clock: past the estimate it may run only by the report's jitter.
        next = Math.Min(next, estimate + (reportMoved ? JitterAllowance * Math.Abs(rate) : 0));
        Time = Math.Max(Time, next);
    }
}
