/*
 * Checks the main menu controller in a headless host: its behaviour with and without an audio
 * source, the song preview, the volume control and the start of the interstitial delay. The first
 * two tests build a bare object themselves, while the others go through MenuWorld, which registers
 * the scenes and steps the host by simulated time. Nothing moves on without a step, so each check
 * reads the state left by the last step or direct call.
 */
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Menus;

public sealed class MainMenuControllerTests
{
    [Fact]
    public void Without_an_audio_source_stopping_pausing_resuming_and_the_volume_do_nothing_but_store_the_volume()
    {
        (Host host, LogCapture log) = GameTestHost.Create();
        // The object gets no AudioSource, so the controller's field stays null and each call below
        // has to cope with that.
        MainMenuController menu = host.CreateObject("Menu").AddComponent<MainMenuController>();
        Assert.Null(menu.audioSource);

        menu.StopMusic();
        menu.PauseMusic();
        menu.UnPauseMusic();
        menu.PlayMusic(0);
        menu.SetVolume(0.25f);
        host.Step(GameTestHost.Frame);

        Assert.Equal(0, host.ExceptionCount);
        Assert.Empty(log.At(LogLevel.Error));
        Assert.Equal(0.25f, host.Preferences.GetFloat("VOLUME_MUSIC"));
    }

    [Fact]
    public void On_creation_it_registers_turns_multi_touch_off_and_takes_its_own_source_at_the_stored_volume()
    {
        var store = new MemoryPreferencesStore();
        store.SetFloat("VOLUME_MUSIC", 0.4f);
        (Host host, _) = GameTestHost.Create(store: store);
        GameObject obj = host.CreateObject("Menu");
        obj.SetActive(false);
        AudioSource source = obj.AddComponent<AudioSource>();
        MainMenuController menu = obj.AddComponent<MainMenuController>();
        // Activation comes after both components are in place, so the source and the stored 0.4
        // are there to be picked up when the object goes live.
        obj.SetActive(true);

        Assert.Same(menu, MainMenuController.instance);
        Assert.False(host.Input.MultiTouchEnabled);
        Assert.Same(source, menu.audioSource);
        Assert.Equal(0.4f, source.Volume);
    }

    [Fact]
    public void A_preview_always_starts_from_the_beginning_even_of_the_clip_already_playing()
    {
        MenuWorld world = MenuWorld.Opened();
        world.Seconds(3f);
        Assert.True(world.Preview.PlaybackTime > 2.9f);

        world.Menu.PlayMusic(0);
        // Clip 0 had played for about three seconds, and no step runs between the call and this
        // check, so a position near zero means the clip was restarted.
        Assert.InRange(world.Preview.PlaybackTime, 0f, 0.001f);
        Assert.True(world.Preview.IsPlaying);

        world.Menu.PauseMusic();
        world.Seconds(1f);
        Assert.True(world.Preview.IsPaused);
        world.Menu.UnPauseMusic();
        Assert.True(world.Preview.IsPlaying);
    }

    [Fact]
    public void The_menus_volume_control_sets_the_preview_volume_and_keeps_it_for_the_play_scene()
    {
        MenuWorld world = MenuWorld.Opened();
        VolumeSlider slider = world.Host.FindFirst<VolumeSlider>()!;
        Assert.Equal(1f, slider.Value);
        RectangleF track = RectTransform.Of(slider.GameObject).ScreenRect;
        // A quarter of the way along the track stands for the value 0.25; the height is the
        // middle, to be sure of hitting the control.
        var quarter = new System.Numerics.Vector2(track.X + (track.Width * 0.25f), track.Y + (track.Height / 2f));

        world.Host.Input.PressPointer(quarter);
        world.Host.Input.ReleasePointer(quarter);
        world.Frames(1);

        Assert.Equal(0.25f, slider.Value, 3);
        Assert.Equal(0.25f, world.Preview.Volume, 3);
        Assert.Equal(0.25f, world.Store.GetFloat("VOLUME_MUSIC"), 3);
        world.OpenPlay();
        Assert.Equal(0.25f, world.Music.Volume, 3);
    }

    [Fact]
    public void The_first_interstitial_delay_starts_when_the_menu_first_opens()
    {
        MenuWorld world = MenuWorld.Create();
        world.Seconds(40f);
        Assert.False(world.Pacing.IsShowBeforeFirstFS);

        world.OpenMenu();
        // The 40 seconds before the menu opened do not count. OpenMenu steps two frames, so this
        // reaches just under 30 seconds and the next 0.2 passes it.
        world.Seconds(29.9f);
        Assert.False(world.Pacing.IsShowBeforeFirstFS);
        world.Seconds(0.2f);
        Assert.True(world.Pacing.IsShowBeforeFirstFS);
    }
}
