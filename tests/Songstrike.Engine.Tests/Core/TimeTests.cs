/*
 * Checks the clock values a host keeps while it is stepped: scaled time, real time and the frame
 * count. Each test starts from a fresh host, so the expected sums begin at zero. Senseless input
 * is turned into zero rather than thrown back.
 */
namespace Songstrike.Engine.Tests.Core;

public sealed class TimeTests
{
    [Fact]
    public void Scaled_time_follows_the_time_scale_and_real_time_does_not()
    {
        (Host host, _) = TestHost.Create();
        host.StepFrames(30, 0.02f);
        Assert.Equal(0.6, host.Time.Time, 5);
        Assert.Equal(0.02f, host.Time.DeltaTime, 6);

        host.Time.TimeScale = 0.5f;
        host.Step(0.02f);
        Assert.Equal(0.01f, host.Time.DeltaTime, 6);
        Assert.Equal(0.02f, host.Time.UnscaledDeltaTime, 6);

        host.Time.TimeScale = 0f;
        host.StepFrames(10, 0.02f);
        Assert.Equal(0f, host.Time.DeltaTime);
        // Scaled: 30 × 0.02 + 0.01 = 0.61, with nothing added at scale 0. Real: 41 × 0.02 = 0.82.
        Assert.Equal(0.61, host.Time.Time, 5);
        Assert.Equal(0.82, host.Time.RealtimeSinceStartup, 5);
        Assert.Equal(0.82, host.Time.UnscaledTime, 5);
        Assert.Equal(41, host.Time.FrameCount);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_time_scale_that_makes_no_sense_stands_time_still(float scale)
    {
        (Host host, _) = TestHost.Create();
        host.Time.TimeScale = scale;
        Assert.Equal(0f, host.Time.TimeScale);
        host.Step(0.1f);
        Assert.Equal(0.0, host.Time.Time);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_frame_of_no_sensible_length_counts_as_an_empty_one(float delta)
    {
        (Host host, _) = TestHost.Create();
        host.Step(delta);
        host.Step(0.5f);
        Assert.Equal(0.5, host.Time.RealtimeSinceStartup);
        Assert.Equal(0.5, host.Time.Time);
        // The bad frame adds no time but is still counted.
        Assert.Equal(2, host.Time.FrameCount);
    }

    [Fact]
    public void Step_seconds_steps_whole_frames_until_the_time_went_by()
    {
        (Host host, _) = TestHost.Create();
        host.StepSeconds(1f);
        Assert.Equal(60, host.Time.FrameCount);
        // Frames are not cut short: 0.01 s at 0.25 s a frame still takes one whole frame, hence
        // 61.
        host.StepSeconds(0.01f, 0.25f);
        Assert.Equal(61, host.Time.FrameCount);
    }
}
