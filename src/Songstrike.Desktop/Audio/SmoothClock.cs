namespace Songstrike.Desktop.Audio;

/// <summary>
/// A playback clock that runs on frame time × pitch and follows a coarse outside report (a sound stream's
/// position, which moves a buffer at a time). It pulls gently toward the report, jumps forward when it falls
/// clearly behind, and holds still when it runs clearly ahead: it never goes backwards except on a seek.
/// </summary>
internal sealed class SmoothClock
{
    /// <summary>How far the clock may disagree with the report before it jumps (behind) or waits (ahead).</summary>
    public const double SnapThreshold = 0.05;

    /// <summary>Share of a small lag made up each frame.</summary>
    public const double Correction = 0.1;

    public double Time { get; private set; }

    public void Seek(double time) => Time = Math.Max(0, time);

    /// <summary>Advances by <paramref name="delta"/> seconds at <paramref name="pitch"/>, then follows <paramref name="reported"/> when given.</summary>
    public void Advance(double delta, double pitch, double? reported)
    {
        double next = Time + (delta * pitch);
        if (reported is double r)
        {
            double error = r - next;
            if (error > SnapThreshold)
            {
                next = r;
            }
            else if (error > 0)
            {
                next += error * Correction;
            }
            else if (error < -SnapThreshold)
            {
                // The stream stalled well behind: wait for it rather than run away from the sound.
                next = Time;
            }
        }

        Time = Math.Max(Time, next);
    }
}
