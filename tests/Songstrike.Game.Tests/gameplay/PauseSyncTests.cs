using Songstrike.Engine;
using Songstrike.Game.Autoplay;
using Songstrike.Game.Tests.Autoplay;

namespace Songstrike.Game.Tests.Gameplay;

/// <summary>Pause and resume on a sound device that reports coarsely, measured against where the sound truly is.</summary>
public sealed class PauseSyncTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>The run's place against the music as heard, over a stretch of frames that follow it: their median, in seconds.</summary>
    private static double MedianGap(AutoplayRun run, FaultyAudioBackend device, double offset, int frames)
    {
        var gaps = new List<double>();
        for (int i = 0; i < frames; i++)
        {
            int steps = run.Host.RunFrame(Frame);
            if (run.Host.RunClock.IsFollowing && steps > 0)
            {
                gaps.Add(run.Host.RunClock.Time - (device.Heard - offset));
            }
        }

        gaps.Sort();
        return gaps[gaps.Count / 2];
    }

    private static void PressInFrames(AutoplayRun run, Key key)
    {
        run.Host.Input.PressKey(key);
        run.Host.RunFrame(Frame);
        run.Host.Input.ReleaseKey(key);
        run.Host.RunFrame(Frame);
    }

    [Theory]
    [InlineData(3.000, 0)]
    [InlineData(3.004, 0)]
    [InlineData(3.009, 0)]
    [InlineData(3.013, 40)]
    [InlineData(3.017, 40)]
    [InlineData(5.511, 80)]
    public void Pause_and_resume_keep_the_run_where_the_music_is_heard_and_the_run_goes_on_at_the_counts_end(double pauseAt, float offsetMs)
    {
        // A device that reports every 19 ms (a period) with jitter, and wakes 30 ms after each start.
        var device = new FaultyAudioBackend(new AudioFaults { Granularity = 0.019, Jitter = 0.002, StartLatency = 0.03, Seed = (int)(pauseAt * 1000) });
        var store = new MemoryPreferencesStore();
        store.SetFloat(AudioOffset.Key, offsetMs);
        double offset = offsetMs / 1000.0;
        using AutoplayRun run = AutoplayRun.Start(0, AutoplayMode.Hit, audio: device, store: store);
        run.UntilInFrames(static _ => Frame, done: r => r.Game is { playerController.isPlay: true } && r.Host.RunClock.IsFollowing && r.Host.RunClock.Time > pauseAt - 1.0);
        double before = MedianGap(run, device, offset, 50);
        run.UntilInFrames(static _ => Frame, done: r => r.Host.RunClock.Time >= pauseAt);
        PlayerController hero = run.Game.playerController!;

        PressInFrames(run, Key.Space);
        Assert.True(hero.IsPaused);
        for (int i = 0; i < 60; i++)
        {
            run.Host.RunFrame(Frame);
        }

        double runAtPause = run.Host.RunClock.Time;
        PressInFrames(run, Key.Space);
        double resumedAt = run.Host.Time.UnscaledTime;
        Assert.True(hero.IsCountingDown);

        // The run stands still through the count and moves again with the music as heard, at the count's end.
        double? movedAt = null;
        for (int i = 0; i < (PlayerController.CountdownSeconds + 1) * 60 && movedAt is null; i++)
        {
            // Setting the music to the run's place may round the run's time by a float's grain; a step moves it by a step.
            run.Host.RunFrame(Frame);
            if (run.Host.RunClock.Time > runAtPause + 0.001)
            {
                movedAt = run.Host.Time.UnscaledTime;
                Assert.InRange(run.Host.RunClock.Time - (device.Heard - offset), -Frame - 0.002, Frame + 0.002);
            }
        }

        Assert.NotNull(movedAt);
        double countEnd = resumedAt - Frame + PlayerController.CountdownSeconds;
        Assert.InRange(movedAt!.Value - countEnd, -Frame, 0.03 + (2 * Frame));

        double after = MedianGap(run, device, offset, 120);
        Assert.True(Math.Abs(after - before) <= 0.003, $"before the pause the run stood {before * 1000:0.0} ms from the music as heard, after it {after * 1000:0.0} ms");
    }

    [Fact]
    public void While_the_run_holds_for_a_device_that_has_not_woken_Escape_still_opens_the_pause_panel_at_once()
    {
        // The device takes a second and a half to sound after the start: the run holds for it all that time.
        var device = new FaultyAudioBackend(new AudioFaults { StartLatency = 1.5 });
        using AutoplayRun run = AutoplayRun.Start(0, AutoplayMode.Hit, audio: device);
        run.UntilInFrames(static _ => Frame, done: static r => r.Game is { playerController.isPlay: true } && r.Host.RunClock.IsHolding);
        PlayerController hero = run.Game.playerController!;
        double runTime = run.Host.RunClock.Time;
        float z = hero.PlayerParent!.Transform.Position.Z;

        // The frame that sees Escape runs no step of the run: a held one.
        run.Host.Input.PressKey(Key.Escape);
        Assert.Equal(0, run.Host.RunFrame(Frame));
        Assert.True(hero.IsPaused);
        run.Host.Input.ReleaseKey(Key.Escape);
        run.Host.RunFrame(Frame);
        Assert.True(hero.pausePanel!.ActiveInHierarchy);
        Assert.Equal(runTime, run.Host.RunClock.Time);
        Assert.Equal(z, hero.PlayerParent.Transform.Position.Z);

        // The panel's Resume answers the player's own mouse too (the bot's hand taken off).
        run.Host.RemoveInputDriver(run.Bot);
        GameObject resume = run.Host.FindAll<Button>().Single(static b => b.GameObject.Name == "Resume").GameObject;
        System.Numerics.Vector2 at = Songstrike.Engine.UiPointer.CentreOf(resume);
        run.Host.Input.PressPointer(at);
        run.Host.RunFrame(Frame);
        run.Host.Input.ReleasePointer(at);
        run.Host.RunFrame(Frame);
        Assert.True(hero.IsCountingDown);
    }
}
