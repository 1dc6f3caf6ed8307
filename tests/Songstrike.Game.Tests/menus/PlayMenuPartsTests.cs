/*
 * Tests the panels of the authored play scene: the level error, the start panel's volume controls
 * and layout, and the result panel. Each test loads a song by id through
 * MenuWorld.WithAuthoredPlay, which uses the shipped catalogue, and then reaches the panels
 * through GameController.Instance. Layout is checked on screen rectangles in which Y grows
 * downwards, so a smaller value is higher up.
 */
using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Tour;

namespace Songstrike.Game.Tests.Menus;

public sealed class PlayMenuPartsTests
{
    [Fact]
    public void A_refused_level_shows_its_error_panel_whose_button_leads_back_to_the_menu()
    {
        // Loading song 99 is refused, which brings up the error panel in place of a run.
        MenuWorld world = MenuWorld.WithAuthoredPlay(99);
        GameController game = GameController.Instance!;
        Assert.True(game.levelErrorPanel!.ActiveInHierarchy);

        world.Click(game.levelErrorPanel.Find("MenuButton")!.GetComponent<Button>()!);

        Assert.Equal(SongstrikeScenes.Menu, world.Host.Scenes.Active.BuildIndex);
        // The menu scene is already active here; two more frames give its list time to fill with
        // rows.
        world.Frames(2);
        Assert.NotEmpty(world.List.songItem);
    }

    [Theory]
    [InlineData("VOLUME_MUSIC")]
    [InlineData("VOLUME_SFX")]
    public void The_start_panel_s_volume_controls_set_their_own_volume_and_a_tap_on_them_does_not_start_the_run(string key)
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(0);
        CanvasController canvas = GameController.Instance!.canvasControl!;
        VolumeSlider slider = canvas.StartPanel!.GetComponentsInChildren<VolumeSlider>().Single(s => s.volumeKey == key);
        RectangleF track = RectTransform.Of(slider.GameObject).ScreenRect;
        // Sixty percent along the track should give 0.6, a value that differs from the 1 the
        // untouched volume keeps.
        var at = new Vector2(track.X + (track.Width * 0.6f), track.Y + (track.Height / 2f));

        world.Host.Input.PressPointer(at);
        world.Host.Input.ReleasePointer(at);
        world.Frames(1);

        Assert.Equal(0.6f, world.Store.GetFloat(key), 3);
        bool music = key == "VOLUME_MUSIC";
        Assert.Equal(music ? 0.6f : 1f, world.Music.Volume, 3);
        Assert.Equal(music ? 1f : 0.6f, SoundEffects.Of(world.Host).Volume, 3);
        // The start panel is still up and the music silent, so the tap was taken by the slider and
        // did not start the run.
        Assert.True(canvas.StartPanel.ActiveSelf);
        Assert.False(world.Music.IsPlaying);
    }

    [Fact]
    public void The_start_panel_s_volume_controls_sit_at_the_top_clear_of_the_tap_area_and_its_words_clear_of_the_hero()
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(0);
        GameObject start = GameController.Instance!.canvasControl!.StartPanel!;
        float height = world.Host.ScreenHeight;
        foreach (VolumeSlider slider in start.GetComponentsInChildren<VolumeSlider>())
        {
            // The lower edge has to stay within the top 30% of the screen, for example above 300
            // on a screen 1000 high.
            Assert.True(Bottom(RectTransform.Of(slider.GameObject).ScreenRect) < height * 0.3f, $"{slider.volumeKey} reaches into the tap area");
        }

        // The hero stands in the lower half of the screen; the words stay above it.
        Vector3 hero = world.Host.Rendering.MainCamera!.WorldToScreenPoint(GameController.Instance.player!.Position + new Vector3(0f, 2.2f, 0f));
        // The hero point lies 2.2 units above the player's position, projected to the screen; a
        // text whose lower edge has a smaller Y ends above it.
        foreach (string name in new[] { "Hint", "HowTo", "ReadyCard" })
        {
            Assert.True(Bottom(RectTransform.Of(start.Find(name)!).ScreenRect) < hero.Y, $"{name} covers the hero");
        }
    }

    [Fact]
    public void The_result_panel_shows_the_run_s_progress_and_two_offered_songs_it_can_start()
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(3);
        GameController game = GameController.Instance!;
        // Set by hand before the win, so the panel has a known share to show: 0.25 becomes 25%.
        game.percentStart = 0.25f;
        game.winGame();
        world.Seconds(1f);

        GameObject panel = game.canvasControl!.Winpanel!;
        Assert.Equal("25% COMPLETED", panel.GetComponent<LoadPersent>()!.txtPersent!.Value);
        RandomSongWin offer = panel.GetComponent<RandomSongWin>()!;
        // Song 3 is the one being played, so it must not be offered again.
        Assert.NotEqual(3, offer.idRdMusic1);
        Assert.Equal(offer.dataSong.songs[offer.idRdMusic2].s_Name, offer.songItem[1].nameSong!.Value);
        // Being laid out is not enough: the item and its play button must also be open to the
        // pointer, not covered by something else.
        Assert.All(offer.songItem, item => Assert.True(UiPointer.IsReachable(world.Host, item.GameObject)));
        Assert.All(offer.songItem, item => Assert.True(UiPointer.IsReachable(world.Host, item.playButton!.GameObject)));
    }

    private static float Bottom(RectangleF r) => r.Y + r.Height;
}
