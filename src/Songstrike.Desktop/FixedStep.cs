namespace Songstrike.Desktop;

/// <summary>
/// Turns the window's uneven frame times into whole engine steps of one fixed length, so the game advances
/// exactly as it does headless whatever the display does: a slow frame runs two steps rather than one long
/// one (arrows cannot skip through an enemy), and a stall runs at most <see cref="MaxStepsPerFrame"/> steps
/// and drops the rest, slowing the game down instead of freezing it to catch up.
/// </summary>
internal sealed class FixedStep(double stepSeconds)
{
    public const int MaxStepsPerFrame = 5;

    private double owed;

    public double StepSeconds { get; } = stepSeconds;

    /// <summary>How many steps to run for a frame that took <paramref name="frameSeconds"/>.</summary>
    public int StepsFor(double frameSeconds)
    {
        owed += double.IsFinite(frameSeconds) && frameSeconds > 0 ? frameSeconds : 0;

        // A little slack, so a display a hair faster than the step rate does not skip every so often.
        int steps = (int)Math.Floor((owed + (StepSeconds * 0.02)) / StepSeconds);
        if (steps > MaxStepsPerFrame)
        {
            owed = 0;
            return MaxStepsPerFrame;
        }

        owed = Math.Max(0, owed - (steps * StepSeconds));
        return steps;
    }
}
