namespace Songstrike.Desktop.Tests;

public sealed class FramePacingTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>Times in frames: the frame that was due, when the loop got there, when the next one is due.</summary>
    [Theory]
    [InlineData(10.0, 10.0, 11.0)] // on time: a frame later
    [InlineData(10.0, 10.2, 11.0)] // a little late: the next one waits less, so the rate holds
    [InlineData(10.0, 10.9, 11.0)] // almost a frame late: still on the schedule
    [InlineData(10.0, 13.5, 14.5)] // a stall of several frames: a frame from now, no burst to catch up
    public void Frames_keep_to_a_fixed_schedule_until_the_loop_falls_a_whole_frame_behind(double due, double now, double next)
    {
        Assert.Equal(next * Frame, GameWindow.NextDue(due * Frame, Frame, now * Frame), 9);
    }
}
