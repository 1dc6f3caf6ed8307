/*
 * Runs the whole game headless through LaunchWorld to check what a launch shows and what survives
 * a restart. Restart closes the running world before opening another over the same data folder, so
 * the second launch reads only what the first one stored. The DataClear mark in that store is what
 * keeps a later launch from wiping it.
 */
using Songstrike.Engine;

namespace Songstrike.Game.Tests.Menus;

public sealed class GameLaunchTests
{
    [Fact]
    public void A_launch_shows_the_splash_for_three_seconds_then_the_menu_with_every_catalogue_song_and_no_error()
    {
        using LaunchWorld game = LaunchWorld.Fresh();
        game.Seconds(2.9f);
        Assert.Equal(SongstrikeScenes.Startup, game.Host.Scenes.Active.BuildIndex);
        Assert.NotNull(game.Host.FindObject("Splash"));

        // 2.9 s plus 0.3 s makes 3.2 s, so the two checks bracket the three-second splash.
        game.Seconds(0.3f);
        Assert.Equal(SongstrikeScenes.Menu, game.Host.Scenes.Active.BuildIndex);
        game.Frames(2);
        int songs = DataSong.Shipped(game.Host).songs.Length;
        Assert.Equal(songs, ListSongManager.Instance!.songItem.Count);
        Assert.NotNull(AdsSettingManager.Instance);
        Assert.NotNull(Solvane.Utils.AdHelper.Instance);
        Assert.Empty(game.Errors);
        Assert.Equal(0, game.Host.ExceptionCount);
    }

    [Fact]
    public void Unlocks_survive_a_restart_and_the_second_launch_does_not_wipe_the_store_again()
    {
        // A using variable cannot be reassigned, so try/finally disposes whichever world is
        // current after the restart.
        var game = LaunchWorld.Fresh();
        try
        {
            game.Until(() => ListSongManager.Instance is { songItem.Count: > 0 }, 5f, "the menu");
            Assert.Equal(1, game.Store.GetInt("DataClear"));
            SongItemController locked = ListSongManager.Instance!.songItem[2];
            Assert.Equal("Ad", game.Store.GetString("typeSong2"));
            game.Click(locked.playButton!);
            game.Until(() => game.Store.GetString("typeSong2") == "Default", 10f, "the unlock");

            game = game.Restart();
            game.Until(() => ListSongManager.Instance is { songItem.Count: > 0 }, 5f, "the menu after a restart");

            // A fresh store gives song 2 the type "Ad", as checked above, so a second wipe would
            // bring "Ad" back here.
            Assert.Equal("Default", game.Store.GetString("typeSong2"));
            Assert.True(ListSongManager.Instance!.songItem[2].playButtonImage!.GameObject.ActiveSelf);
            Assert.Equal("Ad", game.Store.GetString("typeSong5"));
            Assert.Empty(game.Errors);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void Progress_from_a_first_launch_straight_into_the_play_scene_survives_the_next_plain_launch()
    {
        // Starting in the play scene bypasses the splash, yet DataClear must already be set, or
        // the plain launch after it would erase the score of 42.
        var game = LaunchWorld.Fresh(SongstrikeScenes.Play);
        try
        {
            game.Frames(2);
            Assert.Equal(1, game.Store.GetInt("DataClear"));
            PlayerPrefsController.setHighScoreMusic(0, 42);

            game = game.Restart();
            game.Until(() => ListSongManager.Instance is { songItem.Count: > 0 }, 5f, "the menu");
            Assert.Equal(42, game.Store.GetInt("HighScore0"));
        }
        finally
        {
            game.Dispose();
        }
    }
}
