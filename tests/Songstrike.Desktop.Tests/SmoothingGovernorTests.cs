using Songstrike.Desktop.Rendering;

namespace Songstrike.Desktop.Tests;

public sealed class SmoothingGovernorTests
{
    private const double Light = 0.004;
    private const double Heavy = 0.013;

    /// <summary>Feeds <paramref name="count"/> frames of which every <paramref name="longEvery"/>-th (0: none) took <see cref="Heavy"/>.</summary>
    private static void Feed(SmoothingGovernor governor, int count, double work, int longEvery = 0, int width = 540, int height = 960)
    {
        for (int i = 1; i <= count; i++)
        {
            governor.Observe(longEvery > 0 && i % longEvery == 0 ? Heavy : work, width, height);
        }
    }

    [Fact]
    public void The_first_stretch_at_a_size_and_stalls_of_the_machine_are_not_held_against_smoothing()
    {
        var governor = new SmoothingGovernor();
        Feed(governor, 1 + SmoothingGovernor.Stretch, Heavy);
        Assert.True(governor.Allowed);

        for (int i = 0; i < SmoothingGovernor.Stretch * 3; i++)
        {
            governor.Observe(i % 10 == 0 ? 0.2 : Light, 540, 960);
        }

        Assert.True(governor.Allowed);
    }

    [Theory]
    // A window whose frames fit keeps smoothing, an odd long frame included.
    [InlineData(0.004, 0, true)]
    [InlineData(0.004, 30, true)]
    [InlineData(0.009, 0, true)]
    // One long frame in ten, or all of them: smoothing stops.
    [InlineData(0.004, 10, false)]
    [InlineData(0.013, 0, false)]
    public void Smoothing_stops_when_more_than_one_frame_in_twenty_runs_long(double work, int longEvery, bool allowed)
    {
        var governor = new SmoothingGovernor();
        Feed(governor, 1 + (SmoothingGovernor.Stretch * 3), work, longEvery);
        Assert.Equal(allowed, governor.Allowed);
    }

    [Fact]
    public void Stopped_smoothing_comes_back_after_a_rest_with_room_or_at_a_new_size_and_gives_up_after_three_stops()
    {
        var governor = new SmoothingGovernor();
        Feed(governor, 1 + (SmoothingGovernor.Stretch * 2), Heavy);
        Assert.False(governor.Allowed);

        // Frames with no room for its cost keep it off however long they last.
        Feed(governor, SmoothingGovernor.Rest * 2, 0.008);
        Assert.False(governor.Allowed);

        // With room to spare it is tried again after the rest, and stops again if it does not fit.
        Feed(governor, SmoothingGovernor.Rest + SmoothingGovernor.Stretch, Light);
        Assert.True(governor.Allowed);
        Feed(governor, SmoothingGovernor.Stretch, Heavy);
        Assert.False(governor.Allowed);
        Feed(governor, SmoothingGovernor.Rest + SmoothingGovernor.Stretch, Light);
        Feed(governor, SmoothingGovernor.Stretch, Heavy);
        Assert.False(governor.Allowed);

        // Three stops at this size: it stays off, until the window changes size.
        Feed(governor, SmoothingGovernor.Rest * 3, Light);
        Assert.False(governor.Allowed);
        governor.Observe(Light, 1280, 1024);
        Assert.True(governor.Allowed);
        Feed(governor, SmoothingGovernor.Stretch * 2, Light, width: 1280, height: 1024);
        Assert.True(governor.Allowed);
    }
}
