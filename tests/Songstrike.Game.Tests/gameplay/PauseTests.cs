/*
 * Pauses and resumes whole runs and checks that hero, music and time scale stop together and come
 * back together. Most tests let the autoplay bot play until the music has reached a given second,
 * press a pause key, look at the frozen state, then resume by key or button and step through the
 * countdown. The finger test uses a plain RunFixture with queued input instead, since it needs to
 * control the pointer itself. Resuming only starts the countdown; the run and its music move again
 * when that ends.
 */
using Songstrike.Engine;
using Songstrike.Game.Autoplay;
using Songstrike.Game.Tests.Autoplay;

namespace Songstrike.Game.Tests.Gameplay;

public sealed class PauseTests
{
    /// <summary>
    /// Runs one frame with the key down and one with it up, so that a second press of the same key
    /// counts as a new press. Two frames therefore pass on each call.
    /// </summary>
    private static void Press(Host host, Key key)
    {
        host.Input.PressKey(key);
        host.Step(GameTestHost.Frame);
        host.Input.ReleaseKey(key);
        host.Step(GameTestHost.Frame);
    }

    [Theory]
    [InlineData(Key.Space, Key.Space, false)]
    [InlineData(Key.Escape, Key.Escape, false)]
    [InlineData(Key.Space, Key.Escape, true)]
    [InlineData(Key.Escape, Key.Space, true)]
    public void A_pause_holds_the_run_and_its_music_together_behind_the_pause_panel_and_resuming_gives_both_back(Key pause, Key resume, bool onDevice)
    {
        // Without a device the run gets no audio backend of the test's own, and the heard position
        // below is compared as 0 with 0.
        FaultyAudioBackend? device = onDevice ? new FaultyAudioBackend(new AudioFaults { Granularity = 0.01 }) : null;
        using AutoplayRun run = AutoplayRun.Start(0, AutoplayMode.Hit, audio: device);
        run.UntilInFrames(static _ => GameTestHost.Frame, done: static r => r.Recorder.Game is { playerController.isPlay: true } && BGMusic.Instance!.getTime() > 3f);
        PlayerController hero = run.Game.playerController!;
        AudioSource music = BGMusic.Instance!.musicSource!;

        Press(run.Host, pause);
        Assert.True(hero.IsPaused);
        Assert.True(hero.pausePanel!.ActiveInHierarchy);
        Assert.False(music.IsPlaying);
        // Read after the pause has taken hold and compared exactly later: even one step of
        // movement or music during the 180 frames would fail the test.
        float z = hero.PlayerParent!.Transform.Position.Z;
        float time = BGMusic.Instance!.getTime();
        double heard = device?.Heard ?? 0;
        for (int i = 0; i < 180; i++)
        {
            run.Host.RunFrame(GameTestHost.Frame);
        }

        Assert.Equal(z, hero.PlayerParent!.Transform.Position.Z);
        Assert.Equal(time, BGMusic.Instance!.getTime());
        Assert.Equal(heard, device?.Heard ?? 0);

        Press(run.Host, resume);
        Assert.False(hero.pausePanel!.ActiveSelf);
        Assert.True(hero.IsCountingDown);
        Assert.False(music.IsPlaying);
        // The count is worked out at 60 frames a second, with two frames more so that the end of
        // the countdown has surely been handled before the checks.
        for (int i = 0; i < (PlayerController.CountdownSeconds * 60) + 2; i++)
        {
            run.Host.RunFrame(GameTestHost.Frame);
        }

        Assert.False(hero.IsPaused);
        Assert.True(music.IsPlaying);

        // The rest of the run still meets every beat: the pause cost nothing.
        run.UntilInFrames(static _ => GameTestHost.Frame);
        Assert.True(run.Game.isWin);
        AutoplayTests.AssertMetOnTheBeat(run.Recorder.Enemies);
    }

    [Fact]
    public void The_pause_panels_menu_gives_the_time_scale_back_and_opens_the_menu()
    {
        using AutoplayRun run = AutoplayRun.Start(0, AutoplayMode.Hit);
        Songstrike.Game.Scenes.MenuScene.Register(run.Host);
        // While there is no BGMusic instance the comparison with null is false, so the run simply
        // goes on stepping.
        run.Until(static r => BGMusic.Instance?.getTime() > 1f);
        Press(run.Host, Key.Escape);
        Assert.Equal(0f, run.Host.Time.TimeScale);
        // Called directly instead of through the button; the two frames after it give the scene
        // change time to happen. The time scale is the host's and not the scene's, so a menu
        // opened without restoring it would stand still.
        run.Game.playerController!.PauseToMenu();
        run.Host.StepFrames(2);
        Assert.Equal(1f, run.Host.Time.TimeScale);
        Assert.NotNull(MainMenuController.instance);
    }

