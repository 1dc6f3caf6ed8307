using Songstrike.Engine;

namespace Songstrike.Engine.Tests.Core;

public sealed class RunClockTests
{
    private const double Step = 1.0 / 60.0;

    [Theory]
    [InlineData(60.0, 600)]
    [InlineData(59.9, 600)]
    [InlineData(60.5, 605)]
    [InlineData(61.0, 610)]
    [InlineData(30.0, 300)]
    [InlineData(144.0, 1440)]
    [InlineData(45.0, 450)]
    public void Without_music_the_steps_add_up_to_the_real_time_and_never_step_ahead_of_it(double hz, int frames)
    {
        (Host host, _) = TestHost.Create();
        double frame = 1.0 / hz;
        int steps = 0;
        for (int i = 1; i <= frames; i++)
        {
            int n = host.RunClock.StepsFor(frame);
            Assert.InRange(n, 0, RunClock.MaxStepsPerFrame);
            steps += n;
            Assert.True(steps * Step <= (i * frame) + (RunClock.Slack * Step) + 1e-9, $"frame {i}: {steps} steps after {i * frame} s");
        }

        int expected = (int)Math.Round(frames * frame / Step);
        Assert.InRange(steps, expected - 1, expected);
    }

    [Fact]
    public void Without_music_a_stall_runs_a_few_steps_and_drops_the_rest()
    {
        (Host host, _) = TestHost.Create();
        Assert.Equal(RunClock.MaxStepsPerFrame, host.RunClock.StepsFor(2.0));
        Assert.Equal(1, host.RunClock.StepsFor(Step));
        Assert.Equal(0, host.RunClock.StepsFor(double.NaN));
        Assert.Equal(0, host.RunClock.StepsFor(-1));
    }

    [Fact]
    public void Run_frame_steps_the_host_and_a_virtual_track_moves_with_the_steps()
    {
        (Host host, _) = TestHost.Create();
        AudioSource music = host.CreateObject("music").AddComponent<AudioSource>();
        music.Clip = new AudioClip("song", 60f);
        host.RunClock.Follow(music);
        music.Play();
        for (int i = 0; i < 120; i++)
        {
            Assert.Equal(1, host.RunFrame(Step));
        }

        Assert.False(host.RunClock.IsFollowing);
        Assert.Equal(2.0, music.PlaybackTime, 4);
        Assert.Equal(120, host.Time.FrameCount);
    }
}
