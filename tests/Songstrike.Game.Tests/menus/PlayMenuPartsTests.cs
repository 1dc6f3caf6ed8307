using System.Numerics;
using Songstrike.Engine;
using Songstrike.Game.Tour;

namespace Songstrike.Game.Tests.Menus;

public sealed class PlayMenuPartsTests
{
    [Fact]
    public void A_refused_level_shows_its_error_panel_whose_button_leads_back_to_the_menu()
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(99);
        GameController game = GameController.Instance!;
        Assert.True(game.levelErrorPanel!.ActiveInHierarchy);

        world.Click(game.levelErrorPanel.Find("MenuButton")!.GetComponent<Button>()!);

        Assert.Equal(SongstrikeScenes.Menu, world.Host.Scenes.Active.BuildIndex);
        world.Frames(2);
        Assert.NotEmpty(world.List.songItem);
    }

    [Fact]
    public void The_start_panel_s_volume_control_sets_the_music_volume_and_a_tap_on_it_does_not_start_the_run()
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(0);
        CanvasController canvas = GameController.Instance!.canvasControl!;
        VolumeSlider slider = canvas.StartPanel!.GetComponentsInChildren<VolumeSlider>().Single();
        RectangleF track = RectTransform.Of(slider.GameObject).ScreenRect;
        var at = new Vector2(track.X + (track.Width * 0.6f), track.Y + (track.Height / 2f));

        world.Host.Input.PressPointer(at);
        world.Host.Input.ReleasePointer(at);
        world.Frames(1);

        Assert.Equal(0.6f, world.Music.Volume, 3);
        Assert.Equal(0.6f, world.Store.GetFloat("VOLUME_MUSIC"), 3);
        Assert.True(canvas.StartPanel.ActiveSelf);
        Assert.False(world.Music.IsPlaying);
    }

    [Fact]
    public void The_result_panel_shows_the_run_s_progress_and_two_offered_songs_it_can_start()
    {
        MenuWorld world = MenuWorld.WithAuthoredPlay(3);
        GameController game = GameController.Instance!;
        game.percentStart = 0.25f;
        game.winGame();
        world.Seconds(1f);

        GameObject panel = game.canvasControl!.Winpanel!;
        Assert.Equal("25% COMPLETED", panel.GetComponent<LoadPersent>()!.txtPersent!.Value);
        RandomSongWin offer = panel.GetComponent<RandomSongWin>()!;
        Assert.NotEqual(3, offer.idRdMusic1);
        Assert.Equal(offer.dataSong.songs[offer.idRdMusic2].s_Name, offer.songItem[1].nameSong!.Value);
        Assert.All(offer.songItem, item => Assert.True(UiPointer.IsReachable(world.Host, item.GameObject)));
        Assert.All(offer.songItem, item => Assert.True(UiPointer.IsReachable(world.Host, item.playButton!.GameObject)));
    }
}
