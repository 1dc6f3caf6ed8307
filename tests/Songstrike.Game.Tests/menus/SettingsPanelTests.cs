/*
 * Drives the settings screen as a player would, by clicks and key presses, and checks what reaches
 * the preferences store, the captions and the running game. Most tests start from an opened menu
 * and go through OpenSettings; the last one reaches the same screen from the pause panel of an
 * autoplay run. Input takes effect only when frames are stepped, so presses are followed by a
 * frame before anything is read.
 */
using Songstrike.Engine;
using Songstrike.Game.Autoplay;
using Songstrike.Game.Tests.Autoplay;
using Songstrike.Game.Tour;

namespace Songstrike.Game.Tests.Menus;

public sealed class SettingsPanelTests
{
    /// <summary>
    /// Single throws on no match or on several, so a button's name must be unique in the host,
    /// hidden buttons included.
    /// </summary>
    private static Button ButtonNamed(Host host, string name) =>
        host.FindAll<Button>(includeHidden: true).Single(b => b.GameObject.Name == name);

    private static string Caption(Host host, string button) =>
        ButtonNamed(host, button).GameObject.GetComponentInChildren<Text>(includeHidden: true)!.Value;

    /// <summary>
    /// The key is held for one frame and released for another, so a second Press of the same key
    /// counts as a new press.
    /// </summary>
    private static void Press(MenuWorld world, Key key)
    {
        world.Host.Input.PressKey(key);
        world.Frames(1);
        world.Host.Input.ReleaseKey(key);
        world.Frames(1);
    }

    /// <summary>
    /// Returns the panel already open; a click that fails to open it stops the test here rather
    /// than at a later assertion.
    /// </summary>
    private static SettingsPanel OpenSettings(MenuWorld world)
    {
        world.Click(ButtonNamed(world.Host, "SettingsButton"));
        SettingsPanel settings = world.Host.FindAll<SettingsPanel>(includeHidden: true).Single();
        Assert.True(settings.IsOpen);
        return settings;
    }

    [Fact]
    public void Each_switch_of_the_menu_s_settings_screen_is_stored_at_once_and_its_button_says_the_new_value()
    {
        MenuWorld world = MenuWorld.Opened();
        OpenSettings(world);
        IPreferencesStore store = world.Store;

        (string Button, Func<bool> Stored)[] switches =
        [
            ("HIT-ERROR BARButton", () => HitErrorBar.IsOn(store)),
            ("FULL SCREENButton", () => PlayerSettings.FullScreen(store)),
            ("COLOUR-BLINDButton", () => PlayerSettings.ColourBlind(store)),
            ("REDUCED MOTIONButton", () => PlayerSettings.ReducedMotion(store)),
        ];
        // Stored is a function, not a value, so it reads the store afresh before and after the
        // click.
        foreach ((string button, Func<bool> stored) in switches)
        {
            // The expected values are relative to this one, so the loop holds for switches that
            // start on as well as off. Full screen must start off, though, as the check after the
            // loop expects one click to have turned it on.
            bool before = stored();
            Assert.Equal(before ? "ON" : "OFF", Caption(world.Host, button));
            world.Click(ButtonNamed(world.Host, button));
            Assert.Equal(!before, stored());
            Assert.Equal(!before ? "ON" : "OFF", Caption(world.Host, button));
        }

        // Full screen is asked of the window as well as stored.
        Assert.True(world.Host.Application.FullScreen);
    }

    [Fact]
    public void Graphics_steps_through_every_quality_level_and_round_again_storing_each()
    {
        MenuWorld world = MenuWorld.Opened();
        OpenSettings(world);
        QualitySettings quality = world.Host.Application.Quality;
        int start = quality.Level;
        var seen = new List<int>();
        // As many clicks as there are levels make one full round. With three levels and a start at
        // 1, the clicks would give 2, 0 and 1.
        for (int i = 0; i < quality.Names.Count; i++)
        {
            world.Click(ButtonNamed(world.Host, "GRAPHICSButton"));
            // The fallback of -1 is no level's index, so a level that was not stored cannot pass
            // for one.
            seen.Add(world.Store.GetInt(PlayerSettings.QualityKey, -1));
            Assert.Equal(quality.Level, seen[^1]);
            Assert.Equal(quality.CurrentName.ToUpperInvariant(), Caption(world.Host, "GRAPHICSButton"));
        }

        // The sets ignore order, so the round may begin at any level. With exactly as many clicks
        // as levels, equal sets also mean that no level came twice.
        Assert.Equal(Enumerable.Range(0, quality.Names.Count).ToHashSet(), seen.ToHashSet());
        Assert.Equal(start, quality.Level);
    }

