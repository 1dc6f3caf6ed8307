/*
 * Checks that FixedStep turns frame times into whole 1/60 s steps without losing time, and that
 * one long frame cannot ask for an unbounded number of them.
 */
namespace Songstrike.Desktop.Tests;

public sealed class FixedStepTests
{
    private const double Step = 1.0 / 60.0;

    [Theory]
    [InlineData(1.0 / 60.0, 600)]
    [InlineData(1.0 / 59.9, 600)]
    [InlineData(1.0 / 30.0, 300)]
    [InlineData(1.0 / 144.0, 1440)]
    [InlineData(1.0 / 45.0, 450)]
    public void Steps_add_up_to_the_time_that_passed(double frame, int frames)
    {
        // For example, 600 frames of 1/59.9 s last about 10.017 s, which makes 601 steps.
        int expectedSteps = (int)Math.Round(frames * frame / Step);
        var fixedStep = new FixedStep(Step);
        int steps = 0;
        for (int i = 0; i < frames; i++)
        {
            int n = fixedStep.StepsFor(frame);
            Assert.InRange(n, 0, FixedStep.MaxStepsPerFrame);
            steps += n;
        }

        // Rounding may leave the last step pending, so one fewer passes.
        Assert.InRange(steps, expectedSteps - 1, expectedSteps);
    }

    [Fact]
    public void A_stall_runs_a_few_steps_and_drops_the_rest()
    {
        var fixedStep = new FixedStep(Step);
        Assert.Equal(FixedStep.MaxStepsPerFrame, fixedStep.StepsFor(2.0));
        // Had the 2 s stall been kept, its backlog would show here.
        Assert.Equal(1, fixedStep.StepsFor(Step));
        Assert.Equal(0, fixedStep.StepsFor(double.NaN));
        Assert.Equal(0, fixedStep.StepsFor(-1));
    }
}