    [Fact]
    public void The_pause_panels_Resume_button_works_while_the_world_stands_still()
    {
        using AutoplayRun run = AutoplayRun.Start(0, AutoplayMode.Hit);
        run.Until(static r => r.Recorder.Game is { playerController.isPlay: true } && BGMusic.Instance!.getTime() > 2f);
        PlayerController hero = run.Game.playerController!;
        Press(run.Host, Key.Space);
        Assert.True(hero.IsPaused);

        // The player's own finger from here on, lifted from the aim the bot was holding.
        run.Host.RemoveInputDriver(run.Bot);
        run.Host.Input.ReleasePointer(run.Host.Input.PointerPosition);
        run.Host.Step(GameTestHost.Frame);
        // Single also checks that the scene holds exactly one button named Resume.
        GameObject resume = run.Host.FindAll<Button>().Single(static b => b.GameObject.Name == "Resume").GameObject;
        System.Numerics.Vector2 at = Songstrike.Engine.UiPointer.CentreOf(resume);
        // Checked before the press so that a button covered by something else fails here, with the
        // name of what the pointer hits, and not later as a countdown that never began.
        Assert.True(Songstrike.Engine.UiPointer.IsReachable(run.Host, resume), $"at {at} the pointer hits {run.Host.Ui.RaycastAt(at)?.Name} under {run.Host.Ui.RaycastAt(at)?.Parent?.Name}");
        run.Host.Input.PressPointer(at);
        run.Host.Step(GameTestHost.Frame);
        run.Host.Input.ReleasePointer(at);
        run.Host.Step(GameTestHost.Frame);
        Assert.True(hero.IsCountingDown);
        // The margin of 0.05 s takes the run just past the end of the count.
        run.Host.StepSeconds(PlayerController.CountdownSeconds + 0.05f);

        Assert.False(hero.IsPaused);
        Assert.True(BGMusic.Instance!.musicSource!.IsPlaying);
        Assert.Equal(1f, run.Host.Time.TimeScale);
    }

    /// <summary>
    /// Like Press, but through the queued input driver, so that keys and the finger reach the host
    /// by the same road in the test below.
    /// </summary>
    private static void Tap(Host host, QueuedInput queue, Key key)
    {
        queue.PressKey(key);
        host.Step(GameTestHost.Frame);
        queue.ReleaseKey(key);
        host.Step(GameTestHost.Frame);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finger_down_when_the_pause_begins_and_lifted_during_it_is_up_after_the_resume_and_one_held_through_stays_down(bool liftDuringPause)
    {
        (Host host, _) = GameTestHost.Create();
        RunFixture f = RunFixture.Build(host, RunFixture.CatalogueOf("60"));
        var queue = new QueuedInput();
        host.AddInputDriver(queue);
        f.Start();
        var finger = new System.Numerics.Vector2(270f, 700f);
        queue.PressPointer(finger);
        // The finger goes down before the pause, and half a second of play lets the hero draw the
        // bow, so the pause begins in the middle of a hold.
        host.StepSeconds(0.5f);
        Assert.True(f.Hero.anim!.GetBool("isattack"));
        Assert.True(f.Hero.arrowGuide!.ActiveSelf);

        Tap(host, queue, Key.Escape);
        Assert.True(f.Hero.IsPaused);
        if (liftDuringPause)
        {
            queue.ReleasePointer(finger);
        }

        host.StepSeconds(1f);
        Tap(host, queue, Key.Escape);
        host.StepSeconds(PlayerController.CountdownSeconds + 0.1f);
        Assert.False(f.Hero.IsPaused);

        // The hero keeps its bow drawn (and the aim guide up) only while the finger is really down.
        host.StepSeconds(1f);
        // A finger lifted during the pause must leave the bow at rest, and one held through it
        // must leave the bow drawn; hence the negated flag as the expected value.
        Assert.Equal(!liftDuringPause, f.Hero.anim.GetBool("isattack"));
        Assert.Equal(!liftDuringPause, f.Hero.arrowGuide.ActiveSelf);

        // A new press draws it again.
        if (liftDuringPause)
        {
            queue.PressPointer(finger);
            host.Step(GameTestHost.Frame);
            Assert.True(f.Hero.anim.GetBool("isattack"));
            Assert.True(f.Hero.arrowGuide.ActiveSelf);
        }
    }
}