    [Theory]
    [InlineData("AUDIO OFFSET", AudioOffset.Key)]
    [InlineData("VISUAL OFFSET", AudioOffset.VisualKey)]
    public void An_offset_moves_by_its_step_and_stops_at_the_limit(string row, string key)
    {
        MenuWorld world = MenuWorld.Opened();
        OpenSettings(world);
        // Two steps up and one down leave one step, which tests both buttons at once. It relies on
        // the offset starting at zero.
        world.Click(ButtonNamed(world.Host, row + "Plus"));
        world.Click(ButtonNamed(world.Host, row + "Plus"));
        world.Click(ButtonNamed(world.Host, row + "Minus"));
        Assert.Equal(SettingsPanel.OffsetStep, world.Store.GetFloat(key));
        Text value = world.Host.FindAll<Text>(includeHidden: true).Single(t => t.GameObject.Name == row + "Value");
        Assert.Equal("+5 ms", value.Value);

        // The store is set directly to 2 ms below the limit while the screen is open. The next 5
        // ms step would pass the limit by 3, so the value must be cut to the limit itself, and the
        // click must work from the stored value.
        world.Store.SetFloat(key, AudioOffset.LimitMs - 2f);
        world.Click(ButtonNamed(world.Host, row + "Plus"));
        Assert.Equal(AudioOffset.LimitMs, world.Store.GetFloat(key));
    }

    [Fact]
    public void A_key_binding_listens_for_the_next_key_and_a_key_already_bound_swaps_places()
    {
        MenuWorld world = MenuWorld.Opened();
        SettingsPanel settings = OpenSettings(world);
        // The click only starts the listening: the caption asks for a key, and the binding changes
        // with the key pressed next.
        world.Click(ButtonNamed(world.Host, "KeyAimLeftButton"));
        Assert.Equal(BoundAction.AimLeft, settings.Listening);
        Assert.Equal("PRESS A KEY", Caption(world.Host, "KeyAimLeftButton"));

        Press(world, Key.A);
        Assert.Null(settings.Listening);
        Assert.Equal(Key.A, KeyBindings.Load(world.Store)[BoundAction.AimLeft]);
        Assert.Equal("A", Caption(world.Host, "KeyAimLeftButton"));

        // Space is the pause's: it moves to the pause's place and the pause takes A.
        world.Click(ButtonNamed(world.Host, "KeyAimLeftButton"));
        // Aim left holds A at this point, so taking Space from the pause hands A over in exchange
        // and neither action is left without a key.
        Press(world, Key.Space);
        KeyBindings stored = KeyBindings.Load(world.Store);
        Assert.Equal(Key.Space, stored[BoundAction.AimLeft]);
        Assert.Equal(Key.A, stored[BoundAction.Pause]);

        // Escape while listening is a key like another (for the pause), and it does not close the screen.
        world.Click(ButtonNamed(world.Host, "KeyAimRightButton"));
        // F11 is not accepted as a binding: the panel goes on listening for aim right, and the
        // Escape that follows is the key it takes.
        Press(world, Key.F11);
        Assert.Equal(BoundAction.AimRight, settings.Listening);
        Press(world, Key.Escape);
        Assert.True(settings.IsOpen);
        Assert.Equal(Key.Escape, KeyBindings.Load(world.Store)[BoundAction.AimRight]);
        Assert.Equal(Key.A, KeyBindings.Load(world.Store)[BoundAction.Pause]);
        // Once Escape is bound to aiming, it must no longer pause as well, so the live bindings
        // are checked and not just the stored ones.
        Assert.DoesNotContain(Key.Escape, InputBindings.Of(world.Host).KeysOf(PlayerAction.Pause));
    }

    [Fact]
    public void Escape_closes_the_settings_screen_without_asking_to_quit_and_the_next_Escape_asks()
    {
        MenuWorld world = MenuWorld.Opened();
        SettingsPanel settings = OpenSettings(world);
        QuitConfirm quit = world.Host.FindFirst<QuitConfirm>()!;

        // The first Escape must be used up by the settings screen. If it also reached the menu
        // beneath, the quit question would already be showing here.
        Press(world, Key.Escape);
        Assert.False(settings.IsOpen);
        Assert.False(quit.IsAsking);
        Press(world, Key.Escape);
        Assert.True(quit.IsAsking);
    }

    [Fact]
    public void Calibrate_leaves_the_settings_for_the_audio_sync_test()
    {
        MenuWorld world = MenuWorld.Opened();
        SettingsPanel settings = OpenSettings(world);
        world.Click(ButtonNamed(world.Host, "CalibrateButton"));
        Assert.False(settings.IsOpen);
        Assert.True(world.Host.FindAll<AudioCalibration>(includeHidden: true).Single().IsOpen);
    }

    [Fact]
    public void The_volume_tracks_set_the_music_and_effects_volumes_the_menu_s_own_tracks_show()
    {
        MenuWorld world = MenuWorld.Opened();
        SettingsPanel settings = OpenSettings(world);
        Engine.RectangleF track = RectTransform.Of(settings.music!.GameObject).ScreenRect;
        // A quarter along the track and halfway down it, so the volume expected below is 0.25.
        var at = new System.Numerics.Vector2(track.X + (track.Width * 0.25f), track.Y + (track.Height / 2f));
        world.Host.Input.PressPointer(at);
        world.Host.Input.ReleasePointer(at);
        world.Frames(1);
        // The integer 2 is a number of decimal places, not a tolerance. The preview's volume is
        // checked too, so the change is heard as well as stored.
        Assert.Equal(0.25f, world.Store.GetFloat(BGMusic.VolumeKey), 2);
        Assert.Equal(0.25f, world.Preview.Volume, 2);

        // Written to the store behind the open panel; closing and showing it again has to make the
        // track read the value anew.
        world.Store.SetFloat(SoundEffects.VolumeKey, 0.6f);
        settings.Close();
        settings.Show();
        Assert.Equal(0.6f, settings.effects!.Value, 3);
    }

    [Fact]
    public void The_pause_panel_opens_the_settings_and_Space_or_Escape_there_leave_the_run_paused()
    {
        using AutoplayRun run = AutoplayRun.Start(1, AutoplayMode.Beat);
        // Waits for a run that is really under way, with an enemy listed and the player playing,
        // before it is paused.
        run.Until(static r => r.Recorder.Game is { } g && g.ListEnemy.Count > 0 && r.Game.playerController!.isPlay);
        PlayerController player = run.Game.playerController!;
        player.TogglePause();
        run.Host.Step(GameTestHost.Frame);
        Assert.True(player.IsPaused);

        System.Numerics.Vector2 at = UiPointer.CentreOf(ButtonNamed(run.Host, "Settings").GameObject);
        run.Host.Input.PressPointer(at);
        run.Host.Input.ReleasePointer(at);
        run.Host.Step(GameTestHost.Frame);
        SettingsPanel settings = run.Host.FindAll<SettingsPanel>(includeHidden: true).Single();
        Assert.True(settings.IsOpen);
        // Opened from a run, the panel has no calibration, unlike the menu's, where the Calibrate
        // button leads to it.
        Assert.Null(settings.calibration);

        // The bar turned off here shows on the pause panel's own switch beneath.
        System.Numerics.Vector2 bar = UiPointer.CentreOf(ButtonNamed(run.Host, "HIT-ERROR BARButton").GameObject);
        run.Host.Input.PressPointer(bar);
        run.Host.Input.ReleasePointer(bar);
        run.Host.Step(GameTestHost.Frame);
        run.Host.Step(GameTestHost.Frame);
        Assert.False(HitErrorBar.IsOn(run.Host.Preferences));
        Assert.Equal(HitBarToggle.CaptionFor(false), Caption(run.Host, "Hit bar"));

        // Space goes first, while the screen is still open, and Escape second, as it closes the
        // screen. The run must still be paused after both.
        foreach (Key key in (ReadOnlySpan<Key>)[Key.Space, Key.Escape])
        {
            run.Host.Input.PressKey(key);
            run.Host.Step(GameTestHost.Frame);
            run.Host.Input.ReleaseKey(key);
            run.Host.Step(GameTestHost.Frame);
            Assert.True(player.IsPaused, $"{key} resumed the run under the settings screen");
        }

        // Escape closed the screen; the pause panel is there again, and the next Escape leaves it for the count-in.
        Assert.False(settings.IsOpen);
        Assert.True(player.pausePanel!.ActiveSelf);
        // With the settings gone, this Escape reaches the pause panel. Only the panel's closing is
        // checked, not that play has resumed.
        run.Host.Input.PressKey(Key.Escape);
        run.Host.Step(GameTestHost.Frame);
        run.Host.Input.ReleaseKey(Key.Escape);
        Assert.False(player.pausePanel.ActiveSelf);
    }
}
